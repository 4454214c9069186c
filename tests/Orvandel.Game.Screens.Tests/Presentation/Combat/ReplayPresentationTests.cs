/*
 * Plays recorded battles again and checks that they end as they were recorded. A run comes from
 * ReplayRun.Record or from a file, and is played either by ReplayBattleMode, which drives the
 * simulation together with its renderer, or by HeadlessReplayPlayback, which steps the simulation
 * alone; BattleReplayViewer wraps the first way in controls and a result screen. The sandbox
 * supplies the engine and the error log that the tests share with the code they run. Playing tests
 * demand a divergent tick of 0 or an empty error log, while the refusal tests feed in broken runs
 * and look for the reason in the reported problem.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>A recorded battle watched through the presentation, headless, from its first turn to its end.</summary>
[Collection(FortressCollection.Name)]
public sealed class ReplayPresentationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the engine and the error log
    /// start fresh each time and Dispose ends them.
    /// </summary>
    readonly BattleSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Writes the run to its text form and reads it back, so the battle is played from what a file
    /// would carry and not from the object in memory. Read reports failure by a null run and puts
    /// the reason in problem, which becomes the assertion's message.
    /// </summary>
    static ReplayRun RoundTrip(ReplayRun run)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(run.Write());
        var read = ReplayRun.Read(text, out var problem);
        Assert.True(read != null, problem);
        return read!;
    }

    [Fact]
    public void AReplayedBattlePlaysToItsEndWithoutErrorsAndTheTwinsStandWhereTheSimulationHasThem()
    {
        var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(), out var problem, BattleSandbox.SmallBattleScript);
        Assert.True(recorded != null, problem);
        var run = RoundTrip(recorded!);
        // Deck and cards are compared before playing, so a loss in the text form shows up here and
        // not as a divergence far into the battle.
        Assert.Equal(recorded!.Deck, run.Deck);
        Assert.Equal(recorded.Cards, run.Cards);

        // The playback is made through a hook held in shared state, so the hook must have been
        // filled before this line runs.
        var mode = new ReplayBattleMode(BattlePlaybackHooks.Create.Value(run));
        mode.Init(new SimConfig(new CombatConfig()));
        Assert.True(mode.Started, mode.Problem);
        // A recording without the script's spells could still play to its end, so the tick count
        // is checked before the long loop. It is read from the type, not from the mode, and
        // therefore describes the replay loaded last.
        Assert.True(CombatReplaySerialization.TickCount >= 2, "the scripted spells were not recorded");
        var renderer = mode.CombatRenderer!;
        var sim = mode.Playback.Sim!;
        int maxCharacters = 0;
        int frames = 0;
        // The limit of 9000 frames turns a battle that hangs into a failure. Because of the short
        // circuit, frames holds the number played when the mode finishes, but 9001 when the limit
        // stops the loop.
        while (!mode.Done && frames++ < 30 * 300)
        {
            sandbox.Engine.Advance(BattleSandbox.Frame);
            mode.Frame(BattleSandbox.Frame);
            // The peak is sampled in each frame because the number shown at the end says little
            // about how many were drawn in mid-battle.
            maxCharacters = Math.Max(maxCharacters, renderer.Characters.Count);
        }

        Assert.True(mode.Done, $"the battle did not end in {frames} frames (turn {sim.Turn})");
        Assert.True(sim.GameFinished);
        Assert.Equal(0, mode.Playback.DivergentTick);
        Assert.True(maxCharacters >= 10, $"at most {maxCharacters} characters were shown");
        Assert.Empty(sandbox.Log.Errors);

        // The renderer follows the simulation through queued events, so its twins may lag behind.
        // Emptying the queue first makes both sides of the comparison speak of the same moment.
        renderer.Flush();
        Assert.False(renderer.HasQueuedEvents);
        int compared = 0;
        foreach (var twin in renderer.Characters)
        {
            var live = CombatUtilities.GetCombatantFromId(twin.RenderObject.Id);
            Assert.NotNull(live);
            // A dead combatant may still have a twin. It is neither compared nor counted, which
            // matches the filter on standing characters further down.
            if (live!.Dead)
                continue;
            var expected = new Vector3(live.Position.x, live.Position.y, live.Position.z);
            // The position taken over from the simulation must match exactly, while the drawn
            // position gets a tolerance of 0.001, since adding the offset can round.
            Assert.Equal(expected, twin.LastSimPosition);
            Assert.True(Vector3.Approximately(expected + twin.RenderObject.Offset, twin.RenderObject.RootPosition, 1e-3f),
                $"character {twin.RenderObject.Id} is drawn at {twin.RenderObject.RootPosition}, the simulation has it at {expected}");
            compared++;
        }

        var standing = sim.State!.Combatants.Count(c => c.Type == BrenkCommon.Client.RulesDataSets.CombatantType.Character && !c.Dead && c.IsActive && !c.SimOnly);
        // The renderer draws at most CharacterCount characters. Up to that number each standing
        // character needs a twin that was compared; beyond it the expected count stays at the
        // limit.
        Assert.Equal(Math.Min(standing, CombatRenderer.CharacterCount), compared);
        // Without this check a battle that leaves nobody standing would pass with 0 equal to 0 and
        // no position compared.
        Assert.True(compared > 0, $"no character stands at the end ({sim.Outcome} at turn {sim.Turn})");
        Assert.Empty(sandbox.Log.Errors);
    }

    /// <summary>
    /// The replay the smoke run watches in the window (tests/Shared/replays). Recorded from <see cref="BattleSandbox.SmallBattle"/>;
    /// when the simulation changes on purpose, record it again with ORVANDEL_RECORD_REPLAYS=1 set for this test.
    /// </summary>
    [Fact]
    public void TheSmokeReplayFileStillPlaysTheBattleItRecorded()
    {
        var path = SmokeReplay();
        // Only the exact value 1 records. The new file is then read and played like the old one,
        // so a recording run also proves what it has just written.
        if (Environment.GetEnvironmentVariable("ORVANDEL_RECORD_REPLAYS") == "1")
        {
            var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(), out var why, BattleSandbox.SmallBattleScript);
            Assert.True(recorded != null, why);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, recorded!.Write());
        }

        var run = ReplayRun.ReadFile(path, out var problem);
        Assert.True(run != null, problem);
        using var playback = new HeadlessReplayPlayback(run!);
        Assert.True(playback.Start(out problem), problem);
        // Step does the work in the condition and returns false when nothing is left to play, so
        // the body stays empty.
        while (playback.Step())
        {
        }

        Assert.Equal(0, playback.DivergentTick);
        // An empty recording has no tick that could diverge, so the check above would pass without
        // proving anything.
        Assert.True(CombatReplaySerialization.TickCount > 0);
        Assert.Empty(sandbox.Log.Errors);
    }

    /// <summary>
    /// Points into the repository's own tree and not into the test output, so recording again
    /// replaces the file that the other tests read.
    /// </summary>
    static string SmokeReplay() => Path.Combine(RepositoryRoot(), "tests", "Shared", "replays", "small-battle.replay.json");

    /// <summary>
    /// The replay file watched on its own, as "--replay FILE" runs it, by a player with the mouse and keys: its controls
    /// show the time left counting down; key 4 plays it at x4 and the pause button stops it; it ends with its result over
    /// the battle (the headline and both sides' stars of the battle it replays), and that result's Exit ends the run.
    /// </summary>
    [Fact]
    public void AReplayFileWatchedOnItsOwnShowsItsControlsEndsWithItsResultAndItsExitEndsTheRun()
    {
        var engine = sandbox.Engine;
        var script = new ScriptedInput();
        // The script takes the place of the input source before the viewer starts, so presses and
        // keys reach it by the same way as a player's.
        engine.Input.Source = script;
        var viewer = BattleReplayViewer.Start(engine, SmokeReplay(), [], out var problem);
        Assert.True(viewer != null, problem);
        var hud = viewer!.Hud!;
        Assert.Equal("0:40", hud.TimerText);
        Assert.Equal(("x1", "Pause", "Exit"), (hud.SpeedText, hud.PauseText, Label(hud.ExitButton)));

        // Presses and releases at the button's centre in two successive frames. At frame 100 the
        // press falls on 101 and the release on 102, and the three frames run here carry the
        // engine past both, so the caller can check the result at once.
        void Click(Button button)
        {
            var at = button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var frame = engine.Time.FrameCount;
            script.PressAt(frame + 1, at).ReleaseAt(frame + 2, at);
            Frames(3);
        }

        // Only the engine is advanced. Unlike the first test, nothing here calls the mode's Frame,
        // so the viewer has to be driven by the engine itself.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
                engine.Advance(BattleSandbox.Frame);
        }

        script.TapKeyAt(engine.Time.FrameCount + 1, Key.Digit4);
        Frames(3);
        Assert.Equal((4f, "x4"), (hud.TimeScale, hud.SpeedText));
        Click(hud.PauseButton);
        Assert.Equal((0f, "Play"), (hud.TimeScale, hud.PauseText));
        // A time scale of 0 alone would not prove that the battle stands still, so the
        // simulation's turn is compared across 30 frames.
        var pausedAt = viewer.Mode!.Playback.Sim!.Turn;
        Frames(30);
        Assert.Equal(pausedAt, viewer.Mode.Playback.Sim!.Turn);
        Click(hud.PauseButton);
        // Resuming has to bring back the speed chosen before the pause, 4, and not the starting
        // speed of 1.
        Assert.Equal(4f, hud.TimeScale);

        int frames = 0;
        while (!hud.EndShown && frames++ < 30 * 120)
            Frames(1);
        Assert.True(hud.EndShown, $"no result after {frames} frames (turn {viewer.Mode.Playback.Sim!.Turn}, done {viewer.Mode.Done})");
        Assert.NotEqual("0:40", hud.TimerText);
        var sim = viewer.Mode.Playback.Sim!;
        Assert.True(sim.GameFinished);
        // The headline is told from the attacker's side: 1 star against 2 is a defeat, 2 against 1
        // a victory, and equal stars a draw. The expected text is worked out from the simulation,
        // so it holds whichever way the recorded battle ends.
        var (attacker, defender) = sim.VictoryConditions!.StarsNow();
        var headline = attacker > defender ? "Victory!" : attacker < defender ? "Defeat" : "Draw";
        Assert.Equal((headline, $"Attacker {attacker} of 3 stars, defender {defender} of 3 stars"), (hud.EndTitle, hud.EndStars));
        // False is required of the whole expression, so both buttons must be hidden once the
        // result is up.
        Assert.False(hud.PauseButton.GameObject.ActiveInHierarchy || hud.SpeedButton.GameObject.ActiveInHierarchy);
        // The result stays until the player leaves it.
        Frames(60);
        Assert.True(hud.EndShown);
        Assert.False(engine.Application.QuitRequested);
        Assert.Equal("Exit", Label(hud.EndExitButton));
        Click(hud.EndExitButton);
        Assert.True(engine.Application.QuitRequested, "the result's Exit did not end the run");
        Assert.Empty(sandbox.Log.Errors);
    }

    /// <summary>
    /// Takes the first text found at or below the button, so the button needs at least one.
    /// </summary>
    static string Label(Button button) => button.GameObject.GetComponentInChildren<UiText>()!.Text;

    /// <summary>
    /// A replay file the viewer cannot play is refused with its reason, never an exception, and leaves nothing running:
    /// no file, a file that is not text, and a well-formed run whose battle does not start (a deck card with no row).
    /// </summary>
    [Theory]
    [InlineData("missing", "no replay file at")]
    [InlineData("binary", "not text")]
    [InlineData("unknown card", "99999")]
    public void AReplayFileTheViewerCannotPlayIsRefusedWithItsReasonAndLeavesNothingRunning(string what, string reason)
    {
        // A new name for each case keeps runs from meeting each other's files. In the missing case
        // nothing is written, so the path leads nowhere.
        var path = Path.Combine(Path.GetTempPath(), $"orvandel-bad-replay-{Guid.NewGuid():N}.json");
        try
        {
            // The byte 0xFF occurs in no valid UTF-8 text, so this content cannot be decoded.
            if (what == "binary")
                File.WriteAllBytes(path, [0x01, 0x02, 0x00, 0xFF]);
            else if (what == "unknown card")
            {
                var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(40), out var recordProblem);
                Assert.True(recorded != null, recordProblem);
                // Only the deck is replaced; the upload comes from a good recording. The file
                // therefore reads without complaint and the refusal has to come from starting the
                // battle, where card 99999 has no row.
                var broken = new ReplayRun { Upload = recorded!.Upload, UploadText = recorded.UploadText, Deck = [new(99999, 1, 1)] };
                File.WriteAllText(path, broken.Write());
            }

            var viewer = BattleReplayViewer.Start(sandbox.Engine, path, [], out var problem);
            Assert.True(viewer == null, $"{what}: the file was taken");
            Assert.Contains(reason, problem, StringComparison.OrdinalIgnoreCase);
            // The viewer's object and its canvas are looked up by name, so one left behind by a
            // half-finished start is found.
            Assert.Null(sandbox.Engine.ActiveScene.Find(BattleReplayViewer.ObjectName));
            Assert.Null(sandbox.Engine.ActiveScene.Find(ReplayViewerHud.CanvasName));
        }
        finally
        {
            // File.Delete does not throw for a file that does not exist, so the missing case can
            // share this clean-up.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Gives one test case for each file in the golden folder. Ordinal sorting keeps the order the
    /// same on each file system, and bare names keep machine paths out of the test names.
    /// </summary>
    public static TheoryData<string> GoldenReplays()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "golden"), "*.replay").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    /// <summary>The battle tool's replay files: each plays to the tick, outcome and stars its file says, every digest the same.</summary>
    [Theory]
    [MemberData(nameof(GoldenReplays))]
    public void ABattleToolReplayFilePlaysTheBattleItRecorded(string name)
    {
        var run = ReplayRun.ReadFile(Path.Combine(AppContext.BaseDirectory, "golden", name), out var problem);
        Assert.True(run != null, problem);
        // A run may lack an ending, but the comparisons below have nothing to compare with unless
        // the file states one.
        Assert.NotNull(run!.Ending);
        using var playback = new HeadlessReplayPlayback(run);
        Assert.True(playback.Start(out problem), problem);
        // Updated only after a step that played something, so it keeps the turn of the last
        // successful step.
        int lastTick = 0;
        while (playback.Step())
            lastTick = playback.Sim!.Turn;

        var (tick, outcome, stars) = run.Ending!.Value;
        Assert.Equal(0, playback.DivergentTick);
        // The last successful step may stand at the file's tick or one before it: for tick 500
        // both 499 and 500 pass, 498 and 501 do not.
        Assert.True(tick - 1 <= lastTick && lastTick <= tick, $"the battle ended at turn {lastTick}, its file says tick {tick}");
        Assert.True(playback.Finished);
        Assert.Equal(outcome, playback.Sim!.Outcome.ToString());
        Assert.Equal(stars, playback.Sim.VictoryConditions!.CombatResults.AttackerStars);
        Assert.Empty(sandbox.Log.Errors);
    }

    /// <summary>
    /// Climbs from the test output until a folder holds the solution file. Past the drive's root
    /// Parent is null, the loop ends and the exception names the problem.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }

    [Theory]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 2, \"upload\": \"\"}", "version")]
    [InlineData("{\"format\": \"something else\", \"version\": 1}", "format")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"deck\": [{\"id\": 2001, \"count\": 0}], \"upload\": \"\"}", "deck entry 0")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"turnLimit\": 1.5, \"upload\": \"\"}", "whole number")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1}", "upload")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"upload\": \"not base64 at all!\"}", "Base64")]
    [InlineData("{\"format\": \"orvandel-replay-run\", \"version\": 1, \"upload\": \"\\ud800\"}", "JSON")]
    [InlineData("AAAA", "header")]
    [InlineData("{\"kind\": \"battle log\", \"version\": 1}", "kind")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 2, \"plan\": {}, \"upload\": \"\"}", "version")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"upload\": \"\"}", "plan")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"deck\": [{\"level\": 1}]}, \"upload\": \"\"}", "deck entry 0")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"squad\": {\"heroes\": [7]}}, \"upload\": \"\"}", "squad hero 0")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {\"turns\": 0}, \"upload\": \"\"}", "whole number")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {}, \"ending\": {\"lastSimTick\": 3}, \"upload\": \"\"}", "ending")]
    [InlineData("{\"kind\": \"battle replay\", \"version\": 1, \"plan\": {}}", "upload")]
    public void ABadReplayFileIsRefusedWithItsReason(string text, string reason)
    {
        var run = ReplayRun.Read(System.Text.Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(run);
        Assert.Contains(reason, problem, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void APlaybackThatCannotStartLeavesTheModeStoppedWithItsProblemLogged()
    {
        var recorded = ReplayRun.Record(BattleSandbox.SmallBattle(40), out var problem);
        Assert.True(recorded != null, problem);
        var broken = new ReplayRun { Upload = recorded!.Upload, UploadText = recorded.UploadText, Deck = [new(99999, 1, 1)] };
        var mode = new ReplayBattleMode(BattlePlaybackHooks.Create.Value(broken));
        mode.Init(new SimConfig(new CombatConfig()));
        Assert.False(mode.Started);
        Assert.Contains("99999", mode.Problem);
        // A frame on a mode that did not start must pass without an exception. The log is read
        // afterwards and, unlike in the playing tests, has to contain the error.
        mode.Frame(BattleSandbox.Frame);
        Assert.Contains(sandbox.Log.Errors, e => e.Contains("99999", StringComparison.Ordinal));
    }
}
