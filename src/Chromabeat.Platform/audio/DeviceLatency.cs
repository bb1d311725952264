using System.Diagnostics;
using System.Globalization;

namespace Chromabeat.Platform;

/// <summary>
/// The output latency a sound server reports for this process's playback: on PulseAudio (and PipeWire's Pulse
/// service) the stream's buffer latency plus the sink's, read with <c>pactl</c>. NaN where there is no such report.
/// </summary>
public static class DeviceLatency
{
    /// <summary>Seconds, from the text of <c>pactl list sink-inputs</c>: the first stream whose
    /// <c>application.process.id</c> is <paramref name="processId"/>.</summary>
    public static double FromPactl(string listing, int processId)
    {
        double buffer = double.NaN, sink = double.NaN;
        bool ours = false;
        foreach (var raw in listing.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("Sink Input #", StringComparison.Ordinal))
            {
                if (ours && !double.IsNaN(buffer)) break;
                ours = false; buffer = sink = double.NaN;
            }
            else if (line.StartsWith("Buffer Latency:", StringComparison.Ordinal)) buffer = Usec(line);
            else if (line.StartsWith("Sink Latency:", StringComparison.Ordinal)) sink = Usec(line);
            else if (line.StartsWith("application.process.id = ", StringComparison.Ordinal))
                ours = line.EndsWith("\"" + processId.ToString(CultureInfo.InvariantCulture) + "\"", StringComparison.Ordinal);
        }
        if (!ours || double.IsNaN(buffer)) return double.NaN;
        return buffer + (double.IsNaN(sink) ? 0 : sink);
    }

    static double Usec(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 3 && long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long us) && us >= 0
            ? us / 1e6 : double.NaN;
    }

    /// <summary>Asks the sound server while the stream plays. The queue fills by the mixer's steps and drains as the
    /// sink plays, so one reading lands anywhere on that sawtooth (9–23 ms on a null sink); what a sample waits is
    /// its average. Readings at irregular gaps (evenly spaced ones can keep landing on the same point of the
    /// sawtooth) give it as their trimmed mean. NaN when it cannot tell.</summary>
    public static double Query(int samples = 24)
    {
        var seen = new List<double>(samples);
        for (int i = 0; i < samples + 5 && seen.Count < samples; i++)
        {
            if (i > 0) Thread.Sleep(Random.Shared.Next(70, 230));
            var listing = Run("pactl", "list sink-inputs");
            if (listing == null) return double.NaN; // no pactl: not a Pulse machine
            double s = FromPactl(listing, Environment.ProcessId);
            if (!double.IsNaN(s)) seen.Add(s);
        }
        return Typical(seen);
    }

    /// <summary>The mean of the readings less the highest and lowest tenth (a reading taken across an underrun is
    /// far off); NaN for none.</summary>
    public static double Typical(List<double> readings)
    {
        if (readings.Count == 0) return double.NaN;
        var s = readings.Order().ToArray();
        int cut = s.Length / 10;
        double sum = 0;
        for (int i = cut; i < s.Length - cut; i++) sum += s[i];
        return sum / (s.Length - 2 * cut);
    }

    static string? Run(string file, string args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["LC_ALL"] = "C";
            using var p = Process.Start(psi);
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { return null; }
    }
}
