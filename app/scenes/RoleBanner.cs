using Scalo.Engine;

namespace Scalo.App;

/// <summary>Logs when a role's scene has started and when it stops, so operators and tests see the process's state.</summary>
public sealed class RoleBanner : Component
{
    /// <summary>The role's name as it appears in the log ("Master server" ...).</summary>
    public string Role { get; set; } = "Scalo";

    /// <inheritdoc />
    protected override void Start() =>
        Host.Log.Info($"{Role} started (scene {GameObject.Scene.Name}, platform {Host.Application.Platform}, version {Host.Application.Version}).");

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Host.Log.Info($"{Role} stopping.");
}
