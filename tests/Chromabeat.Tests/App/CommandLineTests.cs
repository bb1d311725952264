/*
 * Checks how command line arguments become options, a printed answer or an error, and how a data
 * folder is judged before use. CommandLine.Parse returns either options, or an exit code with text
 * for one output stream. Launcher.DataDirProblem returns null for a usable folder and a sentence
 * naming the problem otherwise. The folder tests touch the real file system, partly under a
 * temporary root and partly in Linux system folders.
 */
namespace Chromabeat.Tests.App;

public class CommandLineTests
{
    // args (split on spaces; "=" kept inside one argument), exit code, the first line printed (stdout for 0, stderr for 2)
    [Theory]
    [InlineData("--help", 0, "Chromabeat 1.0.0: a music game.")]
    [InlineData("-h", 0, "Chromabeat 1.0.0: a music game.")]
    [InlineData("--level 3 --help", 0, "Chromabeat 1.0.0: a music game.")]
    [InlineData("--version", 0, "Chromabeat 1.0.0 (commit ")]
    [InlineData("--level 0", 2, "chromabeat: --level must be 1 to 999, not 0 (see --help)")]
    [InlineData("--level two", 2, "chromabeat: --level needs a whole number, not 'two' (see --help)")]
    [InlineData("--level", 2, "chromabeat: --level needs a value (N) (see --help)")]
    [InlineData("--mode 5", 2, "chromabeat: --mode must be 1 to 4, not 5 (see --help)")]
    [InlineData("--content-url=", 2, "chromabeat: --content-url needs an address (https://HOST/PATH/) (see --help)")]
    [InlineData("--content-url http://example.com/", 2, "chromabeat: --content-url: content server address 'http://example.com/' refused: https is required")]
    [InlineData("--size 0x0", 2, "chromabeat: --size must be at least 320x320, not 0x0 (see --help)")]
    [InlineData("--size 319x960", 2, "chromabeat: --size must be at least 320x320, not 319x960 (see --help)")]
    [InlineData("--size 540", 2, "chromabeat: --size takes WIDTHxHEIGHT in pixels such as 540x960, not '540' (see --help)")]
    [InlineData("--size -540x960", 2, "chromabeat: --size takes WIDTHxHEIGHT")]
    [InlineData("--data-dir=", 2, "chromabeat: --data-dir needs a non-empty value (see --help)")]
    [InlineData("--offline=yes", 2, "chromabeat: --offline takes no value (see --help)")]
    [InlineData("--frob", 2, "chromabeat: unknown option '--frob' (see --help)")]
    [InlineData("level", 2, "chromabeat: unexpected argument 'level' (see --help)")]
    public void Answers_with_exit_code_and_first_line(string args, int exit, string firstLine)
    {
        // Splitting at spaces means that no row can hold a value containing a space. "--level 3
        // --help" becomes three arguments, while "--content-url=" stays one with an empty value.
        var r = CommandLine.Parse(args.Split(' '));
        // Options are null whenever the program should stop, for help and version as well as for
        // errors.
        Assert.Null(r.Options);
        Assert.Equal(exit, r.ExitCode);
        string text = exit == 0 ? r.Output! : r.Error!;
        // The other stream's text must be null, so an answer never fills both.
        Assert.Null(exit == 0 ? r.Error : r.Output);
        // Only the start is compared, which lets the version row stop before the commit, a part
        // that changes with each build.
        Assert.StartsWith(firstLine, text.Split('\n')[0]);
        // Errors have to fit on a single line. Help may run over several.
        if (exit != 0) Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void Help_lists_every_option_with_a_description()
    {
        string help = CommandLine.Parse(["--help"]).Output!;
        foreach (string name in new[] { "--content-url URL", "--content-dir DIR", "--data-dir DIR", "--offline", "--level N", "--mode M",
                     "--autoplay", "--headless", "--size WxH", "--seed N", "--screenshot FILE", "--screenshot-frames N", "--verbose",
                     "--version", "-h, --help" })
        {
            // Single fails both when an option is missing and when it is listed twice. The added
            // space makes the whole name match and requires something after it.
            string line = help.Split('\n').Single(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
            // Cuts the line after the option name and asks for more than 10 characters of
            // description. The line itself is the failure message.
            Assert.True(line[(line.IndexOf(name, StringComparison.Ordinal) + name.Length)..].Trim().Length > 10, line);
        }
    }

    [Fact]
    public void Version_carries_the_build_commit()
    {
        // the build stamps the checkout's commit; a source tree without git says so instead of printing nothing
        string line = CommandLine.VersionLine();
        Assert.Matches(@"^Chromabeat \d+\.\d+\.\d+ \(commit ([0-9a-f]{40}|unknown)\)$", line);
    }

    [Fact]
    public void Values_reach_the_options_in_both_spellings()
    {
        // Mixes "--name=value" with "--name value". The seed -7 shows that a value may begin with
        // a dash, and the content address comes back without an added slash.
        var o = CommandLine.Parse(["--level=4", "--mode", "2", "--size", "800x600", "--content-url", "https://cdn.example/c", "--data-dir=/tmp/d",
            "--offline", "--headless", "--autoplay", "--verbose", "--seed", "-7", "--screenshot-frames", "12", "--screenshot", "s.png"]).Options!;
        Assert.Equal((4, 2, 800, 600), (o.Level, o.Mode, o.Width, o.Height));
        Assert.Equal(("https://cdn.example/c", "/tmp/d", "s.png"), (o.ContentUrl, o.DataDir, o.Screenshot));
        Assert.Equal((true, true, true, true), (o.Offline, o.Headless, o.Autoplay, o.Verbose));
        Assert.Equal((-7, 12), (o.Seed, o.ScreenshotFrames));

        // With no arguments the level is 0, a value that --level itself refuses, so 0 can mean
        // that no level was given.
        var d = CommandLine.Parse([]).Options!;
        Assert.Equal((0, 1, 540, 960, false), (d.Level, d.Mode, d.Width, d.Height, d.Autoplay));
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each one works in its own temporary root, removed
/// by Dispose.
/// </summary>
public class DataDirCheckTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("chromabeat-datadir-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Unusable_folders_are_named_with_the_reason()
    {
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");
        Assert.Equal($"data folder '{file}' is a file, not a folder", Launcher.DataDirProblem(file, named: true));

        // For a folder the user named, only the last part may be created. Here the parent is
        // missing too, so the message names the parent as the cause.
        string deep = Path.Combine(root, "missing", "data");
        Assert.Equal($"data folder '{deep}' cannot be made: '{Path.Combine(root, "missing")}' does not exist", Launcher.DataDirProblem(deep, named: true));
        // A refused folder must leave nothing behind, not even its parent.
        Assert.False(Directory.Exists(Path.Combine(root, "missing")));

        // sysfs refuses new files even to root, where a chmod would not stop the test's own user
        Assert.StartsWith("data folder '/sys/kernel' cannot be written", Launcher.DataDirProblem("/sys/kernel", named: true));
        // The kernel's proc file system does not let folders be created, so this covers a failing
        // creation where the parent does exist.
        Assert.StartsWith("data folder '/proc/chromabeat' cannot be made", Launcher.DataDirProblem("/proc/chromabeat", named: true));
    }

    [Fact]
    public void Usable_folders_are_made_and_left_clean()
    {
        string named = Path.Combine(root, "new");
        Assert.Null(Launcher.DataDirProblem(named, named: true));
        Assert.True(Directory.Exists(named));
        // Whatever the check does to test writing, no file may remain in the folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(named));

        // the default folder may need its parents made on a fresh account
        string fresh = Path.Combine(root, "home", ".local", "share", "chromabeat");
        // With named set to false, a chain of missing parents is created, the same situation that
        // is refused for a named folder.
        Assert.Null(Launcher.DataDirProblem(fresh, named: false));
        Assert.True(Directory.Exists(fresh));
    }
}
