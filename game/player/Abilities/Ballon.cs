using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The balloon over the character's left hand, on every copy: it floats after a rest point above the hand with a
/// lag, its string runs from the balloon to the hand, and it shows while the synchronized other-hand item is the
/// balloon's string. One skin object per balloon skin.
/// </summary>
public sealed class Ballon : Component
{
    /// <summary>The balloon's transform (it floats in world space).</summary>
    public Transform? ballon;

    /// <summary>The rest point it floats towards.</summary>
    public Transform? ballonCenter;

    /// <summary>The string.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>One object per balloon skin.</summary>
    public GameObject[] ballonSkins = Array.Empty<GameObject>();

    /// <summary>The left-hand bones of the character's models (the shown model's is used).</summary>
    public Transform[] leftHands = Array.Empty<Transform>();

    /// <summary>The character's held items and skins.</summary>
    public ItemSync? itemSync;

    /// <summary>The character's chosen skins.</summary>
    public SkinSync? skinSync;

    private int shownSkin = -1;

    /// <summary>Shown whatever the hands hold (the shop's balloons tab, the menu's character).</summary>
    public bool forceShown;

    /// <summary>The rest point.</summary>
    public Transform? GetBaloonCenter() => ballonCenter;

    /// <summary>Shows skin <paramref name="id"/> only.</summary>
    public void SelectBallonSkin(int id)
    {
        shownSkin = id;
        for (int i = 0; i < ballonSkins.Length; i++)
            ballonSkins[i].SetActive(i == id);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (ballon is not null)
            ballon.SetParent(null);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The balloon floats outside the character, so it goes with it explicitly.
        if (ballon is not null && IsAlive(ballon))
            Destroy(ballon.GameObject);
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        // A hidden balloon need not float: it is put at its rest point when it shows again.
        if (ballon is null || ballonCenter is null || !ballon.GameObject.ActiveSelf || Hand() is not { } hand)
            return;
        PlaceCenter(hand);
        float f = Math.Clamp(5f * Time.FixedDeltaTime, 0f, 1f);
        ballon.Position += (ballonCenter.Position - ballon.Position) * f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (ballon is null)
            return;
        bool shown = forceShown || (itemSync is not null && itemSync.otherItemID.Value == AbilityTuning.BalloonHandItem);
        if (ballon.GameObject.ActiveSelf != shown)
        {
            ballon.GameObject.SetActive(shown);
            if (shown && ballonCenter is not null)
            {
                if (Hand() is { } at)
                    PlaceCenter(at);
                ballon.Position = ballonCenter.Position;
            }
        }
        if (skinSync is not null && skinSync.selectedBallonID.Value != shownSkin)
            SelectBallonSkin(skinSync.selectedBallonID.Value);
        if (lineRenderer is null)
            return;
        lineRenderer.Enabled = shown;
        if (shown && Hand() is { } hand)
        {
            lineRenderer.SetPosition(0, ballon.Position);
            lineRenderer.SetPosition(1, hand.Position);
        }
    }

    private void PlaceCenter(Transform hand) =>
        ballonCenter!.Position = hand.Position + new Vector3(0, 1.5f * ballonCenter.LossyScale.Y, 0);

    private Transform? Hand()
    {
        foreach (var h in leftHands)
            if (h.GameObject.ActiveInHierarchy)
                return h;
        return leftHands.Length > 0 ? leftHands[0] : null;
    }
}
