/*
 * Gathers the faults of the loaded rules sets into one list, so that a single run reports them all
 * instead of stopping at the first. LoadAndCheck pushes the source's texts into the facades and
 * then checks, while CheckLoaded checks whatever the facades already hold; both go through
 * CheckAll, which calls one method for each set or group of related sets. Those methods read rows
 * from the shared facade instances and leave the repeated tests to small helpers such as Ability,
 * Effect, StringKey, Unique and SameOrder, which report through Add. The facades outlive the
 * check, so what LoadAndCheck puts into them stays there afterwards.
 */
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Checks the loaded rules content as a whole: that every set is there, that every reference between sets
/// resolves, that paired sets list the same rows in the same order, that the ids the simulation looks up by value
/// exist, and that every string key a row names is in each language's string tables. Each fault names its set, row
/// and field.
/// </summary>
public sealed partial class RulesDataContentCheck
{
    /// <summary>The sets this check covers.</summary>
    public static readonly string[] CoveredKeys =
    [
        "gameTuning", "rooms", "stationaryCombatantSimData", "stationaryCombatantRenderingData", "characterSimData",
        "characterRenderingData", "projectileSimData", "projectileRenderingData", "abilitySimData", "abilityRenderingData",
        "abilityGroupSimData", "cardSimData", "cardRenderingData", "vfx", "cardProgressionData", "spells", "status",
        "kingdomMapBorderGrowth", "kingdomMapFortressHealth", "kingdomCardSimData", "harvesterProgressionData",
        "storageProgressionData", "playerLevelProgressionData", "unlocksTuningData", "fortressRenderingProgressionData",
        "vaultSimData", "vaultRewardsProgressionData", "vaultRewardsScriptedProgressionData", "vaultEarlyUnlockProgressionData",
        "missionReRollProgressionData", "missionsPlusData", "dailyMissionData", "challengeData", "provingGroundsProgressionData",
        "campaignStructureSharedData", "campaignStructureClientData", "campaignRewardsSharedData", "leagueLevelData",
        "leagueBattleRewardsData", "seasonPrizeDefaultData", "kingdomGameSeasonPrizeData", "guildVaultDonationRewardTable",
        "kingdomMapTuning", "kingdomBuildingData", "kingdomOutpostRewardData", "avatarData", "bannerData", "regionsData",
        "ftueData",
    ];

    /// <summary>Tuning keys the game reads; the list-valued ones must carry a list.</summary>
    public static readonly string[] RequiredTuningKeys =
    [
        "combatTurnLimit", "outpostCombatTurnLimit", "crystalCavesCombatTurnLimit", "gateKeeperCombatTurnLimit",
        "combatDeckHandSize", "actionPointLimit", "actionPointInitialCount", "actionPointCollectionRateBase",
        "actionPointCollectionRateBonus", "actionPointBonusTurnCount", "outpostActionPointBonusTurnCountKey",
        "raidCurrencyRecoveryPctHarvester", "raidCurrencyRecoveryPctStorage", "attackerStarDestructionPercentage1",
        "attackerStarDestructionPercentage2", "raidPartyCount", "raidPartyHeroCount", "raidPartySpellCount",
        "raidPartyAbilitiesPerHero", "raidDeckCardCount", "raidVaultSlots", "newPlayerDays", "healthIncreasePercent",
        "healthWarningPercentage", "maxPoisonStacks", "damageTypeBonus", "mulliganTimer", "preAttackTimer",
        "DefaultInputBlockerServerCallTimeMS", "storePlatformProductRefreshTimeout", "missionsTimerWarning",
        "bonusVaultPointsPerVault", "bonusVaultRewardAmount_missionSmall", "bonusVaultRewardAmount_missionLarge",
        "bonusVaultRewardAmount_missionsPlus", "bonusVaultRewardAmount_goddessChallenge", "GoddessChallengeRewardBaseAmount",
        "GoddessChallengeRewardPlayerLevelModifier", "guildCreateCost", "guildDescriptionMaxLength", "guildMaxMembers",
        "guildVaultStartDay", "guildVaultDonationTimerRefreshSeconds", "guildVaultUnlockDonationRequirement",
        "guildVaultUnlockDonationRequirementTiers", "minPlayerNameLength", "maxPlayerNameLength",
        "ftueFakeProvingGroundsCount", "commonEquivalentLevelRare", "commonEquivalentLevelEpic",
        "commonEquivalentLevelLegendary",
    ];

