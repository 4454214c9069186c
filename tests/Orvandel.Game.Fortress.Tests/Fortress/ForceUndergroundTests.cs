/*
 * Checks which game mode states make Grid.ForceUnderground true, using the real state machine
 * started by Main.Init. xUnit builds a new instance for each case, so the constructor initializes
 * the game and Dispose tears the sandbox down every time. Main, Grid and the state machine
 * container hold static state, hence the shared collection.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using ZorvCore;
using ZorvCore.FortressMap;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Fortress;

[Collection(ProcessStateCollection.Name)]
public sealed class ForceUndergroundTests : IDisposable
{
    readonly FlowSandbox sandbox = new();

    public ForceUndergroundTests()
    {
        FlowSandbox.StubEverythingMissing();
        // Clears a query left in this static hook before Main.Init runs, so an earlier test cannot
        // decide the answer.
        Grid.ForceUndergroundQuery = null;
        Assert.Equal(0, Main.Init());
    }

    public void Dispose() => sandbox.Dispose();

    [Theory]
    [InlineData(typeof(GameModeDeserializeFortressSave), true)]
    [InlineData(typeof(GameModeAttackResultsState), true)]
    [InlineData(typeof(GameModeDefenseResultsState), true)]
    [InlineData(typeof(GameModeYourFortressState), false)]
    [InlineData(typeof(GameModeAttackPlanningState), false)]
    public void TheUndergroundIsForcedWhileLoadingASaveAndOnTheResultsScreens(Type state, bool forced)
    {
        GameModeStateMachineContainer.SetNextState(state);
        // Proves that the state was really entered; otherwise the rows expecting false could pass
        // without testing their state.
        Assert.True(GameModeStateMachineContainer.Instance!.StateMachine!.IsInState(state));

        Assert.Equal(forced, Grid.ForceUnderground);
    }

    [Fact]
    public void WithoutAGameModeMachineNothingIsForced()
    {
        // After Deinit the property must still answer false rather than throw.
        Main.Deinit();
        Assert.False(Grid.ForceUnderground);
    }
}
