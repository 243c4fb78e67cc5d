using Scalo.Engine.UI;

namespace Zendri.Framework.Dialogs;

/// <summary>A tap receiver that raises <see cref="click"/> (main thread).</summary>
public sealed class PointerClickHandler : PointerClickBase
{
    /// <summary>Raised on each tap, on the main thread.</summary>
    public event Action<PointerEventData>? click;

    /// <inheritdoc />
    public override void Click(PointerEventData eventData) => click?.Invoke(eventData);

    /// <summary>Adds <paramref name="callback"/> to <see cref="click"/>; the handler, for chaining.</summary>
    public PointerClickHandler OnClick(Action<PointerEventData> callback)
    {
        click += callback;
        return this;
    }
}
