using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>One card of the attacking raid party: its id, level and copies.</summary>
public readonly record struct AttackCard(int CardId, int Level, int Count);

/// <summary>A raid-party hero's stored kingdom health when the attack was handed out: percent of full health, 0 to 100.</summary>
public readonly record struct AttackHeroHealth(int CardId, int Health);

/// <summary>
/// What an attack is fought under, fixed when the opponent is handed out: the seed, the defender's fortress
/// document, the attacking raid party's cards and the defender's raidable gold and crystals. The live battle and
/// the service's check both build their battle from these terms (<see cref="ToSetup"/>), so the same actions give
/// the same battle on both.
/// </summary>
public sealed class AttackTerms
{
    /// <summary>Documents longer than this are refused (a fortress document is far smaller).</summary>
    public const int MaxJsonLength = 2 * 1024 * 1024;

    /// <summary>The most cards terms hold (a raid deck holds far fewer); longer lists are refused.</summary>
    public const int MaxCards = 64;

    public int Seed { get; init; }

    /// <summary>The service's battle these terms belong to; its replay upload must name it (empty: no battle of the service).</summary>
    public string BattleId { get; init; } = "";

    public string FortressJson { get; init; } = "";

    public IReadOnlyList<AttackCard> Cards { get; init; } = [];

    public int DefenderGold { get; init; }

    public int DefenderCrystals { get; init; }

    public int TurnLimit { get; init; } = 600;

    /// <summary>
    /// Whether the raid deck is shuffled before the first hand is dealt; a tutorial's battle may keep the deck in
    /// order so the cards it asks for are in hand. Written only when off.
    /// </summary>
    public bool ShuffleRaidDeck { get; init; } = true;

    /// <summary>
    /// The raid party's heroes that are not at full health, each with its stored kingdom health (regenerated up to the
    /// moment the attack was handed out); in a kingdom attack each enters with that share of its health, every other
    /// hero at full health. Written only when there is one.
    /// </summary>
    public IReadOnlyList<AttackHeroHealth> HeroHealth { get; init; } = [];

    /// <summary>The stored health of <paramref name="cardId"/> in <see cref="HeroHealth"/>; null when it has none.</summary>
    public int? HeroHealthOf(int cardId)
    {
        foreach (var entry in HeroHealth)
        {
            if (entry.CardId == cardId)
                return entry.Health;
        }

        return null;
    }

    /// <summary>The most characters a random-spawn pool of the terms holds; a longer list is refused.</summary>
    public const int MaxRandomCharacters = 256;

    /// <summary>
    /// The pool random spawns draw from (character ids, in the order of collection: the fortress's characters, the
    /// raid's, then the random picks), worked out by the service when it hands the attack out; none (older terms)
    /// spawns nothing at random. Written only when there is one.
    /// </summary>
    public IReadOnlyList<int> RandomCharacters { get; init; } = [];

    /// <summary>A battle of the kingdoms part (an assault from the kingdom map).</summary>
    public bool InKingdoms { get; init; }

    /// <summary>The kingdom attack type's number (0 camp .. 6 citadel, 8 a player's fortress); -1 outside the kingdoms.</summary>
    public int KingdomAttackType { get; init; } = BattleInputs.NoKingdomAttack;

    /// <summary>The battle this one avenges; empty for none.</summary>
    public string RevengeBattleId { get; init; } = "";

    /// <summary>
    /// A campaign defence: the id of the challenge whose waves attack the player's own fortress (the terms'
    /// fortress); 0 for an attack. A defence has no raid party: its only actions are the waves sent in and emojis.
    /// </summary>
    public int DefenceChallengeId { get; init; }

    /// <summary>The portal a campaign defence's waves enter at.</summary>
    public int DefencePortal { get; init; }

    public bool IsDefence => DefenceChallengeId != 0;

    /// <summary>
    /// A defence of the daily challenge rather than a campaign level: won only by killing every attacker, without
    /// stars. Written only when set.
    /// </summary>
    public bool DailyChallenge { get; init; }

