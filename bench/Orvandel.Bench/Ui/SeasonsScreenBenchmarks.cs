using System.Globalization;
using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Social.Seasons;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The seasons screen headless in the game menu over the built templates on a 1280 by 720 screen, a running season
/// and a bracket board of 100 rows (the service's board size) with the player 40th, the service's reply given at once.
/// <see cref="Populate"/> places the 100 rows, the reward column beside them and their pins from one reply.
/// <see cref="ScrollFrame"/> is one engine frame and its render list while the board scrolls a step (a sweep from the
/// top to the bottom and back) with the player's row and the column's items pinned as they pass the edges; its P95
/// and maximum columns bound the frames' p99: goal under 2 ms. Figures (short run, shared machine): populating 392 us
/// and 30 KB; a scrolling frame 296 us (P95 300 us, maximum 300 us) and 2 B.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*SeasonsScreenBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class SeasonsScreenBenchmarks : MenuFrameBenchmark
{
    const int Count = 100, PlayerRank = 40;

    SeasonsScreen screen = null!;
    List<LeaderboardEntry?> entries = [];
    LeaderboardEntry player = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile
        {
            PlayerId = "me", PlayerName = "Bench", LeagueLevel = 1, Medals = 500,
            SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 3, LeagueLevel = 1, BracketId = 1 },
        };
        var seasons = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>() ?? GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>();
        seasons.SetSeasonsData([new Season
        {
            SeasonId = 3, Name = "Bench season", EventType = EventType.StandardLeague, SeasonPlacement = SeasonPlacement.Current,
            SeasonStart = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            SeasonEnd = DateTime.UtcNow.AddDays(9).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            PrizeData =
            [
                new() { League = 1, LowRank = 1, HighRank = 1, CommonCardCount = 20, Gold = 5000 },
                new() { League = 1, LowRank = 2, HighRank = 10, CommonCardCount = 12, Gold = 2000 },
                new() { League = 1, LowRank = 11, HighRank = 50, CommonCardCount = 6, Gold = 800 },
                new() { League = 1, LowRank = 51, HighRank = 100, CommonCardCount = 3, Gold = 300 },
            ],
        }]);
        for (var i = 1; i <= Count; i++)
            entries.Add(new LeaderboardEntry { PlayerId = i == PlayerRank ? "me" : "p" + i, Rank = i, LeagueLevel = 1, Medals = 2000 - i, PlayerName = "Player " + i });
        player = entries[PlayerRank - 1]!;
        var reply = new LeaderboardEntriesResponse(BaseResponseData.FakeBaseResponseData, player, entries!);
        SeasonsScreen.Calls = new SeasonsScreen.Service { Board = (_, _, answer) => answer(reply) };
        CreateMenu();
        screen = menu.GetLayout<SeasonsScreen>();
        Screens.PushLayout(screen, true, true);
        WarmFrames(10);
    }

    [Benchmark]
    public int Populate()
    {
        screen.PopulateLeaderboardAgain(LeaderboardType.Bracket, entries, player);
        return screen.Rows.Count + screen.RewardItems.Count;
    }

    [Benchmark]
    public int ScrollFrame() => SweepFrame(screen.Board!);
}
