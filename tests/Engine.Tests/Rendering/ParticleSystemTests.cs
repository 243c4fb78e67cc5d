using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Rendering;

// Particle systems move only while they emit or have particles alive; these cases are where a system that left
// that set could be forgotten, or one that is off could still be moved.
public class ParticleSystemTests
{
    [Fact]
    public void A_system_switched_off_keeps_its_particles_still_and_moves_on_once_back_and_a_play_while_off_waits_for_it()
    {
        using var bed = new EngineTestBed();
        var go = bed.Host.CreateObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 50;
        ps.StartLifetime = 0.5f;
        bed.Start();
        bed.Step(10); // 0.2 s at 50/s, played on awake
        Assert.InRange(ps.ParticleCount, 9, 10);

        go.SetActive(false);
        int held = ps.ParticleCount;
        bed.Step(30); // longer than a particle lives
        Assert.Equal(held, ps.ParticleCount);
        go.SetActive(true);
        bed.Step(30);
        Assert.InRange(ps.ParticleCount, 24, 26); // steady: half a second's worth

        ps.Stop();
        bed.Step(30);
        Assert.Equal(0, ps.ParticleCount);

        // Idle now; played while its object is off, it emits only once the object is on again.
        go.SetActive(false);
        ps.Play();
        bed.Step(5);
        Assert.Equal(0, ps.ParticleCount);
        go.SetActive(true);
        bed.Step(10);
        Assert.InRange(ps.ParticleCount, 9, 10);

        // A second system emitted by hand while the first is destroyed mid-flight: the frame goes on for the other.
        var burst = bed.Host.CreateObject("Burst").AddComponent(new ParticleSystem { PlayOnAwake = false, StartLifetime = 0.5f });
        bed.Step(1);
        burst.Emit(5);
        EngineObject.Destroy(go);
        bed.Step(1);
        Assert.Equal(5, burst.ParticleCount);
        bed.Step(30);
        Assert.Equal(0, burst.ParticleCount);
        Assert.DoesNotContain(bed.Logged, e => e.Kind != LogKind.Log);
    }
}
