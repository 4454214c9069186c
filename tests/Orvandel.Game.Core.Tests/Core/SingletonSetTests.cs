using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Copies of replaceable singletons: which instance code reads inside and outside a set's scope, in worlds made there
/// and and on the threads it starts, and copies of the shipped rules loaded past the process's loader.
/// </summary>
public sealed class SingletonSetTests
{
    // NOTE: a facade of these tests alone, so editing the process's instance disturbs no other test.
    public sealed class ProbeFacade : RulesDataFacade<ProbeFacade, ProbeFacade.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
            public int number;
        }

        public int First => Row(0).number;
    }

    // A thread of its own, started from the calling code (which it takes its scope from), joined before returning.
    static T OnThread<T>(Func<T> body)
    {
        T result = default!;
        var thread = new Thread(() => result = body());
        thread.Start();
        thread.Join();
        return result;
    }

    static ProbeFacade Loaded(ProbeFacade facade, int number)
    {
        facade.OnLoadSet("{\"data\":{\"rows\":[{\"number\":" + number + "}]}}");
        return facade;
    }

    [Fact]
    public void CodeInsideTheScopeAndTheWorldsMadeThereReadTheCopyAndEverythingElseTheProcesssInstance()
    {
        Loaded(ProbeFacade.Instance, 1);
        var set = new SingletonSet();
        Loaded(set.Add<ProbeFacade>(), 2);
        World madeInside;
        int onThread;
        int inOwnWorldMadeOutside;
        var outside = new World();
        using (set.Enter())
        {
            Assert.Equal(2, ProbeFacade.Instance.First);
            madeInside = new World();
            onThread = OnThread(() => ProbeFacade.Instance.First);
            using (outside.Enter())
                inOwnWorldMadeOutside = ProbeFacade.Instance.First;
            // A singleton no set may replace is the process's inside the scope too.
            Assert.Same(Loader.Instance, OnThread(() => Loader.Instance));
        }

        Assert.Equal(2, onThread);
        Assert.Equal(1, inOwnWorldMadeOutside);
        Assert.Equal(1, ProbeFacade.Instance.First);
        Assert.Same(set, madeInside.Singletons);

        // The world made inside keeps the copy for its whole life, on any thread, after the scope ended.
        int later = OnThread(() =>
        {
            using (madeInside.Enter())
                return ProbeFacade.Instance.First;
        });
        Assert.Equal(2, later);

        // Editing the process's instance leaves the copy as it was.
        Loaded(ProbeFacade.Instance, 3);
        using (madeInside.Enter())
            Assert.Equal(2, ProbeFacade.Instance.First);
    }

    [Fact]
    public void ASetWithoutTheSingletonLeavesTheProcesssInstanceInPlace()
    {
        Loaded(ProbeFacade.Instance, 5);
        var set = new SingletonSet();
        Assert.False(set.Holds<ProbeFacade>());
        using (set.Enter())
            Assert.Same(ProbeFacade.Instance, OnThread(() => ProbeFacade.Instance));
    }

    static string ShippedRules => Path.Combine(AppContext.BaseDirectory, "data", "rules");

    [Fact]
    public void ACopyOfTheShippedRulesHoldsEverySetInFacadesOfItsOwn()
    {
        var copy = RulesSnapshot.Load(new FolderRulesDataSource(ShippedRules));

        Assert.True(copy.Holds<CharacterSimDataFacade>());
        Assert.True(copy.Holds<GameTuningDataFacade>());
        int shippedCharacters = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRules, "characterSimData.json")))!["data"]!["rows"]!.AsArray().Count;
        using (copy.Enter())
        {
            Assert.Equal(shippedCharacters, CharacterSimDataFacade.Instance.Count);
            Assert.Same(copy, SingletonSet.Current);
        }

        // NOTE: reading the process's instance only; other tests may be loading it meanwhile.
        Assert.NotSame(CharacterSimDataFacade.Instance, OnThread(() =>
        {
            using (copy.Enter())
                return CharacterSimDataFacade.Instance;
        }));
    }

    [Fact]
    public void ABrokenSetFailsTheCopyNamingTheSet()
    {
        var folder = Directory.CreateTempSubdirectory("rules-copy-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(ShippedRules, "*.json"))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            File.WriteAllText(Path.Combine(folder, "characterSimData.json"), """{"data":{"rows":[{"characterid":"not a number"}]}}""");

            var failure = Assert.Throws<InvalidDataException>(() => RulesSnapshot.Load(new FolderRulesDataSource(folder)));

            Assert.Contains("characterSimData", failure.Message);
            Assert.DoesNotContain("gameTuning", failure.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
