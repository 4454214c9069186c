using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI.BattleHand;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>A scripted battle for the hand: four piles the test moves cards between (reported as the simulation does), points, and the plays it was sent.</summary>
sealed class ScriptedHandBattle : IHandBattle
{
    public readonly List<CombatDeckCard>[] Piles = [new(), new(), new(), new()];
    public readonly Dictionary<int, (CardType Type, int Cost)> Cards = [];
    public readonly HashSet<int> CannotAct = [];
    public readonly List<(int CardId, Int3 Target)> Played = [];

    public int Turn { get; set; } = 1;

    public int ActionPoints { get; set; } = 5;

    public int ActionPointsMax { get; set; } = 10;

    public bool IsReplay { get; set; }

    public int CollectionRate(int turn) => 1;

    public IReadOnlyList<CombatDeckCard> Pile(CombatDeckPile pile) => Piles[(int)pile];

    public CombatDeckCard? Peek() => Piles[0].Count > 0 ? Piles[0][0] : null;

    public CardType TypeOf(int cardId) => Cards.TryGetValue(cardId, out var c) ? c.Type : CardType.Invalid;

    public int Cost(int cardId) => Cards.TryGetValue(cardId, out var c) ? c.Cost : 0;

    public int Level(int cardId) => 1;

    public bool CombatantCanCast(int cardId) => !CannotAct.Contains(cardId);

    public AbilityReach? Reach(int cardId) => new AbilityReach(5, 2, 0, 255);

    /// <summary>The preview template each card names; a card not listed names the circle.</summary>
    public readonly Dictionary<int, string> Templates = [];

    /// <summary>Where a card's hero stands; a card not listed has none (its preview follows the pointer).</summary>
    public readonly Dictionary<int, Vector3> Casters = [];

    public IRoomPreviewGrid? RoomGrid { get; set; }

    public string PreviewTemplateName(int cardId) => Templates.TryGetValue(cardId, out var name) ? name : PreviewTemplate.CircleName;

    public Vector3? CasterWorldPosition(int cardId) => Casters.TryGetValue(cardId, out var at) ? at : null;

    public IRoomPreviewGrid? RoomPreviewGrid(int cardId) => RoomGrid;

    public readonly Dictionary<int, string[]> Stats = [];

    public IReadOnlyList<string> CombatStatLabels(int cardId) => Stats.TryGetValue(cardId, out var s) ? s : [];

    /// <summary>The names shown on the faces; a card without one is "#id".</summary>
    public readonly Dictionary<int, string> Names = [];

    public string CardName(int cardId) => Names.TryGetValue(cardId, out var name) ? name : "#" + cardId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void PlayCard(CombatDeckCard card, Int3 target) => Played.Add((card.CardId, target));

    public Orvandel.Pathfinding.PathfindingSystem? Pathfinding { get; set; }

    /// <summary>How a card's damaging ability travels toward a point; none when not set.</summary>
    public Func<int, Int3, DamagingRouteAim?>? Aims { get; set; }

    public DamagingRouteAim? DamagingRouteAim(int cardId, Int3 cast) => Aims?.Invoke(cardId, cast);

    /// <summary>The combatants a damaging route meets: each stands at a graph x on the route's floor, with its bonus flag.</summary>
    public readonly List<(ScriptedTarget Target, int X, bool Bonus)> RouteCombatants = [];

    /// <summary>The stretches of route last searched for targets.</summary>
    public readonly List<(Int3 From, Int3 To)> SearchedRuns = [];

    public void RouteTargets(int cardId, IReadOnlyList<(Int3 From, Int3 To)> runs, List<(IPreviewTarget Target, bool Bonus)> found)
    {
        SearchedRuns.Clear();
        SearchedRuns.AddRange(runs);
        foreach (var (target, x, bonus) in RouteCombatants)
        {
            if (runs.Any(r => x >= Math.Min(r.From.x, r.To.x) && x <= Math.Max(r.From.x, r.To.x)))
                found.Add((target, bonus));
        }
    }

    /// <summary>A deck of spells 1.. with the given costs, all on the draw pile.</summary>
    public static ScriptedHandBattle WithSpells(params int[] costs)
    {
        var battle = new ScriptedHandBattle();
        for (int i = 0; i < costs.Length; i++)
        {
            battle.Cards[i + 1] = (CardType.Spell, costs[i]);
            battle.Piles[0].Add(new CombatDeckCard(i + 1));
        }

        return battle;
    }

    public CombatDeckCard Move(CombatDeckCard card, CombatDeckPile from, CombatDeckPile to)
    {
        Assert.True(Piles[(int)from].Remove(card));
        Piles[(int)to].Add(card);
        CombatEventsCombatDeckCardMoved.SendMessage(from, to, Piles[(int)to].Count - 1);
        return card;
    }

    public CombatDeckCard Draw() => Move(Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.Hand);
}

/// <summary>A combatant's highlight as a preview leaves it: off, on, or on with the bonus look.</summary>
sealed class ScriptedTarget(string name) : IPreviewTarget
{
    public bool? Bonus { get; private set; }

    public void Highlight(bool useBonus) => Bonus = useBonus;

