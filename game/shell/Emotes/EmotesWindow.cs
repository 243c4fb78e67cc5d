using System.Collections;
using System.Globalization;
using Scalo.Engine;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;
using Scalo.Game.Shell.Save;
using Zendri.Framework.Runtime;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Emotes;

/// <summary>
/// The player's emotes: which are owned (never expiring or until a moment), three favourite places shown in the
/// window and on the in-game bar, grants (random on leaving a level, by a rewarded ad, a start gift, pickups), the
/// removal of expired ones, and playing an emote on the local character. The owned list and the places are the
/// save record's own lists once it has loaded. Main thread.
/// </summary>
public sealed class EmotesWindow : Component
{
    /// <summary>How many favourite places there are.</summary>
    public const int Places = 3;

    /// <summary>The emote given as a start gift past the level's first checkpoints.</summary>
    public const int StartGift = 10;

    private sealed class State
    {
        public EmotesWindow? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The current host's last created window, or null.</summary>
    public static EmotesWindow? instance => S.Instance is { IsDestroyed: false } w ? w : null;

    /// <summary>The window's root.</summary>
    public GameObject? window;
    /// <summary>The new-emote marker on the emotes button.</summary>
    public GameObject? showWarning;
    /// <summary>Shown again when the window closes.</summary>
    public GameObject? mainScreen;
    /// <summary>The tiles in id order.</summary>
    public List<EmoteSlot> slots = new();
    /// <summary>The window's places.</summary>
    public List<EmoteSelectedSlot> selectedSlots = new();
    /// <summary>The in-game bar's places (same count and order).</summary>
    public List<EmoteSelectedSlot> selectedSlotsBar = new();

    /// <summary>The UTC clock in seconds since 1970 (tests set their own).</summary>
    public Func<double> UtcNow = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>One entry per place: −1 empty, else a tile index (the emote id minus 1).</summary>
    public List<int> selectedIDs { get; private set; } = new() { -1, -1, -1 };

    /// <summary>The next place to overwrite when all are full (not stored).</summary>
    public int selectedSlot { get; private set; }

    /// <summary>The emote waiting for an ad's reward.</summary>
    public int emoteReward { get; private set; }

    private bool startGiftWaiting;

    /// <summary>The owned emotes.</summary>
    public EmotesData currentData { get; private set; } = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        SaveSystem.OnSaveLoaded += LoadSavedData;
        SaveSystem.OnSaveLoadFailed += LoadFailedData;
        Languages.OnLangChange += OnLocalizationChanged;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        StartRoutine(ExpiryLoop());
        if (SaveSystem.IsLoaded && SaveSystem.Instance is { } save)
            LoadSavedData(save.Data);
        else if (SaveSystem.ErrorLoading)
            LoadFailedData();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SaveSystem.OnSaveLoaded -= LoadSavedData;
        SaveSystem.OnSaveLoadFailed -= LoadFailedData;
        Languages.OnLangChange -= OnLocalizationChanged;
        var s = S;
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>Takes the record's emotes and places (the same lists), dropping emotes whose id is not 1 to 12.</summary>
    public void LoadSavedData(SaveSystemData data)
    {
        currentData = data.EmotesData;
        int dropped = currentData.data.RemoveAll(static u => u.id < 1 || u.id > EmoteList.Count);
        if (dropped > 0)
            Host.Log.Warning($"The stored emotes held {dropped} with an id outside 1 to {EmoteList.Count}; they were dropped.");
        selectedIDs = data.selectedEmotesSlots;
        LoadEmotes();
        UpdateAllSlots();
        UpdateSelectedSlots();
    }

    /// <summary>No record: the window's own empty data.</summary>
    public void LoadFailedData()
    {
        LoadEmotes();
        UpdateSelectedSlots();
    }

