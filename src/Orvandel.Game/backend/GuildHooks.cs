using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>What the backend's guild code learns from the layers above it, installed by them at start-up.</summary>
public static class GuildHooks
{
    /// <summary>Whether the game-mode state machine is in the guild state (the guild screens are shown).</summary>
    public static readonly Hook<Func<bool>> IsInGuildState = new(() => false);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(GuildHooks));
}
