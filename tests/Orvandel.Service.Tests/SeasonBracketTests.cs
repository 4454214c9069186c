/*
 * Follows a player through a season: opting in, being placed in a bracket at a battle, seeing that
 * bracket on the board and being paid once it ends. Player makes and prepares an account through
 * the service, while Battle skips the fighting and applies only its season effects to the stored
 * profile. Both use the fixture's clock, so moving that clock on is how a test ends a season. The
 * board and the prize are then read through ordinary requests, as the game would.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>Season brackets: joining at a battle, the bracket board, bots in a new bracket, and the prize of an ended season.</summary>
public sealed class SeasonBracketTests : IDisposable
{
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Worked out anew at each use, so it follows the clock when a test moves it.
    /// </summary>
    long Now => ServiceTime.ToMilliseconds(fixture.Clock.UtcNow);

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    (RawConnection Connection, string Id) Player(string device, bool optedIn = true, int medals = 0)
    {
        var connection = fixture.Connect();
        var id = connection.Authenticate(device)["userId"]!.GetValue<string>();
        // Only the medals are set here; the league follows when Battle updates it.
        Assert.Null(RawConnection.ErrorCode(connection.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["medals"] = medals } })));
        if (optedIn)
            Assert.Null(RawConnection.ErrorCode(connection.Event("FeatureStatus", new JsonObject { ["data"] = new JsonObject { ["feature"] = "seasons", ["state"] = true } })));
        return (connection, id);
    }

    /// <summary>What the end of a checked battle does for the season, run on the player's stored profile.</summary>
    SeasonBracket Battle(string userId) => fixture.Store.Run(tx =>
    {
        var profile = JsonNode.Parse(tx.LoadProfile(userId)!)!.AsObject();
        // The league has to be brought up to date before joining, because the bracket is chosen
        // for the league on the profile.
        PlayerProgress.UpdateLeague(profile, EconomyRules.BuiltIn.Leagues);
        fixture.Service.Brackets.JoinAtBattle(tx, profile, Now);
        // Joining records the bracket on the profile in memory, so without this save a later
        // battle or sync would not know of it.
        tx.SaveProfile(userId, profile.ToJsonString(), Now);
        return SeasonBrackets.BracketOf(profile);
    });

    JsonArray Board(RawConnection player, out JsonObject? own)
    {
        var reply = player.Event("GetLeaderboardEntries", new JsonObject { ["data"] = new JsonObject { ["leaderboardType"] = 0, ["season"] = -1 } });
        Assert.Null(RawConnection.ErrorCode(reply));
        // Becomes null when the reply has no entry for the caller, which is the case for a player
        // without a bracket.
        own = reply["scriptData"]!["thisPlayerEntry"] as JsonObject;
        return reply["scriptData"]!["entries"]!.AsArray();
    }

    [Fact]
    public void AnOptedInPlayerJoinsABracketOfItsLeagueAtItsFirstBattleAndTheBracketBoardRanksOnlyIt()
    {
        var season = SeasonCalendar.CurrentId(0, Now);
        var (first, firstId) = Player("first", medals: 420);
        var (second, secondId) = Player("second", medals: 410);
        var (idle, idleId) = Player("idle", optedIn: false, medals: 405);
        Assert.Empty(Board(first, out _));

        var bracket = Battle(firstId);
        // With 420 medals the built-in rules give league 2, and the first bracket opened there has
        // id 1.
        Assert.Equal(new SeasonBracket(season, 2, 1), bracket);
        // A further battle in the same season keeps the bracket instead of joining another one.
        Assert.Equal(bracket, Battle(firstId));
        Assert.Equal(bracket, Battle(secondId));
        // The idle player has the medals for league 2 too, so only the missing opt-in keeps it
        // out.
        Assert.False(Battle(idleId).IsSet);

        var board = Board(first, out var own);
        Assert.Equal(2 + SeasonBrackets.BracketBots, board.Count);
        Assert.Contains(board, e => e!["playerId"]!.GetValue<string>() == secondId);
        Assert.DoesNotContain(board, e => e!["playerId"]!.GetValue<string>() == idleId);
        Assert.Equal(firstId, own!["playerId"]!.GetValue<string>());
        Assert.Empty(Board(idle, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void AFullBracketSendsTheNextPlayerToANewOneFilledWithBots()
    {
        var joined = new List<SeasonBracket>();
        // Bots hold BracketBots of the seats, so size minus bots is the number of players that
        // fill bracket 1, and the one extra player has to open bracket 2.
        for (var i = 0; i < SeasonBrackets.BracketSize - SeasonBrackets.BracketBots + 1; i++)
            joined.Add(Battle(Player("p" + i).Id));

        Assert.All(joined.SkipLast(1), b => Assert.Equal(1, b.Id));
        Assert.Equal(2, joined[^1].Id);
        var (seeker, _) = Player("seeker");
        // The full bracket counts players and bots together, while the new one has the last player
        // and its bots. The seeker has fought no battle, so its own board stays empty.
        Assert.Equal(SeasonBrackets.BracketSize, fixture.Store.Run(tx => ILeaderboardTables.Of(tx).BracketBoard(joined[0], 100)).Count);
        Assert.Equal(1 + SeasonBrackets.BracketBots, fixture.Store.Run(tx => ILeaderboardTables.Of(tx).BracketBoard(joined[^1], 100)).Count);
        Assert.Empty(Board(seeker, out _));
    }

    [Fact]
    public void AnEndedSeasonPaysItsPrizeGroupAsASeasonVaultOnceAtTheNextSync()
    {
        var (player, id) = Player("champion", medals: 6000);
        var bracket = Battle(id);
        Assert.Empty(Profile(player.Event("SyncCompleteProfile"))["vaults"]!.AsArray());

        // One full season length from any moment inside a season lands at or after its end, so the
        // start time of the clock does not matter.
        fixture.Clock.UtcNow = fixture.Clock.UtcNow.AddDays(SeasonCalendar.StandardLeagueDays);
        var synced = Profile(player.Event("SyncCompleteProfile"));

        var vault = Assert.Single(synced["vaults"]!.AsArray())!;
        Assert.Equal(SeasonBrackets.LeagueVaultType, vault["type"]!.GetValue<int>());
        Assert.Equal(bracket.Season, vault["additionalData"]!["seasonId"]!.GetValue<int>());
        Assert.Equal(1, vault["additionalData"]!["rank"]!.GetValue<int>());
        // The low 16 bits of this number hold the season id, so the rest is masked off before
        // comparing.
        Assert.Equal(bracket.Season, vault["contextualData"]!.GetValue<int>() & 0xFFFF);
        Assert.NotEmpty(vault["pendingRewards"]!.AsArray());
        // Neither another sync nor a new sign-in on the same device may add a second vault for the
        // same season.
        Assert.Single(Profile(player.Event("SyncCompleteProfile"))["vaults"]!.AsArray());
        Assert.Single(Profile(fixture.Connect().Authenticate("champion"))["vaults"]!.AsArray());
    }

    [Fact]
    public void EachSeasonFeaturesAWonAvatarAndAPicture()
    {
        var calendar = new SeasonCalendar();

        var first = calendar.Season(1, 0, Now)!;
        var fifth = calendar.Season(5, 0, Now)!;

        // Seasons 1 and 5 share a picture but not an avatar, so the two must not be chosen by the
        // same repeating count.
        Assert.Equal("UT_Season_1", first["infoTextureName"]!.GetValue<string>());
        Assert.Equal("UT_Season_1", fifth["infoTextureName"]!.GetValue<string>());
        Assert.NotEqual(first["infoAvatarIds"]![0]!.GetValue<int>(), fifth["infoAvatarIds"]![0]!.GetValue<int>());
    }
}
