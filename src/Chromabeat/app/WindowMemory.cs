using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The window's size, place and fullscreen state, kept in the settings between launches.</summary>
public static class WindowMemory
{
    public const string KeyX = "KEY_WINDOW_X", KeyY = "KEY_WINDOW_Y", KeyWidth = "KEY_WINDOW_W", KeyHeight = "KEY_WINDOW_H",
        KeyFullscreen = "KEY_WINDOW_FULLSCREEN";
    const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    /// <summary>The placement saved by an earlier launch, or null when none is saved or it makes no sense.</summary>
    public static WindowPlacement? Load(SettingsStore prefs)
    {
        if (!prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        int w = prefs.GetInt(KeyWidth), h = prefs.GetInt(KeyHeight);
        if (!Plausible(w, h)) return null;
        return new WindowPlacement(prefs.GetInt(KeyX), prefs.GetInt(KeyY), w, h, prefs.GetInt(KeyFullscreen) == 1);
    }

    static bool Plausible(int w, int h) => w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide;

    public static void Save(SettingsStore prefs, WindowPlacement p)
    {
        if (!Plausible(p.Width, p.Height)) return; // never seen windowed (minimised all along)
        prefs.SetInt(KeyX, p.X);
        prefs.SetInt(KeyY, p.Y);
        prefs.SetInt(KeyWidth, p.Width);
        prefs.SetInt(KeyHeight, p.Height);
        prefs.SetInt(KeyFullscreen, p.Fullscreen ? 1 : 0);
    }
}
