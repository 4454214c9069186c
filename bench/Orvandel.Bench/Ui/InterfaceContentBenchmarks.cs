using BenchmarkDotNet.Attributes;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The interface content as the game loads it at start-up, into a new engine each time: <see cref="LoadAtStartUp"/>
/// reads the atlas, registers the templates and builds the two the first frames show (the placeholder screen's and
/// the boot screen's); <see cref="LoadAndBuildEveryTemplate"/> also builds all the others, which is what start-up
/// would pay if templates were built when registered. Figures (short run, Release, shared machine at a load of
/// about 25 on 15 cores): 6.4 ms and 12 MB at start-up, 32 ms and 22 MB with every template built.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*InterfaceContentBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
public class InterfaceContentBenchmarks
{
    readonly string folder = Path.Combine(AppContext.BaseDirectory, "data", GameMenu.InterfaceFolder);

    [Benchmark(Baseline = true)]
    public int LoadAtStartUp() => Load(buildAll: false);

    [Benchmark]
    public int LoadAndBuildEveryTemplate() => Load(buildAll: true);

    int Load(bool buildAll)
    {
        var engine = BenchContent.StartEngine(new FakeClock(), -10f);
        try
        {
            GameMenu.LoadInterfaceContent(engine, folder);
            var built = (engine.Ui.Views.Find(PlaceholderScreen.TemplateName) != null ? 1 : 0) + (engine.Ui.Views.Find(nameof(BootScreen)) != null ? 1 : 0);
            return buildAll ? built + engine.Ui.Views.BuildAll() : built;
        }
        finally
        {
            engine.Dispose();
        }
    }
}
