using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Brings the play scene's managers to life in a fixed order and starts what the menu needs,
/// all within the frame in which it starts.</summary>
public class LOADGAME : Behaviour
{
    public GameObject? GAMEMANAGEROBJ;
    public GameObject? ADSMANAGER;
    public GameObject? DATAMANAGER;
    public GameObject? ASSETBUNDLEOBJ;
    public GameObject? MUSICMANAGER;
    public GameObject? SFXMANAGER;
    public GameObject? SPAWNBALL;
    public GameObject? GAMEMENUMANAGER;
    public GameObject? MYADSOBJ;

    protected override void Start()
    {
        if (ContentCompose.Current is { } compose) StartCoroutine(AfterCompose(compose), nameof(AfterCompose));
        else LoadGame();
    }

    const int ComposeFrameRate = 15;

    /// <summary>A launch whose server is still starting, or whose content is still being composed, waits behind the
    /// loading screen until the first screen's content is there; the downloads begin then.</summary>
    System.Collections.IEnumerator AfterCompose(ContentCompose compose)
    {
        // the bar moves a few times a second: drawing it at full rate takes cores from the build
        int rate = Sys.TargetFrameRate;
        if (!compose.FirstScreenBuilt) Sys.TargetFrameRate = ComposeFrameRate;
        while (!compose.Ready)
        {
            if (!compose.FirstScreenBuilt) LoadOpen.instance?.ShowComposing(compose.FirstScreenPercent);
            yield return null;
        }
        Sys.TargetFrameRate = rate;
        if (compose.Error is { } error) { LoadOpen.instance?.ComposeFailed(compose.ErrorHeadline, error); yield break; }
        compose.Adopt();
        StartupTrace.Mark("content ready");
        ContentCompose.Current = null;
        LoadOpen.instance?.SetPercentLoad(0);
        LoadGame();
    }

    void LoadGame()
    {
        // Managers already alive were started by someone else (a tool or a test driving the scene by hand):
        // repeating the steps would build a second node pool and a second level list, and there is
        // nothing for the loading screen to wait for.
        if (AnyAlready(GAMEMANAGEROBJ, GAMEMENUMANAGER, DATAMANAGER, ADSMANAGER, MUSICMANAGER, SFXMANAGER, ASSETBUNDLEOBJ, SPAWNBALL, MYADSOBJ))
        {
            if (LoadOpen.instance != null) GameObject.Destroy(LoadOpen.instance.gameObject);
            return;
        }

        // Creation order matters: the menu manager before the store, the ad service after the catalogue,
        // the content service before the track.
        GAMEMANAGEROBJ?.SetActive(true);
        GAMEMENUMANAGER?.SetActive(true);
        DATAMANAGER?.SetActive(true);
        ADSMANAGER?.SetActive(true);
        MUSICMANAGER?.SetActive(true);
        SFXMANAGER?.SetActive(true);
        ASSETBUNDLEOBJ?.SetActive(true);
        SPAWNBALL?.SetActive(true);
        MYADSOBJ?.SetActive(true);

        MYADS.instance?.StartDownloadADS();
        DataManager.getJsonDataLevel();
        GAMEMANAGER.instance?.SetupAdsGame();
        SpawnNode.instance?.SpawnPool();
        var levels = LevelManager.instance;
        if (levels != null) levels.StartCoroutine(levels.SpawnLevel(), nameof(LevelManager.SpawnLevel));
        ASSETBUNDLE.instance?.LoadAssetBundle();
    }

    static bool AnyAlready(params GameObject?[] managers)
    {
        foreach (var m in managers) if (m != null && m.activeSelf) return true;
        return false;
    }
}
