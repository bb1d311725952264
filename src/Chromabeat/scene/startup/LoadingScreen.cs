using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The loading screen of the start-up: the game's emblem of three balls, its name, the progress bar and
/// percentage, and the black that fades in before it goes.</summary>
public sealed class LoadingScreen
{
    public const int Order = 2000;
    const float BallStep = 190, EmblemY = 330, BarW = 760, BarH = 40;
    static readonly Vector2 BarAnchor = new(0.5f, 0.22f);

    public readonly Canvas Canvas;

    /// <param name="live">Without it, the picture only: the opening scene shows it from the window's first frame, so the
    /// play scene's own loading screen, built a moment later, takes over the same picture.</param>
    public LoadingScreen(bool live = true)
    {
        Canvas = new GameObject("LoadOpen").AddComponent<Canvas>();
        Canvas.sortingOrder = Order;
        var root = Canvas.transform;

        new UiFill { Name = "Sky", Color = Color.FromBytes(30, 12, 70), GradientBottom = Palette.Night }.AddTo(root);
        new UiImage { Name = "GlowTop", Size = new(1500, 1500), Anchor = Anchors.Top, Position = new(0, -80), Color = Palette.Accent2.WithAlpha(0.28f), Sprite = Pictures.Glow }.AddTo(root);
        new UiImage { Name = "GlowLow", Size = new(1300, 1300), Anchor = Anchors.Bottom, Position = new(0, 200), Color = Palette.Accent.WithAlpha(0.22f), Sprite = Pictures.Glow }.AddTo(root);

        // three balls of the three colours, the game's emblem
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * BallStep, EmblemY);
            new UiImage { Name = "Halo" + i, Size = new(320, 320), Position = at, Color = Palette.Ball[i].WithAlpha(0.55f), Sprite = Pictures.Glow }.AddTo(root);
            new UiImage { Name = "Ball" + i, Size = new(150, 150), Position = at, Color = Palette.Ball[i], Sprite = Pictures.Circle }.AddTo(root);
        }
        new UiText { Name = "Title", Size = new(1000, 180), Position = new(0, 80), Text = "CHROMABEAT", FontSize = 132, Weight = FontWeight.Black }.AddTo(root);
        new UiText { Name = "Tagline", Size = new(1000, 80), Position = new(0, -30), Text = "Steer into your colour", FontSize = 48, Color = Palette.TextDim }.AddTo(root);

        var barBack = new UiImage
        {
            Name = "BarBack", Size = new(BarW, BarH), Anchor = BarAnchor, Color = Palette.PanelLight, Corner = BarH / 2,
            Outline = 3, OutlineColor = Palette.Accent.WithAlpha(0.45f),
        }.AddTo(root);
        var bar = new UiImage { Name = "BarOn", Size = new(BarW, BarH), Color = Palette.Accent, GradientBottom = Palette.Accent2, Corner = BarH / 2 }.AddTo(barBack.transform);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        var percent = new UiText { Name = "txtPercent", Size = new(1000, 90), Anchor = BarAnchor, Position = new(0, -85), Text = "0%", FontSize = 52, Weight = FontWeight.Bold }
            .AddTo(root);

        if (!live) return;
        var black = new UiFill { Name = "BlackDestroy", Color = Color.black.WithAlpha(0) }.AddTo(root);

        var load = Canvas.gameObject.AddComponent<LoadOpen>();
        load.BarOn = bar;
        load.BlackDestroy = black;
        load.txtPercent = percent;
    }
}
