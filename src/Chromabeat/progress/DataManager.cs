using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the catalogue side is filled by the gameplay work, the stored-progress side
// (DataManager.Store.cs) by the progress/start-up work.
public partial class DataManager : Behaviour
{
    public static DataManager? instance;
    public static List<InfoDataLevel> listLevels = new();
    protected override void Awake() { instance ??= this; OnCreateStore(); }
    partial void OnCreateStore();
    public void getJsonDataLevel() { }
}

public class InfoDataLevel
{
    public int idLevel;
    public string nameLevel = "", singer = "";
    public float timesong;
    public int status;
    public float sizeball, distanceminnode;
    public int bg;
    public int price1, price2, price3, price4;
}
