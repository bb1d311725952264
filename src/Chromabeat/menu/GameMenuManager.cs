using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the menus work fills this class.
public class GameMenuManager : Behaviour
{
    public static GameMenuManager? instance;
    protected override void Awake() { instance ??= this; }
    public void LoadMenu() { }
    public void Mode_To_GamePlay(int idMode) { }
    public void EndGame_BackMenu(bool isRankOn) { }
    public void AssetBundle_BackMenu() { }
    public void AdsDone_Reward_Gold() { }
}
