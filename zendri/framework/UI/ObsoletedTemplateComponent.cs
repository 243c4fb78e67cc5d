using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.UI;

/// <summary>Marks an object that should no longer be used: at its first frame it logs why and switches the object off.</summary>
public sealed class ObsoletedTemplateComponent : Component
{
    /// <summary>What to use instead.</summary>
    public string comment = "";

    /// <inheritdoc />
    protected override void Start()
    {
        FrameworkLog.Write(LogKind.Error, "Game object " + GameObject.Name + " on scene " + Host.Scenes.ActiveSceneName + " are obsoleted: " + comment);
        GameObject.SetActive(false);
    }
}
