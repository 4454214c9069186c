/*
 * Steps a turn driver over a counting simulation for sixty frames of 1/30 second and compares the
 * turns played with the speed picked on the replay control. The control reads and writes the
 * clock's TimeScaleMultiplier, the engine's advance yields a delta scaled by it, and the driver
 * spends that delta on turns. Clock and process state outlive a single case, so the constructor
 * resets them and Dispose puts them back.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The replay's speeds reach the game clock and so the turn driver's pace: the same turns come sooner or later and
/// a pause stops them; the simulation sees nothing but its turns.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReplayPacingTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly TimeManagerComponent time = new();

    public ReplayPacingTests()
    {
        ProcessState.Reset();
        time.Create();
    }

    public void Dispose()
    {
        time.TimeScaleMultiplier = 1f;
        time.Destroy();
        ProcessState.Reset();
        scope.Dispose();
    }

    sealed class CountingSim : ITurnSimulation
    {
        public int Turns;

        public void Init(ISimConfig config)
        {
        }

        public void FinalizeInit()
        {
        }

        public void AdvanceTurn() => Turns++;

        public void Deinit()
        {
        }
    }

    int TurnsInTwoSeconds(Action<ReplaySpeedControl> choose)
    {
        var control = new ReplaySpeedControl(() => time.TimeScaleMultiplier, v => time.TimeScaleMultiplier = v);
        control.Activate();
        choose(control);
        var sim = new CountingSim();
        var driver = new BaseSimMode { Sim = sim };
        for (int frame = 0; frame < 60; frame++)
        {
            // The engine advances first because the driver is fed the delta of the frame just
            // made; the other way round it would run on the previous frame's.
            scope.Engine.Advance(1.0 / 30);
            driver.Update(Time.DeltaTime);
        }

        return sim.Turns;
    }

    [Theory]
    [InlineData(ReplaySpeed.Turtle, 4)]
    [InlineData(ReplaySpeed.Llama, 8)]
    [InlineData(ReplaySpeed.Cheetah, 16)]
    [InlineData(ReplaySpeed.AfricanSwallow, 32)]
    public void EachSpeedPlaysTurnsAtItsPace(ReplaySpeed speed, int turns)
    {
        int played = TurnsInTwoSeconds(c => c.Select(speed));

        // Sixty summed float deltas can end just short of the last turn's boundary, so one turn
        // fewer passes: Llama may play 7 or 8.
        Assert.InRange(played, turns - 1, turns);
    }

    [Fact]
    public void APauseStopsTheTurnsAndTheCycleResumesThem()
    {
        Assert.Equal(0, TurnsInTwoSeconds(c => c.TogglePause()));
        Assert.InRange(TurnsInTwoSeconds(c =>
        {
            c.TogglePause();
            c.Cycle();
        }), 15, 16);
    }
}
