using System.Globalization;
using System.Text;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>What a name edit comes to: the name to send, or why nothing is sent.</summary>
public enum NameCheck
{
    Valid,
    TooShort,
    TooLong,
}

/// <summary>A progress bar's text and fill: "750/1000" and 0.75, or a key of its own at the top.</summary>
public readonly record struct ProgressSummary(string Text, float Fill, bool AtTop);

/// <summary>
/// The profile's rules without the screen: the name as it is sent, the experience and league bars, the statistics'
/// texts, the raid party's average action points and the avatar's sprite name.
/// </summary>
public static class ProfileRules
{
    public const string MaxLevelKey = "$TEXT_MAXLEVEL";
    public const string LevelKey = "$PROFILE_LEVEL";
    public const string MaxLeagueKey = "$TEXT_MAXLEAGUE";
    public const string DefaultAvatar = "UT_Avatar_Default";

    /// <summary>The four battle statistics the profile shows, in their order.</summary>
    public static readonly IReadOnlyList<string> StatNames = ["raidsWon", "defenseWon", "heroesKilled", "highestMedals"];

    /// <summary>The typed name with every blank taken out.</summary>
    public static string NormalizeName(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
            return string.Empty;
        var result = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (!char.IsWhiteSpace(c))
                result.Append(c);
        }

        return result.ToString();
    }

    /// <summary>Whether a normalized name's length lies within the bounds (both inclusive).</summary>
    public static NameCheck CheckName(string name, int minLength, int maxLength) =>
        name.Length < minLength ? NameCheck.TooShort : name.Length > maxLength ? NameCheck.TooLong : NameCheck.Valid;

    /// <summary>
    /// The experience bar: the part toward the next level over the level's "xpToNextLevel", clamped to 0..1. A top
    /// level (or a level priced at 0 or less) shows <see cref="MaxLevelKey"/> full.
    /// </summary>
    public static ProgressSummary Experience(int nextLevelXp, int xpToNextLevel, bool topLevel)
    {
        if (topLevel || xpToNextLevel <= 0)
            return new ProgressSummary(MaxLevelKey, 1f, true);
        return new ProgressSummary(Ratio(nextLevelXp, xpToNextLevel), Math.Clamp(nextLevelXp / (float)xpToNextLevel, 0f, 1f), false);
    }

    /// <summary>
    /// The league bar: the medals over the next league's "startingMedals"; without a next league (or with one that
    /// starts at 0 medals) <see cref="MaxLeagueKey"/> full.
    /// </summary>
    public static ProgressSummary League(int medals, int? nextLeagueStartingMedals)
    {
        if (nextLeagueStartingMedals is not { } next || next <= 0)
            return new ProgressSummary(MaxLeagueKey, 1f, true);
        return new ProgressSummary(Ratio(medals, next), Math.Clamp(medals / (float)next, 0f, 1f), false);
    }

    static string Ratio(int value, int of) =>
        value.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);

    /// <summary>A statistic's value as shown: "0" when the profile does not have it.</summary>
    public static string StatText(IReadOnlyList<PlayerStat>? stats, string name)
    {
        if (stats != null)
        {
            foreach (var stat in stats)
            {
                if (stat.Name == name)
                    return stat.Value.ToString(CultureInfo.InvariantCulture);
            }
        }

        return "0";
    }

    /// <summary>
    /// The average of action-point costs (hundredths of a point) in points with one decimal: 300, 200 and 400 give
    /// "3.0". No cost at all gives "0.0".
    /// </summary>
    public static string AverageActionPoints(IReadOnlyList<int> costs)
    {
        if (costs.Count == 0)
            return 0.0.ToString("F1", CultureInfo.InvariantCulture);
        long sum = 0;
        foreach (var cost in costs)
            sum += cost;
        return (sum / (double)costs.Count / 100.0).ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The avatar's sprite name: <see cref="DefaultAvatar"/> for none, "" or "DEFAULT"; the texture name the
    /// avatar rows give; null for an avatar no row knows.
    /// </summary>
    public static string? AvatarSprite(string? avatar, Func<string, string?> textureOf)
    {
        if (string.IsNullOrEmpty(avatar) || avatar == "DEFAULT")
            return DefaultAvatar;
        return textureOf(avatar);
    }
}

