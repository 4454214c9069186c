/*
 * Checks the effect that flies currency particles from a place in the world to the currency bar,
 * and the profile update that starts it. A flight is built with a fixed number of motionless
 * particles and then moved only through Tick: it waits for its delay, travels for its duration and
 * removes itself one tick later. The destination is read through a callback, so a test can move it
 * in mid-flight by changing a field. Process-wide state is reset around every test, because the
 * hide message and the profile handler are reached through static members.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public sealed class CurrencyFlightTests : IDisposable
{
    readonly EngineScope scope;
    Vector2 destination = new(100f, 50f);

    public CurrencyFlightTests()
    {
        ProcessState.Reset();
        scope = new EngineScope();
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    WorldCurrencyVFX Flight(int particles = 3)
    {
        var go = new GameObject("flight");
        go.Transform.Position = new Vector3(10f, 20f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        // No emission over time, no start speed and a point shape leave every particle exactly at
        // (10, 20, 0), so any later movement comes from the flight alone. World space makes
        // particle positions comparable with the destination.
        system.RateOverTime = 0f;
        system.StartSpeed = new MinMax(0f, 0f);
        system.Shape = ParticleShape.Point;
        system.SimulationSpace = Space.World;
        system.MaxParticles = particles;
        var flight = go.AddComponent<WorldCurrencyVFX>();
        flight.Delay = 0.5f;
        flight.Duration = 1f;
        // The lambda captures the field, not its current value, so a later assignment to
        // destination reaches the running flight.
        flight.Init(() => destination);
        return flight;
    }

    static Vector3 First(WorldCurrencyVFX flight) => flight.VfxParticleSystem!.Particles[0].Position;

    static void Ticks(WorldCurrencyVFX flight, int count, float dt)
    {
        for (var i = 0; i < count; i++)
            flight.Tick(dt);
    }

    /// <summary>
    /// The fifth tick of 0.1 completes the 0.5-second delay and starts the movement. Half of the
    /// one-second duration later the particles have covered 0.5 * 0.5 = 0.25 of the way, at (32.5,
    /// 27.5).
    /// </summary>
    [Fact]
    public void Particles_hang_for_the_delay_then_accelerate_into_the_destination_and_the_effect_goes()
    {
        var flight = Flight();
        Assert.Equal(3, flight.VfxParticleSystem!.ParticleCount);
        Ticks(flight, 4, 0.1f);
        Assert.False(flight.LerpInProgress);
        flight.Tick(0.1f);
        Assert.True(flight.LerpInProgress);

        // Quadratic ease-in: a quarter of the way at half the time, all the way at the end.
        Ticks(flight, 5, 0.1f);
        Assert.True(Vector3.Approximately(new Vector3(10f + 90f * 0.25f, 20f + 30f * 0.25f, 0f), First(flight), 1e-3f), First(flight).ToString());
        Ticks(flight, 5, 0.1f);
        Assert.All(flight.VfxParticleSystem.Particles.ToArray(), p => Assert.True(Vector3.Approximately(new Vector3(100f, 50f, 0f), p.Position, 1e-3f)));
        // Arriving and finishing are separate: the particles are seen at the destination for one
        // tick before the effect is marked for destruction.
        Assert.False(flight.Finished);

        flight.Tick(0.1f);
        Assert.True(flight.Finished);
        Assert.True(flight.GameObject.IsDestroyPending);
    }

    /// <summary>
    /// After a change the rest of the flight is a straight, even move from the current position
    /// over the time left. The change comes at 0.5 of 1 second, so a tick of 0.25 covers half of
    /// the remaining way, from (32.5, 27.5) to (116.25, 138.75).
    /// </summary>
    [Fact]
    public void A_destination_that_moves_bends_the_flight_which_still_ends_on_time_and_then_runs_straight()
    {
        var flight = Flight();
        Ticks(flight, 5, 0.1f);
        Ticks(flight, 5, 0.1f);
        var atChange = First(flight);
        destination = new Vector2(200f, 250f);

        flight.Tick(0.25f);
        Assert.True(Vector3.Approximately(Vector3.LerpUnclamped(atChange, new Vector3(200f, 250f, 0f), 0.5f), First(flight), 1e-3f), First(flight).ToString());
        flight.Tick(0.25f);
        Assert.True(Vector3.Approximately(new Vector3(200f, 250f, 0f), First(flight), 1e-3f));
        flight.Tick(0.1f);
        Assert.True(flight.Finished);
    }

    [Fact]
    public void Hiding_the_currency_bar_removes_the_flight_at_once()
    {
        var flight = Flight();
        Ticks(flight, 7, 0.1f);
        TopLevelCurrencyWidgetHidden.SendMessage();
        Assert.True(flight.Finished);
        Assert.True(flight.GameObject.IsDestroyPending);
        flight.Tick(0.1f); // nothing more happens
    }

    /// <summary>
    /// Only a rise in a balance starts a flight, one for each currency, with gold before gems.
    /// Crystals in the profile appear under the name "Gems".
    /// </summary>
    [Theory]
    [InlineData(100, 150, 5, 5, "Gold")]
    [InlineData(100, 100, 5, 9, "Gems")]
    [InlineData(100, 400, 5, 9, "Gold Gems")]
    [InlineData(100, 90, 5, 5, "")]     // spending flies nothing
    public void Currency_the_profile_gains_flies_to_the_bar(int goldBefore, int goldAfter, int gemsBefore, int gemsAfter, string expected)
    {
        var flights = new List<GameObject>();
        CurrencyFlights.OnProfileUpdated(new PlayerProfileUpdated(
            new PlayerProfile { Gold = goldBefore, Crystals = gemsBefore },
            new PlayerProfile { Gold = goldAfter, Crystals = gemsAfter }, null, false), EventArgs.Empty);
        scope.Engine.ActiveScene.GetRootObjects(flights);
        // The kind is what follows the container name and one separator character, hence the + 1
        // in the slice.
        var kinds = flights.Where(f => f.Name.StartsWith(CurrencyFlights.ContainerName, StringComparison.Ordinal))
            .Select(f => f.Name[(CurrencyFlights.ContainerName.Length + 1)..]);
        Assert.Equal(expected, string.Join(" ", kinds));
    }
}
