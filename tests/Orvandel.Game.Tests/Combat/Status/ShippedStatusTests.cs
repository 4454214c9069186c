/*
 * Checks the shipped rules data against the status behaviours of the simulation, first as tables
 * and then in fought battles. The first class walks the status and ability rows against the
 * manager of a bare simulation. The second takes a copy of the shipped rules, enters an isolated
 * world and runs headless battles there: turn by turn where cards must be played, otherwise
 * straight to the end. Two of the battles count statuses through the applied event, so their
 * listener goes on before the battle is created and comes off in a finally block.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Status;

/// <summary>The shipped status rows and abilities against the behaviours the simulation makes.</summary>
public sealed class ShippedStatusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the world lives exactly as long as
    /// that test and ends in Dispose.
    /// </summary>
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryShippedStatusRowAndEveryStatusAShippedAbilityAppliesNamesABehaviourThatExists()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        // Mismatches are collected instead of asserted one by one, so a single run names all the
        // bad rows.
        var problems = new List<string>();

        var rows = StatusDataFacade.Instance.RowsForCheck;
        // The position matters as well as the content: a behaviour must have been told the index
        // of the row that names it. If two rows named the same kind, its one Index could match
        // only one of them, and the other would be reported.
        for (int i = 0; i < rows.Count; i++)
        {
            int kind = rows[i].statusbehaviour;
            var behavior = manager.BehaviorById((StatusBehaviorID)kind);
            if (behavior == null)
                problems.Add($"status row {i} names {kind}, which has no behaviour");
            else if (behavior.Index != i)
                problems.Add($"{behavior.Id} was told row {behavior.Index}, not {i}");
        }

        // The opposite direction: starting from the enum finds kinds that no row mentions.
        // Comparing Id with the kind asked for also catches a behaviour registered under the wrong
        // kind, which a null check alone would let through.
        foreach (var kind in Enum.GetValues<StatusBehaviorID>().Where(k => k != StatusBehaviorID.None))
        {
            if (manager.BehaviorById(kind)?.Id != kind)
                problems.Add($"{kind} has no behaviour of its own");
        }

        var abilities = AbilitySimDataFacade.Instance.RowsForCheck;
        for (int i = 0; i < abilities.Count; i++)
        {
            var row = abilities[i];
            // spawnID is read as a status kind only when the spawn type says StatusEffect; for
            // other spawn types the number is left alone, since a missing behaviour would then
            // prove nothing.
            if (AbilitySimDataFacade.Instance.GetSpawnType(i) == AbilitySpawnType.StatusEffect && manager.BehaviorById((StatusBehaviorID)row.spawnID) == null)
                problems.Add($"ability {row.abilityid} applies status {row.spawnID}, which has no behaviour");
        }

        Assert.Empty(problems);
        Assert.Empty(manager.UnknownBehaviors);
    }
}

/// <summary>
/// Shipped battles with statuses landing, each fought in a world of its own (its event chains included), so the class
/// runs beside the others.
/// </summary>
[StartEarly]
public class ShippedStatusBattleTests
{
    /// <summary>
    /// The standard battle with the frost nova (a stun), the arcane shield and the battle cry (a rally) played as it
    /// goes: stuns, shields, rallies and patrolling guards all land.
    /// </summary>
    [Fact]
    public void AShippedBattleShowsStunsShieldsRalliesAndPatrollingGuards()
    {
        // Declared outside the isolated run, so the copied rules stay in place until the battle
        // within has been disposed.
        using var rules = BattleFixture.ShippedRulesCopy();
        BattleInstance.Isolated(() =>
        {
            var setup = BattleFixture.Standard(seed: 77, turns: 160);
            // The order is the order of play: the nova first, then the shield, then the cry, then
            // round again.
            int[] cards = [20004, 20006, 20005];
            setup.Cards = cards;
            setup.HandSize = 3;
            setup.ActionPointLimit = 1000;
            setup.ActionPointInitialCount = 1000;
            setup.ActionPointRate = 50;
            var applied = new Dictionary<StatusBehaviorID, int>();
            void OnApplied(Combatant c, int kind, int ability)
            {
                var k = (StatusBehaviorID)kind;
                applied[k] = applied.GetValueOrDefault(k) + 1;
            }

            // Added inside the isolated run, because the event chains belong to that world, and
            // before Create, so statuses applied while the battle is being set up are counted too.
            CombatEventsStatusEffectApplied.AddListener(OnApplied);
            try
            {
                using var battle = HeadlessBattle.Create(setup);
                Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
                int play = 0;
                while (battle.Step())
                {
                    // One card at most every sixth turn. Skipping with continue still advances the
                    // battle, since the step is taken in the loop condition.
                    if (battle.Sim.Turn % 6 != 0)
                        continue;
                    var hero = battle.Sim.State!.AttackerTargetable.FirstOrDefault(c => c.IsHero && c.IsActive);
                    if (hero == null)
                        continue;

                    // The shield and the cry on the first hero; the frost nova on the defender nearest to it.
                    int card = cards[play++ % cards.Length];
                    var at = hero.Position;
                    if (card == 20004)
                    {
                        // Only active characters count, so the nova is not spent on a building.
                        // Squared distance gives the same order as distance, and on a tie the
                        // stable sort keeps the one listed first.
                        var defender = battle.Sim.State.DefenderTargetable
                            .Where(c => c.IsActive && c.Type == CombatantType.Character)
                            .OrderBy(c => AStarInterface.SquareDistance(c.Position, hero.Position)).FirstOrDefault();
                        if (defender == null)
                            continue;
                        at = defender.Position;
                    }

                    CombatExternalActionPlayCard.SendMessage(card, 1, at);
                }

                Assert.Empty(battle.Result.Errors);
            }
            finally
            {
                CombatEventsStatusEffectApplied.RemoveListener(OnApplied);
            }

            // Built only for the failure message: it lists the kinds that did land, with their
            // counts.
            string seen = string.Join(", ", applied.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"));
            foreach (var kind in new[] { StatusBehaviorID.Stun, StatusBehaviorID.Shielded, StatusBehaviorID.Rally, StatusBehaviorID.GuardPatrol })
                Assert.True(applied.GetValueOrDefault(kind) > 0, $"no {kind} landed; seen: {seen}");
            // Isolated is given a function with a result; the value itself is not used.
            return 0;
        });
    }

    /// <summary>
    /// The rogue alone against the standard fortress: it walks to the defenders and its daggers poison them. (Among
    /// the fifty troops of the standard deck the defenders it heads for fall before it arrives.)
    /// </summary>
    [Fact]
    public void TheRoguesDaggersPoisonTheDefendersItReaches()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        BattleInstance.Isolated(() =>
        {
            var setup = BattleFixture.Standard(seed: 77, turns: 300);
            setup.Deck = [new(1002, 1, 1)];
            int poisoned = 0;
            void OnApplied(Combatant c, int kind, int ability)
            {
                // The event reports the combatant that received the status, so the team check
                // leaves out poison landing on the attackers' own side.
                if ((StatusBehaviorID)kind == StatusBehaviorID.DamageOverTime && c.TeamId != Constants.AttackerTeamID)
                    poisoned++;
            }

            CombatEventsStatusEffectApplied.AddListener(OnApplied);
            try
            {
                var result = HeadlessBattle.Run(setup);
                Assert.Empty(result.Errors);
            }
            finally
            {
                CombatEventsStatusEffectApplied.RemoveListener(OnApplied);
            }

            // Checked after the listener is gone and the result is known to be free of errors, so
            // a battle that broke down is reported as such and not as a lack of poison.
            Assert.True(poisoned > 0, "the rogue poisoned nobody");
            return 0;
        });
    }

    /// <summary>
    /// File names without their folder keep the case names short and the same on any machine; the
    /// test joins the folder on again. The ordinal sort fixes the order, which GetFiles does not
    /// promise.
    /// </summary>
    public static TheoryData<string> Fortresses => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "fortresses"), "*.json")
        .Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal));

    /// <summary>Every shipped fortress against the standard deck with every hero: the battle ends, and no status is refused.</summary>
    [Theory]
    [MemberData(nameof(Fortresses))]
    public void ABattleOnEveryShippedFortressRunsToItsEnd(string fortress)
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        BattleInstance.Isolated(() =>
        {
            // A row is taken when the lowest bit of options is set: 5 passes, 4 does not. The
            // query is lazy and runs when the deck is built below, inside the isolated world.
            var heroes = CharacterSimDataFacade.Instance.RowsForCheck.Where(r => (r.options & 1) != 0).Select(r => new HeadlessDeckEntry(r.characterid, 1, 1));
            var setup = BattleFixture.Standard(seed: 5, turns: 120);
            setup.FortressJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fortresses", fortress));
            setup.Deck = [.. BattleFixture.StandardDeck, .. heroes];

            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            battle.RunToEnd();

            Assert.Empty(battle.Result.Errors);
            // An error-free run is not enough: the outcome must also have been decided within the
            // 120 turns given to the setup.
            Assert.NotEqual(CombatOutcome.InProgress, battle.Result.Outcome);
            Assert.Empty(battle.Sim.StatusEffectManager!.UnknownBehaviors);
            // A refusal means that an effect was wanted and the manager had none free, so this
            // also shows that the pool is large enough for these battles.
            Assert.Equal(0, battle.Sim.StatusEffectManager.RefusedCount);
            return 0;
        });
    }
}
