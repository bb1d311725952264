using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>One entry of the mode popup: open (best stars and play) or locked (price, buy with gold, watch an ad).</summary>
public class InfoMode : Behaviour
{
    public int idMode;
    public Image? BestStar;
    public GameObject? ButtonPlay;
    public GameObject? ButtonAds;
    public GameObject? ButtonLock;
    public Text? txtPrice;
    /// <summary>A mode was chosen, or a purchase or ad is under way, and the menu has not come back yet.</summary>
    public static bool isActiveMode;
    public int idLevel;
    public int price;

    public void LoadInfoMode(int idLevel, int price)
    {
        this.idLevel = idLevel;
        this.price = price;
        var data = DataManager.instance;
        bool open = price == 0 || (data != null && data.GetLevel_Mode(idLevel, idMode) == 1);
        if (open)
        {
            ShowOpen();
            SetStars(data?.GetLevel_BestStar_Mode(idLevel, idMode) ?? 0);
        }
        else
        {
            ButtonPlay?.SetActive(false);
            ButtonAds?.SetActive(true);
            ButtonLock?.SetActive(true);
            txtPrice?.SetNumber(price);
            SetStars(0);
        }
    }

    void SetStars(int iStar)
    {
        if (BestStar != null) ModeController.instance?.setBestStar(BestStar, iStar);
    }

    void ShowOpen()
    {
        ButtonPlay?.SetActive(true);
        ButtonAds?.SetActive(false);
        ButtonLock?.SetActive(false);
    }

    public void ModePlay_Click()
    {
        if (isActiveMode) return;
        SfxManager.instance?.SFX_Play();
        GameMenuManager.instance?.Mode_To_GamePlay(idMode);
        isActiveMode = true;
    }

    public void ModeGold_Click()
    {
        if (isActiveMode) return;
        isActiveMode = true;
        var data = DataManager.instance;
        if (data != null && data.isUnlockLevelGold(price))
        {
            SfxManager.instance?.SFX_GoldDown();
            ShowOpen();
            GameMenuManager.instance?.Mode_To_GamePlay(idMode);
            data.SetLevel_Mode(idLevel, idMode);
        }
        else
        {
            isActiveMode = false;
            SfxManager.instance?.SFX_GoldNot();
        }
    }

    public void ModeAds_Click()
    {
        if (isActiveMode) return;
        SfxManager.instance?.SFX_Click();
        var ads = ADSMANAGER.instance;
        if (ads == null) return; // no ad service: nothing was asked, nothing to wait for
        isActiveMode = true;
        ads.ShowReward_Level_Mode(this);
    }

    /// <summary>The unlock ad was watched: the mode opens for good and the run starts.</summary>
    public void UnlockMode()
    {
        SfxManager.instance?.SFX_Play();
        ShowOpen();
        GameMenuManager.instance?.Mode_To_GamePlay(idMode);
        DataManager.instance?.SetLevel_Mode(idLevel, idMode);
    }
}
