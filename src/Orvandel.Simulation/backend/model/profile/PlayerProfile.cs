namespace ZorvCore.Backend.Model;

/// <summary>
/// The player's backend record: identity, currencies and progress, cards and decks, vaults, missions, campaign,
/// harvesters, guild, kingdom map and fortress. The local player holds the current copy, which every reply that
/// carries a profile replaces as a whole; opponents' and guild members' profiles are read into the same record.
/// </summary>
public class PlayerProfile : BaseModel
{
    public const string TuningRaidVaultSlots = "raidVaultSlots";
    public const string TuningRaidPartyHeroCount = "raidPartyHeroCount";
    public const string TuningRaidPartySpellCount = "raidPartySpellCount";
    public const string TuningNewPlayerDays = "newPlayerDays";

    int vaultSlotCount;

    /// <summary>The vault slots: the stored count when above 0, otherwise the tuning value "raidVaultSlots".</summary>
    public int VaultSlotCount
    {
        get => vaultSlotCount > 0 ? vaultSlotCount : BackendRulesData.Source.GetTuningInt(TuningRaidVaultSlots);
        set => vaultSlotCount = value;
    }

    public string? PlayerId { get; set; }

    public string? PlayerName { get; set; }

    public int Xp { get; set; }

    public int Medals { get; set; }

    /// <summary>The currency that pays for early vault unlocks.</summary>
    public int Crowns { get; set; }

    public int Gold { get; set; }

    public int Crystals { get; set; }

    public int Stone { get; set; }

    public int PEP { get; set; }

    public int Level { get; set; }

    public int LeagueLevel { get; set; }

    public bool Online { get; set; }

    public BonusVault? BonusVault { get; set; }

    public int ProvingGroundsProgress { get; set; }

    /// <summary>Id of the active challenge; 0 when there is none.</summary>
    public int ActiveChallenge { get; set; }

    public string? Avatar { get; set; }

    public Fortress? Fortress { get; set; }

    public PlayerType PlayerType { get; set; } = PlayerType.Player;

    public List<PlayerStat> Stats { get; set; } = [];

    public List<Card> PlayerCards { get; set; } = [];

    public List<RaidParty> RaidParties { get; set; } = [];

    public List<Harvester> Harvesters { get; set; } = [];

    public List<string> CompletedTutorials { get; set; } = [];

    /// <summary>Filled from "playerFeatures" when the profile arrives with a reply.</summary>
    public List<Feature> Features { get; set; } = [];

    public Guild? Guild { get; set; }

    public KingdomMapPlayerData? KingdomMap { get; set; }

    public List<KingdomEventTicker>? KingdomEvents { get; set; }

    /// <summary>Index into <see cref="KingdomRaidParty"/> of the deck used on the kingdom map.</summary>
    public int ActiveKingdomRaidPartyIndex { get; set; }

    /// <summary>The decks used on the kingdom map.</summary>
    public List<RaidParty> KingdomRaidParty { get; set; } = [];

    /// <summary>Kept from the backend; the client does not read it.</summary>
    public long InBattleUntilTs { get; set; }

    public long ShieldedUntilTs { get; set; }

    public long CreatedTs { get; set; }

    /// <summary>Index into <see cref="RaidParties"/> of the active attack deck.</summary>
    public int ActiveRaidPartyIndex { get; set; }

    public SeasonLeagueBracket SeasonLeagueBracket { get; set; } = new();

    public List<int> UnlockedAvatars { get; set; } = [];

    public List<Mission> Missions { get; set; } = [];

    public List<PlusMission> MissionsPlus { get; set; } = [];

    public long ChallengeRefreshTs { get; set; }

    /// <summary>Bit i is 1 when portal i of the active challenge is completed.</summary>
    public int CompletedChallengePortals { get; set; }

    public DailyAccumulators? DailyAccumulators { get; set; }

    /// <summary>Kept from the backend; the client does not read it.</summary>
    public int UtcOffset { get; set; }

    /// <summary>Experience gathered towards the next level.</summary>
    public int NextLevelXp { get; set; }

    /// <summary>Kept from the backend; the client does not read it.</summary>
    public int AttacksPostShield { get; set; }

    public CampaignInfo CampaignInfo { get; set; } = new();

    /// <summary>Shown after a number sign.</summary>
    public string? Tag { get; set; }

    public RaidVaultSequence? RaidVaultSequence { get; set; }

    public List<GuildInvite>? GuildInvites { get; set; }

    public List<Vault> Vaults { get; set; } = [];

    /// <summary>The server clock when this profile was sent.</summary>
    public long ServerTime { get; set; }

