using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the content-download work fills this class.
public class ASSETBUNDLE : Behaviour
{
    public static ASSETBUNDLE? instance;
    public GameObject? ErrorNetwork;
    public Text? txtDownloading;
    protected override void Awake() { instance ??= this; }
    public void LoadAssetBundle() { }
    public void DownLoadLevel(int idLevel) { }
    public void ButtonBackMenu() { }
}
