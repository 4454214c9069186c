using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Missions;

/// <summary>Where a missions-plus entry's Go button leads.</summary>
public enum MissionDestination
{
    Nothing,
    BattleSetup,
    Collections,
    BuildMode,
    Harvester,
    ActivityLog,
}

/// <summary>How a daily mission entry shows its mission.</summary>
public enum DailyEntryState
{
    /// <summary>No mission for the entry: every group hidden.</summary>
    None,
    InProgress,

    /// <summary>Complete, its vault waiting to be opened.</summary>
    Ready,

    /// <summary>Complete, with the rewards its vault gave.</summary>
    Completed,
}

/// <summary>The missions screen's and button's rules, as plain functions of the profile, the rules and the clocks.</summary>
public static class MissionRules
{
    public const string WarningTuningKey = "missionsTimerWarning";
    public const int UnlockLevel = 2;

    public static readonly Color AllDoneColor = new(46 / 255f, 217 / 255f, 255 / 255f, 1f);
    // A light red, so the warning reads against the dark panel behind it.
    public static readonly Color WarningColor = new(1f, 90 / 255f, 79 / 255f, 1f);

    /// <summary>The profile's daily missions in profile order.</summary>
    public static IEnumerable<Mission> Daily(PlayerProfile? profile) =>
        profile?.Missions?.Where(m => m != null && m.Type == MissionType.Daily) ?? [];

    /// <summary>
    /// The time until the daily missions expire, on the server-adjusted clock: the first daily mission with time
    /// left decides; with none, the time to the next local midnight.
    /// </summary>
    public static TimeSpan TimeToEnd(PlayerProfile? profile, DateTime serverUtcNow, DateTime localNow)
    {
        foreach (var mission in Daily(profile))
        {
            var span = DateTimeOffset.FromUnixTimeMilliseconds(mission.ExpirationTs).UtcDateTime - serverUtcNow;
            if (span > TimeSpan.Zero)
                return span;
        }

        return localNow.Date.AddDays(1) - localNow;
    }

    /// <summary>The timer's colour: light blue when every mission is complete, red below the warning hours, else white.</summary>
    public static Color TimerColor(PlayerProfile? profile, TimeSpan remaining, int warningHours)
    {
        var missions = profile?.Missions;
        if (missions is { Count: > 0 } && missions.All(m => m?.Complete == true))
            return AllDoneColor;
        return remaining.TotalHours < warningHours ? WarningColor : Color.White;
    }

    /// <summary>The crowns a reroll costs with <paramref name="remaining"/> left: the row for its whole seconds.</summary>
    public static int RerollCost(TimeSpan remaining) =>
        MissionReRollProgressionDataFacade.Instance.GetCrownCosts((int)Math.Clamp(Math.Floor(remaining.TotalSeconds), 0, int.MaxValue));

    /// <summary>The state a daily mission shows: in progress, ready (complete, no rewards yet) or completed.</summary>
    public static DailyEntryState StateOf(Mission? mission) =>
        mission == null ? DailyEntryState.None
        : !mission.Complete ? DailyEntryState.InProgress
        : mission.Rewards is { Count: > 0 } ? DailyEntryState.Completed
        : DailyEntryState.Ready;

    /// <summary>The bonus points a daily mission's vault gives: the small amount for the first slots, the large one for the last.</summary>
    public static int BonusPoints(int slot) =>
        GameTuningDataFacade.Instance.GetIntValue(IsLarge(slot) ? "bonusVaultRewardAmount_missionLarge" : "bonusVaultRewardAmount_missionSmall");

    /// <summary>Whether the daily mission in <paramref name="slot"/> is the large one (the last slot).</summary>
    public static bool IsLarge(int slot) => slot >= 2;

