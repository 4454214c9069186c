using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text in the top-left corner naming the current game mode, until the game's own screens exist. It
/// reads the machine every frame instead of listening for state events, so it survives application resets; the
/// text is built only when the state (or its name) changes, so a frame in a steady state allocates nothing.
/// </summary>
public sealed class GameModeStateLabel : Component
{
    const float margin = 12f;
    const float line_height = 28f;
    const string no_state = "Game mode: (none)";

    /// <summary>Where the label's line is on screen: this far from the top left corner, this tall (pixels).</summary>
    public const float MarginPixels = margin;

    public const float LineHeightPixels = line_height;

    UiText? text;
    string shown = string.Empty;
    bool described;
    BaseFSMState? shownState;
    string? shownName;

    /// <summary>The text shown now.</summary>
    public string Shown => shown;

    /// <summary>Raised when the shown text changes (the headless run prints it).</summary>
    public event Action<string>? Changed;

    /// <summary>What the label says for the machine as it is now.</summary>
    public static string Describe() => Describe(CurrentState);

    static BaseFSMState? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    static string Describe(BaseFSMState? state) => state == null ? no_state : $"Game mode: {state.Name}";

    protected override void OnCreated()
    {
        text = GetComponent<UiText>() ?? GameObject.AddComponent<UiText>();
        text.FontSize = 24f;
        text.Alignment = TextAnchor.UpperLeft;
        text.WordWrap = false;
        text.Color = Color.White;
    }

    protected override void OnLateUpdate()
    {
        if (text == null)
            return;

        text.ScreenRect = new Rect(margin, Device.ScreenHeight - margin - line_height, Device.ScreenWidth - 2 * margin, line_height);

        var state = CurrentState;
        var name = state?.Name;
        if (described && ReferenceEquals(state, shownState) && string.Equals(name, shownName, StringComparison.Ordinal))
            return;

        described = true;
        shownState = state;
        shownName = name;
        var description = Describe(state);
        if (description == shown)
            return;

        shown = description;
        text.Text = description;
        Changed?.Invoke(description);
    }
}
