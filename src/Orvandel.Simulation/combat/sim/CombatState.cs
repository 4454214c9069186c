using System.Security.Cryptography;
using System.Text;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>The combatant lists of a simulation.</summary>
public interface IBaseSimState
{
    IReadOnlyList<Combatant> Combatants { get; }
    IReadOnlyList<Combatant> AttackerTargetable { get; }
    IReadOnlyList<Combatant> DefenderTargetable { get; }
    void Init();
    void Deinit();
    int Add(Combatant combatant);
    int Remove(Combatant combatant);
    void DeinitAllCombatants();
    void Reset();
}

/// <summary>
/// Every combatant in spawn order, and the targetable ones of each team. Every pass over combatants walks these
/// lists in order; they change only at the end of a turn.
/// </summary>
public class BaseSimState : IBaseSimState
{
    public const int Capacity = 140;

    protected List<Combatant> combatants = new(Capacity);
    protected List<Combatant> attackerTargetable = new(Capacity);
    protected List<Combatant> defenderTargetable = new(Capacity);

    public IReadOnlyList<Combatant> Combatants => combatants;

    public IReadOnlyList<Combatant> AttackerTargetable => attackerTargetable;

    public IReadOnlyList<Combatant> DefenderTargetable => defenderTargetable;

    // The listed combatants that occupy their navigation node, chained per bucket of a hash of (position, flying):
    // a walker asks every step who stands on the next node, and the bucket's chain answers without walking the list.
    // Each combatant keeps its own link up to date (Combatant.RefreshOccupancy) whenever its position, its
    // node-occupying or flying flag, or its place in the list changes.
    const int occupancy_bits = 10;
    readonly Combatant?[] firstInBucket = new Combatant?[1 << occupancy_bits];

    // Counts up at every Init and Deinit: a link made under an earlier count belongs to lists that are gone.
    internal int OccupancyGeneration { get; private set; }

    internal static int OccupancyBucket(Int3 p, bool flying) =>
        (int)(unchecked((uint)p.x * 0x9E3779B1u ^ (uint)p.y * 0x85EBCA77u ^ (uint)p.z * 0xC2B2AE3Du ^ (flying ? 0x27D4EB2Fu : 0u)) >> (32 - occupancy_bits));

    internal ref Combatant? FirstInBucket(int bucket) => ref firstInBucket[bucket];

    /// <summary>
    /// The first combatant in list order that occupies its navigation node with that flying flag on the position
    /// (null: none), found from the position's chain; false when the chain cannot tell (one of those standing there
    /// is in the list more than once), and then only the list does.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool FirstOccupant(Int3 position, bool flying, out Combatant? occupant)
    {
        occupant = null;
        for (var c = firstInBucket[OccupancyBucket(position, flying)]; c != null; c = c.NextInBucket)
        {
            if (c.Position != position || c.IsFlying != flying)
                continue;
            if (!c.ListedOnce)
            {
                occupant = null;
                return false;
            }

            if (occupant == null || c.ListIndex < occupant.ListIndex)
                occupant = c;
        }

        return true;
    }

    // Each listed combatant's index in the list, from the given one to the end.
    void Renumber(int from)
    {
        for (int i = from; i < combatants.Count; i++)
            combatants[i].ListIndex = i;
    }

    void ForgetOccupants()
    {
        OccupancyGeneration++;
        Array.Clear(firstInBucket);
    }

    public virtual void Init()
    {
        combatants = new List<Combatant>(Capacity);
        attackerTargetable = new List<Combatant>(Capacity);
        defenderTargetable = new List<Combatant>(Capacity);
        ForgetOccupants();
    }

    public virtual void Deinit()
    {
        combatants.Clear();
        attackerTargetable.Clear();
        defenderTargetable.Clear();
        ForgetOccupants();
    }

    static bool Targetable(Combatant c) => !c.NotTargetable && c.Type != CombatantType.Projectile && c.Type != CombatantType.Spell;

