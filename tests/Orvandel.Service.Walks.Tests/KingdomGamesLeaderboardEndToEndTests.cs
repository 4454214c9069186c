/*
 * Seeds the embedded service's store with ranked players or guilds, then walks the client to the
 * kingdom games screen and compares what it draws with what was seeded. Both tests keep one order:
 * start the game and reach home, read the season and the player's id from the client, write the
 * rows in one store transaction, change the player's stored profile, and only then push the
 * screen. xUnit builds a new instance for each test, so each has its own game and store, ended by
 * Dispose.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Service.Store;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// The kingdom games' leaderboard in the running game, headless, against the embedded service: a player who took part
/// in the season, ranked 25th of 31 in the service's store, sees the season's top prizes on the information tab, then
/// on the top players' board one row per rank with each player's avatar, its own row marked, and that row kept at the
/// list's bottom edge while the list is scrolled to its top and back in its place at the bottom.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomGamesLeaderboardEndToEndTests : IDisposable
{
    const int Rivals = 30;
    /// <summary>
    /// Has to lie from 1 to Rivals + 1, or the seeding loop never reaches the player. It also has
    /// to be low enough for the row to be out of view at the list's top and in view at its bottom,
    /// which the pinning checks rely on.
    /// </summary>
    const int PlayerRank = 25;

    readonly RunningGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Falls by 10 with each rank, so no two players tie and the order is fixed: rank 1 has 9,990
    /// points, rank 25 has 9,750 and rank 31 has 9,690.
    /// </summary>
    static int PointsAt(int rank) => 10_000 - rank * 10;

    [Fact]
    public void ThePlayersRowShowsAvatarsAndStaysInViewWhileScrolledAway()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var season = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>()!.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.KingdomGames);
        Assert.NotNull(season);
        var me = LocalPlayer.Instance!.Profile!.PlayerId!;
        // Taken from the service's own clock, because the season id the rows are stored under is
        // worked out from this time.
        var now = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow);
        game.Embedded.Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            for (var rank = 1; rank <= Rivals + 1; rank++)
            {
                var user = rank == PlayerRank ? me : "rival-" + rank.ToString(CultureInfo.InvariantCulture);
                // The player is already signed in, so only rivals get an account and a profile;
                // the player gets just a points row.
                if (rank != PlayerRank)
                {
                    tx.CreateAccount(new Account(user, "device-" + user, now), "Rival " + rank);
                    tx.SaveProfile(user, new JsonObject { ["playerId"] = user, ["playerName"] = "Rival " + rank, ["avatar"] = "avatar_knight" }.ToJsonString(), now);
                }

                k.SaveKingdomGames(new KingdomGamesRow(user, global::Orvandel.Service.Operations.SeasonCalendar.CurrentId(1, now), 1, PointsAt(rank), "{}"));
            }

            return 0;
        });
        // Replaces the whole kingdomMap node, not only its games. The season entry makes the
        // player a participant, so the call to take part stays hidden, and its points repeat the
        // 9,750 stored above.
        game.ChangeStoredProfile(p => p["kingdomMap"] = new JsonObject
        {
            ["kingdomGames"] = new JsonObject { ["seasons"] = new JsonArray(new JsonObject { ["seasonId"] = season!.SeasonId, ["points"] = PointsAt(PlayerRank) }) },
        });

        var menu = GameMenu.Instance!;
        var games = menu.GetLayout<KingdomMapLeaderboardScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(games, true, true);
        game.StepUntil(() => games.IsInShownState, "the kingdom games screen");
        Assert.False(games.CallToActionShown);
        var league = LocalPlayer.Instance.Profile!.LeagueLevel;
        // A league may have fewer than three prize groups, so the visible rewards are counted
        // against this list and not against 3.
        var prizes = season!.PrizeData.Where(g => g != null && g.League == league).Take(3).ToList();
        Assert.NotEmpty(prizes);
        Assert.Equal(prizes.Count, games.TopRewards.Count(t => t.Root.ActiveSelf));
        Assert.Equal(prizes[0], games.TopRewards[0].Group);

        // The reward strip frames the player's league; its arrows page it a league at a time, down to the first.
        var framed = games.FocusedTable;
        Assert.Contains(league.ToString(CultureInfo.InvariantCulture), games.TableTexts.ElementAt(framed), StringComparison.Ordinal);
        // One click for each league above the first: from league 4 the loop clicks three times,
        // from league 1 not at all.
        for (var page = league; page > 1; page--)
            game.Click(games.StripPrevious, "the reward strip's previous league");
        // Focus is the league, counted from 1, while FocusedTable is an index from 0; league 1 is
        // table 0, and after the next click league 2 is table 1.
        Assert.Equal(1, games.Strip!.Focus);
        Assert.Equal(0, games.FocusedTable);
        Assert.Contains("1", games.TableTexts.First(), StringComparison.Ordinal);
        Assert.False(games.StripPrevious!.Interactable);
        game.Click(games.StripNext, "the reward strip's next league");
        Assert.Equal((2, 1), (games.Strip.Focus, games.FocusedTable));

        game.Click(games.LeaderboardTab, "the leaderboard tab");
        game.Click(games.SubTab((int)KingdomGamesLeaderboardType.PlayerTop), "the top players' board");
        game.StepUntil(() => games.Rows.Count == Rivals + 1, "the top players' rows");
        // Compared as a sequence, so a missing, doubled or misplaced rank fails, not just a wrong
        // count.
        Assert.Equal(Enumerable.Range(1, Rivals + 1), games.Rows.Select(r => r.Entry.Rank));
        // The player's row is left out because the seeding gave avatar_knight to the rivals only.
        Assert.All(games.Rows.Where(r => r.Entry.PlayerId != me), r => Assert.Equal("avatar_knight", r.View.AvatarName));
        Assert.Equal("Rival 1", games.Rows[0].View.NameText);
        var mine = Assert.Single(games.Rows, r => r.View.IsPlayer);
        Assert.Equal(me, mine.Entry.PlayerId);
        Assert.Same(mine.View, games.PlayerRow);

        // Scrolled to the top, the player's row (far below the view) sticks to the list's bottom edge; scrolled to the
        // bottom, where it is in view, it goes back to its place among the rows.
        var board = games.Board!;
        // Picks the pin on the row's container whose range spans 1, the scroll position of the
        // list's top.
        var pin = Assert.Single(board.PinnedElements, p => p.Element.GameObject == mine.View.Container && p.BottomRange < 1f && p.TopRange > 1f);
        board.VerticalNormalizedPosition = 1f;
        // The pin is read only after frames have run, so that the list can react to the new
        // position.
        game.Steps(2);
        Assert.True(pin.Pinned);
        // While pinned, the container hangs under another parent than the row's Root; unpinned, it
        // must be back under that same Root.
        Assert.NotSame(mine.View.Root, mine.View.Container!.Parent);
        board.VerticalNormalizedPosition = 0f;
        game.Steps(2);
        Assert.False(pin.Pinned);
        Assert.Same(mine.View.Root, mine.View.Container!.Parent);
    }

    [Fact]
    public void TheTopGuildsBoardRanksGuildsByTheirMembersPointsWithEachGuildsBanner()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var season = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>()!.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.KingdomGames);
        var me = LocalPlayer.Instance!.Profile!.PlayerId!;
        var now = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow);
        // "Red" has one rival of 900 points; "Blue" the player (300) and a rival (400), 700 in all.
        game.Embedded.Store.Run(tx =>
        {
            tx.Social.SaveGuild("g-red", "Red", """{"hash":"g-red","name":"Red","banner":{"frame":"banner_frame_02","backgroundPrimaryColor":"C03030FF"}}""", false, now);
            tx.Social.SaveGuild("g-blue", "Blue", """{"hash":"g-blue","name":"Blue","banner":{"frame":"banner_frame_01","backgroundPrimaryColor":"3050C0FF"}}""", false, now);
            var k = IKingdomStoreTransaction.Of(tx);
            var seasonId = global::Orvandel.Service.Operations.SeasonCalendar.CurrentId(1, now);
            // Blue's 700 can only come from adding 400 and 300; a board showing a guild's best
            // member would read 400.
            foreach (var (user, guild, points) in new[] { ("rival-red", "g-red", 900), ("rival-blue", "g-blue", 400), (me, "g-blue", 300) })
            {
                if (user != me)
                {
                    tx.CreateAccount(new Account(user, "device-" + user, now), user);
                    tx.SaveProfile(user, new JsonObject { ["playerId"] = user, ["playerName"] = user }.ToJsonString(), now);
                }

                // Runs for the player too, whose membership of Blue is what marks that guild's row
                // as its own below.
                tx.Social.SetMember(user, guild, 1, now);
                k.SaveKingdomGames(new KingdomGamesRow(user, seasonId, 1, points, "{}"));
            }

            return 0;
        });
        game.ChangeStoredProfile(p => p["kingdomMap"] = new JsonObject
        {
            ["kingdomGames"] = new JsonObject { ["seasons"] = new JsonArray(new JsonObject { ["seasonId"] = season!.SeasonId, ["points"] = 300 }) },
        });

        var menu = GameMenu.Instance!;
        var games = menu.GetLayout<KingdomMapLeaderboardScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(games, true, true);
        game.StepUntil(() => games.IsInShownState, "the kingdom games screen");
        game.Click(games.LeaderboardTab, "the leaderboard tab");
        game.Click(games.SubTab((int)KingdomGamesLeaderboardType.GuildTop), "the top guilds' board");
        game.StepUntil(() => games.Rows.Count == 2, "the top guilds' rows");

        // Checks order, rank, name and summed points in one comparison per row.
        Assert.Equal(["1. Red 900", "2. Blue 700"], games.Rows.Select(r => $"{r.View.RankText} {r.View.NameText} {r.View.ScoreText}"));
        var banners = games.Rows.Select(r => r.View.Banner).ToList();
        Assert.All(banners, b => Assert.NotNull(b));
        Assert.Equal(["banner_frame_02", "banner_frame_01"], banners.Select(b => b!.FrameName));
        // The stored colours have eight hex digits, ending in FF; the expected ones are built from
        // the first six.
        Assert.Equal([ZorvClient.UI.Social.LeagueArt.FromHex("C03030"), ZorvClient.UI.Social.LeagueArt.FromHex("3050C0")], banners.Select(b => b!.PrimaryColor));
        Assert.All(games.Rows, r => Assert.Null(r.View.AvatarName));
        // The mark follows the player's guild, here the second row, and not the leading one.
        Assert.Equal([false, true], games.Rows.Select(r => r.View.IsPlayer));
    }
}
