using System.Text;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// A recorded battle of the golden corpus played again headless, in a world of its own on this test process's copy of
/// the shipped rules, so tests that watch a recorded battle turn by turn run beside the process-state collection.
/// </summary>
static class GoldenReplayBattle
{
    /// <summary>The corpus's replay files, one theory case each.</summary>
    public static TheoryData<string> Files() => new(AllFiles());

    static IEnumerable<string> AllFiles() => CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries.Select(e => e.File);

    /// <summary>The corpus's battle that takes by far the longest to watch turn by turn: the most combatants and turns.</summary>
    public const string Longest = "g06-fortress-all-spells.replay";

    /// <summary>
    /// One share of the corpus's replay files, for a theory split over classes of its own so that its battles run side
    /// by side (the cases of one class run one after another): share 0 is the longest battle alone, and the others are
    /// dealt in the manifest's order to shares 1 to <paramref name="shares"/> − 1, so the shares together hold every file
    /// once.
    /// </summary>
    public static TheoryData<string> Share(int share, int shares)
    {
        var files = AllFiles().ToList();
        if (!files.Contains(Longest))
            throw new InvalidOperationException($"the corpus has no {Longest}");
        return share == 0 ? new([Longest]) : new(files.Where(f => f != Longest).Where((_, i) => i % (shares - 1) == share - 1));
    }

    /// <summary>
    /// Loads <paramref name="file"/>, starts its battle with its recorded actions replayed and hands the started battle
    /// and the replay to <paramref name="fight"/>, which steps it as it needs; returns what <paramref name="fight"/> returns.
    /// </summary>
    public static T Fight<T>(string file, Func<HeadlessBattle, ReplayFile, T> fight)
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var replay = ReplayFile.Load(Path.Combine(GoldenCorpusTests.Folder, file), out var problem);
        Assert.True(replay != null, problem);
        var contents = ReplayUpload.Read(replay.Upload, out problem);
        Assert.True(contents != null, problem);
        var fortress = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);

        return BattleInstance.Isolated(() =>
        {
            var setup = replay.Plan.ToSetup(fortress, runReplay: true, out var why);
            Assert.True(setup != null, why);
            using var battle = RecordedBattle.Start(setup, contents, out why);
            Assert.True(battle != null, why);
            return fight(battle, replay);
        });
    }
}