    public virtual int Add(Combatant combatant)
    {
        combatant.ListIndex = combatants.Count;
        combatants.Add(combatant);
        combatant.JoinOccupancy(this);
        if (Targetable(combatant))
        {
            if (combatant.TeamId == Constants.DefenderTeamID)
                defenderTargetable.Add(combatant);
            else if (combatant.TeamId == Constants.AttackerTeamID)
                attackerTargetable.Add(combatant);
        }

        return combatants.Count - 1;
    }

    public virtual int Remove(Combatant combatant)
    {
        int at = combatants.IndexOf(combatant);
        if (at >= 0)
        {
            combatants.RemoveAt(at);
            Renumber(at);
            combatant.LeaveOccupancy(this);
        }
        // NOTE: the flags are already cleared when a removed combatant has been de-initialised, so both team lists
        // are searched rather than trusting its targetable state.
        attackerTargetable.Remove(combatant);
        defenderTargetable.Remove(combatant);
        return 0;
    }

    public virtual void DeinitAllCombatants()
    {
        for (int i = 0; i < combatants.Count; i++)
            combatants[i].Deinit();
        for (int i = 0; i < combatants.Count; i++)
            combatants[i].LeaveOccupancy(this);
        combatants.Clear();
    }

    /// <summary>Sorts the three lists by id (ids are unique, so the order is fully determined).</summary>
    public virtual void Reset()
    {
        SortById(combatants);
        Renumber(0);
        SortById(attackerTargetable);
        SortById(defenderTargetable);
    }

    static void SortById(List<Combatant> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var v = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > v.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = v;
        }
    }
}

/// <summary>The piles of the attacker's combat deck.</summary>
public enum CombatDeckPile
{
    Draw = 0,
    Hand = 1,
    Discard = 2,
    OutOfPlay = 3,
}

/// <summary>One card of the combat deck.</summary>
public sealed class CombatDeckCard
{
    public CombatDeckCard(int cardId) => CardId = cardId;

    public int CardId { get; }
}

/// <summary>The attacker's cards in their four piles; index 0 is the top of a pile.</summary>
public sealed class CombatDeck
{
    readonly List<CombatDeckCard>[] piles = [new(), new(), new(), new()];

    public List<CombatDeckCard> Pile(CombatDeckPile pile) => piles[(int)pile];

    public IReadOnlyList<CombatDeckCard> GetPile(CombatDeckPile pile) => piles[(int)pile];

    public List<CombatDeckCard> GetPileInternal(CombatDeckPile pile) => piles[(int)pile];

    public int GetCardsInDeckCount() => piles[0].Count + piles[1].Count + piles[2].Count + piles[3].Count;

    /// <summary>Empties all four piles, then puts the cards, in order, into the given one.</summary>
    public void SetCardsInDeck(CombatDeckPile pile, IEnumerable<CombatDeckCard> cards)
    {
        for (int i = 0; i < piles.Length; i++)
            piles[i].Clear();
        piles[(int)pile].AddRange(cards);
    }

    /// <summary>Appends the card to the destination, then removes it from its pile (within one pile: to the bottom).</summary>
    public bool MoveCard(CombatDeckPile fromPile, int index, CombatDeckPile toPile)
    {
        var from = piles[(int)fromPile];
        if ((uint)index >= (uint)from.Count)
            return false;
        var card = from[index];
        piles[(int)toPile].Add(card);
        from.RemoveAt(index);
        return true;
    }

    public bool SwapCards(CombatDeckPile pile, int indexA, int indexB) => SwapCards(pile, indexA, pile, indexB);

    public bool SwapCards(CombatDeckPile pileA, int indexA, CombatDeckPile pileB, int indexB)
    {
        var a = piles[(int)pileA];
        var b = piles[(int)pileB];
        if ((uint)indexA >= (uint)a.Count || (uint)indexB >= (uint)b.Count)
            return false;
        (a[indexA], b[indexB]) = (b[indexB], a[indexA]);
        return true;
    }

    public void SwapPiles(CombatDeckPile pileA, CombatDeckPile pileB) =>
        (piles[(int)pileA], piles[(int)pileB]) = (piles[(int)pileB], piles[(int)pileA]);
}

