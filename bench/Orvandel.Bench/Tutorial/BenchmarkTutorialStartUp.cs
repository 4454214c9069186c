using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Tutorial;

/// <summary>
/// Start-up completion to every shipped tutorial's triggers watching: the rows are walked, each document's metadata
/// and trigger sets read and configured, and the sets enabled. Goal: well under a frame, a few kilobytes per document.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkTutorialStartUp
{
    readonly Dictionary<string, string> documents = new(StringComparer.Ordinal);
    readonly List<FTUERow> rows = [];
    readonly PlayerProfile profile = new();
    FTUEComponent component = null!;

    [GlobalSetup]
    public void Setup()
    {
        EventManager.Instance.Init();
        Preferences.Store = new MemoryPreferenceStore();
        foreach (var file in Directory.GetFiles(Path.Combine(BenchContent.FindGameData(), "tutorials"), "*.json").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            documents[id] = File.ReadAllText(file);
            rows.Add(new FTUERow(id, id.ToUpperInvariant(), true));
        }
        FTUEHooks.Rows.Value = () => rows;
        FTUEHooks.Document.Value = id => documents.GetValueOrDefault(id);
        FTUEHooks.Profile.Value = () => profile;
        FTUEHooks.Communicator.Value = () => null;
        FTUEHooks.IsInState.Value = static _ => false;
        component = new FTUEComponent();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        component.Deinit();
        ProcessState.Reset();
    }

    [Benchmark]
    public bool StartUpToTriggersWatching()
    {
        component.Init();
        var active = component.IsActive;
        component.Deinit();
        return active;
    }
}
