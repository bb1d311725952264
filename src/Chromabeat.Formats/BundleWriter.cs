using System.IO.Compression;
using System.Text.Json;

namespace Chromabeat.Formats;

public static class BundleWriter
{
    // Fixed so that the same assets always give the same bytes.
    static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a bundle: manifest first, then the entries in the order given.</summary>
    /// <exception cref="ArgumentException">duplicate or invalid names or entries (a builder bug).</exception>
    public static byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // sized once: a song of tens of MB would otherwise pass through every doubling of the buffer
        long room = 64 * 1024;
        foreach (var a in assets) room += a.Data.LongLength + 256 + 2 * a.Entry.Length;
        using var ms = new MemoryStream((int)Math.Min(room, Array.MaxLength));
        Write(ms, assets);
        return ms.ToArray();
    }

    /// <summary>Writes a bundle into <paramref name="output"/> (seekable), which stays open.</summary>
    /// <exception cref="ArgumentException">duplicate or invalid names or entries (a builder bug).</exception>
    public static void Write(Stream output, IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var entries = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
        {
            if (!BundleFormat.IsValidName(a.Name)) throw new ArgumentException($"invalid asset name '{a.Name}'");
            if (!BundleFormat.IsValidEntry(a.Entry, a.Type)) throw new ArgumentException($"invalid entry '{a.Entry}' for {BundleFormat.TypeName(a.Type)} asset '{a.Name}'");
            if (!names.Add(a.Name)) throw new ArgumentException($"duplicate asset name '{a.Name}'");
            if (!entries.Add(a.Entry)) throw new ArgumentException($"duplicate entry '{a.Entry}'");
            if (a.Data.LongLength > BundleReader.MaxEntryBytes) throw new ArgumentException($"asset '{a.Name}' is too large");
        }

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, BundleFormat.ManifestEntry, ManifestBytes(assets), CompressionLevel.Optimal);
        foreach (var a in assets)
        {
            // Audio and pictures are compressed already; storing them keeps reads cheap.
            var level = a.Type == BundleAssetType.Text ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
            AddEntry(zip, a.Entry, a.Data, level);
        }
    }

    static void AddEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    static byte[] ManifestBytes(IReadOnlyList<BundleAsset> assets)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", BundleFormat.FormatName);
            w.WriteNumber("version", BundleFormat.Version);
            w.WriteStartArray("assets");
            foreach (var a in assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", BundleFormat.TypeName(a.Type));
                w.WriteString("entry", a.Entry);
                w.WriteNumber("size", a.Data.LongLength);
                w.WriteString("sha256", BundleFormat.Sha256Hex(a.Data));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
