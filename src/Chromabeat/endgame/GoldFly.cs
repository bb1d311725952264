using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// A coin flight that ends in a payment: coins pop out around the centre, fly one by one into the gold balance
/// display, and only then is the amount added to the stored balance. One per user (the reward box, the menu).
/// The coins are children of this object, which sits on a full-screen layer.
/// </summary>
public class GoldFly : Behaviour
{
    public List<Transform> lstGoldFly = new();
    public Transform? GoldTarget;
    public Image? imgBG;
    public EaseCurve? valueEase;
    public float radius = 200f;

    public static readonly Color BackdropRest = new(0, 0, 0, 0.5f);
    const float CoinPopSeconds = 0.025f, SpreadSeconds = 0.25f, SpreadGap = 0.02f;
    const float PauseSeconds = 0.25f;
    const float CollectSeconds = 0.25f, CollectGap = 0.025f;
    const float BackdropFadeSeconds = 0.25f;

    readonly WaitForSeconds spreadGap = new(SpreadGap), collectGap = new(CollectGap), pause = new(PauseSeconds);
    Action? backdropDone;
    Vector3 lastTarget;
    bool hasTarget;

    /// <summary>Flights under way (begun and not yet paid).</summary>
    public int FlightsRunning { get; private set; }

    protected override void Start() { imgBG = GetComponent<Image>(); }

    public void RewardGoldFly(bool isEndgame, int iGoldReward)
    {
        imgBG ??= GetComponent<Image>();
        SfxManager.instance?.SFX_GoldShow();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (!isActiveAndEnabled)
        {
            // the layer is not on screen: no flight, but the reward is still paid
            Pay(isEndgame, iGoldReward);
            return;
        }
        StartCoroutine(StartGoldFly(isEndgame, iGoldReward), nameof(StartGoldFly));
    }

    IEnumerator<object?> StartGoldFly(bool isEndgame, int iGoldReward)
    {
        FlightsRunning++;
        if (imgBG != null) { imgBG.KillTweens(complete: false); imgBG.color = BackdropRest; }

        for (int i = 0; i < lstGoldFly.Count; i++)
        {
            var coin = lstGoldFly[i];
            var p = RandomInDisc() * radius * 0.5f;
            var to = new Vector3(p.X, p.Y, 0);
            coin.KillTweens(complete: false);
            coin.TweenScale(1f, CoinPopSeconds).SetEase(Ease.Linear).OnComplete(() => Spread(coin, to));
            yield return spreadGap;
        }
        yield return pause;

        for (int i = 0; i < lstGoldFly.Count; i++)
        {
            var coin = lstGoldFly[i];
            coin.TweenLocalMove(TargetPoint(coin), CollectSeconds).SetEase(Ease.Linear).OnComplete(() => Arrived(coin));
            yield return collectGap;
        }
        yield return pause;

        FlightsRunning--;
        Pay(isEndgame, iGoldReward);

        if (imgBG != null) imgBG.TweenFade(0, BackdropFadeSeconds).SetEase(Ease.Linear).OnComplete(backdropDone ??= BackdropFaded);
        else if (FlightsRunning == 0) gameObject.SetActive(false);
    }

    void Spread(Transform coin, Vector3 to)
    {
        var t = coin.TweenLocalMove(to, SpreadSeconds);
        if (valueEase != null) t.SetEase(valueEase); else t.SetEase(Ease.OutBack);
    }

    static void Arrived(Transform coin)
    {
        SfxManager.instance?.SFX_GoldUp();
        coin.localScale = Vector3.Zero;
        coin.localPosition = Vector3.Zero;
    }

    static void Pay(bool isEndgame, int iGoldReward)
    {
        if (isEndgame)
        {
            BoxReward.instance?.ResetBoxReward();
            DataManager.instance?.SetGold_Plus_TextEG(iGoldReward);
        }
        else DataManager.instance?.SetGold_Plus_TextMenu(iGoldReward);
    }

    void BackdropFaded()
    {
        if (imgBG != null) imgBG.color = BackdropRest;
        // a second flight that started meanwhile keeps the layer
        if (FlightsRunning == 0) gameObject.SetActive(false);
    }

    /// <summary>A point uniformly distributed in the unit disc.</summary>
    static Vector2 RandomInDisc()
    {
        float r = MathF.Sqrt(Sys.Random.Value);
        float a = Sys.Random.Value * MathF.PI * 2;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Where the target sits, in the coins' parent space. The target may be on another canvas, so its place is
    /// taken from the laid-out screen; when it is not on screen the last known place (or the top edge) serves.
    /// </summary>
    Vector3 TargetPoint(Transform coin)
    {
        var parent = coin.parent ?? transform;
        var ui = Engine.Current.Ui;
        Vector2? px = null, origin = null;
        var widget = GoldTarget?.gameObject.GetComponent<Widget>();
        if (widget != null) px = ui.ScreenCenterOf(widget);
        var parentWidget = parent.gameObject.GetComponent<Widget>();
        if (parentWidget != null) origin = ui.ScreenCenterOf(parentWidget);
        float scale = CanvasScale(parent);
        if (px != null && scale > 0)
        {
            var o = origin ?? new Vector2(Screen.width / 2f, Screen.height / 2f);
            var lp = parent.localScale;
            lastTarget = new Vector3((px.Value.X - o.X) / scale / Math.Max(lp.X, 1e-4f), -(px.Value.Y - o.Y) / scale / Math.Max(lp.Y, 1e-4f), 0);
            hasTarget = true;
        }
        else if (!hasTarget && scale > 0)
        {
            lastTarget = new Vector3(0, Screen.height / 2f / scale - 120, 0);
        }
        return lastTarget;
    }

    static float CanvasScale(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null) { c.Compute(Screen.width, Screen.height, out float s, out _); return s; }
        }
        return 1;
    }
}
