using System.Globalization;
using BrenkCommon.Core;
using ZorvClient;

namespace BrenkCommon.Client;

/// <summary>
/// Starts the social-network library and turns the install's deferred deep link into acquisition telemetry
/// (<see cref="TelemetrySetAcquisition"/>), once per <c>Create</c>.
/// </summary>
public sealed class SocialLinkComponent : IGameComponent
{
    static SocialLinkComponent() => ProcessState.Register(() =>
    {
        Library = null;
    });

    public const string Scheme = "orvandel://";

    /// <summary>
    /// The library in use. When nothing has been set, the desktop stand-in reading the game's launch arguments
    /// (<see cref="LaunchArguments"/>) and settings is made on first use.
    /// </summary>
    public static ISocialNetworkLibrary? Library { get; set; }

    public void Create()
    {
        var library = Library ??= new DeepLinkSocialNetwork(LaunchArguments.Current);
        library.Init(() =>
        {
            if (library.IsInitialized)
                library.FetchDeferredAppLink(OnDeferredAppLink);
        });
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// Splits a link "orvandel://campaign/number" into the acquisition values. Every "orvandel://" is removed and
    /// the rest split at each "/" (empty pieces kept). Exactly two pieces with a 32-bit number second give
    /// ("SocialLink:campaign", campaign, number); otherwise ("SocialLink", "&lt;Unknown&gt;", -1), or id 0 when there
    /// were two pieces but the second is not a number.
    /// </summary>
    public static (string Channel, string Campaign, int Id) ParseDeepLink(string link)
    {
        var pieces = link.Replace(Scheme, string.Empty, StringComparison.Ordinal).Split('/');
        if (pieces.Length == 2 && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return (string.Format(CultureInfo.InvariantCulture, "SocialLink:{0}", pieces[0]), pieces[0], id);

        return ("SocialLink", "<Unknown>", pieces.Length != 2 ? -1 : 0);
    }

    static void OnDeferredAppLink(string? targetLink)
    {
        if (targetLink == null)
            return;

        var (channel, campaign, id) = ParseDeepLink(targetLink);
        TelemetrySetAcquisition.SendMessage(channel, campaign, id);
    }
}
