using System.Text;
using System.Text.Json;

namespace Orvandel.BattleTool;

/// <summary>One recorded battle of the corpus, as its manifest lists it.</summary>
public sealed record CorpusEntry(string File, string Plan, int LastSimTick, int Digests, string FinalDigest, string Outcome, int AttackerStars,
    int FailedCardPlays, IReadOnlyList<string> Covered, bool TimedOut = false);

/// <summary>The corpus's manifest: every recorded battle and the ability behaviours and status kinds they ran together.</summary>
public sealed record CorpusManifest(IReadOnlyList<CorpusEntry> Entries, IReadOnlyList<string> Covered)
{
    public const string FileName = "manifest.json";

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json) + "\n";

    public static CorpusManifest? Load(string folder) =>
        JsonSerializer.Deserialize<CorpusManifest>(File.ReadAllText(Path.Combine(folder, FileName)), Json);
}

/// <summary>
/// The golden corpus: battle plans in FOLDER/plans/*.json, each recorded into FOLDER/NAME.replay, with a manifest.
/// Recording again after a deliberate change to the simulation's results is one command:
/// <c>dotnet run --project tools/Orvandel.BattleTool -- record-corpus tests/golden</c>.
/// </summary>
public static class GoldenCorpus
{
    public const string PlansFolder = "plans";

    /// <summary>
    /// Records every plan, <paramref name="jobs"/> at a time; null (reasons written) when any plan cannot be recorded,
    /// leaving the corpus as it was.
    /// </summary>
    public static CorpusManifest? Record(string folder, string dataFolder, int jobs, TextWriter errors)
    {
        var plansFolder = Path.Combine(folder, PlansFolder);
        if (!Directory.Exists(plansFolder))
        {
            errors.WriteLine($"{folder}: no {PlansFolder} folder of battle plans");
            return null;
        }

        var planPaths = Directory.GetFiles(plansFolder, "*.json").Order(StringComparer.Ordinal).ToList();
        var battles = new List<(BattlePlan, string)>();
        bool failed = false;
        foreach (var planPath in planPaths)
        {
            var plan = BattlePlan.Parse(File.ReadAllText(planPath), out var problem);
            var fortress = plan == null ? null : BattleContent.FortressText(plan.Fortress, plansFolder, dataFolder, out problem);
            if (plan == null || fortress == null)
            {
                errors.WriteLine($"{planPath}: {problem}");
                failed = true;
                continue;
            }

            battles.Add((plan, fortress));
        }

        if (failed)
            return null;
        if (battles.Count == 0)
        {
            errors.WriteLine($"{plansFolder}: no battle plans");
            return null;
        }

        BattleRecord[] records;
        var workers = new BattleJobs(Math.Min(jobs, battles.Count), dataFolder);
            records = workers.SimulateAll(battles, keepReplays: true);
        var recorded = new List<(string Name, string Text, CorpusEntry Entry)>();
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            var planPath = planPaths[i];
            var replay = r.Replay == null ? null : ReplayFile.Parse(r.Replay, out _);
            if (replay?.Ending is not { } ending)
            {
                errors.WriteLine($"{planPath}: {r.Problem}");
                failed = true;
                continue;
            }

            var file = Path.GetFileNameWithoutExtension(planPath) + ".replay";
            recorded.Add((file, r.Replay!, new CorpusEntry(file, PlansFolder + "/" + Path.GetFileName(planPath), ending.LastSimTick,
                r.Digests, ending.FinalDigest, ending.Outcome.ToString(), ending.AttackerStars, r.FailedCardPlays, r.Covered, r.TimedOut)));
        }

        if (failed)
            return null;

        foreach (var stale in Directory.GetFiles(folder, "*.replay"))
        {
            if (!recorded.Any(r => r.Name == Path.GetFileName(stale)))
                File.Delete(stale);
        }

        foreach (var (file, text, _) in recorded)
            File.WriteAllText(Path.Combine(folder, file), text, new UTF8Encoding(false));
        var covered = recorded.SelectMany(r => r.Entry.Covered).Distinct().Order(StringComparer.Ordinal).ToList();
        var manifest = new CorpusManifest(recorded.Select(r => r.Entry).ToList(), covered);
        File.WriteAllText(Path.Combine(folder, CorpusManifest.FileName), manifest.ToJson(), new UTF8Encoding(false));
        return manifest;
    }
}
