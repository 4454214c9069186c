/*
 * Checks the version record that ZorvRulesDataKeysRegistry writes for the simulation rules sets,
 * and how received versions are compared with it. Small facades stand in for real rules sets: a
 * test loads a document into each, registers their keys through Use, then calls
 * GenerateSimVersions and reads the returned JSON and VersionsHash. The order matters, because the
 * record is built from the registered keys and the comparison needs a record to compare with. The
 * registry, the event manager and the facades are reached through static instances, so setup and
 * teardown surround each test.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class SimVersionsTests : IDisposable
{
    /// <summary>
    /// Each facade is a type of its own because a set is reached through its type's Instance; three
    /// simulation types let one test hold three sets at once.
    /// </summary>
    public sealed class SimA : RulesDataFacade<SimA, SimA.MappedRows>
    {
        public override bool Sim => true;

        public sealed class MappedRows
        {
        }
    }

    public sealed class SimB : RulesDataFacade<SimB, SimB.MappedRows>
    {
        public override bool Sim => true;

        public sealed class MappedRows
        {
        }
    }

    public sealed class SimC : RulesDataFacade<SimC, SimC.MappedRows>
    {
        public override bool Sim => true;

        public sealed class MappedRows
        {
        }
    }

    /// <summary>
    /// Sim is false here, so a loaded and registered set of this type must still stay out of the
    /// record.
    /// </summary>
    public sealed class Presentation : RulesDataFacade<Presentation, Presentation.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
        }
    }

    readonly LogCapture log = new();

    static ZorvRulesDataKeysRegistry Registry => ZorvRulesDataKeysRegistry.Instance;

    public SimVersionsTests() => EventManager.Instance.Init();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after each theory row too. The
    /// log capture goes last and still stands while the registry and the event manager shut down.
    /// </summary>
    public void Dispose()
    {
        Registry.DeInit();
        EventManager.Instance.Deinit();
        log.Dispose();
    }

    /// <summary>
    /// The order of the arguments is the order of registration, which the record's order follows.
    /// </summary>
    static void Use(params KeyBase[] keys)
    {
        var registry = new KeysRegistry(4);
        foreach (var key in keys)
            registry.Add(key);

        Registry.Init(registry);
    }

    [Fact]
    public void RecordWithoutSimulationSetsCarriesTheEmptyHash()
    {
        Presentation.Instance.OnLoadSet(RulesDocument.With("_Presentation", "9"));
        Use(new Key<Presentation>("presentation"));

        var record = Registry.GenerateSimVersions();

        // The hash is a literal, not computed through SimVersionsHash.Of, so a change in the
        // hashing or in the empty record's text fails here.
        Assert.Equal("{\"rulesDataVersions\":{},\"rulesDataVersionsHash\":-1602395491}", record);
        Assert.Equal(-1602395491, Registry.VersionsHash);
    }

    /// <summary>
    /// Alpha is loaded first but registered last, and the record puts Beta first: key order
    /// decides, not load order or title. The hashed text runs up to and including the colon before
    /// the hash, with the quotes in the title already escaped.
    /// </summary>
    [Fact]
    public void RecordListsSimulationSetsInKeyOrderAndHashesItsOwnPrefix()
    {
        SimA.Instance.OnLoadSet(RulesDocument.With("_Alpha", "1.0"));
        SimB.Instance.OnLoadSet(RulesDocument.With("_Beta \"b\"", "2.0"));
        Presentation.Instance.OnLoadSet(RulesDocument.With("_Presentation", "9"));
        Use(new Key<SimB>("b"), new Key<Presentation>("p"), new Key<SimA>("a"));

        var record = Registry.GenerateSimVersions();

        const string prefix = "{\"rulesDataVersions\":{\"_Beta \\\"b\\\"\":\"2.0\",\"_Alpha\":\"1.0\"},\"rulesDataVersionsHash\":";
        var hash = SimVersionsHash.Of(prefix);
        Assert.Equal(prefix + hash + "}", record);
        Assert.Equal(hash, Registry.VersionsHash);
    }

    /// <summary>
    /// The titles _Same, _Other, _Same with versions 1, 5, 2 give _Same 2, then _Other 5.
    /// </summary>
    [Fact]
    public void DuplicateTitleKeepsItsPlaceAndTakesTheLaterVersion()
    {
        SimA.Instance.OnLoadSet(RulesDocument.With("_Same", "1"));
        SimB.Instance.OnLoadSet(RulesDocument.With("_Other", "5"));
        SimC.Instance.OnLoadSet(RulesDocument.With("_Same", "2"));
        Use(new Key<SimA>("a"), new Key<SimB>("b"), new Key<SimC>("c"));

        var record = Registry.GenerateSimVersions();

        Assert.StartsWith("{\"rulesDataVersions\":{\"_Same\":\"2\",\"_Other\":\"5\"},", record);
    }

    [Fact]
    public void MissingVersionIsWrittenAsBareNullAndUnloadedSetsAreLeftOut()
    {
        SimA.Instance.OnLoadSet("""{"title":"_NoVersion","data":{"rows":[]}}""");
        var unloaded = new Key<SimB>("neverLoaded");
        // This document has no title, so the set counts as not loaded: it is left out and the log
        // names its key.
        SimB.Instance.OnLoadSet("""{"data":{"rows":[]}}""");
        Use(new Key<SimA>("a"), unloaded);

        var record = Registry.GenerateSimVersions();

        Assert.StartsWith("{\"rulesDataVersions\":{\"_NoVersion\":null},", record);
        Assert.Contains(log.Entries, e => e.Message.Contains("\"neverLoaded\""));
    }

    /// <summary>
    /// The local versions are _Alpha 1.0 and _Beta 2.0b. Order is free, but titles and versions are
    /// case-sensitive, and a lacking, extra or swapped title fails. A JSON string element equals
    /// the same plain text, as in a parsed message.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, bool> Comparisons => new()
    {
        { null, false },
        { new Dictionary<string, object?>(), false },
        { new Dictionary<string, object?> { ["_Beta"] = "2.0b", ["_Alpha"] = "1.0" }, true },
        { new Dictionary<string, object?> { ["_Alpha"] = "1.0", ["_Beta"] = "2.0B" }, false },
        { new Dictionary<string, object?> { ["_Alpha"] = "1.0" }, false },
        { new Dictionary<string, object?> { ["_Alpha"] = "1.0", ["_Gamma"] = "2.0b" }, false },
        { new Dictionary<string, object?> { ["_Alpha"] = "1.0", ["_Beta"] = "2.0b", ["_Gamma"] = "3" }, false },
        { new Dictionary<string, object?> { ["_alpha"] = "1.0", ["_Beta"] = "2.0b" }, false },
        { new Dictionary<string, object?> { ["_Alpha"] = System.Text.Json.JsonDocument.Parse("\"1.0\"").RootElement, ["_Beta"] = "2.0b" }, true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void CompareSimVersionsNeedsExactlyTheLocalVersions(Dictionary<string, object?>? received, bool expected)
    {
        SimA.Instance.OnLoadSet(RulesDocument.With("_Alpha", "1.0"));
        SimB.Instance.OnLoadSet(RulesDocument.With("_Beta", "2.0b"));
        Use(new Key<SimA>("a"), new Key<SimB>("b"));
        Registry.GenerateSimVersions();

        Assert.Equal(expected, Registry.CompareSimVersions(received));
    }

    [Fact]
    public void CompareSimVersionsIsFalseBeforeAnyRecord()
    {
        // Even an empty dictionary must not match a registry that has generated nothing.
        var fresh = new ZorvRulesDataKeysRegistry();
        Assert.False(fresh.CompareSimVersions(new Dictionary<string, object?>()));
    }

    [Fact]
    public void RecordOfTheClientsOwnKeysParsesAsJson()
    {
        // Init without arguments takes the registry's own keys instead of the test facades.
        Registry.Init();
        var record = Registry.GenerateSimVersions();

        using var document = System.Text.Json.JsonDocument.Parse(record);
        Assert.Equal(Registry.VersionsHash, document.RootElement.GetProperty("rulesDataVersionsHash").GetInt32());
    }
}
