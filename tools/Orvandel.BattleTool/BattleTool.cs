/*
 * Turns command-line arguments into battle simulations, replay checks, statistics, corpus
 * recordings and service calls, and each outcome into an exit code. Run parses the arguments into
 * one Options object, takes the first positional word as the command and hands the remaining words
 * to its handler. The handlers check their input, leave the battles to BattleJobs, GoldenCorpus,
 * ServiceBattle or ServiceEvents, and print what comes back. Results go to the output writer,
 * while problems, warnings and the progress line go to the errors writer. Progress and
 * BattleStats, at the end, serve the commands that handle many battles, and BattleRunner calls
 * back into TimedOut.
 */
using System.Globalization;
using System.Text;
using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>The battle tool's commands; each returns the process's exit code.</summary>
public static class BattleTool
{
    /// <summary>
    /// The three codes carry the same numbers as VerifyStatus, which ExitCode relies on when it
    /// casts a status straight to an exit code. Changing a value on one side alone would make
    /// verify report the wrong result.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitDivergent = 1;
    public const int ExitUnreadable = 2;

    /// <summary>Whether a finished battle ran out of turns (rather than ending with the heroes or the objectives).</summary>
    public static bool TimedOut(ZorvCore.HeadlessBattleResult battle) =>
        battle.Outcome is CombatOutcome.Victory or CombatOutcome.Tie or CombatOutcome.Loss
        && battle.Results?.CompleteCondition == ZorvCore.CombatCompleteCondition.TurnsExpired;

    /// <summary>
    /// How a battle ended, as the tool prints it: "time-out" for one that ran out of turns (its outcome is only the
    /// star count's, no side won it), else the outcome.
    /// </summary>
    public static string Ending(CombatOutcome outcome, bool timedOut) => timedOut ? "time-out" : outcome.ToString();

    /// <summary>
    /// Being a constant, this text can only be joined with other constants, so
    /// BattlePlan.FormatHelp has to stay one too. The defaults it quotes, such as seeds 1 to 100,
    /// are typed by hand and must be changed together with the initial values in Options.
    /// </summary>
    public const string Usage = """
        battle tool: simulate battles into replay files, verify replay files, gather statistics, fight a battle
        against the game service.

          simulate PLAN [--seed N] [--out FILE]
              Fights the plan's battle and writes its replay file (default: the plan's name with ".replay").
          verify FILE|FOLDER... [--jobs N] [--progress]
              Re-simulates each replay file (a folder: every *.replay in it) from its seed and recorded actions,
              all cores at once, and prints per file "ok" or the first divergent tick with the field that differs.
              Exit code 0 when all are ok, 1 when any diverges, 2 when any cannot be read.
          stats PLAN [--seeds N] [--first S] [--jobs N] [--progress]
              Fights the plan with seeds S to S + N - 1 (default 1 to 100) and prints the win rate, stars and turns.
          record-corpus FOLDER [--jobs N]
              Simulates every plan in FOLDER/plans/*.json into FOLDER/NAME.replay and writes FOLDER/manifest.json.
          service [PLAN] [--connect ws://HOST:PORT] [--store FOLDER] [--device ID] [--campaign CHAPTER:LEVEL]
                  [--tamper stars|loot|turns]
              Fights one battle against the game service: without --connect an embedded service in this process
              with its store in FOLDER (default a temporary folder, removed afterwards). Signs in (a fresh device,
              or ID), sets the raid deck (the plan's heroes and cards; without a plan the starting deck), finds an
              opponent (or the campaign level's fortress), fights the plan's card plays (without a plan every card
              onto the first objective) under the seed, fortress and cards the service fixed, sends the result with
              its replay and prints the verdict: the rewards and new balances, or the refusal and its reason. An
              accepted battle is then listed, its replay loaded back and verified. --tamper falsifies the result
              first (one star off, 1000 more gold, one turn more) to show the service refusing it.
              Exit code 0 when the service behaved as it must (an honest result accepted, listed and its replay
              verified; a tampered one refused with nothing awarded), 1 when it did not, 2 when no battle was
              fought (no service, a refusal before the battle, a bad plan or invocation). The battle is fought on
              the built-in rules beside the tool, the ones the service checks with; --data does not apply.
          events KEY JSON [KEY JSON]... --connect ws://HOST:PORT --device ID
              Signs in to the service at the address as device ID (a new device gets a new player) and sends each
              game event KEY with the attributes of its JSON object, in order (e.g. AdminUpdatePlayer
              '{"data": {"level": 8}}' on a service started with --admin). Prints the player's id, then each reply
              as one line of JSON. Exit code 0 when every event was answered, 1 when one was refused (the rest are
              not sent), 2 when the service cannot be reached or the invocation is bad.

        Options for all: --data FOLDER (the content: a build's data folder or the repository's gamedata folder;
        default the data folder beside the tool), --progress (a progress line on stderr; on by default when stderr
        is a terminal), --help.

        """ + BattlePlan.FormatHelp + """

        A replay file (.replay) is a JSON object: {"kind": "battle replay", "version": 1, "plan": {...},
        "ending": {"lastSimTick", "finalDigest", "outcome", "attackerStars"}, "upload": "<Base64 replay upload>"};
        the upload holds the replay buffer and the fortress document the battle was fought in.
        """;

