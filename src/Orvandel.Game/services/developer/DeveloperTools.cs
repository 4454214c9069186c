using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace BrenkCommon.Client;

/// <summary>
/// A sequence of taps that opens a developer tool: each tap is a number (fingers on a touch screen, a digit pressed
/// with the modifier on the desktop). A tap that does not continue the sequence starts it over from nothing, so
/// {2, 3} fires on "2, 3" and "3, 2, 3" but not on "2, 2, 3".
/// </summary>
public sealed class ActivationTapSequence
{
    readonly int[] taps;
    int matched;

    public ActivationTapSequence(params int[] taps)
    {
        ArgumentNullException.ThrowIfNull(taps);
        ArgumentOutOfRangeException.ThrowIfZero(taps.Length);
        this.taps = (int[])taps.Clone();
    }

    /// <summary>One tap; true when it completes the sequence (which then starts over).</summary>
    public bool Tap(int count)
    {
        if (taps[matched] != count)
        {
            matched = 0;
            return false;
        }

        if (++matched < taps.Length)
            return false;
        matched = 0;
        return true;
    }
}

/// <summary>
/// The developer tools of a run with the game option <see cref="Option"/> (off by default): F9 raises a test error
/// (an exception with its stack trace, so the crash capture reports it), F10 shows the support dialog, F11 switches
/// the fortress grid's cubes (<see cref="FortressMapRenderer"/>) on and off, and the
/// modifier (Ctrl) with the digits 2 then 3 writes the developer menu's entries to the log. The service trusts none
/// of it: these tools only act on this client.
/// </summary>
public sealed class DeveloperTools : Component
{
    public const string Option = "--developer";
    public const string TestErrorMessage = "developer test error";

    readonly ActivationTapSequence menuSequence = new(2, 3);

    public int TestErrors { get; private set; }

    public static bool Requested(IReadOnlyList<string> arguments) => arguments.Contains(Option, StringComparer.Ordinal);

    public static DeveloperTools? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        if (!Requested(arguments))
            return null;
        Log.Info("developer tools: on (F9 test error, F10 support, F11 grid cubes, Ctrl+2 then Ctrl+3 the menu)");
        return new GameObject(nameof(DeveloperTools), engine.ActiveScene).AddComponent<DeveloperTools>();
    }

    /// <summary>
    /// Switches the fortress grid's cubes on or off: the engine's gizmo pass and the debug-draw switch
    /// <see cref="Constants.DrawGizmos.CombatDebugDraw"/> together. Whether they are on now.
    /// </summary>
    public static bool ToggleGridGizmos(GameEngine engine)
    {
        var invoker = GameLoopEventInvoker.Instance;
        var on = (invoker.DrawGizmoFlags & (uint)Constants.DrawGizmos.CombatDebugDraw) == 0;
        invoker.DrawGizmoFlags = on ? invoker.DrawGizmoFlags | (uint)Constants.DrawGizmos.CombatDebugDraw : invoker.DrawGizmoFlags & ~(uint)Constants.DrawGizmos.CombatDebugDraw;
        engine.GizmosEnabled = on;
        Log.Info(on ? "developer tools: the fortress grid's cubes on" : "developer tools: the fortress grid's cubes off");
        return on;
    }

    /// <summary>Raises the test error: thrown and caught here, then logged as an exception with its stack trace.</summary>
    public void RaiseTestError()
    {
        TestErrors++;
        try
        {
            throw new InvalidOperationException(TestErrorMessage);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F9))
            RaiseTestError();
        if (Input.GetKeyDown(Key.F10))
            ZorvClient.CustomerSupportService.Instance?.ShowSupport();
        if (Input.GetKeyDown(Key.F11))
            ToggleGridGizmos(GameObject.Scene.Engine);
        if (!(Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)))
            return;
        for (int digit = 1; digit <= 9; digit++)
        {
            if (Input.GetKeyDown(Key.Digit0 + digit) && menuSequence.Tap(digit))
                Log.Info("developer menu: F9 test error; F10 support; F11 grid cubes; --replay FILE watches a replay");
        }
    }
}
