using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>What a level's data bundle gives a run: its song and its chart text.</summary>
public sealed record LevelAssets(AudioClip Song, string Chart)
{
    public static string BundleName(int idLevel) => "datalevel_" + idLevel;

    /// <summary>Null (with the bundle's error) when either asset is missing or does not decode. Safe on any thread:
    /// it touches nothing but the bundle.</summary>
    public static LevelAssets? Decode(ContentBundle bundle, int idLevel)
    {
        var song = bundle.LoadAudio("song_" + idLevel);
        if (song == null) return null;
        var chart = bundle.LoadText("Level_" + idLevel);
        return chart == null ? null : new LevelAssets(song, chart);
    }
}
