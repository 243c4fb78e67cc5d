using System.Numerics;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>
/// The engine showcase for screenshots a person looks at: a sky, a lit green ground, a camera looking at the
/// origin from the front three-quarters, and a figure standing there with a blob shadow. Tests add what they show.
/// </summary>
internal sealed class ShowcaseScene
{
    public Camera Camera = null!;
    public Figure Figure = null!;

    public static ShowcaseScene Build(EngineHost host, Vector3? cameraAt = null, Vector3? lookAt = null)
    {
        var s = new ShowcaseScene();
        var camObj = host.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        s.Camera = camObj.AddComponent<Camera>();
        s.Camera.ClearColor = new Color(0.62f, 0.78f, 0.95f);
        s.Camera.FieldOfView = 40f;
        camObj.Transform.Position = cameraAt ?? new Vector3(1.6f, 1.5f, 3.6f);
        camObj.Transform.LookAt(lookAt ?? new Vector3(0, 0.85f, 0));
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        var ground = host.CreateObject("Ground").AddComponent<PrimitiveRenderer>();
        ground.Primitive = PrimitiveType.Plane;
        ground.Color = new Color(0.35f, 0.62f, 0.35f);
        s.Figure = Figure.Build(host, "Player");
        s.Figure.GameObject.AddComponent<BlobShadow>().Size = 0.9f;
        return s;
    }
}
