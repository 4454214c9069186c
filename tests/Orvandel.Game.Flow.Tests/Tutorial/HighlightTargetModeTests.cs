/*
 * Drives the tutorial highlight and card-placement commands against small made-up screens and
 * checks which element they target, when a wait ends and what the overlay lets through. The
 * commands read their surroundings from static hooks such as Layouts, Portals, Cards and Deck,
 * which the tests assign before running a command. Some tests call RefreshTarget or a matching
 * method directly, while others run a command inside a tutorial document or through frame updates.
 * The hooks are process-wide, so both test classes belong to one xUnit collection, which keeps
 * them from running in parallel, and state is put back with ProcessState.Reset or by disposing the
 * fixture.
 */
using System.Reflection;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;
using Mode = ZorvClient.FirstTimeUserExperience.FTUECommandUiHighlight.TargetingMode;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>A portal of the tests at its cell; every other member is its default.</summary>
public class FakePortal : DispatchProxy
{
    /// <summary>
    /// Set from outside through a cast to the proxy class; callers holding the interface read it
    /// back through Invoke.
    /// </summary>
    public XnaGeometry.Int2 GridPos { get; set; }

    /// <summary>
    /// Value-type members need a boxed default, such as false for a bool getter, while reference
    /// types get null. void counts as a value type in reflection but cannot be instantiated, so it
    /// is excluded and also yields null.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
    {
        "get_GridPos" => GridPos,
        _ => targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null,
    };
}

