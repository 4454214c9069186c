using BrenkCommon.Core;
using Orvandel.BattleTool;
using ZorvCore;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// The battle tool's plan files, as its commands take them: the plan is read, its fortress found (a shipped one by
/// name, or a file beside the plan) and the battle set up on the shipped rules. A bad plan is refused with a reason,
/// never an exception; a plan read is written into the replay file and must read back the same (else a battle the
/// tool simulates is one its own verify refuses); a plan set up names its fortress.
/// </summary>
public sealed class BattlePlanTarget : FuzzTarget
{
    readonly string folder = Path.Combine(Path.GetTempPath(), $"orvandel-fuzz-plans-{Environment.ProcessId}");
    SingletonSet? rules;

    public override string Name => "battle-plans";

    // Plans as the tool's users write them (every field, each kind of target) and as the tool writes them; the
    // smallest ones more often stay plans when mutated, and reach the fortress and the set-up.
    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("{}"),
        FuzzSamples.Text("""{"seed":3,"turns":9}"""),
        FuzzSamples.Text("""{"squad":{"heroes":[{"card":10001}]}}"""),
        FuzzSamples.Text("""{"fortress":"fort.json","plays":[{"tick":2,"card":20001,"at":[1,2,3]}]}"""),
        FuzzSamples.Text("""{"deck":[{"character":2001,"level":1,"count":10}]}"""),
        FuzzSamples.Text("""
            {
              "fortress": "defaultFortress",
              "seed": 101,
              "turns": 300,
              "deployPerTick": 2,
              "deck": [{"character": 2001, "level": 1, "count": 8}, {"character": 2004, "level": 2, "count": 6}],
              "cards": [20001, 20002, 20003],
              "handSize": 3,
              "actionPoints": {"limit": 2000, "initial": 1000, "rate": 30},
              "plays": [
                {"tick": 6, "card": 20002, "at": "defender"},
                {"tick": 25, "card": 20003, "at": "attacker"},
                {"tick": 40, "card": 20001, "level": 2, "at": [120, -40, 8]}
              ]
            }
            """),
        FuzzSamples.Text("""
            // a raid party sent through the player's request path
            {"fortress": "fort.json", "seed": -7, "playerLevel": 4, "deck": [],
             "squad": {"portal": 1, "tick": 3, "heroes": [{"card": 10001, "level": 2}, {"card": 10002}]},
             "plays": [{"tick": 9, "card": 30001, "at": "hero"}, {"tick": 9, "card": 20001, "at": "objective"},],}
            """),
        FuzzSamples.Text(new BattlePlan
        {
            Seed = 5,
            Turns = 120,
            Deck = [new(2002, 1, 4)],
            Cards = [20001],
            ActionPointLimit = 100,
            SquadPortal = 0,
            SquadHeroes = [new(10001, 1)],
            Plays = [new(7, 20001, 1, PlanTargetKind.Point, new(3, 4, 5))],
        }.ToJson()),
    ];

    public override void Setup()
    {
        // A fortress file beside the plan, as a plan may name one; the battle is set up on a copy of the shipped
        // rules of its own, so the process's rules are left as they are.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "fort.json"), ReplaySamples.Fortress);
        rules = BattleContent.LoadCopy(FuzzSamples.DataFolder);
    }

    public override void Teardown()
    {
        rules = null;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    public override void Run(byte[] input)
    {
        var plan = BattlePlan.Parse(FuzzInput.Text(input), out var problem);
        if (plan == null)
        {
            if (string.IsNullOrEmpty(problem))
                throw new FuzzFinding("a plan was refused without a reason");
            return;
        }

        var written = plan.ToJson();
        var again = BattlePlan.Parse(written, out problem) ?? throw new FuzzFinding($"a plan read and written is refused: {problem}");
        if (again.ToJson() != written)
            throw new FuzzFinding("a plan read and written reads back as another plan");

        var fortress = BattleContent.FortressText(plan.Fortress, folder, FuzzSamples.DataFolder, out problem);
        if (fortress == null)
        {
            if (string.IsNullOrEmpty(problem))
                throw new FuzzFinding("a plan's fortress was not found, without a reason");
            return;
        }

        using (rules!.Enter())
        {
            var setup = plan.ToSetup(fortress, runReplay: false, out problem);
            if (setup == null && string.IsNullOrEmpty(problem))
                throw new FuzzFinding("a plan's battle was not set up, without a reason");
            if (setup != null && setup.FortressJson != fortress)
                throw new FuzzFinding("a plan's battle was set up in another fortress");
        }
    }
}

/// <summary>
/// The battle tool's replay files, as its verify reads them: a bad file is refused with a reason, never an exception;
/// a file read holds a plan and an upload, and written again reads back the same.
/// </summary>
public sealed class BattleReplayFileTarget : FuzzTarget
{
    public override string Name => "battle-replay-files";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text(new ReplayFile { Plan = new BattlePlan { Deck = [new(2001, 1, 3)] }, Upload = "" }.ToJson()),
        FuzzSamples.Text(new ReplayFile
        {
            Plan = new BattlePlan { Seed = 9, Turns = 40, Deck = [new(2001, 2, 5)], Plays = [new(3, 20001, 1, PlanTargetKind.Defender, default)] },
            Ending = new BattleEnding(41, new string('a', 40), CombatOutcome.Victory, 2),
            Upload = ReplayUpload.Write(ReplaySamples.Buffer(2, 1), ReplaySamples.Fortress),
        }.ToJson()),
    ];

    public override void Teardown() => ReplaySamples.Teardown();

    public override void Run(byte[] input)
    {
        var file = ReplayFile.Parse(FuzzInput.Text(input), out var problem);
        if (file == null)
        {
            if (string.IsNullOrEmpty(problem))
                throw new FuzzFinding("a replay file was refused without a reason");
            return;
        }

        var written = file.ToJson();
        var again = ReplayFile.Parse(written, out problem) ?? throw new FuzzFinding($"a replay file read and written is refused: {problem}");
        if (again.ToJson() != written)
            throw new FuzzFinding("a replay file read and written reads back as another file");
    }
}
