using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.Cards;
using O = ZorvClient.UI.Cards.CardStatDisplayOptions;
using S = ZorvClient.UI.Cards.CardDisplayStatType;

namespace Orvandel.Game.Tests.Cards;

/// <summary>
/// Stat rows read from a small set of combat rules: a hero whose basic ability spawns a stationary turret, a spell,
/// an ability card (the hero's triggered ability) with a slowing stored negative, a guarded storage room, a hero whose
/// damage rides on the projectile it launches and a hero that heals only through its triggered ability. Unit suffixes
/// stay as their keys.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CardStatReadersTests
{
    public const int Knight = 11, Mage = 12, Healer = 13, Fireball = 21, Slow = 31, Vault = 41, Tower = 42;
    const int Swing = 100, Burn = 200, SlowAbility = 300, TurretShot = 400, Summon = 500, Launch = 510, Spark = 520, Jab = 530, Mend = 540;
    const int Bolt = 4100;

    public CardStatReadersTests() => Load();

    static object Stat(S stat, O options = O.None) => new { icon = "", valueID = (int)stat, description = "$STAT_" + stat, options = (int)options };

    /// <summary>Loads the rules sets every reader test and the details screen's rows read.</summary>
    internal static void Load()
    {
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, targetid = 1, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Mage, targetid = 2, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Healer, targetid = 3, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Fireball, targetid = 600, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Slow, targetid = SlowAbility, targettype = 3, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Vault, targetid = 700, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = Tower, targetid = 701, targettype = 4, status = 0, rarity = 1, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, displayname = "$KNIGHT", stats = new[]
            {
                Stat(S.Health), Stat(S.DPSEnemyCharacter), Stat(S.Cooldown), Stat(S.Range, O.Nested), Stat(S.MovementSpeed),
                Stat(S.TargetType), Stat(S.Health, O.UseSecondaryBasicForSpawn | O.LookAtSpawnedCombatant), Stat(S.None),
            } },
            new { cardid = Mage, displayname = "$MAGE", stats = new[] { Stat(S.DPSEnemyCharacter), Stat(S.EnemyObjectPower), Stat(S.Cooldown) } },
            new { cardid = Healer, displayname = "$HEALER", stats = new[]
            {
                Stat(S.AllyCharacterPower, O.ReverseSign), Stat(S.DPSEnemyCharacter), Stat(S.AllyObjectPower, O.ReverseSign),
            } },
            new { cardid = Fireball, displayname = "$FIREBALL", stats = new[] { Stat(S.CardPlay), Stat(S.EnemyCharacterPower) } },
            new { cardid = Slow, displayname = "$SLOW", stats = new[] { Stat(S.SelfPower, O.ReverseSign), Stat(S.SpawnTime) } },
            new { cardid = Vault, displayname = "$VAULT", stats = new[]
            {
                Stat(S.GuardCount), Stat(S.SpawnLevel, O.LookAtGuards), Stat(S.GoldStorage), Stat(S.CrystalStorage),
                Stat(S.ThroneShield), Stat(S.Health, O.LookAtGuards),
            } },
            new { cardid = Tower, displayname = "$TOWER", stats = new[] { Stat(S.EnemyCharacterPower), Stat(S.Range) } }));
        CharacterSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { characterid = 1, speed = 7, maxhealth = 500, primarybasicability = Swing, secondarybasicability = Summon, options = 1 /* a hero */,
                triggeredAbilities = new[] { SlowAbility, 999 } },
            new { characterid = 2, speed = 3, maxhealth = 300, primarybasicability = Launch, secondarybasicability = 0, options = 1 },
            new { characterid = 3, speed = 3, maxhealth = 400, primarybasicability = Jab, secondarybasicability = 0, options = 1,
                triggeredAbilities = new[] { SlowAbility, Mend } }));
        ProjectileSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { combatantid = Bolt, basicability = Spark }));
        SpellDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { spellId = 600, abilityId = Burn }));
        StationaryCombatantSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { combatantid = 900, footprint = new[] { 1, 1 }, maxhealth = 800, basicability = TurretShot, options = 0 }));
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            // Swing: 30 power to enemy characters every 6 turns, range 255, grows 10 % a level; hits ground characters.
            new { abilityid = Swing, enemyPower = 30u << 16, timing = 6u << 10, ranges = 255u << 16, powerProgression = 10u, damageValidation = 1 | 8 },
            new { abilityid = Burn, enemyPower = 120u << 16, timing = 0u, ranges = 40u << 16 },
            // Slowing stored as a negative self power of -50, growing 20 % a level.
            new { abilityid = SlowAbility, specialPower = 0xFFCEu, timing = 0u, spawning = 12u, powerProgression = 20u << 16 },
            new { abilityid = TurretShot, enemyPower = 45u << 16, timing = 4u << 10, ranges = 254u << 16 },
            // Summon: spawns the stationary turret 900 (spawning type 2 in the top bits).
            new { abilityid = Summon, spawnID = 900, spawning = 2u << 30 },
            // Launch: no power of its own, every 6 turns it fires the bolt, whose spark deals 30 to characters and 12 to
            // objects, growing 10 % a level.
            new { abilityid = Launch, timing = 6u << 10, ranges = 200u << 16, projectileID = Bolt },
            new { abilityid = Spark, enemyPower = (30u << 16) | 12u, timing = 0u, powerProgression = 10u },
            // Jab hurts enemies every 4 turns; Mend heals allied characters by 40 (stored as -40), growing 25 % a level.
            new { abilityid = Jab, enemyPower = 10u << 16, timing = 4u << 10 },
            new { abilityid = Mend, allyPower = 0xFFD8u << 16, timing = 8u << 10, powerProgression = 25u << 8 }));
        RoomRulesDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = 700, internalName = "Vault", troopIds = new[] { 1 }, troopLevelAdjustment = 3, stationaryCombatantIds = Array.Empty<int>() },
            new { roomId = 701, internalName = "Tower", troopIds = Array.Empty<int>(), stationaryCombatantIds = new[] { 900 },
                stationaryCombatantPos = new[] { new[] { 0, 0, 0 } } }));
        StorageProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = 700, level = 1, currency = 3, capacity = 1000 },
            new { roomId = 700, level = 2, currency = 3, capacity = 1500 }));
    }

    [Theory]
    // A hero: health from its row (growing 5 % a level by the tuning's default), its basic ability's damage per second, cooldown and range; speed gear 7 is no gear.
    [InlineData(Knight, 1, 0, "500", "+25")]
    [InlineData(Knight, 1, 1, "20$TIME_PER_SEC", "+2$TIME_PER_SEC")]
    [InlineData(Knight, 1, 2, "1.5$TIME_SEC_SUFFIX", "")]
    [InlineData(Knight, 1, 3, "$TEXT_MAX_RANGE", "")]
    [InlineData(Knight, 1, 4, "$TEXT_SPEED_0", "")]
    [InlineData(Knight, 1, 5, "$TARGET_TYPE_GROUND", "")]
    // A locked card reads at level 1.
    [InlineData(Knight, 0, 1, "20$TIME_PER_SEC", "+2$TIME_PER_SEC")]
    // The secondary basic ability spawns a turret: its health is read from the stationary rules.
    [InlineData(Knight, 1, 6, "800", "+40")]
    [InlineData(Knight, 1, 7, "", "")]
    // The damage of a hero that fires a projectile is what the projectile delivers, at the launcher's cooldown.
    [InlineData(Mage, 1, 0, "20$TIME_PER_SEC", "+2$TIME_PER_SEC")]
    [InlineData(Mage, 1, 1, "12", "+1")]
    [InlineData(Mage, 1, 2, "1.5$TIME_SEC_SUFFIX", "")]
    // A hero whose basic ability only hurts heals through its triggered ability; an ally power nobody gives reads 0.
    [InlineData(Healer, 1, 0, "40", "+10")]
    [InlineData(Healer, 1, 1, "10$TIME_PER_SEC", "")]
    [InlineData(Healer, 1, 2, "0", "")]
    // A spell is always played globally; its power comes from the spell's ability.
    [InlineData(Fireball, 1, 0, "$CARD_PLAYTYPE_GLOBAL", "")]
    [InlineData(Fireball, 1, 1, "120", "")]
    // A slowing stored as -50 reads 50, and its growth to -60 reads +10.
    [InlineData(Slow, 1, 0, "50", "+10")]
    [InlineData(Slow, 1, 1, "3$TIME_SEC_SUFFIX", "")]
    // A room: guards, the guards' adjusted spawn level with a bare next number, storage with and without a row.
    [InlineData(Vault, 1, 0, "1", "")]
    [InlineData(Vault, 1, 1, "4", "5")]
    [InlineData(Vault, 1, 2, "1,000", "+500")]
    [InlineData(Vault, 2, 2, "1,500", "")]
    [InlineData(Vault, 1, 3, "0", "")]
    [InlineData(Vault, 1, 4, "70%", "")]
    // The guard is read at the room's level plus its adjustment.
    [InlineData(Vault, 1, 5, "578", "+28")]
    // A room without guards reads its stationary combatant's basic ability; 254 is still a number.
    [InlineData(Tower, 1, 0, "45", "")]
    [InlineData(Tower, 1, 1, "254", "")]
    public void ARowReadsTheCombatRulesBehindTheCard(int cardId, int level, int item, string value, string upgrade)
    {
        var row = CardStatValues.StatItem(cardId, level, item);

        Assert.Equal((value, upgrade), (row.ValueText, row.UpgradeText));
        Assert.Equal(item, row.Index);
    }

    [Theory]
    [InlineData(Knight, 99)] // no such stat
    [InlineData(12345, 0)] // no such card
    public void AMissingStatOrCardGivesEmptyTexts(int cardId, int item)
    {
        var row = CardStatValues.StatItem(cardId, 1, item);

        Assert.Equal(("", "", ""), (row.Title, row.ValueText, row.UpgradeText));
    }
}
