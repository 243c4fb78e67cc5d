using Scalo.Engine;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Shows the parts of the character's model that other players see and its owner does not (a body the owner's
/// camera would sit inside, a visor). A server with no client in the process leaves them as the template made them.
/// </summary>
public class PlayerCharacterAvatar : PlayerCharacterBehaviour
{
    /// <summary>Parts of the model that other players see and the owner does not.</summary>
    public List<GameObject>? remoteParts;

    /// <summary>Activates or deactivates every object of <see cref="remoteParts"/>, in list order; nothing without a list.</summary>
    public virtual void SetPartsActive(bool value)
    {
        if (remoteParts is null)
            return;
        foreach (var part in remoteParts)
            if (EngineObject.IsAlive(part))
                part.SetActive(value);
    }

    /// <inheritdoc />
    public override void OnStartClient()
    {
        base.OnStartClient();
        if (!IsLocalPlayer)
            SetPartsActive(true);
    }

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        SetPartsActive(false);
    }
}
