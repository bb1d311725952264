using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Root of a UI tree. Units are canvas units of a 1080 × 1920 reference; the scale blends between fitting the
/// width (0) and the height (1). A landscape window shows the portrait canvas scaled by height, centred.
/// UI positions: localPosition.xy is the offset of the pivot from the anchor point in the parent's rect, +Y up.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    public int sortingOrder;
    /// <summary>Drawn before the 3D world (backgrounds) instead of over it.</summary>
    public bool behindWorld;
    /// <summary>False hides the canvas (nothing drawn, no presses) while its objects stay active.</summary>
    public bool visible { get => visibleFlag; set { if (visibleFlag == value) return; visibleFlag = value; Transform.HierarchyVersion++; } }
    bool visibleFlag = true;

    /// <summary>Canvas units → pixels, and the visible canvas rect (centre-origin) for a screen.</summary>
    public void Compute(int screenW, int screenH, out float scale, out Vector2 rectSize)
    {
        float sw = Math.Max(1, screenW), sh = Math.Max(1, screenH);
        if (sw > sh)
        {
            scale = sh / referenceResolution.Y;
            rectSize = new Vector2(Math.Min(referenceResolution.X, sw / scale), referenceResolution.Y);
            return;
        }
        float lw = MathF.Log2(sw / referenceResolution.X), lh = MathF.Log2(sh / referenceResolution.Y);
        scale = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        rectSize = new Vector2(sw / scale, sh / scale);
    }
}

/// <summary>Fades and locks a whole subtree.</summary>
public sealed class CanvasGroup : Component, IColorTarget
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public Color TweenColor { get => new(1, 1, 1, alpha); set => alpha = value.a; }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Widget : Component, IColorTarget
{
    public Color color = Color.white;
    /// <summary>Takes pointer presses (the top-most such widget under the pointer gets the press).</summary>
    public bool raycastTarget = true;
    public Color TweenColor { get => color; set => color = value; }
    public float alpha { get => color.a; set => color.a = value; }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Widget
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 = from left, 1 = from right. Vertical: 0 = bottom, 1 = top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1;
    public bool preserveAspect;
    /// <summary>Rounded corners (canvas units) when drawn without a sprite.</summary>
    public float cornerRadius;
    /// <summary>Vertical gradient: colour at the bottom when set (top uses <see cref="Widget.color"/>).</summary>
    public Color? gradientBottom;
    /// <summary>Outline width (canvas units) and colour; 0 = none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.white;
}

public sealed class RawImage : Widget
{
    public Texture? texture;
    public Vector4 uvRect = new(0, 0, 1, 1);
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontWeight { Regular, Medium, SemiBold, Bold, ExtraBold, Black }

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

public sealed class ButtonClickedEvent
{
    readonly List<Action> listeners = new(1);
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    internal ButtonClickedEvent CloneRemapped(Dictionary<object, object> map)
    {
        var e = new ButtonClickedEvent();
        for (int i = 0; i < listeners.Count; i++) e.listeners.Add((Action)GameObject.RemapDelegate(listeners[i], map));
        return e;
    }
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Engine.ReportException(e, null, "button click"); }
        }
    }
}

/// <summary>Clicks when pressed and released over the same widget tree.</summary>
public sealed class Button : Component
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;
    /// <summary>Scale while pressed, for feedback.</summary>
    public float pressedScale = 0.94f;
    internal bool pressed;
    public bool IsPressed => pressed;
    protected override void CloneExtra() { pressed = false; }
    /// <summary>Clicks from code (tests, autoplay) as a tap would.</summary>
    public void Click() { if (interactable && gameObject.activeInHierarchy) onClick.Invoke(); }
}

/// <summary>Vertical scroll view: clips its children and scrolls <see cref="content"/> by drag and mouse wheel.</summary>
public sealed class ScrollView : Component
{
    public Transform? content;
    /// <summary>Scroll offset in canvas units from the top (0 = top).</summary>
    public float scrollOffset;
    public float velocity;
    public float wheelStep = 160;
    public float decelerationRate = 0.135f;
    internal float viewportHeight;
    internal bool dragging;

    public float MaxOffset => content == null ? 0 : Math.Max(0, content.sizeDelta.Y - viewportHeight);
    public void ScrollTo(float offset) { scrollOffset = Math.Clamp(offset, 0, MaxOffset); velocity = 0; Apply(); }

    internal void Apply()
    {
        if (content == null) return;
        var p = content.localPosition;
        content.MoveLocalTo(new Vector3(p.X, scrollOffset, p.Z));
    }

    protected override void Update()
    {
        if (dragging || content == null) return;
        if (MathF.Abs(velocity) > 1)
        {
            scrollOffset += velocity * Time.deltaTime;
            velocity *= MathF.Pow(decelerationRate, Time.deltaTime);
        }
        else velocity = 0;
        float max = MaxOffset;
        if (scrollOffset < 0) { scrollOffset += (0 - scrollOffset) * Math.Min(1, 12 * Time.deltaTime); velocity = 0; if (scrollOffset > -0.5f) scrollOffset = 0; }
        else if (scrollOffset > max) { scrollOffset += (max - scrollOffset) * Math.Min(1, 12 * Time.deltaTime); velocity = 0; if (scrollOffset < max + 0.5f) scrollOffset = max; }
        Apply();
    }
}
