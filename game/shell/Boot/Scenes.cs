namespace Scalo.Game.Shell.Boot;

/// <summary>The game's framework scenes; a value's name is its scene's name.</summary>
public enum Scenes
{
    /// <summary>No scene.</summary>
    None = 0,

    /// <summary>The main menu.</summary>
    MainMenu = 1,

    /// <summary>The rate dialog's scene.</summary>
    RateMeScene = 2,

    /// <summary>The ads demonstration scene (nothing switches to it).</summary>
    NewAdsDemo = 4,
}
