using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The play view's particle effects.</summary>
public static class ParticlePresets
{
    /// <summary>Sparks where the ball takes a right ball, in that ball's colour, brightened at the start.</summary>
    public static ParticlePreset HitBurst(Color c) => new()
    {
        MaxParticles = 48, Duration = 0.1f, BurstCount = 36,
        Lifetime = new(0.3f, 0.6f), Speed = new(180, 520), Size = new(10, 26), SizeEnd = 0.1f,
        ColorStart = new Color(Lift(c.r), Lift(c.g), Lift(c.b), 1), ColorEnd = c.WithAlpha(0),
        Shape = ParticleShape.Sphere, ShapeSize = new(40, 40, 40), Drag = 3, Gravity = new(0, -300, 0),
        Texture = PlayPictures.Sparkle, Spin = new(-180, 180),
    };

    /// <summary>Shards and a white flash where the ball breaks on a wrong ball.</summary>
    public static ParticlePreset LoseBurst(Color c) => new()
    {
        MaxParticles = 72, Duration = 0.1f, BurstCount = 64,
        Lifetime = new(0.45f, 0.9f), Speed = new(260, 820), Size = new(14, 40), SizeEnd = 0.05f,
        ColorStart = new Color(Lift(c.r), Lift(c.g), Lift(c.b), 1), ColorEnd = c.WithAlpha(0),
        Shape = ParticleShape.Sphere, ShapeSize = new(50, 50, 50), Drag = 2.5f, Gravity = new(0, -900, 0),
        Texture = PlayPictures.Sparkle, Spin = new(-360, 360),
    };

    static float Lift(float v) => v + (1 - v) * 0.45f;

    /// <summary>The streak behind the rolling ball.</summary>
    public static ParticlePreset Trail(Color c) => new()
    {
        MaxParticles = 90, Looping = true, Duration = 1, Rate = 80, BurstCount = 0,
        Lifetime = new(0.35f, 0.6f), Speed = new(500, 700), Size = new(30, 46), SizeEnd = 0.05f,
        ColorStart = c.WithAlpha(0.75f), ColorEnd = c.WithAlpha(0),
        Shape = ParticleShape.Cone, Direction = new(0, 0.05f, -1), ConeAngle = 6,
    };

    /// <summary>Faint streaks of air rushing past, far ahead of the ball.</summary>
    public static readonly ParticlePreset Wind = new()
    {
        MaxParticles = 80, Looping = true, Duration = 1, Rate = 45, BurstCount = 0,
        Lifetime = new(0.9f, 1.3f), Speed = new(1800, 2600), Size = new(4, 9), SizeEnd = 1,
        ColorStart = new Color(0.8f, 0.85f, 1, 0.45f), ColorEnd = new Color(0.8f, 0.85f, 1, 0),
        Shape = ParticleShape.Box, ShapeSize = new(900, 420, 200), Direction = new(0, 0, -1),
    };

    /// <summary>Electric flickers beside the ball on the HUD.</summary>
    public static ParticlePreset Electric => new()
    {
        MaxParticles = 8, Duration = 0.1f, BurstCount = 3,
        Lifetime = new(0.18f, 0.3f), Speed = new(0, 60), Size = new(220, 320), SizeEnd = 1.1f,
        ColorStart = Color.white, ColorEnd = new Color(1, 1, 1, 0),
        Shape = ParticleShape.Box, ShapeSize = new(120, 260, 0), Texture = PlayPictures.ElectricSheet, Spin = new(-30, 30), WorldSpace = false,
    };

    /// <summary>A one-shot burst on the HUD: <paramref name="count"/> particles flying out up to <paramref name="speed"/>.</summary>
    public static ParticlePreset HudBurst(Color c, int count, float speed, Texture? texture) => new()
    {
        MaxParticles = Math.Max(4, count + 4), Duration = 0.1f, BurstCount = count,
        Lifetime = new(0.35f, 0.65f), Speed = new(speed * 0.4f, speed), Size = new(24, 48), SizeEnd = 0.2f,
        ColorStart = c, ColorEnd = c.WithAlpha(0),
        Shape = ParticleShape.Sphere, ShapeSize = new(40, 40, 0), Drag = 4, Texture = texture, Spin = new(-200, 200), WorldSpace = false,
    };

    /// <summary>A soft flash behind the score: one big particle.</summary>
    public static ParticlePreset HudPuff(Color c, Vector2 size) => HudBurst(c, 1, 0, null) with { Size = size, Lifetime = new(0.25f, 0.3f) };
}
