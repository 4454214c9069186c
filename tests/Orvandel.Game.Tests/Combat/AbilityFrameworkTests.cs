using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The pure arithmetic of abilities and resolution: growth, bonus, conversion, self damage, ramp, spread.</summary>
public sealed class CombatArithmeticTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(10, 5, 3, 12)] // the minimum step of 1 applies
    [InlineData(-100, 20, 2, -120)]
    [InlineData(-50, 20, 2, -60)]
    [InlineData(100, 10, 2, 110)]
    [InlineData(100, 10, 3, 121)]
    [InlineData(5, 10, 3, 7)]
    [InlineData(-10, 10, 2, -11)]
    [InlineData(0, 50, 5, 0)]
    [InlineData(40, 50, 1, 40)]
    public void PercentageGrowth(int value, int percent, int level, int expected) =>
        Assert.Equal(expected, CombatUtilities.GetPercentageGrowth(value, percent, level));

    [Theory]
    [InlineData(-50, DamageType.Physical, DamageType.Magical, -62)] // shipped bonus 25 %
    [InlineData(-50, DamageType.Physical, DamageType.Physical, -50)]
    [InlineData(-50, DamageType.None, DamageType.Magical, -50)]
    [InlineData(50, DamageType.Physical, DamageType.Magical, 50)] // a heal is never changed
    public void TheDamageTypeBonusAppliesOnlyToDamageBetweenDifferentTypes(int delta, DamageType source, DamageType target, int expected)
    {
        BattleFixture.LoadRules();
        Assert.Equal(expected, CombatUtilities.DamageTypeBonus(delta, source, target));
    }

    [Theory]
    [InlineData(5, CardRarity.Epic, CardRarity.Common, 9)]
    [InlineData(2, CardRarity.Common, CardRarity.Epic, 1)]
    [InlineData(3, CardRarity.Rare, CardRarity.Rare, 3)]
    [InlineData(1, CardRarity.Legendary, CardRarity.Rare, 5)]
    public void LevelConversionBetweenRarities(int level, CardRarity from, CardRarity to, int expected)
    {
        BattleFixture.LoadRules();
        Assert.Equal(expected, CombatUtilities.LevelConversion(level, from, to));
    }

    [Theory]
    [InlineData(50, 1, 100, false, true, 0)]
    [InlineData(50, 7, 100, false, true, 3)]
    [InlineData(50, 7, 100, true, true, 3)]
    [InlineData(200, 7, 100, false, true, 6)] // at most health − 1
    [InlineData(200, 7, 100, true, true, 7)]
    [InlineData(10, 4, 100, false, false, 3)]
    [InlineData(-30, 90, 100, false, false, -10)] // a heal stops at the maximum
    public void SelfDamage(int power, int health, int max, bool canKill, bool percent, int expected) =>
        Assert.Equal(expected, CombatResolution.SelfDamageAmount(power, health, max, canKill, percent));

    [Theory]
    [InlineData(0, 100)]
    [InlineData(6, 160)]
    [InlineData(10, 200)]
    [InlineData(30, 200)]
    public void TheChannelRampsFromFullPowerToItsFinalPercentage(int tick, int expected) =>
        Assert.Equal(expected, CombatResolution.ChanneledPercent(200, 10, tick));

    [Theory]
    [InlineData(3, 2, "100 108 92")] // odd batch: the centre, then right and left one step out
    [InlineData(2, 2, "108 92")]
    [InlineData(4, 4, "108 92 116 84")]
    [InlineData(1, 2, "100")]
    [InlineData(5, 1, "100 104 100 96 100")] // a step below 1 places from the far edge inwards
    public void SpreadPositionsAlternateRightAndLeft(int count, int aoe, string expected)
    {
        var centre = new Int3(100, 8, 4);
        var xs = Enumerable.Range(0, count).Select(i => (int)CombatResolution.GetSpawnSpreadLocation(centre, i, count, aoe, true).x);
        Assert.Equal(expected, string.Join(" ", xs));
        Assert.Equal(centre, CombatResolution.GetSpawnSpreadLocation(centre, 1, count, aoe, false));
    }

    [Fact]
    public void AbilityKeysPackTheRowAboveTheLevel()
    {
        Assert.Equal(196610, CombatAbilityManager.AbilityKey(3, 2));
        Assert.Equal(3, CombatAbilityManager.AbilityIndexFromKey(196610));
        Assert.Equal(2, CombatAbilityManager.AbilityLevelFromKey(196610));
    }
}

