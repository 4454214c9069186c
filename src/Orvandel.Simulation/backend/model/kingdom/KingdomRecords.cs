namespace ZorvCore.Backend.Model;

/// <summary>Where a travelling raid party is in its journey.</summary>
public enum RaidPartyStatus
{
    attacking = 0,
    sieging = 1,
    assaulting = 2,
    returning = 3,
    home = 4,
}

public enum KingdomBattleResults
{
    tie = 0,
    attackerWin = 1,
    defenderWin = 2,
}

public enum KingdomGamesLeaderboardType
{
    Player = 0,
    Guild = 1,
    PlayerTop = 2,
    GuildTop = 3,
}

/// <summary>What a kingdom event log entry is about; the first word groups it (self, guild, map).</summary>
public enum KingdomEventType
{
    self_DefenseBattleReportFortress = 0,
    self_RaidPartyInboundToFortress = 1,
    self_PlayerFortressInBoundary = 2,
    self_PlayerCardInBoundary = 3,
    self_PlayerBoundaryInBoundary = 4,
    self_RaidPartyInboundToCard = 5,
    self_DefenseBattleReportCard = 6,
    self_KingdomGamesRankIncrease = 7,
    guild_RaidPartyInboundToTeammateFortress = 8,
    guild_DefenseBattleReportTeammateFortress = 9,
    guild_RaidPartyInboundToTeammateCard = 10,
    guild_DefenseBattleReportTeammateCard = 11,
    guild_KingdomGamesRankIncrease = 12,
    map_BattleReport = 13,
    map_NewTopPlayer = 14,
    map_NewTopGuild = 15,
    map_NewGuild = 16,
    map_GuildDisbanded = 17,
}

/// <summary>The player's own kingdom-map state.</summary>
public class KingdomMapPlayerData
{
    public FortressInfo? FortressInfo { get; set; }

    public KingdomGames? KingdomGames { get; set; }

    /// <summary>The player's parties that are not home; at most one per party id.</summary>
    public List<KingdomRaidParty>? RaidParties { get; set; }

    public List<CardHealth>? CardHealth { get; set; }
}

/// <summary>The player's kingdom-games points by season.</summary>
public class KingdomGames
{
    public List<Seasons>? Seasons { get; set; }
}

/// <summary>A party travelling on the kingdom map.</summary>
public class KingdomRaidParty
{
    public List<int>? Cards { get; set; }

    public List<int>? HeroCards { get; set; }

    public long DepartTs { get; set; }

    /// <summary>Seconds; arrival is <see cref="DepartTs"/> plus this many seconds.</summary>
    public long TravelTime { get; set; }

    public Origin? Origin { get; set; }

    public Destination? Destination { get; set; }

    public int MapId { get; set; }

    public RaidPartyStatus Status { get; set; }

    public string? GuildHash { get; set; }

    public string? Id { get; set; }

    /// <summary>
    /// Whether <paramref name="otherRaidParty"/> shows the same journey: id, departure, travel time, heroes in order,
    /// destination, map and status. The cards, the origin and the guild are not compared. A party without a
    /// destination equals another only when that one has none either.
    /// </summary>
    public bool Compare(KingdomRaidParty? otherRaidParty)
    {
        if (otherRaidParty == null)
            return false;
        if (!string.Equals(Id, otherRaidParty.Id, StringComparison.Ordinal) || DepartTs != otherRaidParty.DepartTs || TravelTime != otherRaidParty.TravelTime)
            return false;
        if (!SameList(HeroCards, otherRaidParty.HeroCards, (a, b) => a == b))
            return false;

        var there = Destination;
        var otherThere = otherRaidParty.Destination;
        if (there == null || otherThere == null)
        {
            if (there != otherThere)
                return false;
        }
        else if (there.X != otherThere.X || there.Y != otherThere.Y)
        {
            return false;
        }

        return MapId == otherRaidParty.MapId && Status == otherRaidParty.Status;
    }

