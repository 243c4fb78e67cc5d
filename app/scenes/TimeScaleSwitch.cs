using Corvenet.Core;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// A test switch ("-timeScale S", 0 &lt; S ≤ 10): a room's games, and a scripted player's steps, run S times faster
/// (or slower); network timing keeps real time. Read by the room and the headless room client.
/// </summary>
public static class TimeScaleSwitch
{
    /// <summary>The switch.</summary>
    public const string Switch = "-timeScale";

    /// <summary>Sets <paramref name="host"/>'s time scale from the switch, logging what it did.</summary>
    public static void Apply(EngineHost host, string who)
    {
        float scale = Cvn.Args.AsFloat(Switch, 1f);
        if (scale == 1f)
            return;
        if (scale is > 0f and <= 10f)
        {
            host.Time.TimeScale = scale;
            host.Log.Info($"The {who} runs at {scale} times the normal speed.");
        }
        else
        {
            host.Log.Warning($"-timeScale {scale} is not between 0 and 10; the {who} runs at normal speed.");
        }
    }
}
