using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// What the scene builders share while the play scene "GamePlay" is put together: the major objects, the
/// canvases, and a registry for anything else one builder hands to another. Builders run in a fixed order
/// (managers, play view, scenery, end of run, menu, start-up, ads), then wire in the same order.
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

    readonly Dictionary<string, object> registry = new();
    public void Set(string key, object value) => registry[key] = value;
    public T Get<T>(string key) where T : class => (T)registry[key];
    public T? TryGet<T>(string key) where T : class => registry.TryGetValue(key, out var v) ? v as T : null;
}
