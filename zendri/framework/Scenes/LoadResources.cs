using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Media.Localization;

namespace Zendri.Framework.Scenes;

/// <summary>
/// The loadables step of one transition: runs the waiting loadables one by one (the list is walked afresh on every
/// step, so loadables added meanwhile run too), eases the shown progress toward its target by at most the frame's
/// delta, and shows a loadable's size text in the service message. A loadable whose progress does not change for
/// <see cref="StallLimitSeconds"/> of real time is given up with a warning and the scene loads. Main thread.
/// </summary>
public sealed class LoadResources : IEnumerator
{
    /// <summary>Real seconds a loadable may go without a change of progress before the transition stops waiting for it.</summary>
    public const float StallLimitSeconds = 30f;

    /// <summary>The progress shown.</summary>
    public float load_percent;

    /// <summary>Appended to a loadable's size text in the service message.</summary>
    public readonly string loading_message;

    /// <summary>The service message shown, or null.</summary>
    public ServiceMessage? service_mes;

    /// <summary>False once every loadable is done (or given up).</summary>
    public bool continueLoad = true;

    /// <summary>The share of the list already done.</summary>
    public float done_percent;

    private readonly EngineHost host;
    private ILoadable? watched;
    private float watchedProgress;
    private double watchedSince;
    private bool gaveUp;

    /// <summary>A step over the current waiting list.</summary>
    public LoadResources()
    {
        host = ZendriHost.Current;
        loading_message = LocalizationManager.GetLanguage() == Languages.Language.Russian
            ? " Пожалуйста, подождите, скачивается обновление."
            : " Please wait, the update is downloading.";
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Load resources for scene count: " + LoadableQueue.loaddable_list.Count);
    }

    /// <inheritdoc />
    public object? Current { get; private set; }

    /// <inheritdoc />
    public bool MoveNext()
    {
        var list = LoadableQueue.loaddable_list;
        if (continueLoad)
        {
            int position = 0;
            continueLoad = false;
            for (var n = list.First; n is not null; n = n.Next, position++)
            {
                if (n.Value.isDone)
                    continue;
                if (IsStalled(n.Value))
                    break;
                continueLoad = true;
                done_percent = position / (float)list.Count;
                Current = SceneLoaderBase.HandleLoadable(n.Value, this);
                return true;
            }
        }
        if (service_mes is not null)
        {
            service_mes = null;
            ServiceMessage.Hide(0);
        }
        list.Clear();
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Load resources for scene done!");
        Current = null;
        return false;
    }

    /// <summary>
    /// True once <paramref name="loadable"/> has kept the same progress for <see cref="StallLimitSeconds"/> of real
    /// time (a warning names it); any change of progress restarts its time.
    /// </summary>
    internal bool IsStalled(ILoadable loadable)
    {
        if (gaveUp)
            return true;
        double now = host.Time.UnscaledTime;
        float p = loadable.progress;
        if (!ReferenceEquals(watched, loadable) || p != watchedProgress)
        {
            watched = loadable;
            watchedProgress = p;
            watchedSince = now;
            return false;
        }
        if (now - watchedSince < StallLimitSeconds)
            return false;
        gaveUp = true;
        ZendriDebugExtensions.Warning(ZendriDebug.SceneLoader, "Loadable \"" + loadable.identifier + "\" made no progress for " + StallLimitSeconds + " s; the transition stops waiting for it and loads the scene.");
        return true;
    }

    /// <summary>Moves the shown progress toward the current loadable's share by at most the frame's delta and reports it.</summary>
    public void UpdateLoadPercent(float progress)
    {
        int count = Math.Max(1, LoadableQueue.loaddable_list.Count);
        float target = done_percent + progress / count;
        float step = host.Time.DeltaTime;
        load_percent = Math.Abs(target - load_percent) <= step ? target : load_percent + MathF.Sign(target - load_percent) * step;
        SceneLoaderBase.ChangeLoadProgress(load_percent);
    }

    /// <summary>Shows the loadable's size text followed by the loading message, or hides the message when the text is empty.</summary>
    public void HandleMessage(string? progressBytes)
    {
        if (!string.IsNullOrEmpty(progressBytes))
        {
            if (service_mes is null)
            {
                service_mes = ServiceMessage.Show(loading_message, 0);
                service_mes?.SetPosition(7).SetAlligment(Scalo.Engine.UI.TextAnchor.UpperRight);
            }
            service_mes?.SetMessage(progressBytes + loading_message);
        }
        else if (service_mes is not null)
        {
            service_mes = null;
            ServiceMessage.Hide(0);
        }
    }

    /// <inheritdoc />
    public void Reset() { }
}
