using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Shows a hint in place of the song list when the chosen tab has no rows (the catalogue itself is not
/// empty); it hears the list's layout.</summary>
public sealed class EmptyListHint : Behaviour
{
    public GameObject? hint;
    public Text? body;
    public LevelManager? levels;
    const string FavHint = "Tap the heart on a song to keep it here.";
    const string OtherHint = "Songs with this badge will show up here.";
    const string MineHint = "Press ADD SONG at the top, or drop an audio file on the window.";

    protected override void Awake()
    {
        var layout = GetComponent<ListLayout>();
        if (layout != null) layout.LaidOut += Show;
    }

    protected override void OnDestroy()
    {
        var layout = GetComponent<ListLayout>();
        if (layout != null) layout.LaidOut -= Show;
    }

    void Show(int shown)
    {
        bool empty = shown == 0 && levels != null && levels.lstLevel.Count > 0;
        if (hint != null && hint.activeSelf != empty) hint.SetActive(empty);
        if (empty && body != null) body.text = levels!.isShowFAV ? FavHint : levels.idMenuToped == 4 ? MineHint : OtherHint;
    }
}
