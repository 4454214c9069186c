namespace ZorvCore.Backend.Model;

/// <summary>A challenge as the backend describes it. The client takes challenges from the rules data instead.</summary>
public class Challenge : BaseModel
{
    public int ChallengeId { get; set; }

    public ChallengeEntry[]? Entries { get; set; }

    public string? Title { get; set; }

    public string? Description { get; set; }

    public int Level { get; set; }

    public int TurnLimit { get; set; }
}

/// <summary>
/// One group of attackers of a challenge. In the challenge rules data it is read with exact key names
/// ("CombatantId", "SpawnTurn", "Level", "Count").
/// </summary>
public class ChallengeEntry
{
    public int CombatantId { get; set; }

    /// <summary>The turn on which the group enters.</summary>
    public int SpawnTurn { get; set; }

    public int Level { get; set; }

    public int Count { get; set; }
}
