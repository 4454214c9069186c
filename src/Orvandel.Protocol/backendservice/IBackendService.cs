namespace Orvandel.BackendService;

/// <summary>
/// What the game's request code needs of the service: whether it is reachable now, and sending one try of a
/// request. Exactly one of the two callbacks runs exactly once per send, later, on the main thread, during the
/// host's update; a try that gets no answer within <paramref name="timeoutSeconds"/> gets the time-out reply.
/// </summary>
public interface IBackendService
{
    bool Available { get; }

    /// <param name="timeoutSeconds">Seconds of polled time, fractions allowed; 0 or less (or not a finite number) means the service's default time-out.</param>
    void Send(ServiceRequest request, Action<ServiceReply>? onSuccess, Action<ServiceReply>? onError, float timeoutSeconds);
}
