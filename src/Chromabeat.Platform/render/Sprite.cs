using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>A texture (or a part of one) drawn by sprite renderers and images.</summary>
public sealed class Sprite
{
    public readonly Texture texture;
    public readonly Vector4 rect; // x, y, w, h in pixels
    public string name = "";
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero = stretched.</summary>
    public Vector4 border;
    public Sprite(Texture t, Vector4 rect) { texture = t; this.rect = rect; }
    public static Sprite Create(Texture t) => new(t, new Vector4(0, 0, t.width, t.height)) { name = t.name };
    public float Aspect => rect.W > 0 ? rect.Z / rect.W : 1;
}