/// <summary>The battle state: combatants, action points and the deck. Its text form is what the tick digest covers.</summary>
public sealed class CombatState : BaseSimState
{
    /// <summary>The text and its ASCII bytes, reused by every digest (under its lock).</summary>
    sealed class TextScratch
    {
        public readonly StringBuilder Text = new(4096);
        public byte[] Bytes = new byte[4096];
    }

    static readonly TextScratch scratch = new();

    int actionPoints;
    CombatDeck? combatDeck;

    public int ActionPoints => actionPoints;

    public CombatDeck? CombatDeck => combatDeck;

    public override void Init()
    {
        base.Init();
        combatDeck = new CombatDeck();
    }

    public override void Deinit()
    {
        combatDeck = null;
        base.Deinit();
    }

    public void ModifyActionPoints(int delta) => actionPoints += delta;

    public void SwitchTeam(Combatant combatant)
    {
        if (combatant.TeamId != 0)
        {
            combatant.TeamId = 0;
            defenderTargetable.Remove(combatant);
            attackerTargetable.Add(combatant);
        }
        else
        {
            combatant.TeamId = 1;
            attackerTargetable.Remove(combatant);
            defenderTargetable.Add(combatant);
        }
    }

    /// <summary>
    /// The digest text: action points, each combatant's type, id, owner, row, team, health and "( x, y, z)", then the
    /// card ids of the piles Draw, Hand, Discard and OutOfPlay, all without separators.
    /// </summary>
    public override string ToString()
    {
        lock (scratch)
        {
            scratch.Text.Clear();
            AppendText(scratch.Text);
            return scratch.Text.ToString();
        }
    }

    /// <summary>
    /// Writes the SHA-1 of the ASCII bytes of <see cref="ToString"/> into <paramref name="digest"/>
    /// (<see cref="SHA1.HashSizeInBytes"/> bytes), making neither the text nor its bytes.
    /// </summary>
    public void WriteDigest(Span<byte> digest)
    {
        lock (scratch)
        {
            var text = scratch.Text;
            text.Clear();
            AppendText(text);
            // NOTE: the text is digits, signs, spaces, commas and brackets, so each char is one byte whatever the chunks.
            if (scratch.Bytes.Length < text.Length)
                scratch.Bytes = new byte[Math.Max(text.Length, 2 * scratch.Bytes.Length)];
            var bytes = scratch.Bytes.AsSpan();
            int length = 0;
            foreach (var chunk in text.GetChunks())
                length += Encoding.ASCII.GetBytes(chunk.Span, bytes[length..]);
            SHA1.HashData(bytes[..length], digest);
        }
    }

    public void AppendText(StringBuilder text)
    {
        Number(text, actionPoints);
        for (int i = 0; i < combatants.Count; i++)
        {
            var c = combatants[i];
            Number(text, (int)c.Type);
            Number(text, c.Id);
            Number(text, c.OwnerId);
            Number(text, c.DataSetIndex);
            Number(text, c.TeamId);
            Number(text, c.CombatStats.Health);
            var p = c.Position;
            text.Append("( ");
            Number(text, p.x);
            text.Append(", ");
            Number(text, p.y);
            text.Append(", ");
            Number(text, p.z);
            text.Append(')');
        }

        if (combatDeck == null)
            return;
        for (int pile = 0; pile < 4; pile++)
        {
            var cards = combatDeck.Pile((CombatDeckPile)pile);
            for (int i = 0; i < cards.Count; i++)
                Number(text, cards[i].CardId);
        }
    }

    /// <summary>Decimal with a leading "-", whatever the machine's culture.</summary>
    public static void Number(StringBuilder text, int value)
    {
        if (value < 0)
        {
            text.Append('-');
            if (value == int.MinValue)
            {
                text.Append("2147483648");
                return;
            }

            value = -value;
        }

        Span<char> digits = stackalloc char[10];
        int n = 0;
        do
        {
            digits[n++] = (char)('0' + value % 10);
            value /= 10;
        }
        while (value != 0);

        while (n > 0)
            text.Append(digits[--n]);
    }
}
