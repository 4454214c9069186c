/*
 * Steps a kingdom card's turret frame by frame against airships placed by hand, and checks what it
 * tracks, when it fires and what becomes of its shot and impact. Each test builds a Fixture, which
 * wires the turret to a raid manager and switches the card on last; Ship then adds targets, and
 * Tick or Run moves time forward. The tests also simulate the impact's particles themselves,
 * because the next shot waits for them to fade. Placement mode is switched by a static message and
 * not through the fixture, so the test that turns it on turns it off again.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// A kingdom card of "me" with its turret at the world's origin (awareness 30 units, range 20), and enemy airships the
/// test puts where it wants them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomCardTurretTests
{
    const float Frame = 0.05f;

    sealed class Fixture : IDisposable
    {
        public readonly MapViewRig Rig = new();
        public readonly RaidManager Raids;
        public readonly GameObject Card;
        public readonly KingdomCardTurret Turret;
        int parties;

        public Fixture()
        {
            // The local player has the same id as the building's owner below, so a ship bound for
            // "me" is an enemy of this turret.
            Raids = new RaidManager(Rig.Handler, Rig.Root, 2) { LocalPlayerId = () => "me", Now = () => DateTime.UnixEpoch };
            Card = KingdomMapModels.Card(Rig.Root, out var building);
            building.BuildingOwnerId = "me";
            Turret = Card.GetComponent<KingdomCardTurret>()!;
            Turret.Raids = () => Raids;
            // Both ranges are squared distances: 400 stands for 20 units and 900 for 30.
            Turret.projectileRange = 400f;
            Turret.turretAwareness = 900f;
            Turret.timeBetweenFiring = 1f;
            // The card is enabled only after the owner, raid source and ranges are set, because
            // enabling it is what makes the turret look its owner up.
            Card.SetActive(true);
        }

        public Vector3 Bone => Turret.rotateBoneTransform!.Position;

        /// <summary>An enemy ship heading for "me", put at <paramref name="offset"/> from the turret's head.</summary>
        public GameObject Ship(Vector3 offset)
        {
            // The counter gives each ship of a fixture its own id, so the lookup below returns the
            // party just set up and not an earlier one.
            var id = "p" + parties++;
            Raids.SetupRaidPartyInfo(new KingdomRaidParty
            {
                Id = id, Status = RaidPartyStatus.attacking, TravelTime = 1_000_000,
                Origin = new Origin { AttackerId = "rival", X = 1, Y = 1 }, Destination = new Destination { X = 2, Y = 2, DefenderId = "me" },
            });
            var ship = Raids.GetRaidParty(id)!.Airship;
            // Replaces the position the raid gave the ship, so the hexes in the party record have
            // no bearing on the distance under test.
            ship.Transform.Position = Bone + offset;
            return ship;
        }

        public void Run(float seconds)
        {
            // Three seconds come to about 60 ticks. The impact is stepped after the turret, since
            // that same tick may have created it.
            for (var t = 0f; t < seconds; t += Frame)
            {
                Turret.Tick(Frame);
                Turret.Explosion?.Simulate(Frame);
            }
        }

        public void Dispose()
        {
            Raids.Destroy();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Squared, the near ship is 116 away and the far one 416, so both are within awareness (900)
    /// and only the distance can decide. Running both orders rules out a turret that takes the
    /// first or the last ship it meets.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNearerOfTwoShipsIsTrackedWhateverTheirOrder(bool nearFirst)
    {
        using var f = new Fixture();
        var near = new Vector3(10f, 4f, 0f);
        var far = new Vector3(0f, 4f, -20f);
        if (nearFirst)
        {
            f.Ship(near);
            f.Ship(far);
        }
        else
        {
            f.Ship(far);
            f.Ship(near);
        }

        f.Turret.Tick(Frame);

        Assert.Equal(f.Bone.X + 10f, f.Turret.CurrentTarget.X, 3);
        // The ship flies 4 units above the head, yet the target is at the head's own height: the
        // turret turns towards it without tilting.
        Assert.Equal(f.Bone.Y, f.Turret.CurrentTarget.Y, 3);
        Assert.Equal(f.Bone.Z, f.Turret.CurrentTarget.Z, 3);
    }

    [Fact]
    public void AShipOutOfRangeButWithinAwarenessIsFacedButNotShot()
    {
        using var f = new Fixture();
        f.Ship(new Vector3(0f, 0f, 24f)); // 576 squared units: aware (900), not in range (400)

        // Three times the firing interval, so a missing shot can't be put down to the countdown.
        f.Run(3f);

        Assert.True(f.Turret.FacingTarget);
        // The head's forward axis points away from what it looks at.
        Assert.True(f.Turret.rotateBoneTransform!.Forward.Z < -0.9f, $"forward {f.Turret.rotateBoneTransform.Forward}");
        Assert.Equal(0, f.Turret.ShotsFired);
        Assert.Null(f.Turret.Projectile);
    }

    [Fact]
    public void PlacementModeHoldsFireAndTheCountdown()
    {
        using var f = new Fixture();
        f.Ship(new Vector3(0f, 0f, 10f));
        KingdomMapInventoryMode.SendMessage(true);

        f.Run(2f);
        Assert.Equal(0, f.Turret.ShotsFired);
        // The countdown still stands at 0 after two seconds, which is why a single tick after
        // placement mode ends is enough to fire.
        Assert.Equal(0f, f.Turret.TimeToNextShot);

        KingdomMapInventoryMode.SendMessage(false);
        f.Turret.Tick(Frame);
        Assert.Equal(1, f.Turret.ShotsFired);
    }

    [Fact]
    public void AShotHomesExplodesNearItsTargetAndTheNextWaitsForTheImpactToFade()
    {
        using var f = new Fixture();
        var ship = f.Ship(new Vector3(0f, 3f, 12f));

        f.Turret.Tick(Frame);
        Assert.NotNull(f.Turret.Projectile);
        var sawImpact = false;
        // At most 200 frames, or 10 seconds, so a turret that never fires again fails the asserts
        // below instead of looping for ever.
        for (var i = 0; i < 200 && f.Turret.ShotsFired < 2; i++)
        {
            // Read before the tick: a tick that starts with an impact still playing must not fire,
            // while one that starts without it may.
            var impactBefore = f.Turret.Explosion != null;
            f.Turret.Tick(Frame);
            if (impactBefore)
                Assert.Equal(1, f.Turret.ShotsFired);
            if (f.Turret.Explosion is { } impact)
            {
                sawImpact = true;
                Assert.Null(f.Turret.Projectile);
                // Squared again: the impact lies within about 1.7 units of the ship.
                Assert.True((impact.Transform.Position - ship.Transform.Position).LengthSquared < 3f);
                impact.Simulate(Frame);
            }
        }

        Assert.True(sawImpact);
        Assert.Equal(2, f.Turret.ShotsFired);
    }

    [Fact]
    public void FromItsFirstFrameOnATurretsShotsAllocateNothingAndReuseOneProjectileAndImpact()
    {
        using var f = new Fixture();
        ParticleSystem? impact = null;

        // Frames until the turret has fired its next shot, noting the impact before it.
        void UntilNextShot()
        {
            var fired = f.Turret.ShotsFired;
            for (var i = 0; i < 400 && f.Turret.ShotsFired == fired; i++)
            {
                f.Turret.Tick(Frame);
                if (f.Turret.Explosion is { } playing)
                {
                    impact = playing;
                    playing.Simulate(Frame);
                }
            }
        }

        // Its first frame, with no ship about; then a ship comes into range.
        f.Turret.Tick(Frame);
        var ship = f.Ship(new Vector3(0f, 3f, 12f));

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Turret.Tick(Frame);
        var shot = f.Turret.Projectile!;
        // Copied into a value tuple now, since the same projectile is put away and fired again
        // later; the asserts wait until after the measurement because they allocate themselves.
        var (shotParent, shotName, shotShown, shotScale) = (shot.Transform.Parent, shot.Name, shot.ActiveInHierarchy, shot.Transform.LocalScale);
        UntilNextShot();
        var firstImpact = impact!;
        // Read at the moment of the second shot, when the first impact must already be hidden.
        var (secondShot, firstImpactShown) = (f.Turret.Projectile, firstImpact.GameObject.ActiveInHierarchy);
        UntilNextShot();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(f.Card.Transform, shotParent);
        Assert.Equal(("TurretProjectile", true), (shotName, shotShown));
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), shotScale);
        Assert.Same(shot, secondShot);
        Assert.False(firstImpactShown);
        // One shot from the single tick and one from each of the two waits.
        Assert.Equal(3, f.Turret.ShotsFired);
        Assert.Same(firstImpact, impact);
        Assert.True((impact!.Transform.Position - ship.Transform.Position).LengthSquared < 3f);
        Assert.Same(shot, f.Turret.Projectile);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DisablingMidFlightRemovesTheShotAndEnablingLooksTheOwnerUpAgain()
    {
        using var f = new Fixture();
        f.Ship(new Vector3(0f, 3f, 15f));
        f.Turret.Tick(Frame);
        var shot = f.Turret.Projectile!;

        f.Card.SetActive(false);
        Assert.Null(f.Turret.Projectile);
        // put away for other turrets: hidden, no longer on the card
        Assert.False(shot.ActiveInHierarchy);
        Assert.NotSame(f.Card.Transform, shot.Transform.Parent);
        Assert.Equal("", f.Turret.BuildingOwner);

        // Changed while the card is off, so the turret can only learn of the new owner by looking
        // it up when it is enabled.
        f.Card.GetComponent<KingdomMapBuilding>()!.BuildingOwnerId = "mate";
        f.Card.SetActive(true);
        f.Turret.Tick(Frame);
        Assert.Equal("mate", f.Turret.BuildingOwner);
        Assert.Null(f.Turret.Projectile); // the ships head for "me", not for the new owner
    }

    [Fact]
    public void WithoutARaidManagerTheTurretLooksRoundOnePointAfterAnother()
    {
        using var f = new Fixture();
        f.Turret.Raids = () => null;
        var seen = new HashSet<Vector3> { f.Turret.CurrentTarget };

        // 240 frames, or 12 seconds, give it time to pick several points.
        for (var i = 0; i < 12 * 20; i++)
        {
            f.Turret.Tick(Frame);
            seen.Add(f.Turret.CurrentTarget);
        }

        Assert.True(seen.Count >= 2, "the turret never picked a new look-out point");
        Assert.Equal(0, f.Turret.ShotsFired);
        // The first entry is the target from before any tick, so it is skipped; the points picked
        // later must lie level with the head.
        Assert.All(seen.Skip(1), p => Assert.Equal(f.Bone.Y, p.Y, 3));
    }
}
