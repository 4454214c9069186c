using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

// The guild wall (members only: reading, posting with sticky messages by officers, shared replays), team chat
// pushed to the online members, and the guild helpers shared by the operations.
public sealed partial class GuildOperations
{
    public const int RequestedType = 0;
    public const int InvitedType = 1;
    public const int WallPageLimit = 100;
    public const int MessageMaxLength = 256;

    JsonObject GetGuildWallMessages(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var hash = Text(data, "guildHash", 64);
        var limit = Int(data, "limit");
        var page = Int(data, "page");
        if (limit is < 1 or > WallPageLimit || page is < 0 or > 10_000)
            throw Refuse(ServiceErrors.BadData, $"\"limit\" is 1 to {WallPageLimit} and \"page\" at least 0");

        return Read(session, (tx, user, _) =>
        {
            OwnMembership(tx, user, hash);
            var messages = new JsonArray();
            foreach (var document in tx.Social.WallPage(hash, limit, page * limit))
                messages.Add(JsonNode.Parse(document));
            return Success(new JsonObject { ["wallMessageInfo"] = new JsonObject { ["messages"] = messages } });
        });
    }

    JsonObject PostGuildWallMessage(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var hash = Text(data, "guildHash", 64);
        var message = WallText(Text(data, "message", 1024));
        var sticky = Flag(data, "sticky");
        // NOTE: the author's name is read beside the writer (a name shown with the message); the write checks the
        // membership, adds the message and takes the profile's text, which is read into the reply after the write.
        var author = service.Store.Read(tx => NameOf(tx, SignedIn(session)));
        var (text, at) = Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            if (sticky)
                RequireRank(member, Officer, "pin messages");
            Wall(tx, FindGuild(tx, hash), "Message", user, now, new JsonObject { ["authorName"] = author }, outbox, message, sticky);
            return (tx.LoadProfile(user) ?? throw Refuse(ServiceErrors.PlayerNotFound, "the player has no profile"), now);
        });
        return Success(ProfileScript(JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("a stored profile is not a JSON object"), at));
    }

    JsonObject ShareReplayToGuild(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var hash = Text(data, "guildId", 64);
        var battleId = Text(data, "battleId", 64);
        var message = WallText(OptionalText(data, "message", 1024) ?? "", allowEmpty: true);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            OwnMembership(tx, user, hash);
            var row = FindGuild(tx, hash);
            foreach (var shared in tx.Social.WallPage(hash, 200, 0))
            {
                if (JsonNode.Parse(shared) is JsonObject old && Str(old, "type") == "ShareReplay" && old["data"] is JsonObject oldData && Str(oldData, "battleId") == battleId)
                    throw Refuse(OperationErrors.GuildReplayAlreadyShared, "that replay is on the wall already");
            }

            var profile = LoadProfile(tx, user);
            var replay = new JsonObject
            {
                ["type"] = "ShareReplay",
                ["sticky"] = false,
                ["author"] = Str(profile, "playerName"),
                ["battleId"] = battleId,
                ["playerNameAttacker"] = Str(profile, "playerName"),
                ["playerIdAttacker"] = user,
                ["avatarAttacker"] = Str(profile, "avatar"),
                ["guildNameAttacker"] = Str(Document(row), "name"),
                ["levelAttacker"] = Number(profile, "level"),
                ["leagueLevelAttacker"] = Number(profile, "leagueLevel"),
            };
            Wall(tx, row, "ShareReplay", user, now, replay, outbox, message);
            return Success(ProfileScript(profile, now));
        });
    }

    /// <summary>Writes a wall message and pushes it as team chat to the guild's online members.</summary>
    void Wall(IStoreTransaction tx, GuildRow row, string type, string? authorId, long now, JsonObject data, Outbox outbox, string? message = null, bool sticky = false)
    {
        var wall = new JsonObject
        {
            ["type"] = type,
            ["createdTs"] = now,
            ["sticky"] = sticky,
            ["authorId"] = authorId,
            ["message"] = message,
            ["data"] = data.DeepClone(),
        };
        var text = wall.ToJsonString();
        tx.Social.AddWallMessage(row.Hash, sticky, now, text);
        foreach (var member in tx.Social.Members(row.Hash))
            outbox.Chats.Add((member.UserId, text));
    }

    /// <summary>The guild as <paramref name="viewer"/> sees it: its document with members, ranks, counts and the viewer's invitation state.</summary>
    static JsonObject Serve(IStoreTransaction tx, GuildRow row, string viewer, long now) => WithViewer(tx, Shared(tx, row, now), row.Hash, viewer, now);

    /// <summary>
    /// The guild as every member sees it (its document with members, ranks and counts), without the viewer's
    /// invitation state: read once for a push to all the members, so each member's copy costs no more reads of
    /// the members and their ranking rows.
    /// </summary>
    static JsonObject Shared(IStoreTransaction tx, GuildRow row, long now)
    {
        var guild = Document(row);
        guild["_id"] = NewId(row.Hash);
        var ranks = new JsonObject();
        var info = new JsonArray();
        var medals = 0;
        var members = tx.Social.Members(row.Hash);

        // NOTE: the members' names and numbers come from the ranking their profile writes keep, so showing a guild
        // reads none of their profiles and never collides with their own requests.
        var cards = ILeaderboardTables.Of(tx).MembersOf(row.Hash);
        foreach (var member in members)
        {
            var card = cards.GetValueOrDefault(member.UserId);
            ranks[member.UserId] = rankNames[Math.Clamp(member.Rank, 0, Leader)];
            medals += card?.Medals ?? 0;
            info.Add(new JsonObject
            {
                ["name"] = card?.PlayerName,
                ["rank"] = rankNames[Math.Clamp(member.Rank, 0, Leader)],
                ["medals"] = card?.Medals ?? 0,
                ["level"] = card?.Level ?? 0,
                ["leagueLevel"] = card?.LeagueLevel ?? 0,
                ["avatar"] = card?.Avatar,
                ["playerId"] = member.UserId,
            });
        }

        guild["memberRanks"] = ranks;
        guild["memberInfo"] = info;
        guild["memberCount"] = members.Count;
        guild["guildMedals"] = medals;
        if (Long(guild, "dataGenerationTime") == 0)
            guild["dataGenerationTime"] = now;
        return guild;
    }

    /// <summary>Adds <paramref name="viewer"/>'s invitation state to a <see cref="Shared"/> guild.</summary>
    static JsonObject WithViewer(IStoreTransaction tx, JsonObject guild, string hash, string viewer, long now)
    {
        var invites = tx.Social.InvitesOf(viewer).Where(i => i.GuildHash == hash && i.ExpireMs > now).ToList();
        guild["hasInvite"] = invites.Count > 0;
        guild["inviteApproved"] = invites.Any(i => i.Approved || i.InviteType == InvitedType);
        return guild;
    }

    void AddMember(IStoreTransaction tx, string user, GuildRow row, long now, Outbox outbox)
    {
        var count = tx.Social.Members(row.Hash).Count;
        if (count >= rules.TuningOr("guildMaxMembers", 30))
            throw Refuse(OperationErrors.GuildMaxMembersReached, "the guild is full");

        tx.Social.SetMember(user, row.Hash, Member, now);
        var profile = LoadProfile(tx, user);
        EnterGuild(tx, user, profile, row.Hash, now, outbox);
        Wall(tx, row, "PlayerJoined", null, now, new JsonObject { ["playerName"] = Str(profile, "playerName") ?? "" }, outbox);
        SyncMembers(tx, row, now, outbox);
    }

    /// <summary>
    /// A player who has just become a member of <paramref name="hash"/>: no open invitations or requests left, and the
    /// profile (as the caller has changed it) saved once with the empty list and the guild's copy, with a "Sync" push
    /// to the player's connections.
    /// </summary>
    static void EnterGuild(IStoreTransaction tx, string user, JsonObject profile, string hash, long now, Outbox outbox)
    {
        foreach (var invite in tx.Social.InvitesOf(user))
            tx.Social.DeleteInvite(invite.Id);
        profile["guildInvites"] = InviteList(tx, user, now);
        SetSnapshot(tx, profile, user, hash, now);
        SaveProfile(tx, user, profile, now);
        outbox.Scripts.Add((user, "Sync", ProfileScript(profile, now)));
    }

    /// <summary>The player's open invitations and requests into the profile (with a "Sync" push to the player's connections).</summary>
    static void WriteInvites(IStoreTransaction tx, string user, long now, Outbox? outbox)
    {
        var profile = LoadProfile(tx, user);
        profile["guildInvites"] = InviteList(tx, user, now);
        SaveProfile(tx, user, profile, now);
        outbox?.Scripts.Add((user, "Sync", ProfileScript(profile, now)));
    }

    /// <summary>The player's open invitations and requests as the profile lists them.</summary>
    static JsonArray InviteList(IStoreTransaction tx, string user, long now)
    {
        var list = new JsonArray();
        foreach (var invite in tx.Social.InvitesOf(user).Where(i => i.ExpireMs > now))
        {
            list.Add(new JsonObject
            {
                ["_id"] = NewId("invite-" + invite.Id),
                ["senderId"] = invite.SenderId,
                ["receiverId"] = invite.ReceiverId,
                ["guildId"] = invite.GuildHash,
                ["inviteType"] = invite.InviteType,
                ["approved"] = invite.Approved,
                ["createdTs"] = invite.CreatedMs,
                ["expireTs"] = invite.ExpireMs,
            });
        }

        return list;
    }

    /// <summary>
    /// The guild a profile carries (a copy stamped with the time it was written), so a player signing in knows the
    /// guild before asking for it; none when the player has left.
    /// </summary>
    static void WriteSnapshot(IStoreTransaction tx, string user, string? hash, long now)
    {
        var profile = LoadProfile(tx, user);
        SetSnapshot(tx, profile, user, hash, now);
        SaveProfile(tx, user, profile, now);
    }

    /// <summary>Sets (or, with no guild, removes) the guild copy <see cref="WriteSnapshot"/> keeps in a profile.</summary>
    static void SetSnapshot(IStoreTransaction tx, JsonObject profile, string user, string? hash, long now)
    {
        var row = hash == null ? null : tx.Social.FindGuild(hash);
        if (row == null)
        {
            profile.Remove("guild");
        }
        else
        {
            var copy = Serve(tx, row, user, now);
            copy["dataGenerationTime"] = Long(copy, "dataGenerationTime") - 1;
            profile["guild"] = copy;
        }
    }

    /// <summary>Marks a change of the guild and sends "GuildSync" to every member with the guild as that member sees it; returns the new version.</summary>
    static long SyncMembers(IStoreTransaction tx, GuildRow row, long now, Outbox outbox)
    {
        var version = Bump(tx, row.Hash, now);
        // NOTE: the guild and the members' invitations are read once; each member's copy is made after the write,
        // when the pushes go out.
        var shared = Shared(tx, FindGuild(tx, row.Hash), now);
        var invites = tx.Social.InvitesOfGuild(row.Hash).Where(i => i.ExpireMs > now).ToLookup(i => i.ReceiverId, StringComparer.Ordinal);
        foreach (var member in tx.Social.Members(row.Hash))
        {
            var own = invites[member.UserId];
            outbox.GuildSyncs.Add((member.UserId, version, shared, own.Any(), own.Any(i => i.Approved || i.InviteType == InvitedType)));
        }

        return version;
    }

    static GuildRow FindGuild(IStoreTransaction tx, string hash) =>
        tx.Social.FindGuild(hash) ?? throw Refuse(OperationErrors.GuildNotFound, "no such guild");

    static JsonObject Document(GuildRow row) => JsonNode.Parse(row.Document) as JsonObject ?? throw new InvalidOperationException("a stored guild is not a JSON object");

    static GuildMemberRow OwnMembership(IStoreTransaction tx, string user, string hash)
    {
        var member = tx.Social.FindMember(user);
        if (member == null || member.GuildHash != hash)
            throw Refuse(ServiceErrors.PermissionDenied, "the player is not a member of that guild");
        return member;
    }

    static void RequireRank(GuildMemberRow member, int rank, string what)
    {
        if (member.Rank < rank)
            throw Refuse(ServiceErrors.PermissionDenied, $"only a {rankNames[rank]} or higher may {what}");
    }

    /// <summary>Officers and above kick members ranked below them.</summary>
    public static bool MayKick(int actor, int target) => actor >= Officer && target < actor;

    /// <summary>
    /// Co-leaders and above give members below them a rank below their own; the leader may also hand over the
    /// leadership (and becomes a co-leader).
    /// </summary>
    public static bool MayChangeRank(int actor, int target, int newRank) =>
        actor >= CoLeader && target < actor && newRank != target && (newRank < actor || actor == Leader && newRank == Leader);

    bool Allows(IStoreTransaction tx, GuildMemberRow member, string action, JsonObject meta)
    {
        if (editActions.Contains(action))
            return member.Rank >= CoLeader;
        switch (action)
        {
            case "inviteToGuild":
                return member.Rank >= Officer;
            case "kickMember":
                var kickee = Str(meta, "kickee");
                var target = kickee == null ? null : tx.Social.FindMember(kickee);
                return target != null && target.GuildHash == member.GuildHash && target.UserId != member.UserId && MayKick(member.Rank, target.Rank);
            case "changeMemberRank":
                var acted = Str(meta, "actingOnId");
                var other = acted == null ? null : tx.Social.FindMember(acted);
                var rank = Str(meta, "newRank");
                return other != null && other.GuildHash == member.GuildHash && other.UserId != member.UserId && rank != null
                    && System.Array.IndexOf(rankNames, rank) is >= 0 and var newRank && MayChangeRank(member.Rank, other.Rank, newRank);
            default:
                return false;
        }
    }

    static int RankOf(string name)
    {
        var index = System.Array.FindIndex(rankNames, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        if (index < 0 && int.TryParse(name, out var number) && number is >= Member and <= Leader)
            index = number;
        return index >= 0 ? index : throw Refuse(ServiceErrors.BadData, $"no rank \"{name}\"");
    }

    static string NameOf(IStoreTransaction tx, string user) => Str(LoadProfile(tx, user), "playerName") ?? "";

    static bool NameMatches(string name, string query, string matchType) => query.Length == 0 || matchType switch
    {
        "exact" => string.Equals(name, query, StringComparison.OrdinalIgnoreCase),
        "startswith" or "prefix" => name.StartsWith(query, StringComparison.OrdinalIgnoreCase),
        _ => name.Contains(query, StringComparison.OrdinalIgnoreCase),
    };

    static string GuildName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length is < NameMinLength or > NameMaxLength || trimmed.Any(char.IsControl))
            throw Refuse(OperationErrors.GuildValidationFailed, $"a guild name has {NameMinLength} to {NameMaxLength} characters and no control characters");
        return trimmed;
    }

    string Description(string? text)
    {
        var description = (text ?? "").Trim();
        var max = rules.TuningOr("guildDescriptionMaxLength", 128);
        if (description.Length > max || description.Any(ch => char.IsControl(ch) && ch != '\n'))
            throw Refuse(OperationErrors.GuildValidationFailed, $"a description has at most {max} characters");
        return description;
    }

    static string JoinMethod(string method) => method is "open" or "private"
        ? method
        : throw Refuse(OperationErrors.GuildValidationFailed, "the join method is \"open\" or \"private\"");

    static int MedalRequirement(int medals) => medals is >= 0 and <= MaxMedalRequirement
        ? medals
        : throw Refuse(OperationErrors.GuildValidationFailed, $"the medal requirement is 0 to {MaxMedalRequirement}");

    static string WallText(string text, bool allowEmpty = false)
    {
        var trimmed = text.Trim();
        if ((!allowEmpty && trimmed.Length == 0) || trimmed.Length > MessageMaxLength || trimmed.Any(ch => char.IsControl(ch) && ch != '\n'))
            throw Refuse(OperationErrors.GuildWallMessageValidationFailed, $"a message has 1 to {MessageMaxLength} characters");
        return trimmed;
    }

    JsonObject RegionByName(string? name)
    {
        var row = regions.FirstOrDefault(r => Str(r, "regionName") == name) ?? regions.FirstOrDefault();
        return row == null ? new JsonObject() : new JsonObject { ["regionId"] = Number(row, "regionId"), ["regionName"] = Str(row, "regionName") };
    }

    JsonObject RegionById(int id)
    {
        var row = regions.FirstOrDefault(r => Number(r, "regionId") == id)
            ?? throw Refuse(OperationErrors.GuildValidationFailed, $"no region {id}");
        return new JsonObject { ["regionId"] = id, ["regionName"] = Str(row, "regionName") };
    }

    /// <summary>A banner of asset names (at most 64 characters) and colour texts (six or eight hexadecimal digits).</summary>
    static JsonObject Banner(JsonObject? banner)
    {
        var result = new JsonObject();
        if (banner == null)
            return result;
        foreach (var key in new[] { "frame", "icon", "backgroundPrimaryImage" })
        {
            if (OptionalText(banner, key, 64) is { } name)
                result[key] = name;
        }

        foreach (var key in new[] { "iconColor", "backgroundPrimaryColor", "backgroundSecondaryColor" })
        {
            if (OptionalText(banner, key, 9) is not { } color)
                continue;
            if (color.TrimStart('#') is var hex && hex.Length is not (6 or 8) || !hex.All(char.IsAsciiHexDigit))
                throw Refuse(OperationErrors.GuildValidationFailed, $"\"{key}\" is no colour text");
            result[key] = color;
        }

        return result;
    }
}
