namespace BrenkCommon.Core;

/// <summary>Anchor for the simulation's assembly, the lowest of the game's (type lookup by name scans it with the others).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
