using System.Collections;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Runs one GET or one JSON POST per call as a routine of its object and hands the finished request to the
/// callback, which owns it (and disposes it). The request ends with its object. Requests give up after
/// <see cref="WebRequest.DefaultTimeout"/> seconds without a sign of life, so a silent server cannot hold a caller
/// for ever; the callback then sees a network error.
/// </summary>
public sealed class WebRequestComponent : Component
{
    public Routine Get(string url, Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartRoutine(Run(WebRequest.Get(url), callback));
    }

    /// <summary>A POST of <paramref name="json"/> (UTF-8) with "Content-Type: application/json".</summary>
    public Routine Post(string url, string json, Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return StartRoutine(Run(WebRequest.Post(url, json, WebRequest.JsonContentType), callback));
    }

    static IEnumerator Run(WebRequest request, Action<WebRequest> callback)
    {
        yield return request.SendWebRequest();
        callback(request);
    }
}
