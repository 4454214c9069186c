using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

public sealed partial class GuildOperations
{
    /// <summary>
    /// The invitations of <paramref name="playerId"/> that <paramref name="callerId"/>'s guild sent and that still
    /// run, as a profile lists them. Another player's profile carries these alone: the caller learns whether its own
    /// guild invited the player (so it may withdraw the invitation), never which other guilds did.
    /// </summary>
    public static JsonArray InvitesShownTo(IStoreTransaction tx, string callerId, string playerId, long now)
    {
        ArgumentNullException.ThrowIfNull(tx);
        var list = new JsonArray();
        var caller = tx.Social.FindMember(callerId);
        if (caller == null || callerId == playerId)
            return list;
        foreach (var invite in tx.Social.InvitesOf(playerId).Where(i => i.GuildHash == caller.GuildHash && i.InviteType == InvitedType && i.ExpireMs > now))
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
}
