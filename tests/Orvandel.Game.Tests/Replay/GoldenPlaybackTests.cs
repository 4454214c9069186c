using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// Every golden battle plays back from its recording the same wherever it is played: in the battle tool (its live
/// battle and verify), the game's replay viewer (the tool's file and the same battle written as a replay description)
/// and the service's check. Each ends where the corpus recorded it, every digest the same.
/// </summary>
public sealed class GoldenPlaybackTests
{
    public static TheoryData<string> Files() => GoldenReplayBattle.Files();

    [Theory]
    [MemberData(nameof(Files))]
    public void AGoldenBattlePlaysCleanInTheToolTheViewerInBothFormsAndTheServiceCheck(string name)
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var path = Path.Combine(GoldenCorpusTests.Folder, name);
        var entry = CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries.Single(e => e.File == name);
        var file = ReplayFile.Load(path, out var problem);
        Assert.True(file != null, problem);
        var contents = ReplayUpload.Read(file.Upload, out problem);
        Assert.True(contents != null, problem);
        var fortress = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);

        BattleInstance.Isolated(() =>
        {
            // The tool's live battle fights the plan to the recorded ending; its verify replays the file clean.
            var fought = BattleRunner.Simulate(file.Plan, fortress);
            Assert.True(fought.Replay?.Ending is not null, fought.Problem);
            Assert.Equal((entry.LastSimTick, entry.FinalDigest), (fought.Replay.Ending.LastSimTick, fought.Replay.Ending.FinalDigest));
            var verified = BattleRunner.Verify(file);
            Assert.True(verified.Status == VerifyStatus.Ok, $"{name}: tool verify: {verified.Describe()}");

            // The viewer, from the tool's file and from the replay description of the same battle.
            var toolForm = ReplayRun.ReadFile(path, out var why);
            Assert.True(toolForm != null, why);
            var description = ReplayRun.Read(Encoding.UTF8.GetBytes(toolForm.Write()), out why);
            Assert.True(description is { FromBattleTool: false }, why);
            foreach (var (form, run) in new[] { ("battle tool file", toolForm), ("replay description", description) })
            {
                using var playback = new HeadlessReplayPlayback(run);
                Assert.True(playback.Start(out why), $"{name} as a {form}: {why}");
                int lastTurn = 0;
                while (playback.Step())
                    lastTurn = playback.Sim!.Turn;
                Assert.True(playback.DivergentTick == 0, $"{name} as a {form}: the viewer's state at tick {playback.DivergentTick} differs from the recording");
                Assert.True(entry.LastSimTick - 1 <= lastTurn && lastTurn <= entry.LastSimTick, $"{name} as a {form}: ended at turn {lastTurn}, recorded at tick {entry.LastSimTick}");
                Assert.Equal((entry.Outcome, entry.AttackerStars), (playback.Sim!.Outcome.ToString(), playback.Sim.VictoryConditions!.CombatResults.AttackerStars));
            }

            // The service's check of the upload, in the battle the plan describes.
            var setup = file.Plan.ToSetup(fortress, runReplay: true, out why);
            Assert.True(setup != null, why);
            var answer = JsonNode.Parse(BattleCheck.Check(setup, contents))!.AsObject();
            Assert.True(answer["ok"]?.GetValue<bool>() == true, $"{name}: service check: {answer["problem"]}");
            Assert.Equal((entry.AttackerStars, entry.LastSimTick), (answer["attackerStars"]!.GetValue<int>(), answer["recordedLastTick"]!.GetValue<int>()));
            return 0;
        });
    }
}
