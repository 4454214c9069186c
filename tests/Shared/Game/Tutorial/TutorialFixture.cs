/*
 * Runs the tutorial component without a screen or a server and records what it does.
 * TutorialFixture points the component's hooks at its own rows, documents, profile and backend
 * proxy, and its Document method writes JSON that names the test command, trigger and
 * configuration by their registered type names. Those elements report into the static Trace,
 * Running and Triggers, which tests read and act on through Fire and FinishCommand. Because that
 * state is static, only one fixture may live at a time, and it must be disposed before the next
 * one is made.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>A command of the tests: records its runs and aborts, and finishes inside Run when asked.</summary>
public sealed class TestCommand : IFTUETutorialElementCommand
{
    public string Name { get; set; } = "";

    public bool FinishInRun { get; set; }

    /// <summary>
    /// The run is traced and listed before any finish, so a command that finishes at once still
    /// leaves its "run" entry and is gone from Running when Run returns.
    /// </summary>
    public void Run()
    {
        TutorialFixture.Trace.Add("run " + Name);
        TutorialFixture.Running.Add(this);
        if (FinishInRun)
            Finish();
    }

    public void Finish()
    {
        // Leaves the list before the message goes out, so a next command started by that message
        // is not listed behind a finished one.
        TutorialFixture.Running.Remove(this);
        FTUETutorialCommandComplete.SendMessage(this);
    }

    /// <summary>
    /// Sends no completion message, unlike Finish; the trace entry is the only sign of it.
    /// </summary>
    public void Abort()
    {
        TutorialFixture.Running.Remove(this);
        TutorialFixture.Trace.Add("abort " + Name);
    }
}

/// <summary>A trigger of the tests that holds while its flag says so and calls back when told.</summary>
public sealed class TestTrigger : IFTUETutorialElementTrigger
{
    /// <summary>
    /// Null until Configure is called; Fire does nothing before that.
    /// </summary>
    Action? onTriggered;

    public string Name { get; set; } = "";

    /// <summary>
    /// Answers only IsTriggered. Fire calls back whatever this says, so a test can fire a trigger
    /// that does not hold.
    /// </summary>
    public bool Holds { get; set; } = true;

    public void Configure(Action onTriggered) => this.onTriggered = onTriggered;

    /// <summary>
    /// Makes the trigger reachable by name until Deinit. Live triggers need different names, since
    /// a second one with the same name takes the first one's place.
    /// </summary>
    public void Init() => TutorialFixture.Triggers[Name] = this;

    public void Deinit() => TutorialFixture.Triggers.Remove(Name);

    public bool IsTriggered() => Holds;

    public void Fire() => onTriggered?.Invoke();
}

/// <summary>A configuration of the tests that records its life.</summary>
public sealed class TestConfiguration : IFTUETutorialElementConfiguration
{
    public string Name { get; set; } = "";

    public void Init() => TutorialFixture.Trace.Add("init " + Name);

    public void Deinit() => TutorialFixture.Trace.Add("deinit " + Name);
}

/// <summary>How the test backend answers a completion.</summary>
public enum ReplyMode
{
    /// <summary>
    /// The value a new communicator starts with, being the enum's zero.
    /// </summary>
    Ok,
    Refuse,
    /// <summary>
    /// The completion is recorded but its callback is not run, so the caller stays waiting.
    /// </summary>
    Never,
}

/// <summary>
/// Must stay unsealed with a public parameterless constructor, because DispatchProxy derives the
/// generated communicator from it at run time.
/// </summary>
public class TutorialCommunicator : DispatchProxy
{
    public List<string> Sent { get; } = [];

    public ReplyMode Mode { get; set; }

    /// <summary>
    /// Receives each call made on the communicator interface. Any method but MarkTutorialComplete
    /// throws with its name, so an unexpected backend call shows itself.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IBackendCommunicator.MarkTutorialComplete))
            throw new NotSupportedException(targetMethod?.Name);
        // Recorded before the mode is looked at, so refused and unanswered completions are listed
        // too. The reply then runs inside the call itself, not on a later frame.
        Sent.Add((string)args![0]!);
        var callback = (Action<BasicResponse>)args[1]!;
        if (Mode == ReplyMode.Ok)
            callback(new BasicResponse(new BaseResponseData(false, new ErrorContainer())));
        else if (Mode == ReplyMode.Refuse)
            callback(new BasicResponse(new BaseResponseData(true, new ErrorContainer())));
        return null;
    }
}

/// <summary>
/// A headless tutorial system: rows and documents of the test's own, a profile, a backend that records completions,
/// and frames stepped by hand.
/// </summary>
sealed class TutorialFixture : IDisposable
{
    /// <summary>
    /// Static because the elements are created from type names in a document and hold no reference
    /// to the fixture.
    /// </summary>
    public static readonly List<string> Trace = [];
    public static readonly List<TestCommand> Running = [];
    public static readonly Dictionary<string, TestTrigger> Triggers = [];

    /// <summary>
    /// The hooks read rows and documents when asked, so what Add puts in after construction is
    /// still seen.
    /// </summary>
    readonly List<FTUERow> rows = [];
    readonly Dictionary<string, string> documents = new(StringComparer.Ordinal);
    readonly IBackendCommunicator communicator;

    /// <summary>
    /// Runs once per process, so the names are registered a single time however many fixtures are
    /// made. They must equal the type names used by Trigger, Command and Configuration below.
    /// </summary>
    static TutorialFixture()
    {
        FTUEElementRegistry.Register<TestCommand>("Tests.Command");
        FTUEElementRegistry.Register<TestTrigger>("Tests.Trigger");
        FTUEElementRegistry.Register<TestConfiguration>("Tests.Configuration");
    }

    public TutorialFixture()
    {
        // Comes before the hooks are set, so that nothing it puts back can overwrite them.
        ProcessState.Reset();
        // The static records outlast a fixture and would otherwise carry entries over from the
        // test before.
        Trace.Clear();
        Running.Clear();
        Triggers.Clear();
        EventManager.Instance.Init();
        GameComponentFactory.Instance.Init();
        Preferences.Store = new MemoryPreferenceStore();
        Log = new LogCapture();
        communicator = DispatchProxy.Create<IBackendCommunicator, TutorialCommunicator>();
        FTUEHooks.Play.Value = static () => true;
        FTUEHooks.Rows.Value = () => rows;
        // Gives null for a row added without a document.
        FTUEHooks.Document.Value = id => documents.GetValueOrDefault(id);
        // Reads the property on each call, so a test can swap the profile midway; LoadingBusy
        // works the same way.
        FTUEHooks.Profile.Value = () => Profile;
        FTUEHooks.Communicator.Value = () => communicator;
        FTUEHooks.LoadingBusy.Value = () => LoadingBusy;
        // With CoverAtOnce the continuation runs inside the call. Otherwise it is parked in
        // PendingCover, and the tutorial goes on only when the test invokes it; a second cover
        // replaces the parked one.
        FTUEScreenHooks.CoverScreen.Value = continuation =>
        {
            Trace.Add("clouds");
            if (CoverAtOnce)
                continuation();
            else
                PendingCover = continuation;
        };
        FTUEScreenHooks.UncoverScreen.Value = () => Trace.Add("clouds lifted");
        FTUEScreenHooks.OpenSkipWidget.Value = () => Trace.Add("skip open");
        FTUEScreenHooks.CloseSkipWidget.Value = () => Trace.Add("skip closed");
        // Listening starts before the component is created, so events it sends while being created
        // are traced as well.
        BlockInputCountInc.AddListener(onBlockInc);
        BlockInputCountDec.AddListener(onBlockDec);
        EnableNotifications.AddListener(onNotifications);
        Component = new FTUEComponent();
        Component.Create();
    }

    /// <summary>
    /// Kept in fields so that Dispose removes the very delegates that were added.
    /// </summary>
    readonly Action onBlockInc = () => { InputBlock++; Trace.Add("block"); };
    readonly Action onBlockDec = () => { InputBlock--; Trace.Add("unblock"); };
    readonly Action onNotifications = () => Trace.Add("notifications");

    /// <summary>
    /// Blocks minus unblocks: 0 means input is free again, and two blocks with one unblock leave 1.
    /// It is static because field initialisers such as onBlockInc cannot reach instance members.
    /// </summary>
    public static int InputBlock { get; private set; }

    public FTUEComponent Component { get; }

    public PlayerProfile Profile { get; set; } = new();

    public LogCapture Log { get; }

    /// <summary>
    /// The cast works because the generated proxy derives from TutorialCommunicator.
    /// </summary>
    public TutorialCommunicator Backend => (TutorialCommunicator)(object)communicator;

    public bool LoadingBusy { get; set; }

    public bool CoverAtOnce { get; set; } = true;

    public Action? PendingCover { get; set; }

    /// <summary>Adds a row and its document (none: the row has no text asset).</summary>
    public void Add(string bundleId, string completionKey, string? document, bool enabled = true)
    {
        rows.Add(new FTUERow(bundleId, completionKey, enabled));
        // A bundle id added twice gives two rows that share the later document.
        if (document != null)
            documents[bundleId] = document;
    }

    public void StartUp() => EventManager.Instance.SendEvent(new AppStartUpComplete());

    public void Frame() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 1f / 60);

    /// <summary>
    /// Throws if no trigger of that name is between its Init and Deinit.
    /// </summary>
    public void Fire(string trigger) => Triggers[trigger].Fire();

    /// <summary>Finishes the command that runs now.</summary>
    public void FinishCommand() => Running[^1].Finish();

    public void Dispose()
    {
        // Destroyed while the listeners are still attached, so blocks released during teardown are
        // counted; InputBlock is zeroed only afterwards.
        Component.Destroy();
        BlockInputCountInc.RemoveListener(onBlockInc);
        BlockInputCountDec.RemoveListener(onBlockDec);
        EnableNotifications.RemoveListener(onNotifications);
        InputBlock = 0;
        Log.Dispose();
        ProcessState.Reset();
    }

    /// <summary>A version-3 document; elements are (type name, properties) pairs.</summary>
    public static string Document(
        int priority = 0,
        object? metadata = null,
        (string Type, object Properties)[]? triggers = null,
        (string Type, object Properties)[]? conditionals = null,
        (string Type, object Properties)[][]? skipTriggerSets = null,
        (string Type, object Properties)[]? configurations = null,
        (string Type, object Properties)[]? commands = null,
        int version = FTUESerializer.Version)
    {
        // Null gives an empty array. Properties is typed as object, so the serializer writes the
        // members of its runtime type: Trigger("a") becomes Type "Tests.Trigger" with Properties
        // {"Name":"a","Holds":true}.
        static JsonArray Elements((string Type, object Properties)[]? elements) =>
            [.. (elements ?? []).Select(e => (JsonNode)new JsonObject { ["Type"] = e.Type, ["Properties"] = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(e.Properties)) })];
        static JsonObject Set(int priority, (string, object)[]? triggers, (string, object)[]? conditionals) =>
            new() { ["Priority"] = priority, ["Triggers"] = Elements(triggers), ["Conditionals"] = Elements(conditionals) };

        // Skip trigger sets get priority 0 and no conditionals; the priority argument reaches only
        // the main TriggerSet. Another version number can be passed to see how the reader takes
        // it.
        var root = new JsonObject
        {
            ["Version"] = version,
            ["Metadata"] = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(metadata ?? new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() })),
            ["TriggerSet"] = Set(priority, triggers, conditionals),
            ["SkipTriggerSets"] = new JsonArray([.. (skipTriggerSets ?? []).Select(s => (JsonNode)Set(0, s, null))]),
            ["Configurations"] = Elements(configurations),
            ["Commands"] = Elements(commands),
        };
        return root.ToJsonString();
    }

    public static (string, object) Trigger(string name, bool holds = true) => ("Tests.Trigger", new { Name = name, Holds = holds });

    /// <summary>
    /// The member names must match TestCommand's properties, since they become the JSON keys.
    /// </summary>
    public static (string, object) Command(string name, bool finishInRun = false) => ("Tests.Command", new { Name = name, FinishInRun = finishInRun });

    public static (string, object) Configuration(string name) => ("Tests.Configuration", new { Name = name });
}