/// <summary>The tuning record of one ability row, decoded from its words and grown by level.</summary>
public sealed class AbilityTuningDataTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    static AbilityTuningData Decode(string row, int level = 1)
    {
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(row));
        var tuning = new AbilityTuningData();
        tuning.Init(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(77), level);
        return tuning;
    }

    [Fact]
    public void TheWordsDecodeIntoTheirFields()
    {
        uint behaviors = 52u | (0u << 8) | (5u << 16) | (3u << 24);
        uint timing = 2u + (3u << 10) + (20u << 20);
        uint enemy = (unchecked((uint)(ushort)-10) << 16) | 20u;
        var t = Decode($$"""{"abilityid":77,"behaviors":{{behaviors}},"timing":{{timing}},"enemyPower":{{enemy}},"ranges":{{0x01020304u}}}""");

        Assert.Equal(AbilityBehaviorID.Projectile, t.BehaviorType);
        Assert.Equal(0, t.BehaviorDirection);
        Assert.Equal(5, t.ProjectileTiming);
        Assert.Equal(3, t.TargetLimit);
        Assert.Equal((20, 3, 2), (t.Duration, t.Cooldown, t.TriggerTime));
        Assert.Equal((-10, 20), (t.EnemyCharacterPower, t.EnemyObjectPower));
        Assert.Equal((1, 2, 3, 4), (t.MinRange, t.Range, t.AoERange, t.AoEHeight));
        Assert.Equal(-1, t.ProjectileIndex);
        Assert.Equal(-1, t.SpawnIndex);
    }

    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, 2, 110)]
    [InlineData(100, 3, 121)]
    [InlineData(5, 2, 6)]
    [InlineData(-10, 2, -11)]
    public void PowersGrowFromLevelTwoByTheirPercentage(int power, int level, int expected)
    {
        uint enemy = (unchecked((uint)(ushort)power) << 16) | unchecked((uint)(ushort)power);
        var t = Decode($$"""{"abilityid":77,"enemyPower":{{enemy}},"powerProgression":10}""", level);

        Assert.Equal(expected, t.EnemyCharacterPower);
        Assert.Equal(expected, t.EnemyObjectPower);
        Assert.Equal(0, t.AllyCharacterPower);
    }

    [Fact]
    public void SpawnValuesGrowInsideTheirFieldsAndLeaveTheOtherBits()
    {
        uint spawning = 10u | (4u << 10) | (2u << 20) | (3u << 30);
        uint progression = 50u | (100u << 8) | (100u << 16);
        var t = Decode($$"""{"abilityid":77,"spawning":{{spawning}},"spawnProgression":{{progression}},"spawnID":2002}""", 2);

        Assert.Equal((15, 4, 8), (t.SpawnTimeLimit, t.SpawnTuning1, t.SpawnTuning2));
        Assert.Equal(AbilitySpawnType.Character, t.SpawningType);
        Assert.Equal(CharacterSimDataFacade.Instance.IndexFromID(2002), t.SpawnIndex);
    }
}

