namespace Korvanta.Engine.Rendering;

/// <summary>How a surface is drawn: colour, optional texture, gloss, emission, transparency.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Texture repeat over the UVs.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>0 matte to 1 mirror-like; drives the specular highlight and the sky reflection.</summary>
    public float Smoothness { get; set; } = 0.3f;
    public float Metallic { get; set; }
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn blended with what is behind (glass, smoke); its colour's alpha is the opacity.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Not lit: shows its colour as it is (lamps, the sky, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>A copy the caller owns: changing it never touches another car.</summary>
    public Material Clone() => (Material)MemberwiseClone();
}
