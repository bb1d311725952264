/*
 * Builds the mode popup once, hidden, and hands its parts to the ModeController it puts on the
 * popup's root. The constructor creates the frame first, because the controller, the close button
 * and the entries all hang on it, and hides the whole only when the controller's lists are filled.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The mode popup: the chosen song's name over one entry per mode.</summary>
public sealed class MenuModePopup
{
    const float FirstTop = -230, EntryStep = 262;

    public readonly GameObject Root;
    public readonly ModeController Controller;

    public MenuModePopup(Transform canvas)
    {
        var frame = new PopupFrame(canvas, "MODE", "ModePopup", new Vector2(960, 1330));
        Root = frame.Root;
        var mc = Controller = Root.AddComponent<ModeController>();
        mc.ModePopup = frame.Panel.gameObject;
        new UiText
        {
            Name = "Heading", Size = new(800, 50), Anchor = Anchors.Top, Position = new(0, -70),
            Text = "CHOOSE A MODE", FontSize = 36, Color = Palette.Accent, Weight = FontWeight.ExtraBold,
        }.AddTo(frame.Body);
        mc.txtNameSong = new UiText { Name = "txtNameSong", Size = new(760, 80), Anchor = Anchors.Top, Position = new(0, -138), FontSize = 62, Weight = FontWeight.Black }
            .AddTo(frame.Body);
        frame.AddClose(mc.Close_Click);

        // The index in lstStar equals the number of lit stars, so entry 2 is the strip with two
        // gold stars.
        for (int s = 0; s <= 3; s++) mc.lstStar.Add(MenuPictures.StarStrip(s));
        // Entry tops step downwards: -230, -492, -754, -1016.
        for (int k = 0; k < 4; k++) mc.lstMode.Add(new MenuModeEntry(frame.Body, k, FirstTop - k * EntryStep).Info);
        frame.StartHidden();
    }
}
