using Zendri.Framework.Runtime;

namespace Zendri.Framework.DebugMenu;

/// <summary>
/// The hidden menu's table of extensions, per host: areas add their marked operations here at start-up, with the
/// section and priority of their <see cref="HiddenMenuExtensionAttribute"/>. Main thread only.
/// </summary>
public static class HiddenMenuExtensions
{
    /// <summary>One extension: its section, priority, the operation and the class that declares it (for log lines).</summary>
    public sealed record Entry(HiddenMenuExtension type, int priority, Delegate method, string target);

    internal sealed class State
    {
        public readonly List<Entry> entries = new();
    }

    /// <summary>Lists an extension of <paramref name="type"/>. The operation's form follows the section: BuildInfo
    /// <c>Action&lt;StringBuilder&gt;</c>, Utility and GUILine <c>Action&lt;RectTransform&gt;</c>, GUIBlock
    /// <c>Func&lt;RectTransform, float, float&gt;</c>, OnClosed <c>Action</c>.</summary>
    public static void Add(HiddenMenuExtension type, int priority, Delegate method)
    {
        ArgumentNullException.ThrowIfNull(method);
        string target = (method.Method.DeclaringType?.FullName ?? "?") + "." + method.Method.Name;
        ZendriHost.State<State>(ZendriHost.Current).entries.Add(new Entry(type, priority, method, target));
    }

    /// <summary>The listed extensions, highest priority first (equal priorities in the order listed).</summary>
    public static List<Entry> Sorted()
    {
        var list = new List<Entry>(ZendriHost.State<State>(ZendriHost.Current).entries);
        // A stable sort: equal priorities keep the order they were listed in.
        var ordered = list.Select((e, i) => (e, i)).OrderByDescending(p => p.e.priority).ThenBy(p => p.i).Select(p => p.e).ToList();
        return ordered;
    }
}
