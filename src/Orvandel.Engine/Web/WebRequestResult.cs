namespace Orvandel.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the transfer broke off, or it timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be used (a bundle that fails its CRC check, for one).</summary>
    DataProcessingError,
}
