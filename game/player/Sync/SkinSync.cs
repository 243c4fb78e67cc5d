using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// The player's chosen look, written by the owner: the model index, the head and accessory item ids (−1 none) and
/// the balloon skin. The owner's skin manager reports every change here; on the other copies a changed id is put on
/// their skin manager. The server refuses a model or skin the template lacks and an id that is no item of its kind.
/// </summary>
public sealed class SkinSync : NetworkBehaviour
{
    /// <summary>The shown model (an index of the skin manager's models).</summary>
    public readonly SyncVar<int> selectedModelID;

    /// <summary>The head item id (−1 none).</summary>
    public readonly SyncVar<int> selectedHeadID;

    /// <summary>The accessory item id (−1 none).</summary>
    public readonly SyncVar<int> selectedAccessoritesID;

    /// <summary>The balloon skin.</summary>
    public readonly SyncVar<int> selectedBallonID;

    /// <summary>Any client asks the server for a player's skin; answered only for the sender's own player.</summary>
    public static readonly Command<SkinSync> CMDGetSkinData =
        Command<SkinSync>.Declare("CMDGetSkinData", static (s, from) => s.OnGetSkinData(from), requiresAuthority: false);

    /// <summary>The server's answer: model, head and accessories.</summary>
    public static readonly TargetCall<SkinSync, (int, int, int)> RPCSendSkindData =
        TargetCall<SkinSync, (int, int, int)>.Declare("RPCSendSkindData", static (s, d) => s.ApplySkinData(d.Item1, d.Item2, d.Item3));

    /// <summary>The figures, by model id (each the root of one model's detail versions).</summary>
    public GameObject[] models = Array.Empty<GameObject>();

    /// <summary>The character's look.</summary>
    public SkinManager? skinManager;

    /// <summary>The player's controller.</summary>
    public Controller? controller;

    /// <summary>Declares the four ids and their server checks.</summary>
    public SkinSync()
    {
        selectedModelID = Sync(0, (_, v) => skinManager?.SelectModel(v), SyncWriter.Owner, nameof(selectedModelID));
        selectedHeadID = Sync(-1, (_, v) => PutHead(v), SyncWriter.Owner, nameof(selectedHeadID));
        selectedAccessoritesID = Sync(-1, (_, v) => PutAccessory(v), SyncWriter.Owner, nameof(selectedAccessoritesID));
        selectedBallonID = Sync(0, (_, v) => skinManager?.SelectBallon(v), SyncWriter.Owner, nameof(selectedBallonID));
        selectedModelID.ServerCheck = (ref int id) => Check(id >= 0 && id < models.Length, id, "model");
        selectedHeadID.ServerCheck = (ref int id) => Check(id == -1 || CustomizationConfig.Default.GetItemByID(id) is HeadCosmetic, id, "head");
        selectedAccessoritesID.ServerCheck = (ref int id) => Check(id == -1 || CustomizationConfig.Default.GetItemByID(id) is AccessoriesCosmetic, id, "accessory");
        selectedBallonID.ServerCheck = (ref int id) => Check(id >= 0 && id < BalloonSkins, id, "balloon");
    }

    private int BalloonSkins => skinManager?.ballon?.ballonSkins.Length ?? Scalo.Game.Player.Abilities.AbilityKit.BalloonColors.Length;

    /// <summary>Shows model <paramref name="id"/> here and on the other copies.</summary>
    public void SelectModel(int id)
    {
        if (id < 0 || id >= models.Length)
            return;
        if (skinManager is not null)
            skinManager.SelectModel(id);
        else
        {
            Write(selectedModelID, id);
            ShowModel(id);
        }
    }

    /// <summary>Chooses the head item (−1 none).</summary>
    public void SelectHead(int id) => Write(selectedHeadID, id);

    /// <summary>Chooses the accessory item (−1 none).</summary>
    public void SelectAccessories(int id) => Write(selectedAccessoritesID, id);

    /// <summary>Chooses the balloon skin.</summary>
    public void SelectBallon(int id) => Write(selectedBallonID, id);

    /// <inheritdoc />
    protected override void Awake()
    {
        controller ??= GetComponent<Controller>();
        skinManager ??= GameObject.GetComponentInChildren<SkinManager>(includeInactive: true);
        if (skinManager is null)
            return;
        // The owner's look goes out; every copy's shown model also moves its detail levels and body parts.
        skinManager.OnSelectedModel += OnModelShown;
        skinManager.OnSelectedHead += SelectHead;
        skinManager.OnSelectedAccesories += SelectAccessories;
        skinManager.OnSelectedBallon += SelectBallon;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (skinManager is null || IsOwnerOrOffline)
        {
            ShowModel(selectedModelID.Value);
            return;
        }
        // A copy shows what the owner chose before it arrived.
        skinManager.SelectModel(selectedModelID.Value);
        PutHead(selectedHeadID.Value);
        PutAccessory(selectedAccessoritesID.Value);
        skinManager.SelectBallon(selectedBallonID.Value);
    }

    private bool IsOwnerOrOffline => Identity is null || Identity.NetId == 0 || Identity.IsLocalPlayer || Identity.IsOwned;

    private void Write(SyncVar<int> variable, int id)
    {
        // Only the owner's choice travels; a copy's own skin manager reports what the owner sent it.
        if (IsOwnerOrOffline)
            variable.Value = id;
    }

    private void OnModelShown(int id)
    {
        Write(selectedModelID, id);
        ShowModel(id);
    }

    private void PutHead(int id)
    {
        if (skinManager is null)
            return;
        if (id == -1)
            skinManager.SelectHead(null);
        else if (CustomizationConfig.Default.GetItemByID(id) is HeadCosmetic head)
            skinManager.SelectHead(head);
    }

    private void PutAccessory(int id)
    {
        if (skinManager is null)
            return;
        if (id == -1)
            skinManager.SelectAccesories(null);
        else if (CustomizationConfig.Default.GetItemByID(id) is AccessoriesCosmetic accessory)
            skinManager.SelectAccesories(accessory);
    }

    private void ShowModel(int id)
    {
        if (id < 0 || id >= models.Length)
            return;
        if (skinManager is null)
            for (int i = 0; i < models.Length; i++)
                models[i].SetActive(i == id);
        // The detail levels switch among the shown figure's own versions.
        if (GetComponent<Scalo.Game.Player.Model.CharacterLod>() is { } lod)
        {
            var t = models[id].Transform;
            lod._default = Child(t, "Default") ?? lod._default;
            lod._lod = Child(t, "Lod") ?? lod._lod;
            lod._lodLow = Child(t, "LodLow") ?? lod._lodLow;
        }
        controller?.UpdateBodyParts();
    }

    private static GameObject? Child(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == name)
                return t.GetChild(i).GameObject;
        return null;
    }

    private void ApplySkinData(int model, int head, int accessories)
    {
        if (skinManager is null)
        {
            ShowModel(model);
            return;
        }
        skinManager.SelectModel(model);
        PutHead(head);
        PutAccessory(accessories);
    }

    private void OnGetSkinData(NetworkConnection from)
    {
        if (ConnectionToClient != from)
        {
            Host.Log.Warning($"Refused a skin request from {from} for another player's '{GameObject.Name}'.");
            return;
        }
        RPCSendSkindData.Send(this, from, (selectedModelID.Value, selectedHeadID.Value, selectedAccessoritesID.Value));
    }

    private bool Check(bool known, int id, string what)
    {
        if (known)
            return true;
        Host.Log.Warning($"Refused {what} id {id} from {ConnectionToClient}: the template has no such {what}.");
        return false;
    }
}
