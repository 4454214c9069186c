/*
 * Checks the battle renderer together with the effects layer that supplies its twins, damage
 * numbers and particle effects. The fixture holds a bare simulation, the renderer and the log. A
 * test spawns combatants or sends combat events, advances frames where time matters, and reads the
 * outcome back from the renderer by the combatant's id.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Presentation.Combat;
using ZorvClient;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The battle renderer with the effects layer's twins and effects, as the game runs it.</summary>
[Collection(FortressCollection.Name)]
public sealed class CombatEffectsConnectionTests : IDisposable
{
    /// <summary>
    /// The checks on twin types below rest on this flag being false.
    /// </summary>
    readonly RendererFixture f = new(simpleKinds: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_renderer_plays_stationaries_projectiles_and_spells_with_the_effects_layers_twins()
    {
        Assert.IsType<CombatVFXEffects>(CombatEffects.Current.Value);
        var turret = f.Bare.Spawn(CombatantType.Stationary, Orvandel.Game.Tests.Combat.BareSim.StationaryRow(3003), new Int3(20, 0, 8), team: 1);
        var shot = f.Bare.Spawn(CombatantType.Projectile, 0, new Int3(40, 0, 8));
        var spell = f.Bare.Spawn(CombatantType.Spell, 0, new Int3(30, 0, 8));

        var twin = Assert.IsType<StationaryTwin>(f.Renderer.GetSpawnedObject(turret.Id));
        Assert.IsType<ProjectileTwin>(f.Renderer.GetSpawnedObject(shot.Id));
        Assert.IsType<SpellTwin>(f.Renderer.GetSpawnedObject(spell.Id));
        Assert.Equal("sc_arrowturret", twin.Logic.Row.Model);
        // The hook hands out the twin's logic object and not the twin, and it must be the same
        // instance.
        Assert.Same(twin.Logic, CombatPresentation.GetSpawnedObject.Value(turret.Id));
    }

    [Fact]
    public void A_projectile_twin_lands_and_shows_the_damage_it_carried_with_a_floating_number()
    {
        var target = f.SpawnCharacter(new Int3(60, 0, 8), team: 1);
        var projectile = f.Bare.Spawn(CombatantType.Projectile, 0, new Int3(40, 0, 8));
        CombatEventsCombatantStartAbility.SendMessage(projectile, target.Id, 0, 3);
        var abilityId = AbilityVisuals.AbilityId(0);
        var character = f.Twin(target);
        var full = character.Health;
        // Health is read before this message, and the projectile is passed as the source, which
        // ties the loss of 30 to its landing.
        CombatEventsCombatantHealthChanged.SendMessage(target, -30, abilityId, 0, projectile);

        // Stops after 200 passes at the latest, so a projectile that does not land fails the next
        // check instead of hanging the test.
        for (var i = 0; i < 200 && f.Renderer.GetSpawnedProjectile(projectile.Id) != null; i++)
            f.Frames(0.05f);

        Assert.Null(f.Renderer.GetSpawnedProjectile(projectile.Id));
        Assert.Equal(full - 30, character.Health);
        var effects = (CombatVFXEffects)CombatEffects.Current.Value;
        Assert.Contains(effects.FloatingTexts, t => t.GameObject.ActiveSelf && t.textMesh!.Text == "-30");
        Assert.Empty(f.Sandbox.Log.Errors);
    }

    [Fact]
    public void Shipped_effects_play_from_their_built_descriptions_when_no_bundle_carries_them()
    {
        Assert.NotNull(VFXManager.Instance);
        var parent = new GameObject("turret").Transform;

        var vfx = CombatVFXManager.CreateFiniteVFX("fx_rubble_burst", parent, Vector3.Zero, null);

        Assert.NotNull(vfx);
        Assert.True(vfx!.OneShot);
        Assert.NotNull(vfx.EffectObject!.GetComponentInChildren<ParticleSystem>());
        // A second lookup returns the same template. An unknown name gives null, and so does a
        // name with path parts, even though its last part is a template that exists.
        Assert.Same(EffectTemplates.Find("vfx_rubble_burst"), EffectTemplates.Find("vfx_rubble_burst"));
        Assert.Null(EffectTemplates.Find("no_such_effect"));
        Assert.Null(EffectTemplates.Find("../effects/vfx_rubble_burst"));
        Assert.Empty(f.Sandbox.Log.Errors);
    }
}
