/*
 * Checks placing, moving, removing, undoing and saving kingdom cards. KingdomCardPlacementPlan is
 * tested alone, as a comparison of two card lists. KingdomInventoryPlacement is driven by the
 * messages the game's interface sends, with a recording service whose replies the tests give by
 * hand, and then again for its hex markers and greyscale view. Placed cards are stored relative to
 * the fortress, while the service and the events use map coordinates: with the fortress at (10,
 * 10), a card at (2, 0) stands on (12, 10). The engine fixtures reset the process state before and
 * after each test, because the messages are static.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>What undo sends and save reports, from the cards placed when the inventory opened and those placed now.</summary>
public class KingdomCardPlacementPlanTests
{
    static KingdomCardsPlaced P(int cardId, int x, int y) => new() { CardId = cardId, Hex = new Hex(x, y) };

    // Cards written as "id@x,y" separated by spaces; hexes relative to the fortress.
    static List<KingdomCardsPlaced?> Cards(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c =>
        {
            // Splitting on both signs turns "7@-2,1" into 7, -2 and 1. An empty text yields an
            // empty list, since empty entries are dropped before they reach int.Parse.
            var parts = c.Split('@', ',');
            return (KingdomCardsPlaced?)P(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
        }).ToList();

    /// <summary>
    /// Writes a placement as "place 7@2,0" and a removal as "remove@2,0"; a removal names just the
    /// hex, as the service call does.
    /// </summary>
    static string Steps(IEnumerable<KingdomCardUndoStep> steps) =>
        string.Join(" ", steps.Select(s => (s.Place ? "place " + s.CardId : "remove") + $"@{s.X},{s.Y}"));

    /// <summary>
    /// Placements come before removals, as the moved card shows. A swap needs one placement and no
    /// removal, because the old card's placement takes the hex back from the new one.
    /// </summary>
    [Theory]
    [InlineData("nothing changed", "7@2,0 8@0,2", "7@2,0 8@0,2", "")]
    [InlineData("a card added", "7@2,0", "7@2,0 8@0,2", "remove@0,2")]
    [InlineData("a card taken away", "7@2,0 8@0,2", "7@2,0", "place 8@0,2")]
    [InlineData("a card swapped for another on its hex", "7@2,0", "9@2,0", "place 7@2,0")]
    [InlineData("a card moved to another hex", "7@2,0", "7@-2,1", "place 7@2,0 remove@-2,1")]
    [InlineData("nothing placed before or now", "", "", "")]
    [InlineData("everything added, placements first", "", "7@2,0 7@3,0", "remove@2,0 remove@3,0")]
    public void UndoSendsWhatBringsTheServiceBackToTheSnapshot(string what, string snapshot, string current, string steps) =>
        Assert.True(steps == Steps(KingdomCardPlacementPlan.Undo(Cards(snapshot), Cards(current))), $"{what}: {Steps(KingdomCardPlacementPlan.Undo(Cards(snapshot), Cards(current)))}");

    [Fact]
    public void UndoWithoutAnyListSendsNothing() => Assert.Empty(KingdomCardPlacementPlan.Undo(null, null));

    /// <summary>
    /// Copies are counted per card id, without regard to hex or list order, so a move nets to
    /// nothing. Going from one copy of card 7 to three gives "7+ 7+", one edit per copy. In a swap
    /// the addition is reported before the removal.
    /// </summary>
    [Theory]
    [InlineData("nothing changed", "7@2,0 8@0,2", "8@0,2 7@2,0", "")]
    [InlineData("a card swapped for another", "7@2,0", "9@2,0", "9+ 7-")]
    [InlineData("a card moved reports nothing", "7@2,0", "7@-2,1", "")]
    [InlineData("two more copies of a card", "7@2,0", "7@2,0 7@3,0 7@4,0", "7+ 7+")]
    [InlineData("one copy fewer", "7@2,0 7@3,0", "7@2,0", "7-")]
    [InlineData("everything taken away", "7@2,0 8@3,0 8@4,0", "", "7- 8- 8-")]
    public void SaveReportsTheNetChangePerCardCopy(string what, string snapshot, string current, string edits)
    {
        var got = string.Join(" ", KingdomCardPlacementPlan.Edits(Cards(snapshot), Cards(current)).Select(e => e.CardId + (e.Removed ? "-" : "+")));
        Assert.True(edits == got, $"{what}: {got}");
    }

    [Fact]
    public void TheSnapshotKeepsItsOwnCopiesOfTheHexes()
    {
        var placed = new List<KingdomCardsPlaced?> { P(7, 2, 0) };
        var snapshot = KingdomCardPlacementPlan.Snapshot(placed);
        // Both the card and its hex are changed in place after the snapshot. A snapshot that
        // copied just the list, or the cards but not their hexes, would follow these changes and
        // undo would find nothing to restore.
        placed[0]!.Hex!.X = 5;
        placed[0]!.CardId = 9;
        Assert.Equal((7, 2), (snapshot[0]!.CardId, snapshot[0]!.Hex!.X));
    }
}

/// <summary>The map's card placement driven by its events, against a service the test answers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomCardPlacementTests : IDisposable
{
    /// <summary>
    /// Naming IBackendCommunicator again makes the interface calls land on the "new" methods below;
    /// without it they would still reach the base class's versions. Each method adds one entry to
    /// Sent and one to Replies, so the same index gives a request and its callback.
    /// </summary>
    sealed class PlacementCommunicator : FakeCommunicator, IBackendCommunicator
    {
        public List<string> Sent { get; } = [];

        /// <summary>
        /// Callbacks are kept and not called, so a test can look at the state while a request is in
        /// flight and then choose the answer.
        /// </summary>
        public List<Action<BasicResponse>> Replies { get; } = [];

        public new void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback)
        {
            Sent.Add($"place {cardId}@{x},{y}");
            Replies.Add(callback);
        }

        public new void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback)
        {
            Sent.Add($"move {cardId}@{xOld},{yOld}->{xNew},{yNew}");
            Replies.Add(callback);
        }

        public new void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback)
        {
            Sent.Add($"remove@{x},{y}");
            Replies.Add(callback);
        }
    }

    /// <summary>
    /// The first argument marks an error: false here, true with a code in Refused.
    /// </summary>
    static BasicResponse Ok => new(new BaseResponseData(false, new ErrorContainer()));

    static BasicResponse Refused => new(new BaseResponseData(true, new ErrorContainer { Code = "KINGDOMMAP_NOT_VALID_SPOT" }));

    readonly EngineScope scope;
    readonly PlacementCommunicator service = new();
    readonly KingdomInventoryPlacement placement;
    readonly PlayerProfile profile;
    readonly Dictionary<(int, int), MapHexData> hexes = [];
    readonly List<string> events = [];
    readonly List<string> errors = [];
    /// <summary>
    /// The listeners are held in fields because removing one needs the same delegate that was
    /// added; a new lambda with the same body would not match.
    /// </summary>
    readonly Action<int, int, int, int> requested;
    readonly Action<int, bool> edited;
    readonly Action<Card> selected;
    readonly Action<bool> root, remove;

    /// <summary>
    /// Builds a map where every hex from (6, 6) to (14, 14) is buildable and the player's, so a
    /// test has to change just the one thing it is about. The fortress hex gets no Building here,
    /// which leaves the profile's FortressInfo as the source for refusals on and beside it.
    /// </summary>
    public KingdomCardPlacementTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions { Device = new DeviceInfo() });
        profile = new PlayerProfile
        {
            PlayerId = "me",
            KingdomMap = new KingdomMapPlayerData
            {
                FortressInfo = new FortressInfo { MapId = 1, X = 10, Y = 10, KingdomCardsPlaced = [new KingdomCardsPlaced { CardId = 7, Hex = new Hex(2, 0) }] },
            },
        };
        for (var x = 6; x <= 14; x++)
        {
            for (var y = 6; y <= 14; y++)
                hexes[(x, y)] = new MapHexData { X = x, Y = y, Buildable = true, BorderOwnerIds = ["me"] };
        }

        // The building of card 7, on the fortress's (10, 10) plus the card's (2, 0).
        hexes[(12, 10)].Building = new Building();
        placement = new GameObject("map").AddComponent<KingdomInventoryPlacement>();
        // The tests choose the hex themselves through PointAt.
        placement.FollowsInput = false;
        placement.Profile = () => profile;
        placement.Communicator = () => service;
        placement.HexData = h => hexes.GetValueOrDefault((h.x, h.y));
        placement.ShowError = b => errors.Add(b.ErrorContainer.Code ?? "");
        requested = (x1, y1, x2, y2) => events.Add($"refresh {x1},{y1}..{x2},{y2}");
        edited = (id, removed) => events.Add($"edited {id} {removed}");
        selected = card => events.Add($"selected {card.CardId}");
        root = on => events.Add($"panel {on}");
        remove = on => events.Add($"remove button {on}");
        RequestMapData.AddListener(requested);
        KingdomCardsEdited.AddListener(edited);
        SelectedTileEvent.AddListener(selected);
        ToggleRootContainerEvent.AddListener(root);
        ToggleRemoveButtonEvent.AddListener(remove);
        // Opening takes the snapshot that undo and save compare with, so it comes after the
        // profile is in place. It adds nothing to events, and several tests compare that whole
        // list without clearing it first.
        KingdomMapInventoryMode.SendMessage(true);
    }

    public void Dispose()
    {
        RequestMapData.RemoveListener(requested);
        KingdomCardsEdited.RemoveListener(edited);
        SelectedTileEvent.RemoveListener(selected);
        ToggleRootContainerEvent.RemoveListener(root);
        ToggleRemoveButtonEvent.RemoveListener(remove);
        scope.Dispose();
        ProcessState.Reset();
    }

    // The profile as the service's reply leaves it.
    void Placed(params (int CardId, int X, int Y)[] cards) =>
        profile.KingdomMap!.FortressInfo!.KingdomCardsPlaced = cards.Select(c => new KingdomCardsPlaced { CardId = c.CardId, Hex = new Hex(c.X, c.Y) }).ToList();

    /// <summary>
    /// Takes a map hex, unlike Placed, which takes offsets from the fortress: a drop on (13, 11) is
    /// (3, 1) there. The card must be chosen before the pointer moves and the drop is accepted.
    /// </summary>
    void Drop(int cardId, Int2 hex)
    {
        SetKingdomCard.SendMessage(cardId);
        placement.PointAt(hex);
        KingdomMapAcceptCardPlacement.SendMessage(KingdomCardPlacementMode.Add);
    }

    [Fact]
    public void AnAcceptedDropSendsOnePlacementAndRefreshesOnlyItsHex()
    {
        Drop(8, new Int2(13, 11));
        Assert.Equal(["place 8@13,11"], service.Sent);
        Assert.True(placement.InFlight);
        // A second accept before the reply must not send the card again.
        KingdomMapAcceptCardPlacement.SendMessage(KingdomCardPlacementMode.Add);
        Assert.Single(service.Sent);
        service.Replies[0](Ok);
        Assert.Equal(["refresh 13,11..13,11"], events.Where(e => e.StartsWith("refresh", StringComparison.Ordinal)));
        Assert.False(placement.HasCard);
        Assert.Equal([(8, new Int2(13, 11))], placement.PlacedSinceOpen);
        Assert.Empty(errors);
    }

    [Fact]
    public void ARefusedPlacementShowsItsErrorRefreshesTheHexAndPutsTheCardBack()
    {
        Drop(8, new Int2(13, 11));
        service.Replies[0](Refused);
        Assert.Equal(["KINGDOMMAP_NOT_VALID_SPOT"], errors);
        Assert.Contains("refresh 13,11..13,11", events);
        Assert.False(placement.HasCard);
        Assert.False(placement.InFlight);
        // A refused card leaves no trace among the cards placed since opening, so undo has nothing
        // to take back for it.
        Assert.Empty(placement.PlacedSinceOpen);
        Assert.NotNull(placement.LastError);
    }

    /// <summary>
    /// All three hexes are buildable and the player's, so neither of those rules can explain a
    /// refusal. The last is two steps from the fortress and is refused for its building.
    /// </summary>
    [Theory]
    [InlineData("the fortress hex", 10, 10)]
    [InlineData("next to the fortress", 11, 10)]
    [InlineData("a hex with a building", 12, 10)]
    public void ADropOnAHexThatTakesNoCardSendsNothingAndKeepsTheCard(string what, int x, int y)
    {
        Drop(8, new Int2(x, y));
        Assert.True(service.Sent.Count == 0, what);
        Assert.True(placement.HasCard, what);
    }

    [Fact]
    public void ADropNextToAnotherPlayersFortressInsideTheTerritorySendsNothing()
    {
        // The hex is the player's, buildable and free, two steps from their own fortress; a rival's fortress stands
        // on the hex below it.
        hexes[(13, 13)].Building = new Building { Type = Building.PlayerFortressTypeKey, OwnerId = "rival" };
        Drop(8, new Int2(13, 12));
        Assert.Empty(service.Sent);
        Assert.True(placement.HasCard);

        // The same card is accepted one hex further from the rival, which shows that the first
        // drop failed because of the neighbouring fortress and not because of the setup.
        Drop(8, new Int2(13, 11));
        Assert.Equal(["place 8@13,11"], service.Sent);
    }

    [Fact]
    public void UndoWithNothingChangedSendsOnlyTheRefreshRoundTheFortress()
    {
        KingdomMapUndoCardPlacement.SendMessage();
        Assert.Empty(service.Sent);
        // The refreshed area reaches four hexes each way from the fortress: 10 - 4 = 6 to 10 + 4 =
        // 14. It is asked for even when no card has to change.
        Assert.Equal(["refresh 6,6..14,14"], events);
    }

    [Fact]
    public void ASwappedCardSavesOldRemovedAndNewAddedAndUndoesWithOnePlacement()
    {
        Placed((9, 2, 0));
        KingdomMapSaveCardPlacement.SendMessage();
        // The flag means removed, so False is the new card 9 and True the old card 7.
        Assert.Equal(["edited 9 False", "edited 7 True"], events);
        events.Clear();
        KingdomMapUndoCardPlacement.SendMessage();
        // Undo still goes back to the opening state after a save, and the snapshot's (2, 0) is
        // sent as map hex (12, 10).
        Assert.Equal(["place 7@12,10"], service.Sent);
        Assert.Equal(["refresh 6,6..14,14"], events);
    }

    [Fact]
    public void UndoRemovesTheCardsAddedSinceTheInventoryOpened()
    {
        Drop(8, new Int2(13, 11));
        service.Replies[0](Ok);
        // The recording service does not touch the profile, so the test adds the accepted card
        // itself; undo compares the profile's list with the snapshot.
        Placed((7, 2, 0), (8, 3, 1));
        KingdomMapUndoCardPlacement.SendMessage();
        Assert.Equal(["place 8@13,11", "remove@13,11"], service.Sent);
        // The list is emptied although the removal's reply has not been given.
        Assert.Empty(placement.PlacedSinceOpen);
    }

    [Fact]
    public void TheSnapshotIsTakenWhenTheInventoryOpensAndSaveDoesNotRenewIt()
    {
        Placed((7, 2, 0), (8, 3, 1));
        KingdomMapSaveCardPlacement.SendMessage();
        KingdomMapSaveCardPlacement.SendMessage();
        // The second save reports the same edit because it is still measured against the opening
        // snapshot. Closing and opening again takes a new one that includes card 8, so the last
        // save reports nothing.
        Assert.Equal(["edited 8 False", "edited 8 False"], events);
        KingdomMapInventoryMode.SendMessage(false);
        KingdomMapInventoryMode.SendMessage(true);
        events.Clear();
        KingdomMapSaveCardPlacement.SendMessage();
        Assert.Empty(events);
    }

    [Fact]
    public void ATapOnAPlacedCardShowsItsPanelAndRemoveTakesItOffOnce()
    {
        Assert.True(placement.Select(new Int2(12, 10)));
        Assert.Equal(["panel True", "selected 7", "remove button True"], events);
        events.Clear();
        RemoveKingdomCardEvent.SendMessage(KingdomCardPlacementMode.Remove);
        // The first removal is still waiting for its reply, so this one is dropped.
        RemoveKingdomCardEvent.SendMessage(KingdomCardPlacementMode.Remove);
        Assert.Equal(["remove@12,10"], service.Sent);
        Assert.True(placement.Removing);
        service.Replies[0](Ok);
        Assert.False(placement.Removing);
        Assert.Equal(["panel False", "remove button False", "refresh 12,10..12,10"], events);
    }

    [Fact]
    public void ARefusedRemovalShowsItsErrorAndRefreshesTheHex()
    {
        placement.Select(new Int2(12, 10));
        RemoveKingdomCardEvent.SendMessage(KingdomCardPlacementMode.Remove);
        service.Replies[0](Refused);
        Assert.Equal(["KINGDOMMAP_NOT_VALID_SPOT"], errors);
        Assert.Contains("refresh 12,10..12,10", events);
        Assert.False(placement.Removing);
    }

    [Theory]
    [InlineData("a hex without a building", 13, 11, "me", true)]
    [InlineData("another player's territory", 12, 10, "someone else", true)]
    [InlineData("with the inventory closed", 12, 10, "me", false)]
    public void ATapSelectsOnlyThePlayersOwnPlacedCardWhileTheInventoryIsOpen(string what, int x, int y, string owner, bool open)
    {
        // The cases with "me" leave the owner as it was; the second case changes nothing but the
        // owner of the hex card 7 stands on.
        hexes[(x, y)].BorderOwnerIds = [owner];
        if (!open)
            KingdomMapInventoryMode.SendMessage(false);
        Assert.False(placement.Select(new Int2(x, y)), what);
        Assert.DoesNotContain("selected 7", events);
        // With no card selected, the remove message has no target and must not reach the service.
        RemoveKingdomCardEvent.SendMessage(KingdomCardPlacementMode.Remove);
        Assert.Empty(service.Sent);
    }

    /// <summary>
    /// Both hexes are refreshed after a refusal too, the one left first, and the move is over
    /// either way: no card is held and no starting hex is kept.
    /// </summary>
    [Theory]
    [InlineData("accepted", false)]
    [InlineData("refused", true)]
    public void AMovedCardGoesThroughTheServiceAndBothHexesAreAskedForAgain(string what, bool refuse)
    {
        Assert.True(placement.BeginMove(new Int2(12, 10)), what);
        Assert.Equal(new Int2(12, 10), placement.MovingFrom);
        placement.PointAt(new Int2(13, 11));
        KingdomMapAcceptCardPlacement.SendMessage(KingdomCardPlacementMode.Add);
        // BeginMove is given just a hex; the card id 7 comes from the placed card found there.
        Assert.Equal(["move 7@12,10->13,11"], service.Sent);
        service.Replies[0](refuse ? Refused : Ok);
        Assert.Equal(["refresh 12,10..12,10", "refresh 13,11..13,11"], events.Where(e => e.StartsWith("refresh", StringComparison.Ordinal)));
        Assert.Equal(refuse ? ["KINGDOMMAP_NOT_VALID_SPOT"] : [], errors);
        Assert.Null(placement.MovingFrom);
        Assert.False(placement.HasCard);
    }

    [Theory]
    [InlineData("accepted back on its own hex")]
    [InlineData("discarded")]
    [InlineData("the inventory closed")]
    public void AMoveThatEndsWhereItBeganSendsNothingAndRefreshesTheCardsHex(string how)
    {
        placement.BeginMove(new Int2(12, 10));
        placement.PointAt(new Int2(13, 11));
        // The pointer leaves and comes back, so the move ends on its starting hex in all three
        // cases. The hex is then refreshed once, with no request sent.
        placement.PointAt(new Int2(12, 10));
        if (how == "discarded")
            KingdomMapCancelCardPlacement.SendMessage();
        else if (how == "the inventory closed")
            KingdomMapInventoryMode.SendMessage(false);
        else
            KingdomMapAcceptCardPlacement.SendMessage(KingdomCardPlacementMode.Add);
        Assert.Empty(service.Sent);
        Assert.Equal(["refresh 12,10..12,10"], events.Where(e => e.StartsWith("refresh", StringComparison.Ordinal)));
        Assert.Null(placement.MovingFrom);
        Assert.False(placement.HasCard);
    }

    [Theory]
    [InlineData("a hex without a placed card", 13, 11, true)]
    [InlineData("the inventory closed", 12, 10, false)]
    public void OnlyAPlacedCardLiftsForAMoveWhileTheInventoryIsOpen(string what, int x, int y, bool open)
    {
        if (!open)
            KingdomMapInventoryMode.SendMessage(false);
        Assert.False(placement.BeginMove(new Int2(x, y)), what);
        Assert.Null(placement.MovingFrom);
    }
}

/// <summary>
/// The placeable hexes' markers and the greyscale of the inventory mode, on the placement driven by its events: the
/// fortress at (10, 10), the territory the hexes within two steps of it, a placed card's building at (12, 10).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomPlaceableHexesTests : IDisposable
{
    static readonly Int2 Fortress = new(10, 10), CardHex = new(12, 10);

    readonly EngineScope scope;
    readonly KingdomInventoryPlacement placement;
    readonly Dictionary<Int2, MapHexData> hexes = [];
    readonly List<Int2> territory;
    readonly KingdomMapBuilding card;
    /// <summary>
    /// BuildingAt reads this set at each call, so a test can put up a building later by adding its
    /// hex.
    /// </summary>
    readonly HashSet<Int2> built = [CardHex];

    /// <summary>
    /// Sets up the map but leaves the inventory closed, so each test opens it after its own
    /// preparation. Unlike the fixture above, the fortress has a Building here, and the card's
    /// building is supplied by BuildingAt and not by the hex data.
    /// </summary>
    public KingdomPlaceableHexesTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions { Device = new DeviceInfo() });
        var profile = new PlayerProfile
        {
            PlayerId = "me",
            KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = 10, Y = 10, KingdomCardsPlaced = [new KingdomCardsPlaced { CardId = 7, Hex = new Hex(2, 0) }] } },
        };
        for (var x = 6; x <= 14; x++)
        {
            for (var y = 6; y <= 14; y++)
                hexes[new Int2(x, y)] = new MapHexData { X = x, Y = y, Buildable = true, BorderOwnerIds = ["me"] };
        }

        hexes[Fortress].Building = new Building { Type = Building.PlayerFortressTypeKey, OwnerId = "me" };
        territory = hexes.Keys.Where(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, Fortress.x, Fortress.y) <= 2).ToList();
        card = new GameObject("card").AddComponent<KingdomMapBuilding>()!;
        card.BuildingOwnerId = "me";
        placement = new GameObject("map").AddComponent<KingdomInventoryPlacement>()!;
        placement.FollowsInput = false;
        placement.Profile = () => profile;
        // No service is needed: the tests look at markers, layers and cameras.
        placement.Communicator = () => null;
        placement.HexData = h => hexes.GetValueOrDefault(h);
        placement.PlayerHexes = () => territory;
        placement.BuildingAt = h => built.Contains(h) ? card : null;
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    /// <summary>The territory's hexes two steps out, where nothing stands: neither the fortress nor its neighbours.</summary>
    HashSet<Int2> FreeRing() => territory.Where(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, Fortress.x, Fortress.y) >= 2 && !built.Contains(h)).ToHashSet();

    [Fact]
    public void ANewCardMarksTheFreeHexesAwayFromTheFortressUntilItIsAcceptedOrCancelled()
    {
        KingdomMapInventoryMode.SendMessage(true);
        SetKingdomCard.SendMessage(8);

        // Taken before a building is added to built below. Called again after that, FreeRing would
        // leave the hex out, while the test expects it to stay marked.
        var ring = FreeRing();
        Assert.NotEmpty(ring);
        Assert.Equal(ring, placement.HighlightedHexes.ToHashSet());
        // A set has no order of its own, so sorting by x and then y fixes which hex is examined.
        var hex = ring.OrderBy(h => h.x).ThenBy(h => h.y).First();
        var marker = placement.Markers[hex];
        Assert.Equal($"{hex.x} : {hex.y}", marker.CoordText!.Text);
        Assert.Equal(KingdomMapHelper.GetHexWorldPos(hex), marker.Highlight!.Transform.Position);
        Assert.False(marker.GameObject.ActiveSelf); // the label panel stays hidden; its highlight shows

        KingdomMapAcceptCardPlacement.SendMessage(KingdomCardPlacementMode.Add);
        Assert.Empty(placement.HighlightedHexes);

        // A card now standing on a marked hex: the next card marks it again, with the marker it had.
        built.Add(hex);
        SetKingdomCard.SendMessage(9);
        Assert.Equal(ring, placement.HighlightedHexes.ToHashSet());
        Assert.Same(marker, placement.Markers[hex]);
        // Markers are reused between cards: a second round over the same hexes adds none.
        Assert.Equal(ring.Count, placement.Markers.Count);

        KingdomMapCancelCardPlacement.SendMessage();
        Assert.Empty(placement.HighlightedHexes);
    }

    [Fact]
    public void WhileTheInventoryIsOpenTheWorldIsGreyAndThePlayersObjectsAreDrawnInColourByACameraOfTheirOwn()
    {
        // A child of the card's building, to show that the layer change reaches the objects below
        // it and is undone for them too.
        var piece = new GameObject("piece");
        piece.SetParent(card.GameObject, false);
        var world = new GameObject("world").AddComponent<Camera>()!;
        world.Transform.Position = new Vector3(3f, 40f, -20f);
        placement.WorldCamera = () => world;
        Assert.False(placement.Greyscale!.Enabled);

        KingdomMapInventoryMode.SendMessage(true);
        Assert.True(placement.Greyscale.Enabled);
        Assert.Equal((KingdomInventoryPlacement.OwnObjectsLayer, KingdomInventoryPlacement.OwnObjectsLayer), (card.GameObject.Layer, piece.Layer));
        Assert.False(world.Sees(KingdomInventoryPlacement.OwnObjectsLayer));
        var own = placement.OwnObjectsCamera!;
        Assert.True(own.Enabled);
        // The cameras split the scene: the world camera stops seeing the player's layer, and this
        // one sees it but not layer 0. Drawing later, by its greater depth, and clearing nothing,
        // it lays the coloured objects over the grey picture. It must stand where the world camera
        // stands or the two would not line up.
        Assert.True(own.Sees(KingdomInventoryPlacement.OwnObjectsLayer) && !own.Sees(0));
        Assert.Equal(CameraClearMode.Nothing, own.ClearMode);
        Assert.True(own.Depth > world.Depth);
        Assert.Equal(world.Transform.Position, own.Transform.Position);

        // Closing has to put back everything opening changed, or the player's buildings would stay
        // on a layer whose camera is switched off.
        KingdomMapInventoryMode.SendMessage(false);
        Assert.False(placement.Greyscale.Enabled);
        Assert.Equal((0, 0), (card.GameObject.Layer, piece.Layer));
        Assert.True(world.Sees(KingdomInventoryPlacement.OwnObjectsLayer));
        Assert.False(own.Enabled);
    }
}
