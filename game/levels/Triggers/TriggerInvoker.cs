using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Shell;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// Raises events when the local player enters or leaves its volume and runs one ready-made action on entry. The
/// two community links are the stored settings <see cref="Community1Key"/> and <see cref="Community2Key"/>, empty
/// by default; an empty or non-web address opens nothing and is logged.
/// </summary>
[LevelKind]
public sealed class TriggerInvoker : Component, ITriggerListener
{
    /// <summary>The stored setting of the first community link.</summary>
    public const string Community1Key = "openCommunity1";

    /// <summary>The stored setting of the second community link.</summary>
    public const string Community2Key = "openCommunity2";

    /// <summary>Raised when the local player enters (main thread).</summary>
    public readonly LevelEvent onTriggerEnter = new();

    /// <summary>Raised when the local player leaves (main thread).</summary>
    public readonly LevelEvent onTriggerExit = new();

    /// <summary>The action run on entry.</summary>
    public ActionTemplate triggerTemplate = ActionTemplate.none;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is null)
            return;
        onTriggerEnter.Invoke(Host.Log);
        switch (triggerTemplate)
        {
            case ActionTemplate.openCommunity1: OpenLink(Community1Key); break;
            case ActionTemplate.openCommunity2: OpenLink(Community2Key); break;
            case ActionTemplate.openReview: LevelShell.For(Host).RateDialog?.Invoke(); break;
        }
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not null)
            onTriggerExit.Invoke(Host.Log);
    }

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address (the only ones opened).</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void OpenLink(string key)
    {
        string address = Host.Settings.GetString(key, "").Trim();
        if (address.Length == 0)
        {
            Host.Log.Warning($"The community link \"{key}\" is not set: nothing is opened.");
            return;
        }
        if (!IsWebAddress(address))
        {
            Host.Log.Warning($"The community link \"{key}\" is not an http or https address: nothing is opened.");
            return;
        }
        Host.Application.OpenUrl(address);
    }
}
