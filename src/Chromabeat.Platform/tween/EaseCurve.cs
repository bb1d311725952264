using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>A curve given by keys (time, value), linear between keys; time and value usually 0..1.</summary>
public sealed class EaseCurve
{
    readonly Vector2[] keys;
    public EaseCurve(params Vector2[] keys) { this.keys = keys.Length == 0 ? new[] { Vector2.Zero, Vector2.One } : keys; }
    public float Evaluate(float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                return a.Y + (b.Y - a.Y) * u;
            }
        return keys[^1].Y;
    }
}
