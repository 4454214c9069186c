using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>Sending the active kingdom deck as a raid party, for both kingdom raid-party screens.</summary>
public static class KingdomRaidPartySend
{
    /// <summary>
    /// The cards of a full kingdom deck: its three heroes and three spells. The game's own party tuning
    /// ("raidPartySpellCount") may give fewer spells, and a deck measured by it would never count as full.
    /// </summary>
    public const int Places = KingdomMapRaidDeck.SlotCount * 2;

    /// <summary>
    /// Sends the profile's active kingdom deck toward <paramref name="target"/>: nothing (false) unless it holds
    /// <paramref name="places"/> heroes and spells; else its cards are ordered by id, saved as the active deck
    /// ("KingdomUpdateRaidParty") and sent ("SendRaidParty"), and <see cref="KingdomSendRaidParty"/> is raised.
    /// </summary>
    public static bool Send(PlayerProfile profile, IBackendCommunicator communicator, (int X, int Y) target, int places, Action<BackendResponse.SendRaidPartyResponse> reply)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(communicator);
        int index = profile.ActiveKingdomRaidPartyIndex;
        var party = index >= 0 && index < profile.KingdomRaidParty.Count ? profile.KingdomRaidParty[index] : null;
        if (party == null || party.Cards.Count(c => c != null && c.CardType is CardType.Hero or CardType.Spell) != places)
            return false;
        party.Cards = [.. party.Cards.OfType<Card>().OrderBy(c => c.CardId)];
        var ids = KingdomRaidPartyRules.SendIds(party.Cards.Select(c => c!.CardId), places);
        communicator.UpdateKingdomRaidParty(index, party, true, _ => { });
        communicator.SendRaidParty(reply, ids, target.X, target.Y);
        KingdomSendRaidParty.SendMessage();
        return true;
    }
}
