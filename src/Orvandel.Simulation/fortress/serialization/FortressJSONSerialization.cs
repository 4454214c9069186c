using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend.Model;
using FortressGridData = ZorvCore.FlatBuffersAutoGen.FortressGridData;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// The fortress as a JSON document: its title, background scene, grid, rooms and items. Saving writes the fortress
/// now placed; loading rebuilds one in a fixed order (background scene, grid, rooms, items, terrain navigation,
/// portals) after checking the whole document, so a refused document changes nothing.
/// </summary>
/// <remarks>Main thread only; one load at a time.</remarks>
public static class FortressJSONSerialization
{
    public const string SceneFileExtension = ".scene";
    public const string DefaultBG = "Assets/Scenes/Bundles/DefaultBackground/Default_Background" + SceneFileExtension;
    public const string DefaultBundle = "defaultbackground";
    public const string DefaultGrid = "defaultGrid";
    public const string DefaultTitle = "unnamed";

    /// <summary>The title of the document kept in memory while a battle or the kingdom map is on.</summary>
    public const string MemoryBufferTitle = "attackModePlayerFB";

    public const string TimingName = "FortressDeserialize";

    static readonly GameStateSerialize gameStateSerialize = new();
    static readonly FortressJSONPreDeserialize preDeserialize = new();
    static readonly GameStateDeserialized gameStateDeserialized = new();
    static readonly JsonWriterOptions writerOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // What one load in progress (and the last one) left; each world loads its own fortress.
    sealed class LoadState
    {
        public bool Deserializing;
        public bool IsLocalPlayer;
        public string Scene = DefaultBG;
        public string SceneBundle = DefaultBundle;
        public string Grid = DefaultGrid;
        public bool UseAlternateRooms;
        public string? MemoryCacheCoreSerializedState;

        /// <summary>Counts the loads started and abandoned: a load whose count has moved on builds nothing.</summary>
        public int Generation;
    }

    static readonly WorldSlot<LoadState> loadState = new(() => new LoadState());

    static LoadState Loading => loadState.Value!;

    /// <summary>True from the start of a load until its last step.</summary>
    public static bool Deserializing => Loading.Deserializing;

    /// <summary>Whether the fortress being (or last) loaded is the local player's own.</summary>
    public static bool IsLocalPlayer => Loading.IsLocalPlayer;

    public static string Scene => Loading.Scene;

    public static string SceneBundle => Loading.SceneBundle;

    public static string GridName => Loading.Grid;

    /// <summary>Draws rooms from the document's "AlternateRooms"; off unless set.</summary>
    public static bool UseAlternateRooms
    {
        get => Loading.UseAlternateRooms;
        set => Loading.UseAlternateRooms = value;
    }

    /// <summary>The fortress kept in memory by <see cref="SerializeToMemoryBuffer"/>, or null.</summary>
    public static string? SerializedState => Loading.MemoryCacheCoreSerializedState;

