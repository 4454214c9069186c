using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// Customer support kept by the game service: each player has an inbox of the messages they wrote and the support
/// operator's replies. The player reads it ("GetSupportInbox": the newest <see cref="InboxSize"/> messages, oldest
/// first, and the count of unread replies), marks the replies read ("ReadSupportInbox" up to an id) and writes
/// ("SendSupportMessage", at most <see cref="MaxPlayerMessagesPerDay"/> a UTC day). The operator reads any
/// player's inbox and replies to it only through the administrative operations ("AdminGetSupportInbox",
/// "AdminSupportReply"), which a service started without its administrative switch refuses.
/// </summary>
public sealed class SupportOperations
{
    public const string GetKey = "GetSupportInbox";
    public const string ReadKey = "ReadSupportInbox";
    public const string SendKey = "SendSupportMessage";
    public const string AdminGetKey = "AdminGetSupportInbox";
    public const string AdminReplyKey = "AdminSupportReply";
    public const int MaxMessageChars = 1000;
    public const int InboxSize = 50;
    public const int MaxPlayerMessagesPerDay = 20;

    readonly GameService service;

    public SupportOperations(GameService service) => this.service = service;

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, GetKey, GetInbox);
        OperationKit.Register(handlers, ReadKey, ReadInbox);
        OperationKit.Register(handlers, SendKey, Send);
        OperationKit.Register(handlers, AdminGetKey, AdminGetInbox);
        OperationKit.Register(handlers, AdminReplyKey, AdminReply);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    JsonObject GetInbox(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        return Success(service.Store.Read(tx => Inbox(tx, user)));
    }

    JsonObject ReadInbox(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var upTo = Long(request, "upToId");
        return Success(service.Store.Run(tx =>
        {
            ISupportTables.Of(tx).MarkSupportRepliesRead(user, upTo);
            return Inbox(tx, user);
        }));
    }

    JsonObject Send(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var text = MessageText(request);
        var now = NowMs;
        var dayStart = now - now % 86_400_000;
        return Success(service.Store.Run(tx =>
        {
            var support = ISupportTables.Of(tx);
            if (support.PlayerSupportMessagesSince(user, dayStart) >= MaxPlayerMessagesPerDay)
                throw Refuse(ServiceErrors.LimitReached, $"at most {MaxPlayerMessagesPerDay} support messages a day");
            support.AddSupportMessage(user, fromSupport: false, text, now);
            return Inbox(tx, user);
        }));
    }

    JsonObject AdminGetInbox(ServiceSession session, JsonObject request)
    {
        RequireAdmin();
        var player = Text(request, "playerId");
        return Success(service.Store.Read(tx =>
        {
            _ = tx.FindAccount(player) ?? throw Refuse(ServiceErrors.PlayerNotFound, "no such player");
            return Inbox(tx, player);
        }));
    }

    JsonObject AdminReply(ServiceSession session, JsonObject request)
    {
        RequireAdmin();
        var player = Text(request, "playerId");
        var text = MessageText(request);
        var now = NowMs;
        return Success(service.Store.Run(tx =>
        {
            _ = tx.FindAccount(player) ?? throw Refuse(ServiceErrors.PlayerNotFound, "no such player");
            ISupportTables.Of(tx).AddSupportMessage(player, fromSupport: true, text, now);
            return Inbox(tx, player);
        }));
    }

    void RequireAdmin()
    {
        if (!service.Options.AdminEnabled)
            throw Refuse(ServiceErrors.PermissionDenied, "administrative operations are switched off on this service");
    }

    static string MessageText(JsonObject request)
    {
        var text = Text(request, "text", MaxMessageChars);
        if (string.IsNullOrWhiteSpace(text))
            throw Refuse(ServiceErrors.BadData, "\"text\" must not be blank");
        return text.Trim();
    }

    static long Long(JsonObject data, string member) =>
        data[member] is JsonValue value && value.TryGetValue<long>(out var number) && number >= 0
            ? number
            : throw Refuse(ServiceErrors.BadData, $"\"{member}\" must be a whole number of at least 0");

    /// <summary>The inbox as the reply carries it: "messages" (id, fromSupport, text, sentMs, read) and "unread".</summary>
    static JsonObject Inbox(IStoreTransaction tx, string user)
    {
        var support = ISupportTables.Of(tx);
        var messages = new JsonArray();
        foreach (var row in support.SupportMessages(user, InboxSize))
        {
            messages.Add(new JsonObject
            {
                ["id"] = row.Id,
                ["fromSupport"] = row.FromSupport,
                ["text"] = row.Text,
                ["sentMs"] = row.SentMs,
                ["read"] = row.Read,
            });
        }

        return new JsonObject { ["messages"] = messages, ["unread"] = support.UnreadSupportReplies(user) };
    }
}
