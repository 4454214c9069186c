using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using CombatantType = BrenkCommon.Client.RulesDataSets.CombatantType;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>The drawn combat game mode: its renderer exists before the defence is built, the mode keeps the first outcome, and the results wait for the renderer's end.</summary>
[Collection(FortressCollection.Name)]
public sealed class CombatGameModeTests : IDisposable
{
    readonly BattleSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void TheRendererSeesEveryDefenderTheModeBuildsAndTheModeEndsWithTheOutcome()
    {
        // A headless battle loads the fortress and its navigation; its own simulation is put away for the mode's.
        using var loaded = HeadlessBattle.Create(BattleSandbox.SmallBattle());
        Assert.True(loaded.Result.Started);
        loaded.Sim.Deinit();

        // A windowed run's start-up makes the combat states build the drawn mode.
        PresentationInstall.Install();
        var mode = Assert.IsType<CombatGameMode>(CombatGameModeHooks.Create());
        mode.Init(new CombatConfig { VictoryConditions = true, TurnLimit = 100 });
        var renderer = mode.CombatRenderer!;
        var sim = mode.CombatSim!;
        Assert.Same(renderer, CombatRenderer.Current);
        Assert.Same(mode, ZorvClient.Accessors.BaseSimMode);

        int stationary = sim.State!.Combatants.Count(c => c.Type == CombatantType.Stationary && !c.SimOnly);
        int characters = sim.State.Combatants.Count(c => c.Type == CombatantType.Character && !c.SimOnly);
        Assert.True(stationary > 0);
        Assert.Equal(stationary, renderer.StationaryObjects.Count);
        Assert.Equal(characters, renderer.Characters.Count);
        Assert.NotNull(renderer.CachedThroneRoom);

        mode.Update(0.25f);
        Assert.Equal(1, sim.Turn);
        Assert.False(mode.EndState);
        Assert.False(ZorvClient.GameModes.GameModeCombatBaseState.RendererFinished);
        CombatEventsGameFinished.SendMessage(CombatOutcome.Victory);
        CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);
        Assert.True(mode.EndState);
        Assert.Equal(CombatOutcome.Victory, mode.CombatOutcome);

        // The results wait until the renderer has shown the end.
        Assert.False(ZorvClient.GameModes.GameModeCombatBaseState.RendererFinished);
        renderer.OnFrame(CombatRendererConstants.RENDERGAMEENDTIME + 1f);
        Assert.True(renderer.IsFinished);
        Assert.True(ZorvClient.GameModes.GameModeCombatBaseState.RendererFinished);

        mode.Deinit();
        Assert.Null(CombatRenderer.Current);
        Assert.Null(ZorvClient.Accessors.CombatRenderer);
        Assert.Null(ZorvCore.Accessors.CombatSim);
        Assert.Empty(sandbox.Log.Errors);
    }
}
