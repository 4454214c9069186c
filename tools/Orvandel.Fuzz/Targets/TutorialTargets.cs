using BrenkCommon.Client.FirstTimeUserExperience;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Tutorial documents, as the game reads them (metadata and triggers at start-up, the whole document when a tutorial
/// starts) and as the content build checks them: a bad document is refused with an <see cref="FTUEDocumentException"/>
/// or a problem, never anything else, and a document the game reads whole passes the content check.
/// </summary>
public sealed class TutorialDocumentTarget : FuzzTarget
{
    public override string Name => "tutorial-documents";

    public override IReadOnlyList<byte[]> Samples()
    {
        var folder = Path.Combine(FuzzSamples.DataFolder, "tutorials");
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)]
            : [];
    }

    // The game's element classes are registered when its assembly's code is first run.
    public override void Setup() =>
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(TutorialConversation).Module.ModuleHandle);

    public override void Run(byte[] input)
    {
        var text = FuzzInput.Text(input);
        try
        {
            FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0, "fuzz");
        }
        catch (FTUEDocumentException)
        {
        }

        FTUETutorial? whole = null;
        try
        {
            whole = FTUESerializer.DeserializeTutorialFull(text, 0, "fuzz");
        }
        catch (FTUEDocumentException)
        {
        }

        var problems = FTUESerializer.Check(text);
        if (whole != null && problems.Count > 0)
            throw new FuzzFinding($"a document the game reads whole fails the content check: {problems[0]}");
    }
}

/// <summary>Tutorial conversations: one that is not a conversation is none, one read has every set and piece.</summary>
public sealed class ConversationTarget : FuzzTarget
{
    public override string Name => "conversations";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("tutorials/conversations", "*.json");

    public override void Run(byte[] input)
    {
        if (TutorialConversation.Read("fuzz", FuzzInput.Text(input)) is not { } conversation)
            return;
        if (conversation.Sets == null || conversation.Sets.Any(s => s == null || s.Pieces == null || s.Pieces.Any(p => p == null)))
            throw new FuzzFinding("a conversation read with an empty set or piece");
    }
}
