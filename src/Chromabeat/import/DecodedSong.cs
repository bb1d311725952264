using System.Runtime.CompilerServices;
using Chromabeat.Analysis;

namespace Chromabeat;

/// <summary>
/// One pass over a player's song, keeping only what the import needs: the channels mixed to one at the rate the
/// analyser hears (halved down to 16–48 kHz), its loudness, and the song already coded as QOA for the bundle, in a
/// temporary file until it is stored. The decoded samples themselves pass through in small blocks.
/// </summary>
public sealed class DecodedSong : IDisposable
{
    const int Block = 4096;

    public required int Channels { get; init; }
    public required int SampleRate { get; init; }
    public required long Frames { get; init; }
    public required string? Title { get; init; }
    public required string? Artist { get; init; }
    float[] mono = [];
    int monoLength;
    string qoaPath = "";
    SourceBrightness? brightness;

    /// <summary>The song in one channel at <see cref="MonoRate"/>, until <see cref="AnalyseOnce"/>.</summary>
    public ReadOnlySpan<float> Mono => mono.AsSpan(0, monoLength);
    public required int MonoRate { get; init; }
    /// <summary>Loudness of the whole song (mixed to one), in dB of full scale.</summary>
    public required double LoudnessDb { get; init; }

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Analyses the song, then lets its samples go.</summary>
    // not inlined: the span handed to the analyser would keep the samples alive in the caller's frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    public MusicAnalysis AnalyseOnce(IProgress<double>? progress, CancellationToken cancel)
    {
        try { return MusicAnalyser.Analyse(Mono, MonoRate, progress, cancel, brightness); }
        finally
        {
            brightness = null;
            mono = [];
            monoLength = 0;
        }
    }

    /// <summary>The song as QOA, for the bundle.</summary>
    public byte[] ReadQoa() => File.ReadAllBytes(qoaPath);

    public void Dispose()
    {
        try { File.Delete(qoaPath); } catch (IOException) { }
    }

    /// <summary>How many times the rate is halved for the analyser: it needs the bands up to 8 kHz.</summary>
    public static int Halvings(int rate)
    {
        int k = 0;
        while (rate >> (k + 1) >= 16000) k++;
        return k;
    }

    /// <param name="progress">0 to 1 over the decoding, when the file says how long it is.</param>
    /// <exception cref="ImportRefused">not audio, a kind not taken, damaged, or longer than 15 minutes.</exception>
    public static DecodedSong Read(string path, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        using var source = SongSource.Open(path);
        int ch = source.Channels, rate = source.SampleRate;
        long limit = (long)((SongFile.MaxSeconds + SongSource.MarginSeconds) * rate);
        long? expected = source.HeaderFrames ?? source.FramesHint;
        if (expected > limit) expected = limit;
        int halvings = Halvings(rate);
        var halves = new HalfRate[halvings];
        for (int i = 0; i < halvings; i++) halves[i] = new HalfRate();
        long monoExpected = expected ?? (1 << 20) << halvings;
        for (int i = 0; i < halvings; i++) monoExpected = (monoExpected + 1) / 2;
        var mono = new float[monoExpected];
        int monoCount = 0;
        string qoaPath = Path.Combine(Path.GetTempPath(), $"chromabeat-song-{Environment.ProcessId}-{Guid.NewGuid():N}.qoa");
        try
        {
            using var qoa = new QoaStreamWriter(ch, rate, qoaPath);

            // the top octaves the halving takes away, kept as the one measure that needs them
            var brightness = halvings > 0 ? new SourceBrightness(rate, rate >> halvings) : null;
            var block = new float[Block * ch];
            var mix = new float[Block];
            var half = new float[Block];
            long frames = 0;
            int blocks = 0;
            double sumSquares = 0;
            int n;
            while ((n = source.Read(block)) > 0)
            {
                int f = n / ch;
                frames += f;
                if (frames > limit) throw SongFile.LongerThanTaken();
                qoa.Add(block.AsSpan(0, n));
                for (int i = 0; i < f; i++)
                {
                    float s = 0;
                    for (int c = 0; c < ch; c++) s += block[i * ch + c];
                    s /= ch;
                    mix[i] = s;
                    sumSquares += (double)s * s;
                }
                var part = mix.AsSpan(0, f);
                brightness?.Add(part);
                foreach (var h in halves)
                {
                    int m = h.Process(part, half);
                    half.AsSpan(0, m).CopyTo(mix);
                    part = mix.AsSpan(0, m);
                }
                if (mono.Length - monoCount < part.Length)
                    Array.Resize(ref mono, (int)Math.Min(Array.MaxLength, Math.Max(mono.Length * 5L / 4, monoCount + (long)part.Length)));
                part.CopyTo(mono.AsSpan(monoCount));
                monoCount += part.Length;
                if (++blocks % 16 == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (expected is long all) progress?.Report(Math.Min(1, (double)frames / all));
                }
            }
            SongFile.CheckWhole(source, frames);
            qoa.Finish();
            brightness?.Finish(monoCount);
            return new DecodedSong
            {
                Channels = ch,
                SampleRate = rate,
                Frames = frames,
                Title = source.Title,
                Artist = source.Artist,
                mono = mono,
                monoLength = monoCount,
                qoaPath = qoaPath,
                brightness = brightness,
                MonoRate = rate >> halvings,
                LoudnessDb = 10 * Math.Log10(Math.Max(sumSquares / Math.Max(1, frames), 1e-24)),
            };
        }
        catch (Exception ex)
        {
            try { File.Delete(qoaPath); } catch (IOException) { }
            // the coded song goes to the temporary folder as it is made
            if (ex is IOException or UnauthorizedAccessException)
                throw new ImportRefused(SongImport.IsDiskFull(ex)
                    ? "the disk is full: nothing was added (free some space and try again)"
                    : $"the song cannot be coded in the temporary folder ({ex.Message}): nothing was added");
            throw;
        }
    }
}
