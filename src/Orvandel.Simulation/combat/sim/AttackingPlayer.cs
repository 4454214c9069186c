using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// Who attacks in the current battle: the local player for the player's own attacks, the downloaded attacker for a
/// replay, none while defending. A game component whose only state is the class-wide slot.
/// </summary>
public sealed class AttackingPlayer : IGameComponent
{
    static readonly WorldSlot<IPlayer> instance = new();

    public static IPlayer? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    public static void SetInstance(IPlayer? player) => Instance = player;

    public void Create() => Instance = null;

    public void Destroy() => Instance = null;
}
