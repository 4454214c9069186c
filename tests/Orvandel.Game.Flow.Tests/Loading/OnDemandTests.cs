/*
 * Exercises on-demand bundle loading: a typical test asks the OnDemandAssetLoadOp singleton for a
 * category, steps the fixture's frames until the completion callback has run, and then checks
 * loaded bundles, category lists or recorded events. The constructor has to load manifests,
 * preload bundles and rules first, because the helpers turn prefab and room names into rules
 * indexes through the data facades. Combat dependencies reach the code under test through the
 * static OnDemandLoadHooks.CombatDependencies, which a test sets before it starts a load that
 * reads them. Tests of AssetsLoadListBuilder call it directly and step no frames.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>On-demand category loads and the battle bundle lists, over the built bundles and rules content.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OnDemandTests : IDisposable
{
    readonly LoadingFixture fixture = new();

    public OnDemandTests()
    {
        // The order matters: the rules source reads from loaded bundles, so the preload has to
        // finish before LoadFromBundle asks for the rules sets. Character and Room below depend on
        // those sets.
        fixture.LoadManifestsAndPreload();
        Loader.Instance.Source = new BundleRulesDataSource();
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Read again on each use instead of being kept in a field, so a test works with the instance
    /// that is current at that moment.
    /// </summary>
    static OnDemandAssetLoadOp Op => OnDemandAssetLoadOp.Instance!;

    /// <summary>Dependencies as the combat dependency builder would collect them.</summary>
    sealed class Dependencies : ICombatDependencies
    {
        public bool FortressLoaded { get; set; }
        public bool RaidLoaded { get; set; }
        public List<int> Characters { get; } = [];
        public List<int> Rooms { get; } = [];
        public int CharacterCount => Characters.Count;
        public int CharacterIndex(int position) => Characters[position];
        public int RoomCount => Rooms.Count;
        public int RoomIndex(int position) => Rooms[position];
        /// <summary>
        /// The answer Refresh gives. False tells build mode that nothing changed, so it completes
        /// without a load; true makes it look for characters and rooms that are not loaded yet.
        /// </summary>
        public bool Refreshed { get; set; }
        public bool Refresh() => Refreshed;
    }

    /// <summary>
    /// Searches the rendering data for the first character whose model is the given prefab and
    /// returns its position, the index that ICombatDependencies hands out. First throws when no
    /// model matches, so a prefab missing from the rules fails the test here and not in a later
    /// assertion.
    /// </summary>
    static int Character(string prefab)
    {
        var characters = CharacterRenderingDataFacade.Instance;
        return Enumerable.Range(0, characters.Count).First(i => characters.GetModel(i) == prefab);
    }

    static int Room(string internalName) => RoomRulesDataFacade.Instance.GetId(internalName);

    /// <summary>
    /// Category lists hold bare names, while loaded bundles carry the variant suffix.
    /// Loaded("kingdommap") therefore looks for "kingdommap.linuxhd", and the test holds only for
    /// the LinuxHD variant.
    /// </summary>
    bool Loaded(string bundle) => fixture.Loader.LoadedBundles.Any(b => b.AssetBundleName == bundle + ".linuxhd");

    [Fact]
    public void Two_loads_started_back_to_back_both_complete()
    {
        var map = false;
        var troops = false;
        Op.LoadKingdomMapBundle(() => map = true);
        Op.LoadKingdomMapTroops(() => troops = true);
        // Two loads were asked for but only one is queued: the first is already under way when its
        // call returns, and the second waits for it.
        Assert.Equal(1, fixture.Loader.QueuedLoadCount);

        fixture.StepUntil(() => map && troops);

        Assert.True(Loaded("kingdommap"));
        Assert.All(OnDemandAssetLoadOp.KingdomMapTroopBundles, name => Assert.True(Loaded(name), name));
        Assert.False(fixture.Loader.Busy);
    }

    /// <summary>
    /// Pairs each operation with the number of "op completed" events it must send, which is
    /// separate from its callback. The map bundle and build mode send none, the combat replay sends
    /// two and the others one. Each name needs a matching case in the switch of the test below.
    /// </summary>
    public static TheoryData<string, int> CompletionEvents => new()
    {
        { nameof(OnDemandAssetLoadOp.LoadKingdomMapBundle), 0 },
        { nameof(OnDemandAssetLoadOp.LoadKingdomMapTroops), 1 },
        { nameof(OnDemandAssetLoadOp.LoadCardUIFull), 1 },
        { nameof(OnDemandAssetLoadOp.LoadUICharacterCampaign), 1 },
        { nameof(OnDemandAssetLoadOp.LoadCampaignMap), 1 },
        { nameof(OnDemandAssetLoadOp.LoadFortressDependencies), 1 },
        { nameof(OnDemandAssetLoadOp.LoadRaidDependancies), 1 },
        { nameof(OnDemandAssetLoadOp.TransitionToCombatReplay), 2 },
        { nameof(OnDemandAssetLoadOp.TransitionFromFortressEnvToBuildMode), 0 },
    };

    [Theory]
    [MemberData(nameof(CompletionEvents))]
    public void Each_load_sends_its_completion_events_and_then_completes(string operation, int events)
    {
        // Both Loaded flags are true so that the fortress and raid operations start at once. With
        // FortressLoaded left false, a fortress request would wait for a
        // CombatDependenciesBuiltEvent, and the callback awaited here would not come.
        OnDemandLoadHooks.CombatDependencies = new Dependencies
        {
            FortressLoaded = true,
            RaidLoaded = true,
            Characters = { Character("characters_h01_knight") },
            Rooms = { Room("Barracks") },
        };
        var done = false;
        Action complete = () => done = true;
        // Drops what the constructor's loads recorded, so that the count at the end covers this
        // operation alone.
        fixture.Events.Clear();
        // There is no default case: a row whose name is not handled starts nothing, done stays
        // false and the wait below cannot be met.
        switch (operation)
        {
            case nameof(OnDemandAssetLoadOp.LoadKingdomMapBundle): Op.LoadKingdomMapBundle(complete); break;
            case nameof(OnDemandAssetLoadOp.LoadKingdomMapTroops): Op.LoadKingdomMapTroops(complete); break;
            case nameof(OnDemandAssetLoadOp.LoadCardUIFull): Op.LoadCardUIFull(["Knight"], complete); break;
            case nameof(OnDemandAssetLoadOp.LoadUICharacterCampaign): Op.LoadUICharacterCampaign(["Knight"], complete); break;
            case nameof(OnDemandAssetLoadOp.LoadCampaignMap): Op.LoadCampaignMap("campaign_map_01", complete); break;
            case nameof(OnDemandAssetLoadOp.LoadFortressDependencies): Op.LoadFortressDependencies(complete); break;
            case nameof(OnDemandAssetLoadOp.LoadRaidDependancies): Op.LoadRaidDependancies(complete); break;
            case nameof(OnDemandAssetLoadOp.TransitionToCombatReplay): Op.TransitionToCombatReplay(null, complete); break;
            case nameof(OnDemandAssetLoadOp.TransitionFromFortressEnvToBuildMode): Op.TransitionFromFortressEnvToBuildMode(complete); break;
        }

        fixture.StepUntil(() => done);
        // Runs ten more frames after the callback, so that an event sent late or twice is in the
        // log before it is counted.
        fixture.Step(10);

        Assert.Equal(events, fixture.Events.Count(e => e == "op completed"));
        Assert.False(fixture.Loader.Busy);
    }

    [Fact]
    public void Build_mode_with_unchanged_dependencies_completes_at_once_without_a_load()
    {
        OnDemandLoadHooks.CombatDependencies = new Dependencies { Refreshed = false };
        var done = false;

        Op.TransitionFromFortressEnvToBuildMode(() => done = true);

        // No frame has been stepped, so the callback must have run inside the call itself.
        Assert.True(done);
        Assert.False(AssetBundlerLoaderStateSystem.Instance!.Busy);
        Assert.Equal(0, fixture.Loader.QueuedLoadCount);
    }

    [Fact]
    public void Build_mode_loads_only_the_new_dependencies_and_the_categories_list_everything_again()
    {
        var dependencies = new Dependencies { FortressLoaded = true, Characters = { Character("characters_h01_knight") } };
        OnDemandLoadHooks.CombatDependencies = dependencies;
        var shown = false;
        // Loads the knight first, so that it is already held when build mode compares the
        // dependencies and only the gruntling is new.
        Op.LoadFortressDependencies(() => shown = true);
        fixture.StepUntil(() => shown);

        dependencies.Characters.Add(Character("characters_t02_gruntling"));
        dependencies.Refreshed = true;
        var started = new List<string>();
        // Added after the first load has finished, so the list records just the downloads that
        // build mode starts. The event object arrives as the sender, hence the cast.
        EventManager.Instance.AddListener<AssetBundleStartDownloadFromWebOperationEvent>((sender, _) =>
            started.Add(((AssetBundleStartDownloadFromWebOperationEvent)sender!).AssetBundleName!));
        var done = false;
        Op.TransitionFromFortressEnvToBuildMode(() => done = true);
        fixture.StepUntil(() => done);

        Assert.Equal(["characters_t02_gruntling.linuxhd"], started);
        // The category lists the knight as well, although only the gruntling was fetched: the
        // category describes everything it holds, not the last load. An unload by category would
        // otherwise miss the knight.
        Assert.Equal(["characters_h01_knight", "characters_t02_gruntling"], Op.FortressCategory!.BundleNamesLoadCategory);
        // The room category ends up current even though these dependencies contain no rooms.
        Assert.Same(Op.RoomCategory, fixture.Categories.Current);
        Assert.True(Loaded("characters_t02_gruntling"));
    }

    [Fact]
    public void A_new_campaign_map_unloads_the_previous_one_first()
    {
        var done = 0;
        Op.LoadCampaignMap("campaign_map_01", () => done++);
        fixture.StepUntil(() => done == 1);
        var first = Op.CampaignMapCategory!;

        Op.LoadCampaignMap("campaign_map_02", () => done++);

        // Checked before any frame is stepped: the old category must be gone and the new one in
        // place by the time LoadCampaignMap returns.
        Assert.DoesNotContain(first, fixture.Categories.Categories);
        Assert.Equal(["campaign_map_02"], Op.CampaignMapCategory!.BundleNamesLoadCategory);
        fixture.StepUntil(() => done == 2);
    }

    [Fact]
    public void A_paladin_throne_room_brings_the_paladin_into_the_battle_list()
    {
        // Two rooms are given but only the paladin throne room adds a troop; Barracks adds none.
        // The characters' own bundles come first in the expected list and the one derived from a
        // room follows.
        var dependencies = new Dependencies { Characters = { Character("characters_t02_gruntling") }, Rooms = { Room("ThroneRoomPaladin"), Room("Barracks") } };
        OnDemandLoadHooks.CombatDependencies = dependencies;

        Assert.Equal(["characters_t02_gruntling", "characters_h04_paladin"], AssetsLoadListBuilder.TroopBundleListFromDependencies());
    }

    /// <summary>
    /// Barracks belongs to "ondemandroom", so that row yields its bundle, while asking for "scenes"
    /// leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData("Barracks", "ondemandroom", true)]
    [InlineData("Barracks", "scenes", false)]
    public void Only_rooms_of_the_asked_category_join_the_room_list(string room, string category, bool added)
    {
        var list = new List<string>();
        // The same room is added twice and may appear only once. The third call passes an id that
        // is expected to match no room and must add nothing without throwing.
        AssetsLoadListBuilder.AddRoomDependencyToList(list, Room(room), category);
        AssetsLoadListBuilder.AddRoomDependencyToList(list, Room(room), category);
        AssetsLoadListBuilder.AddRoomDependencyToList(list, 987654, category);

        Assert.Equal(added ? ["room_wr_barracks"] : [], list);
    }

    [Fact]
    public void A_room_the_build_configuration_does_not_name_is_left_out()
    {
        // Assigns the barracks asset to a bundle called "somewhere_else". The list then gets that
        // name and not "room_wr_barracks", so the bundle name comes from the configuration's glob
        // match and not from the room itself.
        AssetBundleBuildConfig.Instance!.Populate(["""{"bundles":[{"name":"somewhere_else","category":"ondemandroom","glob":["x/room_wr_barracks.json"]}]}"""]);
        var list = new List<string>();

        AssetsLoadListBuilder.AddRoomDependencyToList(list, Room("Barracks"), "ondemandroom");

        Assert.Equal(["somewhere_else"], list);
        // Populating again replaces the earlier entries. With no bundle naming the asset, the room
        // adds nothing at all.
        AssetBundleBuildConfig.Instance.Populate(["""{"bundles":[]}"""]);
        list.Clear();
        AssetsLoadListBuilder.AddRoomDependencyToList(list, Room("Barracks"), "ondemandroom");
        Assert.Empty(list);
    }

    [Fact]
    public void Fortress_loads_wait_for_the_builder_and_every_waiting_request_completes()
    {
        // FortressLoaded is false here, which is what makes both requests below wait instead of
        // starting.
        var dependencies = new Dependencies();
        OnDemandLoadHooks.CombatDependencies = dependencies;
        var scans = 0;
        OnDemandLoadHooks.StartPathfindingScan.Value = () => scans++;
        var completed = new List<string>();

        Op.LoadFortressDependencies(() => completed.Add("first"));
        Op.LoadFortressDependencies(() => completed.Add("second"));
        Assert.Equal(2, Op.PendingDependencyRequests);

        // Neither of these events may release the requests: the first has the right type but comes
        // from the raid, the second comes from the fortress but carries rooms. The pending count
        // therefore stays at 2.
        CombatDependenciesBuiltEvent.SendMessage([Character("characters_h01_knight")], CombatDependencyType.Character, CombatDependencySource.Raid);
        CombatDependenciesBuiltEvent.SendMessage([Character("characters_h01_knight")], CombatDependencyType.Room, CombatDependencySource.Fortress);
        Assert.Equal(2, Op.PendingDependencyRequests);

        // Character data from the fortress is the one combination that releases the waiting
        // requests, and both are served by this single event.
        CombatDependenciesBuiltEvent.SendMessage([Character("characters_h01_knight")], CombatDependencyType.Character, CombatDependencySource.Fortress);
        fixture.StepUntil(() => completed.Count == 2);

        Assert.Equal(["first", "second"], completed);
        // The pathfinding scan starts once for each completed request, not once for the shared
        // load, so two requests give two scans.
        Assert.Equal(2, scans);
        Assert.True(Loaded("characters_h01_knight"));
        Assert.Equal(["characters_h01_knight"], Op.FortressCategory!.BundleNamesLoadCategory);
    }

    [Fact]
    public void Raid_characters_already_held_for_the_fortress_are_not_asked_for_again()
    {
        // The fortress category has to exist before the raid one, because the raid list is
        // filtered against it. The gruntling is in both lists and drops out, leaving only the
        // rogue.
        Op.CreateFortressAssetBundleLoadCategory(["characters_h01_knight", "characters_t02_gruntling"]);

        Op.CreateRaidPartyAssetBundleLoadCategory(["characters_t02_gruntling", "characters_h02_rogue"]);

        Assert.Equal(["characters_h02_rogue"], Op.RaidPartyCategory!.BundleNamesLoadCategory);
    }

    [Fact]
    public void Card_picture_categories_name_their_sprite_bundles_and_complete_when_none_exists()
    {
        var done = false;
        Op.LoadCardUIFull(["Knight", "FireBall"], () => done = true);
        fixture.StepUntil(() => done);

        // Names are lower-cased and given the suffix "-full_sprite", so "FireBall" becomes
        // "fireball-full_sprite". Campaign pictures, checked at the end, use the shorter
        // "_sprite".
        Assert.Equal(["knight-full_sprite", "fireball-full_sprite"], Op.CardUIFullCategory!.BundleNamesLoadCategory);
        Assert.True(Op.IsLoadedCardUIFull);
        Op.UnloadCardUIFull();
        Assert.False(Op.IsLoadedCardUIFull);

        // This overload hands the category back at once, so its names can be read without stepping
        // a frame. The completion callback may be null.
        Op.LoadCardUIFull(out var handed, ["Rogue"], null);
        Assert.Equal(["rogue-full_sprite"], handed!.BundleNamesLoadCategory);
        Op.LoadUICharacterCampaign(["Rogue"], null);
        Assert.Equal(["rogue_sprite"], Op.UICharacterCampaignCategory!.BundleNamesLoadCategory);
    }

    [Fact]
    public void Cleared_dependencies_unload_the_fortress_and_raid_characters()
    {
        var done = false;
        Op.LoadKingdomMapTroops(() => done = true);
        fixture.StepUntil(() => done);
        Assert.True(Loaded("characters_t01_koking"));

        // The unload happens inside the event: the bundle is gone and the category is null with no
        // frame stepped in between.
        CombatDependenciesClearedEvent.SendMessage();

        Assert.False(Loaded("characters_t01_koking"));
        Assert.Null(Op.FortressCategory);
    }
}
