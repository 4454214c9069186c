using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// A video player as the interface sees it: a stream prepared from an address, played and paused with its audio
/// routed to an audio source, and its picture as a texture. The desktop host has none: <see cref="NoVideoPlayer"/>
/// never gets prepared, so a stream asked for stays buffering.
/// </summary>
public interface IVideoPlayer
{
    bool PlayOnAwake { get; set; }

    bool IsLooping { get; set; }

    string? Url { get; set; }

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    /// <summary>The current picture; none before the stream is prepared.</summary>
    Texture? Texture { get; }

    /// <summary>Sends the stream's first audio track to <paramref name="target"/>.</summary>
    void RouteAudioTo(AudioSource? target);

    event Action? EndReached;

    void Prepare();

    void Play();

    void Pause();
}

/// <summary>The player of a host without video: it never becomes prepared and plays nothing.</summary>
public sealed class NoVideoPlayer : IVideoPlayer
{
    public bool PlayOnAwake { get; set; }

    public bool IsLooping { get; set; }

    public string? Url { get; set; }

    public bool IsPrepared => false;

    public bool IsPlaying => false;

    public Texture? Texture => null;

    public void RouteAudioTo(AudioSource? target)
    {
    }

    public event Action? EndReached
    {
        add { }
        remove { }
    }

    public void Prepare()
    {
    }

    public void Play()
    {
    }

    public void Pause()
    {
    }
}

/// <summary>
/// A developer's test widget that streams a video into an interface image, with one button that starts, pauses and
/// resumes it: None → Buffering (the stream prepares) → Playing ↔ Paused. It exists only with the developer option
/// <see cref="DeveloperOption"/>; the host's player comes from <see cref="PlayerFactory"/>.
/// </summary>
public sealed class VideoStreaming : Component
{
    public const string DeveloperOption = "--dev-video-test";
    public const string PlayText = "Play Video";
    public const string PauseText = "Pause Video";
    public const string BufferingText = "Buffering Video";

    /// <summary>The sample stream the widget plays.</summary>
    public const string SampleStreamAddress = "http://127.0.0.1:8080/sample.mp4";

    public enum VideoState
    {
        None = 0,
        Buffering = 1,
        Playing = 2,
        Paused = 3,
    }

    static readonly Func<IVideoPlayer> noPlayer = static () => new NoVideoPlayer();

    static VideoStreaming() => ProcessState.Register(static () => PlayerFactory = noPlayer);

    /// <summary>Makes the player of this host (none that plays on the desktop).</summary>
    public static Func<IVideoPlayer> PlayerFactory { get; set; } = noPlayer;

    /// <summary>Whether the developer option that shows the widget is on.</summary>
    public static bool DeveloperOptionOn => LaunchArguments.Current.Contains(DeveloperOption);

    IVideoPlayer? player;
    AudioSource? audioSource;
    UiRawImage? image;
    FluidButton? playVideo;
    Action clicked;
    readonly Action endReached = static () => { };

    public VideoStreaming() => clicked = PlayVideo;

    public VideoState State { get; private set; }

    public IVideoPlayer? Player => player;

    public string ButtonText => playVideo?.GameObject.GetComponentInChildren<FluidText>(includeInactive: true)?.Text ?? string.Empty;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        clicked = PlayVideo;
        player = null;
        audioSource = null;
        image = null;
        playVideo = null;
    }

    protected override void OnStarted()
    {
        State = VideoState.None;
        player = PlayerFactory();
        player.PlayOnAwake = false;
        player.IsLooping = true;
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (audioSource != null)
            audioSource.PlayOnAwake = false;
        var layout = new VideoStreamingLayout(GameObject);
        // The picture is drawn into a raw image, which a layout does not make: the widget gives the node one.
        image = layout.Image is { } picture ? picture.GetComponent<UiRawImage>() ?? picture.AddComponent<UiRawImage>() : null;
        if (layout.PlayVideo?.GameObject is { } node)
        {
            if (layout.Label?.GameObject is { } label && label.GetComponent<FluidText>() == null)
                label.AddComponent<FluidText>();
            playVideo = node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
            playVideo.Button.OnClick.AddListener(clicked);
        }

        SetButtonText(PlayText);
    }

    void SetButtonText(string text)
    {
        if (playVideo != null)
            ScreenLabels.Set(playVideo, text);
    }

    /// <summary>The button: start buffering, pause, or resume, by the state.</summary>
    public void PlayVideo()
    {
        if (player == null)
            return;
        switch (State)
        {
            case VideoState.None:
                player.RouteAudioTo(audioSource);
                player.EndReached -= endReached;
                player.EndReached += endReached;
                player.Url = SampleStreamAddress;
                player.Prepare();
                State = VideoState.Buffering;
                SetButtonText(BufferingText);
                break;
            case VideoState.Playing:
                player.Pause();
                State = VideoState.Paused;
                SetButtonText(PlayText);
                break;
            case VideoState.Paused:
                player.Play();
                State = VideoState.Playing;
                SetButtonText(PauseText);
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (State != VideoState.Buffering || player == null || player.IsPlaying || !player.IsPrepared)
            return;
        State = VideoState.Playing;
        SetButtonText(PauseText);
        if (image != null)
            image.Texture = player.Texture;
        player.Play();
    }

    // Going inactive forgets the state; the player and its audio are left as they are.
    protected override void OnDisabled()
    {
        State = VideoState.None;
        SetButtonText(PlayText);
    }

    protected override void OnDestroyed()
    {
        playVideo?.Button.OnClick.RemoveListener(clicked);
        base.OnDestroyed();
    }
}
