/*
 * Checks the goddess challenge's result panel twice over: its text rule alone, through Lines, and
 * the built dialog as it stands over the combat results screen. The constructor points static
 * hooks and listeners at this instance, so a test shapes the panel by assigning input and reads
 * the effects from finishes, transitions and telemetry. ShowOverResults pushes the results screen
 * and steps the engine until the panel tops the dialog stack; reward messages, clicks, the back
 * key or further frames then move it on. The hooks belong to the whole process, which is why the
 * class sits in the process state collection and takes its listeners off in Dispose.
 */
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace Orvandel.Game.Tests.Progression;

/// <summary>The challenge's result panel: its reward and bonus lines, and on its built template over the combat results.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GoddessChallengeResultsTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly MenuScope fixture = new();
    /// <summary>
    /// Held in fields because RemoveListener must get the same delegate that AddListener got; a
    /// second lambda with the same body would not compare equal.
    /// </summary>
    readonly Action onFinish;
    readonly Action<bool, int, int, CombatCompleteCondition> onTelemetry;
    readonly List<(bool Completed, int Portal, int Turns, CombatCompleteCondition Condition)> telemetry = [];
    int finishes, transitions;
    /// <summary>
    /// The default is a win the service has not answered: rewards and refusal are both null.
    /// Today's gold is 0 against a limit of 500, with 25 bonus points.
    /// </summary>
    GoddessChallengeResults.Input input = new(true, null, null, 0, 500, 25);

    public GoddessChallengeResultsTests()
    {
        onFinish = () => finishes++;
        onTelemetry = (completed, portal, turns, condition) => telemetry.Add((completed, portal, turns, condition));
        CombatExitEventFinishBattle.AddListener(onFinish);
        TelemetryCompleteGoddessChallenge.AddListener(onTelemetry);
        // The way back from the battle is counted, not run: its end would ask the state machine for the defence.
        CombatFlowHooks.CombatToFortressTransition = _ => transitions++;
        // The lambda reads the field at each call, so a test that reassigns input while the panel
        // shows changes what the panel reads next.
        GoddessChallengeResults.Source = () => input;
        CombatResultsScreen.Source = () => new ResultsInput { Category = CombatStateContainer.Category.Defense, Defensive = true, MaxGold = 500, MaxCrystals = 50, MaxPep = 10 };
        // Both conditions are forced to true, so the tests need no battle state of their own
        // behind the results.
        CombatResultsScreen.BattleBehind = () => true;
        CombatResultsScreen.ChallengeBehind = () => true;
    }

    public void Dispose()
    {
        CombatExitEventFinishBattle.RemoveListener(onFinish);
        TelemetryCompleteGoddessChallenge.RemoveListener(onTelemetry);
        CombatFlowHooks.Reset();
        fixture.Dispose();
    }

    /// <summary>
    /// Gives patterns for the two prefix keys and hands back other keys unchanged, so a case can
    /// expect the key itself, such as $DAILYLIMIT_RESULT.
    /// </summary>
    static string Texts(string key) => key switch
    {
        "$GOLD_PREFIX" => "{0} gold",
        "$BONUS_POINTS_PREFIX" => "+{0} bonus points",
        _ => key,
    };

    static Reward Gold(int count) => new() { Type = (int)RewardType.Gold, Count = count };

    /// <summary>
    /// The columns are victory, rewards, refusal, today's gold, then the expected reward and bonus
    /// lines. Null rewards mean no answer yet, an empty array an answer that pays nothing. In the
    /// second row the medals are left out and 120 + 30 gives 150 gold, although today's 900 is past
    /// the limit of 500.
    /// </summary>
    public static TheoryData<bool, Reward[]?, string?, int, string, string> Cases => new()
    {
        // A paid win shows the gold the service paid, whatever today's total, and the points.
        { true, [Gold(250)], null, 0, "250 gold", "+25 bonus points" },
        { true, [new Reward { Type = (int)RewardType.Medals, Count = 3 }, Gold(120), Gold(30)], null, 900, "150 gold", "+25 bonus points" },
        // Nothing paid: at or above the day's limit the limit text, below it no gold.
        { true, [], null, 500, "$DAILYLIMIT_RESULT", "+25 bonus points" },
        { true, [], null, 499, "0 gold", "+25 bonus points" },
        // Waiting for the service, its refusal and no claim sent: one message, no points.
        { true, null, null, 0, GoddessChallengeResults.WaitingKey, "" },
        { true, null, "The battle does not check out", 0, "The battle does not check out", "" },
        { true, null, GoddessChallengeResults.NoReplyKey, 0, GoddessChallengeResults.NoReplyKey, "" },
        // A defeat pays nothing and shows no lines.
        { false, [], null, 0, "", "" },
    };

    /// <summary>
    /// Calls Lines directly with the limit fixed at 500 and the bonus at 25. That limit is why 500
    /// gold today gives the limit text and 499 still gives "0 gold".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRewardLineShowsThePaidGoldTheDailyLimitOrTheServicesAnswer(bool victory, Reward[]? rewards, string? refusal, int todayGold, string reward, string bonus) =>
        Assert.Equal((reward, bonus), GoddessChallengeResults.Lines(new(victory, rewards, refusal, todayGold, 500, 25), Texts));

    /// <summary>
    /// The panel is not pushed here: it arrives by itself within three frames of the results
    /// screen. IsType also fails on an empty dialog stack, so a caller gets a panel that really
    /// shows.
    /// </summary>
    GoddessChallengeResults ShowOverResults()
    {
        var screen = fixture.Menu.GetLayout<CombatResultsScreen>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        return Assert.IsType<GoddessChallengeResults>(fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void AWinWaitsForTheServicesRewardsThenShowsThemAndExitLeadsHomeOnce()
    {
        var panel = ShowOverResults();
        Assert.Equal(GoddessChallengeResults.TemplateName + "(Clone)", panel.GameObject.Name);
        Assert.Equal(GoddessChallengeResults.VictoryKey, panel.OutcomeShown);
        Assert.Equal(GoddessChallengeResults.WaitingKey, panel.RewardShown);

        // Only the message carries the rewards, as input still holds null. The lines change while
        // the message is handled, before another frame runs.
        CombatRewardsReceived.SendMessage([Gold(250)]);
        // No pattern is loaded for these keys here, so the panel shows them bare and without
        // amounts; the cases above check the numbers.
        Assert.Equal("$GOLD_PREFIX", panel.RewardShown);
        Assert.Equal("$BONUS_POINTS_PREFIX", panel.BonusShown);

        // Exit has to raise the finish event exactly once and also leave the dialog stack empty.
        panel.ExitButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Equal(1, finishes);
        Assert.Null(fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void ARefusalArrivingWhileTheWinWaitsShowsItsMessageAndTheBackKeyStillLeadsHome()
    {
        var panel = ShowOverResults();
        // No message announces a refusal. The panel finds it by reading its source again as frames
        // pass, hence the two frames before the check.
        input = input with { Refusal = "Refused: the replay does not end in a win" };
        fixture.Scope.Engine.Advance(Frame, 2);
        Assert.Equal("Refused: the replay does not end in a win", panel.RewardShown);
        Assert.Equal(string.Empty, panel.BonusShown);

        // The key counts as handled, and the finish event is raised within the call, with no frame
        // in between.
        Assert.True(fixture.Menu.OfferBackKey());
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void ThePanelLeavesWithTheResultsWhenTheyHideFirst()
    {
        ShowOverResults();
        // Popping the screen beneath takes the panel along. The finish event must stay silent,
        // because nobody chose to leave through the panel.
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopLayout(true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Null(fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
        Assert.Equal(0, finishes);
    }

    [Fact]
    public void ADefeatShowsDefeatWithoutRewardLinesAndOnlyOnePanelOverTheResults()
    {
        // The rewards are empty and not null: a defeat has no claim to wait for.
        input = new(false, [], null, 0, 500, 25);
        var panel = ShowOverResults();
        Assert.Equal(GoddessChallengeResults.DefeatKey, panel.OutcomeShown);
        Assert.Equal(string.Empty, panel.RewardShown);

        // Showing the results again does not stack a second panel.
        var results = fixture.Menu.GetLayout<CombatResultsScreen>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(results, true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Same(panel, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
        // One pop must empty the stack. A second panel lying under the first would surface here,
        // which the identity check above could not show.
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Null(fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void EachShowingSendsOneTelemetryEventWithTheOutcomeThePortalTheTurnsAndTheEnding()
    {
        input = input with { Portal = 2, Turns = 311, Condition = CombatCompleteCondition.HeroesDead };
        ShowOverResults();
        // The arriving rewards and the extra frames refresh the panel but must not send a second
        // event for the same showing.
        CombatRewardsReceived.SendMessage([Gold(250)]);
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Equal([(true, 2, 311, CombatCompleteCondition.HeroesDead)], telemetry);

        // Shown again after the results left: one more event, with the new outcome.
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopLayout(true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        // The arguments after the 25 are portal 0, 480 turns and the ending, so nothing of the
        // first showing's 2 and 311 may linger.
        input = new(false, [], null, 0, 500, 25, 0, 480, CombatCompleteCondition.ObjectivesDestroyed);
        ShowOverResults();
        Assert.Equal((false, 0, 480, CombatCompleteCondition.ObjectivesDestroyed), telemetry[^1]);
        Assert.Equal(2, telemetry.Count);
    }

    /// <summary>
    /// The columns are a description used as the failure message, victory, rewards, refusal,
    /// whether a challenge is on offer, and whether retry should work.
    /// </summary>
    public static TheoryData<string, bool, Reward[]?, string?, bool, bool> RetryCases => new()
    {
        { "a defeat", false, [], null, true, true },
        { "a paid win", true, [Gold(250)], null, true, true },
        { "a refused win", true, null, "The battle does not check out", true, true },
        // The claim is still out: a retry would leave before its answer shows.
        { "a win the service has not answered", true, null, null, true, false },
        { "a defeat with no challenge on offer", false, [], null, false, false },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void RetryRunsTheWayBackOnceOnlyWhileAChallengeIsOfferedAndNoClaimIsOut(string what, bool victory, Reward[]? rewards, string? refusal, bool active, bool retries)
    {
        input = new(victory, rewards, refusal, 0, 500, 25, ChallengeActive: active);
        var panel = ShowOverResults();
        Assert.True(retries == panel.RetryButton!.Interactable, what);

        // The click event is invoked directly, even in the cases where the button is off. Two
        // clicks must start one transition where retry is allowed and none where it is not.
        panel.RetryButton.OnClick.Invoke();
        panel.RetryButton.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 3);

        Assert.Equal(retries ? 1 : 0, transitions);
        // Retry leaves by the transition hook and not by the finish event, so finishes stays 0 in
        // both outcomes. The panel goes only when the retry ran.
        Assert.Equal(0, finishes);
        Assert.Equal(!retries, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout is GoddessChallengeResults);
    }

    [Fact]
    public void AWaitingWinsRetryTurnsOnWhenTheServicesRewardsArrive()
    {
        input = input with { ChallengeActive = true };
        var panel = ShowOverResults();
        Assert.False(panel.RetryButton!.Interactable);

        // The source is updated before the message goes out, so both agree on the rewards while
        // the panel handles it. The button must be on by the time SendMessage returns.
        input = input with { Rewards = [Gold(250)] };
        CombatRewardsReceived.SendMessage([Gold(250)]);
        Assert.True(panel.RetryButton.Interactable);
        panel.RetryButton.OnClick.Invoke();
        Assert.Equal(1, transitions);
    }

    [Theory]
    // The panel comes with the results of a defence, in the defence's own results state too; an attack's never.
    [InlineData(typeof(ZorvCore.GameModes.GameModeDefenseResultsState), true)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeDefenseState), true)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeAttackResultsState), false)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeReplayState), false)]
    public void AChallengeDefencesResultsStateCountsAsAChallengeBehindTheResults(Type state, bool behind)
    {
        // Only the type of the menu's state is replaced; the rule decides from that type, and no
        // state object is built.
        fixture.Menu.CurrentStateType = () => state;
        Assert.Equal(behind, ZorvClient.UI.Challenges.ChallengeRules.ChallengeDefenceBehind());
    }
}
