namespace Chromabeat.Platform;

/// <summary>A text. Changing it through <see cref="SetChars"/> does not allocate; the drawn glyphs are rebuilt only when the text changes.</summary>
public sealed class Text : Widget
{
    char[] buf = new char[16];
    int len;
    string? cached = "";
    public int version;
    public float fontSize = 48;
    public FontWeight weight = FontWeight.SemiBold;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap;
    public float lineSpacing = 1.1f;
    /// <summary>Soft shadow behind the glyphs for legibility on pictures.</summary>
    public bool shadow = true;

    /// <summary>The window renderer's glyph layout of this text, kept with it.</summary>
    internal object? drawLayout;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => cached ??= new string(buf, 0, len);
        set { value ??= ""; if (cached == value) return; SetChars(value); cached = value; }
    }

    public ReadOnlySpan<char> Chars => buf.AsSpan(0, len);

    public void SetChars(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(buf.AsSpan(0, len))) return;
        if (buf.Length < s.Length) buf = new char[Math.Max(s.Length, buf.Length * 2)];
        s.CopyTo(buf);
        len = s.Length;
        cached = null;
        version++;
    }

    /// <summary>Sets the decimal text of a number without allocating.</summary>
    public void SetNumber(long n)
    {
        Span<char> tmp = stackalloc char[24];
        n.TryFormat(tmp, out int w);
        SetChars(tmp[..w]);
    }

    protected override void CloneExtra() { buf = (char[])buf.Clone(); }
}
