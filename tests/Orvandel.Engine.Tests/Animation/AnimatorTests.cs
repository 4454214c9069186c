/*
 * Drives an Animator on a two-object rig by advancing a test engine in fixed steps, then checks
 * its state, the arm's pose and the events raised. The constructor builds the rig, gives it the
 * controller made by Controller() and collects events and warnings in lists that the tests read.
 * Idle, Walk, Attack and Death are linked by parameters, so a test sets a parameter, advances a
 * frame and looks at the result. Log is static, so Dispose must detach the handler before the next
 * test's instance runs.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Animation;

/// <summary>The animator on a fake clock: a small rig whose arm swings, with the standard states and parameters.</summary>
public sealed class AnimatorTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly GameObject model;
    readonly Transform arm;
    readonly Animator animator;
    readonly List<string> events = new();
    readonly List<string> warnings = new();

    public AnimatorTests()
    {
        // Attached before the rig is built, so warnings raised during set-up would be counted too.
        Log.MessageLogged += OnLog;
        model = new GameObject("Model");
        arm = new GameObject("arm").Transform;
        arm.SetParent(model.Transform, false);
        // The rest pose. Y is 2 rather than 0 so that the tests can tell a track added to the rest
        // from one that replaces it.
        arm.LocalPosition = new Vector3(1f, 2f, 0f);
        animator = model.AddComponent<Animator>()!;
        animator.Controller = Controller();
        animator.EventRaised += e => events.Add($"{e.FunctionName}@{e.Time}");
    }

    void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Warning)
            warnings.Add(entry.Message);
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on filling its warnings
        // list from later tests.
        Log.MessageLogged -= OnLog;
        engine.Dispose();
    }

    static AnimatorController Controller()
    {
        // The arm rises by 1 over one second and the clip loops, so the offset in Y equals the
        // time into the pass. The event sits at the middle of each pass.
        var idle = new AnimationClip("idle", 1f, loop: true)
            .AddTrack("arm", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .AddEvent(new AnimationEvent(0.5f, "Step"));
        // Walk has no tracks, so an arm in this state stands at its rest pose.
        var walk = new AnimationClip("walk", 0.5f, loop: true);
        var attack = new AnimationClip("attack", 0.5f)
            .AddTrack("arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 0.5f, 90f))
            .AddEvent(new AnimationEvent(0.25f, "Strike", 3));
        // The event lies on the clip's very last moment, which checks that the end of a clip that
        // does not loop is still reached.
        var death = new AnimationClip("death", 0.5f).AddEvent(new AnimationEvent(0.5f, "Fallen"));
        var c = new AnimatorController("rig");
        c.Parameters.AddRange([
            new AnimatorParameter("Move", AnimatorParameterType.Bool), new AnimatorParameter("AttackSpeed", AnimatorParameterType.Float, 1f),
            new AnimatorParameter("Attack", AnimatorParameterType.Trigger), new AnimatorParameter("Hit", AnimatorParameterType.Trigger),
            new AnimatorParameter("Death", AnimatorParameterType.Trigger), new AnimatorParameter("Level", AnimatorParameterType.Int),
        ]);
        var layer = new AnimatorLayer("Base Layer");
        var idleState = new AnimatorState("Idle", idle, "Idle");
        // Two separate transitions to Walk act as an "or": Move on, or Level above 2, is enough by
        // itself.
        idleState.Transitions.Add(new AnimatorTransition("Walk", new AnimatorCondition("Move", AnimatorConditionMode.If)));
        idleState.Transitions.Add(new AnimatorTransition("Walk", new AnimatorCondition("Level", AnimatorConditionMode.Greater, 2f)));
        var walkState = new AnimatorState("Walk", walk, "Move");
        // Conditions within one transition act as an "and": Move must be off and Level below 3.
        // With Level at 3, turning Move off therefore leaves the animator in Walk.
        walkState.Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Move", AnimatorConditionMode.IfNot), new AnimatorCondition("Level", AnimatorConditionMode.Less, 3f)));
        var attackState = new AnimatorState("Attack", attack, "Attack") { SpeedParameter = "AttackSpeed" };
        // No condition, only an exit time of 1: Attack goes back to Idle after one full pass of
        // its clip.
        attackState.Transitions.Add(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
        layer.States.AddRange([idleState, walkState, attackState, new AnimatorState("Death", death, "Death") { Final = true }]);
        layer.AnyStateTransitions.Add(new AnimatorTransition("Death", new AnimatorCondition("Death", AnimatorConditionMode.If)));
        layer.AnyStateTransitions.Add(new AnimatorTransition("Attack", new AnimatorCondition("Attack", AnimatorConditionMode.If)) { CanTransitionToSelf = true });
        c.Layers.Add(layer);
        // A mistake in the rig itself, such as a wrong state name, should fail here and not as a
        // puzzling result in a test.
        Assert.Empty(c.Validate());
        return c;
    }

    string State => animator.GetCurrentStateName(0)!;

    [Theory]
    // Each step: an action, then frames of 0.1 s; the state expected after.
    [InlineData("bool Move on", 1, "Walk")]
    [InlineData("bool Move on|bool Move off", 1, "Idle")]
    [InlineData("int Level 3", 1, "Walk")]
    [InlineData("int Level 3|bool Move off", 1, "Walk")]
    [InlineData("trigger Attack", 1, "Attack")]
    [InlineData("trigger Attack", 6, "Idle")]
    [InlineData("float AttackSpeed 0.5|trigger Attack", 6, "Attack")]
    [InlineData("trigger Death|trigger Attack", 3, "Death")]
    [InlineData("trigger Hit", 2, "Idle")]
    public void Parameters_drive_the_transitions(string actions, int frames, string expected)
    {
        // One frame in Idle before the first action, so that every row starts from a running
        // animator.
        engine.Advance(0.1f);
        foreach (var action in actions.Split('|'))
        {
            var p = action.Split(' ');
            switch (p[0])
            {
                case "bool": animator.SetBool(p[1], p[2] == "on"); break;
                case "int": animator.SetInteger(p[1], int.Parse(p[2])); break;
                case "float": animator.SetFloat(p[1], float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)); break;
                default: animator.SetTrigger(p[1]); break;
            }

            engine.Advance(0.1f);
        }

        // Starts at 1 because the last action has already had its frame. For "trigger Attack" with
        // 6 frames, the first enters Attack and the other five play its 0.5 s, which ends in Idle;
        // at AttackSpeed 0.5 they play only 0.25 s, so Attack is still on.
        for (var i = 1; i < frames; i++)
            engine.Advance(0.1f);
        Assert.Equal(expected, State);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        animator.SetTrigger("Attack");
        Assert.True(animator.IsTriggerSet("Attack"));
        engine.Advance(0.1f);
        Assert.Equal("Attack", State);
        // The trigger was set until the frame that took the transition; were it left set, Attack
        // would start over, as its transition may go to itself.
        Assert.False(animator.IsTriggerSet("Attack"));
        Assert.Equal(Animator.StringToHash("Attack"), animator.GetCurrentStateInfo(0).TagHash);
        Assert.True(animator.GetCurrentStateInfo(0).IsTag("Attack"));
    }

    [Fact]
    public void Clips_move_parts_from_their_rest_pose_and_raise_events_once_per_pass()
    {
        engine.Advance(0.25f);
        // Rest 2 plus the track's 0.25. X has no track and keeps its rest value.
        Assert.Equal(2.25f, arm.LocalPosition.Y, 4);
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        Assert.Empty(events);

        engine.Advance(0.25f, 2);  // passes 0.5
        engine.Advance(0.25f, 4);  // loops past 0.5 again
        // The clock stands at 0.25 + 0.5 + 1 = 1.75 s, so the event time was passed at 0.5 and at
        // 1.5.
        Assert.Equal(["Step@0.5", "Step@0.5"], events);
        Assert.Equal(0.75f, animator.GetCurrentStateInfo(0).NormalizedTime % 1f, 4);

        events.Clear();
        animator.SetTrigger("Attack");
        engine.Advance(0.01f);  // enters Attack
        engine.Advance(0.3f);
        Assert.Equal(["Strike@0.25"], events);
        // 0.3 s of a 0.5 s swing to 90 degrees is 54. The 0.01 s frame that entered Attack adds
        // nothing to its time; otherwise this would be nearer 56.
        Assert.Equal(54f, arm.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Events_reach_receivers_on_the_object_and_the_handlers()
    {
        var receiver = model.AddComponent<Receiver>()!;
        animator.Play("Death");
        // Three frames make 0.6 s, past the event at the end of the 0.5 s clip, and it must still
        // come only once.
        engine.Advance(0.2f, 3);
        Assert.Equal(["Fallen"], receiver.Seen);
        Assert.Equal(["Fallen@0.5"], events);
        Assert.Same(model, receiver.Source);
    }

    [Fact]
    public void Raising_events_taking_transitions_and_rebinding_again_allocates_nothing()
    {
        // A model of its own, with no handler that keeps what it is told: a second of idle (its event raised), then
        // to walk and back (a transition each way, by a parameter and by a condition on it), then back to the start.
        var other = new GameObject("Other");
        var otherAnimator = other.AddComponent<Animator>()!;
        otherAnimator.Controller = Controller();
        other.AddComponent<Receiver>();
        void Round()
        {
            // Advanced directly, not through the engine, so that only this animator's work falls
            // within the measurement.
            otherAnimator.Advance(1f);
            otherAnimator.SetBool("Move", true);
            otherAnimator.Advance(0.1f);
            otherAnimator.SetBool("Move", false);
            otherAnimator.Advance(0.1f);
            otherAnimator.Rebind();
        }

        // A warm-up round: one-time costs, such as the receiver's first list storage, must be paid
        // before the count starts.
        Round();
        Assert.Equal("Idle", otherAnimator.GetCurrentStateName(0));

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_rebind_keeps_a_part_s_rest_pose_and_takes_a_new_part_s_own()
    {
        engine.Advance(0.5f);
        Assert.InRange(arm.LocalPosition.Y, 2.2f, 3f);

        animator.Rebind();
        Assert.Equal(new Vector3(1f, 2f, 0f), arm.LocalPosition); // not the animated pose taken for the rest

        // Removed at once, so that the next Rebind can find only the new object under the name
        // "arm".
        arm.GameObject.DestroyNow();
        var replaced = new GameObject("arm").Transform;
        replaced.SetParent(model.Transform, false);
        replaced.LocalPosition = new Vector3(5f, 5f, 0f);
        animator.Rebind();
        Assert.Equal(new Vector3(5f, 5f, 0f), replaced.LocalPosition);
        engine.Advance(0.5f);
        Assert.InRange(replaced.LocalPosition.Y, 5.2f, 6f); // moved from its own rest
        Assert.Equal(5f, replaced.LocalPosition.X);
    }

    [Fact]
    public void A_final_state_is_left_only_by_play_or_rebind()
    {
        animator.SetTrigger("Death");
        engine.Advance(0.1f);
        animator.SetTrigger("Attack");
        engine.Advance(0.1f);
        Assert.Equal("Death", State);

        // Play takes effect at once: the state is read on the next line without a frame in
        // between. It is also what gets the animator out of the final state, which the Attack
        // trigger could not.
        animator.Play(Animator.StringToHash("Idle"));
        Assert.Equal("Idle", State);
        animator.SetTrigger("Death");
        engine.Advance(0.1f);
        animator.Rebind();
        Assert.Equal("Idle", State);
        // Rebind returns to the default state and also leaves no trigger set from before.
        Assert.False(animator.IsTriggerSet("Attack"));
    }

    [Fact]
    public void Unknown_states_and_parameters_are_warned_about_once_and_change_nothing()
    {
        animator.Play("Nowhere");
        animator.Play("Nowhere");
        animator.SetBool("Missing", true);
        // Move exists but is a Bool, so setting it as a float is refused like an unknown name, and
        // its value stays false.
        animator.SetFloat("Move", 2f);
        Assert.Equal("Idle", State);
        Assert.False(animator.HasState(0, Animator.StringToHash("Nowhere")));
        Assert.True(animator.HasState(0, Animator.StringToHash("Walk")));
        Assert.False(animator.HasState(3, Animator.StringToHash("Walk")));
        // One each for Nowhere, Missing and the wrong type of Move; the second Play of Nowhere
        // adds none.
        Assert.Equal(3, warnings.Count);
        Assert.False(animator.GetBool("Move"));
    }

    [Fact]
    public void A_copy_runs_on_its_own_from_the_template_state_and_parameters()
    {
        animator.SetBool("Move", true);
        engine.Advance(0.1f);
        var copy = GameObject.Instantiate(model);
        var copyAnimator = copy.GetComponent<Animator>()!;
        // The copy starts in Walk, not in the default state Idle: it takes over the state the
        // source was in.
        Assert.Equal("Walk", copyAnimator.GetCurrentStateName(0));
        Assert.True(copyAnimator.GetBool("Move"));
        Assert.True(copyAnimator.IsInitialized);

        copyAnimator.SetBool("Move", false);
        copyAnimator.Play("Idle");
        engine.Advance(0.25f, 2);
        // Half a second of Idle lifts the copy's arm from 2 to 2.5, while the source stays in
        // Walk, which moves nothing.
        Assert.Equal(2.5f, copy.FindDescendant("arm")!.Transform.LocalPosition.Y, 3);
        Assert.Equal("Walk", State);
        Assert.Equal(2f, arm.LocalPosition.Y, 3);
    }

    sealed class Receiver : Component, IAnimationEventReceiver
    {
        public List<string> Seen { get; } = new();

        public GameObject? Source { get; private set; }

        public void OnAnimationEvent(AnimationEvent animationEvent)
        {
            // The cap keeps the allocation test honest: a List gets room for four items on its
            // first Add, so stopping at four means it never has to grow while bytes are counted.
            if (Seen.Count < 4)
                Seen.Add(animationEvent.FunctionName);
            Source = animationEvent.Source;
        }
    }
}
