using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of the play view: the road, the track's node template and recycling trigger, the player ball
/// with its effects, the camera, the HUD and the black cover with its loading caption.
/// </summary>
public static class PlayViewBuilder
{
    // World layout (road units). Ball centres sit at height 0; the road surface lies a ball radius below.
    public const float BallSize = 56;
    public const float RoadY = -BallSize / 2;
    public const float RoadHalfWidth = 200;
    public const float RecycleZ = -420;
    public static readonly Vector3 CameraPosition = new(0, 420, -620);
    public const float CameraPitch = 22;

    /// <summary>Across the road, a node ball and the player ball meet when their centres are at most this far apart:
    /// every place the ball can be held (±185) meets some lane, and a ball in the middle of a lane meets only
    /// that lane's balls.</summary>
    public const float ContactReach = 90;

    public static void Build(SceneContext ctx)
    {
        var gameplay = new GameObject("GAMEPLAY");
        ctx.GAMEPLAY = gameplay;
        var gpm = gameplay.AddComponent<GamePlayManager>();

        var materials = new List<Material> { PlayMaterials.Ball(0), PlayMaterials.Ball(1), PlayMaterials.Ball(2) };
        new PlayRoad(gameplay.transform);
        BuildTrack(ctx, materials);
        var player = new PlayerBall(gameplay.transform, materials);
        ctx.PLAYER = player.Root;
        ctx.camera = player.AddCamera(gameplay.transform);
        var hud = new PlayHud(gameplay.transform, player.Controller);
        ctx.playCanvas = hud.Canvas;
        ctx.startButton = hud.StartButton;
        gpm.ButtonStart = hud.StartButton.gameObject;
        var pause = gameplay.AddComponent<RunPause>();
        pause.PauseButton = hud.PauseButton.gameObject;
        hud.PauseButton.onClick.AddListener(pause.Pause);
        new PausePanel(gameplay.transform, pause);
        new PlayCover(gameplay.transform, gpm);

        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null) data.AssetData = DataManager.ReadShippedCatalogue();

        if (ctx.options.Level > 0 || ctx.options.Autoplay) DevPlay.Create(ctx);

        // the play object waits, inactive, for the menu to start a run
        gameplay.SetActive(false);
    }

    public static void Wire(SceneContext ctx)
    {
        var gpm = ctx.GAMEPLAY?.GetComponent<GamePlayManager>();
        if (gpm == null) return;
        gpm.GAMEMENU = ctx.GAMEMENU;
        // the end screen switches the player off; a run started from the menu switches it on again through this
        gpm.PLAYER = ctx.PLAYER;
        gpm.CONTINUES = ctx.CONTINUES;
        gpm.ENDGAME = ctx.ENDGAME;
        gpm.LoadAB = ctx.LoadAB;
    }

    static void BuildTrack(SceneContext ctx, List<Material> materials)
    {
        var track = ctx.SPAWNBALL;
        track.transform.localPosition = Vector3.Zero;
        var sp = track.GetComponent<SpawnNode>()!;
        sp.NodePrefabs = new TrackNodeTemplate().Root;
        sp.lstTypeNode = materials;
        sp.lstTypeConvert = new List<Sprite> { PlayPictures.ConvertRing(0), PlayPictures.ConvertRing(1), PlayPictures.ConvertRing(2) };

        // a fixed trigger behind the ball: every node reports it once per pass, out of the camera's view
        var recycle = new GameObject("RecycleTrigger") { tag = "spawnball" };
        recycle.transform.localPosition = new Vector3(0, 0, RecycleZ);
        recycle.AddComponent<BoxCollider>().size = new Vector3(4000, 2000, 20);
        ctx.recycleTrigger = recycle;
    }
}
