using System.Text.Json.Nodes;

namespace ZorvCore.Backend.Model;

/// <summary>One finished battle in the activity log (or pushed when the player was attacked while online).</summary>
public class BattleSummary : BaseModel
{
    public long CompletedTs { get; set; }

    /// <summary>0 player against player, 1 guild, 2 kingdoms.</summary>
    public int BattleType { get; set; }

    /// <summary>How it ended, a combat completion condition (-1 invalid, 0 turns expired, 1 heroes dead, ...).</summary>
    public int CompleteCondition { get; set; }

    public int MedalsWon { get; set; }

    public int CrystalsWon { get; set; }

    public int GoldWon { get; set; }

    /// <summary>Player id of the winner, or "tie".</summary>
    public string? Victor { get; set; }

    public int AttackerStars { get; set; }

    public int DefenderStars { get; set; }

    public ProfileSummary? Attacker { get; set; }

    public ProfileSummary? Defender { get; set; }

    public Reward? DefenderBonusReward { get; set; }

    public bool ReplayAvail { get; set; }

    public List<int>? HeroesKilled { get; set; }

    public bool Revengeable { get; set; }

    public bool IsRevengeAttack { get; set; }

    public long AttackerShieldedUntilTs { get; set; }

    /// <summary>The emoji attached to the result; absent when none.</summary>
    public int? Emoji { get; set; }

    /// <summary>"{attacker} vs {defender}".</summary>
    public string Description => $"{Attacker?.PlayerName} vs {Defender?.PlayerName}";

    /// <summary>
    /// Whether both players ran the same rules data: always true against a server-made filler defender; false when
    /// either side carries no versions; otherwise the two maps must hold the same keys with the same values,
    /// compared as text (so 3 and "3" agree).
    /// </summary>
    public bool CompareRulesDataVersions()
    {
        if (Defender?.PlayerType is PlayerType.FillerShadow or PlayerType.FillerGenerated)
            return true;

        var mine = Attacker?.RulesDataVersions;
        var theirs = Defender?.RulesDataVersions;
        if (mine == null || theirs == null || mine.Count != theirs.Count)
            return false;

        foreach (var (key, value) in mine)
        {
            if (!theirs.TryGetValue(key, out var other) || TextOf(value) != TextOf(other))
                return false;
        }

        return true;
    }

    static string TextOf(JsonNode? value) =>
        value is JsonValue scalar && scalar.TryGetValue<string>(out var text) ? text : value?.ToJsonString() ?? "null";
}
