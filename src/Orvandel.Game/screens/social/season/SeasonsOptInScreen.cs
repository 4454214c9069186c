using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// The one-time step into seasons: what seasons are and the button that enters them. The button replaces this screen
/// with the seasons screen and asks the service to switch the player's "seasons" feature on; the seasons screen is
/// open whatever the answer, and the local profile follows when the service's profile arrives. The background and
/// back (Escape) close the screen.
/// </summary>
public sealed class SeasonsOptInScreen : GameScreen
{
    public const string TemplateName = "SeasonsOptInScreen";

    /// <summary>What switches a feature on; the backend client's by default. A null reply is a lost answer.</summary>
    public static Action<string, bool, Action<BackendResponse?>> ChangeFeature { get; set; } = DefaultChangeFeature;

    static SeasonsOptInScreen() => ProcessState.Register(() => ChangeFeature = DefaultChangeFeature);

    static void DefaultChangeFeature(string name, bool on, Action<BackendResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } communicator)
            communicator.ChangeFeatureStatus(name, on, r => reply(r));
        else
            reply(null);
    }

    readonly Action onEnter, onBackground;
    Button? enterButton, backgroundButton, backButton;

    public SeasonsOptInScreen()
    {
        onEnter = OnEnterSeasonsButtonClicked;
        onBackground = OnBackgroundClicked;
    }

    public Button? EnterButton => enterButton;

    public Button? BackgroundButton => backgroundButton;

    /// <summary>The back button at the top left, which closes the screen as the background does.</summary>
    public Button? BackButton => backButton;

    protected override void GatherViews()
    {
        var layout = new SeasonsOptInScreenLayout(GameObject);
        enterButton = layout.EnterSeasons;
        backgroundButton = layout.Background;
        backButton = layout.Back;
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        enterButton?.OnClick.AddListener(onEnter);
        backgroundButton?.OnClick.AddListener(onBackground);
        backButton?.OnClick.AddListener(onBackground);
    }

    protected override void DeinitViews()
    {
        enterButton?.OnClick.RemoveListener(onEnter);
        backgroundButton?.OnClick.RemoveListener(onBackground);
        backButton?.OnClick.RemoveListener(onBackground);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        OnBackgroundClicked();
        return true;
    }

    void OnBackgroundClicked()
    {
        if (SocialViews.ScreenStack?.TopLayout == this)
            PopThisLayout();
    }

    /// <summary>Swaps this screen for the seasons screen and switches the feature on; the answer is not waited for.</summary>
    public void OnEnterSeasonsButtonClicked()
    {
        if (!IsInShownState || GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        stack.PopLayout(true, true);
        stack.PushLayout(menu.GetLayout<SeasonsScreen>(), true, true);
        ChangeFeature(Features.Seasons, true, reply =>
        {
            if (reply == null || reply.BaseResponse.HasErrors)
                Log.Warning("seasons: switching the seasons feature on was not answered or was refused");
        });
    }
}
