namespace Orvandel.Engine;

/// <summary>How the device reaches the internet.</summary>
public enum InternetReachability
{
    NotReachable,

    /// <summary>Over a mobile carrier's network (metered).</summary>
    ViaCarrierNetwork,

    /// <summary>Over a local-area network (Wi-Fi or cable).</summary>
    ViaLocalAreaNetwork,
}
