/*
 * Checks how a combatant picks, keeps, replaces and drops its target. Each test makes its own
 * BareSim inside the class's OwnWorld, spawns combatants at measured distances from Here, and
 * writes the state under test straight onto them: engaged counts, health, flags, awareness. It
 * then runs one step of the choice and reads the combatant returned, or the target, target type
 * and target position left behind. Pair comparison, range window and validity are tried on their
 * own first, then target updates and the pet, hero and objective rules. Spawn order matters in
 * several tests, so moving a Spawn call can change what is tested.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>Target choice on a bare simulation: one floor, no fortress, so sight is clear and nobody paths.</summary>
public sealed class TargetSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this world exists before the test
    /// body makes its BareSim.
    /// </summary>
    readonly OwnWorld world = new();

    /// <summary>
    /// Runs after the test body has ended, so the body's BareSim is disposed first and its world
    /// last.
    /// </summary>
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The distances below lean on these numbers: an objective 30 nodes away lies outside an
    /// awareness of 24, and one 2 nodes away is just within a basic range of 2. If the row's values
    /// change, those cases test something else.
    /// </summary>
    const int Melee = 2001;   // awareness 24, basic range 2, minimum 0
    const int Archer = 2012;  // basic range 24, minimum 2
    static readonly Int3 Here = new(40, 8, 4);

    /// <summary>
    /// A node is 4 units, so Aside(3) is (52, 8, 4) and Aside(0, up: 3) is (40, 20, 4). Negative
    /// counts go the other way: Aside(-3) is (28, 8, 4).
    /// </summary>
    static Int3 Aside(int nodes, int up = 0) => new(Here.x + 4 * nodes, Here.y + 4 * up, Here.z);

    /// <summary>
    /// Throws for a combatant that has no primary basic ability, so use it just for rows that have
    /// one.
    /// </summary>
    static AbilityTuningData Basic(Combatant c) => c.PrimaryBasic!.TuningData;

    /// <summary>
    /// The limit is 50 engaged enemies, and it decides only when one candidate has reached it and
    /// the other has not. At 50 against 49 the far one wins; at 49 against 48, or 60 against 60,
    /// the choice falls back to distance, 2 nodes against 5.
    /// </summary>
    [Theory]
    [InlineData(50, 49, "far")]   // the nearer one is swamped: the other wins whatever the distance
    [InlineData(49, 48, "near")]  // below the limit the engagement does not decide: distance does
    [InlineData(0, 50, "near")]
    [InlineData(60, 60, "near")]  // equally swamped: undecided
    [InlineData(50, 0, "far")]
    public void ACandidateEngagedByFiftyEnemiesGivesWayToOneEngagedByFewer(int nearEngaged, int farEngaged, string winner)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        var near = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(2), team: 1);
        var far = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(5), team: 1);
        // The counts are written by hand with no attackers on the field, so nothing but the count
        // and the distance separates the two.
        near.EngagedTargetCount = nearEngaged;
        far.EngagedTargetCount = farEngaged;
        var data = new AbilityData(TargetingBehaviors.Enemy, Basic(me));

        var expected = winner == "near" ? near : far;
        // The second argument is the best so far and the third the new candidate. Both orders are
        // tried because the winner must not depend on which was met first; the full search must
        // then agree with the pair comparison.
        Assert.Same(expected, CombatantAI.GetBestCombatantInRange(me, near, far, data));
        Assert.Same(expected, CombatantAI.GetBestCombatantInRange(me, far, near, data));
        Assert.Same(expected, CombatantAI.FindBestTarget(me, TargetingBehaviors.Enemy, Basic(me)));
    }

    /// <summary>
    /// The nearest valid candidate wins whatever the list order: one that cannot be targeted neither wins nor
    /// counts as the best so far (a nearer untargetable one must not hide a valid one behind it), and a farther
    /// valid one met first gives way to a nearer one met later.
    /// </summary>
    [Theory]
    [InlineData("blocked", "middle", "far")]
    [InlineData("far", "blocked", "middle")]
    [InlineData("blocked", "far", "middle")]
    [InlineData("middle", "far", "blocked")]
    [InlineData("far", "middle", "blocked")]
    public void TheNearestValidCandidateWinsInAnyOrder(string first, string second, string third)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        // All three stand well inside the melee row's awareness of 24, so the range window refuses
        // none of them and only the flag and the distance decide.
        var nodes = new Dictionary<string, int> { ["blocked"] = 2, ["middle"] = 3, ["far"] = 5 };
        var spawned = new Dictionary<string, Combatant>();
        // Spawning in the case's order is what varies the order in which the search meets the
        // candidates.
        foreach (var name in new[] { first, second, third })
            spawned[name] = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(nodes[name]), team: 1);
        spawned["blocked"].NotTargetable = true;

        // The valid candidates are taken away one at a time: middle at 3 nodes wins over far at 5,
        // then far wins alone, and with all three blocked the search returns null rather than a
        // blocked one.
        Assert.Same(spawned["middle"], CombatantAI.FindBestTarget(me, TargetingBehaviors.Enemy, Basic(me)));
        spawned["middle"].NotTargetable = true;
        Assert.Same(spawned["far"], CombatantAI.FindBestTarget(me, TargetingBehaviors.Enemy, Basic(me)));
        spawned["far"].NotTargetable = true;
        Assert.Null(CombatantAI.FindBestTarget(me, TargetingBehaviors.Enemy, Basic(me)));
    }

    /// <summary>
    /// Both candidates are 3 nodes off, one to the side and one straight up, so plain distance
    /// cannot separate them and the height term has to.
    /// </summary>
    [Fact]
    public void AtEqualDistanceTheCandidateOnTheCombatantsHeightWinsByTenAUnitOfHeight()
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        var level = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: 1);
        var above = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(0, up: 3), team: 1);
        var data = new AbilityData(TargetingBehaviors.Enemy, Basic(me));

        // The weight is the squared distance in nodes plus ten for each unit of height. Level
        // gives 3 * 3 = 9; above is 3 nodes, or 12 units, higher and gives 9 + 120 = 129. The
        // lower weight wins.
        Assert.Equal(9, CombatantAI.GetWeightingTargetingDistance(me, level));
        Assert.Equal(9 + 10 * 12, CombatantAI.GetWeightingTargetingDistance(me, above));
        Assert.Same(level, CombatantAI.GetBestCombatantInRange(me, above, level, data));
        Assert.Same(level, CombatantAI.GetBestCombatantInRange(me, level, above, data));

        // Ties keep the best so far; less health decides first with LowestHealth.
        var twin = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(-3), team: 1);
        // The twin stands 3 nodes to the other side at the same height, so both weigh 9 and
        // whichever is passed as the best so far stays.
        Assert.Same(level, CombatantAI.GetBestCombatantInRange(me, level, twin, data));
        Assert.Same(twin, CombatantAI.GetBestCombatantInRange(me, twin, level, data));
        // One point of health is enough: with LowestHealth set, the candidate weighing 129 beats
        // the one weighing 9.
        above.CombatStats.Health -= 1;
        Assert.Same(above, CombatantAI.GetBestCombatantInRange(me, level, above, data with { Targeting = TargetingBehaviors.Enemy | TargetingBehaviors.LowestHealth }));
    }

    /// <summary>
    /// Each case is put to two rules that can disagree. At 3 nodes across and 5 up the window
    /// accepts and the ability's box refuses; at 6 across and level the window refuses, being past
    /// 5, and the box accepts, being within 24. Below 2 nodes across both refuse.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 5, true)]    // height does not count in the window
    [InlineData(-3, -5, true)]
    [InlineData(5, 0, true)]    // the awareness edge
    [InlineData(2, 0, true)]    // the minimum-range edge
    [InlineData(6, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(0, 3, false)]   // the same column
    public void TheAwarenessWindowCountsTheXDistanceOnly(int nodes, int up, bool inWindow)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Archer), Here);
        // Lowered so that the window runs from 2 to 5 nodes and both of its edges can be tried
        // with small distances.
        me.CombatStats.Awareness = 5;
        // Guards the cases' lower edge: if the archer's minimum range changed, this fails before
        // the window results can mislead.
        Assert.Equal(2, me.BasicMinRange);
        var other = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(nodes, up), team: 1);

        Assert.Equal(inWindow, CombatantAI.CombatantIsValidRange(me, other, TargetingBehaviors.Enemy, Basic(me)));

        // With MustBeInAbilityRange the ability's box decides instead: 24 across, none up.
        Assert.Equal(up == 0 && Math.Abs(nodes) >= 2, CombatantAI.CombatantIsValidRange(me, other, TargetingBehaviors.Enemy | TargetingBehaviors.MustBeInAbilityRange, Basic(me)));
    }

    /// <summary>
    /// The first string is read by the test as instructions: its opening word sets the state and
    /// "ally" or "self" sets the side. The same bits appear with different targets to show what
    /// decides, as with stealth, which hides an enemy but not an ally when both sides may be
    /// targeted.
    /// </summary>
    public static TheoryData<string, TargetingBehaviors, bool> Validity => new()
    {
        { "enemy", TargetingBehaviors.Enemy, true },
        { "stealthed enemy", TargetingBehaviors.Enemy | TargetingBehaviors.Ally, false },
        { "stealthed ally", TargetingBehaviors.Enemy | TargetingBehaviors.Ally, true },
        { "ally", TargetingBehaviors.Enemy, false },
        { "ally", TargetingBehaviors.Ally, true },
        { "enemy", TargetingBehaviors.Ally, false },
        { "self", TargetingBehaviors.Ally, true },
        { "self", TargetingBehaviors.Ally | TargetingBehaviors.IgnoreSelf, false },
        { "enemy", TargetingBehaviors.Enemy | TargetingBehaviors.Wounded, false },
        { "wounded enemy", TargetingBehaviors.Enemy | TargetingBehaviors.Wounded, true },
        { "flying enemy", TargetingBehaviors.Enemy | TargetingBehaviors.GroundOnly, false },
        { "flying enemy", TargetingBehaviors.Enemy, true },
        { "enemy wall", TargetingBehaviors.Enemy | TargetingBehaviors.CharacterOnly, false },
        { "enemy wall", TargetingBehaviors.Enemy, true },
        { "untargetable enemy", TargetingBehaviors.Enemy, false },
        { "inactive enemy", TargetingBehaviors.Enemy, false },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void ValidityFollowsTheTargetingBits(string who, TargetingBehaviors targeting, bool valid)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        // A name without "ally" and other than "self" becomes an enemy on team 1, so a misspelt
        // name in the table quietly tests a plain enemy.
        bool friend = who.Contains("ally") || who == "self";
        // For "self" nothing is spawned and the viewer is its own target. Everyone else stands 3
        // nodes away, near enough that distance plays no part.
        var target = who switch
        {
            "self" => me,
            "enemy wall" => bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3007), Aside(3), team: 1),
            _ => bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: friend ? 0 : 1),
        };
        if (who.StartsWith("stealthed"))
            target.CombatStats.Status.ApplyBody(BodyStatus.Stealth, 1);
        // One point below the spawned health already counts as wounded; the unhurt enemy in the
        // table shows that full health does not.
        if (who.StartsWith("wounded"))
            target.CombatStats.Health -= 1;
        if (who.StartsWith("flying"))
            target.IsFlying = true;
        if (who.StartsWith("untargetable"))
            target.NotTargetable = true;
        if (who.StartsWith("inactive"))
            target.SetActive(false);

        // Sight is clear on the bare floor, so the check with the sight test must give the same
        // answer as the one without it.
        Assert.Equal(valid, CombatantAI.CombatantIsValidTargetNoLoSCheck(me, target, targeting, Basic(me)));
        Assert.Equal(valid, CombatantAI.CombatantIsValidTarget(me, target, targeting, Basic(me), true));
    }

    /// <summary>
    /// The steps are one chain: engage the first enemy, bring in a nearer one, then remove
    /// whichever is the target. Each expectation follows from the step before it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithRetargetAnEngagedTargetIsChosenAgainEveryUpdateWithoutItItIsKept(bool retarget)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        me.NoBehaviorOnFirstTurn = false;
        var first = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(2), team: 1);
        var targeting = TargetingBehaviors.MustBeValidForAbility | TargetingBehaviors.Enemy | (retarget ? TargetingBehaviors.Retarget : 0);

        // False does not mean that no target was found: the next line shows one was taken. Read
        // TargetCombatant for the result, not the return value.
        Assert.False(CombatantAI.UpdateTarget(me, targeting, Basic(me)));
        Assert.Same(first, me.TargetCombatant);
        Assert.Equal((TargetType.Engaged, 1), (me.TargetType, first.EngagedTargetCount));

        var nearer = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(1), team: 1);
        CombatantAI.UpdateTarget(me, targeting, Basic(me));
        Assert.Same(retarget ? nearer : first, me.TargetCombatant);
        // The count belongs to the target and moves with the choice: changing to the nearer enemy
        // gives the first one back its 0, while keeping the first leaves it at 1.
        Assert.Equal(retarget ? 0 : 1, first.EngagedTargetCount);

        // A target that left the battle is dropped and replaced either way.
        var gone = me.TargetCombatant!;
        // With Retarget the one leaving is the nearer enemy and the first is taken again; without
        // it the first leaves and the nearer one takes its place.
        gone.SetActive(false);
        CombatantAI.UpdateTarget(me, targeting, Basic(me));
        Assert.Same(gone == first ? nearer : first, me.TargetCombatant);
    }

    [Fact]
    public void NoTargetingOrADoNothingAbilityLeavesTheTargetAlone()
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        // A valid enemy stands in reach, so a null target below comes from the arguments and not
        // from an empty field.
        bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: 1);

        Assert.False(CombatantAI.UpdateTarget(me, TargetingBehaviors.None, Basic(me)));
        // Missing tuning is answered with false, not an exception.
        Assert.False(CombatantAI.UpdateTarget(me, TargetingBehaviors.Enemy, null));
        Assert.Null(me.TargetCombatant);
    }

    [Fact]
    public void APriorityTargetIsTakenFirstAndRallies()
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        // This unmarked enemy at 3 nodes would win by distance; the marked one at 12 has to be
        // chosen in spite of it.
        bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: 1);
        var marked = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(12), team: 1);
        bare.Sim.TargetingManager!.SetPriorityTarget(1, marked.Id, true);

        Assert.True(CombatantAI.UpdateTarget(me, me.PrimaryTargeting, Basic(me)));
        Assert.Same(marked, me.TargetCombatant);
        Assert.Equal(TargetType.Rally, me.TargetType);
        Assert.True(me.PriorityTargeting);
    }

    /// <summary>
    /// One pet goes through four situations in turn, with a leash of 5 nodes. Positions and targets
    /// carry over from each to the next, so the order of the steps matters.
    /// </summary>
    [Fact]
    public void APetFightsOnlyThoseAttackingItsOwnerElseFollowsAndStopsBeingAPetWhenTheOwnerIsGone()
    {
        using var bare = new BareSim();
        var owner = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(20));
        var pet = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here, owner: owner.Id);
        pet.IsPet = true;
        // The bystander at 2 nodes is inside this awareness, so ignoring it is the pet's rule and
        // not a matter of range.
        pet.CombatStats.Awareness = 5;
        var bystander = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(2), team: 1);
        owner.SetTarget(Aside(30));

        // Nobody attacks the owner: farther than the leash the pet walks to the owner.
        CombatantAI.UpdatePetTarget(pet, pet.PrimaryTargeting, Basic(pet), 5);
        Assert.Null(pet.TargetCombatant);
        Assert.Equal(owner.Position, pet.TargetPosition);

        // Within the leash it walks to where the owner is going.
        pet.Position = Aside(17);
        CombatantAI.UpdatePetTarget(pet, pet.PrimaryTargeting, Basic(pet), 5);
        Assert.Equal(Aside(30), pet.TargetPosition);

        // The owner is attacked: the pet fights the attacker, not the nearer bystander.
        var attacker = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(26), team: 1);
        // The target is assigned directly, so the owner's engaged count is set by hand to match
        // it.
        attacker.TargetCombatant = owner;
        owner.EngagedTargetCount = 1;
        // The bystander is now 1 node away and the attacker 23, far past the pet's awareness of 5,
        // yet the attacker is the one chosen.
        pet.Position = Aside(3);
        CombatantAI.UpdatePetTarget(pet, pet.PrimaryTargeting, Basic(pet), 5);
        Assert.Same(attacker, pet.TargetCombatant);
        Assert.NotSame(bystander, CombatantAI.FindBestTarget(pet, pet.PrimaryTargeting, Basic(pet)));

        owner.SetActive(false);
        CombatantAI.UpdatePetTarget(pet, pet.PrimaryTargeting, Basic(pet), 5);
        Assert.False(pet.IsPet);
    }

    /// <summary>
    /// Sixteen nodes is the last distance that counts, to either side. Only the assist step is
    /// called, so in the refused cases the hero ends with no target rather than one found by its
    /// own search.
    /// </summary>
    [Theory]
    [InlineData(16, 0, true)]
    [InlineData(17, 0, false)]
    [InlineData(0, 5, false)]   // another floor, however near
    [InlineData(-16, 0, true)]
    public void AnAttackingHeroAssistsAHeroWithinSixteenNodesOnItsFloor(int nodes, int up, bool assists)
    {
        using var bare = new BareSim();
        var hero = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), Here);
        var ally = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1002), Aside(nodes, up));
        // The rule applies between heroes, so this makes sure that both rows still are heroes
        // before the result is judged.
        Assert.True(hero.IsHero && ally.IsHero);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(nodes + 2, up), team: 1);
        ally.SetTarget(enemy, false, false);

        CombatantAI.UpdateTargetFromHeroAllies(hero, hero.PrimaryTargeting, Basic(hero));

        Assert.Equal(assists ? enemy : null, hero.TargetCombatant);
        if (assists)
            Assert.Equal(TargetType.Assist, hero.TargetType);
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(16, 0, true)]
    [InlineData(2, 0, false)]   // too close to follow: squared distance 4, below 5
    [InlineData(17, 0, false)]
    [InlineData(4, 5, false)]   // another floor
    public void AHeroHeadingForAnObjectiveFollowsTheNearestHeroMadeBeforeItThatHeadsForOne(int nodes, int up, bool follows)
    {
        using var bare = new BareSim();
        // The leader must be spawned before the follower: a hero follows only heroes made earlier,
        // and swapping these two lines would break the cases that expect following.
        var leader = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), Aside(nodes, up));
        var follower = (CombatCharacter)bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1002), Here);
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3007), Aside(30), team: 1);
        leader.SetTarget(heart, false, true);
        leader.TargetType = TargetType.Objective;

        // The follower's target becomes the leader itself, a friend, and not the leader's
        // objective, although the type it gets is Objective.
        Assert.Equal(follows, follower.PathObjectiveSeekingHero());
        Assert.Equal(follows ? leader : null, follower.TargetCombatant);
        if (follows)
            Assert.Equal(TargetType.Objective, follower.TargetType);

        // The one made first never follows the one made after it.
        Assert.False(((CombatCharacter)leader).PathObjectiveSeekingHero() && leader.TargetCombatant == follower);
    }

    [Fact]
    public void WithRetargetAnObjectiveStaysUnchangedUntilSomethingBetterComesInSight()
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        me.NoBehaviorOnFirstTurn = false;
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), Aside(30), team: 1);

        // The return value reports a change here: true when the objective is first taken, false on
        // each of the three turns that keep it, and true again when the enemy replaces it.
        Assert.True(me.UpdateTarget());
        Assert.Equal((heart, TargetType.Objective), (me.TargetCombatant, me.TargetType));

        // Taken again each turn it would be a new target, and the walk to it asked for afresh every turn.
        for (int turn = 0; turn < 3; turn++)
        {
            Assert.False(me.UpdateTarget());
            Assert.Equal((heart, TargetType.Objective), (me.TargetCombatant, me.TargetType));
        }

        // At 3 nodes it is well inside the awareness of 24, while the objective at 30 was taken
        // from outside it.
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: 1);
        Assert.True(me.UpdateTarget());
        Assert.Same(enemy, me.TargetCombatant);
    }

    [Theory]
    [InlineData(30, false, "objective")]  // beyond its awareness: it targets the objective it may target
    [InlineData(30, true, "walk")]        // one it may not target: it walks to the objective's nearest point
    [InlineData(2, true, "stop")]         // ... and stops once the objective is within its reach
    public void ACharacterWithNothingToFightHeadsForTheObjective(int nodes, bool untargetable, string expected)
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), Aside(nodes), team: 1);
        Assert.True(heart.IsObjective);
        if (untargetable)
        {
            // The flag is set after the spawn, so the objective is taken out of the targeting
            // manager and announced again; the flag must come first for the second announcement to
            // see it.
            heart.NotTargetable = true;
            bare.Sim.TargetingManager!.CombatantRemoved(heart);
            bare.Sim.TargetingManager.CombatantCreated(heart);
        }

        me.UpdateTarget();

        switch (expected)
        {
            case "objective":
                Assert.Same(heart, me.TargetCombatant);
                Assert.Equal(TargetType.Objective, me.TargetType);
                break;
            case "walk":
                Assert.Null(me.TargetCombatant);
                // The walk goes to the point of the objective nearest the character, not to the
                // objective's own position.
                Assert.Equal(heart.GetClosestPoint(Here), me.TargetPosition);
                break;
            // Stopping shows as a target position equal to where the character already stands.
            // This branch also takes a misspelt expectation, not just "stop".
            default:
                Assert.Null(me.TargetCombatant);
                Assert.Equal((TargetType.None, Here), (me.TargetType, me.TargetPosition));
                break;
        }
    }

    /// <summary>
    /// The ally is 4 nodes off on the same floor, well within the 16 for assisting. What holds the
    /// hero back is that the ally's target is held as an objective.
    /// </summary>
    [Fact]
    public void AHeroDoesNotTakeAnAllysObjective()
    {
        using var bare = new BareSim();
        var hero = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), Here);
        var ally = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1002), Aside(4));
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3007), Aside(8), team: 1);
        ally.SetTarget(heart, false, true);
        ally.TargetType = TargetType.Objective;

        CombatantAI.UpdateTargetFromHeroAllies(hero, hero.PrimaryTargeting, Basic(hero));

        Assert.Null(hero.TargetCombatant);
    }

    [Fact]
    public void AbilityCandidatesFollowTheSidesTheTuningMayReach()
    {
        using var bare = new BareSim();
        var me = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Here);
        var foe = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Melee), Aside(3), team: 1);

        // The melee basic damages enemy ground characters and objects only.
        Assert.True(CombatantAI.GetAbilityTargets(me.TeamId, Basic(me), out var targets));
        // Candidates are listed by side, before any validity check: the viewer is in its own ally
        // list, and leaving itself out is left to IgnoreSelf. Assert.Equal also compares order, so
        // the last list must have the viewer, spawned first, ahead of the foe.
        Assert.Equal(new[] { foe }, targets);
        Assert.True(CombatantAI.GetAbilityTargets(foe.TeamId, Basic(foe), out targets));
        Assert.Equal(new[] { me }, targets);
        Assert.Equal(new[] { foe }, CombatantAI.GetTargetingTargets(me, TargetingBehaviors.Enemy));
        Assert.Equal(new[] { me }, CombatantAI.GetTargetingTargets(me, TargetingBehaviors.Ally));
        Assert.Equal(new[] { me, foe }, CombatantAI.GetTargetingTargets(me, TargetingBehaviors.Enemy | TargetingBehaviors.Ally));
    }
}
