using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

/// <summary>The rules content the game ships, loaded for tests that run on real data.</summary>
static class ShippedRules
{
    /// <summary>
    /// Loads every set from the data folder through the loader, then gives the loader its previous source back.
    /// The loader's failed keys tell what did not load.
    /// </summary>
    public static void Load()
    {
        var previous = Loader.Instance.Source;
        try
        {
            Loader.Instance.Source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
            Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        }
        finally
        {
            Loader.Instance.Source = previous;
        }
    }
}
