/*
 * Turns one stat row of a card into its value text and the text for the next level's change.
 * StatItem finds the row, and GetDisplayValue resolves the card to a table row and picks a reader
 * by card type. Hero and spell reads mostly pass through the combatant reader to an ability; room
 * reads can reach the same path through guards or stationary objects. GetAbilityDisplayValue then
 * computes the number at two levels, following spawns and projectiles, and formats both. Index in
 * StatItemDef is a row of whichever table the receiving reader uses, so it must be replaced
 * whenever a read moves to another table.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>The working description of one stat being read: the row index in its set, the level, the stat and its options.</summary>
public record struct StatItemDef(int Index, int Level, CardDisplayStatType ValueID, CardStatDisplayOptions Options)
{
    /// <summary>
    /// True when at least one of the given bits is set, so a combined mask does not test for all of
    /// them.
    /// </summary>
    public readonly bool HasOption(CardStatDisplayOptions bits) => (Options & bits) != 0;
}

/// <summary>
/// The readers that turn one stat description of a card into its row texts, from the combat rules data of the hero,
/// spell, ability, room or kingdom card behind the card, following abilities to what they spawn where the options ask.
/// Each read uses its own ability tuning, so reads never disturb one another.
/// </summary>
public static partial class CardStatValues
{
    /// <summary>The row texts of the card's stat at <paramref name="itemIndex"/> of its rendering row, at the card's level.</summary>
    public static StatItemDescription StatItem(int cardId, int level, int itemIndex)
    {
        // The same index addresses the card rules and the rendering rows, so the two tables must
        // run in the same order; the check against the rendering count covers an index past its
        // end.
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        if (index < 0 || index >= rendering.Count || itemIndex < 0 || itemIndex >= rendering.NumberofStats(index))
            return new StatItemDescription(itemIndex, string.Empty, string.Empty, string.Empty, string.Empty);
        var stat = rendering.GetStatItem(index, itemIndex);
        string value = GetDisplayValue(cardId, level, stat, out string upgrade);
        // The title stays a string-table key here; a missing description or icon becomes an empty
        // string.
        return new StatItemDescription(itemIndex, stat.description ?? string.Empty, value, upgrade, stat.icon ?? string.Empty);
    }

    /// <summary>The value text of one stat of a card at a level (0 reads as 1), with the next level's change.</summary>
    public static string GetDisplayValue(int cardId, int level, StatDescription stat, out string upgrade)
    {
        upgrade = string.Empty;
        // The cast checks nothing: a number outside the enum travels on to the default branches,
        // which give 0 for an ability and an empty text for a kingdom card.
        var type = (CardDisplayStatType)stat.valueID;
        int cardIndex = CardSimDataFacade.Instance.GetIndex(cardId);
        if (type == CardDisplayStatType.None || cardIndex < 0)
            return string.Empty;
        // An id in the table that belongs to the card's type, so it has a meaning just with the
        // facade of the matching case below.
        int target = CardSimDataFacade.Instance.GetTargetID(cardIndex);
        // Levels 0 and -3 both read as 1. No upper bound is applied here, so the readers may ask
        // the tables for a level past the last.
        level = Math.Max(1, level);
        var options = (CardStatDisplayOptions)stat.options;
        // Each case pairs a row with the reader of the same table. Rows are plain integers, so a
        // mismatched pair would compile and read an unrelated row.
        switch (CardSimDataFacade.Instance.GetCardType(cardIndex))
        {
            case CardType.Hero:
                return Read(CharacterSimDataFacade.Instance.IndexFromID(target), GetCharacterDisplayValue, out upgrade);
            case CardType.Spell:
                return Read(SpellDataFacade.Instance.IndexFromID(target), GetSpellDisplayValue, out upgrade);
            case CardType.Ability:
                return Read(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(target), GetAbilityDisplayValue, out upgrade);
            case CardType.Room:
                return Read(RoomRulesDataFacade.Instance.GetTableIndex(target), GetRoomDisplayValue, out upgrade);
            case CardType.Kingdom:
                return Read(KingdomCardSimDataFacade.Instance.IndexFromID(target), GetKingdomDisplayValue, out upgrade);
            default:
                return string.Empty;
        }

        // Shares the level, stat and options among the cases; a target id without a row gives two
        // empty texts and the reader is not called.
        string Read(int index, Reader reader, out string up)
        {
            up = string.Empty;
            return index < 0 ? string.Empty : reader(new StatItemDef(index, level, type, options), out up);
        }
    }

    /// <summary>
    /// A named delegate, because the Func types cannot carry an out parameter.
    /// </summary>
    delegate string Reader(StatItemDef def, out string upgrade);

    public static string GetCharacterDisplayValue(StatItemDef def, out string upgrade)
    {
        // Speed comes from the hero's own row and takes no level, hence no upgrade text. When the
        // spawned combatant is asked for, the read falls through to the ability path, where
        // ValueOf finds the spawn's speed.
        if (def.ValueID == CardDisplayStatType.MovementSpeed && !def.HasOption(CardStatDisplayOptions.LookAtSpawnedCombatant))
        {
            upgrade = string.Empty;
            return Convert(StatConversion.Speed, CharacterSimDataFacade.Instance.GetSpeed(def.Index));
        }

        // A result of -1 covers both a basic ability that already gives the power and a hero with
        // none that does; either way the normal read below answers. Otherwise Index changes from a
        // character row to an ability row.
        if (IsAllyPower(def.ValueID) && !def.HasOption(CardStatDisplayOptions.LookAtSpawnedCombatant)
            && AllyPowerAbility(def) is var healing and >= 0)
            return GetAbilityDisplayValue(def with { Index = healing }, out upgrade);

        return GetCombatantDisplayValue(def, CharacterSimDataFacade.Instance, out upgrade);
    }

    public static string GetSpellDisplayValue(StatItemDef def, out string upgrade)
    {
        // Answered as a constant because CardPlayOf, which the ability path would use, has no
        // outcome that yields Spell.
        if (def.ValueID == CardDisplayStatType.CardPlay)
        {
            upgrade = string.Empty;
            return Convert(StatConversion.CardPlay, (int)CardPlayType.Spell);
        }

        return GetCombatantDisplayValue(def, SpellDataFacade.Instance, out upgrade);
    }

    /// <summary>
    /// Reads a combatant's own health from the provider, and any other stat from one of its two
    /// basic abilities. The index must be a row of the provider passed in.
    /// </summary>
    public static string GetCombatantDisplayValue(StatItemDef def, ICombatantSimDataProvider provider, out string upgrade)
    {
        bool spawned = def.HasOption(CardStatDisplayOptions.LookAtSpawnedCombatant);
        if (def.ValueID == CardDisplayStatType.Health && !spawned)
        {
            // Health 500 at this level and 550 at the next gives 500 with "+50"; equal values give
            // no upgrade text.
            int health = provider.GetMaxHealth(def.Index, def.Level);
            upgrade = UpgradeValue(provider.GetMaxHealth(def.Index, def.Level + 1) - health, StatConversion.RawValue);
            return Convert(StatConversion.RawValue, health);
        }

        // For a spawn read, LookAtSecondaryBasic is reserved for the spawned combatant's ability
        // in FollowSpawns, so a separate bit picks the spawner's own slot here.
        bool secondary = spawned
            ? def.HasOption(CardStatDisplayOptions.UseSecondaryBasicForSpawn)
            : def.HasOption(CardStatDisplayOptions.LookAtSecondaryBasic);
        int abilityIndex = AbilityIndex(provider.GetBasicAbilityID(def.Index, !secondary));
        // An empty ability slot shows as 0, not as an empty text.
        if (abilityIndex < 0)
        {
            upgrade = string.Empty;
            return Convert(StatConversion.RawValue, 0);
        }

        return GetAbilityDisplayValue(def with { Index = abilityIndex }, out upgrade);
    }

    public static string GetAbilityDisplayValue(StatItemDef def, out string upgrade)
    {
        // The whole chain is resolved again for the next level, since spawn levels shift with it.
        // The conversion depends on stat and options alone, so the second one is dropped. Example:
        // power 100 with a cooldown of 8 turns gives 12500, shown as 50 per second; power 110
        // gives 13750, so the change shows as +5.
        long current = GetAbilityValue(def, out var conversion);
        long next = GetAbilityValue(def with { Level = def.Level + 1 }, out _);
        (string value, upgrade) = AbilityDisplay(current, next, conversion, def.Options);
        return value;
    }

    /// <summary>
    /// Tries the room's own stats first, then its guards when the options ask, then its stationary
    /// objects. The upgrade starts empty, so an early return needs no further assignment.
    /// </summary>
    public static string GetRoomDisplayValue(StatItemDef def, out string upgrade)
    {
        upgrade = string.Empty;
        var rooms = RoomRulesDataFacade.Instance;
        // The storage and harvester tables are keyed by room id, unlike the room facade, which
        // takes the row.
        int roomId = rooms.GetId(def.Index);
        switch (def.ValueID)
        {
            case CardDisplayStatType.GuardCount:
                return Convert(StatConversion.RawValue, rooms.GetTroopCount(def.Index));
            case CardDisplayStatType.GoldStorage or CardDisplayStatType.CrystalStorage:
            {
                var currency = def.ValueID == CardDisplayStatType.GoldStorage ? CurrencyType.Gold : CurrencyType.Crystals;
                var storage = StorageProgressionDataFacade.Instance;
                int row = storage.GetTableIndex(roomId, def.Level, currency);
                if (row < 0)
                    return "0";
                // Without a row for the next level the upgrade text stays empty, while the current
                // capacity is still shown.
                int nextRow = storage.GetTableIndex(roomId, def.Level + 1, currency);
                if (nextRow >= 0)
                    upgrade = UpgradeValue(storage.GetCapacity(nextRow) - storage.GetCapacity(row), StatConversion.RawValue);
                return Convert(StatConversion.RawValue, storage.GetCapacity(row));
            }
            case CardDisplayStatType.HarvestRate:
            {
                // -1 marks a level without a harvester row and is kept out of the texts by the Max
                // calls. If this level has no row but the next yields 60000, the row shows 0 with
                // a change of 60 per hour.
                long rate = HarvestAmountPerHour(roomId, def.Level);
                long nextRate = HarvestAmountPerHour(roomId, def.Level + 1);
                if (nextRate >= 0)
                    upgrade = UpgradeValue(nextRate - Math.Max(0, rate), StatConversion.PerHour);
                return Convert(StatConversion.PerHour, Math.Max(0, rate));
            }
            case CardDisplayStatType.HarvestCapacity:
            {
                var harvest = HarvesterProgressionDataFacade.Instance;
                // Unlike the harvest rate, a level without a row shows a bare 0 and no change,
                // even if the next level has one.
                int row = harvest.GetTableIndex(roomId, def.Level);
                if (row < 0)
                    return "0";
                int nextRow = harvest.GetTableIndex(roomId, def.Level + 1);
                if (nextRow >= 0)
                    upgrade = UpgradeValue(harvest.GetCapacity(nextRow) - harvest.GetCapacity(row), StatConversion.RawValue);
                return Convert(StatConversion.RawValue, harvest.GetCapacity(row));
            }
            case CardDisplayStatType.ThroneShield:
                (string shield, upgrade) = ThroneShieldDisplay();
                return shield;
        }

        if (def.HasOption(CardStatDisplayOptions.LookAtGuards))
        {
            // Guards may stand above or below the room's level: a level 5 room with an adjustment
            // of -2 reads its guards at level 3.
            int level = def.Level + rooms.GetTroopLevelAdjustement(def.Index);
            // Answered before the troop count is checked, so a room without troops still shows a
            // spawn level.
            if (def.ValueID == CardDisplayStatType.SpawnLevel)
            {
                (string spawnLevel, upgrade) = SpawnLevelDisplay(level);
                return spawnLevel;
            }

            if (rooms.GetTroopCount(def.Index) == 0)
                return string.Empty;
            // The first troop stands for the whole guard; the count check above keeps slot 0 in
            // range.
            int troop = CharacterSimDataFacade.Instance.IndexFromID(rooms.GetTroopCombatant(def.Index, 0));
            return troop < 0 ? string.Empty : GetCharacterDisplayValue(def with { Index = troop, Level = level }, out upgrade);
        }

        // Zero-based, so the second object needs a count of at least two.
        int which = def.HasOption(CardStatDisplayOptions.LookAtSecondObject) ? 1 : 0;
        if (rooms.GetStationaryObjectCount(def.Index) <= which)
            return string.Empty;
        rooms.GetStationaryCombatant(def.Index, which, out int combatantId, out _);
        var stationary = StationaryCombatantSimDataFacade.Instance;
        int objectIndex = stationary.IndexFromID(combatantId);
        // The object's row is swapped for the row its basic ability spawns, which fits the same
        // provider because the spawn type must be Stationary. Another spawn type ends in an empty
        // text; an object without that ability keeps its own row.
        if (objectIndex >= 0 && (rooms.Options(def.Index) & RoomOptions.Hidden) != 0)
        {
            // A hidden room shows what its stationary combatant brings into the battle.
            int ability = AbilityIndex(stationary.GetBasicAbilityID(objectIndex, !def.HasOption(CardStatDisplayOptions.LookAtSecondaryBasic)));
            if (ability >= 0)
            {
                var tuning = new AbilityTuningData();
                tuning.Init(ability, def.Level);
                objectIndex = tuning.SpawningType == AbilitySpawnType.Stationary ? tuning.SpawnIndex : -1;
            }
        }

        return objectIndex < 0 ? string.Empty : GetCombatantDisplayValue(def with { Index = objectIndex }, stationary, out upgrade);
    }

    /// <summary>
    /// Kingdom stats come straight from the card's row or the map tuning and have no upgrade text.
    /// The level affects the turret damage alone.
    /// </summary>
    public static string GetKingdomDisplayValue(StatItemDef def, out string upgrade)
    {
        upgrade = string.Empty;
        var kingdom = KingdomCardSimDataFacade.Instance;
        switch (def.ValueID)
        {
            case CardDisplayStatType.DPSEnemyCharacter:
            {
                // The base damage grows by the card's buff per level; a base of 0 gives an empty
                // text.
                int damage = kingdom.GetTurretDamage(def.Index);
                return damage == 0
                    ? string.Empty
                    : CombatUtilities.GetPercentageGrowth(damage, kingdom.GetBuffPerLevel(def.Index), def.Level).ToString(Culture);
            }
            case CardDisplayStatType.Health:
                // The rate is stored in hundredths of a percent: 250 reads as 2.5 percent.
                return "+" + (kingdom.GetHealthRegenRate(def.Index) / 100.0).ToString("G", Culture) + "%";
            // On a kingdom card the first two spawn tuning stats show seconds per one percent of
            // health regained. Both come from the map tuning, so they are the same for any kingdom
            // card.
            case CardDisplayStatType.SpawnTuning1:
                return "1% / " + KingdomMapTuningDataFacade.Instance.GetIntValue("healthRegenRateSecondPerOnePercent").ToString(Culture) + "s";
            case CardDisplayStatType.SpawnTuning2:
                return "1% / " + KingdomMapTuningDataFacade.Instance.GetIntValue("healthRegenRateKOedSecondPerOnePercent").ToString(Culture) + "s";
            case CardDisplayStatType.HarvestRate:
            {
                kingdom.GetHarvestData(def.Index, out _, out _, out int rate, out int amount);
                // The rate is in seconds, so 5400 becomes 1.5 hours. The localized text is a
                // format string that receives the hours as its argument.
                string hours = (rate / 60.0 / 60.0).ToString("##,0.##", Culture);
                return amount.ToString("##,0.##", Culture) + string.Format(Culture, Localize("$TIME_PER_X_HOURS"), hours);
            }
            case CardDisplayStatType.HarvestCapacity:
                kingdom.GetHarvestData(def.Index, out _, out int capacity, out _, out _);
                return capacity.ToString(Culture);
            default:
                return string.Empty;
        }
    }

    /// <summary>Harvest per hour scaled by <see cref="FloatPrecision"/> of a room at a level; -1 without a harvester row.</summary>
    public static long HarvestAmountPerHour(int roomId, int level)
    {
        var harvest = HarvesterProgressionDataFacade.Instance;
        int row = harvest.GetTableIndex(roomId, level);
        // -1 must stay distinct from 0, which HarvestPerHour returns for a rate that is not
        // positive. Example: 50 collected every 1800 seconds gives 100000, which is 100 per hour.
        return row < 0 ? -1 : HarvestPerHour(harvest.GetCollectionAmount(row), harvest.GetCollectionRate(row));
    }

    /// <summary>The integer value of one stat of an ability at a level, with the conversion to show it in.</summary>
    public static long GetAbilityValue(StatItemDef def, out StatConversion conversion)
    {
        // Set before the early return below, because the caller formats a 0 in this conversion
        // too.
        conversion = ConversionOf(def.ValueID, def.Options);
        if (def.HasOption(CardStatDisplayOptions.UseChainedAbility))
        {
            var chain = new AbilityTuningData();
            chain.Init(def.Index, def.Level);
            // The tuning's SpawnID is taken as an ability id here. The chain is followed one step,
            // at the same level.
            int chained = AbilityIndex(chain.SpawnID);
            if (chained < 0)
                return 0;
            def = def with { Index = chained };
        }

        var data = new AbilityTuningData();
        data.Init(def.Index, def.Level);
        // May move both the definition and the tuning on to a spawn's ability. PowerSource has to
        // run afterwards, so that it looks at the projectile of the ability finally reached.
        FollowSpawns(ref def, data);
        return ValueOf(def, data, PowerSource(def, data));
    }

    static bool IsAllyPower(CardDisplayStatType type) => type is CardDisplayStatType.AllyCharacterPower
        or CardDisplayStatType.AllyObjectPower or CardDisplayStatType.DPSAllyCharacter or CardDisplayStatType.DPSAllyObject;

    /// <summary>
    /// The ability a character's ally-power row reads: its basic ability when that one gives the power (itself or
    /// through its projectile), else the first of its triggered abilities that does, read at the character's level,
    /// so a hero that heals only through its ability cards shows that heal; -1 when none of them gives it.
    /// </summary>
    static int AllyPowerAbility(StatItemDef def)
    {
        var characters = CharacterSimDataFacade.Instance;
        int basic = AbilityIndex(characters.GetBasicAbilityID(def.Index, !def.HasOption(CardStatDisplayOptions.LookAtSecondaryBasic)));
        // -1 sends the caller back to its normal read, which uses this same basic ability.
        if (basic >= 0 && GetAbilityValue(def with { Index = basic }, out _) != 0)
            return -1;
        // Table order decides between several candidates. For a per-second stat an ability without
        // a cooldown computes to 0 and is passed over.
        for (int i = 0; i < characters.TriggeredAbilityCount(def.Index); i++)
        {
            int ability = AbilityIndex(characters.TriggeredAbility(def.Index, i));
            if (ability >= 0 && GetAbilityValue(def with { Index = ability }, out _) != 0)
                return ability;
        }

        return -1;
    }

    /// <summary>
    /// The tuning whose powers an ability deals: the ability's own, or, for one that launches a projectile, the
    /// ability the projectile delivers at the launcher's level (the launcher keeps its cooldown and range).
    /// </summary>
    static AbilityTuningData PowerSource(StatItemDef def, AbilityTuningData data)
    {
        // With this option the projectile id names a combatant to spawn, so it is not followed as
        // a projectile.
        if (def.HasOption(CardStatDisplayOptions.ProjectileIDForSpawn) || data.ProjectileIndex < 0)
            return data;
        int delivered = AbilityIndex(ProjectileSimDataFacade.Instance.GetBasicAbilityID(data.ProjectileIndex, true));
        if (delivered < 0)
            return data;
        var projectile = new AbilityTuningData();
        // Uses the tuning's level, which after a followed spawn already includes the spawn's level
        // shift.
        projectile.Init(delivered, data.Level);
        return projectile;
    }

    /// <summary>
    /// These two belong to the combatant itself, so following must stop at the ability that spawns
    /// it, one step earlier than for other stats.
    /// </summary>
    static bool ReadsSpawnItself(CardDisplayStatType type) =>
        type is CardDisplayStatType.Health or CardDisplayStatType.MovementSpeed;

    /// <summary>Moves the read from the ability to the basic ability of what it spawns, one or two steps on.</summary>
    static void FollowSpawns(ref StatItemDef def, AbilityTuningData data)
    {
        if (!def.HasOption(CardStatDisplayOptions.LookAtSpawnedCombatant))
            return;
        // One step normally, two for a spawn of a spawn. Health and speed take one step fewer,
        // because ValueOf reads them from whatever the reached ability spawns.
        bool spawnOfSpawn = def.HasOption(CardStatDisplayOptions.SpawnOfSpawn);
        if (ReadsSpawnItself(def.ValueID) && !spawnOfSpawn)
            return;
        bool secondary = spawnOfSpawn
            ? def.HasOption(CardStatDisplayOptions.UseSecondaryBasicForSpawnOfSpawn)
            : def.HasOption(CardStatDisplayOptions.LookAtSecondaryBasic);
        SetSpawnedIndex(ref def, data, !secondary);
        // Starts from where the first step ended. If that step found nothing, definition and
        // tuning are unchanged and this one starts from the first ability again.
        if (spawnOfSpawn && !ReadsSpawnItself(def.ValueID))
            SetSpawnedIndex(ref def, data, !def.HasOption(CardStatDisplayOptions.LookAtSecondaryBasic));
    }

    /// <summary>
    /// Moves the definition and the tuning together. When no spawn or no ability is found both stay
    /// as they were, so the read remains on the spawning ability.
    /// </summary>
    static void SetSpawnedIndex(ref StatItemDef def, AbilityTuningData data, bool primary)
    {
        int spawn = SpawnIndex(def, data);
        if (spawn < 0)
            return;
        int abilityId = data.SpawningType switch
        {
            AbilitySpawnType.Stationary => StationaryCombatantSimDataFacade.Instance.GetBasicAbilityID(spawn, primary),
            AbilitySpawnType.Character => CharacterSimDataFacade.Instance.GetBasicAbilityID(spawn, primary),
            _ => 0,
        };
        int ability = abilityId == 0 ? -1 : AbilityIndex(abilityId);
        if (ability < 0)
            return;
        // SpawnTuning3 is the spawn's level offset: level 4 with an offset of 2 reads at 6. It
        // must be read before Init, which reloads the tuning for the new ability.
        def = def with { Index = ability, Level = def.Level + data.SpawnTuning3 };
        data.Init(def.Index, def.Level);
    }

    /// <summary>The row of what the ability spawns, found through its projectile id where the options ask.</summary>
    static int SpawnIndex(StatItemDef def, AbilityTuningData data)
    {
        // A spawn found by projectile id wins; an ability without one (or one naming no combatant) spawns its own.
        if (def.HasOption(CardStatDisplayOptions.ProjectileIDForSpawn))
        {
            // The id is looked up as a combatant id in the table of the spawn type, not in the
            // projectile table.
            int projectileId = AbilitySimDataFacade.Instance.GetProjectileID(data.Index);
            int found = projectileId == 0 ? -1 : data.SpawningType switch
            {
                AbilitySpawnType.Stationary => StationaryCombatantSimDataFacade.Instance.IndexFromID(projectileId),
                AbilitySpawnType.Character => CharacterSimDataFacade.Instance.IndexFromID(projectileId),
                _ => -1,
            };
            if (found >= 0)
                return found;
        }

        return data.SpawnIndex;
    }

    /// <summary>
    /// Takes the enemy and ally powers from the power tuning and the other stats from the ability's
    /// own. The two are the same object unless a projectile delivers another ability, in which case
    /// its power is divided by the launcher's cooldown.
    /// </summary>
    static long ValueOf(StatItemDef def, AbilityTuningData data, AbilityTuningData power)
    {
        switch (def.ValueID)
        {
            case CardDisplayStatType.DPSEnemyCharacter: return DamagePerSecond(power.EnemyCharacterPower, data.Cooldown);
            case CardDisplayStatType.DPSAllyCharacter: return DamagePerSecond(power.AllyCharacterPower, data.Cooldown);
            case CardDisplayStatType.DPSAllyObject: return DamagePerSecond(power.AllyObjectPower, data.Cooldown);
            case CardDisplayStatType.Health:
            {
                // Forces the lookup by projectile id even if the row does not ask for it;
                // SpawnIndex still falls back to the ability's own spawn.
                var probe = def with { Options = def.Options | CardStatDisplayOptions.ProjectileIDForSpawn };
                int spawn = SpawnIndex(probe, data);
                int level = def.Level + data.SpawnTuning3;
                return spawn < 0 ? 0 : data.SpawningType switch
                {
                    AbilitySpawnType.Stationary => StationaryCombatantSimDataFacade.Instance.GetMaxHealth(spawn, level),
                    AbilitySpawnType.Character => CharacterSimDataFacade.Instance.GetMaxHealth(spawn, level),
                    _ => 0,
                };
            }
            case CardDisplayStatType.EnemyCharacterPower: return power.EnemyCharacterPower;
            case CardDisplayStatType.EnemyObjectPower: return power.EnemyObjectPower;
            case CardDisplayStatType.AllyCharacterPower: return power.AllyCharacterPower;
            case CardDisplayStatType.AllyObjectPower: return power.AllyObjectPower;
            case CardDisplayStatType.SelfPower: return data.SelfPower;
            case CardDisplayStatType.CreatorPower: return data.CreatorPower;
            case CardDisplayStatType.Cooldown: return data.Cooldown;
            case CardDisplayStatType.Range: return data.Range;
            case CardDisplayStatType.AoERange: return data.AoERange;
            case CardDisplayStatType.AoEHeight: return data.AoEHeight;
            case CardDisplayStatType.ProjectileTiming: return data.ProjectileTiming;
            case CardDisplayStatType.SpawnTuning1: return data.SpawnTuning1;
            case CardDisplayStatType.SpawnTuning2: return data.SpawnTuning2;
            case CardDisplayStatType.SpawnTuning3: return data.SpawnTuning3;
            case CardDisplayStatType.SpawnTime: return data.SpawnTimeLimit;
            case CardDisplayStatType.TargetLimits: return data.TargetLimit;
            // With no validation bits set the result is None, which the texts name as the user
            // itself.
            case CardDisplayStatType.TargetType: return (int)TargetTypeOf((int)data.DamageValidation, (int)data.StatusValidation);
            case CardDisplayStatType.MovementSpeed:
            {
                var probe = def with { Options = def.Options | CardStatDisplayOptions.ProjectileIDForSpawn };
                int spawn = SpawnIndex(probe, data);
                // A stationary or missing spawn has speed 0, which still converts to a named speed
                // text.
                return spawn >= 0 && data.SpawningType == AbilitySpawnType.Character ? CharacterSimDataFacade.Instance.GetSpeed(spawn) : 0;
            }
            // Read from the ability table by row, so it follows the definition's index after any
            // spawn step.
            case CardDisplayStatType.CastTime: return AbilitySimDataFacade.Instance.GetAbilityTriggerTime(def.Index);
            case CardDisplayStatType.CardPlay:
                return (int)CardPlayOf((int)data.BehaviorType, (int)data.Options, data.BehaviorDirection, data.AoEHeight);
            case CardDisplayStatType.MinRange: return data.MinRange;
            // Level 5 with an offset of 1 gives 6 and a change of "+1", whereas a guard's row
            // shows the next level as a bare number.
            case CardDisplayStatType.SpawnLevel: return data.Level + data.SpawnTuning3;
            // Room stats such as the guard count land here when asked of an ability, and read as
            // 0.
            default: return 0;
        }
    }

    /// <summary>
    /// Id 0 stands for no ability and becomes -1 without a lookup, so callers need to test just for
    /// a negative row.
    /// </summary>
    static int AbilityIndex(int abilityId) => abilityId == 0 ? -1 : AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
}
