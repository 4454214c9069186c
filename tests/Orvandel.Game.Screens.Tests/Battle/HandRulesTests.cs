using Orvandel.Engine;
using XnaGeometry;
using ZorvClient.UI.BattleHand;
using EngineVector3 = Orvandel.Engine.Vector3;
using EngineVector2 = Orvandel.Engine.Vector2;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>The hand slot's state table, the drag rectangle, the release's target point and the fill climb.</summary>
public sealed class HandRulesTests
{
    [Theory]
    // cost, points, full -> shown state; a cost equal to the points is affordable
    [InlineData(3, 2f, false, HandCardState.Show)]
    [InlineData(3, 3f, false, HandCardState.Bounce)]
    [InlineData(3, 3f, true, HandCardState.APFull)]
    [InlineData(3, 2f, true, HandCardState.Show)]
    [InlineData(0, 0f, false, HandCardState.Bounce)]
    public void AShownCardFollowsItsCostAgainstThePoints(int cost, float points, bool full, HandCardState expected) =>
        Assert.Equal(expected, HandCardRules.ShowState(cost, points, full));

    [Theory]
    // The fullness test comes first when a slot becomes active again, unlike a shown card.
    [InlineData(3, 2f, true, HandCardState.APFull)]
    [InlineData(3, 3f, false, HandCardState.Bounce)]
    [InlineData(3, 2.9f, false, HandCardState.Show)]
    public void AReactivatedSlotChecksFullPointsFirst(int cost, float cached, bool full, HandCardState expected) =>
        Assert.Equal(expected, HandCardRules.ActivationState(cost, cached, full));

    [Theory]
    [InlineData(HandCardState.Show, 3, 3, 10, HandCardState.Bounce)]
    [InlineData(HandCardState.Bounce, 3, 2, 10, HandCardState.Show)]
    [InlineData(HandCardState.Bounce, 3, 10, 10, HandCardState.APFull)]
    [InlineData(HandCardState.APFull, 11, 10, 10, HandCardState.APFull)]
    [InlineData(HandCardState.Stunned, 3, 10, 10, HandCardState.Stunned)]
    [InlineData(HandCardState.CastingTargeting, 3, 0, 10, HandCardState.CastingTargeting)]
    [InlineData(HandCardState.Dead, 0, 10, 10, HandCardState.Dead)]
    [InlineData(HandCardState.Hide, 3, 10, 10, HandCardState.Hide)]
    public void APointChangeMovesOnlyInHandStates(HandCardState current, int cost, int points, int max, HandCardState expected) =>
        Assert.Equal(expected, HandCardRules.PointsChangedState(current, cost, points, max));

