using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.BackendService;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: a player
/// who has won chapter 1's first two levels opens the chapter's Defend level from its map, the defence is fought
/// under the terms the service issued and the service pays it only after playing the recording again; back on the
/// map the level shows its stars and the next level opens, the chapter's stars vault waits and opens on the vault
/// rewards screen, and a restart of the game finds them all.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CampaignDefenceEndToEndTests : IDisposable
{
    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    RunningGame? game;

    public CampaignDefenceEndToEndTests() => embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));

    public void Dispose()
    {
        game?.Dispose();
        embedded.Dispose();
        userData.Dispose();
    }

    RunningGame Start()
    {
        game?.Dispose();
        game = new RunningGame(new() { UserDataPath = userData.Path, Embedded = embedded, WaitSeconds = 60 });
        GameEntry.Install(game.Engine);
        game.Home();
        return game;
    }

    CampaignMapScreen OpenChapterOne(RunningGame game)
    {
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).ChapterButton(0), "chapter 1's entry");
        game.StepUntil(() => Top is CampaignMapScreen { IsInShownState: true }, "chapter 1's map");
        return (CampaignMapScreen)Top!;
    }

    [Fact]
    public void AWonDefenceLevelIsPaidAfterTheServicesReplayAndARestartKeepsIt()
    {
        var first = Start();
        first.ChangeStoredProfile(profile => profile["campaignInfo"] = new JsonObject
        {
            ["results"] = new JsonArray(
                new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["stars"] = 3 },
                new JsonObject { ["chapterId"] = 1, ["levelId"] = 2, ["stars"] = 3 }),
        });
        var map = OpenChapterOne(first);
        Assert.Equal("3C 3C 0N 0L 0L", Markers(map));
        Assert.True(map.MarkersShown[2].IsDefense);

        first.Click(map.MarkerButton(2), "level 3's marker");
        Assert.True(map.DialogShown);
        // A defence level's dialog offers to defend, not to attack; the level has no star yet.
        Assert.Equal((0, StringTableComponent.Instance!.Localize(CampaignMapScreen.DefenseStartKey)), map.DialogShownAs);
        first.Click(map.StartButton, "the level's start");

        first.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the defence's results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>()!;
        first.StepUntil(() => results.HasReceivedRewards, "the service's rewards for the defence");
        Assert.NotEmpty(results.Rewards!);

        CampaignMapScreen? back() => Top is CampaignMapScreen { IsInShownState: true } m ? m : null;
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; back() == null; taps++)
        {
            Assert.True(taps < 20, $"the results did not bring the player back to the map; went {string.Join(" > ", first.Route)}");
            first.StepUntil(() => back() != null || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                first.Click(screen.TapButton, "the results screen's tap");
        }

        var stored = first.StoredProfile()["campaignInfo"]!["results"]!.AsArray().Single(r => r!["levelId"]!.GetValue<int>() == 3)!;
        var stars = stored["stars"]!.GetValue<int>();
        Assert.InRange(stars, 1, 3);
        // Level 4 is open; no level is new while the chapter's stars vault waits.
        Assert.Equal($"3C 3C {stars}C 0- 0L", Markers(back()!));

        // Seven stars in the chapter pay its stars vault: it waits on the map, and a tap opens it on the vault
        // rewards screen.
        map = back()!;
        Assert.NotNull(map.VaultsShown.ChapterVault);
        Assert.True(map.ChapterVaultButton!.GameObject.ActiveSelf, "the chapter's stars vault is not shown");
        var starsVaultSprite = RewardPictures.VaultSprite(map.VaultsShown.ChapterVault.Tier);
        Assert.Equal(starsVaultSprite, map.ChapterVaultSpriteShown); // the picture of its own tier
        first.Click(map.ChapterVaultButton, "the chapter's stars vault");
        first.StepUntil(() => Top is VaultRewardsScreen, "the vault rewards screen");

        // After a restart the hub holds the chapter's stars, and its entry offers the waiting stars vault before the map.
        var second = Start();
        second.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        second.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        var hub = (BattleHUBScreen)Top!;
        Assert.Equal(6 + stars, hub.ChaptersShown[0].Stars);
        // the waiting stars vault shows in the star bar's place
        Assert.Equal((starsVaultSprite, false), (hub.ChapterStarsVaultShown[0], hub.ChapterStarBarShown[0]));
        second.Click(hub.ChapterButton(0), "chapter 1's entry");
        second.StepUntil(() => Top is VaultRewardsScreen, "the stars vault on the vault rewards screen");
    }

    static string Markers(CampaignMapScreen map) =>
        string.Join(" ", map.MarkersShown.Select(m => $"{m.Stars}{(m.Completed ? "C" : m.Locked ? "L" : m.IsNew ? "N" : "-")}"));
}
