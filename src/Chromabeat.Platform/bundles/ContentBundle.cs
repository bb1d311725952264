using System.Text;
using Chromabeat.Formats;

namespace Chromabeat.Platform;

/// <summary>
/// An opened content bundle. Opening checks every asset's digest, so a damaged or tampered download is
/// refused as a whole rather than half used; the checked bytes are kept until <see cref="Unload"/>, so
/// loading does not read and hash them a second time. Loads return null and set <see cref="LastError"/>
/// on any problem; nothing here throws for what a file contains.
/// </summary>
public sealed class ContentBundle
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    IReadOnlyList<BundleAssetInfo>? _assets;
    readonly Dictionary<string, (BundleAssetInfo Info, byte[] Data)> _byName;
    readonly List<object> _loaded = new();
    long _pixels;

    ContentBundle(IReadOnlyList<BundleAssetInfo> assets, Dictionary<string, (BundleAssetInfo, byte[])> byName, int digestsChecked)
    {
        _assets = assets;
        _byName = byName;
        DigestsChecked = digestsChecked;
    }

    /// <summary>How many assets had their SHA-256 computed while opening (none for a stamped, unchanged file).</summary>
    public int DigestsChecked { get; }

    public string? LastError { get; private set; }

    public bool IsLoaded => _assets is not null;

    public IReadOnlyList<BundleAssetInfo> Assets => _assets ?? [];

    public static ContentBundle? LoadFromFile(string path, out string error) => LoadFromFile(path, out error, out _);

    /// <summary>Like <see cref="LoadFromFile(string, out string)"/>; <paramref name="unreadable"/> is set when the file
    /// could not be read at all (another process holds it, it is gone), which says nothing about its bytes.</summary>
    public static ContentBundle? LoadFromFile(string path, out string error, out bool unreadable) =>
        LoadFromFile(path, null, out error, out unreadable);

    /// <summary>
    /// Like the above; with <paramref name="stamps"/>, a file stamped as checked at its present length and time is read
    /// without hashing its assets again, and a file checked in full here is stamped. The file is looked at before and
    /// after it is read, so a file changed meanwhile is neither trusted nor stamped.
    /// </summary>
    public static ContentBundle? LoadFromFile(string path, BundleStamps? stamps, out string error, out bool unreadable)
    {
        bool before = BundleStamps.TryStat(path, out long length, out DateTime written);
        var reader = BundleReader.TryOpenFile(path, out error, out unreadable);
        if (reader is null)
        {
            if (!unreadable) stamps?.Forget(path);
            return null;
        }
        bool steady = before && BundleStamps.TryStat(path, out long length2, out DateTime written2)
            && length2 == length && written2 == written;
        bool trusted = stamps != null && steady && stamps.IsVerified(path, length, written, reader.ManifestSha256);
        if (trusted) reader.TrustDigests();
        var bundle = Checked(reader, out error);
        if (bundle == null) stamps?.Forget(path);
        else if (stamps != null && steady && !trusted) stamps.Record(path, length, written, reader.ManifestSha256);
        return bundle;
    }

    public static ContentBundle? LoadFromMemory(byte[] bytes, out string error)
    {
        var reader = BundleReader.TryOpen(bytes, out error);
        return reader is null ? null : Checked(reader, out error);
    }

    // Reads every asset through the reader's checks (CRC, size, SHA-256), the same walk as VerifyAll,
    // keeping the bytes it has just checked.
    static ContentBundle? Checked(BundleReader reader, out string error)
    {
        using (reader)
        {
            var byName = new Dictionary<string, (BundleAssetInfo, byte[])>(StringComparer.Ordinal);
            foreach (var a in reader.Assets)
            {
                if (!reader.TryRead(a.Name, a.Type, out var data, out error)) return null;
                byName[a.Name] = (a, data);
            }
            error = "";
            return new ContentBundle(reader.Assets, byName, reader.DigestsChecked);
        }
    }

    public string? LoadText(string name)
    {
        if (!TryRead(name, BundleAssetType.Text, out var data, out _)) return null;
        string text;
        try { text = StrictUtf8.GetString(data); }
        catch (DecoderFallbackException) { return Fail<string>($"text '{name}' is not UTF-8"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        LastError = null;
        return text;
    }

    public AudioClip? LoadAudio(string name)
    {
        if (!TryRead(name, BundleAssetType.Audio, out var data, out string ext)) return null;
        // the native decoder trusts frame headers; it only ever sees a song whose every frame was checked here
        if (!SongCheck.TryCheck(data, ext, out _, out string why)) return Fail<AudioClip>($"audio '{name}' cannot be decoded: {why}");
        AudioClip? clip;
        try { clip = AudioClip.FromEncoded(name, data, ext); }
        catch (Exception ex) { return Fail<AudioClip>($"audio '{name}' cannot be decoded: {ex.Message}"); }
        if (clip is null) return Fail<AudioClip>($"audio '{name}' cannot be decoded");
        // A song streams from a file of its own: written now, the bundle holds the last managed copy of its bytes,
        // which goes with the bundle instead of living on in the clip until the song is first played.
        if (ext == ".qoa")
        {
            string digest = _byName[name].Info.Sha256;
            try { clip.SpillShared(Path.Combine(Path.GetTempPath(), $"chromabeat-{Environment.ProcessId}-{digest[..Math.Min(32, digest.Length)]}.qoa")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // written when it is first played instead
        }
        return Keep(clip);
    }

    public Sprite? LoadSprite(string name)
    {
        if (!TryRead(name, BundleAssetType.Sprite, out var data, out _)) return null;
        if (!PngCheck.TryCheck(data, out var size, out string why)) return Fail<Sprite>($"picture '{name}' cannot be decoded: {why}");
        if (_pixels + size.Pixels > MediaLimits.MaxPicturePixels)
            return Fail<Sprite>($"picture '{name}' refused: the bundle's pictures exceed {MediaLimits.MaxPicturePixels} pixels");
        Texture? texture;
        try { texture = Texture.FromEncoded(data, ".png"); }
        catch (Exception ex) { return Fail<Sprite>($"picture '{name}' cannot be decoded: {ex.Message}"); }
        if (texture is null) return Fail<Sprite>($"picture '{name}' cannot be decoded");
        _pixels += size.Pixels;
        Keep(texture);
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Closes the bundle. With false, assets loaded from it stay usable (the usual case: the song and
    /// pictures live on in their components); with true they are released as well.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _assets = null;
        _byName.Clear();
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _loaded)
                if (o is IDisposable d) d.Dispose();
        }
        _loaded.Clear();
    }

    bool TryRead(string name, BundleAssetType type, out byte[] data, out string ext)
    {
        data = [];
        ext = "";
        if (_assets is null) { LastError = "bundle is unloaded"; return false; }
        if (name is null || !_byName.TryGetValue(name, out var found)) { LastError = $"asset '{name}' not in bundle"; return false; }
        if (found.Info.Type != type)
        {
            LastError = $"asset '{name}' is {BundleFormat.TypeName(found.Info.Type)}, not {BundleFormat.TypeName(type)}";
            return false;
        }
        data = found.Data;
        ext = Path.GetExtension(found.Info.Entry).ToLowerInvariant();
        return true;
    }

    T Keep<T>(T asset) where T : class
    {
        _loaded.Add(asset);
        LastError = null;
        return asset;
    }

    T? Fail<T>(string error) where T : class
    {
        LastError = error;
        return null;
    }
}
