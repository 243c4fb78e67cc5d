namespace Scalo.Game.Shell.Save;

/// <summary>
/// The player's local progress, stored whole as one JSON object under "SaveData". The members' names and order are
/// the stored format: append new members at the end, never rename or reorder them.
/// </summary>
public sealed class SaveSystemData
{
    /// <summary>Kept and written unchanged.</summary>
    public SaveVector PlayerPosition;

    /// <summary>Kept and written unchanged.</summary>
    public SaveVector PlayerRotation;

    /// <summary>Progress per level scene.</summary>
    public List<LevelSaveData> LevelDatas = new();

    /// <summary>Running timed abilities of the local player.</summary>
    public List<AbilityTimerData> Abilities = new();

    /// <summary>Owned emotes.</summary>
    public EmotesData EmotesData = new();

    /// <summary>The emote selection: one entry per place, -1 empty, else the emote id minus 1.</summary>
    public List<int> selectedEmotesSlots = new();

    /// <summary>Owned cosmetic items.</summary>
    public List<ItemSaveData> ItemsData = new();

    /// <summary>Selected head item id (-1 none).</summary>
    public int SelectedHead;

    /// <summary>Selected balloon item id.</summary>
    public int SelectedBalloon;

    /// <summary>Selected accessory item id (-1 none).</summary>
    public int SelectedAccessories;

    /// <summary>Selected character model item id.</summary>
    public int SelectedModel;

    /// <summary>The coin balance.</summary>
    public int Coins;

    /// <summary>First play in seconds since 1970-01-01 UTC; 0 not yet set. 64-bit so it outlives 2038.</summary>
    public long StartPlayDate;

    /// <summary>Task progress as the JSON text of the task manager's save record; empty for none yet.</summary>
    public string TaskManagerData = "";

    /// <summary>Records a level's progress: the checkpoint is taken as given (also a lower one); a completed level stays completed.</summary>
    public void SaveLevelData(string scene, int checkpointIndex, bool completed)
    {
        LevelDatas ??= new List<LevelSaveData>();
        foreach (var level in LevelDatas)
        {
            if (level.Scene != scene)
                continue;
            level.checkpointIndex = checkpointIndex;
            if (!level.Completed)
                level.Completed = completed;
            return;
        }
        LevelDatas.Add(new LevelSaveData { Scene = scene, checkpointIndex = checkpointIndex, Completed = completed });
    }

    /// <summary>The level's record, or null for a level without one (what a look made every second asks: nothing is made).</summary>
    public LevelSaveData? FindLevelData(string scene)
    {
        if (LevelDatas is null)
            return null;
        foreach (var level in LevelDatas)
            if (level.Scene == scene)
                return level;
        return null;
    }

    /// <summary>The level's record; for a level without one a new empty record that is not added (reading adds nothing).</summary>
    public LevelSaveData GetLevelData(string scene)
    {
        LevelDatas ??= new List<LevelSaveData>();
        foreach (var level in LevelDatas)
            if (level.Scene == scene)
                return level;
        return new LevelSaveData { Scene = scene };
    }

    /// <summary>
    /// Records a chest opening in <paramref name="scene"/>; a level without a record gets one (checkpoint 0, not
    /// completed), so the chest is remembered.
    /// </summary>
    public void AddChestData(string scene, int id, long date)
    {
        LevelDatas ??= new List<LevelSaveData>();
        var level = GetLevelData(scene);
        if (!LevelDatas.Contains(level))
            LevelDatas.Add(level);
        level.AddChestData(id, date);
    }

    /// <summary>Replaces lists a stored text gave as null with empty ones, so readers need no null checks.</summary>
    internal void Normalize()
    {
        LevelDatas ??= new List<LevelSaveData>();
        Abilities ??= new List<AbilityTimerData>();
        EmotesData ??= new EmotesData();
        EmotesData.data ??= new List<EmotesData.EmoteUnit>();
        selectedEmotesSlots ??= new List<int>();
        ItemsData ??= new List<ItemSaveData>();
        TaskManagerData ??= "";
        LevelDatas.RemoveAll(static l => l is null);
        foreach (var level in LevelDatas)
        {
            level.Scene ??= "";
            level.chestsData ??= new List<LevelSaveData.LevelChest>();
            level.chestsData.RemoveAll(static c => c is null);
        }
        ItemsData.RemoveAll(static i => i is null);
        EmotesData.data.RemoveAll(static e => e is null);
        if (Coins < 0)
            Coins = 0;
    }

    /// <summary>One level scene's progress.</summary>
    public sealed class LevelSaveData
    {
        /// <summary>Index of the last checkpoint reached.</summary>
        public int checkpointIndex;

        /// <summary>The scene's name, the key of the record.</summary>
        public string Scene = "";

        /// <summary>The level was finished once.</summary>
        public bool Completed;

        /// <summary>The chests opened in the level.</summary>
        public List<LevelChest> chestsData = new();

        /// <summary>The chest's record, or null.</summary>
        public LevelChest? GetChestData(int id)
        {
            foreach (var chest in chestsData)
                if (chest.id == id)
                    return chest;
            return null;
        }

        /// <summary>Records a chest opening: one record per chest, holding the latest date.</summary>
        public void AddChestData(int id, long date)
        {
            var chest = GetChestData(id);
            if (chest is not null)
                chest.dateOpen = date;
            else
                chestsData.Add(new LevelChest { id = id, dateOpen = date });
        }

        /// <summary>A chest: its id in the level and from when it opens again (seconds since 1970 UTC; -1 never).</summary>
        public sealed class LevelChest
        {
            /// <summary>The chest's id within the level.</summary>
            public int id;

            /// <summary>Seconds since 1970-01-01 UTC from which the chest opens again; -1 opened for good. 64-bit.</summary>
            public long dateOpen;
        }
    }
}
