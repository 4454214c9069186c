using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// What a battle is fought under besides its fortress, decks and configuration: the kingdom and attack flags, the
/// revenge id, the raid party's heroes, the defender's wealth and the end of a replay being shown. The simulation
/// reads these from its own record (<see cref="CombatSim.Inputs"/>), never from a static name, so two battles with
/// different inputs can run at once.
/// </summary>
public sealed record BattleInputs
{
    /// <summary>The kingdom attack type's number of a battle outside the kingdoms.</summary>
    public const int NoKingdomAttack = -1;

    /// <summary>Whether the battle is fought in the kingdoms part (outpost leaders, the outpost action point bonus).</summary>
    public bool InKingdoms { get; init; }

    /// <summary>The character id of the outpost's leader; -1 for none.</summary>
    public int OutpostLeaderId { get; init; } = -1;

    /// <summary>The kingdom attack type as its number (0 camp, 1 crystal cave, 2 gate keeper, 8 fortress); -1 for none.</summary>
    public int KingdomAttackType { get; init; } = NoKingdomAttack;

    /// <summary>The battle this one avenges; empty for none.</summary>
    public string RevengeBattleId { get; init; } = "";

    public bool IsCampaignBattle { get; init; }

    /// <summary>Whether the battle has metadata (without it the replay is never offered).</summary>
    public bool HasBattleMetadata { get; init; }

    /// <summary>The hero cards of the attacking raid party, in raid-party order; none when there is no party.</summary>
    public IReadOnlyList<RaidHeroCard> RaidPartyHeroes { get; init; } = [];

    /// <summary>
    /// In a kingdom attack, the stored health of a raid-party hero card as a percent of full health (0 to 100), null
    /// for a card without one (it enters at full health); none for a battle whose heroes all enter at full health.
    /// </summary>
    public Func<int, int?>? KingdomCardHealth { get; init; }

    /// <summary>The defender's wealth the raids take from, asked for as a room is raided; none raids nothing.</summary>
    public Func<ICombatLootSource?>? Loot { get; init; }

    /// <summary>
    /// The last tick of a replay being shown, asked for each turn of a replayed battle: it ends there. None lets a
    /// replay run to its own end under the victory conditions (a checked replay).
    /// </summary>
    public Func<int>? ReplayEnd { get; init; }

    public bool IsRevengeBattle => !string.IsNullOrEmpty(RevengeBattleId);

    /// <summary>
    /// The inputs the game's flow installed for the battle it starts, read once as the battle starts. A battle in a
    /// world of its own (a check, a verified replay) takes nothing from the process's installation: its inputs are
    /// what its record says, and without one the defaults.
    /// </summary>
    public static BattleInputs FromHooks()
    {
        if (World.InOwnWorld)
            return new BattleInputs();
        return new BattleInputs
        {
            InKingdoms = CombatEntryExitHooks.IsInKingdoms?.Invoke() == true,
            OutpostLeaderId = CombatLevelSetupHooks.OutpostLeaderId?.Invoke() ?? -1,
            KingdomAttackType = CombatVictoryConditionsHooks.KingdomAttackType?.Invoke() ?? NoKingdomAttack,
            RevengeBattleId = CombatVictoryConditionsHooks.RevengeBattleId?.Invoke() ?? "",
            IsCampaignBattle = CombatVictoryConditionsHooks.IsCampaignBattle?.Invoke() == true,
            HasBattleMetadata = CombatVictoryConditionsHooks.HasBattleMetadata?.Invoke() == true,
            Loot = CombatVictoryConditionsHooks.Loot,
            KingdomCardHealth = CombatEventsHooks.KingdomCardHealth,
            ReplayEnd = CombatVictoryConditionsHooks.ReplayLastTick,
        };
    }
}