    /// <summary>The "highestLeagueLevel" statistic, or <see cref="LeagueLevel"/> when there is none.</summary>
    public int HighestLeagueLevel => Stats.FirstOrDefault(stat => stat?.Name == "highestLeagueLevel")?.Value ?? LeagueLevel;

    /// <summary>
    /// The deck for the next attack: the active kingdom deck during a kingdom attack, the active attack deck
    /// otherwise (see <see cref="CurrentCoreRaidParty"/>). None when the active index has no deck.
    /// </summary>
    public RaidParty? CurrentRaidParty
    {
        get
        {
            if (BackendRulesData.Source.IsKingdomAttack)
                return ActiveKingdomRaidPartyIndex >= 0 && ActiveKingdomRaidPartyIndex < KingdomRaidParty.Count ? KingdomRaidParty[ActiveKingdomRaidPartyIndex] : null;

            return CurrentCoreRaidParty;
        }
    }

    /// <summary>
    /// The active attack deck, never the kingdom deck. An active deck without cards is replaced, in the profile,
    /// by one generated from the player's cards. None when the active index has no deck.
    /// </summary>
    public RaidParty? CurrentCoreRaidParty
    {
        get
        {
            // NOTE: an index outside the list (an empty list from the server) gives none instead of a crash.
            if (ActiveRaidPartyIndex < 0 || ActiveRaidPartyIndex >= RaidParties.Count)
                return null;

            var party = RaidParties[ActiveRaidPartyIndex];
            if (party == null || party.Cards.Count == 0)
                RaidParties[ActiveRaidPartyIndex] = party = GenerateValidRaidParty(PlayerCards);

            return party;
        }
    }

    /// <summary>The cards the fortress layout uses, at the player's levels; none without a fortress.</summary>
    public List<Card>? FortressDeck => Fortress?.FortressCards(PlayerCards);

    public List<RaidParty> GetRaidParties() => RaidParties;

    /// <summary>
    /// Builds a deck from <paramref name="cards"/>: heroes first, up to "raidPartyHeroCount", then spells, up to
    /// "raidPartySpellCount", each in list order. A hero qualifies only when its status lets it be handed out
    /// (normal, dev-distributed or visible); a spell qualifies whatever its status.
    /// </summary>
    /// <remarks>
    /// NOTE: each limit is tested after a card has been looked at, so a limit of 0 (or a missing tuning value, -1)
    /// still admits the first card looked at when that card qualifies. The backend's own deck builder behaves the
    /// same way, so we keep it.
    /// </remarks>
    public static RaidParty GenerateValidRaidParty(IEnumerable<Card?> cards)
    {
        var rules = BackendRulesData.Source;
        var heroLimit = rules.GetTuningInt(TuningRaidPartyHeroCount);
        var spellLimit = rules.GetTuningInt(TuningRaidPartySpellCount);
        var party = new RaidParty();
        var list = cards.ToList();

        var heroes = 0;
        foreach (var card in list)
        {
            if (card != null && card.CardType == CardType.Hero && card.CardStatus is CardStatus.Normal or CardStatus.DevDistribute or CardStatus.NoDistributeVisible)
            {
                party.Cards.Add(card);
                heroes++;
            }

            if (heroes >= heroLimit)
                break;
        }

        var spells = 0;
        foreach (var card in list)
        {
            if (card != null && card.CardType == CardType.Spell)
            {
                party.Cards.Add(card);
                spells++;
            }

            if (spells >= spellLimit)
                break;
        }

        return party;
    }

    /// <summary>
    /// Rebinds every deck (attack decks, then kingdom decks) to the very card objects of <see cref="PlayerCards"/>,
    /// so level and count changes in the collection show in the decks. A deck card the player does not own becomes
    /// an empty entry at the same position.
    /// </summary>
    public void FixupRaidPartyCards()
    {
        foreach (var party in RaidParties.Concat(KingdomRaidParty))
        {
            if (party == null)
                continue;

            for (var i = 0; i < party.Cards.Count; i++)
            {
                var card = party.Cards[i];
                party.Cards[i] = card == null ? null : GetPlayerCard(card.CardId);
            }
        }
    }

