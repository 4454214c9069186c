/*
 * Checks how a fortress is written to JSON and built back from it: the exact text, round trips,
 * defaults, refusals, scene loading and the checksum. Each test opens a SaveFixture; Rooms() and
 * Items() then render the registers as text such as "1@1,4", a type id and its cell. A load first
 * judges the document, then waits for the background scene, then builds, and the later tests hold
 * the scene's completion in a delegate to stop between those steps. The serializer, registers and
 * event manager are reached through statics, so whatever a test switches on or subscribes lasts
 * until it is undone.
 */
using System.Text;
using System.Text.Json;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;
using static Orvandel.Game.Tests.FortressPathing.SaveFixture;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need: two fixtures alive
/// at once would share the same registers and serializer state.
/// </summary>
[Collection(FortressCollection.Name)]
public class FortressJsonTests
{
    /// <summary>
    /// Stairs and caps sit in the register but not in the text, and neither do the room being
    /// placed and the room marked invalid. Items follow another rule: the hatch at (3, 5) is
    /// written although IsPlacing is set, and only the invalid spell is left out.
    /// </summary>
    [Fact]
    public void SavingWritesTheKeysInOrderAndLeavesOutStairsDraggedAndInvalidRooms()
    {
        using var save = new SaveFixture();
        Assert.True(save.Load(Doc([(Hall, 1, 3), (Cell, 4, 3)], [(Trap, 2, 3, 3), (Fireball, 3, 4, 3)])));
        // If the register held no stairs or caps, their absence from the saved text would prove
        // nothing.
        Assert.Contains(RoomPlacementRegister.Instance!.Enumerator, r => r.TypeId == Stairs || r.TypeId == Cap);
        save.Nav.Place(Cell, 1, 5).IsPlacing = true;
        save.Nav.Place(Cell, 2, 5).InvalidPlacement = true;
        var placingHatch = (IHatch)BuildItemFactory.CreateBuildItem(BuildItemType.Hatch, Trap, 1)!;
        placingHatch.SetGridPosition(new Int2(3, 5), false);
        placingHatch.IsPlacing = true;
        var invalidSpell = BuildItemFactory.CreateBuildItem(BuildItemType.Spell, Fireball, 1)!;
        invalidSpell.InvalidPlacement = true;

        var text = FortressJSONSerialization.Serialize("Keep of Ash");

        // The whole string is compared, so key order and spacing count too. The second hatch was
        // created after the Fireball was loaded and is still written ahead of it, so items do not
        // go out in order of creation.
        Assert.Equal(
            "{\"title\":\"Keep of Ash\",\"bgPath\":\"" + FortressJSONSerialization.DefaultBG + "\",\"bgBundle\":\"defaultbackground\",\"grid\":\"defaultGrid\"," +
            "\"Rooms\":[{\"typeHashId\":2,\"x\":1,\"y\":3},{\"typeHashId\":1,\"x\":4,\"y\":3}]," +
            "\"Items\":[{\"typeHashId\":12,\"buildItemType\":2,\"x\":3,\"y\":3},{\"typeHashId\":12,\"buildItemType\":2,\"x\":3,\"y\":5}," +
            "{\"typeHashId\":6001,\"buildItemType\":3,\"x\":4,\"y\":3}]}",
            text);
    }

    [Fact]
    public void SaveThenLoadGivesTheSameRegistersAndChecksum()
    {
        string text, rooms, items;
        uint checksum;
        // The first fixture is disposed before the second is made. Only the strings and the
        // checksum cross over, so what the second load shows has to come from the text.
        using (var first = new SaveFixture())
        {
            Assert.True(first.Load(Doc([(Hall, 1, 3), (Tower, 4, 3), (Cell, 1, 4)], [(Trap, 2, 3, 3), (Fireball, 3, 1, 4)])));
            text = FortressJSONSerialization.Serialize("round trip");
            rooms = Rooms();
            items = Items();
            checksum = FortressChecksum.Generate();
        }

        using var second = new SaveFixture();
        Assert.True(second.Load(text));

        Assert.Equal(rooms, Rooms());
        Assert.Equal(items, Items());
        Assert.Equal(checksum, FortressChecksum.Generate());
        Assert.Equal(text, FortressJSONSerialization.Serialize("round trip"));
        Assert.Equal(1, second.DeserializedCount);
    }

