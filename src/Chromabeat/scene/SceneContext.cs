using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// What the scene builders share while the play scene "GamePlay" is put together: the major objects, the
/// canvases, and every object one builder hands to another, each under its own typed name. Builders run in a
/// fixed order (managers, play view, scenery, end of run, menu, start-up, ads), then wire in the same order.
/// </summary>
public sealed class SceneContext
{
    public readonly Engine engine;
    public readonly GameOptions options;
    public SceneContext(Engine engine, GameOptions options) { this.engine = engine; this.options = options; }

    // manager objects, activated by LOADGAME in this order
    public GameObject GAMEMANAGEROBJ = null!, GAMEMENUMANAGER = null!, DATAMANAGER = null!, ADSMANAGER = null!,
        MUSICMANAGER = null!, SFXMANAGER = null!, ASSETBUNDLEOBJ = null!, SPAWNBALL = null!, MYADSOBJ = null!;

    // major scene objects (filled by their builders)
    public GameObject? GAMEPLAY;      // play view root (GamePlayManager)
    public GameObject? GAMEMENU;      // menu root
    public GameObject? PLAYER;        // player ball object
    public GameObject? CONTINUES;     // continue offer panel
    public GameObject? ENDGAME;       // end screen
    public GameObject? LoadAB;        // download panel
    public GameObject? LOADING;       // loading screen root
    public Camera? camera;
    /// <summary>HUD canvas of the play view (under GAMEPLAY).</summary>
    public Canvas? playCanvas;
    /// <summary>Canvas of the menu (under GAMEMENU).</summary>
    public Canvas? menuCanvas;
    /// <summary>Always-on canvas above everything (coin flights, connection-fail panels, loading screen).</summary>
    public Canvas? topCanvas;

    // play view
    public Button? startButton;
    public GameObject? recycleTrigger;

    // scenery
    public GameObject? scenery;
    /// <summary>The decor's frame ("OTHER"): its children are the decor objects beside the road.</summary>
    public GameObject? decorFrame;
    public readonly List<BackdropFit> backdropFits = new(4);

    // end of run and gold flights
    public GoldFly? menuGoldFly, endgameGoldFly;
    /// <summary>Canvas of the end screens when there is no play canvas.</summary>
    public Canvas? endgameCanvas;

    // menu
    /// <summary>Gold balance on the menu's top bar, and the coin the menu's gold flight lands on.</summary>
    public Text? tmpMoneyGold;
    public Transform? menuGoldTarget;
    /// <summary>Gold balance on the end screen.</summary>
    public Text? tmpMoneyGold_EG;
    public ScrollView? menuScroll;
    public LevelManager? levels;
    public GameObject? modePopup;
    public GameObject? CONNECTFAIL_MENU, CONNECTFAIL_PLAY;

    // start-up and downloads
    public LOADGAME? loadGame;
    public Text? txtDownloading;
    public GameObject? ErrorNetwork;
}
