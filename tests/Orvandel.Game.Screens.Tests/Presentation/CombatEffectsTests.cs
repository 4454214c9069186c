/*
 * Tests the combat effects and the floating damage numbers without the battle renderer.
 * FakePresentation stands in for the renderer's objects, and CombatEffectsRig loads effect rows,
 * builds a template for each and fills the CombatPresentation hooks. Tests then start effects
 * through CombatVFXManager and count what is alive in VFXManager's handle pool, while the text
 * tests advance numbers by hand with chosen time steps. Managers, rows and hooks are shared by the
 * whole process, so the fixtures reset that state and the test classes belong to one xUnit
 * collection, which keeps them from running side by side.
 */
using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>A presentation object standing in for the renderer's: a root with a model and a target point.</summary>
sealed class FakePresentation : ICombatPresentationObject, ICombatEffectOwner
{
    /// <summary>
    /// Model and target point are children of the root, so moving the root moves both. The point
    /// sits 6 above it: for a root at (40, 0, 0) a beam has to end at (40, 6, 0).
    /// </summary>
    public FakePresentation(int id, CombatPresentationKind kind, int team = 1, Vector3 position = default)
    {
        Id = id;
        Kind = kind;
        TeamId = team;
        var root = new GameObject($"object {id}");
        root.Transform.Position = position;
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var point = new GameObject("target point");
        point.Transform.SetParent(root.Transform, false);
        point.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        Root = root.Transform;
        ModelRoot = model.Transform;
        TargetPoint = point.Transform;
    }

    public int Id { get; }

    public CombatPresentationKind Kind { get; }

    public int TeamId { get; }

    public Transform? Root { get; }

    public Transform? ModelRoot { get; }

    /// <summary>
    /// Settable, unlike the other transforms, so that a test can take the point away from an object
    /// already in use.
    /// </summary>
    public Transform? TargetPoint { get; set; }

    /// <summary>
    /// Notes each effect call in order as a word and the effect's id, so an effect named beam
    /// leaves the entry "beam beam".
    /// </summary>
    public List<string> Calls { get; } = new();

    public void AddCombatInfiniteVFX(string effectId) => Calls.Add("beam " + effectId);

    public void AddAbilityVFX(string effectId) => Calls.Add("ability " + effectId);
}

/// <summary>An engine with the effect manager, the combat effects manager, effect rows and a template per row.</summary>
sealed class CombatEffectsRig : IDisposable
{
    readonly EngineScope scope = new();
    /// <summary>
    /// Keyed by prefab name, which is the row's id with fx_ in front; Template adds that prefix for
    /// its callers.
    /// </summary>
    readonly Dictionary<string, GameObject> templates = new();
    readonly Dictionary<int, ICombatPresentationObject> objects = new();

    /// <summary>
    /// The order matters. The reset comes first because it clears shared state that the later lines
    /// fill, and Effects.Init comes last, when the manager, rows, templates and hooks are in place.
    /// </summary>
    public CombatEffectsRig(params (string Id, VFXOptions Options, string Bone)[] rows)
    {
        ProcessState.Reset();
        Manager = new VFXManager();
        Manager.Create();
        // A row with the id stun names the prefab fx_stun, which is the name the template lookup
        // below has to answer to.
        VFXDataFacade.Instance.OnLoadSet(RulesDocument.Rows(rows.Select(r => (object)new { vfxid = r.Id, prefab = "fx_" + r.Id, bone = r.Bone, options = (int)r.Options }).ToArray()));
        foreach (var r in rows)
        {
            // Made in the template scene, apart from the active one, so the pattern itself does
            // not take part in the scene where its copies play.
            var t = new GameObject("fx_" + r.Id, scope.Engine.TemplateScene);
            t.AddComponent<ParticleSystem>().Duration = 1f;
            templates["fx_" + r.Id] = t;
        }

        // Both hooks look in the dictionaries when they are called, so objects added after
        // construction are found. An unknown name or id gives null.
        CombatPresentation.FindTemplate.Value = name => templates.GetValueOrDefault(name);
        CombatPresentation.GetSpawnedObject.Value = id => objects.GetValueOrDefault(id);
        Effects.Init();
    }

    public GameEngine Engine => scope.Engine;

    public VFXManager Manager { get; }

    /// <summary>
    /// The manager is a single shared instance and not the rig's own, so two rigs must not be alive
    /// at once.
    /// </summary>
    public CombatVFXManager Effects => CombatVFXManager.Instance;

