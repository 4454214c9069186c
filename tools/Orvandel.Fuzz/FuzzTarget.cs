namespace Orvandel.Fuzz;

/// <summary>
/// One reader of outside input under fuzzing. <see cref="Run"/> hands one input to the reader the way the game does
/// and checks what the reader promises afterwards; the failures it declares are caught inside, so any exception that
/// leaves <see cref="Run"/> is an escape (a broken promise throws <see cref="FuzzFinding"/>).
/// </summary>
/// <remarks>A new reader (replays, uploads) is one more subclass listed in <see cref="FuzzTargets.All"/>.</remarks>
public abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>Real inputs the mutations start from (shipped content, built bundles, frames the game writes).</summary>
    public abstract IReadOnlyList<byte[]> Samples();

    /// <summary>Makes what the reader needs (an engine, singletons); called once before the cases.</summary>
    public virtual void Setup()
    {
    }

    /// <summary>Puts back what <see cref="Setup"/> changed.</summary>
    public virtual void Teardown()
    {
    }

    public abstract void Run(byte[] input);
}

/// <summary>A reader's promise that an input broke (as opposed to an exception escaping it).</summary>
public sealed class FuzzFinding(string message) : Exception(message);
