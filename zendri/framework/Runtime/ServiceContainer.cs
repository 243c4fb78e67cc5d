using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.UI;

namespace Zendri.Framework.Runtime;

/// <summary>
/// The engine object "ServiceContainer" that carries the framework's services and survives scene loads, and its
/// overlay canvas "ServiceCanvas" (sorting order 32766, above every scene canvas). Main thread.
/// </summary>
public static class ServiceContainer
{
    /// <summary>The service canvas's sorting order: above every scene canvas.</summary>
    public const int CanvasSortingOrder = 32766;

    private sealed class Slots
    {
        public GameObject? Container;
        public RectTransform? Canvas;
    }

    private static Slots For => ZendriHost.State<Slots>(ZendriHost.Current);

    /// <summary>The container, or null before it is first made (or after it was destroyed).</summary>
    public static GameObject? container => For.Container is { } c && EngineObject.IsAlive(c) ? c : null;

    /// <summary>The service canvas's rectangle, or null before it is first made.</summary>
    public static RectTransform? canvas_container => For.Canvas is { } c && EngineObject.IsAlive(c) ? c : null;

    /// <summary>The container, made on demand.</summary>
    public static GameObject gameObject
    {
        get
        {
            CheckContainer();
            return For.Container!;
        }
    }

    /// <summary>Makes the container when it is missing or destroyed.</summary>
    public static void CheckContainer()
    {
        var slots = For;
        if (slots.Container is { } c && EngineObject.IsAlive(c) && !c.IsDestroyPending)
            return;
        var host = ZendriHost.Current;
        var go = host.CreateObject("ServiceContainer");
        host.Scenes.MakePersistent(go);
        slots.Container = go;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> to the container and answers it.</summary>
    public static T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Builds a copy of <paramref name="template"/> under the container.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate(gameObject.Transform);

    /// <summary>
    /// Builds a copy of a UI template under the service canvas; with <paramref name="at_beginning"/> it becomes the
    /// first child, so it draws beneath the other service UI. The template builds its own anchored position.
    /// </summary>
    public static GameObject InstantiateUI(Template template, bool at_beginning = false)
    {
        var canvas = CheckCanvas();
        var made = template.Instantiate(canvas.Transform);
        if (at_beginning)
            made.Transform.SetAsFirstSibling();
        return made;
    }

    /// <summary>Makes sure the container and its service canvas exist; answers the canvas's rectangle.</summary>
    public static RectTransform CheckCanvas()
    {
        CheckContainer();
        var slots = For;
        if (slots.Canvas is { } existing && EngineObject.IsAlive(existing))
            return existing;
        var canvas = CanvasConstructor.CreateCanvas("ServiceCanvas", RenderMode.ScreenSpaceOverlay, out var rt);
        canvas.SortingOrder = CanvasSortingOrder;
        rt.Transform.SetParent(slots.Container!.Transform, worldPositionStays: false);
        // The service canvas outlives every scene, so the event system it made goes with it: a scene-bound one
        // would leave with the first scene load.
        if (EventSystem.Current is { } events && !events.GameObject.Scene.IsPersistent && events.Transform.Parent is null)
            events.Transform.SetParent(slots.Container.Transform, worldPositionStays: false);
        slots.Canvas = rt;
        return rt;
    }
}
