using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the scenery work fills this class.
public class OtherController : Behaviour
{
    public static OtherController? instance;
    protected override void Awake() { instance ??= this; }
    public void LoadOther(List<Sprite> lstOtherDownload) { }
    public void ResetOther() { }
    public void StartMoveOther() { }
    public void PauseMoveOther() { }
    public void RePauseMoveOther() { }
    public void ConvertOther(int idBG) { }
}