    /// <summary>
    /// A key listed here should stand in RequiredTuningKeys too: CheckTuning passes over a list key
    /// that has no row, because the required-key loop has already reported it.
    /// </summary>
    public static readonly string[] ListTuningKeys = ["guildVaultUnlockDonationRequirementTiers"];

    /// <summary>Ids the simulation looks up by value.</summary>
    public const int GuardCenterID = 248210912;
    /// <summary>
    /// A character id: CheckCharacters looks for it in characterSimData.
    /// </summary>
    public const int PathPreviewID = -523319365;
    /// <summary>
    /// A projectile id, tested apart from ReflectionAbilityID: each of the two needs a row in its
    /// own set.
    /// </summary>
    public const int ReflectionProjectileID = -1275937323;
    public const int ReflectionAbilityID = -1227843710;
    /// <summary>
    /// A card id, looked up in cardSimData by CheckCards; it is not a room id.
    /// </summary>
    public const int HiddenRoomAttackCardID = -736639303;

    /// <summary>
    /// Grows in the order the checks run and is handed to the caller as it stands. Each call of an
    /// entry point makes its own instance, so problems never carry over from an earlier run.
    /// </summary>
    readonly List<ContentProblem> problems = [];
    /// <summary>
    /// Language name to the string keys its tables hold. With no languages in it, StringKey can
    /// still report a required key that is blank, but never one that is missing from a table.
    /// </summary>
    readonly IReadOnlyDictionary<string, HashSet<string>> stringKeysByLanguage;
    readonly IReadOnlySet<string> fortressDocuments;

    RulesDataContentCheck(IReadOnlyDictionary<string, HashSet<string>> stringKeysByLanguage, IReadOnlySet<string>? fortressDocuments)
    {
        this.stringKeysByLanguage = stringKeysByLanguage;
        // The built-in names are gathered only when the caller passes null. An empty set is not
        // null, so it is kept as given.
        this.fortressDocuments = fortressDocuments ?? FortressDocumentNames(BuiltInFortressFolder);
    }

    /// <summary>
    /// Loads the covered sets from <paramref name="source"/> onto their facades and checks them. Sets outside this
    /// check are not touched. Campaign attack levels must find their opponent among <paramref name="fortressDocuments"/>
    /// (by default the built-in fortress documents).
    /// </summary>
    public static IReadOnlyList<ContentProblem> LoadAndCheck(IRulesDataSource source, IReadOnlyDictionary<string, HashSet<string>> stringKeysByLanguage,
        IReadOnlySet<string>? fortressDocuments = null)
    {
        var check = new RulesDataContentCheck(stringKeysByLanguage, fortressDocuments);
        // Must come before CheckAll, which reads only the facades and never the source. Load
        // faults therefore stand first in the result.
        check.Load(source);
        check.CheckAll();
        return check.problems;
    }

    /// <summary>Checks the sets as their facades hold them now.</summary>
    public static IReadOnlyList<ContentProblem> CheckLoaded(IReadOnlyDictionary<string, HashSet<string>> stringKeysByLanguage,
        IReadOnlySet<string>? fortressDocuments = null)
    {
        var check = new RulesDataContentCheck(stringKeysByLanguage, fortressDocuments);
        check.CheckAll();
        return check.problems;
    }

    void Load(IRulesDataSource source)
    {
        // Set ids are matched exactly, case included. ToDictionary throws if two registry keys
        // share an id.
        var keys = ZorvRulesDataKeysRegistry.BuildKeys().ToDictionary(k => k.Id, StringComparer.Ordinal);

        foreach (var id in CoveredKeys)
        {
            // Two different faults are told apart: false means the source has no such set, while
            // true with a null text means the set is there but could not be read, and problem may
            // say why.
            if (!source.TryGetText(id, out var text, out var problem))
            {
                Add(id, -1, "document", "the set is missing");
                // The facade is not touched when its text is missing, so the later checks still
                // run over whatever rows it held before.
                continue;
            }

            if (text == null)
            {
                Add(id, -1, "document", problem ?? "the set has no text");
                continue;
            }

            try
            {
                // The indexer throws for an id the registry does not know, and the catch below
                // does not cover that: an id added to CoveredKeys must be registered as well.
                keys[id].Facade.OnLoadSet(text);
            }
            catch (RulesDataMappingException e)
            {
                // Only a mapping failure becomes a problem, and the loop then goes on to the next
                // set. Any other exception leaves LoadAndCheck.
                Add(id, -1, "document", "cannot be mapped: " + e.Message);
            }
        }
    }

