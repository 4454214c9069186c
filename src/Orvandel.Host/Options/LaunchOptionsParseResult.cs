namespace Orvandel.Host;

/// <summary>Either the options or the reason the command line was refused.</summary>
public sealed class LaunchOptionsParseResult
{
    LaunchOptionsParseResult(LaunchOptions? options, string? error)
    {
        Options = options;
        Error = error;
    }

    public LaunchOptions? Options { get; }

    /// <summary>What was wrong, in one line naming the option; null when parsing worked.</summary>
    public string? Error { get; }

    public bool Succeeded => Options != null;

    public static LaunchOptionsParseResult Success(LaunchOptions options) => new(options, null);

    public static LaunchOptionsParseResult Failure(string error) => new(null, error);
}
