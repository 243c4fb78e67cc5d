using Corvenet.Accounts;

namespace Corvenet.Services.Achievements;

/// <summary>
/// Makes a profile's achievements property: one entry per definition, in order, each at progress 0 of its target
/// with end time 0. The key is always "achievements".
/// </summary>
public class ObservableAchievementsPopulator : ObservableBaseListPopulator<AchievementData>
{
    /// <summary>The key text of the property.</summary>
    public const string AchievementsKey = "achievements";

    /// <summary>A populator without definitions.</summary>
    public ObservableAchievementsPopulator()
    {
        key = AchievementsKey;
        defaultValue = [];
    }

    /// <summary>The definitions, in order.</summary>
    public List<AchievementData> Achievements
    {
        get => defaultValue ??= [];
        set => defaultValue = value ?? [];
    }

    /// <summary>Keeps the key at "achievements" whatever was edited.</summary>
    public override void OnValidate()
    {
        base.OnValidate();
        key = AchievementsKey;
    }

    /// <inheritdoc />
    public override IObservableProperty Populate()
    {
        var property = new ObservableAchievements(ProfilePropertyOpCodes.achievements);
        foreach (var definition in Achievements)
        {
            if (definition != null)
                property.UpdateProgress(definition.id, 0, definition.value);
        }
        return property;
    }
}
