using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// Keeps a player's animation in step on every copy: the main state and the hand poses written by the owner, and
/// one-shot triggers and emotes that the owner plays at once and the server passes to the others. The server
/// refuses states, triggers and emotes the template does not have.
/// </summary>
public sealed class AnimatorSync : NetworkBehaviour
{
    /// <summary>The main state (owner-written).</summary>
    public readonly SyncVar<AnimationState> animState;

    /// <summary>The holding pose (owner-written).</summary>
    public readonly SyncVar<bool> hand;

    /// <summary>The left-hand holding pose (owner-written).</summary>
    public readonly SyncVar<bool> leftHand;

    /// <summary>The owner asks the server to pass a trigger on.</summary>
    public static readonly Command<AnimatorSync, ushort> RequestTrigger =
        Command<AnimatorSync, ushort>.Declare("RequestTrigger", static (c, t, from) => c.OnRequestTrigger(t, from));

    /// <summary>The owner asks the server to pass an emote on.</summary>
    public static readonly Command<AnimatorSync, ushort> RequestPlayEmote =
        Command<AnimatorSync, ushort>.Declare("RequestPlayEmote", static (c, e, from) => c.OnRequestEmote(e, from));

    /// <summary>A trigger for the other copies (the owner played it already).</summary>
    public static readonly ClientCall<AnimatorSync, ushort> RPCRecieveTrigger =
        ClientCall<AnimatorSync, ushort>.Declare("RPCRecieveTrigger", static (c, t) => c.ApplyTrigger((AnimationTrigger)t), excludeOwner: true);

    /// <summary>An emote for the other copies.</summary>
    public static readonly ClientCall<AnimatorSync, ushort> RPCPlayEmote =
        ClientCall<AnimatorSync, ushort>.Declare("RPCPlayEmote", static (c, e) => c.ApplyEmote(e), excludeOwner: true);

    /// <summary>One animator per character model.</summary>
    public List<Animator> animators = new();

    /// <summary>The animation speed values of running and sprinting.</summary>
    public float runSpeed = PlayerTuning.RunSpeed, sprintRunSpeed = PlayerTuning.SprintRunSpeed;

    /// <summary>How many emotes the template has (ids 0..count−1).</summary>
    public int emoteCount = 16;

    /// <summary>Objects shown with emotes (the first with emote 13).</summary>
    public GameObject[] enableOnPlayEmote = Array.Empty<GameObject>();

    /// <summary>Seconds since a jump or flip (−1: not counting).</summary>
    public float fallTime = -1f;

    /// <summary>The smoothed speed value and its target.</summary>
    public float speed, speedTarget;

    /// <summary>Declares the owner-written variables and their server checks.</summary>
    public AnimatorSync()
    {
        animState = Sync(AnimationState.idle, (_, _) => ApplyAnimation(), SyncWriter.Owner, nameof(animState));
        hand = Sync(false, (_, v) => SetBools("IsHolding", v), SyncWriter.Owner, nameof(hand));
        leftHand = Sync(false, (_, v) => SetBools("IsHoldingLeft", v), SyncWriter.Owner, nameof(leftHand));
        animState.ServerCheck = CheckState;
    }

    /// <summary>Raised on the main thread when this copy plays a trigger.</summary>
    public event Action<AnimationTrigger>? TriggerApplied;

    /// <summary>Raised on the main thread when this copy plays an emote.</summary>
    public event Action<int>? EmoteApplied;

    /// <summary>Sets the main state; the same state twice applies once.</summary>
    public void SetMainState(AnimationState state)
    {
        if (animState.Value == state)
            return;
        animState.Value = state;
        if (!RunsHooks)
            ApplyAnimation();
    }

    /// <summary>Sets the holding pose.</summary>
    public void SetHand(bool value)
    {
        hand.Value = value;
        SetBools("IsHolding", value);
    }

    /// <summary>Sets the left-hand holding pose.</summary>
    public void SetLeftHand(bool value)
    {
        if (leftHand.Value == value)
            return;
        leftHand.Value = value;
        SetBools("IsHoldingLeft", value);
    }

