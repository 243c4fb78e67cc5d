using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Progress;

/// <summary>
/// One player's pin on the progress bar: placed by how far its character has come between its checkpoint and the next.
/// The local player's pin is drawn on top at full size, the others at 0.75. A pin whose player left plays its
/// disconnect effect once and stays where it was. Main thread.
/// </summary>
public sealed class ProgressPlayerPin : Component
{
    /// <summary>Scale of the other players' pins.</summary>
    public const float OtherScale = 0.75f;

    /// <summary>The pin's picture.</summary>
    public Image? image;

    /// <summary>The local player's and the other players' pictures.</summary>
    public Sprite? localPlayer, otherPlayer;

    /// <summary>The tint of the local player's and the other players' pins when they have no picture.</summary>
    public Color localTint = Color.FromBytes(255, 210, 60), otherTint = Color.FromBytes(235, 235, 235);

    /// <summary>Added to the position along the bar (in the bar's units: x along it, y across it).</summary>
    public Vector3 offset;

    /// <summary>Played once when the followed player is gone.</summary>
    public FeedbackPlayer? disconnectEffect;

    private Controller? controller;
    private RectTransform? startPos, endPos;
    private bool disconnected;

    /// <summary>The followed character; null once it is gone.</summary>
    public Controller? Followed => controller is { IsDestroyed: false } c ? c : null;

    /// <summary>Whether the followed player has left.</summary>
    public bool Disconnected => disconnected;

    /// <summary>The progress the pin shows, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Follows <paramref name="player"/> between the bar's ends.</summary>
    public void Initialize(Controller player, RectTransform start, RectTransform end)
    {
        controller = player;
        startPos = start;
        endPos = end;
        Style(IsLocal(player));
    }

    /// <summary>Moves the pin to its player's progress.</summary>
    public void UpdatePosition()
    {
        if (disconnected)
            return;
        if (Followed is not { } player)
        {
            disconnected = true;
            disconnectEffect?.Play();
            if (image is not null)
                image.Color = image.Color with { A = 0.4f };
            return;
        }
        var points = InputSpawn.For(Host)?.spawnpoints;
        Progress = points is null ? 0f : ProgressMath.PinProgress(player.GetCheckpointIndex(), player.Transform.Position, Positions(points));
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is not null && startPos is not null && endPos is not null)
        {
            var along = Vector2.Lerp(startPos.AnchorMin, endPos.AnchorMin, Progress);
            rect.AnchorMin = rect.AnchorMax = along;
            rect.AnchoredPosition = new Vector2(offset.X, offset.Y);
        }
        var local = IsLocal(player);
        Style(local);
        if (local)
            Transform.SetAsLastSibling();
    }

    private void Style(bool local)
    {
        Transform.LocalScale = local ? Vector3.One : new Vector3(OtherScale);
        if (image is null)
            return;
        var sprite = local ? localPlayer : otherPlayer;
        if (sprite is not null)
            image.Sprite = sprite;
        image.Color = local ? localTint : otherTint;
    }

    private static bool IsLocal(Controller player) => player == Controller.Instance || player.IsLocalPlayer;

    private readonly List<Vector3> positions = [];

    private List<Vector3> Positions(List<Transform> points)
    {
        positions.Clear();
        foreach (var point in points)
            positions.Add(point.Position);
        return positions;
    }
}
