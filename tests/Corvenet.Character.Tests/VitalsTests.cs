/*
 * Follows vital reports, death and revival from the server's copy of a character to the owner's
 * and an observer's copies. A test makes the host it calls from current, calls a Notify method,
 * and then uses Run to let the message arrive and the delayed effect fall due. The owner's copy
 * raises events and changes state, while the observer's copy counts the call and shows the effect
 * but stays alive. The run lengths are chosen around two times, the one-second effect delay and
 * the five-second lifetime, so they must change together with those.
 */
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.Physics;

namespace Corvenet.Character.Tests;

/// <summary>
/// Vital reports, death and revival from the server: what the owner and an observer each do with them, and the
/// death effect a second later on every client.
/// </summary>
public sealed class VitalsTests
{
    private static PlayerCharacterVitals Vitals(PlayerCharacter c) => c.GetComponent<PlayerCharacterVitals>()!;

    /// <summary>
    /// Searches by name through the objects' transforms and gives null when no effect is present,
    /// so the tests can use it for presence and absence alike.
    /// </summary>
    private static GameObject? Effect(EngineHost host) => host.FindObjectsOfType<Transform>().Select(t => t.GameObject).FirstOrDefault(g => g.Name == CharacterDemoEffects.DieEffectName);

    [Fact]
    public void Server_calls_on_a_client_copy_send_nothing_and_change_nothing()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        bed.Bed.Clients[0].Host.MakeCurrent();
        Vitals(bed.Owner).NotifyDied();
        Vitals(bed.Owner).NotifyVitalChanged(0, 1);
        Vitals(bed.Owner).NotifyAlive();
        // Longer than the one-second effect delay, so a missing effect means none was scheduled,
        // not that it is still to come.
        bed.Run(1.5);
        foreach (var c in new[] { bed.Owner, bed.Observed, bed.OnServer })
        {
            Assert.True(Vitals(c).IsAlive);
            Assert.Equal(0, Vitals(c).CallsReceived);
            Assert.True(c.GetComponent<CharacterController>()!.Enabled);
        }
        Assert.Null(Effect(bed.Bed.Clients[0].Host));
    }

    [Fact]
    public void A_vital_report_reaches_every_client_and_is_raised_on_the_owner_only()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var heard = new List<(string, short, float)>();
        Vitals(bed.Owner).OnVitalChangedEvent.AddListener((k, v) => heard.Add(("owner", k, v)));
        Vitals(bed.Observed).OnVitalChangedEvent.AddListener((k, v) => heard.Add(("observer", k, v)));
        bed.Bed.Server.Host.MakeCurrent();
        Vitals(bed.OnServer).NotifyVitalChanged(3, 42.5f);
        bed.Run(0.1);
        // Comparing the whole list proves a single event and no observer entry; the call counts
        // below show that the observer did receive the report.
        Assert.Equal([("owner", (short)3, 42.5f)], heard);
        Assert.Equal(1, Vitals(bed.Owner).CallsReceived);
        Assert.Equal(1, Vitals(bed.Observed).CallsReceived);
    }

    [Fact]
    public void Death_then_revival_leaves_the_controllers_off_and_every_client_shows_the_effect_a_second_later_for_its_lifetime()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var raised = new List<string>();
        Vitals(bed.Owner).OnDieEvent.AddListener(() => raised.Add("died"));
        Vitals(bed.Owner).OnAliveEvent.AddListener(() => raised.Add("alive"));
        Vitals(bed.Observed).OnDieEvent.AddListener(() => raised.Add("observer died"));
        var owner = bed.Bed.Clients[0].Host;
        var observer = bed.Bed.Clients[1].Host;
        bed.Bed.Server.Host.MakeCurrent();
        Vitals(bed.OnServer).NotifyDied();
        // The server's own state changes within the call, before any message has been delivered.
        Assert.False(Vitals(bed.OnServer).IsAlive);
        bed.Run(0.1);
        Assert.Equal(["died"], raised);
        Assert.False(Vitals(bed.Owner).IsAlive);
        // An observer's copy keeps IsAlive and its controller through a death; what it shows of
        // the death is the delayed effect.
        Assert.True(Vitals(bed.Observed).IsAlive);
        Assert.False(bed.Own<CharacterController>().Enabled);
        Assert.True(bed.Observed.GetComponent<CharacterController>()!.Enabled);

        // This brings the time since death to 0.9 s, just short of the delay; the next 0.2 s
        // passes it at 1.1 s.
        bed.Run(0.8);
        Assert.Null(Effect(owner));
        Assert.Null(Effect(observer));
        bed.Run(0.2);
        var seen = Effect(observer);
        Assert.NotNull(seen);
        Assert.NotNull(Effect(owner));
        Assert.Equal(bed.Observed.Transform.Position, seen!.Transform.Position);

        bed.Bed.Server.Host.MakeCurrent();
        Vitals(bed.OnServer).NotifyAlive();
        bed.Run(0.1);
        Assert.Equal(["died", "alive"], raised);
        Assert.True(Vitals(bed.Owner).IsAlive && Vitals(bed.OnServer).IsAlive && Vitals(bed.Observed).IsAlive);
        // Revival restores IsAlive but does not switch the controllers back on, so code that
        // relies on them has to enable them itself.
        Assert.False(bed.Own<CharacterController>().Enabled);
        Assert.False(bed.OnServer.GetComponent<CharacterController>()!.Enabled);

        // The copies go once their lifetime (5 s from placing) is over.
        bed.Run(4.7);
        // About 5.9 s after the death, the effect placed at about 1 s is still within its five
        // seconds; the next run reaches 6.2 s and passes the end.
        Assert.NotNull(Effect(observer));
        bed.Run(0.3);
        Assert.Null(Effect(observer));
        Assert.Null(Effect(owner));
    }

    [Fact]
    public void Without_an_effect_template_a_death_places_nothing()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson, withEffect: false);
        Assert.Null(Vitals(bed.Owner).dieEffectTemplate);
        bed.Bed.Server.Host.MakeCurrent();
        Vitals(bed.OnServer).NotifyDied();
        bed.Run(1.5);
        // Neither count can be negative, so a sum of zero means zero on both clients.
        Assert.Equal(0, Vitals(bed.Observed).DieEffectsPlaced + Vitals(bed.Owner).DieEffectsPlaced);
        Assert.Null(Effect(bed.Bed.Clients[1].Host));
    }

    [Fact]
    public void A_character_gone_before_its_effect_is_due_places_none()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        bed.Bed.Server.Host.MakeCurrent();
        Vitals(bed.OnServer).NotifyDied();
        // Half a second lies between the death and its effect, so the character is destroyed while
        // the effect is still pending.
        bed.Run(0.5);
        bed.Bed.Server.Host.MakeCurrent();
        bed.Bed.Server.Server.Destroy(bed.OnServer.GameObject);
        bed.Run(1);
        // Confirms that the removal reached the observer; without it, the missing effects would
        // not show that the removal is what stopped them.
        Assert.True(bed.Observed.IsDestroyed);
        Assert.Null(Effect(bed.Bed.Clients[1].Host));
        Assert.Null(Effect(bed.Bed.Clients[0].Host));
    }
}
