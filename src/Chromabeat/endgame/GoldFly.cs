using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the end-of-run work fills this class.
public class GoldFly : Behaviour
{
    public static GoldFly? instance;
    protected override void Awake() { instance ??= this; }
    public void RewardGoldFly(bool isEndgame, int iGoldReward) { }
}
