/*
 * Builds a single song row and fills an InfoLevel component with references to the parts that vary
 * from song to song. MenuLevelList creates it under an inactive parent and gives Info's object to
 * LevelManager as the row prefab. Texts and the song picture are therefore left without content
 * here, and clicks are bound to methods of the InfoLevel on the row itself.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The template of one song's row: picture with its badge, name, singer, the four mode marks, the
/// favourite heart and the play button. The list copies it; a copy's buttons call the copy's own row.</summary>
public sealed class MenuLevelRow
{
    public const float Width = 1000, Height = 210;
    /// <summary>
    /// Offsets from the row's left edge. TextLeft is where the texts begin, since they pivot on
    /// their left side; RankLeft is the centre of the first mark.
    /// </summary>
    const float TextLeft = 226, RankLeft = 248, RankStep = 56;

    public readonly InfoLevel Info;

    public MenuLevelRow(Transform parent)
    {
        var r = new UiRect { Name = "RowLevel", Size = new(Width, Height), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = Vector2.Zero }.AddTo(parent).transform;
        var info = Info = r.gameObject.AddComponent<InfoLevel>();

        // presses on the row start a drag of the list
        new UiImage
        {
            Name = "Back", Size = new(Width, Height), Stretch = true, Color = MenuColours.Row, GradientBottom = MenuColours.RowBottom,
            Corner = 44, Outline = 2, OutlineColor = Palette.Accent.WithAlpha(0.22f), TakesPresses = true,
        }.AddTo(r);

        info.HEADLEVEL = new UiImage { Name = "HEADLEVEL", Size = new(164, 164), Anchor = Anchors.Left, Position = new(115, 0) }.AddTo(r);
        info.STATUS = new UiImage { Name = "STATUS", Size = new(70, 70), Anchor = Anchors.TopRight, Position = new(-6, -6) }.AddTo(info.HEADLEVEL.transform);

        // The text runs from 226 to 226 + 470 = 696, which ends short of the heart: its centre is
        // at 1000 - 236 = 764 and its left edge at 718.
        info.NAMESONG = new UiText
        {
            Name = "NAMESONG", Size = new(470, 64), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, 48),
            FontSize = 50, Align = TextAlign.MiddleLeft, Weight = FontWeight.Bold,
        }.AddTo(r);
        info.SINGER = new UiText
        {
            Name = "SINGER", Size = new(470, 50), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, -6),
            FontSize = 36, Color = Palette.TextDim, Align = TextAlign.MiddleLeft, Weight = FontWeight.Medium,
        }.AddTo(r);

        // One pass per mode. Marks are centred at 248, 304, 360 and 416, and lstRank receives them
        // in that order, so index 0 belongs to the first mark.
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector2(RankLeft + k * RankStep, -66);
            new UiImage { Name = "Slot" + (k + 1), Size = new(44, 44), Anchor = Anchors.Left, Position = at, Sprite = MenuPictures.RankSlot }.AddTo(r);
            // Added after its slot and at the same point, so it lies over it; at 40 against 44 it
            // leaves a rim of 2 units. It starts in the row's own off colour.
            info.lstRank.Add(new UiImage { Name = "Rank" + (k + 1), Size = new(40, 40), Anchor = Anchors.Left, Position = at, Color = info.clRankOff, Sprite = MenuPictures.RankMark }
                .AddTo(r));
        }

        info.sprFavOn = MenuPictures.HeartOn;
        info.sprFavOff = MenuPictures.HeartOff;
        info.ButtonFAV = new UiImage { Name = "ButtonFAV", Size = new(92, 92), Anchor = Anchors.Right, Position = new(-236, 0), Sprite = info.sprFavOff, TakesPresses = true }
            .AddTo(r);
        // The heart is an image made into a button by hand, which keeps ButtonFAV typed as the
        // Image whose sprite switches between on and off.
        info.ButtonFAV.gameObject.AddComponent<Button>().onClick.AddListener(info.ButtonFAV_Click);

        var play = new UiGlossyButton { Name = "ButtonPlay", Size = new(164, 120), Anchor = Anchors.Right, Position = new(-112, 0), OnClick = info.Button_Play_Click }
            .AddTo(r);
        new UiImage { Name = "Icon", Size = new(64, 64), Anchor = Anchors.Centre, Position = new(6, 0), Sprite = MenuPictures.PlayIcon }.AddTo(play.transform);
    }
}
