using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// The built-in preview scene (a figure turning on a stand before a camera that renders into a texture) and a
/// scene that shows it in an image, for looking at the preview in a window.
/// </summary>
public static class PreviewScenes
{
    /// <summary>The scene showing the preview in an image.</summary>
    public const string TestSceneName = "ScenePreviewTest";

    /// <summary>The preview texture's size in pixels.</summary>
    public const int TextureSize = 256;

    /// <summary>Adds both scenes to <paramref name="list"/>.</summary>
    public static void Register(SceneBuildList list)
    {
        list.Add(ScenePreview.PreviewSceneName, c => BuildPreview(c.Host));
        list.Add(TestSceneName, c => BuildTest(c.Host));
    }

    /// <summary>Builds the preview: far below the world, so that it never shows in a level's own view.</summary>
    public static void BuildPreview(EngineHost host)
    {
        var origin = new Vector3(0, -500, 0);
        var stand = host.CreateObject("PreviewStand");
        stand.Transform.Position = origin;
        var figure = Figure.Build(host, "PreviewFigure", FigureLook.Default, FigureDetail.Full, stand.Transform);
        figure.Transform.LocalPosition = Vector3.Zero;
        stand.AddComponent<Turntable>();
        var cam = host.CreateObject("PreviewCamera");
        cam.Transform.Position = origin + new Vector3(0, 1.1f, 3.2f);
        cam.Transform.LookAt(origin + new Vector3(0, 0.9f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.93f, 0.85f, 0.6f);
        camera.TargetTexture = new RenderTexture(TextureSize, TextureSize);
    }

    /// <summary>Builds a camera, a canvas with a framed image, and the preview component filling it.</summary>
    public static void BuildTest(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = new Color(0.2f, 0.24f, 0.32f);
        var canvas = UiBuilder.Canvas(host, "Canvas");
        var frame = UiBuilder.Panel("Frame", canvas, Color.White);
        frame.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TextureSize + 16, TextureSize + 16), new Vector2(0.5f, 0.5f));
        var node = UiBuilder.Node("PreviewImage", frame.RectTransform);
        node.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TextureSize, TextureSize), new Vector2(0.5f, 0.5f));
        var raw = node.GameObject.AddComponent<RawImage>();
        canvas.GameObject.AddComponent(new ScenePreview { outputRawImage = raw });
    }

    private sealed class Turntable : Component
    {
        protected override void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Time.Time * 0.8 % (2 * Math.PI)));
    }
}
