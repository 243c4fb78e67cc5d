using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// Renders item icons: a copy of an object template, alone on a transparent background, into a 512 × 512 picture
/// inside a private scene far below the level. One render at a time, and the next no sooner than 0.2 s after one
/// ends, so a list of icons fills in one by one. The picture is read back after the frame has been drawn, so a
/// render ends on the next frame (without a window nothing is drawn and the picture stays transparent). Main thread.
/// </summary>
public sealed class GetPrefabSprite : Component
{
    /// <summary>The icon's size in pixels.</summary>
    public const int IconSize = 512;

    /// <summary>Seconds after a render before the next may start.</summary>
    public const float SpriteDelaySeconds = 0.2f;

    /// <summary>The private scene's name.</summary>
    public const string SceneName = "PrefabRenderer";

    /// <summary>Where copies are rendered: far below the world, out of every level's reach with a far plane of 100.</summary>
    public static readonly Vector3 offset = new(0, -2000, 0);

    private sealed class State
    {
        public GetPrefabSprite? Instance;
        public bool CanMakeSprite = true;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The current host's last created renderer, or null.</summary>
    public static GetPrefabSprite? instance => S.Instance is { IsDestroyed: false } g ? g : null;

    /// <summary>The renderer is free: false from the start of a render until <see cref="SpriteDelaySeconds"/> after it.</summary>
    public static bool CanMakeSprite => S.CanMakeSprite;

    /// <summary>The private scene while a render runs.</summary>
    public Scene? rendererScene { get; private set; }

    /// <summary>The render camera while a render runs.</summary>
    public Camera? camera { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        var s = S;
        s.Instance = this;
        s.CanMakeSprite = true;
    }

    /// <summary>
    /// Starts rendering <paramref name="template"/> turned by <paramref name="rotation"/>; <paramref name="done"/>
    /// gets the sprite when the picture has been read back. False (nothing started, nothing queued: retry later)
    /// while the renderer is busy or there is no renderer component.
    /// </summary>
    public static bool GetSpriteFromPrefab(ItemTemplate template, Quaternion rotation, Action<Sprite> done)
    {
        var s = S;
        if (!s.CanMakeSprite)
            return false;
        if (instance is not { } self || !self.IsActiveAndEnabled)
            return false;
        s.CanMakeSprite = false;
        self.Render(template, rotation, done);
        return true;
    }

    private void Render(ItemTemplate template, Quaternion rotation, Action<Sprite> done)
    {
        var scenes = Host.Scenes;
        if (rendererScene is not { IsLoaded: true })
            rendererScene = scenes.GetSceneByName(SceneName) ?? scenes.CreateScene(SceneName);
        Host.Log.Info("Start render sprite " + template.Name);
        var target = new RenderTexture(IconSize, IconSize);
        var copy = template.Instantiate(Host);
        copy.Transform.Rotation = rotation;
        scenes.MoveObjectToScene(copy, rendererScene);
        copy.Transform.Position = offset;
        copy.SetActive(true);
        if (camera is null || camera.IsDestroyed)
        {
            var holder = Host.CreateObject("PrefabRendererCamera");
            scenes.MoveObjectToScene(holder, rendererScene);
            camera = holder.AddComponent<Camera>();
        }
        camera.ClearColor = new Color(0, 0, 0, 0);
        var (min, max) = CalculateBounds(copy);
        var centre = (min + max) / 2;
        var size = max - min;
        camera.Transform.Position = centre - camera.Transform.Forward * 1.5f * size.Length();
        camera.NearClipPlane = 0;
        camera.FarClipPlane = 100;
        camera.Orthographic = true;
        camera.OrthographicSize = Math.Max(size.X, size.Y) / 2 * (target.Width / (float)target.Height);
        camera.TargetTexture = target;
        target.RequestReadback();
        StartRoutine(Finish(copy, target, template.Name, done));
    }

    private IEnumerator Finish(GameObject copy, RenderTexture target, string name, Action<Sprite> done)
    {
        // The window draws at the end of the frame; the picture is there on the next one.
        do
            yield return null;
        while (target.ReadPixels() is null && Host.Window.IsOpen);
        copy.SetActive(false);
        Destroy(copy);
        var texture = target.ToTexture(name) ?? new Texture(target.Width, target.Height, new Color(0, 0, 0, 0), name);
        if (camera is not null)
            camera.TargetTexture = null;
        var sprite = new Sprite(texture, name: name);
        StartRoutine(SpriteDelay());
        DestroyCamera();
        Host.Log.Info("End render sprite " + name);
        done(sprite);
    }

    private IEnumerator SpriteDelay()
    {
        yield return new WaitForSeconds(SpriteDelaySeconds);
        S.CanMakeSprite = true;
    }

    /// <summary>Drops the render camera (one on this object too) and unloads the private scene.</summary>
    public void DestroyCamera()
    {
        if (GetComponent<Camera>() is { } own)
            Destroy(own);
        if (camera is not null && !camera.IsDestroyed)
            Destroy(camera.GameObject);
        camera = null;
        if (rendererScene is { IsLoaded: true } scene)
            Host.Scenes.UnloadSceneAsync(scene);
        rendererScene = null;
    }

    /// <summary>
    /// The world-space box holding every drawn primitive of <paramref name="root"/> and its active children; an
    /// object without any is the point of its position. The position itself is left out otherwise: items hang
    /// off their attachment point (a hat sits above the head's centre), and counting the point would push the
    /// item off the middle of its icon.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) CalculateBounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<PrimitiveRenderer>())
        {
            // The unit primitives span ±0.5 across; cylinders and capsules ±1 along their height.
            float h = r.Primitive is PrimitiveType.Cylinder or PrimitiveType.Capsule ? 1f : 0.5f;
            float w = r.Primitive == PrimitiveType.Plane ? 5f : 0.5f;
            var m = r.Transform.LocalToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -w : w, r.Primitive == PrimitiveType.Plane ? 0 : (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -w : w);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X)
            min = max = root.Transform.Position;
        return (min, max);
    }
}
