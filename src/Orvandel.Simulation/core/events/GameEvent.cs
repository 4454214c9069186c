namespace BrenkCommon.Core;

/// <summary>
/// Base of every event sent through the <see cref="EventManager"/>. A concrete event adds read-write properties for
/// its payload. The sender makes one object per send; the manager keeps no reference to it.
/// </summary>
public class GameEvent
{
}
