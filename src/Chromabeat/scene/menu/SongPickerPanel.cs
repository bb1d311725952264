/*
 * Builds the song picker's view and hands every part that changes to the SongPicker on its root:
 * the path box and text, the message line, the rows and the scroll thumb. The panel makes a fixed
 * set of rows once and leaves it to the picker to fill them, so a folder's length does not affect
 * what is built. Presses on the field, a row, the close button or Cancel go straight to the
 * picker's methods. The panel ends up inactive, with its rows and scroll track switched off as
 * well.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The song picker over the menu: the path field, a line for counts and errors, ten rows of the folder
/// with a scroll thumb, the keys it takes, and Cancel.</summary>
public sealed class SongPickerPanel
{
    /// <summary>
    /// The number of row objects built, and so the most entries visible at once. The track's height
    /// follows from it, but the popup's height and the hint and Cancel positions do not, so raising
    /// it needs those checked.
    /// </summary>
    public const int Rows = 10;
    /// <summary>
    /// The pitch is the height plus a gap of 8 units.
    /// </summary>
    const float RowHeight = 98, RowPitch = 106, ListTop = 316, Width = 880;

    public readonly GameObject Root;
    public readonly SongPicker Picker;

    public SongPickerPanel(Transform canvas)
    {
        var frame = new PopupFrame(canvas, "SONGPICKER", "PickerPanel", new Vector2(980, 1660), Palette.Night.WithAlpha(0.6f));
        Root = frame.Root;
        var c = Picker = Root.AddComponent<SongPicker>();
        // The picker is given the whole root as its panel, not just the frame's inner panel, so
        // switching it off takes everything in the popup with it.
        c.panel = Root;
        var p = frame.Body;
        new UiText { Name = "Heading", Size = new(700, 80), Anchor = Anchors.Top, Position = new(0, -80), Text = "ADD SONG", FontSize = 52, Weight = FontWeight.Black }.AddTo(p);
        frame.AddClose(c.Close_Click);

        // The image is kept as well as its text, so the picker can restyle the field itself.
        var box = c.pathBox = new UiImage
        {
            Name = "PathField", Size = new(Width, 92), Anchor = Anchors.Top, Position = new(0, -186), Corner = 26, TakesPresses = true,
            Color = Color.FromBytes(14, 10, 40, 230), Outline = 3, OutlineColor = Palette.Accent.WithAlpha(0.3f),
        }.AddTo(p);
        box.gameObject.AddComponent<Button>().onClick.AddListener(c.Field_Click);
        // The text is 48 narrower than the field and starts 24 in, which leaves an equal margin on
        // both sides.
        c.txtPath = new UiText
        {
            Name = "txtPath", Size = new(Width - 48, 80), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(24, 0),
            FontSize = 32, Align = TextAlign.MiddleLeft, Weight = FontWeight.Medium, Shadow = false,
        }.AddTo(box.transform);
        c.txtMessage = new UiText
        {
            Name = "txtMessage", Size = new(Width, 56), Anchor = Anchors.Top, Position = new(0, -264), FontSize = 30, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(p);

        for (int i = 0; i < Rows; i++)
        {
            // A copy per pass for the click handler; capturing i would make every row report 10.
            // The number is the row's place on screen, 0 at the top, not an index into the folder.
            int row = i;
            // Rows are 850 wide and shifted 15 left, so they span -440 to 410 and leave 20 units
            // before the scroll track at 430. Tops run from -316 down to -1270.
            var back = new UiImage
            {
                Name = "Row" + i, Size = new(Width - 30, RowHeight), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(-15, -ListTop - i * RowPitch),
                Corner = 24, TakesPresses = true, Color = MenuColours.Faint, OutlineColor = Palette.Accent.WithAlpha(0.8f),
            }.AddTo(p);
            var button = back.gameObject.AddComponent<Button>();
            button.pressedScale = 0.98f;
            button.onClick.AddListener(() => c.Row_Click(row));
            var icon = new UiImage { Name = "Icon", Size = new(56, 56), Anchor = Anchors.Left, Position = new(52, 0), Sprite = MenuPictures.FolderIcon }.AddTo(back.transform);
            var name = new UiText
            {
                Name = "Name", Size = new(Width - 150, 80), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(100, 0),
                FontSize = 36, Align = TextAlign.MiddleLeft, Weight = FontWeight.SemiBold,
            }.AddTo(back.transform);
            // Added in loop order, so the index in rows matches the number passed to Row_Click.
            c.rows.Add(new PickerRow(back, icon, name, button));
            // Inactive until needed, so a folder with fewer than ten entries shows no blank rows.
            back.gameObject.SetActive(false);
        }
        // Spans from the first row's top to the last row's bottom: 10 * 106 - 8 = 1052 units, the
        // gap after the last row being left out.
        var track = new UiImage
        {
            Name = "ScrollTrack", Size = new(10, Rows * RowPitch - (RowPitch - RowHeight)), Anchor = Anchors.Top, Pivot = Anchors.Top,
            Position = new(Width / 2 - 5, -ListTop), Corner = 5, Color = Color.white.WithAlpha(0.06f),
        }.AddTo(p);
        // A child of the track with its pivot at the top, so position zero is the top of the track
        // and a 120-unit thumb has 932 units of travel.
        c.thumb = new UiImage { Name = "Thumb", Size = new(10, 120), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = Vector2.Zero, Corner = 5, Color = Palette.Accent.WithAlpha(0.7f) }
            .AddTo(track.transform);
        // Switching off the track hides the thumb with it.
        track.gameObject.SetActive(false);

        new UiText
        {
            Name = "Keys", Size = new(Width, 50), Anchor = Anchors.Bottom, Position = new(0, 200), FontSize = 28, Color = Palette.TextDim.WithAlpha(0.8f),
            Weight = FontWeight.Medium, Text = "Arrows choose · Enter opens · Backspace goes up · type a path",
        }.AddTo(p);
        // Shares its handler with the frame's close button, so both ways out behave the same.
        new UiButton
        {
            Name = "ButtonCancel", Size = new(360, 110), Anchor = Anchors.Bottom, Position = new(0, 90),
            Color = MenuColours.Faint, Label = "CANCEL", LabelSize = 44, LabelColor = Palette.TextDim, OnClick = c.Close_Click,
        }.AddTo(p);
        // The root is switched off directly here, without StartHidden, and the panel is left at
        // full scale, so activating the root is enough to show the picker at its normal size.
        frame.Panel.transform.localScale = Vector3.One;
        Root.SetActive(false);
    }
}
