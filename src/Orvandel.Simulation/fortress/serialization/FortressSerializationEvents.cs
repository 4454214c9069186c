using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A fortress save is about to be written.</summary>
public sealed class GameStateSerialize : GameEvent
{
}

/// <summary>A fortress load begins.</summary>
public sealed class FortressJSONPreDeserialize : GameEvent
{
}

/// <summary>A fortress load has finished.</summary>
public sealed class GameStateDeserialized : GameEvent
{
}

/// <summary>
/// A fortress document was refused (malformed, unknown rooms, items off the grid or overlapping, too large), with
/// the reason. The fortress on show is left as it was; states waiting for <see cref="GameStateDeserialized"/> can
/// give up instead of waiting for ever.
/// </summary>
public sealed class FortressJSONLoadFailed : StaticBaseEvent<FortressJSONLoadFailed, string>
{
}
