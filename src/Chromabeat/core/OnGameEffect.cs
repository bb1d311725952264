using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the gameplay work fills this class.
public class OnGameEffect : Behaviour
{
    public static OnGameEffect? instance;
    public int iScore, iStar;
    protected override void Awake() { instance ??= this; }
    public void LoadOnGame() { iScore = 0; iStar = 0; }
    public void ResetOnGame() { iScore = 0; iStar = 0; }
    public void ShakeScore() { }
    public void ShakeStar() { }
    public void SetElectricColor(int idColor) { }
    public int ReturnScore() => iScore;
    public int ReturnStar() => iStar;
}
