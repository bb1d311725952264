namespace Chromabeat.Formats;

/// <summary>The shape of a song that passed its check.</summary>
public readonly record struct SongInfo(int Channels, int SampleRate, long Frames)
{
    public double Seconds => SampleRate > 0 ? (double)Frames / SampleRate : 0;
}
