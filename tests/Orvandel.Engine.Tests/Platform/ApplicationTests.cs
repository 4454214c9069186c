/*
 * Tests the application state around a running engine: pause, resume and quit, the language taken
 * from a culture, type lookup by name, screen size and the release of unused assets. The quit test
 * follows two routes at once, the callbacks of a component and the events of the engine's
 * application object, and expects the same order on both.
 */
using System.Globalization;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Records the callbacks in the order they arrive and asks for the quit from inside the second
    /// frame. Writing IsQuitting into the entry captures its value at the moment of the callback,
    /// which a later check could not show.
    /// </summary>
    sealed class Listener : Component
    {
        public List<string> Heard { get; } = new();
        protected override void OnAppPaused(bool paused) => Heard.Add(paused ? "paused" : "resumed");
        protected override void OnAppQuitting() => Heard.Add($"quitting {Application.IsQuitting}");

        protected override void OnUpdate()
        {
            if (Time.FrameCount == 2)
                Application.Quit();
        }
    }

    [Fact]
    public void Focus_loss_pauses_focus_return_resumes_and_quit_comes_at_the_end_of_the_frame()
    {
        var listener = new GameObject("l").AddComponent<Listener>();
        var events = new List<string>();
        engine.Application.PauseChanged += p => events.Add($"pause {p}");
        engine.Application.Quitting += () => events.Add("quitting");

        engine.SetFocus(false);
        Assert.True(Application.IsPaused);
        // A repeated loss of focus must stay silent; a second "paused" entry would break the exact
        // lists below.
        engine.SetFocus(false);
        engine.SetFocus(true);
        engine.Advance(0.1);
        // The first frame passes without a quit. The second calls Quit during its update, and
        // HasQuit is read after that frame has finished.
        Assert.False(engine.HasQuit);
        engine.Advance(0.1);

        Assert.True(engine.HasQuit);
        Assert.True(Application.IsQuitting);
        Assert.Equal(["paused", "resumed", "quitting True"], listener.Heard);
        Assert.Equal(["pause True", "pause False", "quitting"], events);

        // After the quit the engine no longer steps.
        var frames = Time.FrameCount;
        engine.Advance(0.1);
        Assert.Equal(frames, Time.FrameCount);
    }

    /// <summary>
    /// A script or region decides between simplified and traditional, while a bare "zh" stays plain
    /// Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    public void System_language_from_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, ApplicationState.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The nested type is named with a plus sign, as in reflection's full names.
    /// </summary>
    [Theory]
    [InlineData("Orvandel.Engine.BoxRenderer", typeof(BoxRenderer))]
    [InlineData("Orvandel.Engine.Tests.Platform.ApplicationTests+Listener", typeof(Listener))]
    [InlineData("No.Such.Type", null)]
    [InlineData("", null)]
    public void Types_found_by_full_name(string name, Type? expected)
    {
        Assert.Equal(expected, TypeFinder.Find(name));
        // The repeated lookup must give the same answer, also for a name that was not found.
        Assert.Equal(expected, TypeFinder.Find(name));
    }

    [Fact]
    public void Screen_size_is_set_by_the_host_and_kept_positive()
    {
        var sizes = new List<(int, int)>();
        engine.Device.ScreenResized += (w, h) => sizes.Add((w, h));
        engine.Device.SetScreenSize(800, 600);
        // Sizes below 1 are raised to 1 per axis, so (0, -5) arrives at the listeners as (1, 1).
        engine.Device.SetScreenSize(0, -5);
        Assert.Equal(1, Device.ScreenWidth);
        Assert.Equal([(800, 600), (1, 1)], sizes);
    }

    [Fact]
    public void Unused_asset_release_finishes_at_the_end_of_the_next_frame()
    {
        var op = engine.UnloadUnusedAssets();
        // The operation is not finished by the call itself; one frame has to run first.
        Assert.False(op.IsDone);
        engine.Advance(0.016);
        Assert.True(op.IsDone);
    }
}
