/*
 * Tests the path of a player's request from SendMessage to its effect in the simulation. A request
 * is checked when sent and either raises the failure event or waits as a pooled record; the next
 * turn records it, checks it again and executes it. The tests therefore compare the state between
 * sending and AdvanceTurn with the state after it. They cover refusals at both checks, replayed
 * records, a full pool and spell targets on a real fortress grid.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.Combat;

/// <summary>Player actions: queued as records, recorded then executed at the tick, checked twice, failing cleanly.</summary>
public sealed class ExternalActionTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    // Spell cards 20002 and 20003 cost 300 points each; hero 1001's ability card 30001 costs 250.
    static BareSim WithHand(int points, params int[] hand)
    {
        // The limit of 1000 lies well above the costs, so the starting points alone decide what a
        // test can afford. The hand is filled directly, without draws.
        var bare = new BareSim(new CombatConfig { ActionPointInitialCount = points, ActionPointLimit = 1000, DeckHandSize = 4 });
        bare.Sim.CombatState!.CombatDeck!.GetPileInternal(CombatDeckPile.Hand).AddRange(hand.Select(id => new CombatDeckCard(id)));
        return bare;
    }

    /// <summary>
    /// Counts the failure events raised while the action runs. The event is static, so the listener
    /// is removed even when an assertion inside the action throws, and later counts stay
    /// unaffected.
    /// </summary>
    static int Failures(Action run)
    {
        int failures = 0;
        void OnFailure() => failures++;
        CombatExternalCardActionFailure.AddListener(OnFailure);
        try
        {
            run();
        }
        finally
        {
            CombatExternalCardActionFailure.RemoveListener(OnFailure);
        }

        return failures;
    }

    static int[] Hand(BareSim bare) => bare.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Hand).Select(c => c.CardId).ToArray();

    [Fact]
    public void TwoCardsThatTogetherCostTooMuchPlayTheFirstAndFailTheSecondInTheTick()
    {
        using var bare = WithHand(500, 20002, 20003);
        int failures = Failures(() =>
        {
            CombatExternalActionPlayCard.SendMessage(20002, 1, new Int3(40, 8, 8));
            CombatExternalActionPlayCard.SendMessage(20003, 1, new Int3(40, 8, 8));
            Assert.Equal(2, bare.Sim.ExternalActions!.PendingActions.Count); // each was playable when asked
            bare.Sim.AdvanceTurn();
        });

        Assert.Equal(1, failures);
        // Both cards cost 300. The first leaves 200 of the 500, which no longer pays for the
        // second.
        Assert.Equal(200, bare.Sim.CombatState!.ActionPoints);
        // The played card was discarded, then cycled back through the short draw pile into the hand.
        Assert.Equal(new[] { 20003, 20002 }, Hand(bare));
        Assert.Single(bare.Sim.CombatState.Combatants, c => c.Type == CombatantType.Spell);
        var recorded = bare.Sim.ExternalActions!.Recorded;
        // The failed action is in the record too, because recording comes before execution. A
        // replay can then meet the same failure on the same tick.
        Assert.Equal(new[] { (1, 6002), (1, 6003) }, recorded.Select(r => (r.Tick, r.Action.UserData0)));
        Assert.All(recorded, r => Assert.Equal(CombatExternalActionType.ActivateSpellCard, r.Action.Type));
        // Both records are back in the pool, whether their action succeeded or failed.
        Assert.Equal(CombatExternalActions.PoolSize, bare.Sim.ExternalActions.FreeRecords);
    }

    [Theory]
    [InlineData(99999, 1000)] // not a card of the rules
    [InlineData(20004, 1000)] // a known card that is not in the hand
    [InlineData(20002, 299)] // too few points
    [InlineData(30001, 1000)] // an ability card whose hero is not in the battle
    public void ACardRefusedWhenAskedRaisesTheFailureAndQueuesNothing(int cardId, int points)
    {
        // The hand holds 20002 and 30001, so each row fails for its own reason. The third has 299
        // points, one less than the card costs.
        using var bare = WithHand(points, 20002, 30001);
        int failures = Failures(() => CombatExternalActionPlayCard.SendMessage(cardId, 1, new Int3(40, 8, 8)));

        Assert.Equal(1, failures);
        Assert.True(bare.Sim.ExternalActions!.Empty);
        // A refusal must cost nothing: the points are still what the row started with.
        Assert.Equal(points, bare.Sim.CombatState!.ActionPoints);
    }

    [Fact]
    public void AHeroAbilityFailsWhenTheHeroDiedBeforeTheTick()
    {
        using var bare = WithHand(1000, 30001);
        var hero = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), new Int3(40, 8, 0));
        int failures = Failures(() =>
        {
            CombatExternalActionPlayCard.SendMessage(30001, 1, new Int3(60, 8, 0));
            var record = Assert.Single(bare.Sim.ExternalActions!.PendingActions);
            // The card has been turned into the hero's id and an ability key when it is queued, so
            // the tick has to look the hero up again and can find it dead.
            Assert.Equal(hero.Id, record.UserData0);
            Assert.Equal(CombatAbilityManager.AbilityKey(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(5112), 1), record.UserData1);
            // Health is set to 0 between the two checks. The request passed the first while the
            // hero lived, so the failure counted below comes from the second.
            hero.CombatStats.Health = 0;
            bare.Sim.AdvanceTurn();
        });

        Assert.Equal(1, failures);
        // The card stays in the hand and the points are not spent, because the failure comes
        // before either is taken.
        Assert.Equal(new[] { 30001 }, Hand(bare));
        Assert.Equal(1000, bare.Sim.CombatState!.ActionPoints);
    }

    [Fact]
    public void AReplayedTickExecutesItsRecordsInOrderAndRecordsNothing()
    {
        using var bare = new BareSim(new CombatConfig { RunReplay = true });
        var stored = new[]
        {
            new CombatExternalAction { Type = CombatExternalActionType.Emoji, UserData0 = 3 },
            new CombatExternalAction { Type = CombatExternalActionType.HealAllCombatants, UserData0 = 9 }, // executes nothing
            new CombatExternalAction { Type = CombatExternalActionType.Emoji, UserData0 = 5 },
        };
        // In a replay the actions come from this callback instead of from players. It answers for
        // tick 1, the first turn, and returns null for any other.
        bare.Sim.ReplayActionsForTick = tick => tick == 1 ? stored : null;
        var emojis = new List<int>();
        void OnEmoji(int emoji) => emojis.Add(emoji);
        CombatEventsCreateEmoji.AddListener(OnEmoji);
        try
        {
            bare.Sim.AdvanceTurn();
        }
        finally
        {
            CombatEventsCreateEmoji.RemoveListener(OnEmoji);
        }

        Assert.Equal(new[] { 3, 5 }, emojis);
        // Replayed actions are not recorded again, which would otherwise duplicate the stored
        // ones.
        Assert.Empty(bare.Sim.ExternalActions!.Recorded);
        Assert.Equal(CombatExternalActions.PoolSize, bare.Sim.ExternalActions.FreeRecords); // the store's records stay the store's
    }

    [Fact]
    public void RequestsBeyondThePoolAreDroppedAndTheRestKeepTheirOrder()
    {
        using var bare = new BareSim();
        // Three requests more than the pool has records are sent, and then one of another kind.
        // The first PoolSize requests must be kept, so numbers 0 to PoolSize - 1 remain, and the
        // squad request finds no free record either.
        for (int i = 0; i < CombatExternalActions.PoolSize + 3; i++)
            CombatExternalActionEmoji.SendMessage(i);
        CombatExternalActionSpawnSquadAtPortal.SendMessage(1);

        var pending = bare.Sim.ExternalActions!.PendingActions;
        Assert.Equal(Enumerable.Range(0, CombatExternalActions.PoolSize), pending.Select(a => a.UserData0));
        bare.Sim.AdvanceTurn();
        Assert.True(bare.Sim.ExternalActions.Empty);
        // Everything that was queued is executed and recorded in a single turn, which empties the
        // queue.
        Assert.Equal(CombatExternalActions.PoolSize, bare.Sim.ExternalActions.Recorded.Count);
        Assert.All(bare.Sim.ExternalActions.Recorded, r => Assert.Equal(new[] { 0 }, r.Action.UserData3));
    }

    [Fact]
    public void ASpellAimedOffTheGridOrIntoSolidGroundFailsAndChangesNothing()
    {
        BattleFixture.LoadRules();
        using var battle = HeadlessBattle.Create(BattleFixture.Standard());
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        var sim = battle.Sim;
        CombatEvents.ModifyActionPoints(1000);
        sim.CombatState!.CombatDeck!.GetPileInternal(CombatDeckPile.Hand).Add(new CombatDeckCard(20002));
        var grid = Grid.Instance!;
        // The scan keeps the first cell of each kind, since ??= does not overwrite a value already
        // found. Solid ground here means an underground cell with no room and no stairwell.
        Int3? rock = null;
        Int3? room = null;
        for (int x = 0; x < grid.Width; x++)
        {
            for (int y = 0; y < grid.Height; y++)
            {
                var cell = grid.CellVerified(x, y)!;
                var nav = GridSpaceConvertor.ToNavNodeSpace(cell.Pos);
                // Navigation coordinates are turned into a battle position: four units per node,
                // plus 4.
                var at = new Int3(nav.x * 4 + 4, nav.y * 4 + 4, 8);
                if (cell.HasProperty(GridCell.PropertiesMasks.Underground) && cell.Room == null && !cell.HasProperty(GridCell.PropertiesMasks.Stairwell))
                    rock ??= at;
                if (cell.Room != null)
                    room ??= at;
            }
        }

        Assert.NotNull(rock);
        Assert.NotNull(room);
        int spells = sim.CombatState.Combatants.Count(c => c.Type == CombatantType.Spell);
        // The targets lie left of the grid, below it, far to the right of it, and inside solid
        // ground.
        foreach (var target in new[] { new Int3(-40, 8, 8), new Int3(8, -8, 8), new Int3(short.MaxValue, 8, 8), rock.Value })
        {
            int failures = Failures(() =>
            {
                // The points are topped up to 1000 before each request, so a failure cannot come
                // from a lack of points.
                CombatEvents.ModifyActionPoints(1000 - sim.CombatState.ActionPoints);
                CombatExternalActionPlayCard.SendMessage(20002, 1, target);
                battle.Step();
            });
            // Sending and stepping both run inside the counted action, so this holds whether the
            // request is refused when sent or at the tick, and it also rules out a double report.
            Assert.Equal(1, failures);
        }

        // After four failures the card is still in the hand, which the successful play below
        // depends on.
        Assert.Contains(20002, sim.CombatState.CombatDeck.GetPile(CombatDeckPile.Hand).Select(c => c.CardId));
        Assert.Equal(spells, sim.CombatState.Combatants.Count(c => c.Type == CombatantType.Spell));

        // The same card aimed into a room plays.
        Assert.Equal(0, Failures(() =>
        {
            CombatEvents.ModifyActionPoints(1000 - sim.CombatState.ActionPoints);
            CombatExternalActionPlayCard.SendMessage(20002, 1, room.Value);
            battle.Step();
        }));
        Assert.Equal(spells + 1, sim.CombatState.Combatants.Count(c => c.Type == CombatantType.Spell));
    }
}
