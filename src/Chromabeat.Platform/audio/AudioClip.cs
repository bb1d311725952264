using System.Buffers.Binary;

namespace Chromabeat.Platform;

/// <summary>An encoded sound (QOA, WAV or OGG bytes). Songs are streamed, effects decoded into memory by the back end.</summary>
public sealed class AudioClip
{
    public readonly string name;
    byte[]? bytes;
    /// <summary>The encoded bytes; read back from the stream's file when the back end has let them go (<see cref="Spilled"/>).</summary>
    public byte[] data => bytes ?? File.ReadAllBytes(spilledTo!.Path);
    SpillFile? spilledTo;
    /// <summary>".qoa", ".wav" or ".ogg".</summary>
    public readonly string fileExtension;
    public readonly float length;
    public readonly int sampleRate, channels;
    public readonly long frames;
    /// <summary>Back-end data; owned by the back end.</summary>
    public object? backendHandle;

    AudioClip(string name, byte[] data, string ext, long frames, int rate, int channels)
    {
        this.name = name; bytes = data; fileExtension = ext; this.frames = frames; sampleRate = rate; this.channels = channels;
        length = rate > 0 ? (float)((double)frames / rate) : 0;
    }

    /// <summary>The file a song streams from, once the back end wrote it (the bytes in memory are let go then).</summary>
    public string? Spilled => spilledTo?.Path;

    /// <summary>Writes the bytes to a file of the clip's own and lets the managed copy go: a song streamed from a
    /// file is then not held twice. The file stays for replays and goes at the end of the process.</summary>
    internal string Spill(string path)
    {
        if (spilledTo != null) return spilledTo.Path;
        File.WriteAllBytes(path, bytes!);
        spilledTo = new SpillFile(path);
        bytes = null;
        return path;
    }

    static readonly object sharedGate = new();
    static readonly Dictionary<string, SpillFile> shared = new(StringComparer.Ordinal);

    /// <summary>As <see cref="Spill"/>, to a file named for the song's content: the same song decoded again in this
    /// process takes the file already written rather than writing over a file that may be streaming.</summary>
    internal string SpillShared(string path)
    {
        lock (sharedGate)
        {
            if (spilledTo != null) return spilledTo.Path;
            if (!shared.TryGetValue(path, out var file))
            {
                File.WriteAllBytes(path, bytes!);
                shared[path] = file = new SpillFile(path);
            }
            spilledTo = file;
            bytes = null;
            return path;
        }
    }

    sealed class SpillFile
    {
        public readonly string Path;
        public SpillFile(string path) { Path = path; AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(); }
        void Delete() { try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    /// <summary>Reads the header for length and format; null when the bytes are not a sound we can play.</summary>
    public static AudioClip? FromEncoded(string name, byte[] bytes, string fileExtension)
    {
        if (bytes == null || bytes.Length < 16) return null;
        var ext = (fileExtension.StartsWith('.') ? fileExtension : "." + fileExtension).ToLowerInvariant();
        try
        {
            if (ext == ".qoa")
            {
                // "qoaf", u32 BE samples per channel; first frame header: u8 channels, u24 rate
                if (bytes[0] != 'q' || bytes[1] != 'o' || bytes[2] != 'a' || bytes[3] != 'f') return null;
                uint samples = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
                int ch = bytes[8];
                int rate = (bytes[9] << 16) | (bytes[10] << 8) | bytes[11];
                if (ch <= 0 || rate <= 0) return null;
                return new AudioClip(name, bytes, ext, samples, rate, ch);
            }
            if (ext == ".wav")
            {
                if (bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F') return null;
                int pos = 12, ch = 0, rate = 0, bits = 0;
                while (pos + 8 <= bytes.Length)
                {
                    var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                    int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
                    if (size < 0) return null;
                    if (id == "fmt ")
                    {
                        ch = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                        rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                        bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 22));
                    }
                    else if (id == "data")
                    {
                        if (ch <= 0 || rate <= 0 || bits <= 0) return null;
                        long dataLen = Math.Min(size, bytes.Length - pos - 8);
                        return new AudioClip(name, bytes, ext, dataLen / (ch * (bits / 8)), rate, ch);
                    }
                    pos += 8 + size + (size & 1);
                }
                return null;
            }
            if (ext == ".ogg") return new AudioClip(name, bytes, ext, 0, 44100, 2);
        }
        catch { }
        return null;
    }
}
