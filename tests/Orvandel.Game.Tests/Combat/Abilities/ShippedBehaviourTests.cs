using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The shipped content names only behaviours the simulation has, and each name finds its own class.</summary>
public sealed class ShippedBehaviourTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryShippedAbilityNamesABehaviourInTheTable()
    {
        BattleFixture.LoadRules();
        var abilities = AbilitySimDataFacade.Instance;
        var missing = new List<string>();
        for (int i = 0; i < abilities.Count; i++)
        {
            var kind = abilities.GetAbilityBehaviorID(i);
            if (!CombatAbilityManager.BehaviorFactories.ContainsKey(CombatAbilityManager.BehaviorClassName(kind)))
                missing.Add($"{abilities.GetAbilityID(i)}: {(int)kind}");
        }

        Assert.True(missing.Count == 0, "abilities whose behaviour is not built: " + string.Join(", ", missing));
    }

    [Fact]
    public void EachOfTheTwentyKindsMakesItsOwnClassUnderItsName()
    {
        var kinds = Enum.GetValues<AbilityBehaviorID>();
        Assert.Equal(20, kinds.Length);
        foreach (var kind in kinds)
        {
            var made = CombatAbilityManager.BehaviorFactories[CombatAbilityManager.BehaviorClassName(kind)]();
            Assert.Equal(kind, made.Id);
            Assert.Equal("ZorvCore.Abilities." + kind, made.GetType().FullName);
        }
    }

    [Fact]
    public void AShippedBattleStartsNoAbilityItCannotRun()
    {
        BattleFixture.LoadRules();
        var result = HeadlessBattle.Run(BattleFixture.Standard(turns: 200));

        Assert.Empty(result.Errors);
        Assert.DoesNotContain(result.Warnings, w => w.Contains("not built", StringComparison.Ordinal) && w.Contains("ZorvCore.Abilities", StringComparison.Ordinal));
        Assert.True(result.AbilitiesStarted > 0);
    }
}

/// <summary>A shipped battle with archers: their arrows fly at whom they shoot and hit.</summary>
public sealed class ShippedAbilityBattleTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ArchersArrowsSeekTheirTargetsAndHitInAShippedBattle()
    {
        BattleFixture.LoadRules();
        var setup = BattleFixture.Standard(turns: 300);
        setup.Deck = [new(2012, 1, 8), new(2003, 1, 8), new(1006, 1, 1)];
        int launched = 0, aimed = 0, hits = 0;
        var strays = new List<string>();
        void OnCreated(Combatant c)
        {
            if (c.Type != CombatantType.Projectile || c.TeamId != Constants.AttackerTeamID)
                return;
            launched++;
            if (c.TargetCombatantId != 0)
            {
                aimed++;
                return;
            }

            // An arrow comes to be at the end of its turn: one whose target fell in that turn flies to where it stood.
            var launcher = CombatUtilities.GetCombatantFromId(c.OwnerId);
            var target = launcher == null ? null : CombatUtilities.GetCombatantFromId(launcher.TargetCombatantId);
            if (target is { IsActive: true })
                strays.Add($"arrow {c.Id} of {c.OwnerId} has no target while {target.Id} stands");
        }

        void OnHealth(Combatant who, int delta, int abilityId, int abilityType, Combatant? source)
        {
            if (source is { Type: CombatantType.Projectile, TeamId: Constants.AttackerTeamID } && delta < 0)
                hits++;
        }

        CombatEventsCombatantCreated.AddListener(OnCreated);
        CombatEventsCombatantHealthChanged.AddListener(OnHealth);
        try
        {
            var result = HeadlessBattle.Run(setup);

            Assert.Empty(result.Errors);
            Assert.True(launched > 0, "no arrow was shot");
            Assert.Empty(strays); // basic shots seek the launcher's target
            Assert.True(aimed > launched / 2, $"only {aimed} of {launched} arrows had a target");
            Assert.True(hits > 0, "no arrow hit");
        }
        finally
        {
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
            CombatEventsCombatantHealthChanged.RemoveListener(OnHealth);
        }
    }
}

/// <summary>A shipped battle whose heroes play their ability cards: charges, pulls, blinks, quakes and turrets.</summary>
public sealed class ShippedHeroCardBattleTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void HeroAbilityCardsBringTheirBehavioursIntoAShippedBattle()
    {
        BattleFixture.LoadRules();
        var setup = BattleFixture.Standard(turns: 300);
        setup.Deck = [new(1002, 1, 1), new(1003, 1, 1), new(1006, 1, 1), new(1015, 1, 1), new(1016, 1, 1), new(2003, 1, 8)];
        setup.Cards = [30004, 30005, 30010, 30013, 30015];
        setup.HandSize = 5;
        setup.ActionPointLimit = 1000;
        setup.ActionPointInitialCount = 1000;
        setup.ActionPointRate = 50;
        var started = new HashSet<AbilityBehaviorID>();
        int turrets = 0;
        void OnStart(Combatant c, int target, int abilityIndex, int duration)
        {
            if (c.IsHero)
                started.Add(AbilitySimDataFacade.Instance.GetAbilityBehaviorID(abilityIndex));
        }

        void OnCreated(Combatant c)
        {
            if (c.Type == CombatantType.Stationary && c.TeamId == Constants.AttackerTeamID)
                turrets++;
        }

        CombatEventsCombatantStartAbility.AddListener(OnStart);
        CombatEventsCombatantCreated.AddListener(OnCreated);
        try
        {
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            var objective = battle.Sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
            var at = new XnaGeometry.Int3(objective.Position.x, objective.Position.y, 8);
            setup.Script = [new(20, 30004, at), new(24, 30005, at), new(28, 30010, at), new(32, 30013, at), new(36, 30015, at)];
            battle.RunToEnd();

            Assert.Empty(battle.Result.Errors);
            var seen = string.Join(" ", started.Order());
            Assert.True(started.IsSupersetOf([AbilityBehaviorID.Charge, AbilityBehaviorID.Whirlwind, AbilityBehaviorID.Teleport, AbilityBehaviorID.RoomTargeted]),
                $"hero abilities seen: {seen}; failed card plays {battle.Result.FailedCardPlays}");
            Assert.True(turrets > 0, "the engineer's turret was never deployed");
        }
        finally
        {
            CombatEventsCombatantStartAbility.RemoveListener(OnStart);
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
        }
    }
}
