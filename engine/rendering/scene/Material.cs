namespace Scalo.Engine.Rendering;

/// <summary>Surface settings of a renderer slot: a colour with alpha, lit or unlit.</summary>
public sealed class Material
{
    /// <summary>Base colour; alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the light shades it (unlit surfaces show their colour as is).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "material";
    /// <summary>A picture multiplied into the colour at the mesh's texture coordinates, or null for the plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>A material of a colour.</summary>
    public Material() { }

    /// <summary>A material of a colour.</summary>
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }
}
