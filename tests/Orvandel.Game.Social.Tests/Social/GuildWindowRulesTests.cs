/*
 * Checks the static functions of GuildWindowRules with plain values, without a menu, a service or
 * a fixture. Each test passes its inputs straight in and compares the returned record, row list or
 * text, so no order of calls matters between tests. The theories place their rows at the edges of
 * a rule, such as one gold short, one entry past the end or a count of zero, and a changed rule
 * shows up as the row that fails.
 */
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using ZorvUtil;

namespace Orvandel.Game.Tests.Social;

/// <summary>The guild window's and vault screen's rules: the query, the rows, the info action, creation, editing, banners, pages and donation offers.</summary>
public sealed class GuildWindowRulesTests
{
    /// <summary>
    /// Entry 0 of the region choice means any region, so entry n stands for element n - 1: 1 gives
    /// north, 2 gives south, and 3 lies past the end and gives no region.
    /// </summary>
    static readonly string?[] regions = ["$REGION_NORTH", "$REGION_SOUTH"];

    /// <summary>
    /// The bounds arrive as floats and lose their fraction: 10.9 becomes 10, where rounding would
    /// give 11. Limit 50 and page 0 are supplied by the rule itself.
    /// </summary>
    [Fact]
    public void TheFirstEntriesAndAnyMakeAQueryWithoutJoinMethodRegionOrMedalsAndBoundsAreTruncated()
    {
        var query = GuildWindowRules.SearchQuery("oak", GuildInviteOption.Any, 0, 0, regions, 10.9f, 30.2f, GuildMatchOption.Me);

        Assert.Null(query.JoinMethod);
        Assert.Null(query.Region);
        Assert.Equal(0, query.MedalRequirement);
        Assert.Equal("$GUILD_SEARCH_OPTION_ME", query.MatchType);
        Assert.Equal((10, 30), (query.MinMembers, query.MaxMembers));
        Assert.Equal(("oak", 50, 0), (query.Query, query.Limit, query.Page));
    }

    /// <summary>
    /// Medal entries are steps of 250, so entry 1 is 250 and entry 16 is 4000. Entry 17 is past the
    /// last one and falls back to 0, no requirement.
    /// </summary>
    [Theory]
    [InlineData(GuildInviteOption.Open, 1, 2, GuildMatchOption.All, "open", 250, "$REGION_SOUTH", "$GUILD_SEARCH_OPTION_ALL")]
    [InlineData(GuildInviteOption.Private, 16, 1, GuildMatchOption.Me, "private", 4000, "$REGION_NORTH", "$GUILD_SEARCH_OPTION_ME")]
    [InlineData(GuildInviteOption.Open, 17, 3, GuildMatchOption.Me, "open", 0, null, "$GUILD_SEARCH_OPTION_ME")]
    public void OptionsBecomeTheQuerysFields(GuildInviteOption invite, int medalEntry, int regionEntry, GuildMatchOption match,
        string joinMethod, int medals, string? region, string matchType)
    {
        var query = GuildWindowRules.SearchQuery(null, invite, medalEntry, regionEntry, regions, 0, 30, match);

        Assert.Equal((joinMethod, medals, region, matchType), (query.JoinMethod, query.MedalRequirement, query.Region, query.MatchType));
        // The null search text passed above becomes an empty string, never a null query.
        Assert.Equal(string.Empty, query.Query);
    }

    /// <summary>
    /// Invitations come first and the first one per guild wins, so b keeps inviter s1. The player's
    /// own request for c gives no row, and among the found guilds the repeated a, the already
    /// listed b and the one without a hash are dropped.
    /// </summary>
    [Fact]
    public void AGuildBothInvitedAndFoundIsListedOnceAsItsInvitationFirst()
    {
        GuildInvite[] invites =
        [
            new() { GuildId = "b", SenderId = "s1", InviteType = InviteType.Invited },
            new() { GuildId = "b", SenderId = "s2", InviteType = InviteType.Invited },
            new() { GuildId = "c", SenderId = "me", InviteType = InviteType.Requested },
        ];
        Guild[] found = [new() { Hash = "a" }, new() { Hash = "b" }, new() { Hash = "a" }, new() { Hash = null }];

        var rows = GuildWindowRules.Rows(invites, found);

        Assert.Equal([("b", true, "s1"), ("a", false, null)], rows.Select(r => (r.Hash, r.Invitation, r.InviterId)));
        Assert.Empty(GuildWindowRules.Rows(null, null));
    }

