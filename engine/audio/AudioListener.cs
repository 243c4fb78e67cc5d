namespace Scalo.Engine.Audio;

/// <summary>
/// Where sound is heard from (usually on the main camera): spatial sources fade with their distance to it. The
/// host's listener volume and pause live on <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => AudioSystem.For(Host).AddListener(this);

    /// <inheritdoc />
    protected override void OnDisable() => AudioSystem.For(Host).RemoveListener(this);
}
