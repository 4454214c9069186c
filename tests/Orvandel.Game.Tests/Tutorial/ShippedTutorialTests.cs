/*
 * Runs the shipped tutorial documents through the content check and the metadata reader, and
 * checks that conversation lines have entries in both string tables. The documents are found by
 * listing the data folder, so a newly added file is covered without a change here. A separate test
 * feeds deliberately broken files to the check to prove that it reports them.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.ContentTools;

namespace Orvandel.Game.Tests.Tutorial;

public sealed class ShippedTutorialTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "data", "tutorials");

    /// <summary>
    /// GetFiles does not descend into subfolders, so the files under conversations are not taken
    /// for tutorials.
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
            // The edit depends on the exact text of the shipped file: were the Priority entry
            // written differently, Replace would change nothing and the bad.json assertion would
            // fail. The missing entry is reported at its parent, $.TriggerSet.
            File.WriteAllText(Path.Combine(folder.FullName, "bad.json"),
                File.ReadAllText(Path.Combine(Folder, "ftue_intro.json")).Replace("\"Priority\": 0,", ""));
            var errors = new StringWriter();

            var rc = TutorialCheckCommand.Run(folder.FullName, TextWriter.Null, errors);

            Assert.Equal(1, rc);
            Assert.Contains("old.json: $.Version", errors.ToString());
            Assert.Contains("bad.json: $.TriggerSet", errors.ToString());
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void Every_line_of_the_shipped_conversations_is_a_key_of_both_string_tables()
    {
        var tables = new[] { "en-us", "zh-cn" }.Select(l => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(
            Path.Combine(AppContext.BaseDirectory, "data", "resources", "Localization", l, "Text", "StringTable.json")))!.AsObject()).ToArray();
        // Each piece's Text is used as the lookup key itself, and a missing key is printed as the
        // assertion message.
        var keys = Directory.GetFiles(Path.Combine(Folder, "conversations"), "*.json")
            .SelectMany(f => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f))!["Sets"]!.AsArray())
            .SelectMany(s => s!["Pieces"]!.AsArray()).Select(p => (string)p!["Text"]!).ToList();

        Assert.NotEmpty(keys);
        foreach (var table in tables)
            Assert.All(keys, k => Assert.True(table.ContainsKey(k), k));
    }
}
