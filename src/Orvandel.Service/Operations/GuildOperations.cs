/*
 * Turns guild requests into changes of stored guilds, memberships, invitations and profiles.
 * Register maps operation names to private handlers; a handler checks its request's fields first,
 * then does its work in Run (one transaction, pushes afterwards) or in Read (no writes). Inside a
 * transaction the usual order is membership and rank, then the change, then the wall entry, then
 * SyncMembers, and last the reply, which reads the stored state back. Pushes are gathered in an
 * Outbox and leave only once the transaction has succeeded. A guild's "dataGenerationTime" is its
 * version and must grow with its changes, since clients compare it with the copy they hold.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// Guilds: creating, joining (by join method, medal requirement and approved requests), leaving with a new leader,
/// editing, searching, members, ranks, permissions, invitations and requests, and donations to the guild vault.
/// Rights are checked here against the stored ranks, never taken from the request. A change pushes "GuildSync" to
/// the guild's other online members after the transaction committed.
/// </summary>
public sealed partial class GuildOperations
{
    /// <summary>
    /// The ranks are ordered numbers: a higher one outranks a lower one, LeaveGuild sorts by them
    /// to find a successor, and they index rankNames. A new rank therefore has to fit both the
    /// order and that array.
    /// </summary>
    public const int Member = 0;
    public const int Veteran = 1;
    public const int Officer = 2;
    public const int CoLeader = 3;
    public const int Leader = 4;

    public const int NameMinLength = 3;
    public const int NameMaxLength = 24;
    public const int MaxMedalRequirement = 100_000;
    /// <summary>
    /// Together with the highest page, 1000, this bounds how far a search can skip: 1000 * 50 =
    /// 50,000 guilds.
    /// </summary>
    public const int SearchPageLimit = 50;
    /// <summary>
    /// Seven days, 604,800,000 ms, added to the creation time of requests and invitations alike.
    /// The checks ask for ExpireMs &gt; now, so an entry no longer counts from the very millisecond
    /// it expires.
    /// </summary>
    public const long InviteLifetimeMs = 7L * 24 * 3600 * 1000;

    /// <summary>
    /// A player's join request or declined invitation appears on a guild's wall at most once in this span, however
    /// often it is made and withdrawn.
    /// </summary>
    public const long WallNoticePeriodMs = 24L * 3600 * 1000;
    public const long GuildVaultLifetimeMs = 7L * 24 * 3600 * 1000;

    /// <summary>The search window's "for me" match option, as it arrives.</summary>
    public const string MatchForMe = "$guild_search_option_me";

    /// <summary>The search window's "all guilds" match option, as it arrives.</summary>
    public const string MatchAll = "$guild_search_option_all";

    /// <summary>
    /// Indexed by the rank constants, so the order must stay that of Member (0) to Leader (4);
    /// rankNames[3] is "coLeader", the text the wall entry of a rank change carries.
    /// </summary>
    static readonly string[] rankNames = ["member", "veteran", "officer", "coLeader", "leader"];

    static readonly string[] editActions =
        ["updateDescription", "changeJoinMethod", "changeMedalRequirement", "updateName", "updateMotd", "updateBanner", "changeRegion"];

    readonly GameService service;
    readonly EconomyRules rules;
    readonly IReadOnlyList<JsonObject> regions;
    readonly WorldSeed world;

    public GuildOperations(GameService service, EconomyRules rules, WorldSeed world)
    {
        this.service = service;
        this.rules = rules;
        this.world = world;
        regions = rules.RegionRows;
    }

    /// <summary>
    /// The handlers are private, so an operation can be reached only through its line here; the
    /// text is the name under which the table holds it.
    /// </summary>
    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "CreateGuild", CreateGuild);
        OperationKit.Register(handlers, "JoinGuild", JoinGuild);
        OperationKit.Register(handlers, "LeaveGuild", LeaveGuild);
        OperationKit.Register(handlers, "UpdateGuild", UpdateGuild);
        OperationKit.Register(handlers, "GetMyGuildInfo", GetMyGuildInfo);
        OperationKit.Register(handlers, "GetDetailedGuildInfo", GetDetailedGuildInfo);
        OperationKit.Register(handlers, "GetGuildMemberList", GetGuildMemberList);
        OperationKit.Register(handlers, "DonateGuildVault", DonateGuildVault);
        OperationKit.Register(handlers, "RequestInviteToGuild", RequestInviteToGuild);
        OperationKit.Register(handlers, "ApproveGuildInvite", ApproveGuildInvite);
        OperationKit.Register(handlers, "KickGuildMember", KickGuildMember);
        OperationKit.Register(handlers, "SearchGuilds", SearchGuilds);
        OperationKit.Register(handlers, "ChangeMemberRank", ChangeMemberRank);
        OperationKit.Register(handlers, "CheckForPermission", CheckForPermission);
        OperationKit.Register(handlers, "InviteToGuild", InviteToGuild);
        OperationKit.Register(handlers, "RescindGuildInvite", RescindGuildInvite);
        OperationKit.Register(handlers, "DeclineGuildInvite", DeclineGuildInvite);
        OperationKit.Register(handlers, "GetGuildWallMessages", GetGuildWallMessages);
        OperationKit.Register(handlers, "PostGuildWallMessage", PostGuildWallMessage);
        OperationKit.Register(handlers, "ShareReplayToGuild", ShareReplayToGuild);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    /// <summary>What one request does after its transaction: pushes to other players.</summary>
    sealed class Outbox
    {
        /// <summary>
        /// Pushes whose data is complete as it stands, such as the empty guild sent to a kicked
        /// player.
        /// </summary>
        public List<(string UserId, string ExtCode, JsonObject Data)> Scripts { get; } = [];

        public List<(string UserId, string Message)> Chats { get; } = [];

        /// <summary>"GuildSync" pushes: the guild as every member sees it, with one member's invitation state.</summary>
        public List<(string UserId, long Version, JsonObject Shared, bool HasInvite, bool InviteApproved)> GuildSyncs { get; } = [];
    }

    /// <summary>Runs one guild request in one transaction, then sends its pushes (never to the caller's own connection).</summary>
    JsonObject Run(ServiceSession session, Func<IStoreTransaction, string, long, Outbox, JsonObject> work) => Run(session, null, work);

    /// <summary>
    /// Runs a request's work in one transaction and then sends its pushes. With <paramref name="guildHash"/>, the
    /// requests that change that guild take turns (<see cref="IServiceStore.RunInTurn{T}"/>): nine players joining
    /// one guild at once then queue instead of failing each other again and again.
    /// </summary>
    T Run<T>(ServiceSession session, string? guildHash, Func<IStoreTransaction, string, long, Outbox, T> work)
    {
        var user = SignedIn(session);
        // Read once, outside the store call, so a repeated run of the work stamps its rows with
        // the same time as the first.
        var now = NowMs;
        var outbox = new Outbox();
        // The turn key is made from the guild's hash, so requests on different guilds do not wait
        // for one another. A null key is passed by requests that name no guild up front, such as
        // founding one.
        var reply = service.Store.RunInTurn(guildHash == null ? null : "guild:" + guildHash, tx =>
        {
            // NOTE: a store may run the request again after a conflict with another node; only the last run's
            // pushes go out.
            outbox.Scripts.Clear();
            outbox.Chats.Clear();
            outbox.GuildSyncs.Clear();
            world.Ensure(tx, now);
            return work(tx, user, now, outbox);
        });
        // Reached only when the store call has returned. A refusal thrown by the work leaves the
        // method before this point, so a failed request sends nothing.
        foreach (var (userId, code, data) in outbox.Scripts)
            service.PushToPlayer(userId, code, data, except: session);
        foreach (var (userId, message) in outbox.Chats)
            service.PushTeamChatToPlayer(userId, message);
        foreach (var (userId, version, shared, hasInvite, approved) in outbox.GuildSyncs)
        {
            // Several entries may hold the same shared guild object. Each push gets a copy of its
            // own because the two invitation flags differ per receiver, and because a JSON node
            // can have only one parent.
            var guild = (JsonObject)shared.DeepClone();
            guild["hasInvite"] = hasInvite;
            guild["inviteApproved"] = approved;
            service.PushToPlayer(userId, "GuildSync", new JsonObject { ["dataGenerationTime"] = version, ["guild"] = guild }, except: session);
        }

        return reply;
    }

    /// <summary>
    /// Runs a guild request that only reads (lists, search, the wall, permissions) in a read-only transaction: it
    /// takes no row lock and never waits for or holds up the writers of the guilds it shows.
    /// </summary>
    JsonObject Read(ServiceSession session, Func<IStoreTransaction, string, long, JsonObject> work)
    {
        var user = SignedIn(session);
        var now = NowMs;
        // Done on the store before the transaction below opens, since that one only reads and
        // could not write the world's rows.
        world.EnsureOnce(service.Store, now);
        return service.Store.Read(tx => work(tx, user, now));
    }

    /// <summary>The reply of a guild-returning operation: the caller's profile and the guild as the caller sees it ({} for none).</summary>
    /// <remarks>
    /// The reply's profile time is the guild's version (at least <paramref name="stamp"/>), so the client's guild
    /// version rule takes it exactly when the guild changed since the copy it holds.
    /// </remarks>
    static JsonObject GuildReply(IStoreTransaction tx, string user, long now, string? guildHash, long stamp = 0)
    {
        // A null hash skips the lookup, and a hash that finds no guild ends the same way: the
        // reply carries an empty guild object.
        var row = guildHash == null ? null : tx.Social.FindGuild(guildHash);
        var guild = row == null ? new JsonObject() : Serve(tx, row, user, now);
        // The latest of three times wins: with now 1000, stamp 1005 and a guild at 1003 the reply
        // says 1005. The stamp matters when the reply holds no guild, as after leaving, because
        // the empty object has no version of its own to offer.
        var version = Math.Max(Math.Max(now, stamp), Long(guild, "dataGenerationTime"));
        var script = ProfileScript(LoadProfile(tx, user), version);
        script["guild"] = guild;
        return Success(script);
    }

    /// <summary>
    /// Marks a change of the guild: its version becomes the service time, or one more than the last version when
    /// the clock has not moved past it, so two changes within one millisecond still come out in order.
    /// </summary>
    static long Bump(IStoreTransaction tx, string hash, long now)
    {
        // The row is read afresh, so the version builds on what this transaction has stored so
        // far, not on a document the caller may still hold.
        var row = FindGuild(tx, hash);
        var guild = Document(row);
        // With now 1000, a guild last at 990 gets 1000, while one already at 1000 gets 1001 and
        // one at 1005 gets 1006.
        var version = Math.Max(now, Long(guild, "dataGenerationTime") + 1);
        guild["dataGenerationTime"] = version;
        // The store takes the name beside the JSON text, so it is read from the same document to
        // keep the two in agreement.
        tx.Social.SaveGuild(hash, Str(guild, "name")!, guild.ToJsonString(), row.IsBot, now);
        return version;
    }

    /// <summary>
    /// Checks and normalises the fields before the transaction opens, then charges the founder,
    /// stores the guild and makes the founder its leader. No turn is taken, as there is no guild
    /// hash yet to queue on.
    /// </summary>
    JsonObject CreateGuild(ServiceSession session, JsonObject request)
    {
        var info = DataObject(request, "guildInfo");
        var name = GuildName(Text(info, "name", 64));
        var description = Description(OptionalText(info, "description", 512));
        var joinMethod = JoinMethod(Text(info, "joinMethod", 16));
        var medals = MedalRequirement(Int(info, "medalRequirement"));
        var region = RegionByName(OptionalText(info, "region", 64));
        var banner = Banner(info["banner"] as JsonObject);

        return Run(session, (tx, user, now, outbox) =>
        {
            if (tx.Social.FindMember(user) != null)
                throw Refuse(OperationErrors.GuildAlreadyInGuild, "the player is in a guild already");
            if (tx.Social.FindGuildByName(name) != null)
                throw Refuse(OperationErrors.GuildValidationFailed, "a guild of that name exists");

            // This one profile object is carried through to EnterGuild. Loading it again after Pay
            // would bring back the state before the payment.
            var profile = LoadProfile(tx, user);
            var minLevel = rules.Unlocks.GetIntValue(BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.GuildCreateMinLevel);
            if (Number(profile, "level") < minLevel)
                throw Refuse(ServiceErrors.PermissionDenied, $"founding a guild needs level {minLevel}");
            // Without a tuning value, or with a negative one, the price falls back to 0. Payment
            // comes after the refusals above, so a taken name or a low level costs nothing.
            Pay(profile, "gold", rules.TuningOr("guildCreateCost", 0));
            var hash = NewIdText();
            // Region and banner were made outside the transaction and are cloned here: the work
            // may run again, and a node already placed in the first run's guild cannot be given a
            // second parent.
            var guild = new JsonObject
            {
                ["hash"] = hash,
                ["name"] = name,
                ["description"] = description,
                ["joinMethod"] = joinMethod,
                ["medalRequirement"] = medals,
                ["region"] = region.DeepClone(),
                ["banner"] = banner.DeepClone(),
                ["createdTs"] = now,
                ["updatedTs"] = now,
                ["utcOffset"] = Number(profile, "utcOffset"),
                ["createdPlayerId"] = user,
                ["dataGenerationTime"] = now,
            };
            // The guild is stored before the membership and the reply, because GuildReply finds it
            // again by its hash.
            tx.Social.SaveGuild(hash, name, guild.ToJsonString(), isBot: false, now);
            tx.Social.SetMember(user, hash, Leader, now);
            // NOTE: the founder's paid profile is the one saved, with its invitations dropped and the guild's copy.
            EnterGuild(tx, user, profile, hash, now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }

    /// <summary>
    /// Admits a player either through an invitation or approved request, or by the guild's open
    /// rules. The membership itself is written by AddMember, once the checks here have passed.
    /// </summary>
    JsonObject JoinGuild(ServiceSession session, JsonObject request)
    {
        var hash = Text(request, "guildHash", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var row = FindGuild(tx, hash);
            var guild = Document(row);
            if (tx.Social.FindMember(user) != null)
                throw Refuse(OperationErrors.GuildAlreadyInGuild, "the player is in a guild already");

            // Expired entries are dropped here, so an old invitation no longer lets its holder in.
            var invites = tx.Social.InvitesOf(user).Where(i => i.GuildHash == hash && i.ExpireMs > now).ToList();
            // An invitation sent by the guild admits at once, the player's own request only after
            // approval. Either one skips both the join method and the medals: a player with 900
            // medals enters a guild that asks for 1000 if invited, and is refused otherwise.
            var admitted = invites.Any(i => i.InviteType == InvitedType || i.Approved);
            if (!admitted)
            {
                // A request still waiting for its answer does not bar the player; if the guild is
                // open by now, the ordinary rules below decide.
                if (Str(guild, "joinMethod") != "open")
                    throw Refuse(ServiceErrors.PermissionDenied, "the guild takes members by request only");
                var medals = Number(LoadProfile(tx, user), "medals");
                if (medals < Number(guild, "medalRequirement"))
                    throw Refuse(ServiceErrors.PermissionDenied, $"the guild asks for {Number(guild, "medalRequirement")} medals");
            }

            AddMember(tx, user, row, now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }

    /// <summary>
    /// Removes the caller and settles what becomes of the guild: deleted when nobody remains,
    /// handed to a new leader when the leader goes, and otherwise only told of the departure.
    /// </summary>
    JsonObject LeaveGuild(ServiceSession session, JsonObject request)
    {
        var hash = Text(request, "guildHash", 64);
        var successor = OptionalText(request, "newLeaderPlayerId", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            // Read before the removal, because the caller's rank is needed afterwards to decide
            // whether a successor must be named.
            var member = OwnMembership(tx, user, hash);
            var others = tx.Social.Members(hash).Where(m => m.UserId != user).ToList();
            tx.Social.RemoveMember(user);
            WriteSnapshot(tx, user, null, now);

            if (others.Count == 0)
            {
                // The version is raised before the deletion, while the row can still be read. The
                // leaver's reply uses it as its stamp, so it counts as newer than the copy of the
                // guild the client holds.
                var last = Bump(tx, hash, now);
                tx.Social.DeleteGuild(hash);
                return GuildReply(tx, user, now, null, last);
            }

            // Keeps a guild that has members from being left without a leader. If no valid
            // successor is named and the others are two officers who joined at 200 and 100 and a
            // veteran who joined at 50, the officer of 100 takes over: rank counts first, then the
            // earlier joining time.
            if (member.Rank == Leader)
            {
                // NOTE: a leader who names no successor (or one who is no member) hands over to the highest-ranked, longest-standing member.
                var next = others.FirstOrDefault(m => m.UserId == successor)
                    ?? others.OrderByDescending(m => m.Rank).ThenBy(m => m.JoinedMs).First();
                // The joining time is passed on unchanged, so a promotion does not reset the
                // seniority that the choice above relies on.
                tx.Social.SetMember(next.UserId, hash, Leader, next.JoinedMs);
            }

            var row = FindGuild(tx, hash);
            Wall(tx, row, "PlayerLeft", null, now, new JsonObject { ["playerName"] = NameOf(tx, user) }, outbox);
            // The version that comes back is passed to the reply as its stamp, since the leaver's
            // reply holds an empty guild with no version in it.
            var version = SyncMembers(tx, row, now, outbox);
            return GuildReply(tx, user, now, null, version);
        });
    }

    /// <summary>
    /// Changes only the fields the request fills. They are applied to one document that is saved
    /// once at the end, so a refusal in the middle leaves the stored guild as it was.
    /// </summary>
    JsonObject UpdateGuild(ServiceSession session, JsonObject request)
    {
        var info = DataObject(request, "guildInfo");
        var hash = Text(info, "hash", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            RequireRank(member, CoLeader, "edit the guild");
            var row = FindGuild(tx, hash);
            var guild = Document(row);
            // Absent and empty text both mean "leave as it is"; the same holds for the description
            // and the join method below.
            if (OptionalText(info, "name", 64) is { Length: > 0 } newName)
            {
                newName = GuildName(newName);
                // A match with the guild's own hash is let through, so sending the unchanged name
                // along with other edits is not refused.
                if (tx.Social.FindGuildByName(newName) is { } other && other.Hash != hash)
                    throw Refuse(OperationErrors.GuildValidationFailed, "a guild of that name exists");
                guild["name"] = newName;
            }

            if (OptionalText(info, "description", 512) is { Length: > 0 } text)
                guild["description"] = Description(text);
            if (OptionalText(info, "joinMethod", 16) is { Length: > 0 } method)
                guild["joinMethod"] = JoinMethod(method);
            // Tested for presence, not for size, because 0 is a real value here: it removes the
            // medal requirement.
            if (OptionalInt(info, "medalRequirement") is { } medals)
                guild["medalRequirement"] = MedalRequirement(medals);
            // An edit names the region by its id, whereas founding a guild names it by its text.
            if (OptionalInt(info, "regionId") is { } regionId)
                guild["region"] = RegionById(regionId);
            if (info["banner"] is JsonObject banner)
                guild["banner"] = Banner(banner);
            guild["updatedTs"] = now;

            tx.Social.SaveGuild(hash, Str(guild, "name")!, guild.ToJsonString(), row.IsBot, now);
            // The row read at the start still holds the guild before the edit, so the stored one
            // is fetched again for the members' push.
            var saved = FindGuild(tx, hash);
            SyncMembers(tx, saved, now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }

    /// <summary>
    /// Runs in a writing transaction although it looks like a query, because settling the guild
    /// vault may change the guild and queue pushes.
    /// </summary>
    JsonObject GetMyGuildInfo(ServiceSession session, JsonObject request)
    {
        DataObject(request);
        return Run(session, (tx, user, now, outbox) =>
        {
            // Null for a player in no guild; GuildReply then answers with an empty guild object.
            var hash = tx.Social.FindMember(user)?.GuildHash;
            SettleGuildVault(tx, hash, now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }

    /// <summary>
    /// Needs no membership, so a player can look at a guild before joining it. The caller's id goes
    /// along because the guild is served as that caller sees it, and the reply carries no profile.
    /// </summary>
    JsonObject GetDetailedGuildInfo(ServiceSession session, JsonObject request)
    {
        var hash = Text(request, "guildHash", 64);
        return Read(session, (tx, user, now) =>
            Success(new JsonObject { ["guildInfo"] = Serve(tx, FindGuild(tx, hash), user, now) }));
    }

    JsonObject GetGuildMemberList(ServiceSession session, JsonObject request)
    {
        var hash = Text(request, "guildHash", 64);
        return Read(session, (tx, _, _) =>
        {
            FindGuild(tx, hash);
            var list = new JsonArray();
            foreach (var member in tx.Social.Members(hash))
            {
                var profile = LoadProfile(tx, member.UserId);
                var summary = new JsonObject();
                // Only these fields leave the member's profile; what else it holds, such as cards
                // or gold, stays out of the list. A field the profile lacks is left out, not sent
                // as null.
                foreach (var key in new[] { "_id", "playerId", "playerName", "level", "leagueLevel", "medals", "avatar", "stats", "playerType" })
                {
                    // Cloned because the node belongs to the loaded profile, and a JSON node
                    // cannot sit in two trees.
                    if (profile[key] != null)
                        summary[key] = profile[key]!.DeepClone();
                }

                list.Add(summary);
            }

            return Success(new JsonObject { ["memberList"] = list });
        });
    }

    /// <summary>
    /// Records the caller's wish to join and gives no membership; the player still has to call
    /// JoinGuild, which looks for the approval set here or by ApproveGuildInvite.
    /// </summary>
    JsonObject RequestInviteToGuild(ServiceSession session, JsonObject request)
    {
        var hash = Text(request, "guildHash", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var row = FindGuild(tx, hash);
            var guild = Document(row);
            if (tx.Social.FindMember(user) != null)
                throw Refuse(OperationErrors.GuildAlreadyInGuild, "the player is in a guild already");
            // The type is not checked, so a live invitation from the guild blocks a request just
            // as an earlier request does. InviteToGuild applies the same test from its side, which
            // keeps it to one live entry per player and guild.
            if (tx.Social.InvitesOf(user).Any(i => i.GuildHash == hash && i.ExpireMs > now))
                throw Refuse(OperationErrors.GuildPlayerAlreadyInvited, "the player has asked this guild already");
            var profile = LoadProfile(tx, user);
            if (Number(profile, "medals") < Number(guild, "medalRequirement"))
                throw Refuse(ServiceErrors.PermissionDenied, $"the guild asks for {Number(guild, "medalRequirement")} medals");

            // The player is both sender and receiver of a request. That is why ApproveGuildInvite
            // can look it up by receiver, as it would an invitation.
            var invite = tx.Social.AddInvite(hash, user, user, RequestedType, now, now + InviteLifetimeMs);
            // NOTE: the officers answer a request from its wall entry; an open guild takes a player who meets its
            // medals without one, so the request stands approved at once and the player may join.
            if (Str(guild, "joinMethod") == "open")
                tx.Social.SetInviteApproved(invite, true);
            // Comes after the approval above, so the player's copy of the invitations already
            // shows it.
            WriteInvites(tx, user, now, outbox);
            // The join method is tested first because the second call also marks the notice as
            // given; for an open guild, where no entry is written, the mark must not be used up.
            if (Str(guild, "joinMethod") != "open" && tx.Social.TryMarkWallNotice(hash, user, "JoinRequest", now, WallNoticePeriodMs))
                Wall(tx, row, "JoinRequest", null, now, new JsonObject { ["playerName"] = Str(profile, "playerName"), ["playerId"] = user }, outbox);
            return Success(ProfileScript(LoadProfile(tx, user), now));
        });
    }

    /// <summary>
    /// Answers a player's request. Approval only marks the request and leaves the joining to the
    /// player; rejection deletes it.
    /// </summary>
    JsonObject ApproveGuildInvite(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var invitee = Text(data, "inviteePlayerId", 64);
        var hash = Text(data, "guildId", 64);
        var approved = Flag(data, "approved");
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            RequireRank(member, Officer, "answer join requests");
            // Looks for live requests only: an invitation the guild sent is no request to approve,
            // and is withdrawn through RescindGuildInvite instead.
            var invite = tx.Social.InvitesOfGuild(hash).FirstOrDefault(i => i.ReceiverId == invitee && i.InviteType == RequestedType && i.ExpireMs > now)
                ?? throw Refuse(ServiceErrors.BadData, "that player has not asked to join");

            var row = FindGuild(tx, hash);
            if (approved)
            {
                // From here until the request expires, JoinGuild admits the player whatever the
                // guild's join method and medal requirement.
                tx.Social.SetInviteApproved(invite.Id, true);
            }
            else
            {
                // With the entry gone, the player may ask again at once; the notice mark below is
                // what keeps repeated rejections from filling the wall.
                tx.Social.DeleteInvite(invite.Id);
                if (tx.Social.TryMarkWallNotice(hash, invitee, "PlayerInviteRejected", now, WallNoticePeriodMs))
                    Wall(tx, row, "PlayerInviteRejected", null, now,
                        new JsonObject { ["displayName"] = NameOf(tx, invitee), ["respondingPlayer"] = NameOf(tx, user) }, outbox);
            }

            WriteInvites(tx, invitee, now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }

    JsonObject KickGuildMember(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var kickee = Text(data, "kickeePlayerId", 64);
        var hash = Text(data, "guildHash", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            var target = tx.Social.FindMember(kickee);
            if (target == null || target.GuildHash != hash)
                throw Refuse(ServiceErrors.BadData, "that player is not in the guild");
            // Kicking oneself is refused whatever the rank. Going of one's own accord belongs to
            // LeaveGuild, which also appoints a successor.
            if (!MayKick(member.Rank, target.Rank) || kickee == user)
                throw Refuse(ServiceErrors.PermissionDenied, "the player's rank does not allow kicking that member");

            tx.Social.RemoveMember(kickee);
            WriteSnapshot(tx, kickee, null, now);
            var row = FindGuild(tx, hash);
            Wall(tx, row, "PlayerKicked", null, now, new JsonObject { ["kickeePlayerName"] = NameOf(tx, kickee), ["kickerPlayerName"] = NameOf(tx, user) }, outbox);
            var version = SyncMembers(tx, row, now, outbox);
            // The kicked player is no longer among the members being synced, so this push is
            // queued separately: an empty guild under the members' new version, which replaces the
            // copy the player's client still holds.
            outbox.Scripts.Add((kickee, "GuildSync", new JsonObject { ["dataGenerationTime"] = version, ["guild"] = new JsonObject() }));
            return GuildReply(tx, user, now, hash);
        });
    }

    /// <summary>
    /// Sets another member's rank, and hands over the leadership when the new rank is Leader. The
    /// reply holds the caller's profile script without the guild.
    /// </summary>
    JsonObject ChangeMemberRank(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var target = Text(data, "actingOnId", 64);
        var hash = Text(data, "guildId", 64);
        var newRank = RankOf(Text(data, "newRank", 16));
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            var other = tx.Social.FindMember(target);
            // The caller is ruled out as target, so one's own rank changes only as a side effect
            // of handing over the leadership.
            if (other == null || other.GuildHash != hash || target == user)
                throw Refuse(ServiceErrors.BadData, "that player is not another member of the guild");
            if (!MayChangeRank(member.Rank, other.Rank, newRank))
                throw Refuse(ServiceErrors.PermissionDenied, "the player's rank does not allow that change");

            // A guild keeps a single leader: when a leader (4) raises a co-leader (3) to 4, the
            // caller drops to 3 in the same transaction.
            if (newRank == Leader)
                tx.Social.SetMember(user, hash, CoLeader, member.JoinedMs);
            tx.Social.SetMember(target, hash, newRank, other.JoinedMs);
            var row = FindGuild(tx, hash);
            // The old rank comes from the membership read before the change, so a step from
            // veteran to officer is told as "veteran" to "officer".
            Wall(tx, row, "PlayerRankChanged", null, now, new JsonObject
            {
                ["playerName"] = NameOf(tx, target),
                ["requesterName"] = NameOf(tx, user),
                ["newRank"] = rankNames[newRank],
                ["oldRank"] = rankNames[other.Rank],
            }, outbox);
            SyncMembers(tx, row, now, outbox);
            return Success(ProfileScript(LoadProfile(tx, user), now));
        });
    }

    /// <summary>
    /// Answers a list of "may I" questions for one guild, one result per action and in the order
    /// asked. It changes nothing; the operations themselves check the rank again.
    /// </summary>
    JsonObject CheckForPermission(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var hash = Text(data, "hash", 64);
        if (data["actions"] is not JsonArray actions || actions.Count > 32)
            throw Refuse(ServiceErrors.BadData, "\"actions\" must be a list of at most 32 actions");

        return Read(session, (tx, user, _) =>
        {
            var member = tx.Social.FindMember(user);
            // A caller outside the guild gets false for the listed actions, not an error. The test
            // also guards the call below, which needs a membership and is skipped when there is
            // none.
            var inGuild = member != null && member.GuildHash == hash;
            var answers = new JsonArray();
            foreach (var node in actions)
            {
                if (node is not JsonObject entry)
                    throw Refuse(ServiceErrors.BadData, "an action is not an object");
                var action = Text(entry, "action", 32);
                var meta = entry["metaData"] as JsonObject ?? new JsonObject();
                // The action and its data are echoed, so an answer can be matched to its question.
                // The data is cloned because the original still belongs to the request.
                answers.Add(new JsonObject
                {
                    ["action"] = action,
                    ["metaData"] = meta.DeepClone(),
                    ["result"] = inGuild && Allows(tx, member!, action, meta),
                });
            }

            return Success(new JsonObject { ["hasPermission"] = answers });
        });
    }

    /// <summary>
    /// Sends a guild's invitation to a player outside any guild. Unlike a request it needs no
    /// approval: JoinGuild accepts its type as it stands.
    /// </summary>
    JsonObject InviteToGuild(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var receiver = Text(data, "receiverId", 64);
        var hash = Text(data, "guildId", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            RequireRank(member, Officer, "invite players");
            if (tx.FindAccount(receiver) == null)
                throw Refuse(ServiceErrors.PlayerNotFound, "no such player");
            if (tx.Social.FindMember(receiver) != null)
                throw Refuse(OperationErrors.GuildAlreadyInGuild, "that player is in a guild already");
            // A live request from that player counts too; the officer then has to approve the
            // request instead of sending an invitation beside it.
            if (tx.Social.InvitesOf(receiver).Any(i => i.GuildHash == hash && i.ExpireMs > now))
                throw Refuse(OperationErrors.GuildPlayerAlreadyInvited, "that player is invited already");

            tx.Social.AddInvite(hash, user, receiver, InvitedType, now, now + InviteLifetimeMs);
            WriteInvites(tx, receiver, now, outbox);
            return Success(ProfileScript(LoadProfile(tx, user), now));
        });
    }

    JsonObject RescindGuildInvite(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var receiver = Text(data, "receiverId", 64);
        var hash = Text(data, "guildId", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            var member = OwnMembership(tx, user, hash);
            RequireRank(member, Officer, "withdraw invitations");
            // Takes only invitations the guild sent, whoever sent them, and leaves the player's
            // own requests alone. Expiry is not tested, so outdated entries are removed as well.
            var invites = tx.Social.InvitesOfGuild(hash).Where(i => i.ReceiverId == receiver && i.InviteType == InvitedType).ToList();
            if (invites.Count == 0)
                throw Refuse(OperationErrors.ActionHasNoEffect, "that player is not invited");
            foreach (var invite in invites)
                tx.Social.DeleteInvite(invite.Id);
            WriteInvites(tx, receiver, now, outbox);
            return Success(ProfileScript(LoadProfile(tx, user), now));
        });
    }

    /// <summary>
    /// Serves two purposes: declining an invitation and withdrawing one's own request. It needs no
    /// membership, and it still removes the entries when the guild itself no longer exists.
    /// </summary>
    JsonObject DeclineGuildInvite(ServiceSession session, JsonObject request)
    {
        var hash = Text(DataObject(request), "guildId", 64);
        return Run(session, hash, (tx, user, now, outbox) =>
        {
            // Both types are taken, expired ones included. The list is kept after the deletion,
            // because its types decide below whether the wall gets an entry.
            var invites = tx.Social.InvitesOf(user).Where(i => i.GuildHash == hash).ToList();
            if (invites.Count == 0)
                throw Refuse(OperationErrors.ActionHasNoEffect, "the player has no invitation of that guild");
            foreach (var invite in invites)
                tx.Social.DeleteInvite(invite.Id);
            // No outbox is handed over, so this call queues no push; the caller gets the new state
            // with the reply.
            WriteInvites(tx, user, now, null);

            // NOTE: only an invitation the guild sent is declined on its wall (with no responding member: the player
            // answered it); withdrawing one's own request leaves no entry.
            if (invites.Any(i => i.InviteType == InvitedType) && tx.Social.FindGuild(hash) is { } row
                && tx.Social.TryMarkWallNotice(hash, user, "PlayerInviteRejected", now, WallNoticePeriodMs))
                Wall(tx, row, "PlayerInviteRejected", null, now, new JsonObject { ["displayName"] = NameOf(tx, user), ["respondingPlayer"] = "" }, outbox);
            return Success(ProfileScript(LoadProfile(tx, user), now));
        });
    }

    /// <summary>
    /// Filters the guilds in memory and serves one page of the matches. Pages count from 0, and
    /// filters that are absent or 0 do not narrow the result.
    /// </summary>
    JsonObject SearchGuilds(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var query = (OptionalText(data, "query", 32) ?? "").Trim();
        var limit = Int(data, "limit");
        var page = Int(data, "page");
        // Also keeps the product of page and limit below small, at most 50,000.
        if (limit is < 1 or > SearchPageLimit || page is < 0 or > 1000)
            throw Refuse(OperationErrors.InvalidSearchQuery, $"\"limit\" is 1 to {SearchPageLimit} and \"page\" 0 to 1000");
        var options = data["options"] as JsonObject ?? new JsonObject();
        // 0 stands for "no bound" in both member counts: a guild never has fewer than 0 members,
        // and the upper bound is tested only when it is above 0.
        var minMembers = OptionalInt(options, "minMembers") ?? 0;
        var maxMembers = OptionalInt(options, "maxMembers") ?? 0;
        var matchType = (OptionalText(options, "matchType", 32) ?? "contains").ToLowerInvariant();
        var joinMethod = OptionalText(options, "joinMethod", 16);
        var region = OptionalText(options, "region", 64);
        // The value is what the searcher can meet, not an exact match: 500 keeps guilds that ask
        // for 0 to 500 medals.
        var medals = OptionalInt(options, "medalRequirement") ?? 0;

        return Read(session, (tx, user, now) =>
        {
            var result = new JsonArray();
            // NOTE: the search window's match options arrive as their string keys in lower case: "for me" keeps the
            // guilds the caller could join or ask to join now (not full, medals met), "all" keeps every guild; both
            // match the name by containment.
            var forMe = matchType == MatchForMe;
            // The caller's profile is loaded only for "for me", the one option that compares
            // against it.
            var callerMedals = forMe ? Number(LoadProfile(tx, user), "medals") : 0;
            var full = rules.TuningOr("guildMaxMembers", 30);
            // The two window options are no ways of matching a name, so they are turned into
            // "contains" before the name filter sees them.
            var nameMatch = matchType is MatchForMe or MatchAll ? "contains" : matchType;
            // Skipping comes after the filters, so pages count matches and not stored guilds: page
            // 2 with limit 20 skips 40 matches. The query is lazy and runs in the loop below,
            // which therefore has to stay inside the transaction.
            var matches = tx.Social.AllGuilds()
                .Select(row => (row, guild: Document(row), count: tx.Social.Members(row.Hash).Count))
                .Where(g => NameMatches(Str(g.guild, "name") ?? "", query, nameMatch))
                .Where(g => !forMe || (g.count < full && Number(g.guild, "medalRequirement") <= callerMedals))
                .Where(g => joinMethod == null || Str(g.guild, "joinMethod") == joinMethod)
                .Where(g => string.IsNullOrEmpty(region) || Str(g.guild["region"] as JsonObject ?? new JsonObject(), "regionName") == region)
                .Where(g => medals < 1 || Number(g.guild, "medalRequirement") <= medals)
                .Where(g => g.count >= minMembers && (maxMembers <= 0 || g.count <= maxMembers))
                .Skip(page * limit).Take(limit);
            foreach (var (row, _, _) in matches)
                result.Add(Serve(tx, row, user, now));
            return Success(new JsonObject { ["result"] = result });
        });
    }

    /// <summary>
    /// Takes cards from the caller's profile, pays experience and gold for them and adds their
    /// points to the guild's vault. Profile and guild are changed in memory and saved together at
    /// the end, so a refusal on the way leaves both as stored.
    /// </summary>
    JsonObject DonateGuildVault(ServiceSession session, JsonObject request)
    {
        var data = DataObject(request);
        var hash = Text(data, "guildId", 64);
        if (data["cardsToDonate"] is not JsonArray cards || cards.Count is 0 or > 16)
            throw Refuse(ServiceErrors.BadData, "\"cardsToDonate\" must list 1 to 16 donations");

        return Run(session, hash, (tx, user, now, outbox) =>
        {
            OwnMembership(tx, user, hash);
            var guildRow = FindGuild(tx, hash);
            var guild = Document(guildRow);
            // Settled first and on the same document, so the vault examined next is the one that
            // holds at this moment, and the settling is saved along with the donation.
            SettleGuildVault(tx, guildRow, guild, now, outbox);
            // NOTE: a vault opens only at its start day's midnight; a donation never opens one.
            if (guild["guildVault"] is not JsonObject vault)
                throw Refuse(OperationErrors.ActionHasNoEffect, "the guild's vault is not open yet");

            var profile = LoadProfile(tx, user);
            // Worked out before the vault's history is touched, so it is what the player may still
            // give without this donation.
            var allowance = DonationAllowance(profile, vault, user, now);
            var points = 0;
            var given = 0;
            foreach (var node in cards)
            {
                if (node is not JsonObject donation)
                    throw Refuse(ServiceErrors.BadData, "a donation is not an object");
                var cardId = Int(donation, "cardId");
                var count = Int(donation, "count");
                if (count is < 1 or > 1000)
                    throw Refuse(ServiceErrors.BadData, "a donation gives 1 to 1000 cards");
                // The count is lowered as the loop goes, so a card listed twice is checked against
                // what is left: with 10 cards, two entries of 6 leave 4 after the first, and the
                // second is refused.
                var card = OperationKit.Array(profile, "playerCards").OfType<JsonObject>().FirstOrDefault(c => Number(c, "cardId") == cardId);
                if (card == null || Number(card, "count") < count)
                    throw Refuse(OperationErrors.CannotAffordCost, $"the player has fewer than {count} of card {cardId}");

                // Two lookups lead to the reward row: card id to card, then the card's rarity to
                // its donation row. A miss in either gives -1 and the card is refused.
                var cardIndex = rules.Cards.GetIndex(cardId);
                var row = cardIndex < 0 ? -1 : rules.Donations.GetIndex(rules.Cards.GetRarity(cardIndex));
                if (row < 0)
                    throw Refuse(ServiceErrors.BadData, $"card {cardId} cannot be donated");
                card["count"] = Number(card, "count") - count;
                // The row's values are per card: 3 cards at 5 points each add 15. Experience and
                // gold are multiplied in the same way.
                points += rules.Donations.GetVaultPoints(row) * count;
                PlayerProgress.AddXp(profile, rules.Donations.GetXp(row) * count, rules.PlayerLevels);
                Grant(profile, "gold", rules.Donations.GetGold(row) * count);
                given += count;
            }

            // Judged on the whole request: with 100 points left, entries of 60 and 50 make 110 and
            // none of it is taken, while exactly 100 passes.
            if (points > allowance)
                throw Refuse(OperationErrors.GuildVaultOverDonationLimit, $"the donation is worth {points} points and the window allows {allowance} more");

            vault["donatedPoints"] = Number(vault, "donatedPoints") + points;
            // The history maps a player's id to a list of donation sessions. Missing containers
            // are attached to the vault before use, so the entries added below are saved with the
            // guild.
            var history = vault["donationHistory"] as JsonObject ?? new JsonObject();
            vault["donationHistory"] = history;
            var sessions = history[user] as JsonArray ?? new JsonArray();
            history[user] = sessions;
            // Seconds in the tuning, milliseconds here: the fallback of 28,800 s is 8 hours, or
            // 28,800,000 ms.
            var window = rules.TuningOr("guildVaultDonationTimerRefreshSeconds", 28_800) * 1000L;
            // The window runs from the session's first donation and later ones do not extend it.
            // With 8 hours and a start at 0:00, a gift at 7:00 joins the session, and one at
            // exactly 8:00 opens a new one.
            if (sessions.LastOrDefault() is JsonObject last && now - Long(last, "createdTs") < window)
            {
                last["cardsDonated"] = Number(last, "cardsDonated") + given;
                last["pointsDonated"] = Number(last, "pointsDonated") + points;
            }
            else
            {
                sessions.Add(new JsonObject { ["createdTs"] = now, ["cardsDonated"] = given, ["pointsDonated"] = points });
            }

            // The tier is the number of thresholds reached: with 100, 300 and 600, a vault at 350
            // points is at tier 2. Missing thresholds give tier 0.
            var thresholds = rules.Tuning.GetIntArrayValue("guildVaultUnlockDonationRequirementTiers") ?? [];
            var tier = thresholds.Count(t => Number(vault, "donatedPoints") >= t);
            // The tier only goes up here, and a donation that passes several thresholds writes one
            // wall entry, naming the highest.
            if (tier > Number(vault, "tier"))
            {
                vault["tier"] = tier;
                Wall(tx, guildRow, "GuildVaultTierLevelUp", null, now, new JsonObject { ["playerId"] = user, ["newTierLevel"] = tier }, outbox);
            }

            // The vault is part of the guild document, so this one save stores points, history and
            // tier. Both saves must come before the sync and the reply, which read guild and
            // profile back from the store.
            tx.Social.SaveGuild(hash, Str(guild, "name")!, guild.ToJsonString(), guildRow.IsBot, now);
            SaveProfile(tx, user, profile, now);
            SyncMembers(tx, FindGuild(tx, hash), now, outbox);
            return GuildReply(tx, user, now, hash);
        });
    }
}
