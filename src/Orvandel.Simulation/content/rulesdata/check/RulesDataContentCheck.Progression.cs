/*
 * Cross-checks the progression tables of the game rules: campaign, missions, challenges, vaults,
 * leagues, kingdom map, unlocks and cosmetics. Each check method reads its rows through the
 * facades' shared instances and reports a problem with Add, giving the set, the row index and the
 * field; the index -1 marks a finding that belongs to no single row, such as a missing one. A
 * finding does not end a check, so one run can gather many. Lookups by id signal "not found" with
 * a negative index. CheckCampaign calls CheckCampaignRewards itself and needs fortressDocuments
 * filled beforehand; PrizeRange, Rarity and Ascending hold rules used by several tables.
 */
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

public sealed partial class RulesDataContentCheck
{
    /// <summary>The built-in folder of fortress documents, beside the rules folder.</summary>
    public static string BuiltInFortressFolder => Path.Combine(Orvandel.Engine.BuiltInResources.DataFolder, "fortresses");

    /// <summary>The names of the fortress documents in a folder (file names without ".json"); empty when it is missing.</summary>
    public static HashSet<string> FortressDocumentNames(string folder) =>
        Directory.Exists(folder)
            ? new(Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>(), StringComparer.Ordinal)
            : new(StringComparer.Ordinal);

    // The reward kinds of the campaign's predetermined rewards that name a thing by id.
    const int RewardCard = 1, RewardVault = 5, RewardAvatar = 12;

    /// <summary>
    /// The campaign: chapters in the same order in both structure sets, prerequisites and challenges that exist, an
    /// opponent fortress for every attack level, star needs that the levels before can meet, dates that leave the
    /// chapter available for some time, and rewards that name existing chapters, levels, cards, vaults and avatars.
    /// </summary>
    void CheckCampaign()
    {
        const string set = "campaignStructureSharedData";
        var structure = CampaignStructureSharedDataFacade.Instance;
        var chapters = structure.RowsForCheck;
        Unique(set, chapters, r => r.chapterId, "chapterId");
        // The second loop below pairs look row i with chapter i by position alone, so its findings
        // only make sense when both tables list the same chapters in the same order.
        SameOrder("campaignStructureClientData", set, CampaignStructureClientDataFacade.Instance.RowsForCheck, chapters,
            c => c.chapterId, r => r.chapterId, "chapterId");

        // The index i serves twice: as the row number in findings and as the chapter index that
        // GetLevelIndex takes.
        for (var i = 0; i < chapters.Count; i++)
        {
            var chapter = chapters[i];
            foreach (var id in chapter.prerequisiteChapters ?? [])
            {
                // The lookup comes first, so the self-reference message is kept for ids that do
                // have a row. A null prerequisite list counts as empty.
                if (structure.GetChapterIndex(id) < 0)
                    Add(set, i, "prerequisiteChapters", $"chapter {id} has no row");
                else if (id == chapter.chapterId)
                    Add(set, i, "prerequisiteChapters", "the chapter needs itself and can never unlock");
            }

            // Equal times are reported too: available at 100 and expiring at 100 leaves no moment
            // in which the chapter can be played.
            if (chapter.expirationTs <= chapter.availableTs)
                Add(set, i, "expirationTs", "the chapter expires before it becomes available");

            // A null array and an empty one are treated alike; either gives one finding here and
            // the level loop then has nothing to visit.
            var levels = chapter.levels ?? [];
            if (levels.Length == 0)
                Add(set, i, "levels", $"chapter {chapter.chapterId} has no levels");

            // The set is created anew for each chapter, so a level id has to be unique only within
            // its own chapter; two chapters may both have a level 1.
            var seen = new HashSet<int>();
            for (var l = 0; l < levels.Length; l++)
            {
                var level = levels[l];
                var where = $"levels[{l}]";
                if (level == null)
                {
                    Add(set, i, where, "the level is null");
                    // The checks below read the level's fields and would throw on null. The null
                    // entry keeps its position, so it still counts in l when the star limit of
                    // later levels is worked out.
                    continue;
                }

                if (!seen.Add(level.levelId))
                    Add(set, i, where + ".levelId", $"level {level.levelId} appears again in chapter {chapter.chapterId}");

                foreach (var id in level.prerequisiteLevelsInChapter ?? [])
                {
                    if (structure.GetLevelIndex(i, id) < 0)
                        Add(set, i, where + ".prerequisiteLevelsInChapter", $"level {id} is not in chapter {chapter.chapterId}");
                }

                // Each level before this one gives at most as many stars as an attack can win.
                var reachable = l * MaxStarsPerBattle;
                // The first level has l = 0, so it may need no stars at all. The third has l = 2
                // and a limit of 6: a need of 6 passes, 7 is reported.
                if (level.minStarsInChapter > reachable)
                    Add(set, i, where + ".minStarsInChapter", $"{level.minStarsInChapter} stars are needed but the {l} levels before give at most {reachable}");

                // Casting an int to an enum does not validate it, so a number without a named
                // level type gets through the cast and ends in the default branch.
                switch ((CampaignStructureLevelType)level.type)
                {
                    case CampaignStructureLevelType.Attack:
                        // An attack level stores no fortress name; the name is derived from the
                        // chapter and level ids. Changing either id therefore also calls for a
                        // fortress document of the new name.
                        var fortress = CampaignUtilities.GetOpponentFortressName(chapter.chapterId, level.levelId);
                        if (!fortressDocuments.Contains(fortress))
                            Add(set, i, where, $"attack level {level.levelId} of chapter {chapter.chapterId} has no fortress document \"{fortress}\"");
                        break;
                    case CampaignStructureLevelType.Defend:
                        // For a defend level targetId is a challenge id. It is turned into a row
                        // index first, and the campaign test runs only on an index that was found.
                        var challenge = ChallengeDataFacade.Instance.GetIndexFromId(level.targetId);
                        if (challenge < 0)
                            Add(set, i, where + ".targetId", $"challenge {level.targetId} has no row in challengeData");
                        else if (!ChallengeDataFacade.Instance.IsCampaignBattle(challenge))
                            Add(set, i, where + ".targetId", $"challenge {level.targetId} is not a campaign battle (its level is not negative)");
                        break;
                    default:
                        Add(set, i, where + ".type", $"{level.type} is not a level type");
                        break;
                }
            }
        }

        var looks = CampaignStructureClientDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < looks.Count; i++)
        {
            StringKey("campaignStructureClientData", i, "name", looks[i].name, required: true);
            // A look row beyond the last chapter gets a level count of 0, which keeps chapters[i]
            // in range; a chapter with null levels gets 0 as well.
            var levelCount = i < chapters.Count ? chapters[i].levels?.Length ?? 0 : 0;
            // The name test sits in the loop condition, so a row without a name never reaches
            // GetLevelName and is left to the required-name check above.
            for (var l = 0; l < levelCount && !string.IsNullOrEmpty(looks[i].name); l++)
                StringKey("campaignStructureClientData", i, "name", CampaignStructureClientDataFacade.Instance.GetLevelName(i, l));
            // The pattern also fails for null, so a missing array and one of the wrong length give
            // the same finding.
            if (looks[i].selectorImagePositioning is not { Length: 5 })
                Add("campaignStructureClientData", i, "selectorImagePositioning", "needs 5 numbers");
            if (looks[i].foregroundImagePositioning is not { Length: 5 })
                Add("campaignStructureClientData", i, "foregroundImagePositioning", "needs 5 numbers");
        }

