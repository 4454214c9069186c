/*
 * Runs RulesDataContentCheck over the JSON rules sets of the data folder, in two directions. The
 * unedited folder has to give no problem, while a source with one text changed, one set left out
 * or one fortress name removed has to give the problem that names the place. Other tests call
 * LoadBuiltIn, which fills the process-wide facades, and then hold rules of play against them:
 * trap damage, reachable stationaries and card costs. As those facades are shared state, the class
 * sits in the ProcessStateCollection.Name collection, and xUnit does not run the tests of one
 * collection in parallel with each other.
 */
using BrenkCommon.Client;
using ZorvCore.Backend.Model;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>The built-in rules content, as shipped in the data folder, checked as a whole.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BuiltInContentTests : IDisposable
{
    static readonly string rulesFolder = FolderRulesDataSource.DefaultRoot;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the capture is open before the
    /// test body runs and holds only what that test logged.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The outer key is the label that a problem text ends with, as in "is missing from the en-us",
    /// so renaming a label changes the messages that DanglingReferences expects. The sets are
    /// loaded anew on each call.
    /// </summary>
    static Dictionary<string, HashSet<string>> StringKeys() => new()
    {
        ["en-us"] = BuiltInStringKeys.Load("en-us"),
        ["zh-cn"] = BuiltInStringKeys.Load("zh-cn"),
        // The other translation source of Simplified Chinese, which players can switch to.
        ["zh-cn StringTableGoogle"] = BuiltInStringKeys.Load("zh-cn", [StringTableComponent.GoogleAssetName]),
    };

    [Fact]
    public void BuiltInContentPassesTheCheck()
    {
        // The check collects its problems in a list instead of stopping at the first, and the
        // joined list becomes the failure message, so one run shows them together.
        var problems = RulesDataContentCheck.LoadAndCheck(new FolderRulesDataSource(rulesFolder), StringKeys());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryBuiltInDocumentMapsThroughTheLoader()
    {
        // The event manager is process-wide, so it is shut down in the finally block. Otherwise a
        // failed assertion would leave it initialised for the next test of the collection.
        try
        {
            BrenkCommon.Core.EventManager.Instance.Init();
            ShippedRules.Load();

            // Three signs are needed: no set failed to load, nothing was logged as an error, and
            // each JSON file has its name among the covered keys. The last one makes a new file
            // fail here until the check knows it: rooms.json needs the key "rooms".
            Assert.Empty(Loader.Instance.FailedKeys);
            Assert.Empty(log.Errors);
            Assert.All(Directory.GetFiles(rulesFolder, "*.json"),
                file => Assert.Contains(Path.GetFileNameWithoutExtension(file), RulesDataContentCheck.CoveredKeys));
        }
        finally
        {
            BrenkCommon.Core.EventManager.Instance.Deinit();
        }
    }

    /// <summary>
    /// The text to replace must match the file letter for letter, spaces included, and has to be
    /// long enough that its first occurrence is the intended row. The fault may show up in another
    /// set than the edited one: renaming the row fx_spikes in vfx is reported where
    /// abilityRenderingData uses that name. Some rows break an order or a sum instead of a
    /// reference: league 1 ends at 399, so league 2 starting at 450 leaves a gap, and three levels
    /// of 3 stars give at most 9, so asking for 20 cannot be met.
    /// </summary>
    public static TheoryData<string, string, string, string> DanglingReferences => new()
    {
        // set, text to replace, replacement, expected fault
        { "cardSimData", "\"targetid\": 6001,", "\"targetid\": 6999,", "cardSimData row 24: targetid: spell 6999 has no row in spells" },
        { "rooms", "\"troopIds\": [2003, 2003, 2001]", "\"troopIds\": [2003, 2999, 2001]", "rooms row 5: troopIds: character 2999" },
        { "rooms", "\"stationaryCombatantIds\": [3005, 3005]", "\"stationaryCombatantIds\": [3005, 3999]", "rooms row 9: stationaryCombatantIds: stationary combatant 3999 has no row" },
        { "rooms", "\"doorPosOffsetsBitMask\": \"D00\", \"prefabFileName\": \"room_wr_spikepit\"", "\"doorPosOffsetsBitMask\": \"D0X\", \"prefabFileName\": \"room_wr_spikepit\"", "rooms row 9: doorPosOffsetsBitMask: door 0" },
        { "abilitySimData", "\"spawnID\": 5, \"statusValidation\": 13,", "\"spawnID\": 99, \"statusValidation\": 13,", "abilitySimData row 22: spawnID: status behaviour 99 has no row in status" },
        { "characterSimData", "\"triggeredAbilities\": [5112, 5113]", "\"triggeredAbilities\": [5112, 5199]", "characterSimData row 14: triggeredAbilities: ability 5199 has no row" },
        { "spells", "\"abilityId\": 5204,", "\"abilityId\": 5299,", "spells row 3: abilityId: ability 5299 has no row" },
        { "projectileSimData", "\"basicability\": 5902}", "\"basicability\": 5999}", "projectileSimData row 1: basicability: ability 5999 has no row" },
        { "abilitySimData", "\"projectileID\": 4001,", "\"projectileID\": 4999,", "abilitySimData row 15: projectileID: projectile 4999 has no row in projectileSimData" },
        { "abilityGroupSimData", "[5211, 5212, 5213]", "[5211, 5299, 5213]", "abilityGroupSimData row 0: abilityids: ability 5299" },
        { "cardRenderingData", "\"cardid\": 10002,", "\"cardid\": 10003,", "cardRenderingData row 3: cardid: 10003 stands where cardSimData has 10002" },
        { "vfx", "\"vfxid\": \"fx_spikes\"", "\"vfxid\": \"fx_spikez\"", "abilityRenderingData row 47: hitvfx: effect \"fx_spikes\" has no row in vfx" },
        { "cardRenderingData", "\"$CARD_NAME_KNIGHT\"", "\"$CARD_NAME_KNIGHTX\"", "cardRenderingData row 0: displayname: string key \"$CARD_NAME_KNIGHTX\" is missing from the en-us" },
        { "status", "{\"statusbehaviour\": 16,", "{\"statusbehaviour\": 99,", "status: statusbehaviour: GuardPatrol (16) has no row" },
        { "gameTuning", "\"combatTurnLimit\"", "\"combatTurnLimitX\"", "gameTuning: combatTurnLimit: the key is missing" },
        { "campaignStructureSharedData", "\"levelId\": 2, \"telemetryId\": \"c1_l2\"", "\"levelId\": 7, \"telemetryId\": \"c1_l2\"", "campaignStructureSharedData row 0: levels[1]: attack level 7 of chapter 1 has no fortress document \"campaign_1_7\"" },
        { "campaignStructureSharedData", "\"targetId\": 9002,", "\"targetId\": 9009,", "campaignStructureSharedData row 1: levels[2].targetId: challenge 9009 has no row in challengeData" },
        { "campaignStructureSharedData", "\"minStarsInChapter\": 2, \"prerequisiteLevelsInChapter\": [3]", "\"minStarsInChapter\": 20, \"prerequisiteLevelsInChapter\": [3]", "campaignStructureSharedData row 0: levels[3].minStarsInChapter: 20 stars are needed but the 3 levels before give at most 9" },
        { "campaignStructureClientData", "\"chapterId\": 2,", "\"chapterId\": 3,", "campaignStructureClientData row 1: chapterId: 3 stands where campaignStructureSharedData has 2" },
        { "campaignRewardsSharedData", "\"typeId\": 10001}", "\"typeId\": 10999}", "campaignRewardsSharedData row 0: rewards[0].predetermined: card 10999 has no row in cardSimData" },
        { "vaultRewardsScriptedProgressionData", "\"cardIds\": [10001, 30001]", "\"cardIds\": [10001, 30999]", "vaultRewardsScriptedProgressionData row 0: cardIds: card 30999 has no row in cardSimData" },
        { "vaultRewardsProgressionData", "{\"tier\": 5, \"league\": 8, \"weight\": 30,", "{\"tier\": 6, \"league\": 8, \"weight\": 30,", "vaultRewardsProgressionData row 89: tier: vault tier 6 has no row in vaultSimData" },
        { "seasonPrizeDefaultData", "{\"league\": 8, \"lowRank\": 1,", "{\"league\": 9, \"lowRank\": 1,", "seasonPrizeDefaultData row 28: league: league 9 has no row in leagueLevelData" },
        { "leagueLevelData", "\"startingMedals\": 400,", "\"startingMedals\": 450,", "leagueLevelData row 1: startingMedals: league 2 begins at 450 but league 1 ends at 399" },
        { "leagueBattleRewardsData", "{\"leagueLevel\": 3,", "{\"leagueLevel\": 33,", "leagueBattleRewardsData: leagueLevel: league 3 has no battle reward row" },
        { "challengeData", "\"CombatantId\": 2021,", "\"CombatantId\": 2999,", "challengeData row 3: entries[3].CombatantId: character 2999 has no row in characterSimData" },
        { "dailyMissionData", "\"usingCardId\": 10009, \"vaultTier\": 2,", "\"usingCardId\": 10999, \"vaultTier\": 2,", "dailyMissionData row 5: usingCardId: card 10999 has no row in cardSimData" },
        { "dailyMissionData", "\"usingCardId\": 0, \"vaultTier\": 3,", "\"usingCardId\": 0, \"vaultTier\": 9,", "dailyMissionData row 6: vaultTier: vault 9 has no row in vaultSimData" },
        { "dailyMissionData", "\"slot\": 2, \"requirementType\": 2,", "\"slot\": 3, \"requirementType\": 2,", "dailyMissionData row 8: slot: 3 is not a daily mission slot" },
        { "missionsPlusData", "\"targetId\": 2002,", "\"targetId\": 2999,", "missionsPlusData row 6: targetId: character 2999 has no row in characterSimData" },
        { "kingdomBuildingData", "\"locString\": \"$KINGDOM_BUILDING_CAMP\"", "\"locString\": \"$KINGDOM_BUILDING_CAMPX\"", "kingdomBuildingData row 1: locString: string key \"$KINGDOM_BUILDING_CAMPX\" is missing from the en-us" },
        { "kingdomMapTuning", "\"mapWidth\"", "\"mapWidthX\"", "kingdomMapTuning: mapWidth: the key is missing" },
        { "unlocksTuningData", "\"levelForPvP\"", "\"levelForPVP\"", "unlocksTuningData: levelForPvP: the key is missing" },
        { "avatarData", "\"displayName\": \"$AVATAR_NAME_GODDESS\"", "\"displayName\": \"$AVATAR_NAME_GODES\"", "avatarData row 10: displayName: string key \"$AVATAR_NAME_GODES\" is missing" },
        { "bannerData", "\"imageName\": \"banner_icon_02\"", "\"imageName\": \"banner_icon_01\"", "bannerData row 4: imageName: banner_icon_01 appears again" },
        { "characterRenderingData", "\"displayname\": \"$TROOP_NAME_GRUNTLING\", ", "", "characterRenderingData row 1: displayname: no string key" },
        { "characterRenderingData", "\"$TROOP_NAME_HULKER\"", "\"$TROOP_NAME_HULKERX\"", "characterRenderingData row 4: displayname: string key \"$TROOP_NAME_HULKERX\" is missing from the en-us" },
    };

    [Theory]
    [MemberData(nameof(DanglingReferences))]
    public void CheckNamesTheSetRowAndFieldOfABrokenReference(string set, string find, string replace, string expected)
    {
        // The folder stays untouched on disk; the edit is made in memory when the check asks for
        // the set.
        var source = new EditedSource(rulesFolder, set, find, replace);

        var problems = RulesDataContentCheck.LoadAndCheck(source, StringKeys());

        // Edited is only meaningful after LoadAndCheck has read the set. It is asserted first so
        // that a fixture text which no longer occurs in the data is told apart from a check that
        // overlooks the fault.
        Assert.True(source.Edited, $"the fixture text {find} is not in {set}");
        // A prefix match in any position is enough, because one edit may cause further problems
        // and the end of a message can carry details that the fixture leaves out.
        Assert.Contains(problems, p => p.ToString().StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AnAttackLevelWithoutItsFortressDocumentIsReported()
    {
        var fortresses = RulesDataContentCheck.FortressDocumentNames(RulesDataContentCheck.BuiltInFortressFolder);
        // Remove would quietly return false for a name that is not there, so this makes sure that
        // the next line really takes a document away.
        Assert.Contains("campaign_3_6", fortresses);
        fortresses.Remove("campaign_3_6");

        var problems = RulesDataContentCheck.LoadAndCheck(new FolderRulesDataSource(rulesFolder), StringKeys(), fortresses);

        // The whole list is compared, so the missing document must cause exactly one problem and
        // no follow-on faults. Rows and levels count from zero: row 2 is chapter 3 and levels[5]
        // is its level 6.
        Assert.Equal(["campaignStructureSharedData row 2: levels[5]: attack level 6 of chapter 3 has no fortress document \"campaign_3_6\""],
            problems.Select(p => p.ToString()));
    }

    [Fact]
    public void MissingOrBrokenSetIsReported()
    {
        // A text where a number belongs makes the document unreadable as a whole, so the problem
        // is reported against the field "document", and the message has to name the property that
        // caused it.
        var source = new EditedSource(rulesFolder, "spells", "\"mightPoints\": 4,", "\"mightPoints\": \"four\",");
        var problems = RulesDataContentCheck.LoadAndCheck(source, StringKeys());
        Assert.Contains(problems, p => p.Set == "spells" && p.Field == "document" && p.Message.Contains("mightPoints"));

        // Here Omitted does the work: TryGetText returns false with a null problem for vfx, which
        // reports the set as absent and not as unreadable.
        var withoutVfx = new EditedSource(rulesFolder, "", "", "") { Omitted = "vfx" };
        problems = RulesDataContentCheck.LoadAndCheck(withoutVfx, StringKeys());
        Assert.Contains(problems, p => p.ToString() == "vfx: document: the set is missing");
    }

    [Fact]
    public void EveryHeroSurvivesAFewTrapsAndMostTroopsDieToOne()
    {
        // The facades below read what this call loads, so it has to come first.
        LoadBuiltIn();
        var characters = CharacterSimDataFacade.Instance;
        var stationary = StationaryCombatantSimDataFacade.Instance;
        var abilities = AbilitySimDataFacade.Instance;
        // Follows the references from stationary combatant 3005 to its basic ability and on to
        // that ability's row, since GetEnemyPower takes a row index and not an ability id.
        var spikes = abilities.GetIndexOfAbilityID(stationary.GetBasicAbilityID(stationary.IndexFromID(3005), true));
        // The power is a packed value of two signed halves, and the damage compared below is the
        // high one.
        var trapDamage = AbilityWords.SignedHalf(abilities.GetEnemyPower(spikes), high: true);

        var heroes = Enumerable.Range(0, characters.Count).Where(characters.IsHero).ToList();
        // Rows with an id of zero or less are left out, so they count neither as troops that die
        // nor as troops that survive.
        var troops = Enumerable.Range(0, characters.Count).Where(i => !characters.IsHero(i) && characters.IDFromIndex(i) > 0).ToList();

        // Assert.All passes on an empty list, so the minimum counts keep the next checks from
        // succeeding without having looked at anything.
        Assert.True(heroes.Count >= 8);
        Assert.True(troops.Count >= 10);
        // The comparison is strict, so a hero is still standing after four hits: with a trap
        // damage of 100 it needs more than 400 health.
        Assert.All(heroes, h => Assert.True(characters.GetMaxHealth(h, 1) > 4 * trapDamage));
        // Doubling the count avoids the rounding of an integer division and asks for a true
        // majority: of 11 troops 6 are enough (12 > 11), while 5 of 10 are not (10 > 10 fails).
        Assert.True(troops.Count(t => characters.GetMaxHealth(t, 1) <= trapDamage) * 2 > troops.Count);
    }

    /// <summary>
    /// A room's targetable stationary standing off every floor of its room (its offset's height not a whole number of
    /// room cells) is out of a walker's reach: unless it is do-not-path a walker takes it as a target on another
    /// height and keeps it, standing under it until the battle times out. A trap door on the walkers' route (one that
    /// affects the path preview) is reached by the walkers breaking through it and is exempt.
    /// </summary>
    [Fact]
    public void StationariesOffTheirRoomsFloorsAreDoNotPath()
    {
        LoadBuiltIn();
        var rooms = RoomRulesDataFacade.Instance;
        var stationaries = StationaryCombatantSimDataFacade.Instance;
        // Offsets are given in navigation nodes, and this is the number of nodes in the height of
        // one room cell.
        var floorHeight = ZorvCore.FortressMap.GridSpaceConvertor.RoomCellToNavNodeScaler.y;
        var raised = new List<string>();
        var unreachable = new List<string>();
        for (int room = 0; room < rooms.Count; room++)
        {
            for (int i = 0; i < rooms.GetStationaryObjectCount(room); i++)
            {
                rooms.GetStationaryCombatant(room, i, out var id, out var offset);
                var row = stationaries.IndexFromID(id);
                // A remainder of zero means that the stationary stands on a floor: with a height
                // of 10, an offset of 20 is skipped and 25 is kept. An id without a row gives a
                // negative index, which must not reach Options below.
                if (offset.y % floorHeight == 0 || row < 0)
                    continue;
                var name = $"{rooms.GetInternalNameFromIndex(room)} stationary {i} ({id}, {offset.y} nodes up)";
                // Recorded before the options are looked at, so that the count at the end proves
                // the loop met raised stationaries at all. An empty list of unreachable ones would
                // prove little otherwise.
                raised.Add(name);
                var options = stationaries.Options(row);
                // Any one of the three flags clears a raised stationary. It is listed only if it
                // can be targeted, does not affect the path preview and is not do-not-path either.
                if ((options & (StationaryCombatantOptions.NotTargetable | StationaryCombatantOptions.AffectsPathPreview)) == 0
                    && (options & StationaryCombatantOptions.DoNotPath) == 0)
                    unreachable.Add(name);
            }
        }

        // The archery tower's archers, the cannon battery's cannon and the mage tower's mage stand raised.
        Assert.True(raised.Count >= 4, string.Join("\n", raised));
        Assert.True(unreachable.Count == 0, "targetable and out of the walkers' reach, yet not do-not-path:\n" + string.Join("\n", unreachable));
    }

    [Fact]
    public void CardCostsFitTheActionPointEconomy()
    {
        LoadBuiltIn();
        var tuning = GameTuningDataFacade.Instance;
        var limit = tuning.GetIntValue("actionPointLimit");
        var initial = tuning.GetIntValue("actionPointInitialCount");
        var cards = CardSimDataFacade.Instance;

        // Other card types are left out of the cost rules. GetCombatCost takes a card record and
        // not a row index, hence the Card built from the id.
        var costs = Enumerable.Range(0, cards.Count)
            .Where(i => cards.GetCardType(i) is CardType.Spell or CardType.Ability)
            .Select(i => CardUtilities.GetCombatCost(new Card(cards.GetCardID(i))))
            .ToList();

        Assert.NotEmpty(costs);
        // A cost of 0 would make a card free, and one above the limit could never be paid, however
        // long the player waits.
        Assert.All(costs, c => Assert.InRange(c, 1, limit));
        // At least one card must be payable from the points a battle starts with.
        Assert.Contains(costs, c => c <= initial);
        Assert.True(initial <= limit);
    }

    /// <summary>
    /// The smallest card record that CardUtilities accepts, at level 1 unless told otherwise.
    /// </summary>
    sealed record Card(int CardId, int Level = 1) : ICardRecord;

    /// <summary>
    /// The loading is the wanted effect: the check fills the facades on its way. With no languages
    /// given there is no string table to search, so the caller depends only on the rules sets, and
    /// the assertion stops it early if their content is broken.
    /// </summary>
    static void LoadBuiltIn() =>
        Assert.Empty(RulesDataContentCheck.LoadAndCheck(new FolderRulesDataSource(rulesFolder), new Dictionary<string, HashSet<string>>()));

    /// <summary>The built-in sets with one text replaced in one of them.</summary>
    sealed class EditedSource(string folder, string set, string find, string replace) : IRulesDataSource
    {
        readonly FolderRulesDataSource inner = new(folder);

        /// <summary>
        /// Stays false until the set has been asked for and the text was found in it.
        /// </summary>
        public bool Edited { get; private set; }

        /// <summary>A set this source does not have.</summary>
        public string? Omitted { get; init; }

        /// <summary>
        /// There are three outcomes: the omitted set is refused without a problem, a failure of the
        /// folder source is passed on with the problem it gave, and otherwise the text is returned,
        /// edited if it belongs to the chosen set.
        /// </summary>
        public bool TryGetText(string key, out string? text, out string? problem)
        {
            if (key == Omitted)
            {
                text = null;
                problem = null;
                return false;
            }

            if (!inner.TryGetText(key, out text, out problem))
                return false;

            if (key == set && text != null && text.Contains(find, StringComparison.Ordinal))
            {
                // Only the first occurrence is replaced, unlike string.Replace, so the fault lands
                // in one known row: with "a" changed to "c", "a b a" becomes "c b a".
                var at = text.IndexOf(find, StringComparison.Ordinal);
                text = text[..at] + replace + text[(at + find.Length)..];
                Edited = true;
            }

            return true;
        }
    }
}
