using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The song list: the tab bar, the scroll view whose content stacks the rows, the hint an empty tab shows, and
/// the inactive row template the list copies once per song.
/// </summary>
public sealed class MenuLevelList
{
    public const float RowGap = 22;
    const float ListTop = 560, ViewBottomMargin = 20;

    public readonly LevelManager Levels;
    public readonly ScrollView Scroll;
    /// <summary>ADD SONG under the hint of an empty "MINE" tab (the builder wires it).</summary>
    public readonly Button AddSong;

    public MenuLevelList(Transform canvas)
    {
        var area = new UiRect { Name = "LevelList", Size = new(1080, 1920), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = Vector2.Zero }.AddTo(canvas);
        Levels = area.AddComponent<LevelManager>();
        new MenuTabBar(area.transform, Levels);

        // its height follows the window: down to the canvas bottom
        var view = new UiImage
        {
            Name = "Scroll", Size = new(1080, 1920 - ListTop - 20), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(0, -ListTop),
            Color = Color.clear, TakesPresses = true,
        }.AddTo(area.transform).gameObject;
        Scroll = view.AddComponent<ScrollView>();
        view.AddComponent<FitHeight>().bottomMargin = ViewBottomMargin;
        var content = new UiRect { Name = "Content", Size = new(1080, 0), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = Vector2.Zero }.AddTo(view.transform);
        var layout = content.AddComponent<ListLayout>();
        // the last row can scroll up clear of the house-ad card at the bottom
        layout.top = 8; layout.spacing = RowGap; layout.bottom = HouseAdPanel.Reach - ViewBottomMargin + RowGap;
        var empty = content.AddComponent<EmptyListHint>();
        Scroll.content = content.transform;

        var hint = new UiRect { Name = "EmptyHint", Size = new(900, 300), Anchor = Anchors.Top, Position = new(0, -260) }.AddTo(view.transform);
        new UiImage { Name = "Heart", Size = new(120, 120), Anchor = Anchors.Top, Position = new(0, -60), Color = Color.white.WithAlpha(0.5f), Sprite = MenuPictures.HeartOff }
            .AddTo(hint.transform);
        new UiText { Name = "Title", Size = new(900, 70), Anchor = Anchors.Top, Position = new(0, -170), Text = "Nothing here yet", FontSize = 50, Weight = FontWeight.Bold }
            .AddTo(hint.transform);
        empty.body = new UiText { Name = "Body", Size = new(860, 60), Anchor = Anchors.Top, Position = new(0, -235), FontSize = 36, Color = Palette.TextDim, Weight = FontWeight.Medium }
            .AddTo(hint.transform);
        AddSong = new UiGlossyButton
        {
            Name = "Button_AddSongHint", Size = new(380, 110), Anchor = Anchors.Top, Position = new(0, -340), Label = "ADD SONG", LabelSize = 42, Glass = false,
        }.AddTo(hint.transform);
        empty.addSong = AddSong.gameObject;
        empty.hint = hint;
        empty.levels = Levels;
        hint.SetActive(false);

        var templates = new GameObject("Templates", area.transform);
        templates.SetActive(false);
        Levels.LevelPrefab = new MenuLevelRow(templates.transform).Info.gameObject;
        Levels.Content = content;
        Levels.sprNew = MenuPictures.BadgeNew;
        Levels.sprHot = MenuPictures.BadgeHot;
        for (int k = 0; k < MenuPictures.HeadCount; k++) Levels.lstHead.Add(MenuPictures.Head(k));
    }
}
