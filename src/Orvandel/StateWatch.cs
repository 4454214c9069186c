using System.Diagnostics;
using System.Globalization;
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore.Backend;
using ZorvCore;

namespace Orvandel;

/// <summary>
/// "--quit-in-state NAME", a game option the executable reads: follows the game-mode machine and, once it is in the
/// state whose class is NAME, prints how long after the process started that was (with the signed-in player), then
/// quits <see cref="FramesShown"/> frames later, so the last frame (and a --screenshot of it) shows the state drawn.
/// Scripts and the CI smoke run stop a run at the fortress view with it, and time start-up. With "--steady-frames N"
/// as well, the run stays in the state for <see cref="SettleFrames"/> more frames and <see cref="SettleSeconds"/> of
/// game time, until no request to the backend is waiting for its reply, then counts the bytes the thread allocates
/// over the next N whole frames (everything between two of this component's late updates: the rest of the frame,
/// drawing, the service's poll, input and the next frame's updates), prints them and quits.
/// </summary>
public sealed class StateWatch : Component
{
    public const string Option = "--quit-in-state";

    /// <summary>Frames drawn in the state before the quit (the label and the state's first frames settle).</summary>
    public const int FramesShown = 3;

    public const string SteadyOption = "--steady-frames";

    /// <summary>
    /// Frames, and seconds of game time, let pass in the state before a steady count begins: the state's first-frame
    /// work, caches filled, and what the state starts on a timer of game time (the fortress's residents set out on
    /// their first walks within 5 s, by the turns of its simulation, which the settling lets catch up). The replies
    /// to the requests sent on entering it are waited for as such.
    /// </summary>
    public const int SettleFrames = 120;

    public const double SettleSeconds = 5.0;

    /// <summary>
    /// The most frames the state may take to settle; a state that has not settled by then (its simulation never
    /// catching up, a reply that never comes) ends the run without its count, which fails with the reason.
    /// </summary>
    public const int MaxSettleFrames = 3_000;

    /// <summary>
    /// How much faster than real time game time runs while the state settles in a headless run, where no one sees
    /// the frames, so the settling takes a fraction of <see cref="SettleSeconds"/> of real time; the count itself
    /// runs at the game's own time scale. A headless frame of the settled fortress view takes well under a
    /// millisecond, so even this many of them step the environment's simulation one turn (a quarter second) at a
    /// time, as at real time. In a window the settling runs at the game's pace, so the last frame (a screenshot)
    /// shows the state after the real time a player would give it.
    /// </summary>
    public const float HeadlessSettleTimeScale = 10f;

    const string states_namespace = "ZorvCore.GameModes.";

    int framesInState;
    int steadyFrames;
    float settleTimeScale = 1f;
    int steadyFramesCounted = -1;
    double reachedAtGameSeconds;
    float timeScaleBeforeSettling = 1f;
    long allocatedAtSteadyStart;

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

