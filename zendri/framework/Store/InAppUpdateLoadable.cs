using System.Collections;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;

namespace Zendri.Framework.Store;

/// <summary>
/// Keeps the first scene transition waiting until the update plug-in has declined to update or the check failed,
/// reporting the download's progress and size meanwhile. The plug-in's listener writes it from its own thread:
/// every field is a single value or replaced whole.
/// </summary>
public sealed class InAppUpdateLoadable : ILoadable
{
    private volatile bool inProgress = true;
    private long total;
    private volatile string progressText = "...";
    private volatile float progressValue;
    private volatile InAppUpdate.IPlatform? backend;
    private bool checkStarted;

    /// <summary>A loadable over <paramref name="platform"/> (null: nothing to check).</summary>
    public InAppUpdateLoadable(InAppUpdate.IPlatform? platform) => backend = platform;

    /// <summary>True until the check ends.</summary>
    public bool isUpdateInProgress => inProgress;

    /// <summary>The download's size in bytes (0 until reported).</summary>
    public long totalBytes => Interlocked.Read(ref total);

    /// <inheritdoc/>
    public string identifier => "Update application version";

    /// <inheritdoc/>
    public bool isDone => !inProgress;

    /// <inheritdoc/>
    public float progress => progressValue;

    /// <inheritdoc/>
    public string? GetProgressBytesString() => progressText;

    /// <summary>The download began with <paramref name="totalBytes"/> to load. Any thread.</summary>
    public void OnBeginLoadUpdate(long totalBytes)
    {
        Interlocked.Exchange(ref total, totalBytes);
        progressValue = 0;
    }

    /// <summary><paramref name="loadedBytes"/> are loaded; before a total is known, progress stays 0 and the text "...". Any thread.</summary>
    public void OnLoadProgressChanged(long loadedBytes)
    {
        long t = totalBytes;
        if (t <= 0)
        {
            progressValue = 0;
            progressText = "...";
            return;
        }
        progressValue = (float)((double)loadedBytes / t);
        progressText = LoadableObject.BytesToString(loadedBytes, t);
    }

    /// <summary>The check ended: the transition goes on. Any thread.</summary>
    public void EndCheck()
    {
        backend = null;
        inProgress = false;
    }

    /// <summary>Starts the check on the first step, then waits a frame at a time until it ends.</summary>
    public IEnumerator GetEnumerator()
    {
        if (!checkStarted)
        {
            checkStarted = true;
            if (backend is { } platform)
            {
                try
                {
                    platform.CheckForUpdates(this);
                }
                catch (Exception e)
                {
                    ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "Check app version", e);
                    EndCheck();
                }
            }
        }
        while (inProgress)
            yield return null;
    }

    /// <inheritdoc/>
    public void Dispose() => EndCheck();
}
