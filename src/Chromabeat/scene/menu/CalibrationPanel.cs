/*
 * Assembles the audio-offset popup. The constructor makes a PopupFrame, puts the AudioCalibration
 * controller and its AudioSource on the frame's root, then builds the widgets and hands the
 * controller the pad, the two changing texts and the Save button. Close, Again and Save call the
 * controller's methods directly. The popup ends up inactive, so nothing shows until other code
 * activates Root.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The audio-offset calibration screen: a tap pad, the count of taps, the measured offset, Save and Again.</summary>
public sealed class CalibrationPanel
{
    public readonly GameObject Root;
    public readonly AudioCalibration Controller;

    public CalibrationPanel(Transform canvas)
    {
        var frame = new PopupFrame(canvas, "CALIBRATION", "Popup", new Vector2(880, 1240), Palette.Night.WithAlpha(0.8f));
        Root = frame.Root;
        // The controller is added before the widgets because the buttons below bind their clicks
        // to its methods.
        var cal = Controller = Root.AddComponent<AudioCalibration>();
        cal.source = Root.AddComponent<AudioSource>();
        var p = frame.Body;
        new UiText { Name = "Heading", Size = new(760, 90), Anchor = Anchors.Top, Position = new(0, -90), Text = "AUDIO OFFSET", FontSize = 64, Weight = FontWeight.Black }.AddTo(p);
        new UiText
        {
            Name = "Sub", Size = new(760, 110), Anchor = Anchors.Top, Position = new(0, -200),
            Text = "Tap the pad on every click \u2014 or press Space", FontSize = 40, Color = Palette.TextDim,
        }.AddTo(p);
        frame.AddClose(cal.Close_Click);

        // A corner radius of 220 is half the 440 side, which makes the pad a circle. It is a plain
        // image that takes presses, with no Button and no listener attached here.
        cal.Pad = new UiImage
        {
            Name = "Pad", Size = new(440, 440), Position = new(0, 40), Corner = 220, TakesPresses = true,
            Color = Palette.Accent.WithAlpha(0.85f), GradientBottom = Color.FromBytes(0, 120, 220), Outline = 4, OutlineColor = Color.white.WithAlpha(0.5f),
        }.AddTo(p);
        new UiText { Name = "Label", Size = new(400, 140), Text = "TAP", FontSize = 110, Weight = FontWeight.Black }.AddTo(cal.Pad.transform);
        cal.txtCount = new UiText { Name = "txtCount", Size = new(600, 70), Position = new(0, -230), Text = "0 / 16", FontSize = 48, Color = Palette.TextDim, Weight = FontWeight.Bold }.AddTo(p);
        cal.txtResult = new UiText { Name = "txtResult", Size = new(600, 110), Position = new(0, -320), Text = "", FontSize = 84, Weight = FontWeight.Black, Color = Palette.Gold }.AddTo(p);

        // Again and Save are 330 wide with centres at -185 and 185, so they span -350 to -20 and
        // 20 to 350, leaving a gap of 40.
        new UiButton
        {
            Name = "ButtonAgain", Size = new(330, 120), Anchor = Anchors.Bottom, Position = new(-185, 110),
            Color = Palette.PanelLight, Label = "AGAIN", LabelSize = 48, Outline = 3, OutlineColor = Color.white.WithAlpha(0.3f), OnClick = cal.Again_Click,
        }.AddTo(p);
        cal.ButtonSave = new UiButton
        {
            Name = "ButtonSave", Size = new(330, 120), Anchor = Anchors.Bottom, Position = new(185, 110),
            Color = Palette.Accent, Label = "SAVE", LabelSize = 48, Outline = 3, OutlineColor = Color.white.WithAlpha(0.4f), OnClick = cal.Save_Click,
        }.AddTo(p).gameObject;
        // At full scale, activating Root is enough to show the panel at its proper size.
        frame.Panel.transform.localScale = Vector3.One;
        Root.SetActive(false);
    }
}
