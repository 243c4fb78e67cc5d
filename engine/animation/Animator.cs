using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>
/// Plays a controller on its object: parameter values, the current state of each layer, cross-fades, root
/// motion, and the pose of the joints found by name under the object. Animators advance once per frame after
/// the per-frame callbacks and before the late ones, by the scaled frame time × <see cref="Speed"/>; a disabled
/// animator keeps its state and does not advance. Poses are written only where a window draws, when
/// <see cref="AlwaysWritePose"/> is set, or when <see cref="WritePose"/> is called: a server runs the state
/// machines only. Main thread only.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? controller;
    private float speed = 1f;

    /// <summary>The controller it plays (shared per model); setting one starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            value?.Freeze();
            controller = value;
            ResetRuntime();
            bound = false;
        }
    }

    /// <summary>Factor on the frame time it advances by (0 holds it; finite and 0 or more).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentException($"Animator.Speed on '{Name}': {value} is not a finite speed of 0 or more.", nameof(value));
            speed = value;
        }
    }

    /// <summary>Whether the first layer's root motion moves the object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Writes the pose every frame even where no window draws (a test or a headless capture).</summary>
    public bool AlwaysWritePose { get; set; }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>Advances by <paramref name="seconds"/> (times <see cref="Speed"/>) at once, as a frame would; disabled or not.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentException($"Animator.Advance on '{Name}': {seconds} is not a finite time of 0 or more.", nameof(seconds));
        Step(seconds * speed);
    }

    /// <inheritdoc />
    protected override void OnEnable() => AnimatorSystem.For(Host).Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => AnimatorSystem.For(Host).Remove(this);

    // Called by the system once per frame with the scaled frame time.
    internal void FrameStep(float deltaTime) => Step(deltaTime * speed);

    private void Step(float dt)
    {
        var c = controller;
        if (c is null)
            return;
        Vector3 root = default;
        for (int i = 0; i < layers.Length; i++)
        {
            var v = StepLayer(c.Layers[i], ref layers[i], dt);
            if (i == 0)
                root = v;
        }
        if (ApplyRootMotion && root != Vector3.Zero && dt > 0f)
        {
            var t = Transform;
            t.Position += Vector3.Transform(root * dt, t.Rotation);
        }
    }
}
