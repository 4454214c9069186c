/*
 * Runs a small headless battle and checks that the sounds logged by the engine match, one by one
 * and in order, the sounds its events should cause. The constructor starts the audio manager,
 * installs the game's audio listeners and then adds its own, which write the expected clip names
 * to a list. The test steps the battle and compares that list with the log's Play entries. Each
 * handler repeats a condition for sounding, so a change to the game's audio rules must be made
 * here too.
 */
using BrenkCommon.Client.Audio;
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Presentation.Combat;
using ZorvClient;
using ZorvCore;
using CombatantType = BrenkCommon.Client.RulesDataSets.CombatantType;

namespace Orvandel.Game.Tests.Presentation.Audio;

/// <summary>A headless battle's event-driven sounds, read back from the mixer model's log.</summary>
[Collection(FortressCollection.Name)]
public sealed class BattleAudioTests : IDisposable
{
    readonly BattleSandbox sandbox = new();
    readonly AudioManager manager;
    readonly List<string> expected = [];
    HeadlessBattle? battle;

    public BattleAudioTests()
    {
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        // Makes room for the sounds of a whole battle. A play dropped for want of a free player
        // would be missing from the log and shift the comparison.
        manager.worldCapacity = 4096;
        manager.uiCapacity = 64;
        manager.Init(AudioClipLibrary.Empty());
        GameAudioEvents.Install();

        // Heard after the audio's own listeners: what each event of the battle should have asked for, in order.
        CombatEventsCombatantStartAbility.AddListener(OnStart);
        CombatEventsCombatantHealthChanged.AddListener(OnHealth);
        CombatEventsCombatantRemoved.AddListener(OnRemoved);
        CombatEventsAbilityTriggered.AddListener(OnTriggered);
        CombatEventsCombatDeckCardMoved.AddListener(OnCard);
    }

    public void Dispose()
    {
        CombatEventsCombatantStartAbility.RemoveListener(OnStart);
        CombatEventsCombatantHealthChanged.RemoveListener(OnHealth);
        CombatEventsCombatantRemoved.RemoveListener(OnRemoved);
        CombatEventsAbilityTriggered.RemoveListener(OnTriggered);
        CombatEventsCombatDeckCardMoved.RemoveListener(OnCard);
        // Null when the test failed before the battle was created.
        battle?.Dispose();
        GameAudioEvents.Uninstall();
        manager.Deinit();
        sandbox.Dispose();
    }

    void OnStart(Combatant c, int target, int row, int duration)
    {
        // Simulated-only combatants and projectiles start abilities without a sound.
        if (!c.SimOnly && c.Type != CombatantType.Projectile)
            expected.Add(GameAudioEvents.AttackSound(c));
    }

    void OnHealth(Combatant target, int delta, int ability, int row, Combatant? source)
    {
        // A negative delta is damage; healing and a delta of zero add nothing.
        if (delta < 0 && !target.SimOnly)
            expected.Add(GameAudioEvents.HitSound(target));
    }

    void OnRemoved(Combatant c)
    {
        // Removal alone is not enough: a combatant taken away while not dead makes no death sound.
        if (c.Dead && !c.SimOnly && c.Type != CombatantType.Projectile)
            expected.Add(GameSounds.Death);
    }

    void OnTriggered(Combatant c, int ability, bool face)
    {
        if (c.IsHero && !c.SimOnly)
            expected.Add(GameSounds.AbilityCast);
    }

    void OnCard(CombatDeckPile from, CombatDeckPile to, int index)
    {
        // The "or" belongs to the pattern, so both destinations count just for cards that leave
        // the hand.
        if (from == CombatDeckPile.Hand && to is CombatDeckPile.Discard or CombatDeckPile.OutOfPlay)
            expected.Add(GameSounds.CardPlay);
    }

    [Fact]
    public void The_battles_sounds_are_requested_in_the_order_of_its_events()
    {
        var setup = BattleSandbox.SmallBattle();
        battle = HeadlessBattle.Create(setup);
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        // Creating the battle may already have raised events, so the log and the expected list are
        // emptied together to start level.
        sandbox.Engine.Audio.ClearLog();
        expected.Clear();
        // Steps at most 160 times and stops sooner if Step returns false.
        for (var i = 0; i < 160 && battle.Step(); i++)
        {
        }

        var played = sandbox.Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Play).Select(e => e.Clip).ToList();
        Assert.Equal(expected, played);
        // Equal lists could both be empty or one-sided, so these checks demand a non-structure
        // attack, a hit and a death.
        Assert.Contains(played, p => p.StartsWith("attack_", StringComparison.Ordinal) && p != GameSounds.StructureAttack);
        Assert.Contains(played, p => p.StartsWith("hit_", StringComparison.Ordinal));
        Assert.Contains(GameSounds.Death, played);
        Assert.True(manager.worldSFX!.Pool!.IdleCount > 0, "the world pool ran out; the comparison would miss dropped sounds");
    }
}
