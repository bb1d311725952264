/*
 * Builds the pause overlay and the count-in on one canvas, all in the constructor, and connects
 * them to a RunPause. The buttons call its click handlers, and it receives the panel, the count-in
 * and the digit label through its own members. Both roots start inactive, and nothing in this
 * class shows them, so switching them is left to whoever holds the references.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The pause panel over a held run (Resume, Restart, Home) and the 3-2-1 count-in that follows Resume.</summary>
public sealed class PausePanel
{
    public const int Order = 50;
    static readonly Vector2 ButtonSize = new(560, 140);

    public readonly GameObject Root, CountIn;

    public PausePanel(Transform parent, RunPause pause)
    {
        var canvas = new GameObject("PauseCanvas", parent).AddComponent<Canvas>();
        canvas.sortingOrder = Order;
        canvas.matchWidthOrHeight = 0.5f;
        var c = canvas.transform;

        Root = new UiFill { Name = "PAUSE", Color = Palette.Night.WithAlpha(0.7f), GradientBottom = Color.FromBytes(40, 6, 60, 190) }.AddTo(c).gameObject;
        var panel = PopupFrame.MakePanel(Root.transform, "Panel", new Vector2(760, 820)).transform;
        new UiText { Name = "Title", Size = new(700, 130), Position = new(0, 280), Text = "PAUSED", FontSize = 100, Weight = FontWeight.Black }.AddTo(panel);
        // The rows sit 170 apart and each button is 140 high, which leaves a gap of 30. Changing
        // ButtonSize means respacing these offsets.
        AddButton(panel, "ButtonResume", "RESUME", 100, Palette.Accent, pause.Resume_Click);
        AddButton(panel, "ButtonRestart", "RESTART", -70, Palette.PanelLight, pause.Restart_Click);
        AddButton(panel, "ButtonHome", "HOME", -240, Palette.PanelLight, pause.Home_Click);
        Root.SetActive(false);

        // the count-in lets presses through to nothing: the game is still held underneath
        CountIn = new UiFill { Name = "CountIn", Color = Palette.Night.WithAlpha(0.35f), TakesPresses = false }.AddTo(c).gameObject;
        new UiImage { Name = "Glow", Size = new(760, 760), Color = Palette.Accent.WithAlpha(0.22f), Sprite = Pictures.Glow }.AddTo(CountIn.transform);
        // RunPause gets the label itself, so it can change the digit without searching the
        // hierarchy; "3" is just the starting text.
        pause.txtCountIn = new UiText { Name = "txtCountIn", Size = new(500, 360), Text = "3", FontSize = 300, Weight = FontWeight.Black }.AddTo(CountIn.transform);
        new UiText { Name = "Caption", Size = new(800, 80), Position = new(0, -250), Text = "Get ready", FontSize = 56, Color = Palette.TextDim, Weight = FontWeight.Medium }
            .AddTo(CountIn.transform);
        CountIn.SetActive(false);

        // RunPause has one slot for each object, so building a second PausePanel for the same
        // instance would replace these references.
        pause.PausePanel = Root;
        pause.CountIn = CountIn;
    }

    /// <summary>
    /// The name identifies the object and the label is what the player reads; y is the offset
    /// within the panel, positive upwards.
    /// </summary>
    static void AddButton(Transform panel, string name, string label, float y, Color color, Action click) =>
        new UiButton
        {
            Name = name, Size = ButtonSize, Position = new(0, y), Color = color, Label = label, LabelSize = 60,
            Outline = 3, OutlineColor = Color.white.WithAlpha(0.35f), OnClick = click,
        }.AddTo(panel);
}
