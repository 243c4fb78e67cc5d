using System.Collections;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Loads and unloads scenes asynchronously with per-frame progress and a completion callback; one per engine host,
/// made on first use and kept across scene loads. A request for a scene that is already loading joins that load
/// (its callbacks run with it) instead of loading the scene twice. Callbacks are optional and run on the main thread.
/// </summary>
public sealed class ScenesLoader : DynamicSingletonBehaviour<ScenesLoader>
{
    /// <summary>The names of the scenes whose loading has started and not yet completed.</summary>
    private readonly List<string> loadedScenes = new();

    private readonly Dictionary<string, AsyncOperation> _loading = new(StringComparer.Ordinal);

    /// <summary>The names of the scenes being loaded now.</summary>
    public IReadOnlyList<string> LoadingScenes => loadedScenes;

    /// <summary>Replaces the current scenes by the named scene.</summary>
    public static void LoadSceneByName(string sceneName, Action<float>? onProgress = null, Action? onLoaded = null) =>
        StartLoad(sceneName, LoadSceneMode.Single, onProgress, onLoaded);

    /// <summary>Loads the named scene beside the current ones.</summary>
    public static void LoadSceneByNameAdditive(string sceneName, Action<float>? onProgress = null, Action? onLoaded = null) =>
        StartLoad(sceneName, LoadSceneMode.Additive, onProgress, onLoaded);

    /// <summary>Replaces the current scenes by the scene at <paramref name="sceneBuildIndex"/> of the build list.</summary>
    public static void LoadSceneByIndex(int sceneBuildIndex, Action<float>? onProgress = null, Action? onLoaded = null) =>
        StartLoad(NameAt(sceneBuildIndex), LoadSceneMode.Single, onProgress, onLoaded);

    /// <summary>Loads the scene at <paramref name="sceneBuildIndex"/> of the build list beside the current ones.</summary>
    public static void LoadSceneByIndexAdditive(int sceneBuildIndex, Action<float>? onProgress = null, Action? onLoaded = null) =>
        StartLoad(NameAt(sceneBuildIndex), LoadSceneMode.Additive, onProgress, onLoaded);

    /// <summary>Unloads the named scene. The engine keeps no assets apart from scenes, so
    /// <paramref name="unloadUnusedAssets"/> has nothing more to release.</summary>
    public static void UnloadSceneByName(string sceneName, bool unloadUnusedAssets = false, Action<float>? onProgress = null,
        Action? onUnloaded = null)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (TryGetOrCreate(out var loader))
            loader!.StartRoutine(loader.Unload(sceneName, onProgress, onUnloaded));
    }

    private static string? NameAt(int sceneBuildIndex)
    {
        var host = EngineHost.Current;
        if (host == null)
            return null;
        var list = host.Scenes.BuildList;
        return (uint)sceneBuildIndex < (uint)list.Count ? list.NameAt(sceneBuildIndex) : null;
    }

    private static void StartLoad(string? sceneName, LoadSceneMode mode, Action<float>? onProgress, Action? onLoaded)
    {
        if (!TryGetOrCreate(out var loader))
            return;
        if (sceneName == null)
        {
            loader!.logger.Error("There is no scene with that build index in the build list");
            return;
        }
        loader!.StartRoutine(loader.Load(sceneName, mode, onProgress, onLoaded));
    }

    private IEnumerator Load(string sceneName, LoadSceneMode mode, Action<float>? onProgress, Action? onLoaded)
    {
        if (loadedScenes.Contains(sceneName))
        {
            logger.Info(("Scene " + sceneName + " is already loading").ToRed());
            yield return null;
            if (_loading.TryGetValue(sceneName, out var running))
            {
                yield return Follow(running, onProgress, onLoaded);
                yield break;
            }
        }

        var operation = Host.Scenes.LoadSceneAsync(sceneName, mode);
        if (operation == null)
        {
            // The engine has logged why (a name the build list lacks); nothing is loading, so nothing is listed.
            logger.Error($"Scene {sceneName} could not be loaded");
            yield break;
        }
        loadedScenes.Add(sceneName);
        _loading[sceneName] = operation;
        operation.Completed += _ =>
        {
            // Listed no more before onLoaded runs, so onLoaded may ask for the same scene again.
            loadedScenes.Remove(sceneName);
            _loading.Remove(sceneName);
            onLoaded?.Invoke();
        };
        while (!operation.IsDone)
        {
            onProgress?.Invoke(operation.Progress);
            if (operation.Progress >= 0.9f)
                operation.AllowSceneActivation = true;
            yield return null;
        }
    }

    private static IEnumerator Follow(AsyncOperation operation, Action<float>? onProgress, Action? onLoaded)
    {
        if (onLoaded != null)
            operation.Completed += _ => onLoaded();
        while (!operation.IsDone)
        {
            onProgress?.Invoke(operation.Progress);
            yield return null;
        }
    }

    private IEnumerator Unload(string sceneName, Action<float>? onProgress, Action? onUnloaded)
    {
        var operation = Host.Scenes.UnloadSceneAsync(sceneName);
        if (operation == null)
        {
            logger.Error($"Scene {sceneName} could not be unloaded");
            yield break;
        }
        operation.Completed += _ =>
        {
            loadedScenes.Remove(sceneName);
            onUnloaded?.Invoke();
        };
        while (!operation.IsDone)
        {
            onProgress?.Invoke(operation.Progress);
            yield return null;
        }
    }
}
