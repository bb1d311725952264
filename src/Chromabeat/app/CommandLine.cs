/*
 * Turns the argument array of a launch into either a filled GameOptions or a text to print with an
 * exit code. Parse walks the arguments from left to right, looks each one up in the Options table
 * and lets that entry's Apply action check the value and store it. The same table feeds Help, so
 * an option added there is both parsed and listed. The checking helpers report a bad value by
 * throwing UsageException, which Parse alone catches and turns into exit code 2. Nothing is kept
 * between calls, since each parse fills its own options object.
 */
using System.Globalization;
using System.Reflection;

namespace Chromabeat;

/// <summary>What the command line asks for: a launch with these options, or an answer printed and an exit code
/// (help and version on standard output with 0, a usage error on standard error with 2).</summary>
public sealed record CommandLineResult(GameOptions? Options, int ExitCode, string? Output, string? Error);

/// <summary>
/// Reads the command line into the options of one launch. GNU/.NET style: <c>--name value</c> or
/// <c>--name=value</c>; every option has one line of help. Mistakes end in one line on standard error.
/// </summary>
public static class CommandLine
{
    /// <summary>The smallest window the game lays out sensibly.</summary>
    public const int MinWidth = 320, MinHeight = 320, MaxSide = 16384;

    /// <summary>
    /// Value is the placeholder shown in the help, and it also decides the parsing: null marks a
    /// switch, whose Apply receives an empty string.
    /// </summary>
    sealed record Option(string Name, string? Value, string Help, Action<GameOptions, string> Apply);

    /// <summary>
    /// The order here is the order of the help text. The entries for --version and --help do
    /// nothing when applied because Parse answers both before the lookup; they are listed for the
    /// help and so that "--help=x" is refused as taking no value.
    /// </summary>
    static readonly Option[] Options =
    [
        new("--content-url", "URL", "content host the bundles come from: https, or http on this machine (default: the built-in server)",
            (o, v) => o.ContentUrl = ContentUrl(v)),
        new("--content-dir", "DIR", "folder the built-in server serves, built there first if needed (default: the installed or cached content)",
            (o, v) => o.ContentDir = NonEmpty("--content-dir", v)),
        new("--data-dir", "DIR", "folder for settings, progress and downloaded bundles (default: $XDG_DATA_HOME/chromabeat)",
            (o, v) => o.DataDir = NonEmpty("--data-dir", v)),
        new("--offline", null, "play without a content host: every download fails as with no network", (o, _) => o.Offline = true),
        new("--level", "N", "go straight to a run of level N (1 = the first song)", (o, v) => o.Level = Int("--level", v, 1, 999)),
        new("--mode", "M", "play mode 1 to 4 for --level or --autoplay (default 1)", (o, v) => o.Mode = Int("--mode", v, 1, 4)),
        new("--autoplay", null, "let the game steer a run by itself (the --level given, else the menu's selected level)", (o, _) => o.Autoplay = true),
        new("--headless", null, "run without a window on a fixed virtual clock (for tests and servers)", (o, _) => o.Headless = true),
        new("--size", "WxH", $"window size in pixels, at least {MinWidth}x{MinHeight} (default 540x960)", Size),
        new("--seed", "N", "seed of the game's random numbers (default 1)", (o, v) => o.Seed = Int("--seed", v, int.MinValue, int.MaxValue)),
        new("--screenshot", "FILE", "save a PNG of the window after --screenshot-frames frames, then exit",
            (o, v) => o.Screenshot = NonEmpty("--screenshot", v)),
        new("--screenshot-frames", "N", "frames to draw before the screenshot (default 180)",
            (o, v) => o.ScreenshotFrames = Int("--screenshot-frames", v, 1, 1_000_000)),
        new("--import", "FILE", "make a level of your own from an audio file (WAV, OGG Vorbis, MP3, FLAC or QOA, 30 s to 15 min), then exit",
            (o, v) => o.Import = NonEmpty("--import", v)),
        new("--difficulty", "D", "how hard --import charts the song: Easy, Normal or Hard (default Normal)", Difficulty),
        new("--remove-song", "N", "remove level N, one of your own songs, then exit",
            (o, v) => o.RemoveSong = Int("--remove-song", v, 1, int.MaxValue)),
        new("--verbose", null, "also print raylib's own log lines and the time of each start-up step", (o, _) => o.Verbose = true),
        new("--version", null, "print the version and the commit it was built from, then exit", (_, _) => { }),
        new("--help", null, "print this help, then exit", (_, _) => { }),
    ];

