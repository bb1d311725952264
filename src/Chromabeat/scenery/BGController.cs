using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the scenery work fills this class.
public class BGController : Behaviour
{
    public static BGController? instance;
    protected override void Awake() { instance ??= this; }
    public void LoadBG(List<Sprite> lstThemeDownload) { }
    public void ConvertBG() { }
    public void ResetBG() { }
}
