using ZorvCore;
using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace BrenkCommon.Core;

/// <summary>
/// Installs what the battle reads from the game flow: the local player's cards for the dependency builder's
/// refresh, and for the victory conditions the battle's metadata, the campaign and revenge questions, the kingdom
/// attack, the replay's last tick and the two players' wealth for the loot; the outpost's leader, the raid party's
/// stored kingdom health from the attack's terms and the battle-started notice. Called by
/// <see cref="FlowInstall.LowerLayerHooks"/>.
/// </summary>
public static class CombatDependencyInstall
{
    public static void Install()
    {
        CombatDependencyHooks.LocalPlayerCards = LocalPlayerCards;
        CombatResolutionHooks.RandomCharacterIndexes = RandomCharacterIndexes;
        // A raid party edited once an opponent is found is sent for that battle, which the service then deals it.
        RaidDeckHooks.DefendingBattleId.Value = static () => DefendingPlayer.Instance is { BattleId.Length: > 0 } defender ? defender.BattleId : null;

        CombatVictoryConditionsHooks.HasBattleMetadata = () => CombatMetadataComponent.Instance != null;
        CombatVictoryConditionsHooks.IsCampaignBattle = () => CombatMetadataComponent.Instance?.IsCampaign == true;
        CombatVictoryConditionsHooks.RevengeBattleId = RevengeBattleId;
        CombatVictoryConditionsHooks.KingdomAttackType = () => (int)(KingdomsStateContainer.Instance?.AttackType ?? ZorvCore.KingdomAttackType.None);
        CombatVictoryConditionsHooks.ReplayLastTick = () => CombatReplaySerialization.LastTick;
        CombatVictoryConditionsHooks.Loot = () => ProfileLootSource.Current();
        CombatLevelSetupHooks.OutpostLeaderId = () => KingdomsStateContainer.Instance is { IsInKingdoms: true, OutpostLeaderId: > 0 } kingdoms ? kingdoms.OutpostLeaderId : -1;
        // The hurt heroes' stored health travels in the attack's terms, which the service's check of it fights under too.
        CombatEventsHooks.KingdomCardHealth = cardId => ZorvClient.GameModes.AttackTermsFlow.Current?.HeroHealthOf(cardId);
        // The analytics' battle-started event, once the raid party has entered a battle that is not a replay.
        CombatEventsHooks.BattleStarted = ZorvCore.Telemetry.TelemetrySendBattleStarted.SendMessage;
    }

    // A battle under terms draws its random spawns from the pool the service handed out with them, as the service's
    // check of it does; any other battle (no service checks it) from the characters its dependency builder collected.
    static IReadOnlyList<int> RandomCharacterIndexes()
    {
        if (ZorvClient.GameModes.AttackTermsFlow.Current is { } terms)
            return terms.RandomCharacterIndexes();
        if (CombatDependencyBuilder.Instance is not { } builder)
            return [];
        var rows = new int[builder.CharacterCount];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = builder.CharacterIndex(i);
        return rows;
    }

    static string RevengeBattleId() => CombatMetadataComponent.Instance?.RevengeBattleId ?? "";

    static IEnumerable<Card?> LocalPlayerCards() => LocalPlayer.Instance?.Profile?.PlayerCards ?? [];
}

/// <summary>
/// The loot of a battle from the two players' profiles: the defender's harvesters and storage as the economy rules
/// value them, limited by what the attacker may take (its free storage, the day's league and campaign limits).
/// </summary>
public sealed class ProfileLootSource(PlayerProfile attacker, PlayerProfile defender) : ICombatLootSource
{
    /// <summary>The source for the current battle; none unless both players have a profile.</summary>
    public static ProfileLootSource? Current() =>
        AttackingPlayer.Instance?.Profile is { } attacker && DefendingPlayer.Instance?.Profile is { } defender ? new ProfileLootSource(attacker, defender) : null;

    public void GetPotentialLoot(out int unlimitedGold, out int unlimitedCrystals, out int limitedGold, out int limitedCrystals)
    {
        int gold = 0, crystals = 0;
        CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
        CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
        unlimitedGold = gold;
        unlimitedCrystals = crystals;
        CoreUtilities.LimitRaidValues(attacker, ref gold, ref crystals);
        CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
        limitedGold = gold;
        limitedCrystals = crystals;
    }

    public int DefenderGold => Math.Max(defender.Gold, 0);

    public int DefenderCrystals => Math.Max(defender.Crystals, 0);

    public void GetFortressCapacity(out int gold, out int crystals) => CoreUtilities.CalculateFortressCapacity(defender.FortressDeck, out gold, out crystals);

    public bool TryGetHarvesterContents(int roomTypeId, int level, out CurrencyType currency, out int contents)
    {
        currency = CurrencyType.Gold;
        contents = 0;
        var progression = HarvesterProgressionDataFacade.Instance;
        foreach (var harvester in defender.Harvesters ?? [])
        {
            if (harvester == null || harvester.RoomId != roomTypeId)
                continue;
            int row = progression.GetTableIndex(roomTypeId, level);
            if (row < 0)
                return false;
            currency = progression.GetCurrency(row);
            contents = CoreUtilities.GetCurrencyCountInHarvester(harvester, row, CoreUtilities.HarvesterRunningTime(harvester));
            return true;
        }

        return false;
    }
}
