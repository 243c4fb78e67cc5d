using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Framework.UI;

public sealed partial class CanvasConstructor
{
    /// <summary>
    /// Binds a code-built toggle to its flag: on, the flag covers the left half in green; off, the right half in
    /// red. Every change then raises <see cref="OnChangeEvent"/> with the record and the new state.
    /// </summary>
    public sealed class ChangeToggle
    {
        /// <summary>Flag colour while on (150, 220, 160).</summary>
        public static readonly Color OnColor = Color.FromBytes(150, 220, 160);

        /// <summary>Flag colour while off (215, 160, 160).</summary>
        public static readonly Color OffColor = Color.FromBytes(215, 160, 160);

        /// <summary>The flag image that shows the state.</summary>
        public readonly Image background;

        /// <summary>The toggle's text.</summary>
        public readonly Text label;

        /// <summary>The toggle.</summary>
        public readonly Toggle toggle;

        /// <summary>Raised after each redraw with the record and the new state. Main thread.</summary>
        public event Action<ChangeToggle, bool>? OnChangeEvent;

        internal ChangeToggle(Image background, Text label, Toggle toggle)
        {
            this.background = background;
            this.label = label;
            this.toggle = toggle;
        }

        /// <summary>Draws <paramref name="isOn"/> and raises <see cref="OnChangeEvent"/>.</summary>
        public void OnChange(bool isOn)
        {
            var rt = background.RectTransform;
            rt.AnchorMin = isOn ? Vector2.Zero : new Vector2(0.5f, 0);
            rt.AnchorMax = isOn ? new Vector2(0.5f, 1) : Vector2.One;
            background.Color = isOn ? OnColor : OffColor;
            var handlers = OnChangeEvent;
            if (handlers is null)
                return;
            foreach (Action<ChangeToggle, bool> h in handlers.GetInvocationList())
            {
                try { h(this, isOn); }
                catch (Exception e) { Diagnostics.Utils.LogException(e, "CanvasConstructor toggle"); }
            }
        }
    }
}