    void CheckAll()
    {
        // The order of these calls is the order of the problems in the result.
        CheckHeaders();
        CheckTuning();
        CheckAbilities();
        CheckAbilityGroups();
        CheckProjectiles();
        CheckStationary();
        CheckCharacters();
        CheckRooms();
        CheckSpells();
        CheckStatus();
        CheckCards();
        CheckKingdom();
        CheckEffects();
        CheckEconomy();
        CheckCampaign();
        CheckMissionsAndChallenges();
        CheckVaults();
        CheckLeagues();
        CheckKingdomMapAndUnlocks();
        CheckPeriphery();
    }

    /// <summary>
    /// A row of -1 means the fault belongs to the set as a whole. The field is usually a column,
    /// but may be a label such as "document" or "rows", or the missing key itself for gameTuning.
    /// </summary>
    void Add(string set, int row, string field, string message) => problems.Add(new ContentProblem(set, row, field, message));

    void CheckHeaders()
    {
        foreach (var key in ZorvRulesDataKeysRegistry.BuildKeys())
        {
            // The registry may hold sets that this check does not cover; they are passed over so
            // that their headers raise no problem.
            if (Array.IndexOf(CoveredKeys, key.Id) < 0)
                continue;

            var facade = key.Facade;
            if (string.IsNullOrEmpty(facade.Title))
                Add(key.Id, -1, "title", "the set has no title");
            // Only sets whose facade answers true for Sim need a version: abilityGroupSimData
            // without one is reported, abilityRenderingData is not.
            if (facade.Sim && string.IsNullOrEmpty(facade.Version))
                Add(key.Id, -1, "version", "a simulation set needs a version");
            // An empty set has to be caught here, because the row loops further down simply do
            // nothing when there are no rows.
            if (facade.Count == 0)
                Add(key.Id, -1, "rows", "the set has no rows");
        }
    }

    void CheckTuning()
    {
        var tuning = GameTuningDataFacade.Instance;
        var rows = tuning.RowsForCheck;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            // A blank key is reported but never enters seen, so two blank rows give two "no key"
            // problems and no duplicate.
            if (string.IsNullOrEmpty(rows[i].key))
                Add("gameTuning", i, "key", "the row has no key");
            else if (!seen.Add(rows[i].key!))
                Add("gameTuning", i, "key", $"\"{rows[i].key}\" appears again; only its first row is read");
        }

        foreach (var key in RequiredTuningKeys)
        {
            // Relies on the loop above having put each non-blank key into seen. No row can be
            // named for an absent key, so the key stands in the field's place.
            if (!seen.Contains(key))
                Add("gameTuning", -1, key, "the key is missing");
        }

