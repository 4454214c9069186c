using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Game.Tests.Core;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The letterbox, layout, state, time-scale and simulation-pause commands run by the runtime, the screen stood in.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenCommandTests
{
    const string ns = "ZorvClient.FirstTimeUserExperience.";

    static (string, object) Element(string name, object properties) => (ns + name, properties);

    static string Doc(string trigger, params (string, object)[] commands) =>
        Document(metadata: new { Flags = 0, AdditionalSkipTutorials = Array.Empty<string>() }, triggers: [Trigger(trigger)], commands: commands);

    static TutorialFixture Start(Action install, params (string, object)[] commands)
    {
        var f = new TutorialFixture();
        install();
        f.Add("doc", "DOC", Doc("t", commands));
        f.StartUp();
        f.Fire("t");
        f.Frame();
        return f;
    }

    [Fact]
    public void A_letterbox_shown_twice_is_taken_away_once_by_a_skip_and_the_next_tutorials_letterbox_registers_again()
    {
        var shown = new List<bool>();
        var closes = 0;
        using var f = new TutorialFixture();
        FTUECommandSetLetterboxed.Open.Value = onScreen => shown.Add(onScreen);
        FTUECommandSetLetterboxed.Close.Value = () => closes++;
        f.Add("first", "FIRST", Doc("t1",
            Element("FTUECommandSetLetterboxed", new { Enabled = true, HideTopScreen = true }),
            Element("FTUECommandSetLetterboxed", new { Enabled = true }),
            Command("wait")));
        f.Add("second", "SECOND", Doc("t2", Element("FTUECommandSetLetterboxed", new { Enabled = true }), Command("wait2")));
        f.StartUp();
        f.Fire("t1");
        f.Frame();
        Assert.Equal([true, false], shown);

        f.Component.SkipActiveTutorial();
        Assert.Equal(1, closes);

        f.Fire("t2");
        f.Frame();
        Assert.Contains("run wait2", Trace);
        f.Component.SkipActiveTutorial();

        Assert.Equal(2, closes);
    }

    [Fact]
    public void A_letterbox_taken_away_by_its_tutorial_is_not_taken_away_again_by_a_skip()
    {
        var closes = 0;
        using var f = Start(() =>
            {
                FTUECommandSetLetterboxed.Open.Value = _ => { };
                FTUECommandSetLetterboxed.Close.Value = () => closes++;
            },
            Element("FTUECommandSetLetterboxed", new { Enabled = true }),
            Element("FTUECommandSetLetterboxed", new { Enabled = false }),
            Command("wait"));
        Assert.Equal(1, closes);

        f.Component.SkipActiveTutorial();

        Assert.Equal(1, closes);
    }

    [Fact]
    public void Two_simulation_pauses_and_one_resume_leave_one_resume_for_the_skip()
    {
        var pauses = new List<bool>();
        using var f = Start(() => FTUECommandSetPaused.SetSimPaused.Value = paused => pauses.Add(paused),
            Element("FTUECommandSetPaused", new { Mode = 1, Paused = true, DeltaGameTime = 3f }),
            Element("FTUECommandSetPaused", new { Mode = 1, Paused = true }),
            Element("FTUECommandSetPaused", new { Mode = 1, Paused = false }),
            Command("wait"));
        Assert.Equal([true, true, false], pauses);

        f.Component.SkipActiveTutorial();

        Assert.Equal([true, true, false, false], pauses);
    }

    [Theory]
    [InlineData("ZorvCore.GameModes.GameModeBuildState", false, "ZorvCore.GameModes.GameModeBuildState")]
    [InlineData("ZorvCore.GameModes.GameModeBuildState", true, null)]
    [InlineData("ZorvClient.UI.EditFortressScreen", false, null)]
    [InlineData("System.IO.File", false, null)]
    [InlineData(null, false, null)]
    public void A_state_is_asked_for_only_when_it_is_a_game_mode_state_tutorials_may_name_and_not_the_current_one(string? name, bool current, string? asked)
    {
        var requests = new List<string>();
        using var f = Start(() =>
            {
                FTUECommandSetState.RequestState.Value = type => requests.Add(type.FullName!);
                FTUEHooks.IsInState.Value = type => current && type.FullName == name;
            },
            Element("FTUECommandSetState", new { StateName = name }),
            Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Equal(asked == null ? [] : [asked], requests);
    }

    [Theory]
    [InlineData("ZorvClient.UI.EditFortressScreen", 0, 0, "push EditFortressScreen on Screen")]
    [InlineData("ZorvClient.UI.VaultRewardsScreen", 1, 1, "pop VaultRewardsScreen on Dialog")]
    [InlineData("ZorvCore.GameModes.GameModeBuildState", 0, 0, null)]
    [InlineData("ZorvClient.UI.EditFortressScreen", 5, 0, null)]
    [InlineData("Nowhere.Screen", 0, 0, null)]
    public void A_layout_is_pushed_or_popped_only_when_it_is_a_layout_tutorials_may_name(string name, int stack, int action, string? done)
    {
        var applied = new List<string>();
        using var f = Start(() => FTUECommandPushPopLayout.Apply.Value = (type, id, push) => applied.Add($"{(push ? "push" : "pop")} {type.Name} on {id}"),
            Element("FTUECommandPushPopLayout", new { LayoutName = name, StackID = stack, Action = action, WaitForTransition = true }),
            Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Equal(done == null ? [] : [done], applied);
    }

    [Theory]
    [InlineData("slowmo", true, false)]
    [InlineData("missing", false, true)]
    [InlineData(null, false, true)]
    public void A_time_step_curve_runs_by_id_and_an_unknown_one_is_logged_and_passed_over(string? id, bool known, bool logged)
    {
        var started = new List<(string, float)>();
        using var f = Start(() => FTUECommandModifyTimeScale.AddCurve.Value = (curve, seconds) =>
            {
                started.Add((curve, seconds));
                return known;
            },
            Element("FTUECommandModifyTimeScale", new { Id = id, Time = 1.5f }),
            Command("after"));

        Assert.Contains("run after", Trace);
        Assert.Equal(id == null ? [] : [(id, 1.5f)], started);
        Assert.Equal(logged, f.Log.Errors.Any(e => e.Contains("time-step curve")));
    }
}