/// <summary>One line of the guild wall: a day header or a message.</summary>
public readonly record struct WallLine(DateOnly? Header, GuildWallMessage? Message);

/// <summary>
/// The guild screens' rules without the screens: the entry panel's requirements, the member sorts, the leader's
/// successor, the wall's lines with their day headers and who may answer a join request.
/// </summary>
public static class GuildRules
{
    /// <summary>The five member sorts, in the order the sort button steps through them.</summary>
    public enum MemberSort
    {
        Medals,
        RaidsWon,
        DefenseWon,
        Level,
        PointsDonated,
    }

    public const int SortCount = 5;

    /// <summary>The largest number of wall messages asked for and kept.</summary>
    public const int WallSize = 50;

    /// <summary>The entry panel: whether the gold and the level are met, and whether creating may start.</summary>
    public readonly record struct Entry(bool GoldMet, bool LevelMet, bool CanCreate);

    /// <summary>Gold equal to the cost meets it; the level must reach the minimum; creating needs both.</summary>
    public static Entry EntryRequirements(int gold, int cost, int level, int minLevel)
    {
        bool goldMet = gold >= cost, levelMet = level >= minLevel;
        return new Entry(goldMet, levelMet, goldMet && levelMet);
    }

    /// <summary>The sort after <paramref name="sort"/>: medals follow points donated.</summary>
    public static MemberSort Next(MemberSort sort) => (MemberSort)(((int)sort + 1) % SortCount);

    /// <summary>The value a sort orders a member by (a statistic the profile lacks counts 0).</summary>
    public static int KeyOf(PlayerProfile member, MemberSort sort, Func<PlayerProfile, int> pointsDonated) => sort switch
    {
        MemberSort.RaidsWon => StatValue(member, "raidsWon"),
        MemberSort.DefenseWon => StatValue(member, "defenseWon"),
        MemberSort.Level => member.Level,
        MemberSort.PointsDonated => pointsDonated(member),
        _ => member.Medals,
    };

    /// <summary>The value of a member's statistic <paramref name="name"/>; 0 when the member lacks it.</summary>
    public static int StatValue(PlayerProfile member, string name)
    {
        foreach (var stat in member.Stats)
        {
            if (stat.Name == name)
                return stat.Value;
        }

        return 0;
    }

    /// <summary>
    /// The members in a sort's order: its key descending, ties by medals descending, then by name so that the
    /// order never depends on the reply's.
    /// </summary>
    public static List<PlayerProfile> Sorted(IEnumerable<PlayerProfile> members, MemberSort sort, Func<PlayerProfile, int> pointsDonated) =>
        members.OrderByDescending(m => KeyOf(m, sort, pointsDonated))
            .ThenByDescending(m => m.Medals)
            .ThenBy(m => m.PlayerName, StringComparer.Ordinal)
            .ThenBy(m => m.PlayerId, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Who takes over from a leaving leader: the first member of the highest rank below leader (co-leader, then
    /// officer, veteran, member), in the order the ranks are listed; none when the member list is not known.
    /// </summary>
    public static string? Successor(IReadOnlyList<KeyValuePair<string, MemberRank>>? ranks, string? leaderId)
    {
        if (ranks == null)
            return null;
        for (var rank = MemberRank.coLeader; rank >= MemberRank.member; rank--)
        {
            foreach (var (id, memberRank) in ranks)
            {
                if (memberRank == rank && id != leaderId)
                    return id;
            }
        }

        return null;
    }

    /// <summary>Whether a message kind has no wall item (invitations sent, withdrawn requests, single donations).</summary>
    public static bool HasNoItem(WallMessageType type) =>
        type is WallMessageType.PlayerInvited or WallMessageType.JoinRequestRescinded or WallMessageType.GuildVaultDonationMade;

    /// <summary>
    /// The wall's lines, oldest first, from a reply listing the newest first, keeping the newest
    /// <see cref="WallSize"/>: a day header before the first message of each local calendar day, then the message
    /// (kinds without an item place only their header).
    /// </summary>
    public static List<WallLine> BuildWall(IReadOnlyList<GuildWallMessage> newestFirst, Func<long, DateOnly> localDate)
    {
        var lines = new List<WallLine>();
        DateOnly? lastHeader = null;
        int first = Math.Min(newestFirst.Count, WallSize) - 1;
        for (int i = first; i >= 0; i--)
            Append(lines, newestFirst[i], localDate(newestFirst[i].CreatedTs), ref lastHeader);
        return lines;
    }

    /// <summary>
    /// Adds a message pushed while the wall is shown, dated <paramref name="today"/>: a header only when the wall's
    /// last header is another day. The wall keeps its last <see cref="WallSize"/> messages.
    /// </summary>
    public static void AppendPushed(List<WallLine> lines, GuildWallMessage message, DateOnly today)
    {
        DateOnly? lastHeader = null;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].Header is { } header)
            {
                lastHeader = header;
                break;
            }
        }

