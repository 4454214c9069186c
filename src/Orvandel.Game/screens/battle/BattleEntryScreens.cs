using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// Shown while matchmaking runs: a line saying so and one button that cancels the search by asking for the battle
/// set-up state (a reply that comes after that changes nothing). It clears the transition overlay that covered the
/// way here. The back key cancels the search as the button does, so a desktop player is never held on this screen.
/// </summary>
public sealed class FindOpponentScreen : GameScreen
{
    public const string CancelKey = "$BTN_CANCEL_MATCHMAKING";
    public const string SearchingKey = "$FIND_OPPONENT_SEARCHING";

    FluidButton? cancelButton;
    FluidText? message;
    readonly Action cancelClicked;

    public FindOpponentScreen() => cancelClicked = OnCancelButtonClicked;

    public FluidButton? CancelButton => cancelButton;

    /// <summary>The line saying the search runs.</summary>
    public string MessageText => message?.Renderer.Text ?? string.Empty;

    protected override void GatherViews()
    {
        // The layout's line is a string key: shown through a text widget so it reads in the player's language.
        var layout = new FindOpponentScreenLayout(GameObject);
        if (layout.Message?.GameObject is { } line)
            message = line.GetComponent<FluidText>() ?? line.AddComponent<FluidText>();
        var node = layout.CancelButton?.GameObject;
        if (node == null)
            return;
        if (layout.Label?.GameObject is { } label && label.GetComponent<FluidText>() == null)
            label.AddComponent<FluidText>();
        cancelButton = node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
    }

    protected override void InitViews()
    {
        if (message != null)
            message.Text = SearchingKey;
        if (cancelButton == null)
            return;
        ScreenLabels.Set(cancelButton, CancelKey);
        cancelButton.Button.OnClick.AddListener(cancelClicked);
    }

    protected override void DeinitViews() => cancelButton?.Button.OnClick.RemoveListener(cancelClicked);

    protected override void OnShowBegin() =>
        GameMenu.Instance?.CloseTransitionOverlayWidget(ScreenTransitionType.FindingOpponent | ScreenTransitionType.LoadingScreen);

    public void OnCancelButtonClicked() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        OnCancelButtonClicked();
        return true;
    }
}

/// <summary>
/// The battle set-up's loading screen: it clears the transition overlay, makes sure the campaign chapters' character
/// images are loaded, then puts the battle hub in its place on the Screen stack (opening the chapter it was told to,
/// once). With nothing to load the swap happens as it begins to show. The back key is taken and ignored meanwhile.
/// </summary>
public sealed class LoadBattleHUBScreen : GameScreen
{
    int chapterIndex = -1;

    /// <summary>The chapter the battle hub opens at the next screen change; -1 for none.</summary>
    public int ChapterIndex => chapterIndex;

    /// <summary>Remembers the campaign chapter to open once the battle hub is shown.</summary>
    public void LoadDirectlyToMap(int chapter) => chapterIndex = chapter;

    /// <summary>The lower-case names of the chapters' foreground images that lie in the campaign character bundles.</summary>
    public static List<string> CampaignImagesToLoad()
    {
        var names = new List<string>();
        var config = AssetBundleBuildConfig.Instance;
        var chapters = CampaignStructureClientDataFacade.Instance;

        for (var i = 0; i < chapters.Count; i++)
        {
            var image = chapters.GetForegroundImage(i);
            if (string.IsNullOrEmpty(image) || config?.FindContainingBundle(image) is not { } bundle)
                continue;
            if (AssetBundleBuildConfigUtils.Category(bundle) == OnDemandAssetLoadOp.BundleCategoryUICharacterCampaign)
                names.Add(image.ToLowerInvariant());
        }

        return names;
    }

    protected override void OnShowBegin()
    {
        GameMenu.Instance?.CloseTransitionOverlayWidget(ScreenTransitionType.LoadingScreen | ScreenTransitionType.FindingOpponent);
        var images = CampaignImagesToLoad();
        if (images.Count == 0 || OnDemandAssetLoadOp.Instance is not { } onDemand)
        {
            DoScreenChange();
            return;
        }

        onDemand.LoadUICharacterCampaign(images, DoScreenChange);
    }

    /// <summary>Replaces this screen with the battle hub and opens the remembered chapter.</summary>
    public void DoScreenChange()
    {
        if (GameMenu.Instance is not { } menu || LayoutStack is not { } stack || !ReferenceEquals(stack.TopLayout, this))
            return;
        var hub = menu.GetLayout<BattleHUBScreen>();
        stack.PopOneAndPushLayout(hub, true, true);
        if (chapterIndex != -1)
        {
            hub.SelectChapter(chapterIndex);
            chapterIndex = -1;
        }
    }

    protected override bool OnBackButtonPressed() => IsInShownState || IsInShowingTransition;
}
