using BrenkCommon.Client;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The telemetry that is not a single analytics event: frame-rate recordings while the player is in the fortress,
/// build mode, an attack or the kingdom map (one recording per state, keyed by its class name), and asset-bundle load
/// errors, each exact error text recorded at most <see cref="MaxBundleErrorReports"/> times. Timing events are only
/// sent by a version-stamped build (<see cref="SendsTimingEvents"/>).
/// </summary>
public sealed class TelemetryEventReceiver : IGameComponent
{
    public const int MaxBundleErrorReports = 3;

    static readonly string[] RecordedStates =
    [
        "GameModeYourFortressState", "GameModeBuildState", "GameModeAttackState", "GameModeKingdoms",
    ];

    readonly Dictionary<string, int> bundleErrors = new(StringComparer.Ordinal);
    string? recording;

    public void Create()
    {
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.AddListener<OnGameModeStateComponentDestroyed>(OnStateLeft);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.RemoveListener<OnGameModeStateComponentDestroyed>(OnStateLeft);
    }

    /// <summary>Timing events leave only a build stamped with its commit.</summary>
    public static bool SendsTimingEvents(bool versionStamped) => versionStamped;

    /// <summary>
    /// The analytics event of a bundle load error, or none once the same text was recorded
    /// <see cref="MaxBundleErrorReports"/> times.
    /// </summary>
    public AnalyticsEvent? BundleError(string bundle, string error, bool networkError, bool httpError)
    {
        var text = $"{bundle}:{error}:{networkError}:{httpError}";
        int count = bundleErrors.TryGetValue(text, out var seen) ? seen + 1 : 1;
        bundleErrors[text] = count;
        return count > MaxBundleErrorReports ? null : new AnalyticsEvent("onLoadedBundleError").AddParam("onLoadedBundleErrorMsg", text);
    }

    void OnStateEntered(object? sender, EventArgs e)
    {
        if (sender is not GameModeStateEvent { StateType: { } type } || Array.IndexOf(RecordedStates, type.Name) < 0)
            return;
        recording = type.Name;
        DeviceStats.Instance?.StartRecord(type.Name);
    }

    void OnStateLeft(object? sender, EventArgs e)
    {
        if (sender is not GameModeStateEvent { StateType: { } type } || type.Name != recording)
            return;
        recording = null;
        DeviceStats.Instance?.EndRecord();
    }
}