/// <summary>The highlight's hero-summary, portal, campaign-level and kingdom targets, and the list under its target.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HighlightTargetModeTests
{
    /// <summary>
    /// Commands are named in the tutorial document by their full type name, so this prefix goes in
    /// front of the class name.
    /// </summary>
    const string ns = "ZorvClient.FirstTimeUserExperience.";

    /// <summary>
    /// Loads a one-trigger document, fires the trigger and runs one frame, so the first command is
    /// already under way on return. The hooks are installed after the fixture is built and before
    /// StartUp, which puts them in place before any command can look for its target. The caller
    /// owns the returned fixture and must dispose it.
    /// </summary>
    static TutorialFixture Start(Action install, params (string, object)[] commands)
    {
        var f = new TutorialFixture();
        install();
        f.Add("doc", "DOC", Document(metadata: new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: commands));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    /// <summary>
    /// The generated object implements IPortal and also derives from FakePortal, so one instance
    /// serves as the portal and accepts its position.
    /// </summary>
    static IPortal Portal(int x, int y)
    {
        var portal = DispatchProxy.Create<IPortal, FakePortal>();
        ((FakePortal)(object)portal).GridPos = new XnaGeometry.Int2(x, y);
        return portal;
    }

    /// <summary>
    /// Puts the button on a child called Hit instead of on the node itself, so the summary's button
    /// has to be looked up among its children. Tests tell summaries apart by the node's name.
    /// </summary>
    static GameObject Summary(GameObject parent, string name)
    {
        var node = new GameObject(name);
        node.AddComponent<RectTransform>();
        node.SetParent(parent);
        var hit = new GameObject("Hit");
        hit.AddComponent<RectTransform>();
        hit.AddComponent<FluidButton>();
        hit.SetParent(node);
        return node;
    }

    /// <summary>
    /// Int2Value selects the rule: 0 looks for the hero id, 1 takes the summary without a card, and
    /// 2 goes by place. Place 1 is Empty, and place 9, past the end, falls back to the last visible
    /// one, Hero9. Hero id 8 belongs to nobody, so nothing is found.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "Empty")]
    [InlineData(2, 0, 0, "Hero7")]
    [InlineData(2, 0, 1, "Empty")]
    [InlineData(2, 0, 9, "Hero9")]
    [InlineData(0, 9, 0, "Hero9")]
    [InlineData(0, 7, 0, "Hero7")]
    [InlineData(0, 8, 0, null)]
    public void A_hero_summary_is_picked_by_its_hero_by_being_empty_or_by_place(int selection, int heroId, int index, string? expected)
    {
        using var scope = new EngineScope();
        var layout = JournalLayout.Make<JournalLayout>("KingdomsBattleScreen(Clone)");
        var slots = new[] { (Summary(layout.GameObject, "Hero7"), new Card { CardId = 7 }), (Summary(layout.GameObject, "Empty"), (Card?)null), (Summary(layout.GameObject, "Hero9"), new Card { CardId = 9 }) };
        // An inactive summary with neither card nor button, listed last. Were it counted, place 9
        // would land here instead of on Hero9.
        var hidden = Summary(layout.GameObject, "Hidden");
        hidden.SetActive(false);
        FTUECommandUiHighlight.Layouts.Value = () => [layout];
        FTUECommandUiHighlight.HeroSummaries.Value = l => l == layout
            ? slots.Select(s => (s.Item1, s.Item2, s.Item1.GetComponentInChildren<Button>())).Append((hidden, (Card?)null, null))
            : [];
        var command = new FTUECommandUiHighlight { Mode = (int)Mode.HeroSummary, IntValue = heroId, Int2Value = selection, Int3Value = index };

        var found = command.RefreshTarget();

        Assert.Equal(expected != null, found);
        Assert.Equal(expected, command.TargetTransform?.GameObject.Name);
        ProcessState.Reset();
    }

    /// <summary>
    /// IntValue 4 names the hero of the second summary, and Wait 1 holds the document at the
    /// highlight until that summary's button is pressed.
    /// </summary>
    [Fact]
    public void A_hero_summary_click_wait_completes_on_its_own_button_alone()
    {
        using var scope = new EngineScope();
        var layout = JournalLayout.Make<JournalLayout>("KingdomsBattleScreen(Clone)");
        var first = Summary(layout.GameObject, "First");
        var second = Summary(layout.GameObject, "Second");
        using var f = Start(() =>
            {
                FTUECommandUiHighlight.Layouts.Value = () => [layout];
                FTUECommandUiHighlight.HeroSummaries.Value = _ =>
                    [(first, new Card { CardId = 3 }, first.GetComponentInChildren<Button>()), (second, new Card { CardId = 4 }, second.GetComponentInChildren<Button>())];
            },
            (ns + "FTUECommandUiHighlight", new { Mode = (int)Mode.HeroSummary, IntValue = 4, Wait = 1 }),
            Command("after"));

        // A press on the wrong summary must leave the wait open, which shows in the next command
        // not having run and in clicks still being ignored.
        first.GetComponentInChildren<Button>()!.Press();
        Assert.DoesNotContain("run after", Trace);
        Assert.True(FluidButton.ClicksIgnored);

        // No frame is run after this press, so the wait has to finish and start the next command
        // within the press itself.
        second.GetComponentInChildren<Button>()!.Press();

        Assert.Contains("run after", Trace);
        Assert.False(FluidButton.ClicksIgnored);
    }

    /// <summary>
    /// IntValue is the index into the list given by the Portals hook, so the target here is the
    /// portal at (5, 0).
    /// </summary>
    [Fact]
    public void A_portal_wait_ignores_the_cleared_selection_and_another_portal_and_completes_on_its_own()
    {
        var portals = new[] { Portal(0, 0), Portal(5, 0) };
        using var f = Start(() => FTUECommandUiHighlight.Portals.Value = () => portals,
            (ns + "FTUECommandUiHighlight", new { Mode = (int)Mode.Portal, IntValue = 1, Wait = 1 }),
            Command("after"));
        Assert.True(f.Component.HasActiveTutorial);

        // A null selection and the portal at index 0 are both sent, and a frame is run, to show
        // that neither the messages nor a later update ends the wait.
        PortalSelectedEvent.SendMessage(null);
        PortalSelectedEvent.SendMessage(portals[0]);
        f.Frame();
        Assert.DoesNotContain("run after", Trace);
        Assert.True(FluidButton.ClicksIgnored);

        PortalSelectedEvent.SendMessage(portals[1]);

        Assert.Contains("run after", Trace);
        Assert.False(FluidButton.ClicksIgnored);
        // Selecting the same portal again after completion must not advance the document twice, so
        // the trace may hold only one "run after".
        PortalSelectedEvent.SendMessage(portals[1]);
        Assert.Single(Trace, t => t == "run after");
    }

    /// <summary>
    /// Two portals are supplied, so the valid indexes are 0 and 1, and -1 and 2 fall just outside
    /// on either side. The campaign row fails because another screen is on top, and the kingdom
    /// rows because the Kingdom hook returns null.
    /// </summary>
    public static TheoryData<int, int, int> Missing => new()
    {
        { (int)Mode.Portal, -1, 0 },
        { (int)Mode.Portal, 2, 0 },
        { (int)Mode.CampaignLevel, 1, 1 },
        { (int)Mode.KingdomFortress, 0, 0 },
        { (int)Mode.KingdomCard, 1, 4 },
    };

    /// <summary>
    /// A target that cannot be resolved is an ordinary result: RefreshTarget returns false and
    /// TargetRect stays null, without an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missing))]
    public void A_portal_out_of_range_a_campaign_level_off_the_map_screen_or_a_kingdom_mode_without_a_map_finds_nothing(int mode, int value, int value2)
    {
        using var scope = new EngineScope();
        var other = JournalLayout.Make<JournalLayout>("YourFortressScreen(Clone)");
        FTUECommandUiHighlight.Portals.Value = () => [Portal(0, 0), Portal(1, 0)];
        FTUECommandUiHighlight.TopScreen.Value = () => other;
        FTUECommandUiHighlight.Kingdom.Value = () => null;
        var command = new FTUECommandUiHighlight { Mode = mode, IntValue = value, Int2Value = value2 };

        Assert.False(command.RefreshTarget());
        Assert.Null(command.TargetRect);
        ProcessState.Reset();
    }

    /// <summary>
    /// The low byte is the signed lower offset and the next byte the signed upper one, both ends
    /// included. For player level 10, 0x05FB holds -5 and +5 and accepts 5 to 15, 0x0500 accepts 10
    /// to 15, and 0 accepts level 10 alone.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0x0000, true)]
    [InlineData(11, 10, 0x0000, false)]
    [InlineData(15, 10, 0x0500, true)]
    [InlineData(9, 10, 0x0500, false)]
    [InlineData(5, 10, 0x05FB, true)]
    [InlineData(4, 10, 0x05FB, false)]
    [InlineData(16, 10, 0x05FB, false)]
    public void A_kingdom_level_range_is_two_signed_offsets_from_the_players_level(int level, int player, int packed, bool inside) =>
        Assert.Equal(inside, FTUECommandUiHighlight.InLevelRange(level, player, packed));

    /// <summary>
    /// In the flags column, 2 asks for a destroyed building and 1 for one owned by the player; with
    /// 0 a card building of another owner matches too. The third column is compared with the
    /// encounter type for an outpost and with the card id, 44 on the test hex, for a card.
    /// </summary>
    public static TheoryData<Mode, int, int, KingdomMapBuildingType, bool, string, bool> KingdomCases => new()
    {
        { Mode.KingdomFortress, 0, 0, KingdomMapBuildingType.Fortress, false, "me", true },
        { Mode.KingdomFortress, 0, 0, KingdomMapBuildingType.Outpost, false, "me", false },
        { Mode.KingdomFortress, 2, 0, KingdomMapBuildingType.Fortress, false, "me", false },
        { Mode.KingdomFortress, 2, 0, KingdomMapBuildingType.Fortress, true, "me", true },
        { Mode.KingdomOutpost, 0, (int)OutpostEncounter.crystalCave, KingdomMapBuildingType.Outpost, false, "me", true },
        { Mode.KingdomOutpost, 0, (int)OutpostEncounter.gateKeeper, KingdomMapBuildingType.Outpost, false, "me", false },
        { Mode.KingdomCard, 1, 44, KingdomMapBuildingType.Card, false, "me", true },
        { Mode.KingdomCard, 1, 44, KingdomMapBuildingType.Card, false, "someone", false },
        { Mode.KingdomCard, 0, 44, KingdomMapBuildingType.Card, false, "someone", true },
        { Mode.KingdomCard, 1, 45, KingdomMapBuildingType.Card, false, "me", false },
    };

    [Theory]
    [MemberData(nameof(KingdomCases))]
    public void A_kingdom_building_matches_by_kind_destruction_owner_encounter_and_card(Mode mode, int flags, int value2, KingdomMapBuildingType type, bool destroyed, string owner, bool matches)
    {
        // Building and outpost are both filled in, so the type argument decides which one counts.
        // Their level equals the player level of 10, which passes even a range with zero offsets,
        // so level does not decide any row.
        var hex = new MapHexData
        {
            Building = new Building { Level = 10, OwnerId = owner, CardId = 44 },
            Outpost = new Outpost { Level = 10, EncounterType = OutpostEncounter.crystalCave },
        };
        var command = new FTUECommandUiHighlight { Mode = (int)mode, IntValue = flags, Int2Value = value2 };

        Assert.Equal(matches, command.KingdomHexMatches(hex, type, destroyed, "me", 10));
        // Without a hex there is no match, even in the rows where the same arguments match a real
        // one.
        Assert.False(command.KingdomHexMatches(null, type, destroyed, "me", 10));
    }
}

/// <summary>A list scrolled to show an item, and drags on the tutorial overlay handed to the list under the target.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HighlightScrollTests : IDisposable
{
    /// <summary>
    /// Handed to the engine when the scope is created, so a test can queue a drag that plays out
    /// over later steps.
    /// </summary>
    readonly ScriptedInput input = new();
    readonly EngineScope scope;
    readonly GameMenu menu = new();
    readonly ScrollView scroll;
    /// <summary>
    /// Rows from top to bottom: index i starts 100 * i below the top of the content.
    /// </summary>
    readonly RectTransform[] items = new RectTransform[10];
    readonly JournalLayout layout;

    /// <summary>
    /// Builds the engine, events and menu first, then a scrolling column whose sizes are in screen
    /// pixels. The closing Step lays everything out, so the tests can read valid screen rectangles
    /// straight away.
    /// </summary>
    public HighlightScrollTests()
    {
        scope = new EngineScope(new EngineOptions { Input = input });
        scope.Engine.Device.SetScreenSize(1000, 500);
        // The event manager is a process-wide singleton and is initialised only when it is not
        // already active; Dispose shuts it down again.
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(scope.Engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu.CurrentStateType = () => null;
        menu.Create();

        // A column 300 by 200 in the screen's middle, of ten rows 100 high: rows 0 and 1 show at first.
        var canvas = UiFactory.CreateCanvas(scope.Engine.ActiveScene, "Canvas");
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        // A constant scale of 1 makes one canvas unit one screen pixel, so the sizes below can be
        // compared with ScreenRect values.
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 1f;
        layout = JournalLayout.Make<JournalLayout>("YourFortressScreen(Clone)");
        layout.GameObject.SetParent(canvas.GameObject, keepWorldPlacement: false);
        layout.GameObject.GetComponent<RectTransform>()!.Stretch();
        var view = UiFactory.Create("Column", layout.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        view.GameObject.AddComponent<UiImage>();
        scroll = view.GameObject.AddComponent<ScrollView>()!;
        scroll.Horizontal = false;
        // Clamping and no inertia keep the list from moving by itself after a scroll, so a changed
        // position must come from the command or from a drag.
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;
        var content = UiFactory.Create("Content", view.GameObject);
        // Anchored across the top edge with its pivot there, the content hangs downwards. Its
        // height of 1000 is ten rows of 100, which leaves 800 to scroll past the 200-high view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        for (var i = 0; i < items.Length; i++)
        {
            var item = UiFactory.Create("Row" + i, content.GameObject, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 100));
            item.Pivot = new Vector2(0.5f, 1f);
            item.AnchoredPosition = new Vector2(0, -100 * i);
            var button = UiFactory.Create("Go" + i, item.GameObject);
            // The button covers its whole row, so a highlight on Go5 has the same area as row 5.
            button.Stretch();
            button.GameObject.AddComponent<UiImage>();
            button.GameObject.AddComponent<FluidButton>();
            items[i] = item;
        }

        FTUECommandUiHighlight.Layouts.Value = () => [layout];
        Step();
    }

    public void Dispose()
    {
        menu.Destroy();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Advances the engine at 60 frames a second. This alone does not update a running tutorial
    /// command, so tests that need that also raise FrameUpdate through the event invoker.
    /// </summary>
    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            scope.Engine.Advance(1.0 / 60);
    }

    /// <summary>
    /// True only when both the top and bottom edges lie inside the view, so a row cut off by an
    /// edge does not count. Half a pixel of slack absorbs rounding.
    /// </summary>
    bool Shows(int row)
    {
        var v = scroll.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var r = items[row].ScreenRect;
        return r.Min.Y >= v.Min.Y - 0.5f && r.Max.Y <= v.Max.Y + 0.5f;
    }

    /// <summary>
    /// Row 7 spans 700 to 800, so it needs a scroll of at least 600 to fit the 200-high view, and
    /// row 9 needs the full 800. Row 1 is already visible, so the position must not change at all.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(1)]
    public void An_item_outside_the_view_is_scrolled_just_into_it_and_one_inside_stays_put(int row)
    {
        var before = scroll.NormalizedPosition;

        TutorialScrolling.EnsureInView(scroll, items[row]);
        Step();

        Assert.True(Shows(row));
        if (row == 1)
            Assert.Equal(before, scroll.NormalizedPosition);
    }

    [Fact]
    public void A_removal_is_taught_on_the_placed_item_until_the_player_selects_it_then_on_the_remove_button()
    {
        var remove = UiFactory.Create("Remove", layout.GameObject, new Vector2(0.9f, 0.1f), Vector2.Zero, new Vector2(80, 40));
        remove.GameObject.AddComponent<UiImage>();
        var removeButton = remove.GameObject.AddComponent<FluidButton>()!;
        Step();
        // These hooks stand in for the game world: card 3001 resolves to a room of type 77, and a
        // world position is projected by taking its X and Y as screen coordinates.
        FTUECommandInstructPlaceCard.RemoveButtonOf.Value = () => removeButton;
        FTUECommandInstructPlaceCard.Cards.Value = static id => id == 3001 ? (77, CardType.Room) : null;
        FTUECommandInstructPlayCard.Project.Value = static p => new Vector2(p.X, p.Y);
        // The register and the selection component are created before the room's creation event
        // goes out, so they are in place when it arrives.
        var rooms = new RoomPlacementRegister();
        rooms.Create();
        var selection = new ZorvClient.RoomSelectionComponent();
        selection.Create();
        // The type id and the cell (2, 1) agree with the card lookup and with the command's
        // SourceGridPos, which is how the command can recognise this room as the one to remove.
        var room = System.Reflection.DispatchProxy.Create<IRoom, FakeRoom>();
        ((FakeRoom)(object)room).TypeId = 77;
        ((FakeRoom)(object)room).GridPos = new XnaGeometry.Int2(2, 1);
        EventManager.Instance.SendEvent(new RoomInstantiationEvent { Room = room, EventType = RoomInstantiationEvent.Type.Create });
        var command = new FTUECommandInstructPlaceCard { Mode = 3, CardId = 3001, SourceGridPos = new FTUEInt2 { x = 2, y = 1 } };
        void Frame() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);
        try
        {
            command.Run();
            Frame();
            var overlay = TutorialScreens.Overlay!;
            // Kept so that the last step can check that the highlight returns to exactly this
            // rectangle.
            var onItem = overlay.FocusRect!.Value;
            Assert.NotEqual(remove.ScreenRect, onItem);
            Assert.Equal((TutorialPointerState.Bounce, 90f), (overlay.PointerState, overlay.PointerRotation));

            selection.RequestNewSelection(room, true);
            Frame();
            Assert.Equal(remove.ScreenRect, overlay.FocusRect);
            Assert.Equal((TutorialPointerState.Bounce, -90f), (overlay.PointerState, overlay.PointerRotation));

            // Clearing the selection must move the highlight back to the room, so the target
            // follows the current selection and is not a one-way step.
            selection.RequestNewSelection(null, true);
            Frame();
            Assert.Equal(onItem, overlay.FocusRect);
        }
        finally
        {
            command.Abort();
            selection.Destroy();
            rooms.Destroy();
        }
    }

    // mode -> whether the screen around the cut-out still takes touches once the card's item exists
    [Theory]
    [InlineData(2, false)] // anywhere: the player may drop it wherever, so touches go through everywhere
    [InlineData(0, true)]
    public void A_place_card_lesson_keeps_its_card_scrolled_into_the_deck_and_lets_touches_through_only_for_anywhere(int mode, bool catchesOnceFollowed)
    {
        // A strip of twelve spell cards across the 1000-wide screen: the last lies past the strip's right end.
        var cards = Enumerable.Range(0, 12).Select(i => 4100 + i).ToArray();
        // Card ids run from 4100 to 4111 and each targets an item whose type id is 600 higher. The
        // rules and the player's cards are loaded before the deck is built, because the deck lists
        // what the player owns.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. cards.Select(id => (object)new { cardid = id, targetid = 600 + id, targettype = 2, rarity = 1, leaguelevel = 1 })]));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. cards.Select(id => (object)new { cardid = id, displayname = "$SPELL" + id })]));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { Level = 1, PlayerCards = [.. cards.Select(id => new Card { CardId = id, Level = 1, Count = 1 })] };
        var deck = new BuildModeDeck();
        deck.Build(layout.GameObject);
        deck.Init(CardType.Spell);
        Step();
        var taught = cards[^1];
        var strip = deck.Strip!;
        // Looks the widget up again on each call, so the checks use whichever widget currently
        // shows the taught card.
        RectTransform Card() => deck.FindListItemWith(taught)!.Widget!.GameObject.GetComponent<RectTransform>()!;
        bool InStrip() => Card().ScreenRect.XMin >= strip.ScreenRect.XMin - 0.5f && Card().ScreenRect.XMax <= strip.ScreenRect.XMax + 0.5f;
        // The card has to start out of view, otherwise the later check would pass without any
        // scrolling by the command.
        Assert.False(InStrip());
        FTUECommandInstructPlaceCard.Deck.Value = () => deck;
        FTUECommandInstructPlaceCard.Cards.Value = id => id == taught ? (600 + taught, CardType.Spell) : null;
        FTUECommandInstructPlayCard.Project.Value = static p => new Vector2(p.X, p.Y);
        var command = new FTUECommandInstructPlaceCard { Mode = mode, CardId = taught };
        // Updates the command first and then steps the engine, so a scroll made by the command is
        // laid out before rectangles are compared.
        void Frame()
        {
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);
            Step();
        }

        try
        {
            command.Run();
            Frame();
            Frame();
            Assert.True(InStrip(), "the taught card was left out of the strip's view");
            Assert.Equal(Card().ScreenRect, TutorialScreens.Overlay!.FocusRect);
            Assert.True(TutorialScreens.Overlay.CatchesTouches);

            // the player scrolls the strip away: the next frame brings the card back
            deck.Scroll!.HorizontalNormalizedPosition = 0f;
            Step();
            Assert.False(InStrip());
            Frame();
            Assert.True(InStrip());

            // A spell of type 4711, the target of card 4111, is the item the lesson waits for.
            // Once the command follows it, mode 2 stops catching touches while mode 0 goes on
            // catching them.
            var spell = System.Reflection.DispatchProxy.Create<ISpell, FakeRoom>();
            ((FakeRoom)(object)spell).TypeId = 600 + taught;
            EventManager.Instance.SendEvent(new SpellInstantiationEvent { Spell = spell });
            Frame();
            Assert.Same(spell, command.FollowedItem);
            Assert.Equal(catchesOnceFollowed, TutorialScreens.Overlay.CatchesTouches);
        }
        finally
        {
            command.Abort();
            deck.Deinit();
            // The card tables are process-wide, so empty sets are loaded to keep these cards out
            // of other tests.
            CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
            CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    /// <summary>
    /// With Wait 0 the command ends on its first frame update, so that single update has to give
    /// the overlay the final position. It cannot rely on the last layout, which still has the row
    /// in its old place.
    /// </summary>
    [Fact]
    public void A_frame_left_open_shows_an_element_moved_earlier_in_the_same_frame_where_it_is_now()
    {
        var command = new FTUECommandUiHighlight { Mode = (int)Mode.ButtonName, StringValue = "Go0", Wait = 0 };
        command.Run();

        // Something earlier in the same frame moved the row; the canvases have not been laid out since.
        items[0].AnchoredPosition = new Vector2(0, -150);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);

        Assert.False(command.IsRunning);
        // Brings the layout up to date before the expected rectangle is read, so the comparison
        // uses the moved position.
        scope.Engine.Ui.EnsureLayout();
        var target = items[0].GameObject.GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(target, TutorialScreens.Overlay!.FocusRect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_on_the_dimmed_screen_scrolls_the_targets_list_unless_the_document_froze_it(bool frozen)
    {
        var command = new FTUECommandUiHighlight { Mode = (int)Mode.ButtonName, StringValue = "Go5", Wait = 1, DisableScrollPassthrough = frozen };
        command.Run();
        Step(3);
        Assert.NotNull(TutorialScreens.Overlay);
        var afterRun = scroll.NormalizedPosition;
        // When frozen, the command scrolls row 5 into view itself and disables the list. Otherwise
        // row 5 stays below the view and the list stays enabled for the player to scroll.
        Assert.Equal(frozen, Shows(5));
        Assert.Equal(!frozen, scroll.Enabled);

        // Dragged upwards over the dimmed band left of the column.
        input.DragAt(scope.Engine.Time.FrameCount + 2, new Vector2(200, 150), new Vector2(200, 300), 6);
        Step(12);

        if (frozen)
            Assert.Equal(afterRun, scroll.NormalizedPosition);
        else
            Assert.NotEqual(afterRun, scroll.NormalizedPosition);
        // Ending the command must leave the list enabled in both cases, or a frozen list would
        // stay stuck after the tutorial.
        command.Abort();
        Assert.True(scroll.Enabled);
    }
}