    /// <summary>Plays a trigger here and on every other copy.</summary>
    public void SetTrigger(AnimationTrigger trigger)
    {
        if (IsServer)
            RPCRecieveTrigger.Send(this, (ushort)trigger);
        else if (IsOwned)
            RequestTrigger.Send(this, (ushort)trigger);
        ApplyTrigger(trigger);
    }

    /// <summary>Plays an emote here and on every other copy.</summary>
    public void PlayEmote(int id)
    {
        if (id < 0 || id >= emoteCount)
            return;
        if (IsServer)
            RPCPlayEmote.Send(this, (ushort)id);
        else if (IsOwned)
            RequestPlayEmote.Send(this, (ushort)id);
        ApplyEmote(id);
    }

    /// <summary>Re-applies the main state to the shown model's animator.</summary>
    public void ApplyAnimation()
    {
        var s = animState.Value;
        if (s == AnimationState.sprint)
            skinManager?.SprintStart();
        else if (s != AnimationState.fall)
            skinManager?.SprintEnd();
        SetBools("IsFalling", s == AnimationState.fall);
        SetBools("IsClimbing", s is AnimationState.climbUp or AnimationState.climbDown or AnimationState.climbStop);
        SetBools("IsSitting", s == AnimationState.sit);
        SetBools("OnRail", s switch
        {
            AnimationState.onRail => true,
            AnimationState.idle or AnimationState.run or AnimationState.sprint => Board,
            AnimationState.fall => Board && (fallTime >= 0.5f || fallTime == -1f),
            _ => false,
        });
        speedTarget = s switch
        {
            AnimationState.run => runSpeed,
            AnimationState.sprint => sprintRunSpeed,
            AnimationState.climbUp => 1f,
            AnimationState.climbDown => -1f,
            _ => 0f,
        };
        if (s is not (AnimationState.idle or AnimationState.onRail))
            ShowEmoteAdditions(-1);
        if (s == AnimationState.idle)
            SetHoverboardStop(true);
        else if (s is AnimationState.run or AnimationState.sprint)
            SetHoverboardStop(false);
    }

    /// <summary>Seconds between two of the hoverboard's stop moves.</summary>
    public const float HoverboardStopCooldown = 3f;

    /// <summary>The hoverboard stands (the character idles on it).</summary>
    public bool hoverboardStopped;

    /// <summary>Seconds until the hoverboard's stop move may play again.</summary>
    public float hoverboardStopCooldown;

    /// <summary>Stop moves the hoverboard played on this copy.</summary>
    public int HoverboardStops { get; private set; }

    // A ridden board that comes to a stand plays its stop move, at most once every three seconds: stopping and
    // starting again in quick steps does not make it jerk each time.
    private void SetHoverboardStop(bool stop)
    {
        if (!Board || stop == hoverboardStopped)
            return;
        hoverboardStopped = stop;
        if (!stop || hoverboardStopCooldown > 0)
            return;
        hoverboardStopCooldown = HoverboardStopCooldown;
        HoverboardStops++;
        if (hoverboardSync?.hoverboardObject?.GetComponent<Animator>() is { Controller: not null } board)
            board.SetTrigger("Stop");
    }

    /// <summary>Plays a trigger on this copy only.</summary>
    public void ApplyTrigger(AnimationTrigger trigger)
    {
        ShowEmoteAdditions(-1);
        string name = trigger switch
        {
            AnimationTrigger.jumpInCannon => "jumpInCannon",
            AnimationTrigger.exitCannon => "exitCannon",
            AnimationTrigger.flip => "flip",
            AnimationTrigger.jump => "Jump",
            AnimationTrigger.ulta => "ulta",
            AnimationTrigger.shot => "shot",
            _ => "",
        };
        if (trigger is AnimationTrigger.flip or AnimationTrigger.jump)
        {
            fallTime = 0;
            SetBools("OnRail", false);
        }
        if (name.Length > 0)
            foreach (var a in animators)
                if (a.GameObject.ActiveInHierarchy && a.Controller is not null)
                    a.SetTrigger(name);
        TriggerApplied?.Invoke(trigger);
    }

