namespace Chromabeat.Platform;

/// <summary>Finds what a UI element lies in.</summary>
public static class UiLookup
{
    /// <summary>The nearest canvas above a transform (not its own), or null.</summary>
    public static Canvas? CanvasAbove(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
