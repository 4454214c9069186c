namespace Orvandel.Engine;

/// <summary>Which axes a move or turn is measured along.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World,

    /// <summary>The object's own (rotated) axes.</summary>
    Self,
}
