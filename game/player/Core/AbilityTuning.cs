namespace Scalo.Game.Player.Core;

/// <summary>
/// The abilities' template values in one place, beside <see cref="PlayerTuning"/>: the speed boosts, the portal
/// gun's range and sizes, and the fixed places of the ability list. Movement values are factors of the run speed;
/// lengths are metres.
/// </summary>
public static class AbilityTuning
{
    /// <summary>Places in the ability list (an ability's id). Balloon, double jump and jetpack are fixed; the rest are the template's choice.</summary>
    public const int Balloon = 0, DoubleJump = 1, Speed = 2, Hoverboard = 3, Jetpack = 4, PortalGun = 5, Hoverboard2 = 6;

    /// <summary>The speed boost's factor of the run speed.</summary>
    public const float SpeedBoost = 1.6f;

    /// <summary>The hoverboard's factor of the run speed.</summary>
    public const float HoverboardSpeed = 1.9f;

    /// <summary>Seconds the speed and hoverboard start animation holds the player still.</summary>
    public const float StartAnimationSeconds = 2f;

    /// <summary>Seconds the ending blink starts before a timed ability ends.</summary>
    public const float EndingWarningSeconds = 10f;

    /// <summary>Seconds an extended-by-ad ability runs.</summary>
    public const float AdExtensionSeconds = 300f;

    /// <summary>Seconds the extend-by-ad card cannot be closed without choosing.</summary>
    public const float AdCardBlockSeconds = 2f;

    /// <summary>The other-hand item that shows the balloon's string in the hand.</summary>
    public const int BalloonHandItem = 1;

    /// <summary>The accessory id of the jetpack and of "no accessory".</summary>
    public const int JetpackAccessory = 8, NoAccessory = -1;

    /// <summary>The portal gun's range.</summary>
    public const float PortalDistance = 40f;

    /// <summary>How far in front of the wall a portal stands.</summary>
    public const float PortalForwardOffset = 0.05f;

    /// <summary>A portal's size (it is moved clear of edges within these).</summary>
    public const float PortalWidth = 1.2f, PortalHeight = 2f;

    /// <summary>The flying shot's speed, metres per second (the shot effect's start speed).</summary>
    public const float ShotSpeed = 40f;

    /// <summary>Seconds after a pass through a portal during which no portal carries the player again.</summary>
    public const float PortalCooldownSeconds = 1f;

    /// <summary>The most shots a second the room relays for one player.</summary>
    public const int MaxShotsPerSecond = 5;
}
