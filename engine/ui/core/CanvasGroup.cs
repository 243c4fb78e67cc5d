namespace Scalo.Engine.UI;

/// <summary>
/// Controls a whole subtree: its opacity (multiplied down the tree), whether its controls react (interactable) and
/// whether it catches the pointer at all (blocks pointer). A group with blocks-pointer off lets clicks through to
/// whatever lies beneath; one with interactable off still catches them but its controls ignore them.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>Whether controls in the subtree react to input.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the subtree's graphics catch the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
