/*
 * Sends simulation messages and steps frames to check when each one reaches the screen. A message
 * becomes a record that waits one turn, 0.25 s, unless a flush plays it sooner. Damage tied to an
 * ability that a projectile carries is instead held back under its ability id, and shown when that
 * projectile lands or is removed. The remaining tests cover the reuse of records, the limits on
 * characters and projectiles, and knock-back without a valid health ratio.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using Int3 = XnaGeometry.Int3;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>The render queue: one turn of delay, the flush, held-back projectile damage and the fixed pools.</summary>
[Collection(FortressCollection.Name)]
public sealed class RenderQueueTests : IDisposable
{
    readonly RendererFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AMoveReachesItsTwinExactlyOneTurnOfFrameTimeLater()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        var twin = f.Twin(c);
        CombatEventsCombatantMoved.SendMessage(c, new Int3(44, 0, 8), false, false);

        // These add up to 0.1875 s, just short of a turn; the next 0.0625 s reaches 0.25 exactly.
        // The lengths are binary fractions, so their sum carries no rounding error.
        f.Frames(0.125f, 0.0625f);
        Assert.Equal(new Vector3(40, 0, 8), twin.LastSimPosition);
        Assert.Empty(twin.Path);
        f.Frames(0.0625f);
        Assert.Equal(new Vector3(44, 0, 8), twin.LastSimPosition);
        // The path holds the starting point as well as the new one.
        Assert.Equal(2, twin.Path.Count);
    }

    [Fact]
    public void AFlushPlaysEveryWaitingRecordInArrivalOrderWithinOneFrame()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        var twin = f.Twin(c);
        twin.Stats = twin.Stats with { SpeedGear = 0 };
        // Four moves, to 44, 48, 52 and 56. With the starting point at 40 the path must end up
        // with five points in that order, which also proves the order of arrival.
        for (int x = 44; x <= 56; x += 4)
            CombatEventsCombatantMoved.SendMessage(c, new Int3(x, 0, 8), false, false);
        CombatEventsTurnUpdated.SendMessage(3);
        Assert.True(f.Renderer.HasQueuedEvents);

        f.Renderer.Flush();

        Assert.Empty(f.Renderer.Queue!.QueuedEvents!);
        Assert.Equal([40f, 44f, 48f, 52f, 56f], twin.Path.Select(p => p.Position.X));
        Assert.Equal(new Vector3(56, 0, 8), twin.LastSimPosition);
    }

    [Fact]
    public void RecordsPlayedAreMadeIntoLaterEventsSoTurnsOfEventsAllocateNothing()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        var twin = f.Twin(c);
        // Kept in one array because passing separate values to a params method would create a new
        // array on each call and spoil the allocation count.
        float[] turnOfFrames = [0.125f, 0.125f];
        void Turn(int turn)
        {
            CombatEventsCombatantMovementBlocked.SendMessage(c);
            CombatEventsTurnUpdated.SendMessage(turn);
            f.Frames(turnOfFrames);
        }

        // Warm-up turns: first-time allocations happen here, before the measurement starts.
        for (var turn = 1; turn <= 4; turn++)
            Turn(turn);
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result. The 36 turns that follow must add nothing to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var turn = 5; turn <= 40; turn++)
            Turn(turn);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A record taken back is a new event's, with nothing of the one it was.
        CombatEventsCombatantMoved.SendMessage(c, new Int3(44, 0, 8), false, false);
        // The record must carry the new type, id and position, with nothing left from the
        // blocked-movement or turn records played before.
        var moved = Assert.Single(f.Renderer.Queue!.QueuedEvents!);
        Assert.Equal((CombatEventType.CombatantMoved, c.Id, 44, 0, 8), (moved.Type, moved.CombatantId, moved.UserData0, moved.UserData1, moved.UserData2));
        f.Frames(0.125f, 0.125f);
        Assert.Equal(new Vector3(44, 0, 8), twin.LastSimPosition);
    }

    [Fact]
    public void OnlyTurnRecordsWaitingIsNoQueuedEvent()
    {
        CombatEventsTurnUpdated.SendMessage(1);
        CombatEventsTurnUpdated.SendMessage(2);
        Assert.Equal(2, f.Renderer.Queue!.QueuedEvents!.Count);
        // Two records are waiting, yet the property is false because it disregards turn records.
        // One blocked-movement record is enough to make it true.
        Assert.False(f.Renderer.HasQueuedEvents);
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        CombatEventsCombatantMovementBlocked.SendMessage(c);
        Assert.True(f.Renderer.HasQueuedEvents);
    }

    static int ProjectileAbilityRow() => 0;

    (Combatant Target, Combatant Projectile, int AbilityId) Shot()
    {
        var target = f.SpawnCharacter(new Int3(60, 0, 8), team: 1);
        var projectile = f.Bare.Spawn(CombatantType.Projectile, 0, new Int3(40, 0, 8));
        int row = ProjectileAbilityRow();
        CombatEventsCombatantStartAbility.SendMessage(projectile, target.Id, row, 3);
        return (target, projectile, AbilityVisuals.AbilityId(row));
    }

    [Fact]
    public void ProjectileDamageShowsWhenTheProjectileLandsNotWhenItsTurnComes()
    {
        var (target, projectile, abilityId) = Shot();
        var twin = f.Twin(target);
        int full = twin.Health;
        // No frame has run yet: the attack is attached as soon as the ability starts, so damage
        // arriving next can be matched to it.
        Assert.NotEmpty(f.Renderer.GetSpawnedProjectile(projectile.Id)!.CarriedAttackData);

        CombatEventsCombatantHealthChanged.SendMessage(target, -30, abilityId, ProjectileAbilityRow(), projectile);
        Assert.True(f.Renderer.HeldBackHealthChanges.ContainsKey(abilityId));
        // After 0.375 s the damage record's own turn has passed, and the health must still be full
        // because the projectile is in flight.
        f.Frames(0.25f, 0.125f);
        Assert.Equal(full, twin.Health);

        // The shard flies for (3 - 1) turns; it has landed by then and shows what it carried.
        f.Frames(0.25f);
        // The frames now total 0.625 s, past the 0.5 s that two turns of flight take.
        Assert.Null(f.Renderer.GetSpawnedProjectile(projectile.Id));
        Assert.Equal(full - 30, twin.Health);
        Assert.Empty(f.Renderer.HeldBackHealthChanges);
    }

    [Fact]
    public void HeldBackDamageIsShownWhenItsProjectileGoesWithoutLandingForEveryAbilityItCarried()
    {
        var (target, projectile, abilityId) = Shot();
        var twin = f.Twin(target);
        int full = twin.Health;
        var shot = f.Renderer.GetSpawnedProjectile(projectile.Id)!;
        // A second ability on the same projectile (a split shot): both lists must be shown when it goes.
        CombatEventsCombatantStartAbility.SendMessage(projectile, target.Id, 1, 3);
        int second = AbilityVisuals.AbilityId(1);
        // The second ability is added beside the first, so this one projectile now answers for two
        // lists of held-back damage.
        Assert.Equal(2, shot.CarriedAttackData.Count);
        CombatEventsCombatantHealthChanged.SendMessage(target, -10, abilityId, 0, projectile);
        CombatEventsCombatantHealthChanged.SendMessage(target, -5, second, 1, projectile);
        Assert.Equal(2, f.Renderer.HeldBackHealthChanges.Count);

        // Removed without dying (taken out of the battle in flight): released at once when the record falls due.
        projectile.CombatStats.Health = 1;
        CombatEventsCombatantRemoved.SendMessage(projectile);
        f.Frames(0.25f);

        Assert.Null(f.Renderer.GetSpawnedProjectile(projectile.Id));
        // Both lists were released: 10 + 5 = 15.
        Assert.Equal(full - 15, twin.Health);
        Assert.Empty(f.Renderer.HeldBackHealthChanges);
        // Each attack record the projectile carried has gone back to the pool, so the pool is full
        // again.
        Assert.Equal(AttackData.ATTACKDATAPOOLSIZE, AttackData.FreeCount);
    }

    /// <summary>
    /// The projectile from Shot is in flight but carries only the ability of row 0, so neither -1
    /// nor row 7 matches it and the damage takes the ordinary one-turn path.
    /// </summary>
    [Theory]
    [InlineData(-1, "a status tick")]
    [InlineData(7, "an ability no projectile carries")]
    public void DamageNoProjectileCarriesShowsOneTurnLate(int abilityRow, string what)
    {
        var (target, projectile, _) = Shot();
        var twin = f.Twin(target);
        int full = twin.Health;
        int abilityId = abilityRow < 0 ? -1 : AbilityVisuals.AbilityId(abilityRow);
        CombatEventsCombatantHealthChanged.SendMessage(target, -20, abilityId, abilityRow, null);
        Assert.Empty(f.Renderer.HeldBackHealthChanges);

        // Half a turn passes without effect; the second half makes the record due.
        f.Frames(0.125f);
        Assert.Equal(full, twin.Health);
        f.Frames(0.125f);
        // A plain truth check is used so that the failure message can name the case.
        Assert.True(full - 20 == twin.Health, what);
    }

    [Fact]
    public void AFiftyFirstCharacterAndAFortyFirstProjectileAreNotShownAndNothingFails()
    {
        var characters = new List<Combatant>();
        // Fills both pools exactly to their limits before anything more is asked for.
        for (int i = 0; i < CombatRenderer.CharacterCount; i++)
            characters.Add(f.SpawnCharacter(new Int3(4 * i, 0, 8)));
        var projectiles = new List<Combatant>();
        for (int i = 0; i < CombatRenderer.ProjectileCount; i++)
            projectiles.Add(f.Bare.Spawn(CombatantType.Projectile, 0, new Int3(4 * i, 0, 8)));
        Assert.Equal(CombatRenderer.CharacterCount, f.Renderer.Characters.Count);
        Assert.Equal(CombatRenderer.ProjectileCount, f.Renderer.Projectiles.Count);

        // More twins than the pools hold (the same combatants again stand in for further ones).
        f.Renderer.CreateRenderer(characters[0]);
        f.Renderer.CreateRenderer(projectiles[0]);
        // A move sent after the refused twins shows that the queue goes on playing records without
        // logging an error.
        CombatEventsCombatantMoved.SendMessage(characters[3], new Int3(200, 0, 8), false, false);
        f.Frames(0.25f, 0.25f);

        Assert.Equal(CombatRenderer.CharacterCount, f.Renderer.Characters.Count);
        Assert.Equal(CombatRenderer.ProjectileCount, f.Renderer.Projectiles.Count);
        // The characters on screen hold all the blob shadows, so none is left for a further one.
        Assert.Equal(0, CombatRenderer.FreeBlobShadows);
        Assert.Empty(f.Sandbox.Log.Errors);
    }

    [Fact]
    public void KnockBackOfATwinWithNoMaximumHealthStaysFinite()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        var twin = f.Twin(c);
        // A twin shown without a bar starts at no health and no maximum.
        twin.ChangeHealth(-twin.Health);
        Assert.Equal(0, twin.Health);
        var fresh = new Character();
        Assert.Equal(0, fresh.MaxHealth);

        // Calls the renderer directly, so the hit needs no turn of waiting and one short frame is
        // enough to move the twin.
        f.Renderer.ShowHealthChange(twin, -5, -1, true, false, (int)KnockBack.Direction.Left);
        f.Frames(0.05f);
        var offset = twin.RenderObject.RenderParent!.Transform.LocalPosition;
        // Dividing floats by zero throws nothing but gives infinity or NaN, so each coordinate is
        // checked for both.
        Assert.True(float.IsFinite(offset.X) && float.IsFinite(offset.Y) && float.IsFinite(offset.Z), offset.ToString());
    }
}