/// <summary>The ability rows the game ships decode to values a battle can use.</summary>
public sealed class ShippedAbilityRowsTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryShippedAbilityDecodesToSaneValuesWithItsProjectileAndStatusPresent()
    {
        BattleFixture.LoadRules();
        var abilities = AbilitySimDataFacade.Instance;
        var problems = new List<string>();
        for (int i = 0; i < abilities.Count; i++)
        {
            int id = abilities.GetAbilityID(i);
            if (id == 0)
                continue;
            var t = new AbilityTuningData();
            t.Init(i, 1);
            var behavior = t.BehaviorType;
            if (!Enum.IsDefined(behavior))
                problems.Add($"{id}: behaviour {(int)behavior} names no behaviour");
            if (t.MinRange > t.Range)
                problems.Add($"{id}: minimum range {t.MinRange} above range {t.Range}");
            if (t.Duration < 1)
                problems.Add($"{id}: duration {t.Duration}");
            if (t.TriggerTime >= Math.Max(1, t.Duration) && t.TriggerTime != 0)
                problems.Add($"{id}: trigger {t.TriggerTime} outside duration {t.Duration}");
            if (abilities.GetProjectileID(i) != 0 && t.ProjectileIndex < 0)
                problems.Add($"{id}: projectile {abilities.GetProjectileID(i)} missing");
            if (behavior == AbilityBehaviorID.Projectile && t.ProjectileIndex < 0 && !ProjectileOwnAbility(id))
                problems.Add($"{id}: a projectile ability that launches no projectile");
            if (t.SpawningType != AbilitySpawnType.None && t.SpawnIndex < 0)
                problems.Add($"{id}: spawned {t.SpawningType} {t.SpawnID} missing");
            if (t.DamageType is < DamageType.None or > DamageType.Magical)
                problems.Add($"{id}: damage type {t.DamageType}");
            for (int level = 1; level <= 20; level++)
            {
                var grown = new AbilityTuningData();
                grown.Init(i, level);
                if (Math.Sign(grown.EnemyCharacterPower) != Math.Sign(t.EnemyCharacterPower) || Math.Sign(grown.AllyCharacterPower) != Math.Sign(t.AllyCharacterPower))
                    problems.Add($"{id}: a power changes sign by level {level}");
            }
        }

        // Every projectile row's own ability exists too.
        var projectiles = ProjectileSimDataFacade.Instance;
        for (int p = 0; p < projectiles.Count; p++)
        {
            int basic = projectiles.GetBasicAbilityID(p, true);
            if (abilities.GetIndexOfAbilityID(basic) < 0)
                problems.Add($"projectile {projectiles.IDFromIndex(p)}: ability {basic} missing");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A projectile row's own ability is run by the projectile combatant, which launches nothing.
    static bool ProjectileOwnAbility(int abilityId)
    {
        var projectiles = ProjectileSimDataFacade.Instance;
        for (int p = 0; p < projectiles.Count; p++)
        {
            if (projectiles.GetBasicAbilityID(p, true) == abilityId)
                return true;
        }

        return false;
    }
}

/// <summary>The ability manager: behaviours from the fixed table, readiness, persistent abilities, death listeners.</summary>
public sealed class AbilityManagerTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    [Fact]
    public void AbilitiesOfOneKindShareOneBehaviourAndEachHasItsOwnTuning()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.AbilityManager!;
        var a = manager.AbilityForId(5001, 1)!;
        var b = manager.AbilityForId(5002, 1)!;
        var c = manager.AbilityForId(5001, 2)!;

        Assert.Same(a.Behavior, b.Behavior);
        Assert.Same(a.Behavior, c.Behavior);
        Assert.NotSame(a.TuningData, c.TuningData);
        Assert.False(manager.CreateAbility(a.AbilityDataSetElementIndex, 1));
        Assert.Equal(1, manager.NewId());
    }

    [Fact]
    public void AKindThatNamesNoBuiltBehaviourIsReportedWithTheAbilityIdAndNeverRegistered()
    {
        using var bare = new BareSim();
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows("""{"abilityid":77,"behaviors":2,"timing":1048576}"""));
        try
        {
            var manager = bare.Sim.AbilityManager!;

            Assert.Null(manager.AbilityForId(77, 1)); // behaviour 2 names no class
            Assert.Null(manager.AbilityForId(77, 1));

            var line = Assert.Single(manager.UnknownBehaviors);
            Assert.Contains("ability 77", line, StringComparison.Ordinal);
            Assert.Contains("behaviour 2", line, StringComparison.Ordinal);
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }

    [Fact]
    public void ADebugAbilityIsNeverReady()
    {
        using var bare = new BareSim();
        try
        {
            AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows("""{"abilityid":77,"behaviors":0,"timing":1048576}"""));
            var manager = bare.Sim.AbilityManager!;
            int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(77);
            Assert.True(manager.CreateAbility(index, 1));
            var ability = manager.GetAbility(index, 1)!;
            var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);

            Assert.Equal(AbilityBehaviorID.DebugDoNothing, ability.Behavior.Id);
            Assert.False(ability.IsReady(c, true));
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }

    [Fact]
    public void TheSlotMapWalksInInsertionOrderAndReusesTheSlotLastFreed()
    {
        var map = new SlotMap<string>();
        map.Set(5, "a");
        map.Set(9, "b");
        map.Set(2, "c");
        map.Remove(9);
        map.Set(7, "d"); // takes the slot 9 left
        var order = new List<string>();
        for (int i = 0; i < map.SlotCount; i++)
        {
            if (map.TryGetSlot(i, out _, out var v))
                order.Add(v);
        }

        Assert.Equal(["a", "d", "c"], order);
    }

    [Fact]
    public void ADeathListenerHearsOthersLeaveButNotItsOwnCaster()
    {
        using var bare = new BareSim();
        var manager = bare.Sim.AbilityManager!;
        var caster = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var other = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(48, 8, 4), team: 1, owner: 5);
        var heard = new List<int>();
        manager.AddDeathListener(caster, caster.PrimaryBasic!.TuningData, (c, _, gone) => heard.Add(gone.Id));
        manager.AddDeathListener(caster, caster.PrimaryBasic!.TuningData, (c, _, gone) => heard.Add(-gone.Id)); // replaces the first

        CombatEvents.Remove(other);
        CombatEvents.Remove(caster);

        Assert.Equal([-other.Id], heard);
        Assert.Equal(0, manager.DeathListenerCount);
    }
}

