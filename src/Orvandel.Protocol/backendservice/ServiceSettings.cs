namespace Orvandel.BackendService;

/// <summary>
/// How a <see cref="BackendServiceHost"/> reaches its service: the game's key and secret and two switches. The key
/// and secret come from the game's settings; they are never logged and <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class ServiceSettings
{
    public ServiceSettings(string? apiKey, string? apiSecret)
    {
        ApiKey = apiKey ?? "";
        ApiSecret = apiSecret ?? "";
    }

    public string ApiKey { get; }

    public string ApiSecret { get; }

    /// <summary>Asks the transport for verbose traffic logs (frame sizes and types, never their contents).</summary>
    public bool DebugMode { get; init; }

    /// <summary>Talks to the service's preview stage instead of its live stage.</summary>
    public bool PreviewMode { get; init; }

    /// <summary>Whether both a key and a secret were given.</summary>
    public bool HasCredentials => ApiKey.Length > 0 && ApiSecret.Length > 0;

    public override string ToString() =>
        $"service settings (key {(ApiKey.Length > 0 ? "set" : "empty")}, secret {(ApiSecret.Length > 0 ? "set" : "empty")}, " +
        $"debug {DebugMode}, preview {PreviewMode})";
}
