/*
 * Turns the command line into either a full content build or one run of a small tool. Arguments
 * are read left to right into one ContentBuildOptions, and a tool switch such as --plan or
 * --decode acts and returns as soon as it is reached. It therefore sees only the options before
 * it: "--seed 5 --plan 3" plans with seed 5, while "--plan 3 --seed 5" plans with the default
 * seed. If no tool switch ends the loop, ContentBuild.Build runs and its result is printed as
 * song, analysis and file tables. Bad arguments go through Fail.
 */
using System.Globalization;

namespace Chromabeat.ContentBuilder;

public static class Program
{
    const string Usage = "usage: Chromabeat.ContentBuilder [--out DIR] [--seed N] [--levels N] [--game-assets DIR] [--wav] | --plan LEVEL | --spectra DIR | --decode IN.qoa OUT.wav | --icons DIR";

    public static int Main(string[] args)
    {
        Media.Quiet();
        var o = new ContentBuildOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value after a switch by moving the loop's own i, so the loop does not read
            // that value again as a switch. At the end of the list it returns null and leaves i
            // alone; the TryParse calls below turn that null into false, so a missing number fails
            // like a malformed one.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--out": o.OutDir = Next() ?? ""; break;
                case "--seed":
                    // Negative seeds are accepted. The invariant culture keeps the parsing the
                    // same on every machine.
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long seed)) return Fail("--seed needs an integer");
                    o.Seed = seed; break;
                case "--levels":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 99) return Fail("--levels needs 1..99");
                    o.Levels = n; break;
                case "--game-assets": o.GameAssetsDir = Next(); if (string.IsNullOrEmpty(o.GameAssetsDir)) return Fail("--game-assets needs a folder"); break;
                case "--wav": o.SongFormat = ".wav"; break;
                case "--plan":
                    // Prints a song's style and form, for tuning the composer.
                    if (!int.TryParse(Next(), out int lvl) || lvl < 1) return Fail("--plan needs a level");
                    var plan = Music.Composer.Compose(lvl, o.Seed);
                    Console.WriteLine($"{plan.Bpm} BPM {plan.KeyName} {plan.Style}");
                    foreach (var sec in plan.Sections) Console.WriteLine($"  {sec.Kind} bar {sec.StartBar} x{sec.Bars} at {sec.StartTime:F3} s");
                    return 0;
                case "--analyse":
                    // Listens to the rendered songs and scores the analysis against their scores.
                    if (!int.TryParse(Next(), out int upTo) || upTo < 1) return Fail("--analyse needs a level count");
                    Charts.AnalysisReport.Print(upTo, o.Seed, Console.WriteLine);
                    return 0;
                case "--spectra":
                    // Measures built songs: how alike their last drops sound, loudness per section kind.
                    string? dir = Next();
                    if (dir is null) return Fail("--spectra needs a content folder");
                    // The report's own result becomes the exit code, unlike the other tools, which
                    // return 0 once they have run.
                    return Music.SongReport.Print(dir, o.Seed, Console.WriteLine);
                case "--decode":
                    // Tool for listening and outside checks: song audio (.qoa) to a plain WAV file.
                    string? src = Next(), dst = Next();
                    if (src is null || dst is null) return Fail("--decode needs IN OUT");
                    Media.ExportAsWav(File.ReadAllBytes(src), Path.GetExtension(src), dst);
                    return 0;
                case "--icons":
                    // The application icon at every size a desktop asks for, for the packages.
                    string? iconDir = Next();
                    if (string.IsNullOrEmpty(iconDir)) return Fail("--icons needs a folder");
                    foreach (var path in Art.IconArt.WriteAll(iconDir)) Console.WriteLine(path);
                    return 0;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: return Fail($"unknown argument '{a}'");
            }
        }
        // A --out with no value was stored as an empty string, and is refused here, before the
        // build starts.
        if (string.IsNullOrEmpty(o.OutDir)) return Fail("--out needs a folder");

        var r = ContentBuild.Build(o, Console.WriteLine);
        foreach (var s in r.Songs)
            Console.WriteLine(FormattableString.Invariant($"song {s.Level,2} {s.Bpm} BPM {s.Key,-18} {s.LengthSec,6:F1} s  peak {s.PeakDb:F2} dBFS  rms {s.RmsDb:F2} dBFS  {s.Nodes} nodes  \"{s.Title}\""));
        // The "heard" column is the tempo the analysis found, rebuilt from its error in percent:
        // 120 BPM with an error of 0.5 prints 120.60. "analysis" is analysis time as a share of
        // song length, so 2 s spent on a 200 s song prints 1.00 %.
        Console.WriteLine("song  bpm  heard   onsetF beatF  analysis  drop/s break/s ratio offbeat repeat");
        foreach (var s in r.Songs)
            Console.WriteLine(FormattableString.Invariant($"{s.Level,4} {s.Bpm,4} {s.Bpm * (1 + s.Heard.TempoErrorPct / 100),7:F2} {s.Heard.OnsetF,6:F3} {s.Heard.BeatF,5:F3} {100 * s.AnalysisSec / s.LengthSec,7:F2} % {s.Chart.DropRate,6:F2} {s.Chart.BreakRate,7:F2} {s.Chart.DropBreakRatio,5:F2} {s.Chart.OffBeatInDrops,7:P0} {s.Chart.PhraseRepeat,6:P0} of {s.Chart.RepeatedPhrases}"));
        foreach (var (name, size) in r.Files)
            Console.WriteLine(FormattableString.Invariant($"{size,10:N0}  {name}"));
        Console.WriteLine(FormattableString.Invariant($"built {r.Files.Count} files in {r.Elapsed.TotalSeconds:F1} s into {r.OutDir}"));
        return 0;
    }

    /// <summary>
    /// Writes to stderr so that stdout holds only results, and returns 2 for the caller to pass on
    /// as the exit code.
    /// </summary>
    static int Fail(string msg)
    {
        Console.Error.WriteLine(msg);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
