/*
 * Drives two tutorial triggers through replaceable hooks instead of a real battle or rewards
 * screen. Each test sets the hooks, calls Configure with a callback that raises the shared
 * counter, and then calls Init to start the watch. Game state events, layout changes or frames
 * then move the trigger, and the counter shows when it called back. Deinit must end the watch,
 * which the tests check by repeating the stimulus afterwards. The remaining test checks how a
 * tutorial document's numbers become the trigger's typed lists.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The battle-result and juicing triggers, over the hooks the tutorial reads the game through.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TriggerTests : IDisposable
{
    readonly TutorialFixture fixture = new();
    /// <summary>
    /// Counts callbacks from the trigger under test. xUnit builds a new instance for each case, so
    /// it starts at 0.
    /// </summary>
    int calls;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Announces a state as entered by event alone; what FTUEHooks.IsInState answers does not
    /// change with it.
    /// </summary>
    static void Enter(Type state) => EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(state, state.Name));

    /// <summary>
    /// An empty list accepts anything, and a filled one needs a single match. Outcomes [1] refuses
    /// outcome 2 but accepts 1, and conditions [2, 3] accept 3 but refuse 0. Upgradable types [2,
    /// 1] fire because the hook says yes for Hero, which is 1, while [2] alone does not.
    /// </summary>
    public static TheoryData<int, int[], int[], int[], int, int, bool, bool> ResultCases => new()
    {
        // type, conditions, outcomes, upgradable types, the battle's condition and outcome, an upgradable hero, fires
        { 0, [], [], [], 1, 2, false, true },
        { 0, [], [1], [], 1, 2, false, false },
        { 0, [], [1], [], 2, 1, false, true },
        { 0, [2, 3], [], [], 3, 2, false, true },
        { 0, [2, 3], [], [], 0, 1, false, false },
        { 0, [], [], [2, 1], 2, 1, true, true },
        { 0, [], [], [2], 2, 1, true, false },
        { 1, [], [2], [], 1, 2, false, true },
        { 1, [-1], [], [], -1, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void A_battle_result_fires_on_entering_its_results_state_when_every_asked_list_accepts_it(
        int type, int[] conditions, int[] outcomes, int[] upgradable, int condition, int outcome, bool heroUpgradable, bool fires)
    {
        // The hooks are read through delegates, so they are set before Init, which may already
        // consult them.
        FTUEHooks.CombatResult.Value = () => ((CombatCompleteCondition)condition, (CombatOutcome)outcome);
        FTUEHooks.HasUpgradable.Value = t => heroUpgradable && t == CardType.Hero;
        var trigger = new FTUETriggerCombatCompleteWithResult
        {
            Type = (FTUETriggerCombatCompleteWithResult.BattleType)type,
            Conditions = [.. conditions.Select(c => (CombatCompleteCondition)c)],
            Outcomes = [.. outcomes.Select(o => (CombatOutcome)o)],
            HasUpgradableCardTypes = [.. upgradable.Select(u => (CardType)u)],
        };
        trigger.Configure(() => calls++);
        trigger.Init();
        Assert.Equal(0, calls);

        // Only the results state of its own type is watched.
        Enter(type == 0 ? typeof(GameModeDefenseResultsState) : typeof(GameModeAttackResultsState));
        // Neither the other battle type's results nor an unrelated state may raise the counter,
        // even when the lists would accept the battle.
        Enter(typeof(GameModeYourFortressState));
        Assert.Equal(0, calls);
        Enter(type == 0 ? typeof(GameModeAttackResultsState) : typeof(GameModeDefenseResultsState));

        Assert.Equal(fires ? 1 : 0, calls);
        Assert.Equal(fires, trigger.IsTriggered());
        trigger.Deinit();
        // The same state that could fire before is entered again, so an unchanged count shows that
        // Deinit removed the subscription.
        Enter(type == 0 ? typeof(GameModeAttackResultsState) : typeof(GameModeDefenseResultsState));
        Assert.Equal(fires ? 1 : 0, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Enabled_during_the_attack_results_it_looks_at_once_whatever_its_type_and_without_a_battle_it_never_holds(int type)
    {
        var inAttackResults = true;
        // Reads the local flag on each call, so the test can later leave the attack results
        // without replacing the hook.
        FTUEHooks.IsInState.Value = state => inAttackResults && state == typeof(GameModeAttackResultsState);
        FTUEHooks.CombatResult.Value = () => (CombatCompleteCondition.HeroesDead, CombatOutcome.Victory);
        var trigger = new FTUETriggerCombatCompleteWithResult { Type = (FTUETriggerCombatCompleteWithResult.BattleType)type };
        trigger.Configure(() => calls++);

        trigger.Init();
        // No event has been sent yet: the call comes from Init itself, which finds the attack
        // results already showing. That holds for type 1 as well, although its own results state
        // is the defense one.
        Assert.Equal(1, calls);
        trigger.Deinit();

        inAttackResults = false;
        // With no battle to report, entering either results state leaves the count at 1 and
        // IsTriggered false.
        FTUEHooks.CombatResult.Value = () => null;
        trigger.Init();
        Enter(typeof(GameModeAttackResultsState));
        Enter(typeof(GameModeDefenseResultsState));
        Assert.Equal(1, calls);
        Assert.False(trigger.IsTriggered());
        trigger.Deinit();
    }

    [Fact]
    public void A_document_fills_the_result_lists_from_their_numbers()
    {
        var text = TutorialFixture.Document(triggers:
        [
            ("ZorvClient.FirstTimeUserExperience.FTUETriggerCombatCompleteWithResult",
                new { Type = 1, Conditions = new[] { 4, 0 }, Outcomes = new[] { 3 }, HasUpgradableCardTypes = new[] { 2 } }),
        ]);

        var tutorial = FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0, "k")!;

        var trigger = Assert.IsType<FTUETriggerCombatCompleteWithResult>(Assert.Single(tutorial.TriggerSet!.Triggers));
        Assert.Equal(FTUETriggerCombatCompleteWithResult.BattleType.Defend, trigger.Type);
        // The numbers map to enum values in document order: 4 becomes AutoSurrender and 0 becomes
        // TurnsExpired.
        Assert.Equal([CombatCompleteCondition.AutoSurrender, CombatCompleteCondition.TurnsExpired], trigger.Conditions);
        Assert.Equal([CombatOutcome.Tie], trigger.Outcomes);
        Assert.Equal([CardType.Spell], trigger.HasUpgradableCardTypes);
    }

    [Fact]
    public void Juicing_is_asked_every_frame_while_the_rewards_screen_is_on_top_and_no_longer_once_covered()
    {
        using var engine = new EngineScope();
        var stack = new FluidLayoutStack();
        FTUEScreenHooks.Stack.Value = id => id == GameMenuLayoutCollectionID.Screen ? stack : null;
        var offered = false;
        var asked = 0;
        // Answers only for the rewards screen and gives null for any other layout; the asked
        // counter shows whether the trigger consulted it at all.
        FTUEHooks.JuicingOffered.Value = layout =>
        {
            asked++;
            return layout?.GameObject.Name == "VaultRewardsScreen(Clone)" ? offered : null;
        };
        var rewards = JournalLayout.Make<JournalLayout>("VaultRewardsScreen(Clone)");
        var trigger = new FTUETriggerWhenVaultJuicable();
        trigger.Configure(() => calls++);
        trigger.Init();
        fixture.Frame();
        Assert.Equal(0, calls);

        // The screen is on top, but offered is still false, so the frame brings no callback.
        stack.PushLayout(rewards, false, false);
        fixture.Frame();
        Assert.Equal(0, calls);
        offered = true;
        fixture.Frame();
        fixture.Frame();
        // Two frames with the offer standing give two callbacks: the trigger repeats while it
        // holds and does not fire just once.
        Assert.Equal(2, calls);

        stack.PushLayout(JournalLayout.Make<JournalLayout>("Other(Clone)"), false, false);
        // Reset after the push, so the 0 below covers only the two frames spent covered. The
        // trigger does not even ask then, and reports false although offered is still true.
        asked = 0;
        fixture.Frame();
        fixture.Frame();
        Assert.Equal((2, 0), (calls, asked));
        Assert.False(trigger.IsTriggered());

        // Back on top it is on again, and calls back at once; Deinit stops it.
        stack.PopLayout(false, false);
        // The third callback comes from PopLayout itself, as no frame has run since.
        Assert.Equal(3, calls);
        trigger.Deinit();
        fixture.Frame();
        Assert.Equal(3, calls);
    }
}