    /// <summary>
    /// These terms with another raid deck (a party edited for the battle before it starts); all else kept, the
    /// random-spawn pool handed out with them included.
    /// </summary>
    public AttackTerms WithCards(IReadOnlyList<AttackCard> cards) => Copy(cards, RandomCharacters);

    /// <summary>These terms with the random-spawn pool <paramref name="characters"/> (character ids); all else kept.</summary>
    public AttackTerms WithRandomCharacters(IReadOnlyList<int> characters) => Copy(Cards, characters);

    AttackTerms Copy(IReadOnlyList<AttackCard> cards, IReadOnlyList<int> randomCharacters) => new()
    {
        Seed = Seed,
        BattleId = BattleId,
        FortressJson = FortressJson,
        Cards = cards,
        DefenderGold = DefenderGold,
        DefenderCrystals = DefenderCrystals,
        TurnLimit = TurnLimit,
        ShuffleRaidDeck = ShuffleRaidDeck,
        HeroHealth = HeroHealth,
        InKingdoms = InKingdoms,
        KingdomAttackType = KingdomAttackType,
        RevengeBattleId = RevengeBattleId,
        DefenceChallengeId = DefenceChallengeId,
        DefencePortal = DefencePortal,
        DailyChallenge = DailyChallenge,
        RandomCharacters = randomCharacters,
    };

    /// <summary>The character table rows of <see cref="RandomCharacters"/>, in order; ids the rules do not know are left out.</summary>
    public IReadOnlyList<int> RandomCharacterIndexes()
    {
        var rows = new List<int>(RandomCharacters.Count);
        foreach (var id in RandomCharacters)
        {
            int row = CharacterSimDataFacade.Instance.IndexFromID(id);
            if (row >= 0)
                rows.Add(row);
        }

        return rows;
    }

    /// <summary>The raid party's cards as the profile holds them (card id, level, count), in deck order.</summary>
    public static IReadOnlyList<AttackCard> CardsOf(RaidParty? party)
    {
        var cards = new List<AttackCard>();
        foreach (var card in party?.Cards ?? [])
        {
            if (card != null && card.CardId != 0)
                cards.Add(new AttackCard(card.CardId, Math.Max(1, card.Level), Math.Max(1, card.Count)));
        }

        return cards;
    }

    /// <summary>
    /// The headless battle of these terms (the rules data must be loaded): each hero card once in the raid party,
    /// in card order; every spell and ability card, each copy, in the deck; the action points and the raids' shares
    /// from the game tuning;
    /// the defender's raidable wealth, half of which the attacker can carry off; the player's actions checked against
    /// the deck's spell and ability cards at their owned levels and the raid party's heroes. Cards the rules do not
    /// know and other kinds of card are left out.
    /// </summary>
    public HeadlessBattleSetup ToSetup()
    {
        if (IsDefence)
            return DefenceSetup();
        var rules = CardSimDataFacade.Instance;
        var heroes = new List<RaidHeroCard>();
        var deck = new List<int>();
        var played = new List<AttackCard>();
        foreach (var card in Cards)
        {
            var index = rules.GetIndex(card.CardId);
            if (index < 0)
                continue;
            switch (rules.GetCardType(index))
            {
                case Backend.Model.CardType.Hero:
                    var row = CharacterSimDataFacade.Instance.IndexFromID(rules.GetTargetID(index));
                    if (row >= 0 && !heroes.Exists(h => h.CardId == card.CardId))
                        heroes.Add(new RaidHeroCard(card.CardId, row, card.Level));
                    break;
                case Backend.Model.CardType.Spell:
                case Backend.Model.CardType.Ability:
                    for (var i = 0; i < Math.Min(card.Count, 10); i++)
                        deck.Add(card.CardId);
                    played.Add(new AttackCard(card.CardId, Math.Max(1, card.Level), Math.Min(card.Count, 10)));
                    break;
            }
        }

        var tuning = GameTuningDataFacade.Instance;
        int Tuned(string key, int fallback) => tuning.HasKey(key) ? tuning.GetIntValue(key) : fallback;
        return new HeadlessBattleSetup
        {
            FortressJson = FortressJson,
            Seed = Seed,
            TurnLimit = TurnLimit,
            ShuffleRaidDeck = ShuffleRaidDeck,
            Cards = deck,
            RaidPartyHeroes = heroes,
            ActionPointLimit = Tuned("actionPointLimit", 1000),
            ActionPointInitialCount = Tuned("actionPointInitialCount", 400),
            ActionPointRate = Tuned("actionPointCollectionRateBase", 10),
            RaidRecoveryPctStorage = Tuned(Constants.RaidCurrencyRecoveryPctStorageKey, 20),
            RaidRecoveryPctHarvester = Tuned(Constants.RaidCurrencyRecoveryPctHarvesterKey, 50),
            Loot = new TermsLoot(DefenderGold, DefenderCrystals),
            // A battle under terms takes its kingdom and revenge flags from them only, on the client and the service alike.
            Inputs = new BattleInputs
            {
                InKingdoms = InKingdoms,
                KingdomAttackType = KingdomAttackType,
                RevengeBattleId = RevengeBattleId,
                KingdomCardHealth = HeroHealth.Count == 0 ? null : HeroHealthOf,
            },
            ActionTerms = new CombatActionTerms { Kind = CombatBattleKind.Attack, Cards = played, Heroes = heroes },
            RandomCharacterIndexes = RandomCharacterIndexes(),
        };
    }

