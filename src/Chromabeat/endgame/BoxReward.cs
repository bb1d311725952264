using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The end screen's reward box: it pulses while it waits, a tap asks for a rewarded ad, and once the reward is
/// earned the box shakes, squashes, throws off its lid and releases a gold flight worth 100 gold. Pays at most
/// once per end screen. Sits on the box's own object.
/// </summary>
public class BoxReward : Behaviour
{
    public static BoxReward? instance;

    public GameObject? LightBox;
    public GameObject? BackBox;
    public GameObject? GoldFlyObj;
    public Transform? BoxButton;
    public Image? BoxUp;
    public Image? BoxAds;
    public Image? BoxDown;
    public Image? Light1, Light2;
    public GoldFly? GFly;

    public const int GoldReward = 100;
    const float PulseScale = 1.075f, PulseSeconds = 0.5f;
    const float ShowFadeSeconds = 0.25f;
    const float ShakeScale = 1.25f, ShakeSeconds = 0.24f;
    const float SquashY = 0.8f, SquashSeconds = 0.2f;
    const float LidY = 100f, LidSeconds = 0.35f, LidFadeSeconds = 0.5f;
    const float FadeOutSeconds = 0.35f;

    // The reward has been earned: taps are ignored from here on, since a tap stops the animations that carry
    // the opening to its payment. Cleared when the box is shown again or locked.
    bool isEarned;
    // the flight that pays has begun (at the end of the opening, or early when the screen is left mid-opening)
    bool isFlightStarted;

    Action? shakeDone, squashDone, lidDone, fadeOutDone;

    protected override void Awake() { instance ??= this; }

    public bool IsEarned => isEarned;

    public void ShowBoxReward()
    {
        isEarned = false;
        isFlightStarted = false;
        if (BoxButton != null)
        {
            BoxButton.KillTweens(complete: false);
            BoxButton.localScale = Vector3.One;
            BoxButton.gameObject.SetActive(true);
            BoxButton.TweenScale(PulseScale, PulseSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        BoxUp?.TweenFade(1, ShowFadeSeconds);
        BoxDown?.TweenFade(1, ShowFadeSeconds);
        BoxAds?.TweenFade(1, ShowFadeSeconds);
    }

    public void ButtonRewardEndGame_Click()
    {
        if (isEarned) return;
        BoxButton?.KillTweens(complete: false);
        SfxManager.instance?.SFX_Click();
        ADSMANAGER.instance?.ShowReward_BoxEG();
    }

    public void AdsDone_RewardEndGame()
    {
        if (isEarned) return;
        isEarned = true;
        BackBox?.SetActive(true);
        SfxManager.instance?.SFX_BoxReward();
        if (BoxButton == null) { Shaken(); return; }
        BoxButton.KillTweens(complete: false);
        BoxButton.TweenScale(ShakeScale, ShakeSeconds).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo)
            .OnComplete(shakeDone ??= Shaken);
    }

    void Shaken()
    {
        if (BoxButton == null) { Squashed(); return; }
        var s = BoxButton.localScale;
        BoxButton.TweenScale(new Vector3(s.X, SquashY, s.Z), SquashSeconds).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnComplete(squashDone ??= Squashed);
    }

    void Squashed()
    {
        LightBox?.SetActive(true);
        BoxUp?.transform.TweenLocalMoveY(LidY, LidSeconds).SetEase(Ease.Linear);
        BoxUp?.TweenFade(0, LidFadeSeconds).SetEase(Ease.Linear);
        if (BoxAds == null) { StartFlight(); return; }
        BoxAds.TweenFade(0, LidFadeSeconds).SetEase(Ease.Linear).OnComplete(lidDone ??= StartFlight);
    }

    void StartFlight()
    {
        if (isFlightStarted) return;
        isFlightStarted = true;
        if (GoldFlyObj != null && GFly != null)
        {
            GoldFlyObj.SetActive(true);
            GFly.RewardGoldFly(true, GoldReward);
        }
        else
        {
            // no flight in the scene: the earned gold is still paid
            ResetBoxReward();
            DataManager.instance?.SetGold_Plus_TextEG(GoldReward);
        }
    }

    public void ResetBoxReward()
    {
        Light1?.TweenFade(0, FadeOutSeconds).SetEase(Ease.Linear);
        Light2?.TweenFade(0, FadeOutSeconds).SetEase(Ease.Linear);
        if (BoxDown == null) { FadedOut(); return; }
        BoxDown.TweenFade(0, FadeOutSeconds).SetEase(Ease.Linear).OnComplete(fadeOutDone ??= FadedOut);
    }

    void FadedOut()
    {
        if (Light1 != null) Light1.alpha = 1;
        if (Light2 != null) Light2.alpha = 1;
        LightBox?.SetActive(false);
        if (BoxUp != null) SetLocalY(BoxUp.transform, 0);
        BackBox?.SetActive(false);
        if (BoxButton != null)
        {
            BoxButton.KillTweens(complete: false);
            BoxButton.localScale = Vector3.One;
            BoxButton.gameObject.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    public void ResetBox_Lock()
    {
        // Leaving the end screen while an earned box is still opening: the gold it earned is paid all the same.
        if (isEarned && !isFlightStarted) StartFlight();
        isEarned = false;
        if (BoxButton != null)
        {
            BoxButton.KillTweens(complete: false);
            BoxButton.localScale = Vector3.One;
        }
        if (BoxUp != null) { Halt(BoxUp); BoxUp.alpha = 0; SetLocalY(BoxUp.transform, 0); }
        if (BoxDown != null) { Halt(BoxDown); BoxDown.alpha = 0; }
        if (BoxAds != null) { Halt(BoxAds); BoxAds.alpha = 0; }
        if (Light1 != null) { Halt(Light1); Light1.alpha = 1; }
        if (Light2 != null) { Halt(Light2); Light2.alpha = 1; }
        LightBox?.SetActive(false);
        BackBox?.SetActive(false);
        BoxButton?.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    static void Halt(Image img)
    {
        img.KillTweens(complete: false);
        img.transform.KillTweens(complete: false);
    }

    static void SetLocalY(Transform t, float y)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, y, p.Z);
    }
}