        CheckCampaignRewards();
    }

    /// <summary>
    /// Shared by the level star needs and the reward star counts, so both limits move together if a
    /// battle's stars ever change.
    /// </summary>
    const int MaxStarsPerBattle = 3;

    /// <summary>
    /// Checks each reward row in two independent steps: first whether its award condition can be
    /// met in the campaign structure, then whether what it hands out exists. A row that fails the
    /// first step still goes through the second.
    /// </summary>
    void CheckCampaignRewards()
    {
        const string set = "campaignRewardsSharedData";
        var structure = CampaignStructureSharedDataFacade.Instance;
        var rows = CampaignRewardsSharedDataFacade.Instance.RowsForCheck;
        Unique(set, rows, r => r.rewardId, "rewardId");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // Looked up for every row but judged only in the cases that use it: a TotalStars
            // reward concerns the whole campaign, so its chapterId may name no chapter without a
            // finding.
            var chapter = structure.GetChapterIndex(row.chapterId);
            switch ((CampaignRewardAwardCondition)row.awardCondition)
            {
                case CampaignRewardAwardCondition.LevelComplete:
                    // The chapter test must stay ahead of the level test, because GetLevelIndex
                    // needs a valid chapter index.
                    if (chapter < 0)
                        Add(set, i, "chapterId", $"chapter {row.chapterId} has no row in {nameof(CampaignStructureSharedDataFacade)}");
                    else if (structure.GetLevelIndex(chapter, row.levelId) < 0)
                        Add(set, i, "levelId", $"level {row.levelId} is not in chapter {row.chapterId}");
                    break;
                case CampaignRewardAwardCondition.StarsInChapter:
                    // A chapter of 10 levels offers at most 10 * 3 = 30 stars, so a reward at 30
                    // passes and one at 31 is reported.
                    if (chapter < 0)
                        Add(set, i, "chapterId", $"chapter {row.chapterId} has no row in {nameof(CampaignStructureSharedDataFacade)}");
                    else if (row.starCount > structure.GetLevelCount(chapter) * MaxStarsPerBattle)
                        Add(set, i, "starCount", $"{row.starCount} stars cannot be earned in chapter {row.chapterId}");
                    break;
                case CampaignRewardAwardCondition.TotalStars:
                    // Adds up the levels of all chapters before multiplying: two chapters with 10
                    // and 12 levels give (10 + 12) * 3 = 66 stars as the limit.
                    var total = Enumerable.Range(0, structure.Count).Sum(c => structure.GetLevelCount(c)) * MaxStarsPerBattle;
                    if (row.starCount > total)
                        Add(set, i, "starCount", $"{row.starCount} stars cannot be earned in the whole campaign ({total})");
                    break;
                default:
                    Add(set, i, "awardCondition", $"{row.awardCondition} is not an award condition");
                    break;
            }

            var rewards = row.rewards ?? [];
            if (rewards.Length == 0)
                Add(set, i, "rewards", "the reward gives nothing");
            for (var r = 0; r < rewards.Length; r++)
            {
                // A null reward entry or a null list is skipped without a finding; only the
                // rewards array as a whole is required to have entries.
                foreach (var given in rewards[r]?.predetermined ?? [])
                {
                    var where = $"rewards[{r}].predetermined";
                    if (given.count <= 0)
                        Add(set, i, where, $"a count of {given.count} gives nothing");
                    // The lookup is part of each case's condition, so a case is entered only when
                    // the id is missing. Ids that exist, and reward types other than these three,
                    // match nothing and pass. A new reward type that names a table row needs its
                    // own case here.
                    switch (given.type)
                    {
                        case RewardCard when CardSimDataFacade.Instance.GetIndex(given.typeId) < 0:
                            Add(set, i, where, $"card {given.typeId} has no row in cardSimData");
                            break;
                        case RewardVault when VaultSimDataFacade.Instance.GetIndex(given.typeId) < 0:
                            Add(set, i, where, $"vault tier {given.typeId} has no row in vaultSimData");
                            break;
                        case RewardAvatar when AvatarDataFacade.Instance.GetIndex(given.typeId) < 0:
                            Add(set, i, where, $"avatar {given.typeId} has no row in avatarData");
                            break;
                    }
                }

                // Randomized cards name a rarity rather than a card id, so there is no table to
                // look in and only the rarity value is tested.
                foreach (var cards in rewards[r]?.randomizedCards ?? [])
                    Rarity(set, i, $"rewards[{r}].randomizedCards", cards.rarity);
            }
        }
    }

    /// <summary>
    /// Missions, challenges and proving grounds: string keys, challenge attackers that exist, waves in order within
    /// the turn limit, avatars that exist.
    /// </summary>
    void CheckMissionsAndChallenges()
    {
        var missions = MissionsPlusDataFacade.Instance.RowsForCheck;
        Unique("missionsPlusData", missions, r => r.id, "id");
        for (var i = 0; i < missions.Count; i++)
        {
            var row = missions[i];
            StringKey("missionsPlusData", i, "title", row.title, required: true);
            StringKey("missionsPlusData", i, "description", row.description, required: true);
            // An undefined type does not end the row's checks; it simply matches no case in the
            // target switch further down.
            if (!Enum.IsDefined((MissionRequirementType)row.requirementType))
                Add("missionsPlusData", i, "requirementType", $"{row.requirementType} is not a requirement");
            if (!Enum.IsDefined((MissionCategory)row.category))
                Add("missionsPlusData", i, "category", $"{row.category} is not a mission category");
            if (row.requirementCount < 1)
                Add("missionsPlusData", i, "requirementCount", "the mission is done before it starts");
            // Reported only when the fixed rewards and the per-level multipliers both come to
            // nothing. A mission with 0 gold and 0 crowns but a gold multiplier of 5 passes.
            if (row.goldReward + row.crownReward <= 0 && row.goldRewardLevelMultiplier + row.crownRewardLevelMultiplier <= 0)
                Add("missionsPlusData", i, "goldReward", "the mission rewards nothing");

            // The requirement type decides which table targetId points into: rooms, characters or
            // cards. A targetId of 0 names no particular target and skips the lookup, and
            // requirement types not listed have their targetId left unchecked.
            switch ((MissionRequirementType)row.requirementType)
            {
                case MissionRequirementType.Destroy or MissionRequirementType.CollectFromHarvester
                    when row.targetId != 0 && RoomRulesDataFacade.Instance.GetTableIndex(row.targetId) < 0:
                    Add("missionsPlusData", i, "targetId", $"room {row.targetId} has no row in rooms");
                    break;
                case MissionRequirementType.DefeatMinions
                    when row.targetId != 0 && CharacterSimDataFacade.Instance.IndexFromID(row.targetId) < 0:
                    Add("missionsPlusData", i, "targetId", $"character {row.targetId} has no row in characterSimData");
                    break;
                case MissionRequirementType.UpgradeCard
                    when row.targetId != 0 && CardSimDataFacade.Instance.GetIndex(row.targetId) < 0:
                    Add("missionsPlusData", i, "targetId", $"card {row.targetId} has no row in cardSimData");
                    break;
            }
        }

        var daily = DailyMissionDataFacade.Instance.RowsForCheck;
        Unique("dailyMissionData", daily, r => r.missionId, "missionId");
        for (var i = 0; i < daily.Count; i++)
        {
            var row = daily[i];
            if (row.slot is < 0 or > 2)
                Add("dailyMissionData", i, "slot", $"{row.slot} is not a daily mission slot (0 to 2)");
            // The daily missions use their own numbering of requirement types, 0 to 2, and are not
            // tested against MissionRequirementType as the missions above are.
            if (row.requirementType is < 0 or > 2)
                Add("dailyMissionData", i, "requirementType", $"{row.requirementType} is not Stars, Raids or Destroy");
            if (row.requirementCount < 1)
                Add("dailyMissionData", i, "requirementCount", "the mission is done before it starts");
            if (row.usingCardId != 0 && CardSimDataFacade.Instance.GetIndex(row.usingCardId) < 0)
                Add("dailyMissionData", i, "usingCardId", $"card {row.usingCardId} has no row in cardSimData");
            // Unlike usingCardId, where 0 means that no card is asked for, the vault tier has no
            // exempt value: each daily mission must name an existing vault.
            if (VaultSimDataFacade.Instance.GetIndex(row.vaultTier) < 0)
                Add("dailyMissionData", i, "vaultTier", $"vault {row.vaultTier} has no row in vaultSimData");
        }

        var challenges = ChallengeDataFacade.Instance.RowsForCheck;
        Unique("challengeData", challenges, r => r.challengeId, "challengeId");
        for (var i = 0; i < challenges.Count; i++)
        {
            var row = challenges[i];
            StringKey("challengeData", i, "title", row.title, required: true);
            StringKey("challengeData", i, "description", row.description, required: true);
            // A limit below 1 also makes each entry's spawn turn and each wave fail below, since
            // no turn lies from 0 up to a limit of 0. Correcting the limit may clear several
            // findings at once.
            if (row.turnLimit < 1)
                Add("challengeData", i, "turnLimit", $"a limit of {row.turnLimit} turns leaves no battle");

            var entries = row.entries ?? [];
            if (entries.Length == 0)
                Add("challengeData", i, "entries", "the challenge has no attackers");
            for (var e = 0; e < entries.Length; e++)
            {
                var entry = entries[e];
                if (entry == null)
                {
                    Add("challengeData", i, $"entries[{e}]", "the entry is null");
                    // The remaining checks read the entry's fields, so a null entry is reported
                    // once and passed over.
                    continue;
                }

                if (CharacterSimDataFacade.Instance.IndexFromID(entry.CombatantId) < 0)
                    Add("challengeData", i, $"entries[{e}].CombatantId", $"character {entry.CombatantId} has no row in characterSimData");
                if (entry.Count < 1)
                    Add("challengeData", i, $"entries[{e}].Count", "the entry sends nobody");
                // Turns count from 0 and the limit itself is excluded: with a limit of 10, the
                // turns 0 to 9 are accepted and 10 is reported.
                if (entry.SpawnTurn < 0 || entry.SpawnTurn >= row.turnLimit)
                    Add("challengeData", i, $"entries[{e}].SpawnTurn", $"turn {entry.SpawnTurn} is outside the battle's {row.turnLimit} turns");
            }

            var waves = row.waveStartTimes ?? [];
            for (var w = 0; w < waves.Length; w++)
            {
                // Start times must rise strictly, each compared with its direct predecessor. With
                // a limit of 10, the times 0, 4, 4 report wave 2, because two waves may not share
                // a turn. The w > 0 test keeps the first wave from reading before the array.
                if (waves[w] < 0 || waves[w] >= row.turnLimit || (w > 0 && waves[w] <= waves[w - 1]))
                    Add("challengeData", i, "waveStartTimes", $"wave {w} starts at turn {waves[w]}; waves must start in order within the turn limit");
            }

            // The avatar is optional and is referred to by its picture name, not by its id, so
            // renaming a texture in avatarData can break a challenge.
            if (!string.IsNullOrEmpty(row.avatar) && !AvatarDataFacade.Instance.RowsForCheck.Any(a => a.textureName == row.avatar))
                Add("challengeData", i, "avatar", $"no avatar of avatarData has the picture \"{row.avatar}\"");
        }

        var provingGrounds = ProvingGroundsProgressionDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < provingGrounds.Count; i++)
            StringKey("provingGroundsProgressionData", i, "opponentName", provingGrounds[i].opponentName, required: true);

        // Without the tuning key the tutorial is taken to play 0 steps, and the row count check
        // below then passes for any table.
        var fakeSteps = GameTuningDataFacade.Instance.HasKey("ftueFakeProvingGroundsCount")
            ? GameTuningDataFacade.Instance.GetIntValue("ftueFakeProvingGroundsCount") : 0;
        if (provingGrounds.Count < fakeSteps)
            Add("provingGroundsProgressionData", -1, "rows", $"{provingGrounds.Count} steps, but the tutorial plays {fakeSteps}");

        Ascending("missionReRollProgressionData", MissionReRollProgressionDataFacade.Instance.RowsForCheck,
            r => r.secondsRemaining, r => r.crownsCost);
    }

    /// <summary>
    /// The vaults: tiers with unlock times, rewards per tier and league standing together, scripted cards that
    /// exist with one count each, early-unlock rows in ascending time.
    /// </summary>
    void CheckVaults()
    {
        var vaults = VaultSimDataFacade.Instance.RowsForCheck;
        Unique("vaultSimData", vaults, r => r.vaultId, "vaultId");
        for (var i = 0; i < vaults.Count; i++)
        {
            var row = vaults[i];
            // The pattern rejects null and empty arrays together, which is what lets the next
            // branch call Any without a null test.
            if (row.unlockTimes is not { Length: > 0 })
                Add("vaultSimData", i, "unlockTimes", "the vault has no unlock times");
            else if (row.unlockTimes.Any(t => t < 0))
                Add("vaultSimData", i, "unlockTimes", "an unlock time is negative");
            // The vault row has no name column: its string key is built by putting the vault id
            // into VaultNameKeyFormat. The invariant culture keeps the key the same whatever the
            // machine's regional settings.
            StringKey("vaultSimData", i, "vaultId", string.Format(System.Globalization.CultureInfo.InvariantCulture, VaultSimDataFacade.VaultNameKeyFormat, row.vaultId));
        }

        var rewards = VaultRewardProgressionDataFacade.Instance.RowsForCheck;
        // Holds the tier and league pairs whose run of rows has ended. Meeting such a pair again
        // means that its group is split.
        var finished = new HashSet<(int, int)>();
        for (var i = 0; i < rewards.Count; i++)
        {
            var row = rewards[i];
            var group = (row.tier, row.league);
            // A change of pair from the previous row closes the previous group. For the groups A,
            // A, B, A, row 2 closes A; row 3 closes B and finds A already closed, so row 3 is
            // reported. Closing has to happen before the test below. The order of the groups among
            // themselves does not matter.
            if (i > 0 && (rewards[i - 1].tier, rewards[i - 1].league) != group)
                finished.Add((rewards[i - 1].tier, rewards[i - 1].league));
            if (finished.Contains(group))
                Add("vaultRewardsProgressionData", i, "tier", $"tier {row.tier} league {row.league} stands apart from the rest of its group; those rows are never read");

            if (VaultSimDataFacade.Instance.GetIndex(row.tier) < 0)
                Add("vaultRewardsProgressionData", i, "tier", $"vault tier {row.tier} has no row in vaultSimData");
            if (row.weight <= 0)
                Add("vaultRewardsProgressionData", i, "weight", $"a weight of {row.weight} is never drawn");
            // The cast makes the whole sum a long. Counts of 2,000,000,000 and 200,000,000 add up
            // to 2,200,000,000, above the int maximum of 2,147,483,647; in int arithmetic the sum
            // could wrap to a negative number and slip through. Either failure is reported under
            // commonCardCount, whichever column caused it.
            if (new[] { row.commonCardCount, row.rareCardCount, row.epicCardCount, row.legendaryCardCount, row.gold, row.crowns, row.stone, row.juiceCost, row.juicedCardAmt }.Any(v => v < 0)
                || (long)row.commonCardCount + row.rareCardCount + row.epicCardCount + row.legendaryCardCount > int.MaxValue)
                Add("vaultRewardsProgressionData", i, "commonCardCount", "counts, amounts and costs must be between 0 and the largest integer");
        }

        var scripted = VaultRewardScriptedProgressionDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < scripted.Count; i++)
        {
            var row = scripted[i];
            var ids = row.cardIds ?? [];
            if (ids.Length == 0)
                Add("vaultRewardsScriptedProgressionData", i, "cardIds", "the scripted reward gives no card");
            // A missing count array is taken as length 0. If both arrays are missing the lengths
            // agree, and only the finding about the cards appears.
            if ((row.cardCounts?.Length ?? 0) != ids.Length)
                Add("vaultRewardsScriptedProgressionData", i, "cardCounts", $"{row.cardCounts?.Length ?? 0} counts for {ids.Length} cards");
            foreach (var id in ids)
            {
                if (CardSimDataFacade.Instance.GetIndex(id) < 0)
                    Add("vaultRewardsScriptedProgressionData", i, "cardIds", $"card {id} has no row in cardSimData");
            }

            // None is a named value, so IsDefined accepts it; the second test is what rules it out
            // for a scripted reward.
            if (!Enum.IsDefined((VaultType)row.type) || row.type == (int)VaultType.None)
                Add("vaultRewardsScriptedProgressionData", i, "type", $"{row.type} is not a vault type");
            if (VaultSimDataFacade.Instance.GetIndex(row.tier) < 0)
                Add("vaultRewardsScriptedProgressionData", i, "tier", $"vault tier {row.tier} has no row in vaultSimData");
        }

        Ascending("vaultEarlyUnlockProgressionData", VaultEarlyUnlockProgressionDataFacade.Instance.RowsForCheck,
            r => r.secondsRemaining, r => r.crownsCost);
    }

    /// <summary>
    /// Leagues, their battle rewards, season prizes and guild donations: leagues from 1 without gaps between their
    /// medal ranges, a battle reward row per league whose smallest win gains medals, prize ranges in order, a
    /// donation row per card rarity.
    /// </summary>
    void CheckLeagues()
    {
        var leagues = LeagueLevelDataFacade.Instance;
        var rows = leagues.RowsForCheck;
        Unique("leagueLevelData", rows, r => r.level, "level");
        var rewards = LeagueBattleRewardsDataFacade.Instance;
        Unique("leagueBattleRewardsData", rewards.RowsForCheck, r => r.leagueLevel, "leagueLevel");

        // Walks by league number, not by row position, so the rows may stand in any order. With n
        // rows the levels 1 to n must all exist: rows 1, 2 and 4 make level 3 missing. A duplicate
        // has the same effect, since rows 1, 1 and 2 leave no league 3.
        for (var level = 1; level <= rows.Count; level++)
        {
            var index = leagues.GetIndex(level);
            if (index < 0)
            {
                Add("leagueLevelData", -1, "level", $"league {level} is missing; the leagues above it can never be reached");
                // Stops at the first gap, so a single missing league gives one finding here
                // instead of one for each number after it.
                break;
            }

            var row = rows[index];
            if (row.endingMedals < row.startingMedals)
                Add("leagueLevelData", index, "endingMedals", "the league ends before it begins");
            if (row.demotionMedals > row.startingMedals)
                Add("leagueLevelData", index, "demotionMedals", "a player entering the league would be demoted at once");

            // A negative index means this is the last league of the unbroken run; the checks that
            // concern moving up are then skipped.
            var next = leagues.GetIndex(level + 1);
            // Medal ranges include both ends, so if league 1 ends at 99, league 2 must begin at
            // 100. Beginning at 99 would overlap and at 101 would leave a gap. The finding goes to
            // the row of the higher league.
            if (next >= 0 && rows[next].startingMedals != row.endingMedals + 1)
                Add("leagueLevelData", next, "startingMedals", $"league {level + 1} begins at {rows[next].startingMedals} but league {level} ends at {row.endingMedals}");

            // The chain reports at most one problem per league, so correcting one may bring up the
            // next. The clamps and divisors are read by row index, which is why the missing row is
            // ruled out first. The rule of at least one medal per win applies only where there is
            // a higher league to reach.
            var reward = rewards.GetIndex(level);
            if (reward < 0)
                Add("leagueBattleRewardsData", -1, "leagueLevel", $"league {level} has no battle reward row");
            else if (next >= 0 && rewards.GetClampLow(reward) < 1)
                Add("leagueBattleRewardsData", reward, "clampLow", $"a win in league {level} may gain no medals, so league {level + 1} may never be reached");
            else if (rewards.GetClampHigh(reward) < rewards.GetClampLow(reward))
                Add("leagueBattleRewardsData", reward, "clampHigh", "the upper clamp lies below the lower one");
            else if (rewards.GetDivisor(reward) == 0 || rewards.GetStarDifferenceDivisor(reward) == 0)
                Add("leagueBattleRewardsData", reward, "divsor", "a divisor of 0");
        }

        var prizes = SeasonPrizeDefaultDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < prizes.Count; i++)
        {
            if (leagues.GetIndex(prizes[i].league) < 0)
                Add("seasonPrizeDefaultData", i, "league", $"league {prizes[i].league} has no row in leagueLevelData");
            // The previous row is passed on only when it belongs to the same league, so each
            // league starts its own sequence of ranks. Rows of one league therefore have to stand
            // together for their ranges to be compared.
            PrizeRange("seasonPrizeDefaultData", i, prizes[i], i > 0 && prizes[i - 1].league == prizes[i].league ? prizes[i - 1] : null);
        }

        // The reverse of the loop above: that one finds prizes without a league, this one finds
        // leagues without prizes.
        foreach (var row in rows)
        {
            if (!prizes.Any(p => p.league == row.level))
                Add("seasonPrizeDefaultData", -1, "league", $"league {row.level} has no season prizes");
        }

        var kingdomPrizes = KingdomSeasonPrizeDataFacade.Instance.RowsForCheck;
        // Kingdom prizes are not split by league, so the whole table forms one continuous sequence
        // of ranks.
        for (var i = 0; i < kingdomPrizes.Count; i++)
            PrizeRange("kingdomGameSeasonPrizeData", i, kingdomPrizes[i], i > 0 ? kingdomPrizes[i - 1] : null);

        var donations = GuildVaultDonationRewardTableFacade.Instance;
        Unique("guildVaultDonationRewardTable", donations.RowsForCheck, r => r.cardRarity, "cardRarity");
        foreach (var rarity in new[] { CardRarity.Common, CardRarity.Rare, CardRarity.Epic, CardRarity.Legendary })
        {
            if (donations.GetIndex(rarity) < 0)
                Add("guildVaultDonationRewardTable", -1, "cardRarity", $"{rarity} cards cannot be donated: no row");
        }
    }

    /// <summary>
    /// Checks one prize row and how it joins the one before. Ranks start at 1 and both ends are
    /// included, so a range of a single rank is valid. After 1 to 10 the next range must begin at
    /// 11: 12 leaves a gap and 10 overlaps, and both are reported. With no previous row, or when
    /// the row's own range is broken, the join is not compared.
    /// </summary>
    void PrizeRange(string set, int row, SeasonPrizeFields prize, SeasonPrizeFields? previous)
    {
        if (prize.highRank < prize.lowRank || prize.lowRank < 1)
            Add(set, row, "lowRank", $"ranks {prize.lowRank} to {prize.highRank} are not a range");
        else if (previous != null && prize.lowRank != previous.highRank + 1)
            Add(set, row, "lowRank", $"the range begins at {prize.lowRank} but the range before ends at {previous.highRank}");
    }

    /// <summary>
    /// The kingdom map: every key it reads, groups that divide the map, thresholds in order; a building row and an
    /// outpost reward for every encounter; unlock levels for every gated feature.
    /// </summary>
    void CheckKingdomMapAndUnlocks()
    {
        var tuning = KingdomMapTuningDataFacade.Instance.RowsForCheck;
        // Collects the value of each key for the checks below. TryAdd leaves the first value in
        // place when a key repeats, so those checks judge the row that is really read.
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < tuning.Count; i++)
        {
            // The test for an empty key must come first, because a dictionary throws on a null
            // key.
            if (string.IsNullOrEmpty(tuning[i].key))
                Add("kingdomMapTuning", i, "key", "the row has no key");
            else if (!values.TryAdd(tuning[i].key!, tuning[i].value))
                Add("kingdomMapTuning", i, "key", $"\"{tuning[i].key}\" appears again; only its first row is read");
        }

        foreach (var key in KingdomMapTuningDataFacade.Keys)
        {
            if (!values.ContainsKey(key))
                Add("kingdomMapTuning", -1, key, "the key is missing");
        }

        // Move costs have one key per biome, sharing a prefix, and a single such key is enough to
        // pass. The "0" only completes a key name for the finding.
        if (!values.Keys.Any(k => k.StartsWith(KingdomMapTuningDataFacade.MoveFortressStoneCostBiomePrefix, StringComparison.Ordinal)))
            Add("kingdomMapTuning", -1, KingdomMapTuningDataFacade.MoveFortressStoneCostBiomePrefix + "0", "no biome has a move cost");

        foreach (var (size, group) in new[] { ("mapWidth", "hexGroupWidth"), ("mapHeight", "hexGroupHeight") })
        {
            // Testing g < 1 before the remainder prevents a division by zero. A width of 96 with
            // groups of 8 passes, while 100 leaves a remainder of 4 and is reported. If either key
            // is absent, the pair is skipped.
            if (values.TryGetValue(size, out var s) && values.TryGetValue(group, out var g) && (g < 1 || s < 1 || s % g != 0))
                Add("kingdomMapTuning", -1, group, $"hex groups of {g} do not divide a map of {s}");
        }

        if (values.TryGetValue("healHealthAmountPer1Crown", out var heal) && heal < 1)
            Add("kingdomMapTuning", -1, "healHealthAmountPer1Crown", "healing needs at least one health point per crown");
        // Compared only when all three keys are present, and the fall must be strict: 75, 50, 25
        // passes, but 50, 50, 25 is reported.
        if (values.TryGetValue("fortressDestructionFirstThreshold", out var first) && values.TryGetValue("fortressDestructionSecondThreshold", out var second)
            && values.TryGetValue("fortressDestructionThirdThreshold", out var third) && !(first > second && second > third))
            Add("kingdomMapTuning", -1, "fortressDestructionThirdThreshold", "the destruction thresholds must fall from first to third");

        var buildings = KingdomMapBuildingDataFacade.Instance;
        var buildingRows = buildings.RowsForCheck;
        for (var i = 0; i < buildingRows.Count; i++)
            StringKey("kingdomBuildingData", i, "locString", buildingRows[i].locString, required: true);
        // The fortress is not among the outpost encounters, so it is put in front to give it the
        // same building check. An empty prefab name is how a missing building shows.
        foreach (var encounter in KingdomMapBuildingDataFacade.OutpostEncounters.Prepend(KingdomMapBuildingDataFacade.FortressEncounter))
        {
            if (buildings.GetBuildingPrefab(encounter).Length == 0)
                Add("kingdomBuildingData", -1, "encounterType", $"\"{encounter}\" has no building");
        }

        var outposts = KingdomOutpostRewardDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < outposts.Count; i++)
        {
            if (Array.IndexOf(KingdomMapBuildingDataFacade.OutpostEncounters, outposts[i].encounterType) < 0)
                Add("kingdomOutpostRewardData", i, "encounterType", $"\"{outposts[i].encounterType}\" is not an outpost encounter");
        }

        // Together with the loop above this compares both ways: no reward row for an unknown
        // encounter, and no outpost encounter without a reward row.
        foreach (var encounter in KingdomMapBuildingDataFacade.OutpostEncounters)
        {
            if (!outposts.Any(o => o.encounterType == encounter))
                Add("kingdomOutpostRewardData", -1, "encounterType", $"\"{encounter}\" outposts yield nothing: no row");
        }

        var unlocks = UnlocksTuningFacade.Instance.RowsForCheck;
        foreach (var key in UnlocksTuningFacade.Keys)
        {
            if (!unlocks.Any(u => u.key == key))
                Add("unlocksTuningData", -1, key, "the key is missing; the feature would be open to everyone");
        }

        // DefaultIfEmpty keeps Max from throwing on an empty level table. The resulting 0 stands
        // for "no levels known" and switches off the comparison in the loop below.
        var maxLevel = PlayerLevelProgressionDataFacade.Instance.RowsForCheck.Select(r => r.level).DefaultIfEmpty(0).Max();
        for (var i = 0; i < unlocks.Count; i++)
        {
            if (unlocks[i].value > maxLevel && maxLevel > 0)
                Add("unlocksTuningData", i, "value", $"\"{unlocks[i].key}\" opens at level {unlocks[i].value}, above the highest player level {maxLevel}");
        }

        var looks = FortressRenderingProgressionDataFacade.Instance.RowsForCheck;
        for (var i = 0; i < looks.Count; i++)
        {
            // Rows are found by position, with row 0 serving level 1, so the level column must
            // agree with the position. For the levels 1, 2, 4 the third row is reported, as it
            // would be used for level 3.
            if (looks[i].level != i + 1)
                Add("fortressRenderingProgressionData", i, "level", $"row {i} is read for player level {i + 1} but says {looks[i].level}");
        }

        // An empty table is accepted, as are more rows than there are levels; only a table that
        // has rows but ends too early is reported.
        if (looks.Count > 0 && looks.Count < maxLevel)
            Add("fortressRenderingProgressionData", -1, "rows", $"{looks.Count} rows, but players reach level {maxLevel}");
    }

    /// <summary>Avatars, banner pieces, regions and tutorials: ids that are unique, names that exist.</summary>
    void CheckPeriphery()
    {
        var avatars = AvatarDataFacade.Instance.RowsForCheck;
        Unique("avatarData", avatars, r => r.avatarId, "avatarId");
        for (var i = 0; i < avatars.Count; i++)
        {
            StringKey("avatarData", i, "displayName", avatars[i].displayName, required: true);
            if (string.IsNullOrEmpty(avatars[i].textureName))
                Add("avatarData", i, "textureName", "the avatar has no picture");
        }

        // Any value other than 0 counts as global. An empty avatar table gives no finding here.
        if (avatars.Count > 0 && !avatars.Any(a => a.isGlobal != 0))
            Add("avatarData", -1, "isGlobal", "no avatar is open to every player");

        var banners = BannerDataFacade.Instance.RowsForCheck;
        Unique("bannerData", banners, r => r.id, "id");
        // Null becomes an empty name, so Unique gets a non-null value to compare for each row.
        Unique("bannerData", banners, r => r.imageName ?? "", "imageName");
        // Goes through the enum rather than the rows, so adding a value to BannerFacadeEntryType
        // at once requires a banner piece of that kind.
        foreach (var type in Enum.GetValues<BannerFacadeEntryType>())
        {
            if (!banners.Any(b => b.type == (int)type))
                Add("bannerData", -1, "type", $"no banner piece of kind {type}");
        }

        var regions = RegionsDataFacade.Instance.RowsForCheck;
        Unique("regionsData", regions, r => r.regionId, "regionId");
        for (var i = 0; i < regions.Count; i++)
            StringKey("regionsData", i, "regionName", regions[i].regionName, required: true);

        var tutorials = FTUEDataFacade.Instance.RowsForCheck;
        Unique("ftueData", tutorials, r => r.bundleId ?? "", "bundleId");
        for (var i = 0; i < tutorials.Count; i++)
        {
            // Disabled tutorials may lack the key, so switching one on in the data can bring up
            // this finding.
            if (tutorials[i].enabled && string.IsNullOrEmpty(tutorials[i].completionKey))
                Add("ftueData", i, "completionKey", "an enabled tutorial needs a completion key, or it runs again at every start");
        }
    }

    /// <summary>
    /// Values below 1 are rejected outright, even if the enum should name one of them; from 1
    /// upwards the value must be a defined card rarity.
    /// </summary>
    void Rarity(string set, int row, string field, int rarity)
    {
        if (rarity < 1 || !Enum.IsDefined((CardRarity)rarity))
            Add(set, row, field, $"{rarity} is not a card rarity");
    }

    /// <summary>
    /// Checks a table that prices remaining time, with the two columns passed in as selectors.
    /// Equal times are allowed and a price of 0 is valid: 60, 60, 300 passes, while 60, 30 reports
    /// the second row. Findings always name the columns crownsCost and secondsRemaining, so a table
    /// with other column names would be reported misleadingly.
    /// </summary>
    void Ascending<TRow>(string set, IReadOnlyList<TRow> rows, Func<TRow, int> seconds, Func<TRow, int> cost)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (cost(rows[i]) < 0)
                Add(set, i, "crownsCost", "a negative price");
            if (i > 0 && seconds(rows[i]) < seconds(rows[i - 1]))
                Add(set, i, "secondsRemaining", "the rows must ascend in seconds remaining");
        }
    }
}
