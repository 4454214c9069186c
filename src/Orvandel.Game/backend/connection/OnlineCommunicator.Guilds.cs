/*
 * Sends the guild requests of the local player and keeps the guild held in
 * BackendHooks.LocalProfile in step with what the service answers. Operations whose reply can
 * carry the player's own guild go through QueueGuild (ApproveInvite does the same by hand): the
 * reply overload of UpdateLocalPlayerGuild compares times, the text overload stores the guild and
 * raises GuildUpdated, and only then does the caller's callback run. The remaining operations read
 * their own keys of the reply and leave the stored guild alone. A pushed sync enters the same time
 * check with its own stamp. The body builders and message readers are static and work only on what
 * they are given.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The guild operations, the guild version rule, the wall-message reader and the pushed "GuildSync".
public sealed partial class OnlineCommunicator
{
    /// <summary>
    /// Sends each field even when it is null, as a key with a null value, whereas UpdateBody leaves
    /// out what is unchanged. The region goes out by name here and by id in an update.
    /// </summary>
    public void CreateGuild(Guild options, Action<GetGuildResponse> callback)
    {
        // Thrown to the caller at once, before anything is queued, so the callback does not run
        // for a null guild.
        ArgumentNullException.ThrowIfNull(options);
        var info = new JsonObject
        {
            ["name"] = options.Name,
            ["description"] = options.Description,
            ["joinMethod"] = options.JoinMethod,
            ["medalRequirement"] = options.MedalRequirement,
            ["region"] = options.Region?.RegionName,
            ["banner"] = BannerObject(options.Banner),
        };
        QueueGuild(new CreateGuildRequest().SetGuildInfo(info), callback);
    }

    public void JoinGuild(string guildHash, Action<GetGuildResponse> callback) => QueueGuild(new JoinGuildRequest().SetGuildHash(guildHash), callback);

    /// <summary>
    /// The guild to leave is read from the local profile when the call is made, so without a local
    /// guild the request carries a null hash.
    /// </summary>
    public void LeaveGuild(string newLeader, Action<GetGuildResponse> callback)
    {
        var request = new LeaveGuildRequest().SetGuildHash(LocalGuild?.Hash);
        // Only null leaves the new leader out; an empty string would still be sent as an id.
        if (newLeader != null)
            request.SetNewLeaderPlayerId(newLeader);
        QueueGuild(request, callback);
    }

    /// <summary>
    /// The local guild is passed along only so that UpdateBody can tell whether the region was
    /// changed.
    /// </summary>
    public void UpdateGuild(Guild options, Action<GetGuildResponse> callback) =>
        QueueGuild(new UpdateGuildRequest().SetGuildInfo(UpdateBody(options, LocalGuild)), callback);

    /// <summary>
    /// Runs through QueueGuild, so a newer answer replaces the stored guild. GetDetailedGuildInfo
    /// fills only its response and is the one to use for looking at other guilds.
    /// </summary>
    public void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback) =>
        QueueGuild(new GetMyGuildInfoRequest().SetData(new JsonObject { ["guildId"] = guildHash }), callback);

    /// <summary>
    /// The guild is read from "guildInfo" into the response alone: no time check, no change to the
    /// local profile and no GuildUpdated from here. With errors the response carries no guild.
    /// </summary>
    public void GetDetailedGuildInfo(string guildHash, Action<GetGuildResponse> callback) =>
        QueueScript(new GetDetailedGuildInfoRequest().SetGuildHash(guildHash),
            (script, baseData) => callback?.Invoke(new GetGuildResponse(baseData, baseData.HasErrors ? null : ReadOne<Guild>(script, "guildInfo"))));

    public void GetGuildMemberList(string guildHash, Action<GetMemberListResponse> callback) =>
        QueueScript(new GetGuildMemberListRequest().SetGuildHash(guildHash),
            (script, baseData) => callback?.Invoke(new GetMemberListResponse(baseData, ReadList<PlayerProfile>(script, "memberList", baseData))));

    /// <summary>
    /// One call donates copies of a single card, so the array holds exactly one element. The count
    /// is sent as given, with no range check here.
    /// </summary>
    public void DonateToGuildVault(string guildHash, int cardId, int count, Action<GetGuildResponse> callback) =>
        QueueGuild(new DonateGuildVaultRequest().SetData(new JsonObject
        {
            ["guildId"] = guildHash,
            ["cardsToDonate"] = new JsonArray(new JsonObject { ["cardId"] = cardId, ["count"] = count }),
        }), callback);

    public void RequestInviteToGuild(string guildHash, Action<BaseResponseData> callback) =>
        QueueScript(new RequestInviteToGuildRequest().SetGuildHash(guildHash), (_, baseData) => callback?.Invoke(baseData));

    /// <summary>
    /// Queued directly because the callback takes a BasicResponse, which QueueGuild cannot give.
    /// The steps and queue settings otherwise match QueueGuild and should be kept equal to it.
    /// </summary>
    public void ApproveInvite(string inviteePlayerId, string guildId, bool approved, Action<BasicResponse> callback) =>
        Queue<ApproveGuildInviteRequest, LogEventResponse>(
            new ApproveGuildInviteRequest().SetData(new JsonObject { ["inviteePlayerId"] = inviteePlayerId, ["guildId"] = guildId, ["approved"] = approved }),
            (reply, baseData) =>
            {
                // Done before the callback so that the caller already finds the new guild in the
                // local profile. The returned guild is not needed here.
                UpdateLocalPlayerGuild(reply, baseData);
                callback?.Invoke(new BasicResponse(baseData));
            }, eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);

    public void KickPlayerFromGuild(string guildHash, string playerId, Action<GetGuildResponse> callback) =>
        QueueGuild(new KickGuildMemberRequest().SetData(new JsonObject { ["kickeePlayerId"] = playerId, ["guildHash"] = guildHash }), callback);

    public void GetGuildWallMessages(string guildHash, int count, int page, Action<GetGuildWallResponse> callback) =>
        QueueScript(new GetGuildWallMessagesRequest().SetData(new JsonObject { ["guildHash"] = guildHash, ["limit"] = count, ["page"] = page }),
            (script, baseData) =>
            {
                var response = new GetGuildWallResponse(baseData);
                if (!baseData.HasErrors)
                {
                    // Set only on success, so a reply without a readable list gives an empty list,
                    // while a failed reply leaves the property as the constructor left it.
                    response.Messages = [];
                    if ((script?["wallMessageInfo"] as JsonObject)?["messages"] is JsonArray messages)
                    {
                        foreach (var element in messages)
                        {
                            // The element is turned back into text because ParseGuildMessage takes
                            // text. Null, unknown and unreadable messages are left out and the
                            // rest keep their order, so a page asked for with a count of 20 can
                            // give 19; a short list does not prove that it was the last page.
                            if (element != null && ParseGuildMessage(element.ToJsonString(), out var message))
                                response.Messages.Add(message!);
                        }
                    }
                }

                callback?.Invoke(response);
            });

    public void PostGuildWallMessage(string guildHash, string message, bool sticky, Action<BasicResponse> callback) =>
        QueueBasic(new PostGuildWallMessageRequest().SetData(new JsonObject { ["guildHash"] = guildHash, ["message"] = message, ["sticky"] = sticky }), callback);

    public void ShareReplayToGuild(string guildHash, string battleId, string message, Action<BasicResponse> callback) =>
        QueueBasic(new ShareReplayToGuildRequest().SetData(new JsonObject { ["guildId"] = guildHash, ["battleId"] = battleId, ["message"] = message }), callback);

    public void SearchGuilds(GuildSearchQuery options, Action<SearchGuildsResponse> callback) =>
        QueueScript(new SearchGuildsRequest().SetData(SearchBody(options)), (script, baseData) =>
            callback?.Invoke(new SearchGuildsResponse(baseData) { Guilds = ReadList<Guild>(script, "result", baseData) }));

    /// <summary>
    /// The rank travels as its name. The reply's script data is ignored, so this call does not
    /// itself change the rank in the stored guild.
    /// </summary>
    public void ChangeMemberRank(string actingOnId, string guildId, MemberRank newRank, Action<ChangeMemberRankResponse> callback) =>
        QueueScript(new ChangeMemberRankRequest().SetData(new JsonObject { ["actingOnId"] = actingOnId, ["guildId"] = guildId, ["newRank"] = RankName(newRank) }),
            (_, baseData) => callback?.Invoke(new ChangeMemberRankResponse(baseData)));

    public void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback) =>
        QueueScript(new CheckForPermissionRequest().SetData(PermissionBody(hash, data)), (script, baseData) =>
        {
            // Both lists exist even when the reply has errors, and are then empty. Entry i of
            // Results answers entry i of Data, not entry i of the request, because unreadable
            // answers are skipped.
            var response = new CheckForPermissionResponse(baseData) { Data = [], Results = [] };
            if (!baseData.HasErrors)
                ReadPermissionAnswer(script?["hasPermission"] as JsonArray, response.Data, response.Results);
            callback?.Invoke(response);
        });

    /// <summary>
    /// The invitation is for the local guild as it stands when the call is made; without one,
    /// "guildId" is sent as null.
    /// </summary>
    public void InviteToGuild(string playerId, Action<BasicResponse> callback) =>
        QueueBasic(new InviteToGuildRequest().SetData(new JsonObject { ["receiverId"] = playerId, ["guildId"] = LocalGuild?.Hash }), callback);

    public void RescindInvitationToGuild(string playerId, Action<BasicResponse> callback) =>
        QueueBasic(new RescindGuildInviteRequest().SetData(new JsonObject { ["receiverId"] = playerId, ["guildId"] = LocalGuild?.Hash }), callback);

    public void DeclineGuildInvitation(string guildHash, Action<BasicResponse> callback) =>
        QueueBasic(new DeclineGuildInviteRequest().SetData(new JsonObject { ["guildId"] = guildHash }), response =>
        {
            // The invitation is removed locally only once the service has accepted the refusal,
            // and before the callback, so the caller sees the shortened list. After an error the
            // invitation stays and can be declined again.
            if (!response.BaseResponse.HasErrors)
                DropFirstInvite(BackendHooks.LocalProfile.Value.Profile?.GuildInvites, guildHash);
            callback?.Invoke(response);
        });

    /// <summary>The local player's guild; none without a profile or a guild.</summary>
    public static Guild? LocalGuild => BackendHooks.LocalProfile.Value.Profile?.Guild;

    /// <summary>True when the local player has no guild or its copy is older than <paramref name="timestamp"/> (equal is not newer).</summary>
    public static bool IsNewGuildVersion(long timestamp) => LocalGuild is not { } local || local.DataGenerationTime < timestamp;

    /// <summary>
    /// Replaces the local player's guild with the one in <paramref name="json"/> stamped <paramref name="timestamp"/>
    /// (none when it has no "hash"), raises <see cref="GuildUpdated"/> and returns the new guild. Text that cannot be
    /// read as a guild changes nothing and returns the local guild.
    /// </summary>
    public static Guild? UpdateLocalPlayerGuild(string json, long timestamp)
    {
        // This overload does no time check: it stores whatever it is given, so callers holding a
        // reply or a push must ask IsNewGuildVersion first.
        Guild? read;
        try
        {
            read = RecordMapper.Read<Guild>(json);
        }
        catch (Exception e) when (e is RecordMappingException or JsonException)
        {
            Log.Error($"backend: a guild that cannot be read ({e.Message}); the local guild is kept");
            return LocalGuild;
        }

        // A readable guild without a hash means no guild, and the local one is then cleared. This
        // differs from unreadable text, which has already returned above with the local guild
        // kept.
        var guild = string.IsNullOrEmpty(read.Hash) ? null : read;
        if (guild != null)
            guild.DataGenerationTime = timestamp;

        // Without a profile there is nowhere to store the guild, yet the event is still sent and
        // the guild still returned.
        var profile = BackendHooks.LocalProfile.Value.Profile;
        if (profile != null)
            profile.Guild = guild;
        // Sent after the assignment, so that a listener which reads LocalGuild finds the new guild
        // or its absence.
        EventManager.Instance.SendEvent(new GuildUpdated());
        return guild;
    }

    /// <summary>
    /// The guild version rule for a reply: none with errors; otherwise the reply's "guild" replaces the local guild
    /// when the reply's profile time is newer, else the local guild stays and is returned. A reply without "guild"
    /// changes nothing.
    /// </summary>
    public static Guild? UpdateLocalPlayerGuild(ServiceReply? reply, BaseResponseData baseData)
    {
        // A null result here says only that the reply gave nothing to read; the stored guild is
        // untouched, so callers must not take it as the player having no guild.
        if (baseData.HasErrors || reply == null)
            return null;

        var script = reply.ScriptData;
        var timestamp = PlayerProfileServerTimestamp(script);
        // With a local guild stamped 100, a reply stamped 100 or 99 stops here and one stamped 101
        // goes on. The time is checked before "guild" is looked for, so an old reply without that
        // key is not logged as an error.
        if (!IsNewGuildVersion(timestamp))
            return LocalGuild;
        // A missing "guild" keeps the local guild, but an object without a hash passes this test
        // and clears it in the call below.
        if (script?["guild"] is not JsonObject guild)
        {
            Log.Error("backend: a guild reply without \"guild\"; the local guild is kept");
            return LocalGuild;
        }

        return UpdateLocalPlayerGuild(guild.ToJsonString(), timestamp);
    }

    /// <summary>The pushed "GuildSync": its guild replaces the local one when its "dataGenerationTime" is newer.</summary>
    public static void HandleScriptMessageGuildSync(ScriptMessage message)
    {
        var data = message?.Data;
        // The time must be a JSON number that fits a long; the same digits in quotes are refused.
        // The stamp is taken from the message itself, while a reply is stamped by
        // PlayerProfileServerTimestamp.
        if (data?["dataGenerationTime"] is not JsonValue value || !value.TryGetValue<long>(out var timestamp) || data["guild"] is not JsonObject guild)
        {
            Log.Error("backend: a \"GuildSync\" without \"dataGenerationTime\" or \"guild\"; ignored");
            return;
        }

        // An equal or older push is dropped without a log entry and raises no event.
        if (IsNewGuildVersion(timestamp))
            UpdateLocalPlayerGuild(guild.ToJsonString(), timestamp);
    }

    /// <summary>
    /// Reads one wall message: the record of its "type", or false (and none) for an unknown type, a kind without a
    /// record, or a message that cannot be read.
    /// </summary>
    public static bool ParseGuildMessage(string json, out GuildWallMessage? messageObj)
    {
        messageObj = null;
        try
        {
            if (OutsideText.ParseNode(json) is not JsonObject top)
                return false;
            // Missing "data" is treated as empty, so optional names come out as null and the
            // message survives. Kinds that require a value from it, such as a rank or a tier,
            // still throw and are dropped.
            var data = top["data"] as JsonObject ?? new JsonObject();
            var type = GuildWallMessage.StringToMessageTypeConverter.Parse(Text(top, "type"));
            // The record is mapped from the top level and then completed from "data"; ShareReplay
            // works the other way round. A type with no arm here gives null, and so false, without
            // a warning from this method.
            messageObj = type switch
            {
                WallMessageType.Message => With(RecordMapper.Read<GuildWallMessageText>(top), m => m.Author = Text(data, "authorName")),
                WallMessageType.ShareReplay => ShareReplay(top, data),
                WallMessageType.PlayerJoined => With(RecordMapper.Read<GuildWallMessagePlayerJoined>(top), m => m.PlayerName = Text(data, "playerName")),
                WallMessageType.PlayerLeft => With(RecordMapper.Read<GuildWallMessagePlayerLeft>(top), m => m.PlayerName = Text(data, "playerName")),
                WallMessageType.PlayerKicked => With(RecordMapper.Read<GuildWallMessagePlayerKicked>(top), m =>
                {
                    m.KickeePlayerName = Text(data, "kickeePlayerName");
                    m.KickerPlayerName = Text(data, "kickerPlayerName");
                }),
                WallMessageType.PlayerInviteRejected => With(RecordMapper.Read<GuildWallMessagePlayerInviteRejected>(top), m =>
                {
                    m.DisplayName = Text(data, "displayName");
                    m.RespondingPlayer = Text(data, "respondingPlayer");
                }),
                WallMessageType.JoinRequest => With(RecordMapper.Read<GuildWallMessageRequestInvite>(top), m =>
                {
                    m.PlayerName = Text(data, "playerName");
                    m.PlayerId = Text(data, "playerId");
                }),
                WallMessageType.PlayerRankChanged => With(RecordMapper.Read<GuildWallMessageRoleChange>(top), m =>
                {
                    m.PlayerName = Text(data, "playerName");
                    m.RequesterName = Text(data, "requesterName");
                    // Rank throws when the value is missing or is not a rank, so a rank change
                    // lacking either rank is dropped whole and not shown with a made-up one.
                    m.NewRank = Rank(data, "newRank");
                    m.OldRank = Rank(data, "oldRank");
                }),
                WallMessageType.GuildVaultTierLevelUp => With(RecordMapper.Read<GuildWallMessageGuildVault>(top), m =>
                {
                    m.PlayerId = Text(data, "playerId");
                    // The tier is required: a default of 0 would announce a level that was not
                    // reached. The exception is caught below and the message skipped.
                    // GuildVaultStarted shares this record but reads neither the tier nor the
                    // player.
                    m.NewTierLevel = data["newTierLevel"] is JsonValue v && v.TryGetValue<int>(out var tier)
                        ? tier
                        : throw new FormatException("\"newTierLevel\" is missing");
                }),
                WallMessageType.GuildVaultStarted => RecordMapper.Read<GuildWallMessageGuildVault>(top),
                _ => null,
            };
        }
        catch (Exception e) when (e is JsonException or RecordMappingException or FormatException)
        {
            // Only these three exception types count as a bad message; others pass on to the
            // caller.
            Log.Warning($"backend: a guild wall message that cannot be read ({e.Message}); skipped");
            messageObj = null;
        }

        return messageObj != null;
    }

    /// <summary>Removes the first invitation of <paramref name="guildHash"/> (ordinal), and only that one.</summary>
    public static void DropFirstInvite(List<GuildInvite>? invites, string guildHash)
    {
        if (invites == null)
            return;
        // For a non-null hash, null entries do not match and are passed over. With invitations
        // from A, B and A, dropping A leaves B and A.
        var index = invites.FindIndex(invite => string.Equals(invite?.GuildId, guildHash, StringComparison.Ordinal));
        if (index >= 0)
            invites.RemoveAt(index);
    }

    /// <summary>The "guildInfo" of an update: the hash, then only what the options change.</summary>
    public static JsonObject UpdateBody(Guild options, Guild? localGuild)
    {
        ArgumentNullException.ThrowIfNull(options);
        var info = new JsonObject { ["hash"] = options.Hash };
        // For the three texts, null or empty means unchanged, so this body cannot ask for a text
        // to be emptied.
        if (!string.IsNullOrEmpty(options.Name))
            info["name"] = options.Name;
        if (!string.IsNullOrEmpty(options.Description))
            info["description"] = options.Description;
        if (!string.IsNullOrEmpty(options.JoinMethod))
            info["joinMethod"] = options.JoinMethod;
        // Only -1 means unchanged here; 0 is a real requirement and is sent, unlike in SearchBody.
        if (options.MedalRequirement != -1)
            info["medalRequirement"] = options.MedalRequirement;
        // Compared by object, not by content: the region object taken from the local guild counts
        // as unchanged, while a separate object with the same id is sent.
        if (options.Region != null && !ReferenceEquals(options.Region, localGuild?.Region))
            info["regionId"] = options.Region.RegionId;
        if (options.Banner != null)
            info["banner"] = BannerObject(options.Banner);
        return info;
    }

    public static JsonObject SearchBody(GuildSearchQuery options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The match type is lowered without regard to the device's language, so the same text is
        // sent under each culture setting; null becomes an empty text.
        var search = new JsonObject
        {
            ["minMembers"] = options.MinMembers,
            ["maxMembers"] = options.MaxMembers,
            ["matchType"] = (options.MatchType ?? "").ToLowerInvariant(),
            ["joinMethod"] = options.JoinMethod,
        };
        if (options.Region != null)
            search["region"] = options.Region;
        // Values below 1 are left out, so 0 and -1 both search without a medal limit and 1 is the
        // smallest one sent.
        if (options.MedalRequirement >= 1)
            search["medalRequirement"] = options.MedalRequirement;
        return new JsonObject { ["query"] = options.Query, ["limit"] = options.Limit, ["page"] = options.Page, ["options"] = search };
    }

    public static JsonObject PermissionBody(string hash, IEnumerable<PermissionsCheckMetaData>? data)
    {
        // Null data still gives an "actions" key with an empty array.
        var actions = new JsonArray();
        foreach (var entry in data ?? [])
        {
            var meta = new JsonObject();
            foreach (var (key, value) in entry.MetaData)
                meta[key] = value;
            // The action goes out by name, which is the form ReadPermissionAnswer parses back.
            // "metaData" is present even when the entry has none.
            actions.Add(new JsonObject { ["action"] = entry.Action.ToString(), ["metaData"] = meta });
        }

        return new JsonObject { ["hash"] = hash, ["actions"] = actions };
    }

    /// <summary>The banner object, keys in order; colours as colour text.</summary>
    public static JsonObject? BannerObject(Banner? banner) => banner == null
        ? null
        : new JsonObject
        {
            ["frame"] = banner.Frame,
            ["icon"] = banner.Icon,
            ["iconColor"] = banner.IconColor?.ToHex(),
            ["backgroundPrimaryImage"] = banner.BackgroundPrimaryImage,
            ["backgroundPrimaryColor"] = banner.BackgroundPrimaryColor.ToHex(),
            ["backgroundSecondaryColor"] = banner.BackgroundSecondaryColor.ToHex(),
        };

    /// <summary>A rank's name; a value without a name as its decimal number.</summary>
    public static string RankName(MemberRank rank) => rank.ToString();

    /// <summary>
    /// The shared path of the operations that answer with a guild. The local guild is settled first
    /// and the callback runs afterwards, even on errors. The response then holds the new guild, the
    /// kept local one when the reply was not newer, or null after an error.
    /// </summary>
    void QueueGuild<TRequest>(TRequest request, Action<GetGuildResponse>? callback) where TRequest : BackendRequest =>
        Queue<TRequest, LogEventResponse>(request, (reply, baseData) =>
        {
            var guild = UpdateLocalPlayerGuild(reply, baseData);
            callback?.Invoke(new GetGuildResponse(baseData, guild));
        }, eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);

    static void ReadPermissionAnswer(JsonArray? answers, List<PermissionsCheckMetaData> data, List<bool> results)
    {
        // The check with Enum.IsDefined is needed because Enum.TryParse also accepts numeric text,
        // which could stand for no action at all.
        foreach (var element in answers ?? [])
        {
            // NOTE: an element without a readable action or "result" gives no answer; the others still count.
            if (element is not JsonObject answer || answer["result"] is not JsonValue flag || !flag.TryGetValue<bool>(out var allowed)
                || !Enum.TryParse<GuildAction>(Text(answer, "action"), ignoreCase: true, out var action) || !Enum.IsDefined(action))
            {
                Log.Warning("backend: a permission answer without a readable action or result; skipped");
                continue;
            }

            var entry = new PermissionsCheckMetaData(action);
            if (answer["metaData"] is JsonObject meta)
            {
                // Values end up as text: a string is taken as it is, the number 5 becomes "5" and
                // true becomes "true". An object, an array or null is stored as null under its
                // key.
                foreach (var (key, value) in meta)
                    entry.AddMetaData(key, value is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null);
            }

            // Both lists grow together, after the last check that can skip an answer, which keeps
            // their indexes matched.
            data.Add(entry);
            results.Add(allowed);
        }
    }

    static GuildWallMessageShareReplay ShareReplay(JsonObject top, JsonObject data)
    {
        // Here the record's own fields lie in "data", so that is what gets mapped, and the general
        // message fields are then overwritten from the top level.
        var replay = RecordMapper.Read<GuildWallMessageShareReplay>(data);

        // NOTE: the base fields come from "data"; one without "type" would read as a text post, so the kind is set.
        replay.Type = WallMessageType.ShareReplay;
        replay.Message = Text(top, "message");
        // A share without a readable whole-number time throws, and ParseGuildMessage turns that
        // into a skipped message.
        replay.CreatedTs = top["createdTs"] is JsonValue v && v.TryGetValue<long>(out var ts) ? ts : throw new FormatException("\"createdTs\" is missing");
        replay.AuthorId = Text(top, "authorId");
        return replay;
    }

    static MemberRank Rank(JsonObject data, string member)
    {
        // Accepts a name in either letter case or a whole number. The number 2 becomes "2", which
        // Enum.TryParse reads as the rank with value 2; a number without a named rank is accepted
        // as well. Null text fails the parse and throws.
        var text = Text(data, member) ?? (data[member] is JsonValue v && v.TryGetValue<int>(out var n) ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : null);
        return Enum.TryParse<MemberRank>(text, ignoreCase: true, out var rank) ? rank : throw new FormatException($"\"{member}\" is not a rank");
    }

    /// <summary>
    /// Gives null for an absent member, a JSON null and a value that is not a string; numbers are
    /// not turned into text, which is why Rank tries them separately.
    /// </summary>
    static string? Text(JsonObject obj, string member) => obj[member] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Changes the record it is given and returns that same one, so that mapping and completing it
    /// fit into one arm of a switch expression.
    /// </summary>
    static T With<T>(T record, Action<T> set)
    {
        set(record);
        return record;
    }
}
