using BrenkCommon.Core;

namespace ZorvClient.GameModes;

/// <summary>
/// The line start-up shows under the game-mode label until the game's own screens exist: what it is waiting for,
/// or why it cannot go on. Survives resets; a new start-up clears it.
/// </summary>
public static class StartupStatus
{
    static StartupStatus() => ProcessState.Register(Clear);

    /// <summary>What start-up is doing or waiting for; empty for nothing.</summary>
    public static string Message { get; private set; } = string.Empty;

    /// <summary>True when <see cref="Message"/> says why start-up cannot go on.</summary>
    public static bool IsProblem { get; private set; }

    public static void SetWaiting(string message)
    {
        // NOTE: a problem stays on show until the player acts on it; progress does not hide it.
        if (IsProblem)
            return;
        Message = message ?? string.Empty;
    }

    public static void SetProblem(string message)
    {
        Message = message ?? string.Empty;
        IsProblem = true;
    }

    public static void Clear()
    {
        Message = string.Empty;
        IsProblem = false;
    }
}
