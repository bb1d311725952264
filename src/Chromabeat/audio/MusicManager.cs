using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the audio work fills this class.
public class MusicManager : Behaviour
{
    public static MusicManager? instance;
    public bool isOn = true;
    public AudioClip? SongPlay;
    protected override void Awake() { instance ??= this; }
    public void PlayMainMusic() { }
    public void StopMusicMain() { }
    public void LoadMusic(AudioClip? clip) { SongPlay = clip; }
    public void PlayMusic() { }
    public void PauseMusic() { }
    public void RePauseMusic() { }
    public void MusicWin() { }
    public bool isLoadMusic() => isOn;
    public bool isSetMusic() { isOn = !isOn; return isOn; }
}
