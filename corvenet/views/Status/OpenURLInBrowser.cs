using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>Opens <see cref="url"/> in the system browser <see cref="delayTime"/> real seconds after <see cref="Open"/>. Main thread.</summary>
public sealed class OpenURLInBrowser : Component
{
    /// <summary>The address opened.</summary>
    public string? url;

    /// <summary>Real seconds between the call and the opening.</summary>
    public float delayTime;

    /// <summary>Opens the address after the delay (each call on its own); an error on the log when it is empty.</summary>
    public void Open()
    {
        if (string.IsNullOrEmpty(url))
        {
            Host.Log.Error("Field url is empty");
            return;
        }
        string target = url;
        var host = Host;
        CvnTimer.WaitForRealtimeSeconds(delayTime, () => host.Application.OpenUrl(target));
    }
}
