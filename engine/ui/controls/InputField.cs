using System.Numerics;
using System.Text;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and one leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Digits only, shown masked.</summary>
    Pin,
    /// <summary>Any character, shown masked.</summary>
    Password,
    /// <summary>An e-mail address: no spaces.</summary>
    EmailAddress,
}

/// <summary>
/// A one-line text entry: a click focuses it (one focused field at a time), typed characters go in at the caret,
/// backspace removes the one before it, Return submits. The shown text is plain, never markup, because players
/// typed it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private readonly StringBuilder value = new();
    private string cached = string.Empty;
    private bool focused;
    private int caret;
    private float blink;
    private Image? caretImage;

    /// <summary>The text element that shows the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown (usually a grey hint) while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>What the field accepts.</summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Largest number of characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    /// <summary>The character shown for each one of a password.</summary>
    public char AsteriskChar { get; set; } = '*';
    /// <summary>Whether the value cannot be changed by typing.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>Caret colour.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Raised with the value after each change by typing or by code.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the value when editing ends (Return, or focus moved away).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised with the value when Return is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused => focused;
    /// <summary>Caret position (characters before it).</summary>
    public int CaretPosition => caret;

    /// <summary>The value; setting it filters it by <see cref="ContentType"/> and the limit.</summary>
    public string Value
    {
        get => cached;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetValue(text, notify: false);

    private void SetValue(string? text, bool notify)
    {
        value.Clear();
        foreach (char c in text ?? string.Empty)
            if (Accepts(c, value.Length)) value.Append(c);
        caret = value.Length;
        Changed(notify);
    }

    private void Changed(bool notify)
    {
        string before = cached;
        cached = value.ToString();
        ShowValue();
        if (notify && before != cached) OnValueChanged.Invoke(cached);
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField() => UiSystem.For(Host).Select(this);

    /// <summary>Takes the keyboard away (raising <see cref="OnEndEdit"/> when it had it).</summary>
    public void DeactivateInputField()
    {
        if (IsSelected) UiSystem.For(Host).Select(null);
        else EndFocus();
    }

    /// <inheritdoc />
    protected internal override void OnSelected()
    {
        if (!IsInteractable()) return;
        focused = true;
        caret = value.Length;
        blink = 0;
        InputSystem.For(Host).FocusedTextInput = this;
        ShowValue();
    }

    /// <inheritdoc />
    protected internal override void OnDeselected() => EndFocus();

    private void EndFocus()
    {
        if (!focused) return;
        focused = false;
        var input = InputSystem.For(Host);
        if (ReferenceEquals(input.FocusedTextInput, this)) input.FocusedTextInput = null;
        ShowValue();
        OnEndEdit.Invoke(cached);
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && !focused) ActivateInputField();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (TextComponent is not null) TextComponent.RichText = false;
        ShowValue();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = InputSystem.For(Host);
        blink += Time.UnscaledDeltaTime;
        bool changed = false;
        if (!ReadOnly)
        {
            if (input.GetKeyDown(KeyCode.LeftArrow) && caret > 0) caret--;
            if (input.GetKeyDown(KeyCode.RightArrow) && caret < value.Length) caret++;
            if (input.GetKeyDown(KeyCode.Home)) caret = 0;
            if (input.GetKeyDown(KeyCode.End)) caret = value.Length;
            if (input.GetKeyDown(KeyCode.Delete) && caret < value.Length) { value.Remove(caret, 1); changed = true; }
        }
        string typed = input.InputString;
        // Return arrives both as a key and (from a keyboard) as '\n' in the typed text: either submits, once.
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        foreach (char c in typed)
        {
            if (c == '\n' || c == '\r') { submit = true; break; }
            if (ReadOnly) continue;
            if (c == '\b')
            {
                if (caret > 0) { value.Remove(--caret, 1); changed = true; }
                continue;
            }
            if (char.IsControl(c) || !Accepts(c, caret)) continue;
            if (CharacterLimit > 0 && value.Length >= CharacterLimit) continue;
            value.Insert(caret++, c);
            changed = true;
        }
        if (changed) { blink = 0; Changed(notify: true); }
        else ShowCaret();
        if (submit)
        {
            OnSubmit.Invoke(cached);
            DeactivateInputField();
        }
    }

    private bool Accepts(char c, int at)
    {
        if (CharacterLimit > 0 && value.Length >= CharacterLimit) return false;
        switch (ContentType)
        {
            case ContentType.Alphanumeric: return char.IsLetterOrDigit(c);
            case ContentType.Pin: return char.IsAsciiDigit(c);
            case ContentType.IntegerNumber: return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !Contains('-')) || (c == '.' && !Contains('.'));
            case ContentType.EmailAddress: return !char.IsWhiteSpace(c) && !char.IsControl(c);
            default: return !char.IsControl(c);
        }
    }

    private bool Contains(char c)
    {
        for (int i = 0; i < value.Length; i++) if (value[i] == c) return true;
        return false;
    }

    private void ShowValue()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = ContentType is ContentType.Password or ContentType.Pin
                ? new string(AsteriskChar, cached.Length)
                : cached;
        }
        if (Placeholder is not null) Placeholder.Enabled = cached.Length == 0 && !focused;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (TextComponent is null) return;
        if (caretImage is null)
        {
            if (!focused) return;
            var go = new GameObject("Caret", TextComponent.Transform);
            caretImage = go.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }
        bool visible = focused && (blink % 1f) < 0.5f;
        caretImage.Enabled = visible;
        if (!visible) return;
        caretImage.Color = CaretColor;
        TextComponent.EnsureLayout();
        var (x, y, h) = TextComponent.Layout.CaretBefore(caret);
        var rt = caretImage.RectTransform;
        var box = TextComponent.RectTransform.Rect;
        float size = TextComponent.Layout.FontSizeUsed > 0 ? TextComponent.Layout.FontSizeUsed : TextComponent.FontSize;
        if (TextComponent.Layout.Glyphs.Length == 0)
        {
            // Empty text: the caret sits where the first glyph would, by the alignment.
            int col = (int)TextComponent.Alignment % 3, row = (int)TextComponent.Alignment / 3;
            x = col == 0 ? 0 : col == 1 ? box.Width * 0.5f : box.Width;
            y = row == 0 ? 0 : row == 1 ? (box.Height - size * 1.2f) * 0.5f : box.Height - size * 1.2f;
            h = size * 1.2f;
        }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(Math.Max(1, size * 0.08f), h);
    }
}
