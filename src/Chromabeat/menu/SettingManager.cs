/*
 * Runs a popup of three switches and two links, each button playing a click first. Start draws the
 * switches from the sound managers and turns haptics on; after that each button changes its
 * setting and passes the resulting state to CheckVolume, which picks the sprite. LoadSetting and
 * the close button tween popup and backdrop in opposite directions, and the finished fade
 * deactivates the object.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The settings popup: music, effects and vibration switches (on at every launch, never stored),
/// the store link and the privacy address. Its own object's image dims the menu.</summary>
public class SettingManager : Behaviour
{
    public static SettingManager? instance;

    public GameObject? Popup;
    public Image? ButtonMusic;
    public Image? ButtonSFX;
    public Image? ButtonVibra;
    public Sprite? ButtonOn;
    public Sprite? ButtonOff;
    public Image? imgBG;

    Action? closed;

    protected override void Awake()
    {
        instance ??= this;
        imgBG = GetComponent<Image>();
    }

    // first time the popup is shown in this launch
    protected override void Start()
    {
        // A missing manager counts as on.
        CheckVolume(ButtonSFX, SfxManager.instance?.isLoadSFX() ?? true);
        CheckVolume(ButtonMusic, MusicManager.instance?.isLoadMusic() ?? true);
        Sys.Haptics.Enabled = true;
        CheckVolume(ButtonVibra, true);
        Sys.Haptics.Selection();
    }

    /// <summary>
    /// Only starts the tweens: Closed leaves the object inactive, so it has to be activated
    /// elsewhere for the popup to show again.
    /// </summary>
    public void LoadSetting()
    {
        if (imgBG != null) { imgBG.KillTweens(); imgBG.TweenFade(0.75f, 0.25f).SetEase(Ease.Linear); }
        if (Popup != null) { Popup.transform.KillTweens(); Popup.transform.TweenScale(1f, 0.2f).SetEase(Ease.Linear); }
    }

    public void Button_Music()
    {
        SfxManager.instance?.SFX_Click();
        var m = MusicManager.instance;
        if (m != null) CheckVolume(ButtonMusic, m.isSetMusic());
    }

    public void Button_SFX()
    {
        // The click is requested before the switch changes, so it falls under the old setting.
        SfxManager.instance?.SFX_Click();
        var s = SfxManager.instance;
        if (s != null) CheckVolume(ButtonSFX, s.isSetSFX());
    }

    public void Button_Vibation()
    {
        SfxManager.instance?.SFX_Click();
        var h = Sys.Haptics;
        h.Enabled = !h.Enabled;
        // Drawn from the flipped value: going from on to off shows ButtonOff and skips Success
        // below.
        CheckVolume(ButtonVibra, h.Enabled);
        h.Selection();
        if (h.Enabled) h.Success();
    }

    public void Button_Rate()
    {
        SfxManager.instance?.SFX_Click();
        GAMEMANAGER.instance?.RateClick();
    }

    public void Button_Privacy()
    {
        SfxManager.instance?.SFX_Click();
        GAMEMANAGER.instance?.PolicyClick();
    }

    public void Button_XClose_Click()
    {
        SfxManager.instance?.SFX_Click();
        Popup?.transform.TweenScale(0f, 0.15f).SetEase(Ease.Linear);
        // With no backdrop there is no fade to wait for, so the object goes inactive at once.
        if (imgBG == null) { Closed(); return; }
        imgBG.TweenFade(0f, 0.16f).SetEase(Ease.Linear).OnComplete(closed ??= Closed);
    }

    void Closed() => gameObject.SetActive(false);

    /// <summary>
    /// Changes only the picture, never the setting itself.
    /// </summary>
    public void CheckVolume(Image? image, bool isB)
    {
        if (image != null) image.sprite = isB ? ButtonOn : ButtonOff;
    }
}
