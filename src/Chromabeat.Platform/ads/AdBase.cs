/*
 * Takes an ad from request to close for subclasses that supply Format. LoadAd fetches the creative
 * in a background task, Present spends it on an AdScreen, and OnScreenClosed reports the close.
 * The volatile flags carry the state between these threads, and events pass through
 * AdNetwork.Raise, so handlers run on its worker. One load serves one showing, after which LoadAd
 * is needed again.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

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
        // The request is logged even for a destroyed ad, but nothing is fetched and no event
        // follows.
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
                // loaded is written last: a thread that sees this volatile write also sees the
                // picture and title.
                if (err == null) { creative = tex; title = t; consumed = false; loaded = true; }
            }
            loading = false;
            // Destroy during a fetch silences both events; IsLoaded tests destroyed too, so a late
            // loaded flag has no effect.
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
        // Null means nothing was shown; when another ad is on screen, this one stays loaded for a
        // later try.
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