    /// <summary>
    /// Applies a travelling party's new state to <see cref="KingdomMap"/>: the party with the same id is replaced
    /// (moved to the end), or dropped when the party is home.
    /// </summary>
    public void UpdateKingdomRaidParty(KingdomRaidParty party)
    {
        ArgumentNullException.ThrowIfNull(party);

        // NOTE: a profile that has not joined the map yet gets a kingdom-map record rather than losing the party.
        KingdomMap ??= new KingdomMapPlayerData();

        var parties = KingdomMap.RaidParties;
        if (parties != null)
        {
            var index = parties.FindIndex(p => p?.Id == party.Id);
            if (index >= 0)
                parties.RemoveAt(index);

            if (party.Status != RaidPartyStatus.home)
                parties.Add(party);
        }
        else if (party.Status != RaidPartyStatus.home)
        {
            KingdomMap.RaidParties = [party];
        }
    }

    /// <summary>
    /// Makes the first kingdom deck whose cards are all among <paramref name="cardIds"/> the active one (a deck
    /// without cards qualifies at once). Without kingdom decks, builds one from the player's cards with those ids.
    /// </summary>
    public void SetActiveKingdomRaidParty(IList<int> cardIds)
    {
        ArgumentNullException.ThrowIfNull(cardIds);

        if (KingdomRaidParty.Count > 0)
        {
            for (var i = 0; i < KingdomRaidParty.Count; i++)
            {
                var deck = KingdomRaidParty[i];
                if (deck != null && deck.Cards.All(card => card == null || cardIds.Contains(card.CardId)))
                {
                    ActiveKingdomRaidPartyIndex = i;
                    return;
                }
            }

            return;
        }

        var party = new RaidParty();
        party.Cards.AddRange(PlayerCards.Where(card => card != null && cardIds.Contains(card.CardId)));
        KingdomRaidParty.Add(party);
        ActiveKingdomRaidPartyIndex = 0;
    }

    /// <summary>The level of the fortress card that targets <paramref name="roomTypeId"/>; 1 when none does.</summary>
    public int RoomLevel(int roomTypeId)
    {
        // A player without cards has none in the fortress deck either; the layout is not read for every room.
        if (PlayerCards is { Count: 0 })
            return 1;
        var deck = FortressDeck;
        return deck?.FirstOrDefault(card => card.TargetId == roomTypeId)?.Level ?? 1;
    }

    /// <summary>The end of the new-player period: creation plus the tuning value "newPlayerDays" in days.</summary>
    public DateTime NewPlayerUntil() =>
        ServerTimestamps.ToDateTime(CreatedTs).AddDays(BackendRulesData.Source.GetTuningInt(TuningNewPlayerDays));

    public Card? GetPlayerCard(int cardId) => PlayerCards.FirstOrDefault(card => card != null && card.CardId == cardId);

    public static bool PredicateMatch(Card card, int targetId) => card.TargetId == targetId;

    /// <summary>A complete profile made locally, not from the backend.</summary>
    /// <param name="createdTs">Its creation time as a backend timestamp (the backend manager's server-adjusted now, as a rule).</param>
    public static PlayerProfile DummyProfile(long createdTs)
    {
        var rules = BackendRulesData.Source;
        var maxLevel = rules.MaxPlayerLevelIndex;
        var cards = GetAllCards();
        var profile = new PlayerProfile
        {
            CreatedTs = createdTs,
            PlayerId = "DummyPlayerID",
            PlayerName = "PlayerName",
            Xp = 630001,
            Medals = 10000,
            Avatar = "UT_Avatar_Knight",
            Level = maxLevel >= 0 ? rules.GetPlayerLevel(maxLevel) : 1,
            Gold = 5000,
            Crystals = 200,
            Stats = [],
            PlayerCards = cards,
            DailyAccumulators = new DailyAccumulators(),
            SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 0, BracketId = 1, LeagueLevel = 1 },
            GuildInvites = [],
        };
        profile.RaidParties.Add(GenerateValidRaidParty(cards));
        profile.CampaignInfo.Results = GetAllCampaignResults();
        return profile;
    }

    /// <summary>One card per card rules row, in row order, each at count 1 and level 1.</summary>
    public static List<Card> GetAllCards()
    {
        var rules = BackendRulesData.Source;
        var cards = new List<Card>(Math.Max(0, rules.CardCount));
        for (var i = 0; i < rules.CardCount; i++)
            cards.Add(new Card { CardId = rules.GetCardId(i), Count = 1, Level = 1 });
        return cards;
    }

    /// <summary>Every level of every campaign chapter, in order, with no stars.</summary>
    public static List<CampaignResult> GetAllCampaignResults()
    {
        var results = new List<CampaignResult>();
        foreach (var (chapterId, levelIds) in BackendRulesData.Source.CampaignChapters)
        {
            foreach (var levelId in levelIds)
                results.Add(new CampaignResult { ChapterId = chapterId, LevelId = levelId, Stars = 0 });
        }

        return results;
    }
}
