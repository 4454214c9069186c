/*
 * Pins down how tutorial JSON becomes an FTUETutorial through FTUESerializer's
 * metadata-and-triggers read, its full read and Check. A read ends in a tutorial, in null when the
 * version is another one, or in an FTUEDocumentException that carries the path of the fault; Check
 * returns its findings as lines of text instead. Most tests take a valid text from the fixture's
 * Document, spoil one spot with a string Replace and compare the path that comes back.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using ZorvClient.FirstTimeUserExperience;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

public sealed class SerializerTests
{


    /// <summary>
    /// A test that uses only literal text touches no fixture member, so it would not start the
    /// fixture's static set-up by itself. Running the type initializer here has it done before the
    /// first test; it runs at most once, however often it is asked for.
    /// </summary>
    static SerializerTests() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(TutorialFixture).TypeHandle);

    [Fact]
    public void A_document_of_another_version_yields_no_tutorial_whatever_the_rest_holds()
    {
        // The rest of the document is well formed, so the version alone decides. Callers have to
        // handle null apart from the exception, and only Check says why.
        var text = Document(version: 2, commands: [Command("a")]);

        Assert.Null(FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0));
        Assert.Null(FTUESerializer.DeserializeTutorialFull(text, 0));
        Assert.Contains(FTUESerializer.Check(text), p => p.Contains("Version"));

    }

    [Fact]
    public void The_full_read_keeps_document_order_drops_null_slots_and_ignores_wrapper_names()
    {
        // Elements and trigger sets are read by position: first the type, then the properties;
        // first the priority, then triggers, then conditionals. That is why "q" and "r" serve as
        // well as "Type" and "Properties". The type "<NULL>" marks an empty slot, so three command
        // entries give two commands. Surplus members inside Metadata or an element's properties
        // are passed over.
        var text = """
            {"Version": 3, "Metadata": {"Flags": 9, "Unknown": {"deep": [1, 2]}, "AdditionalSkipTutorials": []},
             "TriggerSet": {"p": 4, "t": [{"x": "Tests.Trigger", "y": {"Name": "t"}}], "c": []},
             "SkipTriggerSets": [{"a": 1, "b": [], "c": []}, {"a": 2, "b": [], "c": []}, {"a": 3, "b": [], "c": []}],
             "Configurations": [],
             "Commands": [{"Type": "Tests.Command", "Properties": {"Name": "first"}},
                          {"whatever": "<NULL>", "names": {"Name": "ignored"}},
                          {"q": "Tests.Command", "r": {"Name": "second", "Extra": true}}]}
            """;

        var tutorial = FTUESerializer.DeserializeTutorialFull(text, 5, "key")!;

        Assert.Equal(["first", "second"], tutorial.Commands!.Cast<TestCommand>().Select(c => c.Name));
        Assert.Equal(4, tutorial.TriggerSet!.Priority);
        Assert.Equal("t", ((TestTrigger)tutorial.TriggerSet.Triggers.Single()).Name);
        Assert.Equal([1, 2, 3], tutorial.SkipTriggerSets.Select(s => s.Priority));
        // The completion key and the facade index come from the call's arguments, not from the
        // document.
        Assert.Equal("key", tutorial.Metadata.GetCompletionKey());
        Assert.Equal(5, tutorial.Metadata.FacadeIndex);
        Assert.Equal(0, tutorial.Metadata.SkipAvailabilityCount);
        // Flags 9 is binary 1001. Asking for 0 asks for no bit and holds; 10 is 1010, whose second
        // bit is missing.
        Assert.True(tutorial.Metadata.HasFlags(9));
        Assert.True(tutorial.Metadata.HasFlags(0));
        Assert.False(tutorial.Metadata.HasFlags(10));
    }

    /// <summary>
    /// Asking for 9 means bits 8 and 1. The values 1 and 8 carry one of them each; 13 is 8 + 4 + 1
    /// and carries both, the extra 4 doing no harm.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(13, true)]
    public void HasFlags_needs_every_bit(int flags, bool expected) =>
        Assert.Equal(expected, new FTUETutorialElementMetadata { Flags = flags }.HasFlags(9));

    [Fact]
    public void The_metadata_read_stops_before_a_malformed_command_list()
    {
        // The entry has one member where a type and properties are due. The Replace depends on the
        // fixture's compact spelling: if it matched nothing, the full read would succeed and the
        // last assertion would fail.
        var text = Document(triggers: [Trigger("t")]).Replace("\"Commands\":[]", "\"Commands\":[{\"only\":\"one member\"}]");

        var tutorial = FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0);

        Assert.NotNull(tutorial);
        // Null here means "not read", as opposed to an empty list, which a full read gives for a
        // document without commands.
        Assert.Null(tutorial!.Commands);
        Assert.Null(tutorial.Configurations);
        Assert.Throws<FTUEDocumentException>(() => FTUESerializer.DeserializeTutorialFull(text, 0));
    }

    /// <summary>
    /// The path names the whole entry even when the fault is in its type or properties. The trigger
    /// row shows that a known class is still refused in a list of another kind, and the
    /// System.IO.File row that a type name is looked up among element classes, not among all .NET
    /// types.
    /// </summary>
    [Theory]
    [InlineData("""{"Type": "Tests.Command", "Properties": {}, "Third": 1}""", "$.Commands[0]", "two members")]
    [InlineData("""{"Type": "No.Such.Class", "Properties": {}}""", "$.Commands[0]", "not an element class")]
    [InlineData("""{"Type": "Tests.Trigger", "Properties": {}}""", "$.Commands[0]", "IFTUETutorialElementCommand")]
    [InlineData("""{"Type": 4, "Properties": {}}""", "$.Commands[0]", "not text")]
    [InlineData("""{"Type": "Tests.Command", "Properties": []}""", "$.Commands[0]", "not an object")]
    [InlineData("""{"Type": "System.IO.File", "Properties": {}}""", "$.Commands[0]", "not an element class")]
    public void A_broken_element_is_refused_with_its_path(string element, string path, string message)
    {
        var text = Document().Replace("\"Commands\":[]", $"\"Commands\":[{element}]");

        var e = Assert.Throws<FTUEDocumentException>(() => FTUESerializer.DeserializeTutorialFull(text, 0));

        Assert.Equal(path, e.Path);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A wrong number of members is blamed on the set itself. A value of the wrong kind is blamed
    /// on its position, so "high" in the first place gives $.TriggerSet[0], not a path with the
    /// member's name.
    /// </summary>
    [Theory]
    [InlineData("""{"Priority": 1, "Triggers": []}""", "$.TriggerSet")]
    [InlineData("""{"Priority": "high", "Triggers": [], "Conditionals": []}""", "$.TriggerSet[0]")]
    [InlineData("""{"Priority": 1, "Triggers": [], "Conditionals": [], "More": []}""", "$.TriggerSet")]
    public void A_trigger_set_of_another_shape_is_refused(string set, string path)
    {
        var text = Document().Replace("\"TriggerSet\":{\"Priority\":0,\"Triggers\":[],\"Conditionals\":[]}", $"\"TriggerSet\":{set}");

        var e = Assert.Throws<FTUEDocumentException>(() => FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0));

        Assert.Equal(path, e.Path);
    }

    /// <summary>
    /// A version written as text is refused at $.Version, unlike the number 2, which yields null.
    /// Version 3 alone gets past that step and fails on the next member needed.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\": 3}", "$.Metadata")]
    [InlineData("not json", "$")]
    [InlineData("{\"Version\": \"3\"}", "$.Version")]
    public void A_document_missing_a_member_or_not_json_is_refused(string text, string path)
    {
        var e = Assert.Throws<FTUEDocumentException>(() => FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0));

        Assert.Equal(path, e.Path);
    }

    /// <summary>
    /// Documents whose text stands for no Unicode string: "@@" is an escaped unpaired surrogate, "##" a raw one (put
    /// in when the case runs, so the cases' names stay printable).
    /// </summary>
    public static TheoryData<string, string> UnreadableTexts => new()
    {
        { "an escaped lone surrogate key", Document().Replace("\"Flags\":0", "\"@@\":0") },
        { "a raw lone surrogate key", Document().Replace("\"Flags\":0", "\"##\":0") },
        { "a member name before the version", "{\"@@\":1," + Document()[1..] },
        { "a trigger type", Document(triggers: [("@@", new { })]) },
        { "a command type", Document(commands: [("@@", new { })]) },
        { "a configuration's value", Document(configurations: [Configuration("a@@")]) },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void A_document_whose_text_cannot_be_read_is_refused_by_every_reader_with_the_reason(string what, string marked)
    {
        // The first Replace puts in six characters, a JSON escape that is bad only once decoded;
        // the second puts in a single UTF-16 unit that is already bad in the string.
        var text = marked.Replace("@@", "\\ud800", StringComparison.Ordinal).Replace("##", "\ud800", StringComparison.Ordinal);
        // A delegate does not carry over optional parameters, so the key has to be passed even
        // though other tests leave it out.
        foreach (var read in new Func<string, int, string, FTUETutorial?>[] { FTUESerializer.DeserializeTutorialMetadataAndTriggers, FTUESerializer.DeserializeTutorialFull })
        {
            var e = Assert.Throws<FTUEDocumentException>(() => read(text, 0, ""));
            // The path is the root however deep the bad text lies, because the document fails as a
            // whole before its members are judged.
            Assert.True(e.Path == "$" && e.Message.Contains("surrogate", StringComparison.Ordinal), $"{what}: {e.Message}");
        }

        Assert.Contains(FTUESerializer.Check(text), p => p.StartsWith("$:", StringComparison.Ordinal) && p.Contains("surrogate", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_check_accepts_commands_not_built_yet_but_refuses_a_broken_form()
    {
        var later = Document(commands: [("ZorvClient.FirstTimeUserExperience.FTUECommandNotBuiltYet", new { Anything = 1 })]);
        // The first brace closes the properties and the second the wrapper. Extra therefore
        // becomes a third member of the wrapper, which is refused, and not a surplus property,
        // which would be ignored.
        var broken = later.Replace("\"Anything\":1}}", "\"Anything\":1},\"Extra\":0}");

        // Content may name a class before the game has it: Check judges the form, while the full
        // read needs the class to build the command.
        Assert.Empty(FTUESerializer.Check(later));
        Assert.Throws<FTUEDocumentException>(() => FTUESerializer.DeserializeTutorialFull(later, 0));
        Assert.Contains(FTUESerializer.Check(broken), p => p.StartsWith("$.Commands[0]"));
    }

    [Fact]
    public void Element_members_map_by_exact_name_with_enumerations_as_integers_and_absent_ones_keeping_defaults()
    {
        // The member "gold" does not map to GoldCount, which stays null. DefaultPortalIndex is
        // absent and keeps the -1 its class sets, not the 0 of a plain integer.
        var text = Document(
            conditionals: [("ZorvClient.FirstTimeUserExperience.FTUEConditionalHasProfileState", new { PlayerLevel = new { Condition = 4, Reference = 2 }, gold = 1 })],
            configurations: [("ZorvClient.FirstTimeUserExperience.FTUEConfigurationCombatConfigModifiers", new { UnlimitedTurns = true })]);

        var tutorial = FTUESerializer.DeserializeTutorialFull(text, 0)!;

        var state = (FTUEConditionalHasProfileState)tutorial.TriggerSet!.Conditionals.Single();
        Assert.Equal(FTUEConditionalHasProfileState.Condition.GreaterThan, state.PlayerLevel!.Condition);
        Assert.Null(state.GoldCount);
        var modifiers = (FTUEConfigurationCombatConfigModifiers)tutorial.Configurations!.Single();
        Assert.True(modifiers.UnlimitedTurns);
        Assert.Equal(-1, modifiers.DefaultPortalIndex);
    }
}
