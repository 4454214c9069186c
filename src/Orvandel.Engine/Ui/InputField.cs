namespace Orvandel.Engine;

/// <summary>Which characters an input field takes.</summary>
public enum CharacterValidation
{
    None,
    /// <summary>Digits, with a minus sign first.</summary>
    Integer,
    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    Decimal,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces and apostrophes between them; each word starts upper case.</summary>
    Name,
    /// <summary>The characters of an e-mail address, one "@", no two dots in a row.</summary>
    EmailAddress,
}

/// <summary>
/// A line of text the player types into once it is selected (clicked): typed characters go in at the caret,
/// each passing <see cref="Validation"/> and then <see cref="ValidateInput"/> (which may change the character or
/// refuse it with '\0'), up to <see cref="CharacterLimit"/>. Backspace, Delete, Left, Right, Home and End edit and
/// move the caret (Shift selects); Ctrl+A selects all, Ctrl+C copies, Ctrl+X cuts and Ctrl+V pastes through the
/// interface clipboard; Enter submits (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>), Escape puts the text
/// back as it was and ends editing. The text shows in <see cref="TextComponent"/>, <see cref="Placeholder"/>
/// while it is empty, and a caret (a thin rectangle made under the text) while editing.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ICancelHandler, IPointerClickHandler
{
    string text = string.Empty;
    string textBeforeEdit = string.Empty;
    int caret;
    int anchor;
    UiText? textComponent;
    UiElement? placeholder;
    UiRect? caretRect;
    double focusedAt;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public UiEvent<string> OnSubmit { get; private set; } = new();

    public CharacterValidation Validation { get; set; }

    /// <summary>Asked for each typed or pasted character with the text and the place it goes; returns the character to insert or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? ValidateInput { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public UiText? TextComponent { get => textComponent; set { textComponent = value; Show(); } }

    public UiElement? Placeholder { get => placeholder; set { placeholder = value; Show(); } }

    public Color CaretColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Math.Clamp(value, 0, text.Length);
            Show();
        }
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, text.Length);
            Show();
        }
    }

    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == text)
            return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="index"/> of <paramref name="current"/> under a validation, or '\0' for none.</summary>
    public static char Validate(CharacterValidation validation, string current, int index, char c)
    {
        switch (validation)
        {
            case CharacterValidation.None:
                return c;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                if (c is >= '0' and <= '9')
                    return index == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-')
                    return index == 0 && !current.StartsWith('-') ? c : '\0';
                if (validation == CharacterValidation.Decimal && c is '.' or ',')
                    return current.Contains('.') || index == 0 && current.StartsWith('-') ? '\0' : '.';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) || char.IsLetter(c) ? c : '\0';
            case CharacterValidation.Name:
            {
                var before = index > 0 ? current[index - 1] : '\0';
                var after = index < current.Length ? current[index] : '\0';
                if (char.IsLetter(c))
                {
                    var startsWord = index == 0 || before == ' ';
                    return startsWord ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }

                if (c is ' ' or '\'')
                    return char.IsLetter(before) && after is not (' ' or '\'') ? c : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (char.IsAsciiLetterOrDigit(c))
                    return c;
                if (c == '@')
                    return current.Contains('@') || index == 0 ? '\0' : c;
                if (c == '.')
                {
                    var before = index > 0 ? current[index - 1] : '\0';
                    var after = index < current.Length ? current[index] : '\0';
                    return index == 0 || before == '.' || after == '.' ? '\0' : c;
                }

                return "!#$%&'*+-/=?^_`{|}~".Contains(c) ? c : '\0';
            }
            default:
                return '\0';
        }
    }

    /// <summary>Inserts text at the caret, replacing a selection, one validated character at a time.</summary>
    public void Insert(string typed)
    {
        DeleteSelection();
        var changed = false;
        foreach (var raw in typed)
        {
            if (char.IsControl(raw))
                continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
                break;
            var c = Validate(Validation, text, caret, raw);
            if (c != '\0' && ValidateInput != null)
                c = ValidateInput(text, caret, c);
            if (c == '\0')
                continue;
            text = text.Insert(caret, c.ToString());
            caret++;
            changed = true;
        }

        anchor = caret;
        Show();
        if (changed)
            OnValueChanged.Invoke(text);
    }

    bool DeleteSelection()
    {
        if (caret == anchor)
            return false;
        var start = Math.Min(caret, anchor);
        text = text.Remove(start, Math.Abs(caret - anchor));
        caret = anchor = start;
        return true;
    }

    public override void OnSelect(EventSystem events)
    {
        base.OnSelect(events);
        if (!IsInteractable())
            return;
        IsFocused = true;
        textBeforeEdit = text;
        caret = anchor = text.Length;
        focusedAt = GameObject.Scene.Engine.Time.UnscaledTime;
        Show();
    }

    public override void OnDeselect(EventSystem events)
    {
        base.OnDeselect(events);
        if (!IsFocused)
            return;
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData data)
    {
    }

    public bool OnCancel(EventSystem events)
    {
        if (!IsFocused)
            return false;
        SetText(textBeforeEdit, notify: true);
        events.SetSelected(null);
        return true;
    }

    public void OnUpdateSelected(EventSystem events)
    {
        if (!IsFocused || !IsInteractable())
            return;
        var input = GameObject.Scene.Engine.Input;
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var changed = false;
        if (control)
        {
            var clipboard = GameObject.Scene.Engine.Ui.Clipboard;
            if (input.GetKeyDown(Key.A))
            {
                anchor = 0;
                caret = text.Length;
            }

            if (input.GetKeyDown(Key.C) && caret != anchor)
                clipboard.Text = SelectedText;
            if (input.GetKeyDown(Key.X) && caret != anchor)
            {
                clipboard.Text = SelectedText;
                changed |= DeleteSelection();
            }

            if (input.GetKeyDown(Key.V))
            {
                var pasted = clipboard.Text ?? string.Empty;
                Insert(pasted.Replace("\r", string.Empty).Replace('\n', ' '));
            }
        }
        else if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            if (!DeleteSelection() && caret > 0)
            {
                var n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret -= n;
                anchor = caret;
            }

            changed = true;
        }

        if (input.GetKeyDown(Key.Delete))
        {
            if (!DeleteSelection() && caret < text.Length)
                text = text.Remove(caret, char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1);
            changed = true;
        }

        if (input.GetKeyDown(Key.Left))
            MoveCaret(caret - 1, shift);
        if (input.GetKeyDown(Key.Right))
            MoveCaret(caret + 1, shift);
        if (input.GetKeyDown(Key.Home))
            MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End))
            MoveCaret(text.Length, shift);

        if (changed)
        {
            Show();
            OnValueChanged.Invoke(text);
        }
        else
        {
            Blink();
        }

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            events.SetSelected(null);
        }
    }

    void MoveCaret(int to, bool select)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!select)
            anchor = caret;
        Show();
    }

    void Show()
    {
        if (textComponent != null)
            textComponent.Text = text;
        if (placeholder != null)
            placeholder.Enabled = text.Length == 0 && !IsFocused;
        PlaceCaret();
    }

    void Blink()
    {
        if (caretRect == null || owner == null)
            return;
        var on = ((GameObject.Scene.Engine.Time.UnscaledTime - focusedAt) % 1.0) < 0.5;
        var a = on ? CaretColor.A : 0f;
        if (caretRect.Color.A != a)
            caretRect.Color = CaretColor.WithAlpha(a);
    }

    void PlaceCaret()
    {
        if (textComponent == null || owner == null)
            return;
        if (!IsFocused)
        {
            if (caretRect != null)
                caretRect.Enabled = false;
            return;
        }

        if (caretRect == null)
        {
            var go = new GameObject("Caret", GameObject.Scene);
            go.SetParent(textComponent.GameObject, keepWorldPlacement: false);
            go.AddComponent<RectTransform>();
            caretRect = go.AddComponent<UiRect>()!;
            caretRect.RaycastTarget = false;
        }

        caretRect.Enabled = true;
        caretRect.Color = CaretColor;
        var measure = GameObject.Scene.Engine.Ui.TextMeasure;
        var rt = caretRect.GameObject.GetComponent<RectTransform>()!;
        var box = textComponent.RectTransform?.Rect ?? default;
        var size = textComponent.FontSize;
        var before = text[..Math.Min(caret, text.Length)];
        var whole = measure.Width(textComponent.FontName, text, size);
        var x = measure.Width(textComponent.FontName, before, size);
        var column = (int)textComponent.Alignment % 3;
        var start = column switch { 0 => 0f, 1 => (box.Width - whole) * 0.5f, _ => box.Width - whole };
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(2f, size);
        rt.AnchoredPosition = new Vector2(start + x, 0f);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        OnSubmit = new UiEvent<string>();
        caretRect = null;
        IsFocused = false;
    }
}
