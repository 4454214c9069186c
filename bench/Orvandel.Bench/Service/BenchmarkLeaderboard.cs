using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Orvandel.BackendService;
using Orvandel.Service;
using Orvandel.Service.Store;

namespace Orvandel.Bench.Service;

/// <summary>
/// A leaderboard read (the top board and the caller's place) and a profile write beside it, over a store of
/// <see cref="Players"/> players: the board is one indexed read of the ranking whatever the number of players, and
/// the write keeps the ranking in the same transaction.
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class BenchmarkLeaderboard : ServiceSessionBenchmark
{
    string boardFrame = "";
    string leagueFrame = "";
    string writeFrame = "";

    [Params(1_000, 10_000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var store = OpenStore();
        var factory = new ProfileFactory();
        store.Run(tx =>
        {
            for (var i = 0; i < Players; i++)
            {
                var id = $"player-{i:D6}";
                tx.CreateAccount(new Account(id, "device-" + id, i), id);
                var profile = factory.NewProfile(id, i);
                profile["playerName"] = id;
                profile["medals"] = (i * 7919) % 5000;
                profile["leagueLevel"] = 1 + (i % 8);
                tx.SaveProfile(id, profile.ToJsonString(), 0);
            }

            return 0;
        });

        Connect(adminEnabled: true);
        boardFrame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "1",
            new JsonObject { ["eventKey"] = "GetLeaderboardEntries", ["data"] = new JsonObject { ["leaderboardType"] = 2, ["season"] = -1 } });
        leagueFrame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "2",
            new JsonObject { ["eventKey"] = "GetLeaderboardEntries", ["data"] = new JsonObject { ["leaderboardType"] = 1, ["season"] = -1 } });
        writeFrame = ServiceFrames.EncodeRequest(LogEventRequest.Type, "3",
            new JsonObject { ["eventKey"] = "AdminUpdatePlayer", ["data"] = new JsonObject { ["medals"] = 2500 } });
        session!.Receive(boardFrame);
    }

    [GlobalCleanup]
    public void Cleanup() => CloseStore();

    [Benchmark]
    public int TopBoard()
    {
        return Answer(boardFrame);
    }

    [Benchmark]
    public int LeagueBoard()
    {
        return Answer(leagueFrame);
    }

    [Benchmark]
    public int ScoreChange()
    {
        return Answer(writeFrame);
    }
}
