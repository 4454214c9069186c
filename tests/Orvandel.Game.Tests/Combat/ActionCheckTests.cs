using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Presentation.Combat;
using Orvandel.Game.Tests.Replay;
using XnaGeometry;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// The player-action check where each caller meets it: the live battle refuses what its terms do not allow (and
/// records nothing of it), and the service's check, the battle tool's verify and the replay viewer refuse a recording
/// with such an action before simulating it; a check past its turn or time budget is refused.
/// </summary>
public sealed class ActionCheckTests : IDisposable
{
    readonly OwnWorld world = new();

    public ActionCheckTests() => BattleFixture.LoadRules();

    public void Dispose()
    {
        CombatReplaySerialization.Clear();
        world.Dispose();
    }

    static AttackTerms Terms() => new()
    {
        Seed = 4242,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1), new(20004, 1, 2)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
    };

    static Int3 ObjectiveOf(HeadlessBattle battle)
    {
        var objective = battle.Sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
        return new Int3(objective.Position.x, objective.Position.y, 8);
    }

    public static TheoryData<string, Action<HeadlessBattle>, CombatExternalActionType, string> LiveRequests => new()
    {
        { "a spell above its owned level", b => CombatExternalActionPlayCard.SendMessage(20002, 2, ObjectiveOf(b)), CombatExternalActionType.ActivateSpellCard, "the attacker owns card 20002 at level 1" },
        { "a challenge defence's attackers", _ => CombatExternalActionBeginDefenseAtPortal.SendMessage(0, 0), CombatExternalActionType.StartDefenseAtPortal, "a challenge defence's attackers sent in an attack" },
        { "an emoji there is none of", _ => CombatExternalActionEmoji.SendMessage(500), CombatExternalActionType.Emoji, "emoji 500 is not one of" },
        { "the raid party a second time", _ => CombatExternalActionSpawnSquadAtPortal.SendMessage(0), CombatExternalActionType.SpawnSquadAtPortal, "the raid party is sent a second time (first at tick 1)" },
    };

    [Theory]
    [MemberData(nameof(LiveRequests))]
    public void TheLiveBattleRefusesARequestItsTermsDoNotAllowAndRecordsNothingOfIt(string name, Action<HeadlessBattle> request, CombatExternalActionType type, string reason)
    {
        const int tick = 7;
        var setup = Terms().ToSetup();
        setup.RecordReplay = true;
        setup.SquadPortal = 0;
        using var battle = HeadlessBattle.Create(setup);
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        while (true)
        {
            if (!battle.Sim.ProcessingTurn && battle.Sim.Turn + 1 == tick)
                request(battle);
            if (!battle.Step())
                break;
        }

        battle.Finish();
        Assert.Equal(tick, battle.Result.RefusedAction?.Tick);
        Assert.Contains(reason, battle.Result.RefusedAction!.Reason, StringComparison.Ordinal);
        Assert.True(battle.Result.FailedCardPlays >= 1, name);
        Assert.Empty(battle.Result.Errors);
        Assert.True(battle.Result.Turns > tick, "the battle went on");
        Assert.DoesNotContain(CombatReplaySerialization.GetActionsForSimTick(tick) ?? [], a => a.Type == type);
    }

    /// <summary>A campaign defence of the default fortress against challenge 9001's waves at portal 0.</summary>
    static AttackTerms DefenceTerms() => new()
    {
        Seed = 77,
        FortressJson = BattleFixture.DefaultFortress,
        TurnLimit = 480,
        DefenceChallengeId = 9001,
        DefencePortal = 0,
    };

    public static TheoryData<string, Action<int>, CombatExternalActionType, string> DefenceRequests => new()
    {
        { "another challenge's waves", row => CombatExternalActionBeginDefenseAtPortal.SendMessage(row == 0 ? 1 : 0, 0), CombatExternalActionType.StartDefenseAtPortal, "is not the defence's challenge" },
        { "the waves at another portal", row => CombatExternalActionBeginDefenseAtPortal.SendMessage(row, 1), CombatExternalActionType.StartDefenseAtPortal, "not the defence's portal 0" },
        { "the waves a second time", row => CombatExternalActionBeginDefenseAtPortal.SendMessage(row, 0), CombatExternalActionType.StartDefenseAtPortal, "sent a second time (first at tick 1)" },
    };

    [Theory]
    [MemberData(nameof(DefenceRequests))]
    public void ACampaignDefenceAllowsOnlyItsOwnWavesOnceAtItsPortal(string name, Action<int> request, CombatExternalActionType type, string reason)
    {
        const int tick = 7;
        var setup = DefenceTerms().ToSetup();
        setup.RecordReplay = true;
        using var battle = HeadlessBattle.Create(setup);
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        while (true)
        {
            if (!battle.Sim.ProcessingTurn && battle.Sim.Turn + 1 == tick)
                request(setup.DefenceIndex);
            if (!battle.Step())
                break;
        }

        battle.Finish();
        Assert.Equal(tick, battle.Result.RefusedAction?.Tick);
        Assert.Contains(reason, battle.Result.RefusedAction!.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain(CombatReplaySerialization.GetActionsForSimTick(tick) ?? [], a => a.Type == type);
        Assert.Contains(CombatReplaySerialization.GetActionsForSimTick(1) ?? [], a => a.Type == CombatExternalActionType.StartDefenseAtPortal);
        Assert.True(battle.Result.Results!.DefenderStars > 0, name + ": the fortress killed none of the waves");
    }

    [Fact]
    public void ACampaignDefencesStarsCountTheShareOfItsWavesKilledThoughNoneIsAHero()
    {
        var result = HeadlessBattle.Run(DefenceTerms().ToSetup());

        Assert.True(result.Started, string.Join("; ", result.Errors));
        var r = result.Results!;
        // Challenge 9001's eleven attackers are no heroes; all of them killed is three stars and ends the defence.
        Assert.Equal(CombatCompleteCondition.HeroesDead, r.CompleteCondition);
        Assert.Equal(3, r.DefenderStars);
        Assert.Equal(CombatOutcome.Victory, result.Outcome);
        Assert.Empty(r.HeroesKilled);
    }

    [Fact]
    public void TheGamesBattleOfAnAttackChecksItsActionsAgainstItsTerms()
    {
        var config = ZorvClient.GameModes.AttackTermsFlow.Config(Terms());

        Assert.Equal(CombatBattleKind.Attack, config.ActionTerms!.Kind);
        Assert.Equal([new AttackCard(20002, 1, 1), new AttackCard(20003, 1, 1), new AttackCard(20004, 1, 2)], config.ActionTerms.Cards);
        Assert.Equal([10001, 10002], config.ActionTerms.Heroes.Select(h => h.CardId));
    }

    /// <summary>The upload with its first spell play's level set, written back through the recording (its digests as they were).</summary>
    static string WithSpellLevel(string upload, string fortress, int level, out int tick)
    {
        var contents = ReplayUpload.Read(upload, out var problem)!;
        Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out problem), problem);
        try
        {
            for (int i = 0; i < CombatReplaySerialization.TickCount; i++)
            {
                var at = CombatReplaySerialization.TickAt(i);
                var spell = CombatReplaySerialization.GetActionsForSimTick(at)!.FirstOrDefault(a => a.Type == CombatExternalActionType.ActivateSpellCard);
                if (spell == null)
                    continue;
                spell.UserData1 = level;
                tick = at;
                return ReplayUpload.Write(CombatReplaySerialization.SerializeToBytes(), fortress, contents.Binding);
            }
        }
        finally
        {
            CombatReplaySerialization.Clear();
        }

        throw new InvalidOperationException("the recording plays no spell");
    }

    [Fact]
    public void ASpellAtTheHighestLevelANumberHoldsIsRefusedByTheServicesCheckVerifyAndTheViewer()
    {
        // The service's check.
        var (results, _) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "d", null);
        var forged = WithSpellLevel(results.ReplayData!.Data!, BattleFixture.DefaultFortress, int.MaxValue, out var tick);
        var check = JsonNode.Parse(BattleCheck.Run(Terms().ToJson(), forged))!.AsObject();
        Assert.False(check["ok"]!.GetValue<bool>());
        Assert.Contains($"the replay's action at tick {tick} is refused: spell 6002 is played at level {int.MaxValue}, outside its levels 1 to ",
            check["problem"]!.GetValue<string>(), StringComparison.Ordinal);

        // The battle tool's verify, as a report and as the command's exit code.
        var text = File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, "g06-fortress-all-spells.replay"));
        var file = ReplayFile.Parse(text, out _)!;
        var upload = ReplayUpload.Read(file.Upload, out _)!;
        var fortress = Encoding.UTF8.GetString(upload.Bytes, upload.FortressOffset, upload.Bytes.Length - upload.FortressOffset);
        var altered = new ReplayFile { Plan = file.Plan, Ending = file.Ending, Upload = WithSpellLevel(file.Upload, fortress, int.MaxValue, out var fileTick) }.ToJson();
        var report = BattleRunner.VerifyText(altered);
        Assert.Equal(VerifyStatus.Unreadable, report.Status);
        Assert.Contains($"its action at tick {fileTick} is refused: spell ", report.Detail, StringComparison.Ordinal);
        var folder = Directory.CreateTempSubdirectory("actioncheck-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "forged.replay"), altered);
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = BattleTool.BattleTool.Run(["verify", folder, "--data", GoldenCorpusTests.DataFolder, "--jobs", "1", "--no-progress"], output, errors);
            Assert.Equal(2, code);
            Assert.Contains($"forged.replay: unreadable: its action at tick {fileTick} is refused", output.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output.ToString() + errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // The replay viewer refuses to start the battle.
        var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(), out var problem, BattleSandbox.SmallBattleScript)!;
        Assert.True(recorded != null, problem);
        var viewed = WithSpellLevel(recorded.UploadText, recorded.FortressJson, int.MaxValue, out var viewedTick);
        var description = JsonNode.Parse(recorded.Write())!;
        description["upload"] = viewed;
        var run = ReplayRun.Read(Encoding.UTF8.GetBytes(description.ToJsonString()), out problem);
        Assert.True(run != null, problem);
        using var playback = new HeadlessReplayPlayback(run!);
        Assert.False(playback.Start(out problem));
        Assert.Contains($"the replay's action at tick {viewedTick} is refused: spell ", problem, StringComparison.Ordinal);
    }

    /// <summary>A clock that moves on a second each time it is read.</summary>
    sealed class SteppingClock : TimeProvider
    {
        long now;

        public override long TimestampFrequency => 1;

        public override long GetTimestamp() => ++now;
    }

    [Fact]
    public void ACheckPastItsTurnOrTimeBudgetIsRefused()
    {
        var (results, _) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "d", null);
        var upload = results.ReplayData!.Data!;

        var slow = JsonNode.Parse(BattleCheck.RunWithin(Terms().ToJson(), upload, new SteppingClock(), TimeSpan.FromSeconds(5), BattleCheck.MaxTurns))!.AsObject();
        Assert.False(slow["ok"]!.GetValue<bool>());
        Assert.Contains("took longer than its budget of 5 s", slow["problem"]!.GetValue<string>(), StringComparison.Ordinal);

        var long_ = JsonNode.Parse(BattleCheck.RunWithin(Terms().ToJson(), upload, TimeProvider.System, BattleCheck.MaxTime, 10))!.AsObject();
        Assert.False(long_["ok"]!.GetValue<bool>());
        Assert.Contains("ran past its budget of 10 turns", long_["problem"]!.GetValue<string>(), StringComparison.Ordinal);

        var honest = JsonNode.Parse(BattleCheck.RunWithin(Terms().ToJson(), upload, new SteppingClock(), TimeSpan.FromDays(1), BattleCheck.MaxTurns))!.AsObject();
        Assert.True(honest["ok"]!.GetValue<bool>(), honest["problem"]?.ToString());
    }
}
