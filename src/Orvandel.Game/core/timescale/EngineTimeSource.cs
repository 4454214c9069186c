namespace ZorvClient;

/// <summary>The engine's clock.</summary>
// TODO: read and write Orvandel.Engine.Time once the engine's frame and time land; until then a plain holder.
public sealed class EngineTimeSource : ITimeSource
{
    public float TimeScale { get; set; } = 1f;

    public float UnscaledDeltaTime => 0f;

    public float Time => 0f;

    public float UnscaledTime => 0f;
}
