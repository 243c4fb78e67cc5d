/*
 * Steps a loadable's enumerator by hand on an explicit stack, so nested enumerators run inside
 * this one coroutine, while each step feeds progress to the LoadResources it was given.
 */
using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;

namespace Zendri.Framework.Scenes;

public static partial class SceneLoaderBase
{
    /// <summary>Runs one loadable's load steps (nested sequences in the same frame), updating the shown progress and message.</summary>
    public static IEnumerator HandleLoadable(ILoadable loadable, LoadResources loader)
    {
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Load resources for scene: " + loadable.identifier);
        var stack = new Stack<IEnumerator>(5);
        IEnumerator? own;
        try { own = loadable.GetEnumerator(); }
        catch (Exception e)
        {
            ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "Loadable", e);
            own = null;
        }
        if (own is null)
            yield break;
        stack.Push(own);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            // C# forbids yield return inside a try that has a catch, so only the step is guarded;
            // a nested enumerator that throws is dropped and its parent goes on.
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "Loadable", e);
                stack.Pop();
                continue;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            loader.UpdateLoadPercent(loadable.progress);
            if (top.Current is IEnumerator nested)
            {
                // Looping without a yield runs the nested first step in this same frame.
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
            loader.HandleMessage(loadable.GetProgressBytesString());
            // Reached only after a real yield; a stall abandons the whole stack and the
            // end-of-frame wait.
            if (loader.IsStalled(loadable))
                yield break;
        }
        yield return WaitForEndOfFrame.Instance;
    }
}
