/*
 * Finds the audio between an MP3's tags and has NLayer decode it to floats. Open reads the front
 * tag, then the end tag, and narrows the range past both; the decoder gets a Window over that
 * range, so tag bytes are not taken for audio. The constructor takes the format from the decoder,
 * and ReadBlock passes its samples on.
 */
using NLayer;

namespace Chromabeat;

/// <summary>MP3 through NLayer, a managed decoder, shown only the audio between the tags; title and artist from ID3.</summary>
sealed class Mp3Source : SongSource
{
    readonly MpegFile mpeg;

    public override string Kind => "mp3";

    Mp3Source(MpegFile mpeg, long bytes, string? title, string? artist)
    {
        // The hint divides NLayer's length in bytes by 4 and by the channels: 35,280,000 bytes in
        // stereo are 4,410,000 frames. A decoder fault here only leaves the hint unset.
        CodedBytes = bytes;
        // NLayer counts the frames from their headers alone
        try { FramesHint = mpeg.Channels > 0 && mpeg.Length > 0 ? mpeg.Length / sizeof(float) / mpeg.Channels : null; }
        catch (Exception ex) when (IsDecoderFault(ex)) { }
        this.mpeg = mpeg;
        Channels = mpeg.Channels;
        SampleRate = mpeg.SampleRate;
        Title = title;
        Artist = artist;
    }

    /// <summary>An MPEG audio frame header: 11 sync bits, a version, a layer.</summary>
    public static bool IsFrameStart(ReadOnlySpan<byte> b) =>
        b.Length >= 4 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x18) != 0x08 && (b[1] & 0x06) != 0;

    public static Mp3Source Open(FileStream file)
    {
        long length = file.Length, start = 0, end = length;
        string? title = null, artist = null;
        Span<byte> head = stackalloc byte[10];
        file.ReadAtLeast(head, 10, throwOnEndOfStream: false);
        long tag = Id3Tags.V2Length(head);
        // V2Length gives 0 both for no tag and for a bad header; the "ID3" test tells them apart.
        if (head.StartsWith("ID3"u8) && tag == 0) throw Damaged("mp3", "the ID3 tag's header is not valid");
        if (tag > length) throw Damaged("mp3", "the ID3 tag runs past the end of the file");
        if (tag > 0)
        {
            var bytes = new byte[Math.Min(tag, Id3Tags.MaxTagRead)];
            file.Position = 0;
            file.ReadExactly(bytes);
            (title, artist) = Id3Tags.ReadV2(bytes);
            // Skips the whole tag, even where only its first MaxTagRead bytes were read.
            start = tag;
        }
        if (end - start >= 128)
        {
            var last = new byte[128];
            file.Position = end - 128;
            file.ReadExactly(last);
            var (t1, a1) = Id3Tags.ReadV1(last);
            // Cut off even if its texts are empty. The ID3v2 values win, since ID3v1 only fills
            // gaps.
            if (last.AsSpan().StartsWith("TAG"u8)) end -= 128;
            title ??= t1;
            artist ??= a1;
        }
        MpegFile? mpeg = null;
        try
        {
            mpeg = new MpegFile(new Window(file, start, end));
            if (mpeg.Channels <= 0 || mpeg.SampleRate <= 0) throw Damaged("mp3", "no MPEG audio frames found");
            return new Mp3Source(mpeg, end - start, title, artist);
        }
        catch (Exception ex) when (IsDecoderFault(ex))
        {
            mpeg?.Dispose();
            file.Dispose();
            throw Damaged("mp3", ex);
        }
        catch
        {
            mpeg?.Dispose();
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Asks for whole frames only: 4097 floats in stereo become 4096, so the channels cannot swap
    /// places.
    /// </summary>
    protected override int ReadBlock(Span<float> interleaved) =>
        mpeg.ReadSamples(interleaved[..(interleaved.Length / Channels * Channels)]);

    public override void Dispose()
    {
        mpeg.Dispose();
        base.Dispose();
    }

    /// <summary>The audio between the tags, as a stream of its own.</summary>
    sealed class Window(FileStream file, long start, long end) : ReadOnlyStream(file)
    {
        long pos;

        public override bool CanSeek => true;
        public override long Length => end - start;
        /// <summary>
        /// A position outside the window is clamped, so Seek cannot leave it either.
        /// </summary>
        public override long Position { get => pos; set => pos = Math.Clamp(value, 0, Length); }

        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, Length - pos);
            if (n <= 0) return 0;
            // Set before each read, so Window does not depend on where the shared file was left.
            Inner.Position = start + pos;
            n = Inner.Read(buffer[..n]);
            pos += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => pos + offset,
            _ => Length + offset,
        };
    }
}
