using System.Buffers;
using System.Text.Json;

namespace Chromabeat.Platform;

/// <summary>
/// The persistent integer key-value store. The file is one flat JSON object of int32 members,
/// e.g. <c>{"KEY_OPENGAME":9998,"KEY_MONEY_GOLD":150}</c>: a few kilobytes even with every level's keys,
/// so each write simply rewrites the whole file through <see cref="AtomicFile"/> and is on the disk when
/// the call returns. A file that does not read as such an object is moved aside as
/// <c>NAME.bad-N</c>, logged, and the store starts empty; nothing here throws for what the disk holds.
/// </summary>
public sealed class SettingsStore
{
    readonly string _path;
    readonly Action<string>? _log;
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly object _gate = new();
    bool _fileCurrent = true; // nothing written yet is nothing lost

    public SettingsStore(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _path = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public int Count { get { lock (_gate) return _values.Count; } }

    /// <summary>False while the last write could not reach the disk (the values are then only in memory).</summary>
    public bool Saved { get { lock (_gate) return _fileCurrent; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_fileCurrent && _values.TryGetValue(key, out int old) && old == value) return;
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key) && _fileCurrent) return;
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    void Save()
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            foreach (var kv in _values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, _buffer.WrittenSpan);
            _fileCurrent = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The value stays in memory; the next write tries the whole file again.
            _fileCurrent = false;
            _log?.Invoke($"settings: cannot write {_path}: {ex.Message}");
        }
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                if (Directory.Exists(_path)) { MoveAside("it is a folder"); }
                return;
            }
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            MoveAside($"cannot read it ({ex.Message})");
            return;
        }

        string? problem = Parse(bytes);
        if (problem is null) { _fileCurrent = true; return; }
        _values.Clear();
        MoveAside(problem);
    }

    string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"member '{p.Name}' is not an int32";
                _values[p.Name] = v;
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: names that are not valid UTF-8.
            return $"it is not valid JSON ({ex.Message})";
        }
    }

    void MoveAside(string why)
    {
        string target = "";
        try
        {
            for (int n = 1; ; n++)
            {
                target = $"{_path}.bad-{n}";
                if (!File.Exists(target) && !Directory.Exists(target)) break;
            }
            if (Directory.Exists(_path)) Directory.Move(_path, target);
            else File.Move(_path, target);
            _log?.Invoke($"settings: {_path} is damaged ({why}); moved to {target}, starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.Invoke($"settings: {_path} is damaged ({why}) and cannot be moved to {target}: {ex.Message}; starting empty");
        }
    }
}
