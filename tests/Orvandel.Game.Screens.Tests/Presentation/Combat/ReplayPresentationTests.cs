using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>A recorded battle watched through the presentation, headless, from its first turn to its end.</summary>
[Collection(FortressCollection.Name)]
public sealed class ReplayPresentationTests : IDisposable
{
    readonly BattleSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    static ReplayRun RoundTrip(ReplayRun run)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(run.Write());
        var read = ReplayRun.Read(text, out var problem);
        Assert.True(read != null, problem);
        return read!;
    }

    [Fact]
    public void AReplayedBattlePlaysToItsEndWithoutErrorsAndTheTwinsStandWhereTheSimulationHasThem()
    {
        var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(), out var problem, BattleSandbox.SmallBattleScript);
        Assert.True(recorded != null, problem);
        var run = RoundTrip(recorded!);
        Assert.Equal(recorded!.Deck, run.Deck);
        Assert.Equal(recorded.Cards, run.Cards);

        var mode = new ReplayBattleMode(BattlePlaybackHooks.Create.Value(run));
        mode.Init(new SimConfig(new CombatConfig()));
        Assert.True(mode.Started, mode.Problem);
        Assert.True(CombatReplaySerialization.TickCount >= 2, "the scripted spells were not recorded");
        var renderer = mode.CombatRenderer!;
        var sim = mode.Playback.Sim!;
        int maxCharacters = 0;
        int frames = 0;
        while (!mode.Done && frames++ < 30 * 300)
        {
            sandbox.Engine.Advance(BattleSandbox.Frame);
            mode.Frame(BattleSandbox.Frame);
            maxCharacters = Math.Max(maxCharacters, renderer.Characters.Count);
        }

        Assert.True(mode.Done, $"the battle did not end in {frames} frames (turn {sim.Turn})");
        Assert.True(sim.GameFinished);
        Assert.Equal(0, mode.Playback.DivergentTick);
        Assert.True(maxCharacters >= 10, $"at most {maxCharacters} characters were shown");
        Assert.Empty(sandbox.Log.Errors);

        renderer.Flush();
        Assert.False(renderer.HasQueuedEvents);
        int compared = 0;
        foreach (var twin in renderer.Characters)
        {
            var live = CombatUtilities.GetCombatantFromId(twin.RenderObject.Id);
            Assert.NotNull(live);
            if (live!.Dead)
                continue;
            var expected = new Vector3(live.Position.x, live.Position.y, live.Position.z);
            Assert.Equal(expected, twin.LastSimPosition);
            Assert.True(Vector3.Approximately(expected + twin.RenderObject.Offset, twin.RenderObject.RootPosition, 1e-3f),
                $"character {twin.RenderObject.Id} is drawn at {twin.RenderObject.RootPosition}, the simulation has it at {expected}");
            compared++;
        }

        var standing = sim.State!.Combatants.Count(c => c.Type == BrenkCommon.Client.RulesDataSets.CombatantType.Character && !c.Dead && c.IsActive && !c.SimOnly);
        Assert.Equal(Math.Min(standing, CombatRenderer.CharacterCount), compared);
        Assert.True(compared > 0, $"no character stands at the end ({sim.Outcome} at turn {sim.Turn})");
        Assert.Empty(sandbox.Log.Errors);
    }

    /// <summary>
    /// The replay the smoke run watches in the window (tests/Shared/replays). Recorded from <see cref="BattleSandbox.SmallBattle"/>;
    /// when the simulation changes on purpose, record it again with ORVANDEL_RECORD_REPLAYS=1 set for this test.
    /// </summary>
    [Fact]
    public void TheSmokeReplayFileStillPlaysTheBattleItRecorded()
    {
        var path = Path.Combine(RepositoryRoot(), "tests", "Shared", "replays", "small-battle.replay.json");
        if (Environment.GetEnvironmentVariable("ORVANDEL_RECORD_REPLAYS") == "1")
        {
            var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(), out var why, BattleSandbox.SmallBattleScript);
            Assert.True(recorded != null, why);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, recorded!.Write());
        }

        var run = ReplayRun.ReadFile(path, out var problem);
        Assert.True(run != null, problem);
        using var playback = new HeadlessReplayPlayback(run!);
        Assert.True(playback.Start(out problem), problem);
        while (playback.Step())
        {
        }

        Assert.Equal(0, playback.DivergentTick);
        Assert.True(CombatReplaySerialization.TickCount > 0);
        Assert.Empty(sandbox.Log.Errors);
    }

    public static TheoryData<string> GoldenReplays()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "golden"), "*.replay").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    /// <summary>The battle tool's replay files: each plays to the tick, outcome and stars its file says, every digest the same.</summary>
    [Theory]
    [MemberData(nameof(GoldenReplays))]
    public void ABattleToolReplayFilePlaysTheBattleItRecorded(string name)
    {
        var run = ReplayRun.ReadFile(Path.Combine(AppContext.BaseDirectory, "golden", name), out var problem);
        Assert.True(run != null, problem);
        Assert.NotNull(run!.Ending);
        using var playback = new HeadlessReplayPlayback(run);
        Assert.True(playback.Start(out problem), problem);
        int lastTick = 0;
        while (playback.Step())
            lastTick = playback.Sim!.Turn;

        var (tick, outcome, stars) = run.Ending!.Value;
        Assert.Equal(0, playback.DivergentTick);
        Assert.True(tick - 1 <= lastTick && lastTick <= tick, $"the battle ended at turn {lastTick}, its file says tick {tick}");
        Assert.True(playback.Finished);
        Assert.Equal(outcome, playback.Sim!.Outcome.ToString());
        Assert.Equal(stars, playback.Sim.VictoryConditions!.CombatResults.AttackerStars);
        Assert.Empty(sandbox.Log.Errors);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }

    [Theory]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 2, \"upload\": \"\"}", "version")]
    [InlineData("{\"format\": \"something else\", \"version\": 1}", "format")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"deck\": [{\"id\": 2001, \"count\": 0}], \"upload\": \"\"}", "deck entry 0")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"turnLimit\": 1.5, \"upload\": \"\"}", "whole number")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1}", "upload")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"upload\": \"not base64 at all!\"}", "Base64")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"upload\": \"\\ud800\"}", "JSON")]
    [InlineData("AAAA", "header")]
    [InlineData("{\"kind\": \"battle log\", \"version\": 1}", "kind")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 2, \"plan\": {}, \"upload\": \"\"}", "version")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"upload\": \"\"}", "plan")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"deck\": [{\"level\": 1}]}, \"upload\": \"\"}", "deck entry 0")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"squad\": {\"heroes\": [7]}}, \"upload\": \"\"}", "squad hero 0")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"turns\": 0}, \"upload\": \"\"}", "whole number")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {}, \"ending\": {\"lastSimTick\": 3}, \"upload\": \"\"}", "ending")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {}}", "upload")]
    public void ABadReplayFileIsRefusedWithItsReason(string text, string reason)
    {
        var run = ReplayRun.Read(System.Text.Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(run);
        Assert.Contains(reason, problem, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void APlaybackThatCannotStartLeavesTheModeStoppedWithItsProblemLogged()
    {
        var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(40), out var problem);
        Assert.True(recorded != null, problem);
        var broken = new ReplayRun { Upload = recorded!.Upload, UploadText = recorded.UploadText, Deck = [new(99999, 1, 1)] };
        var mode = new ReplayBattleMode(BattlePlaybackHooks.Create.Value(broken));
        mode.Init(new SimConfig(new CombatConfig()));
        Assert.False(mode.Started);
        Assert.Contains("99999", mode.Problem);
        mode.Frame(BattleSandbox.Frame);
        Assert.Contains(sandbox.Log.Errors, e => e.Contains("99999", StringComparison.Ordinal));
    }
}
