/*
 * Checks the static rules of KingdomQueryRules with plain values, without a screen or a service.
 * The tests hand in what the rules need: a fixed "now", a delegate that turns server milliseconds
 * into a time, and lookups for prices and map hexes. Party departure times are written with Ms and
 * read back by the rules through Server, so the two conversions must stay inverse. The theories
 * put boundary cases on rows of their own, so a failing row points at the limit that moved.
 */
using ZorvClient.Kingdoms;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

public class KingdomQueryRulesTests
{
    static readonly DateTime now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    static DateTime Server(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    static long Ms(DateTime at) => (long)(at - DateTime.UnixEpoch).TotalMilliseconds;

    [Theory]
    [InlineData(60, 62)]
    [InlineData(0, 2)]
    [InlineData(-5, 2)]
    public void TheShownTravelTimeIsTheServicesPlusTwoSeconds(int service, int shown)
    {
        // A negative service time counts as zero before the two seconds are added, so both 0 and
        // -5 give 2. An unknown time stays null instead of becoming two seconds.
        Assert.Equal(TimeSpan.FromSeconds(shown), KingdomQueryRules.ShownTravelTime(service));
        Assert.Null(KingdomQueryRules.ShownTravelTime(null));
        Assert.Equal(-15, KingdomQueryRules.HealthChange(15));
        Assert.Equal(0, KingdomQueryRules.HealthChange(null));
    }

    [Fact]
    public void OfFiveInboundPartiesALimitOfThreeShowsTheThirdFirstAndAPartyWithoutTravelTimeHasNoTimer()
    {
        // All five parties left ten seconds ago. With 60 seconds of travel plus the two shown
        // ones, 62 - 10 = 52 seconds remain; p2 has a travel time of 0 and must report zero
        // instead of a negative time.
        var parties = Enumerable.Range(1, 5).Select(i => new KingdomRaidParty
        {
            Id = "p" + i, DepartTs = Ms(now.AddSeconds(-10)), TravelTime = i == 2 ? 0 : 60,
        }).ToList();
        var rows = KingdomQueryRules.InboundRows(parties, 3, now, Server);
        // The limit takes the first three of the list and the result is then reversed, so p4 and
        // p5 drop out. Reversing before the cut would give p5, p4, p3.
        Assert.Equal(["p3", "p2", "p1"], rows.Select(r => r.Party.Id));
        Assert.Equal([TimeSpan.FromSeconds(52), TimeSpan.Zero, TimeSpan.FromSeconds(52)], rows.Select(r => r.Arrival));
        Assert.Empty(KingdomQueryRules.InboundRows(null, 3, now, Server));
    }

    /// <summary>Cards as "h1 s2 k3 ..." (hero, spell or another kind, and its id); parties as "1,2|2" (the ids each party holds).</summary>
    [Theory]
    [InlineData("h1 h2 s10 s11 s12 s13 s14", "", false)]
    [InlineData("h1 h2 h3 s10 k20 k21 k22", "", false)]
    [InlineData("h1 h2 h3 s10 s11 k20 s12", "", true)]
    [InlineData("h1 h2 h3 s10 s11 s12", "", true)]
    [InlineData("h1 h2 h3 s10 s11 s12", "10|10", false)]
    [InlineData("h1 h2 h3 h4 s10 s11 s12 s13", "1,10", true)]
    [InlineData("h1 h2 h3 s10 s11 s12 s13", "1", false)]
    [InlineData("", "", false)]
    public void ARaidNeedsThreeFreeHeroesAndThreeSpellsWhereASpellInTwoPartiesCountsMinusOne(string cards, string parties, bool enough)
    {
        // The first letter picks the kind and the rest is the id. Any letter but h or s becomes a
        // Kingdom card, which counts neither as hero nor as spell.
        var list = cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => (int.Parse(c[1..]), c[0] switch { 'h' => CardType.Hero, 's' => CardType.Spell, _ => CardType.Kingdom }));
        // Dropping empty entries turns "" into no parties at all; without it int.Parse would be
        // handed an empty text and throw.
        var raids = parties.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => new KingdomRaidParty { Cards = p.Split(',').Select(int.Parse).ToList() }).ToList();
        // With "1,10" one of four heroes and one of four spells are away, leaving exactly three of
        // each. With "10|10" only spells 11 and 12 remain usable, which is too few.
        Assert.Equal(enough, KingdomQueryRules.HaveEnoughCardsForRaid(list, raids));
    }

    [Theory]
    [InlineData(1000, 700, 50, 1, 50, 50, true, true)]
    [InlineData(1000, 700, 10000, 1, 100, 300, true, true)]
    [InlineData(1000, 1000, 10000, 1, 0, 0, false, false)]
    [InlineData(1000, 700, 10000, 0, 0, 0, false, false)]
    [InlineData(1000, 700, 10000, -3, 0, 0, false, false)]
    [InlineData(-1, 0, 10000, 1, 0, 0, false, false)]
    [InlineData(1000, 700, 5, 10, 0, 0, false, false)]
    [InlineData(1000, 700, 300, 2, 100, 150, true, true)]
    public void RepairIsCappedByATenthTheMissingHealthAndTheStoneAndABadRateOffersNothing(
        int max, int health, int stone, int rate, int part, int full, bool partOk, bool fullOk)
    {
        // With 1000 health at most and 700 left, 300 are missing and a tenth is 100. At 300 stone
        // and a rate of 2 the stone pays for 150, so the part repair stays 100 and the full one
        // shrinks to 150. At 5 stone and a rate of 10 the stone pays for no whole point, so
        // nothing is offered.
        var offer = KingdomQueryRules.Repair(max, health, stone, rate);
        Assert.Equal((part, full, partOk, fullOk), (offer.Amount, offer.FullAmount, offer.Available, offer.FullAvailable));
        // The cost is the capped amount times the rate, not the uncapped need: 150 health at rate
        // 2 costs 300, exactly the stone at hand.
        Assert.Equal((part * Math.Max(rate, 0), full * Math.Max(rate, 0)), (offer.Cost, offer.FullCost));
    }

    [Theory]
    [InlineData(2, 100000, true, 200, false)]
    [InlineData(-1, 100000, true, 0, false)]
    [InlineData(1, 100, true, 100, true)]
    [InlineData(1, 99, true, 100, false)]
    [InlineData(1, 100000, false, 100, false)]
    public void AFortressMovesOnlyToBiomeOneForItsBiomesPriceWhenTheServiceAgrees(int biome, int stone, bool valid, int cost, bool available)
    {
        // Records which biomes the price lookup is asked for, so the test can prove that biome -1
        // never reaches it.
        var keys = new List<int>();
        var move = KingdomQueryRules.Move(biome, stone, valid, b => { keys.Add(b); return b * 100; });
        // The price is reported even when the move is refused, as for biome 2 with 200. Stone
        // equal to the price is enough, one less is not.
        Assert.Equal((cost, available), move);
        Assert.Equal(biome == -1 ? [] : [biome], keys);
    }

    [Theory]
    [InlineData(10, 1, true, PieMoveCheck.Countdown)]
    [InlineData(0, 1, true, PieMoveCheck.Countdown)]
    [InlineData(-1, 1, true, PieMoveCheck.AskService)]
    [InlineData(-1, 2, true, PieMoveCheck.Invalid)]
    [InlineData(-1, 1, false, PieMoveCheck.Invalid)]
    public void ThePieMenuAsksTheServiceOnlyAfterTheCooldownForAValidBiomeOneHex(int secondsLeft, int biome, bool validTile, PieMoveCheck check)
    {
        // Shifts the placement so that a 30 minute cooldown has exactly secondsLeft to run; -1
        // means it ended one second ago.
        var placed = now.AddMinutes(-30).AddSeconds(secondsLeft);
        var remaining = KingdomQueryRules.NextMoveTime(placed, 30, now);
        // The remaining time is not clamped at zero. Check relies on this, since zero still counts
        // as cooldown and only a negative value lets the service be asked.
        Assert.Equal(TimeSpan.FromSeconds(secondsLeft), remaining);
        Assert.Equal(check, KingdomQueryRules.Check(remaining, biome, validTile));
    }

    [Fact]
    public void TheTerritoryOfAnOddNegativeColumnUsesTheOddColumnsNeighbours()
    {
        // Collects the territory's hexes moved sideways by a fixed number of columns, so that two
        // territories can be compared as sets, without regard to order.
        static HashSet<Int2> Shifted(Int2 centre, int by) =>
            KingdomQueryRules.Territory(centre).Select(t => new Int2(t.Hex.x + by, t.Hex.y)).ToHashSet();

        // Columns -1 and 1 are both odd, so shifting by 2 must give the same shape. In C# -1 % 2
        // is -1, so a parity test written as "== 1" would give column -1 the even layout and fail
        // here.
        Assert.Equal(Shifted(new Int2(1, 5), 0), Shifted(new Int2(-1, 5), 2));
        Assert.Equal(Shifted(new Int2(2, 5), 0), Shifted(new Int2(-2, 5), 4));
        var territory = KingdomQueryRules.Territory(new Int2(-3, 4));
        // Ring 0 is the centre alone, ring 1 its six neighbours and ring 2 the twelve hexes around
        // those.
        Assert.Equal([1, 6, 12], territory.GroupBy(t => t.Ring).OrderBy(g => g.Key).Select(g => g.Count()));
        Assert.Equal((0.9f, 0f, 0f, 0.4f), KingdomQueryRules.HighlightColor(1, blocked: true));
        Assert.Equal((1f, 1f, 1f, 0.7f), KingdomQueryRules.HighlightColor(0, blocked: false));
        Assert.Equal(3, KingdomQueryRules.MoveDistance(new Int2(10, 10), new Int2(13, 10)));
    }

    [Fact]
    public void AnArrivedPartyStartsTheBattleAgainstItsOwnDestinationAndAGonePartyStartsNothing()
    {
        // Both parties left 100 seconds before this moment with 100 seconds of travel, so they
        // arrived 45 seconds ago. That is the 45 expected as BattleStartTime.
        var arrived = now.AddSeconds(-45);
        KingdomRaidParty Party(string id, int x, int y) => new()
        {
            Id = id, DepartTs = Ms(arrived.AddSeconds(-100)), TravelTime = 100, Destination = new Destination { X = x, Y = y },
        };

        var parties = new List<KingdomRaidParty> { Party("a", 4, 4), Party("b", 9, 2) };
        var hexes = new Dictionary<Int2, MapHexData>
        {
            [new Int2(4, 4)] = new() { Building = new Building { Type = Building.PlayerFortressTypeKey, CardId = 0 } },
            [new Int2(9, 2)] = new() { Outpost = new Outpost { EncounterType = OutpostEncounter.crystalCave, LeaderId = 77, Level = 5, Avatar = "av" } },
        };
        // A hex without data gives null instead of throwing, so the rule has to accept a null
        // answer.
        MapHexData? Hex(Int2 h) => hexes.GetValueOrDefault(h);

        var fortress = KingdomQueryRules.StartRaid("a", parties, Hex, now, Server)!;
        // A hex without an outpost leaves the outpost fields at their "none" values: -1, -1 and
        // null.
        Assert.Equal((KingdomAttackType.Fortress, -1, -1, (string?)null, new Int2(4, 4), 45), (fortress.AttackType, fortress.OutpostLeaderId, fortress.OutpostLevel, fortress.OutpostAvatar, fortress.Target, fortress.BattleStartTime));
        var cave = KingdomQueryRules.StartRaid("b", parties, Hex, now, Server)!;
        Assert.Equal((KingdomAttackType.CrystalCave, 77, 5, "av", new Int2(9, 2)), (cave.AttackType, cave.OutpostLeaderId, cave.OutpostLevel, cave.OutpostAvatar, cave.Target));
        // An id missing from the list and a null id both give null, so a caller must check the
        // result before starting a battle.
        Assert.Null(KingdomQueryRules.StartRaid("gone", parties, Hex, now, Server));
        Assert.Null(KingdomQueryRules.StartRaid(null, parties, Hex, now, Server));
    }
}
