using System.Diagnostics;
using System.Globalization;
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;

namespace Orvandel;

/// <summary>
/// "--quit-in-state NAME", a game option the executable reads: follows the game-mode machine and, once it is in the
/// state whose class is NAME, prints how long after the process started that was (with the signed-in player), then
/// quits <see cref="FramesShown"/> frames later, so the last frame (and a --screenshot of it) shows the state drawn.
/// Scripts and the CI smoke run stop a run at the fortress view with it, and time start-up.
/// </summary>
public sealed class StateWatch : Component
{
    public const string Option = "--quit-in-state";

    /// <summary>Frames drawn in the state before the quit (the label and the state's first frames settle).</summary>
    public const int FramesShown = 3;

    const string states_namespace = "ZorvCore.GameModes.";

    int framesInState;

    /// <summary>The state's class name, as given.</summary>
    public string StateName { get; private set; } = "";

    public bool Reached { get; private set; }

    /// <summary>Seconds from the process's start to the frame the state was first seen in.</summary>
    public double SecondsSinceProcessStart { get; private set; }

    public event Action<string>? Report;

    /// <summary>
    /// Reads "--quit-in-state NAME" (or "--quit-in-state=NAME") from the game's arguments: true with no option or a
    /// state of the game; false, with a message on <paramref name="error"/>, for a name that is none.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> gameArguments, TextWriter error, out string? stateName)
    {
        stateName = null;
        for (var i = 0; i < gameArguments.Count; i++)
        {
            var argument = gameArguments[i];
            string? value;
            if (argument == Option)
                value = i + 1 < gameArguments.Count ? gameArguments[++i] : "";
            else if (argument.StartsWith(Option + "=", StringComparison.Ordinal))
                value = argument[(Option.Length + 1)..];
            else
                continue;

            if (StateClass(value) == null)
            {
                error.WriteLine($"Orvandel: {Option} needs the class name of a game-mode state (e.g. GameModeYourFortressState), not \"{value}\"");
                return false;
            }

            stateName = value;
        }

        return true;
    }

    static Type? StateClass(string name) =>
        name.Length == 0 || name.Contains('.', StringComparison.Ordinal) ? null
            : typeof(GameModeStateMachineContainer).Assembly.GetType(states_namespace + name) is { } type && typeof(BaseFSMState).IsAssignableFrom(type) ? type : null;

    /// <summary>Starts watching for <paramref name="stateName"/> (a name <see cref="TryParse"/> accepted).</summary>
    public void Watch(string stateName) => StateName = stateName;

    /// <summary>Where the game is when the run ended without reaching the state.</summary>
    public string NotReachedMessage()
    {
        var state = CurrentState?.GetType().Name ?? "(no state)";
        var line = StartupStatus.Message.Length > 0 ? $"; start-up says: {StartupStatus.Message}" : "";
        return $"Orvandel: {StateName} was not reached in {Time.FrameCount} frames; the game is in {state}{line}";
    }

    static BaseFSMState? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    protected override void OnLateUpdate()
    {
        if (StateName.Length == 0)
            return;

        if (!Reached)
        {
            if (CurrentState?.GetType().Name != StateName)
                return;

            Reached = true;
            SecondsSinceProcessStart = ProcessSeconds();
            var player = LocalPlayer.Instance?.Profile?.PlayerId is { Length: > 0 } id ? id : "(none)";
            Report?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"{StateName} reached {SecondsSinceProcessStart:0.000} s after the process started (frame {Time.FrameCount}); player {player}"));
        }

        if (++framesInState >= FramesShown)
            Application.Quit();
    }

    static double ProcessSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return (GameClock.UtcNow - process.StartTime.ToUniversalTime()).TotalSeconds;
    }
}
