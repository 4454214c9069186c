using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>One hero slot of a raid party being edited.</summary>
public sealed class HeroSummaryData
{
    /// <summary>The hero card of the slot; none for an empty slot.</summary>
    public Card? Hero { get; set; }
}
