/*
 * Builds the one popup that serves each stage of adding a song: choosing a difficulty, watching
 * progress and reading a refusal. The widgets of these stages share the same panel, so they are
 * handed to the MenuImports controller as separate objects that can be shown or hidden on their
 * own. Buttons call back into that controller. MenuBuilder then gives the controller to the song
 * picker and the key handler.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The import panel over the menu: the song's name; first the Easy / Normal / Hard choice with Start,
/// then a progress bar with "Analysing: N%" and Cancel while it runs, and the reason with OK when a song is refused.</summary>
public sealed class MenuImportPanel
{
    public readonly GameObject Root;
    public readonly MenuImports Controller;

    public MenuImportPanel(Transform canvas)
    {
        var frame = new PopupFrame(canvas, "IMPORT", "ImportPanel", new Vector2(900, 640), Palette.Night.WithAlpha(0.6f));
        Root = frame.Root;
        // The controller sits on the canvas object, not on Root, so deactivating the popup does
        // not deactivate the controller with it.
        var c = Controller = canvas.gameObject.AddComponent<MenuImports>();
        c.panel = Root;
        var p = frame.Body;
        new UiText { Name = "Heading", Size = new(800, 80), Anchor = Anchors.Top, Position = new(0, -80), Text = "ADDING A SONG", FontSize = 52, Weight = FontWeight.Black }.AddTo(p);
        c.txtTitle = new UiText
        {
            Name = "txtTitle", Size = new(800, 70), Anchor = Anchors.Top, Position = new(0, -170), Text = "", FontSize = 42, Color = Palette.Gold, Weight = FontWeight.Bold,
        }.AddTo(p);
        // The track, fill and progress text hang under this one rect, so hiding it hides them
        // together.
        c.bar = new UiRect { Name = "Bar", Size = new(760, 110), Position = new(0, 20) }.AddTo(p);
        var track = new UiImage { Name = "BarTrack", Size = new(760, 36), Anchor = Anchors.Top, Position = new(0, -18), Corner = 18, Color = Color.white.WithAlpha(0.12f) }.AddTo(c.bar.transform);
        var fill = c.barFill = new UiImage { Name = "BarFill", Size = new(760, 36), Corner = 18, Color = Palette.Accent, GradientBottom = Palette.Accent2 }.AddTo(track.transform);
        // The fill is as wide as its track and is revealed from one side by fillAmount, so
        // progress needs no resizing: 0 shows nothing and 0.5 shows 380 of the 760 units.
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0;
        c.txtProgress = new UiText
        {
            Name = "txtProgress", Size = new(760, 60), Anchor = Anchors.Bottom, Position = new(0, 20), Text = "Analysing: 0%", FontSize = 40, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(c.bar.transform);
        c.choice = new UiRect { Name = "Choice", Size = new(800, 220), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(0, -230) }.AddTo(p);
        new UiText
        {
            Name = "Ask", Size = new(800, 60), Anchor = Anchors.Top, Position = new(0, -30), Text = "How hard should its level be?", FontSize = 36,
            Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(c.choice.transform);
        string[] names = ["EASY", "NORMAL", "HARD"];
        for (int i = 0; i < names.Length; i++)
        {
            // A local copy for each pass: the click handler captures d, whereas capturing i would
            // leave the three handlers sharing its final value, 3. The cast also ties the order of
            // names to the enum's values 0, 1 and 2.
            var d = (ImportDifficulty)i;
            // Centres fall at -260, 0 and 260, and with a width of 240 the buttons stand 20 apart.
            // They join the list in enum order, so an index there matches the difficulty's value.
            c.difficultyButtons.Add(new UiButton
            {
                Name = "Button" + names[i], Size = new(240, 104), Anchor = Anchors.Top, Position = new((i - 1) * 260, -140),
                Color = MenuColours.Faint, Label = names[i], LabelSize = 40, LabelColor = Palette.TextDim, OnClick = () => c.Difficulty_Click(d),
            }.AddTo(c.choice.transform));
        }
        c.ButtonStart = new UiButton
        {
            Name = "ButtonStart", Size = new(360, 110), Anchor = Anchors.Bottom, Position = new(-200, 90),
            Color = Palette.Accent, Label = "START", LabelSize = 48, OnClick = c.Start_Click,
        }.AddTo(p);
        c.txtReason = new UiText
        {
            Name = "txtReason", Size = new(800, 200), Position = new(0, 0), Wrap = true, Text = "", FontSize = 36, Color = Palette.TextMain, Weight = FontWeight.Medium,
        }.AddTo(p);
        // Cancel and OK have the same size and place, so only one of them can be visible at a
        // time.
        c.ButtonCancel = new UiButton
        {
            Name = "ButtonCancel", Size = new(360, 110), Anchor = Anchors.Bottom, Position = new(0, 90),
            Color = MenuColours.Faint, Label = "CANCEL", LabelSize = 44, LabelColor = Palette.TextDim, OnClick = c.Cancel_Click,
        }.AddTo(p);
        c.ButtonOk = new UiButton
        {
            Name = "ButtonOk", Size = new(360, 110), Anchor = Anchors.Bottom, Position = new(0, 90),
            Color = Palette.Accent, Label = "OK", LabelSize = 48, OnClick = c.Ok_Click,
        }.AddTo(p);
        // With these four hidden, the title, the bar and Cancel are what remains active inside the
        // panel, the set that fits a running import.
        c.txtReason.gameObject.SetActive(false);
        c.ButtonOk.gameObject.SetActive(false);
        c.ButtonStart.gameObject.SetActive(false);
        c.choice.SetActive(false);
        frame.Panel.transform.localScale = Vector3.One;
        Root.SetActive(false);
    }
}
