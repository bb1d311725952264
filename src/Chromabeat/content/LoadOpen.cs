using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the start-up work fills this class.
public class LoadOpen : Behaviour
{
    public static LoadOpen? instance;
    protected override void Awake() { instance ??= this; }
    public void SetPercentLoad(int percent) { }
    public void LoadDone() { }
    public void LoadError() { }
}
