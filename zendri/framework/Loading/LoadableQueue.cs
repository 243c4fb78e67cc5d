using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Loading;

/// <summary>
/// The loadables waiting for the next scene transition, in order of registration (the same loadable may be
/// listed more than once; a done one is not listed). The scene loader runs and empties the list. Main thread.
/// </summary>
public static class LoadableQueue
{
    private sealed class State
    {
        public readonly LinkedList<ILoadable> loaddable_list = new();
    }

    /// <summary>The waiting loadables of the current host.</summary>
    public static LinkedList<ILoadable> loaddable_list => ZendriHost.State<State>(ZendriHost.Current).loaddable_list;

    /// <summary>Lists <paramref name="loadable"/> for the next transition unless it is null or done.</summary>
    public static void AddLoadable(ILoadable? loadable)
    {
        if (loadable is null || loadable.isDone)
            return;
        loaddable_list.AddLast(loadable);
    }

    /// <summary>True when a listed loadable is not done; when all are, the list is emptied.</summary>
    public static bool IsResourcesAreWaiting()
    {
        var list = loaddable_list;
        for (var n = list.First; n is not null; n = n.Next)
            if (!n.Value.isDone)
                return true;
        list.Clear();
        return false;
    }
}
