/*
 * Keeps up to four disposable requests and releases them. Each public dispose method passes its
 * slot through one shared helper and stores the null it returns, so releasing a slot also empties
 * it and a repeated call does nothing.
 */
namespace BrenkCommon.Client;

/// <summary>Holder of four web-request slots of a save server. Nothing fills them yet.</summary>
public sealed class HTTPRequestComponent
{
    /// <summary>The configuration key of the save server.</summary>
    public const string SaveServer = "saveServer";

    public IDisposable? DownloadHttpRequest { get; set; }

    public IDisposable? UploadHttpRequest { get; set; }

    public IDisposable? DeleteHttpRequest { get; set; }

    public IDisposable? SaveFilesHttpRequest { get; set; }

    /// <summary>
    /// Empties the slots without disposing their contents, so requests still held must be released
    /// through Destroy before this runs again.
    /// </summary>
    public void Create()
    {
        DownloadHttpRequest = null;
        UploadHttpRequest = null;
        DeleteHttpRequest = null;
        SaveFilesHttpRequest = null;
    }

    public void Destroy()
    {
        DisposeDownloadHTTPRequest();
        DisposeUploadHTTPRequest();
        DisposeDeleteHTTPRequest();
        DisposeSaveFilesHTTPRequest();
    }

    public void DisposeDownloadHTTPRequest() => DownloadHttpRequest = Dispose(DownloadHttpRequest);

    public void DisposeUploadHTTPRequest() => UploadHttpRequest = Dispose(UploadHttpRequest);

    public void DisposeDeleteHTTPRequest() => DeleteHttpRequest = Dispose(DeleteHttpRequest);

    public void DisposeSaveFilesHTTPRequest() => SaveFilesHttpRequest = Dispose(SaveFilesHttpRequest);

    /// <summary>
    /// An empty slot passes straight through; if the request's own Dispose throws, the caller's
    /// assignment is skipped and the slot keeps its request.
    /// </summary>
    static IDisposable? Dispose(IDisposable? request)
    {
        request?.Dispose();
        return null;
    }
}
