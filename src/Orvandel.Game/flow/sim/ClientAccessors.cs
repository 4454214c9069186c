using BrenkCommon.Core;

namespace ZorvClient;

/// <summary>Where client code reaches the running turn driver and its renderer.</summary>
public static class Accessors
{
    static Accessors() => ProcessState.Register(() =>
    {
        BaseSimMode = CombatGameMode = null;
        CombatRenderer = null;
    });

    public static BaseSimMode? BaseSimMode { get; set; }

    /// <summary>The battle's driver, set by the combat state component that creates it.</summary>
    public static BaseSimMode? CombatGameMode { get; set; }

    public static ZorvCore.ISimRenderer? CombatRenderer { get; set; }
}
