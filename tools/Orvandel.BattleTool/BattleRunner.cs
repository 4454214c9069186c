using System.Text;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>What a simulated battle gave: its replay file, or why it could not be fought.</summary>
public sealed class SimulationResult
{
    public ReplayFile? Replay { get; init; }

    public string? Problem { get; init; }

    public int Turns { get; init; }

    public CombatOutcome Outcome { get; init; }

    /// <summary>The battle ran out of turns: its outcome is only the star count's, not a side's win.</summary>
    public bool TimedOut { get; init; }

    public int AttackerStars { get; init; }

    public int DigestCount { get; init; }

    public int FailedCardPlays { get; init; }

    /// <summary>The ability behaviours and status kinds the battle ran, by name, in name order.</summary>
    public IReadOnlyList<string> Covered { get; init; } = [];

    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>How a replay file fared.</summary>
public enum VerifyStatus
{
    Ok = 0,
    Divergent = 1,
    Unreadable = 2,
}

/// <summary>
/// The verdict on one replay file: ok, the first divergent tick with the field that differs there (the re-run of
/// the battle's plan against the replay, compared through their state texts), or why the file was refused.
/// </summary>
public sealed record VerifyReport(VerifyStatus Status, int Tick, string Detail, int LastSimTick, int DigestCount)
{
    public static VerifyReport Refused(string reason) => new(VerifyStatus.Unreadable, 0, reason, 0, 0);

    public string Describe() => Status switch
    {
        VerifyStatus.Ok => $"ok ({LastSimTick} ticks, {DigestCount} digests)",
        VerifyStatus.Divergent => $"diverges at tick {Tick}: {Detail}",
        _ => "unreadable: " + Detail,
    };
}

/// <summary>
/// Fights battles from plans and replays them, in the calling thread's world (one battle at a time per world;
/// <see cref="BattleJobs"/> runs each in a world of its own, several side by side). The content must
/// be loaded first (<see cref="BattleContent.Load"/>).
/// </summary>
public static class BattleRunner
{
    /// <summary>Fights the plan in <paramref name="fortressJson"/> and records it into a replay file.</summary>
    public static SimulationResult Simulate(BattlePlan plan, string fortressJson)
    {
        var covered = new SortedSet<string>(StringComparer.Ordinal);
        void OnAbility(Combatant c, int target, int abilityIndex, int duration)
        {
            var abilities = AbilitySimDataFacade.Instance;
            if (abilityIndex >= 0 && abilityIndex < abilities.Count)
                covered.Add("ability " + abilities.GetAbilityBehaviorID(abilityIndex));
        }

        void OnStatus(Combatant c, int behavior, int abilityIndex) => covered.Add("status " + (StatusBehaviorID)behavior);

        CombatEventsCombatantStartAbility.AddListener(OnAbility);
        CombatEventsStatusEffectApplied.AddListener(OnStatus);
        try
        {
            CombatReplaySerialization.Clear();
            CombatReplaySerialization.LastTick = 0;
            var setup = plan.ToSetup(fortressJson, runReplay: false, out var setupProblem);
            if (setup == null)
                return new SimulationResult { Problem = "the battle cannot start: " + setupProblem };
            setup.RecordReplay = true;
            using var battle = HeadlessBattle.Create(setup);
            if (!battle.Result.Started)
                return new SimulationResult { Problem = "the battle cannot start: " + string.Join("; ", battle.Result.Errors) };
            var plays = new PlayQueue(plan.Plays);
            while (true)
            {
                plays.RaiseFor(battle, battle.Sim.Turn + 1);
                if (!battle.Step())
                    break;
            }

            battle.Finish();
            var result = battle.Result;
            if (result.Errors.Count > 0)
                return new SimulationResult { Problem = "the battle stopped: " + string.Join("; ", result.Errors) };

            int digests = CombatReplaySerialization.TickCount;
            int lastTick = CombatReplaySerialization.LastTick;
            var buffer = CombatReplaySerialization.SerializeToBytes();
            int stars = result.Results?.AttackerStars ?? 0;
            var ending = new BattleEnding(lastTick, Convert.ToHexStringLower(CombatSim.Digest(result.FinalDigestText)), result.Outcome, stars);
            return new SimulationResult
            {
                Replay = new ReplayFile { Plan = plan, Ending = ending, Upload = ReplayUpload.Write(buffer, fortressJson) },
                Turns = result.Turns,
                Outcome = result.Outcome,
                TimedOut = BattleTool.TimedOut(result),
                AttackerStars = stars,
                DigestCount = digests,
                FailedCardPlays = result.FailedCardPlays,
                Covered = covered.ToList(),
                Warnings = result.Warnings.ToList(),
            };
        }
        finally
        {
            CombatEventsCombatantStartAbility.RemoveListener(OnAbility);
            CombatEventsStatusEffectApplied.RemoveListener(OnStatus);
            CombatReplaySerialization.Clear();
        }
    }

