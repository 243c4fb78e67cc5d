using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.UI;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// The character's vitals: server code reports that a vital value changed, that the character died or came back to
/// life, and the component passes each report to every observing client. The owner's client turns them into local
/// callbacks; at death every client shows the death effect where the character is a second later. The kit defines
/// no vital values and no rules of death: the server's game code decides when to call it. Main thread.
/// </summary>
public class PlayerCharacterVitals : PlayerCharacterBehaviour
{
    /// <summary>Seconds of game time between the death call and the death effect.</summary>
    public const float DieEffectDelaySeconds = 1f;

    private static readonly ClientCall<PlayerCharacterVitals, (short, float)> VitalChangedCall =
        ClientCall<PlayerCharacterVitals, (short, float)>.Declare(nameof(Rpc_NotifyVitalChanged), static (self, a) => self.Rpc_NotifyVitalChanged(a.Item1, a.Item2));

    private static readonly ClientCall<PlayerCharacterVitals> AliveCall =
        ClientCall<PlayerCharacterVitals>.Declare(nameof(Rpc_NotifyAlive), static self => self.Rpc_NotifyAlive());

    private static readonly ClientCall<PlayerCharacterVitals> DiedCall =
        ClientCall<PlayerCharacterVitals>.Declare(nameof(Rpc_NotifyDied), static self => self.Rpc_NotifyDied());

    /// <summary>The controller switched off at death.</summary>
    public CharacterController? characterController;

    /// <summary>The effect copied where the character is one second after its death call; none: no effect, no timer.</summary>
    public Template? dieEffectTemplate;

    /// <summary>Seconds a death-effect copy lives before it is destroyed, so repeated deaths do not pile up objects; 0 or less keeps it.</summary>
    public float dieEffectLifetime = 5f;

    /// <summary>Raised on the owning client at revival.</summary>
    public UiEvent OnAliveEvent { get; } = new();

    /// <summary>Raised on the owning client at death.</summary>
    public UiEvent OnDieEvent { get; } = new();

    /// <summary>Raised on the owning client for each vital value report.</summary>
    public VitalChangedEvent OnVitalChangedEvent { get; } = new();

    /// <summary>Alive as far as this process knows; not synchronized (an observer's copy stays true).</summary>
    public new bool IsAlive { get; set; } = true;

    /// <summary>Calls from the server this copy has received (vital values, deaths, revivals), on every client alike.</summary>
    public int CallsReceived { get; private set; }

    /// <summary>Death effects placed by this copy so far.</summary>
    public int DieEffectsPlaced { get; private set; }

    /// <summary>Ready when the controller is set and alive; the kit does not consult it.</summary>
    public override bool IsReady => EngineObject.IsAlive(characterController);

    /// <summary>On the server: reports a vital value to every observing client.</summary>
    public void NotifyVitalChanged(short key, float value)
    {
        if (OnActiveServer)
            VitalChangedCall.Send(this, (key, value));
    }

    /// <summary>On the server: the character is alive again; the controller stays as it is (the game turns it back on).</summary>
    public void NotifyAlive()
    {
        if (!OnActiveServer)
            return;
        IsAlive = true;
        AliveCall.Send(this);
    }

    /// <summary>On the server: switches the controller off, marks the character dead and tells the clients.</summary>
    public void NotifyDied()
    {
        if (!OnActiveServer)
            return;
        SwitchControllerOff();
        IsAlive = false;
        DiedCall.Send(this);
    }

    /// <summary>Client side of a vital value report: raised on the owner only.</summary>
    protected virtual void Rpc_NotifyVitalChanged(short key, float value)
    {
        CallsReceived++;
        if (IsLocalPlayer)
            OnVitalChangedEvent.Invoke(Host, key, value);
    }

    /// <summary>Client side of revival: on the owner only.</summary>
    protected virtual void Rpc_NotifyAlive()
    {
        CallsReceived++;
        if (!IsLocalPlayer)
            return;
        IsAlive = true;
        OnAliveEvent.Invoke();
    }

    /// <summary>Client side of death: the owner switches its controller off and raises its callback; every client shows the effect a second later.</summary>
    protected virtual void Rpc_NotifyDied()
    {
        CallsReceived++;
        if (IsLocalPlayer)
        {
            SwitchControllerOff();
            IsAlive = false;
            OnDieEvent.Invoke();
        }
        if (dieEffectTemplate is not null)
            CvnTimer.WaitForSeconds(DieEffectDelaySeconds, PlaceDieEffect);
    }

    // The position is read when the wait ends. A character that is gone by then places nothing: it has no
    // position left to mark, and its copy would stand alone in the scene.
    private void PlaceDieEffect()
    {
        if (IsDestroyed || IsDestroyPending || dieEffectTemplate is null)
            return;
        var effect = dieEffectTemplate.Instantiate();
        effect.Transform.SetPositionAndRotation(Transform.Position, System.Numerics.Quaternion.Identity);
        DieEffectsPlaced++;
        if (dieEffectLifetime > 0)
            EngineObject.Destroy(effect, dieEffectLifetime);
    }

    private void SwitchControllerOff()
    {
        if (EngineObject.IsAlive(characterController))
            characterController!.Enabled = false;
    }
}
