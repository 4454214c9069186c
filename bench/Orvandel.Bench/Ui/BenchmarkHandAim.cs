using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Orvandel.Engine;
using ZorvClient.UI.BattleHand;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Bench.Ui;

/// <summary>
/// One engine frame of the battle's card row while a card is aimed over the battlefield, headless, on a 1280 by
/// 720 screen: the mouse holds the first card and moves between two battlefield points every frame, so each frame
/// runs the drag, the preview's placement and tint, the deck's queue, the slots' fill climb and the render list.
/// With <see cref="Route"/> the aimed card is a hero card over a floor of 100 by 6 nodes with a wall of obstacle marks:
/// the aim point moves every frame, so every frame asks the hero's route of the detached search and lays its dots.
/// Each operation is one frame measured on its own, so the percentiles are per frame. Goal: 0 bytes a frame without
/// a route.
/// Figures (shared machine): without a route p50 63 us, p95 104 us, max 136 us, 368 B; with a route p50 218 us,
/// p95 426 us, max 533 us, 368 B: asking and drawing the route adds no bytes once its lists have grown.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkHandAim*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class BenchmarkHandAim
{
    sealed class PerFrame : ManualConfig
    {
        public PerFrame()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(480));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }

    const double frame_seconds = 1.0 / 30.0;

    sealed class AimInput : IInputSource
    {
        public Vector2 Slot;

        /// <summary>The frame the mouse goes down on the slot; none until the slot's place is known.</summary>
        public int Start = int.MaxValue;

        public void Fill(int frame, InputSnapshot snapshot)
        {
            if (frame < Start)
                return;
            snapshot.PointerPosition = frame < Start + 2 ? Slot : (frame & 1) == 0 ? new Vector2(640f, 420f) : new Vector2(660f, 430f);
            snapshot.SetButton(PointerButton.Primary, true);
        }
    }

    sealed class BenchBattle : IHandBattle
    {
        readonly List<CombatDeckCard>[] piles = [new(), new(), new(), new()];
        readonly Orvandel.Pathfinding.PathfindingSystem? graphs;
        readonly Int3[] hero;

        public BenchBattle(Orvandel.Pathfinding.PathfindingSystem? graphs)
        {
            this.graphs = graphs;
            hero = graphs == null ? [] : [new Int3(-196, 0, 0)];
            for (int i = 1; i <= 4; i++)
                piles[(int)CombatDeckPile.Hand].Add(new CombatDeckCard(i));
            piles[(int)CombatDeckPile.Draw].Add(new CombatDeckCard(5));
        }

        public int Turn => 10;

        public int ActionPoints => 4;

        public int ActionPointsMax => 10;

        public bool IsReplay => false;

        public int CollectionRate(int turn) => 1;

        public IReadOnlyList<CombatDeckCard> Pile(CombatDeckPile pile) => piles[(int)pile];

        public CombatDeckCard? Peek() => piles[0].Count > 0 ? piles[0][0] : null;

        public CardType TypeOf(int cardId) => CardType.Spell;

        public int Cost(int cardId) => cardId;

        public int Level(int cardId) => 1;

        public bool CombatantCanCast(int cardId) => true;

        public AbilityReach? Reach(int cardId) => new AbilityReach(6, 3, 1, 255);

        public Orvandel.Pathfinding.PathfindingSystem? Pathfinding => graphs;

        public IReadOnlyList<Int3> RouteStarts(int cardId) => hero;

        public void PlayCard(CombatDeckCard card, Int3 target)
        {
        }
    }

    /// <summary>Whether the aimed card draws a hero's route.</summary>
    [Params(false, true)]
    public bool Route { get; set; }

    readonly AimInput input = new();

    static Orvandel.Pathfinding.PathfindingSystem Floor()
    {
        var system = new Orvandel.Pathfinding.PathfindingSystem();
        system.Settings.LogPathResults = Orvandel.Pathfinding.PathLog.None;
        var graph = system.AddLayerGridGraph();
        graph.NodeSize = 4;
        graph.Width = 100;
        graph.Depth = 6;
        graph.Center = new XnaGeometry.Vector3(-200 + 2 * 99, 0, 10);
        system.Scan();
        foreach (var node in graph.Nodes)
        {
            if (node.XCoordinate == 50 && node.ZCoordinate < 5)
                node.Flags = NodePenalty.FullObstacleBit;
        }

        return system;
    }
    GameEngine engine = null!;
    FakeClock clock = null!;
    CombatDeckPanel deck = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new FakeClock();
        engine = new GameEngine(clock, new EngineOptions { Preferences = new MemoryPreferenceStore(), Input = input });
        engine.Start();
        engine.Device.SetScreenSize(1280, 720);
        var camera = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0f, 0f, -300f);
        var canvas = UiFactory.CreateCanvas(engine.ActiveScene, "HandCanvas");
        deck = CombatDeckView.Create(canvas.GameObject, 4);
        deck.OnPush(new BenchBattle(Route ? Floor() : null));
        Step();
        input.Slot = deck.PlayerHand!.Slots[0].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.Start = engine.Time.FrameCount + 1;
        for (int i = 0; i < 10; i++)
            Step();
        if (deck.PlayerHand.CastingCard == null || deck.PlayerHand.Preview == null)
            throw new InvalidOperationException("the card is not being aimed");
        if (Route && deck.PlayerHand.Preview.Routes?.Routes?.Routes.Count is not > 0)
            throw new InvalidOperationException("the aimed hero card draws no route");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    void Step()
    {
        clock.Advance(frame_seconds);
        engine.Step();
    }

    [Benchmark]
    public int FrameWhileAiming()
    {
        Step();
        return engine.BuildRenderList().CameraPasses.Count;
    }
}
