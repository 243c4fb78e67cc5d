using Corvenet.Accounts;

namespace Corvenet.Services.Achievements;

/// <summary>One achievement the players can reach: its id and the progress value that reaches it.</summary>
public class AchievementData
{
    /// <summary>The achievement's id.</summary>
    public string id = "achievementId";

    /// <summary>Target value of the progress.</summary>
    public int value;

    /// <summary>
    /// True when the profile holds, under the achievements key, a text-to-number map whose value for this id is at
    /// least <see cref="value"/>. The module keeps progress in <see cref="ObservableAchievements"/> instead, so
    /// for its profiles this is false.
    /// </summary>
    public bool IsMet(ObservableProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.TryGet<ObservableDictStringInt>(ProfilePropertyOpCodes.achievements, out var map)
               && map != null && map.Value.TryGetValue(id, out var progress) && progress >= value;
    }
}
