using Scalo.Engine;

namespace Scalo.Game.Shell.Widgets;

/// <summary>An object shown only on the platform it is marked for (or on any). Main thread.</summary>
public sealed class PlatformItem : Component
{
    /// <summary>Which platform's content something is.</summary>
    public enum PlatformType
    {
        /// <summary>Android only.</summary>
        Android = 0,
        /// <summary>iOS only.</summary>
        iOS = 1,
        /// <summary>Every platform.</summary>
        Any = 2,
    }

    /// <summary>The platform this object belongs to.</summary>
    public PlatformType platformType = PlatformType.Any;

    /// <summary>Whether content of <paramref name="type"/> belongs on this device (the content platform of <see cref="GameSwitches"/>).</summary>
    public static bool CorrectPlatform(PlatformType type) => type == PlatformType.Any || type == GameSwitches.ContentPlatform;

    /// <inheritdoc />
    protected override void Awake() => Apply();

    /// <inheritdoc />
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (!CorrectPlatform(platformType))
            GameObject.SetActive(false);
    }
}
