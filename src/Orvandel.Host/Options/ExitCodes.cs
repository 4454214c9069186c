namespace Orvandel.Host;

/// <summary>What the process returns. Scripts (the CI smoke run among them) test these numbers.</summary>
public static class ExitCodes
{
    public const int OK = 0;

    /// <summary>The run started but something failed: a screenshot not written, a check not passed, an unexpected error.</summary>
    public const int FAILURE = 1;

    /// <summary>The run could not start as asked: bad options, or a window was wanted and there is no display.</summary>
    public const int USAGE = 2;
}
