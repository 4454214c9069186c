/*
 * Serves settings from a dictionary that Set fills and GetString reads.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Service settings held in memory, for tests and tools.</summary>
public sealed class MemoryServiceSettings : IServiceSettings
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive.
    /// </summary>
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// A repeated key overwrites its earlier value.
    /// </summary>
    public MemoryServiceSettings Set(string key, string value)
    {
        values[key] = value;
        return this;
    }

    public string? GetString(string key) => values.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// There is no outside source to reread, so values already set stay.
    /// </summary>
    public void Reload()
    {
    }
}
