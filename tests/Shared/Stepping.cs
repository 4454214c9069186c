using System.Diagnostics;
using Orvandel.Engine;

namespace Orvandel.Tests.Shared;

/// <summary>Steps an engine under its fake clock until a condition holds, for the tests that wait on background work.</summary>
static class Stepping
{
    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> until <paramref name="done"/> holds and returns how many were
    /// stepped. While transfers or file reads run on other threads, every <paramref name="waitEvery"/> frames it
    /// waits for one of them to complete, at most 1 ms, so that they move on before the fake clock runs their
    /// time-outs out; with none running, frames follow each other at once. After <paramref name="realSeconds"/> of
    /// wall-clock time it fails with the frame count and what <paramref name="context"/> tells.
    /// </summary>
    public static int StepUntil(this GameEngine engine, Func<bool> done, double frameSeconds = 0.02, double realSeconds = 10,
        int waitEvery = 1, Func<string>? context = null)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"not done after {frames} frames" + (context == null ? "" : "; " + context()));
            engine.Advance(frameSeconds);
            frames++;
            if (frames % waitEvery == 0)
                WebRequest.WaitForAnyTransfer(TimeSpan.FromMilliseconds(1));
        }

        return frames;
    }
}
