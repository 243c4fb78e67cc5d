namespace Scalo.Engine.Rendering;

/// <summary>A picture for images and inline text sprites: a texture, or a rectangle of one.</summary>
public sealed class Sprite
{
    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>The part of the texture, in pixels from its top-left corner.</summary>
    public Rect Region { get; }
    /// <summary>A name for logs and the UI tree.</summary>
    public string Name { get; set; }

    /// <summary>A sprite over a whole texture, or over <paramref name="region"/> of it.</summary>
    public Sprite(Texture texture, Rect? region = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite filled with one colour (the usual white sprite tinted by an image's colour).</summary>
    public static Sprite Solid(Color color, int size = 4, string name = "solid") => new(new Texture(size, size, color, name));

    /// <inheritdoc />
    public override string ToString() => Name;
}
