using System.Globalization;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.BattleTool;

/// <summary>Which part of an honest result the service command falsifies before sending it.</summary>
public enum ResultTamper
{
    None,

    /// <summary>One star more than the battle gave (one fewer when it gave three).</summary>
    Stars,

    /// <summary>1000 more gold carried off from the defender's storage.</summary>
    Loot,

    /// <summary>One turn more than the battle lasted.</summary>
    Turns,
}

/// <summary>What the service command is asked to do.</summary>
public sealed class ServiceBattleOptions
{
    /// <summary>A running service ("ws://HOST:PORT"); null: an embedded service in this process.</summary>
    public Uri? Address { get; set; }

    /// <summary>The embedded service's store folder; null: a temporary folder, removed afterwards.</summary>
    public string? StoreFolder { get; set; }

    /// <summary>The device the player signs in with; null: a fresh one, so a new player.</summary>
    public string? DeviceId { get; set; }

    /// <summary>A campaign level to attack instead of an opponent from matchmaking.</summary>
    public (int Chapter, int Level)? Campaign { get; set; }

    /// <summary>The raid deck's cards and the card plays; null: the starting deck played onto the first objective.</summary>
    public BattlePlan? Plan { get; set; }

    public ResultTamper Tamper { get; set; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);
}

/// <summary>The balances a profile holds, as the service reported them.</summary>
public readonly record struct Balances(long Gold, long Crystals, long Medals)
{
    public static Balances Of(JsonObject? profile) => new(Number(profile, "gold"), Number(profile, "crystals"), Number(profile, "medals"));

    static long Number(JsonObject? node, string member) => node?[member] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"gold {Gold}, crystals {Crystals}, medals {Medals}");
}

/// <summary>How a service battle went, step by step; <see cref="ExitCode"/> sums it up.</summary>
public sealed class ServiceBattleReport
{
    public string? UserId { get; set; }
    public string? BattleId { get; set; }
    public ResultTamper Tamper { get; set; }

    /// <summary>Why the battle was not fought (no service, matchmaking refused, the battle did not start); null once fought.</summary>
    public string? Problem { get; set; }

    /// <summary>Whether the service accepted the result sent.</summary>
    public bool Accepted { get; set; }

    /// <summary>The service's reason for refusing the result.</summary>
    public string? Refusal { get; set; }

    public IReadOnlyList<(int Type, long Count)> Rewards { get; set; } = [];
    public Balances Before { get; set; }
    /// <summary>The balances after the verdict; null when the service would not say.</summary>
    public Balances? After { get; set; }

    /// <summary>Whether the battle was listed among the player's battles afterwards.</summary>
    public bool Listed { get; set; }

    /// <summary>Whether the replay loaded back from the service verified against the battle's terms and result.</summary>
    public bool ReplayVerified { get; set; }

    /// <summary>
    /// 0 when the service behaved as it must: an honest result accepted, listed, and its replay loaded and verified;
    /// a falsified one refused with nothing awarded and nothing listed. 1 when it did not. 2 when no battle was fought.
    /// </summary>
    public int ExitCode =>
        Problem != null ? BattleTool.ExitUnreadable
        : Tamper == ResultTamper.None ? (Accepted && Listed && ReplayVerified ? BattleTool.ExitOk : BattleTool.ExitDivergent)
        : !Accepted && Before == After && !Listed ? BattleTool.ExitOk : BattleTool.ExitDivergent;
}

/// <summary>
/// A battle against the game service, as a player fights it without the interface: sign in, set the raid deck,
/// find an opponent (or a campaign level), fight the scripted attack under the terms the service fixed, send the
/// result with its replay, then list the battle and load its replay back and verify it.
/// </summary>
public static class ServiceBattle
{
    /// <summary>How long a service address is tried before the command gives up on it.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    static readonly object rulesGate = new();
    static bool rulesLoaded;

