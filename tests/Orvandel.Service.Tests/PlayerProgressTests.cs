/*
 * Checks the PlayerProgress calculations directly on small JSON profiles, with no store or service
 * behind them. The level and league rules are made here from literal rows, so the expected numbers
 * in the cases depend on those rows and not on the built-in rules. PlayerProgress changes the
 * profile it is given in place, and the tests read the members back from that same object.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>Experience and levels, leagues and the named statistics the service keeps on a profile.</summary>
public sealed class PlayerProgressTests
{
    // Levels 1-3 need 50, 200 and 450 to go on; level 4 is the last.
    static readonly PlayerLevelProgressionDataFacade Levels = Rows<PlayerLevelProgressionDataFacade>(
        """[{"level":1,"xpToNextLevel":50},{"level":2,"xpToNextLevel":200},{"level":3,"xpToNextLevel":450},{"level":4,"xpToNextLevel":0}]""");

    // League 1 from 0 medals, 2 from 400 (demoted below 350), 3 from 900 (demoted below 850).
    static readonly LeagueLevelDataFacade Leagues = Rows<LeagueLevelDataFacade>(
        """[{"level":1,"startingMedals":0,"demotionMedals":0},{"level":2,"startingMedals":400,"demotionMedals":350},{"level":3,"startingMedals":900,"demotionMedals":850}]""");

    /// <summary>
    /// Wraps the bare rows in the data/rows envelope that OnLoadSet reads, so each rule set above
    /// can be written as a plain array.
    /// </summary>
    static T Rows<T>(string rows) where T : IRulesData, new()
    {
        var facade = new T();
        facade.OnLoadSet("""{"data":{"rows":""" + rows + "}}");
        return facade;
    }

    /// <summary>
    /// One gain can pass several levels: from level 1 with 0 gathered, 720 pays 50 + 200 + 450 =
    /// 700 and leaves 20 at level 4. The last level has a need of 0 and just gathers, 10 + 5000 =
    /// 5010. Level 0 counts as level 1, so 60 pays 50 and leaves 10 at level 2.
    /// </summary>
    [Theory]
    // level, gathered toward the next, added → level, gathered after
    [InlineData(1, 0, 30, 1, 30)]
    [InlineData(1, 40, 10, 2, 0)]
    [InlineData(1, 40, 25, 2, 15)]
    [InlineData(1, 0, 700, 4, 0)]
    [InlineData(1, 0, 720, 4, 20)]
    [InlineData(4, 10, 5000, 4, 5010)]
    [InlineData(0, 0, 60, 2, 10)]
    public void ExperienceRaisesTheLevelAtItsNeedAndCarriesTheRest(int level, int gathered, int added, int levelAfter, int gatheredAfter)
    {
        // The total starts at 1000, apart from the gathered part, to show that it grows by the
        // full amount even when levels are paid for.
        var profile = new JsonObject { ["level"] = level, ["xp"] = 1000, ["nextLevelXp"] = gathered };

        PlayerProgress.AddXp(profile, added, Levels);

        Assert.Equal(levelAfter, profile["level"]!.GetValue<int>());
        Assert.Equal(gatheredAfter, profile["nextLevelXp"]!.GetValue<int>());
        Assert.Equal(1000 + added, profile["xp"]!.GetValue<int>());
    }

    [Fact]
    public void ExperienceWithoutLevelRulesOnlyGathers()
    {
        // Neither xp nor nextLevelXp is there, so the gain must start from zero instead of failing
        // on a missing member.
        var profile = new JsonObject { ["level"] = 3 };

        PlayerProgress.AddXp(profile, 900, new PlayerLevelProgressionDataFacade());

        Assert.Equal(3, profile["level"]!.GetValue<int>());
        Assert.Equal(900, profile["nextLevelXp"]!.GetValue<int>());
    }

    /// <summary>
    /// In league 2, 360 medals are under the 400 it starts at but not under 350, so the league
    /// stays; 349 drops it to 1. A fall from league 3 at 500 stops at 2, whose start is still met.
    /// League 0 and negative medals both end in league 1.
    /// </summary>
    [Theory]
    // league, medals → league after
    [InlineData(1, 399, 1)]
    [InlineData(1, 400, 2)]
    [InlineData(1, 950, 3)]
    [InlineData(2, 360, 2)]
    [InlineData(2, 349, 1)]
    [InlineData(3, 860, 3)]
    [InlineData(3, 500, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(3, -20, 1)]
    public void TheLeagueFollowsTheMedalsAndDemotesOnlyBelowItsDemotionMedals(int league, int medals, int leagueAfter)
    {
        var profile = new JsonObject { ["leagueLevel"] = league, ["medals"] = medals };

        PlayerProgress.UpdateLeague(profile, Leagues);

        Assert.Equal(leagueAfter, profile["leagueLevel"]!.GetValue<int>());
    }

    [Fact]
    public void TheHighestMedalsAndLeagueAreKeptWhenTheyFall()
    {
        var profile = new JsonObject { ["leagueLevel"] = 1, ["medals"] = 950 };
        PlayerProgress.UpdateLeague(profile, Leagues);
        // The first update went straight from league 1 to 3 and recorded both highs; this fall
        // must lower the league without touching them.
        profile["medals"] = 100;
        PlayerProgress.UpdateLeague(profile, Leagues);

        Assert.Equal(1, profile["leagueLevel"]!.GetValue<int>());
        Assert.Equal(950, PlayerProgress.Stat(profile, PlayerProgress.HighestMedals));
        Assert.Equal(3, PlayerProgress.Stat(profile, PlayerProgress.HighestLeagueLevel));
    }

    [Fact]
    public void StatisticsAreMadeWhenMissingAndLeftAloneWhenOthersAreThere()
    {
        var profile = new JsonObject { ["stats"] = new JsonArray(new JsonObject { ["name"] = "defenseWon", ["value"] = 4 }) };

        PlayerProgress.AddStat(profile, PlayerProgress.RaidsWon, 1);
        PlayerProgress.AddStat(profile, PlayerProgress.RaidsWon, 1);
        PlayerProgress.AddStat(profile, PlayerProgress.HeroesKilled, 0);

        Assert.Equal(2, PlayerProgress.Stat(profile, PlayerProgress.RaidsWon));
        Assert.Equal(4, PlayerProgress.Stat(profile, PlayerProgress.DefenseWon));
        Assert.Equal(0, PlayerProgress.Stat(profile, PlayerProgress.HeroesKilled));
        // The two raid gains share one entry beside defenseWon, and adding 0 made none, so a
        // missing statistic simply reads as 0.
        Assert.Equal(2, profile["stats"]!.AsArray().Count);
    }
}
