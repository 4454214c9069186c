/*
 * Checks which skin pieces are built around rooms: walls, doors, towers, flags and roofs, by
 * neighbour, depth, validity and the defender's league. The constructor creates a defending player
 * with a profile and then the skinning component, and Dispose destroys them in reverse order
 * before the fixture. A test places rooms, sets their state, calls Reskin and reads the
 * component's Pieces. Changes made after a Reskin show up with the next rebuild, so state is set
 * first.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend.Model;
using T = ZorvClient.FortressSkinType;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;

namespace Orvandel.Game.Tests.BuildMode;

[Collection(FortressCollection.Name)]
public sealed class SkinningTests : IDisposable
{
    // Two underground rows and a stairwell in column 8, so a 2 × 2 room fits in the middle above and below ground.
    static readonly string[] rows =
    [
        "x.......s.x",
        "x.......s.x",
        "x.......s.x",
        "x.......s.x",
        "========#==",
        "XuuuuuuuSuX",
        "XuuuuuuuSuX",
        "========#==",
    ];

    /// <summary>
    /// The strings run from the top row down. Counted from the bottom, rows 1 and 2 are underground
    /// and row 4 is the first above ground, which is why the tests place rooms at y = 1 and y = 4.
    /// </summary>
    readonly F f = new(rows);
    readonly DefendingPlayer defender;

    public SkinningTests()
    {
        defender = GameComponentFactory.Instance.CreateComponent<DefendingPlayer>();
        // League level 0 is what yields the bronze flags in tests that leave the profile alone.
        defender.Profile = new PlayerProfile { Level = 1, LeagueLevel = 0 };
        GameComponentFactory.Instance.CreateComponent<FortressSkinningComponent>();
    }

    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<FortressSkinningComponent>();
        GameComponentFactory.Instance.DestroyComponent<DefendingPlayer>();
        f.Dispose();
    }

    static FortressSkinningComponent Skin => FortressSkinningComponent.Instance!;

    /// <summary>
    /// Gives one line per piece as "type:offset asset flag", in the order the component holds them.
    /// TrimEnd drops the space left behind when a piece has no flag.
    /// </summary>
    static string[] Pieces(IRoom room) => Skin.Pieces.Where(p => p.Room == room).Select(p => $"{p.Type}:{p.CellOffset} {p.AssetName} {p.FlagName}".TrimEnd()).ToArray();

    [Fact]
    public void ASinglePlatformRoomInTheOpenGetsDoorsWallsTowersWithFlagsAndRoofsInWood()
    {
        var room = f.Room(F.Platform, 3, 4);
        Skin.Reskin();

        // For a room two cells high, side pieces have offsets 0 and 1, one per row, and the towers
        // offset 2, just above it. Roof offsets count columns instead. The comparison is ordered,
        // so the sequence in which pieces are built matters here.
        Assert.Equal(
        [
            "LeftBaseOpen:0 Prefab_Skin_Wood_Base_Door_01_Atlas",
            "LeftMid:1 Prefab_Skin_Wood_Mid_01_Atlas",
            "RightBaseOpen:0 Prefab_Skin_Wood_Base_Door_Right_01_Atlas",
            "RightMid:1 Prefab_Skin_Wood_Mid_Right_01_Atlas",
            "LeftTop:2 Prefab_Skin_Wood_Top_01_Atlas Prefab_WP_Bronze_Flag",
            "RightTop:2 Prefab_Skin_Wood_Top_Right_01_Atlas Prefab_WP_Bronze_Flag",
            "Roof:0 Prefab_Skin_Wood_Roof_01_Atlas",
            "Roof:1 Prefab_Skin_Wood_Roof_01_Atlas",
        ], Pieces(room));

        // A roof piece sits on top of the room at its column: the room's corner plus its size × (offset / 2, 1).
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        var roof = Skin.Pieces.Single(p => p.Type == T.Roof && p.CellOffset == 1).LocalPosition;
        Assert.Equal(corner.X + size.X * 0.5f, roof.X);
        Assert.Equal(corner.Y + size.Y, roof.Y);
    }

    [Fact]
    public void UndergroundTheSameRoomUsesTheUndergroundMarbleAndCarriesNoFlags()
    {
        var room = f.Room(F.Platform, 3, 1);
        Skin.Reskin();

        var pieces = Skin.Pieces.Where(p => p.Room == room).ToList();
        // Shows that there is a tower at all; without it the check for missing flags would say
        // nothing about towers.
        Assert.Contains(pieces, p => p.Type == T.LeftTop);
        Assert.All(pieces, p => Assert.StartsWith("Prefab_Skin_Marble_Under_", p.AssetName));
        Assert.All(pieces, p => Assert.Null(p.FlagName));
    }

    // The left neighbour of the platform (none, or a room type standing right beside it) → the platform's left pieces.
    public static TheoryData<string, int, bool, string[]> Neighbours => new()
    {
        { "nothing", 0, false, ["LeftBaseOpen:0", "LeftMid:1", "LeftTop:2"] },
        { "a closed room takes the row-0 wall and makes the row-1 wall a closed base", F.Hall, false, ["LeftBaseClosed:1", "LeftTop:2"] },
        { "an open-roofed room keeps the row-0 wall", F.OpenHall, false, ["LeftBaseOpen:0", "LeftMid:1", "LeftTop:2"] },
        { "a room being dragged invalid counts as empty space", F.Hall, true, ["LeftBaseOpen:0", "LeftMid:1", "LeftTop:2"] },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void ANeighbourDecidesThePlatformsSideWalls(string name, int neighbour, bool invalid, string[] expected)
    {
        var room = f.Room(F.Platform, 3, 4);
        // The neighbour starts two columns left of the platform and reaches right up to it; 0
        // means no neighbour. Its invalid mark is set before Reskin, since the walls are chosen
        // during the rebuild.
        if (neighbour != 0)
            f.Room(neighbour, 1, 4).InvalidPlacement = invalid;
        Skin.Reskin();

        // The alternatives all belong to the one "is" pattern, so the room condition covers the
        // whole list. The query is lazy: it runs once for the comparison and again for the failure
        // text.
        var left = Skin.Pieces.Where(p => p.Room == room && p.Type is T.LeftBaseOpen or T.LeftBaseClosed or T.LeftMid or T.LeftTop)
            .Select(p => $"{p.Type}:{p.CellOffset}");
        Assert.True(expected.SequenceEqual(left), $"{name}: {string.Join(", ", left)}");
    }

    [Fact]
    public void AnInvalidRoomGetsNoPiecesAndAPlatformOnTopTakesTheRoofAndTheTowers()
    {
        var lower = f.Room(F.Platform, 3, 4);
        // The lower platform fills rows 4 and 5, so this one at row 6 rests directly on it. While
        // invalid it counts as absent and the lower one keeps both roof pieces; once valid, the
        // lower one loses its roof and its towers.
        var upper = f.Room(F.Platform, 3, 6);
        upper.InvalidPlacement = true;
        Skin.Reskin();
        Assert.Empty(Pieces(upper));
        Assert.Equal(2, Pieces(lower).Count(p => p.StartsWith("Roof")));

        upper.InvalidPlacement = false;
        Skin.Reskin();
        Assert.DoesNotContain(Pieces(lower), p => p.StartsWith("Roof") || p.StartsWith("LeftTop") || p.StartsWith("RightTop"));
    }

    /// <summary>
    /// Levels 8 and 9 share a flag because the level is clamped at the top end of the range.
    /// </summary>
    [Theory]
    [InlineData(0, "Prefab_WP_Bronze_Flag")]
    [InlineData(1, "Prefab_WP_Bronze_Flag")]
    [InlineData(3, "Prefab_WP_Gold_Flag")]
    [InlineData(8, "Prefab_WP_Champions_Flag")]
    [InlineData(9, "Prefab_WP_Champions_Flag")]
    public void TowerFlagsFollowTheOwnersLeagueClamped(int league, string flag)
    {
        defender.Profile!.LeagueLevel = league;
        var room = f.Room(F.Platform, 3, 4);
        Skin.Reskin();

        Assert.Equal(flag, FortressSkinningComponent.FlagFor(league));
        Assert.All(Skin.Pieces.Where(p => p.Room == room && p.Type is T.LeftTop or T.RightTop), p => Assert.Equal(flag, p.FlagName));
    }

    [Fact]
    public void TheSkinIsRebuiltAtAPlacementEndAndNotForAProfileChangeOfNeitherLevel()
    {
        f.Room(F.Platform, 3, 4);
        // The end of a placement builds the pieces without a direct Reskin call. The counter is
        // read afterwards, so the checks below compare against this rebuild.
        EventManager.Instance.SendEvent(new RoomOnEndPlacementEvent(null));
        var count = Skin.ReskinCount;
        Assert.NotEmpty(Skin.Pieces);

        // The cached player level paired with -1 counts as no change, so the counter stays put. A
        // reverted build, by contrast, raises it by one before SendMessage returns.
        Skin.ReskinIfNecessary(Skin.CachedPlayerLevel, -1);
        Assert.Equal(count, Skin.ReskinCount);
        BuildModeRevertedEvent.SendMessage();
        Assert.Equal(count + 1, Skin.ReskinCount);
    }
}
