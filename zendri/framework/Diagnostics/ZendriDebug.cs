namespace Zendri.Framework.Diagnostics;

/// <summary>The framework's log channels (5 is not used).</summary>
public enum ZendriDebug
{
    /// <summary>General lines; tagged with the active scene's name in the development environment.</summary>
    Game = 0,
    /// <summary>The ad layer.</summary>
    ADS = 1,
    /// <summary>The audio controller.</summary>
    Audio = 2,
    /// <summary>The analytics facade.</summary>
    Analytics = 3,
    /// <summary>Downloadable content.</summary>
    AssetBundles = 4,
    /// <summary>The scene loader and loadables.</summary>
    SceneLoader = 6,
    /// <summary>Languages and text tables.</summary>
    Localization = 7,
}
