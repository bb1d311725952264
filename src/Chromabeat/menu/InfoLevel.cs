using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>One row of the song list: head picture, title, performer, badge, a rank mark per mode, play and favourite.</summary>
public class InfoLevel : Behaviour
{
    public Image? HEADLEVEL;
    public Image? STATUS;
    public Image? ButtonFAV;
    public Text? NAMESONG;
    public Text? SINGER;
    public Sprite? sprFavOn;
    public Sprite? sprFavOff;
    public List<Image> lstRank = new();
    public Color clRankOn = Color.FromBytes(255, 255, 255, 255);
    public Color clRankOff = Color.FromBytes(0, 0, 0, 75);
    public int idLevel;
    public string nameLevel = "";
    /// <summary>A row's play button was pressed and the menu has not come back yet.</summary>
    public static bool isActiveButton;
    public bool isFAV;

    public void GetDataLevel(int idLevel, string nameLevel, string singer, int status, Sprite? sprHead, Sprite? sprStatus)
    {
        this.idLevel = idLevel;
        this.nameLevel = nameLevel;
        if (NAMESONG != null) NAMESONG.text = nameLevel;
        if (SINGER != null) SINGER.text = singer;
        if (HEADLEVEL != null) HEADLEVEL.sprite = sprHead;
        if (STATUS != null)
        {
            if (status != 0) STATUS.sprite = sprStatus;
            else { GameObject.Destroy(STATUS.gameObject); STATUS = null; }
        }
        SetupRank();
        isFAV = DataManager.instance != null && DataManager.instance.GetLevel_Fav(idLevel) == 1;
        if (ButtonFAV != null) ButtonFAV.sprite = isFAV ? sprFavOn : sprFavOff;
    }

    /// <summary>A mark lights only for a full three-star result in its mode; <paramref name="exceptMode"/> keeps its colour for an effect about to light it.</summary>
    public void SetupRank(int exceptMode = 0)
    {
        for (int k = 0; k < lstRank.Count; k++)
            if (k + 1 != exceptMode) lstRank[k].color = BestStar(k + 1) == 3 ? clRankOn : clRankOff;
    }

    int BestStar(int mode) => DataManager.instance?.GetLevel_BestStar_Mode(idLevel, mode) ?? 0;

    public void Button_Play_Click()
    {
        if (isActiveButton) return;
        isActiveButton = true;
        SfxManager.instance?.SFX_Play();
        GameMenuManager.instance?.Level_To_ShowMode(this);
    }

    public void ButtonFAV_Click()
    {
        SfxManager.instance?.SFX_Click();
        isFAV = !isFAV;
        DataManager.instance?.SetLevel_Fav(idLevel, isFAV);
        LevelManager.instance?.ChangeFav(idLevel, isFAV, gameObject);
        if (ButtonFAV != null) ButtonFAV.sprite = isFAV ? sprFavOn : sprFavOff;
    }

    /// <summary>Lights and bounces the mark of a mode that has just reached three stars.</summary>
    public void EffRank(int iMode)
    {
        if (iMode < 1 || iMode > lstRank.Count || BestStar(iMode) != 3) return;
        var mark = lstRank[iMode - 1];
        var t = mark.transform;
        t.KillTweens();
        mark.KillTweens();
        t.TweenScale(1.5f, 0).SetEase(Ease.Linear).OnComplete(() =>
            t.TweenScale(1f, 0.75f).SetEase(Ease.Linear).OnComplete(() =>
            {
                t.TweenShakeScale(0.3f, 0.15f, 10, 90, true);
                SfxManager.instance?.SFX_ModeOn();
            }));
        mark.TweenColor(clRankOn, 0.5f).SetEase(Ease.Linear);
    }
}
