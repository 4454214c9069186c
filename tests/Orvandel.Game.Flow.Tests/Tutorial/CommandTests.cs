/*
 * Plays small documents through the tutorial runtime to check when each command ends and what it
 * leaves behind. Start builds the fixture, installs the test's hooks, adds the document, starts
 * up, fires its trigger "t" and plays one frame, so the first command has already run when it
 * returns. Most documents put the command under test before one named "after", whose trace entry
 * shows that the first has completed. Backend.Sent lists the keys of tutorials recorded as done,
 * and InputBlock shows the blocks still raised. Battles, turns and layouts are stood in by
 * messages and hooks.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The tutorial's commands run by the runtime from documents, with the screen and the battle stood in.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class CommandTests
{
    /// <summary>
    /// A constant, so that it can also be joined to a command's name inside the InlineData
    /// attributes.
    /// </summary>
    const string ns = "ZorvClient.FirstTimeUserExperience.";

    static (string, object) Element(string name, object properties) => (ns + name, properties);

    /// <summary>
    /// The flags go into the metadata and decide, for example, whether the tutorial must be
    /// confirmed by a command before it is recorded.
    /// </summary>
    static string Played(int flags, params (string, object)[] commands) =>
        Document(metadata: new { Flags = flags, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger("t")], commands: commands);

    static TutorialFixture Start(int flags, params (string, object)[] commands) => Start(null, flags, commands);

    /// <summary>A fixture running one document; <paramref name="install"/> puts hooks in place after the fixture's reset.</summary>
    static TutorialFixture Start(Action? install, int flags, params (string, object)[] commands)
    {
        var f = new TutorialFixture();
        install?.Invoke();
        f.Add("doc", "DOC", Played(flags, commands));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    /// <summary>
    /// The message reaches its listeners during the call, so tests check the outcome right after it
    /// without playing a frame.
    /// </summary>
    static void Battle(int attackerStars, int defenderStars) => BattleComplete.SendMessage(new BattleComplete.EventParams
    {
        CombatResults = new BackendCombatResults { AttackerStars = attackerStars, DefenderStars = defenderStars },
    });

    /// <summary>
    /// A draw of 1 to 1 is not a win: the wait ends as it does after a defeat, but nothing is
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 2, false)]
    public void A_battle_waited_on_to_be_won_confirms_a_tutorial_that_needs_confirmation_only_with_more_stars(int mine, int theirs, bool recorded)
    {
        using var f = Start((int)FTUEMetadataFlags.RequireCommandConfirmationToCompleteTutorial,
            Element("FTUECommandWaitForCombatComplete", new { ConfirmCompletion = 1 }));
        Assert.True(f.Component.HasActiveTutorial);

        Battle(mine, theirs);

        // The tutorial stops being active in all rows; confirmation decides just whether its key
        // is sent.
        Assert.False(f.Component.HasActiveTutorial);
        Assert.Equal(recorded ? ["DOC"] : [], f.Backend.Sent);
        // An unconfirmed tutorial stays live: its trigger watches again.
        Assert.Equal(!recorded, Triggers.ContainsKey("t"));
    }

    // The intro's battle can be won before its last card step: its report came while the results showed, before the
    // wait ran, and the tutorial hung on the fortress view for good.
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(0, 2, false)]
    public void A_battle_reported_before_the_wait_ran_is_taken_at_once(int mine, int theirs, bool recorded)
    {
        // No battle message is sent in this test, so the ending seen after Start can come only
        // from the report that the hook returns.
        var reported = new BattleComplete.EventParams { CombatResults = new BackendCombatResults { AttackerStars = mine, DefenderStars = theirs } };
        using var f = Start(() => FTUECommandWaitForCombatComplete.AlreadyReported.Value = () => reported,
            (int)FTUEMetadataFlags.RequireCommandConfirmationToCompleteTutorial,
            Element("FTUECommandWaitForCombatComplete", new { ConfirmCompletion = 1 }));

        Assert.False(f.Component.HasActiveTutorial);
        Assert.Equal(recorded ? ["DOC"] : [], f.Backend.Sent);
    }

    /// <summary>
    /// Any accepts even a 0 to 3 defeat, while the other modes need the stars to stand their way.
    /// An undefined mode such as 9 confirms nothing, not even a clear 3 to 0 win.
    /// </summary>
    [Theory]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.Any, 0, 3, true)]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.OnWin, 2, 1, true)]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.OnWin, 1, 1, false)]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.OnLose, 0, 1, true)]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.OnLose, 1, 0, false)]
    [InlineData(FTUECommandWaitForCombatComplete.ConfirmCompletionMode.OnTie, 1, 1, true)]
    [InlineData((FTUECommandWaitForCombatComplete.ConfirmCompletionMode)9, 3, 0, false)]
    public void The_confirmation_modes_read_the_players_stars_against_the_opponents(FTUECommandWaitForCombatComplete.ConfirmCompletionMode mode, int mine, int theirs, bool confirms) =>
        Assert.Equal(confirms, FTUECommandWaitForCombatComplete.Confirms(mode, mine, theirs));

    [Fact]
    public void A_battle_reported_before_the_wait_began_does_not_end_it()
    {
        using var f = new TutorialFixture();
        // The leading command holds the document back, so the first battle is reported while the
        // wait has not run yet.
        f.Add("doc", "DOC", Played(0, Command("first"), Element("FTUECommandWaitForCombatComplete", new { ConfirmCompletion = 0 })));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        Battle(3, 0);
        // Finishing the first command starts the wait. The earlier message is gone by then, and it
        // takes the second one to end it.
        f.FinishCommand();

        Assert.True(f.Component.HasActiveTutorial);
        Battle(3, 0);
        Assert.False(f.Component.HasActiveTutorial);
        Assert.Equal(["DOC"], f.Backend.Sent);
    }

    [Fact]
    public void Two_raised_input_blocks_are_both_given_back_by_a_skip()
    {
        // Blocks are counted, not switched: two raises make 2, and the skip has to undo both.
        // Undoing one would leave the player with input still blocked.
        using var f = Start(0,
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
            Command("hold"));
        Assert.Equal(2, InputBlock);

        f.Component.SkipActiveTutorial();

        Assert.Equal(0, InputBlock);
        Assert.Equal(["DOC"], f.Backend.Sent);
        // Only the command still running is aborted; the two that raised the blocks had already
        // completed, so their undoing cannot depend on an abort.
        Assert.Equal(["abort hold"], Trace.Where(t => t.StartsWith("abort", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_block_raised_and_lowered_leaves_no_clean_up_for_a_later_skip()
    {
        using var f = Start(0,
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = true }),
            Element("FTUECommandSetNonTutorialInputBlock", new { Enabled = false }),
            Command("hold"));
        Assert.Equal(0, InputBlock);

        // The count is already 0 here, so a clean-up left over from the raise would lower it a
        // second time.
        f.Component.SkipActiveTutorial();

        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void Waiting_no_seconds_ends_on_the_next_frame_not_inside_its_run()
    {
        // Start has played the frame in which the wait ran. Even zero seconds must last until the
        // next update.
        using var f = Start(0, Element("FTUECommandWaitSeconds", new { Seconds = 0f }), Command("after"));
        Assert.DoesNotContain("run after", Trace);

        f.Frame();

        Assert.Contains("run after", Trace);
    }

    /// <summary>
    /// At 60 real frames a second a frame is worth 1/30 s at double speed, so 0.99 s takes 29.7
    /// frames, which makes 30. At half speed it is worth 1/120 s, giving 118.8 and so 119. While
    /// paused it counts as 1/60 s, giving 59.4 and so 60. None of these falls exactly on a frame,
    /// so rounding errors cannot shift the result.
    /// </summary>
    [Theory]
    [InlineData(2f, 30)] // double speed: a 0.99 s wait ends after half the real time
    [InlineData(0.5f, 119)]
    [InlineData(0f, 60)] // paused: real time
    public void Waiting_seconds_keeps_pace_with_the_game_speed_and_runs_on_real_time_while_paused(float scale, int frames)
    {
        using var f = Start(0, Element("FTUECommandWaitSeconds", new { Seconds = 0.99f }), Command("after"));
        using var engine = GameEngine.CreateForTests();
        engine.Time.TimeScale = scale;
        // The engine's clock moves first, so the update that follows reads the time of the frame
        // just made.
        void RealFrame()
        {
            engine.Advance(1.0 / 60);
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, engine.Time.DeltaTime);
        }

        // Plays one frame fewer than expected and requires the wait to be still on; the single
        // frame after the loop must then end it. Together they pin the exact frame.
        for (var i = 1; i < frames; i++)
            RealFrame();
        Assert.DoesNotContain("run after", Trace);

        RealFrame();

        Assert.Contains("run after", Trace);
    }

    /// <summary>
    /// Three turns from turn 10 end at 13, so a report of 12 comes too early.
    /// </summary>
    [Theory]
    [InlineData(3, 12, false)]
    [InlineData(3, 13, true)]
    [InlineData(0, 10, true)] // no turns: the next report ends it, but not the run itself
    public void Waiting_turns_from_turn_ten_ends_on_the_report_of_the_end_turn(int count, int reported, bool done)
    {
        using var f = Start(() => FTUECommandWaitTurns.CurrentTurn.Value = () => 10, 0, Element("FTUECommandWaitTurns", new { Count = count }), Command("after"));
        // A further frame shows that passing frames do not end the wait; it takes a turn report.
        f.Frame();
        Assert.DoesNotContain("run after", Trace);

        CombatEventsTurnUpdated.SendMessage(reported);

        Assert.Equal(done, Trace.Contains("run after"));
    }

    [Fact]
    public void A_turn_wait_outside_a_battle_logs_and_completes()
    {
        // A null turn stands for no battle. No turn report could be expected then, so waiting
        // would hold the tutorial up for good, and the command completes within Start.
        using var f = Start(() => FTUECommandWaitTurns.CurrentTurn.Value = () => null, 0, Element("FTUECommandWaitTurns", new { Count = 2 }), Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Contains(f.Log.Entries.Select(e => e.Message), m => m.Contains("no battle", StringComparison.Ordinal));
    }

    [Fact]
    public void An_aborted_layout_wait_sends_nothing_afterwards()
    {
        using var f = Start(0, Element("FTUECommandWaitForLayout", new { LayoutNames = new[] { "ZorvClient.UI.AttackModeScreen" } }), Command("after"));
        f.Component.SkipActiveTutorial();
        // Counted after the skip, because the skip itself records the tutorial. Anything added
        // later would come from the aborted wait.
        var sent = f.Backend.Sent.Count;

        for (var i = 0; i < 3; i++)
            f.Frame();

        Assert.DoesNotContain("run after", Trace);
        Assert.Equal(sent, f.Backend.Sent.Count);
    }

    [Fact]
    public void A_layout_name_no_tutorial_may_name_is_never_waited_out()
    {
        // The name belongs to a real type, but not to one that a tutorial may wait for. The
        // command logs it and goes on waiting, so the commands behind it do not run.
        using var f = Start(0, Element("FTUECommandWaitForLayout", new { LayoutNames = new[] { "System.Object" } }), Command("after"));

        for (var i = 0; i < 3; i++)
            f.Frame();

        Assert.DoesNotContain("run after", Trace);
        Assert.Contains(f.Log.Entries.Select(e => e.Message), m => m.Contains("System.Object", StringComparison.Ordinal));
    }

    // A card step after the battle ended (a player who won before the document's last card) finds no hand: a warning
    // only, since an error is reported as a crash.
    [Theory]
    [InlineData("FTUECommandInstructPlayCard", "no battle hand for slot 7", LogType.Warning)]
    [InlineData("FTUECommandDialogue", "no conversation", LogType.Error)]
    public void A_command_whose_data_is_missing_logs_and_completes(string command, string logged, LogType level)
    {
        // Slot 7 is asked of a hand that is null, and the dialogue key of a lookup that finds
        // nothing. Both hooks are installed for both rows, since each command reads its own.
        object properties = command == "FTUECommandDialogue" ? new { Action = 0, DialogueKey = "missing" } : new { HandIndex = 7 };
        using var f = Start(() =>
        {
            FTUECommandInstructPlayCard.Hand.Value = static () => null;
            FTUECommandDialogue.Conversations.Value = static _ => null;
        }, 0, Element(command, properties), Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal) && e.Type == level);
        // A command that gives up must not leave input blocked behind it.
        Assert.Equal(0, InputBlock);
    }

    [Fact]
    public void A_dialogue_action_out_of_range_completes_at_once()
    {
        // Action 9 names no known action, and the command ends within its own run instead of
        // waiting for a dialogue that will not open.
        using var f = Start(0, Element("FTUECommandDialogue", new { Action = 9 }), Command("after"));

        Assert.Contains("run after", Trace);
    }

    /// <summary>
    /// The first row names a command that does not exist, so the intro cannot run and the runtime
    /// lifts the screen. In the second the transition command lifts it. In the third an ordinary
    /// command is still running, so the screen stays.
    /// </summary>
    [Theory]
    [InlineData("Tests.NoSuchCommand", true)]
    [InlineData(ns + "FTUECommandSetTransition", true)]
    [InlineData("Tests.Command", false)]
    public void The_loading_screen_held_for_the_intro_is_lifted_by_the_intro_or_when_the_intro_cannot_run(string first, bool lifted)
    {
        var lifts = 0;
        using var f = new TutorialFixture();
        // Counted instead of flagged, so lifting the screen twice would fail as well.
        FTUEScreenHooks.CloseLoadingScreen.Value = () => lifts++;
        // The intro's key is what makes the component treat this document as the pending intro.
        // One set of properties serves all three rows.
        f.Add("intro", FTUEComponent.IntroTutorialKey, Played(0, (first, new { Name = "hold", TransitionID = 1, Enabled = false }), Command("after")));
        f.StartUp();
        // The intro is pending from start-up, before its trigger has fired.
        Assert.True(f.Component.IntroTutorialPending);

        f.Fire("t");
        f.Frame();

        Assert.Equal(lifted ? 1 : 0, lifts);
    }
}
