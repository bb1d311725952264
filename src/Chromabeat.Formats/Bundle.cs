/*
 * Packs named text, audio and sprite assets into one zip archive with a JSON manifest, and reads
 * them back with checks. BundleWriter.Write validates the whole asset list before it emits the
 * manifest and then the entries. BundleReader gets its bytes directly or from a file, lets
 * ParseManifest match the manifest against the archive's directory, and builds an instance only if
 * that succeeds; asset contents are unpacked and hashed later, on each TryRead. BundleFormat holds
 * the naming rules both sides apply, so a change there alters what is written and what is
 * accepted. The reader keeps the archive open until Dispose, with one lock around reads and
 * closing.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Chromabeat.Formats;

/// <summary>
/// Text comes first, so it is also the default value that TryParseType hands out when it fails.
/// </summary>
public enum BundleAssetType { Text, Audio, Sprite }

/// <summary>An asset to be written into a bundle.</summary>
public sealed record BundleAsset(string Name, BundleAssetType Type, string Entry, byte[] Data);

/// <summary>An asset as the bundle's manifest lists it.</summary>
public sealed record BundleAssetInfo(string Name, BundleAssetType Type, string Entry, long Size, string Sha256);

/// <summary>Names, types and entry-name rules shared by writer and reader.</summary>
public static class BundleFormat
{
    /// <summary>
    /// Written to the manifest and compared exactly on opening, so changing it makes existing
    /// bundles unreadable.
    /// </summary>
    public const string FormatName = "chromabeat-bundle";
    /// <summary>
    /// The reader accepts only this exact number, neither lower nor higher.
    /// </summary>
    public const int Version = 1;
    public const string ManifestEntry = "manifest.json";
    /// <summary>
    /// Limit on the unpacked manifest: 1,048,576 bytes.
    /// </summary>
    public const long MaxManifestBytes = 1024 * 1024;

    /// <summary>
    /// Gives the spelling stored in the manifest, which TryParseType must be able to map back.
    /// "unknown" is meant for messages only and does not parse.
    /// </summary>
    public static string TypeName(BundleAssetType type) => type switch
    {
        BundleAssetType.Text => "text",
        BundleAssetType.Audio => "audio",
        BundleAssetType.Sprite => "sprite",
        _ => "unknown",
    };

    /// <summary>
    /// Matches case-sensitively, so "audio" parses but "Audio" and null return false. Check the
    /// result before using type, because a failure leaves it at Text.
    /// </summary>
    public static bool TryParseType(string? s, out BundleAssetType type)
    {
        switch (s)
        {
            case "text": type = BundleAssetType.Text; return true;
            case "audio": type = BundleAssetType.Audio; return true;
            case "sprite": type = BundleAssetType.Sprite; return true;
            default: type = default; return false;
        }
    }

    /// <summary>
    /// Entries are flat file names whose extension tells the loader the file type; nothing that could
    /// name a folder or climb out of one is accepted, even though the reader never extracts to disk.
    /// </summary>
    public static bool IsValidEntry(string? entry, BundleAssetType type)
    {
        // The manifest shares the archive with the assets, so its name is reserved even though
        // .json is otherwise a valid text extension.
        if (string.IsNullOrEmpty(entry) || entry.Length > 128 || entry == ManifestEntry) return false;
        foreach (char c in entry)
        {
            // Only ASCII letters, digits and these three marks pass, which rules out both slash
            // characters, colons and spaces.
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
            if (!ok) return false;
        }
        // Refuses ".png" (leading dot) and "a..b.png" (double dot), both of which pass the
        // character check.
        if (entry[0] == '.' || entry.Contains("..", StringComparison.Ordinal)) return false;
        // Lowercased so that "Song.OGG" counts as .ogg. A name without a dot gives an empty
        // extension, which no type accepts.
        string ext = Path.GetExtension(entry).ToLowerInvariant();
        return type switch
        {
            BundleAssetType.Text => ext is ".json" or ".txt",
            BundleAssetType.Audio => ext is ".qoa" or ".wav" or ".ogg",
            BundleAssetType.Sprite => ext is ".png",
            _ => false,
        };
    }

    /// <summary>
    /// A name is a lookup key rather than an entry name, so spaces, slashes and non-ASCII letters
    /// are allowed; only control characters, emptiness and more than 128 UTF-16 units are refused.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// Returns 64 lowercase hex digits. TryRead compares digests ordinally, so the case matters.
    /// </summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}

/// <summary>
/// Builds the archive in memory. All checks run before the first byte is written, so a bad asset
/// throws without producing a partial bundle.
/// </summary>
public static class BundleWriter
{
    // Fixed so that the same assets always give the same bytes.
    static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a bundle: manifest first, then the entries in the order given.</summary>
    /// <exception cref="ArgumentException">duplicate or invalid names or entries (a builder bug).</exception>
    public static byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Stricter than the asset names: "A.png" and "a.png" count as the same entry here, while
        // names differing only in case may coexist.
        var entries = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
        {
            if (!BundleFormat.IsValidName(a.Name)) throw new ArgumentException($"invalid asset name '{a.Name}'");
            if (!BundleFormat.IsValidEntry(a.Entry, a.Type)) throw new ArgumentException($"invalid entry '{a.Entry}' for {BundleFormat.TypeName(a.Type)} asset '{a.Name}'");
            if (!names.Add(a.Name)) throw new ArgumentException($"duplicate asset name '{a.Name}'");
            if (!entries.Add(a.Entry)) throw new ArgumentException($"duplicate entry '{a.Entry}'");
            // The same limit ParseManifest applies to each asset; exactly 64 MiB still passes.
            if (a.Data.LongLength > BundleReader.MaxEntryBytes) throw new ArgumentException($"asset '{a.Name}' is too large");
        }

        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so ToArray must come after
        // this block ends.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, BundleFormat.ManifestEntry, ManifestBytes(assets), CompressionLevel.Optimal);
            foreach (var a in assets)
            {
                // Audio and pictures are compressed already; storing them keeps reads cheap.
                var level = a.Type == BundleAssetType.Text ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                AddEntry(zip, a.Entry, a.Data, level);
            }
        }
        return ms.ToArray();
    }

    static void AddEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        // Must be set before Open, since an entry being created refuses a new time once its stream
        // was opened. Left out, the current time would be stored and equal input would give
        // different bytes.
        e.LastWriteTime = FixedTime;
        // Closed on return, because an archive in create mode allows only one open entry stream at
        // a time.
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>
    /// Records each asset's uncompressed size and digest, the values ParseManifest and TryRead
    /// check later. The property names must match those ParseManifest looks up.
    /// </summary>
    static byte[] ManifestBytes(IReadOnlyList<BundleAsset> assets)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output; disposing it flushes the rest into ms before ToArray
        // runs.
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

/// <summary>
/// Opens a bundle from bytes and hands out its assets after checking them. Every malformed input ends
/// in an error result; nothing here throws for what a file or a server might contain.
/// </summary>
public sealed class BundleReader : IDisposable
{
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    /// <summary>Largest bundle file <see cref="TryOpenFile"/> will read.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    readonly ZipArchive _zip;
    /// <summary>
    /// Maps an asset name to its index in _assets. ParseManifest has already refused duplicate
    /// names, so no index overwrites another.
    /// </summary>
    readonly Dictionary<string, int> _byName;
    readonly List<BundleAssetInfo> _assets;
    /// <summary>
    /// Guards _disposed and the use of _zip after construction. Entries share one underlying stream
    /// and ZipArchive is not thread-safe, so reads must run one at a time.
    /// </summary>
    readonly object _gate = new();
    bool _disposed;

    BundleReader(ZipArchive zip, List<BundleAssetInfo> assets)
    {
        _zip = zip;
        _assets = assets;
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++) _byName[assets[i].Name] = i;
    }

    /// <summary>
    /// In manifest order, and still readable after Dispose, unlike the contents.
    /// </summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    public static BundleReader? TryOpenFile(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) { error = $"bundle file not found: {path}"; return null; }
            // Checked before reading, so an oversized file is refused without being loaded into
            // memory.
            if (fi.Length > MaxBundleBytes) { error = $"bundle file too large: {fi.Length} bytes"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"cannot read bundle file: {ex.Message}";
            return null;
        }
        return TryOpen(bytes, out error);
    }

    /// <summary>
    /// Wraps the array rather than copying it, so the caller must leave the bytes unchanged while
    /// the reader is in use. Success proves the manifest is consistent with the archive; asset
    /// contents are not read until TryRead or VerifyAll.
    /// </summary>
    public static BundleReader? TryOpen(byte[] bytes, out string error)
    {
        if (bytes is null || bytes.Length == 0) { error = "empty bundle"; return null; }
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false);
            var assets = ParseManifest(zip, out error);
            // No reader exists yet to own the archive, so every failure path has to close it here
            // or in the catch, where zip is still null if the constructor threw.
            if (assets is null) { zip.Dispose(); return null; }
            error = "";
            return new BundleReader(zip, assets);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            zip?.Dispose();
            error = $"not a valid bundle: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Returns null with a reason at the first broken rule, or the assets in manifest order.
    /// Archive entries the manifest does not list are no error. Exceptions such as JsonException
    /// from malformed JSON are left to TryOpen's catch.
    /// </summary>
    static List<BundleAssetInfo>? ParseManifest(ZipArchive zip, out string error)
    {
        // Entry names must be unique in the archive, or the entry we check might not be the one read.
        var zipEntries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            if (!zipEntries.TryAdd(e.FullName, e)) { error = $"duplicate archive entry '{e.FullName}'"; return null; }
        }
        if (!zipEntries.TryGetValue(BundleFormat.ManifestEntry, out var me)) { error = "manifest.json missing"; return null; }
        if (me.Length > BundleFormat.MaxManifestBytes) { error = "manifest.json too large"; return null; }
        var mbytes = ReadLimited(me, BundleFormat.MaxManifestBytes, out error);
        if (mbytes is null) return null;

        using var doc = JsonDocument.Parse(mbytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { error = "manifest is not an object"; return null; }
        if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != BundleFormat.FormatName)
        { error = "manifest format is not chromabeat-bundle"; return null; }
        // The kind is tested first because TryGetInt32 throws on a value that is not a number; a
        // number such as 1.5 just returns false.
        if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v) || v != BundleFormat.Version)
        { error = "unsupported manifest version"; return null; }
        if (!root.TryGetProperty("assets", out var arr) || arr.ValueKind != JsonValueKind.Array)
        { error = "manifest has no assets array"; return null; }

        var list = new List<BundleAssetInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var entries = new HashSet<string>(StringComparer.Ordinal);
        // Position in the array, for messages about assets whose name is not known to be valid.
        int index = 0;
        foreach (var a in arr.EnumerateArray())
        {
            // TryGetProperty throws on anything but an object, so this must come before Str.
            if (a.ValueKind != JsonValueKind.Object) { error = $"asset {index} is not an object"; return null; }
            string? name = Str(a, "name"), typeName = Str(a, "type"), entry = Str(a, "entry"), sha = Str(a, "sha256");
            if (!BundleFormat.IsValidName(name)) { error = $"asset {index} has an invalid name"; return null; }
            if (!BundleFormat.TryParseType(typeName, out var type)) { error = $"asset '{name}' has an unknown type"; return null; }
            if (!BundleFormat.IsValidEntry(entry, type)) { error = $"asset '{name}' has an invalid entry"; return null; }
            if (!a.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.Number || !sz.TryGetInt64(out long size) || size < 0)
            { error = $"asset '{name}' has an invalid size"; return null; }
            if (size > MaxEntryBytes) { error = $"asset '{name}' is larger than {MaxEntryBytes} bytes"; return null; }
            if (sha is null || sha.Length != 64 || !IsHex(sha)) { error = $"asset '{name}' has an invalid sha256"; return null; }
            if (!names.Add(name!)) { error = $"duplicate asset name '{name}'"; return null; }
            if (!entries.Add(entry!)) { error = $"entry '{entry}' is used twice"; return null; }
            if (!zipEntries.TryGetValue(entry!, out var ze)) { error = $"entry '{entry}' of asset '{name}' is missing"; return null; }
            // Compares declared sizes only; ReadLimited later confirms that the stream really
            // holds that many bytes.
            if (ze.Length != size) { error = $"entry '{entry}' size does not match the manifest"; return null; }
            // The digest may be in either case in the manifest; lowercasing it matches Sha256Hex.
            // The strings are copies, so they outlive doc.
            list.Add(new BundleAssetInfo(name!, type, entry!, size, sha.ToLowerInvariant()));
            index++;
        }
        error = "";
        return list;
    }

    /// <summary>
    /// A missing property and one of the wrong kind both give null, which the caller's checks turn
    /// into an error.
    /// </summary>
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
            // Comes before the allocation, so the declared length cannot request a buffer above
            // the limit.
            if (expect > limit) { error = $"entry '{e.FullName}' too large"; return null; }
            var buf = new byte[expect];
            int read = 0;
            // Read may return fewer bytes than asked, so it repeats until the buffer is full or
            // the stream ends early.
            while (read < buf.Length)
            {
                int n = s.Read(buf, read, buf.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read != buf.Length) { error = $"entry '{e.FullName}' is truncated"; return null; }
            Span<byte> one = stackalloc byte[1];
            // Tries for one byte past the declared length: if the header says 10 and the stream
            // holds 12, the buffer fills with 10 and this read returns 1, so the entry is refused.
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

    /// <summary>
    /// Unpacks and checks the asset anew on each call, with no cache, and returns a fresh array.
    /// The requested type must equal the manifest's, and data stays empty on every failure.
    /// </summary>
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
            // ReadLimited only enforces an upper limit, so equality is checked separately.
            if (buf.LongLength != info.Size) { error = $"asset '{name}' size mismatch"; return false; }
            if (!string.Equals(BundleFormat.Sha256Hex(buf), info.Sha256, StringComparison.Ordinal))
            { error = $"asset '{name}' fails its sha256 check"; return false; }
            data = buf;
            error = "";
            return true;
        }
    }

    public bool TryReadText(string name, out string text, out string error)
    {
        text = "";
        if (!TryRead(name, BundleAssetType.Text, out var data, out error)) return false;
        // The strict decoder throws on invalid bytes instead of inserting replacement characters,
        // leaving text empty.
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { error = $"asset '{name}' is not UTF-8 text"; return false; }
        // GetString keeps a leading byte order mark as a character, which would upset a parser, so
        // it is cut off.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>
    /// Reads every asset in full and stops at the first failure. The lock is taken per asset, so
    /// other reads can run in between.
    /// </summary>
    public bool VerifyAll(out string error)
    {
        foreach (var a in _assets)
            if (!TryRead(a.Name, a.Type, out _, out error)) return false;
        error = "";
        return true;
    }

    public void Dispose()
    {
        // Waits for a read in progress before closing the archive; later reads report "bundle is
        // closed" and a second call does nothing.
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }
}

/// <summary>The zip CRC-32 (IEEE, reflected), so a damaged stored entry is caught even before the digest.</summary>
static class Crc32
{
    /// <summary>
    /// Entry i is the CRC remainder of the single byte i, so Compute can take a byte per step
    /// instead of a bit.
    /// </summary>
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Shifts out one bit per round and applies the polynomial when that bit was 1. For i =
            // 128, seven plain shifts give 1, and the eighth round yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Starting with all ones and inverting at the end are part of the standard; empty data
        // gives 0, and the ASCII text "123456789" gives 0xCBF43926.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
