/*
 * Checks that a save system told not to load on awake reads its stored record by the time a
 * player's InitializeCamera returns, with a stub HUD standing in for the real one.
 */
using Scalo.Engine;
using Scalo.Game.Player.Character;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Shell.Tests.Save;

public class LevelLoadTests
{
    /// <summary>
    /// Gives the controller a real camera object, no touch look input and a joystick whose
    /// direction stays zero.
    /// </summary>
    private sealed class Hud : IPlayerHud
    {
        public Hud(EngineHost host)
        {
            ConnectedCamera = host.CreateObject("PlayerCamera").AddComponent<VirtualCamera>();
        }

        public VirtualCamera ConnectedCamera { get; }
        public TouchDeltaInput? TouchDeltaInput => null;
        public IMoveJoystick TouchMoveJoystick { get; } = new Stick();

        private sealed class Stick : IMoveJoystick
        {
            public System.Numerics.Vector2 Direction => default;
        }
    }

    [Fact]
    public void In_a_level_the_record_is_read_when_the_local_character_has_initialized()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":9}"""));
        var save = bed.AddSaveSystem(loadOnAwake: false);
        Assert.False(SaveSystem.IsLoaded);
        var player = new GameObject("player").AddComponent<Controller>();
        // The load happens within this call: no step is run between it and the check.
        player.InitializeCamera(new Hud(bed.Host));
        Assert.True(SaveSystem.IsLoaded);
        Assert.Equal(9, save.Data.Coins);
    }
}
