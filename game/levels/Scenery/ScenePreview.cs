using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Shows a live view of another scene in a user-interface image: the scene is loaded (beside the open ones by
/// default), and the first of its cameras that renders into a texture gives the picture. Switching the component
/// off or on switches the preview scene's objects and cameras with it.
/// </summary>
[LevelKind]
public sealed class ScenePreview : Component
{
    /// <summary>The scene shown.</summary>
    public string sceneName = PreviewSceneName;

    /// <summary>The built-in preview: a turning figure and a camera rendering into a texture.</summary>
    public const string PreviewSceneName = "PreviewScene";

    /// <summary>Load beside the open scenes (else replacing them).</summary>
    public bool isAdditive = true;

    /// <summary>The image that shows the picture.</summary>
    public RawImage? outputRawImage;

    /// <summary>Shown while loading, or none.</summary>
    public GameObject? loadingObject;

    /// <summary>The loaded preview scene.</summary>
    public Scene? previewScene;

    /// <summary>The preview scene's cameras.</summary>
    public List<Camera> cameras = new();

    private bool started;

    /// <inheritdoc />
    protected override void Start()
    {
        started = true;
        StartRoutine(LoadSceneAndRetrieveTexture());
    }

    /// <summary>Loads the scene, finds its render texture and shows it.</summary>
    public IEnumerator LoadSceneAndRetrieveTexture()
    {
        loadingObject?.SetActive(true);
        var op = Host.Scenes.LoadSceneAsync(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (op is not null)
            while (!op.IsDone)
                yield return null;
        var texture = GetRenderTextureFromScene(sceneName);
        if (texture is not null)
            SetRenderTexture(texture);
        else
            Host.Log.Error($"Scene preview '{sceneName}': no render texture found.");
        Host.Log.Info("Сцена успешно загружена!");
        loadingObject?.SetActive(false);
    }

    /// <summary>Shows <paramref name="texture"/> in the output image.</summary>
    public void SetRenderTexture(RenderTexture texture)
    {
        if (outputRawImage is null)
        {
            Host.Log.Error($"Scene preview '{sceneName}': no output image is assigned.");
            return;
        }
        outputRawImage.Texture = texture;
    }

    /// <summary>The texture of the first camera of <paramref name="name"/> that renders into one, or null.</summary>
    public RenderTexture? GetRenderTextureFromScene(string name)
    {
        var scene = Host.Scenes.GetSceneByName(name);
        if (scene is not { IsLoaded: true })
        {
            Host.Log.Warning("Сцена не загружена!");
            return null;
        }
        previewScene = scene;
        cameras.Clear();
        foreach (var root in scene.RootObjects)
            cameras.AddRange(root.GetComponentsInChildren<Camera>(true));
        foreach (var cam in cameras)
            if (cam.TargetTexture is { } t)
                return t;
        Host.Log.Warning("Camera с Target Texture не найдена!");
        return null;
    }

    /// <inheritdoc />
    protected override void OnEnable() => SwitchPreview(true);

    /// <inheritdoc />
    protected override void OnDisable() => SwitchPreview(false);

    private void SwitchPreview(bool on)
    {
        if (!started)
            return;
        if (previewScene is { IsLoaded: true } scene)
            foreach (var root in scene.RootObjects)
                root.SetActive(on);
        foreach (var cam in cameras)
            if (!cam.IsDestroyed)
                cam.Enabled = on;
    }
}
