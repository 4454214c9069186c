/*
 * Walks the test video widget through scripted steps and checks its state, its button text and the
 * exact calls it made on its player. The widget gets its player from the static
 * VideoStreaming.PlayerFactory, so a test sets the factory before Make builds the widget. Nothing
 * plays by itself: the test marks the stream prepared, raises the end event and advances the
 * engine by hand. ProcessState is reset before and after each test.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The test video widget's state table on a player the test prepares.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class VideoStreamingTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly FakePlayer player = new();

    public VideoStreamingTests()
    {
        ProcessState.Reset();
        // The factory hands out the one player held in the field, so what the widget does to it
        // can be read back by the test.
        VideoStreaming.PlayerFactory = () => player;
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    sealed class FakePlayer : IVideoPlayer
    {
        /// <summary>
        /// Kept in call order and compared as one joined string, so an extra, missing or swapped
        /// call fails the test.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Starts true, the opposite of what the test expects, so the check proves that the widget
        /// turned it off.
        /// </summary>
        public bool PlayOnAwake { get; set; } = true;

        public bool IsLooping { get; set; }

        public string? Url { get; set; }

        public bool IsPrepared { get; set; }

        public bool IsPlaying { get; private set; }

        public Texture? Texture { get; } = new("video", 2, 2);

        public void RouteAudioTo(AudioSource? target) => Calls.Add(target != null ? "route" : "route none");

        public event Action? EndReached;

        /// <summary>
        /// Records the Url as it stands at this moment, so the address has to be set first.
        /// IsPrepared stays false until the script's "p" step.
        /// </summary>
        public void Prepare() => Calls.Add("prepare " + Url);

        public void Play()
        {
            IsPlaying = true;
            Calls.Add("play");
        }

        public void Pause()
        {
            IsPlaying = false;
            Calls.Add("pause");
        }

        public void ReachEnd() => EndReached?.Invoke();
    }

    VideoStreaming Make()
    {
        var root = new GameObject("Video");
        root.AddComponent<RectTransform>();
        var button = new GameObject("PlayVideo");
        button.Transform.SetParent(root.Transform, false);
        button.AddComponent<RectTransform>();
        button.AddComponent<Button>();
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform, false);
        label.AddComponent<RectTransform>();
        label.AddComponent<UiText>();
        var image = new GameObject("Image");
        image.Transform.SetParent(root.Transform, false);
        image.AddComponent<RectTransform>();
        image.AddComponent<UiRawImage>();
        // Added after the button, label and image, so that they already exist when the widget
        // starts.
        var widget = root.AddComponent<VideoStreaming>()!;
        scope.Engine.Advance(1.0 / 30);
        return widget;
    }

    /// <summary>
    /// In "c p f c" the first click records route and prepare, the frame after "p" records play,
    /// and the second click records pause.
    /// </summary>
    [Theory]
    // c: the button, p: the stream becomes prepared, f: a frame, e: the loop point, d: the widget goes inactive
    [InlineData("", "None", "Play Video", "")]
    [InlineData("c", "Buffering", "Buffering Video", "route prepare " + VideoStreaming.SampleStreamAddress)]
    [InlineData("c c f", "Buffering", "Buffering Video", "route prepare " + VideoStreaming.SampleStreamAddress)]
    [InlineData("c p f", "Playing", "Pause Video", "route prepare " + VideoStreaming.SampleStreamAddress + " play")]
    [InlineData("c p f c", "Paused", "Play Video", "route prepare " + VideoStreaming.SampleStreamAddress + " play pause")]
    [InlineData("c p f c c", "Playing", "Pause Video", "route prepare " + VideoStreaming.SampleStreamAddress + " play pause play")]
    [InlineData("c p f e", "Playing", "Pause Video", "route prepare " + VideoStreaming.SampleStreamAddress + " play")]
    [InlineData("c p f d", "None", "Play Video", "route prepare " + VideoStreaming.SampleStreamAddress + " play")]
    public void TheButtonWalksTheVideoStatesWithTheirTexts(string script, string state, string text, string calls)
    {
        var widget = Make();
        Assert.False(player.PlayOnAwake);
        Assert.True(player.IsLooping);

        // An empty script gives no steps, so its row checks the widget as Make leaves it.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "c": widget.PlayVideo(); break;
                case "p": player.IsPrepared = true; break;
                case "f": scope.Engine.Advance(1.0 / 30); break;
                case "e": player.ReachEnd(); break;
                case "d": widget.GameObject.SetActive(false); break;
            }
        }

        Assert.Equal(state, widget.State.ToString());
        Assert.Equal(text, widget.ButtonText);
        Assert.Equal(calls, string.Join(" ", player.Calls));
        if (widget.State == VideoStreaming.VideoState.Playing)
            Assert.Same(player.Texture, widget.GameObject.FindDescendant("Image")!.GetComponent<UiRawImage>()!.Texture);
    }

    [Fact]
    public void WithoutAVideoPlayerInTheHostAStreamStaysBuffering()
    {
        // Replaces the constructor's factory before Make, so the fake player is not used here.
        VideoStreaming.PlayerFactory = () => new NoVideoPlayer();
        var widget = Make();

        widget.PlayVideo();
        scope.Engine.Advance(1.0 / 30, 10);

        Assert.Equal(VideoStreaming.VideoState.Buffering, widget.State);
        Assert.False(VideoStreaming.DeveloperOptionOn);
    }
}
