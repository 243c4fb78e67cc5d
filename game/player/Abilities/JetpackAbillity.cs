using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The jetpack (id 4): worn as the character's accessory while it runs; holding jump turns gravity upward, and
/// released while falling it slows the descent to a fifth, the two boosters glowing. Every copy shows the jetpack
/// while the character's synchronized accessory is the jetpack.
/// </summary>
public sealed class JetpackAbillity : AbilityBase
{
    /// <summary>The jetpack's accessory id.</summary>
    public int jetpackItem = AbilityTuning.JetpackAccessory;

    /// <summary>The jetpack object the character shows while it wears it (set in the template).</summary>
    public GameObject? jetpackObject;

    /// <summary>The shown jetpack while worn (run time).</summary>
    public GameObject? jetpackPrefab;

    /// <summary>Its booster effects (run time).</summary>
    public List<ParticleSystem> jetpackBoosters = new();

    /// <summary>The boosters' full start speed (run time).</summary>
    public float startParticleSpeed;

    /// <summary>The thrust's hum and its start.</summary>
    public AudioSource? jetLoopSound, jetStartSound;

    /// <summary>The gravity factor on all three axes.</summary>
    public float smoothFall = 1f;

    /// <summary>Jump was held in the previous physics step.</summary>
    public bool lastPressed;

    private SkinSync? skinSync;

    /// <summary>The jetpack's accessory id.</summary>
    public int GetJetpackItem => jetpackItem;

    /// <inheritdoc />
    public override void OnActivated()
    {
        smoothFall = 1f;
        lastPressed = false;
        Equip(true);
    }

    /// <inheritdoc />
    public override Vector3 OnControllerGravity(Controller controller)
    {
        if (jetpackPrefab is null)
            Equip(false);
        float dt = Time.FixedDeltaTime;
        if (controller.isJumping)
        {
            if (!lastPressed)
                jetStartSound?.Play();
            if (jetLoopSound is not null)
            {
                if (!jetLoopSound.IsPlaying)
                    jetLoopSound.Play();
                jetLoopSound.Volume = Lerp(jetLoopSound.Volume, 1f, dt);
            }
            smoothFall = Lerp(smoothFall, -0.2f, 4f * dt);
            LerpBoosters(startParticleSpeed, 10f * dt);
        }
        else
        {
            if (jetLoopSound is not null)
            {
                if (jetLoopSound.IsPlaying && jetLoopSound.Volume < 0.1f)
                    jetLoopSound.Stop();
                jetLoopSound.Volume = Lerp(jetLoopSound.Volume, 0f, dt);
            }
            float vy = controller.characterController?.Velocity.Y ?? 0f;
            if (vy < 0)
            {
                smoothFall = Lerp(smoothFall, 0.2f, 2f * dt);
                LerpBoosters(0.35f * startParticleSpeed, 2f * dt);
            }
            else
            {
                smoothFall = Lerp(smoothFall, 1f, 2f * dt);
                LerpBoosters(0f, 2f * dt);
            }
        }
        lastPressed = controller.isJumping;
        return new Vector3(smoothFall, smoothFall, smoothFall);
    }

    /// <inheritdoc />
    public override void OnDeactivated()
    {
        // Another accessory chosen meanwhile stays on.
        var skin = Skin();
        if (CustomizationManager.instance is { } shop)
        {
            if (shop.SelectedAccessories == jetpackItem)
                shop.UnequipItem(CustomizationSlot.noneItem.accessories);
        }
        if (skin is not null && skin.selectedAccessoritesID.Value == jetpackItem)
            skin.SelectAccessories(AbilityTuning.NoAccessory);
        jetLoopSound?.Stop();
        jetStartSound?.Stop();
        jetpackPrefab = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Every copy: the jetpack shows while it is the character's accessory.
        if (jetpackObject is null || Skin() is not { } skin)
            return;
        bool worn = skin.selectedAccessoritesID.Value == jetpackItem;
        if (jetpackObject.ActiveSelf != worn)
            jetpackObject.SetActive(worn);
    }

    private void Equip(bool readSpeed)
    {
        // Through the customization manager where it dresses this character, so the choice is its own as well.
        if (CustomizationManager.instance is { } shop && shop.GetItemByID(jetpackItem) is { } item)
            shop.EquipItem(item, true);
        Skin()?.SelectAccessories(jetpackItem);
        jetpackObject?.SetActive(true);
        jetpackPrefab = jetpackObject;
        jetpackBoosters.Clear();
        if (jetpackPrefab is not null)
            jetpackBoosters.AddRange(jetpackPrefab.GetComponentsInChildren<ParticleSystem>(true));
        if (readSpeed && jetpackBoosters.Count > 0)
            startParticleSpeed = jetpackBoosters[0].StartSpeed;
    }

    private void LerpBoosters(float target, float f)
    {
        foreach (var b in jetpackBoosters)
            b.StartSpeed = Lerp(b.StartSpeed, target, f);
    }

    private SkinSync? Skin() => skinSync ??= Owner?.GetComponent<SkinSync>();

    private static float Lerp(float value, float target, float f) => value + (target - value) * Math.Clamp(f, 0f, 1f);
}
