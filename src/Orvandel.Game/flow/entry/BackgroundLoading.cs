namespace BrenkCommon.Core;

/// <summary>
/// The priority at which content loads run behind the frame. Loads raise it while they must finish quickly; the
/// entry component restores the value found at start after a long absence.
/// </summary>
public static class BackgroundLoading
{
    /// <summary>The current priority; <see cref="ThreadPriority.BelowNormal"/> until something changes it.</summary>
    public static ThreadPriority Priority { get; set; } = ThreadPriority.BelowNormal;
}
