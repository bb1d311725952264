namespace Chromabeat.Platform;

/// <summary>Look of a mesh: colour with simple lighting and gloss; a pattern id keeps colours apart for colour-blind players.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.clear;
    public float gloss = 0.6f;
    public bool unlit;
    /// <summary>0 = none; 1.. = a surface pattern (stripes, dots, rings) drawn over the colour.</summary>
    public int pattern;
    public Texture? texture;
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material Clone() => (Material)MemberwiseClone();
}