    /// <summary>The title key of a daily mission's requirement and its arguments; none for other requirements.</summary>
    public static (string Key, object[] Args)? Title(Mission mission, string cardName) => mission.RequiredType switch
    {
        MissionRequirementType.Stars => ("$TEXT_DM_TITLE_STAR", [mission.RequiredCount]),
        MissionRequirementType.Raids => ("$TEXT_DM_TITLE_RAID", [mission.RequiredCount]),
        MissionRequirementType.Destroy => ("$TEXT_DM_TITLE_DESTROY", [mission.RequiredCount, cardName]),
        _ => null,
    };

    /// <summary>What a missions-plus row pays at <paramref name="level"/>: gold as base plus level × multiplier, any other type from the crown columns.</summary>
    public static int PlusReward(int row, RewardType type, int level)
    {
        var rules = MissionsPlusDataFacade.Instance;
        if (row < 0 || row >= rules.Count)
            return 0;
        return type == RewardType.Gold
            ? rules.GetGoldReward(row) + level * rules.GetGoldMutliplier(row)
            : rules.GetCrownReward(row) + level * rules.GetCrownMutliplier(row);
    }

    /// <summary>Where a missions-plus entry's Go button leads, by the row's requirement.</summary>
    public static MissionDestination Destination(MissionRequirementType requirement) => requirement switch
    {
        MissionRequirementType.Stars or MissionRequirementType.Raids or MissionRequirementType.Destroy
            or MissionRequirementType.UseHeroWithRange or MissionRequirementType.UseHeroWithCategory
            or MissionRequirementType.DestroyWithCategory or MissionRequirementType.DefeatMinions
            or MissionRequirementType.AdvanceRankInSeason or MissionRequirementType.CollectBattleStars
            or MissionRequirementType.CollectMedals or MissionRequirementType.KillTroopsInAttack => MissionDestination.BattleSetup,
        MissionRequirementType.UpgradeCard => MissionDestination.Collections,
        MissionRequirementType.ChangeFortress or MissionRequirementType.SaveFortressWithDoubleRoom => MissionDestination.BuildMode,
        MissionRequirementType.CollectFromHarvester => MissionDestination.Harvester,
        MissionRequirementType.WatchReplay => MissionDestination.ActivityLog,
        _ => MissionDestination.Nothing,
    };

    /// <summary>
    /// Where the list scrolls to show the first progressed missions-plus entry: (1 − h/H) − ((1 − h/H) / n) × (i + 1)
    /// for the first daily entry's height h, the content height H (at least 1) and n missions-plus entries.
    /// </summary>
    public static float EndScroll(float entryHeight, float contentHeight, int plusCount, int progressed)
    {
        var h = entryHeight / Math.Max(1f, contentHeight);
        var top = 1f - h;
        return top - top / Math.Max(1, plusCount) * (progressed + 1);
    }

    /// <summary>The bar of a filling missions-plus entry at <paramref name="t"/> (0 to 1) and its whole count.</summary>
    public static (float Fill, int Count) Filling(int progress, int tracked, int required, float t)
    {
        required = Math.Max(required, 1);
        var start = (progress - tracked) / (float)required;
        var end = progress / (float)required;
        var fill = start + (end - start) * Math.Clamp(t, 0f, 1f);
        return (fill, (int)(required * fill + 1e-4f));
    }

    /// <summary>Whether a missions-plus entry shows Collect: complete, by the whole count reaching the requirement.</summary>
    public static bool ShowsCollect(int count, int required) => count >= Math.Max(required, 1);

    /// <summary>The missions button opens the screen from this level; below it only the hint shows.</summary>
    public static bool Unlocked(PlayerProfile? profile) => profile != null && profile.Level >= UnlockLevel;

    /// <summary>
    /// What a daily mission's vault of <paramref name="tier"/> holds for a player of <paramref name="league"/>: the
    /// crowns and gold of its reward progression row and its guaranteed card total; null without such a row.
    /// </summary>
    public static (int Crowns, int Gold, int Cards)? VaultContents(VaultRewardProgressionDataFacade? rows, int tier, int league)
    {
        if (rows == null)
            return null;
        var index = rows.GetIndex(tier, league);
        if (index < 0)
            return null;
        rows.GetGuaranteedCardCounts(tier, league, out var total, out _, out _, out _, out _);
        return (rows.GetCrowns(index), rows.GetGold(index), total);
    }

