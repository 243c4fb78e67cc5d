using Zendri.Framework.Diagnostics;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Store;

/// <summary>
/// The review plug-in's listener. The plug-in calls <see cref="onComplete"/> or <see cref="onFailed"/> from a thread
/// of its own; both only queue work for the main thread's next frame.
/// </summary>
public sealed class InAppReviewAndroid
{
    /// <summary>The plug-in's package prefix.</summary>
    public const string nativePackage = "com.zendriplugins.review.";

    /// <summary>The listener interface the plug-in calls.</summary>
    public const string ListenerInterface = nativePackage + "AppReviewListener";

    /// <summary>The plug-in's bridge class.</summary>
    public const string BridgeClass = nativePackage + "AppReviewBridge";

    private readonly Action? callback;

    /// <summary>A listener that runs <paramref name="callback"/> when the flow is over.</summary>
    public InAppReviewAndroid(Action? callback) => this.callback = callback;

    /// <summary>The please-wait panel shown while the flow runs (a tap on its background closes it).</summary>
    public WarningPanel? progressPanel { get; private set; }

    /// <summary>Shows the please-wait panel and hands the listener to the plug-in; a failing call takes the failure path.</summary>
    public void launch()
    {
        progressPanel = WarningPanel.ShowPleaseWait(layer_above_fade: true);
        try
        {
            ZendriHost.Current.Native.FindClass(BridgeClass).CallStatic<object?>("launch", this);
        }
        catch (Exception e)
        {
            ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "Launch In-App review failed", e);
            onFailed();
        }
    }

    /// <summary>The flow did not run: the store page opens next frame, then as <see cref="onComplete"/>. Any thread.</summary>
    public void onFailed()
    {
        NextFrameCall.Add(InAppReview.OpenBrowser);
        onComplete();
    }

    /// <summary>The flow is over: next frame the panel hides, then the callback runs. Any thread.</summary>
    public void onComplete()
    {
        var panel = progressPanel;
        NextFrameCall.Add(() => panel?.HideMessage());
        if (callback is not null)
            NextFrameCall.Add(callback);
    }
}
