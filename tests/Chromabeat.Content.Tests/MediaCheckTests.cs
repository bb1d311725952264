/*
 * Feeds QoaCheck, SongCheck and PngCheck intact samples, then copies damaged in one chosen way,
 * and expects a refusal whose message contains the given text. The damage is made by writing at
 * fixed header offsets of MediaSamples' files, so those offsets must match the QOA and PNG
 * layouts.
 */
using System.Buffers.Binary;
using Chromabeat.Formats;

namespace Chromabeat.Content.Tests;

/// <summary>The managed checks that stand before the native decoders: real files pass with their true shape, each
/// kind of damage a server could send is refused with a reason.</summary>
public class MediaCheckTests
{
    [Fact]
    public void Real_songs_and_pictures_pass_with_their_shape()
    {
        Assert.True(QoaCheck.TryCheck(MediaSamples.Qoa, out var q, out var e), e);
        // The values are channels, sample rate and frames: 22,050 frames at 44,100 Hz is half a
        // second.
        Assert.Equal(new SongInfo(2, 44100, 22050), q);
        Assert.True(SongCheck.TryCheck(MediaSamples.Wav, ".wav", out var w, out e), e);
        Assert.Equal(new SongInfo(2, 44100, 4410), w);
        Assert.True(PngCheck.TryCheck(MediaSamples.Png, out var p, out e), e);
        Assert.Equal(new PictureInfo(24, 16), p);
    }

    static byte[] Qoa(Action<byte[]> edit)
    {
        // MediaSamples hands out one cached array, so an edit made without this clone would damage
        // the sample for other tests.
        var b = (byte[])MediaSamples.Qoa.Clone();
        edit(b);
        return b;
    }

    /// <summary>
    /// Offsets used here, all big-endian: the song's frame count at 4, then the first frame's
    /// channels at 8, sample rate at 9 to 11 and byte size at 14.
    /// </summary>
    public static readonly TheoryData<string, byte[], string> BadSongs = new()
    {
        { "255 channels in the first frame", Qoa(b => b[8] = 255), "channels" },
        { "frame size 0xFFFF", Qoa(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14), 0xFFFF)), "bytes, expected" },
        { "second frame changes channels", Qoa(b => b[8 + FrameBytes(b)] = 1), "changes the format" },
        { "cut to 1000 bytes", MediaSamples.Qoa[..1000], "cut short" },
        { "length promises one more frame", Qoa(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 22050 + 5120)), "" },
        { "no length (stream form)", Qoa(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 0)), "no length" },
        { "sample rate 0", Qoa(b => { b[9] = 0; b[10] = 0; b[11] = 0; }), "sample rate" },
        { "bytes after the last frame", [.. MediaSamples.Qoa, 1, 2, 3], "after the last frame" },
        { "not qoa", "RIFF....WAVEfmt "u8.ToArray(), "magic" },
    };

    /// <summary>
    /// Reads the first frame's size in bytes; as that frame starts at 8, the second one starts at 8
    /// + FrameBytes(b).
    /// </summary>
    static int FrameBytes(byte[] b) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(14));

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void Damaged_qoa_is_refused(string what, byte[] bytes, string reason)
    {
        Assert.False(QoaCheck.TryCheck(bytes, out _, out var error), what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void An_hour_long_song_is_refused_from_its_header_alone()
    {
        // Claims 158,760,000 frames while the data still holds half a second, so the length limit
        // must be tested before the missing frames are noticed.
        var b = Qoa(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 3600 * 44100));
        Assert.False(QoaCheck.TryCheck(b, out _, out var error));
        Assert.Contains("longer than", error);
    }

    [Fact]
    public void Songs_of_a_kind_without_a_check_are_not_accepted()
    {
        Assert.False(SongCheck.TryCheck("OggS\0\u0002"u8.ToArray(), ".ogg", out _, out var error));
        Assert.Contains("not accepted", error);
    }

    /// <summary>
    /// PngSized repairs the CRC after changing the size, so those rows fail on their dimensions;
    /// Flip leaves the CRC stale on purpose. 4097 is one past the largest accepted width.
    /// </summary>
    public static readonly TheoryData<string, byte[], string> BadPictures = new()
    {
        { "20000 × 20000 in a small file", MediaSamples.PngSized(20000, 20000), "larger than" },
        { "4097 wide", MediaSamples.PngSized(4097, 16), "larger than" },
        { "zero high", MediaSamples.PngSized(24, 0), "empty" },
        { "a flipped bit (CRC)", Flip(MediaSamples.Png, 40), "CRC" },
        { "cut short", MediaSamples.Png[..^20], "" },
        { "bytes after IEND", [.. MediaSamples.Png, 0], "after IEND" },
        { "not a png", "GIF89a.........................................."u8.ToArray(), "signature" },
    };

    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with 0x10 always changes the byte. Offset 40 is the last type letter of the chunk
        // after IHDR, which the chunk's CRC covers.
        c[at] ^= 0x10;
        return c;
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Damaged_or_huge_pictures_are_refused(string what, byte[] bytes, string reason)
    {
        Assert.False(PngCheck.TryCheck(bytes, out _, out var error), what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_largest_allowed_picture_size_passes()
    {
        // header only: the check never decodes, so the size limit is exactly the header's numbers
        Assert.True(PngCheck.TryCheck(MediaSamples.PngSized(4096, 4096), out var p, out var e), e);
        // 4096 × 4096 is 16,777,216 pixels, taken from the edited header while the image data is
        // still that of the 24 × 16 sample.
        Assert.Equal(4096L * 4096, p.Pixels);
    }
}
