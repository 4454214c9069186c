/*
 * Drives characters and their render objects by hand-fed time steps and checks the state after
 * each one. A character keeps a queue whose head is its current state; moves and attacks add
 * states to it, moves also add path entries, and Update spends the given time on the head. Many
 * tests therefore call Update(0f) first, only to leave Idle, before feeding the time they measure.
 * The later tests mostly skip the queue and work on the render object directly: highlights,
 * blinking, transparency, scale, fades and mirroring.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>Characters: the state queue, paths across floors, attacks, and what their render object shows.</summary>
[Collection(FortressCollection.Name)]
public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// renderer and combatants.
    /// </summary>
    readonly RendererFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Spawns a combatant and returns its presentation twin with the given speed gear. Without a
    /// position it stands at (40, 20, 8), which the expected coordinates below build on.
    /// </summary>
    Character Walker(int gear, Int3? at = null)
    {
        var twin = f.Twin(f.SpawnCharacter(at ?? new Int3(40, 20, 8)));
        twin.Stats = twin.Stats with { SpeedGear = gear };
        return twin;
    }

    [Fact]
    public void IdleFinishesAtOnceSoAQueuedStateStartsOnTheNextUpdateAndAnEmptyQueueFallsBackToIdle()
    {
        var c = Walker(4);
        Assert.Equal(CharacterState.Idle, c.CurrentState);
        c.MoveToPosition(new Vector3(44, 20, 8), false, false);
        // The move is queued behind Idle and does not replace it, so the character is still idle
        // until the next update.
        Assert.Equal([CharacterState.Idle, CharacterState.Moving], c.QueuedStates);

        c.Update(0f);
        Assert.Equal(CharacterState.Moving, c.CurrentState);
        // The 4 units take a quarter second at gear 4, so one second finishes the walk and the
        // queue falls back to a lone Idle.
        c.Update(1f);
        Assert.Equal(CharacterState.Idle, c.CurrentState);
        Assert.Single(c.QueuedStates);
        Assert.Empty(c.Path);
    }

    [Fact]
    public void TwoStepsOnOneFloorMakeThreeEntriesWalkedAQuarterSecondEachAtGearFour()
    {
        var c = Walker(4);
        c.MoveToPosition(new Vector3(44, 20, 8), false, false);
        c.MoveToPosition(new Vector3(48, 20, 8), false, false);
        // The first entry is the starting point, followed by the two destinations.
        Assert.Equal(3, c.Path.Count);
        Assert.All(c.Path, p => Assert.Equal(MoveType.Basic, p.MoveType));
        // An entry's speed belongs to the segment that leaves it: 4 units in 0.25 s is 16 units a
        // second. The last entry has no segment after it, hence 0.
        Assert.Equal(16f, c.Path[0].Speed);
        Assert.Equal(0f, c.Path[2].Speed);

        c.Update(0f);
        // Half of the first segment: 0.125 s at 16 units a second is 2 units, from x 40 to 42.
        c.Update(0.125f);
        Assert.Equal(new Vector3(42, 20, 8), c.RenderObject.RootPosition);
        c.Update(0.125f);
        Assert.Equal(new Vector3(44, 20, 8), c.RenderObject.RootPosition);
        c.Update(0.25f);
        Assert.Equal(new Vector3(48, 20, 8), c.RenderObject.RootPosition);
        Assert.Empty(c.Path);
        // Each step queued while idle queued a walk; the second finds the path walked and ends at once.
        c.Update(0f);
        Assert.Equal(CharacterState.Idle, c.CurrentState);
    }

    [Theory]
    [InlineData(1f, 0f, 4f, 8f, -4f)]
    [InlineData(-1f, 0f, -4f, 8f, 4f)]
    public void ChangingFloorsWalksIntoTheStairwellJumpsAndWalksOutMirroredGoingDown(float sign, float enter1Y, float enter2Y, float depth, float teleportY)
    {
        var c = Walker(4);
        var start = c.RenderObject.RootPosition;
        // One floor is 24 units of Y, so the target is at Y 44 going up and at -4 going down.
        var p = new Vector3(60, 20 + sign * 24, 8);
        c.MoveToPosition(p, false, false);

        // Going up, the entries are (40, 20, 8), (40, 20, 12), (40, 24, 16), then the jump to (60,
        // 40, 16), and out through (60, 44, 12) to (60, 44, 8). Going down, only the 4-unit Y
        // offsets change sign.
        Assert.Equal(
            [MoveType.Basic, MoveType.StairsEnter, MoveType.StairsEnter, MoveType.Teleport, MoveType.StairsExit, MoveType.StairsExit],
            c.Path.Select(e => e.MoveType));
        Assert.Equal(start + new Vector3(0, enter1Y, 4), c.Path[1].Position);
        Assert.Equal(start + new Vector3(0, enter2Y, depth), c.Path[2].Position);
        Assert.Equal(p + new Vector3(0, teleportY, 8), c.Path[3].Position);
        Assert.Equal(p + new Vector3(0, 0, 4), c.Path[4].Position);
        Assert.Equal(p, c.Path[5].Position);
        // Each stair segment takes a quarter second; the segment into the jump takes none.
        Assert.Equal(4f / 0.25f, c.Path[0].Speed, 3);
        Assert.Equal(0f, c.Path[2].Speed);
        // The simulated position is already the destination when the move is queued, while the
        // model has not moved yet. A following move can thus be planned from there.
        Assert.Equal(p, c.LastSimPosition);

        c.Update(0f);
        // Two entering segments of 0.25 s each bring the model to the jump, where it is fully
        // faded out; the two exit segments in the next half second fade it in again.
        c.Update(0.5f);
        Assert.Equal(0f, c.RenderObject.Alpha, 3);
        c.Update(0.5f);
        Assert.Equal(p, c.RenderObject.RootPosition);
        Assert.Equal(1f, c.RenderObject.Alpha, 3);
    }

    [Fact]
    public void ATeleportAddsOneEntryCrossedAtOnce()
    {
        var c = Walker(4);
        var p = new Vector3(100, 20, 8);
        c.MoveToPosition(p, true, false);
        Assert.Equal([MoveType.Basic, MoveType.Teleport], c.Path.Select(e => e.MoveType));

        c.Update(0f);
        // A hundredth of a second is enough for all 60 units, and the same update also ends the
        // move and returns to Idle.
        c.Update(0.01f);
        Assert.Equal(p, c.RenderObject.RootPosition);
        Assert.Equal(CharacterState.Idle, c.CurrentState);
    }

    [Fact]
    public void AtGearZeroTheStepHasNoSpeedAndTheWalkerStaysUntilAForcedMove()
    {
        var c = Walker(0);
        var start = c.RenderObject.RootPosition;
        c.MoveToPosition(new Vector3(44, 20, 8), false, false);
        // With no speed the segment can never be finished, so even ten seconds leave the character
        // in Moving at its start.
        Assert.Equal(0f, c.Path[0].Speed);
        c.Update(0f);
        c.Update(10f);
        Assert.Equal(CharacterState.Moving, c.CurrentState);
        Assert.Equal(start, c.RenderObject.RootPosition);

        // Dead takes effect without an update: it replaces the stuck move and clears its path.
        c.Dead();
        Assert.Equal(CharacterState.Dead, c.CurrentState);
        Assert.Empty(c.Path);
    }

    [Fact]
    public void AnAttackInProgressRestartsWithTheNewAbilityWhileAnInterruptedQueuedOneEndsAtItsFirstUpdate()
    {
        var c = Walker(4);
        c.StartAttack(null, 1, 0, 8);
        c.Update(0f);
        Assert.Equal(CharacterState.Attack, c.CurrentState);
        // A duration of 8 lasts 2 s here and the 4 used below lasts 1 s, so one unit is a quarter
        // second.
        Assert.Equal(2f, c.AttackTimeRemaining, 3);

        c.Update(0.5f);
        // An attack is already current, so the new one takes over at once, with its own index and
        // full time, and needs no update.
        c.StartAttack(null, 2, 1, 4);
        Assert.Equal(CharacterState.Attack, c.CurrentState);
        Assert.Equal(1, c.AttackAbilityIndex);
        Assert.Equal(1f, c.AttackTimeRemaining, 3);

        var other = Walker(4, new Int3(80, 20, 8));
        other.MoveToPosition(new Vector3(84, 20, 8), false, false);
        other.StartAttack(null, 3, 0, 8);
        // The attack is still waiting behind Idle and Moving. Interrupting it does not remove it
        // from the queue but sets its duration to -1, so it becomes current after the walk and
        // ends on its first update.
        other.InteruptAttack();
        Assert.Equal(-1, other.AttackDuration);
        other.Update(0f);
        other.Update(1f);
        Assert.Equal(CharacterState.Attack, other.CurrentState);
        other.Update(0f);
        Assert.Equal(CharacterState.Idle, other.CurrentState);
    }

    [Fact]
    public void AForcedMoveLeavesAnAttackAtOnce()
    {
        var c = Walker(4);
        c.StartAttack(null, 1, 0, 8);
        c.Update(0f);
        c.MoveToPosition(new Vector3(44, 20, 8), false, true);
        // The forced move rebuilds the queue: the attack is gone and the walk waits behind a fresh
        // Idle.
        Assert.Equal([CharacterState.Idle, CharacterState.Moving], c.QueuedStates);
    }

    [Fact]
    public void TheTargetHighlightWinsOverTheFlashesAndHoldsTheDamageFlashTimer()
    {
        var r = Walker(4).RenderObject;
        CombatantRenderObject.UnscaledDeltaTime = 0.1f;
        r.SetDamageHighlightTime(new Color(1, 0, 0, 1));
        r.Highlight(useBonus: true);
        Assert.Equal(CombatRendererConstants.TargetHighlightBonusSpeed, r.TargetHighlightState.Speed);
        r.Update(0.1f);
        r.Update(0.1f);
        // While the target highlight is on, the damage flash does not count down; only the
        // highlight's timer advances, by time times speed: 0.2 s × 8.5 = 1.7.
        Assert.Equal(CombatantRenderObject.DamageHighlightTime, r.DamageHightlightTimer);
        Assert.Equal(0.2f * 8.5f, r.HighlightTimer, 4);

        r.Unhighlight();
        r.Update(0.1f);
        Assert.Equal(0.4f, r.DamageHightlightTimer, 4);
    }

    [Fact]
    public void ADeathCountdownOfSixSecondsShowsTwoSecondsSteadyThenBlinksFasterAndEndsVisible()
    {
        var r = Walker(4).RenderObject;
        r.DeathCountdownTime = 6f;
        var hidden = new List<float>();
        float t = 0f;
        // A power of two, so the sum in t stays exact and hits 2 s after exactly 2048 steps. With
        // a step such as 0.001 rounding could move the one-step window checked below.
        const float step = 1f / 1024f;
        while (r.DeathCountdown)
        {
            r.Update(step);
            t += step;
            if (!r.Visible)
                hidden.Add(t);
            if (t >= 2f && t < 2f + step)
                Assert.Equal(CombatantRenderObject.BlinkingSpeed, r.DeathFlashSpeed);
        }

        Assert.Equal(6f, t, 3);
        Assert.True(r.Visible);
        Assert.Equal(16f, r.DeathFlashSpeed);
        Assert.True(hidden.Min() > 2f, $"hidden first at {hidden.Min()}");
        // Rate 8 from 2 s to 4 s: an off phase every 0.25 s; rate 16 after: every 0.125 s.
        Assert.InRange(hidden.Count(h => h < 4f) * step, 0.8f, 1.2f);
        // The count times the step is the hidden time in seconds. Blinking hides the model about
        // half of each two-second stretch, so about 1 s is expected at either rate.
        Assert.InRange(hidden.Count(h => h >= 4f) * step, 0.8f, 1.2f);
    }

    [Fact]
    public void AlphaBelowOneSwitchesOpaqueMaterialsToSeeThroughAndOneSwitchesThemBack()
    {
        var r = Walker(4).RenderObject;
        // Without this check an empty renderer list would let both loops pass without testing
        // anything.
        Assert.NotEmpty(r.Renderers);
        r.SetAlpha(0.5f);
        foreach (var m in r.Renderers.Select(x => x.Material))
        {
            Assert.Equal(3000, m.RenderQueue);
            Assert.Equal("Transparent", m.GetTag("RenderType"));
            Assert.Equal(5, m.GetInt("_SrcBlend"));
            Assert.Equal(10, m.GetInt("_DstBlend"));
            Assert.Equal(0, m.GetInt("_ZWrite"));
            Assert.Equal(0.5f, m.GetFloat("_Alpha"));
        }

        r.SetAlpha(1f);
        foreach (var m in r.Renderers.Select(x => x.Material))
        {
            Assert.Equal(2000, m.RenderQueue);
            Assert.Equal("", m.GetTag("RenderType"));
            Assert.Equal(1, m.GetInt("_SrcBlend"));
            Assert.Equal(0, m.GetInt("_DstBlend"));
            Assert.Equal(1, m.GetInt("_ZWrite"));
        }
    }

    [Theory]
    [InlineData(0.30f, true, 5f)]
    [InlineData(0.20f, true, 10f)]
    [InlineData(0.25f, true, 10f)]
    [InlineData(0.60f, false, 0f)]
    [InlineData(0.00f, false, 0f)]
    public void AHeroFlashesFasterTheCloserItIsToDeath(float share, bool flashing, float speed)
    {
        // The row makes it a hero, and the critical share is set to 0.5 below. A share of 0.30
        // flashes at 5, 0.25 already takes the faster rate of 10, while 0.60 and an empty bar do
        // not flash.
        var hero = f.Twin(f.SpawnCharacter(new Int3(40, 20, 8), row: RendererFixture.Hero));
        var bar = hero.RenderObject.HealthBar!;
        Assert.True(hero.IsHero);
        bar.CriticalValue = 0.5f;
        bar.MaxHealth = 1000;
        bar.CurrentHealth = (int)(share * 1000);
        hero.RenderObject.Update(0.01f);
        Assert.Equal(flashing, hero.RenderObject.CriticalHealthFlash);
        if (flashing)
            Assert.Equal(speed, hero.RenderObject.CriticalHealthFlashSpeed);
        else
            Assert.Equal(0f, hero.RenderObject.CriticalHealthFlashTimer);
    }

    [Fact]
    public void APlumpChangeGrowsForAboutAThirdOfASecondAndComesBackAndASecondOneMeanwhileIsIgnored()
    {
        var r = Walker(4).RenderObject;
        var original = r.CurrentScale;
        r.ChangeScale(1, plump: true);
        var grown = r.RequestScale;
        Assert.Equal(original.X * 1.25f, grown.X, 3);
        r.ChangeScale(-1, plump: true);
        // The first change is still running, so the opposite request leaves its target scale as it
        // was.
        Assert.Equal(grown, r.RequestScale);

        // Two steps of 1/7 s, about 0.29 s, reach the grown size. AlterScale stays true because
        // the way back still has to run, which takes the next two steps.
        for (int i = 0; i < 2; i++)
            r.Update(1f / 7f);
        Assert.Equal(grown.X, r.CurrentScale.X, 3);
        Assert.True(r.AlterScale);
        for (int i = 0; i < 2; i++)
            r.Update(1f / 7f);
        Assert.Equal(original.X, r.CurrentScale.X, 3);
        Assert.False(r.AlterScale);
    }

    [Fact]
    public void PermanentScaleStepsOnlyChooseGrowthReductionOrTheOriginal()
    {
        var r = Walker(4).RenderObject;
        var original = r.OriginalScale;
        r.ChangeScale(1, false);
        r.ChangeScale(1, false);
        // Steps add up in ScaleDelta, but only its sign picks the size: 2 and 1 both give 1.25
        // times the original, and 0 gives the original. One reduction after two growths therefore
        // changes nothing visible.
        Assert.Equal(original.X * 1.25f, r.RequestScale.X, 3);
        r.ChangeScale(-1, false);
        Assert.Equal(1, r.ScaleDelta);
        Assert.Equal(original.X * 1.25f, r.RequestScale.X, 3);
        r.ChangeScale(-1, false);
        Assert.Equal(original, r.RequestScale);
    }

    /// <summary>Six floor changes queued at once (over forty path entries), then walked with their stair fades.</summary>
    static void WalkUpAndDownStairs(Character c)
    {
        for (var k = 1; k <= 6; k++)
            c.MoveToPosition(new Vector3(40 + 4 * k, 20 + 24 * (k % 2), 8), false, false);
        // The path has to be checked too, since the state is still Idle before the first update
        // and the loop would end at once. The cap of 400 steps, 40 s, makes a stuck walk fail the
        // test rather than hang it.
        for (var i = 0; i < 400 && (c.CurrentState != CharacterState.Idle || c.Path.Count > 0); i++)
            c.Update(0.1f);
    }

    [Fact]
    public void ANewCharactersFirstLongWalkOverStairsAllocatesNothing()
    {
        // Another walker first, so what the walk itself needs once in a process is there.
        WalkUpAndDownStairs(Walker(4, new Int3(40, 44, 8)));
        var c = Walker(4);

        // The character is spawned before the first reading and the difference is taken before the
        // assertions, so only the walk's own allocations on this thread count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        WalkUpAndDownStairs(c);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(CharacterState.Idle, c.CurrentState);
        Assert.Equal(1f, c.RenderObject.Alpha, 4);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStairFadeInQuarterSecondStepsGivesAQuarterThenNothing()
    {
        var r = Walker(4).RenderObject;
        // Starts the fade from its beginning; the calls below continue it. Alpha is 0.25 after the
        // first quarter second and 0 after the second, and a further call keeps it at 0 rather
        // than going below.
        r.LerpTime = 0f;
        r.Fade(0.25f, 1f, 0f);
        Assert.Equal(0.25f, r.Alpha, 4);
        r.Fade(0.25f, 1f, 0f);
        Assert.Equal(0f, r.Alpha, 4);
        r.Fade(0.25f, 1f, 0f);
        Assert.Equal(0f, r.Alpha, 4);
    }

    [Theory]
    [InlineData(-10f, -1f)]
    [InlineData(10f, 1f)]
    public void TheModelIsMirroredByWhichWayItWalks(float towardsX, float expectedSign)
    {
        var r = Walker(4).RenderObject;
        var p = r.RootPosition;
        // Y and Z also differ from the character's position here, yet only the sign of the X
        // difference decides the mirroring. Turning back must flip the sign again.
        r.LookAtIgnoreY(p + new Vector3(towardsX, 5f, 2f));
        Assert.Equal(expectedSign, MathF.Sign(r.Render!.Transform.LocalScale.X));
        r.LookAtIgnoreY(p + new Vector3(-towardsX, 0f, 0f));
        Assert.Equal(-expectedSign, MathF.Sign(r.Render!.Transform.LocalScale.X));
    }

    [Fact]
    public void AFlyingCharacterFallsToTheGroundInTheDeadStateAndAGroundedOneStays()
    {
        var c = Walker(4);
        var r = c.RenderObject;
        var ground = r.RootPosition;
        c.Dead();
        c.Update(1f);
        Assert.Equal(ground, r.RootPosition);

        // The character is already dead, so the fall has to come from updates within the Dead
        // state. Ten updates give it 5 s to bring the 49 units of offset down to exactly zero.
        r.Offset = new Vector3(0f, 49f, 0f);
        r.SetPosition(ground);
        for (int i = 0; i < 10; i++)
            c.Update(0.5f);
        Assert.Equal(Vector3.Zero, r.Offset);
        Assert.True(Vector3.Approximately(ground, r.RootPosition, 1e-3f), r.RootPosition.ToString());
    }
}