    public void Unhighlight()
    {
        Assert.NotNull(Bonus);
        Bonus = null;
    }

    public override string ToString() => name;
}

/// <summary>
/// The combat deck and the player hand on a headless 1000 x 500 canvas under a camera that maps a screen pixel to
/// the world point of the same numbers, driven by scripted mouse input and a scripted battle.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HandDeckTests : IDisposable
{
    const double frame = 1.0 / 60;

    // Slot i of the hand's row: the row starts at x 152, slots are 120 wide with 16 between, 16 up from the bottom.
    static Vector2 SlotCentre(int i) => new(152f + 16f + i * 136f + 60f, 96f);

    static readonly Vector2 battlefield = new(600.5f, 301.5f);

    readonly CanvasScope ui;
    readonly List<(bool Casting, int Cost)> casting = [];
    readonly EventHandler onCasting;
    readonly ScriptedHandBattle battle = ScriptedHandBattle.WithSpells(2, 3, 4, 9, 1, 1, 2, 2, 1, 1);
    readonly CombatDeckPanel deck;

    public HandDeckTests()
    {
        ProcessState.Reset();
        ui = new CanvasScope();
        var cameraObject = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        camera.Orthographic = true;
        camera.OrthographicSize = 250f;
        cameraObject.Transform.Position = new Vector3(500f, 250f, -10f);
        EventManager.Instance.Init();
        onCasting = (sender, _) => casting.Add((((UICardCastingEvent)sender!).IsCasting, ((UICardCastingEvent)sender!).CastingCost));
        EventManager.Instance.AddListener<UICardCastingEvent>(onCasting);
        deck = CombatDeckView.Create(ui.Canvas.GameObject, 4);
        deck.OnPush(battle);
    }

    public void Dispose()
    {
        EventManager.Instance.RemoveListener<UICardCastingEvent>(onCasting);
        EventManager.Instance.Deinit();
        ui.Dispose();
    }

    PlayerHand Hand => deck.PlayerHand!;

    CombatDeckDrawPile Pile => deck.DrawPile!;

    int Frame => ui.Engine.Time.FrameCount;

    void Step(int frames = 1) => ui.Engine.Advance(frame, frames);

    /// <summary>The opening hand (turn 1), then play continues from turn 5.</summary>
    void DealOpeningHand()
    {
        for (int i = 0; i < 4; i++)
            battle.Draw();
        Step();
        battle.Turn = 5;
    }

    /// <summary>Drags slot <paramref name="slot"/>'s card to <paramref name="to"/> over twelve frames and lets go; returns the frame after the release.</summary>
    void Drag(int slot, Vector2 to, Action? midway = null)
    {
        int start = Frame + 1;
        ui.Input.DragAt(start, SlotCentre(slot), to, 12);
        while (Frame < start + 8)
            Step();
        midway?.Invoke();
        while (Frame < start + 14)
            Step();
    }

    [Fact]
    public void TheOpeningHandFillsAtOnceAndAPlayedCardsReplacementFliesInAndThePileFlips()
    {
        DealOpeningHand();
        Assert.Equal([1, 2, 3, 4], Hand.Slots.Select(s => s.Card!.CardId));
        Assert.All(Hand.Slots, s => Assert.True(s.IsShowing, s.State.ToString()));
        Assert.Empty(Pile.Flying);
        Assert.Equal(5, Pile.NextUp!.CardId);
        Assert.Equal(HandCardState.Bounce, Hand.Slots[0].State);
        Assert.Equal(HandCardState.Show, Hand.Slots[3].State);

        // The second card is played: its slot clears at once; the drawn card flies to that first empty slot.
        var played = battle.Piles[1][1];
        battle.Move(played, CombatDeckPile.Hand, CombatDeckPile.Discard);
        Assert.False(Hand.Slots[1].HasCardData);
        var drawn = battle.Draw();
        Assert.Equal(2, deck.Pending.Count);
        Step();
        Assert.Empty(deck.Pending);
        Assert.Single(Pile.Flying);
        Assert.Same(drawn, Hand.Slots[1].Card);
        Assert.Equal(HandCardState.Hide, Hand.Slots[1].State);
        Assert.True(Pile.Flipping);
        Assert.Equal(6, Pile.NextUp!.CardId);
        Step(40);
        Assert.Empty(Pile.Flying);
        Assert.True(Hand.Slots[1].IsShowing);
        Assert.Equal(0, Pile.FlyingPoolAllocated);
    }

    [Fact]
    public void AMoveReportedForACardAlreadyInTheHandTakesNoSecondSlot()
    {
        DealOpeningHand();
        using var log = new LogCapture();

        // The opening hand's moves may be reported after the hand was shown: the cards keep their one slot each.
        for (int i = 0; i < 4; i++)
            CombatEventsCombatDeckCardMoved.SendMessage(CombatDeckPile.Draw, CombatDeckPile.Hand, i);
        Step(40);
        Assert.Equal([1, 2, 3, 4], Hand.Slots.Select(s => s.Card!.CardId));

        // A card played and the next drawn still fill the freed slot.
        battle.Move(battle.Piles[1][0], CombatDeckPile.Hand, CombatDeckPile.Discard);
        battle.Draw();
        Step(40);
        Assert.Equal([5, 2, 3, 4], Hand.Slots.Select(s => s.Card!.CardId));
        Assert.DoesNotContain("no free slot", log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void ADragOntoTheBattlefieldPlaysTheCardOnceAtTheRoundedPointAndAnnouncesTheAim()
    {
        DealOpeningHand();
        // The landing spot snaps to a 10-unit lattice here, so the targeted marker visibly leaves the pointer.
        Hand.TargetedIndicator!.Snap = p => new Int3(p.x / 10 * 10, p.y / 10 * 10, 0);
        AbilityPreview? preview = null;
        WorldAbilityPreview? world = null;
        HandCardState midState = default;
        Drag(1, battlefield, () =>
        {
            preview = Hand.Preview;
            midState = Hand.Slots[1].State;
            var pointer = Input.PointerPosition;
            // The spell's reach is drawn in the world on the spot it will land on, where the targeted marker is
            // (a screen pixel is a world unit here).
            world = preview!.World!;
            var landing = (MathF.Floor(pointer.X / 10f) * 10f, MathF.Floor(pointer.Y / 10f) * 10f);
            Assert.Equal(landing, (world.Cast.X, world.Cast.Y));
            var piece = Assert.Single(world.Pieces);
            Assert.Equal(new Vector2(16f, 16f), piece.Size);
            Assert.Equal(landing, (piece.Transform.Position.X, piece.Transform.Position.Y));
            Assert.True(Hand.FreeIndicator!.Showing);
            Assert.Equal(pointer, Hand.FreeIndicator.ScreenPosition);
            var spot = Hand.TargetedIndicator.ScreenPosition;
            Assert.True(Hand.TargetedIndicator.Showing);
            Assert.Equal((MathF.Floor(pointer.X / 10f) * 10f, MathF.Floor(pointer.Y / 10f) * 10f), (MathF.Round(spot.X, 2), MathF.Round(spot.Y, 2)));
            Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(HandCardState.Hide, Hand.Slots[i].State));
        });

        Assert.Equal(HandCardState.CastingTargeting, midState);
        Assert.NotNull(preview);
        Assert.False(preview!.CastingWillFail);
        Assert.True(preview.GameObject.IsDestroyed);
        Assert.True(world!.GameObject.IsDestroyed);
        Assert.Equal([(2, new Int3(600, 302, 0))], battle.Played);
        Assert.False(Hand.FreeIndicator!.Showing || Hand.TargetedIndicator.Showing);
        Assert.Equal([(true, 3), (false, 0)], casting);
        Assert.Equal(HandCardState.Hide, Hand.Slots[1].State);
        Assert.Null(Hand.CastingCard);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.True(Hand.Slots[i].IsShowing));
    }

    /// <summary>A grid whose rooms reach 30 units either side of the cast point and from height 200 to 400; off it left of x 300.</summary>
    sealed class ScriptedRoomGrid : IRoomPreviewGrid
    {
        public int Asked;

        public RoomEdges? Boundary(Vector3 cast)
        {
            Asked++;
            return cast.X < 300f ? null : new RoomEdges(30f, 400f, 200f);
        }
    }

    /// <summary>Presses slot <paramref name="slot"/>'s card, moves it to <paramref name="to"/> in eight frames and holds it there for six.</summary>
    void AimAndHold(int slot, Vector2 to)
    {
        int start = Frame + 1;
        ui.Input.PressAt(start, SlotCentre(slot));
        for (int i = 1; i <= 8; i++)
            ui.Input.MoveAt(start + i, Vector2.LerpUnclamped(SlotCentre(slot), to, i / 8f));
        while (Frame < start + 14)
            Step();
    }

    static string Shown(WorldAbilityPreview world) => string.Join(" ", world.Pieces.Where(p => p.GameObject.ActiveSelf).Select(p =>
        $"{p.GameObject.Name.TrimEnd('0', '1', '2', '3')}@{p.Transform.Position.X:0.#},{p.Transform.Position.Y:0.#}:" +
        $"{(p.FlipX ? -p.Size.X : p.Size.X):0.#}x{(p.FlipY ? -p.Size.Y : p.Size.Y):0.#}"));

    public static TheoryData<string, float?, string> Shapes => new()
    {
        // template, where the hero stands (x, at the pointer's height; none: a spell, whose preview sits on its landing
        // spot, the pointer at 600.5, 301.5 snapped to the 10-unit lattice, 600, 300),
        // the pieces drawn (name@position:width x height, a negative size mirrored). The reach: range 20, area 16.
        { "preview_circle", null, "Disc@600,300:16x16" },
        // A fixed bar of the full range from the hero toward the pointer, 4 up; to the hero's left it is mirrored.
        { "preview_directional", 500f, "Rectangle@510,305.5:20x6" },
        { "preview_directional", 700f, "Rectangle@690,305.5:-20x6" },
        // The free bar is cut at the range; its tip is set back 1.5 bar widths from the bar's end.
        { "preview_directional_aoe", 500f, "Rectangle@510,305.5:20x6 Tip@511,305.5:18x18" },
        { "preview_directional_aoe", 590.5f, "Rectangle@595.5,305.5:10x6 Tip@591.5,305.5:18x18" },
        // A square of the range ahead of the hero, standing on the hero's height.
        { "preview_melee", 700f, "Rectangle@690,311.5:-20x20" },
        // The leash runs from the hero to the pointer (10 units), the area disc at its end.
        { "preview_leash", 590.5f, "Rectangle@595.5,301.5:10x4 Disc@600.5,301.5:16x16" },
        // The corners of the area (half width 8, the raw unbounded height 255 as 1020 units): size 8, mirrored per corner.
        { "preview_rectangle", null, "Corner@596,1316:8x8 Corner@604,1316:-8x8 Corner@596,-716:8x-8 Corner@604,-716:-8x-8" },
        { "preview_range_base", null, "Disc@600,300:40x40 Rectangle@590,310:-20x20 Rectangle@610,310:20x20" },
        // Room corners come from the grid at the room's edges.
        { "preview_room", null, "Corner@570,400:10x10 Corner@630,400:-10x10 Corner@570,200:10x-10 Corner@630,200:-10x-10" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AnAimedCardDrawsItsTemplatesShapeInTheWorld(string template, float? heroX, string pieces)
    {
        DealOpeningHand();
        battle.Templates[2] = template;
        if (heroX is { } x)
            battle.Casters[2] = new Vector3(x, battlefield.Y, 0f);
        battle.RoomGrid = new ScriptedRoomGrid();
        Hand.TargetedIndicator!.Snap = p => new Int3(p.x / 10 * 10, p.y / 10 * 10, 0);
        AimAndHold(1, battlefield);

        var world = Hand.Preview!.World!;
        Assert.Equal(template, world.Template.Name);
        Assert.Equal(pieces, Shown(world));
        // Every piece stands in front of the fortress; a bar half a unit further, over the discs it crosses.
        Assert.All(world.Pieces, p => Assert.InRange(p.Transform.Position.Z, WorldAbilityPreview.Depth - 0.5f, WorldAbilityPreview.Depth));
    }

    [Fact]
    public void AHerosAbilityIsDrawnOnTheHeroAndThePointerKeepsOnlyItsAimMarker()
    {
        DealOpeningHand();
        battle.Cards[2] = (CardType.Ability, 3);
        battle.Casters[2] = new Vector3(300f, 250f, 0f);
        AimAndHold(1, battlefield);

        var preview = Hand.Preview!;
        Assert.True(preview.SitsOnCaster);
        Assert.Equal((300f, 250f), (preview.World!.Cast.X, preview.World.Cast.Y));
        Assert.Equal(AbilityPreview.MinimumDiscSize, preview.DiscSize, 1);
    }

    /// <summary>The opening hand with card 2 aimed as a damaging route of 5 nodes from a hero at 520 on a floor.</summary>
    void DealADamagingRouteOnAFloor()
    {
        DealOpeningHand();
        battle.Templates[2] = "preview_damaging_route";
        var graphs = Orvandel.Game.Tests.Pathfinding.TestGraphs.NewSystem();
        Orvandel.Game.Tests.Pathfinding.TestGraphs.Floor(graphs, 500, 300, 51, depth: 1);
        graphs.Scan();
        battle.Pathfinding = graphs;
        battle.Aims = (card, cast) => card == 2 ? new DamagingRouteAim(new Int3(520, 300, 0), cast, 5, 1f) : null;
    }

    [Fact]
    public void ADamagingRouteIsDrawnFromTheHeroTowardThePointerCutToItsBudgetAndGoesWithTheAim()
    {
        DealADamagingRouteOnAFloor();
        battle.ActionPoints = 0;
        AimAndHold(1, battlefield);

        var preview = Hand.Preview!;
        Assert.Equal("", Shown(preview.World!));
        var route = preview.DamagingRoute!;
        // The six nodes from the hero (index 0 to the budget of 5) toward the pointer at 600.
        Assert.Equal("520,300 524,300 528,300 532,300 536,300 540,300", string.Join(" ", route.Dots.Where(d => d.GameObject.ActiveSelf)
            .Select(d => $"{d.Transform.Position.X:0.#},{d.Transform.Position.Y:0.#}")));
        // Too few points: the route takes the refusal's tint.
        Assert.All(route.Dots, d => Assert.Equal(preview.Tint, d.Color));
        Assert.True(preview.CastingWillFail);

        ui.Input.ReleaseAt(Frame + 1, battlefield);
        Step(3);
        Assert.Null(Hand.Preview);
        Assert.True(route.IsDestroyed);
    }

    /// <summary>
    /// The combatants along the drawn part of a damaging route are highlighted (with the bonus look where the
    /// ability's type beats theirs), searched again every frame as they move; turning the route away from one takes
    /// its highlight off, and the aim's end leaves none highlighted.
    /// </summary>
    [Fact]
    public void TheCombatantsAlongADamagingRouteAreHighlightedWhileTheRouteMeetsThem()
    {
        DealADamagingRouteOnAFloor();
        var guard = new ScriptedTarget("guard");
        var archer = new ScriptedTarget("archer");
        battle.RouteCombatants.Add((guard, 532, true));
        battle.RouteCombatants.Add((archer, 560, false));
        AimAndHold(1, battlefield);

        // The route is drawn from 520 to 540 along one floor: one stretch, which meets the guard and not the archer.
        Assert.Equal([(new Int3(520, 300, 0), new Int3(540, 300, 0))], battle.SearchedRuns);
        Assert.True(guard.Bonus);
        Assert.Null(archer.Bonus);
        var route = Hand.Preview!.DamagingRoute!;
        Assert.Equal([guard], route.Targets);

        // The archer walks into the route while it stays put.
        battle.RouteCombatants[1] = (archer, 536, false);
        Step();
        Assert.Equal(false, archer.Bonus);

        // Aimed the other way, the route runs from 520 to 500 and meets neither.
        ui.Input.MoveAt(Frame + 1, new Vector2(400.5f, 301.5f));
        Step(3);
        Assert.Null(guard.Bonus);
        Assert.Null(archer.Bonus);
        Assert.Empty(route.Targets);

        ui.Input.MoveAt(Frame + 1, battlefield);
        Step(3);
        Assert.True(guard.Bonus);
        ui.Input.ReleaseAt(Frame + 1, battlefield);
        Step(3);
        Assert.True(route.IsDestroyed);
        Assert.Null(guard.Bonus);
        Assert.Null(archer.Bonus);
    }

    [Fact]
    public void AnAbilityWithoutAPreviewTemplateDrawsNothingInTheWorld()
    {
        DealOpeningHand();
        battle.Templates[2] = "";
        AimAndHold(1, battlefield);

        Assert.NotNull(Hand.Preview);
        Assert.Null(Hand.Preview!.World);
    }

    [Fact]
    public void TheLeashTurnsTowardThePointerAndTheRoomCornersWaitForANewCastPointOnTheGrid()
    {
        DealOpeningHand();
        battle.Templates[2] = "preview_leash";
        battle.Casters[2] = new Vector3(600.5f, 281.5f, 0f);
        AimAndHold(1, battlefield);
        // The pointer is 20 above the hero: the leash turns up a quarter turn.
        var leash = Hand.Preview!.World!.Pieces[0];
        Assert.Equal(90f, leash.Transform.Rotation.EulerAngles.Z, 1);

        var grid = new ScriptedRoomGrid();
        var room = WorldAbilityPreview.Create(ui.Canvas.GameObject.Scene, new AbilityReach(5, 2, 0, 255), PreviewTemplate.Find("preview_room"));
        room.RoomGrid = grid;
        room.Place(new Vector3(400f, 300f, 0f));
        room.Place(new Vector3(400f, 300f, 0f));
        Assert.Equal(1, grid.Asked);
        // Off the grid the corners stay where they were.
        room.Place(new Vector3(100f, 300f, 0f));
        Assert.Equal(2, grid.Asked);
        Assert.Equal(370f, room.Pieces[0].Transform.Position.X, 0.01f);
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // what is wrong, slot dragged, refusal key
        { "released on the hand's top edge", 0, "$HAND_REFUSED_OVER_HAND" },
        { "too few points", 3, "$HAND_REFUSED_ACTION_POINTS" },
        { "forced failure", 0, "$HAND_REFUSED_NOT_NOW" },
        { "hero cannot act", 0, "$HAND_REFUSED_HERO_CANNOT_ACT" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedReleaseSendsNothingAndTheCardSnapsBack(string what, int slot, string reason)
    {
        DealOpeningHand();
        var to = battlefield;
        if (what == "released on the hand's top edge")
            to = new Vector2(600f, 200f);
        if (what == "forced failure")
            Hand.SetForceCastingFailureCheck(p => p.X > 500f);
        bool? castingEnd = null;
        Hand.Slots[slot].CastingEnd += (_, cast) => castingEnd = cast;
        var told = new List<string>();
        Hand.PlayRefused += (key, _) => told.Add(key);
        AbilityPreview? preview = null;
        Drag(slot, to, () =>
        {
            preview = Hand.Preview;
            if (what == "hero cannot act")
                battle.CannotAct.Add(Hand.Slots[slot].Card!.CardId);
        });

        Assert.Empty(battle.Played);
        if (what == "hero cannot act")
        {
            // The hero lost the ability to act mid-drag: the aim was dropped at the next frame.
            Assert.Equal(HandCardState.Stunned, Hand.Slots[slot].State);
        }
        else
        {
            Assert.Equal(false, castingEnd);
            Assert.Equal(reason, Hand.LastRefusal);
            // The player is told why, unless the card was simply put back over the hand.
            Assert.Equal(what == "released on the hand's top edge" ? [] : [reason], told);
            Assert.True(Hand.Slots[slot].IsShowing, Hand.Slots[slot].State.ToString());
        }

        if (what is "too few points" or "forced failure")
            Assert.True(preview!.CastingWillFail);
        Assert.Equal((false, 0), casting[^1]);
        Assert.Null(Hand.CastingCard);
    }

    [Fact]
    public void AHeldCardShowsItsStatisticsUpToThePanelsLines()
    {
        battle.Stats[1] = ["Damage", "Range", "Area", "Duration"];
        battle.Stats[2] = ["Heal"];
        using var log = new LogCapture();
        DealOpeningHand();
        Assert.Equal(["Damage", "Range", "Area"], Hand.Slots[0].StatLines);
        Assert.Contains("card 1 has 4 battle statistics but the panel shows 3", log.AllText);
        Assert.Equal(["Heal"], Hand.Slots[1].StatLines);

        ui.Input.PressAt(Frame + 1, SlotCentre(1));
        Step(2);
        Assert.True(Hand.Slots[1].StatsShown);
        Assert.True(Hand.Slots[1].GameObject.FindDescendant(PlayerHandCard.StatsName)!.ActiveSelf);
        ui.Input.ReleaseAt(Frame + 1, SlotCentre(1));
        Step(2);
        Assert.False(Hand.Slots[1].StatsShown);
    }

    [Fact]
    public void ACardLiftsUnderTheMouseAndSettlesWhenItLeaves()
    {
        DealOpeningHand();
        var slot = Hand.Slots[2];
        ui.Input.MoveAt(Frame + 1, SlotCentre(2));
        Step(2);
        Assert.True(slot.Lifted);
        Assert.Equal(PlayerHandCard.HoverLift, slot.Face!.AnchoredPosition.Y);
        Assert.False(Hand.Slots[1].Lifted);
        ui.Input.MoveAt(Frame + 1, battlefield);
        Step(2);
        Assert.False(slot.Lifted);
        Assert.Equal(0f, slot.Face!.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]
    public void EscapeOrARightClickCancelsTheAim(Key? key)
    {
        DealOpeningHand();
        int start = Frame + 1;
        ui.Input.DragAt(start, SlotCentre(0), battlefield, 12);
        if (key is { } k)
            ui.Input.TapKeyWithinFrameAt(start + 6, k);
        else
            ui.Input.At(start + 6, s => s.SetButton(PointerButton.Secondary, true)).At(start + 7, s => s.SetButton(PointerButton.Secondary, false));
        while (Frame < start + 14)
            Step();

        Assert.Empty(battle.Played);
        Assert.Equal("$HAND_AIM_CANCELLED", Hand.LastRefusal);
        Assert.Null(Hand.CastingCard);
        Assert.Null(Hand.Preview);
        Assert.All(Hand.Slots, s => Assert.True(s.IsShowing));
    }

    [Fact]
    public void ACardTakenOutOfPlayBurnsFromWhereItIs()
    {
        DealOpeningHand();
        // Queued (its arrival waits behind a burn): it burns from the pile's spot and never reaches the hand.
        var first = battle.Move(battle.Piles[1][0], CombatDeckPile.Hand, CombatDeckPile.Discard);
        Assert.NotNull(first);
        var queuedBurn = battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.OutOfPlay);
        var drawn = battle.Draw();
        battle.Move(drawn, CombatDeckPile.Hand, CombatDeckPile.OutOfPlay);
        Assert.DoesNotContain(deck.Pending, e => ReferenceEquals(e.Card, drawn));
        Assert.Equal(2, deck.AllocatedBurnCards.Count);
        Assert.Contains(deck.AllocatedBurnCards, b => ReferenceEquals(b.Card, queuedBurn));
        Assert.Contains(deck.AllocatedBurnCards, b => ReferenceEquals(b.Card, drawn));
        Step(120);
        Assert.Empty(deck.AllocatedBurnCards);
        Assert.DoesNotContain(Hand.Slots, s => ReferenceEquals(s.Card, drawn));
        Assert.Empty(Pile.Flying);

        // In flight: it burns where it flies and its flight is cancelled.
        var flying = battle.Draw();
        Step();
        Assert.Single(Pile.Flying);
        battle.Move(flying, CombatDeckPile.Hand, CombatDeckPile.OutOfPlay);
        Assert.Empty(Pile.Flying);
        Assert.Single(deck.AllocatedBurnCards);
        Assert.DoesNotContain(Hand.Slots, s => ReferenceEquals(s.Card, flying));
        Step(120);
        Assert.Empty(deck.AllocatedBurnCards);
    }

    [Fact]
    public void ThePilesFaceTheCardInFlightAndABurningCardShowTheCardsCostAndLevel()
    {
        DealOpeningHand();
        // The pile shows card 5 (cost 1) with its level; it is dealt and the copy in flight shows the same.
        var face = Pile.Face!.GameObject;
        Assert.Equal(5, Pile.NextUp!.CardId);
        Assert.Equal(("1", "1"), (DeckCardFace.CostOf(face), DeckCardFace.LevelOf(face)));
        battle.Move(battle.Piles[1][0], CombatDeckPile.Hand, CombatDeckPile.Discard);
        battle.Draw();
        Step();
        var copy = Assert.Single(Pile.Flying).GameObject;
        Assert.Equal(("1", "1"), (DeckCardFace.CostOf(copy), DeckCardFace.LevelOf(copy)));
        // Midway through its flip to card 6 (cost 1) the face is edge-on; at rest it is whole again.
        Step(2);
        Assert.InRange(Pile.FlipWidth, 0f, 0.9f);
        Step(40);
        Assert.Equal(1f, Pile.FlipWidth, 3);

        // A card burnt from the hand (card 4, cost 9) shows its cost but no level, and fades as it burns.
        var burnt = battle.Move(battle.Piles[1].First(c => c.CardId == 4), CombatDeckPile.Hand, CombatDeckPile.OutOfPlay);
        var burn = Assert.Single(deck.AllocatedBurnCards);
        Assert.Same(burnt, burn.Card);
        Assert.Equal(("9", ""), (DeckCardFace.CostOf(burn.GameObject), DeckCardFace.LevelOf(burn.GameObject)));
        Step(18);
        Assert.InRange(burn.Alpha, 0.01f, 0.99f);
        Step(60);
        Assert.Empty(deck.AllocatedBurnCards);
    }

    [Fact]
    public void CardsBurntFromThePileEachLeanAtAPoseOfTheirOwn()
    {
        DealOpeningHand();
        // The pile's next two cards go out of play: both are lifted off the pile and wait their turn to burn.
        battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.OutOfPlay);
        battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.OutOfPlay);
        Step(6);
        var poses = deck.AllocatedBurnCards.Select(b => b.QueueBlend).ToList();
        Assert.Equal(2, poses.Count);
        Assert.NotEqual(poses[0], poses[1]);
        // Halfway through the lift each leans by half its own pose's angle.
        static float Lean(CombatDeckBurnCard b) => b.Transform.LocalEulerAngles.Z > 180f ? b.Transform.LocalEulerAngles.Z - 360f : b.Transform.LocalEulerAngles.Z;
        Assert.All(deck.AllocatedBurnCards, b => Assert.Equal(0.5f * (b.QueueBlend * 2f - 1f) * CombatDeckBurnCard.MaxQueueLean, Lean(b), 1));
        Step(120);
        Assert.Empty(deck.AllocatedBurnCards);
    }

    [Fact]
    public void ACardTakenOutOfPlayWhileAimedEndsTheAimAsAFailure()
    {
        DealOpeningHand();
        var aimed = Hand.Slots[0].Card!;
        Drag(0, battlefield, () => battle.Move(aimed, CombatDeckPile.Hand, CombatDeckPile.OutOfPlay));
        Assert.Empty(battle.Played);
        Assert.Equal((false, 0), casting[^1]);
        Assert.DoesNotContain(Hand.Slots, s => ReferenceEquals(s.Card, aimed));
    }

    [Fact]
    public void APopMidAnimationLeavesNothingQueuedOrAllocated()
    {
        DealOpeningHand();
        battle.Move(battle.Piles[1][0], CombatDeckPile.Hand, CombatDeckPile.Discard);
        battle.Draw();
        Step();
        battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.OutOfPlay);
        battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.OutOfPlay);
        battle.Draw();
        Assert.NotEmpty(Pile.Flying);
        Assert.NotEmpty(deck.AllocatedBurnCards);
        Assert.NotEmpty(deck.Pending);

        deck.OnPop();
        Assert.Empty(deck.Pending);
        Assert.Empty(deck.AllocatedBurnCards);
        Assert.Empty(Pile.Flying);
        Assert.Equal(0, Pile.FlyingPoolAllocated);
        Assert.All(Hand.Slots, s => Assert.False(s.HasCardData));
        // Moves after the pop change nothing.
        battle.Draw();
        Step();
        Assert.All(Hand.Slots, s => Assert.False(s.HasCardData));
    }

    [Fact]
    public void APopMidAimPlaysNothingAndEndsTheAnnouncedAim()
    {
        DealOpeningHand();
        Drag(0, battlefield, () =>
        {
            Assert.NotNull(Hand.CastingCard);
            deck.OnPop();
        });
        Assert.Empty(battle.Played);
        Assert.Equal([(true, 2), (false, 0)], casting);
        Assert.Null(Hand.CastingCard);
        Assert.Null(Hand.Preview);
    }

    [Fact]
    public void TheSlotsFollowThePointsAndTheHerosStun()
    {
        DealOpeningHand();
        CombatEventsActionPointCountChanged.SendMessage(3, 10);
        Assert.Equal([HandCardState.Bounce, HandCardState.Bounce, HandCardState.Show, HandCardState.Show], Hand.Slots.Select(s => s.State));
        CombatEventsActionPointCountChanged.SendMessage(10, 10);
        Assert.All(Hand.Slots, s => Assert.Equal(HandCardState.APFull, s.State));

        var stunned = Hand.Slots[2];
        battle.CannotAct.Add(stunned.Card!.CardId);
        Step();
        Assert.Equal(HandCardState.Stunned, stunned.State);
        Assert.True(stunned.CastingLocked);
        Drag(2, battlefield);
        Assert.Empty(battle.Played);
        Assert.Empty(casting);

        battle.CannotAct.Clear();
        Step();
        Assert.True(stunned.IsShowing);
        Assert.False(stunned.CastingLocked);
    }

    [Fact]
    public void ADeadHerosCardTakesTheFirstEmptySlotGreyedOnTheNextFrame()
    {
        DealOpeningHand();
        battle.Cards[77] = (CardType.Hero, 0);
        battle.Move(battle.Piles[1][2], CombatDeckPile.Hand, CombatDeckPile.OutOfPlay);
        var hero = new CombatDeckCard(77);
        Hand.AddKilledHeroCard(hero);
        Assert.DoesNotContain(Hand.Slots, s => ReferenceEquals(s.Card, hero));
        Step();
        Assert.Same(hero, Hand.Slots[2].Card);
        Assert.Equal(HandCardState.Dead, Hand.Slots[2].State);

        // A hero card cannot be aimed.
        Drag(2, battlefield);
        Assert.Empty(casting);
    }

    [Theory]
    [InlineData(CombatDeckPile.Hand, CombatDeckPile.Draw)]
    [InlineData(CombatDeckPile.OutOfPlay, CombatDeckPile.Hand)]
    [InlineData(CombatDeckPile.Discard, CombatDeckPile.Hand)]
    [InlineData(CombatDeckPile.Draw, CombatDeckPile.Draw)]
    public void AMoveWithNoActionIsRefusedAndLogged(CombatDeckPile from, CombatDeckPile to)
    {
        DealOpeningHand();
        using var log = new LogCapture();
        battle.Piles[(int)to].Add(new CombatDeckCard(99));
        CombatEventsCombatDeckCardMoved.SendMessage(from, to, battle.Piles[(int)to].Count - 1);
        Assert.Equal(1, deck.RefusedMoves);
        Assert.Contains("no action for a card moved", log.AllText);
        Assert.Empty(deck.Pending);
        Assert.Equal([1, 2, 3, 4], Hand.Slots.Select(s => s.Card!.CardId));
    }

    [Fact]
    public void ADrawOfDiscardAndAMulliganBurnShowNothingButFlips()
    {
        DealOpeningHand();
        battle.Move(battle.Piles[0][0], CombatDeckPile.Draw, CombatDeckPile.Discard);
        Assert.Empty(deck.Pending);
        battle.Move(battle.Piles[2][0], CombatDeckPile.Discard, CombatDeckPile.Draw);
        Assert.Single(deck.Pending);
        Step();
        Assert.True(Pile.Flipping);
    }

    [Fact]
    public void AReplaysHandShowsCardsButTakesNoDrag()
    {
        deck.OnPop();
        battle.IsReplay = true;
        deck.OnPush(battle);
        DealOpeningHand();
        Drag(0, battlefield);
        Assert.Empty(battle.Played);
        Assert.Empty(casting);
        Assert.All(Hand.Slots, s => Assert.True(s.IsShowing));
    }

    [Fact]
    public void UnderAnAnchorAwayFromTheScreensCornerThePreviewAndMarkerSitOnThePointerBelowTheAimedCard()
    {
        deck.OnPop();
        deck.GameObject.DestroyNow();
        // A band like the attack mode screen's hand anchor: the middle of the screen's width, its lowest two fifths.
        var anchor = UiFactory.Create("HandRoot", ui.Canvas.GameObject);
        anchor.AnchorMin = new Vector2(0.2f, 0f);
        anchor.AnchorMax = new Vector2(0.8f, 0.4f);
        anchor.SizeDelta = Vector2.Zero;
        var anchored = CombatDeckView.Create(anchor.GameObject, 4);
        anchored.OnPush(battle);
        var hand = anchored.PlayerHand!;
        DealOpeningHand();
        var from = hand.Slots[0].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.True(anchor.ScreenRect.XMin > 100f, $"the anchor is not away from the corner: {anchor.ScreenRect}");

        // Pressed, moved out over the battlefield in eight frames, and held there still while the layout catches up.
        int start = Frame + 1;
        ui.Input.PressAt(start, from);
        for (int i = 1; i <= 8; i++)
            ui.Input.MoveAt(start + i, Vector2.Lerp(from, battlefield, i / 8f));
        ui.Input.ReleaseAt(start + 13, battlefield);
        while (Frame < start + 11)
            Step();
        var pointer = Input.PointerPosition;
        Assert.Equal(battlefield, pointer);
        var preview = hand.Preview!;
        var disc = preview.GameObject.FindDescendant(AbilityPreview.DiscName)!.GetComponent<UiImage>()!;
        var face = hand.CastingCard!.Display!.Frame!;
        Assert.Equal(pointer.X, disc.ScreenRect.Center.X, 1f);
        Assert.Equal(pointer.Y, disc.ScreenRect.Center.Y, 1f);
        Assert.Equal(pointer, hand.FreeIndicator!.ScreenPosition);
        var marker = hand.FreeIndicator.GameObject.GetComponent<UiImage>()!;
        Assert.Equal(pointer.X, marker.ScreenRect.Center.X, 1f);
        // The aimed face rides above the pointer, leaving the aim point in sight.
        Assert.Equal(pointer.X, face.ScreenRect.Center.X, 1f);
        Assert.True(face.ScreenRect.YMin >= pointer.Y + PlayerHandCard.TargetingGap - 1f, $"the face {face.ScreenRect} covers the pointer {pointer}");
        var drawn = ui.Engine.Ui.OrderedElements.ToList();
        Assert.True(drawn.IndexOf(disc) >= 0 && drawn.IndexOf(disc) < drawn.IndexOf(face), $"the disc (at {drawn.IndexOf(disc)}) draws over the aimed card (at {drawn.IndexOf(face)})");
        while (Frame < start + 15)
            Step();
        Assert.Single(battle.Played);
    }
}