    /// <summary>Runs the battle of <paramref name="options"/>, writing each step to <paramref name="output"/>.</summary>
    public static ServiceBattleReport Run(ServiceBattleOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var report = new ServiceBattleReport { Tamper = options.Tamper };
        string? temporary = null;
        EmbeddedService? embedded = null;
        try
        {
            IServiceTransport transport;
            string where;
            if (options.Address is { } address)
            {
                transport = new WebSocketTransport(address);
                where = address.ToString();
            }
            else
            {
                var folder = options.StoreFolder;
                if (folder == null)
                {
                    temporary = Path.Combine(Path.GetTempPath(), "orvandel-battle-" + Guid.NewGuid().ToString("N")[..12]);
                    folder = temporary;
                }

                Directory.CreateDirectory(folder);
                embedded = new EmbeddedService(folder);
                transport = embedded.CreateTransport(new ServiceSettings("", ""));
                where = $"an embedded service (store in {folder})";
            }

            output.WriteLine($"service: {where}");
            using var link = ServiceLink.Open(transport, where, options.Timeout < ConnectTimeout ? options.Timeout : ConnectTimeout, options.Timeout);
            Fight(link, options, report, output);
        }
        catch (ServiceLinkException e)
        {
            report.Problem = e.Message;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // NOTE: a service at an address is outside input like any other: a reply the records cannot be read from
            // ends the run with its reason.
            report.Problem = "a reply of the service could not be read: " + e.Message;
        }
        finally
        {
            embedded?.Dispose();
            if (temporary != null)
                TryDelete(temporary);
        }

        if (report.Problem != null)
            output.WriteLine("not fought: " + report.Problem);
        return report;
    }

