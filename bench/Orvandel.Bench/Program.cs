/*
 * Picks one run by the first argument: a known profile word starts that profiling run and returns,
 * and anything else reaches BenchmarkDotNet with its arguments unchanged. The words match exactly,
 * case included, and each return keeps the benchmark switcher from starting afterwards. Numbers
 * are parsed before the run they configure, so a malformed one throws first.
 */
using BenchmarkDotNet.Running;

namespace Orvandel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "profile-battles")
        {
            Combat.ProfileRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-fortress")
        {
            Combat.ProfileRun.RunFullFortress(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-distinct")
        {
            // The invariant culture makes "profile-distinct full 2.5" mean 2.5 even where the
            // locale writes a decimal comma.
            Combat.ProfileRun.RunDistinct(args.Length > 1 ? args[1] : "full", args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-setup")
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            Combat.ProfileRun.RunSetup(args.Length > 1 ? int.Parse(args[1], culture) : 50, args.Length > 2 ? int.Parse(args[2], culture) : 0);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-memory")
        {
            Combat.ProfileRun.RunMemory(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-searches")
        {
            Combat.ProfileRun.RunSearches();
            return;
        }

        if (args.Length > 0 && args[0] == "profile-check-memory")
        {
            // The count must be at least 1, as the run reads its first sample; 20 takes the median
            // over the last 10.
            Service.CheckMemoryRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }

        if (args.Length > 0 && args[0] == "profile-rules")
        {
            Combat.ProfileRun.RunRules(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }

        // Needs a second argument: "profile-frames" alone falls through to the switcher.
        if (args.Length > 1 && args[0] == "profile-frames")
        {
            Engine.FrameAllocationRun.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10000);
            return;
        }

        // Benchmarks are found by reflection over this assembly, so a new class needs no entry
        // here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
