using System.Globalization;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Failed bundle downloads, tried again after a delay that doubles from <see cref="FirstRetryDelay"/>, at most
/// <see cref="MaxDownloadAttempts"/> times; then <see cref="AssetBundleDownloadFailed"/> is sent and the bundle is
/// listed in <see cref="FailedBundles"/> until it loads. The platform manifest, without which nothing loads, keeps
/// being tried at <see cref="MaxRetryDelay"/> after it has been reported.
/// </summary>
internal sealed class BundleDownloadRetries
{
    public const int MaxDownloadAttempts = 4;
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 30f;

    sealed record PendingRetry(string BundleName, bool IsPlatformManifest)
    {
        public float Remaining { get; set; }
    }

    readonly Dictionary<string, int> attempts = new(StringComparer.Ordinal);
    readonly List<PendingRetry> pending = [];
    readonly List<string> failed = [];
    readonly Action<string> retryBundle;
    readonly Action retryPlatformManifest;
    readonly Action bundleGivenUp;

    /// <param name="retryBundle">Asks for a bundle's download again.</param>
    /// <param name="retryPlatformManifest">Asks for the platform manifest bundle again.</param>
    /// <param name="bundleGivenUp">Runs when a bundle other than the platform manifest is given up on, before the event.</param>
    public BundleDownloadRetries(Action<string> retryBundle, Action retryPlatformManifest, Action bundleGivenUp)
    {
        this.retryBundle = retryBundle;
        this.retryPlatformManifest = retryPlatformManifest;
        this.bundleGivenUp = bundleGivenUp;
    }

    /// <summary>Bundles given up on after every attempt failed, until they load.</summary>
    public IReadOnlyList<string> FailedBundles => failed;

    /// <summary>Seconds before download attempt <paramref name="attempt"/> + 1 (after <paramref name="attempt"/> failures).</summary>
    public static float RetryDelay(int attempt) => Math.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2, Math.Max(0, attempt - 1)));

    /// <summary>A bundle arrived: its failures are forgotten.</summary>
    public void Succeeded(string name)
    {
        attempts.Remove(name);
        failed.Remove(name);
    }

    /// <summary>Counts a failed download; gives up on the last attempt, else (and always for the platform manifest) plans the next one.</summary>
    public void Failed(string name, string? error, bool isPlatformManifest)
    {
        var count = attempts.GetValueOrDefault(name) + 1;
        attempts[name] = count;
        if (count == MaxDownloadAttempts)
            GiveUp(name, error, count, isPlatformManifest);

        if (count < MaxDownloadAttempts || isPlatformManifest)
        {
            var delay = RetryDelay(count);
            pending.Add(new PendingRetry(name, isPlatformManifest) { Remaining = delay });
            Log.Warning($"AssetBundleLoader: {name} failed (attempt {count}: {error}); trying again in {delay.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
    }

    /// <summary>Counts the planned retries down by <paramref name="elapsed"/> seconds and asks again for those that are due.</summary>
    public void Tick(float elapsed)
    {
        if (pending.Count == 0)
            return;

        foreach (var retry in pending.ToArray())
        {
            retry.Remaining -= elapsed;
            if (retry.Remaining > 0f)
                continue;

            pending.Remove(retry);
            if (retry.IsPlatformManifest)
                retryPlatformManifest();
            else
                retryBundle(retry.BundleName);
        }
    }

    public void Clear()
    {
        pending.Clear();
        attempts.Clear();
        failed.Clear();
    }

    void GiveUp(string name, string? error, int count, bool isPlatformManifest)
    {
        Log.Error($"AssetBundleLoader: {name} could not be loaded after {count} attempts: {error}");
        if (!failed.Contains(name))
            failed.Add(name);
        if (!isPlatformManifest)
        {
            attempts.Remove(name);
            bundleGivenUp();
        }

        EventManager.Instance.SendEvent(new AssetBundleDownloadFailed(name, error, count));
    }
}
