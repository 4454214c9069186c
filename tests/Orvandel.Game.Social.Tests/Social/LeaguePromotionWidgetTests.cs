/*
 * Checks the league change plan, the promotion widget that plays it, and the art data behind the
 * social screens. The widget tests run in a MenuScope after the constructor has loaded six cards
 * and their pictures, so the number of reward cards per league is known. Consider compares two
 * profiles and puts the widget on the dialog stack, and Play runs a further sequence on the same
 * widget. SocialContentTests needs no menu: it finds the repository from the test binaries' folder
 * and compares names in the rules files with sprite files on disk.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Social;

/// <summary>The league change's plan and widget: banners by side, the headline, and the reward cards' pool.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LeaguePromotionWidgetTests : IDisposable
{
    readonly MenuScope fixture = new();

    public LeaguePromotionWidgetTests()
    {
        // With the picture rows below, league 1 is left with cards 11 and 12 and league 2 with
        // card 13; the counts of shown and pooled cards rest on this.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 11, targetid = 1, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 12, targetid = 2, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 13, targetid = 3, targettype = 1, status = 0, rarity = 1, leaguelevel = 2 },
            new { cardid = 14, targetid = 4, targettype = 1, status = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = 15, targetid = 5, targettype = 1, status = -1, rarity = 1, leaguelevel = 1 },
            new { cardid = 16, targetid = 6, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 }));

        // Cards 14 and 15 are held back or withdrawn and 16 has no picture: none is a league's reward.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 11, imagename = "H11" }, new { cardid = 12, imagename = "H12" }, new { cardid = 13, imagename = "H13" },
            new { cardid = 14, imagename = "H14" }, new { cardid = 15, imagename = "H15" }, new { cardid = 16, imagename = "" }));
    }

    public void Dispose()
    {
        // The facade is shared by the process, so its rows are swapped for an empty set before the
        // menu scope ends.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        fixture.Dispose();
    }

    FluidLayoutStack Dialogs => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    /// <summary>
    /// The lower banner belongs to the smaller league whichever way the change goes: 3 to 4 and 4
    /// to 3 both give banners 3 and 4, and only the flag and the headline differ. An unchanged
    /// league, 2 to 2, counts as not promoted.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, null, "UT_LeagueBanner_1", LeagueArt.PromotedKey)]
    [InlineData(3, 4, true, "UT_LeagueBanner_3", "UT_LeagueBanner_4", LeagueArt.PromotedKey)]
    [InlineData(4, 3, false, "UT_LeagueBanner_3", "UT_LeagueBanner_4", LeagueArt.DemotedKey)]
    [InlineData(2, 2, false, "UT_LeagueBanner_2", "UT_LeagueBanner_2", LeagueArt.DemotedKey)]
    public void ThePlanNamesEachSidesBannerAndLeagueZeroHasNone(int from, int to, bool promoted, string? lower, string? higher, string key) =>
        Assert.Equal(new LeagueChangePlan(promoted, lower, higher, key), LeagueArt.ChangePlan(from, to));

    [Fact]
    public void UpdatesWithoutAPreviousProfileOrALeagueChangePlayNothing()
    {
        Assert.False(LeaguePromotionWidget.Consider(null, new PlayerProfile { LeagueLevel = 3 }));
        Assert.False(LeaguePromotionWidget.Consider(new PlayerProfile { LeagueLevel = 3 }, new PlayerProfile { LeagueLevel = 3 }));
        Assert.Null(Dialogs.TopLayout);
    }

    [Fact]
    public void APromotionFromLeagueZeroHidesTheLowerBannerAndCardsGoBackBetweenSequences()
    {
        Assert.True(LeaguePromotionWidget.Consider(new PlayerProfile { LeagueLevel = 0 }, new PlayerProfile { LeagueLevel = 1 }));
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        var widget = Assert.IsType<LeaguePromotionWidget>(Dialogs.TopLayout);
        Assert.False(widget.LowerBannerShown);
        Assert.True(widget.HigherBannerShown);
        Assert.Equal(LeagueArt.PromotedKey, widget.HeadlineText);
        Assert.Equal(2, widget.CardsShown);

        // League 2 rewards one card, so one of the two cards already made goes back to the pool.
        widget.Play(1, 2);
        Assert.Equal((1, 1), (widget.CardsShown, widget.CardsPooled));
        Assert.True(widget.LowerBannerShown);

        // A demotion rewards nothing, so the last shown card joins the pool and the total stays
        // two.
        widget.Play(2, 1);
        Assert.Equal((0, 2), (widget.CardsShown, widget.CardsPooled));

        widget.CloseButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.Null(Dialogs.TopLayout);
    }
}

/// <summary>The social screens' content: a sprite for every banner and avatar row, and opaque six-digit colours.</summary>
public class SocialContentTests
{
    static string Repository()
    {
        // Climbs until a folder holds the atlas. If none does, dir ends as null and the return
        // throws, so the content tests fail instead of checking nothing.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "gamedata", "ui", "atlas")))
            dir = dir.Parent;
        return dir!.FullName;
    }

    static IEnumerable<string> Names(string rulesFile, params string[] fields)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository(), "gamedata", "rules", rulesFile)));
        foreach (var row in doc.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
        {
            foreach (var field in fields)
            {
                // A row without the field, or with a null or empty name, is skipped, since it asks
                // for no sprite.
                if (row.TryGetProperty(field, out var value) && value.GetString() is { Length: > 0 } name)
                    yield return name;
            }
        }
    }

    [Theory]
    [InlineData("bannerData.json", new[] { "imageName", "maskName" })]
    [InlineData("avatarData.json", new[] { "textureName" })]
    public void EveryRowHasItsSprite(string rulesFile, string[] fields)
    {
        var atlas = Path.Combine(Repository(), "gamedata", "ui", "atlas");
        var missing = Names(rulesFile, fields).Distinct().Where(n => !File.Exists(Path.Combine(atlas, n + ".svg"))).ToList();
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(atlas, ProfileRules.DefaultAvatar + ".svg")));
    }

    /// <summary>
    /// Eight digits end in the alpha byte: hex 80 is 128, and 128 / 255 is 0.50196.
    /// </summary>
    [Theory]
    [InlineData("3A5A8C", 1f)]
    [InlineData("#3A5A8C", 1f)]
    [InlineData("3A5A8C80", 0.50196f)]
    public void SixDigitColoursAreOpaque(string hex, float alpha) => Assert.Equal(alpha, LeagueArt.FromHex(hex).A, 4);
}
