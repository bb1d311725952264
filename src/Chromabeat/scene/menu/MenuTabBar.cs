/*
 * Builds the row of tabs and ties it to the LevelManager: a press calls ButtonMenuTop with the
 * tab's index, and the tab's lit frame is added to lstFrameOn. The position in Names is therefore
 * the tab's id in both places, so reordering the names changes what each id means to the manager.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The tabs over the song list (all, new, hot, favourite, the player's own); the lit frame marks the chosen one.</summary>
public sealed class MenuTabBar
{
    static readonly string[] Names = { "ALL", "NEW", "HOT", "FAVOURITE", "MINE" };
    const float TabWidth = 192, TabGap = 4, Inset = 8;

    public MenuTabBar(Transform area, LevelManager levels)
    {
        var tabs = new UiRect { Name = "Tabs", Size = new(1000, 104), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(0, -430) }.AddTo(area).transform;
        new UiImage { Name = "TabBack", Size = new(1000, 104), Stretch = true, Color = Color.FromBytes(14, 10, 40, 200), Corner = 52 }.AddTo(tabs);
        for (int i = 0; i < Names.Length; i++)
        {
            // A copy for the click handler. The loop variable is shared by all the lambdas, so
            // capturing i would make every tab report 5.
            int id = i;
            // Tab centres fall at 104, 300, 496, 692 and 888: the inset of 8, half a tab, then 196
            // per step. The image is clear and serves as the press area.
            var tab = new UiImage
            {
                Name = "Tab" + i, Size = new(TabWidth, 88), Anchor = Anchors.Left, Position = new(Inset + TabWidth / 2 + i * (TabWidth + TabGap), 0),
                Color = Color.clear, Corner = 44, TakesPresses = true,
            }.AddTo(tabs).transform;
            tab.gameObject.AddComponent<Button>().onClick.AddListener(() => levels.ButtonMenuTop(id));
            var on = new UiImage
            {
                Name = "FrameOn", Size = new(TabWidth, 88), Stretch = true, Color = Palette.Accent, GradientBottom = Color.FromBytes(60, 110, 255), Corner = 44,
            }.AddTo(tab).gameObject;
            // Tab 0 starts lit, and the rest keep their frames inactive.
            on.SetActive(i == 0);
            levels.lstFrameOn.Add(on);
            // The longest name, FAVOURITE at index 3, gets a smaller font for the same tab width.
            new UiText { Name = "Label", Size = new(TabWidth, 88), Text = Names[i], FontSize = i == 3 ? 28 : 34, Weight = FontWeight.ExtraBold }.AddTo(tab);
        }
    }
}
