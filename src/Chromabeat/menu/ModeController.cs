/*
 * Fills and animates the popup that offers a level's play modes. LoadMode passes each entry its
 * price, then scales the popup up and fades the backdrop in; it does not activate the object
 * itself. Two ways lead out: Close_Click animates and ends in Closed, which lets the song rows'
 * play buttons respond again, while HideMode resets everything at once and leaves that flag set.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The mode popup: the song title and one entry per play mode, open or locked with its price.
/// Its own object's image dims the menu behind it.</summary>
public class ModeController : Behaviour
{
    public static ModeController? instance;

    public GameObject? ModePopup;
    public List<InfoMode> lstMode = new();
    public List<Sprite> lstStar = new();
    public Text? txtNameSong;
    public Image? imgBG;

    Action? closed;

    protected override void Awake()
    {
        instance ??= this;
        imgBG = GetComponent<Image>();
    }

    public void LoadMode(int idLevel, string nameLevel)
    {
        if (txtNameSong != null) txtNameSong.text = nameLevel;
        var levels = DataManager.listLevels;
        var entry = idLevel >= 1 && idLevel <= levels.Count ? levels[idLevel - 1] : null;
        // Prices go by list position, so lstMode must be in idMode order from 1. An id outside the
        // catalogue gives price 0, which LoadInfoMode treats as open.
        for (int k = 0; k < lstMode.Count; k++)
            lstMode[k].LoadInfoMode(idLevel, entry == null ? 0 : Price(entry, k + 1));
        if (ModePopup != null)
        {
            ModePopup.transform.KillTweens();
            ModePopup.transform.TweenScale(1f, 0.2f).SetEase(Ease.Linear);
        }
        if (imgBG != null)
        {
            // Stops a closing fade still under way, whose completion would deactivate the popup
            // just opened.
            imgBG.KillTweens();
            imgBG.TweenFade(0.75f, 0.15f).SetEase(Ease.Linear);
        }
    }

    public static int Price(InfoDataLevel entry, int idMode) => idMode switch
    {
        1 => entry.price1,
        2 => entry.price2,
        3 => entry.price3,
        _ => entry.price4,
    };

    public void setBestStar(Image BestStar, int iStar)
    {
        if (lstStar.Count == 0) return;
        // The star count is the index, clamped: with four sprites, 5 shows the last.
        BestStar.sprite = lstStar[Math.Clamp(iStar, 0, lstStar.Count - 1)];
    }

    public void Close_Click()
    {
        SfxManager.instance?.SFX_Click();
        ModePopup?.transform.TweenScale(0f, 0.15f).SetEase(Ease.Linear);
        if (imgBG == null) { Closed(); return; }
        // Slightly longer than the 0.15 s shrink, so the popup is gone before Closed deactivates
        // the object.
        imgBG.TweenFade(0f, 0.16f).SetEase(Ease.Linear).OnComplete(closed ??= Closed);
    }

    void Closed()
    {
        InfoLevel.isActiveButton = false;
        gameObject.SetActive(false);
    }

    /// <summary>Hides the popup at once when the run starts; the next opening animates from here.</summary>
    public void HideMode()
    {
        if (ModePopup != null)
        {
            ModePopup.transform.KillTweens();
            ModePopup.transform.localScale = System.Numerics.Vector3.Zero;
        }
        if (imgBG != null)
        {
            imgBG.KillTweens();
            imgBG.color = new Color(0, 0, 0, 0);
        }
        gameObject.SetActive(false);
    }
}
