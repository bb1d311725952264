using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the end-of-run work fills this class.
public class ContinuesController : Behaviour
{
    public static ContinuesController? instance;
    protected override void Awake() { instance ??= this; }
    public void LoadContinues() { }
    public void AdsDone_Continues() { }
    public void AdsDone_ShowEndGame() { }
}
