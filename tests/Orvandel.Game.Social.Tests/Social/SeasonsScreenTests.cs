/*
 * Runs the seasons screen on a menu fixture while the test plays the backend. The constructor
 * replaces the screen's board call with one that records the tab, the season and the reply
 * callback in a list, so nothing is answered until a test invokes a reply. A test first sets the
 * season, bracket or vault, then calls Show, then answers the newest request with a made-up board,
 * a refusal or null, and reads the screen's rows, rank, reward column and status. Step advances
 * the engine where the outcome is read after a layout pass or a change of screen.
 */
using System.Globalization;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The seasons screen on its template with a running season (or none), the board requests answered by the test:
/// the opening tab, the rows with the player's row and the reward column, a refused, lost, late or empty answer
/// leaving the screen usable, the rank remembered once a season, the prize data left as the season holds it, and back.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SeasonsScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    /// <summary>
    /// Requests in the order the screen made them, so the last element is the newest. A reply kept
    /// from an earlier element can be invoked after the player has moved to another tab, which is
    /// how a late answer is staged.
    /// </summary>
    readonly List<(LeaderboardType Type, int Season, Action<BackendResponse.LeaderboardEntriesResponse?> Reply)> asked = [];
    /// <summary>
    /// The same object is registered with the local player, so a test can add a vault or a bracket
    /// to it before Show. League 1 matches three of the four prize groups that Running lists.
    /// </summary>
    readonly PlayerProfile profile = new()
    {
        PlayerId = "me", PlayerName = "Anna", Level = 5, Medals = 300, LeagueLevel = 1,
        Features = [new Feature { Name = Features.Seasons, State = true }],
    };

    readonly SeasonDataComponent seasons;

    public SeasonsScreenTests()
    {
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        seasons = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>() ?? GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>();
        SeasonsScreen.Calls = new SeasonsScreen.Service { Board = (type, season, reply) => asked.Add((type, season, reply)) };
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The dates are taken from the real UTC day, two days back and five ahead, so the season is
    /// running whenever the tests are run. The fixed format and invariant culture keep the text
    /// independent of the machine's settings. The league 2 group is there to show that another
    /// league's prizes stay out.
    /// </summary>
    static Season Running(int id) => new()
    {
        SeasonId = id, Name = "$SEASON_NAME_STANDARD", EventType = EventType.StandardLeague, SeasonPlacement = SeasonPlacement.Current,
        SeasonStart = DateTime.UtcNow.AddDays(-2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        SeasonEnd = DateTime.UtcNow.AddDays(5).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        InfoTextureName = "UT_Season_3",
        PrizeData =
        [
            new() { League = 1, LowRank = 1, HighRank = 1, CommonCardCount = 10, LegendaryCardCount = 1, Gold = 5000 },
            new() { League = 1, LowRank = 2, HighRank = 10, CommonCardCount = 6, Gold = 2000 },
            new() { League = 1, LowRank = 11, HighRank = 100, CommonCardCount = 3, Gold = 500 },
            new() { League = 2, LowRank = 1, HighRank = 1, CommonCardCount = 20, Gold = 9000 },
        ],
    };

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    void Step() => fixture.Scope.Engine.Advance(1.0 / 30, 2);

    /// <summary>
    /// Seasons, vaults and brackets have to be set before this call, because the opening tab and
    /// the first board request come from them. On return that request is the last one in the list,
    /// still unanswered.
    /// </summary>
    SeasonsScreen Show()
    {
        var screen = fixture.Menu.GetLayout<SeasonsScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        Step();
        return screen;
    }

    /// <summary>
    /// Medals fall as the rank number grows, so rank 1 has 999 and rank 5 has 995, and the order by
    /// medals agrees with the ranks. Without an id the entry belongs to another player, such as p5.
    /// </summary>
    static LeaderboardEntry Entry(int rank, string? id = null) =>
        new() { PlayerId = id ?? "p" + rank.ToString(CultureInfo.InvariantCulture), Rank = rank, LeagueLevel = 1, Medals = 1000 - rank, PlayerName = "Player " + rank };

    /// <summary>
    /// A player rank of 0 gives a board without the player: no separate entry and no row with the
    /// player's id. Otherwise the player appears twice, as the separate entry and as the row of
    /// that rank, provided the rank is within the count.
    /// </summary>
    static BackendResponse.LeaderboardEntriesResponse Board(int count, int playerRank) =>
        new(BackendResponse.BaseResponseData.FakeBaseResponseData, playerRank > 0 ? Entry(playerRank, "me") : null,
            Enumerable.Range(1, count).Select(r => r == playerRank ? Entry(r, "me") : Entry(r)).ToList());

    /// <summary>
    /// An answer that arrives but carries an error and no entries. A lost answer is a null reply
    /// instead, and the screen has to cope with both.
    /// </summary>
    static BackendResponse.LeaderboardEntriesResponse Refused() =>
        new(new BackendResponse.BaseResponseData(true, new ErrorContainer { Code = "timeout", Level = ErrorContainer.LevelError }), null, null);

    [Theory]
    [InlineData(1, "ui/vault_wooden")]
    [InlineData(4, "ui/vault_royal")]
    [InlineData(5, "ui/vault_legendary")]
    public void TheSeasonVaultsHeaderShowsThePictureOfTheVaultsTier(int tier, string sprite)
    {
        // The vault rules that name each tier's picture, loaded here so the case holds when run alone.
        BrenkCommon.Client.RulesDataSets.VaultSimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { vaultId = 1, internalName = "vault_wooden", imageName = "vault_wooden" },
            new { vaultId = 4, internalName = "vault_royal", imageName = "vault_royal" },
            new { vaultId = 5, internalName = "vault_legendary", imageName = "vault_legendary" }));
        // No season is set here, so the vault alone brings up the header. Its tier is what selects
        // the picture from the rules loaded above.
        profile.Vaults = [new Vault { Id = "v1", Type = (int)VaultType.League, Tier = tier, PlayerLeagueLevel = 2 }];
        var screen = Show();

        Assert.True(screen.VaultHeaderShown);
        Assert.Equal(sprite, screen.VaultSprite);
    }

    [Theory]
    [InlineData(false, false, LeaderboardType.Top, false)]
    [InlineData(true, false, LeaderboardType.Bracket, true)]
    [InlineData(false, true, LeaderboardType.Bracket, true)]
    public void TheScreenOpensOnTheBracketWithASeasonOrAVaultElseOnTheTopListWithTheBracketGreyed(bool season, bool vault, LeaderboardType opened, bool bracketOn)
    {
        // Loaded before the screen is shown, because the tab's colour is compared with this
        // theme's colours below.
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", Orvandel.Engine.UiTheme.FileName)));
        if (season)
            seasons.SetSeasonsData([Running(4)]);
        if (vault)
            profile.Vaults = [new Vault { Id = "v1", Type = (int)VaultType.League, PlayerLeagueLevel = 2 }];
        var screen = Show();

        Assert.Equal(opened, screen.ActiveContent);
        Assert.Equal(opened, asked[^1].Type);
        // Without a running season the request still goes out, with -1 in place of a season id.
        Assert.Equal(season ? 4 : -1, asked[^1].Season);
        Assert.Equal(bracketOn, screen.GetTab(LeaderboardType.Bracket)!.Interactable);
        // A greyed bracket tab wears the theme's muted button colour.
        var theme = fixture.Scope.Engine.Ui.Theme;
        Assert.Equal(theme.Colors[bracketOn ? "button" : "button-muted"],
            screen.GetTab(LeaderboardType.Bracket)!.GameObject.GetComponent<Orvandel.Engine.UiImage>()!.Color);
        Assert.Equal(vault, screen.VaultHeaderShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheBracketShowsTheBattleButtonAndTheTopListShowsNoLeagueName(bool joined)
    {
        seasons.SetSeasonsData([Running(4)]);
        // The bracket names the running season's id, 4, which is what makes the player count as
        // joined. Joining hides the battle button and mark and shows the rank header.
        if (joined)
            profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        var screen = Show();

        // Tab by tab: (battle button and mark shown, league name shown); the rank header keeps what the panel chose.
        (LeaderboardType Tab, bool Battle, bool Name)[] steps =
        [
            (LeaderboardType.Bracket, !joined, true),
            (LeaderboardType.League, false, true),
            (LeaderboardType.Top, false, false),
            (LeaderboardType.Bracket, !joined, true),
        ];
        foreach (var (tab, battle, name) in steps)
        {
            // The screen already stands on the bracket at the first step, so no press is made
            // there. The last step comes back to it from the top list and checks that what the
            // other tabs hid is shown again.
            if (screen.ActiveContent != tab)
                screen.GetTab(tab)!.OnClick.Invoke();
            Assert.Equal(tab, screen.ActiveContent);
            Assert.True(battle == screen.BattleButtonShown, $"battle button on {tab}");
            Assert.True(battle == screen.BattleMarkShown, $"battle mark on {tab}");
            Assert.True(name == screen.LeagueNameShown, $"league name on {tab}");
            Assert.True(joined == screen.RankHeaderShown, $"rank header on {tab}");
        }
    }

    [Fact]
    public void TheBracketListsTheRowsWithThePlayersRowAndTheRewardColumnBesideThem()
    {
        // The game's theme, which names the frame colours of the places.
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", Orvandel.Engine.UiTheme.FileName)));
        seasons.SetSeasonsData([Running(4)]);
        profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        var screen = Show();
        Assert.True(screen.Waiting);

        // Thirty rows overflow the view, which the pin check below needs, and rank 5 puts the
        // player inside the group of ranks 2 to 10.
        asked[^1].Reply(Board(30, 5));
        Step();

        Assert.False(screen.Waiting);
        Assert.Equal(30, screen.Rows.Count);
        Assert.Equal("me", screen.PlayerRow!.Entry!.PlayerId);
        // Each row wears its player's league badge.
        Assert.EndsWith(LeagueArt.BadgeName(1), screen.Rows[0].BadgeSprite);
        Assert.Equal("5", screen.RankText);
        Assert.Equal("UT_Season_3", screen.PictureName);
        // The column is as tall as the list: 1 row for rank 1, 9 for ranks 2 to 10, and 20 for the
        // last group, which is cut at rank 30 though it runs to 100.
        Assert.Equal(30, screen.RewardItems.Sum(i => i.Rows));
        var copy = Assert.Single(screen.RewardItems, i => i.IsPlayerEntry);
        // Group indexes count from zero, so the group of ranks 2 to 10 is 1.
        Assert.Equal(1, copy.GroupIndex);
        // The list overflows the view: the player's row is pinned to the top and to the bottom.
        Assert.Contains(screen.Board!.PinnedElements, p => p.Element.GameObject == screen.PlayerRow.Container);
        Assert.True(copy.PlayerBackgroundShown);
        // One tile for each of league 1's three groups; the league 2 group gets none.
        Assert.Equal(3, screen.TopRewards.Count(t => t.Root.ActiveSelf));
        // The first prize's tile counts its ten common cards and leaves its legendary card out.
        Assert.Equal(ZorvClient.UI.Social.SocialViews.Format(SeasonsScreen.CardsFormatKey, 10), screen.TopRewards[0].CardsText);
        // The first place's tile wears the first place's frame; the tile of ranks 2-10 keeps the plain frame.
        var theme = fixture.Scope.Engine.Ui.Theme;
        Assert.Equal(theme.Colors["prize-rank-1"], screen.TopRewards[0].FrameColor);
        Assert.Equal(theme.Colors["gold-dark"], screen.TopRewards[1].FrameColor);

        // A tap on a prize opens its query; a tap on any prize while it is open closes it.
        screen.TopRewards[0].Root.GetComponent<Orvandel.Engine.Button>()!.OnClick.Invoke();
        Assert.True(screen.QueryOpen);
        screen.TopRewards[1].Root.GetComponent<Orvandel.Engine.Button>()!.OnClick.Invoke();
        Assert.False(screen.QueryOpen);
        copy.QueryButton!.OnClick.Invoke();
        Assert.True(screen.QueryOpen);
    }

    [Fact]
    public void AListThatFitsPinsNothingButMarksThePlayersCopy()
    {
        seasons.SetSeasonsData([Running(4)]);
        profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        var screen = Show();
        // Three rows are short enough to fit the view, so there is no overflow to pin against, yet
        // the player at rank 2 still has a copy in the column.
        asked[^1].Reply(Board(3, 2));
        Step();

        Assert.Empty(screen.Board!.PinnedElements);
        Assert.True(Assert.Single(screen.RewardItems, i => i.IsPlayerEntry).PlayerBackgroundShown);
    }

    [Fact]
    public void ARefusedOrLostAnswerLeavesTheTabUsableAndALateAnswerForATabLeftChangesOnlyTheRank()
    {
        seasons.SetSeasonsData([Running(4)]);
        profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        var screen = Show();
        asked[^1].Reply(Refused());
        Step();
        Assert.False(screen.Waiting);
        Assert.Equal(SeasonsScreen.FailedKey, screen.StatusText);
        // A refusal carries a null entry list, which must end as no rows and a status text, not as
        // a failure in the screen.
        Assert.Empty(screen.Rows);

        screen.GetTab(LeaderboardType.League)!.OnClick.Invoke();
        var league = asked[^1];
        Assert.Equal(LeaderboardType.League, league.Type);
        league.Reply(null);
        Assert.Equal(SeasonsScreen.FailedKey, screen.StatusText);

        screen.GetTab(LeaderboardType.League)!.OnClick.Invoke();
        // Held back so that it can be answered after the press on the top list has made that tab
        // the active one.
        var late = asked[^1];
        screen.GetTab(LeaderboardType.Top)!.OnClick.Invoke();
        // The board has eight rows and the player at rank 7. The rank applies to the player
        // whichever tab is open, so it is taken over, while the rows belong to the tab that was
        // left and are dropped.
        late.Reply(Board(8, 7));
        Step();
        Assert.Empty(screen.Rows);
        Assert.Equal("7", screen.RankText);
        Assert.Equal(LeaderboardType.Top, screen.ActiveContent);

        // The newest request is now the top list's own. Rank 0 leaves the player off the board, so
        // four rows appear without a player's row, and this tab has no reward column.
        asked[^1].Reply(Board(4, 0));
        Step();
        Assert.Equal(4, screen.Rows.Count);
        Assert.Null(screen.PlayerRow);
        Assert.Empty(screen.RewardItems);
    }

    [Fact]
    public void AnEmptyAnswerShowsNoRowsRankColumnOrPin()
    {
        seasons.SetSeasonsData([Running(4)]);
        var screen = Show();
        // A successful answer with an empty list, unlike the refusal with its null list, so the
        // status has to be the empty text and not the failed one.
        asked[^1].Reply(new BackendResponse.LeaderboardEntriesResponse(BackendResponse.BaseResponseData.FakeBaseResponseData, null, []));
        Step();

        Assert.Empty(screen.Rows);
        Assert.Empty(screen.RewardItems);
        Assert.Empty(screen.Board!.PinnedElements);
        Assert.Equal(SeasonsScreen.EmptyKey, screen.StatusText);
        Assert.Equal(string.Empty, screen.RankText);
    }

    [Fact]
    public void TheRankIsRememberedOnceASeason()
    {
        seasons.SetSeasonsData([Running(4)]);
        profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        var screen = Show();
        // The first answer fixes the remembered rank for season 4 at 6. The second answer, rank 3,
        // changes the text on the screen but must not overwrite the remembered value.
        asked[^1].Reply(Board(10, 6));
        screen.GetTab(LeaderboardType.Bracket)!.OnClick.Invoke();
        asked[^1].Reply(Board(10, 3));

        Assert.Equal(6, seasons.GetPlayerRanking(4));
        Assert.Equal("3", screen.RankText);
    }

    [Fact]
    public void ShowingThePrizesLeavesTheSeasonsRecordsAsTheyWere()
    {
        var season = Running(4);
        seasons.SetSeasonsData([season]);
        profile.SeasonLeagueBracket = new SeasonLeagueBracket { SeasonId = 4, LeagueLevel = 1, BracketId = 1 };
        // The prize data is compared as text before and after, so a change to any serialised value
        // made by the tiles, the column or the query would show, even if the record objects stayed
        // the same.
        var before = System.Text.Json.JsonSerializer.Serialize(season.PrizeData);
        var screen = Show();
        asked[^1].Reply(Board(15, 5));
        Step();
        // The first group holds 5000 gold, and gold is the first of the query's common rewards, so
        // its text can be checked at index 0.
        screen.OpenQuery(season.PrizeData[0]);
        Assert.Equal(DisplayReward.CountOf(DisplayReward.DisplayType.Gold, 5000), screen.QueryCommonRewards[0].CountText);

        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(season.PrizeData));
    }

    [Fact]
    public void TheQueryPicturesAGroupsGoldAndRandomCardsAndShowsItsOwnCardsOnlyFromTwoOn()
    {
        seasons.SetSeasonsData([Running(4)]);
        var screen = Show();
        // Built so that each kind of reward is covered: no gold, three rarities with different
        // counts, a legendary card and crowns that have no picture, and two cards of its own.
        var withCards = new RankGroupRewardConfig
        {
            League = 3, LowRank = 2, HighRank = 2, CommonCardCount = 4, RareCardCount = 2, EpicCardCount = 1, LegendaryCardCount = 1, Crowns = 30,
            UniqueCards = [new Card { CardId = 7, Count = 2, Level = 4 }, new Card { CardId = 8, Count = 1, Level = 2 }],
        };
        screen.OpenQuery(withCards);

        // No gold: its picture is hidden; each rarity's random cards show as that rarity's card with its count.
        var common = screen.QueryCommonRewards;
        // The four pictures stand in the order gold, common, rare, epic. The list is kept in a
        // variable because the same pictures are read again after the second query.
        Assert.Equal([false, true, true, true], common.Select(r => r.Root.ActiveSelf));
        // Only the digits are compared, so the format around a count does not matter. The gold
        // picture is skipped as it is hidden.
        Assert.Equal(["4", "2", "1"], common.Skip(1).Select(r => r.CountText).Select(t => new string([.. t.Where(char.IsDigit)])));
        // The badge follows the group's league, 3, and not the player's, which is 1.
        Assert.Equal(LeagueArt.BadgeName(3), screen.QueryBadgeSprite?.Replace("ui/", string.Empty, StringComparison.Ordinal));
        // Its two own cards show as faces at level 1; what has no picture (legendary cards, crowns) is a line.
        Assert.True(screen.QueryUniqueShown);
        var faces = screen.QueryUniqueRewards.Where(r => r.Root.ActiveSelf).ToList();
        // The cards were given levels 4 and 2, yet both faces carry level 1, so the level in the
        // prize data does not reach the picture.
        Assert.Equal([(7, 1), (8, 1)], faces.Select(f => (f.Card!.CardId, f.Card.Level)));
        Assert.True(faces.All(f => f.ShowsCard));
        Assert.Equal(SeasonsScreen.ExtraLines(withCards), screen.QueryLines);
        Assert.Contains("30", screen.QueryLines, StringComparison.Ordinal);

        // The same pop-up for a group listing one card of its own and some gold: the card row is hidden.
        screen.OpenQuery(new RankGroupRewardConfig { League = 1, LowRank = 4, HighRank = 10, Gold = 1200, UniqueCards = [new Card { CardId = 7, Count = 1 }] });
        Assert.False(screen.QueryUniqueShown);
        Assert.True(common[0].Root.ActiveSelf);
        Assert.Equal(DisplayReward.PictureOf(CardFrameSet.Of(common[0].Root.Scene.Engine), DisplayReward.DisplayType.Gold).Sprite, common[0].PictureSprite);
        // This group has neither legendary cards nor crowns, so nothing is left to write as a
        // line.
        Assert.Equal(string.Empty, screen.QueryLines);
    }

    [Fact]
    public void BackClosesTheQueryFirstThenTheScreen()
    {
        seasons.SetSeasonsData([Running(4)]);
        var screen = Show();
        // The group comes from a second, separately built season, which works because the query
        // shows the group it is handed.
        screen.OpenQuery(Running(4).PrizeData[1]);
        Assert.True(screen.QueryOpen);

        // One press must close only the query. The screen has to remain on top of the stack, or
        // the player would lose it when dismissing a pop-up.
        fixture.Menu.OfferBackKey();
        Assert.False(screen.QueryOpen);
        Assert.Same(screen, Screens.TopLayout);

        fixture.Menu.OfferBackKey();
        // The stack is read after a step, once the engine has run on from the second press.
        Step();
        Assert.NotSame(screen, Screens.TopLayout);
    }
}