    [Theory]
    // inclusive bounds: the edges are inside, so a release there does not cast
    [InlineData(100f, 50f, true)]
    [InlineData(300f, 150f, true)]
    [InlineData(200f, 100f, true)]
    [InlineData(99.9f, 100f, false)]
    [InlineData(200f, 150.1f, false)]
    public void TheDragRectangleIncludesItsEdges(float x, float y, bool inside) =>
        Assert.Equal(inside, HandCardRules.InDragRect(new EngineVector2(x, y), new EngineVector2(100f, 50f), new EngineVector2(300f, 150f)));

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(100f, 0.5f)]
    [InlineData(150f, 1f)]
    [InlineData(400f, 1f)]
    [InlineData(-20f, 0f)]
    public void ThePullBlendIsClampedToTheRectangle(float y, float blend) =>
        Assert.Equal(blend, HandCardRules.PullBlend(y, 50f, 150f), 4);

    [Fact]
    public void AFlatRectangleGivesNoPull() => Assert.Equal(0f, HandCardRules.PullBlend(10f, 5f, 5f));

    [Theory]
    [InlineData(0.5f, 1.5f, 2.5f, 0, 2, 2)]
    [InlineData(-0.5f, -1.5f, 3.4999f, 0, -2, 3)]
    [InlineData(600.5f, 301.5f, 0f, 600, 302, 0)]
    [InlineData(7.51f, -7.51f, 0f, 8, -8, 0)]
    public void TheTargetPointRoundsHalfToEven(float x, float y, float z, int ex, int ey, int ez) =>
        Assert.Equal(new Int3(ex, ey, ez), HandCardRules.TargetPoint(new EngineVector3(x, y, z)));

    [Fact]
    public void TheFillClimbsAtFourTimesTheNextRateUntilTheNextTurnsPoints()
    {
        // 5 points held, 2 a turn: the shown points rise by 8 a second of game time and stop at 7 or just past.
        float cached = 5f;
        cached = HandCardRules.ClimbPoints(cached, 5, 2, 0.1f);
        Assert.Equal(5.8f, cached, 4);
        for (int i = 0; i < 10; i++)
            cached = HandCardRules.ClimbPoints(cached, 5, 2, 0.1f);
        Assert.InRange(cached, 7f, 7.8f);
        Assert.Equal(cached, HandCardRules.ClimbPoints(cached, 5, 2, 0.1f));
        Assert.Equal(0.5f, HandCardRules.Fill(2f, 4));
        Assert.Equal(1f, HandCardRules.Fill(0f, 0));
    }
}

/// <summary>The hand's slow motion: the entry never rises, the exit never falls, re-entry starts from the current scale, and the drift budget.</summary>
public sealed class HandTimeManipulatorTests
{
    // Linear curves: entry 1 -> 0.2 over a second, exit 0.2 -> 1 over half a second.
    static HandTimeManipulator Make() => new()
    {
        EntryCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.2f),
        ExitCurve = AnimationCurve.Linear(0f, 0.2f, 0.5f, 1f),
    };

    [Fact]
    public void TheEntryNeverRisesAndTheExitNeverFalls()
    {
        var m = Make();
        var scales = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            m.Update(0.1f);
            scales.Add(m.TimeScale);
        }

        Assert.All(scales.Zip(scales.Skip(1)), p => Assert.True(p.Second <= p.First, $"{p.Second} after {p.First}"));
        Assert.Equal(1f - 0.8f * 0.8f, m.TimeScale, 4);

        // Stopped at 0.36: the exit curve starts at 0.2 but the scale is held at the switch value, never below it.
        m.Active = false;
        var exit = new List<float>();
        while (!m.Finished)
        {
            m.Update(0.05f);
            exit.Add(m.TimeScale);
        }

        Assert.All(exit, s => Assert.True(s >= 0.36f - 1e-4f, $"{s}"));
        Assert.All(exit.Zip(exit.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.InRange(exit.Count, 10, 11);
    }

    [Fact]
    public void ReEntryStartsFromTheCurrentScaleAndTheEntryEndsByItself()
    {
        var m = Make();
        m.Update(0.5f);
        m.Active = false;
        m.Update(0.4f);
        float atSwitch = m.TimeScale;
        Assert.Equal(0.84f, atSwitch, 4);
        m.Active = true;
        m.Update(0.05f);
        // The entry curve says 0.96 at 0.05 s, but the scale may not rise above where the re-entry began.
        Assert.Equal(atSwitch, m.TimeScale, 4);

        // Held past the entry's end, it turns to the exit in the same update and finishes by itself.
        for (int i = 0; i < 40 && !m.Finished; i++)
            m.Update(0.1f);
        Assert.True(m.Finished);
        Assert.False(m.Active);
    }

    [Fact]
    public void CurvesWithoutKeysEndAtOnce()
    {
        var m = new HandTimeManipulator { EntryCurve = new AnimationCurve(), ExitCurve = null };
        Assert.Equal(0f, HandTimeManipulator.EndTime(m.EntryCurve));
        m.Update(0.1f);
        Assert.True(m.Finished);
        Assert.Equal(1f, m.TimeScale);
    }
}
