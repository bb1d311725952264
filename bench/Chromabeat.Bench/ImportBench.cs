/*
 * Measures what importing a song costs by running each import in a fresh child process. Run writes
 * a WAV, has sox convert it for the other formats, and starts this same program in its
 * import-child mode through Child. ChildMain does the import there and prints a "figures" line,
 * which Child parses back into a Figures record for Run's table row. Writer and parser share
 * nothing but the order of the numbers on that line, so the two must change together.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Imports generated songs (stereo, 44.1 kHz, a beat with quiet and loud parts) of 3 and 10 minutes, each in a child
/// process pinned to one core: wall time, CPU time and peak resident memory above the child's own baseline.
/// usage: import [--minutes 3,10] [--formats wav,ogg,mp3,flac] [--cores all] | import --write FILE [--minutes M]
/// </summary>
static class ImportBench
{
    const int Rate = 44100;
    /// <summary>
    /// Printed in the target column for the reader to compare; Run returns 0 whatever the figures
    /// are.
    /// </summary>
    const double TargetSec3Min = 5, TargetExtraMb10Min = 150;

    public static int Run(string[] args)
    {
        // Without a value for --write the pattern fails on the empty fallback, and the full bench
        // runs instead.
        if (Arg(args, "--write", "") is { Length: > 0 } only)
        {
            // the song alone, for looking at by hand
            WriteSong(only, double.Parse(Arg(args, "--minutes", "3"), CultureInfo.InvariantCulture) * 60);
            return 0;
        }
        // The comma separates songs and the culture is invariant, so "0.5,3" means half a minute
        // and three minutes on any machine.
        var minutes = Arg(args, "--minutes", "3,10").Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var formats = Arg(args, "--formats", "wav,ogg,mp3,flac").Split(',');
        bool oneCore = Arg(args, "--cores", "one") != "all";
        string dir = GameLaunch.TempData("import-bench");
        try
        {
            Console.WriteLine($"import bench: {(oneCore ? "child pinned to one core" : "all cores")}, load {Load()}");
            Console.WriteLine("| song | format | file MB | wall s | CPU s | decode s | analysis s (% of song) | baseline MB | peak extra MB | target |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (double m in minutes)
            {
                string wav = Path.Combine(dir, $"song-{m}.wav");
                WriteSong(wav, m * 60);
                foreach (var fmt in formats)
                {
                    // The extension picks the codec: song-3.wav becomes song-3.ogg, and sox infers
                    // the output format from that name.
                    string file = fmt == "wav" ? wav : Path.ChangeExtension(wav, fmt);
                    if (fmt != "wav") Exec("sox", wav, file);
                    // A data folder for each song and format keeps one import from finding what an
                    // earlier one stored.
                    var r = Child(file, Path.Combine(dir, $"data-{m}-{fmt}"), oneCore);
                    // Lengths between the two limits, such as 5 minutes, have no target and leave
                    // the cell empty.
                    string target = m <= 3 ? $"wall ≤ {TargetSec3Min} s" : m >= 10 ? $"extra ≤ {TargetExtraMb10Min} MB" : "";
                    // The percentage sets analysis time against song length: 9 s for a 3-minute
                    // song is 100 * 9 / 180 = 5 %.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {m} min | {fmt} | {new FileInfo(file).Length / 1e6:0.0} | {r.Wall:0.00} | {r.Cpu:0.00} | {r.Decode:0.00} | {r.Analysis:0.00} ({100 * r.Analysis / (m * 60):0.0} %) | {r.Baseline:0} | {r.Peak - r.Baseline:0} | {target} |"));
                    if (r.Line.Length > 0) Console.WriteLine($"    {r.Line}");
                }
            }
            Console.WriteLine($"load after: {Load()}");
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>In the child: one import, then its figures on the last line.</summary>
    public static int ChildMain(string[] args)
    {
        // Counted before the baseline is read, so memory this call takes is not charged to the
        // import.
        int shipped = OwnSongCommand.ShippedCount();
        double baseline = GameLaunch.RssMb();
        // Process time sums all threads, so with --cores all the CPU figure can exceed the wall
        // time.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // the import reports 0.3 when the song is decoded and 0.9 when the analysis is done
        double decoded = double.NaN, analysed = double.NaN;
        // NaN marks a phase not yet reached, so the first report at or past each threshold sets
        // its time and later ones leave it alone.
        var phases = new Phases(p =>
        {
            if (p >= 0.3 && double.IsNaN(decoded)) decoded = wall.Elapsed.TotalSeconds;
            if (p >= 0.9 && double.IsNaN(analysed)) analysed = wall.Elapsed.TotalSeconds;
        });
        var result = SongImport.Import(args[0], new DataFolder(args[1]), shipped, progress: phases);
        double w = wall.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine(result.Line());
        // Child reads these by position. If the import never reports 0.9, the last figure is NaN,
        // which survives the parse and shows in the table.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figures {w:0.000} {cpu:0.000} {baseline:0.0} {GameLaunch.PeakRssMb():0.0} {decoded:0.000} {analysed - decoded:0.000}"));
        return 0;
    }

    readonly record struct Figures(double Wall, double Cpu, double Baseline, double Peak, double Decode, double Analysis, string Line);

    /// <summary>
    /// Calls back on the reporting thread before Report returns. The library's Progress&lt;T&gt;
    /// would post the call for later, and the phase times would include that delay.
    /// </summary>
    sealed class Phases(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }

    static Figures Child(string file, string data, bool oneCore)
    {
        string exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(oneCore ? "taskset" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Cores count from 0, so on 8 processors the child is pinned to core 7. taskset then takes
        // the program and its arguments as the rest of its own command line.
        if (oneCore) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add((Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture)); psi.ArgumentList.Add(exe); }
        // When started through the dotnet host, the process path is the host itself, which needs
        // the assembly's path ahead of the mode name.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ImportBench).Assembly.Location);
        foreach (var a in new[] { "import-child", file, data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = "";
        // Both pipes must be drained at once: a child that fills the error pipe would block, and
        // the read of its output below would never end.
        var errTask = Task.Run(() => err = p.StandardError.ReadToEnd());
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        errTask.Wait();
        // A missing figures line is the sign of failure, and the child's error text goes into the
        // exception. The wait above makes sure that text is complete.
        var fig = lines.LastOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the import child failed: {err.Trim()}");
        // The slice drops the word "figures", leaving v[0] as wall time through v[5] as analysis
        // time.
        var v = fig.Split(' ')[1..].Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Figures(v[0], v[1], v[2], v[3], v[4], v[5], lines.FirstOrDefault(l => l.StartsWith("imported", StringComparison.Ordinal)) ?? "");
    }

    /// <summary>A kick on every beat, a snare on two and four, off-beat hats, a bass note; louder in the second half of
    /// every minute. Written as it is made, so the parent stays small too.</summary>
    static void WriteSong(string path, double seconds)
    {
        // A frame is one 16-bit sample for each of two channels, 4 bytes. Three minutes give
        // 7,938,000 frames and 31,752,000 bytes of samples.
        long frames = (long)(seconds * Rate);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + frames * 4));
        "WAVEfmt "u8.CopyTo(h[8..]);
        // The format chunk: 16 bytes long, PCM, two channels, sample rate, bytes per second, bytes
        // per frame, bits per sample.
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)(frames * 4));
        f.Write(h);
        const double beat = 0.5;
        // The fixed seed makes the noise, and so the whole song, repeat from run to run.
        var rng = new Random(5);
        var buf = new byte[4096 * 4];
        for (long i0 = 0; i0 < frames; i0 += 4096)
        {
            // The last block is usually short: 7,938,000 frames leave 4,048 for it, and just that
            // part of the buffer is written.
            int n = (int)Math.Min(4096, frames - i0);
            for (int k = 0; k < n; k++)
            {
                // Time comes from the absolute frame number, so no rounding error builds up over a
                // long song.
                double t = (i0 + k) / (double)Rate;
                double inBeat = t % beat;
                // Beats count from 0: at t = 0.75 s, b is 1 and inBeat 0.25 s, so odd values of b
                // are beats two and four.
                int b = (int)(t / beat);
                bool loud = t % 60 >= 30;
                double kick = Math.Exp(-inBeat * 30) * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-inBeat * 40)) * inBeat);
                double snare = b % 2 == 1 ? Math.Exp(-inBeat * 25) * (rng.NextDouble() * 2 - 1) * 0.5 : 0;
                double off = inBeat - beat / 2;
                double hat = loud && off >= 0 ? Math.Exp(-off * 80) * (rng.NextDouble() * 2 - 1) * 0.3 : 0;
                // Uses t rather than inBeat so the wave runs on across beats; the pitch changes
                // every four beats.
                double bass = 0.15 * Math.Sin(2 * Math.PI * (b % 8 < 4 ? 55 : 73.4) * t);
                double g = loud ? 0.8 : 0.4;
                // Snare and hat are weighted differently left and right, so the channels are not
                // copies of each other.
                double l = g * (kick + snare * 0.9 + hat + bass), r = g * (kick + snare + hat * 0.8 + bass);
                // Peaks can pass the 16-bit range: a sum of 1.5 at gain 0.8 gives 36,000. Clamping
                // flattens them where a bare cast could wrap.
                BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(k * 4), (short)Math.Clamp(l * 30000, -32767, 32767));
                BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(k * 4 + 2), (short)Math.Clamp(r * 30000, -32767, 32767));
            }
            f.Write(buf, 0, n * 4);
        }
    }

    /// <summary>
    /// Reads the error pipe to its end before waiting, since a tool blocked on a full pipe would
    /// never exit. A non-zero exit code becomes an exception carrying that text.
    /// </summary>
    static void Exec(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err.Trim()}");
    }

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute load averages, printed so a busy machine
    /// shows beside the results.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// The value is the argument after the first match; a name that is absent or comes last gives
    /// the fallback.
    /// </summary>
    static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
