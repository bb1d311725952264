/*
 * Describes the materials of the play view in one place. Road, tiles and balls are glossy surfaces
 * with some emission, while rails, lines, dashes and tile edges go through Unlit, which turns
 * lighting and gloss off. Each read or call makes a new Material, so a caller that wants several
 * meshes to share one has to keep it in a local.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The play view's surfaces.</summary>
public static class PlayMaterials
{
    /// <summary>Glossy, glowing a little, each colour with its own surface pattern.</summary>
    public static Material Ball(int colour)
    {
        var c = Palette.Ball[colour];
        // Pattern numbers start at 1: colours 0, 1 and 2 get patterns 1, 2 and 3.
        return new Material("ball_" + colour, c) { gloss = 0.9f, emission = new Color(c.r, c.g, c.b, 0.28f), pattern = colour + 1 };
    }

    public static Material Road => new("road", Color.FromBytes(14, 10, 36)) { gloss = 0.95f, emission = Color.FromBytes(30, 16, 70, 60) };
    public static Material Tile => new("tile", Color.FromBytes(34, 26, 84)) { gloss = 0.9f, emission = Color.FromBytes(60, 40, 140, 70) };
    public static Material Rail => Unlit("rail", Color.FromBytes(0, 220, 255));
    public static Material RailGlow => Unlit("rail_glow", Color.FromBytes(120, 40, 200));
    public static Material Lane => Unlit("lane", Color.FromBytes(70, 50, 150));
    public static Material Dash => Unlit("dash", Color.FromBytes(150, 120, 255));
    public static Material TileEdge => Unlit("tile_edge", Color.FromBytes(140, 110, 255));

    static Material Unlit(string name, Color c) => new(name, c) { unlit = true, gloss = 0 };
}
