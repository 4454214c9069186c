using System.Globalization;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class GuildUtilitiesTests : IDisposable
{
    // Fixture tuning: four tiers of 100, 200, 300 and 500 points; windows of one hour; the vault opens on Monday.
    static readonly TimeSpan Window = TimeSpan.FromHours(1);

    readonly PeripheryFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static long Ts(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>A server timestamp <paramref name="ago"/> before the fixture's now.</summary>
    static long Ago(TimeSpan ago) => Ts(Now - ago);

    static DonationInfo Donation(TimeSpan ago, int points) => new() { CreatedTs = Ago(ago), PointsDonated = points };

    /// <summary>The local profile in guild "g1" as an officer, with a running vault at that tier and those donations.</summary>
    PlayerProfile InGuild(int tier = 0, int donatedPoints = 0, params DonationInfo[] mine)
    {
        var profile = Profile();
        profile.Guild = new Guild
        {
            Hash = "g1",
            MemberRanks = { ["me"] = MemberRank.officer, ["other"] = MemberRank.leader },
            GuildVault = new GuildVault
            {
                CreatedTs = Ago(TimeSpan.FromDays(2)),
                EndTs = Ts(Now + TimeSpan.FromHours(5)),
                Tier = tier,
                DonatedPoints = donatedPoints,
                DonationHistory = { ["me"] = mine, ["other"] = [Donation(TimeSpan.FromMinutes(1), 70)] },
            },
        };
        return fixture.Use(profile);
    }

    [Theory]
    [InlineData(2, 0, 30, 10, 70)] // an open window counts against the window maximum
    [InlineData(3, 460, -1, 0, 40)] // the last tier caps at what it still needs
    [InlineData(3, 460, 80, 10, 20)] // ... and the window's own cap may be lower
    [InlineData(4, 460, -1, 0, 0)] // the last tier is done
    [InlineData(2, 0, 30, 60, 100)] // the window closed an hour after its donation
    [InlineData(3, 520, -1, 0, 0)] // a tier over its requirement leaves nothing, not a negative amount
    [InlineData(1, 0, 130, 10, 0)] // a window over the maximum leaves nothing
    public void PointsRemainingToDonate(int tier, int donatedPoints, int windowPoints, int windowAgeMinutes, int expected)
    {
        var mine = windowPoints < 0 ? [] : new[] { Donation(TimeSpan.FromMinutes(windowAgeMinutes), windowPoints) };
        InGuild(tier, donatedPoints, mine);

        Assert.Equal(expected, GuildUtilities.PointsRemainingToDonate);
        Assert.Equal(expected > 0, GuildUtilities.HasPendingGuildActivity);
    }

    [Fact]
    public void WithoutARunningVaultNothingCanBeDonated()
    {
        var profile = InGuild(tier: 1);
        profile.Guild!.GuildVault!.CreatedTs = 0;

        Assert.Null(GuildUtilities.LocalPlayerGuildVault);
        Assert.Equal(0, GuildUtilities.PointsRemainingToDonate);
        Assert.Null(GuildUtilities.TimeUntilGuildVaultEnd);
        Assert.Equal(TimeSpan.Zero, GuildUtilities.GetRemainingTimeInCurrentDonationSession());
        Assert.Equal(0, GuildUtilities.TotalPointsDonated(profile));

        profile.GuildInvites = [new GuildInvite { GuildId = "g2" }];
        Assert.True(GuildUtilities.HasPendingGuildActivity);
    }

    [Fact]
    public void AWindowOpensWithADonationAndLastsTheWindowLength()
    {
        var profile = InGuild(1, 0, Donation(TimeSpan.FromHours(3), 40), Donation(TimeSpan.FromMinutes(10), 30));

        Assert.Equal(30, GuildUtilities.GetCurrentDonationSession(profile)?.PointsDonated);
        Assert.Equal(30, GuildUtilities.PointsDonatedInCurrentSession);
        Assert.Equal(70, GuildUtilities.TotalPointsDonated(profile));

        // Exactly one window length after its donation the window is over; a moment before it is still open.
        SetClock(Now + Window - TimeSpan.FromMinutes(10) - TimeSpan.FromTicks(1));
        Assert.NotNull(GuildUtilities.GetCurrentDonationSession(profile));
        SetClock(Now + Window - TimeSpan.FromMinutes(10));
        Assert.Null(GuildUtilities.GetCurrentDonationSession(profile));
        Assert.Equal(0, GuildUtilities.PointsDonatedInCurrentSession);
    }

    [Fact]
    public void DonationWindowsAreTimedOnTheServiceClock()
    {
        // Donated 70 minutes ago by the service's clock; the device runs two hours behind it.
        var serviceNow = Now;
        SetClock(serviceNow - TimeSpan.FromHours(2));
        fixture.Communicator.ServerTimeDiff = (long)TimeSpan.FromHours(2).TotalMilliseconds;
        var profile = InGuild(1, 0, Donation(TimeSpan.FromMinutes(70), 30));

        Assert.Null(GuildUtilities.GetCurrentDonationSession(profile));
        Assert.Equal(100, GuildUtilities.PointsRemainingToDonate);
    }

    [Fact]
    public void TheWindowsRemainingTimeNeverPassesTheVaultsEnd()
    {
        var profile = InGuild(1, 0, Donation(TimeSpan.FromMinutes(10), 30));
        Assert.Equal(TimeSpan.FromHours(5), GuildUtilities.TimeUntilGuildVaultEnd);
        Assert.Equal(TimeSpan.FromMinutes(50), GuildUtilities.GetRemainingTimeInCurrentDonationSession());

        profile.Guild!.GuildVault!.EndTs = Ts(Now + TimeSpan.FromMinutes(20));
        Assert.Equal(TimeSpan.FromMinutes(20), GuildUtilities.GetRemainingTimeInCurrentDonationSession());

        profile.Guild.GuildVault.DonationHistory["me"] = [];
        Assert.Equal(TimeSpan.FromMinutes(20), GuildUtilities.GetRemainingTimeInCurrentDonationSession());
    }

    [Theory]
    [InlineData("2024-03-09T12:00:00", 0, "1.12:00:00")] // Saturday: two days to Monday's midnight
    [InlineData("2024-03-11T00:00:00", 0, "7.00:00:00")] // Monday: a full week
    [InlineData("2024-03-10T06:00:00", 0, "18:00:00")] // Sunday: the coming midnight
    [InlineData("2024-03-11T05:00:00", -7, "02:00:00")] // Monday in UTC, still Sunday 22:00 in the guild
    [InlineData("2024-03-11T08:00:00", -7, "6.23:00:00")] // Monday 01:00 in the guild: next week
    [InlineData("2024-03-10T23:00:00", 3, "6.22:00:00")] // Monday 02:00 east of UTC: next week
    public void TheVaultOpensAtTheGuildsMidnightOfTheStartDay(string utcNow, int guildUtcOffset, string expected)
    {
        SetClock(DateTime.SpecifyKind(DateTime.Parse(utcNow, CultureInfo.InvariantCulture), DateTimeKind.Utc));
        InGuild().Guild!.UtcOffset = guildUtcOffset;

        Assert.Equal(TimeSpan.Parse(expected, CultureInfo.InvariantCulture), GuildUtilities.TimeUntilGuildVaulStart);
    }

    [Theory]
    [InlineData(HeroA, 1, 10, true)]
    [InlineData(HeroA, 1, 9, false)]
    [InlineData(HeroA, 0, 100, false)] // no copy to give
    [InlineData(HeroA, 1, 0, false)] // nothing left to give
    [InlineData(SpellA, 2, 20, true)]
    [InlineData(HeroE, 1, 49, false)]
    [InlineData(UnknownCard, 1, 100, false)] // no reward row: worth nothing, refused
    public void WhatACardIsWorthAndWhetherItCanBeDonated(int cardId, int count, int pointsRemaining, bool expected)
    {
        InGuild();
        var card = new Card { CardId = cardId, Count = count, Level = 1 };

        Assert.Equal(expected, GuildUtilities.CanLocalPlayerDonate(card, pointsRemaining));
    }

    [Fact]
    public void RewardRowsFollowTheCardsRarity()
    {
        var epic = GuildUtilities.GuildVaultDonationRewardTableIndex(new Card { CardId = HeroE });

        Assert.Equal(EpicPoints, GuildUtilities.DonationPoints(new Card { CardId = HeroE }));
        Assert.Equal(RarePoints, GuildUtilities.DonationPoints(new Card { CardId = SpellB }));
        Assert.Equal((5, 25), (GuildUtilities.XpAwardedForDonation(epic), GuildUtilities.GoldAwardedForDonation(epic)));
        Assert.Equal(-1, GuildUtilities.GuildVaultDonationRewardTableIndex(new Card { CardId = UnknownCard }));
        Assert.Equal(0, GuildUtilities.DonationPoints(new Card { CardId = UnknownCard }));
        Assert.True(GuildUtilities.CanLocalPlayerDonate(20, 20));
        Assert.False(GuildUtilities.CanLocalPlayerDonate(21, 20));
    }

    [Fact]
    public void GuildRankTiersAndNames()
    {
        var profile = InGuild();
        Assert.Equal(MemberRank.officer, GuildUtilities.LocalPlayerGuildRank);
        Assert.Equal(4, GuildUtilities.MaxGuildVaultTier);
        Assert.Equal(500, GuildUtilities.VaultTierRequirements(3));
        Assert.Equal(100, GuildUtilities.MaxPointsPerDonationWindow);
        profile.Level = 2;
        Assert.Equal(150, GuildUtilities.MaxPointsPerDonationWindow);
        Assert.Equal("private", GuildUtilities.GetJoinMethodName(GuildJoinMethod.privateGuild));
        Assert.Equal("open", GuildUtilities.GetJoinMethodName(GuildJoinMethod.openGuild));

        // A guild that does not list the player gives no rank; a guild record without a hash is no guild.
        profile.Guild!.MemberRanks.Remove("me");
        Assert.Null(GuildUtilities.LocalPlayerGuildRank);
        profile.Guild.Hash = "";
        Assert.Null(GuildUtilities.LocalPlayerGuild);
        Assert.Equal(TimeSpan.Zero, GuildUtilities.TimeUntilGuildVaulStart);
    }
}
