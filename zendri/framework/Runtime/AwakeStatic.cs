using System.Collections;
using Scalo.Engine;

namespace Zendri.Framework.Runtime;

/// <summary>
/// The gate of the framework's start-up hooks: open at process start, then set from the settings asset's
/// <c>static_awake_initialization</c> when the asset loads. A gated hook calls <see cref="Done"/> first.
/// </summary>
public static class AwakeStatic
{
    internal sealed class GateState
    {
        public volatile bool Enabled = true;
    }

    /// <summary>Whether gated hooks run (per host; true until the settings asset says otherwise).</summary>
    public static bool enabled
    {
        get => ZendriHost.State<GateState>(ZendriHost.Current).Enabled;
        set => ZendriHost.State<GateState>(ZendriHost.Current).Enabled = value;
    }

    /// <summary>Returns when the gate is open; throws <see cref="SkipAwakeStatic"/> when it is closed.</summary>
    /// <param name="target">The type of the calling hook.</param>
    public static void Done(Type target)
    {
        // The asset decides: make sure it is loaded before the gate is read.
        var host = ZendriHost.Current;
        Settings.ZendriSettings.Init(host);
        if (!ZendriHost.State<GateState>(host).Enabled)
            throw new SkipAwakeStatic();
    }

    /// <summary>
    /// Ends a gated hook when the gate is closed. It reads as a plain notice: message "by Zendri Settings.", no
    /// stack trace, source or help link.
    /// </summary>
    public sealed class SkipAwakeStatic : Exception
    {
        /// <summary>Makes the notice.</summary>
        public SkipAwakeStatic() : base("by Zendri Settings.") { }

        /// <inheritdoc />
        public override string StackTrace => "";

        /// <inheritdoc />
        public override string? Source
        {
            get => "";
            set { }
        }

        /// <inheritdoc />
        public override string? HelpLink
        {
            get => "";
            set { }
        }

        /// <inheritdoc />
        public override IDictionary Data => base.Data;

        /// <inheritdoc />
        public override string ToString() => GetType().FullName + ": " + Message;
    }
}
