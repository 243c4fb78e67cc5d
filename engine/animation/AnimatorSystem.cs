namespace Scalo.Engine.Animation;

/// <summary>
/// The enabled animators of one host, advanced once per frame after the per-frame callbacks and before the late
/// ones, so late callbacks (cameras, held items) see this frame's pose. Poses are written only while a window
/// draws, or for animators that ask for it.
/// </summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> animators = new();

    private AnimatorSystem() { }

    /// <summary>The animator system of a host (made on first use).</summary>
    public static AnimatorSystem For(EngineHost host)
    {
        var s = host.GetSystem<AnimatorSystem>();
        if (s is not null) return s;
        s = new AnimatorSystem();
        host.AddSystem(s);
        return s;
    }

    /// <summary>Number of enabled animators.</summary>
    public int Count => animators.Count;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    void IEngineSystem.AfterUpdate(EngineHost host)
    {
        float dt = host.Time.DeltaTime;
        bool drawn = host.Window.IsOpen;
        int i = 0;
        // The try sits outside the loop (free until a sampler throws); after a throw the pass goes on with the next.
        while (i < animators.Count)
        {
            try
            {
                for (; i < animators.Count; i++)
                {
                    var a = animators[i];
                    a.FrameStep(dt);
                    if (drawn || a.AlwaysWritePose)
                        a.WritePose();
                }
            }
            catch (Exception e)
            {
                var a = animators[i];
                host.Log.Exception(e, $"Animator on '{a.Name}' failed");
                i++;
            }
        }
    }

    void IEngineSystem.Shutdown(EngineHost host) => animators.Clear();
}
