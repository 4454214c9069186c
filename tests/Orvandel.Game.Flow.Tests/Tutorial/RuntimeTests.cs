using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class RuntimeTests
{
    static string Played(string trigger, params (string, object)[] commands) =>
        Document(triggers: [Trigger(trigger)], commands: commands);

    [Fact]
    public void With_every_row_completed_start_up_turns_notifications_on_once_and_switches_off()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Played("ta", Command("a", finishInRun: true)));
        f.Add("off", "OFF", Played("toff"), enabled: false);
        f.Add("", "EMPTY", null);
        f.Profile.CompletedTutorials = ["A"];

        f.StartUp();

        Assert.Equal(["notifications"], Trace);
        Assert.False(f.Component.IsActive);
        Assert.True(f.Component.CompletedIntroTutorial);
        Assert.Empty(f.Backend.Sent);
    }

    [Fact]
    public void Of_two_sets_firing_in_one_frame_the_lower_priority_runs_and_the_other_is_dropped()
    {
        using var f = new TutorialFixture();
        f.Add("five", "FIVE", Document(priority: 5, triggers: [Trigger("t5")], commands: [Command("five")]));
        f.Add("two", "TWO", Document(priority: 2, triggers: [Trigger("t2")], commands: [Command("two")]));
        f.StartUp();

        f.Fire("t5");
        f.Fire("t2");
        Assert.Equal(1, InputBlock);
        f.Frame();

        Assert.Equal(0, InputBlock);
        Assert.Equal(["block", "unblock", "run two"], Trace);
        Assert.Empty(Triggers);
        f.FinishCommand();

        Assert.Equal(["TWO"], f.Backend.Sent);
        Assert.Equal(["TWO"], f.Profile.CompletedTutorials);
        Assert.True(Triggers.ContainsKey("t5"));
        Assert.False(f.Component.HasPendingTutorial);
    }

    [Theory]
    [InlineData(new[] { 3, 3 }, "t1")]
    [InlineData(new[] { 3, 3, 3 }, "t2")]
    [InlineData(new[] { 4, 3, 3 }, "t2")]
    [InlineData(new[] { 3, 4, 4 }, "t0")]
    public void Of_sets_of_equal_lowest_priority_firing_in_one_frame_the_last_to_fire_runs(int[] priorities, string runs)
    {
        using var f = new TutorialFixture();
        for (var i = 0; i < priorities.Length; i++)
            f.Add($"t{i}", $"T{i}", Document(priority: priorities[i], triggers: [Trigger($"t{i}")], commands: [Command($"t{i}")]));
        f.StartUp();

        for (var i = 0; i < priorities.Length; i++)
            f.Fire($"t{i}");
        f.Frame();

        Assert.Equal(["run " + runs], Trace.Where(t => t.StartsWith("run ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(16, "started|music stopped|run c")]
    [InlineData(17, "started|music stopped|run c")]
    [InlineData(0, "started|run c")]
    public void A_tutorial_that_asks_for_silence_stops_the_music_as_it_starts(int flags, string expected)
    {
        using var f = new TutorialFixture();
        FTUEScreenHooks.StopMusic.Value = () => Trace.Add("music stopped");
        Action onStarted = () => Trace.Add("started");
        FTUETutorialStarted.AddListener(onStarted);
        try
        {
            f.Add("a", "A", Document(metadata: new { Flags = flags, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: [Command("c")]));
            f.StartUp();
            f.Fire("t");
            f.Frame();

            Assert.Equal(expected.Split('|'), Trace.Where(t => t is "started" or "music stopped" || t.StartsWith("run ", StringComparison.Ordinal)));
        }
        finally
        {
            FTUETutorialStarted.RemoveListener(onStarted);
        }
    }

    [Fact]
    public void Start_up_times_the_loading_of_the_tutorials_and_the_triggers_watch_only_after_it()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Played("ta", Command("a")));
        var timings = new List<string>();
        EventHandler onStart = (sender, _) => timings.Add($"start {(sender as StartTimingEvent)?.EventName} {Triggers.Count}");
        EventHandler onEnd = (sender, _) => timings.Add($"end {(sender as EndTimingEvent)?.EventName} {Triggers.Count}");
        EventManager.Instance.AddListener<StartTimingEvent>(onStart);
        EventManager.Instance.AddListener<EndTimingEvent>(onEnd);

        f.StartUp();

        Assert.Equal(["start FTUEComponentCreate 0", "end FTUEComponentCreate 0"], timings);
        Assert.True(Triggers.ContainsKey("ta"));
        EventManager.Instance.RemoveListener<StartTimingEvent>(onStart);
        EventManager.Instance.RemoveListener<EndTimingEvent>(onEnd);
    }

    [Theory]
    [InlineData(2, 3, 5, 0b01010, "run c0|run c1|skip open|run c2|run c3|run c4|skip closed")]
    [InlineData(0, 1, 3, 0b010, "run c0|skip open|skip closed|run c1|run c2")]
    [InlineData(1, 0, 3, 0b010, "run c0|run c1|run c2")]
    [InlineData(0, 2, 4, 0b0001, "run c0|run c1|skip open|skip closed|run c2|run c3")]
    [InlineData(0, 1, 3, 0b001, "run c0|run c1|run c2")]
    [InlineData(0, 3, 4, 0b0011, "run c0|run c1|run c2|skip open|skip closed|run c3")]
    public void The_skip_button_shows_over_its_window_even_when_commands_finish_inside_Run(int start, int count, int commands, int finishingInRun, string expected)
    {
        using var f = new TutorialFixture();
        var list = Enumerable.Range(0, commands).Select(i => Command("c" + i, finishInRun: (finishingInRun & (1 << i)) != 0)).ToArray();
        f.Add("a", "A", Document(metadata: new { SkipAvailabilityStart = start, SkipAvailabilityCount = count, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: list));
        f.StartUp();
        f.Fire("t");
        f.Frame();

        while (Running.Count > 0)
            f.FinishCommand();

        Assert.Equal(expected.Split('|'), Trace.Where(t => t.StartsWith("run") || t.StartsWith("skip")));
        Assert.False(f.Component.IsSkipWidgetOpen);
        Assert.Equal(["A"], f.Backend.Sent);
    }

    [Fact]
    public void A_tutorial_that_needs_confirmation_stays_incomplete_without_it_and_counts_with_it()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Document(metadata: new { Flags = 8, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: [Command("c")]));
        f.Add("b", "B", Played("other"));
        f.StartUp();

        f.Fire("t");
        f.Frame();
        f.FinishCommand();

        Assert.Empty(f.Backend.Sent);
        Assert.True(f.Component.IsActive);
        Assert.True(Triggers.ContainsKey("t"));

        f.Fire("t");
        f.Frame();
        FTUETutorialConfirmCompletable.SendMessage();
        f.FinishCommand();

        Assert.Equal(["A"], f.Backend.Sent);
        Assert.False(Triggers.ContainsKey("t"));
    }

    [Fact]
    public void A_skip_runs_the_clean_ups_in_order_aborts_the_command_and_records_it_with_its_incomplete_related_ones()
    {
        using var f = new TutorialFixture();
        f.Add("main", "MAIN", Document(
            metadata: new { SkipAvailabilityStart = 0, SkipAvailabilityCount = 2, AdditionalSkipTutorials = new[] { "done", "rest" } },
            triggers: [Trigger("t")], configurations: [Configuration("k")], commands: [Command("c0"), Command("c1")]));
        f.Add("done", "DONE", Played("td"));
        f.Add("rest", "REST", Played("tr"));
        f.Profile.CompletedTutorials = ["DONE"];
        f.StartUp();
        f.Fire("t");
        f.Frame();
        FTUETutorialRegisterSkipCleanupAction.SendMessage(() => Trace.Add("cleanup 1"));
        Action second = () => Trace.Add("cleanup 2");
        FTUETutorialRegisterSkipCleanupAction.SendMessage(second);
        FTUETutorialRegisterSkipCleanupAction.SendMessage(() => Trace.Add("cleanup 3"));
        FTUETutorialUnregisterSkipCleanupAction.SendMessage(second);
        Trace.Clear();

        FTUETutorialSkipActive.SendMessage();

        Assert.Equal(["skip closed", "block", "clouds", "cleanup 1", "cleanup 3", "abort c0", "deinit k", "notifications", "unblock", "clouds lifted"], Trace);
        Assert.Equal(["MAIN", "REST"], f.Backend.Sent);
        Assert.Equal(["DONE", "MAIN", "REST"], f.Profile.CompletedTutorials);
        Assert.False(f.Component.IsActive);
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void A_skip_waits_for_loading_to_read_idle_on_a_frame_even_without_an_on_demand_completion()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Played("t", Command("c")));
        f.Add("b", "B", Played("other"));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        f.LoadingBusy = true;

        FTUETutorialSkipActive.SendMessage();
        f.Frame();

        Assert.Empty(f.Backend.Sent);
        Assert.True(f.Component.HasActiveTutorial);

        f.LoadingBusy = false;
        f.Frame();

        Assert.Equal(["A"], f.Backend.Sent);
        Assert.False(f.Component.HasActiveTutorial);
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void Skipping_a_tutorial_that_aborts_combat_sends_the_abort_before_the_clouds()
    {
        using var f = new TutorialFixture();
        Action onAbort = () => Trace.Add("abort battle");
        CombatExitEventAbortBattle.AddListener(onAbort);
        var metadata = new CombatMetadataComponent();
        metadata.Create();
        try
        {
            f.Add("a", "A", Document(metadata: new { Flags = 64, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: [Command("c")]));
            f.StartUp();
            f.Fire("t");
            f.Frame();
            Trace.Clear();

            FTUETutorialSkipActive.SendMessage();

            Assert.Equal(["abort battle", "block", "clouds"], Trace.Take(3));
        }
        finally
        {
            metadata.Destroy();
            CombatExitEventAbortBattle.RemoveListener(onAbort);
        }
    }

    [Fact]
    public void A_skip_set_completes_its_tutorial_unplayed_and_drops_that_tutorial_starting_set_of_the_same_frame()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Document(triggers: [Trigger("start")], skipTriggerSets: [[Trigger("skip")]], commands: [Command("c")]));
        f.Add("b", "B", Played("other"));
        f.StartUp();

        f.Fire("skip");
        f.Fire("start");
        f.Frame();

        Assert.DoesNotContain("run c", Trace);
        Assert.Equal(["A"], f.Backend.Sent);
        Assert.True(Triggers.ContainsKey("other"));
    }

    [Theory]
    [InlineData(ReplyMode.Refuse)]
    [InlineData(ReplyMode.Never)]
    public void A_completion_the_backend_refused_or_never_answered_is_sent_again_at_the_next_start_up(ReplyMode mode)
    {
        using var f = new TutorialFixture();
        f.Backend.Mode = mode;
        f.Add("a", "A", Played("t", Command("c", finishInRun: true)));
        f.Add("b", "B", Played("other"));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        f.Component.Deinit();
        f.Backend.Mode = ReplyMode.Ok;

        f.StartUp();
        f.Component.Deinit();
        f.StartUp();

        Assert.Equal(["A", "A"], f.Backend.Sent);
        Assert.Empty(FTUETutorialTracker.PendingKeys());
    }

    [Fact]
    public void Missing_broken_and_other_version_documents_are_logged_and_left_out_and_the_rest_load()
    {
        using var f = new TutorialFixture();
        f.Add("missing", "M", null);
        f.Add("broken", "X", "{\"Version\": 3, \"Metadata\": {}, \"TriggerSet\": {\"only\": 1}}");
        f.Add("old", "O", Document(version: 2, triggers: [Trigger("told")]));
        f.Add("surrogate", "S", Document(triggers: [Trigger("tsurrogate")]).Replace("\"Flags\":0", "\"\\ud800\":0"));
        f.Add("good", "G", Played("t", Command("c")));

        f.StartUp();

        Assert.Equal(["t"], Triggers.Keys);
        Assert.Contains(f.Log.Errors, e => e.Contains("\"missing\""));
        Assert.Contains(f.Log.Errors, e => e.Contains("\"broken\"") && e.Contains("$.TriggerSet"));
        Assert.Contains(f.Log.Errors, e => e.Contains("\"surrogate\"") && e.Contains("unpaired surrogate"));
        Assert.Contains("\"old\"", f.Log.AllText);
    }

    [Fact]
    public void A_document_naming_a_command_not_built_loads_its_triggers_but_never_runs_and_is_not_recorded()
    {
        using var f = new TutorialFixture();
        f.Add("later", "L", Played("t", Command("c0"), ("ZorvClient.FirstTimeUserExperience.FTUECommandNotBuilt", new { })));
        f.Add("b", "B", Played("other"));
        f.StartUp();

        Assert.True(Triggers.ContainsKey("t"));
        f.Fire("t");
        f.Frame();

        Assert.DoesNotContain("run c0", Trace);
        Assert.False(f.Component.HasActiveTutorial);
        Assert.False(Triggers.ContainsKey("t"));
        Assert.True(Triggers.ContainsKey("other"));
        Assert.Empty(f.Backend.Sent);
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void Configurations_start_before_the_first_command_and_end_in_reverse_after_the_last()
    {
        using var f = new TutorialFixture();
        f.Add("a", "A", Document(triggers: [Trigger("t")], configurations: [Configuration("k1"), Configuration("k2")], commands: [Command("c", finishInRun: true)]));
        f.Add("b", "B", Played("other"));
        f.StartUp();

        f.Fire("t");
        f.Frame();

        Assert.Equal(["init k1", "init k2", "run c", "deinit k2", "deinit k1"], Trace.Where(t => !t.Contains("block")));
    }

    [Fact]
    public void Offline_completions_persist_in_the_device_preferences()
    {
        using var f = new TutorialFixture();
        var offline = new ZorvCore.Backend.NoBackendCommunicator();
        FTUEHooks.Communicator.Value = () => offline;
        f.Profile.CompletedTutorials = ["EARLIER"];
        f.Add("a", "A", Played("t", Command("c", finishInRun: true)));
        f.StartUp();

        f.Fire("t");
        f.Frame();

        Assert.Equal("EARLIER,A", Preferences.GetString(ZorvCore.Backend.NoBackendCommunicatorUtilities.TutorialCompletionsKey));
    }
}
