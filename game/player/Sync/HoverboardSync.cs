using Scalo.Engine;
using Scalo.Engine.Net;

namespace Scalo.Game.Player.Sync;

/// <summary>The player's hoverboard: shown or not, and which board, both written by the owner and checked by the server.</summary>
public sealed class HoverboardSync : NetworkBehaviour
{
    /// <summary>The hoverboard is out.</summary>
    public readonly SyncVar<bool> hoverboardEnabled;

    /// <summary>The board shown (an index of <see cref="hoverboards"/>).</summary>
    public readonly SyncVar<int> hoverboardID;

    /// <summary>The hoverboard's root object.</summary>
    public GameObject? hoverboardObject;

    /// <summary>The player's animator sync.</summary>
    public AnimatorSync? animatorSync;

    /// <summary>The boards, by id.</summary>
    public GameObject[] hoverboards = Array.Empty<GameObject>();

    /// <summary>Declares the two variables.</summary>
    public HoverboardSync()
    {
        hoverboardEnabled = Sync(false, (_, v) => ApplyState(v), SyncWriter.Owner, nameof(hoverboardEnabled));
        hoverboardID = Sync(0, (_, _) => UpdateHoverboardSkin(), SyncWriter.Owner, nameof(hoverboardID));
        hoverboardID.ServerCheck = CheckBoard;
    }

    /// <summary>Whether the hoverboard is out.</summary>
    public bool IsHoverboardEnabled => hoverboardEnabled.Value;

    /// <summary>The board shown.</summary>
    public int GetHoverboardID => hoverboardID.Value;

    /// <summary>Takes the hoverboard out or puts it away.</summary>
    public void SetHoverboardState(bool state)
    {
        hoverboardEnabled.Value = state;
        ApplyState(state);
    }

    /// <summary>Chooses the board.</summary>
    public void SetHoverboardID(int id)
    {
        hoverboardID.Value = id;
        UpdateHoverboardSkin();
    }

    /// <summary>Shows the state held again.</summary>
    public void LoadHoverboardState() => ApplyState(hoverboardEnabled.Value);

    /// <summary>Shows the chosen board only.</summary>
    public void UpdateHoverboardSkin()
    {
        for (int i = 0; i < hoverboards.Length; i++)
            hoverboards[i].SetActive(i == hoverboardID.Value);
    }

    /// <inheritdoc />
    protected override void Awake() => animatorSync ??= GetComponent<AnimatorSync>();

    /// <inheritdoc />
    protected override void Start()
    {
        LoadHoverboardState();
        UpdateHoverboardSkin();
    }

    private void ApplyState(bool state)
    {
        hoverboardObject?.SetActive(state);
        animatorSync?.ApplyAnimation();
    }

    private bool CheckBoard(ref int id)
    {
        if (id >= 0 && id < hoverboards.Length)
            return true;
        Host.Log.Warning($"Refused hoverboard {id} from {ConnectionToClient}: the template has {hoverboards.Length}.");
        return false;
    }
}
