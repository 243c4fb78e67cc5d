using Scalo.Engine;

namespace Zendri.Framework.Dialogs;

/// <summary>An update button that never shows in this build: it switches its object off when created.</summary>
public sealed class UpdateAppButton : Component
{
    /// <inheritdoc />
    protected override void Awake() => GameObject.SetActive(false);
}
