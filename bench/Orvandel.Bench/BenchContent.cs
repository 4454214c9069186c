using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace Orvandel.Bench;

/// <summary>
/// What the benchmarks set up the same way: the repository and its gamedata folder (a benchmark runs from a
/// generated project, so the content is found in the repository itself), the shipped rules with the fortress grids
/// built from their sources, and a started headless engine with a camera.
/// </summary>
static class BenchContent
{
    /// <summary>The folder holding "Orvandel.slnx", above the benchmark's output.</summary>
    public static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the benchmark output");
    }

    /// <summary>The nearest "gamedata" folder with fortresses above the benchmark's output.</summary>
    public static string FindGameData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gamedata");
            if (Directory.Exists(Path.Combine(candidate, "fortresses")))
                return candidate;
        }

        throw new DirectoryNotFoundException("the gamedata folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Loads the shipped rules and has fortress grids built from their sources; the gamedata folder.</summary>
    public static string LoadRulesAndGrids()
    {
        var content = FindGameData();
        EventManager.Instance.Init();
        Loader.Instance.Source = new FolderRulesDataSource(Path.Combine(content, "rules"));
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        FortressGridManager.GridAssetSource = name => BuildGrid(content, name);
        return content;
    }

    /// <summary>The text of the default fortress in <paramref name="content"/>.</summary>
    public static string DefaultFortressJson(string content) =>
        File.ReadAllText(Path.Combine(content, "fortresses", DefaultFortress.Name + ".json"));

    /// <summary>The text of the benchmarks' full fortress, every area of the grid open and built on.</summary>
    public static string FullFortressJson() =>
        File.ReadAllText(Path.Combine(Repository(), "bench", "fixtures", "fullFortress.json"));

    /// <summary>The full fortress for "full", the default one in <paramref name="content"/> otherwise.</summary>
    public static string FortressJson(string fortress, string content) =>
        fortress == "full" ? FullFortressJson() : DefaultFortressJson(content);

    /// <summary>The player level a fortress is loaded at: the open grid's for "full", 1 otherwise.</summary>
    /// <summary>
    /// A battle on a fortress open at the top level with the standard deck, every attacker deployed ten a tick and no
    /// turn limit, as the full-fortress benchmarks fight it; it throws when the battle does not start.
    /// </summary>
    public static HeadlessBattle OpenGridBattle(string fortressJson)
    {
        FortressJSONSerialization.Reset();
        var battle = HeadlessBattle.Create(new HeadlessBattleSetup
        {
            FortressJson = fortressJson,
            PlayerLevel = FortressPreview.OpenGridLevel,
            Seed = 7,
            Deck = Orvandel.Tests.Shared.StandardDeck.Entries,
            TurnLimit = 0,
            DeployPerTick = 10,
        });
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        return battle;
    }

    public static int FortressLevel(string fortress) => fortress == "full" ? FortressPreview.OpenGridLevel : 1;

    /// <summary>
    /// Loads the fortress <paramref name="json"/> into the fortress components for a player at <paramref name="level"/>;
    /// throws, naming it <paramref name="name"/>, when it does not load.
    /// </summary>
    public static void LoadFortress(string json, int level, string name)
    {
        var profile = new PlayerProfile { Level = level };
        profile.Fortress = new ZorvCore.Backend.Model.Fortress { RawData = json };
        if (!FortressJSONSerialization.Deserialize(null, true, profile, null, 0, null))
            throw new InvalidOperationException($"the {name} fortress did not load");
    }

    /// <summary>A started headless engine under <paramref name="clock"/>, with a camera looking along +Z from <paramref name="cameraZ"/>.</summary>
    public static GameEngine StartEngine(FakeClock clock, float cameraZ)
    {
        var engine = new GameEngine(clock, new EngineOptions { Preferences = new MemoryPreferenceStore() });
        engine.Start();
        var camera = new GameObject("camera").AddComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0f, 0f, cameraZ);
        return engine;
    }

    // Built once a process: the benchmarks measure the battles, not the building of their grid from its source.
    static readonly Dictionary<(string Content, string Name), byte[]?> builtGrids = [];

    static byte[]? BuildGrid(string content, string name)
    {
        lock (builtGrids)
        {
            if (!builtGrids.TryGetValue((content, name), out var bytes))
                builtGrids[(content, name)] = bytes = BuildGridFromSource(content, name);
            return bytes;
        }
    }

    static byte[]? BuildGridFromSource(string content, string name)
    {
        var file = Path.Combine(content, "grids", name + ".json");
        if (!File.Exists(file))
            return null;
        var source = FortressGridSource.Parse(File.ReadAllText(file), []);
        return source == null ? null : FortressGridBufferWriter.Write(source);
    }
}
