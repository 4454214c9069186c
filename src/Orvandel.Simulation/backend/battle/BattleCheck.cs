using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.Backend;

/// <summary>
/// Plays an uploaded replay again under its attack terms and reports what the battle really gave. Used by the game
/// service, which never takes a client's word for a result, in a world of its own (<see cref="BattleInstance.Isolated{T}"/>).
/// Text in, text out.
/// </summary>
public static class BattleCheck
{
    /// <summary>Loads the built-in rules data into the process's facades (once per process: every world shares them).</summary>
    public static void LoadBuiltInRules()
    {
        var previous = Loader.Instance.Source;
        try
        {
            Loader.Instance.Source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
            Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        }
        finally
        {
            Loader.Instance.Source = previous;
        }
    }

    /// <summary>
    /// The replay upload <paramref name="upload"/> played under <paramref name="termsJson"/> (<see cref="AttackTerms.ToJson"/>);
    /// terms of a battle of the service take only an upload bound to that battle (its id and seed).
    /// The answer is a JSON object: "ok" false with a "problem" when the upload or the terms are refused, a recorded
    /// action is one the terms do not allow (the problem names its tick and why), the battle cannot start or the
    /// replay departs from its recorded digests; else "ok" true with the battle's results under
    /// the combat results' names, "recordedLastTick" (the last tick the upload recorded) and "replayBuffer" (the
    /// checked replay buffer, Base64).
    /// </summary>
    public static string Run(string termsJson, string upload) => RunWithin(termsJson, upload, TimeProvider.System, MaxTime, MaxTurns);

    /// <summary>The most turns a check plays, whatever its terms' turn limit.</summary>
    public const int MaxTurns = 20_001;

    /// <summary>The longest a check may take (a recorded battle checks in well under a second).</summary>
    public static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(20);

    /// <summary>
    /// <see cref="Run(string, string)"/> within a budget: at most <paramref name="maxTurns"/> turns (and the terms'
    /// turn limit and one) and <paramref name="maxTime"/> on <paramref name="clock"/>; a check past either is refused.
    /// </summary>
    public static string RunWithin(string termsJson, string upload, TimeProvider clock, TimeSpan maxTime, int maxTurns)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var terms = AttackTerms.FromJson(termsJson, out var termsProblem);
        if (terms == null)
            return Refused(termsProblem);

        var contents = ReplayUpload.Read(upload, out var uploadProblem);
        if (contents == null)
            return Refused(uploadProblem);
        if (terms.BattleId.Length > 0 && contents.Binding is not { } bound)
            return Refused("the replay upload names no battle");
        if (terms.BattleId.Length > 0 && (contents.Binding!.Value.BattleId != terms.BattleId || contents.Binding.Value.Seed != terms.Seed))
            return Refused("the replay upload is bound to another battle");

        var setup = terms.ToSetup();
        setup.Budget = new HeadlessBattleBudget(terms.TurnLimit > 0 ? (int)Math.Min((long)terms.TurnLimit + 1, maxTurns) : maxTurns, maxTime, clock);
        return Check(setup, contents);
    }

    /// <summary>
    /// The recording of <paramref name="contents"/> played back in the battle <paramref name="setup"/> describes (its
    /// budget included), as <see cref="RunWithin"/> plays it under attack terms: the same answer, for any setup.
    /// </summary>
    public static string Check(HeadlessBattleSetup setup, ReplayUploadContents contents)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(contents);
        var buffer = contents.Bytes.AsSpan(ReplayUpload.HeaderSize, contents.BufferLength).ToArray();
        int recordedLastTick;
        HeadlessBattleResult result;
        try
        {
            using var battle = RecordedBattle.Start(setup, contents, out var problem);
            if (battle == null)
                return Refused(problem);
            recordedLastTick = CombatReplaySerialization.LastTick;
            battle.RunToEnd();
            result = battle.Result;
        }
        finally
        {
            CombatReplaySerialization.Clear();
        }

        if (result.RefusedAction is { } refused)
            return Refused($"the replay's action at tick {refused.Tick} is refused: {refused.Reason}");
        if (result.Errors.Count > 0)
            return Refused("the battle stopped: " + string.Join("; ", result.Errors));
        if (result.FirstDivergentTick != 0)
            return Refused($"the replay departs from its recording at tick {result.FirstDivergentTick}");
        if (result.Results is not { } r)
            return Refused("the battle gave no results");

        var heroHealth = new JsonObject();
        foreach (var (cardId, health) in r.HeroHealth)
            heroHealth["card_" + cardId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = health;
        return new JsonObject
        {
            ["ok"] = true,
            ["completeCondition"] = (int)r.CompleteCondition,
            ["attackerStars"] = r.AttackerStars,
            ["defenderStars"] = r.DefenderStars,
            ["attackerStorageGoldRecovered"] = r.AttackerStorageGoldRecovered,
            ["attackerStorageCrystalsRecovered"] = r.AttackerStorageCrystalsRecovered,
            ["attackerHarvesterGoldRecovered"] = r.AttackerHarvesterGoldRecovered,
            ["attackerHarvesterCrystalsRecovered"] = r.AttackerHarvesterCrystalsRecovered,
            ["defenderStorageGoldRecovered"] = r.DefenderStorageGoldRecovered,
            ["defenderStorageCrystalsRecovered"] = r.DefenderStorageCrystalsRecovered,
            ["defenderHarvesterGoldRecovered"] = r.DefenderHarvesterGoldRecovered,
            ["defenderHarvesterCrystalsRecovered"] = r.DefenderHarvesterCrystalsRecovered,
            ["roomsDestroyed"] = Numbers(r.RoomsDestroyed),
            ["enemiesKilled"] = Numbers(r.EnemiesKilled),
            ["heroesKilled"] = Numbers(r.HeroesKilled),
            ["remainingHeroHealth"] = heroHealth,
            ["turnCount"] = r.TurnCount,
            ["recordedLastTick"] = recordedLastTick,
            ["replayBuffer"] = Convert.ToBase64String(buffer),
        }.ToJsonString();
    }

    /// <summary>
    /// Whether <paramref name="fortressJson"/> loads as the game loads a fortress (the document check and the
    /// loader) for a player of <paramref name="playerLevel"/>, with an objective to attack and an open portal:
    /// {"ok": true}, or {"ok": false, "problem": ...}.
    /// </summary>
    public static string CheckFortress(string fortressJson, int playerLevel)
    {
        if (string.IsNullOrEmpty(fortressJson) || fortressJson.Length > AttackTerms.MaxJsonLength)
            return Refused("the fortress document is empty or too long");
        using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortressJson, PlayerLevel = Math.Max(1, playerLevel), SquadPortal = 0 });
        return battle.Result.Started
            ? new JsonObject { ["ok"] = true }.ToJsonString()
            : Refused(string.Join("; ", battle.Result.Errors));
    }

    static JsonArray Numbers(List<int> values)
    {
        var array = new JsonArray();
        foreach (var value in values)
            array.Add(value);
        return array;
    }

    static string Refused(string problem) => new JsonObject { ["ok"] = false, ["problem"] = problem }.ToJsonString();
}
