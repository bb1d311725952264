using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The black cover over the play view with its loading caption; it fades in and out around every switch.</summary>
public sealed class PlayCover
{
    public const int Order = 60;

    public PlayCover(Transform parent, GamePlayManager gpm)
    {
        var canvas = new GameObject("CoverCanvas", parent).AddComponent<Canvas>();
        canvas.sortingOrder = Order;
        // a cover, not a wall: what lies under it (end screen, download panel) keeps its own press guards
        gpm.BLACKLOAD = new UiFill { Name = "BLACKLOAD", Color = Color.black, TakesPresses = false }.AddTo(canvas.transform);
        gpm.txtLoading = new UiText
        {
            Name = "txtLoading", Size = new(900, 120), Anchor = Anchors.Centre, Position = new(0, -40),
            Text = "Loading...", FontSize = 64, Color = Palette.TextDim.WithAlpha(0), Weight = FontWeight.Medium,
        }.AddTo(canvas.transform);
    }
}
