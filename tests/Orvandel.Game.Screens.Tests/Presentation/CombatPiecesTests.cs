/*
 * Drives turrets, projectiles and spells by hand through Init, StartAttack, Dead and Update, then
 * checks the state, bone rotation or position they reach. Time moves only by the seconds passed to
 * Update, while attack lengths are given in ticks of a quarter second, so 8 ticks must last 2
 * seconds. The stateful test classes reset process-wide state before and after each test and build
 * their objects inside an EngineScope; the turret and projectile ones also install static hooks
 * that look up other objects by id. Sharing one xUnit collection stops the classes running in
 * parallel, where they would overwrite each other's hooks. The flight-time maths is tested
 * separately through static calls.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class StationaryObjectTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly Transform parent;
    /// <summary>
    /// Backs the GetSpawnedObject hook. An id that was not added resolves to null, so an owner or
    /// target has to be registered before the code under test looks it up.
    /// </summary>
    readonly Dictionary<int, ICombatPresentationObject> objects = new();

    public StationaryObjectTests()
    {
        // The reset comes before the hooks are assigned, so each test starts from cleared state
        // plus exactly the hooks set below. xUnit builds a new instance per test, which repeats
        // this every time.
        ProcessState.Reset();
        parent = new GameObject("stationaries").Transform;
        // A turret model: a yaw bone with a pitch bone on it.
        CombatPresentation.InstantiateModel.Value = (name, under) =>
        {
            // The bone names must match the "yaw" and "pitch" given in Row, since the turret finds
            // its bones by name. Pitch hangs under yaw, so turning the yaw bone carries the pitch
            // bone with it.
            var model = new GameObject(name);
            model.Transform.SetParent(under, false);
            var yaw = new GameObject("yaw");
            yaw.Transform.SetParent(model.Transform, false);
            var pitch = new GameObject("pitch");
            pitch.Transform.SetParent(yaw.Transform, false);
            return model;
        };
        CombatPresentation.GetSpawnedObject.Value = id => objects.GetValueOrDefault(id);
        // With this hook at false and an empty animation name, abilities add no rotation or
        // animation of their own to the states being tested.
        StationaryObject.AbilityRotatesDuringAttack = _ => false;
        StationaryObject.AbilityAnimation = _ => "";
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// The defaults make a turret that turns at speed 5 and has no options. A test passes speed 0
    /// to take turning out of the picture, or options to switch on one behaviour.
    /// </summary>
    static StationaryRenderingRow Row(float rotationSpeed = 5f, float tiltSpeed = 5f, StationaryRenderingOptions options = StationaryRenderingOptions.None) =>
        new("turret", rotationSpeed, tiltSpeed, "yaw", "pitch", "", "", "", 0, options);

    StationaryObject Make(StationaryRenderingRow row)
    {
        var s = new StationaryObject();
        s.Init(new StationaryObject.Setup(1, 0, 0, Vector3.Zero, false, 100, row), parent, withHealthBar: true);
        return s;
    }

    /// <summary>
    /// Registers the fake under its id as well as returning it, so it can be passed directly or
    /// found through the hook.
    /// </summary>
    FakePresentation Target(int id, Vector3 at)
    {
        var t = new FakePresentation(id, CombatPresentationKind.Character, position: at);
        objects[id] = t;
        return t;
    }

    static float Yaw(Transform t) => t.Rotation.EulerAngles.Y;

    /// <summary>
    /// CooldownTriggered(8, 4) gives 8 / 4 = 2 seconds plus 4 / 4 = 1 second: a total of 3 with the
    /// trigger time at 1. Elapsed grows by the frame time, except while the status is Stunned.
    /// </summary>
    [Fact]
    public void The_spawn_timer_runs_its_cooldown_pauses_while_stunned_and_hides_when_the_attack_ends()
    {
        var s = Make(Row(rotationSpeed: 0f, options: StationaryRenderingOptions.HasSpawnTimer));
        s.CooldownTriggered(8, 4);
        var timer = s.SpawnTimer!;
        Assert.Equal((3f, 1f, true), (timer.TotalTime, timer.TriggerTime, timer.Active));

        s.Update(0.5f);
        Assert.Equal(0.5f, timer.Elapsed, 4);
        s.Stats.Status.ApplyBehavior(BehaviorStatus.Stunned);
        s.Update(0.5f);
        Assert.Equal(0.5f, timer.Elapsed, 4);
        s.Stats.Status.ApplyBehavior(BehaviorStatus.Normal);
        s.Update(0.25f);
        Assert.Equal(0.75f, timer.Elapsed, 4);

        // Four ticks make a one-second attack. The first short update only enters the Attack
        // state; the full second after it runs the attack out, and that is what switches the timer
        // off.
        s.StartAttack(null, 1, -1, 4);
        s.Update(0.1f);
        Assert.Equal(StationaryState.Attack, s.CurrentState);
        s.Update(1f);
        Assert.False(timer.Active);
    }

    /// <summary>
    /// The two cases differ. Without HasSpawnTimer the timer object exists but never becomes
    /// active, while NoHealthBar leaves no timer object at all, even though Init is called with
    /// withHealthBar set to true.
    /// </summary>
    [Fact]
    public void Without_the_option_or_a_health_bar_there_is_no_spawn_timer_to_start()
    {
        var s = Make(Row());
        s.CooldownTriggered(8, 4);
        Assert.False(s.SpawnTimer!.Active);

        var bare = new StationaryObject();
        bare.Init(new StationaryObject.Setup(2, 0, 0, Vector3.Zero, false, 100, Row(options: StationaryRenderingOptions.HasSpawnTimer | StationaryRenderingOptions.NoHealthBar)), parent, withHealthBar: true);
        bare.CooldownTriggered(8, 4);
        Assert.Null(bare.SpawnTimer);
    }

    /// <summary>
    /// DoYaw closes a share of the remaining angle equal to speed times frame time, here 5 * 0.1 =
    /// 0.5. From a gap of 90 degrees the bone has turned 45 after one call and 67.5 after two, so
    /// the steps shrink and the result depends on the number of calls.
    /// </summary>
    [Fact]
    public void Each_frame_closes_the_turn_speed_times_the_frame_of_the_remaining_yaw()
    {
        var s = Make(Row(rotationSpeed: 5f));
        var target = Target(9, new Vector3(100f, 0f, 0f));
        var bone = s.RotateBone!;
        var start = Yaw(bone);
        var remaining = FloatMath.DeltaAngle(start, 90f);

        s.DoYaw(target.Root!.Position, 0.1f);
        Assert.Equal(remaining * 0.5f, FloatMath.DeltaAngle(start, Yaw(bone)), 1);
        s.DoYaw(target.Root.Position, 0.1f);
        Assert.Equal(remaining * 0.75f, FloatMath.DeltaAngle(start, Yaw(bone)), 1);
        // DoYaw returns whether the bone now faces the target closely enough. After three halvings
        // an eighth of the gap is left, which is still too much; after seven only 1/128 is left,
        // under one degree of 90, and the call reports true.
        Assert.False(s.DoYaw(target.Root.Position, 0.1f));
        for (var i = 0; i < 3; i++)
            s.DoYaw(target.Root.Position, 0.1f);
        Assert.True(s.DoYaw(target.Root.Position, 0.1f));
    }

    /// <summary>
    /// Speed times frame time is 1, 36 and 54 here. The share has to be capped at 1, or the faster
    /// turrets would swing past the target and never settle. Five frames are checked because an
    /// overshoot could look right on a single one.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(360f)]
    [InlineData(540f)]
    public void A_fast_turret_faces_its_target_at_once_and_stays_on_it(float speed)
    {
        var s = Make(Row(rotationSpeed: speed, tiltSpeed: speed));
        var target = Target(9, new Vector3(60f, 20f, 60f));

        for (var frame = 0; frame < 5; frame++)
            Assert.True(s.UpdateRotation(target.Root!.Position, 0.1f), $"frame {frame}");

        // Only the horizontal direction is compared, with Y set to zero, because the yaw bone does
        // not tilt; the target's height of 20 is left to the pitch bone.
        var toTarget = target.Root!.Position - s.RotateBone!.Position;
        Assert.True(Vector3.Angle(s.RotateBone.Forward, new Vector3(toTarget.X, 0f, toTarget.Z)) < 0.5f);
    }

    /// <summary>
    /// With a speed of 0 the turret could never finish turning, so waiting in Rotate would block
    /// its attack for good. The rule is that no Rotate state is queued and the first update goes
    /// straight to Attack, leaving the bone untouched.
    /// </summary>
    [Fact]
    public void A_turret_that_cannot_turn_never_rotates_and_attacks_on_the_next_update()
    {
        var s = Make(Row(rotationSpeed: 0f, tiltSpeed: 0f));
        var bone = s.RotateBone!;
        var before = bone.Rotation;
        var target = Target(9, new Vector3(100f, 0f, 50f));

        s.TargetSet(target, targetAlive: true);
        Assert.DoesNotContain(StationaryState.Rotate, s.QueuedStates);
        s.StartAttack(target, 1, -1, 8);
        s.Update(0.1f);

        Assert.Equal(StationaryState.Attack, s.CurrentState);
        Assert.Equal(before, bone.Rotation);
        s.DoYaw(target.Root!.Position, 0.1f);
        Assert.Equal(before, bone.Rotation);
    }

    /// <summary>
    /// States are queued by StartAttack and entered by Update, so the first update enters Rotate
    /// and the second, with the turn done in one step at 10 * 0.1 = 1, enters Attack with the full
    /// 8 / 4 = 2 seconds left.
    /// </summary>
    [Fact]
    public void A_turret_turns_to_its_target_before_attacking_and_a_second_start_keeps_the_running_attack()
    {
        var s = Make(Row(rotationSpeed: 10f, tiltSpeed: 10f));
        var target = Target(9, new Vector3(0f, 0f, 100f));

        s.StartAttack(target, 1, -1, 8);
        s.Update(0.1f);
        Assert.Equal(StationaryState.Rotate, s.CurrentState);
        s.Update(0.1f);
        Assert.Equal(StationaryState.Attack, s.CurrentState);
        Assert.Equal(2f, s.AttackTimeRemaining, 4);

        s.Update(0.5f);
        // A start during a running attack must not replace its time: 2 - 0.5 leaves 1.5 seconds,
        // where the new 20 ticks would have given 5. Spells follow the opposite rule.
        s.StartAttack(target, 1, -1, 20);
        Assert.Equal(1.5f, s.AttackTimeRemaining, 4);
        s.Update(1.5f);
        Assert.Equal(StationaryState.Idle, s.CurrentState);
    }

    /// <summary>
    /// Dead does not go through the queue: the state changes before any Update and cuts off the
    /// 2-second attack. The long update afterwards shows that no timer leads out of it.
    /// </summary>
    [Fact]
    public void Dead_takes_over_at_once_and_stays()
    {
        var s = Make(Row(rotationSpeed: 0f));
        s.StartAttack(null, 1, -1, 8);
        s.Update(0.1f);
        Assert.Equal(StationaryState.Attack, s.CurrentState);
        s.Dead();
        Assert.Equal(StationaryState.Dead, s.CurrentState);
        s.Update(100f);
        Assert.Equal(StationaryState.Dead, s.CurrentState);
    }

    /// <summary>
    /// The answer comes from the row of the object passed in, so two turrets alive together can
    /// differ. Other kinds of object, and null, give false instead of throwing.
    /// </summary>
    [Fact]
    public void Only_a_stationary_whose_own_row_says_so_keeps_its_model_after_death()
    {
        var keeps = Make(Row(options: StationaryRenderingOptions.KeepRendererOnDeath));
        var not = Make(Row());

        Assert.True(StationaryObject.KeepsRendererOnDeath(keeps));
        Assert.False(StationaryObject.KeepsRendererOnDeath(not));
        Assert.False(StationaryObject.KeepsRendererOnDeath(new FakePresentation(1, CombatPresentationKind.Character)));
        Assert.False(StationaryObject.KeepsRendererOnDeath(new Projectile()));
        Assert.False(StationaryObject.KeepsRendererOnDeath(null));
    }

    /// <summary>
    /// The owner must be registered before Init, because the side is decided there by looking up
    /// owner id 5. It stands at x = 50 and the turret at x = 0, so the X scale becomes -1.
    /// </summary>
    [Fact]
    public void A_turret_mirrors_when_its_owner_stands_to_its_right()
    {
        Target(5, new Vector3(50f, 0f, 0f));
        var s = new StationaryObject();
        s.Init(new StationaryObject.Setup(1, 5, 0, Vector3.Zero, false, 100, Row(options: StationaryRenderingOptions.DirectionScaleToOwner)), parent, true);
        Assert.Equal(-1f, s.Root!.LocalScale.X);
    }
}

[Collection(ProcessStateCollection.Name)]
public class ProjectileFlightTests
{
    /// <summary>
    /// SetSpeed divides distance by speed: 100 / 50 = 2. SetTime takes one tick off and keeps at
    /// least one, so 5 ticks give 1 second while 1 and 2 both give 0.25. SetAngle uses sqrt(2 *
    /// distance * tan(angle) / gravity), sqrt(8) for 40 units at 45 degrees. Speeds, angles or
    /// gravities that cannot work fall back to a speed of 50, an unknown timing value acts as
    /// SetAngle, and a zero or NaN distance gives 0.
    /// </summary>
    [Theory]
    [InlineData(ProjectileTimingType.SetSpeed, 100f, 50f, 0, 0f, 0f, 2f)]
    [InlineData(ProjectileTimingType.SetTime, 100f, 50f, 1, 0f, 0f, 0.25f)]
    [InlineData(ProjectileTimingType.SetTime, 100f, 50f, 2, 0f, 0f, 0.25f)]
    [InlineData(ProjectileTimingType.SetTime, 100f, 50f, 5, 0f, 0f, 1f)]
    [InlineData(ProjectileTimingType.SetAngle, 40f, 0f, 0, 45f, 10f, 2.8284271f)]
    [InlineData(ProjectileTimingType.SetSpeed, 100f, 0f, 0, 0f, 0f, 2f)]
    [InlineData(ProjectileTimingType.SetSpeed, 100f, -3f, 0, 0f, 0f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, 0f, 10f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, 90f, 10f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, 135f, 10f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, -20f, 10f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, 45f, 0f, 2f)]
    [InlineData(ProjectileTimingType.SetAngle, 100f, 0f, 0, 45f, -10f, 2f)]
    [InlineData((ProjectileTimingType)7, 40f, 0f, 0, 45f, 10f, 2.8284271f)]
    [InlineData(ProjectileTimingType.SetAngle, 0f, 0f, 0, 45f, 10f, 0f)]
    [InlineData(ProjectileTimingType.SetSpeed, float.NaN, 50f, 0, 0f, 0f, 0f)]
    public void The_flight_time_is_finite_for_every_input(ProjectileTimingType timing, float distance, float speed, int ticks, float angleDegrees, float gravity, float expected)
    {
        var t = ProjectileFlight.TravelTime(timing, distance, speed, ticks, angleDegrees * ProjectileFlight.DegreesToRadians, gravity);
        Assert.True(float.IsFinite(t));
        Assert.Equal(expected, t, 3);
    }

    /// <summary>
    /// Horizontal speed is distance over time and vertical speed is gravity * time / 2, which
    /// brings the shot back to its starting height just as it arrives. Both are about 14.14 here.
    /// Zero or infinite time must give a zero vector, since dividing by it would put unusable
    /// values into positions.
    /// </summary>
    [Fact]
    public void The_launch_velocity_reaches_the_target_at_the_flight_time_and_zero_time_gives_rest()
    {
        var start = new Vector3(0f, 0f, 0f);
        var target = new Vector3(40f, 0f, 0f);
        var v = ProjectileFlight.InitialVelocity(start, target, 2.8284271f, 10f);
        Assert.Equal(40f / 2.8284271f, v.X, 3);
        Assert.Equal(2.8284271f * 5f, v.Y, 3);
        Assert.Equal(Vector3.Zero, ProjectileFlight.InitialVelocity(start, target, 0f, 10f));
        Assert.Equal(Vector3.Zero, ProjectileFlight.InitialVelocity(start, target, float.PositiveInfinity, 10f));
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class ProjectileTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly Transform parent;
    readonly Dictionary<int, ICombatPresentationObject> objects = new();

    public ProjectileTests()
    {
        ProcessState.Reset();
        parent = new GameObject("projectiles").Transform;
        CombatPresentation.GetSpawnedObject.Value = id => objects.GetValueOrDefault(id);
        // Stands in for the rule on which effect rows carry damage: zero and above do, negative
        // ones do not. The damage queue test relies on this.
        Projectile.CarriesDamage = row => row >= 0;
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// "hand" names the bone the projectile leaves from, so a test that wants tracking must give
    /// its owner a child object of that name.
    /// </summary>
    static ProjectileRenderingRow Row(ProjectileTimingType timing, float speed = 50f, float angle = 45f, float gravity = 10f) =>
        new("proj", "hand", speed, 0, "", angle, gravity, timing);

    /// <summary>
    /// With the default ids of 0 the lookup hook returns null, which gives a projectile with no
    /// owner bone to ride and no target to home on; it then heads for the fixed point.
    /// </summary>
    Projectile Fly(ProjectileRenderingRow? row, Vector3 from, Vector3 to, int targetId = 0, bool horizontal = false, int ownerId = 0)
    {
        var p = new Projectile();
        p.Init(new Projectile.Setup(20, ownerId, 0, from, to, targetId, 3, row, new ProjectileAbilityFacts(1, horizontal)), parent);
        return p;
    }

    /// <summary>Runs the projectile in steps until its flight ends; the root's positions on the way.</summary>
    static List<Vector3> Run(Projectile p, float dt, int maxSteps, Action<int>? each = null)
    {
        var path = new List<Vector3>();
        // The step limit keeps a projectile that never lands from hanging the run; the caller's
        // check for Death then fails instead. The callback runs before Update, so a target moved
        // in it is seen in the same step.
        for (var i = 0; i < maxSteps && p.CurrentState != ProjectileState.Death; i++)
        {
            each?.Invoke(i);
            p.Update(dt);
            path.Add(p.Root!.Position);
        }

        return path;
    }

    /// <summary>
    /// A 40-unit shot at 45 degrees under gravity 10 takes sqrt(8), about 2.83 seconds, and is
    /// highest near x = 20. At 14.14 units a second a step of 0.01 covers about 0.14 units, so the
    /// landing and peak are checked within a margin.
    /// </summary>
    [Fact]
    public void A_ballistic_shot_lands_on_its_target_after_the_flight_time_and_peaks_halfway()
    {
        var p = Fly(Row(ProjectileTimingType.SetAngle), Vector3.Zero, new Vector3(40f, 0f, 0f));
        var path = Run(p, 0.01f, 1000);

        Assert.Equal(ProjectileState.Death, p.CurrentState);
        Assert.Equal(2.83f, p.TimeTravelled, 1);
        Assert.True(Vector3.Distance(path[^1], new Vector3(40f, 0f, 0f)) < 0.6f, path[^1].ToString());
        var peak = path.IndexOf(path.MaxBy(v => v.Y));
        Assert.InRange(path[peak].X, 18f, 22f);
    }

    /// <summary>
    /// The target walks 0.1 units per 0.02-second step, or 5 a second, against the shot's 30. Only
    /// the horizontal speed has to stay constant; the vertical part may change as the shot steers.
    /// The distance is taken to TargetPoint, not to the target's root.
    /// </summary>
    [Fact]
    public void A_homing_shot_keeps_its_horizontal_speed_and_hits_a_target_that_walks_away()
    {
        var target = new FakePresentation(9, CombatPresentationKind.Character, position: new Vector3(60f, -6f, 0f));
        objects[9] = target;
        var p = Fly(Row(ProjectileTimingType.SetSpeed, speed: 30f, gravity: 5f), Vector3.Zero, new Vector3(60f, 0f, 0f), targetId: 9);
        p.Update(0.02f);
        var speed = new Vector3(p.Velocity.X, 0f, p.Velocity.Z).Length;

        Run(p, 0.02f, 1000, i => target.Root!.Position += new Vector3(0.1f, 0f, 0f));

        Assert.Equal(ProjectileState.Death, p.CurrentState);
        Assert.Equal(speed, new Vector3(p.Velocity.X, 0f, p.Velocity.Z).Length, 2);
        Assert.True(Vector3.Distance(p.Root!.Position, target.TargetPoint!.Position) < 1.5f);
    }

    /// <summary>
    /// The horizontal flag overrides the SetAngle row. Start and target heights differ, 12 against
    /// -4, so any arc or descent towards the target would show up in the Y check on every step.
    /// </summary>
    [Fact]
    public void A_horizontal_shot_flies_level_at_the_height_it_left()
    {
        var target = new FakePresentation(9, CombatPresentationKind.Character, position: new Vector3(80f, -10f, 0f));
        objects[9] = target;
        var p = Fly(Row(ProjectileTimingType.SetAngle), new Vector3(0f, 12f, 0f), new Vector3(80f, -4f, 0f), targetId: 9, horizontal: true);

        var path = Run(p, 0.02f, 1000);

        Assert.Equal(ProjectileState.Death, p.CurrentState);
        Assert.All(path, v => Assert.Equal(12f, v.Y, 3));
        Assert.True(path[^1].X > 70f);
    }

    /// <summary>
    /// Each row has one value at zero or out of range. The flight must still end near x = 50 with
    /// finite positions; 400 steps of 0.05 allow 20 seconds, far more than any of these flights
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 10f)]
    [InlineData(50f, 0f, 10f)]
    [InlineData(50f, 90f, 10f)]
    [InlineData(50f, 45f, 0f)]
    [InlineData(50f, 45f, -10f)]
    public void A_row_the_ballistics_cannot_fly_still_lands(float speed, float angle, float gravity)
    {
        var p = Fly(Row(ProjectileTimingType.SetAngle, speed, angle, gravity), Vector3.Zero, new Vector3(50f, 0f, 0f));
        var path = Run(p, 0.05f, 400);

        Assert.Equal(ProjectileState.Death, p.CurrentState);
        Assert.All(path, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
        Assert.True(path[^1].X > 45f);
    }

    /// <summary>
    /// Owner 4 is not registered, so there is no bone either. Two short updates must be enough to
    /// reach Death, otherwise the projectile would stay in the scene with nothing to end it.
    /// </summary>
    [Fact]
    public void A_projectile_without_a_row_ends_instead_of_idling()
    {
        var p = Fly(null, Vector3.Zero, new Vector3(50f, 0f, 0f), ownerId: 4);
        p.Update(0.1f);
        p.Update(0.1f);
        Assert.Equal(ProjectileState.Death, p.CurrentState);
    }

    /// <summary>
    /// While idle the projectile copies the bone's world position: local (1, 5, 0) on an archer
    /// raised by 2 gives (1, 7, 0). Three updates of 0.1 pass the 0.25-second hold, so the release
    /// falls in the third.
    /// </summary>
    [Fact]
    public void It_rides_the_firing_bone_for_a_quarter_second_then_flies()
    {
        var archer = new FakePresentation(4, CombatPresentationKind.Character, position: new Vector3(0f, 0f, 0f));
        var hand = new GameObject("hand");
        hand.Transform.SetParent(archer.ModelRoot!, false);
        hand.Transform.LocalPosition = new Vector3(1f, 5f, 0f);
        objects[4] = archer;
        var p = Fly(Row(ProjectileTimingType.SetSpeed), Vector3.Zero, new Vector3(50f, 0f, 0f), ownerId: 4);
        Assert.Same(hand.Transform, p.TransformToTrack);

        archer.Root!.Position = new Vector3(0f, 2f, 0f);
        p.Update(0.1f);
        Assert.Equal(new Vector3(1f, 7f, 0f), p.Root!.Position);
        Assert.Equal(ProjectileState.Idle, p.CurrentState);
        p.Update(0.1f);
        p.Update(0.1f);
        Assert.True(p.ReleaseProjectile);
        Assert.Equal(ProjectileState.Move, p.CurrentState);
    }

    /// <summary>
    /// Attacks are handed out first in, first out. Row -1 carries no damage and is never queued, so
    /// 13 follows 11 directly. Peeking leaves the entry in place, and an empty queue returns null.
    /// </summary>
    [Fact]
    public void The_damage_of_each_attack_waits_in_order_for_the_landing()
    {
        var p = Fly(Row(ProjectileTimingType.SetSpeed), Vector3.Zero, new Vector3(50f, 0f, 0f));
        p.StartAttack(11, 3);
        p.StartAttack(12, -1);
        p.StartAttack(13, 4);

        Assert.Equal((11, 3), p.PeekFirstDamageData);
        Assert.Equal((11, 3), p.GetAndRemoveFirstDamageData());
        Assert.Equal((13, 4), p.GetAndRemoveFirstDamageData());
        Assert.Null(p.GetAndRemoveFirstDamageData());
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class CombatSpellTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly Spell spell = new();

    public CombatSpellTests()
    {
        ProcessState.Reset();
        spell.Init(30, 0, 1, new Vector3(8f, 4f, 0f), new GameObject("spells").Transform);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// StartAttack enters Attack at once, without waiting for an Update as a turret does. Six ticks
    /// are 1.5 seconds: at 1.25 the attack still runs, and at exactly 1.5 it returns to Idle and
    /// stays there. The root keeps its position although its object is inactive.
    /// </summary>
    [Fact]
    public void A_spell_of_six_ticks_lasts_one_and_a_half_seconds_on_an_inactive_anchor()
    {
        Assert.False(spell.Root!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(8f, 4f, 0f), spell.Root.Position);

        spell.StartAttack(null, 1, 0, 6);
        Assert.Equal(SpellState.Attack, spell.CurrentState);
        spell.Update(1f);
        spell.Update(0.25f);
        Assert.Equal(SpellState.Attack, spell.CurrentState);
        spell.Update(0.25f);
        Assert.Equal(SpellState.Idle, spell.CurrentState);
        spell.Update(10f);
        Assert.Equal(SpellState.Idle, spell.CurrentState);
    }

    /// <summary>
    /// On an idle spell Dead is only remembered and the state stays Idle. The next StartAttack then
    /// goes to Dead and the attack is skipped.
    /// </summary>
    [Fact]
    public void Dead_before_the_attack_is_entered_instead_of_it()
    {
        spell.Dead();
        Assert.Equal(SpellState.Idle, spell.CurrentState);
        spell.StartAttack(null, 1, 0, 6);
        Assert.Equal(SpellState.Dead, spell.CurrentState);
    }

    /// <summary>
    /// The second attack replaces the first, which had 1 second left, so 2 ticks leave 0.5. Dead
    /// must not cut that short: it is entered only once the remaining time has run out.
    /// </summary>
    [Fact]
    public void Dead_during_the_attack_waits_for_its_time_and_a_new_attack_ends_the_running_one()
    {
        spell.StartAttack(null, 1, 0, 6);
        spell.Update(0.5f);
        spell.StartAttack(null, 1, 0, 2);
        Assert.Equal(0.5f, spell.AttackTimeRemaining, 4);

        spell.Dead();
        spell.Update(0.25f);
        Assert.Equal(SpellState.Attack, spell.CurrentState);
        spell.Update(0.25f);
        Assert.Equal(SpellState.Dead, spell.CurrentState);
    }
}
