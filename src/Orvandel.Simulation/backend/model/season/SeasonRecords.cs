using System.Text.Json.Nodes;

namespace ZorvCore.Backend.Model;

/// <summary>Which kind of season.</summary>
public enum EventType
{
    StandardLeague = 0,
    KingdomGames = 1,
}

/// <summary>Where a season stands relative to now.</summary>
public enum SeasonPlacement
{
    Unknown = 0,
    Current = 1,
    Previous = 2,
    Next = 3,
}

/// <summary>A real player or one of the filler opponents the server makes.</summary>
public enum PlayerType
{
    Player = 0,
    FillerShadow = 1,
    NPC = 2,
    FillerGenerated = 3,
}

/// <summary>The kinds of leaderboard.</summary>
public enum LeaderboardType
{
    None = -2,
    Info = -1,
    Bracket = 0,
    League = 1,
    Top = 2,
    TopLastSeason = 3,
    Friends = 4,
    Guild = 5,
}

/// <summary>One named statistic of a player ("raidsWon", "defenseWon", "highestMedals", "heroesKilled", ...).</summary>
public class PlayerStat
{
    public string? Name { get; set; }

    public int Value { get; set; }
}

/// <summary>The player's place in the current season.</summary>
public class SeasonLeagueBracket : BaseModel
{
    public int SeasonId { get; set; }

    public int LeagueLevel { get; set; }

    /// <summary>Bracket within the league.</summary>
    public int BracketId { get; set; }
}

/// <summary>The short form of a player that battle summaries carry as attacker and defender.</summary>
public class ProfileSummary : BaseModel
{
    public string? PlayerName { get; set; }

    public string? PlayerId { get; set; }

    public PlayerType PlayerType { get; set; }

    public string? GuildName { get; set; }

    public string? AvatarId { get; set; }

    public int Level { get; set; }

    public int LeagueLevel { get; set; }

    public int Medals { get; set; }

    public RaidParty? RaidDeck { get; set; }

    /// <summary>The rules-data set versions the player's client ran; filled by the battle reader.</summary>
    public Dictionary<string, JsonNode?>? RulesDataVersions { get; set; }
}

/// <summary>One row of a leaderboard.</summary>
public class LeaderboardEntry
{
    public string? PlayerId { get; set; }

    public int Rank { get; set; }

    public int LeagueLevel { get; set; }

    public int Medals { get; set; }

    public int AttackWins { get; set; }

    public int DefenseWins { get; set; }

    public string? PlayerName { get; set; }

    public string? Avatar { get; set; }

    /// <summary>Guild name.</summary>
    public string? Guild { get; set; }

    public LeaderboardType Type { get; set; }
}

/// <summary>One season of a standard league or of the kingdom games.</summary>
public class Season : BaseModel
{
    public int SeasonId { get; set; }

    public string? Name { get; set; }

    public string? PublicId { get; set; }

    public string? Description { get; set; }

    /// <summary>Start date and time as date text.</summary>
    public string? SeasonStart { get; set; }

    public string? SeasonEnd { get; set; }

    public EventType EventType { get; set; }

    public string? InfoTextureName { get; set; }

    public string? InfoSpecialImage { get; set; }

    public List<RankGroupRewardConfig> PrizeData { get; set; } = [];

    public List<int> InfoCardIds { get; set; } = [];

    public List<int> InfoAvatarIds { get; set; } = [];

    public SeasonPlacement SeasonPlacement { get; set; }
}

/// <summary>One row of a season's prize table: one league and one range of final ranks.</summary>
public class RankGroupRewardConfig : BaseModel
{
    public int League { get; set; }

    public int LowRank { get; set; }

    public int HighRank { get; set; }

    public int EpicCardCount { get; set; }

    public int EpicCardSpread { get; set; }

    public int RareCardCount { get; set; }

    public int RareCardSpread { get; set; }

    public int CommonCardCount { get; set; }

    public int CommonCardSpread { get; set; }

    public int LegendaryCardCount { get; set; }

    public int LegendaryCardSpread { get; set; }

    public int Gold { get; set; }

    public int Crowns { get; set; }

    public int Crystals { get; set; }

    public List<int> AvatarIds { get; set; } = [];

    public List<Card> UniqueCards { get; set; } = [];
}

/// <summary>The player's kingdom-games results for one season.</summary>
public class Seasons
{
    public int MapId { get; set; }

    public int? SeasonId { get; set; }

    public int StarPoints { get; set; }

    public int GoldPoints { get; set; }

    public int CrystalPoints { get; set; }

    public int TravelPoints { get; set; }

    public int Assaults { get; set; }

    public int Defenses { get; set; }
}
