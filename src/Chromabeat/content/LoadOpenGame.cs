using System.Collections;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The opening scene's only component: fixes the frame rate and hands over to the play scene.</summary>
public class LoadOpenGame : Behaviour
{
    const float WaitSeconds = 0.2f;

    protected override void Start() => StartCoroutine(LoadGame(), nameof(LoadGame));

    IEnumerator LoadGame()
    {
        Sys.TargetFrameRate = 60;
        yield return new WaitForSeconds(WaitSeconds);
        Sys.LoadScene(GameScenes.PlayScene);
    }
}
