using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the pointer through the
/// engine's input, in the first league and opted into seasons. Its profile names the league as the seasons screen
/// does (the league's name, not its number); the avatar picker shows each chosen avatar's picture, stepping with its
/// buttons; the seasons screen's top prizes say what each figure is, the ranks and the crowns among them.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ProfileLeagueAvatarSeasonsEndToEndTests : IDisposable
{
    readonly RunningGame game;

    public ProfileLeagueAvatarSeasonsEndToEndTests() => game = new RunningGame(new() { Clock = new FakeServiceClock(DateTime.UtcNow), ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheProfileNamesTheLeagueAsSeasonsDoAndThePickerShowsPicturesAndPrizesSayWhatTheyAre()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 8;
            profile["leagueLevel"] = 1;
            profile["medals"] = 600;
            var features = profile["playerFeatures"] as JsonObject ?? new JsonObject();
            features["seasons"] = true;
            profile["playerFeatures"] = features;
        });

        game.Click(home.ProfileHud!.Button!, "the profile widget");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the profile screen");
        var profileScreen = (PlayerProfileScreen)Top!;
        var copper = SocialViews.Localize("$LEAGUE_1");
        Assert.Equal(copper, profileScreen.LeagueText);

        // The picker: each step shows the chosen avatar's own picture.
        game.Click(profileScreen.EditButton!, "the edit button");
        Assert.True(profileScreen.EditWindowOpen);
        var seen = new HashSet<string>();
        for (var step = 0; step < 3; step++)
        {
            Assert.NotNull(profileScreen.ChosenAvatar);
            Assert.Equal(profileScreen.ChosenAvatar, profileScreen.ChosenAvatarPicture);
            seen.Add(profileScreen.ChosenAvatarPicture!);
            game.Click(profileScreen.NextAvatarButton!, "the next avatar");
        }

        Assert.Equal(3, seen.Count);
        game.Click(profileScreen.CancelButton!, "cancel");
        Assert.False(profileScreen.EditWindowOpen);
        game.PressEscape();
        home = game.Home();

        game.Click(home.SeasonsHud!.SeasonsButton!, "the seasons button");
        game.StepUntil(() => Top is SeasonsScreen { IsInShownState: true } s && s.TopRewards.Any(t => t.Group != null), "the seasons screen's prizes");
        var seasons = (SeasonsScreen)Top!;
        Assert.Equal(copper, seasons.LeagueText);
        foreach (var tile in seasons.TopRewards.Where(t => t.Group != null))
        {
            var group = tile.Group!;
            Assert.Equal(SocialViews.Format(SeasonsScreen.RankFormatKey, SeasonRules.RankText(group.LowRank, group.HighRank)), tile.RankText);
            Assert.Equal(SocialViews.Format(SeasonsScreen.GoldFormatKey, group.Gold), tile.GoldText);
            Assert.Equal(SocialViews.Format(SeasonsScreen.CrownsFormatKey, group.Crowns), tile.CrownsText);
        }
    }
}
