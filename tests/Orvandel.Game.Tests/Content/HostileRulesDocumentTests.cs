/*
 * Feeds malformed set documents through the bundle path and checks that earlier content survives.
 * The constructor prepares the event manager, keys registry and asset register, then points the
 * shared Loader at a bundle source. The test runs one good pass, overwrites the document of each
 * registered key, and runs a second pass over the same keys. Dispose undoes the setup and puts the
 * previous source back.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Set documents delivered by a bundle are outside input: a hostile one fails as a document (never as a fault of
/// the facade), is reported by its key, and the set keeps the rows it held.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileRulesDocumentTests : IDisposable
{
    readonly LogCapture log = new();
    /// <summary>
    /// Read by the field initializer, so it is captured before the constructor body replaces the
    /// source.
    /// </summary>
    readonly IRulesDataSource previousSource = Loader.Instance.Source;
    readonly BundleAssetRegister register = new();

    static ZorvRulesDataKeysRegistry Registry => ZorvRulesDataKeysRegistry.Instance;

    public HostileRulesDocumentTests()
    {
        EventManager.Instance.Init();
        Registry.Init();
        Registry.Depopulate();
        register.Create();
        Loader.Instance.Source = new BundleRulesDataSource();
    }

    public void Dispose()
    {
        register.Destroy();
        Registry.DeInit();
        Loader.Instance.Source = previousSource;
        EventManager.Instance.Deinit();
        log.Dispose();
    }

    public static TheoryData<string> HostileDocuments => new()
    {
        "",
        "\0\u0001\u00ffgarbage",
        "[]",
        "null",
        "42",
        "\"rows\"",
        """{"data": 5}""",
        """{"data": {"rows": 5}}""",
        """{"data": {"rows": [5, "x"]}}""",
        """{"data": {"rows": [null]}}""",
        """{"data": {"rows": [{"key": [1], "value": {"a": 1}}]}}""",
        """{"data": {"rows": [{"key": "a", "value": 1e400}]}}""",
        """{"title": "_T", "data": {"rows": [{"key": "a", "va""",
        new string('[', 10_000),
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void A_hostile_document_in_a_bundle_fails_as_a_document_and_the_set_keeps_its_rows(string hostile)
    {
        register["gameTuning"] = new TextAsset("gameTuning", RulesDocument.With("_Tuning", "2", new { key = "kept", value = 5 }));
        register["status"] = new TextAsset("status", RulesDocument.With("_Status", "3", new { statusbehaviour = 1 }));
        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);
        // Sets with no document in the register do not count as failed, so two documents are
        // enough for a clean first pass.
        Assert.Empty(Loader.Instance.FailedKeys);

        var keys = Registry.KeysRegistry!.Select(k => k.Id).ToList();
        foreach (var key in keys)
            register[key] = new TextAsset(key, hostile);

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        Assert.Contains("gameTuning", Loader.Instance.FailedKeys);
        Assert.Contains(log.Errors, e => e.Contains("\"gameTuning\"") && e.Contains("keeps its previous content"));
        Assert.DoesNotContain(log.Errors, e => e.Contains("\" failed to load:"));
        Assert.Equal(5, GameTuningDataFacade.Instance.GetIntValue("kept"));
        // Checked only on failure, because a document broken for gameTuning may be acceptable to
        // status, for instance when the odd values sit in fields its rows lack.
        if (Loader.Instance.FailedKeys.Contains("status"))
            Assert.Equal("_Status", StatusDataFacade.Instance.Title);
    }
}
