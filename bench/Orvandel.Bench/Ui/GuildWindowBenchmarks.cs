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
/// The guild window's search and the guild vault screen headless in the game menu over the built templates on a
/// 1280 by 720 screen, the service's replies given at once. <see cref="SearchPopulate"/> sends a search whose reply
/// holds 50 guilds and lays out their rows. <see cref="SearchScrollFrame"/> is one engine frame and its render list
/// while the 50 rows scroll a step (a sweep from the top to the bottom and back); its P95 and maximum columns bound
/// the frames' p99: goal under 2 ms. <see cref="VaultPageStepFrame"/> steps the vault screen's page (24 cards, three
/// pages) and draws the frame. Figures (short run, shared machine): a search of 50 guilds laid out 204 us and 34 KB; a
/// scrolling frame 56 us (P95 58 us, maximum 58 us) and 0 B; a page step's frame 12.6 us and 4.4 KB.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*GuildWindowBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class GuildWindowBenchmarks : MenuFrameBenchmark
{
    const int Count = 50;

    GuildWindow window = null!;
    GuildVaultScreen vault = null!;
    ScrollView results = null!;

    [GlobalSetup(Targets = [nameof(SearchPopulate), nameof(SearchScrollFrame)])]
    public void Setup()
    {
        StartInterface(1280, 720);
        var guilds = Enumerable.Range(0, Count).Select(i => new Guild
        {
            Hash = "g" + i, Name = "Guild number " + i, MemberCount = i % 30, GuildMedals = i * 137,
            Banner = new Banner { Frame = "banner_frame_01", Icon = "banner_icon_0" + (1 + i % 8) },
        }).ToList();
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile
        {
            PlayerId = "me", PlayerName = "Bench",
            PlayerCards = [.. Enumerable.Range(1, 24).Select(id => new Card { CardId = id, Count = 3 })],
            Guild = new Guild { Hash = "mine", Name = "Mine" },
        };
        BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance.OnLoadSet(Rows(Enumerable.Range(1, 24).Select(i =>
            $"{{\"cardid\":{i},\"targetid\":{i},\"targettype\":2,\"status\":0,\"rarity\":1,\"leaguelevel\":1}}")));
        BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.OnLoadSet(Rows([
            "{\"key\":\"guildVaultUnlockDonationRequirementTiers\",\"value\":0,\"arrayValue\":[1000,2000]}",
            "{\"key\":\"guildVaultStartDay\",\"value\":3}", "{\"key\":\"guildMaxMembers\",\"value\":30}"]));
        GuildUtilities.DonationRewards = new EveryCard();
        GuildWindow.Calls = new GuildWindow.Service
        {
            Search = (_, reply) => reply(new SearchGuildsResponse(BaseResponseData.FakeBaseResponseData) { Guilds = guilds }),
        };
        CreateMenu();
        window = menu.GetLayout<GuildWindow>();
        Screens.PushLayout(window, true, true);
        results = window.GameObject.FindDescendant("ResultScroll")!.GetComponent<ScrollView>()!;
        vault = menu.GetLayout<GuildVaultScreen>();
        WarmFrames(10);
    }

    /// <summary>Every card is worth 10 points.</summary>
    sealed class EveryCard : IGuildDonationRewards
    {
        public int GetIndex(BrenkCommon.Client.RulesDataSets.CardRarity rarity) => 0;

        public int GetVaultPoints(int index) => 10;

        public int GetXp(int index) => 1;

        public int GetGold(int index) => 1;
    }

    [Benchmark]
    public int SearchPopulate()
    {
        window.SearchGuilds();
        StepFrame();
        return window.Rows.Count;
    }

    [Benchmark]
    public int SearchScrollFrame() => SweepFrame(results);

    [GlobalSetup(Target = nameof(VaultPageStepFrame))]
    public void SetupVault()
    {
        Setup();
        Screens.PushLayout(vault, true, true);
        WarmFrames(10);
    }

    [Benchmark]
    public int VaultPageStepFrame()
    {
        vault.StepPage(1);
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
