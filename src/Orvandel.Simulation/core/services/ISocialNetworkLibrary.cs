namespace BrenkCommon.Client;

/// <summary>The social-network library as the game uses it: start it, then ask for the install's deferred app link.</summary>
public interface ISocialNetworkLibrary
{
    bool IsInitialized { get; }

    /// <summary>Starts the library; <paramref name="onComplete"/> runs on the main thread when it has started (or failed to).</summary>
    void Init(Action onComplete);

    /// <summary>Asks for the deferred app link; the callback gets the target link, or null when there is none.</summary>
    void FetchDeferredAppLink(Action<string?> onResult);
}
