namespace Scalo.Engine.UI;

/// <summary>
/// Controls a whole subtree: its opacity (multiplied down the tree), whether its controls react (interactable) and
/// whether it catches the pointer at all (blocks pointer). A group with blocks-pointer off lets clicks through to
/// whatever lies beneath; one with interactable off still catches them but its controls ignore them. A group that is
/// fully transparent, not interactable and not blocking hides its subtree: the UI pass skips it as it skips an
/// object switched off (nothing placed, drawn or listed) while the object stays active and its components run.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            bool was = HidesSubtree;
            alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Changed(was);
        }
    }

    /// <summary>Whether controls in the subtree react to input.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            bool was = HidesSubtree;
            interactable = value;
            Changed(was);
        }
    }

    /// <summary>Whether the subtree's graphics catch the pointer.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            bool was = HidesSubtree;
            blocksRaycasts = value;
            Changed(was);
        }
    }

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Transparent, not interactable and not blocking: the subtree is hidden (while the group is enabled).</summary>
    public bool HidesSubtree => alpha == 0f && !interactable && !blocksRaycasts;

    // The pass may have found a parent of this group empty because the subtree was hidden, and skips it until the
    // tree's version moves: a shown subtree would stay blank. Only a change of the hidden state moves it, so a fade
    // of a visible group costs no new walk of the canvases.
    private void Changed(bool wasHiding)
    {
        if (wasHiding == HidesSubtree || GameObjectOrNull is not { } go || IsDestroyed)
            return;
        go.Host.UiTreeVersion++;
        if (EnabledCallbacksActive)
            go.hiddenByGroup = HidesSubtree;
    }

    /// <inheritdoc />
    protected override void OnEnable() => GameObject.hiddenByGroup = HidesSubtree;

    /// <inheritdoc />
    protected override void OnDisable() => GameObject.hiddenByGroup = false;

    /// <inheritdoc />
    protected override void OnDestroy() => GameObject.hiddenByGroup = false;
}