    /// <summary>
    /// Both arrays are required but may be empty. The missing title, scene and grid get defaults,
    /// while the callback receives the text as it came in, without those defaults filled in.
    /// </summary>
    [Fact]
    public void AnEmptyDocumentLoadsTheDefaults()
    {
        using var save = new SaveFixture();
        string? title = null, stringified = null;
        Assert.True(save.Load("{\"Rooms\":[],\"Items\":[]}", onStringify: (json, t) => (stringified, title) = (json, t)));

        Assert.Equal("unnamed", title);
        Assert.Equal("{\"Rooms\":[],\"Items\":[]}", stringified);
        Assert.Equal(FortressJSONSerialization.DefaultBG, FortressJSONSerialization.Scene);
        Assert.Equal("defaultbackground", FortressJSONSerialization.SceneBundle);
        Assert.Equal("defaultGrid", FortressJSONSerialization.GridName);
        Assert.Equal("", Rooms());
        // The document names no portals, so these two come from the grid, which is set up even
        // when there is no room to place.
        Assert.Equal(2, PortalPlacementRegister.Instance!.Enumerator.Count);
        Assert.False(FortressJSONSerialization.Deserializing);
        Assert.True(save.Nav.Manager.TerrainGraphs.Count > 0);
    }

    /// <summary>
    /// Serialize has a side effect: once it has written, the scene path and grid name are back at
    /// their defaults, while the bundle name stays. A second save with no load in between therefore
    /// pairs the default path with the loaded bundle.
    /// </summary>
    [Fact]
    public void SavingTwiceWritesTheDefaultSceneAndGridTheSecondTime()
    {
        using var save = new SaveFixture();
        Assert.True(save.Load(Doc([], extra: "\"bgPath\":\"Assets/Scenes/Keep.scene\",\"bgBundle\":\"keep_scene\",\"grid\":\"testGrid\"")));

        var firstSave = JsonDocument.Parse(FortressJSONSerialization.Serialize("a")).RootElement;
        var secondSave = JsonDocument.Parse(FortressJSONSerialization.Serialize("a")).RootElement;

        Assert.Equal(["Assets/Scenes/Keep.scene", "keep_scene", "testGrid"], new[] { "bgPath", "bgBundle", "grid" }.Select(k => firstSave.GetProperty(k).GetString()));
        Assert.Equal([FortressJSONSerialization.DefaultBG, "keep_scene", "defaultGrid"], new[] { "bgPath", "bgBundle", "grid" }.Select(k => secondSave.GetProperty(k).GetString()));
    }

    /// <summary>
    /// The entries with a "z" hold world coordinates, four units to a node: 96 / 4 = 24 and 44 / 4
    /// = 11, and node (24, 11) belongs to cell (3, 3). The hatch is converted this way. The spell
    /// with a "z" is dropped without failing the load, and the spell without one is read as a plain
    /// cell.
    /// </summary>
    [Fact]
    public void AHatchStoredInWorldCoordinatesLandsOnItsCellAndSuchASpellIsLeftOut()
    {
        using var save = new SaveFixture();
        var text = "{\"Rooms\":[],\"Items\":[" +
                   "{\"typeHashId\":12,\"buildItemType\":2,\"x\":96,\"y\":44,\"z\":0}," +
                   "{\"typeHashId\":6001,\"buildItemType\":3,\"x\":40,\"y\":56,\"z\":0}," +
                   "{\"typeHashId\":6002,\"buildItemType\":3,\"x\":1,\"y\":4}]}";

        Assert.True(save.Load(text));

        Assert.Equal("Hatch12@3,3 Spell6002@1,4", Items());
        var cell = ZorvCore.FortressMap.GridSpaceConvertor.FromNavNodeSpace(new Int2(24, 11));
        Assert.Equal(new Int2(3, 3), cell);
    }