    /// <summary>Reads a replay file's text and verifies it; a refused file is reported unreadable with the reason.</summary>
    public static VerifyReport VerifyText(string text)
    {
        var file = ReplayFile.Parse(text, out var problem);
        return file == null ? VerifyReport.Refused(problem) : Verify(file);
    }

    /// <summary>Re-simulates a replay file's battle from its seed and recorded actions and checks every recorded digest.</summary>
    public static VerifyReport Verify(ReplayFile file)
    {
        var contents = ReplayUpload.Read(file.Upload, out var problem);
        if (contents == null)
            return VerifyReport.Refused(problem);
        if (!CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out var bufferProblem))
            return VerifyReport.Refused(bufferProblem ?? "the replay buffer was refused");
        var fortressJson = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);

        try
        {
            int lastSimTick = CombatReplaySerialization.LastTick;
            int digestCount = CombatReplaySerialization.TickCount;
            int lastTurn = file.Plan.Turns + 1;
            if (lastSimTick < 1 || lastSimTick > lastTurn)
                return VerifyReport.Refused($"its last tick {lastSimTick} lies outside the battle's turns (1 to {lastTurn})");
            for (int i = 0; i < digestCount; i++)
            {
                int tick = CombatReplaySerialization.TickAt(i);
                if (tick < 1 || tick > lastSimTick)
                    return VerifyReport.Refused($"it records actions at tick {tick}, outside its ticks 1 to {lastSimTick}");
                if (CombatReplaySerialization.GetCheckSumForSimTick(tick) is not { Length: 20 })
                    return VerifyReport.Refused($"tick {tick} has no 20-byte digest");
            }

            var replay = RunReplay(file.Plan, contents, fortressJson, stopAtDivergence: true, out var replayProblem);
            if (replay == null)
                return VerifyReport.Refused(replayProblem);
            if (replay.Refused is { } refused)
                return VerifyReport.Refused($"its action at tick {refused.Tick} is refused: {refused.Reason}");
            if (replayProblem.Length > 0)
                return VerifyReport.Refused("its battle stopped: " + replayProblem);

            int divergent = replay.FirstDivergentTick;
            string reason;
            if (divergent != 0)
            {
                reason = "its state digest differs from the recorded one";
            }
            else if (replay.Turns != lastSimTick)
            {
                divergent = Math.Min(replay.Turns, lastSimTick);
                reason = $"the replay ended at tick {replay.Turns} ({replay.Outcome}), the recording at tick {lastSimTick}";
            }
            else if (file.Ending is { } ending && (ending.LastSimTick != lastSimTick || ending.FinalDigest != replay.FinalDigest || ending.Outcome != replay.Outcome))
            {
                divergent = lastSimTick;
                reason = ending.LastSimTick != lastSimTick
                    ? $"the file says the battle ended at tick {ending.LastSimTick}, its recording at tick {lastSimTick}"
                    : ending.Outcome != replay.Outcome
                        ? $"the replay ended in {replay.Outcome}, the recorded battle in {ending.Outcome}"
                        : "the final state's digest differs from the recorded one";
            }
            else
            {
                return new VerifyReport(VerifyStatus.Ok, 0, "", lastSimTick, digestCount);
            }

            return new VerifyReport(VerifyStatus.Divergent, divergent, reason + "; " + NameTheField(file.Plan, fortressJson, divergent, replay),
                lastSimTick, digestCount);
        }
        finally
        {
            CombatReplaySerialization.Clear();
        }
    }

    /// <summary>The longest one file's replay may take before it is refused (a recorded battle verifies in well under a second).</summary>
    public static readonly TimeSpan VerifyMaxTime = TimeSpan.FromSeconds(60);

    /// <summary>What a replayed battle reached.</summary>
    sealed class ReplayRun
    {
        public int Turns;
        public CombatOutcome Outcome;
        public int FirstDivergentTick;
        public string FinalDigest = "";
        public string? DumpAtDivergence;
        public int DumpTick;
        public CombatActionRefusal? Refused;
    }

    /// <summary>
    /// Runs the recording held by <see cref="CombatReplaySerialization"/> as a replay of the plan, to the battle's own
    /// end under the victory conditions; stops at the first divergent tick (its state text kept) when asked. Null with
    /// the reason when the battle cannot start.
    /// </summary>
    static ReplayRun? RunReplay(BattlePlan plan, ReplayUploadContents contents, string fortressJson, bool stopAtDivergence, out string problem)
    {
        var setup = plan.ToSetup(fortressJson, runReplay: true, out problem);
        if (setup == null)
        {
            problem = "the battle cannot start: " + problem;
            return null;
        }

        setup.Budget = new HeadlessBattleBudget(plan.Turns + 2, VerifyMaxTime, TimeProvider.System);

        using var battle = RecordedBattle.Start(setup, contents, out problem, out var refused);
        if (battle == null)
        {
            if (refused is { } action)
                problem = $"its action at tick {action.Tick} is refused: {action.Reason}";
            return null;
        }

        var run = new ReplayRun();
        int limit = plan.Turns + 1;
        while (battle.Sim.Turn <= limit)
        {
            bool more = battle.Step();
            if (CombatReplaySerialization.FirstDivergentTick != 0 && run.DumpAtDivergence == null)
            {
                run.FirstDivergentTick = CombatReplaySerialization.FirstDivergentTick;
                run.DumpAtDivergence = CombatStateDump.Write(battle.Sim);
                run.DumpTick = battle.Sim.Turn;
                if (stopAtDivergence)
                    break;
            }

            if (!more)
                break;
        }

        battle.Finish();
        run.Refused = battle.Result.RefusedAction;
        run.Turns = battle.Result.Turns;
        run.Outcome = battle.Result.Outcome;
        run.FinalDigest = Convert.ToHexStringLower(CombatSim.Digest(battle.Result.FinalDigestText));
        if (run.DumpAtDivergence == null)
        {
            run.DumpAtDivergence = battle.Result.FinalState;
            run.DumpTick = battle.Sim.Turn;
        }

        problem = battle.Result.Errors.Count > 0 ? string.Join("; ", battle.Result.Errors) : "";
        return run;
    }

    /// <summary>
    /// Fights the plan again live up to <paramref name="tick"/> and compares its state text there with the replay's:
    /// the first differing combatant or pile and field. Both agreeing means the recording itself no longer matches
    /// the simulation (recorded with other rules, or its digests were changed).
    /// </summary>
    static string NameTheField(BattlePlan plan, string fortressJson, int tick, ReplayRun replay)
    {
        var reference = StateAt(plan, fortressJson, replay.DumpTick, out int reached);
        if (reference == null)
            return $"the plan's own battle ended at tick {reached}, before tick {replay.DumpTick}";
        var difference = CombatStateComparer.Compare(replay.DumpTick, reference, replay.DumpAtDivergence ?? "");
        if (difference == null)
            return $"the plan's own battle and the replay agree at tick {replay.DumpTick}: the recording does not match this simulation (recorded with other rules, or its digests were changed)";
        return $"{difference.Subject}, {difference.Field}: {difference.Left} in the plan's battle, {difference.Right} in the replay";
    }

    /// <summary>The state text at the end of <paramref name="tick"/> of the plan fought live; null when the battle ended before.</summary>
    public static string? StateAt(BattlePlan plan, string fortressJson, int tick, out int reached)
    {
        var saved = CombatReplaySerialization.LastTick;
        reached = 0;
        var setup = plan.ToSetup(fortressJson, runReplay: false, out _);
        if (setup == null)
            return null;
        using var battle = HeadlessBattle.Create(setup);
        if (!battle.Result.Started)
            return null;
        var plays = new PlayQueue(plan.Plays);
        while (battle.Sim.Turn < tick)
        {
            plays.RaiseFor(battle, battle.Sim.Turn + 1);
            bool more = battle.Step();
            if (!more && battle.Sim.Turn < tick)
                break;
        }

        reached = battle.Sim.Turn;
        CombatReplaySerialization.LastTick = saved;
        return battle.Sim.Turn == tick ? CombatStateDump.Write(battle.Sim) : null;
    }

    /// <summary>The plan's card plays, raised through the player's request path just before their tick, targets found then.</summary>
    sealed class PlayQueue(IReadOnlyList<PlannedPlay> plays)
    {
        int next;

        public void RaiseFor(HeadlessBattle battle, int tick)
        {
            var sim = battle.Sim;
            if (sim.ProcessingTurn)
                return;
            while (next < plays.Count && plays[next].Tick <= tick)
            {
                var play = plays[next++];
                if (play.Tick == tick)
                    battle.PlayCard(play.Card, play.Level, Target(sim, play));
            }
        }
    }

    /// <summary>Where a planned play lands in the battle as it stands.</summary>
    public static Int3 Target(CombatSim sim, PlannedPlay play)
    {
        var state = sim.CombatState;
        if (play.Target == PlanTargetKind.Point || state == null)
            return play.Point;
        Combatant? FirstAttacker()
        {
            foreach (var c in state.Combatants)
            {
                if (c.TeamId == Constants.AttackerTeamID && c.Type == CombatantType.Character && !c.Dead)
                    return c;
            }

            return null;
        }

        Combatant? found = play.Target switch
        {
            PlanTargetKind.Objective => state.DefenderTargetable.FirstOrDefault(c => c.IsObjective && !c.Dead),
            PlanTargetKind.Hero => CombatUtilities.AttackingCombatantFromAbilityCard(play.Card) ?? FirstAttacker(),
            PlanTargetKind.Attacker => FirstAttacker(),
            PlanTargetKind.Defender => Nearest(state.DefenderTargetable, FirstAttacker()),
            _ => null,
        };
        if (found == null)
            return play.Point;
        var p = found.Position;
        // Cards aim along the middle of the room's depth, as a finger on the screen would.
        return play.Target == PlanTargetKind.Objective ? new Int3(p.x, p.y, 8) : p;
    }

    static Combatant? Nearest(IReadOnlyList<Combatant> candidates, Combatant? from)
    {
        if (from == null)
            return candidates.FirstOrDefault(c => !c.Dead);
        Combatant? best = null;
        long bestDistance = long.MaxValue;
        foreach (var c in candidates)
        {
            if (c.Dead)
                continue;
            long dx = c.Position.x - from.Position.x, dy = c.Position.y - from.Position.y, dz = c.Position.z - from.Position.z;
            long d = dx * dx + dy * dy + dz * dz;
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }
}
