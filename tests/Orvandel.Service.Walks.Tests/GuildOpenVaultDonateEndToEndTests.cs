using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, at level 8 with copies of every
/// card, leading a guild founded a week and a day ago, so its vault is open. From the guild screen's vault widget the
/// vault screen shows a Donate button at once (on the card worth most that fits), and Donate gives one copy: the
/// service stores the guild's points and takes the copy.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class GuildOpenVaultDonateEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(new DateTime(2026, 5, 5, 10, 0, 0, DateTimeKind.Utc));
    readonly RunningGame game;

    public GuildOpenVaultDonateEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheOpenVaultShowsDonateAtOnceAndTheServiceStoresTheDonation()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 8;
            profile["gold"] = 20000;
            foreach (var card in profile["playerCards"]!.AsArray().OfType<JsonObject>())
                card["count"] = 5;
        });
        BackendResponse.GetGuildResponse? founded = null;
        BackendManager.Instance!.Communicator!.CreateGuild(new Guild { Name = "Dusk Lanterns", Description = "d", JoinMethod = "private" }, r => founded = r);
        game.StepUntil(() => founded != null, "the founding");
        Assert.False(founded!.BaseResponse.HasErrors);
        var hash = LocalPlayer.Instance!.Profile!.Guild!.Hash!;
        JsonObject StoredGuild() => JsonNode.Parse(game.Embedded.Store.Run(tx => tx.Social.FindGuild(hash))!.Document)!.AsObject();

        clock.UtcNow += TimeSpan.FromDays(8);
        game.Click(home.GuildButton!, "the guild button");
        game.StepUntil(() => Current == typeof(States.GameModeGuildState) && Top is GuildScreen { IsInShownState: true, Waiting: false } s
            && s.VaultWidget == GuildVaultWidgetState.Filling, "the guild screen with its open vault");
        var before = game.StoredProfile();
        game.Click(((GuildScreen)Top!).VaultButton!, "the vault widget");
        game.StepUntil(() => Top is GuildVaultScreen { IsInShownState: true } v && v.Cards.Count > 0, "the vault screen's cards");
        var vault = (GuildVaultScreen)Top!;
        game.Steps(3);

        // Nothing tapped yet: the Donate button is there for the card worth most that fits.
        Assert.True(vault.PopupOpen, "the open vault shows no Donate button");
        Assert.True(Clickable(vault.DonateOneButton!), "the Donate button cannot be clicked");
        var card = vault.Selected!;
        var offer = vault.Offer;
        Assert.True(offer.CanDonate, $"the card offered cannot be donated ({offer})");
        Assert.Equal(vault.Cards.Where(c => GuildWindowRules.Offer(GuildUtilities.DonationPoints(c), GuildUtilities.PointsRemainingToDonate, c.Count).CanDonate)
            .Max(GuildUtilities.DonationPoints), GuildUtilities.DonationPoints(card));

        game.Click(vault.DonateOneButton, "donate");
        game.StepUntil(() => !vault.Waiting, "the donation's answer");
        Assert.Equal(string.Empty, vault.StatusText);
        Assert.StartsWith("+", vault.GainText);
        int Count(JsonObject profile) => profile["playerCards"]!.AsArray().OfType<JsonObject>().First(c => c["cardId"]!.GetValue<int>() == card.CardId)["count"]!.GetValue<int>();
        Assert.Equal(Count(before) - 1, Count(game.StoredProfile()));
        Assert.Equal(offer.OnePoints, StoredGuild()["guildVault"]!["donatedPoints"]!.GetValue<int>());
        Assert.True(Top is GuildVaultScreen { IsInShownState: true }, $"the vault screen left: {game.Whereabouts()}");
    }
}
