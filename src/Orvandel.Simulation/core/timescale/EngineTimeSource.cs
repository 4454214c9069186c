/*
 * Forwards each access to the engine's static clock and caches nothing.
 */
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>The engine's own clock (<see cref="Orvandel.Engine.Time"/>).</summary>
public sealed class EngineTimeSource : ITimeSource
{
    public float TimeScale
    {
        // Qualified in full because plain Time in this class means its own float property.
        get => Orvandel.Engine.Time.TimeScale;
        set => Orvandel.Engine.Time.TimeScale = value;
    }

    public float UnscaledDeltaTime => Orvandel.Engine.Time.UnscaledDeltaTime;

    public float Time => Orvandel.Engine.Time.ScaledTime;

    public float UnscaledTime => Orvandel.Engine.Time.UnscaledTime;
}
