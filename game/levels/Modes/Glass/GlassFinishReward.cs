using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// The glass bridge's pay-out, placed in the level beside its <see cref="GlassMode"/>: when a game turns to its
/// ending while the local player stands in the finish zone, the mode's reward is paid once on this device. Main
/// thread.
/// </summary>
[LevelKind]
public sealed class GlassFinishReward : Component
{
    private GlassMode? mode;
    private modeStateType last;

    /// <summary>Endings this device was paid for.</summary>
    public int Paid { get; private set; }

    /// <inheritdoc />
    protected override void Awake() => mode = GetComponent<GlassMode>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (mode is null)
            return;
        var now = mode.State;
        if (now == last)
            return;
        last = now;
        if (now == modeStateType.Ending && Controller.Instance is { } me && mode.finishTrigger is { } finish
            && finish.GetReadyPlayers().Contains(me))
        {
            mode.GetReward();
            Paid++;
            Host.Log.Info("Glass bridge reward " + GlassMode.RewardCoins);
        }
    }
}
