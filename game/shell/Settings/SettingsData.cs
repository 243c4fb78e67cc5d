namespace Scalo.Game.Shell.Settings;

/// <summary>The player's settings, stored as one JSON object under "Settings" (members by these names and in this order).</summary>
public sealed class SettingsData
{
    /// <summary>Background music on.</summary>
    public bool music = true;

    /// <summary>Sound effects on.</summary>
    public bool sound = true;

    /// <summary>Quality level 0, 1 or 2 (render scale 0.4, 0.5, 0.9).</summary>
    public int quality = 1;

    /// <summary>Position of the chosen language in the language list; -1 follows the device language.</summary>
    public int languageID = -1;
}
