using Corvenet.Core;

namespace Corvenet.Views;

/// <summary>
/// The process-wide registry of the client's views by id (compared exactly). It holds plain references: a view
/// removes its own entry when it is destroyed. Main thread only.
/// </summary>
public static class ViewsManager
{
    private static readonly Dictionary<string, IUIView> Views = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="view"/> under <paramref name="id"/>, replacing an earlier view of that id.</summary>
    public static void Register(string id, IUIView view)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(view);
        Views[id] = view;
    }

    /// <summary>Removes the entry of <paramref name="id"/>, whichever view it holds; nothing when it is not there.</summary>
    public static void Unregister(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Views.Remove(id);
    }

    /// <summary>
    /// Removes the entry of <paramref name="id"/> only while it holds <paramref name="view"/>: a view that goes away
    /// (a menu rebuilt at each visit) leaves the newer view that took its id in place.
    /// </summary>
    public static void Unregister(string id, IUIView view)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (Views.TryGetValue(id, out var held) && ReferenceEquals(held, view))
            Views.Remove(id);
    }

    /// <summary>The view registered under <paramref name="id"/>, or null.</summary>
    public static IUIView? Find(string id) => Views.GetValueOrDefault(id);

    /// <summary>Shows (not instantly) the view registered under <paramref name="id"/>; an error on the log when there is none.</summary>
    public static void Show(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (Views.TryGetValue(id, out var view))
            view.Show(false);
        else
            Logs.Error("View with Id " + id + " is not registered");
    }

    /// <summary>Hides every registered view that does not ignore hide-all; the order is not significant.</summary>
    public static void HideAllViews(bool instantly)
    {
        if (Views.Count == 0)
            return;
        // A copy: hiding a view may make it unregister itself or another.
        var views = new IUIView[Views.Count];
        Views.Values.CopyTo(views, 0);
        foreach (var view in views)
        {
            if (!view.IgnoreHideAll)
                view.Hide(instantly);
        }
    }
}
