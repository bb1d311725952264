/*
 * Holds a colour as four floats and converts it from bytes or packed hex and back to bytes. The
 * constructor and the arithmetic do not clamp, so components may leave 0 to 1; limits apply in the
 * byte properties.
 */
namespace Chromabeat.Platform;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>
    /// Reads red, green and blue from the low 24 bits and ignores the rest: 0xFF8000 gives 1, about
    /// 0.502, and 0.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Does not limit t, so values outside 0 to 1 run past the end colours.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Compares exactly, so colours that differ by a rounding error are unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? o) => o is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
    /// <summary>
    /// Adding 0.5 rounds to the nearest byte: 0.5 gives 128.
    /// </summary>
    public byte R8 => (byte)Math.Clamp((int)(r * 255 + 0.5f), 0, 255);
    public byte G8 => (byte)Math.Clamp((int)(g * 255 + 0.5f), 0, 255);
    public byte B8 => (byte)Math.Clamp((int)(b * 255 + 0.5f), 0, 255);
    public byte A8 => (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255);
}
