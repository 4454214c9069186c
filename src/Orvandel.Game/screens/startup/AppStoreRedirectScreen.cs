using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The screen start-up stops on when the service refuses this client's version: why, "Update", which opens the
/// game's download page, and Quit. The refusal's event also opens an alert whose one button opens the page. Back has
/// nowhere to go, so it is taken and does nothing.
/// </summary>
public sealed class AppStoreRedirectScreen : GameScreen
{
    public const string TitleKey = "$TEXT_APP_UPDATE_DLG_TITLE";
    public const string MessageKey = "$TEXT_APP_UPDATE_DLG_MESSAGE";
    public const string ButtonKey = "$TEXT_APP_UPDATE_DLG_BUTTON";

    /// <summary>The game's download page, where an update is found.</summary>
    public const string DefaultStorePageUrl = "https://orvandel.example/download";

    FluidText? title, message, updateLabel, quitLabel;
    Button? update, quit;
    readonly Action redirect, quitAction = Orvandel.Engine.Application.Quit;
    readonly EventHandler refused;

    public AppStoreRedirectScreen()
    {
        redirect = BrowserRedirect;
        refused = (_, _) => ShowAlert();
    }

    /// <summary>The page "Update" opens.</summary>
    public string StorePageUrl { get; set; } = DefaultStorePageUrl;

    public Button? UpdateButton => update;

    public Button? QuitButton => quit;

    /// <summary>Opens the download page through the platform's address opener.</summary>
    public void BrowserRedirect()
    {
        Log.Info($"AppStoreRedirectScreen: opening {StorePageUrl}");
        Orvandel.Engine.Application.OpenUrl(StorePageUrl);
    }

    protected override void GatherViews()
    {
        var layout = new AppStoreRedirectScreenLayout(GameObject);
        title = Localized(layout.Title?.GameObject);
        message = Localized(layout.Message?.GameObject);
        update = layout.Update;
        quit = layout.Quit;
        updateLabel = Localized(layout.UpdateLabel?.GameObject);
        quitLabel = Localized(layout.QuitLabel?.GameObject);
    }

    static FluidText? Localized(GameObject? node) => node == null ? null : node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();

    protected override void InitViews()
    {
        if (title != null)
            title.Text = TitleKey;
        if (message != null)
            message.Text = MessageKey;
        if (updateLabel != null)
            updateLabel.Text = ButtonKey;
        if (quitLabel != null)
            quitLabel.Text = StartupFailure.QuitButtonKey;
        update?.OnClick.AddListener(redirect);
        quit?.OnClick.AddListener(quitAction);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.AddListener<BadClientVersion>(refused);
    }

    protected override void DeinitViews()
    {
        update?.OnClick.RemoveListener(redirect);
        quit?.OnClick.RemoveListener(quitAction);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<BadClientVersion>(refused);
    }

    protected override bool OnBackButtonPressed() => IsInShownState;

    void ShowAlert() => NativeAlert.Presenter.Show(new NativeAlertRequest(StartupFailure.Localize(TitleKey), StartupFailure.Localize(MessageKey),
        [new NativeAlertButton(NativeAlertButtonRole.Positive, StartupFailure.Localize(ButtonKey), redirect)]));
}
