/*
 * Checks how clip events on a combatant's model and combat messages reach the effects interface.
 * Each test gives a recording ICombatEffects to the renderer fixture, spawns a combatant, and then
 * either calls the model's event handler directly or sends a message and runs frames. The recorder
 * turns the calls into short strings in one ordered list, so a test can check which effect was
 * asked for, for whom and in what order.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>What the models' clip events do through the effects the presentation is given.</summary>
[Collection(FortressCollection.Name)]
public sealed class AnimationEventTests : IDisposable
{
    sealed class RecordingEffects : ICombatEffects
    {
        /// <summary>
        /// In call order. The tests compare these strings literally, so changing a format in a
        /// method below breaks their expectations.
        /// </summary>
        public readonly List<string> Calls = [];

        public void Init() => Calls.Add("init");

        public void Deinit() => Calls.Add("deinit");

        public void CreateFiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner) => Calls.Add($"once {effectId} {combatantId}");

        public void StartInfiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner) => Calls.Add($"start {effectId} {combatantId}");

        public void EndInfiniteVFX(int combatantId, string effectId) => Calls.Add($"end {effectId} {combatantId}");

        public void EndAllInfiniteVFXForCombatant(int combatantId) => Calls.Add($"end all {combatantId}");

        public void CreateTriggerVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject owner) => Calls.Add($"trigger {effectId}");

        public void StartTrapVFX(Combatant combatant, string effectId, GameObject root, BaseObject owner) => Calls.Add($"trap {effectId}");

        public bool DamageText(Transform owner, Vector3 offset, int delta, int abilityType, BaseObject target, bool bonus)
        {
            Calls.Add($"text {delta} {target.RenderObject.Id}");
            return true;
        }

        /// <summary>
        /// Records nothing, so running frames adds no entries of its own to the list.
        /// </summary>
        public void Update(float deltaTime)
        {
        }

        public void SetDamageTextVisibility(bool visible) => Calls.Add($"texts {visible}");
    }

    readonly RecordingEffects effects = new();
    readonly RendererFixture f;

    /// <summary>
    /// Built here rather than in the field's initializer, because an initializer cannot read
    /// another instance field such as effects.
    /// </summary>
    public AnimationEventTests() => f = new RendererFixture(effects: effects);

    public void Dispose() => f.Dispose();

    [Fact]
    public void ALoopingEffectStartedDuringAnAttackEndsWithTheAttackAndOneStartedOutsideItIsNotTied()
    {
        Assert.Equal("init", effects.Calls[0]);
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        var twin = f.Twin(c);
        var handler = twin.RenderObject.EventHandler!;
        Assert.Same(twin, handler.Owner);

        // No attack is running yet, so the effect starts but stays off the list of effects that
        // the attack will end.
        handler.OnAnimationEvent(new AnimationEvent(0f, "VFXStart", StringParameter: "fx_idle"));
        Assert.Empty(twin.CombatInfiniteVFXPlaying);

        twin.StartAttack(null, 1, 0, 4);
        // StartAttack only queues the state behind Idle; this zero-length update makes the attack
        // current, which the next event depends on.
        twin.Update(0f);
        Assert.True(twin.IsInAttackAnimation);
        handler.OnAnimationEvent(new AnimationEvent(0f, "VFXStart", StringParameter: "fx_swing"));
        // An unknown operation name is ignored without an exception: fx_x appears neither in the
        // playing list nor among the recorded calls.
        handler.OnAnimationEvent(new AnimationEvent(0f, "NotAnOperation", StringParameter: "fx_x"));
        Assert.Equal(["fx_swing"], twin.CombatInfiniteVFXPlaying);

        twin.Update(2f);
        Assert.Empty(twin.CombatInfiniteVFXPlaying);
        // The filter drops "init" and other unrelated calls. fx_idle has a start but no end, which
        // shows the attack's end leaves it playing.
        Assert.Equal([$"start fx_idle {c.Id}", $"start fx_swing {c.Id}", $"end fx_swing {c.Id}"], effects.Calls.Where(x => x.Contains("fx_")));
    }

    [Fact]
    public void AShownDamageGetsItsTextAndAReleasedTwinEndsAllItsEffects()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8), team: 1);
        var twin = f.Twin(c);
        CombatEventsCombatantHealthChanged.SendMessage(c, -12, -1, -1, null);
        // The message alone is not enough for the check; the text is looked for after a quarter
        // second of frames has run.
        f.Frames(0.25f);
        Assert.Contains($"text -12 {c.Id}", effects.Calls);

        CombatRendererSetDamageTextVisibility.SendMessage(false);
        Assert.Contains("texts False", effects.Calls);
        CombatEventsCombatantRemoved.SendMessage(c);
        f.Frames(0.25f);
        Assert.Contains($"end all {c.Id}", effects.Calls);
        Assert.Null(f.Renderer.GetSpawnedObject(c.Id));
    }
}
