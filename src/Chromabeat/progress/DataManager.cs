using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the catalogue side is filled by the gameplay work, the stored-progress side
// (DataManager.Store.cs) by the progress/start-up work.
public partial class DataManager : Behaviour
{
    public static DataManager? instance;
    public static List<InfoDataLevel> listLevels = new();
    protected override void Awake() { instance ??= this; }
    public void getJsonDataLevel() { }
}

public class InfoDataLevel
{
    public int id;
    public string name = "", singer = "";
    public float timesong;
}