        foreach (var key in ListTuningKeys)
        {
            // Finds the first row with the key, which is the one the game reads; a list on a later
            // duplicate does not count.
            var at = IndexOf(rows, r => r.key == key);
            // The pattern refuses both a null and an empty array.
            if (at >= 0 && rows[at].arrayValue is not { Length: > 0 })
                Add("gameTuning", at, "arrayValue", $"\"{key}\" needs a list");
        }
    }

    void CheckAbilities()
    {
        var abilities = AbilitySimDataFacade.Instance;
        var rows = abilities.RowsForCheck;
        var looks = AbilityRenderingDataFacade.Instance.RowsForCheck;
        Unique("abilitySimData", rows, r => r.abilityid, "abilityid");
        // Position matters here as well as id, since an ability's row number in one set is also
        // used as an index into the other.
        SameOrder("abilityRenderingData", "abilitySimData", looks, rows, l => l.abilityid, r => r.abilityid, "abilityid");

        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // A projectileID of 0 means the ability fires none, so it is not looked up.
            if (row.projectileID != 0 && ProjectileSimDataFacade.Instance.IndexFromID(row.projectileID) < 0)
                Add("abilitySimData", i, "projectileID", $"projectile {row.projectileID} has no row in projectileSimData");

            var spawnType = abilities.GetSpawnType(i);
            // The spawn type decides which set spawnID points into. Each case matches only when
            // its lookup fails, so a row whose target exists falls through with no problem, as
            // does a spawn type that has no case here.
            switch (spawnType)
            {
                case AbilitySpawnType.StatusEffect when StatusDataFacade.Instance.GetTableIndex(row.spawnID) < 0:
                    Add("abilitySimData", i, "spawnID", $"status behaviour {row.spawnID} has no row in status");
                    break;
                case AbilitySpawnType.Stationary when StationaryCombatantSimDataFacade.Instance.IndexFromID(row.spawnID) < 0:
                    Add("abilitySimData", i, "spawnID", $"stationary combatant {row.spawnID} has no row in stationaryCombatantSimData");
                    break;
                case AbilitySpawnType.Character when CharacterSimDataFacade.Instance.IndexFromID(row.spawnID) < 0:
                    Add("abilitySimData", i, "spawnID", $"character {row.spawnID} has no row in characterSimData");
                    break;
            }

            if (abilities.GetAbilityBehaviorID(i) == AbilityBehaviorID.RandomAbility)
            {
                // The group is found by the ability's own id, because a group belongs to the
                // ability that shares its id.
                var group = AbilityGroupSimDataFacade.Instance.GetIndexFromId(row.abilityid);
                // The index is tested first, so GetAbilities is never asked for row -1. A missing
                // group and an empty one give the same problem.
                if (group < 0 || AbilityGroupSimDataFacade.Instance.GetAbilities(group).Length == 0)
                    Add("abilitySimData", i, "behaviors", $"random ability {row.abilityid} has no group of abilities in abilityGroupSimData");
            }
        }

        // Id 0 is a real row as well as the mark for "none" in optional fields. Required ability
        // fields that hold 0 are looked up too and resolve to this row.
        if (abilities.GetIndexOfAbilityID(0) < 0)
            Add("abilitySimData", -1, "abilityid", "the idle ability 0 is missing");
        if (abilities.GetIndexOfAbilityID(ReflectionAbilityID) < 0)
            Add("abilitySimData", -1, "abilityid", $"the reflection ability {ReflectionAbilityID} is missing");
    }

    void CheckAbilityGroups()
    {
        var rows = AbilityGroupSimDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < rows.Count; i++)
        {
            // The other direction of the test in CheckAbilities: there a random ability needs a
            // group, here a group needs an ability with its id.
            if (AbilitySimDataFacade.Instance.GetIndexOfAbilityID(rows[i].abilitygroupid) < 0)
                Add("abilityGroupSimData", i, "abilitygroupid", $"no ability {rows[i].abilitygroupid} owns the group");

            Rows("abilityGroupSimData", i, "abilityids", rows[i].abilityids, AbilitySimDataFacade.Instance.GetIndexOfAbilityID, "ability", "abilitySimData");
        }
    }

    void CheckProjectiles()
    {
        var rows = ProjectileSimDataFacade.Instance.RowsForCheck;
        Unique("projectileSimData", rows, r => r.combatantid, "combatantid");
        SameOrder("projectileRenderingData", "projectileSimData", ProjectileRenderingDataFacade.Instance.RowsForCheck, rows,
            l => l.combatantid, r => r.combatantid, "combatantid");

        // Passed as required, so a 0 is looked up like any other id instead of being read as
        // "none".
        for (var i = 0; i < rows.Count; i++)
            Ability("projectileSimData", i, "basicability", rows[i].basicability, required: true);

        if (ProjectileSimDataFacade.Instance.IndexFromID(ReflectionProjectileID) < 0)
            Add("projectileSimData", -1, "combatantid", $"the reflection projectile {ReflectionProjectileID} is missing");
    }

    void CheckStationary()
    {
        var rows = StationaryCombatantSimDataFacade.Instance.RowsForCheck;
        Unique("stationaryCombatantSimData", rows, r => r.combatantid, "combatantid");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Ability("stationaryCombatantSimData", i, "basicability", row.basicability, required: true);
            // Optional, like deathability below: 0 means the combatant has none, but any other id
            // must resolve.
            Ability("stationaryCombatantSimData", i, "secondarybasicability", row.secondarybasicability, required: false);
            Ability("stationaryCombatantSimData", i, "deathability", row.deathability, required: false);
            // Accepts 0 to 4, both ends included.
            if (row.obstacleType is < 0 or > 4)
                Add("stationaryCombatantSimData", i, "obstacleType", $"{row.obstacleType} is not an obstacle type");
            // Matched by id and not by position, so the two sets may list their combatants in a
            // different order, unlike the ability and projectile pairs.
            if (StationaryCombatantRenderingDataFacade.Instance.IndexFromCombatantType(row.combatantid) < 0)
                Add("stationaryCombatantSimData", i, "combatantid", $"combatant {row.combatantid} has no row in stationaryCombatantRenderingData");
        }

        var looks = StationaryCombatantRenderingDataFacade.Instance.RowsForCheck;
        // The name is optional: a blank one passes, but one that is given must be in each
        // language.
        for (var i = 0; i < looks.Count; i++)
            StringKey("stationaryCombatantRenderingData", i, "combatantname", looks[i].combatantname);

        if (StationaryCombatantSimDataFacade.Instance.IndexFromID(GuardCenterID) < 0)
            Add("stationaryCombatantSimData", -1, "combatantid", $"the guard centre {GuardCenterID} is missing");
    }

    void CheckCharacters()
    {
        var characters = CharacterSimDataFacade.Instance;
        var rows = characters.RowsForCheck;
        Unique("characterSimData", rows, r => r.characterid, "characterid");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Ability("characterSimData", i, "primarybasicability", row.primarybasicability, required: true);
            Ability("characterSimData", i, "secondarybasicability", row.secondarybasicability, required: false);
            Ability("characterSimData", i, "deathability", row.deathability, required: false);
            if (row.speed < 1)
                Add("characterSimData", i, "speed", "a character needs a speed of at least 1");
            if (CharacterRenderingDataFacade.Instance.IndexFromCharacterType(row.characterid) < 0)
                Add("characterSimData", i, "characterid", $"character {row.characterid} has no row in characterRenderingData");

            // A null list counts as empty. Each ability listed needs two things: a row in
            // abilitySimData and a card of type Ability that targets it.
            foreach (var triggered in row.triggeredAbilities ?? [])
            {
                // Ability has already reported the missing row, so the card test is skipped and
                // one bad id does not give two problems.
                if (!Ability("characterSimData", i, "triggeredAbilities", triggered, required: true))
                    continue;
                if (CardSimDataFacade.Instance.GetIndex(triggered, CardType.Ability) < 0)
                    Add("characterSimData", i, "triggeredAbilities", $"ability {triggered} has no ability card in cardSimData");
            }
        }

        if (characters.IndexFromID(PathPreviewID) < 0)
            Add("characterSimData", -1, "characterid", $"the path preview walker {PathPreviewID} is missing");
    }

    void CheckRooms()
    {
        var rooms = RoomRulesDataFacade.Instance;
        var rows = rooms.RowsForCheck;
        Unique("rooms", rows, r => r.roomId, "roomId");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Rows("rooms", i, "stationaryCombatantIds", row.stationaryCombatantIds, StationaryCombatantSimDataFacade.Instance.IndexFromID,
                "stationary combatant", "stationaryCombatantSimData");
            Rows("rooms", i, "troopIds", row.troopIds, CharacterSimDataFacade.Instance.IndexFromID, "character", "characterSimData");

            // NOTE: a door offset is read as one decimal digit; any other character gives a nonsense offset, not an error.
            var doors = row.doorPosOffsetsBitMask ?? "";
            // The mask is read in groups as long as the template, one for each door. The integer
            // division drops an incomplete group at the end, which is not looked at, and a null or
            // empty mask has no doors.
            for (var d = 0; d < doors.Length / RoomRulesDataFacade.DoorCharMaskTemplate.Length; d++)
            {
                var at = d * RoomRulesDataFacade.DoorCharMaskTemplate.Length;
                // The second and third characters of a group are the two offsets; the first is not
                // tested. IsAsciiDigit accepts only 0 to 9, so digits of other scripts are
                // refused.
                if (!char.IsAsciiDigit(doors[at + 1]) || !char.IsAsciiDigit(doors[at + 2]))
                    Add("rooms", i, "doorPosOffsetsBitMask", $"door {d} (\"{doors.Substring(at, 3)}\") needs a digit for each offset");
            }

            if (row.placement is < 0 or > 3)
                Add("rooms", i, "placement", $"{row.placement} is not a placement");
            if (string.IsNullOrEmpty(row.internalName))
                Add("rooms", i, "internalName", "the room type has no name");
        }

        foreach (var name in new[] { RoomRulesDataFacade.RoomTypeStairsKeyName, RoomRulesDataFacade.RoomTypeStairCapKeyName })
        {
            // These two room types are found by name and not by id, so renaming their rows in the
            // content is enough to raise this problem.
            if (rooms.GetId(name) < 0)
                Add("rooms", -1, "internalName", $"the room type \"{name}\" is missing");
        }
    }

    void CheckSpells()
    {
        var rows = SpellDataFacade.Instance.RowsForCheck;
        Unique("spells", rows, r => r.spellId, "spellId");
        for (var i = 0; i < rows.Count; i++)
            Ability("spells", i, "abilityId", rows[i].abilityId, required: true);
    }

    void CheckStatus()
    {
        var status = StatusDataFacade.Instance;
        // Walks the enum and not the rows: a behaviour added to StatusBehaviorID needs a row in
        // status before the content passes again.
        foreach (var behaviour in Enum.GetValues<StatusBehaviorID>())
        {
            if (behaviour != StatusBehaviorID.None && status.GetTableIndex(behaviour) < 0)
                Add("status", -1, "statusbehaviour", $"{behaviour} ({(int)behaviour}) has no row");
        }
    }

    void CheckCards()
    {
        var rows = CardSimDataFacade.Instance.RowsForCheck;
        var looks = CardRenderingDataFacade.Instance.RowsForCheck;
        Unique("cardSimData", rows, r => r.cardid, "cardid");
        SameOrder("cardRenderingData", "cardSimData", looks, rows, l => l.cardid, r => r.cardid, "cardid");

        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var target = row.targetid;
            // targettype decides which set targetid points into. Apart from Hero, each type's case
            // carries its lookup as a guard, so a card whose target exists matches no case and
            // leaves the switch quietly.
            switch ((CardType)row.targettype)
            {
                // Has no guard because there are two faults to tell apart: the character has no
                // row, or it has one but is not a hero. IsHero is asked only once the index is
                // known to be valid.
                case CardType.Hero:
                    var hero = CharacterSimDataFacade.Instance.IndexFromID(target);
                    if (hero < 0)
                        Add("cardSimData", i, "targetid", $"hero {target} has no row in characterSimData");
                    else if (!CharacterSimDataFacade.Instance.IsHero(hero))
                        Add("cardSimData", i, "targetid", $"character {target} is not a hero");
                    break;
                case CardType.Spell when SpellDataFacade.Instance.IndexFromID(target) < 0:
                    Add("cardSimData", i, "targetid", $"spell {target} has no row in spells");
                    break;
                case CardType.Ability when AbilitySimDataFacade.Instance.GetIndexOfAbilityID(target) < 0:
                    Add("cardSimData", i, "targetid", $"ability {target} has no row in abilitySimData");
                    break;
                case CardType.Room when RoomRulesDataFacade.Instance.GetTableIndex(target) < 0:
                    Add("cardSimData", i, "targetid", $"room {target} has no row in rooms");
                    break;
                case CardType.Kingdom when KingdomCardSimDataFacade.Instance.IndexFromID(target) < 0:
                    Add("cardSimData", i, "targetid", $"kingdom card {target} has no row in kingdomCardSimData");
                    break;
                case CardType.Invalid:
                case > CardType.Kingdom:
                    Add("cardSimData", i, "targettype", $"{row.targettype} is not a card type");
                    break;
            }

            // Both tests are needed: the first refuses numbers the enum does not name, the second
            // refuses 0 and below even if the enum names them.
            if (!Enum.IsDefined((CardRarity)row.rarity) || row.rarity < 1)
                Add("cardSimData", i, "rarity", $"{row.rarity} is not a card rarity");
        }

        for (var i = 0; i < looks.Count; i++)
        {
            StringKey("cardRenderingData", i, "displayname", looks[i].displayname, required: true);
            StringKey("cardRenderingData", i, "description", looks[i].description, required: true);
            // The row reported is the card's, not the stat's place in its list. A stat without a
            // description passes.
            foreach (var stat in looks[i].stats ?? [])
                StringKey("cardRenderingData", i, "stats.description", stat.description);
        }

        if (CardSimDataFacade.Instance.GetIndex(HiddenRoomAttackCardID) < 0)
            Add("cardSimData", -1, "cardid", $"the hidden-room card {HiddenRoomAttackCardID} is missing");
    }

    void CheckKingdom()
    {
        var growth = KingdomMapBorderGrowthDataFacade.Instance.RowsForCheck;
        // Parities whose block of rows has already ended; meeting one of them again means its rows
        // are split.
        var finishedParities = new HashSet<int>();
        for (var i = 0; i < growth.Count; i++)
        {
            var row = growth[i];
            if (row.columnParity is not (0 or 1))
                Add("kingdomMapBorderGrowth", i, "columnParity", $"{row.columnParity} is not 0 or 1");

            // True at the start of a block: the first row, or a row whose parity differs from the
            // row above.
            if (i == 0 || growth[i - 1].columnParity != row.columnParity)
            {
                if (i > 0)
                    finishedParities.Add(growth[i - 1].columnParity);
                // With parities 0, 0, 1, 0 in rows 0 to 3, row 2 closes parity 0; row 3 then
                // closes parity 1, finds 0 already closed and is reported.
                if (finishedParities.Contains(row.columnParity))
                    Add("kingdomMapBorderGrowth", i, "columnParity", "the rows of one parity must stand together");
            }
            else if (growth[i - 1].playerLevel > row.playerLevel)
            {
                // Compares only neighbours of one parity, so levels may start low again when the
                // parity changes. Equal levels pass: 1, 3, 3, 2 reports only the last row.
                Add("kingdomMapBorderGrowth", i, "playerLevel", "levels must ascend within a parity");
            }
        }

        Unique("kingdomCardSimData", KingdomCardSimDataFacade.Instance.RowsForCheck, r => r.targetId, "targetId");
        Unique("kingdomMapFortressHealth", KingdomMapFortressHealthDataFacade.Instance.RowsForCheck, r => r.level, "level");
    }

    void CheckEffects()
    {
        var abilities = AbilityRenderingDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < abilities.Count; i++)
        {
            var row = abilities[i];
            Effect("abilityRenderingData", i, "hitvfx", row.hitvfx);
            Effect("abilityRenderingData", i, "bonusHitvfx", row.bonusHitvfx);
            Effect("abilityRenderingData", i, "triggervfx", row.triggervfx);
            Effect("abilityRenderingData", i, "statusvfx", row.statusvfx);
            Effect("abilityRenderingData", i, "statusTickVFX", row.statusTickVFX);
            Effect("abilityRenderingData", i, "castvfx", row.castvfx);
        }

        var stationary = StationaryCombatantRenderingDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < stationary.Count; i++)
        {
            Effect("stationaryCombatantRenderingData", i, "deathvfx", stationary[i].deathvfx);
            Effect("stationaryCombatantRenderingData", i, "targetingVFX", stationary[i].targetingVFX);
        }

        var characters = CharacterRenderingDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < characters.Count; i++)
        {
            Effect("characterRenderingData", i, "summonedvfx", characters[i].summonedvfx);
            Effect("characterRenderingData", i, "deathvfx", characters[i].deathvfx);
            // A troop (a character with a troop sprite) is named on screen, so it needs its name's key.
            StringKey("characterRenderingData", i, "displayname", characters[i].displayname, required: !string.IsNullOrEmpty(characters[i].troopSprite));
        }

        var projectiles = ProjectileRenderingDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < projectiles.Count; i++)
            Effect("projectileRenderingData", i, "impactvfx", projectiles[i].impactvfx);

        var spells = SpellDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < spells.Count; i++)
            Effect("spells", i, "trapVFX", spells[i].trapVFX);

        var effects = VFXDataFacade.Instance.RowsForCheck;
        // A missing id is read as "", so the first row without one passes here and each further
        // one is reported as a repeat.
        Unique("vfx", effects, r => r.vfxid ?? "", "vfxid");
        for (var i = 0; i < effects.Count; i++)
        {
            if (string.IsNullOrEmpty(effects[i].prefab))
                Add("vfx", i, "prefab", $"effect \"{effects[i].vfxid}\" names no asset");
        }
    }

    /// <summary>Each id of a list field must have a row in <paramref name="table"/>; one problem for each that has none.</summary>
    void Rows(string set, int row, string field, int[]? ids, Func<int, int> indexOf, string what, string table)
    {
        // A null list passes. Unlike an optional ability field, a 0 in the list is not read as
        // "none" but looked up like any other id.
        foreach (var id in ids ?? [])
        {
            if (indexOf(id) < 0)
                Add(set, row, field, $"{what} {id} has no row in {table}");
        }
    }

    /// <summary>
    /// Answers true when the field is acceptable, which includes an optional 0, and false once it
    /// has reported a problem, so that a caller can skip tests that depend on the row.
    /// </summary>
    bool Ability(string set, int row, string field, int abilityId, bool required)
    {
        if (abilityId == 0 && !required)
            return true;

        if (AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId) >= 0)
            return true;

        Add(set, row, field, $"ability {abilityId} has no row in abilitySimData");
        return false;
    }

    void Effect(string set, int row, string field, string? vfxId)
    {
        // Effects are always optional: a null or empty id passes without a lookup.
        if (!string.IsNullOrEmpty(vfxId) && VFXDataFacade.Instance.GetIndex(vfxId) < 0)
            Add(set, row, field, $"effect \"{vfxId}\" has no row in vfx");
    }

    void StringKey(string set, int row, string field, string? key, bool required = false)
    {
        if (string.IsNullOrEmpty(key))
        {
            // A blank key is a fault only where the caller demands one. Either way the language
            // tables are not searched for it.
            if (required)
                Add(set, row, field, "no string key");
            return;
        }

        // Gives one problem for each language that lacks the key: a key missing from two languages
        // is reported twice for the same row and field.
        foreach (var (language, keys) in stringKeysByLanguage)
        {
            if (!keys.Contains(key))
                Add(set, row, field, $"string key \"{key}\" is missing from the {language} string tables");
        }
    }

    void Unique<TRow, TKey>(string set, IReadOnlyList<TRow> rows, Func<TRow, TKey> key, string field) where TKey : notnull
    {
        var seen = new HashSet<TKey>();
        for (var i = 0; i < rows.Count; i++)
        {
            // Add answers false for a key already seen, so the first row passes and each later one
            // is reported: an id in rows 2, 5 and 9 gives problems at 5 and 9.
            if (!seen.Add(key(rows[i])))
                Add(set, i, field, $"{key(rows[i])} appears again; only its first row is found");
        }
    }

    void SameOrder<TLook, TRow>(string set, string pairedSet, IReadOnlyList<TLook> looks, IReadOnlyList<TRow> rows,
        Func<TLook, int> lookKey, Func<TRow, int> rowKey, string field)
    {
        // A difference in length is reported once for the set, and the rows both lists have are
        // still compared below.
        if (looks.Count != rows.Count)
            Add(set, -1, "rows", $"has {looks.Count} rows but {pairedSet} has {rows.Count}; both must list the same rows");

        var shared = Math.Min(looks.Count, rows.Count);
        for (var i = 0; i < shared; i++)
        {
            // Compares by position, so one missing row shifts all that follow. With looks 7, 9, 10
            // against rows 7, 8, 9, 10 there are three problems: the count, 9 against 8 in row 1,
            // and 10 against 9 in row 2.
            if (lookKey(looks[i]) != rowKey(rows[i]))
                Add(set, i, field, $"{lookKey(looks[i])} stands where {pairedSet} has {rowKey(rows[i])}; both must list the same rows in the same order");
        }
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none, which callers must test before indexing.
    /// </summary>
    static int IndexOf<TRow>(IReadOnlyList<TRow> rows, Func<TRow, bool> match)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (match(rows[i]))
                return i;
        }

        return -1;
    }
}