    /// <summary>Binds the tiles to emotes 1 to 12 and, a second later, gives the start gift.</summary>
    public void LoadEmotes()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Initialize(i + 1, this);
            slots[i].UpdateUI();
        }
        // A window on a hidden screen (the menu's items while it loads) starts the gift's wait when it shows.
        if (IsActiveAndEnabled)
            StartRoutine(After(1f, GetStartEmotes));
        else
            startGiftWaiting = true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!startGiftWaiting)
            return;
        startGiftWaiting = false;
        StartRoutine(After(1f, GetStartEmotes));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The start gift: past the level's first checkpoint (index above 1) emote 10, once.</summary>
    public void GetStartEmotes()
    {
        if (Controller.Instance is not { } player || player.GetCheckpointIndex() <= 1 || HasOwn(StartGift))
            return;
        AddOwn(new EmotesData.EmoteUnit { id = StartGift, timeLeft = -1 });
        ShowOwnWarning();
    }

    private IEnumerator ExpiryLoop()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            // A plain loop: a predicate over "now" would make a closure every second.
            double now = Math.Floor(UtcNow());
            var owned = currentData.data;
            int before = owned.Count;
            for (int i = owned.Count - 1; i >= 0; i--)
                if (owned[i].timeLeft != -1 && owned[i].timeLeft < now)
                    owned.RemoveAt(i);
            if (owned.Count != before)
                UpdateAllSlots();
        }
    }

    /// <summary>The current window owns emote <paramref name="id"/> (false without a window).</summary>
    public static bool HasEmote(int id) => instance?.HasOwn(id) ?? false;

    /// <summary>Adds an owned emote on the current window.</summary>
    public static void AddEmote(EmotesData.EmoteUnit emote) => instance?.AddOwn(emote);

    /// <summary>Shows the current window's new-emote marker.</summary>
    public static void ShowWarning() => instance?.ShowOwnWarning();

    /// <summary>
    /// Grants up to <paramref name="count"/> different emotes not owned yet, at random, never expiring; answers how
    /// many. Without a window: 0, with a warning.
    /// </summary>
    public static void GetRandomEmotesGlobal(int count, out int collectedEmotesCount)
    {
        if (instance is not { } w)
        {
            ZendriHost.Current.Log.Warning("Random emotes were asked for without an emotes window; none granted.");
            collectedEmotesCount = 0;
            return;
        }
        w.GetRandomEmotes(count, out collectedEmotesCount);
    }

    /// <summary>The random grant of <see cref="GetRandomEmotesGlobal"/> on this window.</summary>
    public void GetRandomEmotes(int count, out int collected)
    {
        var candidates = new List<int>();
        for (int id = 1; id <= EmoteList.Count; id++)
            if (!HasOwn(id))
                candidates.Add(id);
        int draws = Math.Min(Math.Max(count, 0), candidates.Count);
        var random = Host.Random;
        for (int i = 0; i < draws; i++)
        {
            int at = random.Range(0, candidates.Count);
            AddOwn(new EmotesData.EmoteUnit { id = candidates[at], timeLeft = -1 });
            candidates.RemoveAt(at);
        }
        collected = draws;
    }

    private bool HasOwn(int id) => GetUnitData(id) is not null;

    private void AddOwn(EmotesData.EmoteUnit unit)
    {
        currentData.data.Add(unit);
        UpdateAllSlots();
    }

    private void ShowOwnWarning() => showWarning?.SetActive(true);

    /// <summary>The first owned unit of <paramref name="id"/>, or null.</summary>
    public EmotesData.EmoteUnit? GetUnitData(int id)
    {
        foreach (var unit in currentData.data)
            if (unit.id == id)
                return unit;
        return null;
    }

    /// <summary>The owned emotes, as the save record takes them.</summary>
    public EmotesData GetEmotesSaveData() => currentData;

    /// <summary>The places, as the save record takes them.</summary>
    public List<int> GetSelectedEmotesSaveData() => selectedIDs;

    /// <summary>Opens the window: tiles refreshed, the new-emote marker hidden.</summary>
    public void Show()
    {
        window?.SetActive(true);
        UpdateAllSlots();
        showWarning?.SetActive(false);
    }

    /// <summary>Closes the window and shows the main screen again.</summary>
    public void Hide()
    {
        mainScreen?.SetActive(true);
        window?.SetActive(false);
    }

    /// <summary>
    /// An owned tile was pressed: unless a place holds it already it takes a place (the end of a short list, the
    /// first empty place, else the place after the last overwritten); then the emote plays and the window closes.
    /// </summary>
    public void SelectEmote(EmoteSlot slot)
    {
        int p = slots.IndexOf(slot);
        if (p >= 0 && !selectedIDs.Contains(p))
        {
            int places = Math.Max(selectedSlots.Count, Places);
            int empty = selectedIDs.IndexOf(-1);
            if (selectedIDs.Count < places)
                selectedIDs.Add(p);
            else if (empty >= 0)
            {
                selectedIDs[empty] = p;
                selectedSlot = empty == places - 1 ? 0 : selectedSlot + 1;
            }
            else
            {
                if (selectedSlot >= selectedIDs.Count)
                    selectedSlot = 0;
                selectedIDs[selectedSlot] = p;
                selectedSlot = (selectedSlot + 1) % places;
            }
            UpdateSelectedSlots();
        }
        PlayEmote(slot.emoteID);
        Hide();
    }

    /// <summary>Plays emote <paramref name="id"/> on the local character and reports it.</summary>
    public void PlayEmote(int id)
    {
        AnalyticsManager.SendEvent(LevelAnalytics.Prefix + "Emotions", "Use", id.ToString(CultureInfo.InvariantCulture));
        Controller.Instance?.PlayEmote(id);
    }

    /// <summary>Empties place <paramref name="place"/> (a place past the list's end stays as it is) and refreshes the places.</summary>
    public void DeleteEmote(int place)
    {
        if (place >= 0 && place < selectedIDs.Count)
            selectedIDs[place] = -1;
        UpdateSelectedSlots();
    }

    /// <summary>Offers locked emote <paramref name="id"/> for a rewarded ad.</summary>
    public void GetEmoteByAd(int id)
    {
        emoteReward = id;
        AdManager.ShowRewardedAd(GetEmoteReward);
    }

    /// <summary>The ad's reward: the emote, never expiring.</summary>
    public void GetEmoteReward()
    {
        AddOwn(new EmotesData.EmoteUnit { id = emoteReward, timeLeft = -1 });
    }

    /// <summary>Refreshes every tile.</summary>
    public void UpdateAllSlots()
    {
        foreach (var slot in slots)
            slot.UpdateUI();
    }

    /// <summary>Shows each place's emote in the window and on the bar; an empty place, or an entry that is no tile, shows empty.</summary>
    public void UpdateSelectedSlots()
    {
        for (int i = 0; i < selectedSlots.Count; i++)
        {
            int entry = i < selectedIDs.Count ? selectedIDs[i] : -1;
            var bar = i < selectedSlotsBar.Count ? selectedSlotsBar[i] : null;
            if (entry < 0 || entry >= slots.Count)
            {
                selectedSlots[i].SetIndex(i);
                selectedSlots[i].DeleteEmote();
                bar?.GameObject.SetActive(false);
                continue;
            }
            selectedSlots[i].LoadSlot(slots[entry], i);
            bar?.LoadSlot(slots[entry], i);
        }
    }

    private void OnLocalizationChanged(Languages.Language language)
    {
        foreach (var slot in slots)
            slot.UpdateName();
        UpdateAllSlots();
        UpdateSelectedSlots();
    }
}
