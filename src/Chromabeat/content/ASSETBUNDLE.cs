using System.Collections;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The content service: fetches a level's data bundle and a theme bundle the first time they are needed,
/// keeps them in the data folder, and from then on opens the file instead of the network.
/// </summary>
public class ASSETBUNDLE : Behaviour
{
    public static ASSETBUNDLE? instance;

    public GameObject? SPAWNBALL;
    public GameObject? ErrorNetwork;
    public Text? txtDownloading;
    public List<Sprite> lstThemeDownload = new();
    public List<Sprite> lstOtherDownload = new();
    public int idLevel;
    public string strData = "";

    const float OpenGameErrorDelay = 1f;
    const float RunErrorDelay = 1.5f;
    /// <summary>Times a level's bundle is asked for again while the server answers that it is not ready (503).</summary>
    public const int UnavailableRetries = 4;
    const float UnavailableRetrySeconds = 2f;

    // room for the longest progress line, so per-frame updates build nothing on the heap
    readonly char[] lineBuffer = new char[64];

    ContentStore? store;

    /// <summary>The typed cache behind this front; made on creation, over the data folder.</summary>
    public ContentStore Store => store ??= NewStore();

    static ContentStore NewStore()
    {
        var s = new ContentStore(Sys.Data, Sys.Log);
        s.Recover();
        return s;
    }

    protected override void Awake()
    {
        instance ??= this;
        _ = Store;
    }

    /// <summary>Starts decoding the cached data and theme bundles of a level in the background (the menu calls it when
    /// a level is picked, so that run start fits in one frame); a level that is not cached is left alone.</summary>
    public void Prepare(int level)
    {
        var levels = DataManager.listLevels;
        if (level < 1 || level > levels.Count) return;
        Store.Prepare(level, levels[level - 1].bg);
    }

    // ---- operations ----

    public void LoadAssetBundle()
    {
        LoadOpen.instance?.SetPercentLoad(0);
        int id = DataManager.instance != null ? DataManager.instance.GetLevel_Selected() : 1;
        // a level a later catalogue no longer holds would fail every launch from now on
        if (id < 1 || id > DataManager.listLevels.Count || DataManager.listLevels[id - 1].hidden) id = 1;
        StartCoroutine(DownloadOpenGame(id), nameof(DownloadOpenGame));
    }

    public void DownLoadLevel(int idLevel)
    {
        this.idLevel = idLevel;
        StartCoroutine(DownloadLevelBundle(idLevel), nameof(DownloadLevelBundle));
    }

    public void DownloadTheme(int idTheme)
    {
        lstThemeDownload.Clear();
        lstOtherDownload.Clear();
        StartCoroutine(DownloadThemeServer(idTheme), nameof(DownloadThemeServer));
    }

    public void ButtonBackMenu()
    {
        ErrorNetwork?.SetActive(false);
        ErrorNetwork?.GetComponent<OwnMissingOffer>()?.Hide();
        InfoLevel.isActiveButton = false;
        MusicManager.instance?.PlayMainMusic();
        // ABError_BackMenu also makes the play view's cover opaque again, so the next run starts covered.
        GamePlayManager.instance?.ABError_BackMenu();
    }

    // ---- routines ----

    public IEnumerator DownloadOpenGame(int idLevel)
    {
        string name = DataName(idLevel);
        Sys.Log(Store.CachePath(name));

        if (IsOwn(idLevel))
        {
            if (Store.OwnLevel(idLevel) is { } own)
            {
                MusicManager.instance?.LoadMusic(own.Song);
                LoadOpen.instance?.LoadDone();
                Prepare(idLevel);
                yield break;
            }
            // the menu can still start on a shipped song; the missing one says so when it is picked
            idLevel = 1;
            name = DataName(idLevel);
        }
        var level = Store.CachedLevel(idLevel);
        if (level == null)
        {
            using var req = Store.Fetch(GAMEMANAGER.urlABN, name);
            if (req != null)
            {
                while (!req.isDone)
                {
                    LoadOpen.instance?.SetPercentLoad((int)(req.downloadProgress * 95));
                    yield return null;
                }
                level = Store.ReceivedLevel(req, idLevel);
            }
            if (level == null)
            {
                yield return new WaitForSeconds(OpenGameErrorDelay);
                LoadOpen.instance?.LoadError();
                yield break;
            }
        }

        StartupTrace.Mark("menu's level in hand");
        MusicManager.instance?.LoadMusic(level.Song);
        LoadOpen.instance?.LoadDone();
        // the menu starts on this level: its theme is the likely next thing a run needs
        Prepare(idLevel);
    }

    /// <summary>What the download panel says when the level of the player's own song is gone or damaged.</summary>
    public const string OwnMissingText = "Your Song's Level Is Missing!";

