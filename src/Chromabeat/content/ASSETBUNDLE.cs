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

    protected override void Awake() { instance ??= this; }

    // ---- operations ----

    public void LoadAssetBundle()
    {
        LoadOpen.instance?.SetPercentLoad(0);
        int id = DataManager.instance != null ? DataManager.instance.GetLevel_Selected() : 1;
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
        string path = CachePath(name);
        Sys.Log(path);

        var bundle = OpenCached(name);
        AudioClip? clip = null;
        if (bundle != null && !ReadData(bundle, idLevel, out clip, out _, needChart: false))
            bundle = Discard(bundle, name);

        if (bundle == null)
        {
            using var req = Fetch(name);
            if (req == null) { yield return new WaitForSeconds(OpenGameErrorDelay); LoadOpen.instance?.LoadError(); yield break; }
            while (!req.isDone)
            {
                LoadOpen.instance?.SetPercentLoad((int)(req.downloadProgress * 95));
                yield return null;
            }
            bundle = Received(req, name, out var body);
            if (bundle == null || !ReadData(bundle, idLevel, out clip, out _, needChart: false))
            {
                bundle?.Unload(true);
                yield return new WaitForSeconds(OpenGameErrorDelay);
                LoadOpen.instance?.LoadError();
                yield break;
            }
            Store(name, body!);
        }

        MusicManager.instance?.LoadMusic(clip);
        LoadOpen.instance?.LoadDone();
        bundle.Unload(false);
    }

    public IEnumerator DownloadLevelBundle(int idLevel)
    {
        string name = DataName(idLevel);
        var bundle = OpenCached(name);
        AudioClip? clip = null;
        string? chart = null;
        if (bundle != null && !ReadData(bundle, idLevel, out clip, out chart, needChart: true))
            bundle = Discard(bundle, name);

        if (bundle != null)
        {
            var gameplay = GamePlayManager.instance;
            // Level 1's data arrives with the first launch, its theme does not: that first run shows the
            // download panel for the theme.
            if (idLevel == 1 && !IsCached(ThemeName(ThemeOf(1)))) gameplay?.ShowLoadAB();
            else gameplay?.ShowLoadLocal();
            MusicManager.instance?.LoadMusic(clip);
            strData = chart!;
            DownloadTheme(ThemeOf(idLevel));
            bundle.Unload(false);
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
            bundle = Received(req, name, out var body);
            if (bundle != null && ReadData(bundle, idLevel, out clip, out chart, needChart: true))
            {
                Store(name, body!);
                MusicManager.instance?.LoadMusic(clip);
                strData = chart!;
                if (txtDownloading != null) txtDownloading.text = "100% Complete!";
                DownloadTheme(ThemeOf(idLevel));
                bundle.Unload(false);
                yield break;
            }
            bundle?.Unload(true);
        }
        yield return new WaitForSeconds(RunErrorDelay);
        ErrorNetwork?.SetActive(true);
        if (txtDownloading != null) txtDownloading.text = "Download Data Error!";
    }

    public IEnumerator DownloadThemeServer(int idTheme)
    {
        string name = ThemeName(idTheme);
        var bundle = OpenCached(name);
        if (bundle != null && !ReadTheme(bundle, idTheme))
            bundle = Discard(bundle, name);

        bool downloaded = false;
        if (bundle == null)
        {
            using var req = Fetch(name);
            if (req != null)
            {
                while (!req.isDone)
                {
                    ShowProgress("Downloading Theme: ", req.downloadProgress);
                    yield return null;
                }
                bundle = Received(req, name, out var body);
                if (bundle != null && ReadTheme(bundle, idTheme))
                {
                    Store(name, body!);
                    downloaded = true;
                }
                else bundle = bundle == null ? null : Discard(bundle, null);
            }
            if (!downloaded)
            {
                yield return new WaitForSeconds(RunErrorDelay);
                ErrorNetwork?.SetActive(true);
                if (txtDownloading != null) txtDownloading.text = "Download Theme Error!";
                yield break;
            }
        }

        BGController.instance?.LoadBG(lstThemeDownload);
        OtherController.instance?.LoadOther(lstOtherDownload);
        SPAWNBALL?.SetActive(true);
        SpawnNode.instance?.SpawnLevel(idLevel, strData);
        if (downloaded && txtDownloading != null) txtDownloading.text = "100% Complete!";
        bundle!.Unload(false);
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

    /// <summary>The cached bundle, or null when there is none. A file that does not open (cut short, bits
    /// flipped, not a bundle) is deleted, so the caller downloads it again instead of failing for good.</summary>
    static ContentBundle? OpenCached(string name)
    {
        string path = CachePath(name);
        if (!File.Exists(path)) return null;
        var bundle = ContentBundle.LoadFromFile(path, out string error);
        if (bundle != null) return bundle;
        Sys.Log($"content: cached {name} is damaged ({error}); downloading it again");
        DeleteCached(name);
        return null;
    }

    /// <summary>A bundle that opened but lacks what we need: unloaded with what was taken from it, and its
    /// cache file (when <paramref name="cachedName"/> is given) deleted.</summary>
    ContentBundle? Discard(ContentBundle bundle, string? cachedName)
    {
        bundle.Unload(true);
        lstThemeDownload.Clear();
        lstOtherDownload.Clear();
        if (cachedName != null)
        {
            Sys.Log($"content: cached {cachedName} lacks an asset ({bundle.LastError}); downloading it again");
            DeleteCached(cachedName);
        }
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

    /// <summary>The bundle in a finished request's body, or null (with a log line) when the request failed
    /// or the body is not a whole, intact bundle.</summary>
    static ContentBundle? Received(WebRequest req, string name, out byte[]? body)
    {
        body = null;
        if (req.result != WebResult.Success || req.responseCode >= 400 || req.data == null)
        {
            Sys.Log($"content: {name} failed: {req.error ?? req.result.ToString()}");
            return null;
        }
        body = req.data;
        var bundle = ContentBundle.LoadFromMemory(body, out string error);
        if (bundle == null) Sys.Log($"content: {name} from the server is not a usable bundle: {error}");
        return bundle;
    }

    /// <summary>Creates or replaces the cache file in one atomic step; a failed write costs only a later download.</summary>
    static void Store(string name, byte[] body)
    {
        if (!Sys.Data.TryWriteAllBytes(name, body, out string error))
            Sys.Log($"content: cannot keep {name} in the cache: {error}");
    }

    static bool ReadData(ContentBundle bundle, int idLevel, out AudioClip? clip, out string? chart, bool needChart)
    {
        chart = null;
        clip = bundle.LoadAudio("song_" + idLevel);
        if (clip == null) return false;
        if (!needChart) return true;
        chart = bundle.LoadText("Level_" + idLevel);
        return chart != null;
    }

    bool ReadTheme(ContentBundle bundle, int idTheme)
    {
        for (int k = 1; k <= ThemePictures; k++)
        {
            var bg = bundle.LoadSprite("bg_" + idTheme + "_" + k);
            if (bg == null) return false;
            lstThemeDownload.Add(bg);
            var other = bundle.LoadSprite("other_" + idTheme + "_" + k);
            if (other == null) return false;
            lstOtherDownload.Add(other);
        }
        return true;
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
