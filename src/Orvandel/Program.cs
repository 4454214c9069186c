using System.Globalization;
using BrenkCommon.Client;
using Orvandel.Engine;

namespace Orvandel;

public static class Program
{
    const double headless_frame_seconds = 1.0 / 30.0;

    public static int Main(string[] args)
    {
        var headless = false;
        int? frames = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--frames":
                    Console.Error.WriteLine("usage: Orvandel [--headless] [--frames N]   (N a whole number above 0)");
                    return 2;
            }
        }

        // TODO: the windowed host takes over here once it exists; until then every run is without a window.
        if (!headless)
            Console.WriteLine("Orvandel: no window host in this build yet; running without a window (Ctrl+C quits)");

        // A headless run steps a fixed 1/30 s per frame so that it is the same on every machine; otherwise frames
        // follow the wall clock at the target frame rate.
        var clock = headless ? new FakeClock() : (IClock)new RealClock();
        var options = new EngineOptions();
        options.Preferences = headless ? new MemoryPreferenceStore() : FilePreferenceStore.ForApplication(options.Application = new ApplicationState());

        using var engine = new GameEngine(clock, options);
        var (bootstrap, label) = GameEntry.Install(engine);
        label.Changed += text => Console.WriteLine(text);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            engine.Quit();
        };

        engine.Start();
        for (var frame = 0; !engine.HasQuit && (frames == null || frame < frames); frame++)
        {
            if (clock is FakeClock fixedClock)
                fixedClock.Advance(headless_frame_seconds);
            else
                Thread.Sleep(1000 / Math.Max(1, Time.TargetFrameRate));
            engine.Step();
        }

        return bootstrap.StartResult is null or 0 ? 0 : 1;
    }
}