    /// <summary>
    /// An approved invitation allows joining even a private guild and with 0 of 500 medals.
    /// Otherwise a request needs an open guild, no pending invite and enough medals, where 500 of
    /// 500 suffices and 499 doesn't. A player already in a guild is offered nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "private", true, false, 0, 500, GuildInfoRole.Join)]
    [InlineData(true, "open", false, false, 500, 500, GuildInfoRole.Request)]
    [InlineData(true, "open", false, false, 499, 500, GuildInfoRole.None)]
    [InlineData(true, "open", false, true, 900, 500, GuildInfoRole.None)]
    [InlineData(true, "private", false, false, 900, 0, GuildInfoRole.None)]
    [InlineData(false, "open", true, false, 900, 0, GuildInfoRole.None)]
    public void TheInfoWindowOffersTheOneActionThatFits(bool guildless, string joinMethod, bool approved, bool hasInvite, int medals, int requirement, GuildInfoRole role)
    {
        // Approval implies an invite, so the approved rows have HasInvite set as well although
        // they pass false.
        var guild = new Guild { JoinMethod = joinMethod, InviteApproved = approved, HasInvite = hasInvite || approved, MedalRequirement = requirement };

        Assert.Equal(role, GuildWindowRules.InfoRole(guildless, guild, medals));
    }

    /// <summary>
    /// Gold is checked before the name, so 4999 with no name still reports the gold. Exactly the
    /// cost is enough, and a name of spaces counts as missing.
    /// </summary>
    [Theory]
    [InlineData(4999, "Oak", GuildCreateCheck.NotEnoughGold)]
    [InlineData(4999, "", GuildCreateCheck.NotEnoughGold)]
    [InlineData(5000, "", GuildCreateCheck.NameMissing)]
    [InlineData(5000, "   ", GuildCreateCheck.NameMissing)]
    [InlineData(5000, "Oak", GuildCreateCheck.Send)]
    public void CreationNeedsTheGoldThenAName(int gold, string name, GuildCreateCheck expected) =>
        Assert.Equal(expected, GuildWindowRules.CheckCreate(gold, 5000, name));

    /// <summary>
    /// The rule asks the given predicate about each action. Allowing updateBanner alone sets only
    /// the last of the six flags, and that one flag is enough for Any.
    /// </summary>
    [Fact]
    public void OnlyTheBannerPermissionEnablesOnlyTheBannerButtonAndNoneEnablesNothing()
    {
        var banner = GuildWindowRules.EditControls(a => a == GuildAction.updateBanner);
        var none = GuildWindowRules.EditControls(_ => false);

        Assert.Equal(new GuildEditControls(false, false, false, false, false, true), banner);
        Assert.True(banner.Any);
        Assert.False(none.Any);
    }

    [Fact]
    public void AnEditSendsTheRegionOnlyWhenItChangedWithItsRowsId()
    {
        var north = new Region { RegionId = 1, RegionName = "$REGION_NORTH" };
        var current = new Guild { Hash = "g", Region = north };

        // The chosen region is a separate object with the same RegionId, so sameness has to be
        // judged by id.
        var same = GuildWindowRules.UpdateRecord(current, "n", "d", true, 0, new Region { RegionId = 1, RegionName = "$REGION_NORTH" }, new Banner());
        var changed = GuildWindowRules.UpdateRecord(current, "n", "d", false, 250, new Region { RegionId = 2, RegionName = "$REGION_SOUTH" }, new Banner());

        // The update body sends a region only for a record that is not the guild's own.
        Assert.Same(north, same.Region);
        Assert.Equal((2, "private", 250, "g"), (changed.Region.RegionId, changed.JoinMethod, changed.MedalRequirement, changed.Hash));
    }

