using Scalo.Engine.Rendering;

namespace Scalo.Engine.Animation.Figures;

/// <summary>The colour slots of a figure.</summary>
public enum FigureSlot
{
    /// <summary>Face, neck and hands.</summary>
    Skin,
    /// <summary>Torso and upper arms.</summary>
    Shirt,
    /// <summary>Hips and legs.</summary>
    Trousers,
    /// <summary>Feet.</summary>
    Shoes,
    /// <summary>The hair cap.</summary>
    Hair,
    /// <summary>Eyes.</summary>
    Eyes,
}

/// <summary>The colours of a figure, one per slot.</summary>
public sealed record FigureLook(Color Skin, Color Shirt, Color Trousers, Color Shoes, Color Hair)
{
    /// <summary>The default look: a red shirt and blue trousers.</summary>
    public static FigureLook Default => new(new Color(0.96f, 0.76f, 0.62f), new Color(0.86f, 0.2f, 0.18f), new Color(0.16f, 0.28f, 0.62f),
        new Color(0.22f, 0.16f, 0.12f), new Color(0.33f, 0.2f, 0.1f));

    /// <summary>The colour of a slot.</summary>
    public Color Of(FigureSlot slot) => slot switch
    {
        FigureSlot.Skin => Skin,
        FigureSlot.Shirt => Shirt,
        FigureSlot.Trousers => Trousers,
        FigureSlot.Shoes => Shoes,
        FigureSlot.Hair => Hair,
        _ => new Color(0.08f, 0.08f, 0.1f),
    };
}

/// <summary>How detailed a figure's model is; every version has the same joints.</summary>
public enum FigureDetail
{
    /// <summary>Every part: head with hair and eyes, neck, hands, jointed limbs.</summary>
    Full,
    /// <summary>Fewer parts for figures at a distance: no hair, eyes, neck or hands.</summary>
    Reduced,
    /// <summary>A body, a head and four limbs.</summary>
    Lowest,
}
