namespace ZorvCore.Backend;

/// <summary>What the backend's guild code learns from the layers above it, installed by them at start-up.</summary>
public static class GuildHooks
{
    /// <summary>Whether the game-mode state machine is in the guild state (the guild screens are shown).</summary>
    public static Func<bool> IsInGuildState { get; set; } = () => false;

    public static void Reset() => IsInGuildState = () => false;
}
