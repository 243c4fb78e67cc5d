using System.Numerics;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>
/// A closed box showing the chosen option; a click opens a list of all options over everything else, a click on
/// one chooses it, a click anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private GameObject? blocker, list;

    /// <summary>The options, in order.</summary>
    public List<DropdownOption> Options { get; } = new();
    /// <summary>The text that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 32;
    /// <summary>Raised with the new index on every change.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => list is not null;

    /// <summary>The chosen index (clamped to the options; 0 with none).</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the index without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    private void Set(int index, bool notify)
    {
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        bool changed = index != value;
        value = index;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Adds options by their texts.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = Options.Count > 0 ? Options[value].Text : string.Empty;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list under the box, drawn above the rest of the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var own = GameObject.GetComponent<RectTransform>()!;
        var root = RootRect();
        if (root is null) return;

        // A transparent cover over the whole canvas closes the list when clicked beside it.
        var coverRt = UiBuilder.Node("Dropdown Blocker", root);
        coverRt.Stretch();
        var cover = coverRt.GameObject.AddComponent<Image>();
        cover.Color = Color.Clear;
        coverRt.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);
        blocker = coverRt.GameObject;

        var screen = own.ScreenRect;
        var panel = UiBuilder.Panel("Dropdown List", root, Color.White);
        float height = Options.Count * ItemHeight + 4;
        var scale = root.LocalToScreen.M11 > 0 ? root.LocalToScreen.M11 : 1f;
        panel.RectTransform.SetFixed(Vector2.Zero, new Vector2(screen.X / scale, screen.Y / scale), new Vector2(screen.Width / scale, height), new Vector2(0, 1));
        list = panel.GameObject;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = UiBuilder.Button($"Item {i}: {Options[i].Text}", panel.RectTransform, Options[i].Text, () => { Value = index; Hide(); },
                i == value ? new Color(0.85f, 0.9f, 1f) : Color.White);
            var rt = item.GameObject.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -2 - i * ItemHeight);
            rt.SizeDelta = new Vector2(-4, ItemHeight);
            var label = item.GameObject.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Stretch(8, 0, 8, 0);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (blocker is not null) EngineObject.Destroy(blocker);
        if (list is not null) EngineObject.Destroy(list);
        blocker = list = null;
    }

    private RectTransform? RootRect()
    {
        Transform? t = Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject.GetComponent<RectTransform>();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
