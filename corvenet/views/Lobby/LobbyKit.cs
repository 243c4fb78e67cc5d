/*
 * Builds the panels and cells that the games and players lists are made of. TablePanel runs once
 * per view and returns the table node, which the view keeps as the parent of its cells. The view
 * also stores the cell methods as template delegates and calls one for each cell it draws. Cells
 * get no position here, so the order in which they are created decides their column and row.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

// The shared look of the lobby's views: a paper panel with a title, a close button, a status line and a table whose
// cells a DataTableLayoutGroup lays out inside a scrolling, masked viewport.
internal static class LobbyKit
{
    public static readonly Color Paper = Color.FromBytes(246, 241, 228);
    public static readonly Color Ink = Color.FromBytes(44, 52, 70);
    public static readonly Color Gold = Color.FromBytes(242, 193, 78);
    public static readonly Color Shade = Color.FromBytes(226, 220, 204);
    public const float RowHeight = 36;

    /// <summary>
    /// The viewport starts top units below the panel's upper edge and keeps a margin of 20 on the
    /// other sides: a 930 by 520 panel with top 60 gets 890 by 440. A larger top leaves header
    /// room, as the players' fill bar needs.
    /// </summary>
    public static (Image Panel, RectTransform Table, Text Status) TablePanel(RectTransform parent, string name, string title, Vector2 size, float[] columns, float top = 60)
    {
        var panel = UiBuilder.Panel(name, parent, Paper);
        panel.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var heading = UiBuilder.Label(name + "Title", panel.RectTransform, title, 26, TextAnchor.MiddleLeft);
        // At width 930 the title spans 20 to 810, ending where the close button begins.
        heading.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -10), new Vector2(size.X - 140, 40), new Vector2(0, 1));
        heading.Color = Ink;
        heading.FontStyle = FontStyle.Bold;

        var view = UiBuilder.Panel(name + "Viewport", panel.RectTransform, Shade);
        view.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -top), new Vector2(size.X - 40, size.Y - top - 20), new Vector2(0, 1));
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var table = UiBuilder.Node(name + "Table", view.RectTransform);
        // Anchored across the viewport's top edge with a top pivot, the table takes the viewport's
        // width and grows downward as the fitter below adds height.
        table.AnchorMin = new Vector2(0, 1);
        table.AnchorMax = new Vector2(1, 1);
        table.Pivot = new Vector2(0.5f, 1);
        table.SizeDelta = Vector2.Zero;
        var layout = table.GameObject.AddComponent<DataTableLayoutGroup>();
        layout.Padding = new RectOffset(6, 6, 6, 6);
        layout.cellSpacing = 6;
        layout.rowSpacing = 4;
        layout.minRowHeight = RowHeight;
        layout.SetCols(columns.Select(w => new DataTableColInfo(w)));
        table.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = table;
        scroll.Viewport = view.RectTransform;

        // Parented to the viewport, not the table, so clearing the cells leaves it in place and it
        // takes up no cell.
        var status = UiBuilder.Label(name + "Status", view.RectTransform, "", 22);
        status.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 80, 60), new Vector2(0.5f, 0.5f));
        status.Color = Ink;
        status.RaycastTarget = false;
        return (panel, table, status);
    }

    public static void CloseButton(RectTransform panel, string name, Action click)
    {
        var close = UiBuilder.Button(name, panel, "Close", click, Shade);
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-20, -12), new Vector2(100, 36), new Vector2(1, 1));
    }

    public static UILable Cell(RectTransform parent)
    {
        var text = UiBuilder.Label("Cell", parent, "", 17, TextAnchor.MiddleLeft);
        text.Color = Ink;
        // Player-chosen names pass through here, so markup in them must show as typed.
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text.GameObject.AddComponent(new UILable { lableText = text });
    }

    public static UILable TitleCell(RectTransform parent)
    {
        var cell = Cell(parent);
        cell.lableText!.FontStyle = FontStyle.Bold;
        return cell;
    }

    public static Button ButtonCell(RectTransform parent)
    {
        // The caller names the button, sets its caption and adds its click listener afterwards.
        var button = UiBuilder.Button("Button", parent, "", null, Gold);
        button.GetComponentInChildren<Text>()!.FontSize = 16;
        return button;
    }
}
