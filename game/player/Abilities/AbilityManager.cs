using Scalo.Engine;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// The level HUD's keeper of the local player's abilities: it collects the character's ability list when the
/// local player spawns, grants, refreshes and ends abilities, counts their time down every frame, shows them in two
/// rows of slots (the main row: timed and unsaved ones; the mini row: those acting now) and reports them to the save
/// record. The running timers live in the character's <see cref="Controller.currentAbbilityes"/>, at most one per
/// ability, in the order granted. Main thread; the statics are per engine host.
/// </summary>
public sealed class AbilityManager : Component
{
    /// <summary>Makes a slot of a row under the given parent.</summary>
    public Func<Transform, AbilitySlot>? abilitySlot, miniAbilitySlot;

    /// <summary>The rows' containers.</summary>
    public Transform? abilityParent, miniAbilityParent;

    /// <summary>The local player's abilities; an ability's id is its index here.</summary>
    public List<AbilityBase> abbilityList = new();

    /// <summary>The local player's held-item component.</summary>
    public ItemSync? itemSync;

    /// <summary>The slots shown in the main row.</summary>
    public readonly List<AbilitySlot> abilitySlots = new();

    /// <summary>The slots shown in the mini row.</summary>
    public readonly List<AbilitySlot> miniAbilitySlots = new();

    private Controller? player;

    // ---- statics (per host) ------------------------------------------------------------------------------------

    /// <summary>The manager serving the current host's local player, or null before it spawned.</summary>
    public static AbilityManager? instance => PerHost<Statics>.Current?.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>Raised on the main thread after <see cref="instance"/> and its ability list were set.</summary>
    public static event Action? OnAbbilityListLoaded
    {
        add => Require().ListLoaded += value;
        remove => Require().ListLoaded -= value;
    }

    /// <summary>The local player's ability <paramref name="id"/>, or null when there is none.</summary>
    public static AbilityBase? GetAbility(int id)
    {
        var list = instance?.abbilityList;
        return list is not null && id >= 0 && id < list.Count ? list[id] : null;
    }

    /// <summary>The id of <paramref name="ability"/> in the local player's list, −1 when absent.</summary>
    public static int GetAbilityID(AbilityBase ability) => instance?.abbilityList.IndexOf(ability) ?? -1;

    /// <summary>Whether the local player holds a running timer of ability <paramref name="id"/> (acting or switched off).</summary>
    public static bool HasAbbility(int id)
    {
        var p = Controller.Instance;
        if (p is null || instance is not { } m)
            return false;
        foreach (var t in p.currentAbbilityes)
            if (m.abbilityList.IndexOf(t.ability) == id)
                return true;
        return false;
    }

    /// <summary>Grants ability <paramref name="id"/> for <paramref name="time"/> seconds (−1: infinite) to the local player.</summary>
    public static void AddAbilityGlobal(int id, float time)
    {
        if (Serving("grant ability " + id) is { } m)
            m.AddAbbility(id, time);
    }

    /// <summary>Grants a prepared timer to the local player.</summary>
    public static void AddAbilityGlobal(AbilityTimer timer)
    {
        if (Serving("grant a timer") is { } m)
            m.AddAbbility(timer);
    }

    // ---- life cycle --------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Controller.OnLocalPlayerSpawned += Collect;
        SaveSystem.OnSaveLoaded += Restore;
        // Made after the local player spawned (a HUD loaded late), it takes that player at once.
        if (Controller.Instance is not null)
            Collect();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Controller.OnLocalPlayerSpawned -= Collect;
        SaveSystem.OnSaveLoaded -= Restore;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<Statics>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    private void Collect()
    {
        player = Controller.Instance;
        if (player is null)
            return;
        abbilityList = player.GetAbilities(this);
        itemSync = player.GetComponent<ItemSync>();
        var s = PerHost<Statics>.For(Host);
        s.Instance = this;
        s.ListLoaded?.Invoke();
    }

    // ---- grants ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Grants ability <paramref name="id"/>: a running finite timer takes the new time (even a smaller one), a
    /// running infinite one stays as it is; otherwise the ability is activated and a new timer appended.
    /// </summary>
    public void AddAbbility(int id, float time)
    {
        var timers = Timers();
        if (timers is null || !ValidTime(time, id))
            return;
        foreach (var t in timers)
        {
            if (abbilityList.IndexOf(t.ability) == id)
            {
                if (!t.IsInfinite)
                    t.timeLeft = time;
                return;
            }
        }
        if (GetAbilityOf(id) is not { } ability)
            return;
        var timer = new AbilityTimer(ability, time);
        ability.Activate();
        timers.Add(timer);
    }

    /// <summary>Grants a prepared timer: as <see cref="AddAbbility(int, float)"/>, matched by ability, the new timer appended with its <see cref="AbilityTimer.DontSave"/>.</summary>
    public void AddAbbility(AbilityTimer timer)
    {
        var timers = Timers();
        if (timers is null || !ValidTime(timer.timeLeft, abbilityList.IndexOf(timer.ability)))
            return;
        foreach (var t in timers)
        {
            if (t.ability == timer.ability)
            {
                if (!t.IsInfinite)
                    t.timeLeft = timer.timeLeft;
                return;
            }
        }
        if (!abbilityList.Contains(timer.ability))
        {
            Host.Log.Warning($"Refused a timer of '{timer.ability.GameObject.Name}': it is not one of the local player's abilities.");
            return;
        }
        timer.ability.Activate();
        timers.Add(timer);
    }

