using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The "how to steer" line beside the start button, shown until the player's first won run.</summary>
public sealed class StartHint : Behaviour
{
    public static StartHint? instance;
    public const string KEY_HINT_DONE = "KEY_HINT_STEER_DONE";
    public const string Text = "Hold and drag \u2014 or use \u2190/\u2192";

    public GameObject? Hint;
    public GameObject? ButtonStart;
    bool done, read;

    protected override void Awake() { instance ??= this; }

    bool Done
    {
        get
        {
            if (!read && Engine.CurrentOrNull?.Prefs is { } prefs) { done = prefs.GetInt(KEY_HINT_DONE) != 0; read = true; }
            return done;
        }
    }

    protected override void Update()
    {
        if (Hint == null) return;
        bool show = ButtonStart != null && ButtonStart.activeInHierarchy && !Done;
        if (Hint.activeSelf != show) Hint.SetActive(show);
    }

    /// <summary>A run was won: the player knows how to steer now.</summary>
    public void RunWon()
    {
        done = read = true;
        if (Engine.CurrentOrNull?.Prefs is { } prefs && prefs.GetInt(KEY_HINT_DONE) == 0) prefs.SetInt(KEY_HINT_DONE, 1);
    }
}
