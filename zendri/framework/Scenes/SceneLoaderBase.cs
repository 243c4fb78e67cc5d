using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;
using Zendri.Media.Ads;

namespace Zendri.Framework.Scenes;

/// <summary>
/// Every change of scene in the client: one transition at a time darkens the screen, raises
/// <see cref="OnScreenObscured"/>, asks the scene offers, runs the waiting loadables, loads the target
/// asynchronously while reporting progress and fades back in. Also the start-up switch from "InitScene" to the
/// settings' first scene. State per host; main thread (progress listeners may be added from any thread).
/// </summary>
public static partial class SceneLoaderBase
{
    /// <summary>The bootstrap scene.</summary>
    public const string InitScene = "InitScene";

    internal sealed class State
    {
        public List<ISceneOffer>? offers_list;
        public int priority;
        public SafeEvent<Action>? screenObscured;
        public Action<float>? OnLoadProgressChange;
        public TransitionHandler? transition_handler;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The loader's state of <paramref name="host"/>, for per-frame readers that keep it (a look-up per frame allocates).</summary>
    internal static State StateOf(EngineHost host) => ZendriHost.State<State>(host);

    /// <summary>The loadables waiting for the next transition.</summary>
    public static LinkedList<ILoadable> loaddable_list => LoadableQueue.loaddable_list;

    /// <summary>The active transition, or null.</summary>
    public static TransitionHandler? transition_handler => S.transition_handler;

    /// <summary>The offer priority picked when the current switch chose its fade type.</summary>
    public static int priority => S.priority;

    /// <summary>The settings' first scene.</summary>
    public static string first_scene => ZendriSettings.settings.first_scene_name;

    /// <summary>Raised (main thread) when a transition has covered the screen, before the offers are asked.</summary>
    public static event Action OnScreenObscured
    {
        add { var s = S; s.screenObscured += value; }
        remove { var s = S; s.screenObscured -= value; }
    }

    /// <summary>The transition's load progress (0.01 … 1), raised on the main thread; listeners may be added or removed from any thread.</summary>
    public static event Action<float> OnLoadProgressChange
    {
        add
        {
            var s = S;
            Action<float>? seen, next;
            do
            {
                seen = Volatile.Read(ref s.OnLoadProgressChange);
                next = (Action<float>?)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref s.OnLoadProgressChange, next, seen), seen));
        }
        remove
        {
            var s = S;
            Action<float>? seen, next;
            do
            {
                seen = Volatile.Read(ref s.OnLoadProgressChange);
                next = (Action<float>?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref s.OnLoadProgressChange, next, seen), seen));
        }
    }

    /// <summary>Switches to <paramref name="target_scene"/> (a negative duration takes the settings' one); the active transition, or null when refused.</summary>
    public static TransitionHandler? SwitchToScene(string target_scene, float fade_duration = -1f) =>
        ApplyTransition(new TransitionHandlerMain(target_scene, fade_duration, GetFadeType()));

    /// <summary>Makes <paramref name="handler"/> the active transition unless one is active or it is refused; the active transition.</summary>
    public static TransitionHandler? ApplyTransition(TransitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var s = S;
        if (s.transition_handler is not null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "There is still a transition to the scene, so the next transition is impossible!");
            return s.transition_handler;
        }
        if (handler.IsValid())
        {
            s.transition_handler = handler;
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Apply " + handler.GetType().Name + ": " + handler.target_scene);
        }
        return s.transition_handler;
    }

    /// <summary>Whether a transition is active.</summary>
    public static bool IsLoadingLevel() => S.transition_handler is not null;

    /// <summary>The active scene's name.</summary>
    public static string GetCurrentSceneName() => ZendriHost.Current.Scenes.ActiveSceneName;

    /// <summary>The active transition's target, else the active scene's name.</summary>
    public static string GetTargetSceneName() => S.transition_handler?.target_scene ?? GetCurrentSceneName();

    /// <summary>Lists <paramref name="loadable"/> for the next transition unless it is null or done.</summary>
    public static void AddLoadable(ILoadable? loadable) => LoadableQueue.AddLoadable(loadable);

    /// <summary>True when a listed loadable is not done; when all are, the list is emptied.</summary>
    public static bool IsResourcesAreWaiting() => LoadableQueue.IsResourcesAreWaiting();

    /// <summary>The fade of a new switch: a fill fade only when an ad offer of negative priority may show to a children audience.</summary>
    public static FadeType GetFadeType()
    {
        if (!AdsInterop.isChildrenAudience)
            return FadeType.Standard;
        int p = GetOfferToShow(GetCurrentSceneName());
        S.priority = p;
        return p < 0 ? FadeType.FillAmount : FadeType.Standard;
    }

    /// <summary>Raises <see cref="OnScreenObscured"/>.</summary>
    public static void ScreenObscured()
    {
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Call Screen Obscured event");
        S.screenObscured?.Invoke();
    }

    /// <summary>Reports load progress to the listeners; a failing listener is logged (the later ones miss that report).</summary>
    public static void ChangeLoadProgress(float percent)
    {
        var callback = Volatile.Read(ref S.OnLoadProgressChange);
        if (callback is null)
            return;
        try { callback(percent); }
        catch (Exception e) { ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "OnLoadProgressChange", e); }
    }

    /// <summary>Ends the active transition; the next switch is accepted from here on.</summary>
    public static void CompleteTransition()
    {
        var s = S;
        if (s.transition_handler is { } h)
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Complete " + h.GetType().Name + ": " + h.target_scene);
        s.transition_handler = null;
    }

    /// <summary>Releases a transition that could not load any scene, so that a retry is accepted (the screen stays covered).</summary>
    internal static void ReleaseFailedTransition(TransitionHandler handler)
    {
        var s = S;
        if (ReferenceEquals(s.transition_handler, handler))
            s.transition_handler = null;
    }

    /// <summary>The start-up hook after the first scene: from "InitScene", the first scene is loaded at the end of the frame.</summary>
    public static void StaticAwake()
    {
        if (GetCurrentSceneName() != InitScene)
            return;
        CoroutineHandler.Start(WaitForEndOfFrame.Instance, SwithToFirstScene, bindOnScene: false);
    }

    /// <summary>Switches to the settings' first scene with the settings' duration.</summary>
    public static void SwithToFirstScene() => SwitchToScene(first_scene, -1);

    /// <summary>Answers the next loadables step of a transition, or null (with a log line) when nothing waits.</summary>
    public static LoadResources? LoadResourcesAction()
    {
        if (!IsResourcesAreWaiting())
        {
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Not found waiting respurces for target scene");
            return null;
        }
        return new LoadResources();
    }
}
