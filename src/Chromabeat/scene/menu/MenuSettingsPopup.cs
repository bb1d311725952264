/*
 * Builds the settings popup and connects it to two controllers: a SettingManager on the popup's
 * root, and the controller of a calibration panel created along the way. The constructor fills the
 * manager's fields and passes its methods as click handlers, while SwitchRow makes the three
 * on/off rows. The offset row is shared, since its text goes to the calibration controller and to
 * an AudioOffsetLabel, and its button opens the calibration. The popup is hidden once everything
 * is in place.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The settings popup: music, sound-effect and vibration switches, the audio offset with its calibration,
/// the rate button and the privacy link.</summary>
public sealed class MenuSettingsPopup
{
    public readonly GameObject Root;

    public MenuSettingsPopup(Transform canvas)
    {
        var frame = new PopupFrame(canvas, "SETTING", "Popup", new Vector2(880, 1260));
        Root = frame.Root;
        // The manager must exist before the rows and buttons, which take its methods as handlers.
        var sm = Root.AddComponent<SettingManager>();
        sm.Popup = frame.Panel.gameObject;
        var p = frame.Body;
        new UiText { Name = "Heading", Size = new(700, 90), Anchor = Anchors.Top, Position = new(0, -90), Text = "SETTINGS", FontSize = 64, Weight = FontWeight.Black }.AddTo(p);
        frame.AddClose(sm.Button_XClose_Click);
        // Both pictures are set before the rows are built, because the SwitchRow calls below read
        // ButtonOn back from the manager.
        sm.ButtonOn = MenuPictures.SwitchOn;
        sm.ButtonOff = MenuPictures.SwitchOff;
        // Each row starts with the on picture whatever the player has chosen, as no setting is
        // read here. The returned image is kept in the manager, which also holds both pictures to
        // show on it.
        sm.ButtonMusic = SwitchRow(p, "Music", -250, sm.Button_Music, sm.ButtonOn);
        sm.ButtonSFX = SwitchRow(p, "Sound effects", -400, sm.Button_SFX, sm.ButtonOn);
        sm.ButtonVibra = SwitchRow(p, "Vibration", -550, sm.Button_Vibation, sm.ButtonOn);

        // the audio offset and the screen that measures it (over this popup)
        var calibration = new CalibrationPanel(canvas).Controller;
        // Shares the size, tint and corner of the SwitchRow rows and continues their 150-unit
        // step: -250, -400, -550, -700. It is built by hand because it carries a value and a
        // button in place of a switch.
        var offsetRow = new UiImage { Name = "RowAudio offset", Size = new(760, 120), Anchor = Anchors.Top, Position = new(0, -700), Color = Color.FromBytes(255, 255, 255, 14), Corner = 36 }
            .AddTo(p).transform;
        new UiText
        {
            Name = "Label", Size = new(300, 90), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(40, 0),
            Text = "Audio offset", FontSize = 46, Align = TextAlign.MiddleLeft, Weight = FontWeight.Bold,
        }.AddTo(offsetRow);
        // One text object with two holders: the calibration controller here and the
        // AudioOffsetLabel added below. Replacing it means updating both.
        calibration.txtSetting = new UiText
        {
            Name = "txtAudioOffset", Size = new(170, 90), Anchor = Anchors.Right, Pivot = Anchors.Right, Position = new(-230, 0),
            Text = "0 ms", FontSize = 42, Align = TextAlign.MiddleRight, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(offsetRow);
        offsetRow.gameObject.AddComponent<AudioOffsetLabel>().text = calibration.txtSetting;
        // The button ends 24 units from the row's right edge (114 - 180 / 2), and its left edge at
        // -204 leaves 26 units to the value, which ends at -230.
        new UiButton
        {
            Name = "Button_Calibrate", Size = new(180, 84), Anchor = Anchors.Right, Position = new(-114, 0),
            Color = Palette.Accent, Label = "TEST", LabelSize = 38, OnClick = calibration.Open,
        }.AddTo(offsetRow);

        var rate = new UiGlossyButton
        {
            Name = "Button_Rate", Size = new(620, 120), Anchor = Anchors.Top, Position = new(0, -900), Label = "RATE US", LabelSize = 48, OnClick = sm.Button_Rate,
        }.AddTo(p);
        // Parented to the button and not to the popup body, so it moves with the button.
        new UiImage { Name = "Star", Size = new(60, 60), Anchor = Anchors.Left, Position = new(70, 0), Sprite = MenuPictures.StarGold }.AddTo(rate.transform);
        new UiButton
        {
            Name = "Button_Privacy", Size = new(520, 80), Anchor = Anchors.Top, Position = new(0, -1040),
            Color = Color.clear, Label = "Privacy policy", LabelSize = 38, LabelColor = Palette.TextDim, OnClick = sm.Button_Privacy,
        }.AddTo(p);
        new UiText
        {
            Name = "Version", Size = new(520, 40), Anchor = Anchors.Bottom, Position = new(0, 50),
            Text = "Chromabeat", FontSize = 28, Color = Palette.TextDim.WithAlpha(0.6f), Weight = FontWeight.Medium,
        }.AddTo(p);
        frame.StartHidden();
    }

    /// <summary>
    /// Builds one labelled row and returns the switch's image, so the caller can change its picture
    /// later. The click handler sits on the switch alone, so pressing the label does nothing. The
    /// label also becomes part of the row's object name, as in "RowMusic".
    /// </summary>
    static Image SwitchRow(Transform p, string label, float y, Action click, Sprite on)
    {
        var line = new UiImage { Name = "Row" + label, Size = new(760, 120), Anchor = Anchors.Top, Position = new(0, y), Color = Color.FromBytes(255, 255, 255, 14), Corner = 36 }
            .AddTo(p).transform;
        new UiText
        {
            Name = "Label", Size = new(460, 90), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(40, 0),
            Text = label, FontSize = 46, Align = TextAlign.MiddleLeft, Weight = FontWeight.Bold,
        }.AddTo(line);
        // TakesPresses is set because the Button added next sits on this same image.
        var sw = new UiImage { Name = "Switch", Size = new(168, 84), Anchor = Anchors.Right, Position = new(-114, 0), Sprite = on, TakesPresses = true }.AddTo(line);
        sw.gameObject.AddComponent<Button>().onClick.AddListener(click);
        return sw;
    }
}