    /// <summary>
    /// One set of options serves all commands: the parser accepts any option with any command, and
    /// a handler reads just the ones it needs. A null field means the option was not given, which
    /// keeps "--seed 0" distinct from no seed at all.
    /// </summary>
    sealed class Options
    {
        public List<string> Positional { get; } = [];
        public string Data = BattleContent.DefaultFolder;
        public int? Seed;
        public string? Out;
        public int Jobs = Environment.ProcessorCount;
        public int Seeds = 100;
        public int First = 1;
        /// <summary>
        /// A redirected stderr turns the line off by default, since its carriage returns only make
        /// sense on a terminal; --progress and --no-progress override this.
        /// </summary>
        public bool Progress = !Console.IsErrorRedirected;
        public bool Help;
        public Uri? Connect;
        public string? Store;
        public string? Device;
        public (int Chapter, int Level)? Campaign;
        public ResultTamper Tamper;
    }

    /// <summary>
    /// Parsing and running are guarded separately. A bad argument is caught before any command
    /// starts and adds the hint to see --help; file and data errors from a command give their
    /// message alone. Both end in ExitUnreadable, and other exception types pass through to the
    /// caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        Options options;
        try
        {
            options = ParseOptions(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine("see --help");
            return ExitUnreadable;
        }

        // Help wins over any command given with it and counts as success. Missing a command prints
        // the same text but returns ExitUnreadable, so a script notices the empty call.
        if (options.Help || options.Positional.Count == 0)
        {
            output.Write(Usage);
            return options.Help ? ExitOk : ExitUnreadable;
        }

        var command = options.Positional[0];
        var rest = options.Positional.Skip(1).ToList();
        try
        {
            return command switch
            {
                "simulate" => Simulate(rest, options, output, errors),
                "verify" => Verify(rest, options, output, errors),
                "stats" => Stats(rest, options, output, errors),
                "record-corpus" => RecordCorpus(rest, options, output, errors),
                "service" => Service(rest, options, output, errors),
                "events" => Events(rest, options, output, errors),
                _ => Unknown(command, errors),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine(e.Message);
            return ExitUnreadable;
        }
    }

    static int Unknown(string command, TextWriter errors)
    {
        errors.WriteLine($"unknown command \"{command}\"; see --help");
        return ExitUnreadable;
    }

    /// <summary>
    /// Walks the arguments once, so options and positional words may be mixed in any order, and a
    /// repeated option keeps its last value. Parsing goes on after --help, so a bad argument
    /// anywhere still throws ArgumentException.
    /// </summary>
    static Options ParseOptions(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed and not parsed again as an
            // argument. Whatever follows is taken, even a word starting with "--". When nothing
            // follows, the index has not moved and args[i] still names the option in the message.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(int min)
            {
                var text = Next();
                // Next has already moved the index onto the value, so the option's name is at i -
                // 1. For "--jobs 0" the message reads: --jobs needs a whole number of at least 1,
                // not "0".
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{args[i - 1]} needs a whole number of at least {min}, not \"{text}\"");
                return n;
            }

            switch (args[i])
            {
                case "--help" or "-h": o.Help = true; break;
                case "--data": o.Data = Next(); break;
                // The bound lets through negative seeds and zero; int.MinValue is the single int
                // refused.
                case "--seed": o.Seed = Number(int.MinValue + 1); break;
                case "--out": o.Out = Next(); break;
                case "--jobs": o.Jobs = Number(1); break;
                case "--seeds": o.Seeds = Number(1); break;
                case "--first": o.First = Number(int.MinValue + 1); break;
                case "--progress": o.Progress = true; break;
                case "--no-progress": o.Progress = false; break;
                case "--connect": o.Connect = Address(Next()); break;
                case "--store": o.Store = Next(); break;
                case "--device": o.Device = Next(); break;
                case "--campaign": o.Campaign = CampaignLevel(Next()); break;
                case "--tamper":
                    o.Tamper = Next() switch
                    {
                        "stars" => ResultTamper.Stars,
                        "loot" => ResultTamper.Loot,
                        "turns" => ResultTamper.Turns,
                        var other => throw new ArgumentException($"--tamper takes stars, loot or turns, not \"{other}\""),
                    };
                    break;
                default:
                    // Only a double dash marks an unknown option. A word with a single dash, other
                    // than -h, falls through and becomes positional.
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException($"unknown option {args[i]}");
                    o.Positional.Add(args[i]);
                    break;
            }
        }

