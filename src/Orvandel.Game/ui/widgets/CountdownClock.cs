namespace BrenkCommon.Client.UI;

/// <summary>
/// A countdown to a moment on the server's clock, for texts that show "come back in M:SS": <see cref="Start"/>
/// shows the time left (none when the moment has passed) without ending anything, and each later
/// <see cref="Tick"/> reports a change of the whole seconds left and, once nothing is left, that the wait is over
/// (every tick from then on, until the owner goes away). So a moment already past ends the wait on the next frame.
/// </summary>
public sealed class CountdownClock
{
    readonly Func<DateTime> now;
    DateTime until;
    long secondsShown = -1;

    public CountdownClock(Func<DateTime> now) => this.now = now ?? throw new ArgumentNullException(nameof(now));

    public enum Step
    {
        /// <summary>Still waiting; the text shows what it showed.</summary>
        Same,

        /// <summary>Still waiting; the whole seconds left changed (read <see cref="Minutes"/> and <see cref="Seconds"/>).</summary>
        Changed,

        /// <summary>Nothing is left.</summary>
        Over,
    }

    public bool Running { get; private set; }

    /// <summary>The whole seconds left when last looked at.</summary>
    public long SecondsLeft => Math.Max(0, secondsShown);

    public long Minutes => SecondsLeft / 60;

    public int Seconds => (int)(SecondsLeft % 60);

    /// <summary>The time left until <paramref name="moment"/>, zero when it has passed.</summary>
    public static TimeSpan Remaining(DateTime moment, DateTime current) => moment > current ? moment - current : TimeSpan.Zero;

    /// <summary>Minutes and seconds of a time left, whole seconds (125 s gives 2 and 5).</summary>
    public static (long Minutes, int Seconds) Split(TimeSpan remaining)
    {
        var whole = Math.Max(0L, (long)Math.Floor(remaining.TotalSeconds));
        return (whole / 60, (int)(whole % 60));
    }

    /// <summary>Starts the countdown and reads the time left; true (always) so the caller writes its text once.</summary>
    public bool Start(DateTime moment)
    {
        until = moment;
        Running = true;
        secondsShown = WholeSecondsLeft();
        return true;
    }

    public Step Tick()
    {
        if (!Running)
            return Step.Same;
        var left = WholeSecondsLeft();
        if (Remaining(until, now()) <= TimeSpan.Zero)
        {
            secondsShown = 0;
            return Step.Over;
        }

        if (left == secondsShown)
            return Step.Same;
        secondsShown = left;
        return Step.Changed;
    }

    public void Stop() => Running = false;

    long WholeSecondsLeft() => (long)Math.Floor(Remaining(until, now()).TotalSeconds);
}

/// <summary>
/// Tips dealt in a random order, each once before any comes again: when the deck is empty all tips go back in and
/// are shuffled (each index from the first to the last swapped with a uniformly drawn one), and the last card is
/// dealt.
/// </summary>
public sealed class TipDeck
{
    readonly string[] all;
    readonly List<string> left;
    readonly Func<int, int, int> range;

    /// <param name="tips">The tips (string-table keys or texts).</param>
    /// <param name="range">A uniform integer in [min, max): the engine's presentation generator in the game.</param>
    public TipDeck(IEnumerable<string> tips, Func<int, int, int> range)
    {
        all = tips?.ToArray() ?? throw new ArgumentNullException(nameof(tips));
        this.range = range ?? throw new ArgumentNullException(nameof(range));
        left = new List<string>(all.Length);
    }

    /// <summary>The tips "$LOADING_HINT_0" to "$LOADING_HINT_{count - 1}".</summary>
    public static IEnumerable<string> NumberedKeys(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i);

    public int Count => all.Length;

    /// <summary>Tips still to be dealt before the next shuffle.</summary>
    public int Left => left.Count;

    /// <summary>The next tip, or an empty text when there are none.</summary>
    public string Next()
    {
        if (all.Length == 0)
            return string.Empty;
        if (left.Count == 0)
        {
            left.AddRange(all);
            for (var i = 0; i < left.Count; i++)
            {
                var j = range(0, left.Count);
                (left[i], left[j]) = (left[j], left[i]);
            }
        }

        var tip = left[^1];
        left.RemoveAt(left.Count - 1);
        return tip;
    }
}
