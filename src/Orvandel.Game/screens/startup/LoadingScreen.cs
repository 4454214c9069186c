using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// Start-up's loading screen, in the Misc group from the start-up content until the fortress view: the bar eases
/// towards the share of start-up done and the line says what start-up is doing, or why it cannot go on; under them a
/// tip changes every <see cref="SecondsPerTip"/> seconds, each of the tips once in a shuffled order before any comes
/// again. While bundles download, the line says so with a whole percentage of the download and the bar follows the
/// download instead (a problem still wins the line). Texts are set only when they change, so a frame at rest
/// allocates nothing. A publisher's login SDK may ask for its login (<see cref="Morvik2LoginCalled"/>): the
/// publisher-login button shows until the SDK reports a login (<see cref="MorvikCallbackImplEvent"/>).
/// </summary>
public sealed class LoadingScreen : FluidLayout, IStartupProgress
{
    public const int TipCount = 17;
    public const string TipKeyPrefix = "$LOADING_HINT_";
    public const string DownloadingKey = "$SCREEN_DOWNLOADING";

    static readonly string[] allTips = Enumerable.Range(0, TipCount).Select(i => TipKeyPrefix + i).ToArray();

    UiText? progress;
    UiImage? fill;
    GameObject? publisherLogin;
    readonly EventHandler onLoginCalled, onPublisherCallback;
    FluidText? tipText;
    readonly List<string> randomTips = new(TipCount);
    float tipTimer;
    string shown = string.Empty;
    bool shownProblem;
    int shownPercent = -1;
    float downloadProgress;

    /// <summary>
    /// The share (0..1) of the bundles downloaded so far, or null when nothing is to be downloaded; the bundle
    /// tracker's by default.
    /// </summary>
    public Func<float?> DownloadShare { get; set; } = () =>
        AssetBundleDownloadProgressTracker.Instance is { PendingDownloadSize: >= 1 } tracker ? tracker.BundleLoadingProgress : null;

    /// <summary>Where the bar is in the download; 0 when nothing downloads.</summary>
    public float DownloadProgress => downloadProgress;

    /// <summary>The share of start-up done (0..1) the bar moves towards.</summary>
    public float Target { get; set; }

    /// <summary>Where the bar is now.</summary>
    public float Progress { get; private set; }

    /// <summary>How long a tip stays.</summary>
    public float SecondsPerTip { get; set; } = 6f;

    /// <summary>The key of the tip on show.</summary>
    public string CurrentTip { get; private set; } = string.Empty;

    /// <summary>The progress line as shown now.</summary>
    public string ProgressLine => shown;

    public LoadingScreen()
    {
        onLoginCalled = (_, _) => publisherLogin?.SetActive(true);
        onPublisherCallback = (sender, _) =>
        {
            if (sender is MorvikCallbackImplEvent { MethodParamsArg.MethodName: MorvikCallbackImplEvent.LoginSuccess })
                publisherLogin?.SetActive(false);
        };
    }

    /// <summary>The publisher-login button, hidden unless a publisher SDK asks for its login.</summary>
    public GameObject? PublisherLoginButton => publisherLogin;

    /// <summary>The bar's step towards its target each frame.</summary>
    public static float Step(float progress, float target) => progress + (target - progress) * 0.95f;

    /// <summary>The target as a whole percentage (halves to even).</summary>
    public static int Percent(float target) => (int)MathF.Round(target * 100f, MidpointRounding.ToEven);

    protected override void GatherViews()
    {
        var layout = new LoadingScreenLayout(GameObject);
        progress = layout.Progress;
        fill = layout.Fill;
        tipText = layout.Tip?.GameObject is { } tip ? tip.GetComponent<FluidText>() ?? tip.AddComponent<FluidText>() : null;
        publisherLogin = layout.PublisherLogin?.GameObject;
        publisherLogin?.SetActive(false);
        Depth = 100;
    }

    protected override void InitViews()
    {
        EventManager.Instance.AddListener<Morvik2LoginCalled>(onLoginCalled);
        EventManager.Instance.AddListener<MorvikCallbackImplEvent>(onPublisherCallback);
    }

    protected override void DeinitViews()
    {
        EventManager.Instance.RemoveListener<Morvik2LoginCalled>(onLoginCalled);
        EventManager.Instance.RemoveListener<MorvikCallbackImplEvent>(onPublisherCallback);
    }

    protected override void OnShowBegin()
    {
        tipTimer = 0f;
        downloadProgress = 0f;
        shownPercent = -1;
        ShowNextTip();
        Refresh();
    }

    protected override void OnLateUpdate()
    {
        Refresh();
        tipTimer += Time.UnscaledDeltaTime;
        if (tipTimer < SecondsPerTip)
            return;
        tipTimer = 0f;
        ShowNextTip();
    }

    /// <summary>The next tip: from a shuffled list of all of them, refilled once each has been shown.</summary>
    public void ShowNextTip()
    {
        if (randomTips.Count == 0)
        {
            randomTips.AddRange(allTips);
            for (var i = 0; i < randomTips.Count; i++)
            {
                var j = CosmeticRandom.Range(0, randomTips.Count);
                (randomTips[i], randomTips[j]) = (randomTips[j], randomTips[i]);
            }
        }

        CurrentTip = randomTips[^1];
        randomTips.RemoveAt(randomTips.Count - 1);
        if (tipText != null)
            tipText.Text = CurrentTip;
    }

    /// <summary>Takes start-up's status, or the download's percentage, into the line and moves the bar.</summary>
    public void Refresh()
    {
        var share = DownloadShare();
        if (share is { } downloaded && !StartupStatus.IsProblem)
        {
            // The percentage is of the target, the bar eases towards it: the text leads, the bar follows.
            var target = Math.Clamp(Math.Max(downloadProgress, downloaded), 0f, 1f);
            downloadProgress = Step(downloadProgress, target);
            var percent = Percent(target);
            if (percent != shownPercent || shownProblem)
            {
                shownPercent = percent;
                shownProblem = false;
                // NOTE: localized at each change of the number, not once: the language is chosen after this
                // screen first shows.
                shown = DownloadingLine(StringTableComponent.Instance?.Localize(DownloadingKey) ?? DownloadingKey, percent);
                SetLine(shown, problem: false);
            }

            if (fill != null)
                fill.FillAmount = downloadProgress;
            return;
        }

        var message = StartupStatus.Message;
        if (!ReferenceEquals(message, shown) || shownProblem != StartupStatus.IsProblem || shownPercent >= 0)
        {
            shown = message;
            shownPercent = -1;
            downloadProgress = 0f;
            shownProblem = StartupStatus.IsProblem;
            SetLine(message, shownProblem);
            if (fill != null)
                fill.FillAmount = Progress;
        }

        var next = Step(Progress, Target);
        if (next != Progress)
        {
            Progress = next;
            if (fill != null)
                fill.FillAmount = Progress;
        }
    }

    /// <summary>
    /// The downloading text with the percentage in its "{0}"; a text without a usable "{0}" (a table not loaded, a
    /// slip in a translation) still shows the number after it.
    /// </summary>
    public static string DownloadingLine(string format, int percent)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (format.Contains("{0}", StringComparison.Ordinal))
        {
            try
            {
                return string.Format(invariant, format, percent);
            }
            catch (FormatException)
            {
            }
        }

        return string.Create(invariant, $"{format} {percent}%");
    }

    void SetLine(string text, bool problem)
    {
        if (progress == null)
            return;
        progress.Text = text;
        progress.Color = Engine.Ui.Theme.ColorOr(problem ? "danger-title" : "text", progress.Color);
    }
}
