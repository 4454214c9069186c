/*
 * Holds a table from status kind to a small scripted battle, and one theory that runs the entry
 * for each kind. The theory makes a StatusFixture with a fixed seed and hands it to the entry,
 * which spawns combatants, applies the status, advances whole turns and asserts on the result.
 * Helpers cover the shapes that repeat: a speed change that must wear off, and a single hit
 * measured with the status on one side. Many turn counts rest on one rule: a limited effect runs
 * for one turn more than its duration, so duration 4 is over after five turns.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.StatusEffects;

namespace Orvandel.Game.Tests.Combat.Status;

/// <summary>
/// One tiny battle per status kind (a bare simulation with a fixed seed, a few combatants far enough apart not to
/// fight unless the case wants them to), run through whole turns, checking the effect the kind exists for.
/// </summary>
public sealed class StatusInBattleTableTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The two spots differ only in x, by 360, so combatants placed on them are meant to stay out
    /// of each other's way.
    /// </summary>
    static readonly Int3 Here = new(40, 8, 4);
    static readonly Int3 Far = new(400, 8, 4);
    const int Attackers = Constants.AttackerTeamID;
    const int Defenders = Constants.DefenderTeamID;

    /// <summary>
    /// Stationary combatants are used where a case depends on the distance between them staying as
    /// placed.
    /// </summary>
    static Combatant Tower(StatusFixture f, Int3 at, int team = Defenders) => f.Spawn(at, team, StatusFixture.Tower, CombatantType.Stationary);

    static int Gear(Combatant c) => c.CombatStats.SpeedGear;

    static void Speed(StatusFixture f, StatusBehaviorID kind, int step)
    {
        var c = f.Spawn(Here);
        // The gear is read before the status goes on, so the check is relative and does not depend
        // on the normal gear of the character.
        int before = Gear(c);
        f.Apply(c, kind, 3, duration: 4, userData: 30);
        f.Turns(2);
        Assert.Equal(before + step, Gear(c));
        // Six turns have now passed, while duration 4 gives five, so the effect has ended and the
        // gear must be exactly what it was.
        f.Turns(4);
        Assert.Equal(before, Gear(c));
    }

    // The damage a tower takes from a hit of 100 by an attacker tower with the kind on the attacker (or the target).
    static int HitWith(StatusFixture f, StatusBehaviorID kind, bool onTarget, int userData, int userData2, bool sameSide = true)
    {
        var attacker = Tower(f, Here, Attackers);
        var target = Tower(f, Far);
        // The creator is a third tower, placed 8 units from the target, so that a kind which looks
        // at its creator's side can be tried both ways: sameSide puts it with the attacker or with
        // the target.
        var creator = Tower(f, Far + new Int3(0, 0, 8), sameSide ? Attackers : Defenders);
        f.Apply(onTarget ? target : attacker, kind, creator.Id, duration: 5, userData, userData2, creatorTeam: creator.TeamId);
        // The status gets a turn to take hold before the hit is resolved; the hit itself is then
        // made directly and its result returned.
        f.Turns(1);
        return CombatResolution.ResolveCombat(attacker, target, 100);
    }

    /// <summary>
    /// A new status kind needs an entry here, or the theory fails for it. Entries share nothing but
    /// the constants and helpers above; each works on the fixture passed to it.
    /// </summary>
    static readonly Dictionary<StatusBehaviorID, Action<StatusFixture>> Cases = new()
    {
        [StatusBehaviorID.Haste] = f => Speed(f, StatusBehaviorID.Haste, 1),
        [StatusBehaviorID.Slow] = f => Speed(f, StatusBehaviorID.Slow, -1),
        [StatusBehaviorID.SlowAll] = f => Speed(f, StatusBehaviorID.SlowAll, -1),
        [StatusBehaviorID.HasteOutOfCombat] = f =>
        {
            var c = f.Spawn(Here);
            int before = Gear(c);
            // Duration 0 would give a limited effect a single turn. The haste is still there after
            // three, so only the hit below can explain its end.
            f.Apply(c, StatusBehaviorID.HasteOutOfCombat, c.Id, 0);
            f.Turns(3);
            Assert.Equal(before + 1, Gear(c));
            // With five arguments the first combatant is the one who is hurt, and null means that
            // nobody dealt the damage. In the three-argument form used by HitWith the attacker
            // comes first.
            CombatResolution.ResolveCombat(c, null, 1, -1, -1);
            f.Turns(1);
            Assert.Equal(before, Gear(c));
        },
        [StatusBehaviorID.Fear] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.Fear, 3, 3);
            f.Turns(1);
            Assert.False(c.CanAct);
            Assert.Equal(c.Position, c.TargetPosition); // no portal to run to
        },
        [StatusBehaviorID.Taunt] = f =>
        {
            var taunter = Tower(f, Far);
            var c = f.Spawn(Here, Attackers);
            // The creator id is what the taunted combatant must target, so it has to be the id of
            // a real combatant here, unlike the bare 3 used in other cases.
            f.Apply(c, StatusBehaviorID.Taunt, taunter.Id, 6, userData: 0, creatorTeam: Defenders);
            f.Turns(3);
            Assert.Equal((BehaviorStatus.Taunted, taunter.Id), (c.BehaviorStatus, c.TargetCombatantId));
        },
        [StatusBehaviorID.Stun] = f =>
        {
            var c = f.Spawn(Here);
            // Duration 2 covers three turns. The stun still holds after the second and is lifted
            // in the course of the third.
            f.Apply(c, StatusBehaviorID.Stun, 3, 2);
            f.Turns(2);
            Assert.False(c.CanAct || c.CombatStats.CanMove);
            f.Turns(1);
            Assert.True(c.CombatStats.CanAct && c.CombatStats.CanMove);
        },
        [StatusBehaviorID.BreakableStun] = f =>
        {
            var c = f.Spawn(Here);
            // The duration of 20 is far longer than the four turns played, so it is the hit that
            // ends the stun and not time.
            f.Apply(c, StatusBehaviorID.BreakableStun, 3, 20);
            f.Turns(3);
            Assert.False(c.CombatStats.CanAct);
            CombatResolution.ResolveCombat(c, null, 1, -1, -1);
            f.Turns(1);
            Assert.True(c.CombatStats.CanAct);
        },
        [StatusBehaviorID.Disabled] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.Disabled, 3, 0);
            // Twenty turns on a duration of 0 show that this kind does not run out by itself.
            f.Turns(20);
            Assert.False(c.CombatStats.CanAct || c.CombatStats.CanMove);
        },
        [StatusBehaviorID.Shielded] = f => Assert.Equal(0, HitWith(f, StatusBehaviorID.Shielded, onTarget: true, 0, 0)),
        [StatusBehaviorID.DamageReduction] = f => Assert.Equal(70, HitWith(f, StatusBehaviorID.DamageReduction, onTarget: true, 30, 0)),
        [StatusBehaviorID.AttackSpeedAndPower] = f => Assert.Equal(140, HitWith(f, StatusBehaviorID.AttackSpeedAndPower, onTarget: false, 10, 40)),
        [StatusBehaviorID.Shrink] = f =>
        {
            // A hit of 100 becomes 100 + 30 here and 100 - 20 below: userData2 works on what the
            // holder takes, userData on what it deals. HitWith spawns three new towers per call,
            // so the first measurement does not carry over.
            Assert.Equal(130, HitWith(f, StatusBehaviorID.Shrink, onTarget: true, 0, 30)); // takes 30 % more
            Assert.Equal(80, HitWith(f, StatusBehaviorID.Shrink, onTarget: false, 20, 0)); // deals 20 % less
        },
        [StatusBehaviorID.BuffAndDebuffPower] = f => Assert.Equal(75, HitWith(f, StatusBehaviorID.BuffAndDebuffPower, onTarget: false, 10, 25, sameSide: false)),
        [StatusBehaviorID.Unkillable] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.Unkillable, 3, 5);
            f.Turns(1);
            // The hit is five times the health of 1000, so without the status the combatant would
            // be dead; with it, 1 point remains.
            CombatResolution.ResolveCombat(c, null, 5000, -1, -1);
            f.Turns(1);
            Assert.Equal((1, true), (c.CombatStats.Health, c.IsActive));
        },
        [StatusBehaviorID.HasteAttack] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.HasteAttack, 3, 5, userData: 40);
            f.Turns(1);
            Assert.Equal(40, c.CombatStats.AttackSpeedModifier);
        },
        [StatusBehaviorID.NextBasicAttackPowerIncrease] = f =>
        {
            var c = f.Spawn(Here);
            // Duration 1 would be over after two turns, so finding the modifier after three shows
            // that it is not counted down in the usual way.
            f.Apply(c, StatusBehaviorID.NextBasicAttackPowerIncrease, 3, 1, userData: 250);
            f.Turns(3);
            Assert.Equal(250, c.CombatStats.BasicAttackpowerModifier); // waits for its basic attack
        },
        [StatusBehaviorID.AddPoisonToBasic] = f =>
        {
            var c = f.Spawn(Here, Attackers);
            f.Apply(c, StatusBehaviorID.AddPoisonToBasic, 3, 5, 4, 3, 1, Attackers);
            var victim = Tower(f, Far);
            f.Turns(1);
            // The poison is delivered by hand, since the two stand too far apart for a basic
            // attack. BasicAddedEffect is filled by the status, which is why a turn is played
            // first. The victim then takes 4 three times.
            CombatResolution.ResolveStatusEffect(c, victim, c.CombatStats.BasicAddedEffect!);
            f.Turns(4);
            Assert.Equal([4, 4, 4], f.DamageTo(victim));
        },
        [StatusBehaviorID.DamageOverTime] = f =>
        {
            var c = f.Spawn(Here);
            // Two hits come out of five turns. Their sizes match a climb from 10 to 30 sampled at
            // elapsed 2 and 4: 10 + 20 * 2/4 = 20, then 10 + 20 * 4/4 = 30.
            f.Apply(c, StatusBehaviorID.DamageOverTime, 3, 4, 10, 30, 2);
            f.Turns(6);
            Assert.Equal([20, 30], f.DamageTo(c));
        },
        [StatusBehaviorID.HealOverTime] = f =>
        {
            var c = f.Spawn(Here);
            // Health is lowered first to leave room for healing. Four heals of 10 give 540, and
            // the sixth turn shows that nothing is added after the end.
            c.CombatStats.Health = 500;
            f.Apply(c, StatusBehaviorID.HealOverTime, 3, 4, 10, 10, 1);
            f.Turns(6);
            Assert.Equal(540, c.CombatStats.Health);
        },
        [StatusBehaviorID.DamagingAura] = f =>
        {
            var holder = Tower(f, Here, Attackers);
            var near = Tower(f, Here + new Int3(8, 0, 0));
            var far = Tower(f, Far);
            // Duration 4 spans elapsed 0 to 4. Three hits of 6 fit one on every second turn, at 0,
            // 2 and 4, with the turn at 0 included.
            f.Apply(holder, StatusBehaviorID.DamagingAura, 3, 4, 6, 3, 2, Attackers);
            f.Turns(6);
            Assert.Equal([6, 6, 6], f.DamageTo(near));
            Assert.Empty(f.DamageTo(far));
        },
        [StatusBehaviorID.HealingAura] = f =>
        {
            var holder = Tower(f, Here);
            var friend = Tower(f, Here + new Int3(8, 0, 0));
            friend.CombatStats.Health = 100;
            // Three heals of 5 take the friend from 100 to 115: duration 2 means turns at elapsed
            // 0, 1 and 2, and the fourth turn adds nothing.
            f.Apply(holder, StatusBehaviorID.HealingAura, 3, 2, 5, 3, 1);
            f.Turns(4);
            Assert.Equal(115, friend.CombatStats.Health);
        },
        [StatusBehaviorID.DamagingVirus] = f =>
        {
            var carrier = Tower(f, Here);
            var friend = Tower(f, Here + new Int3(8, 0, 0));
            // The friend receives nothing directly, so having the status after six turns proves
            // that it spread from the carrier. The carrier itself is hurt just once in that time.
            f.Apply(carrier, StatusBehaviorID.DamagingVirus, 3, 20, 5, 3, 13, Attackers);
            f.Turns(6);
            Assert.True(friend.CombatStats.HasStatus(StatusBehaviorID.DamagingVirus));
            Assert.Equal([5], f.DamageTo(carrier));
        },
        [StatusBehaviorID.DamageReflect] = f =>
        {
            var holder = Tower(f, Here);
            var attacker = Tower(f, Far, Attackers);
            f.Apply(holder, StatusBehaviorID.DamageReflect, 3, 5, userData: 50);
            f.Turns(1);
            CombatResolution.ResolveCombat(attacker, holder, 40);
            f.Turns(1);
            var reflection = f.Sim.State!.Combatants.Single(c => c.Type == CombatantType.Projectile);
            // The holder takes half of the 40, which is 20. The reflected share travels back as a
            // projectile owned by the holder, with a power of 2000, which is 40 * 50 without the
            // division by 100. Single also demands that exactly one projectile was made.
            Assert.Equal((holder.Id, 2000), (reflection.OwnerId, StatusFixture.Amount(reflection, BodyStatus.BasicAttackPower)));
            Assert.Equal([20], f.DamageTo(holder));
        },
        [StatusBehaviorID.DamageTransfer] = f =>
        {
            var heart = Tower(f, Far);
            var linked = Tower(f, Here);
            // The creator is the one who receives the damage, so the heart must exist before the
            // link is applied. At 100 the linked tower passes on all 30 and keeps none.
            f.Apply(linked, StatusBehaviorID.DamageTransfer, heart.Id, 9, userData: 100, userData2: 1);
            f.Turns(1);
            CombatResolution.ResolveCombat(linked, null, 30, -1, -1);
            // No turn is played between the hit and this check: the transfer happens while the hit
            // is being resolved.
            Assert.Equal([30], f.DamageTo(heart));
            Assert.Empty(f.DamageTo(linked));
        },
        [StatusBehaviorID.Temporary] = f =>
        {
            var c = Tower(f, Here);
            f.Apply(c, StatusBehaviorID.Temporary, 3, 3);
            // Duration 3 is used up after four turns. The fifth leaves time for the tower to be
            // gone from the list.
            f.Turns(5);
            Assert.DoesNotContain(c, f.Sim.State!.Combatants);
        },
        [StatusBehaviorID.Stealth] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.Stealth, 3, 10);
            f.Turns(2);
            Assert.Equal(1, StatusFixture.Amount(c, BodyStatus.Stealth));
            // One point of damage is enough to break stealth; with duration 10 it would otherwise
            // have lasted well past this turn.
            CombatResolution.ResolveCombat(c, null, 1, -1, -1);
            f.Turns(1);
            Assert.Equal(0, StatusFixture.Amount(c, BodyStatus.Stealth));
        },
        [StatusBehaviorID.Dispell] = f =>
        {
            var c = f.Spawn(Here);
            // Haste comes from the defenders by default and Slow from the attackers. The
            // attackers' dispel removes the first and leaves the second, so what decides is the
            // side of the creator. Both have turns left, so neither could have run out.
            f.Apply(c, StatusBehaviorID.Haste, 3, 10);
            f.Apply(c, StatusBehaviorID.Slow, 4, 10, creatorTeam: Attackers);
            f.Apply(c, StatusBehaviorID.Dispell, 5, 3, creatorTeam: Attackers);
            f.Turns(1);
            Assert.Equal((false, true), (c.CombatStats.HasStatus(StatusBehaviorID.Haste), c.CombatStats.HasStatus(StatusBehaviorID.Slow)));
        },
        [StatusBehaviorID.Charmed] = f =>
        {
            var c = Tower(f, Here);
            f.Apply(c, StatusBehaviorID.Charmed, 3, 5, creatorTeam: Attackers);
            f.Turns(1);
            Assert.Equal(Attackers, c.TeamId);
        },
        [StatusBehaviorID.PriorityTarget] = f =>
        {
            var c = Tower(f, Here);
            f.Apply(c, StatusBehaviorID.PriorityTarget, 3, 5, creatorTeam: Attackers);
            f.Turns(1);
            Assert.Contains(c.Id, f.Sim.TargetingManager!.AttackerPriorityTargets);
            // Seven turns in all against a duration of 5: the mark must be taken off the list when
            // the effect ends, not just put on.
            f.Turns(6);
            Assert.DoesNotContain(c.Id, f.Sim.TargetingManager!.AttackerPriorityTargets);
        },
        [StatusBehaviorID.Rally] = f =>
        {
            var rallier = Tower(f, Far, Attackers);
            var c = f.Spawn(Here, Attackers);
            f.Apply(c, StatusBehaviorID.Rally, rallier.Id, 10, userData: 2, creatorTeam: Attackers);
            // The rallier is a tower, so its position is a fixed point to compare with.
            f.Turns(2);
            Assert.Equal((TargetType.Rally, rallier.Position, BehaviorStatus.Rallied), (c.TargetType, c.TargetPosition, c.BehaviorStatus));
        },
        [StatusBehaviorID.TeleportRally] = f =>
        {
            var rallier = Tower(f, Far, Attackers);
            var c = f.Spawn(Here, Attackers);
            f.Apply(c, StatusBehaviorID.TeleportRally, rallier.Id, TeleportRally.ActiveDuration, userData: 2, creatorTeam: Attackers);
            f.Turns(2);
            Assert.Equal((TargetType.Rally, BehaviorStatus.Rallied), (c.TargetType, c.BehaviorStatus));
        },
        [StatusBehaviorID.WeaponRally] = f =>
        {
            var weapon = Tower(f, Here + new Int3(4, 0, 0), Attackers);
            var c = f.Spawn(Here, Attackers);
            f.Apply(c, StatusBehaviorID.WeaponRally, weapon.Id, 0, userData: 2, creatorTeam: Attackers);
            f.Turns(2);
            Assert.DoesNotContain(weapon, f.Sim.State!.Combatants); // within reach at once: taken
        },
        [StatusBehaviorID.PetAggressive] = f =>
        {
            var marker = Tower(f, Here + new Int3(4, 0, 0), Attackers);
            var owner = f.Spawn(Here - new Int3(4, 0, 0), Attackers); // a pet whose owner is gone stops being a pet
            var c = f.Spawn(Here, Attackers, owner: owner.Id);
            c.IsPet = true;
            // The combatant stops being a pet while the status sends it to the marker, and is one
            // again by the sixth turn, long before the duration of 20 would be over.
            f.Apply(c, StatusBehaviorID.PetAggressive, marker.Id, 20, userData: 2, userData2: 3, creatorTeam: Attackers);
            f.Turns(2);
            Assert.False(c.IsPet);
            f.Turns(4);
            Assert.True(c.IsPet);
        },
        [StatusBehaviorID.GuardPatrol] = f =>
        {
            var c = f.Spawn(Here);
            f.Apply(c, StatusBehaviorID.GuardPatrol, 3, 0, userData: 9);
            // Checked before any turn is played: awareness changes at the moment of attaching.
            // When the patrol ends, the changed value must be gone again.
            Assert.Equal(9, c.CombatStats.Awareness);
            f.Turns(1);
            Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol)); // not in a room: the patrol ends
            Assert.NotEqual(9, c.CombatStats.Awareness);
        },
        [StatusBehaviorID.GoToPortal] = f =>
        {
            // The hook is static and outlives the fixture, so it is reset in the finally block;
            // otherwise a failed assertion here would change the view for later tests.
            FortressEnvHooks.InOwnFortressView = () => false;
            try
            {
                var c = f.Spawn(Here);
                c.SetTarget(Far);
                f.Apply(c, StatusBehaviorID.GoToPortal, c.Id, 0);
                f.Turns(2);
                Assert.DoesNotContain(c, f.Sim.State!.Combatants); // outside the own fortress view a walker leaves
            }
            finally
            {
                FortressEnvHooks.Reset();
            }
        },
        [StatusBehaviorID.StartDelay] = f =>
        {
            var hero = f.Spawn(Here, Attackers, StatusFixture.Hero, owner: 0);
            // userData 2 sets the wait, not the duration of 4: the hero is stunned for two turns,
            // and in the third it is back to normal and carries a shield.
            f.Apply(hero, StatusBehaviorID.StartDelay, hero.Id, 4, userData: 2, creatorTeam: Attackers);
            f.Turns(2);
            Assert.Equal(BehaviorStatus.Stunned, hero.BehaviorStatus);
            f.Turns(1);
            Assert.Equal((BehaviorStatus.Normal, 1), (hero.BehaviorStatus, StatusFixture.Amount(hero, BodyStatus.Shield)));
        },
    };

    /// <summary>
    /// Taken from the enum and not from the table's keys, so a kind that has no entry shows up as a
    /// failing case instead of being left out unnoticed.
    /// </summary>
    public static TheoryData<StatusBehaviorID> Kinds => new(Enum.GetValues<StatusBehaviorID>().Where(k => k != StatusBehaviorID.None));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachStatusDoesWhatItIsForInATinyBattle(StatusBehaviorID kind)
    {
        Assert.True(Cases.TryGetValue(kind, out var run), $"no battle for {kind}");
        // Disposed at the end of the method, before the world of the class, so the fixture takes
        // its listeners off while that world still exists.
        using var f = new StatusFixture(seed: 4242);
        run(f);
        Assert.Empty(f.Manager.UnknownBehaviors);
    }
}
