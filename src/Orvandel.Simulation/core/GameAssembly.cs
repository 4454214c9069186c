namespace BrenkCommon.Core;

/// <summary>Anchor for the game assembly (type lookup by name scans it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
