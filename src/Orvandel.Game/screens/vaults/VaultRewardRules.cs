using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The sums behind the vault rewards screen: where the won cards line up, which cards juicing raised and by how
/// much, which heroes the vault unlocked, whether juicing is offered and at what price, a world card's copies
/// towards its next level, and how the juicing effect's particle slots are shared out among the juiced cards.
/// </summary>
public static class VaultRewardRules
{
    public const int RewardCard = 1;
    public const int RewardCrowns = 2;
    public const int RewardGold = 3;
    public const int RewardAvatar = 12;

    /// <summary>A season vault's contextual data: the player's rank in its high 16 bits, the season id in its low 16.</summary>
    public static (int Rank, int SeasonId) SeasonPlacing(int contextualData) => (contextualData >> 16, contextualData & 0xFFFF);

    /// <summary>
    /// Whether card <paramref name="cardId"/> is a season's top reward for the player: the season's first prize
    /// group of the player's league whose ranks hold <paramref name="rank"/> lists the card among its unique cards.
    /// No season, or no group for the league and rank, marks nothing.
    /// </summary>
    public static bool IsSeasonTopReward(ZorvCore.Backend.Model.Season? season, int leagueLevel, int rank, int cardId)
    {
        if (season?.PrizeData is not { Count: > 0 } prizes)
            return false;
        var group = prizes.Find(p => p != null && p.League == leagueLevel && p.LowRank <= rank && rank <= p.HighRank);
        return group?.UniqueCards?.Exists(c => c != null && c.CardId == cardId) == true;
    }

    /// <summary>
    /// The offsets of <paramref name="n"/> cards: up to <paramref name="stackAfter"/> cards in one row spread from
    /// −spacing.x × (n − 1) to +spacing.x × (n − 1) at <paramref name="offsetY"/>; more in two rows, the larger
    /// half on top at offsetY + spacing.y / 2, the rest below at offsetY − spacing.y / 2, each row centred.
    /// </summary>
    public static Vector2[] CardOffsets(int n, Vector2 spacing, float offsetY, int stackAfter)
    {
        var offsets = new Vector2[Math.Max(n, 0)];
        if (n <= 0)
            return offsets;
        if (n <= stackAfter)
        {
            var range = spacing.X * (n - 1);
            var steps = Math.Max(n - 1, 1);
            for (var k = 0; k < n; k++)
                offsets[k] = new Vector2(Lerp(-range, range, k / (float)steps), offsetY);
            return offsets;
        }

        var gapsTop = (n + 1) / 2 - 1;
        var gapsBottom = n / 2 - 1;
        float rangeTop = spacing.X * gapsTop, rangeBottom = spacing.X * gapsBottom;
        for (var k = 0; k < n; k++)
        {
            offsets[k] = k <= gapsTop
                ? new Vector2(Lerp(-rangeTop, rangeTop, k / (float)Math.Max(gapsTop, 1)), offsetY + spacing.Y / 2f)
                : new Vector2(Lerp(-rangeBottom, rangeBottom, (k - gapsTop - 1) / (float)Math.Max(gapsBottom, 1)), offsetY - spacing.Y / 2f);
        }

        return offsets;
    }

    /// <summary>Linear interpolation with the fraction held to 0..1 (a row of one card stands at 0).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// The extra copies juicing brought: for each final card reward, its counterpart among the shown rewards (the
    /// entry at the same place when it is the same card, else the first entry of that card) and the difference of
    /// the counts when above 0. A final card without a counterpart brings none. Also the sum of all extras.
    /// </summary>
    public static (List<(int CardId, int Extra)> Extras, int Total) JuicedExtras(IReadOnlyList<Reward> shown, IReadOnlyList<Reward> finals)
    {
        var extras = new List<(int, int)>();
        var total = 0;
        for (var i = 0; i < finals.Count; i++)
        {
            var final = finals[i];
            if (final is not { Type: RewardCard })
                continue;
            Reward? counterpart = i < shown.Count && shown[i] is { Type: RewardCard } same && same.TypeId == final.TypeId ? same : null;
            counterpart ??= shown.FirstOrDefault(r => r is { Type: RewardCard } && r.TypeId == final.TypeId);
            if (counterpart == null)
                continue;
            var extra = final.Count - counterpart.Count;
            if (extra <= 0)
                continue;
            total += extra;
            extras.Add((final.TypeId, extra));
        }

        return (extras, total);
    }

    /// <summary>
    /// The card rows of the heroes a vault unlocked: each hero card reward whose card the profile now holds at level
    /// 1 or below with exactly the reward's copies (all of them came from this vault).
    /// </summary>
    public static List<int> UnlockedHeroes(IReadOnlyList<Reward> finals, PlayerProfile? profile, CardSimDataFacade cards)
    {
        var heroes = new List<int>();
        if (profile == null)
            return heroes;
        foreach (var reward in finals)
        {
            if (reward is not { Type: RewardCard } || !IsNewCard(reward, profile))
                continue;
            var row = cards.GetIndex(reward.TypeId);
            if (row >= 0 && cards.GetCardType(row) == CardType.Hero && !heroes.Contains(row))
                heroes.Add(row);
        }

        return heroes;
    }

