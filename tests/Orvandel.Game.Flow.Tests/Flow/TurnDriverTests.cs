/*
 * Checks how the simulation driver turns frame time into turns, and how the fortress driver is
 * created and removed with its game states. The pacing tests feed Update by hand on a bare
 * BaseSimMode with a counting simulation, so no game loop is involved. The fortress test instead
 * starts the game through Main and plugs its simulation and renderer in through SimDriverHooks.
 * The last test covers the driver's own Init and Deinit, which attach it to and detach it from the
 * instant-speed event.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;
using ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>Counts what the driver asks of it.</summary>
sealed class CountingSim : ITurnSimulation
{
    /// <summary>
    /// Turns are counted apart from Calls, so the list holds only life-cycle steps and can be
    /// compared exactly however many turns have run.
    /// </summary>
    public int Turns;
    public readonly List<string> Calls = [];

    public void Init(ISimConfig config) => Calls.Add("init");

    public void FinalizeInit() => Calls.Add("finalize");

    public void AdvanceTurn() => Turns++;

    public void Deinit() => Calls.Add("deinit");
}

sealed class RecordingRenderer : ISimRenderer
{
    public readonly List<string> Calls = [];

    public void Init(ISimConfig config) => Calls.Add("init");

    public void Deinit() => Calls.Add("deinit");
}

/// <summary>
/// Carries just the pause flag, which the driver copies in Init.
/// </summary>
sealed class Config(bool pause) : ISimConfig
{
    public bool Pause => pause;
}

[Collection(ProcessStateCollection.Name)]
public sealed class TurnDriverTests : IDisposable
{
    readonly FlowSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    /// <summary>One frame: its duration, and the driver's pause and instant-speed switches during it.</summary>
    public readonly record struct Frame(float Seconds, bool Paused = false, bool Instant = false);

    static IEnumerable<Frame> Repeat(int count, Frame frame) => Enumerable.Repeat(frame, count);

    /// <summary>
    /// Half a turn's time. 0.125 and 0.25 are exact in binary floating point, so two frames add up
    /// to exactly one turn with no rounding drift in the expected digits.
    /// </summary>
    static readonly Frame normal = new(0.125f);

    // Expected turns: one digit per frame, the turns that frame ran; then the whole turns of time dropped.
    public static TheoryData<string, Frame[], string, long> Sequences => new()
    {
        { "eighth-second frames: a turn every second frame", Repeat(8, normal).ToArray(), "01010101", 0 },
        { "quarter-second frames: a turn every frame", Repeat(4, new Frame(0.25f)).ToArray(), "1111", 0 },
        { "a slow frame is caught up at once, a second of turns", [new Frame(1.0f), .. Repeat(10, normal)], "40101010101", 0 },
        { "a frame of ten seconds: four turns, the other 36 dropped, then the normal pace",
            [new Frame(10f), .. Repeat(4, normal)], "40101", 36 },
        { "frames the turns cannot keep up with stay four turns a frame, never further behind",
            Repeat(5, new Frame(2f)).ToArray(), "44444", 20 },
        { "paused: nothing gathered, no backlog", [.. Repeat(4, new Frame(1.0f, Paused: true)), .. Repeat(4, normal)], "00000101", 0 },
        { "instant speed: a turn every frame, no time gathered meanwhile",
            [.. Repeat(16, new Frame(0.125f, Instant: true)), .. Repeat(6, normal)], new string('1', 16) + "010101", 0 },
        { "time scale 0: no turns", Repeat(6, new Frame(0f)).ToArray(), "000000", 0 },
    };

    /// <summary>
    /// Plays each row frame by frame. A turn costs 0.25 seconds and a frame runs at most four: ten
    /// seconds is worth 40 turns, so 4 run, 36 are dropped and the pace returns to 0101. Five
    /// frames of two seconds are worth 8 turns each, so 4 run and 4 are dropped every time, 20 in
    /// all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TurnPacing(string description, Frame[] frames, string expected, long dropped)
    {
        var sim = new CountingSim();
        var driver = new BaseSimMode { Sim = sim };
        var turns = new char[frames.Length];

        for (var i = 0; i < frames.Length; i++)
        {
            // Both switches are set before Update because they must already hold for the frame
            // being measured.
            driver.Paused = frames[i].Paused;
            driver.OnInstantTurnSpeed(frames[i].Instant);
            var before = sim.Turns;
            driver.Update(frames[i].Seconds);
            // Turns of this frame as one digit. It stays readable only below ten turns a frame,
            // which the cap of four ensures.
            turns[i] = (char)('0' + sim.Turns - before);
            // After any frame less than or at most one turn's time may remain; a larger rest would
            // be hidden backlog.
            Assert.InRange(driver.SimTimer, 0f, BaseSimMode.SecondsPerTurn);
        }

        Assert.True(expected == new string(turns), $"{description}: expected {expected}, got {new string(turns)}");
        Assert.Equal(dropped, driver.DroppedTurns);
    }

    /// <summary>A turn still waiting for its path answers ends the frame's catching up; the time stays owed, within the cap.</summary>
    [Fact]
    public void ATurnWaitingForItsPathsEndsTheFramesCatchingUp()
    {
        var sim = new OpenTurnSim();
        var driver = new BaseSimMode { Sim = sim };
        // One second is worth four turns, but the first stays open, so catching up stops after 1.
        // Once Open is false, a frame of no length runs the 3 still owed, making 4. Thirty seconds
        // then add only the capped 4, making 8.
        driver.Update(1f);
        Assert.Equal(1, sim.Turns);
        sim.Open = false;
        driver.Update(0f);
        Assert.Equal(4, sim.Turns);
        driver.Update(30f);
        Assert.Equal(8, sim.Turns);
    }

    /// <summary>
    /// Open until the test says otherwise; it reports the same TurnOpen answer before and after a
    /// turn, so the test alone decides when the driver may go on.
    /// </summary>
    sealed class OpenTurnSim : ITurnSimulation
    {
        public int Turns;
        public bool Open = true;

        public bool TurnOpen => Open;

        public void Init(ISimConfig config)
        {
        }

        public void FinalizeInit()
        {
        }

        public void AdvanceTurn() => Turns++;

        public void Deinit()
        {
        }
    }

    [Fact]
    public void WithoutASimulationNothingIsGathered()
    {
        // With Sim left null, Update must neither fail nor save up time that would burst out once
        // a simulation arrives.
        var driver = new BaseSimMode();
        driver.Update(1f);
        Assert.Equal(0f, driver.SimTimer);
    }

    [Fact]
    public void TheFortressDriverLivesWithTheFortressEnvironmentStates()
    {
        FlowSandbox.StubEverythingMissing();
        var sim = new CountingSim();
        var renderer = new RecordingRenderer();
        var initialized = 0;
        SimInitializationComplete.AddListener(OnInitialized);
        // The hooks must be set before the fortress state is entered, since the driver gets its
        // simulation and renderer from them at that point.
        SimDriverHooks.CreateFortressEnvSim = () => sim;
        SimDriverHooks.CreateRenderer = () => renderer;
        var reset = new List<ITurnSimulation>();
        var floodFills = 0;
        SimDriverHooks.ResetFortressViewCombatants = reset.Add;
        SimDriverHooks.EnsureValidFloodFill = () => floodFills++;

        try
        {
            Assert.Equal(0, Main.Init());
            GameModeStateMachineContainer.SetNextState(typeof(GameModeYourFortressState));

            var driver = GameComponentFactory.Instance.GetComponent<FortressEnvSimMode>();
            Assert.Same(sim, ZorvCore.Accessors.Sim);
            Assert.Null(ZorvCore.Accessors.CombatSim);
            Assert.Same(driver, ZorvClient.Accessors.BaseSimMode);
            Assert.Same(renderer, ZorvClient.Accessors.CombatRenderer);
            Assert.Equal(["init", "finalize"], sim.Calls);
            Assert.Equal(1, initialized);

            // A quarter second is exactly one turn. The external action below then adds one at
            // once, without a frame passing.
            Main.Update(0.25f);
            Assert.Equal(1, sim.Turns);

            CombatExternalActionAdvanceTurn.SendMessage();
            Assert.Equal(2, sim.Turns);

            PauseFortressSim.SendMessage(true);
            Main.Update(1f);
            Assert.Equal(2, sim.Turns);
            PauseFortressSim.SendMessage(false);

            // Moving to the build state keeps the driver alive and hands its simulation to the
            // reset hook; coming back asks for a valid flood fill. The single init and deinit
            // checked below show that neither move rebuilt anything.
            GameModeStateMachineContainer.SetNextState(typeof(GameModeBuildState));
            Assert.Equal([sim], reset);
            GameModeStateMachineContainer.SetNextState(typeof(GameModeYourFortressState));
            Assert.Equal(1, floodFills);

            // The store lies outside the fortress environment, so here the driver goes, the
            // simulation and renderer are each shut down once, and the accessors return to null.
            GameModeStateMachineContainer.SetNextState(typeof(GameModeStoreState));
            Assert.False(GameComponentFactory.Instance.ContainsComponent<FortressEnvSimMode>());
            Assert.Equal(["init", "finalize", "deinit"], sim.Calls);
            Assert.Equal(["init", "deinit"], renderer.Calls);
            Assert.Null(ZorvCore.Accessors.Sim);
            Assert.Null(ZorvClient.Accessors.BaseSimMode);
            Assert.Null(ZorvClient.Accessors.CombatRenderer);

            // Nothing still listens: the events reach no driver.
            CombatExternalActionAdvanceTurn.SendMessage();
            Main.Update(1f);
            Assert.Equal(2, sim.Turns);
        }
        finally
        {
            // Runs even when an assertion fails, so the listener does not outlive the test.
            SimInitializationComplete.RemoveListener(OnInitialized);
        }

        void OnInitialized() => initialized++;
    }

    [Fact]
    public void InitTakesThePauseFlagFromTheConfigurationAndInstantSpeedFromItsEvent()
    {
        var driver = new BaseSimMode { Sim = new CountingSim() };
        driver.Init(new Config(pause: true));
        try
        {
            Assert.True(driver.Paused);

            InstantTurnSpeed.SendMessage(true);
            // Instant speed sets the time per turn to zero; switching it off brings back the
            // normal 0.25.
            Assert.Equal(0f, driver.RealTimePerSimulationTurn);
            InstantTurnSpeed.SendMessage(false);
            Assert.Equal(0.25f, driver.RealTimePerSimulationTurn);
        }
        finally
        {
            driver.Deinit();
        }

        // The flag was false at Deinit, so it could turn true here only if the driver were still
        // listening.
        InstantTurnSpeed.SendMessage(true);
        Assert.False(driver.IsInstantTurnSpeed);
    }
}