        return o;
    }

    static Uri Address(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("ws" or "wss"))
            throw new ArgumentException($"--connect needs a service address ws://HOST:PORT, not \"{text}\"");
        return address;
    }

    static (int, int) CampaignLevel(string text)
    {
        // NumberStyles.None admits digits only, without signs or spaces. "2:5" gives chapter 2,
        // level 5, while "+2:5", "0:5" and "2:5:1" are refused.
        var parts = text.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var chapter)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && chapter >= 1 && level >= 1)
            return (chapter, level);
        throw new ArgumentException($"--campaign needs CHAPTER:LEVEL (both from 1), not \"{text}\"");
    }

    static int Events(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        if (o.Connect == null || string.IsNullOrEmpty(o.Device))
        {
            errors.WriteLine("events needs --connect ws://HOST:PORT and --device ID");
            return ExitUnreadable;
        }

        // The events are parsed in full before the service is contacted, so a malformed list ends
        // the command with nothing sent.
        var events = ServiceEvents.Parse(rest, errors);
        return events == null ? ExitUnreadable : ServiceEvents.Run(o.Connect, o.Device, events, output, errors);
    }

    /// <summary>
    /// The plan is parsed here but its fortress is not looked up, unlike in LoadPlan, because the
    /// service fixes the fortress. The exit code is the one the battle's report carries.
    /// </summary>
    static int Service(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        if (rest.Count > 1)
        {
            errors.WriteLine("service takes at most one plan file");
            return ExitUnreadable;
        }

        if (o.Connect != null && o.Store != null)
        {
            errors.WriteLine("service: --store names the embedded service's store; a service at --connect keeps its own");
            return ExitUnreadable;
        }

        // Stays null when no file is named, which is a valid call: the battle is then fought
        // without a plan.
        BattlePlan? plan = null;
        if (rest.Count == 1)
        {
            if (!File.Exists(rest[0]))
            {
                errors.WriteLine($"{rest[0]}: no such plan file");
                return ExitUnreadable;
            }

            plan = BattlePlan.Parse(File.ReadAllText(rest[0]), out var problem);
            if (plan == null)
            {
                errors.WriteLine($"{rest[0]}: {problem}");
                return ExitUnreadable;
            }
        }

        var report = ServiceBattle.Run(new ServiceBattleOptions
        {
            Address = o.Connect,
            StoreFolder = o.Store,
            DeviceId = o.Device,
            Campaign = o.Campaign,
            Plan = plan,
            Tamper = o.Tamper,
        }, output);
        return report.ExitCode;
    }

    /// <summary>A plan file read and its fortress found; null (reason written) when either is refused.</summary>
    static (BattlePlan Plan, string Fortress)? LoadPlan(string path, string dataFolder, TextWriter errors)
    {
        if (!File.Exists(path))
        {
            errors.WriteLine($"{path}: no such plan file");
            return null;
        }

        var plan = BattlePlan.Parse(File.ReadAllText(path), out var problem);
        if (plan == null)
        {
            errors.WriteLine($"{path}: {problem}");
            return null;
        }

        // The plan's own folder is passed along with the data folder. GetFullPath comes first
        // because GetDirectoryName of a bare "raid.json" would be an empty string instead of a
        // folder.
        var fortress = BattleContent.FortressText(plan.Fortress, Path.GetDirectoryName(Path.GetFullPath(path))!, dataFolder, out problem);
        if (fortress == null)
        {
            errors.WriteLine($"{path}: {problem}");
            return null;
        }

        return (plan, fortress);
    }

    static int Simulate(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        if (rest.Count != 1)
        {
            errors.WriteLine("simulate takes one plan file");
            return ExitUnreadable;
        }

        // A null result fails the pattern, so both variables are set from here on. LoadPlan has
        // already written the reason, hence no second message.
        if (LoadPlan(rest[0], o.Data, errors) is not var (plan, fortress))
            return ExitUnreadable;
        if (o.Seed is int seed)
            plan = plan.WithSeed(seed);
        BattleRecord result;
        // One battle needs one worker, and --jobs has no effect here. The replay text must be
        // kept, as it is what gets written below.
        var worker = new BattleJobs(1, o.Data);
        result = worker.SimulateAll([(plan, fortress)], keepReplays: true)[0];
        if (result.Replay == null)
        {
            errors.WriteLine($"{rest[0]}: {result.Problem}");
            return ExitUnreadable;
        }

        // Without --out the replay lands beside its plan: "plans/raid.json" gives
        // "plans/raid.replay". A file already there is overwritten.
        var target = o.Out ?? Path.ChangeExtension(rest[0], ".replay");
        File.WriteAllText(target, result.Replay);
        output.WriteLine($"{target}: {result.Ending}, {result.AttackerStars} stars, {result.Turns} turns, {result.Digests} ticks with actions" +
            (result.FailedCardPlays > 0 ? $", {result.FailedCardPlays} card plays refused" : ""));
        // Warnings go to the errors writer and leave the exit code at ExitOk, as the replay has
        // been written.
        foreach (var warning in result.Warnings)
            errors.WriteLine("warning: " + warning);
        return ExitOk;
    }

    /// <summary>The replay files named: files as given, folders as every *.replay in them (sorted).</summary>
    public static List<string> ReplayPaths(IEnumerable<string> names)
    {
        var paths = new List<string>();
        foreach (var name in names)
        {
            // Looks only at the folder's top level, not its subfolders. The ordinal sort makes the
            // report order independent of the file system and locale. Names that are not folders
            // are kept unchecked and in the order given, repeats included.
            if (Directory.Exists(name))
                paths.AddRange(Directory.GetFiles(name, "*.replay").Order(StringComparer.Ordinal));
            else
                paths.Add(name);
        }

        return paths;
    }

    static int Verify(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        var paths = ReplayPaths(rest);
        // Reached when the only names are folders without replays, as well as when no name is
        // given. Without this return, the worker count below would come out as 0.
        if (paths.Count == 0)
        {
            errors.WriteLine("verify: no replay files given");
            return ExitUnreadable;
        }

        var workers = new BattleJobs(Math.Min(o.Jobs, paths.Count), o.Data);
        using var progress = Progress.Start(o.Progress, errors, "verified", paths.Count);
        var reports = workers.VerifyAll(paths, progress.Done);
        // Cleared before the first report is printed, so the progress line does not mix with the
        // results on a terminal. The using declaration still covers an exception in VerifyAll, and
        // its second Dispose does nothing.
        progress.Dispose();
        // Paths and reports are matched by index, so VerifyAll has to return its reports in the
        // order of the paths.
        for (int i = 0; i < paths.Count; i++)
            output.WriteLine($"{paths[i]}: {reports[i].Describe()}");
        return ExitCode(reports);
    }

    /// <summary>
    /// The worst status decides, because the enum's numbers rise with severity: Ok, Unreadable,
    /// Divergent gives 2. An empty sequence gives ExitOk.
    /// </summary>
    public static int ExitCode(IEnumerable<VerifyReport> reports)
    {
        int code = ExitOk;
        foreach (var r in reports)
            code = Math.Max(code, (int)r.Status);
        return code;
    }

    static int Stats(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        if (rest.Count != 1)
        {
            errors.WriteLine("stats takes one plan file");
            return ExitUnreadable;
        }

        if (LoadPlan(rest[0], o.Data, errors) is not var (plan, fortress))
            return ExitUnreadable;
        // The fortress text is loaded once and shared, and just the seed varies: --first 5 --seeds
        // 3 fights seeds 5, 6 and 7. Going past int.MaxValue wraps round to the negative seeds
        // instead of throwing.
        var battles = Enumerable.Range(0, o.Seeds).Select(i => (plan.WithSeed(unchecked(o.First + i)), fortress)).ToList();
        var workers = new BattleJobs(Math.Min(o.Jobs, battles.Count), o.Data);
        using var progress = Progress.Start(o.Progress, errors, "fought", battles.Count);
        var results = workers.SimulateAll(battles, keepReplays: false, progress.Done);
        progress.Dispose();
        var stats = BattleStats.Of(results);
        output.Write(stats.Describe());
        // Fails only if not a single battle could be fought. When some were refused, the code is
        // still ExitOk and the printed text gives their number.
        return stats.Fought == 0 ? ExitUnreadable : ExitOk;
    }

    static int RecordCorpus(List<string> rest, Options o, TextWriter output, TextWriter errors)
    {
        if (rest.Count != 1)
        {
            errors.WriteLine("record-corpus takes the corpus folder");
            return ExitUnreadable;
        }

        // A null manifest means the recording failed, and nothing is then listed on the output.
        var manifest = GoldenCorpus.Record(rest[0], o.Data, o.Jobs, errors);
        if (manifest == null)
            return ExitUnreadable;
        foreach (var entry in manifest.Entries)
            output.WriteLine($"{entry.File}: {(entry.TimedOut ? "time-out" : entry.Outcome)}, {entry.AttackerStars} stars, last tick {entry.LastSimTick}, {entry.Digests} ticks with actions" +
                (entry.FailedCardPlays > 0 ? $", {entry.FailedCardPlays} card plays refused" : ""));
        output.WriteLine($"covered: {string.Join(", ", manifest.Covered)}");
        return ExitOk;
    }
}

