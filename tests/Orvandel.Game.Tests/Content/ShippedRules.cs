using System.Collections.Concurrent;
using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

/// <summary>The rules content the game ships, loaded for tests that run on real data.</summary>
static class ShippedRules
{
    /// <summary>
    /// Loads every set from the data folder through the loader, then gives the loader its previous source back.
    /// The loader's failed keys tell what did not load.
    /// </summary>
    /// <remarks>
    /// Many tests load the rules afresh (their rows are edited in place); the shipped files never change while the
    /// tests run, so each file's answer is read once and handed to every later load as it was read. The facades
    /// then map each text again from a copy of an earlier reading (<see cref="RememberedDocuments"/>), so a load
    /// costs a copy of the rules, not a parse, and still holds what the files read.
    /// </remarks>
    public static void Load()
    {
        var previous = Loader.Instance.Source;
        try
        {
            Loader.Instance.Source = Files;
            Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        }
        finally
        {
            Loader.Instance.Source = previous;
        }
    }

    /// <summary>The shipped rules files, each read once and answered alike ever after.</summary>
    public static readonly IRulesDataSource Files = new ReadOnce(new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot));

    /// <summary>A source that asks its inner source once per key and gives back the same answer ever after.</summary>
    sealed class ReadOnce(IRulesDataSource inner) : IRulesDataSource
    {
        readonly ConcurrentDictionary<string, (bool Found, string? Text, string? Problem)> answers = new(StringComparer.Ordinal);

        public bool TryGetText(string key, out string? text, out string? problem)
        {
            var answer = answers.GetOrAdd(key, k => (inner.TryGetText(k, out var t, out var p), t, p));
            text = answer.Text;
            problem = answer.Problem;
            return answer.Found;
        }
    }
}
