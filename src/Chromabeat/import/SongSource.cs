using Chromabeat.Formats;

namespace Chromabeat;

/// <summary>
/// A player's audio file opened for one pass of decoding: blocks of interleaved float samples, read in order.
/// Every decoder runs in managed code; whatever it throws becomes a refusal that says the file is damaged.
/// </summary>
public abstract class SongSource : IDisposable
{
    /// <summary>Past the longest song taken, decoding stops: a file that promises no length cannot run forever.</summary>
    public const double MarginSeconds = 2;

    public int Channels { get; protected init; }
    public int SampleRate { get; protected init; }
    public string? Title { get; protected set; }
    public string? Artist { get; protected set; }
    /// <summary>Frames the header promises, when the format says.</summary>
    public long? HeaderFrames { get; protected init; }

    /// <summary>A length the decoder estimates, for sizing buffers only.</summary>
    public long? FramesHint { get; protected init; }

    /// <summary>Bytes of coded audio, for formats where far more bytes than the sound needs means most is not audio.</summary>
    public long? CodedBytes { get; protected init; }

    /// <summary>The kind named in messages ("ogg", "mp3", ...).</summary>
    public abstract string Kind { get; }

    /// <summary>Fills <paramref name="interleaved"/> with whole frames; 0 at the end.</summary>
    /// <exception cref="ImportRefused">the decoder met damage.</exception>
    public int Read(Span<float> interleaved)
    {
        try { return ReadBlock(interleaved); }
        catch (Exception ex) when (IsDecoderFault(ex)) { throw Damaged(Kind, ex); }
    }

    protected abstract int ReadBlock(Span<float> interleaved);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Opens the file by what its first bytes say it is, whatever its name.</summary>
    /// <exception cref="ImportRefused">not audio, a kind not taken, or damaged.</exception>
    public static SongSource Open(string path)
    {
        var file = OpenFile(path);
        try
        {
            Span<byte> head = stackalloc byte[64];
            head = head[..file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
            file.Position = 0;
            SongSource source;
            if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8)) source = WavSource.Open(file);
            else if (head.StartsWith("qoaf"u8)) source = QoaSource.Open(file);
            else if (head.StartsWith("OggS"u8)) source = VorbisSource.Open(file, head);
            else if (head.StartsWith("fLaC"u8)) source = FlacSource.Open(file);
            else if (head.StartsWith("ID3"u8) && FlacAfterTag(file, head)) source = FlacSource.Open(file);
            else if (head.StartsWith("ID3"u8) || Mp3Source.IsFrameStart(head)) source = Mp3Source.Open(file);
            else throw new ImportRefused("not an audio file (WAV, OGG, MP3, FLAC or QOA)");
            source.CheckShape();
            return source;
        }
        catch (Exception ex)
        {
            file.Dispose();
            if (ex is EndOfStreamException) throw new ImportRefused("the audio file is damaged (it ends inside its header)");
            if (ex is IOException or UnauthorizedAccessException) throw new ImportRefused($"'{path}' cannot be read ({ex.Message})");
            if (IsDecoderFault(ex)) throw new ImportRefused($"the audio file is damaged ({ex.Message.ReplaceLineEndings(" ")})");
            throw;
        }
    }

    // some taggers put ID3 in front of FLAC too; leaves the file at the FLAC marker when it is one
    static bool FlacAfterTag(FileStream file, ReadOnlySpan<byte> head)
    {
        long tag = Id3Tags.V2Length(head);
        if (tag <= 0 || tag > file.Length - 4) return false;
        Span<byte> magic = stackalloc byte[4];
        file.Position = tag;
        file.ReadExactly(magic);
        file.Position = magic.SequenceEqual("fLaC"u8) ? tag : 0;
        return file.Position == tag;
    }

    void CheckShape()
    {
        if (Channels < 1 || Channels > 255) throw Damaged(Kind, $"{Channels} channels");
        if (Channels > MediaLimits.MaxChannels)
            throw new ImportRefused($"the song has {Channels} channels; mono and stereo songs can be imported");
        if (SampleRate is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate)
            throw Damaged(Kind, $"sample rate {SampleRate} Hz");
        if (HeaderFrames is long f && f > (long)(SongFile.MaxSeconds * SampleRate))
            throw SongFile.TooLong((double)f / SampleRate);
    }

    static FileStream OpenFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new ImportRefused($"'{path}' is a folder, not an audio file");
            var fi = new FileInfo(path);
            if (!fi.Exists) throw new ImportRefused($"'{path}' does not exist");
            // 15 minutes of 96 kHz stereo PCM, with room for tags
            if (fi.Length > 400L * 1024 * 1024) throw new ImportRefused("the file is too large for a song of up to 15 minutes");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ImportRefused($"'{path}' vanished before it could be read");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportRefused($"'{path}' cannot be read ({ex.Message})");
        }
    }

    // a decoder's own faults, not ours and not the caller's cancellation
    protected static bool IsDecoderFault(Exception ex) =>
        ex is not (ImportRefused or OperationCanceledException or OutOfMemoryException);

    protected static ImportRefused Damaged(string kind, Exception ex)
    {
        string why = ex.Message.ReplaceLineEndings(" ").Trim();
        if (why.Length > 120) why = why[..120].TrimEnd() + "…";
        return Damaged(kind, why.Length > 0 ? why : ex.GetType().Name);
    }

    public static ImportRefused Damaged(string kind, string why) => new($"the audio file is damaged ({kind}: {why})");
}