    /// <summary>
    /// A row is drawn from all but the last, so three icons give only the first two. A list of one
    /// is the exception and gives its row, and an empty list gives null.
    /// </summary>
    [Fact]
    public void RandomBannersNeverDrawTheLastRowOrCombinationAndAListOfOneGivesItsRow()
    {
        string[] icons = ["i0", "i1", "i2"];
        // The fixed seed makes the 400 draws repeatable, so the test cannot pass on one run and
        // fail on the next.
        var random = new Random(7);
        var drawn = Enumerable.Range(0, 400).Select(_ => GuildWindowRules.RandomBanner(["f0"], icons, [], random)).ToList();

        // Three icon rows: only the first two are ever drawn. One frame row: always that row. No background rows: none.
        Assert.Equal(["i0", "i1"], drawn.Select(b => b.Icon!).Distinct().Order());
        Assert.All(drawn, b => Assert.Equal("f0", b.Frame));
        Assert.All(drawn, b => Assert.Null(b.BackgroundPrimaryImage));

        // Every colour combination but the last is drawn, its three colours together.
        var combos = GuildWindowRules.ColorCombos;
        // The first six hex digits hold the colour; cutting there drops whatever follows, so the
        // strings compare with those in ColorCombos.
        var seen = drawn.Select(b => new ColorCombo(b.IconColor!.Value.ToHex()[..6], b.BackgroundPrimaryColor.ToHex()[..6], b.BackgroundSecondaryColor.ToHex()[..6]))
            .Distinct().ToHashSet();
        // Set equality proves three things at once: the last combination never appears, the others
        // all do, and no draw mixes colours from two combinations.
        Assert.Equal(combos.Take(combos.Count - 1).ToHashSet(), seen);
    }

    /// <summary>
    /// The tier shown is completed + 1, capped at the number of requirements, and the fill is
    /// donated over that tier's requirement: 500 of 2000 is 0.25. Once all are complete the donated
    /// amount is ignored and the requirement stands in for the points.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 1, 250, 1000, 0.25f)]   // the first tier being filled reads as tier 1
    [InlineData(1, 500, 2, 500, 2000, 0.25f)]
    [InlineData(2, 0, 2, 2000, 2000, 1f)]       // every tier complete: the last requirement over itself, full
    [InlineData(5, 0, 2, 2000, 2000, 1f)]       // never past the last tier
    public void TheVaultsProgressShowsTheTierBeingFilledAndAtTheEndTheLastRequirementFull(int completed, int donated, int tier, int points, int requirement, float fill)
    {
        var progress = GuildWindowRules.Progress(completed, donated, [1000, 2000]);
        Assert.Equal(new VaultProgress(tier, points, requirement, fill), progress);
    }

    [Fact]
    public void ABannerCopyLeavesTheOriginalAsItWas()
    {
        var original = new Banner { Icon = "i0", IconColor = FluidColor.FromHex("FFFFFF") };
        var copy = GuildWindowRules.Copy(original);
        copy.Icon = "i1";
        copy.IconColor = FluidColor.FromHex("000000");

        Assert.Equal(("i0", "FFFFFF"), (original.Icon, original.IconColor!.Value.ToHex()[..6]));
    }

    /// <summary>
    /// The page index starts at 0 and its text at 1. Nine cards fill one page of eight and leave
    /// one for the second, while no cards still count as one empty page, so the text never reads
    /// 1/0.
    /// </summary>
    [Theory]
    [InlineData(9, 0, "1/2", 8)]
    [InlineData(9, 1, "2/2", 1)]
    [InlineData(8, 0, "1/1", 8)]
    [InlineData(0, 0, "1/1", 0)]
    public void CardsFillPagesOfEight(int cards, int page, string text, int shown)
    {
        Assert.Equal(text, GuildWindowRules.PageText(page, GuildWindowRules.PageCount(cards)));
        Assert.Equal(shown, GuildWindowRules.CardsOnPage(cards, page));
    }