    /// <summary>Plays an emote on this copy only.</summary>
    public void ApplyEmote(int emote)
    {
        if (emote < 0 || emote >= emoteCount)
            return;
        foreach (var a in animators)
        {
            if (!a.GameObject.ActiveInHierarchy || a.Controller is null)
                continue;
            a.SetInteger("emote", emote);
            a.SetTrigger("playEmote");
        }
        ShowEmoteAdditions(emote);
        EmoteApplied?.Invoke(emote);
    }

    /// <summary>The character's skin manager, told when a sprint starts and ends (its sprint visuals).</summary>
    public SkinManager? skinManager;

    /// <summary>The player's hoverboard (the figure rides it in the rail stance).</summary>
    public HoverboardSync? hoverboardSync;

    /// <inheritdoc />
    protected override void Start()
    {
        hoverboardSync ??= GetComponent<HoverboardSync>();
        skinManager ??= GetComponent<SkinManager>();
        // A dedicated room shows nothing: its copies keep their parameters but pose no figure.
        if (IsServerOnly)
        {
            foreach (var a in animators)
                a.Enabled = false;
            posesOff = true;
        }
        ApplyAnimation();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        speed += (speedTarget - speed) * 0.35f;
        if (hoverboardStopCooldown > 0)
            hoverboardStopCooldown -= Time.DeltaTime;
        bool shownNow = false;
        if (shown.Length != animators.Count)
            shown = new bool[animators.Count];
        // The animators a dedicated room switched off stay off: nothing to look at per frame.
        for (int i = 0; i < animators.Count && !posesOff; i++)
        {
            var a = animators[i];
            bool active = a.Enabled && a.GameObject.ActiveInHierarchy && a.Controller is not null;
            shownNow |= active && !shown[i];
            shown[i] = active;
            if (!active)
                continue;
            a.SetFloat("Speed", speed);
            a.SetBool("IsHolding", hand.Value);
            a.SetBool("IsHoldingLeft", leftHand.Value);
        }
        // A model or detail version that has just come into view starts in the current state.
        if (shownNow)
            ApplyAnimation();
        if (fallTime != -1f)
        {
            if (fallTime < 0.5f)
                fallTime += Time.DeltaTime;
            else
            {
                ApplyAnimation();
                fallTime = -1f;
            }
        }
    }

    private bool[] shown = Array.Empty<bool>();

    // On a dedicated room every animator is off for good.
    private bool posesOff;

    private bool Board => hoverboardSync is not null && hoverboardSync.IsHoverboardEnabled;

    private bool RunsHooks => Identity is { IsServer: true, IsClient: true };

    private void ShowEmoteAdditions(int emote)
    {
        for (int i = 0; i < enableOnPlayEmote.Length; i++)
            enableOnPlayEmote[i].SetActive(emote == 13 && i == 0);
    }

    private void SetBools(string name, bool value)
    {
        foreach (var a in animators)
            if (a.GameObject.ActiveInHierarchy && a.Controller is not null)
                a.SetBool(name, value);
    }

    private void OnRequestTrigger(ushort trigger, NetworkConnection from)
    {
        if (trigger > (ushort)AnimationTrigger.shot)
        {
            Host.Log.Warning($"Refused animation trigger {trigger} from {from}.");
            return;
        }
        RPCRecieveTrigger.Send(this, trigger);
        if (IsServerOnly)
            ApplyTrigger((AnimationTrigger)trigger);
    }

    private void OnRequestEmote(ushort emote, NetworkConnection from)
    {
        if (emote >= emoteCount)
        {
            Host.Log.Warning($"Refused emote {emote} from {from}: the template has {emoteCount}.");
            return;
        }
        RPCPlayEmote.Send(this, emote);
        if (IsServerOnly)
            ApplyEmote(emote);
    }

    private bool CheckState(ref AnimationState state)
    {
        if ((ushort)state <= (ushort)AnimationState.onRail)
            return true;
        Host.Log.Warning($"Refused animation state {(ushort)state} from {ConnectionToClient} for '{GameObject.Name}'.");
        return false;
    }
}
