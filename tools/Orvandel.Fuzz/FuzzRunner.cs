using Orvandel.Engine;
using System.Diagnostics;
using System.Security.Cryptography;

namespace Orvandel.Fuzz;

/// <summary>What one target's run found.</summary>
public sealed record FuzzReport(string Target, int Cases, int Escapes, int OverTime, int OverMemory, IReadOnlyList<FuzzCase> Findings)
{
    public override string ToString() =>
        $"{Target,-22} {Cases,7} cases  {Escapes} escapes  {OverTime} over {FuzzRunner.TimeLimit.TotalSeconds:0} s  {OverMemory} over {FuzzRunner.MemoryLimit / 1_000_000} MB";
}

/// <summary>One input that broke a limit or a promise, minimized, and where its reproducer was written.</summary>
public sealed record FuzzCase(string Kind, string Problem, byte[] Input, string? Path);

/// <summary>
/// Runs a target over seeded cases: a quarter random input, the rest mutations of its samples. Each case is timed
/// and its allocation measured; an escape (or a broken promise) is minimized while it keeps failing the same way,
/// and every finding is written to the reproducer folder as "&lt;target&gt;/&lt;kind&gt;-&lt;hash&gt;.bin".
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(1);

    static StringWriter? console;
    public const long MemoryLimit = 100_000_000;

    /// <param name="watchConsole">
    /// Also count a case that writes to standard output or error as an escape (readers report through the log, never
    /// the console). The console is swapped for the run, so only a process that owns its console should ask.
    /// </param>
    public static FuzzReport Run(FuzzTarget target, int cases, int seed, string? reproducerFolder, TextWriter? progress = null, bool watchConsole = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (watchConsole)
        {
            var (output, error) = (Console.Out, Console.Error);
            var watch = new StringWriter();
            Console.SetOut(watch);
            Console.SetError(watch);
            try
            {
                console = watch;
                return Run(target, cases, seed, reproducerFolder, progress == output ? null : progress, watchConsole: false);
            }
            finally
            {
                console = null;
                Console.SetOut(output);
                Console.SetError(error);
            }
        }

        var mutator = new Mutator(seed);
        var samples = target.Samples();
        var findings = new List<FuzzCase>();
        int escapes = 0, overTime = 0, overMemory = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // A target may make an engine, which installs its own built-in resources; the caller's come back after it.
        var resources = BuiltInResources.Source;
        target.Setup();
        try
        {
            for (var i = 0; i < cases; i++)
            {
                var input = samples.Count == 0 || i % 4 == 3 ? mutator.RandomInput() : mutator.Mutate(samples[mutator.Random.Next(samples.Count)]);
                var outcome = Attempt(target, input);
                if (outcome.Failure != null)
                {
                    escapes++;
                    var key = Signature(outcome.Failure);
                    if (seen.Add(key))
                        findings.Add(Write(target, "escape", Describe(outcome.Failure), Minimize(target, input, key), reproducerFolder));
                }

                if (outcome.Elapsed > TimeLimit)
                {
                    overTime++;
                    if (seen.Add("time"))
                        findings.Add(Write(target, "time", $"{outcome.Elapsed.TotalSeconds:0.00} s", input, reproducerFolder));
                }

                if (outcome.Allocated > MemoryLimit)
                {
                    overMemory++;
                    if (seen.Add("memory"))
                        findings.Add(Write(target, "memory", $"{outcome.Allocated / 1_000_000} MB", input, reproducerFolder));
                }

                if (progress != null && (i + 1) % 2500 == 0)
                    progress.WriteLine($"  {target.Name}: {i + 1}/{cases}");
            }
        }
        finally
        {
            target.Teardown();
            BuiltInResources.Source = resources;
        }

        return new FuzzReport(target.Name, cases, escapes, overTime, overMemory, findings);
    }

    /// <summary>Runs one input; the exception that left the target, if any, with the time and bytes it cost.</summary>
    public static (Exception? Failure, TimeSpan Elapsed, long Allocated) Attempt(FuzzTarget target, byte[] input)
    {
        var printed = console?.GetStringBuilder().Length ?? 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Exception? failure = null;
        try
        {
            target.Run(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
        }

        clock.Stop();
        if (failure == null && console != null && console.GetStringBuilder().Length != printed)
        {
            var text = console.GetStringBuilder().ToString(printed, Math.Min(120, console.GetStringBuilder().Length - printed));
            console.GetStringBuilder().Clear();
            failure = new FuzzFinding($"wrote to the console: {text.Split('\n')[0]}");
        }

        return (failure, clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Cuts chunks out of the input while it still fails with the same signature, halving the chunk when nothing goes.
    static byte[] Minimize(FuzzTarget target, byte[] input, string signature)
    {
        var current = input;
        var chunk = Math.Max(1, current.Length / 2);
        var tries = 0;
        while (chunk >= 1 && tries < 2000)
        {
            var shrunk = false;
            for (var at = 0; at + chunk <= current.Length && tries < 2000; tries++)
            {
                var candidate = new byte[current.Length - chunk];
                current.AsSpan(0, at).CopyTo(candidate);
                current.AsSpan(at + chunk).CopyTo(candidate.AsSpan(at));
                var failure = Attempt(target, candidate).Failure;
                if (failure != null && Signature(failure) == signature)
                {
                    current = candidate;
                    shrunk = true;
                }
                else
                {
                    at += chunk;
                }
            }

            if (!shrunk)
                chunk /= 2;
        }

        return current;
    }

    static string Signature(Exception failure)
    {
        var frame = new StackTrace(failure, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) == false);
        return failure is FuzzFinding ? "finding:" + failure.Message : $"{failure.GetType().FullName} at {frame?.GetMethod()?.DeclaringType?.FullName}.{frame?.GetMethod()?.Name}";
    }

    static string Describe(Exception failure) => failure is FuzzFinding ? failure.Message : $"{failure.GetType().Name}: {failure.Message}";

    static FuzzCase Write(FuzzTarget target, string kind, string problem, byte[] input, string? folder)
    {
        string? path = null;
        if (folder != null)
        {
            var directory = Path.Combine(folder, target.Name);
            Directory.CreateDirectory(directory);
            var hash = Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant();
            path = Path.Combine(directory, $"{kind}-{hash}.bin");
            File.WriteAllBytes(path, input);
            File.WriteAllText(Path.ChangeExtension(path, ".txt"), problem + Environment.NewLine);
        }

        return new FuzzCase(kind, problem, input, path);
    }
}
