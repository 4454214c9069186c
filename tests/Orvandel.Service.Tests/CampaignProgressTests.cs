/*
 * Checks the campaign rules in two ways. The reward tests call CampaignProgress.RecordWin directly
 * on a small in-memory profile, passing the time of the win, and compare the returned rewards with
 * what the profile then holds. The last test goes through a connection and the store instead, to
 * see when the service hands out a level. RecordWin changes the profile it is given, so the order
 * of the calls within a test matters.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>The campaign the service keeps: which levels open, and what a won level records and pays, on a fixed clock.</summary>
public sealed class CampaignProgressTests : IDisposable
{
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Starts at 09:00 UTC, which leaves room to add hours and stay within the same day.
    /// </summary>
    static readonly long Day0 = ServiceTime.ToMilliseconds(new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc));
    const long DayMs = 86_400_000L;

    /// <summary>
    /// Shared by the tests; what a player has won or been paid is kept in the profile passed in, so
    /// a new profile is a clean start.
    /// </summary>
    static readonly CampaignProgress Campaign = new(EconomyRules.BuiltIn);

    /// <summary>
    /// Has no campaignInfo or vaults on purpose: recording a win has to create them when they are
    /// missing.
    /// </summary>
    static JsonObject NewProfile() => new() { ["level"] = 1, ["leagueLevel"] = 1, ["gold"] = 0, ["crystals"] = 0, ["playerCards"] = new JsonArray() };

    static JsonObject Won(int chapter, int level, int stars) =>
        new() { ["chapterId"] = chapter, ["levelId"] = level, ["stars"] = stars };

    /// <summary>
    /// Writes each reward as type:count, adding the typeId only when it is not 0. Three copies of
    /// card 10001 read as 1:3:10001, and an empty string means nothing was paid.
    /// </summary>
    static string Paid(JsonArray rewards) =>
        string.Join(" ", rewards.Select(r => $"{r!["type"]}:{r["count"]}" + (r["typeId"]!.GetValue<int>() == 0 ? "" : $":{r["typeId"]}")));

    [Fact]
    public void AWonLevelPaysItsNextRewardOncePerLocalDayAndKeepsTheBestStars()
    {
        var profile = NewProfile();

        Assert.Equal("3:100 4:5 1:3:10001", Paid(Campaign.RecordWin(profile, 1, 1, 2, Day0)));
        // An hour later is still the same day, so nothing is paid, yet the better result of 3
        // stars is recorded.
        Assert.Equal("", Paid(Campaign.RecordWin(profile, 1, 1, 3, Day0 + 3_600_000)));
        Assert.Equal("3:25", Paid(Campaign.RecordWin(profile, 1, 1, 1, Day0 + DayMs)));
        Assert.Equal("3:25", Paid(Campaign.RecordWin(profile, 1, 1, 1, Day0 + 2 * DayMs))); // the last reward repeats

        // 100 from the first win plus 25 from each of the two later days.
        Assert.Equal(150, profile["gold"]!.GetValue<int>());
        var result = Assert.Single(profile["campaignInfo"]!["results"]!.AsArray())!;
        Assert.Equal(3, result["stars"]!.GetValue<int>());
        var awarded = Assert.Single(profile["campaignInfo"]!["awardedRewards"]!.AsArray())!;
        // Counts the three wins that paid, not the four that were recorded.
        Assert.Equal((101, 3), (awarded["rewardId"]!.GetValue<int>(), awarded["awardedCount"]!.GetValue<int>()));
        Assert.Equal(3, profile["playerCards"]!.AsArray().Single(c => c!["cardId"]!.GetValue<int>() == 10001)!["count"]!.GetValue<int>());
    }

    [Fact]
    public void TheDayEndsAtThePlayersLocalMidnight()
    {
        var profile = NewProfile();
        profile["utcOffset"] = 10; // 09:00 UTC is 19:00 there; its midnight is at 14:00 UTC

        Campaign.RecordWin(profile, 1, 1, 3, Day0);

        // 13:00 UTC is 23:00 for this player, still the same day. The next check is at 15:00 UTC,
        // 01:00 on their next day, although the UTC date has not changed.
        Assert.Equal("", Paid(Campaign.RecordWin(profile, 1, 1, 3, Day0 + 4 * 3_600_000)));
        Assert.Equal("3:25", Paid(Campaign.RecordWin(profile, 1, 1, 3, Day0 + 6 * 3_600_000)));
    }

    [Fact]
    public void StarsInAChapterPayTheirRowsOnceAsCampaignVaultsAndRewards()
    {
        var profile = NewProfile();
        // Six stars are already recorded, so the single star won next lifts the chapter to 7.
        profile["campaignInfo"] = new JsonObject { ["results"] = new JsonArray(Won(1, 1, 3), Won(1, 2, 3)) };

        var paid = Campaign.RecordWin(profile, 1, 4, 1, Day0); // 7 stars in chapter 1

        Assert.Contains("5:1:2", Paid(paid));
        var vault = Assert.Single(profile["vaults"]!.AsArray())!;
        Assert.Equal((CampaignProgress.CampaignVaultType, 2, 150), (vault["type"]!.GetValue<int>(), vault["tier"]!.GetValue<int>(), vault["contextualData"]!.GetValue<int>()));
        // A new day pays the level's own reward again, but the star reward stays paid for good.
        Assert.DoesNotContain("5:1:2", Paid(Campaign.RecordWin(profile, 1, 4, 1, Day0 + DayMs)));
        Assert.Single(profile["vaults"]!.AsArray());
    }

    [Theory]
    // chapter, level, results before (chapter-level-stars), → refusal code or null
    [InlineData(1, 1, "", null)]
    [InlineData(1, 2, "", "PERMISSION_DENIED")]
    [InlineData(1, 2, "1-1-1", null)]
    [InlineData(1, 4, "1-1-1,1-2-0,1-3-0", "PERMISSION_DENIED")] // needs 2 stars in the chapter
    [InlineData(1, 4, "1-1-1,1-2-1,1-3-0", null)]
    [InlineData(1, 3, "1-1-3,1-2-3", null)] // a defence level hands out its defence
    [InlineData(1, 3, "1-1-3", "PERMISSION_DENIED")]
    public void ACampaignBattleIsHandedOutOnlyForAnOpenLevel(int chapter, int level, string before, string? code)
    {
        var player = fixture.Connect();
        var id = player.Authenticate("device-campaign")["userId"]!.GetValue<string>();
        // An empty string must give an empty list; without RemoveEmptyEntries it would yield one
        // blank item that int.Parse rejects.
        var results = new JsonArray(before.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split('-').Select(int.Parse).ToArray())
            .Select(r => (JsonNode)Won(r[0], r[1], r[2])).ToArray());
        // Replaces the campaign record after signing in, because only then is there a stored
        // profile to load.
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(id)!)!.AsObject();
            profile["campaignInfo"] = new JsonObject { ["results"] = results };
            tx.SaveProfile(id, profile.ToJsonString(), 0);
            return 0;
        });

        var found = player.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = chapter, ["levelId"] = level } });

        // A null code means the level was handed out.
        Assert.Equal(code, RawConnection.ErrorCode(found));
    }
}