    /// <summary>
    /// Marks each card the vault gave for the first time (<see cref="IsNewCard"/>) as new and not yet looked at in
    /// the collections, kept across sessions, and has the upgrade marks weigh every won card again.
    /// </summary>
    public static void MarkNewCards(IReadOnlyList<Reward> finals, PlayerProfile? profile, CardSimDataFacade cards, CTAComponent? marks, CTAHelperCards? upgrades)
    {
        if (profile == null)
            return;
        var flags = CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen) | CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched);
        foreach (var reward in finals)
        {
            if (reward is not { Type: RewardCard } || profile.GetPlayerCard(reward.TypeId) is not { } card)
                continue;
            var row = cards.GetIndex(reward.TypeId);
            if (row >= 0 && IsNewCard(reward, profile))
                marks?.Set(CTAKey.Create(CTAHelperCards.ToCategory(cards.GetCardType(row)), reward.TypeId), flags, sessionOnly: false);
            upgrades?.UpdateInCache(card);
        }
    }

    /// <summary>A card reward every copy of which came from this vault: the profile's card at level 1 or below holding just the reward's count.</summary>
    public static bool IsNewCard(Reward reward, PlayerProfile profile) =>
        profile.GetPlayerCard(reward.TypeId) is { } card && card.Level <= 1 && card.Count == reward.Count;

    /// <summary>
    /// Whether juicing is offered and its price: only when the vault's tier and league have a reward row and the
    /// player's level is at least <paramref name="hideBelowLevel"/> (−1, the tuning key missing, offers it at every
    /// level); the row's crystals and extra copies.
    /// </summary>
    public static (bool Offered, int Cost, int Cards) JuicingOffer(VaultRewardProgressionDataFacade? rows, int tier, int league, int level, int hideBelowLevel)
    {
        var row = rows?.GetIndex(tier, league) ?? -1;
        if (row < 0 || level < hideBelowLevel)
            return (false, 0, 0);
        return (true, rows!.GetJuiceCost(row), rows.GetJuicedAdditionalCards(row));
    }

    /// <summary>A world card's copies towards its next level and the two fills of its bar.</summary>
    public readonly record struct CardProgress(int Level, int Held, int Reward, int CardsToLevel, float StartFill, float EndFill, bool Banner, bool MaxLevel)
    {
        /// <summary>The copies text's two numbers: held plus won, and the copies the next level takes.</summary>
        public (int Have, int Need) Copies => (Held + Reward, CardsToLevel);

        /// <summary>The bar reaches the next level (it turns green with the burst).</summary>
        public bool Fills => !MaxLevel && CardsToLevel > 0 && EndFill >= 1f;
    }

    /// <summary>
    /// The copies of a won card towards its next level. The copies the next level takes come from the card's own
    /// rarity row for its level + 1 (level 2 for a card won for the first time); a card with no such row is at its
    /// highest level: full bar, no banner. The bar starts at the copies held and fills to held + won.
    /// </summary>
    public static CardProgress Progress(CardProgressionDataFacade? progression, CardRarity rarity, Card? owned, int reward)
    {
        var level = owned == null ? 1 : Math.Max(owned.Level, 1);
        var held = owned?.Count ?? 0;
        var row = progression?.GetIndex(rarity, level + 1) ?? -1;
        if (row < 0)
            return new(level, held, reward, -1, 1f, 1f, false, true);
        var need = progression!.GetCardsToThisLevel(row);
        if (need <= 0)
            return new(level, held, reward, need, 1f, 1f, false, true);
        return new(level, held, reward, need, Math.Clamp(held / (float)need, 0f, 1f), Math.Clamp((held + reward) / (float)need, 0f, 1f), held + reward >= need, false);
    }

    /// <summary>
    /// Gives the first ceil(slots × share) particle slots still without a target the target <paramref name="target"/>
    /// (share held to 0..1); returns how many took it.
    /// </summary>
    public static int AssignTarget(int[] targetingIndexes, float share, int target)
    {
        var n = (int)MathF.Ceiling(targetingIndexes.Length * Math.Clamp(share, 0f, 1f));
        var given = 0;
        for (var i = 0; i < targetingIndexes.Length && given < n; i++)
        {
            if (targetingIndexes[i] != VaultJuicingVfx.NoTarget)
                continue;
            targetingIndexes[i] = target;
            given++;
        }

        return given;
    }

    /// <summary>The world object kind of a reward: gold, crowns, card, avatar; −1 for kinds shown without one.</summary>
    public static int WorldRewardKind(int rewardType) => rewardType switch
    {
        RewardGold => 0,
        RewardCrowns => 1,
        RewardCard => 2,
        RewardAvatar => 3,
        _ => -1,
    };

    public const int RewardStone = 14;

    /// <summary>The summary line's key of each currency a vault gives, in the order the line shows them.</summary>
    public static readonly (int Type, string Key)[] SummaryCurrencies =
    [
        (RewardGold, "$VAULT_SUMMARY_GOLD"),
        (RewardCrowns, "$VAULT_SUMMARY_CROWNS"),
        (RewardStone, "$VAULT_SUMMARY_STONE"),
    ];

    /// <summary>
    /// The currencies of a vault's rewards for the summary after the reveal: each currency's whole amount, formatted
    /// by <paramref name="format"/> (its key and the amount), the currencies apart by three spaces; empty when the
    /// rewards hold no currency.
    /// </summary>
    public static string CurrencySummary(IEnumerable<Reward> rewards, Func<string, int, string> format)
    {
        var list = rewards.Where(r => r != null).ToList();
        var parts = new List<string>();
        foreach (var (type, key) in SummaryCurrencies)
        {
            var amount = list.Where(r => r.Type == type).Sum(r => (long)Math.Max(r.Count, 0));
            if (amount > 0)
                parts.Add(format(key, (int)Math.Min(amount, int.MaxValue)));
        }

        return string.Join("   ", parts);
    }
}
