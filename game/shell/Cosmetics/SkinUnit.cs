using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// One character model (suit): its mesh variants, each with a head, accessory and two hand points, and the head
/// and accessory copies attached to them (one per variant, in variant order). A copy is shown only while its
/// variant is drawn. Main thread.
/// </summary>
public sealed class SkinUnit : Component
{
    /// <summary>One mesh variant of the model and its attachment points.</summary>
    public struct MeshRendererData
    {
        /// <summary>Where a head piece is attached.</summary>
        public Transform? headPoint;
        /// <summary>Where an accessory is attached.</summary>
        public Transform? accesoriesPoint;
        /// <summary>The right-hand point.</summary>
        public Transform? handItem;
        /// <summary>The left-hand point.</summary>
        public Transform? lefthandItem;
        /// <summary>A renderer of this variant: attachments follow whether it is drawn.</summary>
        public PrimitiveRenderer? meshRenderer;
    }

    /// <summary>The mesh variants.</summary>
    public List<MeshRendererData> meshes = new();

    /// <summary>Raised on the main thread when a sprint visual starts (designer effects).</summary>
    public event Action? OnSprintStart;

    /// <summary>Raised on the main thread when a sprint visual ends.</summary>
    public event Action? OnSprintEnd;

    /// <summary>Whether the controller plays step and climb sounds for this model.</summary>
    public bool StepSoundsEnabled { get; set; } = true;

    /// <summary>The attached head copies, one per mesh variant.</summary>
    public List<GameObject> currentHead { get; } = new();

    /// <summary>The attached accessory copies, one per mesh variant.</summary>
    public List<GameObject> currentAccesories { get; } = new();

    /// <summary>Drops every head copy; with a template, attaches one copy to each variant's head point.</summary>
    public void SelectHead(ItemTemplate? template) => Attach(currentHead, template, static m => m.headPoint);

    /// <summary>Drops every accessory copy; with a template, attaches one copy to each variant's accessory point.</summary>
    public void SelectAccesories(ItemTemplate? template) => Attach(currentAccesories, template, static m => m.accesoriesPoint);

    private void Attach(List<GameObject> copies, ItemTemplate? template, Func<MeshRendererData, Transform?> point)
    {
        foreach (var copy in copies)
            if (copy is not null && !copy.IsDestroyed)
                Destroy(copy);
        copies.Clear();
        if (template is null)
            return;
        foreach (var mesh in meshes)
        {
            var at = point(mesh);
            if (at is null)
                continue;
            copies.Add(template.Instantiate(Host, at));
        }
    }

    /// <summary>The right-hand point of the first variant being drawn, or null.</summary>
    public Transform? GetHand()
    {
        foreach (var m in meshes)
            if (m.meshRenderer is { } r && r.GameObject.ActiveInHierarchy)
                return m.handItem;
        return null;
    }

    /// <summary>The left-hand point of the first variant being drawn, or null.</summary>
    public Transform? GetLeftHand()
    {
        foreach (var m in meshes)
            if (m.meshRenderer is { } r && r.GameObject.ActiveInHierarchy)
                return m.lefthandItem;
        return null;
    }

    /// <summary>The head point of the first variant whose right-hand point is active, or null.</summary>
    public Transform? GetHead()
    {
        foreach (var m in meshes)
            if (m.handItem is { } hand && hand.GameObject.ActiveInHierarchy)
                return m.headPoint;
        return null;
    }

    /// <summary>The first attached accessory copy that is active, or null.</summary>
    public GameObject? GetCurrentAccessories()
    {
        foreach (var copy in currentAccesories)
            if (copy is not null && !copy.IsDestroyed && copy.ActiveInHierarchy)
                return copy;
        return null;
    }

    /// <summary>Raises <see cref="OnSprintStart"/>.</summary>
    public void SprintStart() => OnSprintStart?.Invoke();

    /// <summary>Raises <see cref="OnSprintEnd"/>.</summary>
    public void SprintEnd() => OnSprintEnd?.Invoke();

    /// <inheritdoc />
    protected override void Update()
    {
        // Copies go with the variant that carries them: shown only while its renderer is drawn.
        Follow(currentHead);
        Follow(currentAccesories);
    }

    private void Follow(List<GameObject> copies)
    {
        int n = Math.Min(meshes.Count, copies.Count);
        for (int i = 0; i < n; i++)
        {
            var r = meshes[i].meshRenderer;
            bool drawn = r is not null && !r.IsDestroyed && r.IsActiveAndEnabled && r.Visible;
            var copy = copies[i];
            if (copy is not null && !copy.IsDestroyed && copy.ActiveSelf != drawn)
                copy.SetActive(drawn);
        }
    }
}