    /// <summary>
    /// Reads "--steady-frames N" (or "--steady-frames=N"): 0 without it; false, with a message, for a count that is
    /// not a whole number from 1 to 100,000.
    /// </summary>
    public static bool TryParseSteadyFrames(IReadOnlyList<string> gameArguments, TextWriter error, out int frames)
    {
        frames = 0;
        for (var i = 0; i < gameArguments.Count; i++)
        {
            var argument = gameArguments[i];
            string value;
            if (argument == SteadyOption)
                value = i + 1 < gameArguments.Count ? gameArguments[++i] : "";
            else if (argument.StartsWith(SteadyOption + "=", StringComparison.Ordinal))
                value = argument[(SteadyOption.Length + 1)..];
            else
                continue;

            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > 100_000)
            {
                error.WriteLine($"Orvandel: {SteadyOption} needs a whole number of frames from 1 to 100000, not \"{value}\"");
                frames = 0;
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Starts watching for <paramref name="stateName"/> (a name <see cref="TryParse"/> accepted); a steady count
    /// settles with game time running <paramref name="settleTimeScaling"/> times as fast.
    /// </summary>
    public void Watch(string stateName, int steadyFrameCount = 0, float settleTimeScaling = 1f)
    {
        StateName = stateName;
        steadyFrames = steadyFrameCount;
        settleTimeScale = settleTimeScaling;
    }

    /// <summary>Bytes the steady count saw allocated; none until it ends.</summary>
    public long? SteadyBytes { get; private set; }

    /// <summary>
    /// Why the run ended without the figure it was asked for (a steady count that did not finish); null when it
    /// printed it, or was asked for none.
    /// </summary>
    public string? MissingFigure()
    {
        if (!Reached || steadyFrames == 0 || SteadyBytes != null)
            return null;
        if (settleProblem != null)
            return settleProblem;
        return steadyFramesCounted < 0
            ? $"Orvandel: the run ended {framesInState} frame(s) into {StateName} while it was still settling ({SettleState()}); no steady count was made"
            : $"Orvandel: the run ended {steadyFramesCounted} of {steadyFrames} steady frames into the count in {StateName}; no figure was printed";
    }

    string? settleProblem;

    // What the settling still waits for, for a run that ended or gave up during it.
    string SettleState()
    {
        var waits = new List<string>();
        if (framesInState < FramesShown + SettleFrames)
            waits.Add($"{framesInState} of {FramesShown + SettleFrames} frames");
        if (Time.ScaledTimeAsDouble - reachedAtGameSeconds < SettleSeconds)
            waits.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.ScaledTimeAsDouble - reachedAtGameSeconds:0.00} of {SettleSeconds} s of game time"));
        if (SimulationBehind())
            waits.Add("the simulation's turns behind the game time");
        if (BackendManager.Instance?.Communicator?.RequestsPending == true)
            waits.Add("a reply of the backend");
        return waits.Count == 0 ? "nothing left to wait for" : "waiting for " + string.Join(", ", waits);
    }

    /// <summary>Where the game is when the run ended without reaching the state.</summary>
    public string NotReachedMessage()
    {
        var state = CurrentState?.GetType().Name ?? "(no state)";
        var line = StartupStatus.Message.Length > 0 ? $"; start-up says: {StartupStatus.Message}" : "";
        return $"Orvandel: {StateName} was not reached in {Time.FrameCount} frames; the game is in {state}{line}";
    }

    static BaseFSMState? CurrentState => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    BaseFSMState? markedState;
    bool firstFrameMarked;

    protected override void OnLateUpdate()
    {
        if (StartupPhases.Enabled && !Reached)
            MarkPhases();
        if (StateName.Length == 0)
            return;

        if (!Reached)
        {
            if (CurrentState?.GetType().Name != StateName)
                return;

            Reached = true;
            reachedAtGameSeconds = Time.ScaledTimeAsDouble;
            if (steadyFrames > 0 && settleTimeScale != 1f)
            {
                timeScaleBeforeSettling = Time.TimeScale;
                Time.TimeScale = timeScaleBeforeSettling * settleTimeScale;
            }

            SecondsSinceProcessStart = ProcessSeconds();
            var player = LocalPlayer.Instance?.Profile?.PlayerId is { Length: > 0 } id ? id : "(none)";
            Report?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"{StateName} reached {SecondsSinceProcessStart:0.000} s after the process started (frame {Time.FrameCount}); player {player}"));
            if (StartupPhases.Enabled)
            {
                var phases = new StringWriter(CultureInfo.InvariantCulture);
                StartupPhases.Write(phases);
                Report?.Invoke(phases.ToString().TrimEnd());
            }
        }

        ++framesInState;
        if (steadyFrames == 0)
        {
            if (framesInState >= FramesShown)
                Application.Quit();
            return;
        }

        if (steadyFramesCounted < 0)
        {
            if (framesInState > FramesShown + MaxSettleFrames)
            {
                settleProblem = $"Orvandel: {StateName} did not settle in {MaxSettleFrames} frames ({SettleState()}); no steady count was made";
                Application.Quit();
                return;
            }

            if (framesInState < FramesShown + SettleFrames || Time.ScaledTimeAsDouble - reachedAtGameSeconds < SettleSeconds
                || SimulationBehind() || BackendManager.Instance?.Communicator?.RequestsPending == true)
                return;
            if (settleTimeScale != 1f)
                Time.TimeScale = timeScaleBeforeSettling;
            steadyFramesCounted = 0;
            allocatedAtSteadyStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (++steadyFramesCounted == steadyFrames)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteadyStart;
            SteadyBytes = bytes;
            Report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{StateName}: {steadyFrames} steady frames allocated {bytes} bytes"));
            Application.Quit();
        }
    }

    /// <summary>Marks the game's first frame and the end of each game mode start-up passes through.</summary>
    void MarkPhases()
    {
        if (!firstFrameMarked)
        {
            firstFrameMarked = true;
            StartupPhases.Mark("first frame");
        }

        var state = CurrentState;
        if (ReferenceEquals(state, markedState))
            return;
        if (markedState != null)
            StartupPhases.Mark("game mode " + markedState.GetType().Name);
        markedState = state;
    }

    // NOTE: frames longer than a turn (the state's first ones, at the settling's time scale) leave the simulation
    // turns behind the game time; the turn driver catches up a few turns a frame and drops what it owes beyond that,
    // so this ends. The paths its turns asked for are answered over the next frames, within a search budget a frame.
    // A paused driver gathers no time, so it is never behind.
    static bool SimulationBehind() =>
        ZorvClient.Accessors.BaseSimMode is { Paused: false, Sim: not null } driver && driver.RealTimePerSimulationTurn > 0f && driver.SimTimer >= driver.RealTimePerSimulationTurn
        || AStarInterface.ActivePathfinder is { QueuedPathCount: > 0 };

    static double ProcessSeconds()
    {
        using var process = Process.GetCurrentProcess();
        return (GameClock.UtcNow - process.StartTime.ToUniversalTime()).TotalSeconds;
    }
}
