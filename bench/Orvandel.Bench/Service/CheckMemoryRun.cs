using Orvandel.Service.Battles;

namespace Orvandel.Bench.Service;

/// <summary>
/// The bench attack checked back to back on one thread outside BenchmarkDotNet (`profile-check-memory 20`): prints what
/// the thread allocated for the first check and the median of the second half, so that memory one check hands to the
/// next shows.
/// </summary>
static class CheckMemoryRun
{
    public static void Run(int checks)
    {
        var (terms, upload) = RecordedAttack.Make();
        var allocated = new long[checks];
        for (int i = 0; i < checks; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (BattleChecker.Shared.Check(terms, upload)["ok"]?.GetValue<bool>() != true)
                throw new InvalidOperationException("the bench attack does not check");
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var warm = allocated[(checks / 2)..].Order().ToArray();
        Console.WriteLine($"{checks} checks on one thread: the first allocated {allocated[0] / 1024} KiB; second half: median {warm[warm.Length / 2] / 1024} KiB a check (least {warm[0] / 1024} KiB)");
    }
}
