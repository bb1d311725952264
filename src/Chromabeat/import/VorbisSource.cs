using NVorbis;

namespace Chromabeat;

/// <summary>OGG Vorbis through NVorbis, a managed decoder; title and artist from the Vorbis comments.</summary>
sealed class VorbisSource : SongSource
{
    readonly VorbisReader reader;
    long? end;
    long decoded;

    public override string Kind => "ogg";

    // far over any 15-minute Vorbis file; a larger one is decoded as it is
    const long MaxRepairBytes = 256L << 20;

    VorbisSource(VorbisReader reader, long? frames)
    {
        this.reader = reader;
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        HeaderFrames = frames;
        Title = Clean(reader.Tags.Title);
        Artist = Clean(reader.Tags.Artist);
    }

    /// <param name="head">the file's first bytes: the first page says which codec the OGG holds.</param>
    public static VorbisSource Open(FileStream file, ReadOnlySpan<byte> head)
    {
        string? codec = CodecOf(head);
        if (codec is not null and not "Vorbis")
            throw new ImportRefused($"{codec} files cannot be imported yet: convert the song to WAV, OGG Vorbis, MP3 or QOA");
        VorbisReader? reader = null;
        try
        {
            Stream stream = file;
            if (file.Length <= MaxRepairBytes && OggLacing.NeedsRepair(file))
            {
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                OggLacing.Repair(bytes);
                file.Dispose();
                stream = new MemoryStream(bytes, writable: false);
            }
            var (ends, end) = OggEnd.Read(stream);
            if (ends.Count > 0) stream = new OggEnd.Overlay(stream, ends);
            reader = new VorbisReader(stream, closeOnDispose: true);
            // the length comes from the end page; a file whose end cannot be found still decodes, bounded below
            long? frames = end;
            if (ends.Count == 0)
            {
                try { frames = reader.TotalSamples > 0 ? reader.TotalSamples : null; }
                catch (Exception ex) when (IsDecoderFault(ex)) { }
            }
            return new VorbisSource(reader, frames) { end = end };
        }
        catch (Exception ex) when (IsDecoderFault(ex))
        {
            reader?.Dispose();
            throw Damaged("ogg", ex);
        }
    }

    // the first packet of the first page: "\x01vorbis", "OpusHead", "\x7FFLAC"
    static string? CodecOf(ReadOnlySpan<byte> head)
    {
        if (head.Length < 28) return null;
        int at = 27 + head[26];
        if (head.Length < at + 8) return null;
        var p = head[at..];
        if (p.StartsWith("\x01vorbis"u8)) return "Vorbis";
        if (p.StartsWith("OpusHead"u8)) return "Opus";
        if (p.StartsWith("\x7FFLAC"u8)) return "FLAC";
        if (p.StartsWith("Speex"u8)) return "Speex";
        return null;
    }

    static string? Clean(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        string t = SongFile.CleanText(tag);
        return t.Length > 0 ? t : null;
    }

    protected override int ReadBlock(Span<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        // the decoder reads its last packet whole (see OggEnd): the song ends where the end page says
        if (end is long e) frames = (int)Math.Min(frames, Math.Max(0, e - decoded));
        if (frames == 0) return 0;
        int n = reader.ReadSamples(interleaved[..(frames * Channels)]);
        decoded += n / Channels;
        return n;
    }

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
