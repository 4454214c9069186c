using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>One service operation of an undo: place <see cref="CardId"/> at the hex, or remove the card there.</summary>
/// <param name="Place">Whether the card is placed (true) or the hex's card removed (false).</param>
/// <param name="CardId">The card placed; the removed card's id for a removal.</param>
/// <param name="X">The hex's column relative to the fortress.</param>
/// <param name="Y">The hex's row relative to the fortress.</param>
public readonly record struct KingdomCardUndoStep(bool Place, int CardId, int X, int Y);

/// <summary>
/// What undo sends and what save reports for the kingdom cards placed, taken from the cards as they stood when the
/// inventory opened (the snapshot) and as the profile holds them now. Both lists keep hexes relative to the fortress.
/// </summary>
public static class KingdomCardPlacementPlan
{
    /// <summary>
    /// The operations that bring the placed cards back to the snapshot, in the order they go out: for each snapshot
    /// card, a placement where its hex is empty now or holds another card (a swapped card goes back with one
    /// placement), then the removal of every current card on a hex the snapshot does not name.
    /// </summary>
    public static List<KingdomCardUndoStep> Undo(IReadOnlyList<KingdomCardsPlaced?>? snapshot, IReadOnlyList<KingdomCardsPlaced?>? current)
    {
        var now = (current ?? []).Where(c => c?.Hex != null).Select(c => c!).ToList();
        var matched = new bool[now.Count];
        var steps = new List<KingdomCardUndoStep>();
        foreach (var was in snapshot ?? [])
        {
            if (was?.Hex is not { } hex)
                continue;
            var at = -1;
            for (var i = 0; i < now.Count && at < 0; i++)
            {
                if (!matched[i] && now[i].Hex!.X == hex.X && now[i].Hex!.Y == hex.Y)
                    at = i;
            }

            if (at >= 0)
            {
                matched[at] = true;
                if (now[at].CardId != was.CardId)
                    steps.Add(new KingdomCardUndoStep(true, was.CardId, hex.X, hex.Y));
            }
            else
            {
                steps.Add(new KingdomCardUndoStep(true, was.CardId, hex.X, hex.Y));
            }
        }

        for (var i = 0; i < now.Count; i++)
        {
            if (!matched[i])
                steps.Add(new KingdomCardUndoStep(false, now[i].CardId, now[i].Hex!.X, now[i].Hex!.Y));
        }

        return steps;
    }

    /// <summary>
    /// The net change per card between the snapshot and now, as (card id, removed) pairs: one per copy added (false)
    /// or taken away (true); cards in the order they first appear now, then those only the snapshot holds.
    /// </summary>
    public static List<(int CardId, bool Removed)> Edits(IReadOnlyList<KingdomCardsPlaced?>? snapshot, IReadOnlyList<KingdomCardsPlaced?>? current)
    {
        var before = CountInOrder(snapshot);
        var edits = new List<(int, bool)>();
        foreach (var (id, copies) in CountInOrder(current))
        {
            var i = before.FindIndex(o => o.Id == id);
            var had = i < 0 ? 0 : before[i].Copies;
            if (i >= 0)
                before.RemoveAt(i);
            for (var n = 0; n < Math.Abs(copies - had); n++)
                edits.Add((id, copies < had));
        }

        foreach (var (id, copies) in before)
        {
            for (var n = 0; n < copies; n++)
                edits.Add((id, true));
        }

        return edits;
    }

    // Copies per card id, in the order the ids first appear.
    static List<(int Id, int Copies)> CountInOrder(IReadOnlyList<KingdomCardsPlaced?>? cards)
    {
        var order = new List<(int Id, int Copies)>();
        foreach (var c in cards ?? [])
        {
            if (c == null)
                continue;
            var i = order.FindIndex(o => o.Id == c.CardId);
            if (i < 0)
                order.Add((c.CardId, 1));
            else
                order[i] = (c.CardId, order[i].Copies + 1);
        }

        return order;
    }

    /// <summary>A copy of the placed cards (card ids and relative hexes), so later profile changes leave it alone.</summary>
    public static List<KingdomCardsPlaced?> Snapshot(IEnumerable<KingdomCardsPlaced?>? cards) =>
        (cards ?? []).Where(c => c != null).Select(c => (KingdomCardsPlaced?)new KingdomCardsPlaced
        {
            CardId = c!.CardId,
            Hex = c.Hex == null ? null : new Hex(c.Hex.X, c.Hex.Y),
        }).ToList();
}
