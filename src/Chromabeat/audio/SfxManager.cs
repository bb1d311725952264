using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the audio work fills this class.
public class SfxManager : Behaviour
{
    public static SfxManager? instance;
    public bool isOn = true;
    protected override void Awake() { instance ??= this; }
    public bool isLoadSFX() => isOn;
    public bool isSetSFX() { isOn = !isOn; return isOn; }
    public void SFX_Click() { }
    public void SFX_Click_Status() { }
    public void SFX_Play() { }
    public void SFX_GoldDown() { }
    public void SFX_GoldNot() { }
    public void SFX_GoldShow() { }
    public void SFX_GoldUp() { }
    public void SFX_BoxReward() { }
    public void SFX_Count() { }
    public void SFX_StarEnd() { }
    public void SFX_ScoreUp() { }
    public void SFX_StarLine() { }
    public void SFX_BallDrop() { }
    public void SFX_EndGame() { }
    public void SFX_ModeOn() { }
}
