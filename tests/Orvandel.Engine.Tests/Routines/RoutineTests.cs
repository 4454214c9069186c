/*
 * Checks when routines start, wait, resume and end. Each test starts iterator methods on a runner
 * component and moves the engine's clock by hand with Advance, so time passes only in the given
 * steps. StartRoutine runs a body up to its first yield at once, and each later part runs inside
 * Advance. Tests read the outcome from IsDone and from lists that the bodies write their steps to.
 */
using System.Collections;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    const double frame = 1.0 / 60.0;
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly Runner runner;

    public RoutineTests() => runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => engine.Dispose();

    sealed class Runner : Component
    {
        public List<string> Steps { get; } = new();
    }

    /// <summary>
    /// Records a step on each side of the wait, so a test can tell a routine that is still waiting
    /// from one that never began.
    /// </summary>
    IEnumerator Wait(object instruction, string label)
    {
        runner.Steps.Add("begin");
        yield return instruction;
        runner.Steps.Add(label);
    }

    public static TheoryData<string, float, bool> TimeScaleZeroCases => new()
    {
        { "scaled", 0f, false },
        { "scaled", 1f, true },
        { "real", 0f, true },
        { "real", 1f, true },
    };

    [Theory]
    [MemberData(nameof(TimeScaleZeroCases))]
    public void Two_second_wait_ends_only_when_its_clock_runs(string kind, float timeScale, bool expectDone)
    {
        engine.Time.TimeScale = timeScale;
        // WaitSeconds follows the scaled clock and WaitRealSeconds ignores the scale, so only the
        // first is held up by a scale of 0.
        object wait = kind == "scaled" ? new WaitSeconds(2f) : new WaitRealSeconds(2f);
        var routine = runner.StartRoutine(Wait(wait, "done"));

        // Seven steps of 0.25 make 1.75 seconds, just short of the wait; two more make 2.25 and
        // pass it.
        engine.Advance(0.25, frames: 7);
        Assert.False(routine.IsDone);
        engine.Advance(0.25, frames: 2);

        Assert.Equal(expectDone, routine.IsDone);
        Assert.Equal(expectDone ? "begin done" : "begin", string.Join(' ', runner.Steps));
    }

    [Fact]
    public void Scaled_wait_resumes_once_time_scale_returns()
    {
        engine.Time.TimeScale = 0f;
        var routine = runner.StartRoutine(Wait(new WaitSeconds(2f), "done"));
        engine.Advance(0.25, frames: 40);
        Assert.False(routine.IsDone);

        engine.Time.TimeScale = 2f;
        // Four steps of 0.25 at double speed make exactly 2 seconds, so the wait ends on reaching
        // its length. The 40 frames at scale 0 counted for nothing.
        engine.Advance(0.25, frames: 4);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// A wait of 0 frames still resumes on the next frame, as a plain null does.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void Frame_waits_resume_after_that_many_frames(int frames, int expectedFrames)
    {
        var start = engine.Time.FrameCount;
        var resumedAt = -1;
        runner.StartRoutine(Body());
        engine.Advance(frame, frames: 5);
        Assert.Equal(start + expectedFrames, resumedAt);

        IEnumerator Body()
        {
            // One frame is written as null, so that this row covers the plain yield while the
            // others cover WaitFrames.
            yield return frames == 1 ? null : new WaitFrames(frames);
            resumedAt = engine.Time.FrameCount;
        }
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_resumes_after_update_before_late_update()
    {
        var order = new List<string>();
        var probe = runner.GameObject.AddComponent<Probe>();
        // Must be set before the first Advance, since the probe's update methods write to it
        // without a check.
        probe.Order = order;
        runner.StartRoutine(Body());
        Assert.Equal("routine 0", string.Join(' ', order));
        order.Clear();

        engine.Advance(frame);

        // One frame holds the whole sequence: the routine resumes between the two updates, then
        // its second wait ends after the late update of the same frame.
        Assert.Equal("update routine 1 late end-of-frame", string.Join(' ', order));

        IEnumerator Body()
        {
            order.Add("routine 0");
            yield return null;
            order.Add("routine 1");
            yield return WaitEndOfFrame.Instance;
            order.Add("end-of-frame");
        }
    }

    sealed class Probe : Component
    {
        public List<string> Order = null!;
        protected override void OnUpdate() => Order.Add("update");
        protected override void OnLateUpdate() => Order.Add("late");
    }

    [Fact]
    public void Stopping_one_stopping_all_and_disabling_end_routines()
    {
        // These bodies never finish by themselves, so IsDone can become true only by stopping
        // them.
        var a = runner.StartRoutine(Forever());
        var b = runner.StartRoutine(Forever());
        var c = runner.StartRoutine(Forever());
        runner.StopRoutine(a);
        engine.Advance(frame);
        Assert.True(a.IsDone && a.WasStopped);
        Assert.False(b.IsDone);

        // No frame passes before the check, so stopping takes effect at once, as does disabling
        // below.
        runner.StopAllRoutines();
        Assert.True(b.IsDone && c.IsDone);

        var d = runner.StartRoutine(Forever());
        runner.Enabled = false;
        Assert.True(d.IsDone);
        // Starting on a disabled component does not throw; it returns a routine that is already
        // done.
        var refused = runner.StartRoutine(Forever());
        Assert.True(refused.IsDone);

        runner.Enabled = true;
        var e = runner.StartRoutine(Forever());
        // A destroyed object is checked only after another frame, unlike the stops above.
        runner.GameObject.Destroy();
        engine.Advance(frame);
        Assert.True(e.IsDone);

        static IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void Waits_on_conditions_operations_other_routines_and_nested_bodies()
    {
        var flag = false;
        var op = new AsyncOperation();
        var log = new List<string>();
        var inner = runner.StartRoutine(Inner());
        // Outer goes through its waits in turn. The nested body ends within three frames, the flag
        // and the operation each release it one frame after they change, and it then waits for
        // Inner, which resumes in frame 6. The last three frames, 6 to 8, leave room for Outer to
        // notice that.
        runner.StartRoutine(Outer());

        engine.Advance(frame, frames: 3);
        Assert.Equal("nested", string.Join(' ', log));
        flag = true;
        engine.Advance(frame);
        Assert.Equal("nested until", string.Join(' ', log));
        op.Complete();
        engine.Advance(frame);
        Assert.Equal("nested until op", string.Join(' ', log));
        engine.Advance(frame, frames: 3);
        Assert.Equal("nested until op inner-done other", string.Join(' ', log));

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }

        IEnumerator Outer()
        {
            yield return Nested();
            // The condition is tested again as frames pass, so the test can set the flag while the
            // routine waits.
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return op;
            log.Add("op");
            yield return inner;
            log.Add("other");
        }

        IEnumerator Inner()
        {
            yield return new WaitFrames(6);
            log.Add("inner-done");
        }
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var sink = Log.Sink;
        var logged = new List<LogEntry>();
        Log.Sink = logged.Add;
        try
        {
            // The body throws only after its first yield, so the exception arises inside Advance,
            // which logs it and carries on without passing it to the caller.
            var routine = runner.StartRoutine(Throws());
            engine.Advance(frame);
            Assert.True(routine.IsDone);
            Assert.Contains(logged, e => e.Type == LogType.Exception);
        }
        finally
        {
            Log.Sink = sink;
        }

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
    }
}
