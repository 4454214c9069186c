using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Stand-in for the social-network library on the desktop: the deferred link comes from the command line
/// (<c>--deep-link URL</c>) or, failing that, from the device setting "DeferredDeepLink". The link is handed on
/// unchanged.
/// </summary>
public sealed class DeepLinkSocialNetwork : ISocialNetworkLibrary
{
    public const string CommandLineOption = "--deep-link";
    public const string SettingKey = "DeferredDeepLink";

    readonly string? link;

    public DeepLinkSocialNetwork(IReadOnlyList<string> commandLine)
    {
        link = FromCommandLine(commandLine);
        if (link == null && Preferences.HasKey(SettingKey))
            link = Preferences.GetString(SettingKey);
        if (string.IsNullOrEmpty(link))
            link = null;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onComplete)
    {
        IsInitialized = true;
        onComplete();
    }

    public void FetchDeferredAppLink(Action<string?> onResult) => onResult(link);

    static string? FromCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == CommandLineOption)
            {
                // The next option is not a link: "--deep-link --headless" lacks one.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[i + 1];

                Log.Warning($"{CommandLineOption} given without a link; ignored");
                return null;
            }

            if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
                return args[i][(CommandLineOption.Length + 1)..];
        }

        return null;
    }
}
