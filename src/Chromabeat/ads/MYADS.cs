using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the ads work fills this class.
public class MYADS : Behaviour
{
    public static MYADS? instance;
    protected override void Awake() { instance ??= this; }
    public void CheckDownloadAds() { }
}
