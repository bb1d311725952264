using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The continue offer after a wrong ball: a five-second countdown with an emptying bar, continue by a rewarded
/// ad, or close to the end screen with an interstitial on every second decline. Sits on the offer's panel.
/// </summary>
public class ContinuesController : Behaviour
{
    public static ContinuesController? instance;

    public Image? BarOn;
    public Image? ButtonXContinues;
    public Text? txtCount;
    /// <summary>Declines since the application started, over every level and run; never stored.</summary>
    public static int iCountLose;

    public const float CountSeconds = 5f;
    public const int CloseButtonAt = 3;
    public const float CloseButtonAlpha = 0.75f;
    const float CloseFadeSeconds = 0.5f;

    readonly WaitForSeconds tick = new(1f);

    protected override void Awake() { instance ??= this; }

    public void LoadContinues()
    {
        if (BarOn != null) { BarOn.KillTweens(complete: false); BarOn.fillAmount = 1; }
        StopCoroutine(nameof(timContinues));
        StartCoroutine(timContinues(), nameof(timContinues));
    }

    IEnumerator<object?> timContinues()
    {
        BarOn?.TweenFill(0, CountSeconds).SetEase(Ease.Linear);
        int shown = 5, ticks = 0;
        while (ticks <= 5)
        {
            SfxManager.instance?.SFX_Count();
            if (shown == CloseButtonAt && ButtonXContinues != null)
            {
                ButtonXContinues.KillTweens(complete: false);
                ButtonXContinues.alpha = 0;
                ButtonXContinues.gameObject.SetActive(true);
                ButtonXContinues.TweenFade(CloseButtonAlpha, CloseFadeSeconds);
            }
            txtCount?.SetNumber(shown);
            shown--;
            yield return tick;
            ticks++;
        }
        if (txtCount != null) txtCount.text = "0";
    }

    public void ButtonContinues_Click()
    {
        SfxManager.instance?.SFX_Click();
        ADSMANAGER.instance?.ShowReward_Continues();
    }

    public void ButtonContinuesX_Click()
    {
        SfxManager.instance?.SFX_Click();
        CheckShowAds();
    }

    public void CheckShowAds()
    {
        iCountLose++;
        if (iCountLose % 2 == 1 || ADSMANAGER.instance == null) AdsDone_ShowEndGame();
        else ADSMANAGER.instance.ShowInter_LoseEndGame();
    }

    public void AdsDone_Continues()
    {
        // a result that arrives after the offer has closed must not resume a run that is over
        if (!gameObject.activeSelf) return;
        StopAllCoroutines();
        SfxManager.instance?.SFX_Play();
        BarOn?.KillTweens(complete: false);
        HideCloseButton();
        PlayerController.instance?.ContinuesActive();
        gameObject.SetActive(false);
    }

    public void AdsDone_ShowEndGame()
    {
        // only the open offer leads to the end screen: a second close would open it, and pay, twice
        if (!gameObject.activeSelf) return;
        BarOn?.KillTweens(complete: false);
        StopCoroutine(nameof(timContinues));
        HideCloseButton();
        GamePlayManager.instance?.ShowEndGame();
        gameObject.SetActive(false);
    }

    void HideCloseButton()
    {
        if (ButtonXContinues == null) return;
        ButtonXContinues.KillTweens(complete: false);
        ButtonXContinues.gameObject.SetActive(false);
    }
}