    [Fact]
    public void ARoomInALockedColumnIsDroppedAndTheRestLoads()
    {
        // Columns 3 to 6 are open above ground at level 0, so the Hall over columns 1 and 2 and
        // the Cell in column 2 are locked, while the Cell in column 4 is not.
        const string steps = "[{\"requiredPlayerLevel\":0,\"aboveGroundColumns\":[3,6],\"belowGroundColumns\":[-1,-1],\"portals\":[{\"x\":6,\"y\":3,\"enabled\":true}]}]";
        using var save = new SaveFixture(steps);

        Assert.True(save.Load(Doc([(Hall, 1, 3), (Cell, 4, 3), (Cell, 2, 4)])));

        Assert.DoesNotContain(RoomPlacementRegister.Instance!.Enumerator, r => r.TypeId == Hall || r.GridPos == new Int2(2, 4));
        Assert.Contains(RoomPlacementRegister.Instance!.Enumerator, r => r.TypeId == Cell && r.GridPos == new Int2(4, 3));
        // A locked room is not a refusal: the load succeeds and reports nothing. A room off the
        // grid, by contrast, refuses the whole document.
        Assert.Empty(save.Failures);
    }

    /// <summary>
    /// The draw is made among the alternates for a cell in document order, followed by the room
    /// itself. At (1, 4) that gives Hall (2), Lofty (4) and Cell (1), so draws 0, 1 and 2 build
    /// types 2, 4 and 1. One seed is listed for each draw.
    /// </summary>
    public static TheoryData<int, int, string> AlternateDraws => new()
    {
        // seed, the generator's first Next(0, 3) for it, the room built at (1, 4)
        { 3, 0, "2@1,4" },
        { 1, 1, "4@1,4" },
        { 0, 2, "1@1,4" },
    };

    [Theory]
    [MemberData(nameof(AlternateDraws))]
    public void AlternateRoomsAreDrawnFromTheBattleSeed(int seed, int draw, string expected)
    {
        // Pins the generator itself, so that a change in SeededRandom fails here and not as a
        // puzzling room mismatch further down.
        Assert.Equal(draw, new SeededRandom(seed).Next(0, 3));
        // The alternate at (5, 5) matches no room's cell. It must neither be built nor widen the
        // draw, which stays among three.
        var text = Doc([(Cell, 4, 3), (Cell, 1, 4)], extra: "\"AlternateRooms\":[{\"typeHashId\":2,\"x\":1,\"y\":4},{\"typeHashId\":4,\"x\":1,\"y\":4},{\"typeHashId\":3,\"x\":5,\"y\":5}]");

        // The second run has a fresh fixture and the same seed, and must build the same room
        // again.
        for (int run = 0; run < 2; run++)
        {
            using var save = new SaveFixture();
            FortressJSONSerialization.UseAlternateRooms = true;
            CombatStateContainer.RandomSeed = seed;

            Assert.True(save.Load(text));

            // Stairs (10) and caps (11) are filtered out, which leaves the document's two rooms to
            // compare.
            Assert.Equal("1@4,3 " + expected, string.Join(" ", Rooms().Split(' ').Where(r => !r.StartsWith("10@") && !r.StartsWith("11@"))));
        }
    }

    [Fact]
    public void AlternateRoomsAreIgnoredUnlessSwitchedOn()
    {
        using var save = new SaveFixture();
        CombatStateContainer.RandomSeed = 3;

        // The alternate fits the room's cell, so it is the switch, which this test leaves alone,
        // that keeps the Cell. UseAlternateRooms is static and must be off once a fixture is
        // ready, or the value set by another test would leak in here.
        Assert.True(save.Load(Doc([(Cell, 1, 4)], extra: "\"AlternateRooms\":[{\"typeHashId\":2,\"x\":1,\"y\":4}]")));

        Assert.Equal("1@1,4", Rooms());
    }

