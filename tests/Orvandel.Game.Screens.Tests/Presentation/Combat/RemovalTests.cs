/*
 * Spawns characters through the fixture, raises removal, damage, delay and ability messages, and
 * compares the simulation's combatant with its twin on screen. Removals and health changes wait a
 * quarter-second turn in the render queue, while a start delay takes effect as soon as it is sent.
 * The two lists record the ids the renderer announces as hero created and hero killed.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>Twins leaving: removed without dying at once, dying through their death state; hero notices; start delays; facing.</summary>
[Collection(FortressCollection.Name)]
public sealed class RemovalTests : IDisposable
{
    readonly RendererFixture f = new();
    readonly List<int> created = [];
    readonly List<int> killed = [];

    public RemovalTests()
    {
        // Listening starts before a test spawns anything, so the notice of a hero's creation is
        // caught.
        CombatRendererEventsHeroCreated.AddListener(created.Add);
        CombatRendererEventsHeroKilled.AddListener(killed.Add);
    }

    public void Dispose()
    {
        // Two delegates made from the same list's Add compare equal, so naming the method again
        // identifies the listener added in the constructor.
        CombatRendererEventsHeroCreated.RemoveListener(created.Add);
        CombatRendererEventsHeroKilled.RemoveListener(killed.Add);
        f.Dispose();
    }

    [Fact]
    public void AHeroThatLeavesWithoutDyingGoesAtOnceWhenItsRecordFallsDueAndSaysSo()
    {
        var hero = f.SpawnCharacter(new Int3(40, 0, 8), row: RendererFixture.Hero);
        Assert.Equal([hero.Id], created);
        // Read while the hero still holds its shadow, so giving it back must raise the count by
        // one.
        int shadows = CombatRenderer.FreeBlobShadows;
        CombatEventsCombatantRemoved.SendMessage(hero);
        // Half a turn: the removal is still waiting and the twin must still be there. The next
        // half makes it due.
        f.Frames(0.125f);
        Assert.NotNull(f.Renderer.GetSpawnedObject(hero.Id));
        f.Frames(0.125f);

        Assert.Null(f.Renderer.GetSpawnedObject(hero.Id));
        Assert.Equal([hero.Id], killed);
        Assert.Equal(shadows + 1, CombatRenderer.FreeBlobShadows);
        Assert.Empty(f.Renderer.HealthBars!.InUse);
    }

    [Fact]
    public void ACharacterThatDiesPlaysItsDeathAfterItsFatalHitIsShownAndGoesWhenTheDeathHasPlayed()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8), team: 1);
        var twin = f.Twin(c);
        // Taken from the twin before the simulation's health is set to zero, so that the change
        // sent below is exactly fatal.
        int health = twin.Health;
        // The fatal change and the removal, raised in the same turn as the simulation raises them.
        c.CombatStats.Health = 0;
        CombatEventsCombatantHealthChanged.SendMessage(c, -health, -1, -1, null);
        CombatEventsCombatantRemoved.SendMessage(c);
        f.Frames(0.25f);

        Assert.True(twin.IsDead);
        Assert.Equal(CharacterState.Dead, twin.CurrentState);
        Assert.True(twin.RenderObject.Animated!.IsInAnimationState(CombatRendererConstants.ANIMATIONSTATEDEATH));
        Assert.Same(twin, f.Renderer.GetSpawnedObject(c.Id));

        // Allows up to 90 frames, about three seconds, for the death to play, and stops early once
        // the twin has gone.
        for (int i = 0; i < 90 && f.Renderer.GetSpawnedObject(c.Id) != null; i++)
            f.Frames(1f / 30f);
        Assert.Null(f.Renderer.GetSpawnedObject(c.Id));
    }

    [Fact]
    public void ARemovalBeforeTheFatalHitIsShownWaitsForIt()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8), team: 1);
        var twin = f.Twin(c);
        c.CombatStats.Health = 0;
        CombatEventsCombatantRemoved.SendMessage(c);
        f.Frames(0.25f);
        // The simulation's health is already zero, but the twin has been shown no damage, so the
        // removal falling due does not put it into its death state.
        Assert.True(twin.DeadInTheSimulation);
        Assert.NotEqual(CharacterState.Dead, twin.CurrentState);

        // Shows the fatal hit directly, without the queue; the twin's health reaches zero and the
        // death state follows in the same call.
        f.Renderer.ShowHealthChange(twin, -twin.Health, -1, false, false, 0);
        Assert.Equal(CharacterState.Dead, twin.CurrentState);
    }

    [Fact]
    public void AStartDelayHidesTheTwinAndItsBarAndShowingItAgainPlaysAHerosSpawn()
    {
        var hero = f.SpawnCharacter(new Int3(40, 0, 8), row: RendererFixture.Hero);
        var twin = f.Twin(hero);
        CombatEventStartDelay.SendMessage(hero, true);
        Assert.False(twin.RenderObject.Root!.ActiveSelf);
        Assert.False(twin.RenderObject.HealthBar!.GameObject.ActiveSelf);

        CombatEventStartDelay.SendMessage(hero, false);
        Assert.True(twin.RenderObject.Root.ActiveSelf);
        Assert.True(twin.RenderObject.Animated!.IsInAnimationState(CombatRendererConstants.ANIMATIONSTATESPAWN));
    }

    /// <summary>
    /// The character stands at x 40, so a location at 20 lies to its left (-1) and one at 60 to its
    /// right (1). Without the facing update the direction is 0 wherever the location is.
    /// </summary>
    [Theory]
    [InlineData(20, 1, -1)]
    [InlineData(60, 1, 1)]
    [InlineData(60, 0, 0)]
    public void ATriggeredAbilityFacesTheSideOfItsLocation(int locationX, int updateFacing, int direction)
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        c.AbilityLocation = new Int3(locationX, 0, 8);
        var twin = f.Twin(c);
        CombatEventsAbilityTriggered.SendMessage(c, 5, updateFacing == 1);
        // The side is worked out when the message is raised and travels in the record, so it can
        // be read before any frame has run.
        Assert.Equal(direction, f.Renderer.Queue!.QueuedEvents!.Last().UserData3);
        f.Frames(0.25f);
        Assert.True(twin.AbilityTriggered);
        Assert.Equal(direction, twin.AbilityDirection);

        // The attack that follows turns the model to that side (mirrored towards it) and keeps it there.
        twin.StartAttack(null, 5, 0, 4);
        twin.Update(0f);
        twin.Update(0f);
        // With direction 0 no side was asked for, so the model's mirroring is left unchecked.
        if (direction != 0)
            Assert.Equal(direction, MathF.Sign(twin.RenderObject.Render!.Transform.LocalScale.X));
        Assert.False(twin.RotateDuringAttack);
        Assert.False(twin.AbilityTriggered);
    }

    [Fact]
    public void WithoutABattlesSimulationNoHealthBarsAreHandedOut()
    {
        var c = f.SpawnCharacter(new Int3(40, 0, 8));
        Assert.NotNull(f.Renderer.GetHealthBar(c));
        // Ending the simulation is the only change between the two requests, so the same combatant
        // goes from having a bar to getting null.
        f.Bare.Sim.Deinit();
        Assert.Null(f.Renderer.GetHealthBar(c));
    }
}
