using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Shows a hint in place of the song list when the chosen tab has no rows (the catalogue itself is not
/// empty); it hears the list's layout.</summary>
public sealed class EmptyListHint : Behaviour
{
    public GameObject? hint;
    public Text? body;
    /// <summary>Shown under the hint of the player's own songs.</summary>
    public GameObject? addSong;
    public LevelManager? levels;
    const string FavHint = "Tap the heart on a song to keep it here.";
    const string OtherHint = "Songs with this badge will show up here.";
    const string MineHint = "Add a song of your own, or drop audio files on the window.";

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
        bool mine = empty && !levels!.isShowFAV && levels.idMenuToped == 4;
        if (empty && body != null) body.text = levels!.isShowFAV ? FavHint : mine ? MineHint : OtherHint;
        if (addSong != null && addSong.activeSelf != mine) addSong.SetActive(mine);
    }
}
