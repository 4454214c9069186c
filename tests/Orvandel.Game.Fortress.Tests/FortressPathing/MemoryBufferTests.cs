/*
 * Tests how the player's fortress is put aside during a battle: SerializeToMemoryBuffer turns it
 * into JSON held in SerializedState and empties the live fortress, and DeserializeFromMemoryBuffer
 * builds it again from that text. xUnit makes a new instance for each test, so the constructor
 * swaps in the test rules, spells and grid and creates the components, and Dispose puts the
 * earlier values back. The Load helper fills the fortress from a document, as a local player
 * without a profile.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;
using static Orvandel.Game.Tests.FortressPathing.SaveFixture;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>The fortress kept in memory while a battle runs, with the fortress container making the components.</summary>
[Collection(FortressCollection.Name)]
public sealed class MemoryBufferTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three capture the static values
    /// before it replaces them.
    /// </summary>
    readonly IRoomRulesData previousRules = RoomRules.Data;
    readonly Func<string, byte[]?> previousSource = FortressGridManager.GridAssetSource;
    readonly Func<int, int> previousSpells = BuildItemRules.SpellIndexFromId;
    readonly byte[] grid = TestGrids.Bytes(OneStairwell);

    public MemoryBufferTests()
    {
        // The fortress is emptied by making its container afresh, which the flow does for the fortress model.
        FlowInstall.LowerLayerHooks();
        FortressJSONSerialization.Reset();
        RoomRules.Data = Rules;
        // The stair type ids are cached from the rules, so the cache has to be dropped whenever
        // RoomRules.Data changes, here and again in Dispose.
        StairPlacementOperations.ResetCachedTypeIds();
        BuildItemRules.SpellIndexFromId = id => id == Fireball ? 0 : -1;
        FortressGridManager.GridAssetSource = name => name == "defaultGrid" ? grid : null;
        GameComponentFactory.Instance.CreateComponent<FortressGridManager>();
        GameComponentFactory.Instance.CreateComponent<PlayerFortressStateContainer>();
    }

    public void Dispose()
    {
        // One test sets this and could fail before clearing it; left true, it would block restores
        // in later tests.
        AppState.Instance.OnQuitting = false;
        var factory = GameComponentFactory.Instance;
        // Taken down in the reverse of the order of creation, while the test rules and grid source
        // are still in place.
        factory.DestroyComponent<PlayerFortressStateContainer>();
        factory.DestroyComponent<FortressGridManager>();
        FortressGridManager.GridAssetSource = previousSource;
        BuildItemRules.SpellIndexFromId = previousSpells;
        RoomRules.Data = previousRules;
        StairPlacementOperations.ResetCachedTypeIds();
        FortressJSONSerialization.Reset();
        FortressHooks.Reset();
    }

    static bool Load(string text) => FortressJSONSerialization.Deserialize(System.Text.Encoding.UTF8.GetBytes(text), true, null, null, 0, null);

    [Fact]
    public void TheFortressKeptInMemoryComesBackAfterTheBattle()
    {
        Assert.True(Load(Doc([(Hall, 1, 3), (Cell, 1, 4)], [(Fireball, 3, 1, 4)])));
        var rooms = Rooms();
        var items = Items();
        var firstManager = AStarManager.Instance;

        FortressJSONSerialization.SerializeToMemoryBuffer();

        Assert.Equal("", Rooms());
        Assert.Equal("", Items());
        // A different manager shows that the components were made afresh and not merely cleared.
        Assert.NotSame(firstManager, AStarManager.Instance);
        Assert.Contains("\"title\":\"attackModePlayerFB\"", FortressJSONSerialization.SerializedState);

        Assert.True(FortressJSONSerialization.DeserializeFromMemoryBuffer(null));

        Assert.Equal(rooms, Rooms());
        Assert.Equal(items, Items());
        Assert.True(FortressJSONSerialization.IsLocalPlayer);
        // A successful restore uses up the kept text, so it cannot be restored twice.
        Assert.Null(FortressJSONSerialization.SerializedState);
        Assert.True(AStarManager.Instance!.TerrainGraphs.Count > 0);
    }

    [Fact]
    public void TheCombatAndKingdomContainersKeepTheFortressHereByDefault()
    {
        // The default hook is what is being tested, so any replacement is removed first.
        CategoryContainerHooks.Reset();
        Assert.True(Load(Doc([(Hall, 1, 3)], [])));

        CategoryContainerHooks.SerializeFortressToMemoryBuffer();

        Assert.Equal("", Rooms());
        Assert.Contains("\"title\":\"attackModePlayerFB\"", FortressJSONSerialization.SerializedState);
    }

    [Fact]
    public void TheFortressComesBackWithTheLocalPlayersOpenColumns()
    {
        // Columns 1-2 open only at level 5: restored at level 1 the Hall would be dropped.
        const string steps = "[{\"requiredPlayerLevel\":0,\"aboveGroundColumns\":[3,6],\"belowGroundColumns\":[-1,-1],\"portals\":[{\"x\":6,\"y\":3,\"enabled\":true}]}," +
                             "{\"requiredPlayerLevel\":5,\"aboveGroundColumns\":[1,6],\"belowGroundColumns\":[-1,-1],\"portals\":[{\"x\":6,\"y\":3,\"enabled\":true}]}]";
        var gated = TestGrids.Bytes(OneStairwell, steps);
        FortressGridManager.GridAssetSource = name => name == "defaultGrid" ? gated : null;
        var profile = new ZorvCore.Backend.Model.PlayerProfile { Level = 5 };
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<LocalPlayer>();
        try
        {
            // The restore is handed no profile, so the level that opens columns 1 and 2 has to
            // come from LocalPlayer.
            LocalPlayer.Instance!.Profile = profile;
            Assert.True(FortressJSONSerialization.Deserialize(System.Text.Encoding.UTF8.GetBytes(Doc([(Hall, 1, 3), (Cell, 4, 3)])), true, profile, null, 0, null));
            var rooms = Rooms();
            // Without this check the comparison at the end could pass with the Hall missing both
            // times.
            Assert.Contains("2@1,3", rooms);

            FortressJSONSerialization.SerializeToMemoryBuffer();
            Assert.True(FortressJSONSerialization.DeserializeFromMemoryBuffer(null));

            Assert.Equal(rooms, Rooms());
        }
        finally
        {
            factory.DestroyComponent<LocalPlayer>();
        }
    }

    [Fact]
    public void NothingIsRestoredWhileTheApplicationQuitsOrWhenNothingIsKept()
    {
        Assert.True(Load(Doc([(Cell, 1, 4)])));
        FortressJSONSerialization.SerializeToMemoryBuffer();
        AppState.Instance.OnQuitting = true;

        Assert.False(FortressJSONSerialization.DeserializeFromMemoryBuffer(null));
        Assert.Equal("", Rooms());
        // A restore turned away because of quitting keeps the text, unlike one that succeeds.
        Assert.NotNull(FortressJSONSerialization.SerializedState);

        // Quitting is switched off before the reset, so the second false must come from the empty
        // buffer.
        AppState.Instance.OnQuitting = false;
        FortressJSONSerialization.Reset();
        Assert.False(FortressJSONSerialization.DeserializeFromMemoryBuffer(null));
    }
}
