using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using static Orvandel.Game.Tests.Combat.Abilities.AbilityArena;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The target previews of the battle screens: who an ability would affect, acting on nobody.</summary>
public sealed class PreviewTests : IDisposable
{
    readonly OwnWorld world = new(ownRules: true);

    const int Dash = 9601, Pull = 9602, Quake = 9603;

    static readonly string[] Rows =
    [
        AbilityRow.Make(Dash, AbilityBehaviorID.Charge, range: 5, aoe: 1, duration: 4, enemyPower: 9),
        AbilityRow.Make(Pull, AbilityBehaviorID.SpellTeleport, aoe: 3, aoeHeight: 1, duration: 2, enemyPower: 9),
        AbilityRow.Make(Quake, AbilityBehaviorID.RoomTargeted, direction: 1, range: 1, aoe: 3, duration: 2, enemyPower: 9),
    ];

    readonly AbilityArena arena = new(Rows);

    public void Dispose()
    {
        arena.Dispose();
        world.Dispose();
    }

    List<Combatant> Preview(Combatant? caster, int ability, Int3 at)
    {
        var listed = new List<Combatant>();
        int healthBefore = arena.Sim.State!.Combatants.Sum(c => c.CombatStats.Health);
        arena.Ability(ability).GetTargets(caster, at, (_, target, _) =>
        {
            listed.Add(target);
            return true;
        });
        Assert.Equal(healthBefore, arena.Sim.State!.Combatants.Sum(c => c.CombatStats.Health));
        return listed;
    }

    [Fact]
    public void AChargePreviewListsWhoStandsInItsDashTowardsThePoint()
    {
        var caster = arena.Character(40);
        var ahead = arena.Character(52, team: 1);
        var behind = arena.Character(32, team: 1);
        var beyond = arena.Character(64, team: 1);

        Assert.Equal([ahead], Preview(caster, Dash, new Int3(90, Floor, 0)));
        Assert.Equal([behind], Preview(caster, Dash, new Int3(10, Floor, 0)));
        Assert.DoesNotContain(beyond, Preview(caster, Dash, new Int3(90, Floor, 0)));
    }

    [Fact]
    public void ASpellPreviewWithoutACasterListsTheDefendersAroundThePoint()
    {
        var near = arena.Character(60, team: 1);
        arena.Character(80, team: 1);
        arena.Character(60); // an attacker: not a target of an attacking spell

        Assert.Equal([near], Preview(null, Pull, new Int3(56, Floor, 0)));
    }

    [Fact]
    public void ARoomTargetedPreviewListsItsColumnOnTheStoreysItReaches()
    {
        var caster = arena.Character(40);
        var sameFloor = arena.Character(48, team: 1);
        var upstairs = arena.Character(44, team: 1, y: Upper);
        arena.Character(80, team: 1); // outside the column

        Assert.Equal([sameFloor, upstairs], Preview(caster, Quake, caster.Position));
    }
}