    /// <summary>
    /// The headless battle of a campaign defence (the rules data must be loaded): the player's fortress defended
    /// against the challenge's waves at the terms' portal, sent in on the first tick; the battle's only allowed actions
    /// are those waves, from that challenge at that portal, once, and emojis. A challenge the rules do not know
    /// sends no waves, and a recording's waves are refused.
    /// </summary>
    HeadlessBattleSetup DefenceSetup()
    {
        var row = ChallengeDataFacade.Instance.GetIndexFromId(DefenceChallengeId);
        var tuning = GameTuningDataFacade.Instance;
        int Tuned(string key, int fallback) => tuning.HasKey(key) ? tuning.GetIntValue(key) : fallback;
        return new HeadlessBattleSetup
        {
            FortressJson = FortressJson,
            Seed = Seed,
            TurnLimit = TurnLimit,
            Defensive = true,
            DefenceIndex = row,
            DefencePortal = DefencePortal,
            ActionPointLimit = Tuned("actionPointLimit", 1000),
            ActionPointInitialCount = Tuned("actionPointInitialCount", 400),
            ActionPointRate = Tuned("actionPointCollectionRateBase", 10),
            RaidRecoveryPctStorage = Tuned(Constants.RaidCurrencyRecoveryPctStorageKey, 20),
            RaidRecoveryPctHarvester = Tuned(Constants.RaidCurrencyRecoveryPctHarvesterKey, 50),
            Loot = new TermsLoot(DefenderGold, DefenderCrystals),
            Inputs = new BattleInputs { IsCampaignBattle = !DailyChallenge },
            ActionTerms = new CombatActionTerms { Kind = CombatBattleKind.ChallengeDefence, DefenceIndex = row < 0 ? int.MaxValue : row, DefencePortal = DefencePortal },
        };
    }

    public string ToJson()
    {
        var cards = new JsonArray();
        foreach (var card in Cards)
            cards.Add(new JsonObject { ["cardId"] = card.CardId, ["level"] = card.Level, ["count"] = card.Count });
        var json = new JsonObject
        {
            ["seed"] = Seed,
            ["fortress"] = FortressJson,
            ["cards"] = cards,
            ["defenderGold"] = DefenderGold,
            ["defenderCrystals"] = DefenderCrystals,
            ["turnLimit"] = TurnLimit,
        };

        // Written only when set, so the terms of an ordinary attack read as they always did.
        if (InKingdoms)
            json["inKingdoms"] = true;
        if (KingdomAttackType != BattleInputs.NoKingdomAttack)
            json["kingdomAttackType"] = KingdomAttackType;
        if (RevengeBattleId.Length > 0)
            json["revengeBattleId"] = RevengeBattleId;
        if (BattleId.Length > 0)
            json["battleId"] = BattleId;
        if (HeroHealth.Count > 0)
            json["heroHealth"] = HeroHealthJson(HeroHealth);
        if (!ShuffleRaidDeck)
            json["shuffleRaidDeck"] = false;
        if (RandomCharacters.Count > 0)
            json["randomCharacters"] = RandomCharactersJson(RandomCharacters);
        if (IsDefence)
        {
            json["defenceChallengeId"] = DefenceChallengeId;
            json["defencePortal"] = DefencePortal;
            if (DailyChallenge)
                json["dailyChallenge"] = true;
        }

        return json.ToJsonString();
    }

