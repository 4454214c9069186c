/*
 * Checks three duties of ReplayManagerComponent: deciding whether a battle's rules data fits this
 * client, answering callers that wait for the battle list, and refusing a broken upload. The
 * version tests take this client's own version report, alter copies of it for attacker and
 * defender, and pass the pair to VersionChecker. The list test holds back the replies of a hook
 * and gives them one by one. The process state is reset around each test, because the hooks and
 * the recording are static.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Replay;

[Collection(ProcessStateCollection.Name)]
public sealed class ReplayManagerTests : IDisposable
{
    public ReplayManagerTests()
    {
        ProcessState.Reset();
        GameComponentFactory.Instance.Init();
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Loads the rules, generates this client's own report and returns only its sets, so an
    /// unchanged copy counts as matching. The values are cloned because a JsonNode can have only
    /// one parent.
    /// </summary>
    static Dictionary<string, JsonNode?> LocalVersions()
    {
        BattleFixture.LoadRules();
        var record = JsonNode.Parse(ZorvRulesDataKeysRegistry.Instance.GenerateSimVersions())!["rulesDataVersions"]!.AsObject();
        return record.ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone());
    }

    /// <summary>
    /// Returns a copy with one more set, named after the current count. Applying it twice therefore
    /// gives different results: 10 sets gain OtherSet10, and that copy then gains OtherSet11.
    /// </summary>
    static Dictionary<string, JsonNode?> Changed(Dictionary<string, JsonNode?> versions)
    {
        var changed = versions.ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone());
        changed["OtherSet" + changed.Count] = JsonValue.Create("1");
        return changed;
    }

    /// <summary>
    /// The rows follow the order of the checks: a missing report wins over everything, then the two
    /// sides are compared, then the client. A filler defender skips the comparison of sides, so its
    /// differing data still gives Valid as long as the attacker matches this client.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, PlayerType, ReplayVersioningState> Cases => new()
    {
        { "report not in, whatever the battle", false, false, false, PlayerType.Player, ReplayVersioningState.ServerOutOfSync },
        { "sides differ", true, true, false, PlayerType.Player, ReplayVersioningState.MismatchedOpponentRulesData },
        { "sides differ and so does this client", true, true, true, PlayerType.Player, ReplayVersioningState.MismatchedOpponentRulesData },
        { "filler defender passes the sides check", true, true, false, PlayerType.FillerShadow, ReplayVersioningState.Valid },
        { "generated filler with a foreign attacker", true, true, true, PlayerType.FillerGenerated, ReplayVersioningState.MismatchedClientRulesData },
        { "both sides on other data than this client", true, false, true, PlayerType.Player, ReplayVersioningState.MismatchedClientRulesData },
        { "all the same", true, false, false, PlayerType.Player, ReplayVersioningState.Valid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_version_check_takes_the_first_match(string name, bool reported, bool defenderDiffers, bool attackerForeign,
        PlayerType defenderType, ReplayVersioningState expected)
    {
        var local = LocalVersions();
        var attacker = attackerForeign ? Changed(local) : local;
        // The defender starts from the attacker's data and not from the local data, so a foreign
        // attacker with defenderDiffers false means two sides that agree with each other but not
        // with this client.
        var defender = defenderDiffers ? Changed(attacker) : attacker;
        ReplayHooks.RulesVersionReportCompleted = () => reported;
        var battle = new BattleSummary
        {
            Attacker = new ProfileSummary { RulesDataVersions = attacker },
            Defender = new ProfileSummary { RulesDataVersions = defender, PlayerType = defenderType },
        };

        // The row's name is passed as the message, so a failure tells which case broke.
        Assert.True(expected == ReplayManagerComponent.VersionChecker(battle), name);
    }

    // The service hands each side's whole report back: the sets nested under "rulesDataVersions" beside their hash.
    [Theory]
    [InlineData(false, ReplayVersioningState.Valid)]
    [InlineData(true, ReplayVersioningState.MismatchedClientRulesData)]
    public void A_report_with_its_sets_nested_is_checked_by_its_sets(bool attackerForeign, ReplayVersioningState expected)
    {
        var local = LocalVersions();
        var sets = attackerForeign ? Changed(local) : local;
        // Builds a new report on each call and clones the values, since the same nodes cannot
        // belong to both sides. The hash is the same in both rows, so only the nested sets can
        // decide the result.
        Dictionary<string, JsonNode?> Report() => new()
        {
            ["rulesDataVersions"] = new JsonObject(sets.Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone()))),
            ["rulesDataVersionsHash"] = JsonValue.Create(-1245185492),
        };
        ReplayHooks.RulesVersionReportCompleted = () => true;
        var battle = new BattleSummary
        {
            Attacker = new ProfileSummary { RulesDataVersions = Report() },
            Defender = new ProfileSummary { RulesDataVersions = Report() },
        };

        Assert.Equal(expected, ReplayManagerComponent.VersionChecker(battle));
    }

    [Fact]
    public void Waiting_list_callers_share_one_reply_and_a_reply_with_errors_drops_them()
    {
        var replies = new List<Action<List<BattleSummary>?>>();
        var searches = new List<string>();
        // The replies are collected instead of answered, so the test can have two requests open at
        // once and choose when each one returns.
        ReplayHooks.ListBattles = (term, reply) => { searches.Add(term); replies.Add(reply); };
        var manager = GameComponentFactory.Instance.CreateComponent<ReplayManagerComponent>();
        int calls = 0;

        manager.LoadReplayList(_ => calls++, null);
        manager.LoadReplayList(_ => calls++, "Keep");
        // The first reply serves both waiting callers and empties the list, so the second one
        // finds nobody and the count stays at 2. Each call still sends its own search, with a null
        // term sent as an empty one.
        replies[0]([new BattleSummary()]);
        replies[1]([new BattleSummary()]);

        Assert.Equal(["", "Keep"], searches);
        Assert.Equal(2, calls);

        manager.LoadReplayList(_ => calls++, "x");
        // A null reply drops the waiting caller without calling it. The next reply is an empty
        // list, which still counts as an answer, so only the caller for "y" is added: 2 + 1 = 3.
        // Had "x" been kept, the count would be 4.
        replies[2](null);
        manager.LoadReplayList(_ => calls++, "y");
        replies[3]([]);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_refused_upload_sets_no_seed_and_leaves_the_recording()
    {
        int? seed = null;
        ReplayHooks.SetRandomSeed = s => seed = s;
        var state = GameComponentFactory.Instance.CreateComponent<ReplayStateComponent>();
        // The state holds a battle with a seed, so a null seed at the end shows that the refusal
        // came before the seed was set.
        state.Populate(new Battle { Seed = 42 }, new ZorvCore.Backend.Model.Replay(), new PlayerProfile());
        CombatReplaySerialization.LastTick = 7;

        Assert.False(ReplayManagerComponent.DeserializeReplayData("AAAA", null, null));

        Assert.Null(seed);
        Assert.Equal(7, CombatReplaySerialization.LastTick);
    }
}
