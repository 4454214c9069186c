using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service in a fresh temporary folder, with
/// the pointer and keys through the engine's input: from the home screen to the collections screen, a change of sort,
/// a hero with copies to spare, its details and its upgrade; the service's store holds the new level with the gold and
/// copies taken and the experience added; Escape leads back to the collections and then home.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CollectionsEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public CollectionsEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    static long Number(JsonNode? o, string name) => o?[name]?.GetValue<long>() ?? 0;

    static JsonObject StoredCard(JsonObject profile, int cardId) =>
        ((JsonArray)profile["playerCards"]!).OfType<JsonObject>().Single(c => Number(c, "cardId") == cardId);

    /// <summary>Gives the stored player plenty of gold and a hero copies to spare, then starts up again to read it.</summary>
    int GiveAHeroCopiesAndGold()
    {
        var local = LocalPlayer.Instance!.Profile!;
        var hero = local.PlayerCards.First(c => c.CardType == CardType.Hero && c.Level >= 1);
        var profile = game.StoredProfile();
        profile["gold"] = 1_000_000;
        profile["PEP"] = 1_000_000;
        StoredCard(profile, hero.CardId)["count"] = 500;
        var now = (long)(clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        game.Embedded.Store.Run(tx =>
        {
            tx.SaveProfile(local.PlayerId!, profile.ToJsonString(), now);
            return 0;
        });
        ZorvClient.GameModes.StartupFailure.Retry();
        game.Steps(3);
        return hero.CardId;
    }

    [Fact]
    public void APlayerUpgradesAHeroFromTheCollectionsAndTheServiceKeepsIt()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        int heroId = GiveAHeroCopiesAndGold();
        var home = game.Home();

        game.Click(home.CollectionsButton!, "the collections button");
        game.StepUntil(() => Current == typeof(States.GameModeCollectionsState) && Top is CollectionsScreen { IsInShownState: true }, "the collections screen");
        var collections = (CollectionsScreen)Top!;
        Assert.Matches(@"^\d{2,}/\d{2,}$", collections.CountText);

        game.Click(collections.SortButton!, "the sort button");
        Assert.Equal(ZorvClient.UI.Cards.CollectionSort.Rarity, collections.Sort);

        var view = collections.Cards.Single(c => c.Entry!.Value.CardId == heroId);
        Assert.True(view.Status.IsUpgradable, view.BarText);
        game.Click(view.Button!, "the hero's card");
        game.StepUntil(() => Top is CardDetailsScreen { IsInShownState: true }, "the hero's details");
        var details = (CardDetailsScreen)Top!;
        Assert.Equal(heroId, details.CardId);

        var before = game.StoredProfile();
        var cardBefore = StoredCard(before, heroId);
        game.Click(details.UpgradeButton!, "the upgrade button");
        game.StepUntil(() => !details.Waiting, "the upgrade's answer");
        Assert.Equal(StringTableComponent.Instance!.Localize(CardDetailsScreen.UpgradedKey), details.StatusText);

        var after = game.StoredProfile();
        var cardAfter = StoredCard(after, heroId);
        Assert.Equal(Math.Max(Number(cardBefore, "level"), 1) + 1, Number(cardAfter, "level"));
        Assert.True(Number(cardAfter, "count") < Number(cardBefore, "count"), "no copies were taken");
        Assert.True(Number(after, "gold") < Number(before, "gold"), "no gold was taken");
        Assert.True(Number(after, "xp") > Number(before, "xp"), "no experience was added");
        Assert.Equal(Number(cardAfter, "level"), LocalPlayer.Instance!.Profile!.GetPlayerCard(heroId)!.Level);

        game.PressEscape();
        game.StepUntil(() => Top is CollectionsScreen { IsInShownState: true }, "the collections screen again");
        game.PressEscape();
        game.Home();
    }
}
