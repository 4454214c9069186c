using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Frames of the kingdom map, headless: the shipped 64 × 64 terrain, a fortress on every fourth hex of every third
/// row with its territory, outposts between, the map's camera at its middle zoom over the middle of the map; each
/// operation one engine frame (the data handler, the terrain, the objects and the outlines) and the render list. At
/// rest nothing moves; panning moves the view one column (3 units) a frame, back and forth across the map. The merge is
/// one 24 × 24 answer (nine hex groups) taken into the cache. With airships, 30 enemy parties fly by the service's
/// clock (a frame's time a frame) from all round toward the player's fortress, over which ten of its kingdom cards'
/// turrets track and fire at them. Goal: p99 under 4 ms a frame, nothing allocated at rest.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkKingdomMapFrames : EngineFrameBenchmark
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(400));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    /// <summary>Answers the map's requests at once from <see cref="Answer"/>; every other operation is not used.</summary>
    public class InstantCommunicator : DispatchProxy
    {
        public Func<int, int, int, int, List<MapData>> Answer { get; set; } = (_, _, _, _) => [];

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            switch (method?.Name)
            {
                case nameof(IBackendCommunicator.GetRulesOverride):
                    ((Action<RuleOverrideResponse>)args![0]!)(new RuleOverrideResponse(new BaseResponseData(false, new ErrorContainer()), null));
                    return null;
                case nameof(IBackendCommunicator.GetKingdomMapData):
                    var (id, x1, y1, x2, y2) = ((int)args![0]!, (int)args[1]!, (int)args[2]!, (int)args[3]!, (int)args[4]!);
                    ((Action<GetKingdomMapDataResponse>)args[5]!)(new GetKingdomMapDataResponse(
                        new BaseResponseData(false, new ErrorContainer()), new MapDataRoot { MapData = Answer(x1, y1, x2, y2) }, id));
                    return null;
                case "get_ServerTimeDiff":
                    return 0L;
                default:
                    return method?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null;
            }
        }
    }

    const float frame = 1f / 30f;
    readonly List<long> measured = new(4096);
    KingdomMap map = null!;
    KingdomCameraBehaviour view = null!;
    Camera camera = null!;
    PlayerProfile profile = null!;
    float direction = 3f;
    List<MapData> answer = null!;
    InstantCommunicator communicator = null!;

    [Params("rest", "panning", "airships")]
    public string Motion { get; set; } = "rest";

    /// <summary>What the map's service would answer: every hex group of the rectangle.</summary>
    internal static List<MapData> Groups(int x1, int y1, int x2, int y2)
    {
        var groups = new List<MapData>();
        for (var gy = Math.Max(0, y1) / 8; gy <= Math.Min(63, y2) / 8; gy++)
        {
            for (var gx = Math.Max(0, x1) / 8; gx <= Math.Min(63, x2) / 8; gx++)
            {
                var hexes = new List<MapHexData>();
                for (var y = gy * 8; y < gy * 8 + 8; y++)
                {
                    for (var x = gx * 8; x < gx * 8 + 8; x++)
                    {
                        if (y % 3 == 0 && x % 4 == 0)
                        {
                            hexes.Add(new MapHexData
                            {
                                X = x, Y = y, Buildable = true, BorderOwnerIds = [$"p{x}-{y}"],
                                Building = new Building { Type = Building.PlayerFortressTypeKey, OwnerId = $"p{x}-{y}", OwnerName = "Player", Level = 1 + (x + y) % 5, LeagueLevel = 3 },
                            });
                        }
                        else if (y % 3 == 1 && x % 6 == 3)
                        {
                            hexes.Add(new MapHexData { X = x, Y = y, Buildable = true, Outpost = new Outpost { Active = true, Level = 2 } });
                        }
                        else if (y % 3 == 0 && x % 4 == 1)
                        {
                            hexes.Add(new MapHexData { X = x, Y = y, Buildable = true, BorderOwnerIds = [$"p{x - 1}-{y}"] });
                        }
                    }
                }

                groups.Add(new MapData { X = gx, Y = gy, Hexes = hexes });
            }
        }

        return groups;
    }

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
        ProcessState.Reset();
        StartEngine(-10f);
        camera = Camera.Main ?? engine.ActiveScene.Find("camera")!.GetComponent<Camera>()!;
        camera.FieldOfView = 40f;
        profile = new PlayerProfile { PlayerId = "p32-30", Level = 10, KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = 32, Y = 30 } } };
        communicator = DispatchProxy.Create<IBackendCommunicator, InstantCommunicator>() as InstantCommunicator ?? throw new InvalidOperationException();
        communicator.Answer = Motion == "airships" ? (x1, y1, x2, y2) => WithCards(Groups(x1, y1, x2, y2)) : Groups;

        var root = new GameObject("KingdomMap(Clone)");
        root.SetActive(false);
        map = root.AddComponent<KingdomMap>();
        map.Handler.Communicator = () => (IBackendCommunicator)(object)communicator;
        map.Handler.LocalProfile = () => profile;
        map.Handler.MapIsLive = () => true;
        map.Handler.Tuning = (key, fallback) => key switch { "mapWidth" or "mapHeight" => 64, "hexGroupWidth" or "hexGroupHeight" => 8, "secondsCachedDataValid" => 100000, _ => fallback };
        map.ViewCamera = () => camera;
        var kingdom = Path.Combine(BenchContent.Repository(), "gamedata", "kingdom");
        map.LoadDefinitions = (w, h) =>
        {
            var definitions = HexDefinition.Parse(File.ReadAllText(Path.Combine(kingdom, "hexdefinitions.json")), out _)!;
            return (definitions, KingdomMapDefinition.BuildTexture(File.ReadAllText(Path.Combine(kingdom, "map.json")), definitions, w, h, out _));
        };
        view = new GameObject("view").AddComponent<KingdomCameraBehaviour>();
        view.IsDragging = () => false;
        view.IsPinching = () => false;
        view.DeltaTime = () => frame;
        view.Activate(null);
        root.SetActive(true);
        for (var i = 0; i < 20; i++)
            MapFrame();
        if (!map.Handler.Initialized || map.Objects!.BuildingCount == 0)
            throw new InvalidOperationException("the map did not load");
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
        if (measured.Count > 0)
        {
            measured.Sort();
            double Ms(double q) => measured[Math.Min(measured.Count - 1, (int)Math.Ceiling(q * measured.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"// kingdom map frames ({Motion}): {measured.Count} frames, {map.Layout!.PlacedTiles} tiles, {map.Objects!.BuildingCount} buildings, p50 {Ms(0.50):0.000} ms, p99 {Ms(0.99):0.000} ms, max {Ms(1.0):0.000} ms");
        }

        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>One frame of the map on screen.</summary>
    [Benchmark]
    public int MapFrame()
    {
        var started = Stopwatch.GetTimestamp();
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
        measured.Add(Stopwatch.GetTimestamp() - started);
        return items;
    }

    readonly List<string> restart = new(32);

    void Relaunch(string id)
    {
        var ship = map.Raids!.GetRaidParty(id)!;
        relaunched ??= new KingdomRaidParty { Origin = new Origin(), Destination = new Destination() };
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

    KingdomRaidParty? relaunched;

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
