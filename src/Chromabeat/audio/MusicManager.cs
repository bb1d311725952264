using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Plays the current level's song: a 16-second preview loop in the menu, the whole song in a run.</summary>
public class MusicManager : Behaviour
{
    public static MusicManager? instance;
    public AudioSource? aSource;
    public bool isOn = true;
    public AudioClip? SongPlay;
    /// <summary>The running menu loop (a sequence); empty until the first <c>PlayMainMusic</c>.</summary>
    public Tween seqMusicMain;

    // Level of the menu loop's fades; the source only hears it while music is on, so a loop that keeps
    // running after the player switched music off never makes the song audible again.
    float fadeMain;
    Func<float>? getFadeMain;
    Action<float>? setFadeMain;
    Action? restartMain, stopDone, winDone;

    const float PlayVolume = 0.75f;
    const float FadeInMain = 3f, HoldMain = 10f, FadeOutMain = 3f, StopFade = 0.25f, WinFade = 1f;

    protected override void Awake()
    {
        instance ??= this;
        aSource ??= GetComponent<AudioSource>();
        getFadeMain = () => fadeMain;
        setFadeMain = v => { fadeMain = v; if (aSource != null) aSource.volume = isOn ? v : 0; };
        restartMain = () => { if (aSource == null) return; aSource.Stop(); StartSong(); };
        stopDone = () => { if (aSource == null) return; aSource.Stop(); aSource.volume = isOn ? 1 : 0; };
        winDone = () => aSource?.Stop();
    }

    public void PlayMainMusic()
    {
        if (!isOn || aSource == null) return;
        aSource.Stop();
        seqMusicMain.Kill(false);
        aSource.volume = 0;
        fadeMain = 0;
        StartSong();
        var fadeIn = Tweens.To(getFadeMain!, setFadeMain!, 1, FadeInMain).SetTarget(aSource);
        var fadeOut = Tweens.To(getFadeMain!, setFadeMain!, 0, FadeOutMain).SetTarget(aSource).SetDelay(HoldMain).OnComplete(restartMain);
        seqMusicMain = Tweens.Sequence().Append(fadeIn).Append(fadeOut).SetLoops(-1, LoopType.Restart);
    }

    // The song from its beginning, once; the menu loop restarts it at its own pace.
    void StartSong()
    {
        if (aSource == null || SongPlay == null) return;
        aSource.loop = false;
        aSource.clip = SongPlay;
        aSource.Play();
    }

    public void StopMusicMain()
    {
        if (aSource == null) return;
        aSource.KillTweens(false);
        seqMusicMain.Kill(false);
        aSource.TweenVolume(0, StopFade).SetEase(Ease.Linear).OnComplete(stopDone);
    }

    public void LoadMusic(AudioClip? clip)
    {
        seqMusicMain.Kill(false);
        SongPlay = clip;
        if (aSource != null) aSource.clip = clip;
    }

    public void PlayMusic()
    {
        if (!isOn || aSource == null) return;
        // a run's song must not be cut by a preview loop someone forgot to stop
        seqMusicMain.Kill(false);
        aSource.KillTweens(true);
        aSource.Stop();
        aSource.volume = PlayVolume;
        aSource.loop = false;
        aSource.clip = SongPlay;
        aSource.Play();
    }

    public void PauseMusic() => aSource?.Pause();

    public void RePauseMusic()
    {
        if (!isOn) return;
        aSource?.UnPause();
    }

    public void MusicWin()
    {
        aSource?.TweenVolume(0, WinFade).SetEase(Ease.Linear).OnComplete(winDone);
    }

    public bool isLoadMusic()
    {
        if (aSource != null) aSource.volume = isOn ? 1 : 0;
        return isOn;
    }

    public bool isSetMusic()
    {
        isOn = !isOn;
        if (aSource != null) aSource.volume = isOn ? 1 : 0;
        return isOn;
    }
}