    /// <summary>Ends a timer: its ability is deactivated (unless that happened already) and the timer leaves the running list.</summary>
    public void StopAbbility(AbilityTimer timer)
    {
        // An ability deactivated by hand (a removal zone, another hoverboard) has had its clean-up and its offer.
        if (timer.ability.Activated)
            timer.ability.Deactivate();
        Timers()?.Remove(timer);
    }

    /// <summary>The running timers for the save record, in order: infinite and unsaved timers are never written.</summary>
    public List<AbilityTimerData> GetSaveData()
    {
        var data = new List<AbilityTimerData>();
        WriteSaveData(data);
        return data;
    }

    /// <summary>Puts <see cref="GetSaveData"/>'s timers into <paramref name="into"/>, emptied first: the autosave
    /// reuses its record's list.</summary>
    public void WriteSaveData(List<AbilityTimerData> into)
    {
        into.Clear();
        var timers = Timers();
        if (timers is null)
            return;
        foreach (var t in timers)
            if (!t.IsInfinite && !t.DontSave)
                into.Add(new AbilityTimerData { ID = abbilityList.IndexOf(t.ability), TimeLeft = t.timeLeft });
    }

    /// <summary>Puts item <paramref name="id"/> into the local player's other hand (−1 empties it).</summary>
    public void SetOtherHand(int id) => itemSync?.SetOtherHandID(id);

    /// <summary>Puts item <paramref name="id"/> into the local player's right hand (−1 empties it).</summary>
    public void SetRightHand(int id) => itemSync?.SetHandID(id);

    // The saved timers run on with their remaining time; ids this list lacks are skipped.
    private void Restore(SaveSystemData data)
    {
        if (player is null || player.IsDestroyed || data.Abilities is null)
            return;
        foreach (var entry in data.Abilities)
        {
            if (GetAbilityOf(entry.ID) is not { } ability)
                continue;
            AddAbbility(new AbilityTimer(ability, entry.TimeLeft));
        }
    }

    // ---- per frame ---------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Update()
    {
        if (player is null || player.IsDestroyed || !player.Initialized)
            return;
        var timers = player.currentAbbilityes;
        int main = 0, mini = 0;
        foreach (var t in timers)
        {
            if (InMainRow(t))
                main++;
            if (t.ability.Activated)
                mini++;
        }
        if (main != abilitySlots.Count)
            Rebuild(abilitySlots, abilitySlot, abilityParent, main);
        if (mini != miniAbilitySlots.Count)
            Rebuild(miniAbilitySlots, miniAbilitySlot, miniAbilityParent, mini);

        int m = 0, n = 0;
        foreach (var t in timers)
        {
            if (InMainRow(t) && m < abilitySlots.Count)
                abilitySlots[m++].LoadInfo(t);
            if (t.ability.Activated && n < miniAbilitySlots.Count)
            {
                var slot = miniAbilitySlots[n++];
                slot.LoadInfo(t);
                slot.StartEndingAnim(!t.IsInfinite && t.timeLeft < AbilityTuning.EndingWarningSeconds);
            }
        }

        float dt = Time.DeltaTime;
        for (int i = 0; i < timers.Count;)
        {
            var t = timers[i];
            if (t.IsInfinite)
            {
                i++;
                continue;
            }
            if (t.timeLeft > 0)
            {
                // Never below 0: a step that landed exactly on −1 would make the timer infinite.
                t.timeLeft = MathF.Max(0f, t.timeLeft - dt);
                i++;
                continue;
            }
            StopAbbility(t);
            if (i < timers.Count && timers[i] == t)
                i++;
        }
    }

    private static bool InMainRow(AbilityTimer t) => !t.IsInfinite || t.DontSave;

    private void Rebuild(List<AbilitySlot> slots, Func<Transform, AbilitySlot>? make, Transform? parent, int count)
    {
        foreach (var s in slots)
            if (IsAlive(s))
                Destroy(s.GameObject);
        slots.Clear();
        if (make is null || parent is null)
            return; // a HUD without that row shows nothing
        for (int i = 0; i < count; i++)
            slots.Add(make(parent));
    }

    private List<AbilityTimer>? Timers() => player is { IsDestroyed: false } p ? p.currentAbbilityes : null;

    private AbilityBase? GetAbilityOf(int id)
    {
        if (id >= 0 && id < abbilityList.Count)
            return abbilityList[id];
        Host.Log.Warning($"Skipped ability {id}: the local player's list has {abbilityList.Count}.");
        return null;
    }

    private bool ValidTime(float time, int id)
    {
        if (float.IsFinite(time))
            return true;
        Host.Log.Warning($"Refused a grant of ability {id} with a time that is not a number.");
        return false;
    }

    private static AbilityManager? Serving(string what)
    {
        if (instance is { } m)
            return m;
        EngineHost.Current?.Log.Warning($"Cannot {what}: the local player has not spawned.");
        return null;
    }

    private static Statics Require() => PerHost<Statics>.Current ?? throw new InvalidOperationException("No engine host is current: the ability events belong to a host.");

    private sealed class Statics
    {
        public AbilityManager? Instance;
        public Action? ListLoaded;
    }
}
