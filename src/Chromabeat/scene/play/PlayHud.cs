/*
 * Builds the canvas of a run in one constructor and hands each element to the component that
 * drives it. Sky glow, score, stars and bursts go to an OnGameEffect on the canvas object, the
 * progress fill to RunProgress, and the start button to the PlayerController and to StartHint.
 * Nothing here updates the view afterwards; those components work through the references set here.
 * Start button, pause button and hint begin inactive. The builder gives the pause button its click
 * handler after construction, since the run's pause is made later.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The HUD of a run: the sky glow that blinks with every right ball, the score, the star bar, the bursts around
/// the score, electric sparks beside the ball and the start button.
/// </summary>
public sealed class PlayHud
{
    /// <summary>
    /// Sorts below the download panel's 50 and the cover's 60; a value above 60 would leave the HUD
    /// showing over the black cover.
    /// </summary>
    public const int Order = 10;
    /// <summary>
    /// Shared by the score text and the root of the bursts, so moving the score takes its particles
    /// along.
    /// </summary>
    static readonly Vector2 ScoreAt = new(0, -300);
    /// <summary>
    /// StarStep is the distance between star centres: the outer stars, 92 wide, end at 140 + 46 =
    /// 186, inside the bar's half width of 235.
    /// </summary>
    const float StarStep = 140, ElectricX = 380, ElectricY = -260;

    public readonly Canvas Canvas;
    public readonly Button StartButton;
    public readonly Button PauseButton;

    public PlayHud(Transform parent, PlayerController pc)
    {
        Canvas = new GameObject("PlayCanvas", parent).AddComponent<Canvas>();
        Canvas.sortingOrder = Order;
        Canvas.matchWidthOrHeight = 0.5f;
        var root = Canvas.transform;
        var fx = Canvas.gameObject.AddComponent<OnGameEffect>();

        fx.imgSkyPerfect = new UiImage { Name = "imgSkyPerfect", Size = new(1400, 760), Anchor = Anchors.Top, Position = new(0, -380), Sprite = PlayPictures.SkyGlow }.AddTo(root);
        // across the whole window: a wide one would show the glow's sides as hard edges in the sky
        fx.imgSkyPerfect.gameObject.AddComponent<FillWindow>().widthOnly = true;
        fx.txtScore = new UiText { Name = "txtScore", Size = new(900, 210), Anchor = Anchors.Top, Position = ScoreAt, FontSize = 150, Weight = FontWeight.Black }.AddTo(root);

        // a pill with three star slots, a glow over each
        var bar = new UiImage
        {
            Name = "StarBar", Size = new(470, 120), Anchor = Anchors.Top, Position = new(0, -120),
            Color = Palette.Panel.WithAlpha(0.55f), Corner = 60, Outline = 2, OutlineColor = Palette.Accent.WithAlpha(0.35f),
        }.AddTo(root).transform;
        fx.StarBar = bar.gameObject;
        for (int i = 0; i < 3; i++)
        {
            // i - 1 centres the row on the bar: x is -140, 0, 140.
            var at = new Vector2((i - 1) * StarStep, 0);
            // Each pass adds one entry to lstStarShow and one to lstStarOn, so an index means the
            // same star in both lists.
            fx.lstStarShow.Add(new UiImage { Name = "Star_" + i, Size = new(92, 92), Position = at, Color = OnGameEffect.StarUnlit, Sprite = Pictures.Star }.AddTo(bar));
            var glow = new UiImage { Name = "StarOn_" + i, Size = new(230, 230), Position = at, Color = OnGameEffect.GlowHidden, Sprite = Pictures.Glow }.AddTo(bar);
            // Starts the glow at 230 * 0.35, about 80 units, a little smaller than its star, so it
            // has room to grow outward.
            glow.transform.localScale = new Vector3(0.35f);
            fx.lstStarOn.Add(glow);
        }
        fx.EffStarLine = ParticlePresets.HudBurst(Palette.Gold, 20, 300, PlayPictures.Sparkle).AddTo(bar, "EffStarLine");

        // perfect bursts on every right ball, great ones kept for the great feedback
        var bursts = new UiRect { Name = "Bursts", Size = new(10, 10), Anchor = Anchors.Top, Position = ScoreAt }.AddTo(root).transform;
        // The with expression changes only the particle size, on a copy; count, speed and the
        // other preset values stay as HudBurst set them.
        fx.lstParPerfect.Add((ParticlePresets.HudBurst(Palette.Gold, 18, 620, PlayPictures.Sparkle) with { Size = new(34, 64) }).AddTo(bursts, "Perfect_Sparks"));
        fx.lstParPerfect.Add(ParticlePresets.HudPuff(new Color(0.75f, 0.6f, 1f), new Vector2(520, 560)).AddTo(bursts, "Perfect_Puff"));
        fx.lstParPerfect.Add((ParticlePresets.HudBurst(Color.white, 26, 420, null) with { Size = new(10, 20) }).AddTo(bursts, "Perfect_Dots"));
        fx.lstParGreat.Add((ParticlePresets.HudBurst(Palette.Accent2, 14, 480, PlayPictures.Sparkle) with { Size = new(30, 54) }).AddTo(bursts, "Great_Sparks"));
        fx.lstParGreat.Add(ParticlePresets.HudPuff(Palette.Accent2, new Vector2(420, 460)).AddTo(bursts, "Great_Puff"));

        // Mirrored about the screen's centre line, left first, so index 0 of lstParPerElectric is
        // the left spark.
        foreach (var (name, x) in new[] { ("Electric_L", -ElectricX), ("Electric_R", ElectricX) })
        {
            var at = new UiRect { Name = name, Size = new(10, 10), Anchor = Anchors.Centre, Position = new(x, ElectricY) }.AddTo(root);
            fx.lstParPerElectric.Add(ParticlePresets.Electric.ApplyTo(at.AddComponent<ParticleEffect>()));
        }
        // Comes after the loop so that both sparks are already in the list when the first colour,
        // index 0, is set.
        fx.SetElectricColor(0);

        // The click goes straight to the player controller, which therefore has to exist before
        // the HUD is built.
        StartButton = new UiButton
        {
            Name = "ButtonStart", Size = new(640, 170), Anchor = Anchors.Bottom, Position = new(0, 360),
            Color = Palette.Accent, Label = "TAP TO PLAY", LabelSize = 64, Outline = 4, OutlineColor = Color.white.WithAlpha(0.6f), OnClick = pc.ButtonStartRun_Click,
        }.AddTo(root);
        StartButton.gameObject.AddComponent<Pulse>();
        StartButton.gameObject.SetActive(false);
        // The same object also goes to StartHint below and, from the builder, to the
        // GamePlayManager, so switching it on or off is seen by all of them.
        pc.ButtonStart = StartButton.gameObject;

        // shown while the ball plays (the run's pause keeps it up to date)
        PauseButton = new UiButton
        {
            Name = "ButtonPause", Size = new(120, 120), Anchor = new(0, 1), Position = new(100, -120),
            Color = Palette.Panel.WithAlpha(0.7f), Label = "II", LabelSize = 56, Outline = 2, OutlineColor = Palette.Accent.WithAlpha(0.45f),
        }.AddTo(root);
        PauseButton.gameObject.SetActive(false);

        // the run's progress, a thin line along the top edge
        var progress = Canvas.gameObject.AddComponent<RunProgress>();
        var line = new UiImage { Name = "ProgressTrack", Size = new(1080, 10), Anchor = Anchors.Top, Position = new(0, -5), Color = Color.white.WithAlpha(0.12f) }.AddTo(root);
        // One image under two names: RunProgress keeps it as barFill, and the local is used to set
        // up the fill mode.
        var fill = progress.barFill = new UiImage { Name = "ProgressFill", Size = new(1080, 10), Color = Palette.Accent, GradientBottom = Palette.Accent2 }.AddTo(line.transform);
        // The bar grows by fillAmount, not by its size, so the rectangle stays 1080 wide; 0 makes
        // it start empty.
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0;

        var hint = Canvas.gameObject.AddComponent<StartHint>();
        hint.ButtonStart = StartButton.gameObject;
        hint.Hint = new UiText
        {
            Name = "txtHint", Size = new(1000, 80), Anchor = Anchors.Bottom, Position = new(0, 520),
            Text = StartHint.Text, FontSize = 50, Color = Palette.TextMain.WithAlpha(0.9f), Weight = FontWeight.Medium,
        }.AddTo(root).gameObject;
        hint.Hint.SetActive(false);
    }
}
