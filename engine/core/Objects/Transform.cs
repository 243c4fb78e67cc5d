using System.Numerics;
using Scalo.Engine.Mathematics;

namespace Scalo.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent (local) and to the world. Axes: Y up,
/// +Z forward, +X right. World values are computed from the parent chain on each read, so they are always
/// current after any change higher up. UI code derives its rectangle transform from this class and makes objects
/// with it through <see cref="GameObject(string, Transform?, Transform)"/>.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    // The host's transform-change count when this transform's local pose or parent last changed. The physics world
    // compares the largest value along a chain to find colliders whose world pose moved since it last looked.
    internal long PoseVersion;

    // In-world colliders and rigid bodies on this object and below it. The physics world's walk after a move skips
    // branches without any: a character's figure holds hundreds of bones and only a few colliders.
    internal int PhysicsBelow;

    // The in-world colliders and rigid bodies on this object itself (null while none), so the walk need not test
    // every component of an object that has a few dozen.
    internal List<Component>? PhysicsHere;

    // Whether the object has a UI rectangle: its scale and turn then take part in the UI's placement.
    internal bool IsUiNode;

    /// <summary>Made with its object; derived transforms (UI rectangles) are passed to the object's constructor.</summary>
    protected internal Transform() { }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root object).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = Finite(value, nameof(LocalPosition)); PoseChanged(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = FiniteRotation(value, nameof(LocalRotation)); PoseChanged(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = Finite(value, nameof(LocalScale)); PoseChanged(); } }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set
        {
            Finite(value, nameof(Position));
            localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            PoseChanged();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            var q = FiniteRotation(value, nameof(Rotation));
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            PoseChanged();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>World +Z axis.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>World +X axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World +Y axis.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local matrix (scale, then rotation, then translation; row vectors as in System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>Maps world points to local points (identity-safe: a zero scale gives the identity).</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns so that +Z points at <paramref name="target"/> with +Y as near to <paramref name="up"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
            Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), keeping the world
    /// pose when <paramref name="worldPositionStays"/> is true, else keeping the local values. It becomes the last child.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        var go = GameObject;
        go.Host.AssertMainThread("change an object's parent");
        if (go.IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed; it cannot be moved.");
        if (newParent == parent)
            return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this)
                throw new InvalidOperationException($"Cannot put '{Name}' under '{newParent!.Name}': that is its own descendant.");
        if (newParent is not null && newParent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot put '{Name}' under the destroyed object '{newParent.Name}'.");
        if (newParent is not null && newParent.GameObject.Host != go.Host)
            throw new InvalidOperationException("Objects of different engine hosts cannot be parented to each other.");

        if (parent is null)
            go.Scene.RemoveRoot(go);
        SetParentInternal(newParent, worldPositionStays);
        if (newParent is null)
            go.Scene.AddRoot(go);
        else if (newParent.GameObject.Scene != go.Scene)
            SetSceneRecursive(newParent.GameObject.Scene);
        go.RefreshActiveInHierarchy(newParent is null || newParent.GameObject.ActiveInHierarchy);
    }

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        parent?.children.Remove(this);
        if (PhysicsBelow != 0)
        {
            parent?.AddPhysicsBelow(-PhysicsBelow);
            newParent?.AddPhysicsBelow(PhysicsBelow);
        }
        parent = newParent;
        newParent?.children.Add(this);
        UiTreeChanged();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        PoseChanged();
    }

    private void UiTreeChanged()
    {
        if (GameObjectOrNull?.Host is { } host)
            host.UiTreeVersion++;
    }

    private void PoseChanged()
    {
        var host = GameObjectOrNull?.Host;
        if (host is null)
        {
            PoseVersion++;
            return;
        }
        PoseVersion = ++host.TransformChanges;
        if (IsUiNode)
            host.UiTreeVersion++;
        host.PhysicsIfMade?.TransformMoved(this);
    }

    // The physics world's sync round in which this transform was last queued as moved.
    internal long PhysicsRound = -1;

    /// <summary>The newest pose change of this transform or any ancestor: it grows whenever the world pose may have changed.</summary>
    internal long ChainPoseVersion
    {
        get
        {
            long newest = PoseVersion;
            for (var t = parent; t is not null; t = t.parent)
                if (t.PoseVersion > newest)
                    newest = t.PoseVersion;
            return newest;
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        GameObject.Scene = scene;
        for (int i = 0; i < children.Count; i++)
            children[i].SetSceneRecursive(scene);
    }

    internal void DetachFromParentOnDestroy()
    {
        parent?.children.Remove(this);
        if (PhysicsBelow != 0)
            parent?.AddPhysicsBelow(-PhysicsBelow);
        parent = null;
        UiTreeChanged();
    }

    // A collider or body on this object entered or left the physics world.
    internal void PhysicsEntered(Component c, bool entered)
    {
        if (entered)
        {
            (PhysicsHere ??= new List<Component>(1)).Add(c);
            AddPhysicsBelow(1);
        }
        else if (PhysicsHere is not null && PhysicsHere.Remove(c))
        {
            AddPhysicsBelow(-1);
        }
    }

    private void AddPhysicsBelow(int delta)
    {
        for (var t = this; t is not null; t = t.parent)
            t.PhysicsBelow += delta;
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => parent is null ? GameObject.Scene.IndexOfRoot(GameObject) : parent.children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        UiTreeChanged();
    }

    /// <summary>Moves this transform before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a slash-separated path of names ("Arm/Hand"), or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].Name == part) { next = t.children[i]; break; }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // A non-finite or zero rotation normalizes to NaN, which would spread through every child and into physics.
    private static Quaternion FiniteRotation(Quaternion q, string what)
    {
        var n = Quaternion.Normalize(q);
        if (!float.IsFinite(n.X) || !float.IsFinite(n.Y) || !float.IsFinite(n.Z) || !float.IsFinite(n.W))
            throw new ArgumentException($"{what} must be a finite, non-zero rotation, got {q}.");
        return n;
    }

    private static Vector3 Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}.");
        return v;
    }
}
