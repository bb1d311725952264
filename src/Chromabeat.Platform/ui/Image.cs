namespace Chromabeat.Platform;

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
