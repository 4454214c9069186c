/*
 * Checks the build-mode deck and the placement markers against a small fortress supplied by the
 * fixture. The constructor fills the rules tables behind the shared facade instances and gives the
 * profile five cards, and Dispose empties those tables again so nothing leaks into the next test.
 * A typical test places rooms through the fixture, calls Enter, then Init on the deck, and reads
 * the result back as one line of text from Strip. Drags are driven by calling the deck's begin,
 * update and end methods directly, with a replaceable predicate deciding what counts as being over
 * the strip.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;
using Vector2 = Orvandel.Engine.Vector2;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The build-mode deck over the fixture fortress: which cards it offers, pulls and scrolls, placing from it, and the placement markers.</summary>
[Collection(FortressCollection.Name)]
public sealed class DeckAndMarkersTests : IDisposable
{
    // Cards of the fixture: a removable hall, a fixed tower, a trap hatch, a ward spell, a platform card of level 0.
    const int HallCard = 501, TowerCard = 502, TrapCard = 503, WardCard = 504, PlatformCard = 505;

    readonly EngineScope scope = new();
    readonly F f = new();
    readonly BuildModeDeck deck = new();
    /// <summary>
    /// Collects each value DraggingCardFromDeck sends, in order, so a test can assert the whole
    /// sequence and not just the last state.
    /// </summary>
    readonly List<bool> dragging = [];
    readonly Action<bool> onDragging;

    public DeckAndMarkersTests()
    {
        // A hall costs 5 plus 3 for each copy already placed, so successive halls cost 5, 8 and
        // 11. The tower and platform carry no surcharge, so their price stays flat.
        RoomRulesDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { internalName = "Hall", roomId = F.Hall, width = 2, height = 1, options = 4 | 16, fortressPoints = 5, additionalCostPerDuplicate = 3 },
            new { internalName = "Tower", roomId = F.Tower, width = 1, height = 2, options = 4, fortressPoints = 4, additionalCostPerDuplicate = 0 },
            new { internalName = "Platform", roomId = F.Platform, width = 2, height = 2, options = 4 | 1 | 16, fortressPoints = 2, additionalCostPerDuplicate = 0 },
            new { internalName = "Trap", roomId = F.Trap, width = 1, height = 1, options = 2 | 16, fortressPoints = 2, additionalCostPerDuplicate = 1 }));
        SpellDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { spellId = F.Ward, abilityId = 0, mightPoints = 4, additionalCostPerDuplicate = 2 }));
        // The league level sets the order on the strip: tower (1), hall (2), trap (3). The ward
        // has target type 2 and appears on the spells tab, while the others have type 4 and belong
        // to the rooms tab.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HallCard, targetid = F.Hall, targettype = 4, rarity = 1, leaguelevel = 2 },
            new { cardid = TowerCard, targetid = F.Tower, targettype = 4, rarity = 1, leaguelevel = 1 },
            new { cardid = TrapCard, targetid = F.Trap, targettype = 4, rarity = 1, leaguelevel = 3 },
            new { cardid = WardCard, targetid = F.Ward, targettype = 2, rarity = 1, leaguelevel = 1 },
            new { cardid = PlatformCard, targetid = F.Platform, targettype = 4, rarity = 1, leaguelevel = 1 }));
        // Cards of one league sort by name.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HallCard, displayname = "$HALL" },
            new { cardid = TowerCard, displayname = "$TOWER" },
            new { cardid = TrapCard, displayname = "$TRAP" },
            new { cardid = WardCard, displayname = "$WARD" },
            new { cardid = PlatformCard, displayname = "$PLATFORM" }));
        // The 20 fortress points are the budget the room prices are held against; the 6 might
        // points are the separate budget for spells.
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 10, maxFortressPoints = 20, maxMightPoints = 6 }));
        f.Profile.PlayerCards =
        [
            new Card { CardId = HallCard, Level = 1, Count = 1 },
            new Card { CardId = TowerCard, Level = 2, Count = 1 },
            new Card { CardId = TrapCard, Level = 1, Count = 1 },
            new Card { CardId = WardCard, Level = 1, Count = 1 },
            new Card { CardId = PlatformCard, Level = 0, Count = 1 },
        ];
        // The delegate is kept in a field so that Dispose removes the same instance that was added
        // here.
        onDragging = dragging.Add;
        DraggingCardFromDeck.AddListener(onDragging);
        // Everything with Y below 200 counts as the strip. Tests that need the pointer to leave it
        // replace this predicate instead of computing a screen layout.
        deck.IsOverStrip = p => p.Y < 200f;
    }

    /// <summary>
    /// The listener and the deck go before the fixture, and the engine scope goes last, so teardown
    /// of the game objects still has an engine under it. The unlocks table is emptied too, although
    /// just one test loads it.
    /// </summary>
    public void Dispose()
    {
        DraggingCardFromDeck.RemoveListener(onDragging);
        deck.Deinit();
        f.Dispose();
        RoomRulesDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        SpellDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows());
        scope.Dispose();
    }

    /// <summary>
    /// Writes each entry as card id, colon, price, copy label, and "!" when it can't be afforded.
    /// For example "501:11x2!" is a hall costing 11 with two copies placed and too few points left.
    /// </summary>
    string Strip() => string.Join(" ", deck.Entries.Select(e => $"{e.Card.CardId}:{e.Cost}{e.CountLabel}{(e.Affordable ? "" : "!")}"));

    [Theory]
    // Nothing placed: by league; the level-0 platform card is never offered.
    [InlineData(false, false, "502:4 501:5 503:2")]
    // A placed fixed tower leaves the strip; a placed removable hall stays, dearer by its surcharge, counted.
    [InlineData(true, false, "501:5 503:2")]
    [InlineData(false, true, "502:4 501:8x1 503:2")]
    [InlineData(true, true, "501:8x1 503:2")]
    public void TheRoomsTabOffersTheAvailableCardsByLeagueWithTheirPriceAndPlacedCopies(bool towerPlaced, bool hallPlaced, string expected)
    {
        // Rooms are placed before Enter and Init, so the strip's first build already has to count
        // them. One placed hall gives 5 + 3 = 8 and the label x1.
        if (towerPlaced)
            f.Room(F.Tower, 6, 3);
        if (hallPlaced)
            f.Room(F.Hall, 1, 3);
        f.Enter();

        deck.Init(CardType.Room);

        Assert.Equal(expected, Strip());
    }

    [Fact]
    public void TheSpellsTabOffersSpellsAndSwitchingTabsAnnouncesTheCategory()
    {
        f.Enter();
        var categories = new List<CardType>();
        // The event object itself arrives as the sender, which is why the category is read from
        // there and the event arguments are ignored.
        EventHandler onCategory = (sender, _) => categories.Add(((BuildModeDeckCategorySelected)sender!).Category);
        EventManager.Instance.AddListener<BuildModeDeckCategorySelected>(onCategory);
        deck.Init(CardType.Room);

        deck.OnSelectSpells();
        Assert.Equal("504:4", Strip());
        // Choosing the tab that is already open is announced again, hence two Spell entries in the
        // expected list. Init ran with the listener attached and adds no entry.
        deck.OnSelectSpells();
        deck.OnSelectRooms();

        EventManager.Instance.RemoveListener<BuildModeDeckCategorySelected>(onCategory);
        Assert.Equal([CardType.Spell, CardType.Spell, CardType.Room], categories);
        Assert.Equal("502:4 501:5 503:2", Strip());
    }

    [Theory]
    // Mostly sideways scrolls the strip; |dy| × 2 must beat |dx| to pull the card.
    [InlineData(10f, 0f, false)]
    [InlineData(10f, 5f, false)]
    [InlineData(-10f, 5f, false)]
    [InlineData(10f, 6f, true)]
    [InlineData(0f, 3f, true)]
    [InlineData(1f, -3f, true)]
    public void ADragOnACardPullsItOnlyWhenMostlyVerticalAndIsAnnouncedEitherWay(float dx, float dy, bool pulls)
    {
        f.Enter();
        deck.Init(CardType.Room);
        var hall = deck.FindListItemWith(HallCard)!;

        // The boundary is exact: for (10, 5), 5 × 2 = 10 does not beat 10, so the strip scrolls;
        // for (10, 6), 12 beats 10 and the card is pulled. The sign of either part makes no
        // difference.
        Assert.Equal(pulls, deck.OnCardDragBegin(hall, new Vector2(100f, 80f), new Vector2(100f, 60f), new Vector2(dx, dy)));
        Assert.Equal(!pulls, deck.IsScrollingDrag);
        Assert.Equal(pulls, deck.IsDraggingCard);
        // The card's start is moved by the drag delta: (100, 60) + (0, 30) = (100, 90). The
        // pointer's own x of 130 plays no part, and its Y of 110 is still inside the strip, so
        // nothing is handed to the placer.
        if (pulls)
            Assert.Equal(new Vector2(100f, 90f), deck.OnCardDragUpdate(new Vector2(130f, 110f), new Vector2(0f, 30f)));
        deck.OnCardDragEnd();

        // Start and end are announced for a scrolling drag as well, so listeners can't take the
        // first message as proof that a card was pulled.
        Assert.Equal([true, false], dragging);
        Assert.False(deck.IsDraggingCard);
        Assert.Null(BuildItemPlacerComponent.Held);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(-40f, false)]
    public void LeavingTheStripMovingUpHandsANewItemToThePlacerAndOtherwiseOnlyEndsThePull(float dy, bool places)
    {
        f.Enter();
        deck.Init(CardType.Room);
        var hall = deck.FindListItemWith(HallCard)!;
        // A purely vertical start guarantees a pull in both cases, leaving the later direction of
        // movement as the only difference between them.
        deck.OnCardDragBegin(hall, new Vector2(100f, 80f), new Vector2(100f, 60f), new Vector2(0f, 10f));

        // Down and out of the strip is modelled by a strip that no longer contains the pointer.
        deck.IsOverStrip = _ => false;
        deck.OnCardDragUpdate(new Vector2(100f, 240f), new Vector2(0f, dy));

        Assert.False(deck.IsDraggingCard);
        // Both sides of the handover are checked: the held item must be a hall still being placed,
        // and the placer must know it came from the deck and is already dragging.
        Assert.Equal(places, BuildItemPlacerComponent.Held is { TypeId: F.Hall, IsPlacing: true });
        Assert.Equal(places, f.Placer.DraggedFromDeck && f.Placer.IsDragging);
    }

    [Fact]
    public void ACardOutOfReachOfThePointsIsPulledButNeverFollowsOrPlaces()
    {
        f.Room(F.Hall, 1, 3);
        f.Room(F.Hall, 5, 3);
        f.Enter();
        deck.Init(CardType.Room);
        // Two halls (5 + 8) leave 7 points: a third one costs 11.
        var hall = deck.FindListItemWith(HallCard)!;
        Assert.Equal("502:4 501:11x2! 503:2", Strip());

        // Price does not block the pull itself. It takes effect in the update, which gives no
        // position to follow and creates no item.
        Assert.True(deck.OnCardDragBegin(hall, new Vector2(100f, 80f), new Vector2(100f, 60f), new Vector2(0f, 10f)));
        deck.IsOverStrip = _ => false;
        Assert.Null(deck.OnCardDragUpdate(new Vector2(100f, 240f), new Vector2(0f, 40f)));
        // Unlike the handover of an affordable card, leaving the strip here does not end the pull;
        // it lasts until the drag end is reported.
        Assert.True(deck.IsDraggingCard);
        deck.OnCardDragEnd();

        Assert.Null(BuildItemPlacerComponent.Held);
        Assert.Equal([true, false], dragging);
    }

    [Fact]
    public void AFixedRoomPlacedFromTheDeckLeavesTheStripAndDeletingAPlacedHallGivesItsCopyBack()
    {
        f.Enter();
        deck.Init(CardType.Room);
        // Refreshes are held back while the screen is hidden, so it has to be shown before the
        // strip can follow the placements below.
        EditFortressScreenShown.SendMessage(true);

        var tower = BuildModeDeck.BeginPlacement(deck.FindListItemWith(TowerCard)!.Card, default)!;
        f.DragTo(tower, new Int2(5, 3));
        Assert.False(tower.InvalidPlacement);
        // The test calls no Refresh for the tower: its entry is gone by the time the drag helper
        // returns.
        Assert.Null(deck.FindListItemWith(TowerCard));

        var hall = BuildModeDeck.BeginPlacement(deck.FindListItemWith(HallCard)!.Card, default)!;
        f.DragTo(hall, new Int2(1, 3));
        deck.Refresh(hall);
        Assert.Equal("501:8x1 503:2", Strip());

        // Deletion works on the selected item, so the hall has to be picked up first. Its copy
        // then stops counting and the price drops from 8 back to 5.
        f.PickUp(hall);
        f.Placer.DeleteSelectedBuildItem();
        deck.Refresh(null);
        Assert.Equal("501:5 503:2", Strip());
        EditFortressScreenShown.SendMessage(false);
    }

    [Fact]
    public void RefreshesWhileTheScreenIsHiddenWaitAndOnlyTheLastIsKept()
    {
        f.Enter();
        deck.Init(CardType.Room);
        // Placed after Init, so the strip still shows the price and count from before these two
        // halls until a refresh is applied.
        var first = f.Room(F.Hall, 1, 3);
        var second = f.Room(F.Hall, 5, 3);

        deck.Refresh(first);
        deck.Refresh(second);
        Assert.Same(second, deck.PendingRefresh);
        Assert.Equal("502:4 501:5 503:2", Strip());

        // Showing the screen applies the waiting refresh and clears it. The price becomes 5 + 2 ×
        // 3 = 11, above the 20 − 13 = 7 points left, so the entry turns unaffordable.
        EditFortressScreenShown.SendMessage(true);
        Assert.Null(deck.PendingRefresh);
        Assert.Equal("502:4 501:11x2! 503:2", Strip());
        EditFortressScreenShown.SendMessage(false);
    }

    [Fact]
    public void MarkersGoOnEveryValidOriginCellAndNeverOnNoPlacementOrStairwellCells()
    {
        f.Enter();
        var hall = BuildModeDeck.BeginPlacement(new Card { CardId = HallCard, Level = 1 }, default)!;
        var pool = new ValidPlacementsPool();

        pool.Populate(null);

        var marked = pool.Allocated.Select(m => m.CellPos!.Value).ToList();
        // Needed because the checks over all markers below would pass on an empty list.
        Assert.NotEmpty(marked);
        var grid = Grid.Instance!;
        Assert.All(marked, p => Assert.False(grid.Cell(p).HasProperty(GridCell.PropertiesMasks.NoRoomPlacement)));
        Assert.All(marked, p => Assert.False(grid.Cell(p).HasProperty(GridCell.PropertiesMasks.Stairwell)));
        // A drop with the footprint's centre over a marked cell stands validly; the one unmarked surface cell
        // left of the stairwell's neighbour refuses it.
        f.DragTo(hall, marked[0]);
        Assert.False(hall.InvalidPlacement);
        Assert.DoesNotContain(new Int2(0, 3), marked);

        pool.Depopulate();
        Assert.Empty(pool.Allocated);
    }

    [Fact]
    public void APressedHatchCardMarksThePlacedHatchesOnlyAndARoomCardItsRooms()
    {
        f.Room(F.Hall, 1, 3);
        f.Room(F.Hall, 5, 3);
        f.Room(F.Tower, 7, 3);
        f.Enter();
        var pool = new ValidPlacementsPool();

        // The tower is there as a decoy: three rooms stand, but only the two halls match the card.
        pool.PopulateMatchingBuildItems(null, new Card { CardId = HallCard, Level = 1 });
        Assert.Equal(2, pool.Allocated.Count);
        // A marker on a placed item carries no cell, unlike the markers Populate puts on free
        // cells.
        Assert.All(pool.Allocated, m => Assert.Null(m.CellPos));
        // The pool is emptied between cards so that each count covers one card alone.
        pool.Depopulate();

        pool.PopulateMatchingBuildItems(null, new Card { CardId = TrapCard, Level = 1 });
        // The expected number is read from the register, so the check does not depend on how many
        // trap hatches the fixture's fortress has.
        Assert.Equal(HatchPlacementRegister.Instance!.Enumerator.Count(h => h.TypeId == F.Trap), pool.Allocated.Count);
        pool.Depopulate();

        pool.PopulateMatchingBuildItems(null, new Card { CardId = WardCard, Level = 1 });
        Assert.Empty(pool.Allocated);
    }

    /// <summary>The frame over a spell's landing cell shows exactly while the selected spell is being placed where it may stay.</summary>
    [Fact]
    public void TheSpellCellFrameShowsOnlyWhileTheSelectedSpellIsPlacedWhereItMayStay()
    {
        f.Enter();
        var spell = f.Spell(F.Ward, 2, 3);
        var room = f.Room(F.Hall, 1, 2);
        var marker = new Orvandel.Engine.GameObject("cell", scope.Engine.ActiveScene).AddComponent<ValidSpellPlacement>()!;
        var root = Orvandel.Engine.UiFactory.Create(ValidSpellPlacement.RootName, marker.GameObject);
        // The frame is an image, as the layout builds it.
        root.GameObject.AddComponent<Orvandel.Engine.UiImage>();
        // The frame starts hidden, so the one case that expects it visible passes only if the
        // component switched it on.
        root.GameObject.SetActive(false);
        bool Shown()
        {
            // The frame's state is read only after one engine step of 1/30 second, which gives the
            // component its update for the new selection.
            scope.Engine.Advance(1.0 / 30);
            return root.GameObject.ActiveSelf;
        }

        // selection, being placed, invalid there, frame shown
        var cases = new (IBuildItem? Selected, bool Placing, bool Invalid, bool Shown)[]
        {
            (null, false, false, false),
            (spell, false, false, false),
            (spell, true, false, true),
            (spell, true, true, false),
            (room, true, false, false),
        };
        // All cases run on the same marker, so order matters: the invalid case comes right after
        // the visible one and so also proves that the frame is switched off again.
        foreach (var (selected, placing, invalid, shown) in cases)
        {
            f.Selection.RequestNewSelection(selected, true);
            if (selected != null)
            {
                selected.IsPlacing = placing;
                selected.InvalidPlacement = invalid;
            }

            Assert.True(Shown() == shown, $"{selected?.ToString() ?? "nothing"} placing {placing} invalid {invalid}");
        }
    }

    [Fact]
    public void TheCellMarkerAtGridOriginIsShownLikeAnyOther()
    {
        f.Enter();
        var marker = new Orvandel.Engine.GameObject("marker").AddComponent<ValidRoomPlacement>()!;
        // Cell (0, 0) equals the default Int2 and lies at world zero, so a marker that judged by
        // its position whether it was filled would take this one for empty.
        var origin = Grid.Instance!.Cell(0, 0);

        marker.SetData(origin, new Int2(2, 1));

        Assert.True(marker.HasData);
        Assert.Equal(Orvandel.Engine.Vector3.Zero, marker.WorldPos);
        Assert.Equal(new Int2(0, 0), marker.CellPos);
        Assert.True(marker.WorldSize.X > 0f && marker.WorldSize.Y > 0f);
    }

    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(9, 5, true)]
    [InlineData(1, null, true)]
    public void TheSpellsPaletteOpensFromItsUnlockLevelAndAMissingKeyLeavesItOpen(int playerLevel, int? unlockLevel, bool open)
    {
        // For the null case the table gets a row under another key, so the lookup misses in a
        // table that isn't empty. With a level of 5, player level 4 is refused and 5 is already
        // enough.
        UnlocksTuningFacade.Instance.OnLoadSet(unlockLevel is { } level
            ? RulesDocument.Rows(new { key = UnlocksTuningFacade.SpellsUnlockLevel, value = level })
            : RulesDocument.Rows(new { key = UnlocksTuningFacade.LevelForBuildMode, value = 1 }));

        Assert.Equal(open, EditFortressScreen.SpellsUnlocked(playerLevel));
    }
}
