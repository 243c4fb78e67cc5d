using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>A picture of one item's icon: transparent until the icon exists (asking for it when missing), then the icon. Main thread.</summary>
public sealed class ImageFromItem : Component
{
    private Routine? running;

    /// <summary>The picture.</summary>
    public Image? image;

    /// <summary>The item shown.</summary>
    public CosmeticItem? item;

    /// <inheritdoc />
    protected override void Start() => running = StartRoutine(Show());

    /// <summary>Shows <paramref name="newItem"/>; an inactive picture only records it and shows it when its routine next runs.</summary>
    public void ReloadItem(CosmeticItem? newItem)
    {
        item = newItem;
        if (!GameObject.ActiveInHierarchy)
            return;
        StopRoutine(running);
        running = StartRoutine(Show());
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Disabling stopped the routine; a change recorded meanwhile shows now.
        if (running is not null)
            running = StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        var shown = item;
        if (shown is null || image is null)
            yield break;
        image.Color = new Color(0, 0, 0, 0);
        if (shown.ItemSprite is null)
            shown.StartLoadSprite();
        while (shown.ItemSprite is null)
            yield return null;
        image.Color = Color.White;
        image.Sprite = shown.ItemSprite;
    }
}
