using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Analytics;

/// <summary>
/// The framework's remote configuration: one service per host, made on first need (the platform-backed service on a
/// mobile platform when its type is registered, else <see cref="InvalidService"/>), integer reads with defaults and a
/// callback once fresh values are active. Main thread only.
/// </summary>
public static class RemoteConfig
{
    /// <summary>The name the platform-backed service is registered under.</summary>
    public const string ConfigServiceTypeName = "Zendri.RemoteServices.ConfigService, Zendri.RemoteServices";

    /// <summary>A remote-configuration service; a loadable that a transition can wait for.</summary>
    public interface IService : ILoadable
    {
        /// <summary>Adds a callback run on the main thread once fresh values are active.</summary>
        void AddOnUpdated(Action callback);

        /// <summary>Removes a pending callback.</summary>
        void RemoveOnUpdated(Action callback);

        /// <summary>The value of <paramref name="key"/>; throws when it is missing or not a 32-bit integer.</summary>
        int GetInt(string key);
    }

    /// <summary>The stand-by service: always done, every read fails so the caller's default applies.</summary>
    public sealed class InvalidService : IService
    {
        /// <inheritdoc/>
        public string identifier => "RemoteConfig update";

        /// <inheritdoc/>
        public bool isDone => true;

        /// <inheritdoc/>
        public float progress => 1f;

        /// <inheritdoc/>
        public string? GetProgressBytesString() => "";

        /// <inheritdoc/>
        public void AddOnUpdated(Action callback) { }

        /// <inheritdoc/>
        public void RemoveOnUpdated(Action callback) { }

        /// <inheritdoc/>
        public int GetInt(string key) => throw new KeyNotFoundException("Remote config key not found: " + key);

        /// <summary>Nothing to wait for: an empty sequence.</summary>
        public IEnumerator GetEnumerator() { yield break; }

        /// <inheritdoc/>
        public void Dispose() { }
    }

    internal sealed class State
    {
        public IService? service;
        public readonly Dictionary<string, Func<object>> types = new(StringComparer.Ordinal);
    }

    private static State Current => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>
    /// Registers a creatable service type under <paramref name="typeName"/> (the module that carries the
    /// platform-backed service registers it under <see cref="ConfigServiceTypeName"/>); a missing registration leaves
    /// the stand-by service in place.
    /// </summary>
    public static void RegisterServiceType(string typeName, Func<object> create) => Current.types[typeName] = create;

    /// <summary>The service in use, made on the first call and kept for the life of the host.</summary>
    public static IService GetService()
    {
        var s = Current;
        if (s.service is not null)
            return s.service;
        if (ZendriHost.Current.Application.IsMobilePlatform)
        {
            try
            {
                if (!s.types.TryGetValue(ConfigServiceTypeName, out var create))
                    throw new TypeLoadException("Could not load type '" + ConfigServiceTypeName + "'.");
                if (create() is IService made)
                    return s.service = made;
                throw new InvalidCastException("'" + ConfigServiceTypeName + "' is not a remote config service.");
            }
            catch (Exception e)
            {
                Utils.LogException(e, "RemoteConfig");
            }
        }
        return s.service = new InvalidService();
    }

    /// <summary>Runs <paramref name="callback"/> once fresh values are active: at once when they are, else on the main thread the frame after.</summary>
    public static void Update(Action callback)
    {
        var service = GetService();
        if (service.isDone)
            callback();
        else
            service.AddOnUpdated(callback);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> on any failure unless <paramref name="throwOnNotFound"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0, bool throwOnNotFound = false)
    {
        try
        {
            return GetService().GetInt(key);
        }
        catch (Exception) when (!throwOnNotFound)
        {
            return defaultValue;
        }
    }
}
