using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// The kingdom map's queries, warm, headless on a 1920 by 1080 screen: a tap's attack query on an outpost pushed,
/// filled and run until shown, then closed (goal: under 100 ms); and the kingdom games screen filled with a board of
/// 200 rows from its pool and scrolled to the other end, one frame each (goal: p99 under 2 ms). No service answers:
/// the figures are the screens' own. Figures (short run, a machine busy with a test run): the attack query 159 us and
/// 1.4 KB, the board of 200 rows filled and scrolled 52.5 us and 7.9 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkKingdomQueries*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkKingdomQueries : Engine.MenuFrameBenchmark
{
    AttackQuery query = null!;
    KingdomsGamesScreen games = null!;
    ScrollView? scroll;
    readonly List<KingdomMapLeaderboardEntry> board = [.. Enumerable.Range(1, 200).Select(i => new KingdomMapLeaderboardEntry
    {
        PlayerId = "p" + i, PlayerName = "Player " + i, Rank = i, VictoryPoints = 10000 - i,
    })];

    bool top;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1920, 1080);
        KingdomQueryBackend.Communicator = static () => null;
        KingdomQueryBackend.LocalProfile = static () => null;
        KingdomQueryBackend.OutpostRewards = static (_, level) => (100 * level, 10 * level);
        KingdomQueryBackend.UnlockLevel = static _ => 1;
        menu = new GameMenu { CurrentStateType = static () => null };
        menu.Create();
        query = menu.GetLayout<AttackQuery>();
        games = menu.GetLayout<KingdomsGamesScreen>();
        Screens.PushLayout(games, true, true);
        for (var i = 0; i < 10; i++)
            StepFrame();
        scroll = games.GameObject.FindDescendant("Scroll")?.GetComponent<ScrollView>();
        for (var i = 0; i < 4; i++)
        {
            TapToAttackQueryShown();
            FillAndScrollBoard();
        }
    }

    [GlobalCleanup(Targets = [nameof(TapToAttackQueryShown), nameof(FillAndScrollBoard)])]
    public void CleanupMenu()
    {
        menu.Destroy();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        engine.Dispose();
    }

    /// <summary>The attack query pushed over the games screen, filled for an outpost, shown, then closed again.</summary>
    [Benchmark]
    public int TapToAttackQueryShown()
    {
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        stack.PushLayout(query, true, true);
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 3 }, new Int2(12, 9), null, false, false, 1, 1);
        var frames = 0;
        while (!query.IsInShownState && frames < 120)
        {
            StepFrame();
            frames++;
        }

        if (!query.IsInShownState)
            throw new InvalidOperationException("the attack query was not shown");
        stack.PopLayout(true, true);
        while (stack.TopLayout != games && frames < 240)
        {
            StepFrame();
            frames++;
        }

        return frames;
    }

    /// <summary>The board of 200 rows filled from the pool and scrolled to its other end, a frame each.</summary>
    [Benchmark]
    public int FillAndScrollBoard()
    {
        games.ShowBoard(KingdomGamesLeaderboardType.Player, board, null);
        StepFrame();
        top = !top;
        if (scroll != null)
            scroll.VerticalNormalizedPosition = top ? 0f : 1f;
        StepFrame();
        return games.Entries.Count;
    }
}
