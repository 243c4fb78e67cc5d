/*
 * Builds the picker window hidden and returns the SkinSelector that runs it, with its window and
 * picture list already filled in. The number of places is fixed here; OpenSkinSelector later puts
 * suits into them, and each button passes its place number to SelectSkin.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>Builds the free-skin picker's window: one picture and select button per offered suit, and a close button.</summary>
public static class SkinPickerScreen
{
    /// <summary>Builds the hidden picker with <paramref name="pictures"/> places under <paramref name="canvas"/>.</summary>
    public static SkinSelector Build(RectTransform canvas, int pictures)
    {
        var shade = UiBuilder.Panel("SkinPicker", canvas, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        // The selector sits on the canvas object, outside the window, so hiding the shade does not
        // deactivate it.
        var picker = canvas.GameObject.AddComponent<SkinSelector>();
        // Each place takes 230 pixels: a 200-pixel frame and a 30-pixel gap. Three pictures give
        // 750, with the last frame ending at 690.
        float width = 60 + pictures * 230;
        var paper = PanelKit.Window("SkinPickerPanel", shade.RectTransform, width, 390, ShellTexts.Get("freeskins"));
        for (int i = 0; i < pictures; i++)
        {
            // A copy per pass; capturing i would make each button send the final count.
            int index = i;
            var frame = PanelKit.Place(UiBuilder.Panel("Skin" + i, paper, Color.FromBytes(226, 220, 204)), 30 + i * 230, 16, 200, 240);
            var picture = UiBuilder.Panel("Picture", frame.RectTransform, Color.White);
            picture.RectTransform.Stretch(6, 6, 6, 6);
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var image = frame.GameObject.AddComponent(new ImageFromItem { image = picture });
            // List order must match the button index, since both stand for the same position in
            // freeSkins.
            picker.imageSkins.Add(image);
            PanelKit.Button("Select" + i, paper, ShellTexts.Get("select"), 55 + i * 230, 270, 150, 48, () => picker.SelectSkin(index), PanelKit.Gold);
        }
        var close = UiBuilder.Button("SkinPickerClose", paper, "X", () => shade.GameObject.SetActive(false), PanelKit.Paper);
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-4, 40), new Vector2(36, 32), new Vector2(1, 1));
        picker.skinSelectorMenu = shade.GameObject;
        shade.GameObject.SetActive(false);
        return picker;
    }
}
