namespace Orvandel.Engine;

/// <summary>A clock that only moves when told to: tests step it frame by frame for exact, repeatable timing.</summary>
public sealed class FakeClock : IClock
{
    public FakeClock(double start = 0)
    {
        Now = start;
    }

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock cannot go backwards");
        Now += seconds;
    }
}
