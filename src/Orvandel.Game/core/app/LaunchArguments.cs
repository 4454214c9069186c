namespace BrenkCommon.Core;

/// <summary>
/// The game's own launch arguments as the entry seam handed them over (<c>GameEntry.Install</c>): what the host
/// did not take as its own options, in order. The game reads its arguments here and nowhere else, so it never
/// sees the host's options and tests decide what it is started with. Empty until an entry hands some over.
/// </summary>
public static class LaunchArguments
{
    static IReadOnlyList<string> current = [];

    public static IReadOnlyList<string> Current => current;

    /// <summary>Keeps a copy of <paramref name="arguments"/>.</summary>
    public static void Set(IReadOnlyList<string> arguments) => current = [.. arguments ?? throw new ArgumentNullException(nameof(arguments))];

    internal static void Reset() => current = [];
}
