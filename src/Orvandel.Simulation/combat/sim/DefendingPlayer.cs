using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>The defender of the current battle: its profile and the battle's id. A game component published while it lives.</summary>
public sealed class DefendingPlayer : IGameComponent, IPlayer
{
    static readonly WorldSlot<DefendingPlayer> instance = new();

    public static DefendingPlayer? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    public PlayerProfile? Profile { get; set; }

    public string BattleId { get; set; } = "";

    public static void SetInstance(DefendingPlayer? player) => Instance = player;

    public void Create() => Instance = this;

    public void Destroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
