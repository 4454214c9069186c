/*
 * Models guild wall entries as plain data: a base class holds what the entries share, and each
 * subclass adds the values its kind of event needs. The kind is stored in the base's Type, which
 * no subclass sets, so whoever builds a message must pick the subclass and set Type to agree with
 * it. The nested converter turns a kind's name into the enum value on which that choice can rest.
 */
namespace ZorvCore.Backend.Model;

/// <summary>The kinds of guild wall message; the wire carries the name.</summary>
public enum WallMessageType
{
    /// <summary>
    /// Parse returns this for unknown text and for the text "Invalid" alike, so a caller cannot
    /// tell the two apart. It is not the enum's default, which is Message (0).
    /// </summary>
    Invalid = -1,
    Message = 0,
    ShareReplay = 1,
    PlayerJoined = 2,
    PlayerLeft = 3,
    PlayerKicked = 4,
    PlayerInvited = 5,
    PlayerInviteRejected = 6,
    JoinRequest = 7,
    JoinRequestRescinded = 8,
    PlayerRankChanged = 9,
    GuildVaultDonationMade = 10,
    GuildVaultTierLevelUp = 11,
    GuildVaultStarted = 12,
}

/// <summary>Base of every guild wall message.</summary>
public class GuildWallMessage
{
    public bool Sticky { get; set; }

    /// <summary>Creation time, milliseconds since 1970-01-01 UTC on the server's clock.</summary>
    public long CreatedTs { get; set; }

    /// <summary>Display name of the author.</summary>
    public string? Author { get; set; }

    public string? AuthorId { get; set; }

    /// <summary>
    /// Stays Message (0) until assigned, even on a subclass such as GuildWallMessagePlayerLeft.
    /// </summary>
    public WallMessageType Type { get; set; }

    /// <summary>The message type of a type name: case ignored, <see cref="WallMessageType.Invalid"/> for any other text.</summary>
    public static class StringToMessageTypeConverter
    {
        /// <summary>
        /// Paired by index with the values array. Both calls order by the unsigned size of the
        /// constants, so Message is at 0 and Invalid (-1) comes last in both; sorting or filtering
        /// only one array would return wrong kinds.
        /// </summary>
        static readonly string[] names = Enum.GetNames<WallMessageType>();
        static readonly WallMessageType[] values = Enum.GetValues<WallMessageType>();

        public static WallMessageType Parse(string? msg)
        {
            // Null becomes empty text, which matches no name and so ends as Invalid.
            var text = msg ?? "";
            for (var i = 0; i < names.Length; i++)
            {
                // Only whole names match: "sharereplay" gives ShareReplay, while "1" or a name
                // with spaces around it gives Invalid. The ordinal comparison keeps the result
                // independent of the current culture.
                if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase))
                    return values[i];
            }

            return WallMessageType.Invalid;
        }
    }
}

public class GuildWallMessageText : GuildWallMessage
{
    public string? Message { get; set; }
}

/// <summary>
/// Both sides are flattened into Attacker and Defender members, unlike BattleSummary, which nests a
/// ProfileSummary for each.
/// </summary>
public class GuildWallMessageShareReplay : GuildWallMessage
{
    /// <summary>The sharer's comment.</summary>
    public string? Message { get; set; }

    public string? BattleId { get; set; }

    public string? PlayerNameAttacker { get; set; }

    public string? PlayerIdAttacker { get; set; }

    public string? AvatarAttacker { get; set; }

    public string? GuildNameAttacker { get; set; }

    public int BattleType { get; set; }

    public int StarsAttacker { get; set; }

    public int LevelAttacker { get; set; }

    public int LeagueLevelAttacker { get; set; }

    public int RulesDataVersionsHashAttacker { get; set; }

    public string? PlayerNameDefender { get; set; }

    public string? PlayerIdDefender { get; set; }

    public string? AvatarDefender { get; set; }

    public string? GuildNameDefender { get; set; }

    public int StarsDefender { get; set; }

    public int LevelDefender { get; set; }

    public int LeagueLevelDefender { get; set; }

    public int RulesDataVersionsHashDefender { get; set; }
}

public class GuildWallMessagePlayerJoined : GuildWallMessage
{
    public string? PlayerName { get; set; }
}

public class GuildWallMessagePlayerLeft : GuildWallMessage
{
    public string? PlayerName { get; set; }
}

public class GuildWallMessagePlayerKicked : GuildWallMessage
{
    public string? KickerPlayerName { get; set; }

    public string? KickeePlayerName { get; set; }
}

public class GuildWallMessagePlayerInvited : GuildWallMessage
{
    public string? DisplayName { get; set; }

    public string? SenderName { get; set; }
}

public class GuildWallMessagePlayerInviteRejected : GuildWallMessage
{
    public string? DisplayName { get; set; }

    public string? RespondingPlayer { get; set; }
}

/// <summary>A player asks to join.</summary>
public class GuildWallMessageRequestInvite : GuildWallMessage
{
    public string? PlayerName { get; set; }

    public string? PlayerId { get; set; }
}

public class GuildWallMessageJoinRequestRescinded : GuildWallMessage
{
    public string? ReceiverDisplayname { get; set; }

    public string? AdminDisplayName { get; set; }
}

public class GuildWallMessageRoleChange : GuildWallMessage
{
    public string? PlayerName { get; set; }

    public string? RequesterName { get; set; }

    /// <summary>
    /// Ranks rise with their number, so a NewRank above OldRank is a promotion, such as officer (2)
    /// to coLeader (3). Either one left unset reads as member (0).
    /// </summary>
    public MemberRank NewRank { get; set; }

    public MemberRank OldRank { get; set; }
}

/// <summary>The guild vault started or reached a new tier.</summary>
public class GuildWallMessageGuildVault : GuildWallMessage
{
    public string? PlayerId { get; set; }

    /// <summary>
    /// Stays 0 when not set; Type tells a vault start from a tier reached.
    /// </summary>
    public int NewTierLevel { get; set; }
}

public class GuildWallMessageGuildVaultDonationMade : GuildWallMessage
{
    public string? PlayerName { get; set; }

    public int PointsDonated { get; set; }
}
