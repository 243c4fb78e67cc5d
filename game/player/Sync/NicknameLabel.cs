using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Model;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// The name over a character on a client's screen: plain text with an outline on the host's world-label canvas,
/// kept over the head, hidden while the character's model is hidden (dead) or farther than
/// <see cref="MaxDistance"/> from the camera. Main thread.
/// </summary>
public sealed class NicknameLabel : Component
{
    /// <summary>Metres above the character's feet.</summary>
    public const float Height = 2.05f;

    /// <summary>Farther than this from the main camera the name is not drawn.</summary>
    public const float MaxDistance = 60f;

    /// <summary>The character it hangs over.</summary>
    public Transform? target;

    /// <summary>The character's detail switcher (its model is hidden while dead).</summary>
    public CharacterLod? lod;

    private RectTransform? rect;
    private Text? text;

    /// <summary>Gives <paramref name="nickname"/> its label on its host's label canvas and shows the current name.</summary>
    public static Text Make(CharacterNickname nickname)
    {
        var root = UiBuilder.Node("Nickname " + nickname.GameObject.Name, WorldLabel.Canvas(nickname.Host));
        root.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(240, 26), new Vector2(0.5f, 0));
        var label = UiBuilder.Label("Text", root, "", 18);
        label.RectTransform.Stretch(0, 0, 0, 0);
        label.RichText = false;
        label.Color = Color.White;
        label.Outline = true;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
        label.RaycastTarget = false;
        root.GameObject.AddComponent(new NicknameLabel { target = nickname.Transform, lod = nickname.GetComponent<CharacterLod>(), text = label });
        return label;
    }

    /// <inheritdoc />
    protected override void Awake() => rect = GetComponent<RectTransform>();

    private void Unstack()
    {
        var placed = PerHost<Placed>.For(Host);
        if (placed.Frame != Host.Time.FrameCount)
        {
            placed.Frame = Host.Time.FrameCount;
            placed.Boxes.Clear();
        }
        var at = Unstacked(placed.Boxes, rect!.AnchoredPosition, rect.SizeDelta);
        rect.AnchoredPosition = at;
        placed.Boxes.Add(at);
    }

    /// <summary>
    /// Where a name of <paramref name="size"/> goes that would stand at <paramref name="at"/>: two characters one
    /// behind the other would print their names over each other, so a name that would cover one already
    /// <paramref name="placed"/> goes up above it, as many rows as it takes. Far off screen, where a row's height is
    /// lost to rounding, it stays where it got to.
    /// </summary>
    public static Vector2 Unstacked(IReadOnlyList<Vector2> placed, Vector2 at, Vector2 size)
    {
        int moves = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            var other = placed[i];
            if (MathF.Abs(other.X - at.X) < size.X && MathF.Abs(other.Y - at.Y) < size.Y)
            {
                float up = other.Y + size.Y;
                if (!(up > at.Y) || ++moves > placed.Count)
                    break;
                at.Y = up;
                i = -1; // the row above may hold another
            }
        }
        return at;
    }

    // Where the names of the current frame stand (every name's box has the same size).
    private sealed class Placed
    {
        public long Frame = -1;
        public readonly List<Vector2> Boxes = new();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target))
        {
            Destroy(GameObject); // the character left
            return;
        }
        bool show = (lod is null || lod.RenderLodModels) && text is { Value.Length: > 0 }
            && RenderWorld.For(Host).MainCamera is { } camera
            && Vector3.DistanceSquared(camera.Transform.Position, target.Position) <= MaxDistance * MaxDistance;
        if (text is not null && text.Enabled != show)
            text.Enabled = show;
        if (show)
        {
            WorldLabel.Follow(Host, rect, target.Position + new Vector3(0, Height, 0));
            Unstack();
        }
    }
}
