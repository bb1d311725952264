using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>On screens no taller than 1.6 times their width the canvas scales by height so the menus fit; decided
/// again whenever the window changes shape.</summary>
public class UiTablet : Behaviour
{
    public const float TabletRatio = 1.6f;
    Canvas? scaler;
    float phoneMatch;
    int seenW = -1, seenH = -1;

    protected override void Awake()
    {
        scaler = GetComponent<Canvas>();
        if (scaler != null) phoneMatch = scaler.matchWidthOrHeight;
        Decide();
    }

    protected override void Update() { if (seenW != Screen.width || seenH != Screen.height) Decide(); }

    void Decide()
    {
        seenW = Screen.width; seenH = Screen.height;
        if (scaler == null) return;
        float ratio = (float)seenH / Math.Max(1, seenW);
        scaler.matchWidthOrHeight = ratio <= TabletRatio ? 1 : phoneMatch;
    }
}
