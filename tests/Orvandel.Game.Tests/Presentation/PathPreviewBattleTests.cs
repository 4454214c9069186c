using System.Text;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Replay;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>
/// The path preview beside a live battle, each battle in a world of its own: the preview walks its copy and the live
/// battle stays exactly as it was.
/// </summary>
/// <remarks>Loading the content resets the process's event bus once, so these share the process-state collection.</remarks>
[Collection(ProcessStateCollection.Name)]
public sealed class PathPreviewBattleTests
{
    public PathPreviewBattleTests() => BattleContent.Load(GoldenCorpusTests.DataFolder);

    static (BattlePlan Plan, string Fortress, ReplayFile File) Golden(string file)
    {
        var replay = ReplayFile.Load(Path.Combine(GoldenCorpusTests.Folder, file), out var problem);
        Assert.True(replay != null, problem);
        var contents = ReplayUpload.Read(replay.Upload, out problem);
        Assert.True(contents != null, problem);
        var fortress = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);
        return (replay.Plan, fortress, replay);
    }

    static PathPreview PreviewOf(BattlePlan plan, string fortress)
    {
        var preview = new PathPreview { Source = () => plan.ToSetup(fortress, runReplay: false, out _) };
        preview.Create();
        return preview;
    }

    static List<IPortal> EnabledPortals()
    {
        var register = PortalPlacementRegister.Instance!;
        var portals = Enumerable.Range(0, register.Count).Select(i => register.PortalByIndex(i)!).Where(PortalPlacementRegister.PortalHasValidPathToObjective).ToList();
        Assert.NotEmpty(portals);
        return portals;
    }

    public static TheoryData<string> GoldenFiles() => new(CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries.Select(e => e.File));

    [Theory]
    [MemberData(nameof(GoldenFiles))]
    public void Planning_with_the_preview_moved_between_portals_fights_the_recorded_battle(string file)
    {
        var (plan, fortress, replay) = Golden(file);
        var outcome = BattleInstance.Isolated(() =>
        {
            var contents = ReplayUpload.Read(replay.Upload, out _)!;
            Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out var refused), refused);
            var setup = plan.ToSetup(fortress, runReplay: true, out var problem);
            Assert.True(setup != null, problem);
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));

            // Planning: the player chooses a portal, another one mid-run, and the first again; the route asks the
            // live battle's targeting manager each time, the preview walks its copy.
            var route = new NavRouteRendererComponent { Targeting = () => battle.Sim.TargetingManager };
            route.Create();
            var preview = PreviewOf(plan, fortress);
            var register = PortalPlacementRegister.Instance!;
            var portals = EnabledPortals();
            var walks = 0;
            register.SelectedPortal = portals[0];
            preview.Advance(3);
            preview.Advance(3);
            register.SelectedPortal = portals[^1];
            preview.RunToEnd();
            walks += preview.SimPath.Count > 1 ? 1 : 0;
            register.SelectedPortal = portals[0];
            preview.RunToEnd();
            walks += preview.SimPath.Count > 1 ? 1 : 0;
            preview.Destroy();
            route.Destroy();
            Assert.Equal(2, walks);
            register.SelectedPortal = plan.SquadPortal >= 0 ? register.PortalByIndex(plan.SquadPortal) : portals[0];

            var limit = plan.Turns + 1;
            while (battle.Sim.Turn <= limit && battle.Step())
            {
            }

            battle.Finish();
            return (CombatReplaySerialization.FirstDivergentTick, battle.Result.Turns, Convert.ToHexStringLower(CombatSim.Digest(battle.Result.FinalDigestText)));
        });

        Assert.Equal(0, outcome.FirstDivergentTick);
        Assert.Equal(replay.Ending!.LastSimTick, outcome.Turns);
        Assert.Equal(replay.Ending.FinalDigest, outcome.Item3);
    }

    [Fact]
    public void A_run_records_the_scouts_walk_from_the_portal_and_drops_its_copy()
    {
        var (plan, fortress, _) = Golden("g01-default-troops.replay");
        BattleInstance.Isolated(() =>
        {
            using var battle = HeadlessBattle.Create(plan.ToSetup(fortress, runReplay: false, out _)!);
            var preview = PreviewOf(plan, fortress);
            var portal = EnabledPortals()[0];
            preview.ShowPath(portal);
            Assert.Equal(PathPreview.Status.Starting, preview.CurrentStatus);
            preview.Advance(1);
            Assert.Equal(PathPreview.Status.Running, preview.CurrentStatus);
            var copy = preview.PreviewBattle!;
            // The same portal chosen again while its run goes on changes nothing.
            preview.ShowPath(portal);
            Assert.Same(copy, preview.PreviewBattle);
            // In the copy the scout stands at the portal; the copy's own characters are switched off.
            Assert.Single(copy.Inside(() => copy.Sim.State!.Combatants.Where(c => c.SimOnly && c.IsActive).ToList()));

            preview.RunToEnd();

            Assert.Equal(PathPreview.Status.Stopped, preview.CurrentStatus);
            Assert.Null(preview.PreviewBattle);
            var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            Assert.Equal(new Orvandel.Engine.Vector3(spawn.x, spawn.y + 2f, -5f), preview.SimPath[0]);
            Assert.True(preview.SimPath.Count > 3, $"{preview.SimPath.Count} points");

            // No route is drawn in a world without a screen: the walk waits for it, and choosing the portal again runs afresh.
            Assert.False(preview.ShowingPath);
            preview.ShowPath(portal);
            Assert.Equal(PathPreview.Status.Starting, preview.CurrentStatus);
            preview.Destroy();
            return 0;
        });
    }

    [Fact]
    public void Killing_a_run_midway_removes_the_scout_and_the_live_battle_is_as_it_was()
    {
        var (plan, fortress, _) = Golden("g06-fortress-all-spells.replay");
        BattleInstance.Isolated(() =>
        {
            using var battle = HeadlessBattle.Create(plan.ToSetup(fortress, runReplay: false, out _)!);
            var before = CombatStateDump.Write(battle.Sim);
            var ids = battle.Sim.State!.Combatants.Select(c => c.Id).ToList();
            var preview = PreviewOf(plan, fortress);
            preview.ShowPath(EnabledPortals()[0]);
            preview.Advance(1);
            preview.Advance(20);
            Assert.Equal(PathPreview.Status.Running, preview.CurrentStatus);
            Assert.NotNull(preview.PreviewBattle);
            Assert.True(preview.DisabledInCopy > 0);

            KillPathPreview.SendMessage();

            Assert.Equal(PathPreview.Status.Stopped, preview.CurrentStatus);
            Assert.Null(preview.PreviewBattle);
            Assert.Empty(preview.SimPath);
            Assert.Empty(preview.LineRenderers);
            Assert.False(preview.ShowingPath);
            // The live battle never held the scout, never lost a defence and never had one switched off.
            Assert.Equal(before, CombatStateDump.Write(battle.Sim));
            Assert.Equal(ids, battle.Sim.State!.Combatants.Select(c => c.Id).ToList());
            Assert.DoesNotContain(battle.Sim.State.Combatants, c => c.SimOnly);
            preview.Destroy();
            return 0;
        });
    }
}
