/*
 * Exercises the rules data loading pass: which keys are registered, the order sets load in, what
 * counts as a failure, and which events are raised. Each test picks a source, runs
 * Loader.LoadFromBundle over the registry's keys, and compares the ids and pass count gathered by
 * the two event listeners with the loader's failed keys and the log. The loader, registry, event
 * manager and facades are process-wide, so the constructor and Dispose bracket each test. Small
 * facades nested here replace the real sets where a test needs a fault or a registered importer.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class KeysRegistryTests : IDisposable
{
    readonly List<string> loaded = [];
    int passesEnded;
    readonly LogCapture log = new();
    readonly IRulesDataSource previousSource = Loader.Instance.Source;

    static ZorvRulesDataKeysRegistry Registry => ZorvRulesDataKeysRegistry.Instance;

    public KeysRegistryTests()
    {
        // The event manager is initialised before listeners are added, and Dispose shuts it down
        // after the registry.
        EventManager.Instance.Init();
        EventManager.Instance.AddListener<RulesDataSetLoaded>(OnSetLoaded);
        EventManager.Instance.AddListener<RulesDataSetsLoaded>(OnPassEnded);
        Registry.Init();
        // Clears LoadsCompleted but leaves the keys registered, so tests can start a pass straight
        // away.
        Registry.Depopulate();
    }

    public void Dispose()
    {
        Registry.DeInit();
        Loader.Instance.Source = previousSource;
        EventManager.Instance.Deinit();
        log.Dispose();
    }

    /// <summary>
    /// The event object arrives as the sender, not in args. The list keeps arrival order, which the
    /// tests compare exactly.
    /// </summary>
    void OnSetLoaded(object? sender, EventArgs args) => loaded.Add(((RulesDataSetLoaded)sender!).Id!);

    void OnPassEnded(object? sender, EventArgs args) => passesEnded++;

    [Fact]
    public void InitRegistersEachSetOnceWithAFacadeOfItsOwnAndTheConfigurationFirst()
    {
        var keys = Registry.KeysRegistry!.ToList();

        Assert.NotEmpty(keys);
        // Equal counts before and after Distinct mean that no id, and below no facade type, is
        // registered twice.
        Assert.Equal(keys.Count, keys.Select(k => k.Id).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(keys.Count, keys.Select(k => k.FacadeType).Distinct().Count());
        Assert.Equal("configini", keys[0].Id);
    }

    /// <summary>
    /// The simulation versions record covers the sets the combat simulation reads; a set that only changes how things
    /// look stays out of it, so that a cosmetic update does not keep two clients from fighting each other.
    /// </summary>
    [Fact]
    public void SimulationSetsAreTheOnesTheSimulationReads()
    {
        var keys = Registry.KeysRegistry!.ToList();
        var looks = keys.Where(k => k.Id.Contains("Rendering", StringComparison.Ordinal) || k.Id is "vfx" or "configini" or "ftueData").ToList();
        var rules = keys.Where(k => k.Id.EndsWith("SimData", StringComparison.Ordinal) || k.Id is "rooms" or "spells" or "status" or "gameTuning").ToList();

        // Assert.All passes on an empty list, so these two checks keep a renamed key from emptying
        // a group unnoticed.
        Assert.NotEmpty(looks);
        Assert.NotEmpty(rules);
        Assert.All(looks, k => Assert.False(k.Facade.Sim, k.Id));
        Assert.All(rules, k => Assert.True(k.Facade.Sim, k.Id));
    }

    [Fact]
    public void GetKeyAndHasKeyTypeMatchExactTypes()
    {
        Assert.Equal("configini", Registry.GetKey<ConfigIniDataFacade>()!.Id);
        Assert.Equal("kingdomCardSimData", Registry.GetKey<KingdomCardSimDataFacade>()!.Id);
        // ProbeFacade is not among the registered sets, so the lookup answers null rather than
        // throwing.
        Assert.Null(Registry.GetKey<SetMappingTests.ProbeFacade>());
        Assert.True(Registry.HasKeyType<Key<RoomRulesDataFacade>>());
        // KeyBase finds nothing although Key<RoomRulesDataFacade> is found: a caller has to name
        // the closed generic type.
        Assert.False(Registry.HasKeyType<KeyBase>());
    }

    [Fact]
    public void PassOverAnEmptySourceMapsOnlyTheSetWithNoDocument()
    {
        Loader.Instance.Source = new MemoryRulesDataSource();
        Assert.False(Registry.LoadsCompleted);

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        // A set whose document is absent is skipped without an event or a log line. The
        // configuration set needs no document, so it loads even here, and the pass still ends once
        // and completes.
        Assert.Equal(["configini"], loaded);
        Assert.Equal(1, passesEnded);
        Assert.True(Registry.LoadsCompleted);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PassOverAnEmptyBundleRegisterMapsOnlyTheSetWithNoDocument()
    {
        var register = new BundleAssetRegister();
        register.Create();
        try
        {
            Loader.Instance.Source = new BundleRulesDataSource();
            Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);
            Assert.Equal(["configini"], loaded);
            Assert.Equal(1, passesEnded);
        }
        finally
        {
            // Runs even when an assertion fails, so the created register does not outlive this
            // test.
            register.Destroy();
        }
    }

    [Fact]
    public void PassAnnouncesEachFoundSetByItsKeyInKeyOrder()
    {
        // Added in the reverse of the expected order: the pass follows the registry's keys, not
        // the source.
        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("status", RulesDocument.With("_Status", "3", new { statusbehaviour = 1 }))
            .Add("gameTuning", RulesDocument.With("_Tuning", "2", new { key = "a", value = 1 }));

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        Assert.Equal(["configini", "gameTuning", "status"], loaded);
        Assert.Equal(1, passesEnded);
        Assert.Equal("_Status", StatusDataFacade.Instance.Title);
    }

    [Fact]
    public void SetThatFailsIsReportedByNameAndThePassGoesOn()
    {
        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("gameTuning", RulesDocument.With("_Tuning", "2", new { key = "kept", value = 5 }));
        // This first pass gives gameTuning a row to keep; the records are then reset so the
        // assertions below see only the second pass.
        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);
        loaded.Clear();
        passesEnded = 0;

        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("gameTuning", """{"data":{"rows":[{"key":"x","value":"not a number"}]}}""")
            .Add("rooms", null)
            .Add("status", RulesDocument.With("_Status", "4", new { statusbehaviour = 2 }));

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        Assert.Equal(["configini", "status"], loaded);
        Assert.Equal(1, passesEnded);
        // Failures are listed in key order, and status after them still loads. The list covers the
        // sets of this pass only.
        Assert.Equal(["gameTuning", "rooms"], Loader.Instance.FailedKeys);
        Assert.Contains(log.Errors, e => e.Contains("\"gameTuning\"") && e.Contains("value"));
        Assert.Contains(log.Errors, e => e.Contains("\"rooms\""));
        // The failed document did not replace the rows of the first pass.
        Assert.Equal(5, GameTuningDataFacade.Instance.GetIntValue("kept"));
    }

    /// <summary>A facade with a fault of its own on whatever content it is given.</summary>
    public sealed class FaultyFacade : RulesDataFacade<FaultyFacade, FaultyFacade.MappedRows>
    {
        public override bool Sim => false;

        /// <summary>
        /// Throws whatever the text is, so the failure comes from the facade's code and not from
        /// the document, which is well formed.
        /// </summary>
        public override void OnLoadSet(string? jsonString) => throw new NullReferenceException("row lookup broke");

        public sealed class MappedRows
        {
        }
    }

    [Fact]
    public void AFacadeFaultIsThatSetsFailureAndTheLaterSetsStillLoad()
    {
        var keys = new KeysRegistry(2);
        // The faulty set goes first, so that status loading after it proves the pass went on.
        keys.Add(new Key<FaultyFacade>("faulty"));
        keys.Add(new Key<StatusDataFacade>("status"));
        // Replaces the default keys for this test, which is why configini is missing from the
        // loaded ids below.
        Registry.Init(keys);
        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("faulty", RulesDocument.With("_Faulty", "1"))
            .Add("status", RulesDocument.With("_Status", "5", new { statusbehaviour = 3 }));

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        Assert.Equal(["status"], loaded);
        Assert.Equal(1, passesEnded);
        Assert.Equal(["faulty"], Loader.Instance.FailedKeys);
        Assert.Contains(log.Errors, e => e.Contains("\"faulty\"") && e.Contains("row lookup broke"));
        Assert.Equal("5", StatusDataFacade.Instance.Version);
    }

    /// <summary>A value only an importer reads: a text in the document.</summary>
    public sealed record Marking(string Text);

    /// <summary>A set whose loading registers the importer that the next set's rows need.</summary>
    public sealed class ImporterRegisteringFacade : RulesDataFacade<ImporterRegisteringFacade, ImporterRegisteringFacade.KeyRow>
    {
        public override bool Sim => false;

        /// <summary>
        /// Runs as part of loading this set, before the next set's text is mapped. The importer is
        /// held by JsonUtilities, not by this facade, so the test has to remove it.
        /// </summary>
        protected override void OnLoaded() => JsonUtilities.RegisterStringImporter(text => new Marking(text));

        public sealed class KeyRow
        {
            public string? key;
        }
    }

    public sealed class MarkedFacade : RulesDataFacade<MarkedFacade, MarkedFacade.MarkedRow>
    {
        public override bool Sim => false;

        /// <summary>
        /// Null when no rows were mapped; an empty row list would make the index throw.
        /// </summary>
        public Marking? First => jsonDataMappedRoot.data.rows?[0].marking;

        public sealed class MarkedRow
        {
            public Marking? marking;
        }
    }

    [Fact]
    public void ASetLoadedAfterAnImporterIsRegisteredInThePassIsReadWithIt()
    {
        var keys = new KeysRegistry(2);
        // The order matters: marked can be read only once registering has loaded. Parsing all
        // documents before mapping the first would break this test.
        keys.Add(new Key<ImporterRegisteringFacade>("registering"));
        keys.Add(new Key<MarkedFacade>("marked"));
        Registry.Init(keys);
        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("registering", RulesDocument.With("_Registering", "1", new { key = "a" }))
            .Add("marked", RulesDocument.With("_Marked", "1", new { marking = "red" }));
        try
        {
            Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

            Assert.Empty(Loader.Instance.FailedKeys);
            Assert.Equal(["registering", "marked"], loaded);
            // Marking is a record, so this compares the text and not the reference.
            Assert.Equal(new Marking("red"), MarkedFacade.Instance.First);
        }
        finally
        {
            // The importer is process-wide state and would otherwise stay registered for later
            // tests.
            JsonUtilities.DeInit();
        }
    }

    [Fact]
    public void AssetThatIsNotTextIsReportedByName()
    {
        var register = new BundleAssetRegister();
        register.Create();
        try
        {
            // An asset of the wrong type is reported under its key, and vfx beside it still loads.
            register["status"] = new object();
            register["vfx"] = new TextAsset("vfx", RulesDocument.With("_Vfx", "1", new { vfxid = "a" }));
            Loader.Instance.Source = new BundleRulesDataSource();

            Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

            Assert.Equal(["configini", "vfx"], loaded);
            Assert.Contains(log.Errors, e => e.Contains("\"status\"") && e.Contains("not a text asset"));
        }
        finally
        {
            register.Destroy();
        }
    }

    [Fact]
    public void APassMapsTheConfigurationSetWithoutAskingTheSource()
    {
        var asked = new List<string>();
        Loader.Instance.Source = new RecordingSource(asked);

        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);

        Assert.Equal(["configini"], loaded);
        Assert.DoesNotContain("configini", asked);
        // Each key but configini is asked for exactly once, so the count is one less than the
        // number of keys.
        Assert.Equal(Registry.KeysRegistry!.Count - 1, asked.Count);
        Assert.Empty(Loader.Instance.FailedKeys);
        Assert.Equal("VantorelRelease", ConfigIniDataFacade.Instance.GetStringValue("PerforceStreamName"));
    }

    sealed class RecordingSource(List<string> asked) : IRulesDataSource
    {
        /// <summary>
        /// Answering false with no problem text means not found, so the pass skips the set and
        /// FailedKeys stays empty.
        /// </summary>
        public bool TryGetText(string key, out string? text, out string? problem)
        {
            asked.Add(key);
            text = null;
            problem = null;
            return false;
        }
    }

    [Fact]
    public void ConfigurationSetMapsWithoutText()
    {
        var key = Registry.GetKey<ConfigIniDataFacade>()!;
        // Null text is accepted for this set, whereas the rooms set above fails on it. Mapping a
        // single key directly raises the loaded event too.
        Assert.True(Loader.Instance.MapToFacade(key, null));
        Assert.Equal(["configini"], loaded);
        Assert.Equal("VantorelRelease", ConfigIniDataFacade.Instance.GetStringValue("PerforceStreamName"));
    }

    [Fact]
    public void DepopulateClearsLoadsCompleted()
    {
        Loader.Instance.Source = new MemoryRulesDataSource();
        Loader.Instance.LoadFromBundle(Registry.KeysRegistry!);
        Assert.True(Registry.LoadsCompleted);

        Registry.Depopulate();
        Assert.False(Registry.LoadsCompleted);
    }

    [Fact]
    public void DeInitFlushesTheKeys()
    {
        // The reference is taken first, so the checks look at the same object: DeInit empties it
        // in place instead of only letting go of it. Dispose calls DeInit again afterwards, so a
        // second call has to be harmless.
        var registry = Registry.KeysRegistry!;
        Registry.DeInit();
        Assert.Empty(registry);
        Assert.Equal(0, registry.Count);
    }
}
