using System.Numerics;

namespace Scalo.Engine.InputDevices;

/// <summary>
/// Input a test plays into the frame loop as if a player did it: keys, typed text, pointer moves, clicks, wheel.
/// Each call is queued for the next frame; a tap or a click presses in one frame and releases in the next, so
/// "down" and "up" are seen exactly once each. Scripted keys and buttons add to what the devices report.
/// </summary>
public sealed class ScriptedInput
{
    private enum Kind : byte { Press, Release, Type, Move, Scroll, MoveBy, MoveRelative }

    private struct Pending
    {
        public long Frame;
        public Kind Kind;
        public KeyCode Key;
        public Vector2 Vector;
        public string? Text;
    }

    private readonly List<Pending> pending = new();
    private readonly bool[] held = new bool[InputFrame.KeyCount];
    private Vector2? pointer;
    private long frame;
    private long next;

    /// <summary>True once everything queued has been played.</summary>
    public bool Idle => pending.Count == 0;

    /// <summary>Holds a key (or mouse button) down from the next free frame until <see cref="Release"/>.</summary>
    public ScriptedInput Press(KeyCode key) => Add(Slot(1), Kind.Press, key, default, null);

    /// <summary>Lets go of a key held by <see cref="Press"/>.</summary>
    public ScriptedInput Release(KeyCode key) => Add(Slot(1), Kind.Release, key, default, null);

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public ScriptedInput Tap(KeyCode key)
    {
        long at = Slot(2);
        Add(at, Kind.Press, key, default, null);
        return Add(at + 1, Kind.Release, key, default, null);
    }

    /// <summary>Types characters, all in one frame ('\b' is backspace, '\n' is Return).</summary>
    public ScriptedInput Type(string text) => Add(Slot(1), Kind.Type, KeyCode.None, default, text);

    /// <summary>Moves the pointer to a screen position (pixels, y up from the bottom-left corner).</summary>
    public ScriptedInput MovePointer(Vector2 screen) => Add(Slot(1), Kind.Move, KeyCode.None, screen, null);

    /// <summary>Moves the pointer by a delta in one frame (mouse look).</summary>
    public ScriptedInput MovePointerBy(Vector2 delta) => Add(Slot(1), Kind.MoveBy, KeyCode.None, delta, null);

    /// <summary>
    /// Moves the pointer from where it is by <paramref name="delta"/> in one frame, its position and its motion both,
    /// as a real mouse moves; also the first scripted move, which starts from where the devices put the pointer.
    /// </summary>
    public ScriptedInput MovePointerRelative(Vector2 delta) => Add(Slot(1), Kind.MoveRelative, KeyCode.None, delta, null);

    /// <summary>Moves the pointer to <paramref name="screen"/> and presses the button there; releases it a frame later.</summary>
    public ScriptedInput Click(Vector2 screen, KeyCode button = KeyCode.Mouse0)
    {
        long at = Slot(2);
        Add(at, Kind.Move, KeyCode.None, screen, null);
        Add(at, Kind.Press, button, default, null);
        return Add(at + 1, Kind.Release, button, default, null);
    }

    /// <summary>
    /// Presses <paramref name="button"/> at <paramref name="from"/>, moves the pointer to <paramref name="to"/> in
    /// even steps over <paramref name="frames"/> frames with the button held, and releases it in the frame after:
    /// what a hand dragging the mouse gives, each frame seeing a part of the way.
    /// </summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames = 10, KeyCode button = KeyCode.Mouse0)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "a drag takes at least one frame");
        long at = Slot(frames + 2);
        Add(at, Kind.Move, KeyCode.None, from, null);
        Add(at, Kind.Press, button, default, null);
        for (int i = 1; i <= frames; i++)
            Add(at + i, Kind.Move, KeyCode.None, Vector2.Lerp(from, to, i / (float)frames), null);
        return Add(at + frames + 1, Kind.Release, button, default, null);
    }

    /// <summary>Turns the wheel in one frame (positive y scrolls content up, as a wheel turned away from the user).</summary>
    public ScriptedInput Scroll(Vector2 delta) => Add(Slot(1), Kind.Scroll, KeyCode.None, delta, null);

    /// <summary>Drops everything queued and held.</summary>
    public void Reset()
    {
        pending.Clear();
        Array.Clear(held);
        pointer = null;
        next = 0;
    }

    // Calls made in a row play one after the other: each takes the next free frame (a tap or a click two frames),
    // so "Tap(A).Tap(A)" is two separate presses and a Type after a Click reaches the field the click focused.
    private long Slot(int frames)
    {
        long at = Math.Max(frame + 1, next);
        next = at + frames;
        return at;
    }

    private ScriptedInput Add(long at, Kind kind, KeyCode key, Vector2 vector, string? text)
    {
        pending.Add(new Pending { Frame = at, Kind = kind, Key = key, Vector = vector, Text = text });
        return this;
    }

    internal void Apply(InputFrame into)
    {
        frame++;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Frame > frame) continue;
            switch (p.Kind)
            {
                case Kind.Press: held[(int)p.Key] = true; break;
                case Kind.Release: held[(int)p.Key] = false; break;
                case Kind.Type: into.Typed.AddRange(p.Text!); break;
                case Kind.Move:
                    if (pointer is { } from) into.PointerDelta += p.Vector - from;
                    pointer = p.Vector;
                    break;
                case Kind.MoveBy: into.PointerDelta += p.Vector; break;
                case Kind.MoveRelative:
                    pointer = (pointer ?? into.Pointer) + p.Vector;
                    into.PointerDelta += p.Vector;
                    break;
                case Kind.Scroll: into.Wheel += p.Vector; break;
            }
            pending.RemoveAt(i--);
        }
        for (int k = 0; k < held.Length; k++) into.Held[k] |= held[k];
        if (pointer is { } at) into.Pointer = at;
    }
}
