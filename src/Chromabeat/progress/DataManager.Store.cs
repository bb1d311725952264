namespace Chromabeat;

// Stand-in for the stored-progress side of DataManager.
public partial class DataManager
{
    public Chromabeat.Platform.Text? tmpMoneyGold, tmpMoneyGold_EG;
    public int GetLevel_Selected() => 1;
    public void SetGold_Plus_TextEG(int iplus) { }
    public void SetGold_Plus_TextMenu(int iplus) { }
    public int Get_Money_Gold() => 0;
    public bool isUnlockLevelGold(int price) => false;
    public int GetLevel_Mode(int idLevel, int idMode) => idMode == 1 ? 1 : 0;
    public void SetLevel_Mode(int idLevel, int idMode) { }
    public int GetLevel_BestStar_Mode(int idLevel, int idMode) => 0;
    public void SetLevel_BestStar_Mode(int idLevel, int idMode, int iStar) { }
    public bool CheckShowRate() => false;
    public void LoadDataMoney() { }
    public int GetLevel_Fav(int id) => 0;
    public void SetLevel_Fav(int id, bool isFav) { }
}
