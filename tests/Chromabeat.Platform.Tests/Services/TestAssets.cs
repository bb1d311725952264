/*
 * Builds small valid inputs in memory for other tests: an image, a generated tone, a chart text
 * and a level bundle that packs all three. Nothing is read from disk, so tests using them need no
 * asset files.
 */
using System.Text;
using Chromabeat.Formats;

namespace Chromabeat.Platform.Tests.Services;

static class TestAssets
{
    /// <summary>A valid 1×1 RGBA PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>A short mono 16-bit WAV of a quiet tone.</summary>
    public static byte[] Wav(int frames = 2205, int rate = 22050)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36, plus 2 per
        // sample. With 400 frames that is 836 in a file of 844 bytes.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The short casts choose the BinaryWriter overload and so the field width; without them
        // the header would be misaligned.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        w.Flush();
        return ms.ToArray();
    }

    public const string ChartText = "{\"ListNote\":[{\"id\":0,\"typenode\":3,\"startpos\":1200}]}";

    public static byte[] LevelBundle() => BundleWriter.Write(
    [
        new BundleAsset("Level_12", BundleAssetType.Text, "Level_12.json", Encoding.UTF8.GetBytes(ChartText)),
        new BundleAsset("song_12", BundleAssetType.Audio, "song_12.wav", Wav(400)),
        new BundleAsset("bg_3_1", BundleAssetType.Sprite, "bg_3_1.png", Png),
    ]);
}
