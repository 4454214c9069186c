/*
 * Checks how MapHexData.CompareData decides which of three change flags to raise when a fresh hex
 * is held against the cached one, and what ResetAll clears. Party and Hex build equal but separate
 * objects on each call, so a test can alter one copy and compare it with the other. Position
 * equality of Hex and the reading of a raid party status from JSON are covered as well.
 */
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

public sealed class MapHexDataTests
{
    /// <summary>
    /// Returns new lists and nested objects each time, so a row that edits a party in one hex
    /// cannot touch the other hex.
    /// </summary>
    static KingdomRaidParty Party(string id = "rp1") => new()
    {
        Id = id,
        DepartTs = 1000,
        TravelTime = 60,
        HeroCards = [1, 2],
        Cards = [1, 2, 3],
        Destination = new Destination { X = 4, Y = 5 },
        Origin = new Origin { AttackerId = "a", X = 1, Y = 1 },
        MapId = 1,
        Status = RaidPartyStatus.attacking,
    };

    /// <summary>
    /// InboundRaidParties starts as an empty list, not null, because one row of Changes depends on
    /// that difference. OwnerAvatar is left unset for the same reason.
    /// </summary>
    static MapHexData Hex() => new()
    {
        X = 4,
        Y = 5,
        Buildable = true,
        Building = new Building { Type = Building.KingdomCardTypeKey, OwnerId = "a", CardId = 900, Level = 1, OwnerName = "Ana", FortressHealth = 10 },
        Outpost = new Outpost { Active = true, Level = 2, Avatar = "x", EncounterType = OutpostEncounter.camp },
        OutboundRaidParties = [Party()],
        InboundRaidParties = [],
        BorderOwnerIds = ["a", "b"],
        LastDefeatedTs = 5,
    };

    /// <summary>
    /// The three booleans are the expected building, party and boundary flags. Fortress health,
    /// guild banner and a party's cards, origin or guild raise nothing. Outpost, buildable and
    /// defeat time count as building changes. Comparison is strict otherwise: "Ana" differs from
    /// "ana", null from an empty string or list, and the same heroes or border owners in another
    /// order count as changed.
    /// </summary>
    public static TheoryData<string, Action<MapHexData>, bool, bool, bool> Changes => new()
    {
        { "nothing", _ => { }, false, false, false },
        { "fortress health only", h => h.Building!.FortressHealth = 99, false, false, false },
        { "banner only", h => h.Building!.GuildBanner = new System.Text.Json.Nodes.JsonObject { ["a"] = 1 }, false, false, false },
        { "building level", h => h.Building!.Level = 2, true, false, false },
        { "owner name case", h => h.Building!.OwnerName = "ana", true, false, false },
        { "owner name absent vs empty", h => h.Building!.OwnerAvatar = "", true, false, false },
        { "building gone", h => h.Building = null, true, false, false },
        { "outpost level", h => h.Outpost!.Level = 3, true, false, false },
        { "outpost gone", h => h.Outpost = null, true, false, false },
        { "buildable", h => h.Buildable = false, true, false, false },
        { "defeat time", h => h.LastDefeatedTs = 6, true, false, false },
        { "party cards and origin only", h => { h.OutboundRaidParties![0].Cards = [9]; h.OutboundRaidParties[0].Origin = null; }, false, false, false },
        { "party guild only", h => h.OutboundRaidParties![0].GuildHash = "g", false, false, false },
        { "party status", h => h.OutboundRaidParties![0].Status = RaidPartyStatus.sieging, false, true, false },
        { "hero order", h => h.OutboundRaidParties![0].HeroCards = [2, 1], false, true, false },
        { "destination", h => h.OutboundRaidParties![0].Destination!.X = 9, false, true, false },
        { "no destination", h => h.OutboundRaidParties![0].Destination = null, false, true, false },
        { "outbound none vs present", h => h.OutboundRaidParties = null, false, true, false },
        { "inbound none vs empty", h => h.InboundRaidParties = null, false, true, false },
        { "inbound gains a party", h => h.InboundRaidParties = [Party("rp2")], false, true, false },
        { "border owners reordered", h => h.BorderOwnerIds = ["b", "a"], false, false, true },
        { "border owners none", h => h.BorderOwnerIds = null, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void CompareDataFlagsWhatDiffers(string what, Action<MapHexData> change, bool building, bool parties, bool boundaries)
    {
        var cached = Hex();
        var fresh = Hex();
        change(fresh);

        // Called on the fresh hex with the cached one as argument; the flags are set on the fresh
        // one.
        fresh.CompareData(cached);

        // Compares all three flags at once, so the row's name is passed as the message to show
        // which change failed.
        Assert.True((building, parties, boundaries) == (fresh.BuildingChanged, fresh.RaidPartiesChanged, fresh.BoundariesChanged), what);
    }

    /// <summary>
    /// The two hexes have equal content, so the raised flag can only come from the cached copy.
    /// Without this, a change not yet drawn would be lost when the next equal copy takes over.
    /// </summary>
    [Fact]
    public void FlagsNotYetRedrawnCarryOverToTheFreshCopy()
    {
        var cached = Hex();
        cached.RaidPartiesChanged = true;
        var fresh = Hex();

        fresh.CompareData(cached);

        Assert.True(fresh.RaidPartiesChanged);
        Assert.False(fresh.BuildingChanged);
        Assert.False(fresh.BoundariesChanged);
    }

    /// <summary>
    /// Buildings, outposts, parties and borders go, while position, buildable, defeat time and
    /// resource stay.
    /// </summary>
    [Fact]
    public void ResetAllEmptiesTheHexButKeepsItsPlaceAndFlags()
    {
        var hex = Hex();
        hex.Resource = new Resource();
        // Raises all three flags first, so that a reset which cleared them would be noticed.
        hex.SetAllChanged();

        hex.ResetAll();

        Assert.Null(hex.Building);
        Assert.Null(hex.Outpost);
        Assert.Null(hex.OutboundRaidParties);
        Assert.Null(hex.InboundRaidParties);
        Assert.Null(hex.BorderOwnerIds);
        Assert.NotNull(hex.Resource);
        Assert.Equal((4, 5, true, 5L), (hex.X, hex.Y, hex.Buildable, hex.LastDefeatedTs));
        Assert.True(hex.BuildingChanged && hex.RaidPartiesChanged && hex.BoundariesChanged);
    }

    /// <summary>
    /// Coordinates count in order, so (2, 3) is not (3, 2). Equal positions must give equal hash
    /// codes, or lookups in hash-based collections would miss.
    /// </summary>
    [Fact]
    public void HexesAreEqualByPosition()
    {
        var hex = new Hex(2, 3);

        Assert.True(hex == new Hex(2, 3));
        Assert.True(hex != new Hex(3, 2));
        Assert.False(hex.Equals(null));
        Assert.False(hex.Equals("(2, 3)"));
        Assert.Equal(new Hex(2, 3).GetHashCode(), hex.GetHashCode());
    }

    [Theory]
    [InlineData("\"returning\"")]
    [InlineData("\"RETURNING\"")]
    [InlineData("3")]
    public void ARaidPartyStatusReadsFromItsNameInAnyCaseOrItsNumber(string status)
    {
        // The rows bring their own quotes, so the last one puts a bare number into the JSON and
        // not a string.
        var party = RecordMapper.Read<KingdomRaidParty>($$"""{"status":{{status}}}""");

        Assert.Equal(RaidPartyStatus.returning, party.Status);
    }
}