/// <summary>A progress line on stderr ("verified 120/1000"), rewritten in place; silent unless asked.</summary>
sealed class Progress : IDisposable
{
    /// <summary>
    /// Null when progress is switched off, which makes Done and Dispose do nothing.
    /// </summary>
    readonly TextWriter? writer;
    readonly string verb;
    readonly int total;
    /// <summary>
    /// Guards lastTicks, closed and the writes themselves, so that calls from battles running side
    /// by side cannot garble the line or write after it was cleared.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Holds milliseconds from Environment.TickCount64, not the 100-nanosecond ticks of DateTime.
    /// </summary>
    long lastTicks;
    bool closed;

    Progress(TextWriter? writer, string verb, int total)
    {
        this.writer = writer;
        this.verb = verb;
        this.total = total;
    }

    public static Progress Start(bool show, TextWriter errors, string verb, int total) => new(show ? errors : null, verb, total);

    /// <summary>
    /// Takes the number finished so far, not an increment.
    /// </summary>
    public void Done(int count)
    {
        if (writer == null)
            return;
        long now = Environment.TickCount64;
        lock (gate)
        {
            // Draws at most about once in 200 ms, but lets the last count through whatever the
            // time. With a total of 1000, a count of 400 coming 50 ms after a drawn 390 is
            // skipped, while 1000 is drawn.
            if (closed || (count < total && now - lastTicks < 200))
                return;
            lastTicks = now;
            writer.Write($"\r{verb} {count}/{total}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed || writer == null)
                return;
            closed = true;
            // Blanks the line and returns to its start. After the verb come a space, two numbers
            // of at most 10 digits and a slash, 22 characters in all, so 24 spaces cover them.
            writer.Write("\r" + new string(' ', verb.Length + 24) + "\r");
        }
    }
}

/// <summary>Win rate, stars and turns over many battles of one plan.</summary>
public sealed record BattleStats(int Fought, int Refused, int Victories, int Ties, int Losses, int TimeOuts, double MeanStars, int[] StarCounts,
    int MinTurns, double MeanTurns, int MaxTurns, string? FirstProblem)
{
    /// <summary>
    /// Splits the results by whether they carry a problem; the refused ones count only in Refused
    /// and FirstProblem. A timed-out battle goes under TimeOuts whatever its outcome says, so a
    /// star-count Victory on expired turns does not raise Victories.
    /// </summary>
    public static BattleStats Of(IReadOnlyList<BattleRecord> results)
    {
        var fought = results.Where(r => r.Problem == null).ToList();
        // One slot for each star count from 0 to 3. Values outside are clamped into the end slots
        // so the index stays valid, though the mean uses them unclamped.
        var stars = new int[4];
        foreach (var r in fought)
            stars[Math.Clamp(r.AttackerStars, 0, 3)]++;
        // The checks for zero fought battles are needed because Average, Min and Max throw on an
        // empty sequence of numbers.
        return new BattleStats(fought.Count, results.Count - fought.Count,
            fought.Count(r => !r.TimedOut && r.Outcome == CombatOutcome.Victory), fought.Count(r => !r.TimedOut && r.Outcome == CombatOutcome.Tie),
            fought.Count(r => !r.TimedOut && r.Outcome == CombatOutcome.Loss), fought.Count(r => r.TimedOut),
            fought.Count == 0 ? 0 : fought.Average(r => r.AttackerStars), stars,
            fought.Count == 0 ? 0 : fought.Min(r => r.Turns), fought.Count == 0 ? 0 : fought.Average(r => r.Turns),
            fought.Count == 0 ? 0 : fought.Max(r => r.Turns), results.FirstOrDefault(r => r.Problem != null)?.Problem);
    }

    /// <summary>
    /// Time-outs stay in the divisor: 30 victories and 10 time-outs in 50 battles give 0.6. The
    /// zero check avoids 0/0, which would be NaN.
    /// </summary>
    public double WinRate => Fought == 0 ? 0 : (double)Victories / Fought;

    /// <summary>
    /// Formats with the invariant culture and plain "\n" line ends, so decimals read the same on
    /// machines with other regional settings. The average, minimum and maximum lines show zeros
    /// when nothing was fought.
    /// </summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"battles: {Fought} fought").Append(Refused > 0 ? $", {Refused} could not be fought ({FirstProblem})" : "").Append('\n');
        text.Append(c, $"outcome: {Victories} victories ({WinRate:P1}), {Ties} ties, {Losses} losses, {TimeOuts} time-outs\n");
        text.Append(c, $"stars: mean {MeanStars:F2}; 0: {StarCounts[0]}, 1: {StarCounts[1]}, 2: {StarCounts[2]}, 3: {StarCounts[3]}\n");
        text.Append(c, $"turns: min {MinTurns}, mean {MeanTurns:F1}, max {MaxTurns}\n");
        return text.ToString();
    }
}
