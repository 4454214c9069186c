using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text in the top-left corner naming the current game mode, for developers: it is drawn only with
/// "--developer" (a player sees no state names, neither over the boot and loading screens nor once the game's own
/// screens put their profile in that corner); without it the line is kept, its text up to date, but not drawn. It
/// reads the machine every frame instead of listening for state events, so it survives application resets; the
/// text is built only when the state (or its name) changes, so a frame in a steady state allocates nothing.
/// </summary>
public sealed class GameModeStateLabel : InfoLine
{
    /// <summary>The height of the label's line; lines shown above it start there.</summary>
    public const float LineHeight = 28f;
    const string no_state = "Game mode: (none)";

    /// <summary>The developer tools' option, which keeps the line drawn (the tools sit in a later layer).</summary>
    const string developer_option = "--developer";

    /// <summary>Where the label's line is on screen: this far from the corner, this tall (pixels).</summary>
    public const float MarginPixels = Margin;

    public const float LineHeightPixels = LineHeight;

    bool described;

    /// <summary>Whether the game was started with the developer tools, read once (reading the options allocates).</summary>
    bool? developer;
    BaseFSMState? shownState;
    string? shownName;

    protected override float FontSize => 24f;

    /// <summary>What the label says for the machine as it is now.</summary>
    public static string Describe() => Describe(CurrentState);

    static BaseFSMState? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    static string Describe(BaseFSMState? state) => state == null ? no_state : $"Game mode: {state.Name}";

    /// <summary>Whether the line is drawn for a game started with <paramref name="arguments"/>: only with the developer tools.</summary>
    public static bool Drawn(IReadOnlyList<string> arguments) => LaunchArguments.TryGetOption(arguments, developer_option, out _);

    protected override void OnLateUpdate()
    {
        if (Text == null)
            return;

        Text.ScreenRect = new Rect(Margin, Device.ScreenHeight - Margin - LineHeight, Device.ScreenWidth - 2 * Margin, LineHeight);

        var state = CurrentState;
        developer ??= LaunchArguments.TryGetOption(developer_option, out _);
        Text.Enabled = developer.Value;
        var name = state?.Name;
        if (described && ReferenceEquals(state, shownState) && string.Equals(name, shownName, StringComparison.Ordinal))
            return;

        described = true;
        shownState = state;
        shownName = name;
        Show(Describe(state));
    }
}
