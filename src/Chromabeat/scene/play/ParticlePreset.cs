/*
 * Holds particle settings as an immutable value and copies them onto a live ParticleEffect. AddTo
 * creates the object, places it and passes the new component to ApplyTo, which returns that same
 * effect for chaining. The settings are copied at that moment, so a variant made later does not
 * alter effects already set up.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The settings of a particle effect as one value: presets are written once and varied with <c>with</c>.
/// The defaults are the effect's own.</summary>
public sealed record ParticlePreset
{
    public int MaxParticles { get; init; } = 64;
    public float Duration { get; init; } = 1;
    public bool Looping { get; init; }
    public float Rate { get; init; }
    public int BurstCount { get; init; } = 10;
    /// <summary>
    /// The X and Y here are the low and high ends of a range, as in Speed and Size; HudBurst with
    /// speed 200 writes 80 and 200.
    /// </summary>
    public Vector2 Lifetime { get; init; } = new(0.4f, 0.8f);
    public Vector2 Speed { get; init; } = new(50, 150);
    public Vector2 Size { get; init; } = new(10, 20);
    public float SizeEnd { get; init; } = 0.2f;
    public Color ColorStart { get; init; } = Color.white;
    /// <summary>
    /// A preset that sets only ColorStart still ends on this transparent white, so coloured presets
    /// set both.
    /// </summary>
    public Color ColorEnd { get; init; } = new(1, 1, 1, 0);
    public Vector3 Gravity { get; init; }
    public ParticleShape Shape { get; init; } = ParticleShape.Sphere;
    public Vector3 ShapeSize { get; init; } = new(1, 1, 1);
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    public float ConeAngle { get; init; } = 25;
    public bool WorldSpace { get; init; } = true;
    public Texture? Texture { get; init; }
    public float Drag { get; init; }
    public Vector2 Spin { get; init; }

    /// <summary>Sets the preset on an effect.</summary>
    public ParticleEffect ApplyTo(ParticleEffect fx)
    {
        // A property added to the record must be copied here too, or it compiles but never reaches
        // the effect. Defaults and a null texture are written as well, replacing what the effect
        // held.
        fx.maxParticles = MaxParticles; fx.duration = Duration; fx.looping = Looping; fx.rate = Rate; fx.burstCount = BurstCount;
        fx.lifetime = Lifetime; fx.speed = Speed; fx.size = Size; fx.sizeEnd = SizeEnd;
        fx.colorStart = ColorStart; fx.colorEnd = ColorEnd; fx.gravity = Gravity;
        fx.shape = Shape; fx.shapeSize = ShapeSize; fx.direction = Direction; fx.coneAngle = ConeAngle;
        fx.worldSpace = WorldSpace; fx.texture = Texture; fx.drag = Drag; fx.spin = Spin;
        return fx;
    }

    /// <summary>A new object under <paramref name="parent"/> with an effect of this preset.</summary>
    public ParticleEffect AddTo(Transform parent, string name, Vector3? at = null)
    {
        var go = new GameObject(name, parent);
        if (at != null) go.transform.localPosition = at.Value;
        return ApplyTo(go.AddComponent<ParticleEffect>());
    }
}
