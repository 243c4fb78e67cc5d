using Scalo.Engine;

namespace Scalo.Game.Player.Sync;

/// <summary>The held-item objects of one character model, by item id, for the main and the other hand.</summary>
public sealed class ItemSkinSync : Component
{
    /// <summary>Objects of the main hand, by item id.</summary>
    public GameObject[] itemsInHands = Array.Empty<GameObject>();

    /// <summary>Objects of the other hand, by item id.</summary>
    public GameObject[] otherItemsInHands = Array.Empty<GameObject>();

    /// <summary>The items shown (−1: none).</summary>
    public int id = -1, otherID = -1;

    /// <summary>Shows item <paramref name="itemId"/> in the main hand.</summary>
    public void OnHandRender(int itemId)
    {
        id = itemId;
        if (GameObject.ActiveInHierarchy)
            Show(itemsInHands, id);
    }

    /// <summary>Shows item <paramref name="itemId"/> in the other hand.</summary>
    public void OnOtherHandRender(int itemId)
    {
        otherID = itemId;
        if (GameObject.ActiveInHierarchy)
            Show(otherItemsInHands, otherID);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Show(itemsInHands, id);
        Show(otherItemsInHands, otherID);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Show(itemsInHands, -2);
        Show(otherItemsInHands, -2);
    }

    private static void Show(GameObject[] list, int shown)
    {
        for (int i = 0; i < list.Length; i++)
            list[i].SetActive(i == shown);
    }
}
