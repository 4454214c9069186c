using System.Text.Json.Nodes;
using Orvandel.Engine;
using ZorvCore;

namespace Orvandel.Service.Operations;

/// <summary>
/// The combat settings a tutorial's battle is fought under, read from the shipped tutorial document: its turn limit
/// (the battle's own, or none when the tutorial asks for unlimited turns) and whether the raid deck is shuffled.
/// </summary>
public readonly record struct TutorialBattleSettings(bool UnlimitedTurns, bool ShuffleRaidDeck)
{
    /// <summary>The turn limit of a battle without one: it ends when one side has won.</summary>
    public const int UnlimitedTurnLimit = int.MaxValue;

    /// <summary>The configuration element of a tutorial document that holds its combat settings.</summary>
    public const string ConfigurationType = "ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers";

    /// <summary>The folder the shipped tutorial documents are read from (one "bundleId.json" each).</summary>
    public static string DocumentFolder => Path.Combine(BuiltInResources.DataFolder, "tutorials");

    /// <summary>The reply member that tells the client the settings its battle's terms carry.</summary>
    public const string ReplyMember = "tutorialTerms";

    /// <summary>
    /// The settings of the tutorial <paramref name="bundleId"/> for a battle <paramref name="profile"/> starts inside
    /// it: only for an enabled tutorial of <paramref name="rows"/> ("ftueData") whose completion key the profile does
    /// not hold, and whose document names combat settings; none otherwise, and the battle is fought as any other.
    /// The name is only looked up among the rows, never used as a path of its own.
    /// </summary>
    public static TutorialBattleSettings? For(string? bundleId, JsonObject profile, IReadOnlyList<JsonObject> rows, Func<string, string?>? readDocument = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(rows);
        if (string.IsNullOrEmpty(bundleId))
            return null;
        var row = rows.FirstOrDefault(r => OperationKit.Str(r, "bundleId") == bundleId);
        if (row == null || row["enabled"] is not JsonValue enabled || !enabled.TryGetValue<bool>(out var on) || !on)
            return null;
        var completionKey = OperationKit.Str(row, "completionKey");
        if (string.IsNullOrEmpty(completionKey) || Completed(profile, completionKey))
            return null;
        var text = (readDocument ?? ReadShippedDocument)(bundleId);
        return text == null ? null : Read(text, bundleId);
    }

    /// <summary>The combat settings a tutorial document names; none when it names none or cannot be read.</summary>
    public static TutorialBattleSettings? Read(string documentText, string name)
    {
        try
        {
            if (OutsideText.ParseNode(documentText)?["Configurations"] is not JsonArray configurations)
                return null;
            foreach (var item in configurations)
            {
                if (item is not JsonObject configuration || OperationKit.Str(configuration, "Type") != ConfigurationType)
                    continue;
                var properties = configuration["Properties"] as JsonObject;
                return new TutorialBattleSettings(Flag(properties, "UnlimitedTurns", false), Flag(properties, "ShuffleRaidDeck", false));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"service: the tutorial document {name} cannot be read ({e.Message}); its battle is fought as any other");
        }

        return null;
    }

    /// <summary>The terms of the battle under these settings: the turn limit and deck order replaced, the rest kept.</summary>
    public AttackTerms Apply(AttackTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        return new AttackTerms
        {
            BattleId = terms.BattleId,
            Seed = terms.Seed,
            FortressJson = terms.FortressJson,
            Cards = terms.Cards,
            DefenderGold = terms.DefenderGold,
            DefenderCrystals = terms.DefenderCrystals,
            TurnLimit = UnlimitedTurns ? UnlimitedTurnLimit : terms.TurnLimit,
            ShuffleRaidDeck = ShuffleRaidDeck,
            InKingdoms = terms.InKingdoms,
            KingdomAttackType = terms.KingdomAttackType,
            RevengeBattleId = terms.RevengeBattleId,
            DefenceChallengeId = terms.DefenceChallengeId,
            DefencePortal = terms.DefencePortal,
            DailyChallenge = terms.DailyChallenge,
        };
    }

    /// <summary>The reply's record of the terms' settings, which the client builds its own terms with.</summary>
    public static JsonObject ReplyOf(string bundleId, AttackTerms terms) => new()
    {
        ["tutorial"] = bundleId,
        ["turnLimit"] = terms.TurnLimit,
        ["shuffleRaidDeck"] = terms.ShuffleRaidDeck,
    };

    static bool Completed(JsonObject profile, string key) =>
        profile["completedTutorials"] is JsonArray done && done.Any(k => k is JsonValue v && v.TryGetValue<string>(out var s) && s == key);

    static bool Flag(JsonObject? properties, string member, bool fallback) =>
        properties?[member] is JsonValue value && value.TryGetValue<bool>(out var flag) ? flag : fallback;

    static string? ReadShippedDocument(string bundleId)
    {
        var path = Path.Combine(DocumentFolder, bundleId + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException e)
        {
            Log.Error($"service: the tutorial document {bundleId} cannot be read ({e.Message}); its battle is fought as any other");
            return null;
        }
    }
}
