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

    /// <summary>
    /// The value of the option <paramref name="name"/> ("--language zh-cn" or "--language=zh-cn"); the last one wins.
    /// False when the option is absent; an option given without a value gives an empty value.
    /// </summary>
    public static bool TryGetOption(string name, out string value) => TryGetOption(current, name, out value);

    /// <summary>The value of the option <paramref name="name"/> among <paramref name="arguments"/>, as the other overload reads the game's own.</summary>
    public static bool TryGetOption(IReadOnlyList<string> arguments, string name, out string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(arguments);
        var found = false;
        value = string.Empty;
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i] ?? string.Empty;
            if (argument == name)
            {
                found = true;
                value = i + 1 < arguments.Count && !(arguments[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal) ? arguments[++i] ?? "" : "";
            }
            // NOTE: read without joining the name and "=" into a new string: the showcase's probes ask each frame.
            else if (argument.Length > name.Length && argument[name.Length] == '=' && argument.StartsWith(name, StringComparison.Ordinal))
            {
                found = true;
                value = argument[(name.Length + 1)..];
            }
        }

        return found;
    }
}
