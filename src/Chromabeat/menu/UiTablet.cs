using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>On screens no taller than 1.6 times their width the canvas scales by height so the menus fit.</summary>
public class UiTablet : Behaviour
{
    public const float TabletRatio = 1.6f;

    protected override void Awake()
    {
        float ratio = (float)Screen.height / Math.Max(1, Screen.width);
        if (ratio <= TabletRatio)
        {
            var scaler = GetComponent<Canvas>();
            if (scaler != null) scaler.matchWidthOrHeight = 1;
        }
    }
}
