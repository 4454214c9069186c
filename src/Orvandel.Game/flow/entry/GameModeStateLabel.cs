using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text in the top-left corner naming the current game mode, until the game's own screens exist. It
/// reads the machine every frame instead of listening for state events, so it survives application resets; the
/// text is built only when the state (or its name) changes, so a frame in a steady state allocates nothing.
/// </summary>
public sealed class GameModeStateLabel : InfoLine
{
    /// <summary>The height of the label's line; lines shown above it start there.</summary>
    public const float LineHeight = 28f;
    const string no_state = "Game mode: (none)";

    /// <summary>Where the label's line is on screen: this far from the corner, this tall (pixels).</summary>
    public const float MarginPixels = Margin;

    public const float LineHeightPixels = LineHeight;

    bool described;
    BaseFSMState? shownState;
    string? shownName;

    protected override float FontSize => 24f;

    /// <summary>What the label says for the machine as it is now.</summary>
    public static string Describe() => Describe(CurrentState);

    static BaseFSMState? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    static string Describe(BaseFSMState? state) => state == null ? no_state : $"Game mode: {state.Name}";

    protected override void OnLateUpdate()
    {
        if (Text == null)
            return;

        Text.ScreenRect = new Rect(Margin, Device.ScreenHeight - Margin - LineHeight, Device.ScreenWidth - 2 * Margin, LineHeight);

        var state = CurrentState;
        var name = state?.Name;
        if (described && ReferenceEquals(state, shownState) && string.Equals(name, shownName, StringComparison.Ordinal))
            return;

        described = true;
        shownState = state;
        shownName = name;
        Show(Describe(state));
    }
}
