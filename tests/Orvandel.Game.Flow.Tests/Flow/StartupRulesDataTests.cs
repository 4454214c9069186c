/*
 * Runs StartupRulesData.LoadAll against sources of differing health and checks what start-up is
 * told about the pass. The constructor turns the key registry's contents and the loader's events
 * into state a test can read: listeners write a line to one list for each event. Each test then
 * swaps Loader.Instance.Source, runs the pass, and compares that list and the sandbox's log with
 * what the source could deliver. The loader, registry and event manager are shared singletons, so
 * Dispose puts the earlier source back and empties the registry.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient.GameModes;

namespace Orvandel.Game.Tests.Flow;

[Collection(ProcessStateCollection.Name)]
public sealed class StartupRulesDataTests : IDisposable
{
    readonly FlowSandbox sandbox = new();
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body and before a test
    /// swaps the source, so Dispose can restore it.
    /// </summary>
    readonly IRulesDataSource source = Loader.Instance.Source;
    readonly List<string> events = [];

    public StartupRulesDataTests()
    {
        ZorvRulesDataKeysRegistry.Instance.Init();
        var manager = EventManager.Instance;
        // These listeners read the event from the sender argument and ignore the second one, hence
        // the casts.
        manager.AddListener<StartTimingEvent>((s, _) => events.Add("start " + ((StartTimingEvent)s!).EventName));
        manager.AddListener<EndTimingEvent>((s, _) => events.Add("end " + ((EndTimingEvent)s!).EventName));
        manager.AddListener<RulesDataSetLoaded>((s, _) => events.Add("set " + ((RulesDataSetLoaded)s!).Id));
        manager.AddListener<RulesDataSetsLoaded>((_, _) => events.Add("all loaded"));
    }

    public void Dispose()
    {
        Loader.Instance.Source = source;
        ZorvRulesDataKeysRegistry.Instance.DeInit();
        sandbox.Dispose();
    }

    /// <summary>
    /// Throws instead of returning false with a problem text, so the pass meets an exception and
    /// not an ordinary missing document.
    /// </summary>
    sealed class BrokenSource : IRulesDataSource
    {
        public bool TryGetText(string key, out string? text, out string? problem) =>
            throw new NullReferenceException("the content register is gone");
    }

    [Fact]
    public void WithNoContentThePassStillEndsOnceAndNamesEverySetItMissed()
    {
        Loader.Instance.Source = new MemoryRulesDataSource();

        StartupRulesData.LoadAll();

        // The configuration set has no document and is mapped all the same; every other set is missing.
        Assert.Equal(["start RulesDataLoad", "set configini", "all loaded", "end RulesDataLoad"], events);
        // The total comes from the registry, so registering another set does not break this
        // number.
        var count = ZorvRulesDataKeysRegistry.Instance.KeysRegistry!.Count;
        var line = Assert.Single(sandbox.Log.Entries, e => e.Message.StartsWith("StartupRulesData:", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, line.Type);
        // The two names and the trailing comma pin the order of the list: gameTuning first, rooms
        // second, more to follow. A new set placed ahead of them breaks this line.
        Assert.StartsWith($"StartupRulesData: 1 of {count} rules-data sets loaded; not loaded: gameTuning, rooms,", line.Message);
        Assert.DoesNotContain("configini", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedContentMapsEveryRegisteredSet()
    {
        Loader.Instance.Source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);

        StartupRulesData.LoadAll();

        var registry = ZorvRulesDataKeysRegistry.Instance.KeysRegistry!;
        // Both sides are sorted, so load order is free, but a set that is missing or announced
        // twice still fails.
        Assert.Equal(registry.Select(k => "set " + k.Id).Order(), events.Where(e => e.StartsWith("set ", StringComparison.Ordinal)).Order());
        var line = Assert.Single(sandbox.Log.Entries, e => e.Message.StartsWith("StartupRulesData:", StringComparison.Ordinal));
        Assert.Equal(LogType.Log, line.Type);
        Assert.Equal($"StartupRulesData: {registry.Count} of {registry.Count} rules-data sets loaded", line.Message);
    }

    [Fact]
    public void ABrokenSetIsReportedAndTheOthersStillLoad()
    {
        Loader.Instance.Source = new MemoryRulesDataSource()
            .Add("gameTuning", "{ not json")
            .Add("configini", "{}");

        StartupRulesData.LoadAll();

        Assert.Equal(["start RulesDataLoad", "set configini", "all loaded", "end RulesDataLoad"], events);
        // The unparsable document must be named in an error; its set sends no loaded event, while
        // configini after it does.
        Assert.Contains(sandbox.Log.Errors, e => e.Contains("\"gameTuning\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AFaultInsideThePassIsReportedAndStartUpIsStillToldThePassIsOver()
    {
        Loader.Instance.Source = new BrokenSource();

        StartupRulesData.LoadAll();

        // Only the configuration set, which asks the source for nothing, is mapped.
        Assert.Equal(["start RulesDataLoad", "set configini", "all loaded", "end RulesDataLoad"], events);
        Assert.Contains(sandbox.Log.Errors, e => e.Contains("the content register is gone", StringComparison.Ordinal));
    }
}
