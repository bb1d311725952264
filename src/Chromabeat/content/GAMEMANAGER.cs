using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the settings work fills this class.
public class GAMEMANAGER : Behaviour
{
    public static GAMEMANAGER? instance;
    protected override void Awake() { instance ??= this; }
    public void SetupAdsGame() { }
    public void RateClick() { }
    public void PolicyClick() { }
}
