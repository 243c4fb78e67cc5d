namespace Scalo.Engine.Physics;

/// <summary>
/// Whether an object carries any trigger listener, found again only when its components change: most trigger
/// pairs have scenery without listeners on one side, told every step.
/// </summary>
internal struct ListenerScan
{
    private int version;
    private bool found;

    /// <summary>True when <paramref name="go"/> has a component that listens for triggers (enabled or not).</summary>
    public bool Any(GameObject go)
    {
        if (version != go.ComponentVersion)
        {
            version = go.ComponentVersion;
            found = false;
            var comps = go.components;
            for (int i = 0; i < comps.Count && !found; i++)
                found = comps[i] is ITriggerListener;
        }
        return found;
    }
}
