namespace Scalo.Game.Levels.Progress;

/// <summary>
/// Which checkpoints of a level show a reward chest: those whose spawner asks for an instant chest, and every
/// checkpoint but 0 and 99 whose index is a whole multiple of the spacing ("inter_per_level", 7 by default).
/// </summary>
public static class ChestPlacement
{
    /// <summary>The spacing when remote configuration gives none.</summary>
    public const int DefaultSpacing = 7;

    /// <summary>
    /// Whether checkpoint <paramref name="index"/> gets a chest. A spacing of 0 places none by the rule (there is no
    /// remainder by 0); a negative spacing follows the remainder's sign rule, so -1 places one everywhere but 0 and 99.
    /// </summary>
    public static bool HasChest(int index, int spacing, bool instant)
    {
        if (instant)
            return true;
        if (index is 0 or 99 || spacing == 0)
            return false;
        return index % spacing == 0;
    }

    /// <summary>The indices of <paramref name="count"/> checkpoints that get a chest; <paramref name="instant"/> tells which spawners ask for one.</summary>
    public static List<int> Indices(int count, int spacing, Func<int, bool> instant)
    {
        var chests = new List<int>();
        for (var i = 0; i < count; i++)
        {
            if (HasChest(i, spacing, instant(i)))
                chests.Add(i);
        }
        return chests;
    }
}
