using System.Collections;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Turns a level chart into the run's layout, keeps the 15 pooled nodes filled with the next entries as they
/// pass the recycling trigger, and owns the colour cycle of right balls and of the player ball.
/// </summary>
public partial class SpawnNode : Behaviour
{
    public static SpawnNode? instance;

    public GameObject? NodePrefabs;
    public List<Material> lstTypeNode = new();
    public List<Sprite> lstTypeConvert = new();
    List<InfoNode> lstInfoNodePool = new();
    List<InfoDataNode> lstDataNode = new();
    public int idColorSpawn;
    public int idColoring;
    int idLevel;
    public float SpeedSong;
    public float DistanceMinNode;
    float sizeBall;
    readonly int numNodePool = 15;
    int idNodeShowed;
    int numNodeThucTe;
    float speedSongEndless1;
    float speedSongEndless2;
    const int distanceEndless = TrackLayout.DistanceEndless;
    int idStar1, idStar2, idStar3;
    int idPoolCount;
    const int sizeCheckNode = TrackLayout.SizeCheckNode;

    // the run's road, worked out once by SpawnLevel; the fields above are its views
    TrackLayout? layout;

    /// <summary>Shown when a chart cannot be laid out.</summary>
    public const string ChartErrorText = "Download Data Error!";

    /// <summary>Raised with the text to show when a chart cannot be laid out; the scene hands it to the
    /// content panels, so the track never reaches into them.</summary>
    public event Action<string>? ChartRefused;

    protected override void Awake() { instance ??= this; }

    // ---- read-only views for tools and tests ----
    public IReadOnlyList<InfoDataNode> DataNodes => lstDataNode;
    public IReadOnlyList<InfoNode> Pool => lstInfoNodePool;
    public int NodesShowed => idNodeShowed;
    public int PoolCount => idPoolCount;
    public int ChartCount => numNodeThucTe;
    public (int star1, int star2, int star3) StarThresholds => (idStar1, idStar2, idStar3);
    public (float endless1, float endless2) EndlessSpeeds => (speedSongEndless1, speedSongEndless2);
    public int PoolSize => numNodePool;
    public TrackLayout? Layout => layout;

