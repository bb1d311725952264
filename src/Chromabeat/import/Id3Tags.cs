using System.Text;

namespace Chromabeat;

/// <summary>
/// Title and artist from an MP3's ID3 tags: ID3v2 (2.2, 2.3, 2.4) at the start and ID3v1 at the end. Only the first
/// part of a tag is read and a text frame is capped, so a tag that claims any size costs little.
/// </summary>
public static class Id3Tags
{
    /// <summary>The most of an ID3v2 tag read: text frames come first in practice; pictures after are skipped.</summary>
    public const int MaxTagRead = 1 << 20;
    const int MaxTextFrame = 4096;

    /// <summary>An ID3v2 header at the start: the tag's whole length (header, body, footer), else 0.</summary>
    public static long V2Length(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || !head.StartsWith("ID3"u8) || head[3] is < 2 or > 4 || head[4] == 0xFF) return 0;
        if (!SyncSafe(head[6..10], out int size)) return 0;
        bool footer = head[3] == 4 && (head[5] & 0x10) != 0;
        return 10L + size + (footer ? 10 : 0);
    }

    /// <summary>Reads title and artist from an ID3v2 tag whose first bytes (at most <see cref="MaxTagRead"/>) are given.</summary>
    public static (string? Title, string? Artist) ReadV2(ReadOnlySpan<byte> tag)
    {
        string? title = null, artist = null;
        if (V2Length(tag) == 0) return (null, null);
        int version = tag[3];
        byte flags = tag[5];
        SyncSafe(tag[6..10], out int size);
        var body = tag[10..Math.Min(tag.Length, 10 + size)];
        // 2.2 and 2.3 mark the whole tag as unsynchronised; 2.4 marks each frame
        if (version < 4 && (flags & 0x80) != 0) body = Resync(body);
        if ((flags & 0x40) != 0 && version >= 3)
        {
            // an extended header: 2.3 counts its size without the 4 size bytes, 2.4 with, as a synchsafe number
            if (body.Length < 4) return (null, null);
            long ext = version == 3
                ? 4L + ((uint)body[0] << 24 | (uint)body[1] << 16 | (uint)body[2] << 8 | body[3])
                : SyncSafe(body[..4], out int e) ? e : long.MaxValue;
            if (ext > body.Length) return (null, null);
            body = body[(int)ext..];
        }
        int idLen = version == 2 ? 3 : 4, headLen = version == 2 ? 6 : 10;
        while (body.Length >= headLen && body[0] != 0)
        {
            var id = body[..idLen];
            long frameSize;
            if (version == 2) frameSize = body[3] << 16 | body[4] << 8 | body[5];
            else if (version == 3) frameSize = (uint)body[4] << 24 | (uint)body[5] << 16 | (uint)body[6] << 8 | body[7];
            else frameSize = SyncSafe(body[4..8], out int s4) ? s4 : -1;
            if (frameSize < 0 || frameSize > body.Length - headLen) break;
            var data = body.Slice(headLen, (int)frameSize);
            byte frameFlags = version >= 3 ? body[9] : (byte)0;
            body = body[(headLen + (int)frameSize)..];

            bool isTitle = id.SequenceEqual(version == 2 ? "TT2"u8 : "TIT2"u8);
            bool isArtist = id.SequenceEqual(version == 2 ? "TP1"u8 : "TPE1"u8);
            if (!isTitle && !isArtist || !Unwrap(version, flags, frameFlags, ref data)) continue;
            string? text = Text(data);
            if (text == null) continue;
            if (isTitle) title ??= text;
            else artist ??= text;
        }
        return (title, artist);
    }

    // what a frame's flags add before its text; compressed or encrypted frames are passed over
    static bool Unwrap(int version, byte tagFlags, byte frameFlags, ref ReadOnlySpan<byte> data)
    {
        if (version == 3)
        {
            if ((frameFlags & 0xC0) != 0) return false;
            if ((frameFlags & 0x20) != 0) data = data.Length >= 1 ? data[1..] : [];
        }
        else if (version == 4)
        {
            if ((frameFlags & 0x0C) != 0) return false;
            if ((frameFlags & 0x40) != 0) data = data.Length >= 1 ? data[1..] : [];
            if ((frameFlags & 0x01) != 0) data = data.Length >= 4 ? data[4..] : [];
            if ((frameFlags & 0x02) != 0 || (tagFlags & 0x80) != 0) data = Resync(data);
        }
        return true;
    }

    /// <summary>An ID3v1 tag: the last 128 bytes of the file.</summary>
    public static (string? Title, string? Artist) ReadV1(ReadOnlySpan<byte> last128)
    {
        if (last128.Length != 128 || !last128.StartsWith("TAG"u8)) return (null, null);
        return (Latin1(last128.Slice(3, 30)), Latin1(last128.Slice(33, 30)));
    }

    static string? Latin1(ReadOnlySpan<byte> raw)
    {
        string t = SongFile.CleanText(Encoding.Latin1.GetString(raw));
        return t.Length > 0 ? t : null;
    }

    /// <summary>A text frame's body: an encoding byte (0 Latin-1, 1 UTF-16 with BOM, 2 UTF-16BE, 3 UTF-8), then the text.
    /// The first of several values is taken; an unknown encoding gives nothing.</summary>
    public static string? Text(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2) return null;
        var raw = data[1..];
        if (raw.Length > MaxTextFrame) raw = raw[..MaxTextFrame];
        string s;
        switch (data[0])
        {
            case 0: s = Encoding.Latin1.GetString(raw[..End8(raw)]); break;
            case 3: s = Encoding.UTF8.GetString(raw[..End8(raw)]); break;
            case 1 or 2:
                bool big = data[0] == 2;
                if (raw.Length >= 2 && raw[0] == 0xFF && raw[1] == 0xFE) { big = false; raw = raw[2..]; }
                else if (raw.Length >= 2 && raw[0] == 0xFE && raw[1] == 0xFF) { big = true; raw = raw[2..]; }
                raw = raw[..End16(raw)];
                s = (big ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(raw);
                break;
            default: return null;
        }
        string t = SongFile.CleanText(s);
        return t.Length > 0 ? t : null;
    }

    static int End8(ReadOnlySpan<byte> s)
    {
        int i = s.IndexOf((byte)0);
        return i < 0 ? s.Length : i;
    }

    static int End16(ReadOnlySpan<byte> s)
    {
        for (int i = 0; i + 1 < s.Length; i += 2) if (s[i] == 0 && s[i + 1] == 0) return i;
        return s.Length & ~1;
    }

    /// <summary>Undoes unsynchronisation: every 0xFF 0x00 was written for a 0xFF.</summary>
    static ReadOnlySpan<byte> Resync(ReadOnlySpan<byte> s)
    {
        if (s.IndexOf((byte)0xFF) < 0) return s;
        var o = new byte[s.Length];
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            o[n++] = s[i];
            if (s[i] == 0xFF && i + 1 < s.Length && s[i + 1] == 0) i++;
        }
        return o.AsSpan(0, n);
    }

    static bool SyncSafe(ReadOnlySpan<byte> b, out int value)
    {
        value = 0;
        foreach (byte x in b[..4])
        {
            if ((x & 0x80) != 0) return false;
            value = value << 7 | x;
        }
        return true;
    }
}
