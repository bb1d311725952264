/*
 * Checks DecodedSong from both of its outputs, the mono song for the analyser and the QOA bytes,
 * against references worked out from the same samples. Most tests write generated audio to a
 * temporary folder with Put, open it with DecodedSong.Read and compare within a stated tolerance.
 * QOA bytes made by one DecodedSong are also read back through SongSource, whose output must match
 * a decode of the whole file exactly. The last test has sox make an overlong MP3 and expects a
 * refusal.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Chromabeat.Analysis;
using Chromabeat.Formats;

namespace Chromabeat.Tests.Import;

/// <summary>The one pass over a song: the analyser hears the same song at half the rate, and the QOA written run by run
/// is one whole file that sounds like the song, across the joins.</summary>
public sealed class DecodedSongTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests that run side by side out of each other's
    /// files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), $"cb-decoded-{Guid.NewGuid():N}");

    public DecodedSongTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failure during clean-up.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    string Put(byte[] bytes, string name)
    {
        string path = Path.Combine(root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // the click track's samples are its last chunk
    static float[] Samples(byte[] wav, ClickTrack t)
    {
        // Counts back from the end: 36 s of 44100 Hz stereo is 6350400 bytes. This works because
        // 16-bit data has an even length and so gets no pad byte after it.
        var data = wav.AsSpan(wav.Length - (int)(t.Seconds * t.SampleRate) * 2 * t.Channels);
        var x = new float[data.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = BitConverter.ToInt16(data.Slice(2 * i, 2)) / 32768f;
        return x;
    }

    /// <summary>
    /// Halving goes on only while the new rate still reaches 8 kHz, that is, stays at 16000 or
    /// more. 32000 may become 16000, but 22050 would drop to 11025 and lose everything above about
    /// 5.5 kHz; 96000 stops at 24000 after two steps.
    /// </summary>
    [Theory]
    [InlineData(8000, 0)]
    [InlineData(22050, 0)]
    [InlineData(32000, 1)]
    [InlineData(44100, 1)]
    [InlineData(48000, 1)]
    [InlineData(96000, 2)]
    public void The_rate_is_halved_while_the_analyser_keeps_its_bands_up_to_8_kHz(int rate, int halvings) =>
        Assert.Equal(halvings, DecodedSong.Halvings(rate));

    [Fact]
    public void A_44_kHz_stereo_song_is_heard_at_half_the_rate_with_the_same_beats_and_onsets()
    {
        var track = new ClickTrack(SampleRate: 44100, Channels: 2, Title: null, Artist: null);
        byte[] wav = track.Wav();
        var interleaved = Samples(wav, track);
        var full = new float[interleaved.Length / 2];
        // Mixes the reference to mono by averaging left and right, at the full rate.
        for (int i = 0; i < full.Length; i++) full[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) / 2;

        using var song = DecodedSong.Read(Put(wav, "song.wav"));
        // Frames counts full-rate frames, while Mono has half as many, rounded up so that an odd
        // last frame keeps its place.
        Assert.Equal((44100, 22050, (long)full.Length, (full.Length + 1) / 2), (song.SampleRate, song.MonoRate, song.Frames, song.Mono.Length));
        var whole = MusicAnalyser.Analyse(full, 44100);
        var half = song.AnalyseOnce(null, default);

        Assert.Equal(whole.Bpm, half.Bpm, 0.01 * whole.Bpm);
        // Equal counts are needed before the Zip below, which would silently drop the extra beats
        // of the longer list.
        Assert.Equal(whole.Beats.Count, half.Beats.Count);
        Assert.All(whole.Beats.Zip(half.Beats), b => Assert.InRange(b.Second - b.First, -0.012, 0.012));
        var onsets = half.Onsets.Select(o => o.Time).ToArray();
        // Each full-rate onset needs a half-rate one within 12 ms. Several may share the same
        // partner, so the count is also held within 5% below, which catches missing and surplus
        // onsets.
        int matched = whole.Onsets.Count(o => onsets.Any(t => Math.Abs(t - o.Time) <= 0.012));
        Assert.True(matched >= 0.95 * whole.Onsets.Count, $"{matched} of {whole.Onsets.Count} onsets heard at half the rate");
        Assert.InRange(half.Onsets.Count, 0.95 * whole.Onsets.Count, 1.05 * whole.Onsets.Count);
    }

    [Fact]
    public void Sharp_onsets_are_heard_in_the_top_octave_the_halved_song_loses()
    {
        // a held chord, and at uneven moments a short scrape of noise above 12 kHz (as a bow's start): the analyser's
        // half-rate song has nothing of it, the song at its own rate does
        const int rate = 44100;
        double[] scrapes = [1.3, 2.9, 4.1, 5.8, 7.0, 8.6, 9.5, 11.2, 12.4, 13.9];
        // A fixed seed gives the same noise, and so the same result, in each run.
        var rng = new Random(4);
        // The partials lie between 12 and 18 kHz: above the 11025 Hz that a 22050 Hz song can
        // carry, below the 22050 Hz limit of the full rate.
        var partials = Enumerable.Range(0, 40).Select(_ => (hz: 12000 + 6000 * rng.NextDouble(), phase: 2 * Math.PI * rng.NextDouble())).ToArray();
        var pcm = new byte[(int)(15.0 * rate) * 2];
        for (int i = 0; i < pcm.Length / 2; i++)
        {
            double t = i / (double)rate, v = 0.1 * Math.Sin(2 * Math.PI * 220 * t) + 0.05 * Math.Sin(2 * Math.PI * 330 * t);
            foreach (double s in scrapes)
                if (t >= s && t < s + 0.06)
                {
                    // smooth at both ends, so its start splashes nothing into the lower bands
                    double env = Math.Pow(Math.Sin(Math.PI * (t - s) / 0.06), 2) * Math.Exp(-(t - s) / 0.03);
                    // Forty partials of 0.015 add up to 0.6 at most and the chord to 0.15, so the
                    // sum stays under 1 and the clamp below never cuts in. Clipping would spread
                    // sound into the lower bands.
                    foreach (var (hz, phase) in partials) v += 0.015 * env * Math.Sin(2 * Math.PI * hz * t + phase);
                }
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), (short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
        }
        using var song = DecodedSong.Read(Put(ClickTrack.Wave(rate, 1, 16, pcm), "scrapes.wav"));
        // Analyses the halved samples alone, as the control: the difference from AnalyseOnce shows
        // what the full-rate song contributes.
        var halfOnly = MusicAnalyser.Analyse(song.Mono, song.MonoRate).SharpOnsets;
        var heard = song.AnalyseOnce(null, default).SharpOnsets;

        var found = scrapes.Where(s => heard.Any(t => Math.Abs(t - s) <= 0.03)).ToList();
        // One scrape of the ten may be missed, but the next check allows no sharp onset away from
        // a scrape, so hearing too much fails as well.
        Assert.True(found.Count >= scrapes.Length - 1, $"scrapes heard: {string.Join(", ", found)}; sharp onsets {string.Join(" ", heard.Select(t => t.ToString("F3")))}");
        Assert.All(heard, t => Assert.True(scrapes.Min(s => Math.Abs(t - s)) <= 0.03, $"sharp onset at {t:F3} s in the held chord"));
        // If the halved song heard more than five scrapes, the sound would not be testing the top
        // octave.
        Assert.True(halfOnly.Count(t => scrapes.Any(s => Math.Abs(t - s) <= 0.03)) <= scrapes.Length / 2, $"the halved song alone hears {string.Join(" ", halfOnly.Select(t => t.ToString("F3")))}");
    }

    [Fact]
    public void The_song_coded_run_by_run_is_one_checked_qoa_file_close_to_the_song_at_every_join()
    {
        // 36 s of stereo: five runs of 64 frames, the last one short
        var track = new ClickTrack(SampleRate: 44100, Channels: 2);
        byte[] wav = track.Wav();
        var x = Samples(wav, track);
        using var song = DecodedSong.Read(Put(wav, "song.wav"));
        byte[] qoa = song.ReadQoa();

        Assert.True(QoaCheck.TryCheck(qoa, out var info, out string error), error);
        Assert.Equal((2, 44100, song.Frames), (info.Channels, info.SampleRate, info.Frames));
        var y = ContentBuilder.Media.DecodeAudio(qoa, ".qoa", out _, out _);
        Assert.Equal(x.Length, y.Length);
        const int run = QoaCheck.FrameSamples * 64;
        // With 5120 samples to a QOA frame a run is 327680 frames, so the 1587600 frames of the
        // song need five runs. Join 0 is the start of the song and is checked like the others.
        for (int join = 0; join < info.Frames; join += run)
        {
            // the clicks around each join come back within QOA's own error
            int from = join * 2, to = Math.Min(x.Length, from + 2 * 44100);
            double err = 0, sig = 0;
            // Compares energies over one second of stereo from the join: the error may be 1% of
            // the signal. The tiny constant keeps a silent stretch from demanding an exact match.
            for (int i = from; i < to; i++) { err += (x[i] - y[i]) * (double)(x[i] - y[i]); sig += x[i] * (double)x[i]; }
            Assert.True(err <= 0.01 * sig + 1e-6, $"at frame {join}: error {err:g3} against signal {sig:g3}");
        }
    }

    [Fact]
    public void A_qoa_song_read_a_run_of_frames_at_a_time_is_the_whole_file_decoded_at_once()
    {
        string wav = Put(new ClickTrack(SampleRate: 44100, Channels: 2).Wav(), "song.wav");
        byte[] qoa;
        // The song is closed before its QOA bytes are used, so they must stand on their own.
        using (var song = DecodedSong.Read(wav)) qoa = song.ReadQoa();
        var whole = ContentBuilder.Media.DecodeAudio(qoa, ".qoa", out _, out _);

        using var source = SongSource.Open(Put(qoa, "song.qoa"));
        var read = new List<float>();
        // 3000 values are 1500 stereo frames, fewer than one QOA frame holds, so reads stop in the
        // middle of a frame and the source must carry the rest over.
        var block = new float[3000];
        int n;
        while ((n = source.Read(block)) > 0) read.AddRange(block.AsSpan(0, n));

        Assert.Equal((2, 44100, whole.Length / 2L), (source.Channels, source.SampleRate, source.HeaderFrames));
        // Exact equality is fair here, since both sides decode the same bytes; the lossy step lies
        // before them.
        Assert.True(whole.AsSpan().SequenceEqual(read.ToArray()), "the runs decode to other samples");
        // Half a file is refused by Open itself, before any samples are read.
        Assert.Contains("damaged (qoa: cut short in frame",
            Assert.Throws<ImportRefused>(() => SongSource.Open(Put(qoa[..(qoa.Length / 2)], "cut.qoa"))).Message);
    }

    [SkippableFact]
    public void A_song_with_no_length_in_its_header_is_stopped_while_decoding_at_15_minutes()
    {
        string sox = Require.Tool("sox", "sox libsox-fmt-mp3");
        string mp3 = Path.Combine(root, "long.mp3");
        // 960 s is 16 minutes, one over the limit. The low rate and single channel keep the file
        // small and quick to make.
        var psi = new ProcessStartInfo(sox, ["-n", "-r", "8000", "-c", "1", "-C", "8", mp3, "synth", "960", "sine", "440"]) { RedirectStandardError = true };
        using (var p = Process.Start(psi)!)
        {
            // Standard error is read to its end before waiting; the other way round, a full pipe
            // could leave sox and the test waiting for each other.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }

        var e = Assert.Throws<ImportRefused>(() => DecodedSong.Read(mp3));

        Assert.Equal("the song is longer than 15 minutes; songs of up to 15 minutes can be imported", e.Message);
    }
}
