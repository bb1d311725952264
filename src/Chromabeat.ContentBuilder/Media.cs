using Raylib_cs;

namespace Chromabeat.ContentBuilder;

/// <summary>Audio and picture files written through raylib's own encoders (no window or audio device needed).</summary>
public static unsafe class Media
{
    /// <summary>Only for the command line: raylib's log level is process-wide, and the game sets its own.</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Encodes float samples (interleaved when stereo) as ".qoa" or ".wav", 16 bit.</summary>
    public static byte[] EncodeAudio(float[] left, float[]? right, int sampleRate, string ext)
    {
        int frames = left.Length, ch = right is null ? 1 : 2;
        var pcm = new short[frames * ch];
        for (int i = 0; i < frames; i++)
        {
            pcm[i * ch] = ToPcm(left[i]);
            if (right is not null) pcm[i * ch + 1] = ToPcm(right[i]);
        }
        string tmp = Path.Combine(Path.GetTempPath(), $"chromabeat-{Environment.ProcessId}-{Guid.NewGuid():N}{ext}");
        try
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)ch, Data = p };
                if (!Raylib.ExportWave(wave, tmp)) throw new IOException($"raylib could not write {ext} audio");
            }
            return File.ReadAllBytes(tmp);
        }
        finally
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }

    static short ToPcm(float x)
    {
        float v = Math.Clamp(x, -1f, 1f) * 32767f;
        return (short)MathF.Round(v);
    }

    /// <summary>Decodes audio bytes (".qoa", ".wav") to float frames; channels interleaved.</summary>
    public static float[] DecodeAudio(byte[] bytes, string ext, out int channels, out int sampleRate)
    {
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException("raylib could not decode the audio");
            channels = (int)wave.Channels;
            sampleRate = (int)wave.SampleRate;
            int count = (int)(wave.SampleCount * wave.Channels);
            float* s = Raylib.LoadWaveSamples(wave);
            var result = new float[count];
            new ReadOnlySpan<float>(s, count).CopyTo(result);
            Raylib.UnloadWaveSamples(s);
            return result;
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Converts audio bytes to a WAV file (for outside tools).</summary>
    public static void ExportAsWav(byte[] bytes, string ext, string wavPath)
    {
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || !Raylib.ExportWave(wave, wavPath)) throw new IOException("could not convert to wav");
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public static byte[] Png(Image img)
    {
        int size = 0;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(img, type, &size);
        if (data == null || size <= 0) throw new IOException("raylib could not write png");
        var result = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return result;
    }
}
