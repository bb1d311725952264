/*
 * Shows and hides a popup by tweening its scale and the alpha of the image behind it. LoadRate
 * starts the opening; both buttons click and end in Close, which deactivates the object once the
 * fade is done.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The rating prompt: rate now opens the store page, later just closes. Nothing is stored.</summary>
public class RateManager : Behaviour
{
    public static RateManager? instance;

    public GameObject? RatePopup;
    public Image? imgBG;

    Action? closed;

    protected override void Awake()
    {
        instance ??= this;
        imgBG = GetComponent<Image>();
    }

    public void LoadRate()
    {
        // Stops a closing tween still running, which would otherwise pull against this one.
        if (RatePopup != null) { RatePopup.transform.KillTweens(); RatePopup.transform.TweenScale(1f, 0.2f).SetEase(Ease.Linear); }
        if (imgBG != null) { imgBG.KillTweens(); imgBG.TweenFade(0.75f, 0.2f).SetEase(Ease.Linear); }
    }

    public void ButtonRateNow_Click()
    {
        SfxManager.instance?.SFX_Click();
        GAMEMANAGER.instance?.RateClick();
        Close();
    }

    public void ButtonRateLater_Click()
    {
        SfxManager.instance?.SFX_Click();
        Close();
    }

    void Close()
    {
        // Shrinks in 0.15 s, just inside the 0.16 s fade that ends in Closed.
        RatePopup?.transform.TweenScale(0f, 0.15f).SetEase(Ease.Linear);
        if (imgBG == null) { Closed(); return; }
        // default easing on this fade
        imgBG.TweenFade(0f, 0.16f).OnComplete(closed ??= Closed);
    }

    void Closed() => gameObject.SetActive(false);
}
