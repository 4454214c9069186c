/*
 * Runs DeveloperTutorials.Reset directly and through the developer menu, against a fixture holding
 * a profile, a recording backend and the tutorial triggers. Each test lists completions on the
 * profile before StartUp, which leaves completed tutorials without a trigger. A reset must take
 * one key out of CompletedTutorials, send nothing to the backend and put that tutorial's trigger
 * back. Triggers and trace are static, so the class runs in the process-state collection.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Tutorial;
using static Orvandel.Game.Tests.Tutorial.TutorialFixture;

namespace Orvandel.Game.Tests.Services;

/// <summary>The developer menu's tutorial list and the reset it picks, which forgets a completion on this device only.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DeveloperTutorialsTests
{
    static string Played(string trigger) => Document(triggers: [Trigger(trigger)], commands: [Command("run of " + trigger)]);

    /// <summary>
    /// Adds five entries of which three can be offered: one is disabled and one has neither bundle
    /// nor document. The first argument is the name the menu shows, the second the key that
    /// completions and Reset use.
    /// </summary>
    static TutorialFixture ThreeTutorials()
    {
        var f = new TutorialFixture();
        f.Add("intro", "INTRO", Played("t-intro"));
        f.Add("off", "OFF", Played("t-off"), enabled: false);
        f.Add("", "NO-BUNDLE", null);
        f.Add("vaults", "VAULTS", Played("t-vaults"));
        f.Add("heroes", "HEROES", Played("t-heroes"));
        return f;
    }

    [Fact]
    public void TheMenuListsTheEnabledTutorialsOnlyWithTheDeveloperOptionAndAPickResetsOne()
    {
        using var f = ThreeTutorials();
        f.Profile.CompletedTutorials = ["INTRO", "VAULTS"];
        f.StartUp();
        var script = new ScriptedInput();
        using var engine = GameEngine.CreateForTests(new EngineOptions { Input = script });
        engine.Device.SetScreenSize(1250, 700);

        Assert.Null(DeveloperTools.Install(engine, ["--probes"]));
        Assert.Null(engine.ActiveScene.Find(nameof(DeveloperTools)));

        var tools = DeveloperTools.Install(engine, [DeveloperTools.Option])!;
        tools.ToggleMenu();
        // Draws a frame with the menu open, since Press looks for its button among the drawn
        // commands.
        engine.Advance(0.016);
        Press(engine, script, "Tutorials");

        Assert.True(tools.ShowingTutorials);
        Assert.Equal(3, tools.Tutorials.ItemCount);
        Assert.Contains(engine.Gui.Commands, c => c.Text == "Tutorials:3 Items");
        var buttons = engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text).ToArray();
        // The filter drops the menu's other buttons but would let the disabled and bundle-less
        // entries through, so listing either breaks the equality.
        Assert.Equal(["intro", "vaults", "heroes"], buttons.Where(b => b is "intro" or "vaults" or "heroes" or "off" or "NO-BUNDLE" or ""));

        Press(engine, script, "vaults");

        Assert.Equal(["INTRO"], f.Profile.CompletedTutorials);
        Assert.Empty(f.Backend.Sent);
        Assert.True(tools.MenuOpen);
    }

    /// <summary>
    /// Clicks the first drawn button with this text, and throws if none is drawn. Input counts y
    /// from the opposite edge, so the y is flipped with the screen height of 700 set by the caller:
    /// a centre at 100 is pressed at 600. Press and release need separate frames, hence the three
    /// advanced.
    /// </summary>
    static void Press(GameEngine engine, ScriptedInput script, string text)
    {
        var rect = engine.Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == text).Rect;
        var point = new Vector2(rect.Center.X, 700 - rect.Center.Y);
        var frame = engine.Time.FrameCount;
        script.PressAt(frame + 1, point).ReleaseAt(frame + 2, point);
        engine.Advance(0.016, 3);
    }

    [Fact]
    public void AResetForgetsThatOneCompletionLocallyAndTheRuntimeOffersItAgainAtItsTrigger()
    {
        using var f = ThreeTutorials();
        f.Profile.CompletedTutorials = ["INTRO", "VAULTS"];
        f.StartUp();
        Assert.False(Triggers.ContainsKey("t-vaults"));

        Assert.True(DeveloperTutorials.Reset("VAULTS"));

        Assert.Equal(["INTRO"], f.Profile.CompletedTutorials);
        Assert.Empty(f.Backend.Sent);
        Assert.Empty(FTUETutorialTracker.PendingKeys());
        Assert.False(Triggers.ContainsKey("t-intro"));
        f.Fire("t-vaults");
        f.Frame();
        Assert.Contains("run run of t-vaults", Trace);
        Assert.Contains("\"VAULTS\" forgotten on this device", f.Log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void AResetOfATutorialNotCompletedHereChangesNothing()
    {
        using var f = ThreeTutorials();
        f.Profile.CompletedTutorials = ["INTRO"];
        f.StartUp();

        Assert.False(DeveloperTutorials.Reset("HEROES"));
        // The menu name is not a key: the lookup does not match "intro" to the completed "INTRO".
        Assert.False(DeveloperTutorials.Reset("intro"));

        Assert.Equal(["INTRO"], f.Profile.CompletedTutorials);
        Assert.False(Triggers.ContainsKey("t-intro"));
        Assert.Empty(f.Backend.Sent);
    }
}
