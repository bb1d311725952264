/*
 * Builds a small WAV in memory, spills the clip twice under different paths, and checks that only
 * the first file is written and the data still reads back whole.
 */
namespace Chromabeat.Platform.Tests.Audio;

public class AudioClipSpillTests
{
    static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; a string would get a length prefix and break the
        // header. The RIFF size is the 36 header bytes after this field plus 2 bytes per frame.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // The cast wraps past 32767: frame 886 gives 32782, stored as -32754.
        for (int i = 0; i < frames; i++) w.Write((short)(i * 37));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_spilled_song_keeps_one_file_and_reads_back_the_same_bytes()
    {
        var bytes = Wav(4000);
        var clip = AudioClip.FromEncoded("song", bytes, ".wav")!;
        var path = Path.Combine(Path.GetTempPath(), $"cb-spill-{Guid.NewGuid():N}.wav");
        try
        {
            Assert.Null(clip.Spilled);
            Assert.Equal(path, clip.Spill(path));
            // a second stream of the same clip (a replay) uses the file already written
            Assert.Equal(path, clip.Spill(path + ".other"));
            Assert.False(File.Exists(path + ".other"));
            Assert.Equal(bytes, clip.data);
            // 4000 frames at 8000 per second last 0.5 s.
            Assert.Equal(0.5f, clip.length, 3);
        }
        finally { File.Delete(path); }
    }
}
