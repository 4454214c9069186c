using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Tests.Shared;

/// <summary>Steps an engine under its fake clock until a condition holds, for the tests that wait on background work.</summary>
static class Stepping
{
    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> until <paramref name="done"/> holds and returns how many were
    /// stepped. Every <paramref name="sleepEvery"/> frames it sleeps 1 ms so that transfers and file reads on other
    /// threads move on; after <paramref name="realSeconds"/> of wall-clock time it fails with the frame count and
    /// what <paramref name="context"/> tells.
    /// </summary>
    public static int StepUntil(this GameEngine engine, Func<bool> done, double frameSeconds = 0.02, double realSeconds = 10,
        int sleepEvery = 1, Func<string>? context = null)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"not done after {frames} frames" + (context == null ? "" : "; " + context()));
            engine.Advance(frameSeconds);
            frames++;
            if (frames % sleepEvery == 0)
                Thread.Sleep(1);
        }

        return frames;
    }
}
