using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Services.Achievements;

/// <summary>
/// A player's progress towards every achievement: a list property of <see cref="AchievemetProgressData"/> under the
/// achievements key. Its binary elements are the entries' wire forms; its JSON form is an array of entry objects.
/// </summary>
/// <remarks>Changed under the owning profile's lock, like every list property (see <see cref="ObservableBaseList{T}"/>).</remarks>
public class ObservableAchievements : ObservableBaseList<AchievemetProgressData>
{
    /// <summary>An empty list under the achievements key.</summary>
    public ObservableAchievements() : this(ProfilePropertyOpCodes.achievements)
    {
    }

    /// <summary>An empty list under <paramref name="key"/>.</summary>
    public ObservableAchievements(ushort key) : base(key)
    {
    }

    /// <summary>The clock of the end times; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Adds <paramref name="addValue"/> to the progress of <paramref name="id"/> and sets its target. The entry that
    /// reaches its target gets the current Unix time as its end time. An id without an entry gets a new one, which
    /// is also given its end time when it starts at or beyond the target. The sum saturates at the int32 limits
    /// instead of wrapping.
    /// </summary>
    public void UpdateProgress(string id, int addValue, int maxValue)
    {
        ArgumentNullException.ThrowIfNull(id);
        var index = IndexOf(id);
        if (index < 0)
        {
            var added = new AchievemetProgressData { id = id, currentValue = addValue, maxValue = maxValue };
            if (added.IsMet)
                added.endTime = Now();
            Add(added);
            return;
        }

        var old = this[index];
        var entry = new AchievemetProgressData
        {
            id = old.id,
            currentValue = (int)Math.Clamp((long)old.currentValue + addValue, int.MinValue, int.MaxValue),
            maxValue = maxValue,
            endTime = old.endTime,
        };
        if (entry.IsMet)
            entry.endTime = Now();
        // A new entry rather than the old one changed in place, so set listeners see the value before and after.
        this[index] = entry;
    }

    /// <summary>Whether the list has an entry of <paramref name="id"/>.</summary>
    public bool ContainsProgress(string id) => IndexOf(id) >= 0;

    /// <summary>Whether the entry of <paramref name="id"/> exists and has reached its target.</summary>
    public bool IsProgressMet(string id)
    {
        var index = IndexOf(id);
        return index >= 0 && this[index].IsMet;
    }

    /// <summary>The entry of <paramref name="id"/>, or null.</summary>
    public AchievemetProgressData? GetProgress(string id)
    {
        var index = IndexOf(id);
        return index >= 0 ? this[index] : null;
    }

    /// <summary>The compact text of the JSON form.</summary>
    public override string Serialize() => ToJson().ToString();

    /// <summary>An array of entry objects in list order.</summary>
    public override CvnJson ToJson()
    {
        var array = CvnJson.EmptyArray;
        for (var i = 0; i < _value.Count; i++)
            array.Add(_value[i].ToJson());
        return array;
    }

    /// <summary>Replaces the content with one entry per array element; records and raises nothing.</summary>
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value.Clear();
        var children = json.Values;
        for (var i = 0; i < children.Count; i++)
        {
            var entry = new AchievemetProgressData();
            entry.FromJson(children[i]);
            _value.Add(entry);
        }
    }

    /// <summary>Parses the text as JSON and takes it as <see cref="FromJson(CvnJson)"/> does.</summary>
    public override void FromJson(string json) => FromJson(new CvnJson(json));

    /// <inheritdoc />
    protected override void WriteValue(AchievemetProgressData value, EndianBinaryWriter writer) => value.ToBinaryWriter(writer);

    /// <inheritdoc />
    protected override AchievemetProgressData ReadValue(EndianBinaryReader reader)
    {
        var entry = new AchievemetProgressData();
        entry.FromBinaryReader(reader);
        return entry;
    }

    private int IndexOf(string id)
    {
        for (var i = 0; i < _value.Count; i++)
        {
            if (string.Equals(_value[i].id, id, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private long Now() => Clock.GetUtcNow().ToUnixTimeSeconds();
}
