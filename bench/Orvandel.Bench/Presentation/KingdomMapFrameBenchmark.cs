using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// The frame of the kingdom map benchmarks, headless: the shipped 64 × 64 terrain on a map whose service answers at
/// once, the player's fortress at hex 32, 30, a camera with a 40° field of view, and each frame's time kept for the
/// percentiles printed at the end. Each operation is one frame, so the percentiles are per frame.
/// </summary>
public abstract class KingdomMapFrameBenchmark : EngineFrameBenchmark
{
    protected sealed class PerFrame : ManualConfig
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

    /// <summary>The time and bytes of each measured frame.</summary>
    protected readonly FrameRecord measured = new();
    protected KingdomMap map = null!;
    protected Camera camera = null!;
    protected PlayerProfile profile = null!;
    protected InstantCommunicator communicator = null!;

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

    /// <summary>
    /// Resets the process state, starts the engine and makes the map on an inactive root, its service answering from
    /// <paramref name="answer"/>; the caller places its view and activates the root.
    /// </summary>
    protected GameObject StartMap(Func<int, int, int, int, List<MapData>> answer)
    {
        ProcessState.Reset();
        StartEngine(-10f);
        camera = Camera.Main ?? engine.ActiveScene.Find("camera")!.GetComponent<Camera>()!;
        camera.FieldOfView = 40f;
        profile = new PlayerProfile { PlayerId = "p32-30", Level = 10, KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = 32, Y = 30 } } };
        communicator = DispatchProxy.Create<IBackendCommunicator, InstantCommunicator>() as InstantCommunicator ?? throw new InvalidOperationException();
        communicator.Answer = answer;

        var root = new GameObject("KingdomMap(Clone)");
        root.SetActive(false);
        map = root.AddComponent<KingdomMap>();
        map.Handler.Communicator = () => (IBackendCommunicator)(object)communicator;
        map.Handler.LocalProfile = () => profile;
        map.Handler.MapIsLive = () => true;
        map.Handler.Tuning = (key, fallback) => key switch { "mapWidth" or "mapHeight" => 64, "hexGroupWidth" or "hexGroupHeight" => 8, "secondsCachedDataValid" => 100000, _ => fallback };
        map.ViewCamera = () => camera;
        var kingdom = GameData("kingdom");
        map.LoadDefinitions = (w, h) =>
        {
            var definitions = HexDefinition.Parse(File.ReadAllText(Path.Combine(kingdom, "hexdefinitions.json")), out _)!;
            return (definitions, KingdomMapDefinition.BuildTexture(File.ReadAllText(Path.Combine(kingdom, "map.json")), definitions, w, h, out _));
        };
        return root;
    }

    /// <summary>Throws unless the map has its first data and buildings on it.</summary>
    protected void ThrowUnlessLoaded()
    {
        if (!map.Handler.Initialized || map.Objects!.BuildingCount == 0)
            throw new InvalidOperationException("the map did not load");
    }

    /// <summary>The measured frames' p50, p99 and maximum time and their bytes; null when none was measured.</summary>
    protected string? FrameFigures() => measured.Figures();

    /// <summary>Disposes the engine and resets the process state.</summary>
    protected void StopMap()
    {
        engine.Dispose();
        ProcessState.Reset();
    }
}
