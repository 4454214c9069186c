using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of the kingdom map, headless: the shipped 64 × 64 terrain, a fortress on every fourth hex of every third
/// row with its territory, outposts between, the map's camera at its middle zoom over the middle of the map; each
/// operation one engine frame (the data handler, the terrain, the objects and the outlines, the bars over fortresses
/// and outposts as the map screen puts them up, with the spacing of every label) and the render list. At
/// rest nothing moves; panning moves the view one column (3 units) a frame, back and forth across the map. The merge is
/// one 24 × 24 answer (nine hex groups) taken into the cache. With airships, 30 enemy parties fly by the service's
/// clock (a frame's time a frame) from all round toward the player's fortress, over which ten of its kingdom cards'
/// turrets track and fire at them. Goal: p99 under 4 ms a frame, nothing allocated at rest.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkKingdomMapFrames : KingdomMapFrameBenchmark
{
    const float frame = 1f / 30f;
    KingdomCameraBehaviour view = null!;
    float direction = 3f;
    List<MapData> answer = null!;

    [Params("rest", "panning", "airships")]
    public string Motion { get; set; } = "rest";

    /// <summary>Ten of the player's kingdom cards on the row below its fortress (a row nothing else holds).</summary>
    static List<MapData> WithCards(List<MapData> groups)
    {
        foreach (var group in groups)
        {
            for (var x = 28; x < 38; x++)
            {
                if (x / 8 == group.X && 29 / 8 == group.Y)
                    group.Hexes!.Add(new MapHexData { X = x, Y = 29, Buildable = true, Building = new Building { Type = Building.KingdomCardTypeKey, OwnerId = "p32-30", CardId = 50001 } });
            }
        }

        return groups;
    }

    DateTime serviceClock = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Thirty enemy parties setting off from a ring round the fortress, toward it.</summary>
    void SendAirships()
    {
        var departed = (long)(serviceClock - DateTime.UnixEpoch).TotalMilliseconds;
        for (var i = 0; i < RaidManager.NumRaidPartyBars; i++)
        {
            var angle = i * MathF.Tau / RaidManager.NumRaidPartyBars;
            map.Raids!.SetupRaidPartyInfo(new KingdomRaidParty
            {
                Id = "raid" + i, Status = RaidPartyStatus.attacking, DepartTs = departed - i * 2000, TravelTime = 120,
                Origin = new Origin { AttackerId = "enemy" + i, AttackerName = "Enemy", X = 32 + (int)(MathF.Cos(angle) * 12), Y = 30 + (int)(MathF.Sin(angle) * 12) },
                Destination = new Destination { X = 32, Y = 30, DefenderId = "p32-30" },
            });
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var root = StartMap(Motion == "airships" ? (x1, y1, x2, y2) => WithCards(Groups(x1, y1, x2, y2)) : Groups);
        var bars = root.AddComponent<KingdomMapBars>()!;
        view = new GameObject("view").AddComponent<KingdomCameraBehaviour>();
        view.IsDragging = () => false;
        view.IsPinching = () => false;
        view.DeltaTime = () => frame;
        view.Activate(null);
        root.SetActive(true);
        for (var i = 0; i < 20; i++)
            MapFrame();
        ThrowUnlessLoaded();
        if (bars.FortressAt(new XnaGeometry.Int2(32, 30)) == null)
            throw new InvalidOperationException("the bars did not bind the player's fortress");
        if (Motion == "airships")
        {
            map.Raids!.Now = () => serviceClock;
            SendAirships();
            for (var i = 0; i < 10; i++)
                MapFrame();
            var found = new List<KingdomCardTurret>();
            engine.ActiveScene.FindComponents(found);
            var turrets = found.Count;
            if (map.Raids.UsedCount != RaidManager.NumRaidPartyBars || turrets != 10)
                throw new InvalidOperationException($"{map.Raids.UsedCount} airships and {turrets} turrets instead of 30 and 10");
        }
        answer = Groups(24, 24, 47, 47);
        measured.Clear();
    }

    [GlobalCleanup(Target = nameof(MapFrame))]
    public void CleanupFrames()
    {
        if (FrameFigures() is { } figures)
            Console.WriteLine($"// kingdom map frames ({Motion}): {measured.Count} frames, {map.Layout!.PlacedTiles} tiles, {map.Objects!.BuildingCount} buildings, {figures}");
        StopMap();
    }

    /// <summary>One frame of the map on screen.</summary>
    [Benchmark]
    public int MapFrame()
    {
        measured.Begin();
        if (Motion == "airships")
        {
            serviceClock = serviceClock.AddSeconds(frame);
            // A party that has landed sets off again, so thirty stay in the air.
            foreach (var ship in map.Raids!.UsedWidgets)
            {
                if (ship.Arrived && ship.RaidId is { } id)
                    restart.Add(id);
            }

            foreach (var id in restart)
                Relaunch(id);
            restart.Clear();
        }
        else if (Motion == "panning")
        {
            var x = view.FocalPoint.X;
            if (x + direction > 170f || x + direction < 20f)
                direction = -direction;
            view.SetFocalPoint(new Vector3(x + direction, 0f, view.FocalPoint.Z));
        }

        view.UpdateCamera();
        camera.FieldOfView = view.CameraTransform.fieldOfView;
        camera.Transform.SetPositionAndRotation(view.CameraTransform.position, view.CameraTransform.rotation);
        StepFrame();
        var items = RenderedItems();
        measured.End();
        return items;
    }

    readonly List<string> restart = new(32);

    void Relaunch(string id)
    {
        var ship = map.Raids!.GetRaidParty(id)!;
        relaunched.Id = id;
        relaunched.Status = RaidPartyStatus.attacking;
        relaunched.DepartTs = (long)(serviceClock - DateTime.UnixEpoch).TotalMilliseconds;
        relaunched.TravelTime = 120;
        relaunched.Origin!.AttackerId = "enemy";
        relaunched.Origin.X = ship.Origin.x;
        relaunched.Origin.Y = ship.Origin.y;
        relaunched.Destination!.X = ship.Destination.x;
        relaunched.Destination.Y = ship.Destination.y;
        relaunched.Destination.DefenderId = "p32-30";
        map.Raids.SetupRaidPartyInfo(relaunched);
    }

    // Made with the benchmark, so the frame of the first landing measures the map and not this record.
    readonly KingdomRaidParty relaunched = new() { Origin = new Origin(), Destination = new Destination() };

    /// <summary>One 24 × 24 answer merged into the cache.</summary>
    [Benchmark]
    public int MergeReply()
    {
        communicator.Answer = (_, _, _, _) => answer;
        map.Handler.NewMapRequest(24, 24, 47, 47);
        communicator.Answer = Groups;
        return map.Handler.CachedHexCount;
    }
}