    /// <summary>Entries of the layout that carry a right ball (layout codes 1 to 10).</summary>
    public int RightBallCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < lstDataNode.Count; i++) if (lstDataNode[i].typenode is >= 1 and <= 10) n++;
            return n;
        }
    }

    // ---- pool ----

    public void SpawnPool()
    {
        lstInfoNodePool.Clear();
        RunRoutine(timeSpawnPool(), nameof(timeSpawnPool));
    }

    IEnumerator timeSpawnPool()
    {
        if (NodePrefabs == null) { Sys.Log("SpawnNode: no node template"); yield break; }
        for (int i = 0; i < numNodePool; i++)
        {
            var go = GameObject.Instantiate(NodePrefabs, transform);
            go.transform.localScale = new System.Numerics.Vector3(1, 1, 1);
            go.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var node = go.GetComponent<InfoNode>()!;
            node.SetIDPool(i);
            lstInfoNodePool.Add(node);
            go.SetActive(false);
        }
    }

    // The layout routines never wait; run them inline when the track object is not active (a routine
    // cannot start on an inactive object, and a caller that forgot to activate it must still get a layout).
    void RunRoutine(IEnumerator routine, string routineName)
    {
        if (isActiveAndEnabled) { StartCoroutine(routine, routineName); return; }
        while (routine.MoveNext()) { }
    }

    // ---- layout ----

    public void SpawnLevel(int idLevel, string strData)
    {
        idColorSpawn = 0;
        idColoring = 0;
        this.idLevel = idLevel;
        SpeedSong = 0;
        sizeBall = 0;
        idNodeShowed = 0;
        motion.Reset();
        layout = null;
        lstDataNode = new List<InfoDataNode>();
        if (lstTypeNode.Count > idColoring) PlayerController.instance?.SetUpBallPlay(lstTypeNode[idColoring]);
        RunRoutine(timeSpawnLevel(idLevel, strData), nameof(timeSpawnLevel));
    }

    IEnumerator timeSpawnLevel(int idLevel, string strData)
    {
        var levels = DataManager.listLevels;
        if (idLevel < 1 || idLevel > levels.Count)
        {
            ChartError($"level {idLevel} is not in the catalogue");
            yield break;
        }
        var L = levels[idLevel - 1];
        int mode = GamePlayManager.instance?.idModePL ?? 1;
        if (!TrackLayout.TryBuild(strData, L, mode, out var laid, out string error))
        {
            ChartError($"chart of level {idLevel}: {error}");
            yield break;
        }
        layout = laid!;
        lstDataNode = layout.NodeList;
        sizeBall = layout.SizeBall;
        DistanceMinNode = layout.DistanceMinNode;
        numNodeThucTe = layout.ChartCount;
        PrepareLogLines(lstDataNode.Count);
        PrepareFalseThree();
        SpeedSong = layout.Speed;
        speedSongEndless1 = layout.SpeedEndless1;
        speedSongEndless2 = layout.SpeedEndless2;
        SetIDSTarForMode();

        for (int i = 0; i < numNodeThucTe && i < numNodePool && i < lstInfoNodePool.Count; i++)
        {
            var node = lstInfoNodePool[i];
            node.gameObject.SetActive(true);
            node.SetDataBall(lstDataNode[i].typenode, lstDataNode[i].posnode);
            idNodeShowed++;
        }
        OtherController.instance?.ResetOther();
        if (Engine.CurrentOrNull is { } engine) RunPictures.Upload(engine);
        GamePlayManager.instance?.LoadDoneLevel();
    }

    void ChartError(string why)
    {
        layout = null;
        lstDataNode = new List<InfoDataNode>();
        numNodeThucTe = 0;
        SpeedSong = 0;
        Sys.Log("Chart not laid out: " + why);
        // the run does not start: no start button under the error panel
        var player = PlayerController.instance;
        if (player?.ButtonStart != null) player.ButtonStart.SetActive(false);
        ChartRefused?.Invoke(ChartErrorText);
    }

    void SetIDSTarForMode() => (idStar1, idStar2, idStar3) = layout?.Stars ?? default;

    public void SetIDStar(int idStar1, int idStar2, int idStar3)
    {
        this.idStar1 = idStar1; this.idStar2 = idStar2; this.idStar3 = idStar3;
    }

    // ---- recycling ----

    public void SpawnNodeNext(int idRePool)
    {
        idPoolCount++;
        if (idPoolCount == idStar1 || idPoolCount == idStar2 || idPoolCount == idStar3 + 1)
            OnGameEffect.instance?.ShakeStar();

        if (idNodeShowed >= lstDataNode.Count)
        {
            Sys.Log(LogLine(idPoolCount, lstDataNode.Count));
            if (idPoolCount >= lstDataNode.Count) PlayerController.instance?.PlayerWin();
            return;
        }

        int mode = GamePlayManager.instance?.idModePL ?? 1;
        int n = numNodeThucTe;
        if (mode == 3 || mode == 4)
        {
            if (idPoolCount == n) StartEndless(speedSongEndless1, 1);
            if (mode == 4 && idPoolCount == 2 * n) StartEndless(speedSongEndless2, 2);
        }

        if ((uint)idRePool < (uint)lstInfoNodePool.Count)
        {
            var d = lstDataNode[idNodeShowed];
            double counted = PlayerController.instance?.Counting ?? 0;
            lstInfoNodePool[idRePool].SetDataBall(d.typenode, (float)(d.posnode - counted));
        }
        idNodeShowed++;
    }

    // "count | length": the last pool's worth of lines are made when the layout is, so the run's last nodes log
    // them without building text mid-run
    readonly string?[] logLines = new string?[16];
    int logLinesLength = -1;

    void PrepareLogLines(int length)
    {
        for (int k = 0; k < logLines.Length && k <= length; k++) LogLine(length - k, length);
    }

    string LogLine(int count, int length)
    {
        if (logLinesLength != length) { Array.Clear(logLines); logLinesLength = length; }
        int k = length - count;
        if ((uint)k < (uint)logLines.Length && logLines[k] is { } cached) return cached;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var line = count.ToString(ci) + " | " + length.ToString(ci);
        if ((uint)k < (uint)logLines.Length) logLines[k] = line;
        return line;
    }

    public void ResetNode()
    {
        idPoolCount = 0;
        idNodeShowed = 0;
        motion.Reset();
        for (int i = 0; i < lstInfoNodePool.Count; i++) lstInfoNodePool[i].gameObject.SetActive(false);
    }

    public void SetReplay()
    {
        idPoolCount = 0;
        idNodeShowed = 0;
        idColorSpawn = 0;
        idColoring = 0;
        motion.Reset();
        // back to the chart pass's speed: an extension's speed would run ahead of the restarted song
        if (layout != null) SpeedSong = layout.Speed;
        for (int a = 0; a < lstInfoNodePool.Count && a < lstDataNode.Count; a++)
        {
            var node = lstInfoNodePool[a];
            node.gameObject.SetActive(true);
            node.SetDataBall(lstDataNode[a].typenode, lstDataNode[a].posnode);
            idNodeShowed++;
        }
    }

    public float timeTrungBinhNode()
    {
        var levels = DataManager.listLevels;
        if (numNodeThucTe < 1 || idLevel < 1 || idLevel > levels.Count) return 1f;
        float last = lstDataNode[numNodeThucTe - 1].posnode;
        return last > 0 ? levels[idLevel - 1].timesong * 4 / last : 1f;
    }
}
