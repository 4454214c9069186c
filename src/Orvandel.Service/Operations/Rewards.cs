using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// Rolls and grants rewards: vault contents from the vault reward rows, and any reward list (currencies, cards,
/// avatars, vaults) into a profile.
/// </summary>
public sealed class Rewards(EconomyRules rules)
{
    public const int RewardCard = 1;
    public const int RewardVault = 5;
    public const int RewardAvatar = 12;

    /// <summary>
    /// The contents of a vault of <paramref name="tier"/> for a player of <paramref name="league"/>: one row of the
    /// tier's group (the group of the highest league not above the player's), picked by weight; its currencies and
    /// its cards of each rarity, spread over that many different cards the league may hold.
    /// </summary>
    public JsonArray RollVault(int tier, int league, int seed)
    {
        var random = new Random(seed);
        var groupLeague = league;
        while (groupLeague > 0 && rules.VaultRewards.GetIndex(tier, groupLeague) < 0)
            groupLeague--;

        var rows = new List<VaultRewardProgressionDataFacade.MappedRows>();
        rules.VaultRewards.Iterate(tier, groupLeague, rows.Add);
        var rewards = new JsonArray();
        if (rows.Count == 0)
            return rewards;

        var row = PickByWeight(rows, random);
        AddCurrency(rewards, 3, row.gold);
        AddCurrency(rewards, 2, row.crowns);
        AddCurrency(rewards, 14, row.stone);
        AddCards(rewards, CardRarity.Common, row.commonCardCount, row.commonCardSpread, league, random);
        AddCards(rewards, CardRarity.Rare, row.rareCardCount, row.rareCardSpread, league, random);
        AddCards(rewards, CardRarity.Epic, row.epicCardCount, row.epicCardSpread, league, random);
        AddCards(rewards, CardRarity.Legendary, row.legendaryCardCount, row.legendaryCardSpread, league, random);
        return rewards;
    }

    /// <summary>
    /// The juice of a vault: the crystals it costs and the extra copies it adds, from the reward row of its tier and
    /// league, the row the rewards screen prices the offer by; (0, 0) without one.
    /// </summary>
    public (int Cost, int Cards) Juice(int tier, int league)
    {
        var index = rules.VaultRewards.GetIndex(tier, league);
        return index < 0 ? (0, 0) : (rules.VaultRewards.GetJuiceCost(index), rules.VaultRewards.GetJuicedAdditionalCards(index));
    }

    /// <summary>
    /// The contents of a season prize group (a row of the season's prize data): its gold, crowns and crystals and its
    /// cards of each rarity, spread over that many different cards <paramref name="league"/> may hold.
    /// </summary>
    public JsonArray RollPrize(JsonObject row, int league, int seed)
    {
        var random = new Random(seed);
        var rewards = new JsonArray();
        AddCurrency(rewards, 3, Number(row, "gold"));
        AddCurrency(rewards, 2, Number(row, "crowns"));
        AddCurrency(rewards, 4, Number(row, "crystals"));
        AddCards(rewards, CardRarity.Common, Number(row, "commonCardCount"), Number(row, "commonCardSpread"), league, random);
        AddCards(rewards, CardRarity.Rare, Number(row, "rareCardCount"), Number(row, "rareCardSpread"), league, random);
        AddCards(rewards, CardRarity.Epic, Number(row, "epicCardCount"), Number(row, "epicCardSpread"), league, random);
        AddCards(rewards, CardRarity.Legendary, Number(row, "legendaryCardCount"), Number(row, "legendaryCardSpread"), league, random);
        return rewards;
    }

    /// <summary><paramref name="count"/> cards of <paramref name="rarity"/> spread over that many kinds the league may hold.</summary>
    public JsonArray RollCards(CardRarity rarity, int count, int spread, int league, int seed)
    {
        var rewards = new JsonArray();
        AddCards(rewards, rarity, count, spread, league, new Random(seed));
        return rewards;
    }

    /// <summary>
    /// Adds <paramref name="copies"/> extra copies to the card rewards of <paramref name="rewards"/>, one card after
    /// another in their order, so that each juiced card is a card the vault showed with a higher count; false, and
    /// nothing changed, when the list holds no card.
    /// </summary>
    public static bool AddJuicedCopies(JsonArray rewards, int copies)
    {
        var cards = rewards.OfType<JsonObject>().Where(r => Number(r, "type") == RewardCard && Number(r, "count") > 0).ToList();
        if (cards.Count == 0)
            return false;
        for (var k = 0; k < Math.Max(copies, 0); k++)
            cards[k % cards.Count]["count"] = Number(cards[k % cards.Count], "count") + 1;
        return true;
    }

