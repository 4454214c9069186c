using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// One path preview from a portal's selection to its drawing: the copy of the battle built, the scout's walk to its
/// end, the copy dropped. The walk is drawn when it has ended, so this is the time to the first segment. On the
/// default fortress and on the full fortress (many rooms, long paths over many floors). Goal: a preview of the
/// default fortress in well under a second, so the player sees it a few frames after the click.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkPathPreview
{
    World world = null!;
    HeadlessBattle? live;
    PathPreview preview = null!;
    IPortal portal = null!;

    [Params("default", "full")]
    public string Fortress = "default";

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.LoadRulesAndGrids();
        var json = BenchContent.FortressJson(Fortress, content);
        var level = BenchContent.FortressLevel(Fortress);
        HeadlessBattleSetup Setup() => new() { FortressJson = json, PlayerLevel = level, Seed = 7 };
        world = new World();
        using (world.Enter())
        {
            live = HeadlessBattle.Create(Setup());
            if (!live.Result.Started)
                throw new InvalidOperationException(string.Join("; ", live.Result.Errors));
            preview = new PathPreview { Source = Setup };
            preview.Create();
            var register = PortalPlacementRegister.Instance!;
            portal = Enumerable.Range(0, register.Count).Select(i => register.PortalByIndex(i)!).First(PortalPlacementRegister.PortalHasValidPathToObjective);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using (world.Enter())
        {
            preview.Destroy();
            live?.Dispose();
        }
    }

    /// <summary>A portal chosen, its preview walked to the end; the points of the walk.</summary>
    [Benchmark]
    public int OnePreview()
    {
        using (world.Enter())
        {
            preview.ForceStop();
            preview.ShowPath(portal);
            preview.RunToEnd();
            return preview.SimPath.Count;
        }
    }
}
