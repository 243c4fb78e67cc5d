namespace Zendri.Framework.Scenes;

/// <summary>How a transition covers the screen.</summary>
public enum FadeType
{
    /// <summary>The transparency of the whole cover.</summary>
    Standard = 0,

    /// <summary>The fill of the cover's image.</summary>
    FillAmount = 1,

    /// <summary>Not chosen by the loader; treated like <see cref="FillAmount"/>.</summary>
    Animation = 2,
}
