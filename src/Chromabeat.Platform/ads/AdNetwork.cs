using System.Numerics;
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified;
    public List<string> TestDeviceIds = new();
}

public sealed class AdRequest
{
    public readonly List<string> Keywords = new();
    public AdRequest AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public readonly int Code;
    public readonly string Message;
    public AdErrorEventArgs(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"{Code}: {Message}";
}

public sealed class RewardEventArgs : EventArgs
{
    public readonly string Type;
    public readonly int Amount;
    public RewardEventArgs(string type, int amount) { Type = type; Amount = amount; }
}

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

/// <summary>Shared loading state of the two ad kinds.</summary>
public abstract class AdBase
{
    public readonly string AdUnitId;
    protected volatile bool loaded, loading, destroyed, consumed;
    protected Texture? creative;
    protected string title = "";
    readonly CancellationTokenSource cts = new();
    protected abstract string Format { get; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdClosed;

    protected AdBase(string adUnitId) { AdUnitId = adUnitId; }

    public bool IsLoaded() => loaded && !consumed && !destroyed;

    public void LoadAd(AdRequest request)
    {
        lock (AdNetwork.RequestLog) AdNetwork.RequestLog.Add(request);
        if (destroyed) return;
        loading = true;
        Task.Run(async () =>
        {
            string? err;
            if (!AdNetwork.IsUnitId(AdUnitId)) err = "invalid ad unit id";
            else
            {
                var (tex, t, e) = await AdNetwork.FetchCreative(Format, cts.Token);
                err = e;
                if (err == null) { creative = tex; title = t; consumed = false; loaded = true; }
            }
            loading = false;
            if (destroyed) return;
            if (err == null) AdNetwork.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            else AdNetwork.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(3, err)));
        });
    }

    public void Destroy()
    {
        destroyed = true;
        loaded = false;
        cts.Cancel();
    }

    protected void RaiseClosed() => AdNetwork.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected AdScreen? Present(bool rewarded)
    {
        if (!IsLoaded() || AdNetwork.IsShowing) return null;
        consumed = true;
        loaded = false;
        var s = new AdScreen(this, rewarded, creative, title, AdNetwork.IsSampleUnit(AdUnitId));
        AdNetwork.Cover(s);
        return s;
    }

    internal virtual void OnScreenClosed(bool rewardGranted) => RaiseClosed();
    internal virtual void OnRewardTime() { }
}

public sealed class InterstitialAd : AdBase
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }
    protected override string Format => "interstitial";
    /// <summary>Shows the ad if it is loaded (call on the main loop).</summary>
    public void Show() => Present(false);
}

public sealed class RewardedAd : AdBase
{
    public RewardedAd(string adUnitId) : base(adUnitId) { }
    protected override string Format => "rewarded";
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<RewardEventArgs>? OnUserEarnedReward;

    /// <summary>Shows the ad (call on the main loop); not loaded → failed to show.</summary>
    public void Show()
    {
        if (Present(true) == null)
            AdNetwork.Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(1, "ad not ready")));
    }

    internal override void OnRewardTime() => AdNetwork.Raise(() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs("reward", 1)));
}

/// <summary>The full-window ad screen: the creative, a countdown for rewarded ads and a close button.</summary>
public sealed class AdScreen
{
    readonly AdBase ad;
    public readonly bool Rewarded;
    public readonly GameObject Root;
    public readonly Button CloseButton;
    readonly Text countText;
    public float Elapsed { get; private set; }
    public bool RewardGranted { get; private set; }
    bool closed;

