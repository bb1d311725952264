using Chromabeat.Formats;

namespace Chromabeat.Platform;

/// <summary>
/// An opened content bundle. Opening checks every asset's digest, so a damaged or tampered download is
/// refused as a whole rather than half used. Loads return null and set <see cref="LastError"/> on any
/// problem; nothing here throws for what a file contains.
/// </summary>
public sealed class ContentBundle
{
    BundleReader? _reader;
    readonly Dictionary<string, BundleAssetInfo> _byName = new(StringComparer.Ordinal);
    readonly List<object> _loaded = new();

    ContentBundle(BundleReader reader)
    {
        _reader = reader;
        foreach (var a in reader.Assets) _byName[a.Name] = a;
    }

    public string? LastError { get; private set; }

    public bool IsLoaded => _reader is not null;

    public IReadOnlyList<BundleAssetInfo> Assets => _reader?.Assets ?? [];

    public static ContentBundle? LoadFromFile(string path, out string error)
    {
        var reader = BundleReader.TryOpenFile(path, out error);
        return reader is null ? null : Checked(reader, out error);
    }

    public static ContentBundle? LoadFromMemory(byte[] bytes, out string error)
    {
        var reader = BundleReader.TryOpen(bytes, out error);
        return reader is null ? null : Checked(reader, out error);
    }

    static ContentBundle? Checked(BundleReader reader, out string error)
    {
        if (!reader.VerifyAll(out error))
        {
            reader.Dispose();
            return null;
        }
        return new ContentBundle(reader);
    }

    public string? LoadText(string name)
    {
        var reader = Reader();
        if (reader is null) return null;
        if (!reader.TryReadText(name, out string text, out string error)) return Fail<string>(error);
        LastError = null;
        return text;
    }

    public AudioClip? LoadAudio(string name)
    {
        if (!TryRead(name, BundleAssetType.Audio, out var data, out string ext)) return null;
        AudioClip? clip;
        try { clip = AudioClip.FromEncoded(name, data, ext); }
        catch (Exception ex) { return Fail<AudioClip>($"audio '{name}' cannot be decoded: {ex.Message}"); }
        if (clip is null) return Fail<AudioClip>($"audio '{name}' cannot be decoded");
        return Keep(clip);
    }

    public Sprite? LoadSprite(string name)
    {
        if (!TryRead(name, BundleAssetType.Sprite, out var data, out string ext)) return null;
        Texture? texture;
        try { texture = Texture.FromEncoded(data, ext); }
        catch (Exception ex) { return Fail<Sprite>($"picture '{name}' cannot be decoded: {ex.Message}"); }
        if (texture is null) return Fail<Sprite>($"picture '{name}' cannot be decoded");
        Keep(texture);
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Closes the bundle. With false, assets loaded from it stay usable (the usual case: the song and
    /// pictures live on in their components); with true they are released as well.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _reader?.Dispose();
        _reader = null;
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
        var reader = Reader();
        if (reader is null) return false;
        if (!reader.TryRead(name, type, out data, out string error)) { LastError = error; return false; }
        ext = Path.GetExtension(_byName[name].Entry).ToLowerInvariant();
        return true;
    }

    BundleReader? Reader()
    {
        if (_reader is null) LastError = "bundle is unloaded";
        return _reader;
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
