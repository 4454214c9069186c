/*
 * Warms up and then measures the frames of one benchmark chosen by name, reporting two views of
 * what they allocate. Run picks a benchmark, sets it up, and keeps its frame method and clean-up
 * as delegates, so the measuring code below the switch is the same for every choice. The exact
 * average comes from the thread's allocation counter, while the split by type comes from
 * AllocationSampler, which adds up runtime events only while Counting is set.
 */
using System.Diagnostics.Tracing;
using Orvandel.Bench.Presentation;

namespace Orvandel.Bench.Engine;

/// <summary>
/// A frame benchmark's frames run outside BenchmarkDotNet with the runtime's allocation samples counted by type
/// (`profile-frames kingdom-airships 20000`; also kingdom-panning, kingdom-rest, battle, battle-screen,
/// replay, replay-full (the 67-room fortress's replay), collections, collections-drawn, collections-scroll): prints the
/// bytes a frame on average and the types that took the most samples (one sample per about 100 KB allocated), to
/// say what a steady frame still allocates.
/// </summary>
static class FrameAllocationRun
{
    sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, long> Bytes = [];
        public bool Counting;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The name is matched by its start because the runtime adds a version suffix to it, as
            // in GCAllocationTick_V4.
            if (!Counting || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
                return;
            var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
            // Events arrive on whichever thread allocated, so the totals are guarded here and
            // again where Run prints them.
            lock (Bytes)
                Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
        }
    }

    public static void Run(string which, int frames)
    {
        Func<int> frame;
        Action stop;
        switch (which)
        {
            case "kingdom-airships" or "kingdom-panning" or "kingdom-rest":
                // Cuts the prefix off to get the motion, so "kingdom-rest" gives "rest"; it is set
                // before Setup runs.
                var map = new BenchmarkKingdomMapFrames { Motion = which["kingdom-".Length..] };
                map.Setup();
                frame = map.MapFrame;
                stop = map.CleanupFrames;
                break;
            case "battle":
                var battle = new BenchmarkBattleFrames();
                battle.Setup();
                frame = battle.BattleFrame;
                stop = battle.CleanupBattle;
                break;
            case "battle-screen":
                var screen = new BenchmarkBattleScreenFrames();
                screen.Setup();
                frame = screen.BattleFrame;
                stop = screen.CleanupBattle;
                break;
            case "replay" or "replay-full":
                var replay = new BenchmarkReplayFrames();
                if (which == "replay-full")
                    replay.Replay = "bench/fixtures/fullFortressBattle.replay";
                replay.Setup();
                frame = replay.ReplayFrame;
                stop = replay.CleanupReplay;
                break;
            case "collections" or "collections-drawn" or "collections-scroll":
                var cards = new Ui.CollectionsBenchmarks();
                cards.Setup();
                // The three choices share one set-up and clean-up and differ only in the frame
                // they run.
                frame = which switch
                {
                    "collections" => cards.CollectionsFrameAtRest,
                    "collections-drawn" => cards.CollectionsFrameAtRestDrawn,
                    _ => cards.ScrollAllHeroesFrame,
                };
                stop = cards.Cleanup;
                break;
            default:
                throw new ArgumentException($"no frames called {which}");
        }

        using var sampler = new AllocationSampler();
        // These 300 warm-up frames run with Counting off, so first-time allocations stay out of
        // both figures.
        for (var i = 0; i < 300; i++)
            frame();
        sampler.Counting = true;
        // This counter covers the current thread only, whereas the sampler hears all threads, so
        // the two figures need not agree.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
            frame();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        sampler.Counting = false;
        // The cast keeps fractions until rounding: 50,000 bytes over 20,000 frames is 2.5, not a
        // truncated 2.
        Console.WriteLine($"{which}: {frames} frames, {(double)made / frames:0} B a frame on average");
        // A callback that passed the Counting check may still be adding its amount, so the lock
        // also protects this enumeration.
        lock (sampler.Bytes)
        {
            foreach (var (type, bytes) in sampler.Bytes.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"  {bytes / 1024,10:N0} KB sampled  {type}");
        }

        stop();
    }
}
