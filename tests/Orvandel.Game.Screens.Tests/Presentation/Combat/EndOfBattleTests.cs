/*
 * Runs a started headless battle beside a renderer, raises the finished message by hand, and
 * checks the cheers queued, the camera flights asked for and the end timer. Each test calls Start
 * first, because it fills the renderer and battle fields that the helpers read. The throne camera
 * hook is replaced by a recorder, so a flight shows up as an entry in a list. The renderer does
 * not listen to the game loop, so its time moves only through OnFrame and its waiting records can
 * also be played by a flush.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using CombatantType = BrenkCommon.Client.RulesDataSets.CombatantType;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>The end of a battle: who cheers, the camera's flight to the throne, the five-second timer.</summary>
[Collection(FortressCollection.Name)]
public sealed class EndOfBattleTests : IDisposable
{
    readonly BattleSandbox sandbox = new();
    readonly BaseSimMode driver = new();
    readonly List<(Vector3 Position, float Fov, float Seconds)> flights = [];
    CombatRenderer renderer = null!;
    HeadlessBattle battle = null!;

    /// <summary>
    /// Start can stop at an exception or a failed assertion before both fields are set; the null
    /// checks let the rest of the cleanup still run.
    /// </summary>
    public void Dispose()
    {
        battle?.Dispose();
        renderer?.Deinit();
        driver.Deinit();
        sandbox.Dispose();
    }

    void Start(bool defensive)
    {
        CombatRendererHooks.CentreCameraOnThrone.Value = (t, s) => flights.Add((t.position, t.fieldOfView, s));
        var config = new SimConfig(new CombatConfig { Defensive = defensive });
        driver.Init(config);
        // The renderer is initialised before the battle is created, so it is already there when
        // the battle's combatants and throne room are built.
        renderer = new CombatRenderer { ListenToGameLoop = false };
        renderer.Init(config);
        battle = HeadlessBattle.Create(BattleSandbox.SmallBattle());
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        for (int i = 0; i < 12; i++)
            battle.Step();
        // Plays what the twelve steps left waiting, so a test begins with an empty queue.
        renderer.Flush();
        Assert.NotNull(renderer.CachedThroneRoom);
    }

    /// <summary>
    /// Counts cheers still waiting in the queue, so it must be read before a flush plays them. An
    /// id that finds no combatant gives a null team, which equals neither 0 nor 1 and is not
    /// counted.
    /// </summary>
    int Cheers(int team) => renderer.Queue!.QueuedEvents!.Count(e =>
        e.Type == CombatEventType.CombatantCheer && CombatUtilities.GetCombatantFromId(e.CombatantId)?.TeamId == team);

    int Characters(int team) => battle.Sim.State!.Combatants.Count(c => c.Type == CombatantType.Character && c.TeamId == team);

    /// <summary>
    /// Defensive swaps the sides: a victory makes team 0 cheer when it is false and team 1 when it
    /// is true, and a loss does the reverse. In these rows the camera flies exactly when team 1
    /// cheers.
    /// </summary>
    [Theory]
    [InlineData(CombatOutcome.Victory, false, true, false, false)]
    [InlineData(CombatOutcome.Victory, true, false, true, true)]
    [InlineData(CombatOutcome.Loss, false, false, true, true)]
    [InlineData(CombatOutcome.Loss, true, true, false, false)]
    [InlineData(CombatOutcome.Tie, false, false, false, false)]
    [InlineData(CombatOutcome.ReplayEnded, true, false, false, false)]
    public void TheOutcomeDecidesWhoCheersAndWhetherTheCameraFliesToTheThrone(CombatOutcome outcome, bool defensive, bool attackersCheer, bool defendersCheer, bool camera)
    {
        Start(defensive);
        // With no characters on a team, its expected count would be zero whether it cheers or not.
        Assert.True(Characters(0) > 0 && Characters(1) > 0);
        CombatEventsGameFinished.SendMessage(outcome);

        Assert.Equal(attackersCheer ? Characters(0) : 0, Cheers(0));
        Assert.Equal(defendersCheer ? Characters(1) : 0, Cheers(1));
        if (camera)
        {
            var centre = renderer.CachedThroneRoom!.CentrePoint;
            var flight = Assert.Single(flights);
            Assert.Equal(new Vector3(centre.x, centre.y, -80f), flight.Position);
            Assert.Equal(40f, flight.Fov);
            Assert.Equal(2f, flight.Seconds);
        }
        else
        {
            Assert.Empty(flights);
        }

        // One turn later the winners play their celebration.
        renderer.Flush();
        var cheering = renderer.Characters.Where(c => (c.TeamId == 0 ? attackersCheer : defendersCheer) && !c.DeadInTheSimulation && c.RenderObject.Animated != null).ToList();
        Assert.All(cheering, c => Assert.True(c.RenderObject.Animated!.IsInAnimationState(CombatRendererConstants.ANIMATIONSTATECELEBRATE), $"{c.RenderObject.Id} does not celebrate"));
    }

    [Fact]
    public void ASurrenderedBattleStillCheersButTheCameraStaysAndTheEndTimerRunsFiveSeconds()
    {
        Start(defensive: false);
        // Set before the message so that it is in place when the outcome is handled. The same loss
        // without a surrender does fly the camera in the theory above.
        battle.Sim.VictoryConditions!.CombatResults.CompleteCondition = CombatCompleteCondition.Surrender;
        CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);
        Assert.True(Cheers(1) > 0);
        Assert.Empty(flights);

        // Four one-second frames stay short of the limit; the fifth brings the total to 5 s.
        for (int i = 0; i < 4; i++)
        {
            renderer.OnFrame(1f);
            Assert.False(renderer.IsFinished, $"finished after {i + 1} s");
        }

        renderer.OnFrame(1f);
        Assert.True(renderer.IsFinished);
    }

    [Fact]
    public void AFlushWhileTheEndTimerRunsFinishesAtOnce()
    {
        Start(defensive: false);
        CombatEventsGameFinished.SendMessage(CombatOutcome.Tie);
        renderer.OnFrame(0.5f);
        Assert.False(renderer.IsFinished);
        ProcessPendingSimEventsImmediately.SendMessage();
        Assert.True(renderer.IsFinished);
    }

    [Fact]
    public void APausedDriverHoldsThePresentationButAFlushStillPlaysIt()
    {
        Start(defensive: false);
        var someone = renderer.Characters[0];
        var live = CombatUtilities.GetCombatantFromId(someone.RenderObject.Id)!;
        CombatEventsCombatantMoved.SendMessage(live, live.Position + new XnaGeometry.Int3(4, 0, 0), false, false);
        driver.Paused = true;
        // One second is four times the quarter-second turn delay, so only the pause can be what
        // keeps the move waiting.
        renderer.OnFrame(1f);
        Assert.True(renderer.HasQueuedEvents);
        renderer.Flush();
        Assert.False(renderer.HasQueuedEvents);
    }
}
