namespace Scalo.Game.Shell.Settings;

/// <summary>The index of an effect clip of the sound manager.</summary>
public enum SoundItem
{
    /// <summary>A checkpoint taken.</summary>
    checkpoint = 0,
    /// <summary>The character died.</summary>
    death = 1,
    /// <summary>The character came back.</summary>
    respawn = 2,
    /// <summary>A swing.</summary>
    swing = 3,
    /// <summary>A card shown or picked.</summary>
    card = 4,
    /// <summary>An ability used.</summary>
    ability = 5,
    /// <summary>The balloon.</summary>
    ballon = 6,
    /// <summary>A portal shot.</summary>
    shotportal = 7,
    /// <summary>A portal opened.</summary>
    openportal = 8,
    /// <summary>A portal entered.</summary>
    portalenter = 9,
}
