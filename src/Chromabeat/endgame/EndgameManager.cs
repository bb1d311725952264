using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the end-of-run work fills this class.
public class EndgameManager : Behaviour
{
    public static EndgameManager? instance;
    protected override void Awake() { instance ??= this; }
    public void ShowEndGame(int idLevelPlay, int idModePlay) { }
    public void ResetEndGame() { }
    public void Replay_Click() { }
    public void Home_Click() { }
}
