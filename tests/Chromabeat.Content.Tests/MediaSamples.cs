using Chromabeat.Formats;
using System.Buffers.Binary;
using Chromabeat.ContentBuilder;
using Raylib_cs;

namespace Chromabeat.Content.Tests;

/// <summary>Small real songs and pictures from the builder's own encoders, and edits that keep a PNG's CRCs right.</summary>
public static class MediaSamples
{
    static readonly Lazy<byte[]> qoa = new(() => Song(".qoa", 44100 / 2));
    static readonly Lazy<byte[]> wav = new(() => Song(".wav", 4410));
    static readonly Lazy<byte[]> png = new(() => Picture(24, 16));

    /// <summary>Half a second of stereo QOA: five frames, the last one short.</summary>
    public static byte[] Qoa => qoa.Value;
    public static byte[] Wav => wav.Value;
    public static byte[] Png => png.Value;

    static byte[] Song(string ext, int frames)
    {
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++) { l[i] = MathF.Sin(i * 0.05f) * 0.5f; r[i] = MathF.Sin(i * 0.031f) * 0.4f; }
        return Media.EncodeAudio(l, r, 44100, ext);
    }

    static byte[] Picture(int w, int h)
    {
        Media.Quiet();
        var img = Raylib.GenImageGradientLinear(w, h, 45, Color.Red, Color.Blue);
        try { return Media.Png(img); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>A copy with the IHDR's width and height replaced and its CRC made right again.</summary>
    public static byte[] PngSized(uint width, uint height)
    {
        var b = (byte[])Png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        FixCrcs(b);
        return b;
    }

    /// <summary>Recomputes the CRC of every chunk whose bounds are still sound.</summary>
    public static void FixCrcs(byte[] b)
    {
        int pos = 8;
        while (pos + 12 <= b.Length)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            if (len > b.Length - pos - 12) return;
            uint crc = Crc32.Compute(b.AsSpan(pos + 4, 4 + (int)len));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(pos + 8 + (int)len), crc);
            pos += 12 + (int)len;
        }
    }

}
