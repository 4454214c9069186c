/*
 * Fills the game's shared rules tables with a small, fixed set of rows that tests can calculate
 * against by hand. Load hands each table to the Instance of its data facade, so the rows live in
 * process-wide state and not in this class. The tables refer to each other by number: a card's
 * targetid is the roomId, spellId or targetId of a row in another table, and the public constants
 * give tests those same numbers. A changed id, cost or capacity therefore shifts expected results
 * in the tests that rely on it.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;

namespace Orvandel.Game.Tests.Player;

/// <summary>
/// A small rules content for the player model: a few cards of every type and status, rooms that harvest and store,
/// a hatch, a spell, kingdom cards, player levels, the loot percentages and one campaign chapter.
/// </summary>
static class PlayerRules
{
    // Cards: heroes (one visible but not handed out, two never organised), a spell, an ability, rooms, kingdom cards.
    public const int Hero = 101, VisibleHero = 102, UndistributedHero = 103, WithdrawnHero = 104;
    /// <summary>
    /// The spell card leads to Fireball's row in the spell table, while the ability card's target,
    /// 5001, has no constant and no row of its own in Load.
    /// </summary>
    public const int SpellCard = 201, AbilityCard = 301;
    /// <summary>
    /// Room card ids are the room id plus 400, as in Hall 10 and card 410, or Keep 3 and card 403.
    /// StairCap, room 2, has no card, so a lookup from room to card finds nothing for it.
    /// </summary>
    public const int HallCard = 410, GoldMineCard = 412, CrystalMineCard = 413, GoldVaultCard = 414, CrystalVaultCard = 415,
        KeepCard = 403, TrapdoorCard = 416, StairsCard = 401;
    /// <summary>
    /// These ids do not follow the targets' order: card 501 leads to target 7004 and card 502 to
    /// 7001, so sorting by card and sorting by target give opposite results.
    /// </summary>
    public const int QuarryCard = 501, TowerCard = 502;

    // Rooms, spells and kingdom card targets.
    public const int Stairs = 1, StairCap = 2, Keep = 3, Hall = 10, GoldMine = 12, CrystalMine = 13, GoldVault = 14,
        CrystalVault = 15, Trapdoor = 16;
    /// <summary>
    /// A spell id, not a card id: it must match both the targetid of SpellCard and the spellId of
    /// the spell row.
    /// </summary>
    public const int Fireball = 600;
    /// <summary>
    /// Quarry also serves as a roomId in the storage table, although the room table has no such
    /// row.
    /// </summary>
    public const int Quarry = 7004, Tower = 7001;

    // Campaign: chapter 7 with levels 70 and 71; only level 71 has a level-complete reward.
    public const int Chapter = 7, FirstLevel = 70, SecondLevel = 71, SecondLevelReward = 900;

    /// <summary>
    /// The two percentages reach only the tuning rows, unchecked and unscaled, so 20 is stored as
    /// 20 and not as 0.2. All other rows are the same on each call.
    /// </summary>
    public static void Load(int harvesterPct = 20, int storagePct = 50)
    {
        // The targettype tells which table targetid points into: 1 for heroes, 2 for the spell, 3
        // for the ability, 4 for rooms and 5 for kingdom cards. The four heroes carry four
        // different statuses (0, 3, 1 and -1), so a filter on status can be told apart by which
        // heroes it keeps. Rarity and leaguelevel vary for the same use.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Hero, targetid = 1001, targettype = 1, status = 0, rarity = 1, leaguelevel = 2 },
            new { cardid = VisibleHero, targetid = 1002, targettype = 1, status = 3, rarity = 3, leaguelevel = 1 },
            new { cardid = UndistributedHero, targetid = 1003, targettype = 1, status = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = WithdrawnHero, targetid = 1004, targettype = 1, status = -1, rarity = 1, leaguelevel = 1 },
            new { cardid = SpellCard, targetid = Fireball, targettype = 2, status = 0, rarity = 2, leaguelevel = 1 },
            new { cardid = AbilityCard, targetid = 5001, targettype = 3, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = StairsCard, targetid = Stairs, targettype = 4, status = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = KeepCard, targetid = Keep, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = HallCard, targetid = Hall, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = GoldMineCard, targetid = GoldMine, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = CrystalMineCard, targetid = CrystalMine, targettype = 4, status = 0, rarity = 2, leaguelevel = 2 },
            new { cardid = GoldVaultCard, targetid = GoldVault, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = CrystalVaultCard, targetid = CrystalVault, targettype = 4, status = 0, rarity = 2, leaguelevel = 2 },
            new { cardid = TrapdoorCard, targetid = Trapdoor, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = QuarryCard, targetid = Quarry, targettype = 5, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = TowerCard, targetid = Tower, targettype = 5, status = 0, rarity = 2, leaguelevel = 1 }));

        // Each card above has a name here. The names of the first two heroes run against their ids
        // (101 is $HERO_B, 102 is $HERO_A), so an order by name differs from an order by id.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Hero, displayname = "$HERO_B" },
            new { cardid = VisibleHero, displayname = "$HERO_A" },
            new { cardid = UndistributedHero, displayname = "$HERO_C" },
            new { cardid = WithdrawnHero, displayname = "$HERO_D" },
            new { cardid = SpellCard, displayname = "$FIREBALL" },
            new { cardid = AbilityCard, displayname = "$ABILITY" },
            new { cardid = StairsCard, displayname = "$STAIRS" },
            new { cardid = KeepCard, displayname = "$KEEP" },
            new { cardid = HallCard, displayname = "$HALL" },
            new { cardid = GoldMineCard, displayname = "$GOLDMINE" },
            new { cardid = CrystalMineCard, displayname = "$CRYSTALMINE" },
            new { cardid = GoldVaultCard, displayname = "$GOLDVAULT" },
            new { cardid = CrystalVaultCard, displayname = "$CRYSTALVAULT" },
            new { cardid = TrapdoorCard, displayname = "$TRAPDOOR" },
            new { cardid = QuarryCard, displayname = "$QUARRY" },
            new { cardid = TowerCard, displayname = "$TOWER" }));

        // Stairs, StairCap and Keep state no fortressPoints. The base points of the other six add
        // up to 5 + 3 + 4 + 3 + 3 + 2 = 20, exactly the maxFortressPoints of player level 1, so
        // raising any of them pushes one of each over that limit.
        RoomRulesDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { internalName = "Stairs", roomId = Stairs, width = 1, height = 1, options = 2050 },
            new { internalName = "StairCap", roomId = StairCap, width = 1, height = 1, options = 2050 },
            new { internalName = "Keep", roomId = Keep, width = 3, height = 1, options = 1412 },
            new { internalName = "Hall", roomId = Hall, width = 2, height = 1, options = 16, fortressPoints = 5, additionalCostPerDuplicate = 3 },
            new { internalName = "GoldMine", roomId = GoldMine, width = 2, height = 1, options = 16, fortressPoints = 3, additionalCostPerDuplicate = 2 },
            new { internalName = "CrystalMine", roomId = CrystalMine, width = 2, height = 1, options = 16, fortressPoints = 4, additionalCostPerDuplicate = 2 },
            new { internalName = "GoldVault", roomId = GoldVault, width = 1, height = 1, options = 16, fortressPoints = 3, additionalCostPerDuplicate = 2 },
            new { internalName = "CrystalVault", roomId = CrystalVault, width = 1, height = 1, options = 16, fortressPoints = 3, additionalCostPerDuplicate = 2 },
            new { internalName = "Trapdoor", roomId = Trapdoor, width = 1, height = 1, options = 18, fortressPoints = 2, additionalCostPerDuplicate = 1 }));

        // One Fireball's 4 might points fit under level 1's limit of 6; two need at least 8, which
        // only level 2's limit of 10 can hold.
        SpellDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { spellId = Fireball, abilityId = 0, mightPoints = 4, additionalCostPerDuplicate = 2 }));
        // One Quarry and one Tower take 3 + 4 = 7 placement points, within the 10 of level 1.
        KingdomCardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { targetId = Quarry, placementCost = 3, additionalCostPerDuplicate = 2 },
            new { targetId = Tower, placementCost = 4, additionalCostPerDuplicate = 1 }));

        // Currency 3 belongs to the gold rooms and 4 to the crystal rooms, here and in the storage
        // table. GoldMine has two levels whose capacity and amount both double, so 20 amounts fill
        // either one; CrystalMine stops at level 1.
        HarvesterProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = GoldMine, level = 1, currency = 3, capacity = 100, rate = 60, amount = 5 },
            new { roomId = GoldMine, level = 2, currency = 3, capacity = 200, rate = 60, amount = 10 },
            new { roomId = CrystalMine, level = 1, currency = 4, capacity = 30, rate = 600, amount = 1 }));

        // Room and level do not identify a row on their own: Keep has two at level 1, one for each
        // currency, so a lookup needs the currency too. GoldVault holds just 1 at level 1 and 1000
        // at level 2, which makes an upgrade easy to see in a total: beside Keep's 500, the sum
        // goes from 501 to 1500.
        StorageProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = Keep, level = 1, currency = 3, capacity = 500 },
            new { roomId = Keep, level = 1, currency = 4, capacity = 20 },
            new { roomId = GoldVault, level = 1, currency = 3, capacity = 1 },
            new { roomId = GoldVault, level = 2, currency = 3, capacity = 1000 },
            new { roomId = CrystalVault, level = 1, currency = 4, capacity = 40 },
            new { roomId = Quarry, level = 1, currency = 14, capacity = 300 },
            new { roomId = Quarry, level = 2, currency = 14, capacity = 450 }));

        // Level 2 raises each limit above level 1, and there is no level 3 row, so 2 is the
        // highest level with data.
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, maxFortressPoints = 20, maxMightPoints = 6, maxKingdomCardPoints = 10, maxBattleGoldPerDay = 500, maxBattleCrystalsPerDay = 50 },
            new { level = 2, maxFortressPoints = 30, maxMightPoints = 10, maxKingdomCardPoints = 12, maxBattleGoldPerDay = 800, maxBattleCrystalsPerDay = 80 }));

        // Rows are found by their key text, so these strings must stay exactly as the reading code
        // spells them.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "raidCurrencyRecoveryPctHarvester", value = harvesterPct },
            new { key = "raidCurrencyRecoveryPctStorage", value = storagePct }));

        // The levels are nested inside the chapter's single row, in play order 70 then 71.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { chapterId = Chapter, levels = new[] { new { levelId = FirstLevel, type = 0 }, new { levelId = SecondLevel, type = 0 } } }));
        // The two rewards differ in awardCondition: 901 on the first level uses 1 and carries a
        // starCount of 3, while 900 on the second uses 0 and has no star count. Only 900 has a
        // constant.
        CampaignRewardsSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rewardId = 901, awardCondition = 1, chapterId = Chapter, levelId = FirstLevel, starCount = 3 },
            new { rewardId = SecondLevelReward, awardCondition = 0, chapterId = Chapter, levelId = SecondLevel }));
    }
}
