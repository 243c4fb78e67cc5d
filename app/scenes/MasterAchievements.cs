using Corvenet.Core;
using Corvenet.Services.Achievements;

namespace Scalo.App;

/// <summary>
/// The achievements every player can reach, read from the master's data file "assets/Master/achievements.json": a
/// JSON array of objects {"id": text, "value": whole number, the target}. An empty array is valid.
/// </summary>
public static class MasterAchievements
{
    /// <summary>The resource path of the definitions file, relative to the program's assets folder.</summary>
    public const string ResourcePath = "Master/achievements";

    /// <summary>
    /// The achievements module with the definitions of <paramref name="text"/> (null: the file is missing). A file
    /// that is not an array gives no definitions; an entry without an id, with a target that is not a whole number
    /// or with an id used before is left out. Each problem is passed to <paramref name="reportError"/>.
    /// </summary>
    public static AchievementsModule CreateModule(string? text, Action<string> reportError)
    {
        ArgumentNullException.ThrowIfNull(reportError);
        var module = new AchievementsModule();
        if (text == null)
        {
            reportError("The achievements file " + ResourcePath + ".json is missing; the master has no achievements");
            return module;
        }

        var json = new CvnJson(text);
        if (json.Type != CvnJson.ValueType.Array)
        {
            reportError("The achievements file " + ResourcePath + ".json is not a JSON array; the master has no achievements");
            return module;
        }

        var definitions = module.achievementsPopulator.Achievements;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < json.Count; i++)
        {
            var entry = json.Values[i];
            var id = entry.GetField("id");
            var target = entry.GetField("value");
            if (id is not { Type: CvnJson.ValueType.String } || string.IsNullOrEmpty(id.StringValue))
            {
                reportError("Achievement " + i + " in " + ResourcePath + ".json has no \"id\" text; it is left out");
                continue;
            }
            if (target is not { Type: CvnJson.ValueType.Number, IsInteger: true } || target.LongValue is < int.MinValue or > int.MaxValue)
            {
                reportError("Achievement \"" + id.StringValue + "\" in " + ResourcePath + ".json has no whole-number \"value\"; it is left out");
                continue;
            }
            if (!ids.Add(id.StringValue))
            {
                reportError("Achievement \"" + id.StringValue + "\" is defined twice in " + ResourcePath + ".json; the second is left out");
                continue;
            }
            definitions.Add(new AchievementData { id = id.StringValue, value = (int)target.LongValue });
        }
        return module;
    }
}
