using System.Numerics;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Simple particles: emitted at a rate from the object's position in a cone around its up axis, moving at a start
/// speed under optional gravity, fading out over their lifetime. Simulated in the frame loop (also headless), right
/// after the components' frame callbacks, while it emits or has particles alive; drawn by the window as small
/// camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt, playedFor;
    private uint seed = 2463534242;

    // Its place in the render world's list of systems that emit or have particles alive (-1: not there). Idle
    // systems are many (every effect a character carries) and cost nothing per frame.
    internal int LiveSlot = -1;

    /// <summary>Colour at birth (alpha fades to 0 with age).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Speed at birth in units per second.</summary>
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Size in world units.</summary>
    public float StartSize { get; set; } = 0.15f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Multiplier of world gravity (-9.81 on y).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Largest number alive at once.</summary>
    public int MaxParticles { get; set; } = 500;
    /// <summary>Start playing at the component's first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether it keeps emitting once played (false: it stops after <see cref="Duration"/> seconds, a burst).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds a non-looping system emits after each <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether it emits.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Particles alive.</summary>
    public int ParticleCount => count;

    internal ReadOnlySpan<Particle> Alive => particles.AsSpan(0, count);

    /// <summary>Starts emitting.</summary>
    public void Play()
    {
        IsPlaying = true;
        playedFor = 0f;
        Wake();
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) count = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn();
        Wake();
    }

    // A disabled system keeps what it has and moves again once enabled.
    private void Wake()
    {
        if (LiveSlot < 0 && EnabledCallbacksActive && (count > 0 || IsPlaying))
            RenderWorld.For(Host).AddLive(this);
    }

    internal bool Live => count > 0 || IsPlaying;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.For(Host).Particles, this);
        Wake();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var world = RenderWorld.For(Host);
        world.Particles.Remove(this);
        world.RemoveLive(this);
    }

    // One frame's motion, emission and deaths (the render world calls it while the system is live).
    internal void Step(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (IsPlaying && !Loop && (playedFor += dt) > Duration)
            IsPlaying = false;
        if (!IsPlaying || EmissionRate <= 0) return;
        emitDebt += EmissionRate * dt;
        while (emitDebt >= 1f && count < MaxParticles)
        {
            Spawn();
            emitDebt -= 1f;
        }
        if (count >= MaxParticles) emitDebt = 0;
    }

    private void Spawn()
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(MaxParticles, 1)));
        if (count == particles.Length) return;
        float cone = ConeAngle * (MathF.PI / 180f);
        float theta = Next() * 2 * MathF.PI, tilt = Next() * cone;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(theta), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(theta));
        var dir = Vector3.Transform(local, Transform.Rotation);
        particles[count++] = new Particle { Position = Transform.Position, Velocity = dir * StartSpeed, Age = 0, Life = Math.Max(0.01f, StartLifetime) };
    }

    // xorshift: cheap, no allocation, same sequence for the same system (reproducible screenshots)
    private float Next()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