    /// <summary>
    /// Where the vault preview stands, in its bounds' units: the pointer at the button's centre held inside the
    /// bounds, and the window's lower-left corner half its width left of the pointer and at its height, pushed back
    /// inside the bounds.
    /// </summary>
    public static (Vector2 Pointer, Vector2 Corner) PreviewPlacement(Vector2 target, Rect bounds, Vector2 window)
    {
        var pointer = new Vector2(Math.Clamp(target.X, bounds.XMin, bounds.XMax), Math.Clamp(target.Y, bounds.YMin, bounds.YMax));
        var x = Math.Clamp(pointer.X - window.X / 2f, bounds.XMin, Math.Max(bounds.XMin, bounds.XMax - window.X));
        var y = Math.Clamp(pointer.Y, bounds.YMin, Math.Max(bounds.YMin, bounds.YMax - window.Y));
        return (pointer, new Vector2(x, y));
    }

    /// <summary>
    /// The collections tab a mission's Go opens (an index of <see cref="Cards.CollectionRules.TabTypes"/>): heroes when
    /// a hero card can be upgraded, else spells when a spell card can, else rooms when a room card can, else heroes.
    /// A card can be upgraded when the progression rules have a row for its rarity at its next level and it holds at
    /// least that row's cards.
    /// </summary>
    public static int UpgradableTab(PlayerProfile? profile, CardSimDataFacade cards, CardProgressionDataFacade progression)
    {
        var upgradable = new HashSet<CardType>();
        foreach (var card in profile?.PlayerCards ?? [])
        {
            var index = card == null ? -1 : cards.GetIndex(card.CardId);
            if (index < 0)
                continue;
            var next = progression.GetIndex(cards.GetRarity(index), card!.Level + 1);
            if (next >= 0 && card.Count >= progression.GetCardsToThisLevel(next))
                upgradable.Add(cards.GetCardType(index));
        }

        foreach (var type in new[] { CardType.Hero, CardType.Spell, CardType.Room })
        {
            if (upgradable.Contains(type))
                return Array.IndexOf(Cards.CollectionRules.TabTypes, type);
        }

        return Array.IndexOf(Cards.CollectionRules.TabTypes, CardType.Hero);
    }

    /// <summary>
    /// The harvester a harvest task's Go shows: of those the task names (a true <paramref name="matches"/>), the one
    /// holding the most now (<paramref name="held"/>), the first of equals; none without a match.
    /// </summary>
    public static T? FullestHarvester<T>(IEnumerable<T?> harvesters, Func<T, bool> matches, Func<T, int> held) where T : class
    {
        T? best = null;
        var most = int.MinValue;
        foreach (var harvester in harvesters)
        {
            if (harvester == null || !matches(harvester))
                continue;
            var amount = held(harvester);
            if (best != null && amount <= most)
                continue;
            best = harvester;
            most = amount;
        }

        return best;
    }

    /// <summary>
    /// The chapter a campaign task's Go opens: the first chapter, in campaign order, in which the player has completed
    /// no level (no count, or 0, in <paramref name="completedLevels"/>, keyed by chapter id); 0 when every chapter has
    /// one.
    /// </summary>
    public static int FirstChapterNotStarted(IReadOnlyList<int> chapterIds, IReadOnlyDictionary<int, int> completedLevels)
    {
        for (var index = 0; index < chapterIds.Count; index++)
        {
            if (completedLevels.GetValueOrDefault(chapterIds[index]) == 0)
                return index;
        }

        return 0;
    }

    /// <summary>Whether a task's target card is a spell in the card rules.</summary>
    public static bool TargetsSpell(int targetCardId, CardSimDataFacade cards)
    {
        var index = targetCardId == 0 ? -1 : cards.GetIndex(targetCardId);
        return index >= 0 && cards.GetCardType(index) == CardType.Spell;
    }
}
