using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The seasons' rules as tables: the bracket's reward column for the checks' groups and players, the pin ranges of
/// the player's row, its copy and a group's item for a fixture (and none when the list fits or does not overflow),
/// the home button's choice and look, the countdown's colour, the opening tab, the card totals, the shading, the
/// unique cards shown, and the level-up's rows and the profile bar's fill.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SeasonRulesTests
{
    static readonly (int, int)[] checkGroups = [(1, 1), (2, 3), (4, 10), (11, 20)];

    static string Column((int, int)[] groups, int player, int last) =>
        string.Join(" ", SeasonRules.RewardColumn(groups, player, last).GroupBy(b => b.Group).Select(g => "[" + string.Join(", ", g) + "]"));

    [Theory]
    // Fifteen ranks, the player fifth: second in its group, so its copy follows the group's item directly.
    [InlineData(5, 15, "[V0] [V1, S1] [V2, C, S5] [V3, S4]")]
    // The player holds a group's first rank: the item itself is the player's, one spacer for the rest.
    [InlineData(4, 15, "[V0] [V1, S1] [C2, S6] [V3, S4]")]
    // The player is last in its group: a spacer of n - 1 rows precedes the copy.
    [InlineData(10, 15, "[V0] [V1, S1] [V2, S5, C] [V3, S4]")]
    // Neither first, second nor last: spacers on both sides of the copy.
    [InlineData(7, 15, "[V0] [V1, S1] [V2, S2, C, S3] [V3, S4]")]
    // A one-rank group the player holds: its single item is the player's copy.
    [InlineData(1, 15, "[C0] [V1, S1] [V2, S6] [V3, S4]")]
    // A list ending inside a group: its spacer stops at the last listed rank, later groups add nothing.
    [InlineData(2, 6, "[V0] [C1, S1] [V2, S2]")]
    [InlineData(3, 3, "[V0] [V1, C]")]
    public void TheRewardColumnGivesEachGroupItsListedRowsWithThePlayersCopyFacingItsRow(int player, int last, string expected)
    {
        Assert.Equal(expected, Column(checkGroups, player, last));
        var bands = SeasonRules.RewardColumn(checkGroups, player, last);
        // Every listed rank has its band: the column is as tall as the list.
        Assert.Equal(last, bands.Sum(b => b.Rows));
        Assert.Single(bands, b => b.Kind == RewardBandKind.PlayerCopy || b.IsPlayer);
        Assert.All(bands.Where(b => b.Kind != RewardBandKind.Spacer), b => Assert.Equal(1, b.Rows));
    }

    [Fact]
    public void APlayerBeyondTheListsGroupsGetsNoCopy()
    {
        var bands = SeasonRules.RewardColumn(checkGroups, 40, 15);
        Assert.DoesNotContain(bands, b => b.Kind == RewardBandKind.PlayerCopy || b.IsPlayer);
        Assert.Empty(SeasonRules.RewardColumn(checkGroups, 1, 0));
    }

    [Fact]
    public void ThePinRangesFollowTheirFormulasForAFixture()
    {
        // Content 1000 high in a view 400 high (both measured from their tops): it overflows by 600.
        const float cy = -1000f, vy = -400f, h = 50f;
        var row = SeasonRules.PlayerRowPins(-325f, 25f, cy, vy)!.Value;
        Assert.Equal(1f - (25f - 325f) / (cy - vy), row.ToTop.Top, 5);
        Assert.Equal(-2f, row.ToTop.Bottom);
        Assert.Equal(2f, row.ToBottom.Top);
        Assert.Equal(1f - (-325f - vy - 25f) / (cy - vy), row.ToBottom.Bottom, 5);
        // The row's top is 300 below the content's top: it leaves the view's top edge at position 1 - 300 / 600.
        Assert.Equal(0.5f, row.ToTop.Top, 5);

        var copy = SeasonRules.PlayerCopyPins(-300f, 0f, cy, vy, h)!.Value;
        Assert.Equal(1f - (-300f - vy - 0f - h) / (cy - vy), copy.ToBottom.Bottom, 5);

        Assert.Equal(new PinRange(1f - -100f / (cy - vy), 1f - (h + -300f) / (cy - vy)), SeasonRules.HeaderPin(-100f, -300f, cy, vy, h));
        // The last group's item stays at the top to the end of the list.
        Assert.Equal(-1f, SeasonRules.HeaderPin(-100f, null, cy, vy, h)!.Value.Bottom);
    }

    [Theory]
    [InlineData(-400f, -400f)]
    [InlineData(-300f, -400f)]
    public void AListThatFitsOrMatchesTheViewPinsNothingAndNeverDividesByZero(float cy, float vy)
    {
        Assert.Null(SeasonRules.PlayerRowPins(-25f, 25f, cy, vy));
        Assert.Null(SeasonRules.PlayerCopyPins(0f, 0f, cy, vy, 50f));
        Assert.Null(SeasonRules.HeaderPin(0f, -50f, cy, vy, 50f));
    }

    [Theory]
    [InlineData(99, false, true, SeasonsButtonAction.Tip)]
    [InlineData(100, false, true, SeasonsButtonAction.OptIn)]
    [InlineData(100, true, true, SeasonsButtonAction.Screen)]
    // The feature on but no season running: the opt-in from 100 medals, else the tip.
    [InlineData(100, true, false, SeasonsButtonAction.OptIn)]
    [InlineData(40, true, false, SeasonsButtonAction.Tip)]
    public void TheSeasonsButtonOpensTheScreenTheOptInOrTheTip(int best, bool feature, bool season, SeasonsButtonAction expected) =>
        Assert.Equal(expected, SeasonRules.ButtonAction(best, feature, season));

    [Theory]
    [InlineData(0, 500, true, true, false, true, false)]
    [InlineData(2, 99, false, true, false, true, false)]
    [InlineData(2, 100, false, true, false, false, true)]
    [InlineData(2, 100, false, true, true, false, false)]
    [InlineData(2, 40, true, false, false, false, false)]
    public void TheButtonIsGreyOutsideSeasonsAndPulsesWhileTheRunningSeasonIsNotJoined(int league, int best, bool feature, bool season, bool joined, bool grey, bool animated) =>
        Assert.Equal((grey, animated), SeasonRules.ButtonLook(league, best, feature, season, joined));

    [Fact]
    public void TheBestMedalsAreTheHighestMedalsStatisticElseTheMedals()
    {
        Assert.Equal(120, SeasonRules.BestMedals(new PlayerProfile { Medals = 80, Stats = [new() { Name = "highestMedals", Value = 120 }] }));
        Assert.Equal(80, SeasonRules.BestMedals(new PlayerProfile { Medals = 80 }));
        Assert.Equal(0, SeasonRules.BestMedals(null));
    }

    [Theory]
    [InlineData(23 * 60, TimerShade.Normal)]
    [InlineData(59, TimerShade.Short)]
    [InlineData(24 * 60, TimerShade.Hidden)]
    [InlineData(3 * 24 * 60, TimerShade.Hidden)]
    [InlineData(0, TimerShade.Hidden)]
    [InlineData(-5, TimerShade.Hidden)]
    public void TheCountdownShowsOnlyInTheLastDayInItsShortColourInTheLastHour(int minutes, TimerShade expected) =>
        Assert.Equal(expected, SeasonRules.Shade(TimeSpan.FromMinutes(minutes)));

    [Theory]
    [InlineData(null, false, LeaderboardType.Top)]
    [InlineData(0, false, LeaderboardType.Top)]
    [InlineData(null, true, LeaderboardType.Bracket)]
    [InlineData(7, false, LeaderboardType.Bracket)]
    public void TheScreenOpensOnTheBracketWithASeasonOrAVaultElseOnTheTopList(int? season, bool vault, LeaderboardType expected)
    {
        Assert.Equal(expected, SeasonRules.OpeningTab(season, vault));
        Assert.Equal(expected == LeaderboardType.Bracket, SeasonRules.BracketEnabled(season, vault));
    }

    [Fact]
    public void ALineCountsLegendaryCardsATileDoesNot()
    {
        var group = new RankGroupRewardConfig { LowRank = 11, HighRank = 20, CommonCardCount = 6, RareCardCount = 3, EpicCardCount = 1, LegendaryCardCount = 2, Gold = 900 };
        Assert.Equal(12, SeasonRules.LineCards(group));
        Assert.Equal(10, SeasonRules.TileCards(group));
        Assert.Equal("11-20", SeasonRules.RankText(group.LowRank, group.HighRank));
        Assert.Equal("4", SeasonRules.RankText(4, 4));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 0.5f)]
    [InlineData(4, 1f)]
    [InlineData(6, 1f)]
    public void TheShadeRunsFromLightAtTheFirstGroupToDarkAtStepMinusOne(int group, float expected) =>
        Assert.Equal(expected, SeasonRules.ShadeFactor(group, 5), 5);

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(4, 10, null)]
    [InlineData(4, 4, null)]
    [InlineData(0, 0, null)]
    public void ASingleRankTileTakesItsPlacesFrameColourAndARangeKeepsItsFrame(int low, int high, int? index) =>
        Assert.Equal(index, SeasonRules.FrameColorIndex(new RankGroupRewardConfig { LowRank = low, HighRank = high }, 3));

    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(5, 3, 3)]
    [InlineData(0, 3, 0)]
    public void APrizeShowsItsOwnCardsOnlyFromTwoOnAndNeverMoreThanTheSlots(int cards, int slots, int shown)
    {
        var group = new RankGroupRewardConfig { UniqueCards = Enumerable.Range(1, cards).Select(i => new Card { CardId = i }).ToList() };
        Assert.Equal(shown, SeasonRules.UniqueFaces(group, slots));
    }

    [Fact]
    public void ALevelUpShowsTheGrownLimitsAndHidesTheUnchanged()
    {
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 15, xpToNextLevel = 100, maxMightPoints = 15, maxFortressPoints = 40, maxBattleGoldPerDay = 1000, maxBattleCrystalsPerDay = 10 },
            new { level = 18, xpToNextLevel = 0, maxMightPoints = 18, maxFortressPoints = 40, maxBattleGoldPerDay = 1500, maxBattleCrystalsPerDay = 12 }));
        try
        {
            var rows = LevelUpWidget.Rows(15, 18);
            Assert.Equal(new LevelUpRow(true, "+3", "18", false), rows[0]);
            Assert.False(rows[1].Shown);
            Assert.Equal(new LevelUpRow(true, "+500", "1500", true), rows[2]);
            Assert.Equal(new LevelUpRow(true, "+2", "12", true), rows[3]);

            // The bar below the top level runs to its share; at the top level it is full and set at once.
            Assert.Equal((0.4f, false), ProfileHudHead.Fill(15, 40));
            Assert.Equal((1f, true), ProfileHudHead.Fill(18, 0));
        }
        finally
        {
            BrenkCommon.Core.ProcessState.Reset();
        }
    }

    [Theory]
    [InlineData(15, 18, 100, 140, true)]
    [InlineData(15, 15, 100, 140, false)]
    // A level set without experience (a profile put right elsewhere) is not celebrated.
    [InlineData(1, 3, 100, 100, false)]
    public void ALevelUpPlaysForALevelEarnedWithExperience(int from, int to, int xpBefore, int xpAfter, bool plays)
    {
        Assert.Equal(plays, LevelUpWidget.Earned(new PlayerProfile { Level = from, Xp = xpBefore }, new PlayerProfile { Level = to, Xp = xpAfter }));
        // A first update carries no profile before it.
        Assert.False(LevelUpWidget.Earned(null, new PlayerProfile { Level = to, Xp = xpAfter }));
    }
}
