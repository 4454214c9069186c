/*
 * Checks that recorded battles replay to the same result, and that altered or malformed replays
 * are reported with the right status. The corpus tests verify the golden files on several threads
 * and compare them with the manifest; the command tests run the battle tool from arguments to exit
 * code and output; the verification tests mostly spoil the text of a golden replay and hand it to
 * BattleRunner.VerifyText. That last group rewrites recordings through CombatReplaySerialization,
 * whose recording is shared by the process, so it is cleared after each test.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// The golden corpus of recorded battles, checked by re-simulation in worlds of their own side by side, as the battle
/// tool does, on a copy of the shipped rules.
/// </summary>
[StartEarly]
public sealed class GoldenCorpusTests
{
    internal static string Folder => Path.Combine(AppContext.BaseDirectory, "golden");

    internal static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    [Fact]
    public void EveryRecordedBattleReproducesItsDigestsAndLastTickSideBySide()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var manifest = CorpusManifest.Load(Folder)!;
        var paths = BattleTool.BattleTool.ReplayPaths([Folder]);
        // Both lists are sorted because only the set of names counts: a recording without a
        // manifest entry fails, and so does an entry without its file.
        Assert.Equal(manifest.Entries.Select(e => e.File).Order(), paths.Select(Path.GetFileName).Order());

        // Three threads for seven battles: every thread fights more than one, so nothing one battle leaves behind may
        // change the next.
        var workers = new BattleJobs(3, DataFolder);
        // Reports come back in the order of the paths, which the loop relies on to match them by
        // index.
        var reports = workers.VerifyAll(paths);

        for (int i = 0; i < paths.Count; i++)
        {
            var entry = manifest.Entries.Single(e => e.File == Path.GetFileName(paths[i]));
            Assert.True(reports[i].Status == VerifyStatus.Ok,
                $"{entry.File}: {reports[i].Describe()}. If the simulation's results changed on purpose, record the corpus again: " +
                "dotnet run --project tools/Orvandel.BattleTool -- record-corpus tests/golden");
            Assert.Equal(entry.LastSimTick, reports[i].LastSimTick);
            // An equal digest count shows that the run was compared at as many points as were
            // recorded, and did not pass by checking fewer.
            Assert.Equal(entry.Digests, reports[i].DigestCount);
        }
    }

    [Fact]
    public void TheCorpusIsVariedAndItsPlansAreWhatWasRecorded()
    {
        var manifest = CorpusManifest.Load(Folder)!;
        var fortresses = new HashSet<string>();
        var cards = new HashSet<int>();
        int squads = 0;
        foreach (var entry in manifest.Entries)
        {
            var file = ReplayFile.Load(Path.Combine(Folder, entry.File), out var problem);
            Assert.True(file != null, problem);
            var plan = BattlePlan.Parse(File.ReadAllText(Path.Combine(Folder, entry.Plan)), out problem);
            Assert.True(plan != null, problem);
            // A plan edited without recording again would leave its replay testing another battle.
            Assert.Equal(plan.ToJson(), file.Plan.ToJson());
            Assert.Equal(entry.FinalDigest, file.Ending!.FinalDigest);
            fortresses.Add(plan.Fortress);
            cards.UnionWith(plan.Cards);
            squads += plan.SquadPortal >= 0 ? 1 : 0;
        }

        Assert.True(fortresses.Count >= 5);
        // The raid party entering as the player sends it is one recorded action among the others.
        Assert.True(squads >= 1);
        // Every spell card and every hero's ability card the shipped content has is played somewhere.
        var shippedCards = ShippedCardIds().Where(id => id / 10000 is 2 or 3);
        // Dividing the id by 10000 gives the card's kind: 20001 yields 2 and is kept, 10001 yields
        // 1 and is not. Other cards in the plans do no harm, since only shipped ones that were
        // never played are left over.
        Assert.Empty(shippedCards.Except(cards));
        // The behaviours the plans bring into play: losing one means a plan no longer reaches it.
        string[] behaviours =
        [
            "ability Aura", "ability Projectile", "ability RandomAbility", "ability Targeted",
            "status DamageOverTime", "status DamageTransfer", "status GuardPatrol", "status HasteOutOfCombat",
            "status Rally", "status Shielded", "status StartDelay", "status Stun",
        ];
        // The check goes one way: the manifest may cover more than this list, but nothing in the
        // list may be missing.
        Assert.Empty(behaviours.Except(manifest.Covered));
    }

    static IEnumerable<int> ShippedCardIds()
    {
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(DataFolder, "rules", "cardSimData.json")))!["data"]!["rows"]!.AsArray();
        return rows.Select(r => (int)r!["cardid"]!);
    }
}

/// <summary>The battle tool's commands end to end, each battle in a world of its own, on a copy of the shipped rules.</summary>
[StartEarly]
public sealed class BattleToolCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("battletool-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        using var rules = BattleFixture.ShippedRulesCopy();
        // The shared options go after the caller's, so the command stays the first argument and
        // "verify" alone still names no file.
        int code = BattleTool.BattleTool.Run([.. args, "--data", GoldenCorpusTests.DataFolder, "--no-progress"], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void ASimulatedPlanVerifiesAndTheCorpusFolderVerifiesWithExitCodeZero()
    {
        var plan = Path.Combine(folder, "raid.json");
        File.Copy(Path.Combine(GoldenCorpusTests.Folder, "plans", "g01-default-troops.json"), plan);

        var simulated = Run("simulate", plan, "--seed", "9", "--out", Path.Combine(folder, "raid.replay"));
        Assert.True(simulated.Code == 0, simulated.Errors);
        Assert.Contains("raid.replay", simulated.Output);
        File.Copy(Path.Combine(GoldenCorpusTests.Folder, "g02-archery-heroes.replay"), Path.Combine(folder, "corpus.replay"));

        // The folder now holds raid.json, raid.replay and corpus.replay; only the two replays are
        // verified, which gives the two ok lines counted below.
        var verified = Run("verify", folder);

        Assert.True(verified.Code == BattleTool.BattleTool.ExitOk, verified.Output + verified.Errors);
        Assert.Equal(2, verified.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains(": ok (")));
    }

    [Theory]
    [InlineData(new[] { "verify" }, "no replay files")]
    [InlineData(new[] { "verify", "missing.replay" }, "unreadable: the file does not exist")]
    [InlineData(new[] { "verify", "x.replay", "--jobs", "0" }, "--jobs needs a whole number of at least 1")]
    [InlineData(new[] { "simulate", "missing.json" }, "no such plan file")]
    [InlineData(new[] { "stats" }, "stats takes one plan file")]
    [InlineData(new[] { "fight" }, "unknown command")]
    public void BadInvocationsAndMissingFilesExitWithTwoAndSayWhy(string[] args, string expected)
    {
        // File names are moved into the empty temporary folder, so none of them exists; other
        // arguments pass unchanged. The --jobs case has to be refused for its number even though
        // x.replay is missing too.
        var (code, output, errors) = Run(args.Select(a => a.EndsWith(".replay", StringComparison.Ordinal) || a.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(folder, a) : a).ToArray());

        // A wrong command line and a missing file share one exit code, so the text has to tell
        // them apart; it may be on either stream.
        Assert.Equal(BattleTool.BattleTool.ExitUnreadable, code);
        Assert.Contains(expected, output + errors);
    }

    [Fact]
    public void StatsOverSeedsCountEveryBattle()
    {
        var plan = Path.Combine(folder, "raid.json");
        var text = JsonNode.Parse(File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, "plans", "g02-archery-heroes.json")))!;
        // Caps each battle at 60 turns in the copy written below; the golden plan is left as it
        // is.
        text["turns"] = 60;
        File.WriteAllText(plan, text.ToJsonString());

        var (code, output, errors) = Run("stats", plan, "--seeds", "4", "--first", "10", "--jobs", "2");

        Assert.True(code == 0, errors);
        Assert.Contains("battles: 4 fought", output);
        Assert.Contains("turns: min ", output);
    }
}

/// <summary>Verification in this process: a replay that was tampered with, and replay files that are refused.</summary>
[Collection(FortressCollection.Name)]
public sealed class ReplayVerificationTests : IDisposable
{
    /// <summary>
    /// VerifyText runs in this process and is given no data folder, so the rules have to be loaded
    /// before it.
    /// </summary>
    public ReplayVerificationTests() => BattleFixture.LoadRules();

    public void Dispose() => CombatReplaySerialization.Clear();

    static string Corpus(string name) => File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, name));

    /// <summary>The replay file with its upload's bytes passed through <paramref name="change"/>.</summary>
    static string WithUpload(string text, Func<byte[], byte[]> change)
    {
        var node = JsonNode.Parse(text)!;
        var bytes = Convert.FromBase64String((string)node["upload"]!);
        node["upload"] = Convert.ToBase64String(change(bytes));
        return node.ToJsonString();
    }

    /// <summary>The replay file with the recorded actions of one tick changed, written back through the recording.</summary>
    static string WithAction(string text, int tick, Action<CombatExternalAction> change)
    {
        var file = ReplayFile.Parse(text, out _)!;
        var contents = ReplayUpload.Read(file.Upload, out _)!;
        // Deserialize fills the process-wide recording, the change edits an action inside it, and
        // SerializeToBytes then writes that recording out. Another replay loaded between these
        // steps would replace what is being edited.
        Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out _));
        // Only the tick's first action is changed; a tick without recorded actions makes this line
        // throw.
        change(CombatReplaySerialization.GetActionsForSimTick(tick)![0]);
        var buffer = CombatReplaySerialization.SerializeToBytes();
        var fortress = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);
        // Plan and ending are passed on unchanged, so verification holds the altered actions
        // against the original result.
        return new ReplayFile { Plan = file.Plan, Ending = file.Ending, Upload = ReplayUpload.Write(buffer, fortress) }.ToJson();
    }

    [Fact]
    public void AnUntouchedCorpusReplayIsOkHere()
    {
        var report = BattleRunner.VerifyText(Corpus("g01-default-troops.replay"));

        Assert.Equal(VerifyStatus.Ok, report.Status);
        // Reads the first manifest entry, so g01-default-troops has to stay first in the corpus.
        Assert.Equal(CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries[0].LastSimTick, report.LastSimTick);
    }

    [Fact]
    public void AReplayWithOneActionAlteredNamesItsTickAndTheField()
    {
        // Tick 12 plays a 300-point spell; recorded as the 400-point one instead, the action points differ at once.
        var altered = WithAction(Corpus("g06-fortress-all-spells.replay"), 12, a =>
        {
            // These asserts make sure the corpus still has the expected action at tick 12 before
            // it is altered; a new recording could move it.
            Assert.Equal(CombatExternalActionType.ActivateSpellCard, a.Type);
            Assert.Equal(6002, a.UserData0);
            a.UserData0 = 6001;
        });

        var report = BattleRunner.VerifyText(altered);

        Assert.Equal(VerifyStatus.Divergent, report.Status);
        Assert.Equal(12, report.Tick);
        Assert.Contains("state, actionPoints", report.Detail);

        // The command says the same beside the untouched recording, and exits with 1.
        var folder = Directory.CreateTempSubdirectory("battletool-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "altered.replay"), altered);
            File.Copy(Path.Combine(GoldenCorpusTests.Folder, "g06-fortress-all-spells.replay"), Path.Combine(folder, "untouched.replay"));
            var output = new StringWriter();
            int code = BattleTool.BattleTool.Run(["verify", folder, "--data", GoldenCorpusTests.DataFolder, "--jobs", "2", "--no-progress"], output, new StringWriter());

            // One divergent file decides the exit code, though the other is ok and still gets its
            // line.
            Assert.Equal(BattleTool.BattleTool.ExitDivergent, code);
            Assert.Contains("altered.replay: diverges at tick 12: ", output.ToString());
            Assert.Contains("untouched.replay: ok (", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AMovedTargetIsCaughtAtItsTickOrByTheFinalState()
    {
        var untouched = Corpus("g02-archery-heroes.replay");
        var file = ReplayFile.Parse(untouched, out _)!;
        // The tick comes from the plan's fourth play, so the test follows the plan if its timing
        // changes.
        int tick = file.Plan.Plays[3].Tick;
        var altered = WithAction(untouched, tick, a => a.Position = new XnaGeometry.Int3(a.Position.x + 40, a.Position.y, a.Position.z));

        var report = BattleRunner.VerifyText(altered);

        Assert.Equal(VerifyStatus.Divergent, report.Status);
        // A moved target need not change the state at once, so any tick from the action to the
        // battle's last one is accepted.
        Assert.InRange(report.Tick, tick, file.Ending!.LastSimTick);
    }

    /// <summary>
    /// Each case spoils a valid replay at one layer: the JSON text, the upload's bytes or the plan.
    /// The upload starts with a 256-byte header whose first integer is the recording's length; the
    /// recording follows, then the fortress document. Setting the length to b.Length therefore
    /// claims 256 bytes more than follow the header, while "buffer cut short" declares the 40 bytes
    /// it really has, so the length holds and the damage has to be found inside the recording.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> HostileFiles => new()
    {
        { "cut in half", t => t[..(t.Length / 2)], "not JSON" },
        { "not a replay file", t => t.Replace("\"battle replay\"", "\"battle plan\""), "not a replay file" },
        { "upload not Base64", t => SetUpload(t, "@@@@"), "not Base64" },
        { "upload shorter than its header", t => WithUpload(t, b => b[..200]), "shorter than its 256-byte header" },
        { "length past the end", t => WithUpload(t, b => SetInt(b, 0, b.Length)), "bytes follow its header" },
        { "negative length", t => WithUpload(t, b => SetInt(b, 0, -5)), "declares a -5-byte replay" },
        { "root offset outside the buffer", t => WithUpload(t, b => SetInt(b, 256, 0x7fff0000)), "root table is malformed" },
        { "absurd tick count", t => WithUpload(t, b => SetInt(b, TickVector(b), 1_000_000_000)), "tick list is malformed" },
        { "buffer cut short", t => WithUpload(t, b => SetInt(b[..(256 + 40)], 0, 40)), "malformed" },
        { "refused fortress document", t => WithUpload(t, b => [.. b[..(256 + BinaryPrimitives.ReadInt32LittleEndian(b))], .. "{\"Rooms\":5}"u8]), "the fortress in the replay upload is refused" },
        { "fortress that is not JSON", t => WithUpload(t, b => [.. b[..(256 + BinaryPrimitives.ReadInt32LittleEndian(b))], .. "\u0001\u0002"u8]), "the fortress in the replay upload is refused" },
        { "absurd turn limit", t => SetPlan(t, "turns", 1_000_000_000), "\"turns\" is 1000000000, outside 1 to 20000" },
        { "last tick after the turn limit", t => SetPlan(t, "turns", 50), "lies outside the battle's turns" },
        { "absurd deck", t => SetDeckCount(t, int.MaxValue), "outside 0 to 500" },
        { "unknown attacker", t => SetDeckCharacter(t, 999_999), "character 999999 of the attacking deck is not in the character rules" },
        { "unknown plan field", t => SetPlan(t, "speed", 3), "the plan has no field \"speed\"" },
        { "ending without a digest", t => t.Replace("\"finalDigest\"", "\"final\""), "\"ending\" must hold" },
        { "squad of a spell card", t => SetSquad(t, """{"portal": 0, "heroes": [{"card": 20001}]}"""), "squad card 20001 is not a hero card" },
        { "squad of too many heroes", t => SetSquad(t, """{"heroes": [""" + string.Join(",", Enumerable.Repeat("{\"card\": 10001}", 17)) + "]}"), "more than 16" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void HostileReplayFilesAreUnreadableWithAReason(string name, Func<string, string> spoil, string reason)
    {
        // What passes is an unreadable report and not an exception, so the damage has to be caught
        // inside VerifyText.
        var report = BattleRunner.VerifyText(spoil(Corpus("g02-archery-heroes.replay")));

        Assert.True(report.Status == VerifyStatus.Unreadable, $"{name}: {report.Describe()}");
        Assert.Contains(reason, report.Detail);
    }

    static string SetUpload(string text, string upload)
    {
        var node = JsonNode.Parse(text)!;
        node["upload"] = upload;
        return node.ToJsonString();
    }

    /// <summary>
    /// Adds the field if the plan lacks it, which the unknown field case uses; an existing one is
    /// overwritten.
    /// </summary>
    static string SetPlan(string text, string field, int value)
    {
        var node = JsonNode.Parse(text)!;
        node["plan"]![field] = value;
        return node.ToJsonString();
    }

    static string SetSquad(string text, string squad)
    {
        var node = JsonNode.Parse(text)!;
        node["plan"]!["squad"] = JsonNode.Parse(squad);
        return node.ToJsonString();
    }

    static string SetDeckCount(string text, int count)
    {
        var node = JsonNode.Parse(text)!;
        node["plan"]!["deck"]![0]!["count"] = count;
        return node.ToJsonString();
    }

    static string SetDeckCharacter(string text, int character)
    {
        var node = JsonNode.Parse(text)!;
        node["plan"]!["deck"]![0]!["character"] = character;
        return node.ToJsonString();
    }

    static byte[] SetInt(byte[] bytes, int at, int value)
    {
        // Writes into a copy, so the caller's array keeps its bytes; fewer than four bytes left at
        // the position would throw.
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>Where the length of the root's tick list (its third field) lies in the upload.</summary>
    static int TickVector(byte[] b)
    {
        // Offsets are relative: the recording starts at 256 and its first integer leads to the
        // root table, so a value of 16 would put the root at 272.
        int root = 256 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(256));
        // The integer at the root is the distance back to the table of field offsets, hence the
        // subtraction.
        int vtable = root - BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(root));
        // That table opens with 4 bytes of sizes and then has 2 bytes for each field; the third
        // field has index 2, so its entry lies at 4 + 2 * 2 = 8.
        int field = root + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(vtable + 4 + 2 * 2));
        // The field holds the distance from itself to the list, whose first integer is its length.
        return field + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(field));
    }
}
