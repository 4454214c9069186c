/*
 * Tests the rules that status effects share, apart from what a particular kind does. Most tests
 * register a RecordingStatus in place of the real behaviour, attach effects through pooled
 * records, tick one combatant by hand and compare the turns written down with the rule. The rules
 * covered are attaching and refreshing, duration, removal during a pass, missing behaviours,
 * exhausted pools and records waiting for a combatant not yet created. Records are borrowed from
 * the manager and must be released after use, which several tests confirm by comparing the free
 * counts with the pool sizes.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>Writes down every turn of its effects: which effect ran and how many turns had elapsed.</summary>
sealed class RecordingStatus(StatusBehaviorID id, bool unlimited, bool behavioral = false) : BaseStatusBehavior
{
    /// <summary>
    /// The creator tells effects of the same kind apart, since one behaviour object serves them
    /// all.
    /// </summary>
    public readonly List<(int Creator, int Elapsed)> Updates = [];

    /// <summary>
    /// Lets a test end or expire an effect from within its own turn, the one moment that outside
    /// code cannot reach.
    /// </summary>
    public Action<StatusEffect, Combatant>? OnUpdate;

    public override StatusBehaviorID Id => id;

    public override bool IsBehavioral => behavioral;

    /// <summary>
    /// The answer is the same for all effects of the kind, so a test picks limited or unlimited
    /// when it constructs the behaviour.
    /// </summary>
    public override bool HasUnlimitedDuration(StatusEffect effect) => unlimited;

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        // Written down before the hook runs, so the turn in which a test ends the effect is still
        // counted.
        Updates.Add((effect.CreatorId, effect.Elapsed));
        OnUpdate?.Invoke(effect, combatant);
    }
}

public sealed class StatusEffectFrameworkTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    static StatusEffectData Record(CombatStatusEffectManager manager, StatusBehaviorID kind, int creator, int duration, int userData = 0)
    {
        // The record is borrowed from the manager's pool. Whoever calls this must release it, or
        // the pool stays one short.
        var data = manager.TakeData()!;
        data.BehaviorID = kind;
        data.CreatorId = creator;
        data.SetDuration(duration);
        data.UserData = userData;
        return data;
    }

    static StatusEffect? Apply(CombatStatusEffectManager manager, Combatant target, StatusBehaviorID kind, int creator, int duration, int userData = 0)
    {
        var data = Record(manager, kind, creator, duration, userData);
        var effect = CombatEvents.CreateStatusEffect(target, data);
        // Released whether or not an effect came of it. The effect lives on after this, so a test
        // may look at it but must not rely on the record.
        manager.ReleaseData(data);
        return effect;
    }

    [Fact]
    public void OneEffectPerKindAndCreatorAndOneBehaviouralEffectPerCombatant()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        // Replaces the shipped behaviour for that kind, so nothing but the shared rules can
        // influence the result.
        manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Haste, unlimited: false));
        manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Stun, unlimited: false, behavioral: true));
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var applied = new List<int>();
        // Counts announcements, not calls to Apply, which is how the silent refresh can be told
        // from a new effect.
        void OnApplied(Combatant who, int kind, int ability) => applied.Add(kind);
        CombatEventsStatusEffectApplied.AddListener(OnApplied);
        try
        {
            // The three calls differ in one thing at a time: the second repeats kind and creator
            // with other values, the third changes the creator. Hence one shared effect, one
            // separate effect, and two announcements for three calls.
            var first = Apply(manager, c, StatusBehaviorID.Haste, creator: 7, duration: 5, userData: 11);
            var again = Apply(manager, c, StatusBehaviorID.Haste, creator: 7, duration: 9, userData: 99);
            var other = Apply(manager, c, StatusBehaviorID.Haste, creator: 8, duration: 5);

            // The same creator's second application refreshes the first, unannounced; the user values stay.
            Assert.Same(first, again);
            Assert.Equal((9, 11), (first!.RemainingDuration, first.UserData));
            Assert.NotSame(first, other);
            Assert.Equal([(int)StatusBehaviorID.Haste, (int)StatusBehaviorID.Haste], applied);
            Assert.Equal(2, c.CombatStats.NumberOfStatusEffects);

            // A behavioural effect from another creator replaces the one attached, whatever its kind.
            manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Fear, unlimited: false, behavioral: true));
            Apply(manager, c, StatusBehaviorID.Stun, creator: 7, duration: 5);
            Apply(manager, c, StatusBehaviorID.Fear, creator: 8, duration: 5);
            Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.Stun));
            Assert.True(c.CombatStats.HasStatus(StatusBehaviorID.Fear));
            // The two Haste effects are not behavioural and stay, and Fear took the place of Stun:
            // 2 + 1 = 3.
            Assert.Equal(3, c.CombatStats.NumberOfStatusEffects);
        }
        finally
        {
            CombatEventsStatusEffectApplied.RemoveListener(OnApplied);
        }
    }

    [Theory]
    [InlineData(false, 6, 3, 6, 7)] // limited: a shorter refresh changes nothing
    [InlineData(false, 6, 9, 9, 8)] // limited: a longer one takes durations and creator
    [InlineData(true, 6, 3, 3, 8)] // unlimited: any refresh overwrites
    public void ARefreshKeepsTheLongerRemainingDurationOfALimitedEffect(bool unlimited, int first, int second, int remaining, int creator)
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        var kind = new RecordingStatus(StatusBehaviorID.Haste, unlimited);
        manager.RegisterBehavior(kind);
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);

        var effect = Apply(manager, c, StatusBehaviorID.Haste, creator: 7, duration: first)!;
        var data = Record(manager, StatusBehaviorID.Haste, creator: 8, duration: second);
        // Refresh is called directly because applying with creator 8 would attach a second effect
        // instead of refreshing the first.
        kind.Refresh(effect, c, data);
        manager.ReleaseData(data);

        // With 6 turns left, an offer of 3 is ignored and creator 7 stays, while an offer of 9 is
        // taken together with creator 8. The creator thus shows which record won, even where the
        // durations alone would not.
        Assert.Equal((remaining, creator), (effect.RemainingDuration, effect.CreatorId));
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 3 })]
    [InlineData(1, new[] { 0, 1 })]
    [InlineData(0, new[] { 0 })] // no duration: one turn, then gone
    public void ALimitedEffectRunsOneTurnMoreThanItsDurationCountingFromNothing(int duration, int[] elapsed)
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        var kind = new RecordingStatus(StatusBehaviorID.Haste, unlimited: false);
        manager.RegisterBehavior(kind);
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        Apply(manager, c, StatusBehaviorID.Haste, creator: 7, duration: duration);

        // Three turns more than expected, so an effect that kept running past its end would add
        // entries and fail the comparison.
        for (int turn = 0; turn < elapsed.Length + 3; turn++)
            c.CombatStats.ProcessTurn(c);

        // For duration 3 the turns are at elapsed 0, 1, 2 and 3. The first turn counts as 0, which
        // is where the extra turn comes from.
        Assert.Equal(elapsed, kind.Updates.Select(u => u.Elapsed));
        Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.Haste));
        // Ending must also hand the effect back, or a long battle would use up the pool.
        Assert.Equal(CombatStatusEffectManager.EffectPoolSize, manager.FreeEffects);
    }

    [Fact]
    public void AnUnlimitedEffectRestsAtZeroAndEndsWhenItsBehaviourGoesBelow()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        var kind = new RecordingStatus(StatusBehaviorID.Rally, unlimited: true);
        manager.RegisterBehavior(kind);
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var effect = Apply(manager, c, StatusBehaviorID.Rally, creator: 7, duration: 0)!;

        for (int turn = 0; turn < 5; turn++)
            c.CombatStats.ProcessTurn(c);
        // The remaining duration stops at 0 and does not go on to -1, since a value below zero is
        // the signal to end.
        Assert.Equal(0, effect.RemainingDuration);
        Assert.True(c.CombatStats.HasStatus(StatusBehaviorID.Rally));

        // Only the behaviour can end an unlimited effect. It is removed in the same turn in which
        // the value is set, with no further turn in between.
        kind.OnUpdate = (e, _) => e.RemainingDuration = -1;
        c.CombatStats.ProcessTurn(c);
        Assert.False(c.CombatStats.HasStatus(StatusBehaviorID.Rally));
        // Five resting turns and the one that ended it.
        Assert.Equal(6, kind.Updates.Count);
    }

    [Fact]
    public void AnEffectRemovedWhileTickingLetsTheNextOneTickInTheSamePass()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        var kind = new RecordingStatus(StatusBehaviorID.Haste, unlimited: true);
        manager.RegisterBehavior(kind);
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        // Four creators are needed to have four effects of one kind side by side; the same creator
        // would only refresh its own.
        for (int creator = 1; creator <= 4; creator++)
            Apply(manager, c, StatusBehaviorID.Haste, creator, duration: 0);
        kind.OnUpdate = (e, _) =>
        {
            if (e.CreatorId == 3)
                e.Expired = true;
        };

        c.CombatStats.ProcessTurn(c);

        // Removing the third effect during the pass moves the fourth into its place. A loop that
        // stepped on regardless would skip creator 4, so its presence is the point of the test.
        Assert.Equal([1, 2, 3, 4], kind.Updates.Select(u => u.Creator));
        Assert.Equal(3, c.CombatStats.NumberOfStatusEffects);
    }

    [Fact]
    public void AKindWithoutABehaviourIsReportedOnceAndNeverAttached()
    {
        // Every kind has its class; take one out to stand for a kind that is not built.
        var removed = CombatStatusEffectManager.SetBehaviorFactory(StatusBehaviorID.Shrink, null);
        try
        {
            // Built after the factory has been taken out, so the manager of this simulation starts
            // without the behaviour.
            using var bare = new BareSim();
            var manager = bare.Sim.StatusEffectManager!;
            var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
            // Compared with a count taken beforehand, so the test does not assume that the list
            // starts empty.
            int before = manager.UnknownBehaviors.Count;

            Assert.Null(Apply(manager, c, StatusBehaviorID.Shrink, creator: 7, duration: 3));
            Assert.Null(Apply(manager, c, StatusBehaviorID.Shrink, creator: 8, duration: 3));

            Assert.Equal(0, c.CombatStats.NumberOfStatusEffects);
            // Two attempts from different creators add a single entry: reports are per kind, not
            // per attempt.
            Assert.Equal(before + 1, manager.UnknownBehaviors.Count);
            Assert.Contains("ZorvCore.StatusEffects.Shrink", manager.UnknownBehaviors[^1]);
            Assert.Null(manager.BehaviorById(StatusBehaviorID.None));
            // A neighbouring kind still resolves to its real class, so taking out one factory
            // leaves the others working.
            Assert.IsType<ZorvCore.StatusEffects.GuardPatrol>(manager.BehaviorById(StatusBehaviorID.GuardPatrol));
            // Both pools are full again, so the failed attempts held on to neither an effect nor a
            // record.
            Assert.Equal((CombatStatusEffectManager.EffectPoolSize, CombatStatusEffectManager.DataPoolSize), (manager.FreeEffects, manager.FreeRecords));
        }
        finally
        {
            // Factories are static and shared by later simulations, so the one taken out must go
            // back even when an assertion fails.
            CombatStatusEffectManager.SetBehaviorFactory(StatusBehaviorID.Shrink, removed);
        }
    }

    [Fact]
    public void AnInactiveTargetTakesNoRecordAndAFullPoolRefusesWithoutLosingOne()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Haste, unlimited: true));
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);

        // Every effect in use: the next one is refused and counted, and its record still goes back.
        for (int creator = 1; creator <= CombatStatusEffectManager.EffectPoolSize; creator++)
            Assert.NotNull(manager.CreateSimpleStatusEffect(creator, c, StatusBehaviorID.Haste, 0, 0));
        Assert.Null(manager.CreateSimpleStatusEffect(999, c, StatusBehaviorID.Haste, 0, 0));
        Assert.Equal(1, manager.RefusedCount);
        Assert.Equal(CombatStatusEffectManager.DataPoolSize, manager.FreeRecords);

        c.IsActive = false;
        Assert.Null(manager.CreateSimpleStatusEffect(1000, c, StatusBehaviorID.Haste, 0, 0));
        // The pool is still exhausted here, yet the count stays at 1. An inactive target is
        // therefore turned away before a free effect is looked for, and that is not counted as a
        // refusal.
        Assert.Equal(1, manager.RefusedCount);
    }

    [Fact]
    public void PendingRecordsAttachWhenTheirCombatantIsCreatedAndNotOtherwise()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.StatusEffectManager!;
        manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Haste, unlimited: true));
        manager.RegisterBehavior(new RecordingStatus(StatusBehaviorID.Slow, unlimited: true));
        // Ids are handed out in sequence, so spawning one combatant tells the id of the next. The
        // later check on c.Id guards this assumption.
        int next = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5).Id + 1;
        var data = Record(manager, StatusBehaviorID.Haste, creator: 7, duration: 0);
        manager.AddPending(next, data);
        // The same record is changed and added again. Both kinds attach in the end, so a pending
        // entry keeps the values it had when it was added.
        data.BehaviorID = StatusBehaviorID.Slow;
        manager.AddPending(next, data);
        manager.AddPending(next + 500, data); // an id never created
        manager.ReleaseData(data);

        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);

        Assert.Equal(next, c.Id);
        // Pending entries attach in the order in which they were added.
        Assert.Equal([StatusBehaviorID.Haste, StatusBehaviorID.Slow],
            Enumerable.Range(0, c.CombatStats.NumberOfStatusEffects).Select(i => c.CombatStats.EffectFromIndex(i).BehaviorID));
        // What remains is the entry for next + 500: it neither attached to the wrong combatant nor
        // was dropped.
        Assert.Equal(1, manager.PendingCount);
    }
}
