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
    const int ThemePictures = 4;

    // room for the longest progress line, so per-frame updates build nothing on the heap
    readonly char[] lineBuffer = new char[64];

    // Bundles opened and decoded ahead of time, off the main thread (see ContentPrefetch).
    readonly ContentPrefetch prefetch = new();
    int watchedLevel;

    protected override void Awake() { instance ??= this; }

    // The level the menu points at is the likely next run: its cached bundles are decoded in the background,
    // so that run start fits in one frame.
    protected override void Update()
    {
        var menu = GameMenuManager.instance;
        if (menu == null || !menu.gameObject.activeInHierarchy) return;
        int level = menu.idLevelPlay;
        if (level == watchedLevel) return;
        watchedLevel = level;
        Prepare(level);
    }

    /// <summary>Starts decoding the cached data and theme bundles of a level in the background; a level that
    /// is not cached is left alone (downloads happen only when a run asks for them).</summary>
    public void Prepare(int level)
    {
        var levels = DataManager.listLevels;
        if (level < 1 || level > levels.Count) return;
        prefetch.Start(DataName(level), CachePath(DataName(level)), b => DecodeData(b, level));
        int theme = levels[level - 1].bg;
        prefetch.Start(ThemeName(theme), CachePath(ThemeName(theme)), b => DecodeTheme(b, theme));
    }

    // ---- operations ----

    public void LoadAssetBundle()
    {
        LoadOpen.instance?.SetPercentLoad(0);
        int id = DataManager.instance != null ? DataManager.instance.GetLevel_Selected() : 1;
        // a level a later catalogue no longer holds would fail every launch from now on
        if (id < 1 || id > DataManager.listLevels.Count) id = 1;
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
        InfoLevel.isActiveButton = false;
        MusicManager.instance?.PlayMainMusic();
        // ABError_BackMenu also makes the play view's cover opaque again, so the next run starts covered.
        GamePlayManager.instance?.ABError_BackMenu();
    }

    // ---- routines ----

    public IEnumerator DownloadOpenGame(int idLevel)
    {
        string name = DataName(idLevel);
        Sys.Log(CachePath(name));

        var level = Cached(name, b => DecodeData(b, idLevel)) as DataAssets;
        if (level == null)
        {
            using var req = Fetch(name);
            if (req != null)
            {
                while (!req.isDone)
                {
                    LoadOpen.instance?.SetPercentLoad((int)(req.downloadProgress * 95));
                    yield return null;
                }
                level = Received(req, name, b => DecodeData(b, idLevel)) as DataAssets;
            }
            if (level == null)
            {
                yield return new WaitForSeconds(OpenGameErrorDelay);
                LoadOpen.instance?.LoadError();
                yield break;
            }
        }

        MusicManager.instance?.LoadMusic(level.clip);
        LoadOpen.instance?.LoadDone();
        // the menu starts on this level: its theme is the likely next thing a run needs
        watchedLevel = idLevel;
        Prepare(idLevel);
    }

    public IEnumerator DownloadLevelBundle(int idLevel)
    {
        string name = DataName(idLevel);
        var level = Cached(name, b => DecodeData(b, idLevel)) as DataAssets;
        if (level != null)
        {
            var gameplay = GamePlayManager.instance;
            // Level 1's data arrives with the first launch, its theme does not: that first run shows the
            // download panel for the theme.
            if (idLevel == 1 && !IsCached(ThemeName(ThemeOf(1)))) gameplay?.ShowLoadAB();
            else gameplay?.ShowLoadLocal();
            MusicManager.instance?.LoadMusic(level.clip);
            strData = level.chart;
            DownloadTheme(ThemeOf(idLevel));
            yield break;
        }

        GamePlayManager.instance?.ShowLoadAB();
        using var req = Fetch(name);
        if (req != null)
        {
            while (!req.isDone)
            {
                ShowProgress("Downloading Data: ", req.downloadProgress);
                yield return null;
            }
            level = Received(req, name, b => DecodeData(b, idLevel)) as DataAssets;
            if (level != null)
            {
                MusicManager.instance?.LoadMusic(level.clip);
                strData = level.chart;
                if (txtDownloading != null) txtDownloading.text = "100% Complete!";
                DownloadTheme(ThemeOf(idLevel));
                yield break;
            }
        }
        yield return new WaitForSeconds(RunErrorDelay);
        ErrorNetwork?.SetActive(true);
        if (txtDownloading != null) txtDownloading.text = "Download Data Error!";
    }

    public IEnumerator DownloadThemeServer(int idTheme)
    {
        string name = ThemeName(idTheme);
        var theme = Cached(name, b => DecodeTheme(b, idTheme)) as ThemeAssets;
        bool downloaded = false;
        if (theme == null)
        {
            using var req = Fetch(name);
            if (req != null)
            {
                while (!req.isDone)
                {
                    ShowProgress("Downloading Theme: ", req.downloadProgress);
                    yield return null;
                }
                theme = Received(req, name, b => DecodeTheme(b, idTheme)) as ThemeAssets;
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

        for (int k = 0; k < ThemePictures; k++)
        {
            lstThemeDownload.Add(theme.bg[k]);
            lstOtherDownload.Add(theme.other[k]);
        }
        BGController.instance?.LoadBG(lstThemeDownload);
        OtherController.instance?.LoadOther(lstOtherDownload);
        SPAWNBALL?.SetActive(true);
        SpawnNode.instance?.SpawnLevel(idLevel, strData);
        if (downloaded && txtDownloading != null) txtDownloading.text = "100% Complete!";
    }

    // ---- common steps ----

    static string DataName(int idLevel) => "datalevel_" + idLevel;
    static string ThemeName(int idTheme) => "theme_" + idTheme;

    static string CachePath(string name) => Sys.Data.PathOf(name);

    static bool IsCached(string name) => File.Exists(CachePath(name));

    /// <summary>The theme of a level's catalogue entry; theme 1 for an id the catalogue does not hold.</summary>
    static int ThemeOf(int idLevel)
    {
        var levels = DataManager.listLevels;
        if (idLevel >= 1 && idLevel <= levels.Count) return levels[idLevel - 1].bg;
        Sys.Log($"content: level {idLevel} is not in the catalogue of {levels.Count} levels");
        return 1;
    }

    /// <summary>
    /// The assets of a cached bundle, or null when it is not cached. A file that does not open (cut short,
    /// bits flipped, not a bundle) or lacks one of the named assets is deleted, so the caller downloads it
    /// again instead of failing for good.
    /// </summary>
    object? Cached(string name, Func<ContentBundle, object?> decode)
    {
        string path = CachePath(name);
        if (!File.Exists(path)) { prefetch.Forget(name); return null; }
        if (prefetch.TryTake(name, path, out var ready, out string? failure))
        {
            if (ready != null) return ready;
            Sys.Log($"content: cached {name} is damaged ({failure}); downloading it again");
            DeleteCached(name);
            return null;
        }
        var assets = ContentPrefetch.OpenAndDecode(path, decode, out string error);
        if (assets != null) { prefetch.Keep(name, path, assets); return assets; }
        Sys.Log($"content: cached {name} is damaged ({error}); downloading it again");
        DeleteCached(name);
        return null;
    }

    static void DeleteCached(string name)
    {
        try { Sys.Data.Delete(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Sys.Log($"content: cannot delete {name}: {ex.Message}");
        }
    }

    static WebRequest? Fetch(string name)
    {
        string baseUrl = GAMEMANAGER.urlABN;
        if (!GAMEMANAGER.IsAllowedContentUrl(baseUrl, out string reason))
        {
            Sys.Log("content: " + reason);
            return null;
        }
        return WebRequest.Get(baseUrl + name);
    }

    /// <summary>The assets in a finished request's body, or null (with a log line) when the request failed or the
    /// body is not a whole, intact bundle with the named assets. Only such a body is kept in the cache, in one
    /// atomic write; a failed write costs only a later download.</summary>
    object? Received(WebRequest req, string name, Func<ContentBundle, object?> decode)
    {
        if (req.result != WebResult.Success || req.responseCode >= 400 || req.data == null)
        {
            Sys.Log($"content: {name} failed: {req.error ?? req.result.ToString()}");
            return null;
        }
        byte[] body = req.data;
        var bundle = ContentBundle.LoadFromMemory(body, out string error);
        object? assets = bundle == null ? null : ContentPrefetch.DecodeAndUnload(bundle, decode, out error);
        if (assets == null)
        {
            Sys.Log($"content: {name} from the server is not a usable bundle: {error}");
            return null;
        }
        if (Sys.Data.TryWriteAllBytes(name, body, out string writeError)) prefetch.Keep(name, CachePath(name), assets);
        else Sys.Log($"content: cannot keep {name} in the cache: {writeError}");
        return assets;
    }

    sealed class DataAssets(AudioClip clip, string chart)
    {
        public readonly AudioClip clip = clip;
        public readonly string chart = chart;
    }

    sealed class ThemeAssets
    {
        public readonly Sprite[] bg = new Sprite[ThemePictures], other = new Sprite[ThemePictures];
    }

    // These two run on worker threads too: they touch nothing but the bundle they are given.
    static object? DecodeData(ContentBundle bundle, int idLevel)
    {
        var clip = bundle.LoadAudio("song_" + idLevel);
        var chart = bundle.LoadText("Level_" + idLevel);
        return clip != null && chart != null ? new DataAssets(clip, chart) : null;
    }

    static object? DecodeTheme(ContentBundle bundle, int idTheme)
    {
        var t = new ThemeAssets();
        for (int k = 0; k < ThemePictures; k++)
        {
            var bg = bundle.LoadSprite("bg_" + idTheme + "_" + (k + 1));
            var other = bundle.LoadSprite("other_" + idTheme + "_" + (k + 1));
            if (bg == null || other == null) return null;
            t.bg[k] = bg;
            t.other[k] = other;
        }
        return t;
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
