using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using F = Orvandel.Game.Tests.BuildMode.BuildModeFixture;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The room overlays over the fixture fortress: which items get one, which the palette lets a press take, and how they follow edits.</summary>
[Collection(FortressCollection.Name)]
public sealed class OverlaysTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly F f = new();
    readonly RoomOverlayPool pool = new();
    readonly Orvandel.Engine.GameObject screen = new("screen");

    public OverlaysTests() => screen.AddComponent<Orvandel.Engine.RectTransform>();

    public void Dispose()
    {
        pool.Depopulate();
        f.Dispose();
        scope.Dispose();
    }

    static Vector3 Middle(IBuildItem item) =>
        GridSpaceConvertor.ToWorldSpacePosition(item) + GridSpaceConvertor.ToWorldSpaceScale(item) * 0.5f;

    string Overlays() => string.Join(" ", pool.Allocated.Select(o =>
        $"{o.BuildItem!.TypeId}{(o.GameObject.ActiveSelf ? "" : "-hidden")}{(o.Interactable ? "" : "-off")}"));

    [Theory]
    // Rooms first, in register order, then hatches, then spells; the palette decides what a press may take. Over a
    // fortress not the local player's own (as in this fixture) a spell's overlay stays hidden.
    [InlineData(CardType.Room, "1 2 12 20-hidden-off")]
    [InlineData(CardType.Spell, "1-off 2-off 12-off 20-hidden-off")]
    public void EverySelectableRoomHatchAndSpellGetsOneOverlayTouchableByThePalette(CardType palette, string expected)
    {
        var hall = f.Room(F.Hall, 1, 3);
        var tower = f.Room(F.Tower, 6, 3);
        var spell = f.Spell(F.Ward, 1, 3);
        var hatch = Hatch.CreateHatch(F.Trap);
        hatch.SetGridPosition(new Int2(4, 3), false);
        f.Enter();

        pool.Populate(screen, palette);

        // The stairs the fixture made are not selectable and get none.
        Assert.Equal(expected, Overlays());
        Assert.Same(pool, RoomOverlayPool.Instance);
        Assert.Same(hall, pool.GetRoomOverlay(hall)!.BuildItem);
        Assert.Same(hatch, pool.GetRoomOverlay(hatch)!.BuildItem);
        Assert.Null(pool.GetRoomOverlay(f.Room(F.Tower, 7, 3)));
        Assert.Equal(palette == CardType.Room, RoomOverlayPool.CanTouch(tower));
        Assert.False(RoomOverlayPool.CanTouch(spell));
        Assert.Equal(RoomOverlayPool.OverlayRootName, pool.Parent!.GameObject.Name);
    }

    [Fact]
    public void SwitchingThePaletteChangesWhatCanBeTouchedAndEmptyingThePoolTouchesEverything()
    {
        var hall = f.Room(F.Hall, 1, 3);
        f.Enter();
        pool.Populate(screen, CardType.Room);

        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Spell));
        Assert.False(RoomOverlayPool.CanTouch(hall));
        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Room));
        Assert.True(RoomOverlayPool.CanTouch(hall));
        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Spell));

        pool.Depopulate();
        Assert.Null(RoomOverlayPool.Instance);
        Assert.Empty(pool.Allocated);
        Assert.True(RoomOverlayPool.CanTouch(hall));
        // A second fill reuses the released overlays and listens to the palette again.
        pool.Populate(screen, CardType.Room);
        Assert.Single(pool.Allocated);
        Assert.Equal(1, pool.Parent!.GameObject.ChildCount);
        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Spell));
        Assert.False(RoomOverlayPool.CanTouch(hall));
    }

    [Fact]
    public void APressPicksOnlyWhatThePaletteTouches()
    {
        var hall = f.Room(F.Hall, 1, 3);
        f.Enter();
        var at = Middle(hall);

        // No pool: every item can be picked.
        Assert.Same(hall, BuildItemPlacerComponent.ItemAt(at));
        pool.Populate(screen, CardType.Spell);
        Assert.Null(BuildItemPlacerComponent.ItemAt(at));
        EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Room));
        Assert.Same(hall, BuildItemPlacerComponent.ItemAt(at));
    }

    [Fact]
    public void OverlaysFollowItemsPlacedAndDeletedDuringTheEdit()
    {
        var hall = f.Room(F.Hall, 1, 3);
        f.Enter();
        pool.Populate(screen, CardType.Room);
        var tower = f.Room(F.Tower, 6, 3);

        pool.Sync(CardType.Room);
        Assert.Equal("1 2", Overlays());

        f.Selection.RequestNewSelection(hall, false);
        f.Placer.DeleteSelectedBuildItem();
        pool.Sync(CardType.Room);
        Assert.Equal("2", Overlays());
        Assert.Same(tower, pool.Allocated[0].BuildItem);
    }

    /// <summary>A spell dragged by the placer is placed (its overlay says so once) only where it is let go of validly.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(6, false)]
    public void ASpellLetGoOfWhereItMayStaySaysItIsPlaced(int column, bool placed)
    {
        f.Room(F.Hall, 1, 3);
        var spell = f.Spell(F.Ward, 1, 3);
        // A cell another spell holds takes none.
        f.Spell(F.Ward, 6, 3);
        f.Enter();
        pool.Populate(screen, CardType.Spell);
        int ends = 0;
        void Count() => ends++;
        SpellPlacedEnd.AddListener(Count);
        try
        {
            f.PickUp(spell);
            Assert.Equal(0, ends);
            f.DragTo(spell, new Int2(column, 3));
            Assert.True((placed ? 1 : 0) == ends, $"{ends} at {spell.GridPos} invalid {spell.InvalidPlacement} placing {spell.IsPlacing}");
            Assert.Equal(!placed, pool.GetRoomOverlay(spell)!.Invalid);
        }
        finally
        {
            SpellPlacedEnd.RemoveListener(Count);
        }
    }

    /// <summary>
    /// In build mode a placed spell's overlay hangs under its room's overlay, laid out by its place in the room; while
    /// it is dragged it hangs under the pool's root.
    /// </summary>
    [Fact]
    public void ASpellsOverlayIsNestedInItsRoomsOverlayByItsCellInTheRoom()
    {
        var hall = f.Room(F.Hall, 1, 3);
        var spell = f.Spell(F.Ward, 1, 3);
        f.Enter();
        pool.Populate(screen, CardType.Spell);
        f.PickUp(spell);
        // The layout of each frame (a spell's overlay over a fortress not the local player's is hidden, so the test lays it out).
        var overlay = pool.GetRoomOverlay(spell)!;
        overlay.Layout();
        Assert.Same(pool.Parent!.Transform, overlay.Transform.Parent);

        f.DragTo(spell, new Int2(2, 3));
        f.Selection.RequestNewSelection(null, true);
        overlay.Layout();
        Assert.Same(hall, spell.Parent);
        Assert.Same(pool.GetRoomOverlay(hall)!.RootTransform!.Transform, overlay.Transform.Parent);
        var rect = overlay.GameObject.GetComponent<Orvandel.Engine.RectTransform>()!;
        // The spell stands in the room's second cell: the right part of the room's rectangle, its full height.
        Assert.True(rect.AnchorMin.X > 0f && rect.AnchorMin.X < rect.AnchorMax.X && rect.AnchorMax.X <= 1f, $"x {rect.AnchorMin.X}..{rect.AnchorMax.X}");
        Assert.True(rect.AnchorMin.Y == 0f && rect.AnchorMax.Y > 0f && rect.AnchorMax.Y <= 1f, $"y {rect.AnchorMin.Y}..{rect.AnchorMax.Y}");

        // Picked up again, it leaves its room for the pool's root.
        f.PickUp(spell);
        overlay.Layout();
        Assert.Same(pool.Parent!.Transform, overlay.Transform.Parent);
    }

    /// <summary>
    /// Over the local player's own fortress a spell that cannot be touched with the palette shows the picture of the
    /// player's card of that spell; a spell the player has no card of shows the plain icon.
    /// </summary>
    [Fact]
    public void ASpellThatCannotBeTouchedShowsThePictureOfThePlayersCardOfIt()
    {
        const int wardCard = 20901, otherCard = 20902;
        BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { cardid = wardCard, targetid = F.Ward, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = otherCard, targetid = F.Ward + 1, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 }));
        BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { cardid = wardCard, displayname = "$WARD", imagename = "Knight" },
            new { cardid = otherCard, displayname = "$OTHER", imagename = "Knight" }));
        try
        {
            // The fortress shown is the local player's own: an empty one of the player's loaded first.
            Assert.True(FortressJSONSerialization.Deserialize(System.Text.Encoding.UTF8.GetBytes("{\"grid\":\"testGrid\",\"Rooms\":[],\"Items\":[]}"), true, null, null, 0, null));
            Assert.True(FortressJSONSerialization.IsLocalPlayer);
            f.Room(F.Hall, 1, 3);
            var spell = f.Spell(F.Ward, 1, 3);
            f.Profile.PlayerCards.Add(new Card { CardId = otherCard, Count = 1, Level = 1 });
            f.Enter();

            // Without a card of the spell: the plain icon.
            pool.Populate(screen, CardType.Room);
            var overlay = pool.GetRoomOverlay(spell)!;
            Assert.Equal((true, true, (int?)null, "ui/icon_star"), (overlay.GameObject.ActiveSelf, overlay.ShowSpellIcon, overlay.SpellCardId, overlay.SpellIconPicture));

            // With the player's card of it: its picture, from the card atlas.
            pool.Depopulate();
            f.Profile.PlayerCards.Add(new Card { CardId = wardCard, Count = 1, Level = 2 });
            pool.Populate(screen, CardType.Room);
            overlay = pool.GetRoomOverlay(spell)!;
            Assert.Equal((true, (int?)wardCard, "Knight"), (overlay.ShowSpellIcon, overlay.SpellCardId, overlay.SpellIconPicture));
            // With the spells palette the spell can be touched and hides its icon.
            EventManager.Instance.SendEvent(new BuildModeDeckCategorySelected(CardType.Spell));
            Assert.False(overlay.ShowSpellIcon);
        }
        finally
        {
            FortressJSONSerialization.Reset();
            BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows());
            BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows());
        }
    }
}
