namespace Orvandel.Engine;

/// <summary>Where the engine reads the passing of real time. Only the host's clock touches the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start; never goes backwards.</summary>
    double Now { get; }
}
