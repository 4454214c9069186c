using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A step of the download manager, on an object of its own; the manager polls it every frame.</summary>
public abstract class AssetBundleLoadOperation : Component
{
    public GameObject? parentObject;

    /// <summary>True while still running.</summary>
    public abstract bool UpdateOp();

    public abstract bool IsDone { get; }

    public abstract float Progress { get; }

    public void DestroyParentObject()
    {
        if (parentObject != null && !parentObject.IsDestroyed)
            parentObject.Destroy();
        parentObject = null;
    }
}

/// <summary>The download of one bundle.</summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    protected bool done;

    public string assetBundleName = "";
    public LoadedAssetBundle? assetBundle;
    public string? error;
    public bool isNetworkError;
    public bool isHttpError;

    public override bool IsDone => done;

    protected abstract bool downloadIsDone { get; }

    public override bool UpdateOp()
    {
        if (done)
            return false;
        if (!downloadIsDone)
            return true;

        FinishDownload();
        done = true;
        return false;
    }

    public void simulateError(string message) => error = message;

    protected abstract void FinishDownload();

    public abstract string GetLoaderType();

    public abstract string GetSourceURL();
}

/// <summary>
/// A bundle fetched through the engine's bundle request (cache by name and hash, CRC check). Every frame it reports
/// its progress; a transfer that sits at full progress without finishing for more than
/// <see cref="StallFrameLimit"/> frames and at least <see cref="StallSeconds"/> seconds of real time is finished as
/// "Stalled". The time counts too because the last step of a transfer (reading and checking the bundle) runs beside
/// the frames: on a busy or slow machine, or under frames run back to back, thirty frames can pass before it ends.
/// </summary>
public sealed class AssetBundleDownloadFromWebOperation : AssetBundleDownloadOperation
{
    static AssetBundleDownloadFromWebOperation() => ProcessState.Register(() =>
    {
        RequestFactory = DefaultRequest;
        StallSeconds = DefaultStallSeconds;
    });

    public const int StallFrameLimit = 30;

    public const double DefaultStallSeconds = 5;

    /// <summary>Real seconds a transfer must also sit at full progress before it counts as stalled (tests set 0).</summary>
    public static double StallSeconds { get; set; } = DefaultStallSeconds;

    long stallStartedTicks;
    public const string StalledError = "Stalled";

    IAssetBundleDownload? m_WebRequest;
    string m_Url = "";
    uint m_changelistVersion;
    uint m_CRC;
    Hash128 m_Hash;
    int stallFrameCount;
    readonly AssetBundleUpdateDownloadFromWebOperationEvent updateEvent = new();

    /// <summary>Makes the engine request for (URL, bundle name, hash, CRC); tests put a stand-in here.</summary>
    public static Func<string, string, Hash128, uint, IAssetBundleDownload> RequestFactory { get; set; } = DefaultRequest;

    public static IAssetBundleDownload DefaultRequest(string url, string name, Hash128 hash, uint crc) =>
        AssetBundleWebRequest.GetAssetBundle(url, name, hash, crc).SendWebRequest();

    public bool Stalled => stallFrameCount > StallFrameLimit
        && System.Diagnostics.Stopwatch.GetElapsedTime(stallStartedTicks).TotalSeconds >= StallSeconds;

    public override float Progress => m_WebRequest?.DownloadProgress ?? 0f;

    public uint ChangelistVersion => m_changelistVersion;

    public uint CRC => m_CRC;

    public Hash128 Hash => m_Hash;

    protected override bool downloadIsDone => m_WebRequest == null || m_WebRequest.IsDone || Stalled;

    public void Send(GameObject parent, string name, string url, uint changelistVersion, uint crc, Hash128 hash)
    {
        stallFrameCount = 0;
        parentObject = parent;
        assetBundleName = name;
        m_Url = url;
        m_changelistVersion = changelistVersion;
        m_CRC = crc;
        m_Hash = hash;
        EventManager.Instance.SendEvent(new AssetBundleStartDownloadFromWebOperationEvent
        {
            AssetBundleName = name,
            Url = url,
            ChangelistVersion = changelistVersion,
            CRC = crc,
        });

        try
        {
            m_WebRequest = RequestFactory(url, name, hash, crc);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UriFormatException)
        {
            error = $"the request for {url} could not be made: {e.Message}";
            m_WebRequest = null;
        }
    }

    public override string GetLoaderType() => "WebRequest";

    public override string GetSourceURL() => m_Url;

    protected override void OnUpdate()
    {
        if (Stalled || done)
            return;

        var request = m_WebRequest;
        var progress = request?.DownloadProgress ?? 0f;
        if (request != null && !request.IsDone && progress >= 1f)
        {
            if (stallFrameCount++ == 0)
                stallStartedTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }

        stallFrameCount = 0;
        updateEvent.AssetBundleName = assetBundleName;
        updateEvent.Progress = progress;
        updateEvent.IsNetworkError = request?.IsNetworkError ?? false;
        updateEvent.IsHttpError = request?.IsHttpError ?? false;
        updateEvent.Error = request?.Error ?? error;
        EventManager.Instance.SendEvent(updateEvent);
    }

    protected override void OnDestroyed() => DisposeRequest();

    protected override void FinishDownload()
    {
        var request = m_WebRequest;
        if (request != null)
        {
            error = Stalled && request.Error == null ? StalledError : request.Error;
            isNetworkError = request.IsNetworkError;
            isHttpError = request.IsHttpError;
        }

        if (error == null && !isNetworkError && !isHttpError)
        {
            var bundle = request?.AssetBundle;
            if (bundle == null)
                error = $"{assetBundleName} is not a valid asset bundle.";
            else
                assetBundle = new LoadedAssetBundle(bundle);
        }

        EventManager.Instance.SendEvent(new AssetBundleFinishDownloadFromWebOperationEvent
        {
            AssetBundleName = assetBundleName,
            ErrorMessage = error,
            ResponseCode = request?.ResponseCode ?? 0,
            DownloadedBytes = request?.DownloadedBytes ?? 0,
            IsNetworkError = isNetworkError,
            IsHttpError = isHttpError,
        });
        DisposeRequest();
    }

    void DisposeRequest()
    {
        m_WebRequest?.Dispose();
        m_WebRequest = null;
    }
}

/// <summary>Loads one named asset of a type from a bundle once the manager holds the bundle.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadOperation
{
    protected string m_AssetBundleName = "";
    protected string m_AssetName = "";
    protected string? m_DownloadingError;
    protected Type m_Type = typeof(object);
    protected AssetBundleRequest? m_Request;

    public void Set(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    public override bool IsDone => m_Request?.IsDone == true || m_DownloadingError != null;

    public override float Progress => m_Request?.Progress ?? 0f;

    public override bool UpdateOp()
    {
        if (m_Request != null)
            return false;

        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle == null)
            return m_DownloadingError == null;

        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    public T? GetAsset<T>() where T : class => m_Request is { IsDone: true } ? m_Request.Asset as T : null;
}

/// <summary>Loads the platform manifest object out of the platform manifest bundle.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public override bool UpdateOp()
    {
        base.UpdateOp();
        if (m_DownloadingError != null)
            return false;

        if (m_Request is { IsDone: true })
        {
            AssetBundleManager.AssetBundleManifestObject = GetAsset<AssetBundleManifest>();
            if (AssetBundleManager.AssetBundleManifestObject == null)
                Log.Error($"AssetBundleManager: the platform manifest bundle {m_AssetBundleName} holds no manifest");
            return false;
        }

        return true;
    }
}
