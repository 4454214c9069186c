using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The chat and name entry field, on an object with an <see cref="InputField"/>: only letters, digits and white
/// space get in (by their Unicode classes, so CJK text is welcome while "$", "&lt;" and marks are not), so nothing
/// typed can pass for a string-table key or carry rich-text tags.
/// </summary>
public sealed class FluidInputField : Component
{
    static readonly Func<string, int, char, char> validator = ValidateForMessage;

    public InputField? Field => GameObject.GetComponent<InputField>();

    /// <summary>The character to insert, or '\0' to drop it.</summary>
    public static char ValidateForMessage(string text, int charIndex, char addedChar) =>
        char.IsLetterOrDigit(addedChar) || char.IsWhiteSpace(addedChar) ? addedChar : '\0';

    protected override void OnCreated()
    {
        if (Field is { } field)
            field.ValidateInput = validator;
    }
}

/// <summary>
/// Plain text for the dialogs that must work before the interface's fonts are loaded, on an object with a
/// <see cref="UiText"/>: a string-table key is shown localized, anything else as it is, and no rich tags apply.
/// </summary>
public sealed class FluidDynamicText : Component
{
    UiText? renderer;

    public UiText Renderer => renderer ??= GameObject.GetComponent<UiText>() ?? GameObject.AddComponent<UiText>()!;

    public string Text
    {
        get => Renderer.Text;
        set
        {
            value ??= string.Empty;
            Renderer.Text = StringTableComponent.IsLocalizableString(value) ? FluidText.Localizer(value) : value;
        }
    }

    protected override void OnCreated() => Renderer.RichText = false;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        renderer = null;
    }
}

/// <summary>
/// The entry field of the plain-text dialogs, on an object with an <see cref="InputField"/>: every change loses its
/// UTF-16 surrogates (so nothing outside the basic plane, such as emoji, survives) and its "$" (so no entry can
/// pass for a string-table key), and the cleaned text is mirrored into <see cref="DynamicText"/>. Its placeholder
/// (a <see cref="FluidDynamicText"/>) is localized when the field is created.
/// </summary>
public sealed class FluidDynamicTextInputField : Component
{
    Action<string>? valueChanged, endEdit;

    public FluidDynamicText? DynamicText { get; set; }

    public InputField? Field => GameObject.GetComponent<InputField>();

    /// <summary>The text without surrogates and "$".</summary>
    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        var keep = 0;
        foreach (var c in value)
        {
            if (!char.IsSurrogate(c) && c != '$')
                keep++;
        }

        if (keep == value.Length)
            return value;
        return string.Create(keep, value, static (span, source) =>
        {
            var i = 0;
            foreach (var c in source)
            {
                if (!char.IsSurrogate(c) && c != '$')
                    span[i++] = c;
            }
        });
    }

    public void OnValueChangedHandler(string value)
    {
        var clean = Clean(value);
        if (Field is { } field && field.Text != clean)
            field.SetTextWithoutNotify(clean);
        if (DynamicText != null)
            DynamicText.Text = clean;
    }

    public void OnEndEditHandler(string value)
    {
    }

    protected override void OnCreated()
    {
        if (Field is not { } field)
            return;
        valueChanged ??= OnValueChangedHandler;
        endEdit ??= OnEndEditHandler;
        field.OnValueChanged.AddListener(valueChanged);
        field.OnEndEdit.AddListener(endEdit);
        if (field.Placeholder?.GameObject.GetComponent<FluidDynamicText>() is { } placeholder)
            placeholder.Text = placeholder.Text;
    }

    protected override void OnDestroyed()
    {
        if (Field is not { } field)
            return;
        if (valueChanged != null)
            field.OnValueChanged.RemoveListener(valueChanged);
        if (endEdit != null)
            field.OnEndEdit.RemoveListener(endEdit);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        valueChanged = null;
        endEdit = null;
    }
}
