/*
 * Runs the battle tool's service command, through ServiceBattle.Run or the tool's command line,
 * and checks both its report and what it left in the store. Most battle tests give the command a
 * temporary folder; Stored reopens that folder after the run, so the report is compared with data
 * read independently of it. The exit code judges the service and not the battle: a falsified
 * result that is refused with nothing awarded counts as success. The remaining tests cover the
 * WebSocket transport, an unreachable address, bad arguments and the exit code computed from
 * hand-made reports.
 */
using System.Net;
using System.Text.Json.Nodes;
using Orvandel.BattleTool;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>
/// The battle tool's service command against an embedded service (and once over a WebSocket): an honest battle is
/// accepted, rewarded, listed and its replay verifies; a falsified one is refused and the store shows nothing
/// awarded and the battle still open.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ServiceBattleToolTests : IDisposable
{
    /// <summary>
    /// Each case gets its own folder, so balances and battles of one case do not reach another.
    /// </summary>
    readonly TempFolder store = new();

    public void Dispose() => store.Dispose();

    /// <summary>The stored profile's balances and the stored battle's state, read after the command closed its service.</summary>
    (Balances Balances, string? State) Stored(ServiceBattleReport report)
    {
        // Opens the same folder as the command did, so call this only after Run has returned. The
        // report must carry a user and a battle id; the state is null when no such battle is
        // stored.
        using var stored = SqliteServiceStore.InFolder(store.Path);
        return stored.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(report.UserId!)!)!.AsObject();
            return (Balances.Of(profile), IBattleStoreTransaction.Of(tx).FindBattle(report.BattleId!)?.State);
        });
    }

    /// <summary>
    /// The raid deck is made of the squad's heroes followed by the cards, which gives the "10001,
    /// 10002, 20001" the test looks for in the output.
    /// </summary>
    const string PlanText = """
        {"deck": [{"character": 2002, "level": 1, "count": 1}],
         "squad": {"heroes": [{"card": 10001, "level": 1}, {"card": 10002, "level": 1}]},
         "cards": [20001],
         "plays": [{"tick": 5, "card": 20001, "level": 1, "at": "objective"}]}
        """;

    public static TheoryData<string, bool, string?> HonestBattles => new()
    {
        { "default squad against matchmaking", false, null },
        { "a plan's deck and plays", true, null },
        { "a campaign level", false, "1:1" },
    };

    [Theory]
    [MemberData(nameof(HonestBattles))]
    public void AnHonestBattleIsAcceptedRewardedListedAndItsReplayVerifies(string name, bool withPlan, string? campaign)
    {
        var output = new StringWriter();
        // A plan that does not parse throws with the parser's problem, so a broken plan text is
        // not mistaken for a refusal by the service.
        var plan = withPlan ? BattlePlan.Parse(PlanText, out var problem) ?? throw new InvalidOperationException(problem) : null;
        // The campaign text is cut at fixed places: "1:1" gives "1" before the colon and "1" after
        // it. A chapter of two digits would not fit this slicing.
        var report = ServiceBattle.Run(new ServiceBattleOptions
        {
            StoreFolder = store.Path,
            Plan = plan,
            Campaign = campaign == null ? null : (int.Parse(campaign[..1]), int.Parse(campaign[2..])),
        }, output);

        // Checked first because a problem means the battle did not run its course, and the later
        // assertions would then only show its consequences.
        Assert.True(report.Problem == null, $"{name}: {report.Problem}\n{output}");
        Assert.True(report.Accepted, $"{name}: {report.Refusal}\n{output}");
        Assert.True(report.Listed, output.ToString());
        Assert.True(report.ReplayVerified, output.ToString());
        Assert.Equal(BattleTool.BattleTool.ExitOk, report.ExitCode);
        Assert.Contains("replay: loaded and verified", output.ToString());
        if (withPlan)
            Assert.Contains("raid deck: 10001, 10002, 20001", output.ToString());

        // what the service reported is what it stored, and it is what the rewards add up to
        var (balances, state) = Stored(report);
        // The report's closing balances must equal the stored ones before they are used to judge
        // the rewards.
        Assert.Equal(report.After, balances);
        Assert.Equal(BattleRow.Complete, state);
        // Adds up all rewards of one type, since a type may occur more than once: 100 and 50 of
        // type 3 count as 150 gold. A loss is a negative count, so 5 medals with a reward of -8
        // end at 0 and not at -3.
        long Won(int type) => report.Rewards.Where(r => r.Type == type).Sum(r => r.Count);
        Assert.Equal(report.Before.Gold + Won(3), balances.Gold);
        Assert.Equal(report.Before.Crystals + Won(4), balances.Crystals);
        // a lost battle's medals come off the count, which stops at none
        Assert.Equal(Math.Max(0, report.Before.Medals + Won(6)), balances.Medals);
    }

    [Theory]
    [InlineData(ResultTamper.Stars, "attackerStars")]
    [InlineData(ResultTamper.Loot, "attackerStorageGoldRecovered")]
    [InlineData(ResultTamper.Turns, "turnCount")]
    public void AFalsifiedResultIsRefusedWithNothingAwarded(ResultTamper tamper, string field)
    {
        var output = new StringWriter();
        var report = ServiceBattle.Run(new ServiceBattleOptions { StoreFolder = store.Path, Tamper = tamper }, output);

        Assert.True(report.Problem == null, report.Problem + "\n" + output);
        Assert.False(report.Accepted, output.ToString());
        // The refusal must name the falsified field, which shows that the upload was turned down
        // for the tampering and not for something else.
        Assert.Contains(field, report.Refusal);
        Assert.Empty(report.Rewards);
        Assert.False(report.Listed);
        Assert.Equal(report.Before, report.After);
        // Refusing was the right answer to a falsified result, so the command succeeds although
        // the battle was not accepted.
        Assert.Equal(BattleTool.BattleTool.ExitOk, report.ExitCode);

        var (balances, state) = Stored(report);
        Assert.Equal(report.Before, balances);
        // The refusal does not use up the battle, so an honest result could still be sent for it.
        Assert.Equal(BattleRow.Open, state);
    }

    [Fact]
    public void TheSameDeviceSignsInAsTheSamePlayerWithWhatItWon()
    {
        // Each run opens the folder anew, so the second can know the player and the winnings only
        // from what the first one stored.
        var first = ServiceBattle.Run(new ServiceBattleOptions { StoreFolder = store.Path, DeviceId = "tool-device-a" }, TextWriter.Null);
        var again = ServiceBattle.Run(new ServiceBattleOptions { StoreFolder = store.Path, DeviceId = "tool-device-a" }, TextWriter.Null);
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, again.ExitCode);
        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(first.After, again.Before);
    }

    [Fact]
    public async Task ABattleOverTheWebSocketIsAcceptedAndItsReplayVerifies()
    {
        using var fixture = new ServiceFixture();
        // Port 0 lets the system choose a free port, which is read from the server after Start.
        // The server is declared after the fixture and so is disposed before the service it uses.
        await using var server = new WebSocketServiceServer(fixture.Service, IPAddress.Loopback, 0);
        server.Start();
        var output = new StringWriter();

        // NOTE: the command blocks while it polls its transport; the server answers on the thread pool meanwhile.
        var report = await Task.Run(() => ServiceBattle.Run(new ServiceBattleOptions { Address = new Uri($"ws://127.0.0.1:{server.Port}") }, output));

        Assert.True(report.ExitCode == 0, output.ToString());
        Assert.True(report.Accepted && report.Listed && report.ReplayVerified, output.ToString());
    }

    [Fact]
    public void NoServiceAtTheAddressIsReportedAndNoBattleFought()
    {
        var output = new StringWriter();
        // Nothing is expected to listen on port 1, and the short timeout keeps the attempt from
        // holding up the test. The missing battle id shows that the command stopped before asking
        // for a battle.
        var report = ServiceBattle.Run(new ServiceBattleOptions { Address = new Uri("ws://127.0.0.1:1"), Timeout = TimeSpan.FromMilliseconds(250) }, output);
        Assert.Equal(BattleTool.BattleTool.ExitUnreadable, report.ExitCode);
        Assert.Contains("not available", report.Problem);
        Assert.Null(report.BattleId);
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a fragment of the error text. "0:1" has the
    /// right form but is refused like "two", so chapter numbers start above zero.
    /// </summary>
    public static TheoryData<string[], int, string> CommandLines => new()
    {
        { ["service", "--tamper", "everything"], 2, "--tamper takes stars, loot or turns" },
        { ["service", "--campaign", "0:1"], 2, "--campaign needs CHAPTER:LEVEL" },
        { ["service", "--campaign", "two"], 2, "--campaign needs CHAPTER:LEVEL" },
        { ["service", "--connect", "http://127.0.0.1:80"], 2, "--connect needs a service address" },
        { ["service", "--connect", "ws://127.0.0.1:1", "--store", "x"], 2, "keeps its own" },
        { ["service", "a.json", "b.json"], 2, "at most one plan file" },
        { ["service", "no-such-plan.json"], 2, "no such plan file" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void BadInvocationsAreRefusedBeforeAnythingRuns(string[] args, int code, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(code, BattleTool.BattleTool.Run(args, output, errors));
        Assert.Contains(message, errors.ToString());
        // Signing in is reported on the output, so its absence shows that the arguments were
        // rejected before any service was used.
        Assert.DoesNotContain("signed in", output.ToString());
    }

    [Theory]
    [InlineData(null, 0, "accepted: rewards")]
    [InlineData("turns", 0, "refused: BAD_DATA")]
    public void TheCommandLineRunsTheBattleAndItsExitCodeSaysWhetherTheServiceBehaved(string? tamper, int code, string line)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        string[] args = tamper == null ? ["service", "--store", store.Path] : ["service", "--store", store.Path, "--tamper", tamper];
        // Both rows expect 0, since accepting the honest result and refusing the falsified one are
        // each correct. The refusal is printed as a normal outcome, which is why the error stream
        // stays empty.
        Assert.Equal(code, BattleTool.BattleTool.Run(args, output, errors));
        Assert.Contains(line, output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void AServiceThatAcceptsAFalsifiedResultFailsTheCommand()
    {
        // ExitCode is worked out from the report's fields, so misbehaviour by a service can be
        // tested without running one. Here a falsified result was accepted.
        var report = new ServiceBattleReport { Tamper = ResultTamper.Stars, Accepted = true, UserId = "u", BattleId = "b", After = new Balances(10, 0, 40) };
        Assert.Equal(BattleTool.BattleTool.ExitDivergent, report.ExitCode);
        // Refused, yet the medals went from 3 to 4: a refusal alone is not enough, the balances
        // must be unchanged too.
        var silent = new ServiceBattleReport { Tamper = ResultTamper.Loot, Refusal = "BAD_DATA", Before = new Balances(1, 2, 3), After = new Balances(1, 2, 4) };
        Assert.Equal(BattleTool.BattleTool.ExitDivergent, silent.ExitCode);
        // An honest result that was accepted and listed still fails the command when its replay
        // does not verify.
        var honestUnverified = new ServiceBattleReport { Accepted = true, Listed = true, ReplayVerified = false };
        Assert.Equal(BattleTool.BattleTool.ExitDivergent, honestUnverified.ExitCode);
    }
}
