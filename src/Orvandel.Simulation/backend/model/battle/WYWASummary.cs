namespace ZorvCore.Backend.Model;

/// <summary>One change that happened while the player was away.</summary>
public class WYWASummary : BaseModel
{
    public enum WYWAEventType
    {
        leagueLevelChange = 0,
        bracketRankChange = 1,
        fortressHealthChange = 2,
    }

    /// <summary>What changed; the reader sets it from the entry's "name" text after mapping.</summary>
    public WYWAEventType? Name { get; set; }

    public int? NewValue { get; set; }

    public int? OldValue { get; set; }

    /// <summary>A further value; for a bracket rank change, the season it belongs to.</summary>
    public int? SupplementalValue { get; set; }
}
