namespace BrenkCommon.Core;

/// <summary>
/// Why an application reset was asked for. The reset cycle only keeps it for whoever starts up again; the layers that
/// raise resets give their own records (the backend its error record).
/// </summary>
public interface IResetReason
{
    /// <summary>A readable account of the cause, for logs.</summary>
    string? Message { get; }
}