    public IEnumerator DownloadLevelBundle(int idLevel)
    {
        string name = DataName(idLevel);
        bool own = IsOwn(idLevel);
        var level = own ? Store.OwnLevel(idLevel) : Store.CachedLevel(idLevel);
        if (level != null)
        {
            var gameplay = GamePlayManager.instance;
            // Level 1's data arrives with the first launch, its theme does not: that first run shows the
            // download panel for the theme.
            if (idLevel == 1 && !Store.IsCached(ThemeName(ThemeOf(1)))) gameplay?.ShowLoadAB();
            else gameplay?.ShowLoadLocal();
            MusicManager.instance?.LoadMusic(level.Song);
            strData = level.Chart;
            DownloadTheme(ThemeOf(idLevel));
            yield break;
        }

        if (own)
        {
            // nothing about the player's own songs goes to the content server
            GamePlayManager.instance?.ShowLoadAB();
            yield return new WaitForSeconds(RunErrorDelay);
            ShowOwnMissing(idLevel);
            yield break;
        }
        GamePlayManager.instance?.ShowLoadAB();
        for (int attempt = 0; ; attempt++)
        {
            using var req = Store.Fetch(GAMEMANAGER.urlABN, name);
            if (req == null) break;
            while (!req.isDone)
            {
                ShowProgress("Downloading Data: ", req.downloadProgress);
                yield return null;
            }
            // a server still making the file says so and when to come back (the game's own, composing its songs
            // while the player is in the menu)
            if (req.responseCode == 503 && attempt < UnavailableRetries)
            {
                Sys.Log($"content: {name} is not ready on the server yet; asking again");
                yield return new WaitForSeconds(UnavailableRetrySeconds);
                continue;
            }
            level = Store.ReceivedLevel(req, idLevel);
            if (level != null)
            {
                MusicManager.instance?.LoadMusic(level.Song);
                strData = level.Chart;
                if (txtDownloading != null) txtDownloading.text = "100% Complete!";
                DownloadTheme(ThemeOf(idLevel));
                yield break;
            }
            break;
        }
        yield return new WaitForSeconds(RunErrorDelay);
        ShowError("Download Data Error!");
    }

    /// <summary>The error panel of a run start, with its text.</summary>
    public void ShowError(string text)
    {
        // a chart of the player's own that cannot be laid out is a damaged own level, not a download
        if (text == SpawnNode.ChartErrorText && IsOwn(idLevel)) { ShowOwnMissing(idLevel); return; }
        ErrorNetwork?.SetActive(true);
        if (txtDownloading != null) txtDownloading.text = text;
    }

    /// <summary>The error panel for an own song whose level is gone: it says so and offers removal.</summary>
    public void ShowOwnMissing(int idLevel)
    {
        ErrorNetwork?.SetActive(true);
        if (txtDownloading != null) txtDownloading.text = OwnMissingText;
        ErrorNetwork?.GetComponent<OwnMissingOffer>()?.Show(idLevel);
    }

    public IEnumerator DownloadThemeServer(int idTheme)
    {
        string name = ThemeName(idTheme);
        var theme = Store.CachedTheme(idTheme);
        bool downloaded = false;
        if (theme == null)
        {
            using var req = Store.Fetch(GAMEMANAGER.urlABN, name);
            if (req != null)
            {
                while (!req.isDone)
                {
                    ShowProgress("Downloading Theme: ", req.downloadProgress);
                    yield return null;
                }
                theme = Store.ReceivedTheme(req, idTheme);
            }
            if (theme == null)
            {
                yield return new WaitForSeconds(RunErrorDelay);
                ErrorNetwork?.SetActive(true);
                if (txtDownloading != null) txtDownloading.text = "Download Theme Error!";
                yield break;
            }
            downloaded = true;
        }

        for (int k = 0; k < ThemeAssets.Pictures; k++)
        {
            lstThemeDownload.Add(theme.Backgrounds[k]);
            lstOtherDownload.Add(theme.Decor[k]);
        }
        BGController.instance?.LoadBG(lstThemeDownload);
        OtherController.instance?.LoadOther(lstOtherDownload);
        SPAWNBALL?.SetActive(true);
        SpawnNode.instance?.SpawnLevel(idLevel, strData);
        if (downloaded && txtDownloading != null) txtDownloading.text = "100% Complete!";
    }

    // ---- common steps ----

    static string DataName(int idLevel) => LevelAssets.BundleName(idLevel);
    static string ThemeName(int idTheme) => ThemeAssets.BundleName(idTheme);

    static bool IsOwn(int idLevel)
    {
        var levels = DataManager.listLevels;
        return idLevel >= 1 && idLevel <= levels.Count && levels[idLevel - 1].own;
    }

    /// <summary>The theme of a level's catalogue entry; theme 1 for an id the catalogue does not hold.</summary>
    static int ThemeOf(int idLevel)
    {
        var levels = DataManager.listLevels;
        if (idLevel >= 1 && idLevel <= levels.Count) return levels[idLevel - 1].bg;
        Sys.Log($"content: level {idLevel} is not in the catalogue of {levels.Count} levels");
        return 1;
    }

    void ShowProgress(string prefix, float progress)
    {
        if (txtDownloading == null) return;
        Span<char> line = lineBuffer;
        prefix.AsSpan().CopyTo(line);
        int n = prefix.Length;
        ((int)(progress * 100)).TryFormat(line[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        line[n++] = '%';
        txtDownloading.SetChars(line[..n]);
    }
}
