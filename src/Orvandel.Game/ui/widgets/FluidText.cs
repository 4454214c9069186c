using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The text widget of every screen, on an object with a <see cref="UiText"/>: a text set as a string-table key
/// ("$…") is shown in the language chosen when it is displayed; while the widget is disabled the renderer holds the
/// raw key, and enabling it localizes again. A typewriter reveals the text one character per step of unscaled
/// time and calls its completion action exactly once, however it ends (full length, skip, a new text, disable).
/// Text that came from players goes through <see cref="SetPlayerText"/>: shown exactly as typed, with no key lookup
/// and no rich tags, so a name cannot pass for a system string or carry markup.
/// </summary>
public sealed class FluidText : Component
{
    /// <summary>Seconds per character for callers without a speed of their own.</summary>
    public const float DefaultTypewriteTimestep = 0.01f;

    /// <summary>Inline sprites' height against their line on a low-resolution build (their atlas is drawn at half size).</summary>
    public const float LowResolutionSpriteScale = 0.5f;

    /// <summary>Resolves a string-table key; the key itself when the tables do not have it. Tests may replace it.</summary>
    public static Func<string, string> Localizer { get; set; } = DefaultLocalize;

    /// <summary>True on a low-resolution build of the assets. Tests may replace it.</summary>
    public static Func<bool> LowResolutionBuild { get; set; } = DefaultLowResolution;

    static FluidText() => ProcessState.Register(static () =>
    {
        Localizer = DefaultLocalize;
        LowResolutionBuild = DefaultLowResolution;
    });

    UiText? renderer;
    float typewriterTimestep = -1f;
    float typewriterTimer;
    Action? onTypewriterCompleted;
    bool playerText;
    bool richTags = true;

    /// <summary>The text as last set, before localization (a key or plain text).</summary>
    public string InputText { get; set; } = string.Empty;

    /// <summary>What is displayed while the widget is active: the localized form of <see cref="InputText"/>.</summary>
    public string DisplayText { get; set; } = string.Empty;

    /// <summary>The renderer this widget writes to (found or added on first use).</summary>
    public UiText Renderer => renderer ??= GameObject.GetComponent<UiText>() ?? GameObject.AddComponent<UiText>()!;

    /// <summary>Whether the current text came from a player (shown plain).</summary>
    public bool IsPlayerText => playerText;

    /// <summary>The text the renderer holds now; setting it ends a typewriter run and localizes a key.</summary>
    public string Text
    {
        get => Renderer.Text;
        set => Assign(value ?? string.Empty, fromPlayer: false);
    }

    public bool TypewriterTextEnabled => typewriterTimestep > 0f;

    public float TypewriterTimestep => typewriterTimestep;

    /// <summary>True when the renderer's text has as many characters as <see cref="DisplayText"/> (revealed or not).</summary>
    public bool IsShowingFullText => Renderer.Text.Length == DisplayText.Length;

    /// <summary>Shows a text that a player wrote (names, guild texts, chat) exactly as typed.</summary>
    public void SetPlayerText(string? value) => Assign(value ?? string.Empty, fromPlayer: true);

    public void SetTextWithTypewriterEffect(string value, float timestep) => SetTextWithTypewriterEffect(value, null, timestep);

    public void SetTextWithTypewriterEffect(string value, Action? onComplete, float timestep)
    {
        Text = value;
        Renderer.MaxVisibleCharacters = 1;
        onTypewriterCompleted = onComplete;
        typewriterTimestep = timestep;
        typewriterTimer = timestep;
        if (timestep <= 0f)
            FinishTypewriterEffect();
    }

    /// <summary>Ends a running typewriter at once; does nothing when none runs.</summary>
    public void SkipTypewriterEffect() => FinishTypewriterEffect();

    void Assign(string value, bool fromPlayer)
    {
        FinishTypewriterEffect();
        playerText = fromPlayer;
        InputText = value;
        DisplayText = fromPlayer || !StringTableComponent.IsLocalizableString(value) ? value : Localizer(value);
        ApplyRichTags();
        // A hidden text keeps its key, to be shown in the language chosen when it shows again; one whose object is on
        // screen (its own component switched off or not) shows the words.
        Renderer.Text = IsActiveAndEnabled || GameObject.ActiveInHierarchy ? DisplayText : InputText;
    }

    // Rich tags follow the template's choice, and are always off for a player's text.
    void ApplyRichTags() => Renderer.RichText = richTags && !playerText;

    void FinishTypewriterEffect()
    {
        if (typewriterTimestep <= 0f)
            return;
        Renderer.MaxVisibleCharacters = -1;
        typewriterTimestep = -1f;
        var done = onTypewriterCompleted;
        onTypewriterCompleted = null;
        done?.Invoke();
    }

    protected override void OnCreated()
    {
        richTags = Renderer.RichText;
        if (InputText.Length == 0 && Renderer.Text.Length > 0)
            InputText = Renderer.Text;
    }

    protected override void OnEnabled()
    {
        // The sprites' scale is this text's own, set afresh each time: the shared atlas is never changed.
        Renderer.InlineSpriteScale = LowResolutionBuild() ? LowResolutionSpriteScale : 1f;

        // A key kept while disabled is shown in the language chosen now.
        Assign(InputText, playerText);
    }

    protected override void OnDisabled()
    {
        FinishTypewriterEffect();
        if (!GameObject.ActiveInHierarchy)
            Renderer.Text = InputText;
    }

    protected override void OnUpdate()
    {
        if (typewriterTimestep <= 0f)
            return;
        typewriterTimer += Time.UnscaledDeltaTime;
        var visible = Math.Max((int)MathF.Floor(typewriterTimer / typewriterTimestep), 1);
        if (visible >= DisplayText.Length)
            FinishTypewriterEffect();
        else
            Renderer.MaxVisibleCharacters = visible;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        renderer = null;
        onTypewriterCompleted = null;
        typewriterTimestep = -1f;
    }

    static string DefaultLocalize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;

    static bool DefaultLowResolution() => AssetBuildVariantSelector.Instance is { HD: false };
}
