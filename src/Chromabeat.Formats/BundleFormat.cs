using System.Security.Cryptography;

namespace Chromabeat.Formats;

/// <summary>Names, types and entry-name rules shared by writer and reader.</summary>
public static class BundleFormat
{
    public const string FormatName = "chromabeat-bundle";
    public const int Version = 1;
    public const string ManifestEntry = "manifest.json";
    public const long MaxManifestBytes = 1024 * 1024;

    public static string TypeName(BundleAssetType type) => type switch
    {
        BundleAssetType.Text => "text",
        BundleAssetType.Audio => "audio",
        BundleAssetType.Sprite => "sprite",
        _ => "unknown",
    };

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
        if (string.IsNullOrEmpty(entry) || entry.Length > 128 || entry == ManifestEntry) return false;
        foreach (char c in entry)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
            if (!ok) return false;
        }
        if (entry[0] == '.' || entry.Contains("..", StringComparison.Ordinal)) return false;
        string ext = Path.GetExtension(entry).ToLowerInvariant();
        return type switch
        {
            BundleAssetType.Text => ext is ".json" or ".txt",
            BundleAssetType.Audio => ext is ".qoa" or ".wav" or ".ogg",
            BundleAssetType.Sprite => ext is ".png",
            _ => false,
        };
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
