using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// CPU particles with a fixed pool. Emits by rate and bursts while playing; Stop ends emission (live particles
/// fade out), Clear removes them at once. Drawn as camera-facing quads; under a canvas, in canvas units.
/// </summary>
public sealed class ParticleEffect : Component
{
    // settings
    public int maxParticles = 64;
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake;
    public float rate;                 // particles per second while emitting
    public int burstCount = 10;        // at Play, and at each cycle of a looping effect that has no rate
    public Vector2 lifetime = new(0.4f, 0.8f);
    public Vector2 speed = new(50, 150);
    public Vector2 size = new(10, 20);
    public float sizeEnd = 0.2f;       // size multiplier at end of life
    public Color colorStart = Color.white;
    public Color colorEnd = new(1, 1, 1, 0);
    public Vector3 gravity;
    public ParticleShape shape = ParticleShape.Sphere;
    public Vector3 shapeSize = new(1, 1, 1);
    public Vector3 direction = Vector3.UnitY; // cone axis
    public float coneAngle = 25;
    public bool additive = true;
    public bool worldSpace = true;     // particles stay where emitted when the object moves
    public Texture? texture;           // null = soft round dot
    public int sheetRow;               // picture-sheet row (0-based) when the texture is a sheet
    public float drag;
    public Vector2 spin;               // degrees per second

    // state
    public struct Particle
    {
        public Vector3 pos, vel;
        public float age, life, size, rot, spin;
    }
    Particle[] parts = Array.Empty<Particle>();
    int count;
    bool emitting;
    float cycleTime, emitAccum;
    uint rng = 2463534242;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => parts.AsSpan(0, count);
    public bool isEmitting => emitting;
    /// <summary>Emitting or still showing particles.</summary>
    public bool isPlaying => emitting || count > 0;

    static uint seedCounter;
    // seeded by creation order, so runs (and screenshots) repeat
    internal override void OnAttached() { rng = (++seedCounter * 0x9E3779B9u) | 1; }

    protected override void CloneExtra() { parts = Array.Empty<Particle>(); count = 0; emitting = false; }

    protected override void Awake() { EnsurePool(); if (playOnAwake) Play(); }
    // the pool is made when the effect comes into the scene, not at its first burst in the middle of a run
    protected override void OnEnable() => EnsurePool();

    void EnsurePool()
    {
        // grows keeping the live particles (maxParticles may be raised after a first Play)
        if (parts.Length < maxParticles) Array.Resize(ref parts, maxParticles);
    }

    public void Play()
    {
        EnsurePool();
        emitting = true;
        cycleTime = 0;
        emitAccum = 0;
        Emit(burstCount);
    }

    public void Stop() { emitting = false; }
    public void Clear() { count = 0; }
    public void StopAndClear() { emitting = false; count = 0; }
    public void SetSheetRow(int row) { sheetRow = row; }

    float Rand() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng & 0xFFFFFF) / (float)0x1000000; }
    float Range(Vector2 r) => r.X + (r.Y - r.X) * Rand();

    Vector3 RandomDir()
    {
        float z = Rand() * 2 - 1, a = Rand() * MathF.PI * 2, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    public void Emit(int n)
    {
        EnsurePool();
        Vector3 origin = worldSpace ? transform.position : Vector3.Zero;
        float scale = worldSpace ? transform.lossyScale.X : 1;
        int cap = Math.Min(parts.Length, maxParticles);
        for (int k = 0; k < n && count < cap; k++)
        {
            ref var p = ref parts[count++];
            Vector3 dir, off = Vector3.Zero;
            switch (shape)
            {
                case ParticleShape.Cone:
                    {
                        var axis = Vector3.Normalize(direction == Vector3.Zero ? Vector3.UnitY : direction);
                        var r = RandomDir();
                        dir = Vector3.Normalize(axis + r * MathF.Tan(coneAngle * MathF.PI / 180) * Rand());
                        break;
                    }
                case ParticleShape.Box:
                    off = new Vector3((Rand() - 0.5f) * shapeSize.X, (Rand() - 0.5f) * shapeSize.Y, (Rand() - 0.5f) * shapeSize.Z);
                    dir = direction == Vector3.Zero ? RandomDir() : Vector3.Normalize(direction);
                    break;
                case ParticleShape.Sphere:
                    dir = RandomDir(); off = dir * shapeSize.X * 0.5f * Rand();
                    break;
                default:
                    dir = RandomDir();
                    break;
            }
            p.pos = origin + off * scale;
            p.vel = dir * Range(speed) * scale;
            p.age = 0;
            p.life = Math.Max(0.01f, Range(lifetime));
            p.size = Range(size) * scale;
            p.rot = Rand() * 360;
            p.spin = Range(spin);
        }
    }

    internal void Simulate(float dt)
    {
        if (!gameObject.activeInHierarchy) return;
        if (emitting)
        {
            cycleTime += dt;
            if (rate > 0)
            {
                emitAccum += rate * dt;
                int n = (int)emitAccum;
                if (n > 0) { emitAccum -= n; Emit(n); }
            }
            if (cycleTime >= duration)
            {
                if (looping) { cycleTime -= duration; if (burstCount > 0 && rate <= 0) Emit(burstCount); }
                else emitting = false;
            }
        }
        float damp = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        for (int i = 0; i < count;)
        {
            ref var p = ref parts[i];
            p.age += dt;
            if (p.age >= p.life) { parts[i] = parts[--count]; continue; }
            p.vel = p.vel * damp + gravity * dt;
            p.pos += p.vel * dt;
            p.rot += p.spin * dt;
            i++;
        }
    }

    /// <summary>Colour and size factor of a particle for drawing.</summary>
    public void Look(in Particle p, out Color c, out float sz)
    {
        float t = p.life > 0 ? p.age / p.life : 1;
        c = Color.Lerp(colorStart, colorEnd, t);
        sz = p.size * (1 + (sizeEnd - 1) * t);
    }
}
