namespace Corvenet.Views;

/// <summary>
/// The process-wide registry of the client's views by id (compared exactly). It holds plain references: a view
/// removes its own id when it is destroyed. Main thread only.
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
