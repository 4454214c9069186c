using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Store;

namespace Orvandel.Service.Operations;

/// <summary>The codes of refusals of the game's operations, in the client's spelling.</summary>
public static class OperationErrors
{
    public const string ActionHasNoEffect = "ACTION_HAS_NO_EFFECT";
    public const string CannotAffordCost = "CANNOT_AFFORD_COST";
    public const string GuildNotFound = "GUILD_NOT_FOUND";
    public const string GuildAlreadyInGuild = "GUILD_ALREADY_IN_GUILD";
    public const string GuildValidationFailed = "GUILD_VALIDATION_FAILED";
    public const string GuildVaultOverDonationLimit = "GUILD_VAULT_OVER_DONATION_LIMIT";
    public const string GuildWallMessageValidationFailed = "GUILD_WALL_MESSAGE_VALIDATION_FAILED";
    public const string GuildMaxMembersReached = "GUILD_MAX_MEMBERS_REACHED";
    public const string GuildPlayerAlreadyInvited = "GUILD_PLAYER_ALREADY_INVITED";
    public const string GuildReplayAlreadyShared = "GUILD_REPLAY_ALREADY_SHARED";
    public const string InvalidSearchQuery = "INVALID_SEARCH_QUERY";
    public const string PurchaseInvalid = "PURCHASE_INVALID";
    public const string NoChallengeAvailable = "NO_CHALLENGE_AVAILABLE";
    public const string NoOpponentFound = "NO_OPPONENT_FOUND";
    public const string RevengeAttackAlreadyDone = "REVENGE_ATTACK_ALREADY_DONE";
}

/// <summary>A profile change of one request: the sync entries that go with the whole profile in the reply.</summary>
public sealed class SyncEntries
{
    public JsonArray Add { get; } = [];

    public JsonArray Update { get; } = [];

    public JsonArray Remove { get; } = [];

    /// <summary>An element removed from a collection (by its id), so the client drops it even when the list is left empty.</summary>
    public void Removed(int type, JsonNode id) => Remove.Add(new JsonObject { ["type"] = type, ["data"] = id.DeepClone() });

    public void Updated(int type, JsonNode data) => Update.Add(new JsonObject { ["type"] = type, ["data"] = data.DeepClone() });

    public JsonObject ToJson() => new() { ["add"] = Add.DeepClone(), ["update"] = Update.DeepClone(), ["remove"] = Remove.DeepClone() };
}

/// <summary>The pieces every operation handler uses: the caller, the caller's profile, the reply's script data, checked input.</summary>
public static class OperationKit
{
    public const int SyncVaults = 6;
    public const int SyncMissionsPlus = 9;
    public const int SyncChallenge = 10;

