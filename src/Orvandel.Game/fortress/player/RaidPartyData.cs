using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The edit copy of one raid party: fixed hero slots and spell slots, filled slots first and empty ones trailing.
/// The arrays belong to the copy alone; the profile's deck changes only when the copy is committed.
/// </summary>
public sealed class RaidPartyData
{
    public RaidPartyData(HeroSummaryData[] heroSummaries, Card?[] spells)
    {
        HeroSummaries = heroSummaries ?? throw new ArgumentNullException(nameof(heroSummaries));
        Spells = spells ?? throw new ArgumentNullException(nameof(spells));
    }

    /// <summary>One entry per hero slot; a slot is empty when its <see cref="HeroSummaryData.Hero"/> is none.</summary>
    public HeroSummaryData[] HeroSummaries { get; }

    /// <summary>One entry per spell slot; an empty slot is none.</summary>
    public Card?[] Spells { get; }

    /// <summary>The heroes of the filled hero slots, in slot order.</summary>
    public IEnumerable<Card> Heroes => HeroSummaries.Select(slot => slot.Hero).OfType<Card>();

    /// <summary>The cards of the filled spell slots, in slot order.</summary>
    public IEnumerable<Card> FilledSpells => Spells.OfType<Card>();

    /// <summary>
    /// A copy with slots of its own: changing the copy's slots (or swapping its hero summaries) leaves this one as
    /// it is. The card records themselves are the player's and are shared.
    /// </summary>
    public RaidPartyData Clone() =>
        new(HeroSummaries.Select(slot => new HeroSummaryData { Hero = slot.Hero }).ToArray(), (Card?[])Spells.Clone());
}
