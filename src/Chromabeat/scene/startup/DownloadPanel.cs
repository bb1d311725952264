/*
 * Builds a full-size panel with a card, three pulsing balls and a text line, and leaves it
 * inactive. Root is what gets switched on and off, and Line is left empty here for whoever reports
 * the progress.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The play view's download panel: three balls breathing one after the other while bytes arrive, over
/// the progress line.</summary>
public sealed class DownloadPanel
{
    /// <summary>
    /// Lies between the HUD's 10 and the cover's 60.
    /// </summary>
    public const int OwnCanvasOrder = 50;
    const float BallStep = 120, BallY = 80;

    public readonly GameObject Root;
    public readonly Text Line;

    public DownloadPanel(Transform parent)
    {
        Root = new UiRect { Name = "LoadAB", Stretch = true }.AddTo(parent);
        var backdrop = Root.AddComponent<Image>();
        backdrop.color = Palette.Night;
        backdrop.gradientBottom = Color.FromBytes(40, 14, 80);

        var card = new UiImage { Name = "Card", Size = new(860, 440), Color = Palette.Panel, Corner = 48, Outline = 3, OutlineColor = Palette.Accent.WithAlpha(0.5f) }
            .AddTo(Root.transform).transform;
        for (int i = 0; i < 3; i++)
        {
            // Ball centres fall at x = -120, 0 and 120.
            var at = new Vector2((i - 1) * BallStep, BallY);
            var halo = new UiImage { Name = "Halo" + i, Size = new(150, 150), Position = at, Color = Palette.Ball[i].WithAlpha(0.45f), Sprite = Pictures.Glow }.AddTo(card);
            var ball = new UiImage { Name = "Ball" + i, Size = new(64, 64), Position = at, Color = Palette.Ball[i], Sprite = Pictures.Circle }.AddTo(card);
            // Yoyo with -1 loops swells and shrinks without end, 0.9 s per cycle. Delays of 0,
            // 0.15 and 0.3 s make the wave; the halo below uses the same timing, so it stays in
            // step with its ball.
            ball.transform.TweenScale(1.3f, 0.45f).SetDelay(0.15f * i).SetLoops(-1, LoopType.Yoyo);
            halo.transform.TweenScale(1.3f, 0.45f).SetDelay(0.15f * i).SetLoops(-1, LoopType.Yoyo);
        }
        Line = new UiText { Name = "txtDownloading", Size = new(800, 110), Position = new(0, -90), FontSize = 56, Weight = FontWeight.Bold }.AddTo(card);
        Root.SetActive(false);
    }
}