    /// <summary>
    /// Loads the background scene (path, bundle) and calls the continuation when it is in place, instead of the
    /// scene manager (tools and tests). When neither is there the load goes on at once.
    /// </summary>
    public static Action<string, string, Action>? SceneLoader
    {
        get => sceneLoaderSlot.Value;
        set => sceneLoaderSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Action<string, string, Action>> sceneLoaderSlot = new();

    /// <summary>The battle's dependency builder, told when a fortress stands; none by default.</summary>
    public static IFortressDependencyBuilder? DependencyBuilder
    {
        get => dependencyBuilderSlot.Value;
        set => dependencyBuilderSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<IFortressDependencyBuilder> dependencyBuilderSlot = new();

    /// <summary>
    /// The profile the fortress kept in memory is restored with; the local player's profile unless set.
    /// </summary>
    public static Func<PlayerProfile?>? LocalProfile
    {
        get => localProfileSlot.Value;
        set => localProfileSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<PlayerProfile?>> localProfileSlot = new();

    /// <summary>The local player's profile: installed by the local player while it lives.</summary>
    public static Func<PlayerProfile?>? LocalPlayerProfile
    {
        get => localPlayerProfileSlot.Value;
        set => localPlayerProfileSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<PlayerProfile?>> localPlayerProfileSlot = new();

    static FortressJSONSerialization() => ProcessState.Register(() =>
    {
        Reset();
        LocalProfile = null;
        LocalPlayerProfile = null;
        SceneLoader = null;
        DependencyBuilder = null;
    });

    /// <summary>Back to the start state (tests, application reset).</summary>
    public static void Reset()
    {
        Loading.Deserializing = false;
        Loading.IsLocalPlayer = false;
        Loading.Scene = DefaultBG;
        Loading.SceneBundle = DefaultBundle;
        Loading.Grid = DefaultGrid;
        Loading.UseAlternateRooms = false;
        Loading.MemoryCacheCoreSerializedState = null;
    }

    /// <summary>
    /// The document of the fortress now placed, compact, keys in the order "title", "bgPath", "bgBundle", "grid",
    /// "Rooms", "Items". Afterwards the scene path and grid name are back at their defaults.
    /// </summary>
    public static string Serialize(string? title)
    {
        EventManager.Instance.SendEvent(gameStateSerialize);

        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("title", CleanTitle(title));
            writer.WriteString("bgPath", Loading.Scene);
            writer.WriteString("bgBundle", Loading.SceneBundle);
            writer.WriteString("grid", Loading.Grid);
            RoomsJSONSerialization.Serialize(writer);
            ItemsJSONSerialization.Serialize(writer);
            writer.WriteEndObject();
        }

        Loading.Scene = DefaultBG;
        Loading.Grid = DefaultGrid;
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // NOTE: lone surrogates cannot be written as JSON and an over-long title would make our own document
    // unreadable, so the title is repaired here instead of failing the save.
    static string CleanTitle(string? title)
    {
        var text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(title ?? ""));
        return text.Length <= FortressDocument.MaxTextLength ? text : text[..FortressDocument.MaxTextLength];
    }

    /// <summary>
    /// Rebuilds a fortress from its document: the UTF-8 text of <paramref name="serialStream"/> from
    /// <paramref name="offset"/> on, or, without a stream, the profile's fortress record. The document is checked
    /// whole first; a refused one is logged, announced with <see cref="FortressJSONLoadFailed"/> and changes
    /// nothing (false). Otherwise the load starts (true) and finishes once the background scene is in place.
    /// </summary>
    public static bool Deserialize(byte[]? serialStream, bool isThisLocalPlayer, PlayerProfile? playerProfile,
        Action<string, string>? onStringify, int offset, Action<Action>? asyncComplete)
    {
        if (Loading.Deserializing)
            return Refuse("another fortress is still loading");

        var document = Read(serialStream, offset, playerProfile, out var error);
        var load = document == null ? null : Prepare(document, out error);
        if (load == null)
            return Refuse(error);

        EventManager.Instance.SendEvent(new StartTimingEvent(TimingName));
        Loading.Deserializing = true;
        Loading.IsLocalPlayer = isThisLocalPlayer;
        EventManager.Instance.SendEvent(preDeserialize);

        Loading.Scene = load.ScenePath;
        Loading.SceneBundle = load.SceneBundle;

        // NOTE: the second phase runs once: a loader that reports completion twice must not build the rooms twice.
        // A load abandoned while its scene came in builds nothing either.
        bool secondPhaseRun = false;
        int generation = ++Loading.Generation;
        void SecondPhase()
        {
            if (secondPhaseRun)
            {
                Log.Warning($"The background scene \"{load.ScenePath}\" reported its load twice; the fortress is built once.");
                return;
            }

            secondPhaseRun = true;
            if (generation != Loading.Generation)
            {
                Log.Warning($"The fortress on \"{load.ScenePath}\" was abandoned while its scene loaded; it is not built.");
                return;
            }

            Build(load, playerProfile, onStringify, asyncComplete);
        }

        try
        {
            LoadScene(Loading.Scene, Loading.SceneBundle, SecondPhase);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (!secondPhaseRun)
                Finish(false, "the background scene could not be loaded");
        }

        return true;
    }

    // The background scene goes through the scene manager, which runs the second phase once the scene is in place
    // (at once when it is the scene already on show).
    static void LoadScene(string path, string bundle, Action loaded)
    {
        if (SceneLoader is { } loader)
            loader(path, bundle, loaded);
        else if (SceneManagerComponent.Instance != null)
            EventManager.Instance.SendEvent(new SceneLoaderEvent(path, bundle, true, loaded));
        else
            loaded();
    }

    /// <summary>
    /// Gives up the load still waiting for its background scene, so that another fortress can load: the waiting
    /// load then builds nothing and calls nothing back. True when a load was waiting.
    /// </summary>
    public static bool AbandonLoad()
    {
        if (!Loading.Deserializing)
            return false;
        Loading.Generation++;
        Finish(true, "");
        Log.Warning("A fortress load still waiting for its scene was abandoned; another fortress is loading.");
        return true;
    }

    /// <summary>Keeps the fortress as JSON in memory and empties the fortress (its container is made afresh).</summary>
    public static void SerializeToMemoryBuffer()
    {
        var text = Serialize(MemoryBufferTitle);
        RecreateFortressContainer();
        Loading.MemoryCacheCoreSerializedState = text;
    }

    /// <summary>
    /// Restores the fortress kept in memory, as the local player's, unless the application is going down. The
    /// document is checked before the fortress is emptied; false when nothing was started.
    /// </summary>
    public static bool DeserializeFromMemoryBuffer(Action<Action>? onDeserialized)
    {
        if (AppState.TearingDown)
            return false;

        var text = Loading.MemoryCacheCoreSerializedState;
        if (text == null)
            return Refuse("no fortress is kept in memory");

        var document = FortressDocument.Parse(text, out var error);
        if (document == null || Prepare(document, out error) == null)
            return Refuse(error);

        RecreateFortressContainer();
        // NOTE: the local profile matters: its level opens the grid's columns and its deck gives the room levels,
        // so without it rooms in columns opened later would be dropped on the way back from a battle.
        var profile = LocalProfile != null ? LocalProfile() : LocalPlayerProfile?.Invoke();
        bool started = Deserialize(Encoding.UTF8.GetBytes(text), true, profile, null, 0, onDeserialized);
        Loading.MemoryCacheCoreSerializedState = null;
        return started;
    }

    static void RecreateFortressContainer() => FortressHooks.RecreateFortressContainer.Value();

    // A document ready to build: its names, its grid and its rooms with the alternates drawn.
    sealed record Load(FortressDocument Document, string ScenePath, string SceneBundle, string GridName, FortressGridData GridData, List<RoomEntry> Rooms);

    static FortressDocument? Read(byte[]? serialStream, int offset, PlayerProfile? playerProfile, out string error)
    {
        if (serialStream != null && offset < serialStream.Length)
            return FortressDocument.Parse(serialStream, offset, out error);

        var raw = playerProfile?.Fortress?.RawData;
        if (raw == null)
        {
            error = serialStream == null ? "there is no fortress document" : $"the stream holds no fortress after byte {offset}";
            return null;
        }

        return FortressDocument.Parse(raw, out error);
    }

    static Load? Prepare(FortressDocument document, out string error)
    {
        var scenePath = document.BgPath ?? DefaultBG;
        var bundle = document.BgBundle ?? DefaultBundle;
        var gridName = document.Grid ?? DefaultGrid;

        var nameProblem = FortressDocumentCheck.CheckNames(scenePath, bundle, gridName);
        if (nameProblem != null)
        {
            error = nameProblem;
            return null;
        }

        LoadFortressGrid.SendMessage(gridName);
        var bytes = FortressGridManager.Instance?.GetFortressGrid(gridName);
        var asset = FortressGridAsset.Open(bytes, out var gridError);
        if (asset is not { } gridData)
        {
            error = $"grid \"{gridName}\" is not available ({(bytes == null ? "not loaded" : gridError)})";
            return null;
        }

        int columns = gridData.ColumnsLength;
        int rows = columns == 0 ? 0 : gridData.GetColumns(0)!.Value.CellFlagsLength;

        var alternates = Loading.UseAlternateRooms ? document.AlternateRooms : null;
        var rooms = RoomsJSONSerialization.ResolveRooms(document.Rooms, alternates, RoomsJSONSerialization.AlternatesSeed);
        var contentProblem = FortressDocumentCheck.CheckContent(rooms, alternates, document.Items, new Int2(columns, rows));
        if (contentProblem != null)
        {
            error = contentProblem;
            return null;
        }

        error = "";
        return new Load(document, scenePath, bundle, gridName, gridData, rooms);
    }

    static void Build(Load load, PlayerProfile? playerProfile, Action<string, string>? onStringify, Action<Action>? asyncComplete)
    {
        try
        {
            var title = load.Document.Title ?? DefaultTitle;
            onStringify?.Invoke(load.Document.Text, title);

            // NOTE: a load replaces the fortress on show: what an earlier load placed goes first, with its graphs,
            // so loading again never piles rooms, items, portals or graphs onto the last fortress.
            ClearPlacedItems();

            Loading.Grid = load.GridName;
            LoadFortressGrid.SendMessage(Loading.Grid);
            var gridComponent = GameComponentFactory.Instance.GetComponent<Grid>() ?? Grid.Instance;
            if (gridComponent == null || !gridComponent.Deserialize(title, Loading.Grid, load.GridData, playerProfile?.Level ?? 1))
            {
                Finish(false, $"grid \"{Loading.Grid}\" could not be built");
                return;
            }


            RoomsJSONSerialization.Place(load.Rooms, playerProfile);
            ItemsJSONSerialization.Deserialize(load.Document.Items, playerProfile);
            gridComponent.GenerateTerrainNavigationAndCreatePortals();
            NavCreationOperations.UpdateNavPlacement();
            if (PortalPlacementRegister.Instance is { } portals && portals.Enumerator.Count == 0)
                portals.CreatePortalsFromGrid();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish(false, "building the fortress failed");
            return;
        }

        Finish(true, "");

        var builder = DependencyBuilder;
        if (asyncComplete != null)
        {
            builder?.BuildDependenciesOnly(false);
            asyncComplete(() =>
            {
                builder?.Clear(false);
                EventManager.Instance.SendEvent(gameStateDeserialized);
                builder?.BuildAndMessageDependencies();
            });
        }
        else
        {
            builder?.BuildAndMessageDependencies();
            EventManager.Instance.SendEvent(gameStateDeserialized);
        }
    }

    static void ClearPlacedItems()
    {
        SpellPlacementRegister.Instance?.RemoveAll();
        HatchPlacementRegister.Instance?.RemoveAll();
        RoomPlacementRegister.Instance?.RemoveAll();
        PortalPlacementRegister.Instance?.ClearPortals();
    }

    static void Finish(bool built, string problem)
    {
        Loading.Deserializing = false;
        EventManager.Instance.SendEvent(new EndTimingEvent(TimingName));
        if (!built)
            Refuse(problem);
    }

    static bool Refuse(string reason)
    {
        Log.Error($"Fortress document refused: {reason}.");
        FortressJSONLoadFailed.SendMessage(reason);
        return false;
    }
}
