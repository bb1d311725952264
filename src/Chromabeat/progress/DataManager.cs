using System.Text.Json;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The level catalogue shipped with the game (this file) and the player's stored progress
/// (DataManager.Store.cs).
/// </summary>
public partial class DataManager : Behaviour
{
    public static DataManager? instance;
    /// <summary>The catalogue text resource, set in the scene.</summary>
    public string? AssetData;
    internal static string strData = "";
    public static List<InfoDataLevel> listLevels = new();

    /// <summary>Logical name of the embedded catalogue resource.</summary>
    public const string CatalogueResource = "catalogue.json";

    protected override void Awake()
    {
        instance ??= this;
        strData = AssetData ?? "";
        OnCreateStore();
    }

    partial void OnCreateStore();

    /// <summary>Appends one entry per element of the catalogue's "Level" array to <see cref="listLevels"/>.</summary>
    public static void getJsonDataLevel()
    {
        if (!JsonReader.TryParse(strData, out var root, out var error))
        {
            Sys.Log("Level catalogue is not JSON: " + error);
            return;
        }
        var arr = root["Level"];
        if (arr.Kind != JsonValueKind.Array)
        {
            Sys.Log("Level catalogue has no \"Level\" array");
            return;
        }
        int n = arr.Count;
        for (int i = 0; i < n; i++)
        {
            var e = arr[i];
            var lv = new InfoDataLevel();
            lv.idLevel = Int(e["id"]);
            lv.nameLevel = e["name"].AsString() ?? "";
            lv.singer = e["singer"].AsString() ?? "";
            lv.timesong = Float(e["timesong"]);
            lv.status = Int(e["status"]);
            lv.sizeball = Float(e["sizeball"]);
            lv.distanceminnode = Float(e["distanceminnode"]);
            lv.bg = Int(e["bg"]);
            lv.price1 = Int(e["price1"]);
            lv.price2 = Int(e["price2"]);
            lv.price3 = Int(e["price3"]);
            lv.price4 = Int(e["price4"]);
            if (lv.idLevel != listLevels.Count + 1)
                Sys.Log($"Level catalogue: entry {i} has id {lv.idLevel}, expected {listLevels.Count + 1}");
            listLevels.Add(lv);
        }
        AddOwnLevels();
    }

    /// <summary>How many levels the shipped catalogue holds; the player's own come after them.</summary>
    public static int ShippedCount { get; private set; }

    /// <summary>Where the player's own levels are read from; the engine's data folder when not set.</summary>
    public static DataFolder? OwnFolder;

    static void AddOwnLevels()
    {
        ShippedCount = listLevels.Count;
        var engine = Engine.CurrentOrNull;
        DataFolder? folder = OwnFolder ?? engine?.Data;
        if (folder == null) return;
        // a catalogue grown over own ids moves those songs on before any bundle is opened; their stars go with them,
        // so only the progress store of this very folder may take part
        var progress = engine?.Data?.Root == folder.Root ? engine.Prefs : null;
        try { listLevels.AddRange(OwnLevelMoves.Settle(folder, ShippedCount, progress, Sys.Log).Entries(ShippedCount)); }
        catch (InvalidDataException ex) { Sys.Log("Own levels: " + ex.Message); }
    }

    static int Int(JsonItem v) => v.TryGetInt(out int i) ? i : 0;
    static float Float(JsonItem v) => v.TryGetFloat(out float f) ? f : 0f;

    /// <summary>The catalogue text embedded in the game; empty when the resource is missing.</summary>
    public static string ReadShippedCatalogue()
    {
        using var s = typeof(DataManager).Assembly.GetManifestResourceStream(CatalogueResource);
        if (s == null) return "";
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Puts a catalogue text in place and reads it into a cleared list (tools, tests, a new scene in the same process).</summary>
    public static void LoadCatalogue(string text)
    {
        strData = text ?? "";
        listLevels.Clear();
        getJsonDataLevel();
    }
}

/// <summary>One level of the catalogue.</summary>
public class InfoDataLevel
{
    public int idLevel;
    public string nameLevel = "", singer = "";
    public float timesong;
    public int status;
    public float sizeball, distanceminnode;
    public int bg;
    public int price1, price2, price3, price4;
    /// <summary>Made from the player's own song: its bundle lives only in the data folder.</summary>
    public bool own;
    /// <summary>The place of a removed own level: kept so later ids stay at their place, never shown.</summary>
    public bool hidden;

    public InfoDataLevel() { }

    public InfoDataLevel(int idLevel, string nameMap, string singer, float timesong, int status, float sizeball,
        float distanceminnode, int bg, int price1, int price2, int price3, int price4)
    {
        this.idLevel = idLevel; nameLevel = nameMap; this.singer = singer; this.timesong = timesong;
        this.status = status; this.sizeball = sizeball; this.distanceminnode = distanceminnode; this.bg = bg;
        this.price1 = price1; this.price2 = price2; this.price3 = price3; this.price4 = price4;
    }
}