    /// <summary>Registers <paramref name="handler"/> under <paramref name="key"/>, refusing connections that have not signed in before any input is read.</summary>
    public static void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers, string key, Func<ServiceSession, JsonObject, JsonObject> handler) =>
        handlers[key] = (session, request) =>
        {
            SignedIn(session);
            return handler(session, request);
        };

    public static string SignedIn(ServiceSession session) =>
        session.UserId ?? throw new ServiceRefusal(ServiceErrors.PermissionDenied, "the device is not authenticated");

    public static JsonObject LoadProfile(IStoreTransaction tx, string userId)
    {
        var text = tx.LoadProfile(userId) ?? throw new ServiceRefusal(ServiceErrors.PlayerNotFound, "the player has no profile");
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("a stored profile is not a JSON object");
    }

    public static void SaveProfile(IStoreTransaction tx, string userId, JsonObject profile, long nowMs)
    {
        var text = profile.ToJsonString();
        // NOTE: the ranking's members come off the document at hand rather than a parse of the text just written.
        BoardFields.Prepare(text, profile);
        tx.SaveProfile(userId, text, nowMs);
    }

    /// <summary>
    /// Changes one player's profile in one transaction of its own: <paramref name="change"/> works on the profile
    /// (refusing by throwing), which is then saved; the changed profile and what <paramref name="change"/> returned.
    /// </summary>
    /// <remarks>
    /// On a store that writes one at a time the profile is read, changed and written out as text on a read beside
    /// the writer; the writer then only checks that the stored text is still the one read and stores the new text.
    /// When another write changed the profile meanwhile, the change runs again on the writer, on the profile as it
    /// is then, as it always does on other stores. <paramref name="change"/> may thus run twice and must change
    /// nothing but the profile it is given; only the last run's result is kept.
    /// </remarks>
    public static (JsonObject Profile, T Result) ChangeProfile<T>(IServiceStore store, string userId, long nowMs, Func<JsonObject, T> change)
    {
        if (store.WritesOneAtATime && CommitScope.Current is not { HasPending: true })
        {
            var (read, profile, result, text) = store.Read(tx =>
            {
                var read = tx.LoadProfile(userId) ?? throw new ServiceRefusal(ServiceErrors.PlayerNotFound, "the player has no profile");
                var profile = JsonNode.Parse(read) as JsonObject ?? throw new InvalidOperationException("a stored profile is not a JSON object");
                var result = change(profile);
                var text = profile.ToJsonString();
                BoardFields.Prepare(text, read);
                return (read, profile, result, text);
            });
            var stored = store.Run(tx =>
            {
                if (!string.Equals(tx.LoadProfile(userId), read, StringComparison.Ordinal))
                    return false;
                tx.SaveProfile(userId, text, nowMs);
                return true;
            });
            if (stored)
                return (profile, result);
        }

        return store.Run(tx =>
        {
            var profile = LoadProfile(tx, userId);
            var result = change(profile);
            SaveProfile(tx, userId, profile, nowMs);
            return (profile, result);
        });
    }

    /// <summary>Script data with the whole profile stamped with the service's time and the request's sync entries.</summary>
    public static JsonObject ProfileScript(JsonObject profile, long nowMs, SyncEntries? sync = null)
    {
        var copy = (JsonObject)profile.DeepClone();
        copy["serverTime"] = nowMs;
        return new JsonObject { ["playerProfile"] = copy, ["syncData"] = (sync ?? new SyncEntries()).ToJson() };
    }

    public static JsonObject Success(JsonObject scriptData) => new() { [ServiceReply.ScriptDataMember] = scriptData };

    public static ServiceRefusal Refuse(string code, string message) => new(code, message);

    public static JsonObject DataObject(JsonObject request, string member = "data") => request[member] switch
    {
        JsonObject obj => obj,
        null => throw Refuse(ServiceErrors.BadData, $"\"{member}\" is missing"),
        _ => throw Refuse(ServiceErrors.BadData, $"\"{member}\" is not an object"),
    };

    public static string Text(JsonObject data, string member, int maxLength = 128)
    {
        if (data[member] is not JsonValue value || !value.TryGetValue<string>(out var text) || text.Length == 0)
            throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be a non-empty text");
        if (text.Length > maxLength)
            throw Refuse(ServiceErrors.BadLength, $"\"{member}\" is longer than {maxLength} characters");
        return text;
    }

    public static string? OptionalText(JsonObject data, string member, int maxLength = 128) => data[member] switch
    {
        null => null,
        JsonValue value when value.TryGetValue<string>(out var text) => text.Length <= maxLength
            ? text
            : throw Refuse(ServiceErrors.BadLength, $"\"{member}\" is longer than {maxLength} characters"),
        _ => throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be a text"),
    };

    public static int Int(JsonObject data, string member)
    {
        if (data[member] is JsonValue value && WholeNumber(value) is { } number && number is >= int.MinValue and <= int.MaxValue)
            return (int)number;
        throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be a whole number");
    }

    public static int? OptionalInt(JsonObject data, string member) => data[member] == null ? null : Int(data, member);

    public static bool Flag(JsonObject data, string member) => data[member] is JsonValue value && value.TryGetValue<bool>(out var flag)
        ? flag
        : throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be true or false");

    /// <summary>A whole number in decimal text ("cardId", "roomId", "slot").</summary>
    public static int DecimalText(JsonObject data, string member) =>
        int.TryParse(Text(data, member, 11), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be a whole number in decimal text");

    /// <summary>A whole-number member of a profile or record (0 when absent).</summary>
    public static int Number(JsonObject obj, string member) => (int)Math.Clamp(Long(obj, member), int.MinValue, int.MaxValue);

    /// <summary>A whole-number member (0 when absent), whether it was read from text or set in this request.</summary>
    public static long Long(JsonObject obj, string member) => obj[member] is JsonValue value ? WholeNumber(value) ?? 0 : 0;

    static long? WholeNumber(JsonValue value)
    {
        if (value.TryGetValue<long>(out var wide))
            return wide;
        if (value.TryGetValue<int>(out var narrow))
            return narrow;
        return null;
    }

    public static string? Str(JsonObject obj, string member) => obj[member] is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The array member of a record, made when absent.</summary>
    public static JsonArray Array(JsonObject obj, string member)
    {
        if (obj[member] is JsonArray array)
            return array;
        var made = new JsonArray();
        obj[member] = made;
        return made;
    }

    /// <summary>The "$oid" of a record's "_id", or null.</summary>
    public static string? IdOf(JsonObject record) => record["_id"] is JsonObject id ? Str(id, "$oid") : null;

    public static JsonObject NewId(string id) => new() { ["$oid"] = id };

    public static string NewIdText() => Guid.NewGuid().ToString("N")[..24];

    /// <summary>Takes <paramref name="amount"/> of a currency ("gold", "crowns", ...) or refuses when the player has less.</summary>
    public static void Pay(JsonObject profile, string currency, int amount)
    {
        if (amount <= 0)
            return;
        var held = Number(profile, currency);
        if (held < amount)
            throw Refuse(OperationErrors.CannotAffordCost, $"{amount} {currency} are needed, the player has {held}");
        profile[currency] = held - amount;
    }

    public static void Grant(JsonObject profile, string member, int amount) =>
        profile[member] = (int)Math.Clamp((long)Number(profile, member) + amount, 0, int.MaxValue);

    /// <summary>The profile member of a currency reward type, or null for other kinds.</summary>
    public static string? CurrencyMember(int rewardType) => rewardType switch
    {
        2 => "crowns",
        3 => "gold",
        4 => "crystals",
        6 => "medals",
        7 => "xp",
        14 => "stone",
        16 => "PEP",
        _ => null,
    };

    public static JsonObject Reward(int type, int count, int typeId = 0) => new() { ["type"] = type, ["count"] = count, ["typeId"] = typeId };
}
