using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The guild screen headless in the game menu over the built templates on a 1280 by 720 screen, a guild of 50
/// members whose wall holds 50 messages, the service's replies given at once. <see cref="OpenWarm"/> pushes the
/// loaded screen (guild, wall of 50 messages with their day headers, then the members tab with 50 rows) and pops it
/// again: goal under 100 ms. <see cref="WallScrollFrame"/> is one engine frame and its render list while the wall
/// scrolls a step (a sweep from the top to the bottom and back); its P95 and maximum columns bound the frames' p99:
/// goal under 2 ms. Figures (short run, shared machine): opening 355 us and 21 KB; a scrolling frame 31 us (P95 32 us,
/// maximum 32 us) and 0 B.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*GuildScreenBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class GuildScreenBenchmarks : MenuFrameBenchmark
{
    const int Count = 50;

    GuildScreen guild = null!;
    ScrollView wall = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        var ranks = new Dictionary<string, MemberRank>();
        var members = new List<PlayerProfile>();
        for (var i = 0; i < Count; i++)
        {
            var id = "p" + i;
            ranks[id] = i == 0 ? MemberRank.leader : (MemberRank)(i % 4);
            members.Add(new PlayerProfile
            {
                PlayerId = id, PlayerName = "Member " + i, Level = 1 + i % 20, Medals = i * 37 % 2000,
                Stats = [new() { Name = "raidsWon", Value = i * 7 % 50 }, new() { Name = "defenseWon", Value = i * 3 % 40 }],
            });
        }

        var guildRecord = new Guild { Hash = "g", Name = "Bench Hall", Description = "Fifty keepers.", MemberCount = Count, MemberRanks = ranks };
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var messages = Enumerable.Range(0, Count).Select(i => (GuildWallMessage)new GuildWallMessageText
        {
            CreatedTs = now - i * 3_600_000L, Author = "Member " + i % Count, AuthorId = "p" + i % Count, Message = "Message number " + i, Type = WallMessageType.Message,
        }).ToList();
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { PlayerId = "p0", PlayerName = "Member 0", Guild = guildRecord };
        GuildScreen.Calls = new GuildScreen.Service
        {
            GuildInfo = (_, reply) => reply(new GetGuildResponse(BaseResponseData.FakeBaseResponseData, guildRecord)),
            Wall = (_, reply) => reply(new GetGuildWallResponse(BaseResponseData.FakeBaseResponseData) { Messages = messages }),
            Members = (_, reply) => reply(new GetMemberListResponse(BaseResponseData.FakeBaseResponseData, members)),
        };
        CreateMenu();
        guild = menu.GetLayout<GuildScreen>();
        Screens.PushLayout(guild, true, true);
        wall = guild.GameObject.FindDescendant("WallScroll")!.GetComponent<ScrollView>()!;
        WarmFrames(10);
    }

    [Benchmark]
    public int OpenWarm()
    {
        Screens.PopLayout(true, true);
        Screens.PushLayout(guild, true, true);
        guild.MembersTabButton!.OnClick.Invoke();
        guild.MyGuildTabButton!.OnClick.Invoke();
        StepFrame();
        return guild.WallItems.Count + guild.MemberRows.Count;
    }

    [Benchmark]
    public int WallScrollFrame() => SweepFrame(wall);
}
