namespace BrenkCommon.Core;

/// <summary>
/// Sent while the game-mode state machine starts, carrying the machine's own list of root children; the definitions
/// register fills it with the game-mode state classes.
/// </summary>
public sealed class GameModeSetupDefinition : GameEvent
{
    public GameModeSetupDefinition(List<Type> definitions) => Definitions = definitions;

    /// <summary>The machine's list of root children, by reference: what handlers add becomes the machine's states.</summary>
    public List<Type> Definitions { get; }
}