    static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a temporary folder left behind is harmless
        }
    }

    /// <summary>The raid deck's cards: the plan's heroes, cards and played cards in that order, else the starting deck.</summary>
    public static IReadOnlyList<int> DeckOf(BattlePlan? plan)
    {
        if (plan == null)
            return ScriptedAttack.StartingDeck;
        var ids = plan.SquadHeroes.Select(h => h.Card).Concat(plan.Cards).Concat(plan.Plays.Select(p => p.Card)).Distinct().ToList();
        return ids.Count == 0 ? ScriptedAttack.StartingDeck : ids;
    }

    static void Fight(ServiceLink link, ServiceBattleOptions options, ServiceBattleReport report, TextWriter output)
    {
        var device = options.DeviceId ?? "battle-tool-" + Guid.NewGuid().ToString("N")[..16];
        var auth = link.Request(DeviceAuthenticationRequest.Type, new JsonObject
        {
            ["displayName"] = "",
            ["deviceId"] = device,
            ["scriptData"] = new JsonObject { ["lcid"] = "en-us" },
        });
        if (ServiceLink.ErrorOf(auth) is { } authError || auth["userId"]?.ToString() is not { Length: > 0 } userId)
        {
            report.Problem = "sign-in refused: " + (ServiceLink.ErrorOf(auth) ?? "no player id in the reply");
            return;
        }

        report.UserId = userId;
        output.WriteLine($"signed in: player {userId} (device {device})");

        var deck = DeckOf(options.Plan);
        var saved = link.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray([.. deck.Select(id => JsonValue.Create(id))]) },
        });
        if (ServiceLink.ErrorOf(saved) is { } deckError)
        {
            report.Problem = "raid deck refused: " + deckError;
            return;
        }

        var myJson = saved["scriptData"]?["playerProfile"] as JsonObject;
        if (myJson == null)
        {
            report.Problem = "the raid deck's reply holds no profile";
            return;
        }

        report.Before = Balances.Of(myJson);
        output.WriteLine($"raid deck: {string.Join(", ", deck)}; balances {report.Before}");

        var found = options.Campaign is var (chapter, level)
            ? link.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = chapter, ["levelId"] = level } })
            : link.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        if (ServiceLink.ErrorOf(found) is { } findError)
        {
            report.Problem = "no opponent: " + findError;
            return;
        }

        if (found["scriptData"] is not JsonObject script || script["opponentProfile"] is not JsonObject opponentJson
            || script["battleId"]?.ToString() is not { Length: > 0 } battleId || script["seed"] is not JsonValue seedValue || !seedValue.TryGetValue<int>(out var seed))
        {
            report.Problem = "the opponent's reply lacks the seed, the battle id or the opponent";
            return;
        }

        report.BattleId = battleId;
        var me = ScriptedAttack.ReadProfile(myJson);
        var opponent = ScriptedAttack.ReadProfile(opponentJson);
        output.WriteLine($"opponent: {opponent.PlayerName ?? opponent.PlayerId} (battle {battleId}, seed {seed})");

        BackendCombatResults results;
        HeadlessBattleResult battle;
        AttackTerms terms;
        var sinkLevel = Orvandel.Engine.Log.SinkLevel;
        try
        {
            // NOTE: each battle's set-up warnings would drown the steps the command reports.
            Orvandel.Engine.Log.SinkLevel = Orvandel.Engine.LogType.Error;
            LoadRules();
            terms = ScriptedAttack.TermsFor(seed, me, opponent, script["randomCharacters"]);
            var plays = options.Plan is { } plan ? PlaysOf(plan, terms) : ScriptedAttack.CardsOnObjective;
            (results, battle) = ScriptedAttack.Fight(terms, plays, userId, opponent.PlayerId, battleId);
            if (!battle.Started)
            {
                report.Problem = "the battle did not start: " + string.Join("; ", battle.Errors);
                return;
            }
        }
        finally
        {
            Orvandel.Engine.Log.SinkLevel = sinkLevel;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fought: {EndingOf(battle)}, {results.AttackerStars} stars to {results.DefenderStars}, {results.TurnCount} turns, gold {results.AttackerStorageGoldRecovered + results.AttackerHarvesterGoldRecovered}, crystals {results.AttackerStorageCrystalsRecovered + results.AttackerHarvesterCrystalsRecovered}"));
        if (options.Tamper != ResultTamper.None)
            output.WriteLine("tampered: " + Falsify(results, options.Tamper));

        var completed = link.Event("CombatComplete", new JsonObject { ["battleResults"] = CombatResultsJson.Object(results) });
        if (ServiceLink.ErrorOf(completed) is { } refusal)
        {
            report.Refusal = refusal;
            output.WriteLine("refused: " + refusal);
            var synced = link.Event("SyncCompleteProfile");
            report.After = ServiceLink.ErrorOf(synced) == null && synced["scriptData"]?["playerProfile"] is JsonObject after ? Balances.Of(after) : null;
            report.Listed = Listed(link, battleId);
            output.WriteLine((report.After is { } now ? $"balances: {now}" + (now == report.Before ? " (nothing awarded)" : $" (were {report.Before})") : "balances: the service did not send the profile")
                + (report.Listed ? "; the battle is listed" : "; the battle is not listed"));
            return;
        }

        report.Accepted = true;
        report.Rewards = (completed["scriptData"]?["rewards"] as JsonArray)?.OfType<JsonObject>()
            .Select(r => ((int)(r["type"] is JsonValue t && t.TryGetValue<int>(out var n) ? n : 0), r["count"] is JsonValue c && c.TryGetValue<long>(out var k) ? k : 0))
            .ToList() ?? [];
        report.After = Balances.Of(completed["scriptData"]?["playerProfile"] as JsonObject);
        output.WriteLine("accepted: rewards " + (report.Rewards.Count == 0 ? "none" : string.Join(", ", report.Rewards.Select(r => $"{RewardName(r.Type)} {r.Count:+#;-#;0}"))));
        output.WriteLine($"balances: {report.After} (were {report.Before})");

        report.Listed = Listed(link, battleId);
        output.WriteLine(report.Listed ? "listed: yes" : "listed: no, the battle is missing from the player's battles");
        var loaded = link.Event("LoadBattle", new JsonObject { ["id"] = battleId });
        if (ServiceLink.ErrorOf(loaded) is { } loadError)
        {
            output.WriteLine("replay: not loaded: " + loadError);
            return;
        }

        if (loaded["scriptData"]?["battle"]?["replayData"]?["data"]?.ToString() is not { Length: > 0 } upload)
        {
            output.WriteLine("replay: the loaded battle holds no replay");
            return;
        }

        var check = JsonNode.Parse(BattleCheck.Run(terms.ToJson(), upload)) as JsonObject;
        var ok = check?["ok"]?.GetValue<bool>() == true;
        var stars = Number(check, "attackerStars");
        var turns = Number(check, "turnCount");
        report.ReplayVerified = ok && stars == results.AttackerStars && turns == results.TurnCount;
        output.WriteLine(report.ReplayVerified
            ? $"replay: loaded and verified ({turns} turns, {stars} stars)"
            : ok ? $"replay: loaded, but it gives {stars} stars in {turns} turns, not the result sent"
            : "replay: loaded, does not verify: " + check?["problem"]);
    }

    static void LoadRules()
    {
        lock (rulesGate)
        {
            if (rulesLoaded)
                return;
            BattleCheck.LoadBuiltInRules();
            rulesLoaded = true;
        }
    }

    /// <summary>
    /// The plan's card plays under the service's terms: each card at the level the player owns it at, onto the point
    /// its target names when the battle is built (a named target is found at the start, not when the card is played).
    /// </summary>
    static Func<HeadlessBattle, IReadOnlyList<int>, IReadOnlyList<ScriptedCardPlay>> PlaysOf(BattlePlan plan, AttackTerms terms) => (battle, _) =>
        [.. plan.Plays.Select(p => new ScriptedCardPlay(p.Tick, p.Card, BattleRunner.Target(battle.Sim, p),
            terms.Cards.FirstOrDefault(c => c.CardId == p.Card) is { CardId: > 0 } owned ? owned.Level : p.Level))];

    /// <summary>Changes <paramref name="results"/> as <paramref name="tamper"/> says; what was changed, for the report.</summary>
    public static string Falsify(BackendCombatResults results, ResultTamper tamper)
    {
        ArgumentNullException.ThrowIfNull(results);
        switch (tamper)
        {
            case ResultTamper.Stars:
                var stars = results.AttackerStars;
                results.AttackerStars = stars >= 3 ? stars - 1 : stars + 1;
                return $"claims {results.AttackerStars} stars instead of {stars}";
            case ResultTamper.Loot:
                results.AttackerStorageGoldRecovered += 1000;
                return $"claims {results.AttackerStorageGoldRecovered} storage gold instead of {results.AttackerStorageGoldRecovered - 1000}";
            case ResultTamper.Turns:
                results.TurnCount += 1;
                return $"claims {results.TurnCount} turns instead of {results.TurnCount - 1}";
            default:
                return "nothing";
        }
    }

    /// <summary>How the battle ended: "time-out" for one that ran out of turns, else why it ended.</summary>
    static string EndingOf(HeadlessBattleResult battle) => BattleTool.TimedOut(battle) ? "time-out"
        : battle.Results?.CompleteCondition switch
        {
            CombatCompleteCondition.HeroesDead => "the heroes fell",
            CombatCompleteCondition.ObjectivesDestroyed => "the objectives destroyed",
            CombatCompleteCondition.Surrender or CombatCompleteCondition.AutoSurrender => "surrendered",
            _ => battle.Outcome.ToString(),
        };

    static bool Listed(ServiceLink link, string battleId)
    {
        var listed = link.Event("ListBattles", new JsonObject { ["search"] = "" });
        return ServiceLink.ErrorOf(listed) == null && (listed["scriptData"]?["battles"] as JsonArray)?.OfType<JsonObject>()
            .Any(b => (b["_id"] is JsonObject id ? id["$oid"]?.ToString() : b["_id"]?.ToString()) == battleId) == true;
    }

    static string RewardName(int type) => type switch
    {
        3 => "gold",
        4 => "crystals",
        6 => "medals",
        _ => $"reward {type}",
    };

    static long Number(JsonObject? node, string member) => node?[member] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
}
