using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the gameplay work fills this class.
public class SpawnNode : Behaviour
{
    public static SpawnNode? instance;
    public float SpeedSong;
    public int idColoring;
    protected override void Awake() { instance ??= this; }
    public void SpawnPool() { }
    public void SpawnLevel(int idLevel, string strData) { }
    public void SpawnNodeNext(int idRePool) { }
    public void ResetNode() { }
    public void SetReplay() { }
    public float timeTrungBinhNode() => 1f;
}
