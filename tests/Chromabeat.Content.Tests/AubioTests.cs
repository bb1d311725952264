/*
 * Exports the songs of levels 1 to 12 from their built bundles as WAV and runs two aubio programs
 * on them. The beats from aubiotrack give a tempo to compare with Composer.BpmOf, and the onsets
 * from aubioonset are matched to the chart's nodes. Run starts a program and returns the times it
 * prints.
 */
using System.Diagnostics;
using System.Globalization;
using Chromabeat.ContentBuilder;
using Chromabeat.ContentBuilder.Charts;
using Chromabeat.ContentBuilder.Music;
using Chromabeat.Formats;
using Xunit.Abstractions;

namespace Chromabeat.Content.Tests;

/// <summary>
/// An outside opinion: the builder's own events could agree with themselves while the audio says
/// otherwise, so aubio listens to the rendered songs.
/// </summary>
[Collection("content")]
public class AubioTests(ContentFixture fx, ITestOutputHelper output)
{
    static double[] Run(string exe, string wav)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-i");
        psi.ArgumentList.Add(wav);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // full error pipe could stall the program and this read with it.
        var stderr = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{exe} failed: {stderr.Result}");
        // The output is one number per line with a decimal point, whatever the machine's culture.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    }

    [SkippableFact]
    public void Aubio_hears_the_tempo_and_the_nodes()
    {
        string track = Require.Tool("aubiotrack", "aubio-tools"), onset = Require.Tool("aubioonset", "aubio-tools");
        // A fresh folder beside the content, so the WAV files do not mix with the built files.
        string tmp = Path.Combine(fx.Dir, "..", "aubio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            for (int n = 1; n <= 12; n++)
            {
                using var r = BundleReader.TryOpenFile(Path.Combine(fx.Dir, "datalevel_" + n), out _)!;
                Assert.True(r.TryRead("song_" + n, BundleAssetType.Audio, out var qoa, out _));
                Assert.True(r.TryReadText("Level_" + n, out var json, out _));
                string wav = Path.Combine(tmp, $"song_{n}.wav");
                Media.ExportAsWav(qoa, ".qoa", wav);

                // Tempo: the median beat gap picks the period, the mean of the gaps near it refines it.
                var beats = Run(track, wav);
                var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToArray();
                double median = gaps[gaps.Length / 2];
                // With a median gap of 0.5 s only gaps between 0.45 and 0.55 are averaged, so a
                // missed beat's gap of 1.0 s does not pull the tempo down.
                double bpm = 60 / gaps.Where(g => Math.Abs(g - median) < 0.1 * median).Average();
                int expected = Composer.BpmOf(n);

                var onsets = Run(onset, wav);
                var nodes = ChartMaker.Parse(json);
                int near = nodes.Count(node =>
                {
                    // Chart positions are in milliseconds, aubio's in seconds.
                    double t = node.StartPos / 1000.0;
                    int i = Array.BinarySearch(onsets, t);
                    // A failed search returns the complement of the index of the next later onset,
                    // so the nearest onset is that one or the one before it.
                    if (i < 0) i = ~i;
                    // Where there is no neighbour on one side, 9 s stands in as a distance that
                    // cannot pass the 50 ms test.
                    double d = Math.Min(i < onsets.Length ? Math.Abs(onsets[i] - t) : 9, i > 0 ? Math.Abs(onsets[i - 1] - t) : 9);
                    return d <= 0.05;
                });
                double share = near / (double)nodes.Count;
                output.WriteLine(FormattableString.Invariant($"song {n}: {expected} BPM, aubio {bpm:F2}; {share:P1} of {nodes.Count} nodes on an aubio onset"));
                Assert.InRange(bpm, expected * 0.98, expected * 1.02);
                Assert.True(share >= 0.95, $"song {n}: only {share:P1} of nodes on an onset");
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }
}
