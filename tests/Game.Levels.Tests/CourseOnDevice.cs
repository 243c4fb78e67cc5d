using Scalo.Engine.Net;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Levels.Tests;

/// <summary>The Course hosted on the device in a window test: an offline host whose own player the HUD has taken.</summary>
internal static class CourseOnDevice
{
    public static Controller Start(WindowedBed rig)
    {
        var bed = rig.Bed;
        bed.Start("Course");
        var managerObject = bed.Host.CreateObject("NetworkManager");
        bed.Host.Scenes.MakePersistent(managerObject);
        var manager = managerObject.AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Template;
        Assert.True(manager.StartHost(listen: false));
        Assert.True(rig.StepUntil(() => Controller.Instance is { Initialized: true }, 100), "the HUD never took the player");
        return Controller.Instance!;
    }
}
