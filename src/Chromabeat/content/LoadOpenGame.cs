using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the start-up work fills this class.
public class LoadOpenGame : Behaviour
{
    protected override void Start()
    {
        Sys.TargetFrameRate = 60;
        Invoke(nameof(LoadGamePlay), 0.2f);
    }
    void LoadGamePlay() => Sys.LoadScene(GameScenes.PlayScene);
}