    /// <summary>A usage mistake; its message is the whole line shown to the player.</summary>
    sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Options apply as they are met, so a repeated one keeps its last value. The first mistake or
    /// the first request for help ends the walk: "--help --foo" prints the help, while "--foo
    /// --help" is a usage error.
    /// </summary>
    public static CommandLineResult Parse(string[] args)
    {
        var o = new GameOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                if (arg is "-h" or "-?" or "--help") return new(null, 0, Help(), null);
                if (arg == "--version") return new(null, 0, VersionLine(), null);
                string name = arg;
                string? inline = null;
                int eq = arg.IndexOf('=');
                // Only a double-dash argument with at least one character before the "=" is split,
                // and only at the first "=", so a value may itself contain one. "--size=" gives an
                // empty inline value, not a missing one.
                if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
                var opt = Array.Find(Options, x => x.Name == name)
                    ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
                string value = "";
                if (opt.Value != null)
                {
                    // The next argument is taken whatever it looks like, which lets "--seed -5"
                    // work; it also means "--data-dir --offline" names a folder "--offline". The
                    // extra step of i keeps the value from being read as an option.
                    if (inline != null) value = inline;
                    else if (i + 1 < args.Length) value = args[++i];
                    else throw new UsageException($"{opt.Name} needs a value ({opt.Value})");
                }
                else if (inline != null) throw new UsageException($"{opt.Name} takes no value");
                opt.Apply(o, value);
            }
        }
        catch (UsageException e)
        {
            // The partly filled options are dropped, so a caller never sees half a command line.
            // Other exception types pass through.
            return new(null, 2, null, $"chromabeat: {e.Message} (see --help)");
        }
        return new(o, 0, null, null);
    }

    /// <summary>Every option with its one line, in the order above.</summary>
    public static string Help()
    {
        var w = new StringWriter();
        w.WriteLine("Chromabeat " + Version().Version + ": a music game. Steer your ball into the balls of its own colour.");
        w.WriteLine();
        w.WriteLine("Usage: chromabeat [options]");
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var opt in Options)
        {
            // The left column is padded to 24 characters to line up the help texts; a longer entry
            // would push its own text to the right.
            string left = opt.Name == "--help" ? "-h, --help" : opt.Value == null ? opt.Name : $"{opt.Name} {opt.Value}";
            w.WriteLine($"  {left,-24} {opt.Help}");
        }
        w.WriteLine();
        w.WriteLine("Exit codes: 0 done or stopped, 2 a mistake on the command line, 3 a folder or the content cannot be used.");
        return w.ToString();
    }

    /// <summary>"Chromabeat 1.0.0 (commit 0123abcd…)": the version and commit stamped in at build time.</summary>
    public static string VersionLine()
    {
        var (version, commit) = Version();
        return $"Chromabeat {version} (commit {commit ?? "unknown"})";
    }

    /// <summary>
    /// Splits the assembly's informational version at the first "+": "1.0.0+0123abcd" gives "1.0.0"
    /// and "0123abcd". Without a "+" the commit is null, which VersionLine prints as "unknown".
    /// </summary>
    static (string Version, string? Commit) Version()
    {
        string info = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus < 0 ? (info, null) : (info[..plus], info[(plus + 1)..]);
    }

    static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a non-empty value") : v;

    static int Int(string name, string v, int min, int max)
    {
        // A number too large for an int fails here too, so it is reported as not being a whole
        // number and not as out of range.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{name} needs a whole number, not '{v}'");
        if (n < min || n > max)
            throw new UsageException(max - min < 100_000 ? $"{name} must be {min} to {max}, not {n}" : $"{name} must be at least {min}, not {n}");
        return n;
    }

    /// <summary>
    /// The trailing slash is added only for the check; the address is returned as typed, so code
    /// that appends paths cannot count on the slash being there.
    /// </summary>
    static string ContentUrl(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--content-url needs an address (https://HOST/PATH/)");
        string url = v.EndsWith('/') ? v : v + "/";
        if (!GAMEMANAGER.IsAllowedContentUrl(url, out string reason)) throw new UsageException("--content-url: " + reason);
        return v;
    }

    static void Difficulty(GameOptions o, string v)
    {
        // Enum.TryParse also accepts digits, so "1" could pass as a difficulty; the last test
        // refuses numbers and leaves only names, in any letter case.
        if (!Enum.TryParse(v, ignoreCase: true, out ImportDifficulty d) || !Enum.IsDefined(d) || int.TryParse(v, out _))
            throw new UsageException($"--difficulty takes Easy, Normal or Hard, not '{v}'");
        o.Difficulty = d;
    }

    static void Size(GameOptions o, string v)
    {
        var p = v.Split('x', 'X');
        // NumberStyles.None allows digits only, so "-540x960", "540 x 960" and "540x" all fail
        // here, as does anything that does not split into exactly two parts.
        if (p.Length != 2
            || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new UsageException($"--size takes WIDTHxHEIGHT in pixels such as 540x960, not '{v}'");
        if (w < MinWidth || h < MinHeight) throw new UsageException($"--size must be at least {MinWidth}x{MinHeight}, not {w}x{h}");
        if (w > MaxSide || h > MaxSide) throw new UsageException($"--size must be at most {MaxSide}x{MaxSide}, not {w}x{h}");
        o.Width = w;
        o.Height = h;
        // Tells a size that was asked for from the default, even when both are 540x960.
        o.SizeGiven = true;
    }
}
