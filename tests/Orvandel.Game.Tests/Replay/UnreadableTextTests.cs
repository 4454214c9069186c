/*
 * Feeds broken replay and plan texts first to the parsers and then, as files in a temporary
 * folder, to the battle tool's commands, so that both layers are held to the same input. A refusal
 * has to name the unpaired surrogate and must not let exception text through. The constructor
 * loads the battle rules and Dispose clears the replay serialization around each case, since xUnit
 * makes a new instance of the class for every one.
 */
using System.Text.Json.Nodes;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// Replay files and battle plans whose text stands for no Unicode string (an unpaired surrogate escape): the readers
/// refuse them with their reason, and the commands report them unreadable with exit code 2 and no exception text.
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class UnreadableTextTests : IDisposable
{
    /// <summary>
    /// The doubled backslash makes this six plain characters, a JSON escape and not a real char, so
    /// the broken half arises only when a reader decodes the text.
    /// </summary>
    const string Lone = "\\ud800";

    public UnreadableTextTests() => BattleFixture.LoadRules();

    public void Dispose() => CombatReplaySerialization.Clear();

    static string Corpus() => File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, "g01-default-troops.replay"));

    /// <summary>The replay file with one text replaced by a marker, then the marker by an unpaired escape.</summary>
    static string Spoiled(Action<JsonNode> mark)
    {
        var node = JsonNode.Parse(Corpus())!;
        mark(node);
        // The escape goes in after serialization. Set through the node tree, its backslash would
        // itself be escaped and the file would hold ordinary readable text.
        return node.ToJsonString().Replace("@@", Lone, StringComparison.Ordinal);
    }

    /// <summary>
    /// The texts are functions, so the corpus file is read when a case runs and not while the table
    /// is built.
    /// </summary>
    public static TheoryData<string, Func<string>> ReplayFiles => new()
    {
        { "its kind", () => Spoiled(n => n["kind"] = "battle @@") },
        { "its upload", () => Spoiled(n => n["upload"] = "QUJD@@") },
        { "a member name", () => Spoiled(n => n["plan"]!.AsObject().Add("x@@", 1)) },
        { "the plan's fortress", () => Spoiled(n => n["plan"]!["fortress"] = "default@@") },
        { "the ending's outcome", () => Spoiled(n => n["ending"]!["outcome"] = "Victory@@") },
    };

    [Theory]
    [MemberData(nameof(ReplayFiles))]
    public void AReplayFileWithUnreadableTextIsRefusedWithItsReasonAndExitCodeTwo(string where, Func<string> text)
    {
        var spoiled = text();
        Assert.Null(ReplayFile.Parse(spoiled, out var problem));
        Assert.Contains("unpaired surrogate", problem, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("unreadable-").FullName;
        try
        {
            var path = Path.Combine(folder, "spoiled.replay");
            // As an ASCII escape the broken half reaches the disk unchanged; a real lone surrogate
            // would be replaced when encoded as UTF-8.
            File.WriteAllText(path, spoiled);
            Assert.Null(ReplayFile.Load(path, out problem));
            Assert.Contains("unpaired surrogate", problem, StringComparison.Ordinal);

            var output = new StringWriter();
            var errors = new StringWriter();
            int code = BattleTool.BattleTool.Run(["verify", path, "--data", GoldenCorpusTests.DataFolder, "--jobs", "1", "--no-progress"], output, errors);
            Assert.True(code == BattleTool.BattleTool.ExitUnreadable, $"{where}: {output}{errors}");
            // The verify command reports an unreadable file on its output, while simulate, tested
            // below, gives its reason on the error stream.
            Assert.Contains("spoiled.replay: unreadable: ", output.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output.ToString() + errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The third plan has no marker, so the replacement leaves it as it is: a raw string keeps the
    /// backslash, giving a low half with no high half before it.
    /// </summary>
    public static TheoryData<string, string> Plans => new()
    {
        { "a member name", """{"deck": [], "x@@": 1}""" },
        { "the fortress", """{"deck": [], "fortress": "default@@"}""" },
        { "a low half alone", """{"deck": [], "fortress": "\udc00"}""" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void APlanWithUnreadableTextIsRefusedWithItsReasonAndExitCodeTwo(string where, string plan)
    {
        var text = plan.Replace("@@", Lone, StringComparison.Ordinal);
        Assert.Null(BattlePlan.Parse(text, out var problem));
        Assert.Contains("unpaired surrogate", problem, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("unreadable-").FullName;
        try
        {
            var path = Path.Combine(folder, "plan.json");
            File.WriteAllText(path, text);
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = BattleTool.BattleTool.Run(["simulate", path, "--data", GoldenCorpusTests.DataFolder, "--no-progress"], output, errors);
            Assert.True(code == BattleTool.BattleTool.ExitUnreadable, $"{where}: {output}{errors}");
            Assert.Contains("unpaired surrogate", errors.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output.ToString() + errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
