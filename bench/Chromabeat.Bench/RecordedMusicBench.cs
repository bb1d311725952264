/*
 * Measures each listed song against aubio's hearing of the same file and writes the figures as a
 * Markdown report. Run reads the track list, probes each file with aubioonset, hands it to Measure
 * and gives the collected rows to Report. Measure works in one temporary data folder and has to
 * import first, because the chart and the autoplay runs come from what the import stored there.
 * The class holds no mutable state: results travel in Track, AubioReading and Row records. It
 * reads /proc and splits PATH on colons, so it needs Linux, besides aubio's tools and the dotnet
 * command for autoplay.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chromabeat.Analysis;
using Chromabeat.ContentBuilder.Charts;
using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// How players' own songs come out on real recorded music: each track goes through the game's import, then aubio
/// listens to the same file as an outside judge (tempo, onsets), the chart is checked for fairness and for following
/// the song's loudness, and the game itself plays the level to a win in all four modes. Set up and run by
/// <c>bench/recorded-music/run.sh</c>, which fetches the music.
/// </summary>
static class RecordedMusicBench
{
    /// <summary>
    /// Seconds either way. The same 50 ms decide whether a node sits on an onset, whether two
    /// onsets match in the F measure and whether an onset lies on a tempo grid, so changing it
    /// moves all three figures.
    /// </summary>
    const double OnsetTolerance = 0.05;
    /// <summary>
    /// A target, not the exact width: DensityByLoudness stretches its windows so that a whole
    /// number of them fills the charted stretch.
    /// </summary>
    const double DensityWindowSec = 4;

    /// <summary>
    /// One line of the track list, its tab-separated fields in this order. Name also becomes part
    /// of the autoplay log's file name, so it has to be valid there.
    /// </summary>
    sealed record Track(string Genre, string Name, string Path);

    /// <summary>
    /// The figures of one track, in seconds, beats per minute and shares from 0 to 1. MinJumpGap is
    /// NaN when the chart has no outer-lane jump, and DensityRatio may be infinite or NaN, so
    /// comparisons in Report have to allow for both.
    /// </summary>
    sealed record Row(Track Track, double Seconds, int Nodes, double Bpm, double AubioBpm, string TempoVerdict,
        double BeatsBpm, string BeatsVerdict, double CountedBpm, string CountedVerdict, double HeldBpm, double FitOurs, double FitAubio, double GridOurs, double GridAubio, double NodesOnOnset, double NodesOnFlux, double AubioOnsetRate, double OnsetF, double MinGap, double MinJumpGap, double DensityRatio, double LoudSpreadDb,
        double ImportSec, double AnalysisSec, double AnalysisCpuSec, string Autoplay, int Wins, double ChartedSec);

    /// <summary>
    /// Returns 2 for an unknown argument, missing options or a missing tool, and 0 once the report
    /// is written. Missed targets show in the report and do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        string? list = null, out_ = null, game = null;
        bool autoplay = true;
        int jobs = 2;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tracks": list = args[++i]; break;
                case "--out": out_ = args[++i]; break;
                case "--game": game = args[++i]; break;
                case "--jobs": jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--no-autoplay": autoplay = false; break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2;
            }
        }
        // The game's path is required only while autoplay is on; with --no-autoplay the list and
        // the report path are enough.
        if (list == null || out_ == null || (autoplay && game == null))
        {
            Console.Error.WriteLine("usage: recorded-music --tracks FILE --out REPORT.md [--game Chromabeat.dll] [--jobs N] [--no-autoplay]");
            return 2;
        }
        foreach (var tool in new[] { "aubio", "aubioonset" })
            if (!OnPath(tool)) { Console.Error.WriteLine($"recorded-music needs {tool} (apt-get install aubio-tools)"); return 2; }

        // Blank lines are dropped, and so are lines whose very first character is '#'. The
        // remaining lines need at least three tab-separated fields.
        var tracks = File.ReadAllLines(list).Where(l => l.Trim().Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t')).Select(p => new Track(p[0], p[1], p[2])).ToList();
        int shipped = OwnSongCommand.ShippedCount();
        // each autoplay run's output, for a look at a run that did not win
        string logs = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(out_))!, "recorded-music-runs");
        // PlayToEnd writes its logs here and does not create the folder itself, so it has to exist
        // before the first track.
        Directory.CreateDirectory(logs);
        var rows = new List<Row>();
        foreach (var t in tracks)
        {
            // a file the judge cannot decode has nothing to be judged against: said, and left out of the counts
            try { Exec("aubioonset", "-i", t.Path); }
            catch (InvalidOperationException e)
            {
                Console.WriteLine($"{t.Name}: left out, aubio cannot read it ({e.Message.Split('\n')[0].Trim()})");
                continue;
            }
            // A null game is how Measure learns to skip autoplay; the verdict is then "-" with no
            // wins.
            var row = Measure(t, shipped, autoplay ? game : null, jobs, logs);
            rows.Add(row);
            Console.WriteLine(FormattableString.Invariant(
                $"{t.Name}: {row.Bpm:0.0} bpm (aubio {row.AubioBpm:0.0}, {row.TempoVerdict}), {row.NodesOnOnset:P0} on onsets, gaps {row.MinGap:0.000}/{row.MinJumpGap:0.000} s, density x{Density(row.DensityRatio)}, import {row.ImportSec:0.00} s, analysis {100 * row.AnalysisSec / row.Seconds:0.00} %, autoplay {row.Autoplay}"));
        }
        string report = Report(rows, autoplay);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(out_))!);
        File.WriteAllText(out_, report);
        Console.WriteLine();
        Console.WriteLine(report);
        Console.WriteLine($"report written to {System.IO.Path.GetFullPath(out_)}; autoplay runs' output in {logs}");
        return 0;
    }

    /// <summary>
    /// Takes one track from import to finished row. The outer finally removes the data folder even
    /// when a step throws, and a failed deletion is ignored so that it does not cost the
    /// measurement.
    /// </summary>
    static Row Measure(Track t, int shipped, string? game, int jobs, string logs)
    {
        string data = GameLaunch.TempData("music");
        try
        {
            var folder = new DataFolder(data);
            var wall = Stopwatch.StartNew();
            var result = SongImport.Import(t.Path, folder, shipped);
            // Read before the analysis loop, which restarts this same stopwatch.
            double importSec = wall.Elapsed.TotalSeconds;

            // The analysis alone, on this thread: best of three, wall and this thread's CPU.
            // as the import hears it: mixed to one at the analyser's rate
            using var song = DecodedSong.Read(t.Path);
            // The copy is made before any timing starts, so it counts towards neither the import
            // nor the analysis figures.
            var mono = song.Mono.ToArray();
            double analysisSec = double.MaxValue, cpuSec = double.MaxValue;
            MusicAnalysis? analysis = null;
            // Wall and CPU minima are kept separately and may come from different passes. The
            // analysis used further down is the one from the last pass.
            for (int k = 0; k < 3; k++)
            {
                var cpu0 = ThreadCpu();
                wall.Restart();
                analysis = MusicAnalyser.Analyse(mono, song.MonoRate);
                analysisSec = Math.Min(analysisSec, wall.Elapsed.TotalSeconds);
                cpuSec = Math.Min(cpuSec, (ThreadCpu() - cpu0).TotalSeconds);
            }

            var nodes = ReadChart(data, result.Id);
            // Our tempo goes along so that the script can fit a grid at it as well as at aubio's
            // own.
            var aubio = AubioTempo(t.Path, result.Bpm);
            var aubioOnsets = Lines(Exec("aubioonset", "-i", t.Path));
            // aubio's default (high-frequency content) hears few soft attacks; its spectral flux is a second opinion
            var fluxOnsets = Lines(Exec("aubioonset", "-O", "specflux", "-i", t.Path));
            var times = nodes.Select(n => n.Time).ToArray();
            // The divisor is at least 1, so a chart without nodes gives 0 instead of dividing by
            // zero. For example, 45 of 50 nodes within the tolerance give 0.9.
            double onNode = times.Count(x => AnalysisScore.Near(aubioOnsets, x) <= OnsetTolerance) / (double)Math.Max(1, times.Length);
            double onFlux = times.Count(x => AnalysisScore.Near(fluxOnsets, x) <= OnsetTolerance) / (double)Math.Max(1, times.Length);
            double onsetF = AnalysisScore.FMeasure(analysis!.Onsets.Select(o => o.Time).ToArray(), aubioOnsets, OnsetTolerance);

            double minGap = double.MaxValue, minJump = double.MaxValue;
            for (int i = 1; i < nodes.Count; i++)
            {
                double gap = nodes[i].Time - nodes[i - 1].Time;
                minGap = Math.Min(minGap, gap);
                // Lanes are -1, 0 and 1, so a difference of 2 means a move between the outer
                // lanes, in either direction. Going from -1 to 1 counts as a jump, going from -1
                // to 0 does not.
                if (Math.Abs(nodes[i].Lane - nodes[i - 1].Lane) == 2) minJump = Math.Min(minJump, gap);
            }
            var (ratio, spread) = DensityByLoudness(mono, song.MonoRate, times);

            string verdict = "-"; int wins = 0;
            if (game != null)
            {
                var modes = new[] { 1, 2, 3, 4 };
                var results = new string[modes.Length];
                // At most the given number of games run at once. Each iteration writes only its
                // own slot of results, so no lock is needed and the order of modes survives
                // whichever run ends first.
                Parallel.For(0, modes.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs },
                    i =>
                    {
                        string own = CopyOf(data);
                        try { results[i] = PlayToEnd(game, own, result.Id, modes[i], System.IO.Path.Combine(logs, $"{t.Name}-mode{modes[i]}.log")); }
                        finally { try { Directory.Delete(own, recursive: true); } catch (IOException) { } }
                    });
                wins = results.Count(r => r == "WIN");
                // Pairs each mode with its result, for example "1:WIN 2:WIN 3:no end 4:WIN", which
                // goes with wins = 3.
                verdict = string.Join(" ", results.Select((r, i) => $"{modes[i]}:{r}"));
            }
            // A minJump still at its starting value means no jump was found and becomes NaN. The
            // charted length is 0 when there are fewer than two nodes.
            return new Row(t, song.Seconds, nodes.Count, result.Bpm, aubio.Printed, TempoVerdict(result.Bpm, aubio.Printed),
                aubio.Beats, TempoVerdict(result.Bpm, aubio.Beats), aubio.Counted, TempoVerdict(result.Bpm, aubio.Counted), aubio.Held, aubio.FitOurs, aubio.FitBeats, OnsetsOnGrid(aubioOnsets, result.Bpm), OnsetsOnGrid(aubioOnsets, aubio.Beats), onNode, onFlux, aubioOnsets.Length / song.Seconds, onsetF, minGap, minJump == double.MaxValue ? double.NaN : minJump, ratio, spread,
                importSec, analysisSec, cpuSec, verdict, wins, times.Length > 1 ? times[^1] - times[0] : 0);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The calling thread's CPU time (utime + stime, in ticks of 1/100 s), so other work on the machine does not count.</summary>
    static TimeSpan ThreadCpu()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The thread's name stands in parentheses as the second field and may itself hold spaces
        // or brackets, so splitting starts after the last ')'. What follows begins at the third
        // field, which puts utime (field 14) at index 11 and stime (field 15) at index 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // One tick is 10 ms, so shorter differences between two readings are lost; 250 ticks make
        // 2.5 s.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>
    /// Time is in seconds from the song's start, Lane is -1, 0 or 1 as LaneOf gives it.
    /// </summary>
    readonly record struct ChartNode(double Time, int Lane);

    /// <summary>
    /// Keeps the nodes in the order the chart lists them. Measure takes neighbouring entries as
    /// neighbours in time and the first and last as the ends of the charted stretch, so that order
    /// has to be by time. Times are stored in milliseconds: a startpos of 1250 becomes 1.25 s.
    /// </summary>
    static List<ChartNode> ReadChart(string data, int id)
    {
        using var r = BundleReader.TryOpenFile(System.IO.Path.Combine(data, "datalevel_" + id), out string error)
            ?? throw new InvalidOperationException("the imported bundle does not open: " + error);
        if (!r.TryReadText("Level_" + id, out var json, out error)) throw new InvalidOperationException(error);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("ListNote").EnumerateArray()
            .Select(n => new ChartNode(n.GetProperty("startpos").GetInt32() / 1000.0, LaneOf(n.GetProperty("typenode").GetInt32())))
            .ToList();
    }

    // where the right ball of a layout is: left, middle or right lane
    static int LaneOf(int typeNode) => typeNode switch { 1 or 4 or 8 => -1, 3 or 7 or 10 => 1, _ => 0 };

    /// <summary>Nodes per second in the loudest third of the charted stretch over the quietest third, in windows of a
    /// few seconds ranked by their loudness; and how many dB apart those thirds are (a flat song cannot follow much).</summary>
    static (double Ratio, double SpreadDb) DensityByLoudness(float[] mono, int rate, double[] times)
    {
        // One node spans no time, so there is nothing to cut into windows; NaN is printed as
        // "none" and left out of the median.
        if (times.Length < 2) return (double.NaN, double.NaN);
        double from = times[0], to = times[^1];
        // At least three windows, so that each third holds one. A stretch of 50 s gives 12 windows
        // of about 4.17 s; a stretch of 10 s would give 2 and is raised to 3 of about 3.33 s.
        int windows = Math.Max(3, (int)((to - from) / DensityWindowSec));
        double w = (to - from) / windows;
        var db = new double[windows]; var count = new int[windows];
        for (int k = 0; k < windows; k++)
        {
            // The end is clipped to the song's length, for a chart that runs past the last sample.
            long a = (long)((from + k * w) * rate), b = Math.Min(mono.Length, (long)((from + (k + 1) * w) * rate));
            double s = 0;
            for (long i = a; i < b; i++) s += (double)mono[i] * mono[i];
            // Mean square in decibels. The tiny addend keeps the logarithm finite, so a silent
            // window comes out at -120 dB, and the divisor of at least 1 covers a window without
            // samples.
            db[k] = 10 * Math.Log10(1e-12 + s / Math.Max(1, b - a));
        }
        // The last node lies exactly on the end of the stretch and would get index windows, one
        // past the array, so it is counted in the last window.
        foreach (var t in times) count[Math.Min(windows - 1, (int)((t - from) / w))]++;
        var order = Enumerable.Range(0, windows).OrderBy(k => db[k]).ToArray();
        int third = windows / 3;
        // The order runs from quiet to loud, so the thirds are its two ends. Division rounds down:
        // of 14 windows, 4 are quiet, 4 are loud and the 6 between them are not used.
        var quiet = order[..third]; var loud = order[^third..];
        double quietRate = quiet.Sum(k => count[k]) / (third * w), loudRate = loud.Sum(k => count[k]) / (third * w);
        // no nodes at all in the quiet third: the loud third is denser by any factor, as long as it has some
        double ratio = quietRate > 0 ? loudRate / quietRate : loudRate > 0 ? double.PositiveInfinity : double.NaN;
        return (ratio, loud.Average(k => db[k]) - quiet.Average(k => db[k]));
    }

    /// <summary>
    /// Plays one level in one mode in a separate process and returns "WIN", "timeout", "no end" or
    /// "not won". Both output streams go to the log before the result is decided, so a lost run can
    /// be read afterwards.
    /// </summary>
    static string PlayToEnd(string game, string data, int level, int mode, string log)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture),
                     "--mode", mode.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; reading them one after the
        // other could block both processes once the unread pipe fills up.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        bool ended = p.WaitForExit(TimeSpan.FromMinutes(4));
        // Kills the child's own child processes too, so that none of them keeps a pipe open.
        if (!ended) p.Kill(true);
        File.WriteAllText(log, stdout + "\n--- stderr\n" + err.Result);
        if (!ended) return "timeout";
        var lines = stdout.Split('\n').Select(l => l.Trim()).ToList();
        if (lines.Contains("WIN")) return "WIN";
        // Looks for the last printed line that does not start with a digit, and falls back on the
        // last line of stderr when there is none.
        string why = lines.LastOrDefault(l => l.Length > 0 && !char.IsDigit(l[0])) ?? err.Result.Trim().Split('\n')[^1];
        return why.Contains("without an ending", StringComparison.Ordinal) ? "no end" : "not won";
    }

    /// <summary>A data folder of its own for each run: one folder is held by one game at a time.</summary>
    static string CopyOf(string data)
    {
        string copy = GameLaunch.TempData("music-play");
        // Copies only the files directly in the folder, not subfolders.
        foreach (var f in Directory.GetFiles(data)) File.Copy(f, System.IO.Path.Combine(copy, System.IO.Path.GetFileName(f)));
        return copy;
    }

    /// <summary>
    /// Printed, Beats and Counted are readings of aubio's list of beats, Held is the tracker's own
    /// tempo, and the two fits compare steady grids at aubio's tempo and at ours. Verdicts that
    /// decide a target use Beats.
    /// </summary>
    sealed record AubioReading(double Printed, double Beats, double Counted, double Held, double FitBeats, double FitOurs);

    /// <summary>aubio's tempo at its default settings, from aubio-tempo.py beside run.sh: the number `aubio tempo`
    /// prints (the mean of 60/gap over its beats), the tempo most of those same beats are at (judged), those beats
    /// counted per minute, the tempo its tracker holds, and how well a
    /// steady grid at that tempo and at ours lands on aubio's own detection function.</summary>
    static AubioReading AubioTempo(string file, double ours)
    {
        string script = System.IO.Path.Combine(AppContext.BaseDirectory, "aubio-tempo.py");
        // The script answers with numbers separated by single spaces, and their positions are a
        // contract with it: indexes 2 and 6 are passed over, and index 7 has to exist. The tempo
        // is sent in round-trip format with a decimal point whatever the machine's culture.
        var v = Exec(AubioPython(), script, file, ours.ToString("R", CultureInfo.InvariantCulture)).Trim().Split(' ')
            .Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new AubioReading(v[0], v[1], v[3], v[4], v[5], v[7]);
    }

    /// <summary>Share of aubio's onsets within the tolerance of a steady grid at the tempo, the grid at its best phase
    /// in each 12 s window (half overlapping), windows weighted by their onsets. A denser grid catches more by chance,
    /// so only tempi a few % apart compare.</summary>
    static double OnsetsOnGrid(double[] onsets, double bpm)
    {
        // Written as a negated comparison so that a NaN tempo is turned away along with zero and
        // negative ones.
        if (!(bpm > 0) || onsets.Length == 0) return double.NaN;
        const double window = 12, phaseStep = 0.005;
        double period = 60 / bpm, hit = 0, all = 0;
        // Windows start at 0, 6, 12 s and so on up to the last onset, which is why the onsets have
        // to arrive sorted.
        for (double start = 0; start < onsets[^1]; start += window / 2)
        {
            var inside = onsets.Where(o => o >= start && o < start + window).ToArray();
            // With one onset some phase of any grid hits it, so sparse windows would only raise
            // the share.
            if (inside.Length < 3) continue;
            int best = 0;
            // Tries one period's worth of phases in 5 ms steps. At 120 bpm the period is 0.5 s: an
            // onset 1.47 s after the shifted start leaves 0.47, which is 0.03 from the next line
            // and counts as on the grid. C#'s % keeps the sign, so onsets before the first line
            // need one period added.
            for (double phase = 0; phase < period; phase += phaseStep)
            {
                // distance to the nearest grid line, folded into one period
                int on = inside.Count(o => { double d = (o - start - phase) % period; if (d < 0) d += period; return Math.Min(d, period - d) <= OnsetTolerance; });
                best = Math.Max(best, on);
            }
            // Summing counts instead of averaging shares gives the weighting by onsets. An onset
            // in two overlapping windows counts in both sums twice.
            hit += best; all += inside.Length;
        }
        return all == 0 ? double.NaN : hit / all;
    }

    /// <summary>The interpreter the `aubio` command runs under: it has the aubio module and numpy.</summary>
    static string AubioPython()
    {
        // First throws when no folder on PATH has the command; Run has checked for it beforehand.
        string exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => System.IO.Path.Combine(d, "aubio")).First(File.Exists);
        string first = File.ReadLines(exe).FirstOrDefault() ?? "";
        // Takes the interpreter from the script's first line: "#!/usr/bin/python3" gives
        // /usr/bin/python3. A line that goes through env names no direct path, so it falls back on
        // python3, as does a file without such a line.
        return first.StartsWith("#!", StringComparison.Ordinal) && !first.Contains("env ", StringComparison.Ordinal) ? first[2..].Trim() : "python3";
    }

    /// <summary>"agrees" within ±2 %, "×2", "×½" … when an integer ratio of aubio's tempo is within ±2 %, else the ratio.</summary>
    public static string TempoVerdict(double ours, double theirs)
    {
        if (!(theirs > 0) || !(ours > 0)) return "none";
        // Ratios of 2, 3 and 4 are tested both ways. 180 against 90 gives "x2", 61 against 120
        // gives 0.508 and so "x1/2", while 150 against 100 fits none and gives "off (1.50)".
        // Report, Fit and Grid recognise the integer ratios by the leading letter x, so that
        // prefix has to stay.
        double r = ours / theirs;
        if (Math.Abs(r - 1) <= 0.02) return "agrees";
        foreach (int k in new[] { 2, 3, 4 })
        {
            if (Math.Abs(r / k - 1) <= 0.02) return "x" + k;
            if (Math.Abs(r * k - 1) <= 0.02) return "x1/" + k;
        }
        return FormattableString.Invariant($"off ({r:0.00})");
    }

    /// <summary>
    /// Runs a tool to its end and returns its stdout. Failure is thrown as
    /// InvalidOperationException, the type Run catches around its probe to leave a track out.
    /// Stderr is read alongside stdout so that neither pipe can fill and stall the tool.
    /// </summary>
    static string Exec(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // aubio's tools can stop short on a packet they cannot decode and still exit 0
        if (p.ExitCode != 0 || err.Result.Contains("AUBIO ERROR", StringComparison.Ordinal))
            throw new InvalidOperationException($"{exe} failed: {err.Result}");
        return text;
    }

    static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(System.IO.Path.Combine(d, exe)));

    /// <summary>
    /// One number per line, sorted because OnsetsOnGrid takes the last element as the latest onset.
    /// Empty output gives an empty array.
    /// </summary>
    static double[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Order().ToArray();

    static string Report(List<Row> rows, bool autoplay)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"# Own songs on recorded music, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        sb.AppendLine();
        sb.AppendLine(ci, $"{rows.Count} tracks; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}; imported at Normal.");
        sb.AppendLine();
        // The heading, the alignment line and the row format below have to keep the same columns
        // in the same order; a column added to one needs adding to all three.
        sb.AppendLine("| genre | track | length s | nodes | nodes /s of the song | nodes /s first to last node | bpm | aubio tempo, its beats (judged) | vs its beats | aubio tempo as printed | vs printed | aubio's beats counted | vs counted | aubio tracker's own | grid fit on aubio's function: ours / aubio's | aubio onsets on a steady grid: ours / aubio's | nodes on an aubio onset (≥ 90 %) | aubio onsets /s | nodes on an aubio specflux onset | our onsets F vs aubio | min gap s (≥ 0.25) | min 200-unit jump s (≥ 0.35) | density loud/quiet third (≥ 1.5) | loud−quiet dB | import s | analysis % of length (≤ 2) | analysis CPU s | autoplay (4 WIN) |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---|---:|---|---:|---|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in rows)
            sb.AppendLine(ci, $"| {r.Track.Genre} | {r.Track.Name} | {r.Seconds:0} | {r.Nodes} | {r.Nodes / r.Seconds:0.00} | {r.Nodes / Math.Max(1e-9, r.ChartedSec):0.00} | {r.Bpm:0.0} | {r.BeatsBpm:0.0} | {r.BeatsVerdict} | {r.AubioBpm:0.0} | {r.TempoVerdict} | {r.CountedBpm:0.0} | {r.CountedVerdict} | {r.HeldBpm:0.0} | {Fit(r)} | {Grid(r)} | {100 * r.NodesOnOnset:0.0} % | {r.AubioOnsetRate:0.0} | {100 * r.NodesOnFlux:0.0} % | {r.OnsetF:0.00} | {r.MinGap:0.000} | {r.MinJumpGap:0.000} | {Density(r.DensityRatio)} | {r.LoudSpreadDb:0.0} | {r.ImportSec:0.00} | {100 * r.AnalysisSec / r.Seconds:0.00} | {r.AnalysisCpuSec:0.00} | {r.Autoplay} |");
        sb.AppendLine();
        // Keeps the percentage at 0 instead of NaN when every track was left out.
        int n = Math.Max(1, rows.Count);
        static bool Ok(string verdict) => verdict == "agrees" || verdict.StartsWith('x');
        int beatsOk = rows.Count(r => Ok(r.BeatsVerdict));
        sb.AppendLine(ci, $"- tempo agrees with `aubio tempo`'s beats (their typical gap) or an integer ratio of them: {beatsOk} of {rows.Count} ({100.0 * beatsOk / n:0} %; target ≥ 90 %); exactly: {rows.Count(r => r.BeatsVerdict == "agrees")}");
        sb.AppendLine(ci, $"- against the number `aubio tempo` prints: {rows.Count(r => Ok(r.TempoVerdict))} of {rows.Count}; aubio's two readings of its one list of beats agree within ±2 % on {rows.Count(r => TempoVerdict(r.AubioBpm, r.BeatsBpm) == "agrees")} of {rows.Count}");
        sb.AppendLine(ci, $"- against aubio's beats counted per minute (not judged; shows where the judged reading leaves out the tracker's catching-up gaps): {rows.Count(r => Ok(r.CountedVerdict))} of {rows.Count}");
        var apart = rows.Where(r => !Ok(r.BeatsVerdict)).ToList();
        // A tie counts for aubio. A NaN fit or share fails both comparisons, so the two counts can
        // add up to less than the number of differing tracks.
        sb.AppendLine(ci, $"- where ours and aubio's beats differ ({apart.Count}): a steady grid at our tempo lands better on aubio's own detection function on {apart.Count(r => r.FitOurs > r.FitAubio)}, at aubio's on {apart.Count(r => r.FitOurs <= r.FitAubio)}; aubio's onsets fall on a steady grid at ours more often on {apart.Count(r => r.GridOurs > r.GridAubio)}, at aubio's on {apart.Count(r => r.GridOurs <= r.GridAubio)}");
        sb.AppendLine(ci, $"- nodes on an aubio onset ≥ 90 %: {rows.Count(r => r.NodesOnOnset >= 0.9)} of {rows.Count}; median {Median(rows.Select(r => r.NodesOnOnset)) * 100:0.0} %; on a specflux onset ≥ 90 %: {rows.Count(r => r.NodesOnFlux >= 0.9)} of {rows.Count}");
        var heard = rows.Where(r => r.AubioOnsetRate >= 0.3).ToList();
        // Min would throw on an empty list, so NaN stands in when no track has enough onsets.
        sb.AppendLine(ci, $"- at least 0.3 nodes /s of the song where aubio hears at least 0.3 onsets /s: {heard.Count(r => r.Nodes / r.Seconds >= 0.3)} of {heard.Count} (first to last node: {heard.Count(r => r.Nodes / Math.Max(1e-9, r.ChartedSec) >= 0.3)}); lowest {heard.Select(r => r.Nodes / r.Seconds).DefaultIfEmpty(double.NaN).Min():0.00} /s");
        // The jump test is negated so that NaN, a chart without jumps, passes. The 1e-9 absorbs
        // rounding in the subtraction of times, so a gap of exactly 0.25 s is not failed by its
        // last bit.
        sb.AppendLine(ci, $"- fair gaps (0.25 s / 0.35 s): {rows.Count(r => r.MinGap >= 0.25 - 1e-9 && !(r.MinJumpGap < 0.35 - 1e-9))} of {rows.Count}");
        // Infinity passes the comparison with 1.5 and NaN fails it, so a track without a usable
        // ratio counts as not met.
        sb.AppendLine(ci, $"- density loud/quiet ≥ 1.5: {rows.Count(r => r.DensityRatio >= 1.5)} of {rows.Count}; median {Median(rows.Select(r => r.DensityRatio)):0.00}; with no nodes in the quiet third (counted as met): {rows.Count(r => double.IsPositiveInfinity(r.DensityRatio))}");
        sb.AppendLine(ci, $"- analysis ≤ 2 % of length: {rows.Count(r => r.AnalysisSec / r.Seconds <= 0.02)} of {rows.Count}; median {Median(rows.Select(r => 100 * r.AnalysisSec / r.Seconds)):0.00} %");
        if (autoplay) sb.AppendLine(ci, $"- autoplay wins in all four modes: {rows.Count(r => r.Wins == 4)} of {rows.Count}");
        sb.AppendLine();
        sb.AppendLine("Import s is the game's whole import of the OGG file (Vorbis decode, analysis, chart, QOA encode, store) in this process; analysis is `MusicAnalyser.Analyse` alone on one thread, best of three. Density: the charted stretch cut into about 4 s windows, ranked by their RMS; nodes per second in the loudest third over the quietest third. Genres are as the packages' tags and titles suggest; nobody listened.");
        sb.AppendLine();
        sb.AppendLine("aubio tempo runs at its defaults (buffer 1024, hop 512). `aubio tempo`, `aubio beat` and `aubiotrack` place the same beats; `aubio tempo` prints the mean of 60/gap over them, which a skipped or doubled beat moves and a change of tempo averages into a tempo the song never has, so the judged reading is the median gap refined by the mean of the gaps within 10 % of it. Counted: at each of aubio's beats, the beats per minute over the 16 gaps around it, the median over its beats; where the tracker's own period runs short of the music's it keeps in step by a longer gap now and then, which the 10 % window leaves out and counting keeps. The tracker's own: the median of the tempo aubio's tracker holds (`get_bpm`), quantised to its hops. A finer hop is not a finer reading: the tracker's windows are counted in hops, so `-H 256` is a differently tuned tracker. Grid fit: in 12 s windows a steady grid at the tempo, at its best phase, on aubio's specdiff detection function over the window's mean; shown where ours and aubio's beats differ (a slower grid scores higher by chance, so only tempi a few % apart compare). Onsets on a grid: the share of `aubioonset`'s onsets within 50 ms of a steady grid at the tempo, at its best phase in each 12 s window (a denser grid catches more by chance).");
        return sb.ToString();
    }

    static string Density(double ratio) =>
        double.IsPositiveInfinity(ratio) ? "∞ (no nodes in the quiet third)" : double.IsNaN(ratio) ? "none" : ratio.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Left blank where the tempi match or differ by an integer ratio, since grids of clearly
    /// different density do not compare.
    /// </summary>
    static string Fit(Row r) => r.BeatsVerdict == "agrees" || r.BeatsVerdict.StartsWith('x') ? "" : FormattableString.Invariant($"{r.FitOurs:0.00} / {r.FitAubio:0.00}");

    static string Grid(Row r) => r.BeatsVerdict == "agrees" || r.BeatsVerdict.StartsWith('x') ? "" : FormattableString.Invariant($"{100 * r.GridOurs:0} % / {100 * r.GridAubio:0} %");

    /// <summary>
    /// Ignores NaN and returns NaN when nothing is left. For an even count it takes the upper of
    /// the two middle values: 1, 2, 3, 4 gives 3.
    /// </summary>
    static double Median(IEnumerable<double> xs)
    {
        var a = xs.Where(x => !double.IsNaN(x)).Order().ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
