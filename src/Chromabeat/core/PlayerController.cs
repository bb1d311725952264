using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the gameplay work fills this class.
public class PlayerController : Behaviour
{
    public static PlayerController? instance;
    public bool isStartPlay, isRunNode;
    public float sCountingNode;
    protected override void Awake() { instance ??= this; }
    public void SetUpBallPlay(Material mat) { }
    public void ButtonStartRun_Click() { }
    public void PlayerWin() { }
    public void ContinuesActive() { }
    public void ReplayBall() { }
    public void PlayerEndGameOFF() { }
}