    public GameObject Template(string id) => templates["fx_" + id];

    /// <summary>
    /// Makes the object known to the GetSpawnedObject hook under its id. A second object with the
    /// same id replaces the first.
    /// </summary>
    public T Add<T>(T obj) where T : ICombatPresentationObject
    {
        objects[obj.Id] = obj;
        return obj;
    }

    /// <summary>
    /// Handles in use are those in the pool that are not free: with 5 in the pool and 3 free, 2
    /// effects are alive. Counting this way also reveals a handle that was taken but not given
    /// back.
    /// </summary>
    public int LiveEffects => Manager.HandlePoolSize - Manager.FreeHandles;

    /// <summary>
    /// Undoes the set-up backwards: effects end while their manager still exists, and the engine
    /// goes last because the steps before it still work on its objects.
    /// </summary>
    public void Dispose()
    {
        Effects.DeInit();
        Manager.Destroy();
        ProcessState.Reset();
        scope.Dispose();
    }
}

[Collection(ProcessStateCollection.Name)]
public class CombatEffectPlacementTests
{
    /// <summary>
    /// The hero is turned by 90 degrees and the hand by another 180, so an effect on the hand has a
    /// yaw of 270, written as -90. DirectionAsScale drops the rotation and shows the side by the
    /// sign of the x scale, -2 on the hand and 2 on the hero. A missing bone falls back to the
    /// hero, and a null kind means no presentation object, so no Hide option can apply.
    /// </summary>
    public static TheoryData<string, VFXOptions, CombatPresentationKind?, bool, string, float, float> Cases => new()
    {
        // bone, options, object kind, made, placed on, yaw, scale x
        { "", VFXOptions.None, null, true, "hero", 90f, 2f },
        { "hand", VFXOptions.None, CombatPresentationKind.Character, true, "hand", -90f, 2f },
        { "hand", VFXOptions.UseRootRotation, null, true, "hand", 90f, 2f },
        { "no such bone", VFXOptions.None, null, true, "hero", 90f, 2f },
        { "", VFXOptions.IgnoreAllRotation, null, true, "hero", 0f, 2f },
        { "hand", VFXOptions.DirectionAsScale, null, true, "hand", 0f, -2f },
        { "", VFXOptions.DirectionAsScale, null, true, "hero", 0f, 2f },
        { "", VFXOptions.HideOnCharacters, CombatPresentationKind.Character, false, "", 0f, 0f },
        { "", VFXOptions.HideOnProjectiles, CombatPresentationKind.Projectile, false, "", 0f, 0f },
        { "", VFXOptions.HideOnStationary, CombatPresentationKind.Stationary, false, "", 0f, 0f },
        { "", VFXOptions.HideOnProjectiles | VFXOptions.HideOnStationary, CombatPresentationKind.Character, true, "hero", 90f, 2f },
        { "", VFXOptions.HideOnCharacters | VFXOptions.HideOnProjectiles | VFXOptions.HideOnStationary, CombatPresentationKind.Spell, true, "hero", 90f, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CreateVFX_places_turns_scales_and_hides_by_the_rows_options(string bone, VFXOptions options, CombatPresentationKind? kind, bool made, string placedOn, float yaw, float scaleX)
    {
        using var rig = new CombatEffectsRig(("fx", options, bone));
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(10f, 0f, 0f);
        hero.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        hero.Transform.LocalScale = Vector3.One * 2f;
        var hand = new GameObject("hand");
        hand.Transform.SetParent(hero.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        hand.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        var obj = kind is { } k ? new FakePresentation(1, k) : null;

        var vfx = CombatVFXManager.CreateVFX("fx", hero.Transform, new Vector3(0f, 1f, 0f), obj, oneShot: false);

        // A hidden effect must not only give null but also leave no handle taken from the pool.
        if (!made)
        {
            Assert.Null(vfx);
            Assert.Equal(0, rig.LiveEffects);
            return;
        }

        var effect = vfx!.EffectObject!;
        var on = placedOn == "hand" ? hand : hero;
        Assert.Same(on, vfx.Parent);
        // The offset is added in world space and not scaled by the parent. The hand, 3 up inside a
        // hero of scale 2, stands at (10, 6, 0), so its effect belongs at (10, 7, 0).
        Assert.True(Vector3.Approximately(on.Transform.Position + new Vector3(0f, 1f, 0f), effect.Transform.Position));
        // Compared as an angle between rotations, because -90 and 270 degrees are the same turn
        // but different numbers.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, yaw, 0f), effect.Transform.Rotation) < 0.1f, $"rotation {effect.Transform.Rotation.EulerAngles}");
        Assert.Equal(scaleX, effect.Transform.LocalScale.X, 3);
        Assert.Equal(options, vfx.Options);
        Assert.False(vfx.OneShot);
    }

    [Fact]
    public void An_id_without_a_row_or_a_template_and_an_empty_id_make_nothing()
    {
        using var rig = new CombatEffectsRig(("fx", VFXOptions.None, ""));
        var parent = new GameObject("p").Transform;
        // Replaces the hook that the rig has just set, so fx keeps its row but no longer has a
        // template.
        CombatPresentation.FindTemplate.Value = _ => null;

        Assert.Null(CombatVFXManager.CreateVFX("fx", parent, Vector3.Zero, null, true));
        Assert.Null(CombatVFXManager.CreateVFX("unknown", parent, Vector3.Zero, null, true));
        Assert.Null(CombatVFXManager.CreateVFX("", parent, Vector3.Zero, null, true));
        Assert.Null(CombatVFXManager.CreateVFX("fx", null, Vector3.Zero, null, true));
        Assert.Equal(0, rig.LiveEffects);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class LastingEffectTests : IDisposable
{
    /// <summary>
    /// One row for each way an effect can last: following its parent, as a beam to a target, for
    /// the length of an ability, or played once.
    /// </summary>
    readonly CombatEffectsRig rig = new(
        ("stun", VFXOptions.Track, ""),
        ("beam", VFXOptions.IsBeamFX, ""),
        ("channel", VFXOptions.AbilityDuration, ""),
        ("spark", VFXOptions.None, ""));

    readonly FakePresentation caster;
    readonly FakePresentation target;

    public LastingEffectTests()
    {
        caster = rig.Add(new FakePresentation(7, CombatPresentationKind.Character, position: new Vector3(0f, 0f, 0f)));
        target = rig.Add(new FakePresentation(8, CombatPresentationKind.Character, position: new Vector3(40f, 0f, 0f)));
        // Combatant 7 is using an ability on target 8, and no other combatant has one. From these
        // facts the tests below expect a lifetime of 1.5 for triggered effects.
        CombatPresentation.CombatantAbility.Value = id => id == 7 ? new CombatantAbilityFacts(8, 10, 4) : null;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Starts are counted for each combatant and effect id. Two starts give a count of 2 on one
    /// visual, the first end leaves it alive, the second destroys it, and a third finds nothing and
    /// must do no harm.
    /// </summary>
    [Fact]
    public void Two_starts_of_one_status_effect_show_one_visual_until_both_end()
    {
        var first = rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);
        var second = rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);

        Assert.Same(first, second);
        Assert.Equal(2, first!.ReferenceCount);
        Assert.Equal(1, rig.LiveEffects);

        rig.Effects.EndInfiniteVFX(7, "stun");
        Assert.Equal(1, rig.LiveEffects);
        rig.Effects.EndInfiniteVFX(7, "stun");
        Assert.Equal(0, rig.LiveEffects);
        rig.Effects.EndInfiniteVFX(7, "stun");
        Assert.Equal(0, rig.LiveEffects);
    }

    /// <summary>
    /// Combatant 7 holds one visual with a count of 2, which a single call has to remove along with
    /// the combatant's entry. The one effect still alive belongs to combatant 8.
    /// </summary>
    [Fact]
    public void Ending_all_of_a_combatant_destroys_its_effects_whatever_their_counts_and_spares_the_others()
    {
        rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);
        rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);
        rig.Effects.StartInfiniteVFX(8, target.Root, "stun", Vector3.Zero, target);

        rig.Effects.EndAllInfiniteVFXForCombatant(7);

        Assert.Equal(1, rig.LiveEffects);
        Assert.False(rig.Effects.InfiniteVFX.ContainsKey(7));
    }

    [Fact]
    public void A_tracking_effect_follows_its_parent_with_its_offset()
    {
        var vfx = rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", new Vector3(0f, 9f, 0f), caster)!;
        caster.Root!.Position = new Vector3(12f, 4f, 0f);

        // The effect moves only in the late update, after its parent: (12, 4, 0) plus the offset
        // (0, 9, 0) gives (12, 13, 0).
        rig.Effects.LateUpdate(0.1f);

        Assert.Equal(new Vector3(12f, 13f, 0f), vfx.EffectObject!.Transform.Position);
    }

    [Fact]
    public void A_beam_re_triggered_replaces_the_one_stored_even_when_it_had_more_users()
    {
        var stored = rig.Effects.StartInfiniteVFX(7, caster.Root, "beam", Vector3.Zero, caster)!;
        // Set by hand to show that a new trigger throws the stored beam away whatever its count.
        // Merely taking one user off would leave 2 and a second beam alive.
        stored.ReferenceCount = 3;

        var first = rig.Effects.CreateTriggerVFX("beam", 7, caster.Root, Vector3.Zero, caster)!;
        var second = rig.Effects.CreateTriggerVFX("beam", 7, caster.Root, Vector3.Zero, caster)!;

        Assert.NotSame(first, second);
        Assert.Same(second, rig.Effects.InfiniteVFX[7]["beam"]);
        Assert.Same(target, second.SecondaryTracking);
        Assert.Equal(1.5f, second.LifeTime);
        Assert.Equal(1, rig.LiveEffects);
        // Only the two triggers told the owner about a beam; the plain start before them added no
        // entry.
        Assert.Equal(["beam beam", "beam beam"], caster.Calls);
    }

    [Fact]
    public void A_beam_without_a_target_object_or_a_combatant_is_not_made_and_a_plain_trigger_plays_once()
    {
        // Target 99 was not added to the rig, so the beam has no object to reach. In the second
        // call combatant 5 has no ability facts from which a duration could come.
        CombatPresentation.CombatantAbility.Value = id => id == 7 ? new CombatantAbilityFacts(99, 10, 4) : null;
        Assert.Null(rig.Effects.CreateTriggerVFX("beam", 7, caster.Root, Vector3.Zero, caster));
        Assert.Null(rig.Effects.CreateTriggerVFX("channel", 5, caster.Root, Vector3.Zero, caster));

        var spark = rig.Effects.CreateTriggerVFX("spark", 7, caster.Root, Vector3.Zero, caster)!;
        Assert.True(spark.OneShot);
        // A one-shot must not be stored among the lasting effects. Whether the combatant has no
        // entry or an empty one makes no difference here.
        Assert.Empty(rig.Effects.InfiniteVFX.GetValueOrDefault(7) ?? new());
    }

    [Fact]
    public void An_ability_long_effect_ends_with_the_rest_of_its_ability()
    {
        var channel = rig.Effects.CreateTriggerVFX("channel", 7, caster.Root, Vector3.Zero, caster)!;
        Assert.Equal(["ability channel"], caster.Calls);

        // The lifetime is 1.5, so one second leaves the effect alive and another half uses it up.
        // The handle then loses its object, which tells whoever still holds it that the effect is
        // gone.
        rig.Effects.LateUpdate(1f);
        Assert.Equal(1, rig.LiveEffects);
        rig.Effects.LateUpdate(0.5f);
        Assert.Equal(0, rig.LiveEffects);
        Assert.Null(channel.EffectObject);
    }

    [Fact]
    public void The_late_update_aims_a_beam_from_the_effect_to_the_targets_point()
    {
        // The components go onto the template before the trigger, because the effect is made from
        // the template as it stands at that moment.
        var beamTemplate = rig.Template("beam");
        beamTemplate.AddComponent<LineRenderer>();
        beamTemplate.AddComponent<BeamVFX>();
        var vfx = rig.Effects.CreateTriggerVFX("beam", 7, caster.Root, new Vector3(0f, 2f, 0f), caster)!;

        rig.Effects.LateUpdate(0.1f);

        var line = vfx.EffectObject!.GetComponent<LineRenderer>()!;
        // The line starts at the effect, (0, 2, 0) with its offset, and ends at the target's point
        // 6 above its root, not at the root itself.
        Assert.Equal(new Vector3(0f, 2f, 0f), line.Positions[0]);
        Assert.Equal(target.TargetPoint!.Position, line.Positions[1]);
    }

    [Fact]
    public void A_targeting_beam_is_started_once_and_follows_each_new_target()
    {
        var other = rig.Add(new FakePresentation(9, CombatPresentationKind.Character));

        var a = rig.Effects.StartTargetingVFX(7, "beam", caster, target);
        // The second start with another target returns the same handle and only changes what it
        // tracks, so one beam swings over instead of two being shown.
        var b = rig.Effects.StartTargetingVFX(7, "beam", caster, other);

        Assert.Same(a, b);
        Assert.Same(other, b!.SecondaryTracking);
        Assert.Equal(1, rig.LiveEffects);
    }

    [Fact]
    public void DeInit_destroys_every_one_shot_and_lasting_effect()
    {
        rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);
        rig.Effects.StartInfiniteVFX(7, caster.Root, "stun", Vector3.Zero, caster);
        // This finite effect is not in InfiniteVFX, so DeInit has to find it in some other way
        // than the lasting ones.
        CombatVFXManager.CreateFiniteVFX("spark", caster.Root, Vector3.Zero, caster);

        rig.Effects.DeInit();

        Assert.Equal(0, rig.LiveEffects);
        Assert.Empty(rig.Effects.InfiniteVFX);
        // Brings the manager up again because the rig's Dispose calls DeInit once more.
        rig.Effects.Init();
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class FloatingTextTests : IDisposable
{
    readonly EngineScope scope = new();
    /// <summary>
    /// The current culture belongs to the thread, which later tests may use too, so the old one is
    /// kept and put back in Dispose.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    readonly FloatingText text;
    readonly Transform owner;

    public FloatingTextTests()
    {
        ProcessState.Reset();
        // Fixes the thousands separator as a comma, so the expected texts do not depend on the
        // machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Row ids are one above the ability index used in the cases: index 0 reaches row 1 without
        // options, index 1 reaches row 2 with the poison colour.
        AbilityRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { abilityid = 1, options = 0 }, new { abilityid = 2, options = (int)AbilityRenderingOptions.UsePoisonTextColor }));
        text = FloatingText.CreateTemplate(scope.Engine.ActiveScene);
        // The test uses the template itself as its text, so it has to switch it on.
        text.GameObject.SetActive(true);
        owner = new GameObject("owner").Transform;
        owner.Position = new Vector3(5f, 10f, 0f);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// The columns are amount, ability index, team, attack, text and colour. A gain is healing
    /// whatever the rest says. A loss on team 0 is friendly while attacking and enemy otherwise,
    /// and on team 1 it is enemy while attacking. The two rows with -7 differ only in their
    /// ability, which shows that poison goes before the team's colour.
    /// </summary>
    public static TheoryData<float, int, int, bool, string, FloatingText.ColorType> Cases => new()
    {
        { 1500f, -1, 1, true, "+1,500", FloatingText.ColorType.Healing },
        { 3f, 1, 0, false, "+3", FloatingText.ColorType.Healing },
        { -25f, -1, 1, true, "-25", FloatingText.ColorType.Enemy },
        { -25f, 0, 0, true, "-25", FloatingText.ColorType.Friendly },
        { -25f, 0, 0, false, "-25", FloatingText.ColorType.Enemy },
        { -7f, 1, 0, true, "-7", FloatingText.ColorType.Poison },
        { -7f, -1, 0, true, "-7", FloatingText.ColorType.Friendly },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_health_change_shows_its_number_in_the_colour_of_its_kind(float amount, int abilityIndex, int team, bool attack, string shown, FloatingText.ColorType colour)
    {
        CombatPresentation.IsAttack.Value = () => attack;
        var obj = new FakePresentation(3, CombatPresentationKind.Character, team);

        text.DamageText(owner, new Vector3(0f, 2f, 0f), amount, abilityIndex, obj, useBonus: false);

        Assert.True(text.IsAlive);
        Assert.Equal(shown, text.textMesh!.Text);
        var expected = text.ColorOf(colour);
        // Alpha is left out because it belongs to the fade and not to the kind of number.
        Assert.Equal((expected.R, expected.G, expected.B), (text.textMesh.Color.R, text.textMesh.Color.G, text.textMesh.Color.B));
        Assert.Equal(new Vector3(5f, 12f, 0f), text.cachedWorldPosition);
    }

    /// <summary>
    /// Zero and NaN leave nothing to show. NaN needs its own row because it compares as unequal to
    /// zero, so a plain test for zero lets it through. The third row has a good amount but no owner
    /// to stand over.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(-4f, false)]
    public void Nothing_to_show_or_no_owner_leaves_the_text_dead_at_once(float amount, bool withOwner)
    {
        text.DamageText(withOwner ? owner : null, Vector3.Zero, amount, -1, null, useBonus: false);
        Assert.False(text.IsAlive);
    }

    // Every hit of a battle shows a number: the amounts it has shown before cost nothing.
    [Fact]
    public void An_amount_shown_before_is_shown_again_without_allocating()
    {
        // Shows both amounts once before measuring, so whatever is made for a new amount falls
        // outside the count.
        foreach (var amount in new[] { -25f, 1500f })
            text.DamageText(owner, Vector3.Zero, amount, -1, null, useBonus: false);

        // Counts only this thread's allocations, so work elsewhere in the process cannot disturb
        // the result. The loop itself must not allocate either, or the expected 0 is lost.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            text.DamageText(owner, Vector3.Zero, i % 2 == 0 ? -25f : 1500f, -1, null, useBonus: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last pass has i at 99, an odd number, so the text left showing is that of 1500.
        Assert.Equal("+1,500", text.textMesh!.Text);
        Assert.Equal(0, allocated);

        // Another culture's texts are its own.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // German groups thousands with a point. A text remembered by amount alone would still read
        // +1,500 here.
        text.DamageText(owner, Vector3.Zero, 1500f, -1, null, useBonus: false);
        Assert.Equal("+1.500", text.textMesh.Text);
    }

    [Fact]
    public void The_text_rises_along_its_curves_and_dies_after_its_duration()
    {
        text.DamageText(owner, Vector3.Zero, -10f, -1, null, useBonus: true);
        // Picked to match useBonus, so durations and curves below are those of the motion that is
        // really playing.
        var motion = text.settings[(int)FloatingText.ParameterType.Bonus];
        var start = text.Transform.Position;

        text.Advance(motion.totalDuration * 0.5f);
        Assert.True(text.Transform.Position.Y > start.Y);
        // Curves run over the share of the duration and not over seconds, so half the duration is
        // read at 0.5.
        Assert.Equal(motion.scaleCurve.Evaluate(0.5f), text.Transform.LocalScale.X, 4);
        Assert.True(text.IsAlive);

        // The second half brings the time exactly to the full duration, at which the text must
        // already be dead and fully transparent.
        text.Advance(motion.totalDuration * 0.5f);
        Assert.False(text.IsAlive);
        Assert.Equal(0f, text.textMesh!.Color.A, 3);
    }
}

/// <summary>The effects layer's pool of floating numbers: one combatant's numbers stack and give way; a full pool recycles.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FloatingNumberStackTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly CombatVFXEffects effects = new();
    readonly Transform owner;

    public FloatingNumberStackTests()
    {
        ProcessState.Reset();
        effects.Init();
        owner = Owner("owner", 5f);
    }

    public void Dispose()
    {
        effects.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Each owner stands at height 10, so with the offset of 2 used by Hit its first number belongs
    /// at 12.
    /// </summary>
    static Transform Owner(string name, float x)
    {
        var t = new GameObject(name).Transform;
        t.Position = new Vector3(x, 10f, 0f);
        return t;
    }

    /// <summary>
    /// Requires that the pool accepted the number. Tests give different amounts so that they can
    /// tell the texts apart afterwards.
    /// </summary>
    void Hit(Transform who, int delta = -10) => Assert.True(effects.DamageText(who, new Vector3(0f, 2f, 0f), delta, -1, null!, false));

    /// <summary>
    /// Texts are reused, so being active is not enough: the text must also be alive and belong to
    /// this owner. A fading number still counts until it dies.
    /// </summary>
    List<FloatingText> Showing(Transform who) => effects.FloatingTexts.Where(t => t.GameObject.ActiveSelf && t.IsAlive && t.Owner == who).ToList();

    /// <summary>
    /// Moves the numbers on without running engine frames, so a test decides exactly how far each
    /// one is through its motion.
    /// </summary>
    void Advance(float seconds)
    {
        foreach (var t in effects.FloatingTexts.Where(t => t.GameObject.ActiveSelf))
            t.Advance(seconds);
    }

    [Fact]
    public void Numbers_of_one_combatant_at_once_stack_upwards_and_another_combatants_start_at_its_own_place()
    {
        var other = Owner("other", 50f);
        Hit(owner);
        Hit(owner);
        Hit(owner);
        Hit(other);

        // Numbers stack 4 apart from the first at 12, giving 12, 16 and 20. They are sorted
        // because the pool's order need not be the order of height.
        Assert.Equal([12f, 16f, 20f], Showing(owner).Select(t => t.cachedWorldPosition.Y).Order());
        Assert.Equal(12f, Assert.Single(Showing(other)).cachedWorldPosition.Y);
    }

    [Fact]
    public void A_fourth_number_sends_the_oldest_on_to_its_fade_and_takes_the_top_place()
    {
        Hit(owner, -1);
        // Gives the first number a lead of 0.1 seconds, so it is clearly the oldest when the
        // fourth arrives.
        Advance(0.1f);
        Hit(owner, -2);
        Hit(owner, -3);
        Hit(owner, -4);

        var showing = Showing(owner);
        // Four are still listed because the one that gave way is fading and not yet dead; without
        // it three remain, the limit for one combatant.
        Assert.Equal(4, showing.Count);
        var fading = Assert.Single(showing, t => t.Fading);
        Assert.Equal("-1", fading.textMesh!.Text);
        Assert.True(fading.textMesh.Color.A > 0.9f, "a number given way to must fade, not vanish");
        Assert.Equal(20f, showing.Single(t => t.textMesh!.Text == "-4").cachedWorldPosition.Y);
        Assert.Equal(CombatVFXEffects.MaxNumbersPerCombatant, showing.Count(t => !t.Fading));

        // Once the faded one is gone, the combatant's next number stacks over the three left.
        Advance(0.4f);
        Assert.Equal(3, Showing(owner).Count);
    }

    [Fact]
    public void With_every_text_in_use_the_number_furthest_through_its_motion_gives_its_text_to_the_new_one()
    {
        // As many owners as the pool has texts, with one number each, fill the pool without any
        // owner reaching its own limit.
        var owners = Enumerable.Range(0, CombatVFXEffects.FloatingTextCount).Select(i => Owner("o" + i, i * 10f)).ToList();
        Hit(owners[0], -1);
        // Only the first owner's number exists yet, so it alone gets half a second ahead and must
        // be the one recycled.
        Advance(0.5f);
        foreach (var o in owners.Skip(1))
            Hit(o, -2);
        Assert.All(effects.FloatingTexts, t => Assert.True(t.GameObject.ActiveSelf && t.IsAlive));

        var late = Owner("late", 900f);
        Hit(late, -99);

        Assert.Empty(Showing(owners[0]));
        Assert.Equal("-99", Assert.Single(Showing(late)).textMesh!.Text);
        // The other owners each keep their number, so the new one has cost exactly one text.
        Assert.Equal(CombatVFXEffects.FloatingTextCount - 1, owners.Skip(1).Count(o => Showing(o).Count == 1));
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class TargetingEffectTests : IDisposable
{
    readonly EngineScope scope = new();

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    [Fact]
    public void The_aim_line_and_spot_go_to_the_targets_root_and_a_target_without_a_point_hides_them()
    {
        var go = new GameObject("aim");
        // Kept inactive until the light and the offset are set, so activation finds them in place.
        // Switching on must then hide the spot, as there is no target yet.
        go.SetActive(false);
        go.AddComponent<LineRenderer>();
        var spot = new GameObject("spot");
        spot.Transform.SetParent(go.Transform);
        var aim = go.AddComponent<TargetingVFX>();
        aim.spotLightBase = spot;
        aim.offsetY = 3f;
        go.SetActive(true);
        Assert.False(spot.ActiveSelf);
        var target = new FakePresentation(2, CombatPresentationKind.Character, position: new Vector3(20f, 4f, 0f));

        aim.SetSource(new Vector3(1f, 1f, 0f));
        aim.SetTarget(target);

        var line = go.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(1f, 1f, 0f), line.Positions[0]);
        // The end is the target's root at (20, 4, 0) raised by offsetY to 7. The target point, at
        // height 10, is not used for the position, and the source is not raised.
        Assert.Equal(new Vector3(20f, 7f, 0f), line.Positions[1]);
        Assert.True(spot.ActiveSelf);
        Assert.Equal(new Vector3(20f, 7f, 0f), spot.Transform.Position);

        // The root is still there, so the aim could be placed, yet a target without a point
        // switches the whole object off. A null target must then leave it off.
        target.TargetPoint = null;
        aim.SetTarget(target);
        Assert.False(go.ActiveSelf);
        aim.SetTarget(null);
        Assert.False(go.ActiveSelf);
    }
}
