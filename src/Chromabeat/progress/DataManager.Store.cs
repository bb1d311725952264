using Chromabeat.Platform;

namespace Chromabeat;

// Everything the game remembers between launches: unlocked modes, best stars, favourites, last level,
// gold and the rating-prompt schedule. Every value is an int in the settings store.
public partial class DataManager
{
    public Text? tmpMoneyGold;
    public Text? tmpMoneyGold_EG;

    public string KEY_OPENGAME = "KEY_OPENGAME";
    public string KEY_LEVEL = KeyLevel;
    public string KEY_LEVEL_MODE = KeyLevelMode;
    public string KEY_LEVEL_STAR_MODE = KeyLevelStarMode;
    public string KEY_LEVEL_SELECTED = KeyLevelSelected;
    public string KEY_LEVEL_FAV = KeyLevelFav;

    const string KeyLevel = "KEY_LEVEL", KeyLevelMode = "KEY_LEVEL_MODE", KeyLevelStarMode = "KEY_LEVEL_STAR_MODE", KeyLevelFav = "KEY_LEVEL_FAV";
    public const string KeyLevelSelected = "KEY_LEVEL_SELECTED";
    const int Modes = 4;

    /// <summary>Every stored key that belongs to one level, in the same order for any id (the menu's choice, a value
    /// naming a level, aside).</summary>
    public static IEnumerable<string> LevelKeys(int idLevel)
    {
        yield return KeyLevel + idLevel;
        yield return KeyLevelFav + idLevel;
        for (int m = 1; m <= Modes; m++)
        {
            yield return ModeKey(KeyLevelMode, idLevel, m);
            yield return ModeKey(KeyLevelStarMode, idLevel, m);
        }
    }
    public string KEY_MONEY_GOLD = "KEY_MONEY_GOLD";
    public string KEY_RATE = "KEY_RATE";
    public string KEY_RATE_SHOW = "KEY_RATE_SHOW";
    public string KEY_RATE_COUNT = "KEY_RATE_COUNT";

    /// <summary>Data version of the stored progress; a launch that finds another value starts afresh.</summary>
    public readonly int Version = 9998;
    /// <summary>Version of the rating-prompt schedule; changing it restarts the schedule and keeps progress.</summary>
    public readonly int VersionRate = 9998;

    const float GoldCountSeconds = 0.35f;
    const float GoldPaySeconds = 0.25f;

    /// <summary>Creation steps of the store, after the catalogue steps.</summary>
    partial void OnCreateStore()
    {
        var prefs = Sys.Prefs;
        if (prefs.GetInt(KEY_OPENGAME) != Version)
        {
            prefs.DeleteAll();
            prefs.SetInt(KEY_LEVEL_SELECTED, 1);
            prefs.SetInt(KEY_OPENGAME, Version);
        }
        if (prefs.GetInt(KEY_RATE) != VersionRate)
        {
            prefs.SetInt(KEY_RATE_COUNT, 0);
            prefs.SetInt(KEY_RATE_SHOW, 2);
            prefs.SetInt(KEY_RATE, VersionRate);
        }
        LoadDataMoney();
    }

    // ---- gold ----

    public void LoadDataMoney()
    {
        if (tmpMoneyGold != null) tmpMoneyGold.SetNumber(Get_Money_Gold());
    }

    public int Get_Money_Gold() => Sys.Prefs.GetInt(KEY_MONEY_GOLD);

    public void SetGold_Plus(int iPlus) => Sys.Prefs.SetInt(KEY_MONEY_GOLD, Get_Money_Gold() + iPlus);

    public void SetGold_Plus_TextMenu(int iplus)
    {
        SetGold_Plus(iplus);
        CountTo(tmpMoneyGold, Get_Money_Gold(), GoldCountSeconds);
    }

    public void SetGold_Plus_TextEG(int iplus)
    {
        SetGold_Plus(iplus);
        CountTo(tmpMoneyGold_EG, Get_Money_Gold(), GoldCountSeconds);
    }

    public bool isUnlockLevelGold(int price)
    {
        int gold = Get_Money_Gold();
        if (gold < price) return false;
        Sys.Prefs.SetInt(KEY_MONEY_GOLD, gold - price);
        CountTo(tmpMoneyGold, gold - price, GoldPaySeconds);
        return true;
    }

    static void CountTo(Text? counter, int value, float seconds)
    {
        if (counter == null) return;
        // A second payment while one still counts: the newer balance wins.
        counter.KillTweens(complete: false);
        counter.TweenText(value.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds, scramble: true).SetEase(Ease.Linear);
    }

    // ---- levels and modes ----

    public void SetLevel(int idLevel) => Sys.Prefs.SetInt(KEY_LEVEL + idLevel, 1);
    public int GetLevel(int idLevel) => Sys.Prefs.GetInt(KEY_LEVEL + idLevel);

    public void SetLevel_Mode(int idLevel, int idMode) => Sys.Prefs.SetInt(ModeKey(KEY_LEVEL_MODE, idLevel, idMode), 1);
    public int GetLevel_Mode(int idLevel, int idMode) => Sys.Prefs.GetInt(ModeKey(KEY_LEVEL_MODE, idLevel, idMode));

    public void SetLevel_BestStar_Mode(int idLevel, int idMode, int iStar) => Sys.Prefs.SetInt(ModeKey(KEY_LEVEL_STAR_MODE, idLevel, idMode), iStar);
    public int GetLevel_BestStar_Mode(int idLevel, int idMode) => Sys.Prefs.GetInt(ModeKey(KEY_LEVEL_STAR_MODE, idLevel, idMode));

    public void SetLevel_Fav(int id, bool isFav) => Sys.Prefs.SetInt(KEY_LEVEL_FAV + id, isFav ? 1 : 0);
    public int GetLevel_Fav(int id) => Sys.Prefs.GetInt(KEY_LEVEL_FAV + id);

    public void SetLevel_Selected(int id) => Sys.Prefs.SetInt(KEY_LEVEL_SELECTED, id);
    public int GetLevel_Selected() => Sys.Prefs.GetInt(KEY_LEVEL_SELECTED);

    static string ModeKey(string prefix, int idLevel, int idMode) => prefix + idLevel + "_" + idMode;

    // ---- rating prompt ----

    public bool CheckShowRate()
    {
        int count = Get_Rate_Count();
        int show = Get_Rate_Show();
        if (count < show)
        {
            Set_Rate_Count(count + 1);
            return false;
        }
        Set_Rate_Count(0);
        Set_Rate_Show(show + 2);
        return true;
    }

    public void Set_Rate_Count(int value) => Sys.Prefs.SetInt(KEY_RATE_COUNT, value);
    public int Get_Rate_Count() => Sys.Prefs.GetInt(KEY_RATE_COUNT);
    public void Set_Rate_Show(int value) => Sys.Prefs.SetInt(KEY_RATE_SHOW, value);
    public int Get_Rate_Show() => Sys.Prefs.GetInt(KEY_RATE_SHOW);
}
