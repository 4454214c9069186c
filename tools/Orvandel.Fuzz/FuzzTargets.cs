/*
 * Holds the registry of targets the command line works from: without a name it runs the whole list
 * in the order written here, with a name only the target Find returns. Each call to All constructs
 * new instances, so a target's Setup state belongs to the instance at hand.
 */
using Orvandel.Fuzz.Targets;

namespace Orvandel.Fuzz;

/// <summary>Every fuzz target, one per reader of outside input.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All() =>
    [
        new FortressDocumentTarget(),
        new IncomingFrameTarget(),
        new OutgoingFrameTarget(),
        new RecordTarget(),
        new KingdomPushTarget(),
        new BundleTarget(),
        new GridBufferTarget(),
        new ReplayBufferTarget(),
        new ReplayUploadTarget(),
        new RulesSetTarget(),
        new StringTableTarget(),
        new PreferencesTarget(),
        new BuildManifestTarget(),
        new VersionsManifestTarget(),
        new BuildVariantsTarget(),
        new BundleBuildConfigTarget(),
        new PlatformManifestTarget(),
        new ServiceSettingsTarget(),
        new TutorialDocumentTarget(),
        new ConversationTarget(),
        new UiTemplateTarget(),
        new UiLayoutTarget(),
        new BattlePlanTarget(),
        new BattleReplayFileTarget(),
    ];

    /// <summary>
    /// Case is ignored; null means no target carries the name.
    /// </summary>
    public static FuzzTarget? Find(string name) => All().FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));
}
