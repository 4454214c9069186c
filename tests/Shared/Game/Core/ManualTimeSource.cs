/*
 * Keeps scaled and real running totals that change only through Advance.
 */
using ZorvClient;

namespace Orvandel.Game.Tests.Core;

/// <summary>An engine clock the test advances by hand.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public float TimeScale { get; set; } = 1f;

    public float UnscaledDeltaTime { get; private set; }

    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public void Advance(float realSeconds)
    {
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        // Uses the scale set now: 2 real seconds at 0.5 add 1 here but 2 to UnscaledTime.
        Time += realSeconds * TimeScale;
    }
}
