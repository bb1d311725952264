using System.Buffers.Binary;
using System.Globalization;
using Chromabeat.ContentBuilder;
using Chromabeat.Formats;
using Raylib_cs;
using Xunit.Abstractions;

namespace Chromabeat.Content.Tests.Reliability;

/// <summary>
/// Mutated songs and pictures through the managed checks, and every input they accept through the native decoder
/// the game would hand it to: the check never throws, and nothing it passes crashes the decoder or decodes to more
/// than the limits. CI runs 10,000 inputs of each; <c>CHROMABEAT_FUZZ_ROUNDS=100000</c> runs more by hand.
/// </summary>
public sealed class MediaFuzzTests(ITestOutputHelper output)
{
    static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("CHROMABEAT_FUZZ_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10_000;

    [Fact]
    public void Mutated_songs_never_reach_the_decoder_malformed()
    {
        var seed = MediaSamples.Qoa;
        var r = new Random(17);
        int accepted = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        for (int i = 0; i < Rounds; i++)
        {
            var b = MutateSong(seed, r);
            if (!QoaCheck.TryCheck(b, out var info, out _)) continue;
            accepted++;
            Assert.InRange(info.Channels, 1, MediaLimits.MaxChannels);
            var samples = Media.DecodeAudio(b, ".qoa", out int ch, out int rate);
            Assert.Equal((info.Channels, info.SampleRate), (ch, rate));
            Assert.Equal(info.Frames * ch, samples.Length);
        }
        output.WriteLine($"songs: {Rounds} mutated, {accepted} accepted and decoded");
        Assert.InRange(accepted, 1, Rounds - 1);
    }

    [Fact]
    public void Mutated_pictures_never_reach_the_decoder_malformed_or_huge()
    {
        var seed = MediaSamples.Png;
        var r = new Random(23);
        int accepted = 0, decoded = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        for (int i = 0; i < Rounds; i++)
        {
            var b = MutatePicture(seed, r);
            if (!PngCheck.TryCheck(b, out var info, out _)) continue;
            accepted++;
            var img = Raylib.LoadImageFromMemory(".png", b);
            try
            {
                // zlib damage inside IDAT is the decoder's to refuse; what it decodes is the size the check read
                if (img.Width > 0) { decoded++; Assert.Equal((info.Width, info.Height), (img.Width, img.Height)); }
            }
            finally { Raylib.UnloadImage(img); }
        }
        output.WriteLine($"pictures: {Rounds} mutated, {accepted} accepted, {decoded} decoded");
        Assert.InRange(accepted, 1, Rounds - 1);
    }

    static byte[] MutateSong(byte[] seed, Random r)
    {
        var b = (byte[])seed.Clone();
        int edits = 1 + r.Next(3);
        for (int e = 0; e < edits; e++)
        {
            switch (r.Next(6))
            {
                case 0: b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[r.Next(Math.Min(b.Length, 24))] = Interesting(r); break;      // file and first frame header
                case 2: b[FrameHeaderAt(b, r) + r.Next(8)] = Interesting(r); break;    // some frame's header
                case 3: b = b[..r.Next(b.Length)]; break;
                case 4: b[16 + r.Next(b.Length - 16)] = (byte)r.Next(256); break;      // predictor state or slices
                default: BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)r.Next()); break;
            }
            if (b.Length < 16) break;
        }
        return b;
    }

    static int FrameHeaderAt(byte[] b, Random r)
    {
        int frameBytes = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(14));
        int frames = frameBytes > 0 ? (b.Length - 8) / frameBytes : 0;
        int at = 8 + (frames > 0 ? r.Next(frames) * frameBytes : 0);
        return Math.Min(at, b.Length - 8);
    }

    static byte[] MutatePicture(byte[] seed, Random r)
    {
        var b = (byte[])seed.Clone();
        int edits = 1 + r.Next(3);
        bool fix = r.Next(4) != 0; // most mutations keep the CRCs right, so they reach past the chunk walk
        for (int e = 0; e < edits; e++)
        {
            switch (r.Next(5))
            {
                case 0: b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[16 + r.Next(13)] = Interesting(r); break;                    // IHDR fields
                case 2: b = b[..r.Next(b.Length)]; break;
                case 3: BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + 4 * r.Next(2)), (uint)r.Next(1, 40000)); break;
                default: b[33 + r.Next(b.Length - 33)] = (byte)r.Next(256); break;    // chunks after IHDR
            }
            if (b.Length < 45) break;
        }
        if (fix) MediaSamples.FixCrcs(b);
        return b;
    }

    static byte Interesting(Random r) => r.Next(5) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, 3 => 0x80, _ => (byte)r.Next(256) };
}