    internal AdScreen(AdBase ad, bool rewarded, Texture? creative, string title, bool test)
    {
        this.ad = ad;
        Rewarded = rewarded;
        Root = new GameObject("AdScreen");
        var canvas = Root.AddComponent<Canvas>();
        canvas.sortingOrder = 100000;
        var back = Child("Backdrop", Root.transform, true);
        var bg = back.AddComponent<Image>(); bg.color = new Color(0.02f, 0.02f, 0.05f, 1); bg.raycastTarget = true;
        var pic = Child("Creative", Root.transform, false);
        // fit the creative into 1000 × 1500 without stretching it
        var box = new Vector2(1000, 1500);
        if (creative != null && creative.width > 0 && creative.height > 0)
        {
            float k = MathF.Min(box.X / creative.width, box.Y / creative.height);
            box = new Vector2(creative.width * k, creative.height * k);
        }
        pic.transform.sizeDelta = box;
        var raw = pic.AddComponent<RawImage>(); raw.texture = creative; raw.raycastTarget = false;
        if (creative == null) raw.color = new Color(0.2f, 0.2f, 0.3f, 1);
        var label = Child("Label", Root.transform, false);
        label.transform.sizeDelta = new Vector2(1000, 80);
        label.transform.anchor = new Vector2(0.5f, 1); label.transform.localPosition = new Vector3(0, -70, 0);
        var lt = label.AddComponent<Text>(); lt.text = (test ? "Test ad · " : "Ad · ") + title; lt.fontSize = 40; lt.color = new Color(1, 1, 1, 0.8f);
        var cnt = Child("Countdown", Root.transform, false);
        cnt.transform.sizeDelta = new Vector2(600, 90);
        cnt.transform.anchor = new Vector2(0.5f, 0); cnt.transform.localPosition = new Vector3(0, 110, 0);
        countText = cnt.AddComponent<Text>(); countText.fontSize = 52; countText.color = Color.white;
        var close = Child("Close", Root.transform, false);
        close.transform.sizeDelta = new Vector2(130, 130);
        close.transform.anchor = new Vector2(1, 1); close.transform.localPosition = new Vector3(-90, -90, 0);
        var ci = close.AddComponent<Image>(); ci.color = new Color(1, 1, 1, 0.9f); ci.cornerRadius = 65; ci.raycastTarget = true;
        var x = Child("X", close.transform, true);
        var xt = x.AddComponent<Text>(); xt.text = "X"; xt.fontSize = 70; xt.color = new Color(0.1f, 0.1f, 0.15f, 1);
        CloseButton = close.AddComponent<Button>();
        CloseButton.onClick.AddListener(Close);
        close.SetActive(rewarded); // an interstitial can be closed after a moment; a rewarded ad at once (without the reward)
        if (!AdNetwork.PauseWhileCovered) Root.AddComponent<AdScreenDriver>().screen = this;
        Refresh();
    }

    static GameObject Child(string name, Transform parent, bool stretch)
    {
        var g = new GameObject(name, parent);
        g.transform.stretch = stretch;
        return g;
    }

    internal void Step(float dt)
    {
        if (closed) return;
        Elapsed += dt;
        if (!Rewarded && Elapsed >= AdNetwork.InterstitialCloseDelay && !CloseButton.gameObject.activeSelf)
            CloseButton.gameObject.SetActive(true);
        if (Rewarded && !RewardGranted && Elapsed >= AdNetwork.RewardedSeconds)
        {
            RewardGranted = true;
            ad.OnRewardTime();
        }
        Refresh();
    }

    int shownSeconds = -1;
    void Refresh()
    {
        if (Rewarded)
        {
            int left = (int)MathF.Ceiling(Math.Max(0, AdNetwork.RewardedSeconds - Elapsed));
            if (left == shownSeconds) return;
            shownSeconds = left;
            countText.text = left > 0 ? $"Reward in {left} s" : "Reward granted";
        }
        else
        {
            int left = (int)MathF.Ceiling(Math.Max(0, AdNetwork.InterstitialCloseDelay - Elapsed));
            if (left == shownSeconds) return;
            shownSeconds = left;
            countText.text = left > 0 ? $"Close in {left} s" : "";
        }
    }

    /// <summary>Closes the screen (the close button); a rewarded ad closed before its countdown ends pays nothing.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        AdNetwork.Uncover(this);
        GameObject.Destroy(Root);
        ad.OnScreenClosed(RewardGranted);
    }
}

/// <summary>Runs the ad screen's clock when the game is not paused under it.</summary>
internal sealed class AdScreenDriver : Behaviour
{
    public AdScreen? screen;
    protected override void Update() => screen?.Step(Time.deltaTime);
}
