/*
 * Builds a full-window ad and runs its countdown. The constructor lays out the objects and draws
 * the first text; Step then advances Elapsed, reveals the close button of an interstitial or
 * grants the reward of a rewarded ad, and redraws the text through Refresh. Close ends it once: it
 * uncovers the game, destroys Root and tells the ad whether the reward was granted. Time moves
 * only through Step, called by an attached AdScreenDriver unless AdNetwork.PauseWhileCovered is
 * set, in which case another caller has to drive it.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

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
        back.AddComponent<FillWindow>();
        var pic = Child("Creative", Root.transform, false);
        // fit the creative into 1000 × 1500 without stretching it
        var box = new Vector2(1000, 1500);
        // A missing or zero-sized creative keeps the full 1000 × 1500 box, which also avoids
        // dividing by zero.
        if (creative != null && creative.width > 0 && creative.height > 0)
        {
            // The smaller ratio wins so both sides fit: a 2000 × 1500 creative gives min(0.5, 1) =
            // 0.5 and a box of 1000 × 750.
            float k = MathF.Min(box.X / creative.width, box.Y / creative.height);
            box = new Vector2(creative.width * k, creative.height * k);
        }
        pic.transform.sizeDelta = box;
        var raw = pic.AddComponent<RawImage>(); raw.texture = creative; raw.raycastTarget = false;
        // Without a creative a plain dark panel stands in, and no Install label is made.
        if (creative == null) raw.color = new Color(0.2f, 0.2f, 0.3f, 1);
        else
        {
            // the creatives leave a call-to-action bar low in the picture (its middle 84 % down, 59 % of the width) for this label
            var cta = Child("Install", pic.transform, false);
            cta.transform.sizeDelta = new Vector2(box.X * 0.59f, box.Y * 0.094f);
            // The bar's middle is measured from the top but the position from the centre with y
            // upwards, hence minus one half and the sign: a 1500 high box gives about -508.
            cta.transform.localPosition = new Vector3(0, -box.Y * (0.8385f - 0.5f), 0);
            var ct = cta.AddComponent<Text>(); ct.text = "Install"; ct.fontSize = MathF.Min(64, box.Y * 0.05f); ct.weight = FontWeight.Bold;
            ct.color = new Color(0.04f, 0.05f, 0.1f, 1); ct.shadow = false;
        }
        var label = Child("Label", Root.transform, false);
        label.transform.sizeDelta = new Vector2(1000, 80);
        label.transform.anchor = new Vector2(0.5f, 1); label.transform.localPosition = new Vector3(0, -70, 0);
        var lt = label.AddComponent<Text>(); lt.text = (test ? "Test ad · " : "Ad · ") + title; lt.fontSize = 40; lt.color = new Color(1, 1, 1, 0.8f);
        var cnt = Child("Countdown", Root.transform, false);
        cnt.transform.sizeDelta = new Vector2(600, 90);
        cnt.transform.anchor = new Vector2(0.5f, 0); cnt.transform.localPosition = new Vector3(0, 110, 0);
        countText = cnt.AddComponent<Text>(); countText.fontSize = 52; countText.color = Color.white;
        var close = Child("Close", Root.transform, false);
        close.transform.sizeDelta = new Vector2(240, 100);
        close.transform.anchor = new Vector2(1, 1); close.transform.localPosition = new Vector3(-150, -80, 0);
        var ci = close.AddComponent<Image>(); ci.color = new Color(1, 1, 1, 0.9f); ci.cornerRadius = 50; ci.raycastTarget = true;
        var x = Child("Label", close.transform, true);
        var xt = x.AddComponent<Text>(); xt.text = "Close"; xt.fontSize = 46; xt.weight = FontWeight.Bold; xt.color = new Color(0.1f, 0.1f, 0.15f, 1); xt.shadow = false;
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

    /// <summary>
    /// Adds dt seconds to the clock; calls after Close do nothing.
    /// </summary>
    internal void Step(float dt)
    {
        if (closed) return;
        Elapsed += dt;
        if (!Rewarded && Elapsed >= AdNetwork.InterstitialCloseDelay && !CloseButton.gameObject.activeSelf)
            CloseButton.gameObject.SetActive(true);
        // RewardGranted is set before the callback, so OnRewardTime runs at most once per screen,
        // however many steps follow.
        if (Rewarded && !RewardGranted && Elapsed >= AdNetwork.RewardedSeconds)
        {
            RewardGranted = true;
            ad.OnRewardTime();
        }
        Refresh();
    }

    /// <summary>
    /// The whole second last drawn; -1 can't equal a real count, so the first Refresh always writes
    /// the text.
    /// </summary>
    int shownSeconds = -1;
    void Refresh()
    {
        if (Rewarded)
        {
            // Rounding up keeps the text honest: 4.2 s left shows 5, and 0 appears only when the
            // full time has passed.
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
        // Set before the calls below, so a Close made from within them returns at once and
        // OnScreenClosed isn't repeated.
        closed = true;
        AdNetwork.Uncover(this);
        GameObject.Destroy(Root);
        ad.OnScreenClosed(RewardGranted);
    }
}