    /// <summary>The terms written by <see cref="ToJson"/>; null with the reason when the text is not such terms.</summary>
    public static AttackTerms? FromJson(string? json, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(json) || json.Length > MaxJsonLength)
        {
            problem = "the attack terms are empty or too long";
            return null;
        }

        try
        {
            if (OutsideText.ParseNode(json) is not JsonObject root || root["fortress"] is not JsonValue fortress
                || !fortress.TryGetValue<string>(out var fortressJson) || root["cards"] is not JsonArray list)
            {
                problem = "the attack terms lack their fortress or cards";
                return null;
            }

            if (list.Count > MaxCards)
            {
                problem = $"the attack terms hold {list.Count} cards, more than {MaxCards}";
                return null;
            }

            var cards = new List<AttackCard>();
            foreach (var item in list)
            {
                if (item is not JsonObject card)
                {
                    problem = "a card of the attack terms is not an object";
                    return null;
                }

                cards.Add(new AttackCard(Int(card, "cardId"), Int(card, "level"), Int(card, "count")));
            }

            string battleId = "";
            if (root["battleId"] is { } id && (id is not JsonValue idValue || !idValue.TryGetValue(out battleId!)))
            {
                problem = "the attack terms' \"battleId\" is not a text";
                return null;
            }

            var heroHealth = HeroHealthFrom(root["heroHealth"], out problem);
            if (heroHealth == null)
                return null;
            var randomCharacters = RandomCharactersFrom(root["randomCharacters"], out problem);
            if (randomCharacters == null)
                return null;

            return new AttackTerms
            {
                BattleId = battleId,
                HeroHealth = heroHealth,
                RandomCharacters = randomCharacters,
                Seed = Int(root, "seed"),
                FortressJson = fortressJson,
                Cards = cards,
                DefenderGold = Int(root, "defenderGold"),
                DefenderCrystals = Int(root, "defenderCrystals"),
                TurnLimit = Int(root, "turnLimit"),
                ShuffleRaidDeck = root["shuffleRaidDeck"] is JsonValue shuffle && shuffle.TryGetValue<bool>(out var shuffled)
                    ? shuffled
                    : root["shuffleRaidDeck"] == null ? true : throw new FormatException("\"shuffleRaidDeck\" is not true or false"),
                InKingdoms = root["inKingdoms"] is JsonValue kingdoms && kingdoms.TryGetValue<bool>(out var inKingdoms)
                    ? inKingdoms
                    : root["inKingdoms"] == null ? false : throw new FormatException("\"inKingdoms\" is not true or false"),
                KingdomAttackType = root["kingdomAttackType"] == null ? BattleInputs.NoKingdomAttack : Int(root, "kingdomAttackType"),
                DefenceChallengeId = root["defenceChallengeId"] == null ? 0 : Int(root, "defenceChallengeId"),
                DefencePortal = root["defencePortal"] == null ? 0 : Int(root, "defencePortal"),
                DailyChallenge = root["dailyChallenge"] is JsonValue daily && daily.TryGetValue<bool>(out var isDaily)
                    ? isDaily
                    : root["dailyChallenge"] == null ? false : throw new FormatException("\"dailyChallenge\" is not true or false"),
                RevengeBattleId = root["revengeBattleId"] is JsonValue revenge && revenge.TryGetValue<string>(out var revengeId)
                    ? revengeId.Length <= 128 ? revengeId : throw new FormatException("\"revengeBattleId\" is too long")
                    : root["revengeBattleId"] == null ? "" : throw new FormatException("\"revengeBattleId\" is not a text"),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = "the attack terms cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>The random-spawn pool as the terms and the service's opponent reply write it: a list of character ids.</summary>
    public static JsonArray RandomCharactersJson(IEnumerable<int> characters)
    {
        var list = new JsonArray();
        foreach (var id in characters)
            list.Add(id);
        return list;
    }

    /// <summary>
    /// The random-spawn pool of <see cref="RandomCharactersJson"/> (none: empty); null with the reason when it is not a
    /// list of at most <see cref="MaxRandomCharacters"/> whole numbers.
    /// </summary>
    public static IReadOnlyList<int>? RandomCharactersFrom(JsonNode? node, out string problem)
    {
        problem = "";
        if (node == null)
            return [];
        var ids = new List<int>();
        if (node is JsonArray list && list.Count <= MaxRandomCharacters)
        {
            foreach (var item in list)
            {
                if (item is not JsonValue value || !value.TryGetValue<int>(out var id))
                    break;
                ids.Add(id);
            }

            if (ids.Count == list.Count)
                return ids;
        }

        problem = $"the attack terms' \"randomCharacters\" is not a list of at most {MaxRandomCharacters} character ids";
        return null;
    }

    /// <summary>The hero health list as the terms and the service's assault reply write it: [{"cardId", "health"}].</summary>
    public static JsonArray HeroHealthJson(IEnumerable<AttackHeroHealth> heroHealth)
    {
        var list = new JsonArray();
        foreach (var entry in heroHealth)
            list.Add(new JsonObject { ["cardId"] = entry.CardId, ["health"] = entry.Health });
        return list;
    }

    /// <summary>
    /// The hero health list of <see cref="HeroHealthJson"/> (none: empty); null with the reason when it is not such a
    /// list: an entry that is not an object, a health outside 0 to 100, a card named twice, or more than
    /// <see cref="MaxCards"/> entries.
    /// </summary>
    public static IReadOnlyList<AttackHeroHealth>? HeroHealthFrom(JsonNode? node, out string problem)
    {
        problem = "";
        if (node == null)
            return [];
        if (node is not JsonArray list || list.Count > MaxCards)
        {
            problem = $"the attack terms' \"heroHealth\" is not a list of at most {MaxCards} entries";
            return null;
        }

        var entries = new List<AttackHeroHealth>();
        foreach (var item in list)
        {
            if (item is not JsonObject entry || entry["cardId"] is not JsonValue id || !id.TryGetValue<int>(out var cardId)
                || entry["health"] is not JsonValue value || !value.TryGetValue<int>(out var health) || health is < 0 or > 100
                || entries.Exists(e => e.CardId == cardId))
            {
                problem = "an entry of the attack terms' \"heroHealth\" is not a card id named once with a health from 0 to 100";
                return null;
            }

            entries.Add(new AttackHeroHealth(cardId, health));
        }

        return entries;
    }

    static int Int(JsonObject obj, string member) =>
        obj[member] is JsonValue value && value.TryGetValue<int>(out var number) ? number : throw new FormatException($"\"{member}\" is not a whole number");

    /// <summary>The defender's wealth of the terms: everything raidable, half of it carried off, no harvester contents.</summary>
    sealed class TermsLoot(int gold, int crystals) : ICombatLootSource
    {
        public int DefenderGold => Math.Max(0, gold);

        public int DefenderCrystals => Math.Max(0, crystals);

        public void GetPotentialLoot(out int unlimitedGold, out int unlimitedCrystals, out int limitedGold, out int limitedCrystals)
        {
            unlimitedGold = DefenderGold;
            unlimitedCrystals = DefenderCrystals;
            limitedGold = DefenderGold / 2;
            limitedCrystals = DefenderCrystals / 2;
        }

        public void GetFortressCapacity(out int goldCapacity, out int crystalCapacity)
        {
            goldCapacity = Math.Max(1, DefenderGold);
            crystalCapacity = Math.Max(1, DefenderCrystals);
        }

        public bool TryGetHarvesterContents(int roomTypeId, int level, out CurrencyType currency, out int contents)
        {
            currency = CurrencyType.Invalid;
            contents = 0;
            return false;
        }
    }
}
