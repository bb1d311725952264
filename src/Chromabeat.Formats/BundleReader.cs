using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Chromabeat.Formats;

/// <summary>
/// Opens a bundle from bytes and hands out its assets after checking them. Every malformed input ends
/// in an error result; nothing here throws for what a file or a server might contain.
/// </summary>
public sealed class BundleReader : IDisposable
{
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    /// <summary>Largest bundle accepted, as a file or a body: ten times the largest real one.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024;
    /// <summary>Largest sum of the manifest's asset sizes, so a small archive cannot unpack to gigabytes.</summary>
    public const long MaxUnpackedBytes = 64L * 1024 * 1024;
    /// <summary>Archive entries, the manifest and unlisted ones included (a theme has nine).</summary>
    public const int MaxEntries = 64;
    // a central directory of MaxEntries entries with names of up to 128 characters and no extras to speak of
    const int MaxDirectoryBytes = MaxEntries * (46 + 128 + 64);

    readonly ZipArchive _zip;
    readonly Dictionary<string, int> _byName;
    readonly List<BundleAssetInfo> _assets;
    readonly object _gate = new();
    bool _disposed;
    bool _digestsTrusted;

    BundleReader(ZipArchive zip, List<BundleAssetInfo> assets, string manifestSha256)
    {
        _zip = zip;
        _assets = assets;
        ManifestSha256 = manifestSha256;
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++) _byName[assets[i].Name] = i;
    }

    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>SHA-256 of the manifest's bytes: it names every asset's digest, so it stands for them all.</summary>
    public string ManifestSha256 { get; }

    /// <summary>How many assets had their SHA-256 computed by this reader.</summary>
    public int DigestsChecked { get; private set; }

    /// <summary>Skips the SHA-256 of each asset read from now on (sizes and CRCs are still checked): for a file whose
    /// digests were checked when it was stored and which has not changed since.</summary>
    public void TrustDigests() => _digestsTrusted = true;

    public static BundleReader? TryOpenFile(string path, out string error) => TryOpenFile(path, out error, out _);

    /// <summary>Opens a bundle file. <paramref name="unreadable"/> tells a file that could not be read at all (locked,
    /// gone, no permission: nothing is known about its bytes) from one that was read and is damaged.</summary>
    public static BundleReader? TryOpenFile(string path, out string error, out bool unreadable)
    {
        unreadable = false;
        FileStream? file = null;
        byte[] tail;
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) { error = $"bundle file not found: {path}"; unreadable = true; return null; }
            // the archive is read from the file as it goes: no copy of the whole bundle in memory beside its assets
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            if (file.Length == 0) { file.Dispose(); error = "empty bundle"; return null; }
            if (file.Length > MaxBundleBytes) { file.Dispose(); error = $"bundle file too large: {file.Length} bytes"; return null; }
            // the end record lies in the last 64 KB or so
            tail = new byte[(int)Math.Min(file.Length, EndRecordSpan)];
            file.Seek(-tail.Length, SeekOrigin.End);
            file.ReadExactly(tail);
            file.Position = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            file?.Dispose();
            error = $"cannot read bundle file: {ex.Message}";
            unreadable = true;
            return null;
        }
        if (!DirectoryFits(tail, out error)) { file.Dispose(); return null; }
        return Open(file, out error);
    }

    public static BundleReader? TryOpen(byte[] bytes, out string error)
    {
        if (bytes is null || bytes.Length == 0) { error = "empty bundle"; return null; }
        if (bytes.LongLength > MaxBundleBytes) { error = $"bundle of {bytes.LongLength} bytes is larger than {MaxBundleBytes}"; return null; }
        if (!DirectoryFits(bytes, out error)) return null;
        return Open(new MemoryStream(bytes, writable: false), out error);
    }

    /// <summary>The archive over <paramref name="stream"/>, which it then owns, once its end record was found fit.</summary>
    static BundleReader? Open(Stream stream, out string error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var assets = ParseManifest(zip, out string manifestSha, out error);
            if (assets is null) { zip.Dispose(); return null; }
            error = "";
            return new BundleReader(zip, assets, manifestSha);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            if (zip != null) zip.Dispose(); else stream.Dispose();
            error = $"not a valid bundle: {ex.Message}";
            return null;
        }
    }

    const int EndRecord = 22;
    // the end record and the longest comment that may follow it
    const int EndRecordSpan = EndRecord + ushort.MaxValue;

    /// <summary>
    /// Reads the archive's end record before the archive reader does, so an archive that announces more entries, a
    /// larger directory or the 64-bit form (which no bundle needs) is refused before anything is parsed.
    /// <paramref name="b"/> is the archive or at least its last <see cref="EndRecordSpan"/> bytes.
    /// </summary>
    static bool DirectoryFits(byte[] b, out string error)
    {
        int floor = Math.Max(0, b.Length - EndRecord - ushort.MaxValue);
        for (int i = b.Length - EndRecord; i >= floor; i--)
        {
            if (b[i] != 0x50 || b[i + 1] != 0x4B || b[i + 2] != 0x05 || b[i + 3] != 0x06) continue;
            int entries = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 10));
            uint dirBytes = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i + 12));
            if (entries == ushort.MaxValue || dirBytes == uint.MaxValue) { error = "64-bit archive (too many entries)"; return false; }
            if (entries > MaxEntries) { error = $"{entries} archive entries, more than {MaxEntries}"; return false; }
            if (dirBytes > MaxDirectoryBytes) { error = $"archive directory of {dirBytes} bytes"; return false; }
            error = "";
            return true;
        }
        error = "not a valid bundle: no archive end record";
        return false;
    }

    static List<BundleAssetInfo>? ParseManifest(ZipArchive zip, out string manifestSha, out string error)
    {
        manifestSha = "";
        // Entry names must be unique in the archive, or the entry we check might not be the one read.
        var zipEntries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        if (zip.Entries.Count > MaxEntries) { error = $"{zip.Entries.Count} archive entries, more than {MaxEntries}"; return null; }
        foreach (var e in zip.Entries)
        {
            if (!zipEntries.TryAdd(e.FullName, e)) { error = $"duplicate archive entry '{e.FullName}'"; return null; }
        }
        if (!zipEntries.TryGetValue(BundleFormat.ManifestEntry, out var me)) { error = "manifest.json missing"; return null; }
        if (me.Length > BundleFormat.MaxManifestBytes) { error = "manifest.json too large"; return null; }
        var mbytes = ReadLimited(me, BundleFormat.MaxManifestBytes, out error);
        if (mbytes is null) return null;
        manifestSha = BundleFormat.Sha256Hex(mbytes);

        using var doc = JsonDocument.Parse(mbytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { error = "manifest is not an object"; return null; }
        if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != BundleFormat.FormatName)
        { error = "manifest format is not chromabeat-bundle"; return null; }
        if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v) || v != BundleFormat.Version)
        { error = "unsupported manifest version"; return null; }
        if (!root.TryGetProperty("assets", out var arr) || arr.ValueKind != JsonValueKind.Array)
        { error = "manifest has no assets array"; return null; }

        var list = new List<BundleAssetInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var entries = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        long unpacked = 0;
        foreach (var a in arr.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) { error = $"asset {index} is not an object"; return null; }
            string? name = Str(a, "name"), typeName = Str(a, "type"), entry = Str(a, "entry"), sha = Str(a, "sha256");
            if (!BundleFormat.IsValidName(name)) { error = $"asset {index} has an invalid name"; return null; }
            if (!BundleFormat.TryParseType(typeName, out var type)) { error = $"asset '{name}' has an unknown type"; return null; }
            if (!BundleFormat.IsValidEntry(entry, type)) { error = $"asset '{name}' has an invalid entry"; return null; }
            if (!a.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.Number || !sz.TryGetInt64(out long size) || size < 0)
            { error = $"asset '{name}' has an invalid size"; return null; }
            if (size > MaxEntryBytes) { error = $"asset '{name}' is larger than {MaxEntryBytes} bytes"; return null; }
            unpacked += size;
            if (unpacked > MaxUnpackedBytes) { error = $"assets unpack to more than {MaxUnpackedBytes} bytes"; return null; }
            if (sha is null || sha.Length != 64 || !IsHex(sha)) { error = $"asset '{name}' has an invalid sha256"; return null; }
            if (!names.Add(name!)) { error = $"duplicate asset name '{name}'"; return null; }
            if (!entries.Add(entry!)) { error = $"entry '{entry}' is used twice"; return null; }
            if (!zipEntries.TryGetValue(entry!, out var ze)) { error = $"entry '{entry}' of asset '{name}' is missing"; return null; }
            if (ze.Length != size) { error = $"entry '{entry}' size does not match the manifest"; return null; }
            list.Add(new BundleAssetInfo(name!, type, entry!, size, sha.ToLowerInvariant()));
            index++;
        }
        error = "";
        return list;
    }

    static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static bool IsHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // Reads at most limit bytes and never trusts the sizes in the archive's headers.
    static byte[]? ReadLimited(ZipArchiveEntry e, long limit, out string error)
    {
        try
        {
            using var s = e.Open();
            long expect = e.Length;
            if (expect > limit) { error = $"entry '{e.FullName}' too large"; return null; }
            var buf = new byte[expect];
            int read = 0;
            while (read < buf.Length)
            {
                int n = s.Read(buf, read, buf.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read != buf.Length) { error = $"entry '{e.FullName}' is truncated"; return null; }
            Span<byte> one = stackalloc byte[1];
            if (s.Read(one) != 0) { error = $"entry '{e.FullName}' is longer than its header says"; return null; }
            if (Crc32.Compute(buf) != e.Crc32) { error = $"entry '{e.FullName}' fails its CRC"; return null; }
            error = "";
            return buf;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or InvalidOperationException)
        {
            error = $"entry '{e.FullName}' cannot be read: {ex.Message}";
            return null;
        }
    }

    public bool TryRead(string name, BundleAssetType type, out byte[] data, out string error)
    {
        data = [];
        lock (_gate)
        {
            if (_disposed) { error = "bundle is closed"; return false; }
            if (name is null || !_byName.TryGetValue(name, out int i)) { error = $"asset '{name}' not in bundle"; return false; }
            var info = _assets[i];
            if (info.Type != type)
            { error = $"asset '{name}' is {BundleFormat.TypeName(info.Type)}, not {BundleFormat.TypeName(type)}"; return false; }
            ZipArchiveEntry? ze;
            try { ze = _zip.GetEntry(info.Entry); }
            catch (Exception ex) when (ex is InvalidDataException or IOException) { error = ex.Message; return false; }
            if (ze is null) { error = $"entry '{info.Entry}' missing"; return false; }
            var buf = ReadLimited(ze, info.Size, out error);
            if (buf is null) return false;
            if (buf.LongLength != info.Size) { error = $"asset '{name}' size mismatch"; return false; }
            if (!_digestsTrusted)
            {
                DigestsChecked++;
                if (!string.Equals(BundleFormat.Sha256Hex(buf), info.Sha256, StringComparison.Ordinal))
                { error = $"asset '{name}' fails its sha256 check"; return false; }
            }
            data = buf;
            error = "";
            return true;
        }
    }

    public bool TryReadText(string name, out string text, out string error)
    {
        text = "";
        if (!TryRead(name, BundleAssetType.Text, out var data, out error)) return false;
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { error = $"asset '{name}' is not UTF-8 text"; return false; }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    public bool VerifyAll(out string error)
    {
        foreach (var a in _assets)
            if (!TryRead(a.Name, a.Type, out _, out error)) return false;
        error = "";
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }
}
