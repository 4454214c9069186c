/*
 * Checks two small motion helpers against hand-calculated numbers: a constant-acceleration curve
 * through three timed points, and a damped spring that follows a goal. The curve must be
 * calculated before it is evaluated; its bounded methods clamp the time, while the unbounded ones
 * extend it. The spring needs its constant set before Update, which changes Position and Velocity
 * in place.
 */
using BrenkCommon.Client.Vfx;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

public class CurveAndSpringTests
{
    /// <summary>
    /// The points are passed at times 0, 1 and 2, which solves to x = t and y = 2t - t * t. The
    /// expected values below come from these two formulas, for example y = 1 - 0.25 = 0.75 at 0.5.
    /// </summary>
    static ThreePointKinematicCurve Arc()
    {
        var curve = new ThreePointKinematicCurve();
        curve.RecalculateCurve(Vector3.Zero, new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 0f), 1f, 2f);
        return curve;
    }

    [Fact]
    public void The_arc_through_three_points_solves_its_acceleration_and_start_velocity()
    {
        var curve = Arc();
        Assert.Equal(new Vector3(0f, -2f, 0f), curve.Acceleration);
        Assert.Equal(new Vector3(1f, 2f, 0f), curve.InitialVelocity);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(3f, 2f, 0f)]   // clamped to the end time
    [InlineData(-1f, 0f, 0f)]  // and to the start
    public void Evaluate_is_clamped_to_the_curve_times(float t, float x, float y)
    {
        var p = Arc().Evaluate(t);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
        Assert.Equal(0f, p.Z);
    }

    /// <summary>
    /// The velocity is (1, 2 - 2t), scaled to length 1. At time 0 that is (1, 2) / sqrt(5).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]       // the top of the arc moves sideways only
    [InlineData(0f, 0.4472136f, 0.8944272f)]
    [InlineData(5f, 0.4472136f, -0.8944272f)] // clamped to t2
    public void The_tangent_is_the_unit_velocity(float t, float x, float y)
    {
        var d = Arc().EvaluateTangent(t);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
    }

    [Fact]
    public void Unbounded_evaluation_goes_on_past_the_end()
    {
        var p = Arc().EvaluateUnbounded(3f);
        Assert.Equal(new Vector3(3f, -3f, 0f), p);
        Assert.Equal(new Vector3(0.4472136f, -0.8944272f, 0f).X, Arc().EvaluateTangentUnbounded(0f).X, 5);
    }

    /// <summary>
    /// A curve needs 0 &lt; t1 &lt; t2; each row breaks this. The result is then the start point,
    /// with a finite tangent rather than one from a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 2f)]
    public void Times_that_cannot_make_a_curve_stay_at_the_start(float t1, float t2)
    {
        var curve = new ThreePointKinematicCurve();
        curve.RecalculateCurve(new Vector3(4f, 5f, 6f), Vector3.One, new Vector3(9f, 9f, 9f), t1, t2);
        var p = curve.Evaluate(0.5f);
        Assert.Equal(new Vector3(4f, 5f, 6f), p);
        Assert.True(float.IsFinite(curve.EvaluateTangent(0.5f).X));
    }

    /// <summary>
    /// Damping is 2 * sqrt(100) = 20. Four slopes are weighted 1, 2, 2, 1, and each sub-step
    /// continues from the previous sub-step's state, not from the start of the frame. The position
    /// slopes 0, -5, -5, -2.5 sum to -22.5, and times 0.1 / 6 that moves 1 to 0.625. Textbook
    /// Runge-Kutta would give about 0.708, so these values pin the chaining.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 100f, 0.1f, 0.625f, -0.4166667f)]   // chained sub-steps, critical damping
    [InlineData(0f, 0f, 100f, 0.1f, 0f, 0f)]                // at the goal and still: stays
    [InlineData(1f, 0f, 100f, 0f, 1f, 0f)]                  // no time: no step
    public void The_spring_takes_chained_sub_steps(float x, float v, float k, float dt, float expectedX, float expectedV)
    {
        var spring = new DampedSpring { Position = new Vector3(x, 0f, 0f), Velocity = new Vector3(v, 0f, 0f) };
        spring.SetSpringConstant(k);
        spring.Update(Vector3.Zero, dt);
        Assert.Equal(expectedX, spring.Position.X, 5);
        Assert.Equal(expectedV, spring.Velocity.X, 5);
    }

    /// <summary>
    /// The same offset of 1 as above, shifted to a goal at 10, must again shrink to 0.625. Y
    /// already sits on its goal and must not move.
    /// </summary>
    [Fact]
    public void The_spring_is_measured_from_its_goal()
    {
        var spring = new DampedSpring { Position = new Vector3(11f, 7f, -3f) };
        spring.SetSpringConstant(100f);
        spring.Update(new Vector3(10f, 7f, -3f), 0.1f);
        Assert.Equal(10.625f, spring.Position.X, 4);
        Assert.Equal(7f, spring.Position.Y, 5);
    }
}
