using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Player.Model;

/// <summary>
/// Shows one of a character's three model versions by its distance from the main camera: full below 50 m, reduced
/// from 50 to 100 m (both ends included), lowest beyond. A death switches <see cref="RenderLodModels"/> off to hide
/// all three.
/// </summary>
public sealed class CharacterLod : Component
{
    /// <summary>Nearer than this the full model shows.</summary>
    public const float ReducedFrom = 50f;

    /// <summary>Farther than this the lowest model shows.</summary>
    public const float LowestBeyond = 100f;

    /// <summary>The full, reduced and lowest detail versions.</summary>
    public GameObject? _default, _lod, _lodLow;

    /// <summary>The camera distances are measured from (the main camera at creation).</summary>
    public Camera? _camera;

    /// <summary>0 full, 1 reduced, 2 lowest.</summary>
    public int currentLodLevel;

    /// <summary>False hides all three versions.</summary>
    public bool RenderLodModels = true;

    /// <summary>The level shown at distance <paramref name="d"/>.</summary>
    public static int LevelAt(float d) => d < ReducedFrom ? 0 : d <= LowestBeyond ? 1 : 2;

    /// <inheritdoc />
    protected override void Awake() => _camera ??= Camera.Main;

    /// <inheritdoc />
    protected override void Update() => Refresh();

    /// <summary>Applies the rule now (the frame's work; also after a respawn).</summary>
    public void Refresh()
    {
        if (!RenderLodModels)
        {
            Show(_default, false);
            Show(_lod, false);
            Show(_lodLow, false);
            return;
        }
        _camera ??= Camera.Main;
        if (_camera is null || _lod is null)
            return;
        float d = Vector3.Distance(_camera.Transform.Position, _lod.Transform.Position);
        currentLodLevel = LevelAt(d);
        Show(_default, currentLodLevel == 0);
        Show(_lod, currentLodLevel == 1);
        Show(_lodLow, currentLodLevel == 2);
        var shown = currentLodLevel == 1 ? _lod : currentLodLevel == 2 ? _lodLow : null;
        if (shown is not null && _default is not null)
            shown.Transform.Rotation = _default.Transform.Rotation;
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go is not null && go.ActiveSelf != value)
            go.SetActive(value);
    }
}
