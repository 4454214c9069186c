using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The question asked before a large download off a local-area network: title, message with the size, and a button
/// that lets the download start. Shown by the <see cref="Presenter"/> the interface installs; until then it is
/// logged and the download goes ahead.
/// </summary>
internal static class BundleDownloadWarning
{
    static BundleDownloadWarning() => ProcessState.Register(() =>
    {
        Presenter = null;
    });

    public const string TitleKey = "$TEXT_DOWNLOAD_UPDATE_DLG_TITLE";
    public const string MessageKey = "$TEXT_DOWNLOAD_UPDATE_DLG_MESSAGE";
    public const string ButtonKey = "$TEXT_DOWNLOAD_UPDATE_DLG_BUTTON";

    /// <summary>Shows the warning: title, message, button text and the button's action.</summary>
    public static Action<string, string, string, Action>? Presenter { get; set; }

    /// <summary>The message for a download of <paramref name="bytes"/> bytes: the text, a line break, "{MB:F1} MB".</summary>
    public static string Message(long bytes) =>
        Localize(MessageKey) + string.Format(StringTableComponent.CultureInfo, "{0}{1:F1} MB", "\n", bytes / 1024f / 1024f);

    /// <summary>Asks about a download of <paramref name="bytes"/> bytes; <paramref name="onComplete"/> runs when the button is pressed.</summary>
    public static void Show(long bytes, Action onComplete)
    {
        var title = Localize(TitleKey);
        var message = Message(bytes);
        var button = Localize(ButtonKey);
        if (Presenter is { } presenter)
        {
            presenter(title, message, button, onComplete);
            return;
        }

        Log.Warning($"Download warning (no presenter installed, going ahead): {message.Replace('\n', ' ')}");
        onComplete();
    }

    static string Localize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;
}
