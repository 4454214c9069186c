using Orvandel.Engine;
using Orvandel.Fuzz;

// fuzz [--cases N] [--seed S] [--target NAME] [--out FOLDER]: runs every target (or one) and prints the counts;
// exit code 1 when anything escaped, ran over 1 s or allocated over 100 MB.
var cases = 10_000;
var seed = 20261227;
string? only = null;
var output = Path.Combine(Environment.CurrentDirectory, "fuzz-reproducers");
var arguments = args.SkipWhile(a => a == "fuzz").ToArray();
for (var i = 0; i < arguments.Length; i++)
{
    string Next() => i + 1 < arguments.Length ? arguments[++i] : throw new ArgumentException($"{arguments[i]} needs a value");
    switch (arguments[i])
    {
        case "--cases": cases = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--target": only = Next(); break;
        case "--out": output = Next(); break;
        case "--list":
            foreach (var t in FuzzTargets.All())
                Console.WriteLine(t.Name);
            return 0;
        default:
            Console.Error.WriteLine("usage: fuzz [--cases N] [--seed S] [--target NAME] [--out FOLDER] [--list]");
            return 2;
    }
}

var targets = only == null ? FuzzTargets.All() : FuzzTargets.Find(only) is { } found ? [found] : [];
if (targets.Count == 0)
{
    Console.Error.WriteLine($"no fuzz target \"{only}\" (see --list)");
    return 2;
}

// NOTE: the readers log every refusal; thousands of them would bury the report.
Log.Sink = null;
var failed = false;
foreach (var target in targets)
{
    var report = FuzzRunner.Run(target, cases, seed, output, progress: null, watchConsole: true);
    Console.WriteLine(report);
    foreach (var finding in report.Findings)
        Console.WriteLine($"    {finding.Kind}: {finding.Problem} -> {finding.Path}");
    failed |= report.Escapes + report.OverTime + report.OverMemory > 0;
}

return failed ? 1 : 0;
