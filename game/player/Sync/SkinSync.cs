using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// The player's chosen model and cosmetics, written by the owner. The server refuses ids the template does not
/// have. Until the skin manager is on the template, the model hook shows the chosen figure itself and the cosmetic
/// hooks only store their ids.
/// </summary>
public sealed class SkinSync : NetworkBehaviour
{
    /// <summary>The shown model (an index of the controller's models).</summary>
    public readonly SyncVar<int> selectedModelID;

    /// <summary>The head cosmetic.</summary>
    public readonly SyncVar<int> selectedHeadID;

    /// <summary>The accessory cosmetic.</summary>
    public readonly SyncVar<int> selectedAccessoritesID;

    /// <summary>The balloon.</summary>
    public readonly SyncVar<int> selectedBallonID;

    /// <summary>Any client asks the server for a player's skin; answered only for the sender's own player.</summary>
    public static readonly Command<SkinSync> CMDGetSkinData =
        Command<SkinSync>.Declare("CMDGetSkinData", static (s, from) => s.OnGetSkinData(from), requiresAuthority: false);

    /// <summary>The server's answer: model, head and accessories.</summary>
    public static readonly TargetCall<SkinSync, (int, int, int)> RPCSendSkindData =
        TargetCall<SkinSync, (int, int, int)>.Declare("RPCSendSkindData", static (s, d) => s.ApplySkinData(d.Item1, d.Item2, d.Item3));

    /// <summary>The figures, by model id (each the root of one model's detail versions).</summary>
    public GameObject[] models = Array.Empty<GameObject>();

    /// <summary>How many heads, accessories and balloons the template has (ids 0..count−1; 0 is none).</summary>
    public int headCount = 1, accessoriesCount = 1, balloonCount = 1;

    /// <summary>The player's controller.</summary>
    public Controller? controller;

    /// <summary>Declares the four ids and their server checks.</summary>
    public SkinSync()
    {
        selectedModelID = Sync(0, (_, v) => ShowModel(v), SyncWriter.Owner, nameof(selectedModelID));
        selectedHeadID = Sync(0, writer: SyncWriter.Owner, name: nameof(selectedHeadID));
        selectedAccessoritesID = Sync(0, writer: SyncWriter.Owner, name: nameof(selectedAccessoritesID));
        selectedBallonID = Sync(0, writer: SyncWriter.Owner, name: nameof(selectedBallonID));
        selectedModelID.ServerCheck = (ref int id) => InRange(id, models.Length, "model");
        selectedHeadID.ServerCheck = (ref int id) => InRange(id, headCount, "head");
        selectedAccessoritesID.ServerCheck = (ref int id) => InRange(id, accessoriesCount, "accessory");
        selectedBallonID.ServerCheck = (ref int id) => InRange(id, balloonCount, "balloon");
    }

    /// <summary>Shows model <paramref name="id"/> here and on the other copies.</summary>
    public void SelectModel(int id)
    {
        if (id < 0 || id >= models.Length)
            return;
        selectedModelID.Value = id;
        ShowModel(id);
    }

    /// <summary>Chooses the head cosmetic.</summary>
    public void SelectHead(int id) => selectedHeadID.Value = id;

    /// <summary>Chooses the accessory cosmetic.</summary>
    public void SelectAccessories(int id) => selectedAccessoritesID.Value = id;

    /// <summary>Chooses the balloon.</summary>
    public void SelectBallon(int id) => selectedBallonID.Value = id;

    /// <inheritdoc />
    protected override void Awake() => controller ??= GetComponent<Controller>();

    /// <inheritdoc />
    protected override void Start() => ShowModel(selectedModelID.Value);

    private void ShowModel(int id)
    {
        if (id < 0 || id >= models.Length)
            return;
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

    private void ApplySkinData(int model, int head, int accessories) => ShowModel(model);

    private void OnGetSkinData(NetworkConnection from)
    {
        if (ConnectionToClient != from)
        {
            Host.Log.Warning($"Refused a skin request from {from} for another player's '{GameObject.Name}'.");
            return;
        }
        RPCSendSkindData.Send(this, from, (selectedModelID.Value, selectedHeadID.Value, selectedAccessoritesID.Value));
    }

    private bool InRange(int id, int count, string what)
    {
        if (id >= 0 && id < count)
            return true;
        Host.Log.Warning($"Refused {what} id {id} from {ConnectionToClient}: the template has {count}.");
        return false;
    }
}
