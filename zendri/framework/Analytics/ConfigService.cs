using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Analytics;

/// <summary>
/// The remote configuration backed by the platform's service: on creation it activates the values stored by an
/// earlier run, then fetches and activates fresh ones, and is done after that whatever the outcomes. Completions run
/// on a worker thread and only set the done flag and hand pending callbacks to <see cref="NextFrameCall"/>.
/// Registered with <see cref="RemoteConfig"/> under <see cref="RemoteConfig.ConfigServiceTypeName"/>.
/// </summary>
public sealed class ConfigService : RemoteConfig.IService
{
    private readonly object gate = new();
    private readonly RemoteConfigStore remote;
    private List<Action> onUpdated = new();
    private volatile bool done;

    /// <summary>Starts activation on the current host's remote configuration.</summary>
    public ConfigService()
    {
        remote = RemoteConfigStore.DefaultInstance(ZendriHost.Current);
        remote.ActivateAsync().ContinueWith(_ => remote.FetchAndActivateAsync().ContinueWith(_ => Complete(), TaskScheduler.Default), TaskScheduler.Default);
    }

    private void Complete()
    {
        List<Action> pending;
        lock (gate)
        {
            done = true;
            pending = onUpdated;
            onUpdated = new List<Action>();
        }
        if (pending.Count > 0)
            NextFrameCall.Add(() =>
            {
                foreach (var callback in pending)
                    callback();
            });
    }

    /// <inheritdoc/>
    public string identifier => "Remote Config update";

    /// <inheritdoc/>
    public bool isDone => done;

    /// <inheritdoc/>
    public float progress => done ? 1f : 0f;

    /// <inheritdoc/>
    public string? GetProgressBytesString() => "";

    /// <inheritdoc/>
    public void AddOnUpdated(Action callback)
    {
        lock (gate)
        {
            if (!done)
            {
                onUpdated.Add(callback);
                return;
            }
        }
        // Became done after the caller looked: the callback still runs, on the main thread next frame.
        NextFrameCall.Add(callback);
    }

    /// <inheritdoc/>
    public void RemoveOnUpdated(Action callback)
    {
        lock (gate)
            onUpdated.Remove(callback);
    }

    /// <inheritdoc/>
    public int GetInt(string key)
    {
        long value = remote.GetLong(key);
        return value is < int.MinValue or > int.MaxValue
            ? throw new OverflowException("Remote config value '" + key + "' is outside the 32-bit range.")
            : (int)value;
    }

    /// <summary>Waits while not done.</summary>
    public IEnumerator GetEnumerator()
    {
        while (!done)
            yield return null;
    }

    /// <inheritdoc/>
    public void Dispose() { }
}