    /// <summary>
    /// The padding is whitespace between two members, so the text stays valid JSON and its size is
    /// the only ground for refusal. Even when the padding alone equals the limit, the remaining
    /// characters push the document over it.
    /// </summary>
    static string Big(int bytes) => "{\"title\":\"" + new string('a', 200) + "\"" + new string(' ', bytes) + ",\"Rooms\":[],\"Items\":[]}";

    /// <summary>
    /// The entries all name the same cell and so overlap as well; the expected "at most" reason
    /// shows that the count is judged before the overlap. At 29 characters an entry, the list must
    /// also stay under the document size limit to get as far as that check.
    /// </summary>
    static string ManyRooms(int count) => "{\"Rooms\":[" + string.Join(",", Enumerable.Repeat("{\"typeHashId\":1,\"x\":1,\"y\":4}", count)) + "],\"Items\":[]}";

    /// <summary>
    /// The third value is looked for inside the reported reason, so a document should break one
    /// rule, or the rule judged first decides the message. Some rows rest on sizes: a Hall is two
    /// wide, so at x = 6 it reaches past the last column, and a Tower at (2, 3) is two high and
    /// takes (2, 4), which the Hall at (1, 4) also covers. Item tuples read type, kind, x, y.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // why, document, part of the reason
        { "not JSON", "{\"Rooms\":[", "not valid JSON" },
        { "not an object", "[1, 2, 3]", "not an object" },
        { "empty", "  ", "empty" },
        { "no rooms", "{\"Items\":[]}", "no \"Rooms\"" },
        { "no items", "{\"Rooms\":[]}", "no \"Items\"" },
        { "rooms not an array", "{\"Rooms\":{},\"Items\":[]}", "not an array" },
        { "room entry not an object", "{\"Rooms\":[7],\"Items\":[]}", "not an object" },
        { "coordinate not an integer", "{\"Rooms\":[{\"typeHashId\":1,\"x\":1.5,\"y\":4}],\"Items\":[]}", "not a 32-bit integer" },
        { "coordinate too large", "{\"Rooms\":[{\"typeHashId\":1,\"x\":99999999999,\"y\":4}],\"Items\":[]}", "not a 32-bit integer" },
        { "coordinate missing", "{\"Rooms\":[{\"typeHashId\":1,\"y\":4}],\"Items\":[]}", "no \"x\"" },
        { "title not a string", "{\"title\":5,\"Rooms\":[],\"Items\":[]}", "not a string" },
        { "half a surrogate pair in the title", "{\"title\":\"a\\ud800\",\"Rooms\":[],\"Items\":[]}", "not valid text" },
        { "half a surrogate pair in an item's key", "{\"Rooms\":[],\"Items\":[{\"\\udc00z\":1,\"typeHashId\":6001,\"buildItemType\":3,\"x\":1,\"y\":4}]}", "not valid text" },
        { "unknown room", Doc([(77, 1, 4)]), "room type 77" },
        { "room off the grid", Doc([(Hall, 6, 4)]), "does not lie on" },
        { "room below the grid", Doc([(Cell, 1, -1)]), "does not lie on" },
        { "overlapping rooms", Doc([(Hall, 1, 4), (Tower, 2, 3)]), "overlaps" },
        { "unknown hatch", Doc([], [(88, 2, 3, 3)]), "hatch type 88" },
        { "unknown spell", Doc([], [(6100, 3, 1, 4)]), "spell 6100" },
        { "unknown item kind", Doc([], [(Cell, 1, 1, 4)]), "build item kind 1" },
        { "item off the grid", Doc([], [(Fireball, 3, 7, 4)]), "does not lie on" },
        { "two spells on a cell", Doc([], [(Fireball, 3, 1, 4), (6002, 3, 1, 4)]), "two items" },
        { "unsafe grid name", Doc([], extra: "\"grid\":\"../../secrets\""), "not an asset name" },
        { "unknown grid", Doc([], extra: "\"grid\":\"nowhere\""), "not available" },
        { "scene path leaves the content", Doc([], extra: "\"bgPath\":\"Assets/../../x.scene\""), "not a content path" },
        { "unknown alternate", "{\"AlternateRooms\":[{\"typeHashId\":99,\"x\":1,\"y\":4}]," + Doc([]).TrimStart('{'), "alternate room type 99" },
        { "huge", Big(FortressDocument.MaxDocumentBytes), "larger than" },
        { "too many entries", ManyRooms(FortressDocument.MaxEntries + 1), "at most" },
        { "nested too deep", "{\"Rooms\":[[[[[[[[[[[[]]]]]]]]]]]],\"Items\":[]}", "not valid JSON" },
    };

    /// <summary>
    /// A refusal has to come before anything is changed. A good fortress is loaded first, so there
    /// is something to lose, and its rooms, items, checksum, graph count and grid name are compared
    /// after the bad document was tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadDocumentsAreRefusedAndTheFortressStaysAsItWas(string why, string document, string reason)
    {
        using var save = new SaveFixture();
        // Puts the AlternateRooms list to use, which the row with alternate type 99 depends on.
        FortressJSONSerialization.UseAlternateRooms = true;
        Assert.True(save.Load(Doc([(Hall, 1, 3), (Cell, 4, 3)], [(Fireball, 3, 1, 3)])));
        var rooms = Rooms();
        var items = Items();
        var checksum = FortressChecksum.Generate();
        int graphs = save.Nav.System.GraphCount;
        int preDeserialize = 0;
        void Count(object? s, EventArgs e) => preDeserialize++;
        // Added after the good load, so the count covers the bad document alone. Zero means that
        // listeners hear nothing of a load that is refused.
        EventManager.Instance.AddListener<FortressJSONPreDeserialize>(Count);

        bool started = save.Load(document);

        // Removed ahead of the assertions, so that a failing one cannot leave the listener behind
        // for later tests.
        EventManager.Instance.RemoveListener<FortressJSONPreDeserialize>(Count);
        Assert.False(started, why);
        Assert.Single(save.Failures);
        Assert.Contains(reason, save.Failures[0]);
        Assert.Contains(save.Nav.Fortress.Errors, e => e.Contains(reason));
        Assert.Equal(0, preDeserialize);
        // The one completed load is the good one from the start of the test.
        Assert.Equal(1, save.DeserializedCount);
        Assert.Equal(rooms, Rooms());
        Assert.Equal(items, Items());
        Assert.Equal(checksum, FortressChecksum.Generate());
        Assert.Equal(graphs, save.Nav.System.GraphCount);
        Assert.False(FortressJSONSerialization.Deserializing);
        Assert.Equal("defaultGrid", FortressJSONSerialization.GridName);
    }

    [Fact]
    public void TheStreamFromItsOffsetIsReadAndWithoutOneTheProfilesRecord()
    {
        using var save = new SaveFixture();
        var stored = Doc([(Cell, 1, 4)]);
        var profile = new PlayerProfile { Fortress = new ZorvCore.Backend.Model.Fortress { RawData = stored } };
        // The 256 zero bytes in front are not JSON, so the load succeeds only if reading starts at
        // the offset that is passed with the buffer.
        var upload = new byte[256].Concat(Encoding.UTF8.GetBytes(Doc([(Tower, 1, 4)]))).ToArray();

        // Bytes take precedence over the profile: the Tower comes from the upload although the
        // profile's record holds a Cell.
        Assert.True(FortressJSONSerialization.Deserialize(upload, false, profile, null, 256, null));
        Assert.Equal("3@1,4", Rooms());
        Assert.False(FortressJSONSerialization.IsLocalPlayer);

        // Emptied first, so that the Cell seen next must come from the profile's record.
        RoomPlacementRegister.Instance!.RemoveAll();
        Assert.True(FortressJSONSerialization.Deserialize(null, true, profile, null, 0, null));
        Assert.Equal("1@1,4", Rooms());
        Assert.True(FortressJSONSerialization.IsLocalPlayer);

        // An offset equal to the length leaves no text to read, and there is no profile to fall
        // back on.
        Assert.False(FortressJSONSerialization.Deserialize(upload, true, null, null, upload.Length, null));
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 is not a continuation byte.
        Assert.False(FortressJSONSerialization.Deserialize(new byte[] { 0xC3, 0x28 }, true, null, null, 0, null));
        Assert.Contains("not UTF-8", save.Failures[^1]);

        // A record decoded by the backend client can hold half of a surrogate pair, which JSON cannot carry.
        var broken = new PlayerProfile { Fortress = new ZorvCore.Backend.Model.Fortress { RawData = "{\"title\":\"a\ud800\",\"Rooms\":[],\"Items\":[]}" } };
        Assert.False(FortressJSONSerialization.Deserialize(null, true, broken, null, 0, null));
        Assert.Contains("not valid text", save.Failures[^1]);
        Assert.Equal("1@1,4", Rooms());
    }

    /// <summary>
    /// Writes into the list that the test also fills from its scene loader and its event listener,
    /// so the order of all three shows in one sequence.
    /// </summary>
    sealed class RecordingBuilder(List<string> calls) : IFortressDependencyBuilder
    {
        public void BuildDependenciesOnly(bool flag) => calls.Add("build only");

        public void Clear(bool flag) => calls.Add("clear");

        public void BuildAndMessageDependencies() => calls.Add("build and message");
    }

    /// <summary>
    /// The load is driven by hand in three steps: Deserialize asks for the scene and returns,
    /// sceneLoaded builds the rooms, and the continuation given to the caller's callback finishes
    /// the work. GameStateDeserialized is held back until that continuation is run.
    /// </summary>
    [Fact]
    public void TheLoadWaitsForTheSceneAndAnnouncesItselfInTheDocumentedOrder()
    {
        using var save = new SaveFixture();
        var calls = new List<string>();
        void OnDone(object? s, EventArgs e) => calls.Add("deserialized");
        EventManager.Instance.AddListener<GameStateDeserialized>(OnDone);
        FortressJSONSerialization.DependencyBuilder = new RecordingBuilder(calls);
        Action? sceneLoaded = null;
        FortressJSONSerialization.SceneLoader = (path, bundle, done) =>
        {
            calls.Add($"scene {bundle}");
            sceneLoaded = done;
        };
        Action? continuation = null;

        try
        {
            Assert.True(FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(Doc([(Cell, 1, 4)])), true, null, null, 0, c => continuation = c));
            Assert.True(FortressJSONSerialization.Deserializing);
            Assert.Equal("", Rooms());
            // One load at a time: while the first waits for its scene, another is turned away.
            Assert.False(save.Load(Doc([])));

            sceneLoaded!();
            Assert.False(FortressJSONSerialization.Deserializing);
            Assert.Equal("1@1,4", Rooms());
            Assert.Equal(["scene defaultbackground", "build only"], calls);

            continuation!();
            Assert.Equal(["scene defaultbackground", "build only", "clear", "deserialized", "build and message"], calls);

            calls.Clear();
            FortressJSONSerialization.SceneLoader = null;
            // With no scene loader the load finishes within the call. The order also differs from
            // the one above: the dependencies are built and messaged before GameStateDeserialized,
            // not after it.
            Assert.True(save.Load(Doc([])));
            Assert.Equal(["build and message", "deserialized"], calls);
        }
        finally
        {
            EventManager.Instance.RemoveListener<GameStateDeserialized>(OnDone);
        }
    }

    [Fact]
    public void ALoadAbandonedWhileItsSceneLoadsBuildsNothingAndLetsTheNextFortressLoad()
    {
        using var save = new SaveFixture();
        var scenes = new List<Action>();
        // Completions are kept by request so they can be run out of order. The load turned away
        // below asks for no scene, which is why scenes[1] belongs to the second accepted load.
        FortressJSONSerialization.SceneLoader = (_, _, done) => scenes.Add(done);
        var calledBack = new List<string>();
        try
        {
            // Nothing is pending yet, so there is nothing to abandon and the answer is false.
            Assert.False(FortressJSONSerialization.AbandonLoad());
            Assert.True(FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(Doc([(Cell, 1, 4)])), true, null, null, 0, _ => calledBack.Add("first")));
            Assert.False(save.Load(Doc([(Cell, 2, 4)])));

            Assert.True(FortressJSONSerialization.AbandonLoad());
            Assert.False(FortressJSONSerialization.Deserializing);
            Assert.True(FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(Doc([(Cell, 2, 4)])), false, null, null, 0, _ => calledBack.Add("second")));

            // The abandoned load's scene arrives last of all, after the second fortress is built.
            scenes[1]();
            var second = Rooms();
            Assert.StartsWith("1@2,4", second);
            // The late completion has to be recognised as stale: it changes no room and leaves its
            // own callback uncalled, although the serializer has since finished another load.
            scenes[0]();
            Assert.Equal(second, Rooms());
            Assert.Equal(["second"], calledBack);
            Assert.False(FortressJSONSerialization.Deserializing);
        }
        finally
        {
            FortressJSONSerialization.SceneLoader = null;
        }
    }

    [Fact]
    public void TheBackgroundSceneIsAskedOfTheSceneManagerAndTheFortressBuiltOnce()
    {
        using var save = new SaveFixture();
        var requests = new List<string>();
        Action? loaded = null;
        void OnSceneRequest(object? sender, EventArgs e)
        {
            // The event object travels as the sender, not in the EventArgs.
            var request = (SceneLoaderEvent)sender!;
            requests.Add($"{request.ScenePath} {request.SceneBundleName} {request.Load}");
            loaded = request.OnComplete;
        }

        var factory = GameComponentFactory.Instance;
        // This test sets no SceneLoader, so with the component present the request goes out as a
        // SceneLoaderEvent, which the listener records along with its completion.
        factory.CreateComponent<SceneManagerComponent>();
        EventManager.Instance.AddListener<SceneLoaderEvent>(OnSceneRequest);
        try
        {
            Assert.True(save.Load(Doc([(Cell, 1, 4)], extra: "\"bgPath\":\"Assets/Scenes/Keep.scene\",\"bgBundle\":\"keep_scene\"")));

            Assert.Equal(["Assets/Scenes/Keep.scene keep_scene True"], requests);

            // This scene manager has no bundle loader: it reports that and completes at once. The fortress is
            // built, once, however often the completion is reported.
            Assert.False(FortressJSONSerialization.Deserializing);
            loaded!();
            loaded();
            Assert.Equal("1@1,4", Rooms());
            Assert.Equal(1, save.DeserializedCount);
        }
        finally
        {
            EventManager.Instance.RemoveListener<SceneLoaderEvent>(OnSceneRequest);
            factory.DestroyComponent<SceneManagerComponent>();
        }
    }

    /// <summary>
    /// The expected values equal the sum of type id without its sign, x and y over the rooms: 5 + 3
    /// + 4 = 12 for Odd (-5), and (1 + 1 + 4) + (2 + 4 + 3) = 15 for the pair. No rooms give 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0u)]
    [InlineData(new[] { Odd, 3, 4 }, 12u)]
    [InlineData(new[] { Cell, 1, 4, Hall, 4, 3 }, 15u)]
    public void TheChecksumFoldsEveryRoomModulo65535(int[] rooms, uint expected)
    {
        using var save = new SaveFixture();
        // Attribute arguments cannot hold tuples, so the rooms come as a flat list of type, x, y,
        // and its length must be a multiple of three.
        for (int i = 0; i < rooms.Length; i += 3)
            save.Nav.Place(rooms[i], rooms[i + 1], rooms[i + 2]);

        Assert.Equal(expected, FortressChecksum.Generate());
    }
}
