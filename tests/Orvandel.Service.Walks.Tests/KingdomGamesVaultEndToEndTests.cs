using System.Text.Json.Nodes;
using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// The kingdom games' season vault in the running game, headless, against the embedded service: a player whose
/// profile holds a league vault of the kingdom games sees the header over the season information instead of the
/// call to take part, the leaderboard tab hides it, and its button opens that vault's screen.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomGamesVaultEndToEndTests : IDisposable
{
    readonly RunningGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AWaitingSeasonVaultShowsItsHeaderWhoseButtonOpensTheVault()
    {
        GameEntry.Install(game.Engine);
        KingdomStart.Enter(game);
        game.ChangeStoredProfile(p => p["vaults"]!.AsArray().Add(new JsonObject
        {
            ["_id"] = new JsonObject { ["$oid"] = "season-vault-1" }, ["type"] = 5, ["tier"] = 1, ["state"] = 3, ["slot"] = 0,
            ["additionalData"] = new JsonObject { ["seasonId"] = 1, ["eventType"] = 1, ["leagueLevel"] = 1, ["rank"] = 4 },
        }));

        var menu = GameMenu.Instance!;
        var games = menu.GetLayout<KingdomMapLeaderboardScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(games, true, true);
        game.StepUntil(() => games.IsInShownState, "the kingdom games screen");
        Assert.True(games.VaultHeaderShown);
        Assert.False(games.CallToActionShown);
        Assert.Equal("season-vault-1", games.HeaderVault?.Id);

        game.Click(games.LeaderboardTab, "the leaderboard tab");
        Assert.False(games.VaultHeaderShown);
        game.Click(games.InformationTab, "the information tab");
        Assert.True(games.VaultHeaderShown);

        game.Click(games.OpenVaultButton, "the season vault's button");
        game.StepUntil(() => Top is VaultRewardsScreen, "the vault's screen");
        Assert.Equal("season-vault-1", ((VaultRewardsScreen)Top!).Vault?.Id);
    }
}
