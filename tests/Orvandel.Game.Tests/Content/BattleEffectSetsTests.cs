/*
 * Checks the facades for projectiles, statuses, spells and visual effects by loading one row into
 * each and reading it back. The facades are static instances that keep their rows, so each test
 * loads its own set first and the class shares a collection with others that touch process state.
 * Besides the stored values, the tests pin what is answered for index -1 or an unknown id: a fixed
 * default instead of an exception. FakeCombatant receives what the setters write, so a test can
 * also see what they leave alone.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class BattleEffectSetsTests
{
    /// <summary>
    /// The stored integer is divided by 1000 with its sign kept, so -2500 becomes -2.5.
    /// </summary>
    [Theory]
    [InlineData(9810, 9.81f)]
    [InlineData(0, 0f)]
    [InlineData(-2500, -2.5f)]
    public void GravityIsInThousandths(int gravity, float expected)
    {
        var looks = ProjectileRenderingDataFacade.Instance;
        looks.OnLoadSet(RulesDocument.Rows(new { combatantid = 1, gravity }));
        Assert.Equal(expected, looks.GetGravity(0));
        // A missing row falls back to 10, whereas a row holding 0 really means no gravity.
        Assert.Equal(10.0f, looks.GetGravity(-1));
        Assert.Equal((50, 5, ""), (looks.GetSpeed(-1), looks.GetFiringAngle(-1), looks.GetModel(-1)));
    }

    [Fact]
    public void ProjectileProviderHasOnlyItsDeliveredAbility()
    {
        var projectiles = ProjectileSimDataFacade.Instance;
        projectiles.OnLoadSet(RulesDocument.Rows(new { combatantid = 40, basicability = 4001 }));
        var index = projectiles.IndexFromID(40);
        var combatant = new FakeCombatant();

        Assert.Equal((4001, 0), (projectiles.GetBasicAbilityID(index, true), projectiles.GetBasicAbilityID(index, false)));
        // Both setters report success, yet the next check finds flags and health as they were: a
        // projectile gives its combatant neither.
        Assert.True(projectiles.SetProperties(index, combatant) && projectiles.SetCombatStats(index, 2, combatant));
        Assert.Equal((0u, (int?)null), (combatant.Flags, combatant.Health));
        Assert.Equal(0, projectiles.GetMaxHealth(index, 5));
    }

    /// <summary>
    /// The row with 2 shows that the value must equal 1 and not merely differ from zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void OnlyHeadVfxOneIsAHeadEffect(int headvfx, bool expected)
    {
        var status = StatusDataFacade.Instance;
        status.OnLoadSet(RulesDocument.Rows(new { statusbehaviour = 7, headvfx, tuningData = 3 }));
        var index = status.GetTableIndex(StatusBehaviorID.DamageOverTime);

        Assert.Equal(expected, status.IsHeadVFX(index));
        // Reading 3 proves the row was found; a failed lookup would also answer false above, but
        // with 0 here.
        Assert.Equal(3, status.GetTuningData(index));
        Assert.False(status.IsHeadVFX(-1));
        Assert.Equal(0, status.GetTuningData(-1));
    }

    [Fact]
    public void SpellAwarenessIsItsAbilityRange()
    {
        // The ability's range is bits 16 to 23 of the word, so 0x00070000 is a range of 7. The
        // spell refers to this row by ability id 500, so both sets must be loaded before the stats
        // are set.
        AbilitySimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { abilityid = 500, ranges = 0x00070000u }));
        var spells = SpellDataFacade.Instance;
        spells.OnLoadSet(RulesDocument.Rows(new { spellId = 9, abilityId = 500, trapTargeting = 2, trapVFX = "fx" }));
        var stats = new FakeCombatant();

        Assert.True(spells.SetCombatStats(spells.IndexFromID(9), 1, stats));
        // Awareness takes the range of 7, while health stays unset.
        Assert.Equal((7, (int?)null), (stats.Aware!.Value, stats.Health));
        Assert.Equal(TargetingBehaviors.Enemy, spells.GetTargetingBehaviors(0, true));
        Assert.Equal((500, 0, 0), (spells.GetBasicAbilityID(0, true), spells.GetBasicAbilityID(0, false), spells.GetBasicAbilityID(-1, true)));
        Assert.Equal(("", ""), (spells.GetTrapVFX(-1), spells.GetInternalNameFromIndex(-1)));
        Assert.False(spells.ContainsKeyID(10));
        Assert.Equal(-1, spells.IndexFromID(10));
    }

    [Fact]
    public void VfxIdsMatchExactly()
    {
        var vfx = VFXDataFacade.Instance;
        vfx.OnLoadSet(RulesDocument.Rows(new { vfxid = "fx_hit", prefab = "vfx_hit_01", bone = "chest", options = 1 }));

        Assert.Equal(("vfx_hit_01", "chest", VFXOptions.Track), (vfx.GetPrefab("fx_hit"), vfx.GetBone("fx_hit"), vfx.GetOptions("fx_hit")));
        // An id differing only in case counts as unknown and gets defaults, so ids must be written
        // exactly as in the rules.
        Assert.Equal(("", "", VFXOptions.None), (vfx.GetPrefab("FX_HIT"), vfx.GetBone("FX_HIT"), vfx.GetOptions("FX_HIT")));
        Assert.Equal(-1, vfx.GetIndex("FX_HIT"));
    }
}
