/*
 * Builds the rating prompt as a hidden popup whose behaviour lives in a RateManager on its root.
 * The constructor makes the frame, attaches the manager, then adds the content, so the buttons can
 * take the manager's methods as their click handlers.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The rating prompt: an arc of five stars, a question, and the rate-now and later buttons.</summary>
public sealed class MenuRatePrompt
{
    // the arc: the middle star biggest and highest
    static readonly (float x, float y, float size)[] Stars = { (-300, -150, 90), (-150, -144, 110), (0, -136, 130), (150, -144, 110), (300, -150, 90) };

    public readonly GameObject Root;

    public MenuRatePrompt(Transform canvas)
    {
        // No close button is added to this frame; the two buttons at the bottom are the answers
        // built here.
        var frame = new PopupFrame(canvas, "RATE", "RatePopup", new Vector2(860, 920));
        Root = frame.Root;
        var rm = Root.AddComponent<RateManager>();
        rm.RatePopup = frame.Panel.gameObject;
        var p = frame.Body;
        // The table runs left to right, so Star0 is the 90-unit star at x -300 and Star2 the
        // 130-unit one in the centre. They are plain images with no click handler, so a press on
        // one picks no rating.
        for (int i = 0; i < Stars.Length; i++)
        {
            var (x, y, size) = Stars[i];
            new UiImage { Name = "Star" + i, Size = new(size, size), Anchor = Anchors.Top, Position = new(x, y), Sprite = MenuPictures.StarGold }.AddTo(p);
        }
        new UiText
        {
            Name = "Heading", Size = new(780, 90), Anchor = Anchors.Top, Position = new(0, -300), Text = "Enjoying Chromabeat?", FontSize = 60, Weight = FontWeight.Black,
        }.AddTo(p);
        new UiText
        {
            Name = "Body", Size = new(700, 160), Anchor = Anchors.Top, Position = new(0, -430), Wrap = true,
            Text = "A quick rating helps other players find the game. It only takes a moment.", FontSize = 38, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(p);
        new UiGlossyButton
        {
            Name = "ButtonRateNow", Size = new(600, 124), Anchor = Anchors.Bottom, Position = new(0, 230), Label = "RATE NOW", LabelSize = 50, OnClick = rm.ButtonRateNow_Click,
        }.AddTo(p);
        new UiButton
        {
            Name = "ButtonRateLater", Size = new(420, 90), Anchor = Anchors.Bottom, Position = new(0, 100),
            Color = MenuColours.Faint, Label = "LATER", LabelSize = 40, LabelColor = Palette.TextDim, OnClick = rm.ButtonRateLater_Click,
        }.AddTo(p);
        frame.StartHidden();
    }
}
