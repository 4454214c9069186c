namespace Orvandel.Engine;

/// <summary>What a bundle download reports while it runs and when it is done (the engine request, or a test's stand-in).</summary>
public interface IAssetBundleDownload : IDisposable
{
    bool IsDone { get; }

    /// <summary>0..1 while running, 1 once done.</summary>
    float DownloadProgress { get; }

    /// <summary>Null on success.</summary>
    string? Error { get; }

    bool IsNetworkError { get; }

    bool IsHttpError { get; }

    long ResponseCode { get; }

    ulong DownloadedBytes { get; }

    /// <summary>The bundle once done; null when what arrived is not a bundle (with no error of its own).</summary>
    AssetBundle? AssetBundle { get; }
}

/// <summary>
/// Fetches a bundle by URL (HTTP(S), a file URL or a local path) with its content hash and CRC-32. With a valid
/// hash the <see cref="BundleCache"/> is asked first: a cached version is read from disk instead of downloaded, and
/// a downloaded one is stored there. A CRC other than 0 is checked against what arrived (cached copies too), and so
/// is the content hash of whatever is cached; a mismatch fails the request and drops the bad cached copy. Bytes that are not a bundle give no bundle and no
/// error, so the caller can say what it expected.
/// </summary>
public sealed class AssetBundleWebRequest : IAssetBundleDownload
{
    readonly WebRequest inner;
    AssetBundle? bundle;
    bool finished;
    string? error;
    WebRequestResult result;

    AssetBundleWebRequest(string url, string bundleName, Hash128 hash, uint crc)
    {
        Url = url;
        BundleName = bundleName;
        Hash = hash;
        Crc = crc;
        // NOTE: only downloads are cached: a local path (the application's own data) is as quick to read as the cache.
        IsRemote = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        FromCache = IsRemote && hash.IsValid && BundleCache.IsVersionCached(bundleName, hash);
        var source = FromCache ? new Uri(BundleCache.FileOf(bundleName, hash)!).AbsoluteUri : url;
        inner = new WebRequest(source);
    }

    public string Url { get; }

    public string BundleName { get; }

    public Hash128 Hash { get; }

    public uint Crc { get; }

    /// <summary>True for an HTTP(S) address (only those downloads are cached).</summary>
    public bool IsRemote { get; }

    /// <summary>True when the bundle is read from the cache rather than fetched.</summary>
    public bool FromCache { get; }

    /// <summary>Seconds without a sign of life before the request gives up (see <see cref="WebRequest.Timeout"/>).</summary>
    public double Timeout
    {
        get => inner.Timeout;
        set => inner.Timeout = value;
    }

    public bool IsDone
    {
        get
        {
            Poll();
            return finished;
        }
    }

    public float DownloadProgress => IsDone ? 1f : inner.DownloadProgress;

    public string? Error
    {
        get
        {
            Poll();
            return error;
        }
    }

    public bool IsNetworkError => IsDone && result == WebRequestResult.ConnectionError;

    public bool IsHttpError => IsDone && result == WebRequestResult.ProtocolError;

    public long ResponseCode => inner.ResponseCode;

    public ulong DownloadedBytes => FromCache ? 0 : inner.DownloadedBytes;

    public AssetBundle? AssetBundle
    {
        get
        {
            Poll();
            return bundle;
        }
    }

    /// <summary>A request for <paramref name="bundleName"/> at <paramref name="url"/>; call <see cref="SendWebRequest"/>.</summary>
    public static AssetBundleWebRequest GetAssetBundle(string url, string bundleName, Hash128 hash, uint crc) => new(url, bundleName, hash, crc);

    public AssetBundleWebRequest SendWebRequest()
    {
        inner.SendWebRequest();
        return this;
    }

    public void Dispose() => inner.Dispose();

    public override string ToString() => $"bundle {BundleName} from {Url}";

    void Poll()
    {
        if (finished || !inner.IsDone)
            return;

        finished = true;
        result = inner.Result;
        error = inner.Error;
        if (result != WebRequestResult.Success)
        {
            if (FromCache)
                BundleCache.ClearCachedVersions(BundleName);
            return;
        }

        var data = inner.Data;
        if (Crc != 0)
        {
            var actual = Crc32.Compute(data);
            if (actual != Crc)
            {
                result = WebRequestResult.DataProcessingError;
                error = $"CRC mismatch for {BundleName}: expected {Crc}, got {actual}";
                if (FromCache)
                    BundleCache.ClearCachedVersions(BundleName);
                return;
            }
        }

        // NOTE: the cache keeps a copy per name and content hash; what is kept (or read back) under a hash must be
        // that content, or a wrong version would be served from the cache for as long as the hash stays current.
        if (IsRemote && Hash.IsValid)
        {
            var actual = Hash128.Compute(data);
            if (actual != Hash)
            {
                result = WebRequestResult.DataProcessingError;
                error = $"content hash mismatch for {BundleName}: expected {Hash}, got {actual}";
                if (FromCache)
                    BundleCache.ClearCachedVersions(BundleName);
                return;
            }
        }

        bundle = AssetBundle.LoadFromMemory(BundleName, data, out var problem);
        if (bundle == null)
        {
            Log.Warning($"{this}: {problem}");
            if (FromCache)
                BundleCache.ClearCachedVersions(BundleName);
            return;
        }

        if (IsRemote && !FromCache && Hash.IsValid)
            BundleCache.Store(BundleName, Hash, data);
    }
}
