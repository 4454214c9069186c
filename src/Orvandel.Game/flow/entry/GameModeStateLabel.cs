using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text in the top-left corner naming the current game mode. It is drawn while the game starts up (over
/// the boot and loading screens, which have nothing else in that corner) and, with "--developer", all the time; once
/// the game's own screens are up, a player's corner holds their profile, so the line is kept but not drawn. It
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

    /// <summary>Whether the line is drawn in <paramref name="state"/> for a game started with <paramref name="arguments"/>.</summary>
    public static bool Drawn(BaseFSMState? state, IReadOnlyList<string> arguments) =>
        state is null or ZorvCore.GameModes.GameModeBootState or ZorvCore.GameModes.GameModeSupportedDeviceCheck
            or ZorvCore.GameModes.GameModeDeviceCheckFailed or ZorvCore.GameModes.GameModeSelectBackend
            or ZorvCore.GameModes.GameModeSelectLanguage or ZorvCore.GameModes.GameModeAppStoreRedirect
            or ZorvCore.GameModes.GameModeLoadState or ZorvCore.GameModes.GameModeDeviceAuthenticationCompletion
            or ZorvCore.GameModes.GameModeDeserializeFortressSave or ZorvCore.GameModes.GameModeStartupCompleted
        || LaunchArguments.TryGetOption(arguments, developer_option, out _);

    protected override void OnLateUpdate()
    {
        if (Text == null)
            return;

        Text.ScreenRect = new Rect(Margin, Device.ScreenHeight - Margin - LineHeight, Device.ScreenWidth - 2 * Margin, LineHeight);

        var state = CurrentState;
        developer ??= LaunchArguments.TryGetOption(developer_option, out _);
        Text.Enabled = developer.Value || Drawn(state, []);
        var name = state?.Name;
        if (described && ReferenceEquals(state, shownState) && string.Equals(name, shownName, StringComparison.Ordinal))
            return;

        described = true;
        shownState = state;
        shownName = name;
        Show(Describe(state));
    }
}