    /// <summary>
    /// The full offer is the smaller of the copies held and the whole cards that fit: 100 / 30
    /// gives 3 cards and 90 points. A single card's points are given even when it doesn't fit, as
    /// with 20 remaining. A worth of 0 must give 0 without dividing.
    /// </summary>
    [Theory]
    [InlineData(30, 100, 5, 3, 30, 90)]
    [InlineData(30, 20, 5, 0, 30, 0)]
    [InlineData(30, 300, 2, 2, 30, 60)]
    [InlineData(0, 100, 5, 0, 0, 0)]
    [InlineData(30, 100, 0, 0, 30, 0)]
    public void TheDonationOfferIsWhatFitsTheAllowance(int worth, int remaining, int copies, int all, int one, int allPoints)
    {
        var offer = GuildWindowRules.Offer(worth, remaining, copies);

        Assert.Equal(new DonationOffer(all, one, allPoints), offer);
        Assert.Equal(all > 0, offer.CanDonate);
    }

    /// <summary>
    /// Thousands are grouped with a comma, and zero carries a plus too.
    /// </summary>
    [Theory]
    [InlineData(3750, "+3,750")]
    [InlineData(0, "+0")]
    public void GainsShowWithTheirSign(int amount, string text) => Assert.Equal(text, GuildWindowRules.Gain(amount));

    /// <summary>
    /// The units shown move with the size: days and hours, then hours and minutes, then minutes and
    /// seconds. A time already past reads as zero instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(6 * 24 * 60 + 22 * 60, "6 d 22 h")]
    [InlineData(90, "1 h 30 m")]
    [InlineData(-5, "0 m 0 s")]
    public void CountdownsShowTheTwoLargestUnits(int minutes, string text) =>
        Assert.Equal(text, GuildWindowRules.Countdown(TimeSpan.FromMinutes(minutes)));

    /// <summary>
    /// Stepping back from 0 lands on the last index, 2 of 3. A current of -1, nothing chosen, steps
    /// forward to 0, and an empty list gives 0 without a modulo by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 0)]
    [InlineData(0, -1, 3, 2)]
    [InlineData(-1, 1, 3, 0)]
    [InlineData(0, 1, 0, 0)]
    public void StepsWrapRound(int current, int step, int count, int expected) => Assert.Equal(expected, GuildWindowRules.Step(current, step, count));

    /// <summary>
    /// This is the way back from medals to the entry, 4000 / 250 = 16. A value that matches no
    /// entry, such as 260, selects entry 0 and not the nearest one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(4000, 16)]
    [InlineData(260, 0)]
    public void AMedalRequirementFindsItsEntry(int requirement, int entry) => Assert.Equal(entry, GuildWindowRules.MedalEntry(requirement));

    /// <summary>
    /// The checks run in order: a waiting reward wins whatever the other values are, then a vault
    /// that isn't running is closed, and only for a running one do the points left decide between
    /// filling and spent.
    /// </summary>
    [Theory]
    [InlineData(true, true, 50, GuildVaultWidgetState.RewardWaiting)]
    [InlineData(true, false, 50, GuildVaultWidgetState.RewardWaiting)]
    [InlineData(false, true, 50, GuildVaultWidgetState.Filling)]
    [InlineData(false, true, 0, GuildVaultWidgetState.WindowSpent)] // nothing left this window: when it frees again
    [InlineData(true, true, 0, GuildVaultWidgetState.RewardWaiting)]
    [InlineData(false, false, 0, GuildVaultWidgetState.Closed)]
    public void TheVaultWidgetPrefersAWaitingRewardVault(bool rewardWaiting, bool running, int pointsLeft, GuildVaultWidgetState state)
    {
        // A raid vault is present in every row, so the cases without a reward also show that it
        // doesn't count as a waiting one.
        List<Vault> vaults = [new Vault { Type = (int)VaultType.Raid }];
        if (rewardWaiting)
            vaults.Add(new Vault { Type = (int)VaultType.Guild, Tier = 8 });

        Assert.Equal(state, GuildWindowRules.WidgetState(vaults, running, pointsLeft));
    }
}
