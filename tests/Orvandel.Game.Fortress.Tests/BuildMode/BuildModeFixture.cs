/*
 * Sets up a small fortress in which build mode can be driven from a test, and records what it
 * does. The constructor loads the fortress, registers the components and attaches the listeners; a
 * test then places rooms, calls Enter, and moves items with PickUp and DragTo. Events land in
 * Trace, state requests in StateRequests, and saves in the communicator, which holds each reply
 * until the test gives it. Much of this goes through static events and instances, so Dispose must
 * run before another fixture is made.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using RoomOptions = ZorvCore.RoomOptions;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>A communicator that keeps each fortress save and answers it when the test says.</summary>
public sealed class SaveRecordingCommunicator : FakeCommunicator, IBackendCommunicator
{
    /// <summary>
    /// Reply is the caller's own callback, stored and not invoked, so a test can look at the state
    /// while a save is pending and then choose success, failure or the order of answers.
    /// </summary>
    public List<(string Description, string Data, Action<BackendResponse.BasicResponse> Reply)> Saves { get; } = [];

    /// <summary>
    /// This hides the base method instead of overriding it. Because the class lists
    /// IBackendCommunicator again, calls made through the interface still arrive here; a call
    /// through a FakeCommunicator reference would not.
    /// </summary>
    public new void SaveFortress(string description, string data, Action<BackendResponse.BasicResponse> callback) =>
        Saves.Add((description, data, callback));

    /// <summary>
    /// Only null means success. Any other text, even an empty one, marks the response as an error,
    /// and the text travels in the container's message.
    /// </summary>
    public static BackendResponse.BasicResponse Reply(string? error) =>
        new(new BackendResponse.BaseResponseData(error != null, new ErrorContainer { Message = error }));
}

/// <summary>
/// A small live fortress with the build-mode components, the local player, the selection and a recording
/// communicator; every build-mode event and state request is traced in order.
/// </summary>
public sealed class BuildModeFixture : IDisposable
{
    /// <summary>
    /// Type ids shared by the rules and the tests. All but Ward have an entry in Rules.
    /// </summary>
    public const int Hall = 1, Tower = 2, Platform = 3, OpenHall = 4, Stairs = 10, Cap = 11, Trap = 12, Ward = 20;

    // A stairwell in column 4, the surface crust in row 2, one underground row; rows are listed top first.
    public static readonly string[] Rows =
    [
        "x...s...x",
        "x...s...x",
        "x...s...x",
        "x...s...x",
        "====#====",
        "XuuuSuuuX",
        "====#====",
    ];

    /// <summary>
    /// Builds a new rule set on each read. The Int2 is width then height, so Tower is one cell wide
    /// and two high. The entries marked StairwellPlaceable are the ones Layout leaves out.
    /// </summary>
    public static TestRoomRules Rules => new(
        (Hall, "Hall", new Int2(2, 1), RoomOptions.Selectable),
        (Tower, "Tower", new Int2(1, 2), RoomOptions.Selectable),
        (Platform, "Platform", new Int2(2, 2), RoomOptions.Selectable | RoomOptions.SupportsRooms),
        (OpenHall, "OpenHall", new Int2(2, 1), RoomOptions.Selectable | RoomOptions.OpenRoof),
        (Stairs, RoomRules.RoomTypeStairsKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Cap, RoomRules.RoomTypeStairCapKeyName, new Int2(1, 1), RoomOptions.StairwellPlaceable),
        (Trap, "Trap", new Int2(1, 1), RoomOptions.StairwellPlaceable));

    public readonly FortressFixture Fortress;
    public readonly SaveRecordingCommunicator Communicator = new();
    public readonly PlayerProfile Profile = new() { Level = 10, PlayerName = "Mira", Fortress = new ZorvCore.Backend.Model.Fortress { RawData = "{\"old\":true}" } };
    public readonly List<string> Trace = [];
    public readonly List<Type> StateRequests = [];
    /// <summary>
    /// The handlers are kept in fields because Dispose has to remove the same delegates that were
    /// added; a lambda written again there would be a different one and the listener would stay.
    /// </summary>
    readonly Action<Card?, bool> onEdited;
    readonly Action onChanged;
    readonly Action<string> onRefused;
    readonly Action<CardType> onPalette;
    readonly Action<string, float> onBlock;
    readonly Action onUnblock;

    public BuildModeFixture(string[]? rows = null)
    {
        Fortress = new FortressFixture(Rules);
        Fortress.Load(rows ?? Rows, playerLevel: 10);
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(Communicator);
        factory.CreateComponent<LocalPlayer>().Profile = Profile;
        factory.CreateComponent<RoomSelectionComponent>();
        // State changes are only noted by type, not carried out. This hook is static and outlives
        // the fixture, so Dispose resets it.
        BuildModeSerialization.RequestState.Value = StateRequests.Add;
        onEdited = (card, removed) => Trace.Add(removed ? "removed" : "added");
        onChanged = () => Trace.Add("changed");
        onRefused = reason => Trace.Add("refused " + reason);
        onPalette = palette => Trace.Add("palette " + palette);
        onBlock = (key, _) => Trace.Add("block " + key);
        onUnblock = () => Trace.Add("unblock");
        FortressEdited.AddListener(onEdited);
        FortressChanged.AddListener(onChanged);
        BuildModeSaveRefused.AddListener(onRefused);
        SetBuildModePalette.AddListener(onPalette);
        BrenkCommon.Client.UI.BlockInputCountIncWithMessage.AddListener(onBlock);
        BrenkCommon.Client.UI.BlockInputCountDecWithMessage.AddListener(onUnblock);
    }

    /// <summary>
    /// Session and Placer exist only after Enter, while Selection is made in the constructor. The
    /// null-forgiving mark does no check, so using the first two earlier hands back null.
    /// </summary>
    public BuildModeSerialization Session => BuildModeSerialization.Instance!;

    public BuildItemPlacerComponent Placer => BuildItemPlacerComponent.Instance!;

    public RoomSelectionComponent Selection => RoomSelectionComponent.Instance!;

    public IRoom Room(int type, int x, int y) => Fortress.PlaceRoom(type, x, y);

    public ISpell Spell(int type, int x, int y)
    {
        var spell = SpellBuildItem.CreateSpell(type);
        spell.SetGridPosition(new Int2(x, y), false);
        return spell;
    }

    /// <summary>Stairs for the rooms placed so far, then the session and the placer, as entering build mode makes them.</summary>
    public void Enter()
    {
        // Rooms must be placed before this call, since stairs are generated for those present, and
        // the session is made after them. Trace is cleared last so that it starts with what the
        // test does next; StateRequests and Saves are not cleared.
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BuildModeSerialization>();
        factory.CreateComponent<BuildItemPlacerComponent>();
        Trace.Clear();
    }

    /// <summary>Picks up <paramref name="item"/> at its centre, as a press on it does.</summary>
    public void PickUp(IBuildItem item)
    {
        Selection.RequestNewSelection(item, false);
        // The placer is brought into line with the newly selected item before its centre is read,
        // so the drag starts on this item.
        Placer.UpdateGridSpaceAlignedItemPosition();
        Placer.BeginDrag(Placer.BuildItemCenterWorldPos, true);
    }

    /// <summary>Drags the held item so that its centre cell becomes the cell of the item's origin at <paramref name="origin"/>, then drops it.</summary>
    public void DragTo(IBuildItem item, Int2 origin, bool drop = true)
    {
        // Halves the size with whole-number division to get from origin to centre cell. A 2 by 1
        // Hall meant for (3, 2) is dragged to (4, 2), and a 1 by 2 Tower to (3, 3).
        Placer.OnDrag(origin + new Int2(item.GridSize.x / 2, item.GridSize.y / 2), false);
        if (drop)
            Placer.EndDrag();
    }

    /// <summary>
    /// Writes each room as type@x,y in register order, for example "1@3,2 2@6,2", and gives an
    /// empty string when no such room is placed. Stairs, caps and traps are filtered out, so
    /// generated stairs do not disturb a comparison.
    /// </summary>
    public static string Layout() => string.Join(" ", RoomPlacementRegister.Instance!.Enumerator
        .Where(r => !r.HasOptions(RoomOptions.StairwellPlaceable))
        .Select(r => $"{r.TypeId}@{r.GridPos.x},{r.GridPos.y}"));

    public void Dispose()
    {
        // Listeners go first, so nothing raised while the components are torn down is added to
        // Trace.
        FortressEdited.RemoveListener(onEdited);
        FortressChanged.RemoveListener(onChanged);
        BuildModeSaveRefused.RemoveListener(onRefused);
        SetBuildModePalette.RemoveListener(onPalette);
        BrenkCommon.Client.UI.BlockInputCountIncWithMessage.RemoveListener(onBlock);
        BrenkCommon.Client.UI.BlockInputCountDecWithMessage.RemoveListener(onUnblock);
        var factory = GameComponentFactory.Instance;
        // These two are checked first because a test may never have called Enter. The placer goes
        // before the session, the reverse of the order in which Enter makes them.
        if (factory.HasComponent(typeof(BuildItemPlacerComponent)))
            factory.DestroyComponent(typeof(BuildItemPlacerComponent));
        if (factory.HasComponent(typeof(BuildModeSerialization)))
            factory.DestroyComponent(typeof(BuildModeSerialization));
        factory.DestroyComponent<RoomSelectionComponent>();
        factory.DestroyComponent<LocalPlayer>();
        factory.DestroyComponent<BackendManager>();
        BuildModeSerialization.RequestState.Reset();
        // The fortress was made first and goes last, after the components that were set up on top
        // of it.
        Fortress.Dispose();
    }
}
