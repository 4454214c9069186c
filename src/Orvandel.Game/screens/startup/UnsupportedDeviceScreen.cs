using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The screen start-up stays on when the device cannot run the game: what is wrong, the graphics the device
/// reported, and Quit. The failed check's alert says the same and is the way out; this screen keeps the reason on
/// show once the alert is gone, and back has nowhere to go, so it is taken and does nothing.
/// </summary>
public sealed class UnsupportedDeviceScreen : GameScreen
{
    public const string TitleKey = "$SCREEN_TITLE_UNSUPPORTEDDEVICESCREEN";
    public const string MessageKey = "$AUTH_ERR_MSG_UNSUPPORTED_DEVICE";
    public const string DetailKey = "$AUTH_ERR_DEVICE_GRAPHICS";

    FluidText? title, message, quitLabel;
    UiText? detail;
    Button? quit;
    readonly Action quitAction = Orvandel.Engine.Application.Quit;
    readonly EventHandler failed;

    public UnsupportedDeviceScreen() => failed = (_, _) => ShowDetail();

    /// <summary>The line under the message as shown: the graphics the device reported.</summary>
    public string DetailText => detail?.Text ?? string.Empty;

    public Button? QuitButton => quit;

    /// <summary>The detail line for the graphics <paramref name="graphics"/> reported, from the localized <paramref name="format"/>.</summary>
    public static string DetailLine(string format, string? graphics)
    {
        var reported = string.IsNullOrWhiteSpace(graphics) ? "?" : graphics.Trim();
        return format.Contains("{0}", StringComparison.Ordinal)
            ? format.Replace("{0}", reported, StringComparison.Ordinal)
            : $"{format} {reported}";
    }

    protected override void GatherViews()
    {
        var layout = new UnsupportedDeviceScreenLayout(GameObject);
        title = Localized(layout.Title);
        message = Localized(layout.Message);
        detail = layout.Detail;
        quit = layout.Quit;
        quitLabel = Localized(layout.Label);
    }

    static FluidText? Localized(UiText? text) =>
        text?.GameObject is { } node ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    protected override void InitViews()
    {
        if (title != null)
            title.Text = TitleKey;
        if (message != null)
            message.Text = MessageKey;
        if (quitLabel != null)
            quitLabel.Text = StartupFailure.QuitButtonKey;
        quit?.OnClick.AddListener(quitAction);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.AddListener<SupportedDeviceCheckFailed>(failed);
        ShowDetail();
    }

    protected override void DeinitViews()
    {
        quit?.OnClick.RemoveListener(quitAction);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<SupportedDeviceCheckFailed>(failed);
    }

    protected override bool OnBackButtonPressed() => IsInShownState;

    void ShowDetail()
    {
        if (detail != null)
            detail.Text = DetailLine(StartupFailure.Localize(DetailKey), Device.GraphicsDeviceVersion);
    }
}
