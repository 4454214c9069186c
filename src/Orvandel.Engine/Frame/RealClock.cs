using System.Diagnostics;

namespace Orvandel.Engine;

/// <summary>The monotonic high-resolution clock of the machine.</summary>
public sealed class RealClock : IClock
{
    readonly long start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
}
