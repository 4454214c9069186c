namespace ZorvCore.Backend;

/// <summary>
/// The combat results the game flow fills and the combat completion reports. Its members (and the JSON it is sent
/// as) come with the combat completion operations.
/// </summary>
public interface IBackendCombatResults
{
}