/// <summary>Damage, heals and hits as the resolution applies them.</summary>
public sealed class CombatResolutionTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    static readonly Int3 Here = new(40, 8, 4);

    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(true, 10, 3)]
    [InlineData(false, 10, 10)]
    public void ObjectivesTakeThirtyPercentOfSpellDamageAtLeastOne(bool fromSpell, int damage, int taken)
    {
        using var bare = new BareSim();
        var heart = bare.Spawn(CombatantType.Stationary, BareSim.StationaryRow(3001), new Int3(80, 8, 4), team: 1);
        var caster = fromSpell
            ? bare.Spawn(CombatantType.Spell, SpellDataFacade.Instance.IndexFromID(6002), Here)
            : bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        int before = heart.CombatStats.Health;

        Assert.Equal(taken, CombatResolution.ResolveCombat(caster, heart, damage));
        Assert.Equal(before - taken, heart.CombatStats.Health);
    }

    [Fact]
    public void ModifyHealthStopsAtZeroAndReportsAHealInFull()
    {
        using var bare = new BareSim();
        var c = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
        var reported = new List<int>();
        void OnChanged(Combatant who, int delta, int id, int type, Combatant? source) => reported.Add(delta);
        CombatEventsCombatantHealthChanged.AddListener(OnChanged);
        try
        {
            c.CombatStats.Health = 10;
            CombatEvents.ModifyHealth(c, -50, -1, -1, null);
            Assert.Equal(0, c.CombatStats.Health);
            CombatEvents.ModifyHealth(c, c.CombatStats.MaxHealth + 50, -1, -1, null);
        }
        finally
        {
            CombatEventsCombatantHealthChanged.RemoveListener(OnChanged);
        }

        Assert.Equal([-10, c.CombatStats.MaxHealth + 50], reported);
        Assert.True(c.CombatStats.Health > c.CombatStats.MaxHealth);
    }

    [Fact]
    public void AHitThatKillsMarksTheTargetInactiveAndAProjectileRemembersWhomItHit()
    {
        using var bare = new BareSim();
        var launcher = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2012), Here, owner: 5);
        var enemy = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2002), new Int3(44, 8, 4), team: 1, owner: 5);
        var projectile = bare.Spawn(CombatantType.Projectile, ProjectileSimDataFacade.Instance.IndexFromID(4001), new Int3(44, 8, 4), owner: launcher.Id);
        var tuning = projectile.PrimaryBasic!.TuningData;
        enemy.CombatStats.Health = 1;

        Assert.True(CombatResolution.ResolveCombatHit(projectile, enemy, tuning));
        Assert.False(enemy.IsActive);
        Assert.Contains(enemy.Id, projectile.AbilityTrackingData);
        Assert.False(CombatResolution.ResolveCombatHit(projectile, enemy, tuning));
    }

    [Fact]
    public void APetInheritsItsCastersRemainingTimeLimit()
    {
        using var kinds = new StatusStandIns((StatusBehaviorID.Temporary, false));
        using var bare = new BareSim();
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            $$"""{"abilityid":77,"behaviors":50,"timing":1048576,"spawning":{{(3u << 30) | (1u << 10)}},"spawnID":2002,"options":64}"""));
        try
        {
            var manager = bare.Sim.AbilityManager!;
            int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(77);
            manager.CreateAbility(index, 1);
            var tuning = manager.GetAbility(index, 1)!.TuningData;
            var caster = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(2001), Here, owner: 5);
            CombatEvents.CreateStatusEffect(caster, StatusBehaviorID.Temporary, caster.Id, duration: 5);
            int pending = bare.Sim.StatusEffectManager!.PendingCount;

            CombatResolution.ResolveSpawning(caster, tuning, Here, null);

            Assert.Equal(pending + 1, bare.Sim.StatusEffectManager!.PendingCount);
            bare.Sim.PendingCombatantActions!.FinishCombatantTurns();
            var pet = bare.Sim.State!.Combatants.Single(c => c.IsPet);
            var limit = pet.CombatStats.EffectFromID(StatusBehaviorID.Temporary)!;
            Assert.Equal(5, limit.Duration);
            Assert.Equal(caster.Id, limit.CreatorId);
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }
}
