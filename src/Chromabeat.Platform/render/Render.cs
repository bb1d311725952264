using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? o) => o is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
    public byte R8 => (byte)Math.Clamp((int)(r * 255 + 0.5f), 0, 255);
    public byte G8 => (byte)Math.Clamp((int)(g * 255 + 0.5f), 0, 255);
    public byte B8 => (byte)Math.Clamp((int)(b * 255 + 0.5f), 0, 255);
    public byte A8 => (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255);
}

/// <summary>A picture in CPU memory (RGBA8); the back end uploads it on first use.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>RGBA8 pixels, row 0 at the top. Empty while <see cref="PixelsReleased"/>: once the back end has
    /// its own copy the managed one is let go, unless <see cref="keepPixels"/> is set.</summary>
    public byte[] pixels { get; private set; }
    /// <summary>Set on a picture whose pixels are read again after it is first drawn.</summary>
    public bool keepPixels;
    public bool PixelsReleased { get; private set; }
    public string name = "";
    /// <summary>Back-end data (a GPU texture); owned by the back end.</summary>
    public object? backendHandle;
    /// <summary>Rows and columns of a picture sheet (particle sheet animation).</summary>
    public int sheetColumns = 1, sheetRows = 1;

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        this.width = width; this.height = height; pixels = rgba;
    }

    internal void ReleasePixels()
    {
        if (keepPixels) return;
        pixels = [];
        PixelsReleased = true;
    }

    /// <summary>Gives back a managed copy (read back from the back end before it lets its own go).</summary>
    internal void RestorePixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        pixels = rgba;
        PixelsReleased = false;
    }

    /// <summary>Decodes a PNG through the running host; null when it does not decode.</summary>
    public static Texture? FromEncoded(byte[] bytes, string fileExtension)
    {
        if (bytes == null || bytes.Length < 8) return null;
        // no engine yet (tools, tests reading a screenshot): the back end's own decoder
        return Engine.CurrentOrNull?.Host is { } host ? host.DecodeImage(bytes, fileExtension) : RaylibImages.Decode(bytes, fileExtension);
    }

    public static Texture Solid(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8; }
        return new Texture(w, h, px);
    }
}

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

/// <summary>Look of a mesh: colour with simple lighting and gloss; a pattern id keeps colours apart for colour-blind players.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.clear;
    public float gloss = 0.6f;
    public bool unlit;
    /// <summary>0 = none; 1.. = a surface pattern (stripes, dots, rings) drawn over the colour.</summary>
    public int pattern;
    public Texture? texture;
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material Clone() => (Material)MemberwiseClone();
}

public enum MeshKind { Sphere, Cube, Tile, Quad, Cylinder }

/// <summary>Draws a primitive mesh at the object's transform (sphere of diameter 1, cube of side 1; scale sizes it).</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh = MeshKind.Sphere;
    public Material? material;
    public bool visible = true;
    public MeshRenderer() { }
}

/// <summary>A picture in the world, facing the camera's -Z (a quad in the XY plane of its object), width = 1 unit × scale.X.</summary>
public sealed class SpriteRenderer : Component, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    /// <summary>Drawn with additive blending (glows).</summary>
    public bool additive;
    /// <summary>Faces the camera whatever the object's rotation.</summary>
    public bool billboard;
    public Color TweenColor { get => color; set => color = value; }
}

/// <summary>Perspective camera looking along its forward (+Z rotated). Screen points are window pixels, y down.</summary>
public sealed class Camera : Component
{
    /// <summary>The first active camera of the running engine (a camera left over from an earlier engine or scene never counts).</summary>
    public static Camera? main => Engine.CurrentOrNull?.MainCamera;
    public float fieldOfView = 60; // vertical, degrees
    public float nearClip = 1, farClip = 20000;
    public Color backgroundColor = Color.black;


    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = transform.position;
            var rot = transform.rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + fwd, up);
        }
    }

    /// <summary>World point at <paramref name="screen"/>.Z units in front of the camera under pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float ndcX = screen.X / w * 2 - 1;
        float ndcY = 1 - screen.Y / h * 2;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360);
        float depth = screen.Z;
        var local = new Vector3(ndcX * tan * depth * (w / h), ndcY * tan * depth, depth);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Pixel position of a world point (z = depth in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var rel = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360);
        if (rel.Z <= 0.0001f) return new Vector3(float.NaN, float.NaN, rel.Z);
        float ndcX = rel.X / (rel.Z * tan * (w / h));
        float ndcY = rel.Y / (rel.Z * tan);
        return new Vector3((ndcX + 1) / 2 * w, (1 - ndcY) / 2 * h, rel.Z);
    }
}
