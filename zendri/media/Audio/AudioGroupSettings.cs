namespace Zendri.Media.Audio;

/// <summary>One audio group's entry of the settings asset, at the group indexes FX 0, VOICE 1 and MUSIC 2.</summary>
public struct AudioGroupSettings
{
    /// <summary>Keeps playing through scene transitions.</summary>
    public bool isMusicLike;

    /// <summary>A new sound stops the group's others.</summary>
    public bool isSoloGroup;

    /// <summary>Factor on the group's volume.</summary>
    public float volume_multiplier;

    /// <summary>An entry.</summary>
    public AudioGroupSettings(bool isMusicLike, bool isSoloGroup, float volume_multiplier)
    {
        this.isMusicLike = isMusicLike;
        this.isSoloGroup = isSoloGroup;
        this.volume_multiplier = volume_multiplier;
    }

    /// <summary>The name of the group at <paramref name="index"/>: "FX", "VOICE", "MUSIC", else "Id " and the index.</summary>
    public static string GetDefaultNameGroup(int index) => index switch
    {
        0 => "FX",
        1 => "VOICE",
        2 => "MUSIC",
        _ => "Id " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The entries of a new settings asset: FX {false, false, 0.8}, VOICE {false, false, 1.0}, MUSIC {true, true, 0.3}.</summary>
    public static AudioGroupSettings[] Defaults() =>
    [
        new(false, false, 0.8f),
        new(false, false, 1.0f),
        new(true, true, 0.3f),
    ];
}
