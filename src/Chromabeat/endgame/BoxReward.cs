using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the end-of-run work fills this class.
public class BoxReward : Behaviour
{
    public static BoxReward? instance;
    protected override void Awake() { instance ??= this; }
    public void ShowBoxReward() { }
    public void ResetBoxReward() { }
    public void ResetBox_Lock() { }
    public void ButtonRewardEndGame_Click() { }
    public void AdsDone_RewardEndGame() { }
}
