using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Player.Tests.Abilities;

/// <summary>
/// A <see cref="PlayerRig"/> whose first client has the level HUD's ability rows and card selector, its host
/// current for the static grants. With <paramref name="early"/> the HUD and a save system are made before the
/// player spawns (as a level scene has them), so a stored save record restores into it.
/// </summary>
public sealed class AbilityRig : IDisposable
{
    public AbilityRig(int clients = 1, bool early = false, Action<EngineHost>? beforeStart = null)
    {
        int built = 0;
        Rig = new PlayerRig(clients, beforeStart: c =>
        {
            if (built++ > 0)
                return;
            c.Host.MakeCurrent();
            beforeStart?.Invoke(c.Host);
            if (early)
                BuildHud(c.Host, withSave: true);
        });
        Client.MakeCurrent();
        if (!early)
            BuildHud(Client, withSave: false);
        Rig.Bed.Step();
    }

    public PlayerRig Rig { get; }

    public AbilityManager Manager { get; private set; } = null!;

    public BankDisplay Selector { get; private set; } = null!;

    public SaveSystem? Save { get; private set; }

    public EngineHost Client => Rig.Bed.Clients[0].Host;

    public NetBedPeer Peer => Rig.Bed.Clients[0];

    public Controller Player => Rig.Local();

    public List<AbilityTimer> Timers => Player.currentAbbilityes;

    public T Ability<T>(int id) where T : AbilityBase => (T)Manager.abbilityList[id];

    public AbilityTimer? TimerOf(int id) => Timers.FirstOrDefault(t => Manager.abbilityList.IndexOf(t.ability) == id);

    public void Step(int frames = 1) => Rig.Bed.Step(frames);

    /// <summary>Steps the given seconds of game time in 0.02 s frames.</summary>
    public void Seconds(float seconds) => Rig.Bed.Step((int)MathF.Round(seconds / 0.02f));

    private void BuildHud(EngineHost host, bool withSave)
    {
        var canvas = UiBuilder.Canvas(host, "HudCanvas", new Vector2(1280, 720));
        Manager = AbilityHudPanel.Build(canvas);
        Selector = CardSelectorPanel.Build(canvas);
        if (withSave)
            Save = host.CreateObject("SaveSystem").AddComponent<SaveSystem>();
    }

    public void Dispose() => Rig.Dispose();
}
