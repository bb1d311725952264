using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

/// <summary>
/// Our own small ad network in place of a mobile SDK. Creatives come over HTTP from the content server
/// ("ads/manifest.json" and the pictures it names), so with no network there is no fill. Every event is raised on
/// a worker thread, as real SDKs do; callers hand them to the main loop themselves. Showing an ad covers the
/// window with a full-window ad screen.
/// </summary>
public static class AdNetwork
{
    // Ids: a publisher prefix with a 16-digit publisher number, then "~" and 10 digits for an application or
    // "/" and 10 digits for an ad unit. The published sample ids are test units that always fill when the
    // creatives can be fetched.
    public const string SampleAppId = "cbn-pub-1111111111111111~1111111100";
    public const string SampleInterstitialUnit = "cbn-pub-1111111111111111/1111111101";
    public const string SampleRewardedUnit = "cbn-pub-1111111111111111/1111111102";
    public const string SampleAppIdIos = "cbn-pub-1111111111111111~1111111200";
    public const string SampleInterstitialUnitIos = "cbn-pub-1111111111111111/1111111201";
    public const string SampleRewardedUnitIos = "cbn-pub-1111111111111111/1111111202";

    static readonly Regex UnitForm = new(@"^cbn-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant);
    static readonly Regex AppForm = new(@"^cbn-pub-[0-9]{16}~[0-9]{10}\z", RegexOptions.CultureInvariant);
    public static bool IsUnitId(string? id) => id != null && UnitForm.IsMatch(id);
    public static bool IsAppId(string? id) => id != null && AppForm.IsMatch(id);
    public static bool IsSampleUnit(string? id) => id is SampleInterstitialUnit or SampleRewardedUnit or SampleInterstitialUnitIos or SampleRewardedUnitIos;

    /// <summary>Base URL (ending in "/") of the server that holds the creatives; null = no network.</summary>
    public static volatile string? ServerBaseUrl;
    /// <summary>While an ad covers the window the game's frame loop and audio stand still.</summary>
    public static bool PauseWhileCovered;
    public static RequestConfiguration Configuration { get; private set; } = new();
    public static bool Initialized { get; private set; }
    /// <summary>Seconds before an interstitial can be closed, and of a rewarded countdown.</summary>
    public static float InterstitialCloseDelay = 3f, RewardedSeconds = 5f;
    public static readonly List<AdRequest> RequestLog = new();

    internal static AdScreen? screen;
    public static AdScreen? CurrentScreen => screen;
    public static bool IsShowing => screen != null;

    public static void SetRequestConfiguration(RequestConfiguration c) => Configuration = c;

    /// <summary>Back to the state of a new process: no server, not initialised, no screen, nothing logged.</summary>
    public static void Reset()
    {
        ServerBaseUrl = null;
        PauseWhileCovered = false;
        Configuration = new();
        Initialized = false;
        InterstitialCloseDelay = 3f;
        RewardedSeconds = 5f;
        screen = null;
        lock (RequestLog) RequestLog.Clear();
    }

    /// <summary>Initialises the network; the completion arrives on a worker thread.</summary>
    public static void Initialize(Action onComplete)
    {
        Raise(() => { Initialized = true; onComplete(); });
    }

    /// <summary>The network's main-loop executor: runs the action on the game's main loop.</summary>
    public static void RunOnMainLoop(Action a) => Engine.Current.RunOnMainLoop(a);

    // Events go out on one worker, in the order they were raised: a reward is never reported after its close.
    static readonly System.Collections.Concurrent.BlockingCollection<Action> events = StartEventWorker();

    static System.Collections.Concurrent.BlockingCollection<Action> StartEventWorker()
    {
        var q = new System.Collections.Concurrent.BlockingCollection<Action>();
        var t = new Thread(() =>
        {
            foreach (var a in q.GetConsumingEnumerable())
            {
                try { a(); } catch (Exception e) { Engine.CurrentOrNull?.Log?.Write("ad event handler failed: " + e.Message); }
            }
        }) { IsBackground = true, Name = "ad-network events" };
        t.Start();
        return q;
    }

    internal static void Raise(Action a) => events.Add(a);

    /// <summary>Fetches the creative of a format from the server: (picture, title) or an error.</summary>
    internal static async Task<(Texture? tex, string title, string? error)> FetchCreative(string format, CancellationToken ct)
    {
        var baseUrl = ServerBaseUrl;
        if (string.IsNullOrEmpty(baseUrl)) return (null, "", "no network");
        var manifest = await Fetch(baseUrl + "ads/manifest.json", ct);
        if (manifest.error != null) return (null, "", manifest.error);
        string? image = null, title = "";
        if (JsonReader.TryParse(System.Text.Encoding.UTF8.GetString(manifest.data!), out var root, out _))
        {
            var list = root["creatives"];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c["format"].AsString() == format) { image = c["image"].AsString(); title = c["title"].AsString() ?? ""; break; }
            }
        }
        if (image == null || image.Contains("..") || image.StartsWith('/') || image.Contains(':')) return (null, "", "no fill");
        var pic = await Fetch(baseUrl + image, ct);
        if (pic.error != null) return (null, "", pic.error);
        var tex = Decoded(image, pic.data!);
        return tex == null ? (null, "", "bad creative") : (tex, title, null);
    }

    // the same creatives come back after every close: their 2 MB of pixels are decoded once, not per showing
    static readonly Dictionary<string, (byte[] bytes, Texture tex)> decodedCreatives = new();

    static Texture? Decoded(string image, byte[] bytes)
    {
        lock (decodedCreatives)
            if (decodedCreatives.TryGetValue(image, out var c) && c.bytes.AsSpan().SequenceEqual(bytes)) return c.tex;
        var tex = PictureDecoder.Decode(bytes, out _);
        if (tex != null) lock (decodedCreatives) decodedCreatives[image] = (bytes, tex);
        return tex;
    }

    static async Task<(byte[]? data, string? error)> Fetch(string url, CancellationToken ct)
    {
        using var req = WebRequest.Get(url);
        // one wait for the transfer (polling allocated a timer every 10 ms for as long as a slow server took)
        try { await req.Transferred.WaitAsync(TimeSpan.FromSeconds(15), ct); }
        catch (OperationCanceledException) { return (null, "cancelled"); }
        catch (TimeoutException) { return (null, "timeout"); }
        if (!req.isDone) return (null, "timeout");
        if (req.result != WebResult.Success) return (null, req.error ?? req.result.ToString());
        return (req.data, null);
    }

    internal static void Cover(AdScreen s)
    {
        screen = s;
        var eng = Engine.Current;
        if (PauseWhileCovered)
        {
            eng.Paused = true;
            eng.PausedStep = s.Step;
        }
    }

    internal static void Uncover(AdScreen s)
    {
        if (screen != s) return;
        screen = null;
        var eng = Engine.CurrentOrNull;
        if (eng != null && eng.PausedStep == s.Step) { eng.PausedStep = null; eng.Paused = false; }
    }
}
