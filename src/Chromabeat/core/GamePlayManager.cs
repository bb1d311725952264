using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the gameplay work fills this class.
public class GamePlayManager : Behaviour
{
    public static GamePlayManager? instance;
    public int idLevelPL = 1, idModePL = 1;
    protected override void Awake() { instance ??= this; }
    public void SETUP_GAMEPLAY(int idLevel, int idMode) { idLevelPL = idLevel; idModePL = idMode; }
    public void ShowLoadLocal() { }
    public void ShowLoadAB() { }
    public void LoadDoneLevel() { }
    public void ABError_BackMenu() { }
    public void ShowContinues() { }
    public void ShowEndGame() { }
    public void EndGame_BackMenu(bool isRankOn) { }
}
