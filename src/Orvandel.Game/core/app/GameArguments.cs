namespace BrenkCommon.Core;

/// <summary>
/// The launch arguments meant for the game (what the host did not take), read in one place. The executable
/// publishes them as the application data "Orvandel.GameArguments"; tests set <see cref="Override"/>.
/// </summary>
public static class GameArguments
{
    public const string DataName = "Orvandel.GameArguments";

    /// <summary>When set, used instead of the published arguments (tests).</summary>
    public static IReadOnlyList<string>? Override { get; set; }

    /// <summary>The game's arguments in launch order; empty when none were published.</summary>
    public static IReadOnlyList<string> Current => Override ?? (AppContext.GetData(DataName) as string[]) ?? [];

    /// <summary>
    /// The value of the option <paramref name="name"/> ("--language zh-cn" or "--language=zh-cn"); the last one wins.
    /// False when the option is absent; an option given without a value gives an empty value.
    /// </summary>
    public static bool TryGetOption(string name, out string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var arguments = Current;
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
            else if (argument.StartsWith(name + "=", StringComparison.Ordinal))
            {
                found = true;
                value = argument[(name.Length + 1)..];
            }
        }

        return found;
    }
}