    /// <summary>Adds every reward to the profile; vaults are appended as unlocked store vaults, in the first free slots.</summary>
    public void Grant(JsonObject profile, JsonArray rewards, long nowMs)
    {
        foreach (var node in rewards)
        {
            if (node is not JsonObject reward)
                continue;
            var type = Number(reward, "type");
            var count = Number(reward, "count");
            var typeId = Number(reward, "typeId");
            if (count <= 0 && type != RewardAvatar)
                continue;

            if (CurrencyMember(type) == "xp")
            {
                PlayerProgress.AddXp(profile, count, rules.PlayerLevels);
            }
            else if (CurrencyMember(type) is { } member)
            {
                OperationKit.Grant(profile, member, count);
            }
            else if (type == RewardCard)
            {
                GrantCard(profile, typeId, count);
            }
            else if (type == RewardAvatar)
            {
                var avatars = OperationKit.Array(profile, "unlockedAvatars");
                if (!avatars.Any(a => a is JsonValue v && v.TryGetValue<int>(out var id) && id == typeId))
                    avatars.Add(typeId);
            }
            else if (type == RewardVault)
            {
                // NOTE: a granted (bought) vault is a store vault that the player opens at once, so it comes
                // unlocked: its contents are rolled when it is opened and granted when the opening completes, once.
                for (var i = 0; i < count; i++)
                {
                    var vault = AddVault(profile, typeId, nowMs);
                    vault["state"] = AccountOperations.StateUnlocked;
                    vault["expirationTimestamp"] = nowMs;
                }
            }
        }
    }

    public static void GrantCard(JsonObject profile, int cardId, int count)
    {
        var cards = OperationKit.Array(profile, "playerCards");
        var card = cards.OfType<JsonObject>().FirstOrDefault(c => Number(c, "cardId") == cardId);
        if (card == null)
            cards.Add(new JsonObject { ["cardId"] = cardId, ["count"] = count, ["level"] = 1 });
        else
            card["count"] = Number(card, "count") + count;
    }

    /// <summary>A new locked vault of <paramref name="tier"/> in the lowest free slot; returns it.</summary>
    public static JsonObject AddVault(JsonObject profile, int tier, long nowMs, int type = 6)
    {
        var vaults = OperationKit.Array(profile, "vaults");
        var used = vaults.OfType<JsonObject>().Select(v => Number(v, "slot")).ToHashSet();
        var slot = 0;
        while (used.Contains(slot))
            slot++;

        var vault = new JsonObject
        {
            ["_id"] = NewId(NewIdText()),
            ["type"] = type,
            ["tier"] = Math.Max(tier, 1),
            ["state"] = 1,
            ["slot"] = slot,
            ["unlockDuration"] = 0,
            ["expirationTimestamp"] = 0,
            ["playerLeagueLevel"] = Number(profile, "leagueLevel"),
            ["createdTs"] = nowMs,
        };
        vaults.Add(vault);
        return vault;
    }

    static VaultRewardProgressionDataFacade.MappedRows PickByWeight(List<VaultRewardProgressionDataFacade.MappedRows> rows, Random random)
    {
        var total = rows.Sum(r => Math.Max(r.weight, 0));
        if (total <= 0)
            return rows[0];
        var roll = random.Next(total);
        foreach (var row in rows)
        {
            roll -= Math.Max(row.weight, 0);
            if (roll < 0)
                return row;
        }

        return rows[^1];
    }

    static void AddCurrency(JsonArray rewards, int type, int amount)
    {
        if (amount > 0)
            rewards.Add(Reward(type, amount));
    }

    void AddCards(JsonArray rewards, CardRarity rarity, int count, int spread, int league, Random random)
    {
        if (count <= 0)
            return;

        var pool = new List<int>();
        for (var i = 0; i < rules.Cards.Count; i++)
        {
            if (rules.Cards.GetRarity(i) == rarity && rules.Cards.GetLeagueLevel(i) <= Math.Max(league, 1) && (int)rules.Cards.GetStatus(i) == 0)
                pool.Add(rules.Cards.GetCardID(i));
        }

        if (pool.Count == 0)
            return;

        var kinds = Math.Clamp(spread, 1, Math.Min(count, pool.Count));
        var chosen = pool.OrderBy(_ => random.Next()).Take(kinds).ToList();
        for (var k = 0; k < kinds; k++)
        {
            var share = count / kinds + (k < count % kinds ? 1 : 0);
            rewards.Add(Reward(RewardCard, share, chosen[k]));
        }
    }
}
