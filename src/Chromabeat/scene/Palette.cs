/*
 * Holds the colours shared by the menu pictures and the play view as static fields built once from
 * byte channels, so changing one value recolours each place that reads it.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>Ball colours by colour index 0, 1, 2: cyan-blue, magenta-pink, amber.</summary>
    public static readonly Color[] Ball = { Color.FromBytes(0, 200, 255), Color.FromBytes(255, 60, 200), Color.FromBytes(255, 190, 40) };
    public static readonly Color Night = Color.FromBytes(12, 8, 32);
    /// <summary>
    /// The fourth byte is opacity: 235 of 255 is about 0.92, so a little of what lies behind shows
    /// through.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(28, 22, 64, 235);
    public static readonly Color PanelLight = Color.FromBytes(48, 40, 100, 240);
    public static readonly Color Accent = Color.FromBytes(0, 220, 255);
    public static readonly Color Accent2 = Color.FromBytes(255, 70, 190);
    public static readonly Color Gold = Color.FromBytes(255, 200, 60);
    public static readonly Color TextMain = Color.FromBytes(245, 245, 255);
    public static readonly Color TextDim = Color.FromBytes(170, 165, 210);
    public static readonly Color Danger = Color.FromBytes(255, 70, 80);
}
