using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Scene content of the sound and the scenery: both audio sources and their clips.</summary>
public static class SceneryBuilder
{
    public static void Build(SceneContext ctx)
    {
    }

    public static void Wire(SceneContext ctx)
    {
        WireAudio(ctx);
    }

    static void WireAudio(SceneContext ctx)
    {
        var music = ctx.MUSICMANAGER.GetComponent<MusicManager>();
        var musicSource = ctx.MUSICMANAGER.GetComponent<AudioSource>();
        if (music != null) music.aSource = musicSource;
        if (musicSource != null) { musicSource.stream = true; musicSource.loop = false; }

        var sfx = ctx.SFXMANAGER.GetComponent<SfxManager>();
        var sfxSource = ctx.SFXMANAGER.GetComponent<AudioSource>();
        if (sfx == null) return;
        sfx.aSource = sfxSource;
        var clips = SfxManager.LoadShippedClips();
        sfx.SetClips(clips);
        // decode now so the first tap does not wait for it
        var audio = ctx.engine.Host.Audio;
        foreach (var c in clips) if (c != null) audio.Preload(c);
    }
}