    /// <summary>Both none, or both present with equal counts and equal elements at each index.</summary>
    internal static bool SameList<T>(List<T>? a, List<T>? b, Func<T, T, bool> same)
    {
        if (a == null || b == null)
            return a == null && b == null;
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!same(a[i], b[i]))
                return false;
        }

        return true;
    }
}

/// <summary>Where and by whom a raid party was sent.</summary>
public class Origin
{
    public string? AttackerId { get; set; }

    public string? AttackerName { get; set; }

    public string? AttackerAvatar { get; set; }

    public int X { get; set; }

    public int Y { get; set; }
}

/// <summary>A raid party's target.</summary>
public class Destination
{
    public int X { get; set; }

    public int Y { get; set; }

    public string? DefenderId { get; set; }
}

/// <summary>A hex position: column and row. Two hexes are equal when both coordinates are.</summary>
public class Hex : IEquatable<Hex>
{
    public Hex()
    {
    }

    public Hex(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X { get; set; }

    public int Y { get; set; }

    public static bool operator ==(Hex? a, Hex? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(Hex? a, Hex? b) => !(a == b);

    public bool Equals(Hex? other) => other is not null && other.X == X && other.Y == Y;

    public override bool Equals(object? obj) => obj is Hex other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y);

    public override string ToString() => $"({X}, {Y})";
}

/// <summary>One kingdom card the player has placed.</summary>
public class KingdomCardsPlaced
{
    public Hex? Hex { get; set; }

    public int CardId { get; set; }

    /// <summary>The harvesting state of a harvester card; none otherwise.</summary>
    public KingdomHarvester? Harvester { get; set; }
}

/// <summary>The harvesting state of a placed kingdom harvester card.</summary>
public class KingdomHarvester
{
    public long StartTime { get; set; }

    public int CardId { get; set; }

    public int LocalStorage { get; set; }
}

/// <summary>The health of one hero card on the kingdom map.</summary>
public class CardHealth
{
    public int Health { get; set; }

    /// <summary>When <see cref="Health"/> was measured; none when never.</summary>
    public long? LastUpdateTs { get; set; }

    public bool WasKOed { get; set; }

    public int CardId { get; set; }
}

/// <summary>One entry of the kingdom event log.</summary>
public class KingdomEventTicker
{
    public KingdomEventType EventType { get; set; }

    public long? CreatedTs { get; set; }

    public int NewRank { get; set; }

    public string? AttackerId { get; set; }

    public string? AttackerName { get; set; }

    public string? AttackerGuildName { get; set; }

    public string? DefenderPlayerName { get; set; }

    public string? GuildName { get; set; }

    public string? RaidPartyId { get; set; }

    public string? PlayerId { get; set; }

    public string? PlayerName { get; set; }

    public int CardId { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public KingdomBattleResults BattleResults { get; set; }
}

/// <summary>The player's kingdom-games record for one season.</summary>
public class KingdomGamesPlayerRecord
{
    public string? PlayerId { get; set; }

    public int MapId { get; set; }

    public int SeasonId { get; set; }

    public int StarPoints { get; set; }

    public int GoldPoints { get; set; }

    public int CrystalPoints { get; set; }

    public int TravelPoints { get; set; }

    public int Assaults { get; set; }

    public int Defenses { get; set; }

    public bool VaultRewarded { get; set; }
}

/// <summary>One row of a kingdom-games leaderboard.</summary>
public class KingdomMapLeaderboardEntry
{
    public string? PlayerId { get; set; }

    public int Rank { get; set; }

    public int VictoryPoints { get; set; }

    public int MapId { get; set; }

    public string? PlayerName { get; set; }

    /// <summary>The player's avatar; on guild boards the guild's banner as JSON text.</summary>
    public string? Avatar { get; set; }

    public string? Guild { get; set; }

    public string? GuildName { get; set; }

    /// <summary>The guild's id (guild boards).</summary>
    public string? Hash { get; set; }
}