        Append(lines, message, today, ref lastHeader);
        int messages = lines.Count(l => l.Message != null);
        while (messages > WallSize)
        {
            lines.RemoveAt(lines.FindIndex(l => l.Message != null));
            messages--;

            // A header left without a message of its day goes with it.
            while (lines.Count > 1 && lines[0].Header != null && lines[1].Header != null)
                lines.RemoveAt(0);
        }
    }

    static void Append(List<WallLine> lines, GuildWallMessage message, DateOnly date, ref DateOnly? lastHeader)
    {
        if (lastHeader != date)
        {
            lines.Add(new WallLine(date, null));
            lastHeader = date;
        }

        if (!HasNoItem(message.Type))
            lines.Add(new WallLine(null, message));
    }

    /// <summary>Whether the local member may approve a join request: leader, co-leader or officer, with room left.</summary>
    public static bool CanApprove(MemberRank? localRank, int memberCount, int maxMembers) =>
        RequestAnswers(localRank, memberCount, maxMembers).Approve;

    /// <summary>Which answers a join request offers the local member.</summary>
    public readonly record struct Answers(bool Approve, bool Deny);

    /// <summary>
    /// Leaders, co-leaders and officers may deny a join request at any time and approve it while the guild has room;
    /// other ranks may do neither.
    /// </summary>
    public static Answers RequestAnswers(MemberRank? localRank, int memberCount, int maxMembers)
    {
        bool answers = localRank is MemberRank.leader or MemberRank.coLeader or MemberRank.officer;
        return new Answers(answers && memberCount < maxMembers, answers);
    }

    /// <summary>A shared replay can be watched when it names a battle whose two sides were fought under one rules version.</summary>
    public static bool CanWatch(GuildWallMessageShareReplay shared) =>
        !string.IsNullOrEmpty(shared.BattleId) && shared.RulesDataVersionsHashAttacker == shared.RulesDataVersionsHashDefender;

    /// <summary>What a vault message tells.</summary>
    public enum VaultNewsKind
    {
        Started,
        TierUp,
        MaxedOut,
    }

    /// <summary>A vault message: started (its kind, or tier 0), maxed out at the last tier, else a tier reached.</summary>
    public static VaultNewsKind VaultNews(WallMessageType type, int tier, int maxTier) =>
        type == WallMessageType.GuildVaultStarted || tier == 0 ? VaultNewsKind.Started
        : tier == maxTier ? VaultNewsKind.MaxedOut
        : VaultNewsKind.TierUp;

    /// <summary>Whether a chat line is the local player's own: told by player id, never by the shown name.</summary>
    public static bool IsOwnMessage(GuildWallMessage message, string? localPlayerId) =>
        !string.IsNullOrEmpty(localPlayerId) && message.AuthorId == localPlayerId;

    /// <summary>Whether the local member may edit the guild: its leader and co-leaders.</summary>
    public static bool CanEdit(MemberRank? localRank) => localRank is MemberRank.leader or MemberRank.coLeader;

    /// <summary>Whether the local member may leave: any member of a guild may; a leader hands over first.</summary>
    public static bool CanLeave(MemberRank? localRank) => localRank != null;
}
