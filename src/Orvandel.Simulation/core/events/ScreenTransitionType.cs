namespace BrenkCommon.Core;

/// <summary>Kinds of screen-transition overlay (flag values).</summary>
[Flags]
public enum ScreenTransitionType
{
    LoadingScreen = 1,
    None = 2,
    CloudsWithText = 4,
    FindingOpponent = 8,
    Texture = 16,
}
