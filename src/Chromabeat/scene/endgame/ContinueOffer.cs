/*
 * Builds the continue offer as an inactive object tree and hands its moving parts to a
 * ContinuesController on the root. The constructor only lays things out and binds the two buttons
 * to the controller's click methods; the countdown itself is not run here. EndgameBuilder keeps
 * just Root, as ctx.CONTINUES, so the controller is reached through that object.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The continue offer after a wrong ball: a countdown dial and bar, the continue-for-a-video button and,
/// after a moment, the close button.</summary>
public sealed class ContinueOffer
{
    public readonly GameObject Root;

    public ContinueOffer(Transform parent)
    {
        Root = new UiRect { Name = "CONTINUES", Stretch = true }.AddTo(parent);
        // Switched off before anything is added, so the offer is built hidden and stays so until
        // Root is activated.
        Root.SetActive(false);
        // Added ahead of the visuals because the bar, the number and both buttons below are stored
        // in it or bound to its methods.
        var cc = Root.AddComponent<ContinuesController>();
        var r = Root.transform;

        new UiFill { Name = "Dim", Color = Palette.Night.WithAlpha(0.72f), GradientBottom = Color.FromBytes(60, 6, 40, 200) }.AddTo(r);
        new UiImage { Name = "PanelGlow", Size = new(1400, 1500), Position = new(0, 60), Color = Palette.Accent2.WithAlpha(0.18f), Sprite = Pictures.Glow }.AddTo(r);

        var panel = new UiImage
        {
            Name = "Panel", Size = new(860, 1000), Position = new(0, 60), Corner = 64,
            Color = Palette.Panel.WithAlpha(0.94f), GradientBottom = Color.FromBytes(18, 12, 44, 240), Outline = 4, OutlineColor = Palette.Accent2.WithAlpha(0.6f),
        }.AddTo(r);
        // The pop sits on the panel, so the content parented to it scales along, while the dim and
        // the glow are its siblings and stay still.
        var pop = panel.gameObject.AddComponent<PopIn>(); pop.fromScale = 0.8f; pop.seconds = 0.3f;
        var p = panel.transform;
        new UiImage { Name = "Sheen", Size = new(800, 200), Position = new(0, 400), Color = Color.white.WithAlpha(0.08f), Sprite = EndgamePictures.Sheen }.AddTo(p);

        new UiText { Name = "Title", Size = new(800, 120), Position = new(0, 390), Text = "CONTINUE?", FontSize = 96, Weight = FontWeight.Black }.AddTo(p);
        new UiText { Name = "Sub", Size = new(800, 60), Position = new(0, 300), Text = "Watch a short video to keep your run", FontSize = 40, Color = Palette.TextDim }.AddTo(p);

        var dial = new UiRect { Name = "Dial", Size = new(440, 440), Position = new(0, 40) }.AddTo(p);
        new UiImage { Name = "Glow", Size = new(640, 640), Color = Palette.Accent.WithAlpha(0.28f), Sprite = Pictures.Glow }.AddTo(dial.transform);
        new UiImage { Name = "Ring", Size = new(420, 420), Color = Palette.Accent.WithAlpha(0.55f), Sprite = Pictures.Ring }.AddTo(dial.transform);
        // the countdown bar under the number, emptying from the right
        var track = new UiImage { Name = "BarTrack", Size = new(600, 40), Position = new(0, -230), Color = Color.white.WithAlpha(0.10f), Corner = 20 }.AddTo(p);
        // A child of the track with the same size and no offset, so it covers the track exactly
        // when full.
        var bar = cc.BarOn = new UiImage { Name = "BarOn", Size = new(600, 40), Color = Palette.Accent, GradientBottom = Color.FromBytes(0, 120, 220), Corner = 20 }.AddTo(track.transform);
        // fillAmount goes from 1 (full) down to 0: at 0.4 the bar shows 240 of its 600 units and
        // the faint track is seen in the rest.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 1;
        cc.txtCount = new UiText { Name = "txtCount", Size = new(400, 260), Text = "5", FontSize = 220, Weight = FontWeight.Black }.AddTo(dial.transform);
        // Takes the text object itself, so cc.txtCount has to be assigned first.
        dial.AddComponent<TextPunch>().watched = cc.txtCount;

        var cont = new UiButton
        {
            Name = "ButtonContinues", Size = new(620, 150), Position = new(0, -365),
            Color = Palette.Accent2, Outline = 3, OutlineColor = Color.white.WithAlpha(0.4f), OnClick = cc.ButtonContinues_Click,
        }.AddTo(p).transform;
        new UiImage { Name = "Badge", Size = new(92, 92), Anchor = Anchors.Left, Position = new(90, 0), Sprite = EndgamePictures.AdBadge }.AddTo(cont);
        // Badge and label are placed by their centres from the button's left edge: the badge
        // covers 44 to 136 of the 620 units and the label box 150 to 550, so they stay 14 units
        // apart.
        new UiText { Name = "Label", Size = new(400, 110), Anchor = Anchors.Left, Position = new(350, 0), Text = "CONTINUE", FontSize = 60, Weight = FontWeight.Black }.AddTo(cont);

        // Hidden twice: the image has alpha 0 and its object is switched off below. Showing it
        // takes both an active object and a raised alpha.
        var close = cc.ButtonXContinues = new UiImage
        {
            Name = "ButtonXContinues", Size = new(120, 120), Position = new(350, 420), Color = Color.white.WithAlpha(0), Sprite = EndgamePictures.IconClose, TakesPresses = true,
        }.AddTo(p);
        close.gameObject.AddComponent<Button>().onClick.AddListener(cc.ButtonContinuesX_Click);
        close.gameObject.SetActive(false);
    }
}
