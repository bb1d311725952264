using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Chromabeat.Formats;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// Bundles an attacker would send, made from the clean built ones: every digest in the manifest matches its bytes,
/// so only the checks past the digests stand between them and the decoders.
/// </summary>
static class HostileBundles
{
    public static byte[] Clean(string dir, string name) => File.ReadAllBytes(Path.Combine(dir, name));

    static List<BundleAsset> Assets(byte[] bundle)
    {
        using var r = BundleReader.TryOpen(bundle, out var err) ?? throw new InvalidOperationException(err);
        return r.Assets.Select(a => r.TryRead(a.Name, a.Type, out var d, out var e) ? new BundleAsset(a.Name, a.Type, a.Entry, d) : throw new InvalidOperationException(e)).ToList();
    }

    /// <summary>The bundle with one asset's bytes replaced, manifest and digests rewritten to match.</summary>
    public static byte[] WithAsset(byte[] bundle, string name, Func<byte[], byte[]> change) =>
        BundleWriter.Write(Assets(bundle).Select(a => a.Name == name ? a with { Data = change(a.Data) } : a).ToList());

    public static byte[] SongChannels255(byte[] q) { var b = (byte[])q.Clone(); b[8] = 255; return b; }

    public static byte[] SongFrameSizeFFFF(byte[] q) { var b = (byte[])q.Clone(); b[14] = 0xFF; b[15] = 0xFF; return b; }

    public static byte[] SongCut1000(byte[] q) => q[..1000];

    /// <summary>A PNG whose header says 20000 × 20000 (CRC right), its data a few kilobytes: decoding it would reserve
    /// 1.6 GB of pixels.</summary>
    public static byte[] HugePicture(byte[] png)
    {
        var b = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 20000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 20000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc32.Compute(b.AsSpan(12, 17)));
        return b;
    }

    /// <summary>The bundle plus <paramref name="extras"/> listed text assets of 64 MB of zeros each (a few MB packed),
    /// written to a file as it is made. Reused while the clean bundle is the same.</summary>
    public static string ZipBomb(byte[] bundle, int extras)
    {
        string path = Path.Combine(Path.GetTempPath(), $"cb-hostile-bomb-{extras}-{Convert.ToHexStringLower(SHA256.HashData(bundle))[..12]}");
        if (File.Exists(path)) return path;
        const int Size = 64 * 1024 * 1024;
        var zeros = new byte[1024 * 1024];
        string zeroSha;
        using (var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            for (int i = 0; i < Size / zeros.Length; i++) h.AppendData(zeros);
            zeroSha = Convert.ToHexStringLower(h.GetHashAndReset());
        }
        var assets = Assets(bundle);
        var manifest = new StringBuilder("{\"format\":\"chromabeat-bundle\",\"version\":1,\"assets\":[");
        foreach (var a in assets)
            manifest.Append($"{{\"name\":\"{a.Name}\",\"type\":\"{BundleFormat.TypeName(a.Type)}\",\"entry\":\"{a.Entry}\",\"size\":{a.Data.Length},\"sha256\":\"{BundleFormat.Sha256Hex(a.Data)}\"}},");
        for (int k = 0; k < extras; k++)
            manifest.Append($"{{\"name\":\"pad_{k}\",\"type\":\"text\",\"entry\":\"pad_{k}.txt\",\"size\":{Size},\"sha256\":\"{zeroSha}\"}}{(k + 1 < extras ? "," : "")}");
        manifest.Append("]}");
        string tmp = path + "." + Guid.NewGuid().ToString("N");
        using (var fs = File.Create(tmp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            Put(zip, BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(manifest.ToString()));
            foreach (var a in assets) Put(zip, a.Entry, a.Data);
            for (int k = 0; k < extras; k++)
            {
                using var s = zip.CreateEntry($"pad_{k}.txt", CompressionLevel.Fastest).Open();
                for (int i = 0; i < Size / zeros.Length; i++) s.Write(zeros);
            }
        }
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>The bundle's entries plus <paramref name="count"/> empty unlisted ones (past 65535 the archive needs its
    /// 64-bit form).</summary>
    public static string ManyEntries(byte[] bundle, int count)
    {
        string path = Path.Combine(Path.GetTempPath(), $"cb-hostile-entries-{count}-{Convert.ToHexStringLower(SHA256.HashData(bundle))[..12]}");
        if (File.Exists(path)) return path;
        string tmp = path + "." + Guid.NewGuid().ToString("N");
        using (var fs = File.Create(tmp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            using (var src = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
                foreach (var e in src.Entries)
                {
                    using var from = e.Open();
                    using var to = zip.CreateEntry(e.FullName, CompressionLevel.NoCompression).Open();
                    from.CopyTo(to);
                }
            for (int k = 0; k < count; k++) zip.CreateEntry("e" + k, CompressionLevel.NoCompression).Open().Dispose();
        }
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    static void Put(ZipArchive zip, string name, byte[] data)
    {
        using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        s.Write(data);
    }

    public static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

}
