using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.BuildMode;

/// <summary>
/// Build mode's edit screen at rest, headless in the game menu over the built templates on a 1920 by 1080 screen,
/// over the full fortress (67 rooms) in build mode: the deck of the player's room cards, an overlay over every room,
/// the locked areas' labels, and, with "room", a room selected (its frame, arrows and info panel with stats). One
/// operation is one engine frame and its render list with nothing pressed or moving: goal 0 bytes. Figures (short
/// run, shared machine): none 26 us and 0 B, room 24 us and 0 B.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkEditScreenFrames*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkEditScreenFrames : EngineFrameBenchmark
{
    GameMenu menu = null!;
    EditFortressScreen screen = null!;

    [Params("none", "room")]
    public string Selected { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        StartEngine(-10f);
        engine.Device.SetScreenSize(1920, 1080);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        BenchContent.LoadRulesAndGrids();
        GameMenu.LoadInterfaceContent(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        FortressComponents.Create(withPathfinding: true);
        var profile = new PlayerProfile
        {
            Level = FortressPreview.OpenGridLevel,
            PlayerName = "bench",
            Fortress = new ZorvCore.Backend.Model.Fortress { RawData = BenchContent.FullFortressJson() },
        };
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        if (!FortressJSONSerialization.Deserialize(null, true, profile, null, 0, null))
            throw new InvalidOperationException("the full fortress did not load");
        // The player owns a card of every room kind standing.
        profile.PlayerCards = RoomPlacementRegister.Instance!.Enumerator.Select(CardUtilities.GetCardId).Distinct()
            .Where(id => id != 0).Select(id => new Card { CardId = id, Level = 1, Count = 1 }).ToList();
        factory.CreateComponent<RoomSelectionComponent>();
        factory.CreateComponent<BuildModeSerialization>();
        factory.CreateComponent<BuildItemPlacerComponent>();
        menu = new GameMenu { CurrentStateType = static () => null, BackKeyDown = static () => false };
        menu.Create();
        screen = menu.GetLayout<EditFortressScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        if (Selected == "room")
        {
            var room = RoomPlacementRegister.Instance.Enumerator.First(r => BuildModeBench.Movable(r));
            RoomSelectionComponent.Instance!.RequestNewSelection(room, true);
        }

        // The open grid has no locked area left; every area is labelled as if none were open yet.
        screen.LockedAreas.CreateLockedAreas(-1);
        for (var i = 0; i < 20; i++)
        {
            StepFrame();
            engine.BuildRenderList();
        }

        if (!screen.IsInShownState || screen.Overlays.Allocated.Count == 0)
            throw new InvalidOperationException("the edit screen is not shown with its overlays");
        if (Selected == "room" && !(screen.SelectionFrame?.Shown ?? false))
            throw new InvalidOperationException("the selected room has no frame");
        Console.WriteLine($"// edit screen: {screen.Overlays.Allocated.Count} overlays, {screen.Deck.Entries.Count} cards, {screen.LockedAreas.Markers.Count} locked areas");
    }

    [Benchmark]
    public int EditFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
