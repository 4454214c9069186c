/*
 * Serves rules texts from a dictionary, where Add stores or replaces a text and TryGetText tells
 * an absent key (false) from one stored with null (true, with a problem set).
 */
using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

/// <summary>Set texts held in memory by key.</summary>
sealed class MemoryRulesDataSource : IRulesDataSource
{
    readonly Dictionary<string, string?> texts = new(StringComparer.Ordinal);

    public MemoryRulesDataSource Add(string key, string? text)
    {
        texts[key] = text;
        return this;
    }

    public bool TryGetText(string key, out string? text, out string? problem)
    {
        problem = null;
        if (!texts.TryGetValue(key, out text))
            return false;

        if (text == null)
            problem = "stored as something that is not text";

        return true;
    }
}
