using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// The cost a run start pays on its frame for a cached level the menu had not pointed at: each of the 12 levels with
/// its theme, from a fresh store (nothing decoded ahead), in three ways: the first open of a file never checked
/// (every digest hashed), a later open of a stamped file, and an open started on the press with the 0.25 s fade
/// between (what a player's run start does). Prints min/median/max in ms and the load average.
/// Usage: cold-start [rounds]
/// </summary>
static class ColdStartBench
{
    const int FadeMs = 250;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        using var content = GameLaunch.Content();
        string src = content.ContentDir!;
        DataManager.listLevels.Clear();
        DataManager.LoadCatalogue(File.ReadAllText(Path.Combine(src, "catalogue.json")));
        var levels = DataManager.listLevels.Where(d => !d.hidden).Select(d => (d.idLevel, d.bg)).ToList();
        DataManager.listLevels.Clear();

        string data = GameLaunch.TempData("cold");
        try
        {
            foreach (var f in Directory.GetFiles(src))
            {
                string n = Path.GetFileName(f);
                if (n.StartsWith("datalevel_", StringComparison.Ordinal) || n.StartsWith("theme_", StringComparison.Ordinal))
                    File.Copy(f, Path.Combine(data, n));
            }
            var folder = new DataFolder(data);
            var unstamped = new List<double>();
            var stamped = new List<double>();
            var pressed = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                foreach (var (level, theme) in levels)
                {
                    // the first round's first open of each file finds no stamp
                    if (r == 0) unstamped.Add(Time(new ContentStore(folder, _ => { }), level, theme, press: false));
                    stamped.Add(Time(new ContentStore(folder, _ => { }), level, theme, press: false));
                    pressed.Add(Time(new ContentStore(folder, _ => { }), level, theme, press: true));
                }
            }
            Console.WriteLine($"cold run start of {levels.Count} cached levels with their themes, {rounds} rounds, ms (min/median/max)");
            Report("first open, digests hashed", unstamped);
            Report("stamped, opened on the frame", stamped);
            Report("stamped, started on the press", pressed);
            Console.WriteLine("load: " + File.ReadAllText("/proc/loadavg").Trim());
            return 0;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static double Time(ContentStore store, int level, int theme, bool press)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (press)
        {
            store.Prepare(level, theme);
            Thread.Sleep(FadeMs);
        }
        long t0 = Stopwatch.GetTimestamp();
        var l = store.CachedLevel(level);
        var t = store.CachedTheme(theme);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (l == null || t == null) throw new InvalidOperationException($"level {level} or theme {theme} did not open");
        return ms;
    }

    static void Report(string what, List<double> ms)
    {
        var s = ms.Order().ToList();
        Console.WriteLine($"  {what,-32} {s[0],7:F1} {s[s.Count / 2],7:F1} {s[^1],7:F1}");
    }
}
