/*
 * Runs the tutorial documents in the test output's data folder through the content check and the
 * serializer, so that a content mistake fails a test. Documents lists them by name, and the
 * theories run once for each. UnknownMembers walks the raw JSON instead of a read tutorial,
 * because the reader passes over members it does not know and a misspelling would go unseen.
 * Further tests give the check command spoilt documents and hold the conversation lines against
 * the string tables.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.ContentTools;

namespace Orvandel.Game.Tests.Tutorial;

public sealed class ShippedTutorialTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "data", "tutorials");

    /// <summary>
    /// Takes the top folder only, so the conversations below it are not treated as tutorials. The
    /// file system promises no order, hence the sort.
    /// </summary>
    public static TheoryData<string> Documents() => [.. Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order()];

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_shipped_document_passes_the_content_check_and_the_metadata_read(string name)
    {
        var text = File.ReadAllText(Path.Combine(Folder, name + ".json"));

        Assert.Empty(TutorialCheckCommand.Check(text));
        var tutorial = FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0);
        Assert.NotNull(tutorial);
        // The reader accepts an empty trigger list, so a shipped tutorial without a trigger has to
        // be caught here.
        Assert.NotEmpty(tutorial!.TriggerSet!.Triggers);
        Assert.NotNull(tutorial.Metadata.AdditionalSkipTutorials);
    }

    [Fact]
    public void The_content_check_names_the_file_and_path_of_a_broken_document()
    {
        var folder = Directory.CreateTempSubdirectory("tutorials");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "old.json"), "{\"Version\": 2}");
            // Without its priority the trigger set is one member short, which is reported at the
            // set itself. The spelling, space included, must match the shipped file, or the copy
            // stays valid.
            File.WriteAllText(Path.Combine(folder.FullName, "bad.json"),
                File.ReadAllText(Path.Combine(Folder, "ftue_intro.json")).Replace("\"Priority\": 0,", ""));
            File.WriteAllText(Path.Combine(folder.FullName, "surrogate.json"),
                TutorialFixture.Document(commands: [("@@", new { })]).Replace("@@", "\\ud800", StringComparison.Ordinal));
            var errors = new StringWriter();

            // One run has to report all three files, so the command may not stop at the first bad
            // one.
            var rc = TutorialCheckCommand.Run(folder.FullName, TextWriter.Null, errors);

            Assert.Equal(1, rc);
            Assert.Contains("old.json: $.Version", errors.ToString());
            Assert.Contains("bad.json: $.TriggerSet", errors.ToString());
            Assert.Contains("surrogate.json: $: not JSON (The text holds an unpaired surrogate escape", errors.ToString());
        }
        finally
        {
            // The folder still holds the files written above, so the delete has to be recursive.
            folder.Delete(true);
        }
    }

    [Fact]
    public void Every_line_of_the_shipped_conversations_is_a_key_of_both_string_tables()
    {
        var tables = new[] { "en-us", "zh-cn" }.Select(l => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(
            Path.Combine(AppContext.BaseDirectory, "data", "resources", "Localization", l, "Text", "StringTable.json")))!.AsObject()).ToArray();
        var keys = Directory.GetFiles(Path.Combine(Folder, "conversations"), "*.json")
            .SelectMany(f => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f))!["Sets"]!.AsArray())
            .SelectMany(s => s!["Pieces"]!.AsArray()).Select(p => (string)p!["Text"]!).ToList();

        // With no keys the loop below would pass without checking anything.
        Assert.NotEmpty(keys);
        foreach (var table in tables)
            Assert.All(keys, k => Assert.True(table.ContainsKey(k), k));
    }

    /// <summary>Every element of a document whose class the game builds, with the members its class does not have.</summary>
    static IEnumerable<string> UnknownMembers(string text)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        // A missing list counts as empty here and below, so a document without skip sets or
        // commands is walked without a failure.
        var sets = new[] { root["TriggerSet"] }.Concat(root["SkipTriggerSets"]?.AsArray() ?? []);
        var elements = sets.SelectMany(s => (s?["Triggers"]?.AsArray() ?? []).Concat(s?["Conditionals"]?.AsArray() ?? []))
            .Concat(root["Configurations"]?.AsArray() ?? []).Concat(root["Commands"]?.AsArray() ?? []);
        foreach (var element in elements)
        {
            // Unlike the serializer, which goes by position, this walk needs the wrapper names
            // "Type" and "Properties" as written.
            var type = (string)element!["Type"]!;
            // A type the game does not build yet has no class to compare members with.
            if (!FTUEElementRegistry.TryGet(type, out _))
                continue;
            // The registry takes a JsonElement while the walk uses JsonNode, so the properties are
            // written out and parsed again; absent ones count as an empty object.
            using var properties = System.Text.Json.JsonDocument.Parse(element["Properties"]?.ToJsonString() ?? "{}");
            foreach (var member in FTUEElementRegistry.UnknownMembers(type, properties.RootElement))
                yield return $"{type}.{member}";
        }
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_member_a_shipped_document_gives_an_element_the_game_builds_is_a_member_of_its_class(string name) =>
        Assert.Empty(UnknownMembers(File.ReadAllText(Path.Combine(Folder, name + ".json"))));

    [Fact]
    public void The_intro_is_read_in_full_with_the_games_own_commands()
    {
        // The full read throws on a command whose class is not built, so getting a tutorial at all
        // shows that the intro's commands can be made.
        var tutorial = FTUESerializer.DeserializeTutorialFull(File.ReadAllText(Path.Combine(Folder, "ftue_intro.json")), 0, "campaign_chapter001_level001");

        Assert.NotNull(tutorial?.Commands);
        Assert.DoesNotContain(tutorial!.Commands!, c => c == null);
        Assert.Contains(tutorial.Commands!, c => c is ZorvClient.FirstTimeUserExperience.FTUECommandInstructPlayCard);
        Assert.Equal("campaign_chapter001_level001", tutorial.Metadata.GetCompletionKey());
    }

    [Fact]
    public void A_misspelt_member_of_a_built_command_is_named()
    {
        // The read would ignore HandIdx and leave HandIndex at its default, so only this walk
        // brings the mistake to light.
        var text = File.ReadAllText(Path.Combine(Folder, "ftue_intro.json")).Replace("\"HandIndex\"", "\"HandIdx\"");

        Assert.Contains("ZorvClient.FirstTimeUserExperience.FTUECommandInstructPlayCard.HandIdx", UnknownMembers(text));
    }
}
