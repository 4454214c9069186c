using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Challenges;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// The challenge's portal choice, shown for the defence's portal-selection state. First the information panel: the
/// challenge's title, "$GODDESS_CHLG_DESC", a row per wave (its troops' pictures and counts), the gold a win pays at the player's level and the bonus
/// points; next shows the portal buttons, one per portal of the fortress ("$TEXT_PORTAL_{n}", from 1), with start and
/// back. A portal completed in this challenge (its bit in the profile's completed portals) is shown closed and cannot
/// be chosen; a closed selection moves to the first open portal, and with none open the "$CHALLENGE_NO_PORTAL_TITLE"
/// dialog's exit ends the visit. Start loads the defence; exit (and back from the information panel) ends the battle.
/// The selection lives in the fortress's portal register, so a portal tapped in the fortress view shows here too.
/// The goddess challenges' bonus vault bar stands at the top right, set up from the profile at each showing.
/// </summary>
public sealed class ChallengePortalSelectionScreen : GameScreen
{
    public const string PortalKeyFormat = "$TEXT_PORTAL_{0}";
    public const string DescriptionKey = "$GODDESS_CHLG_DESC";
    public const string WaveKey = "$GODDESS_CHALLENGE_WAVE";
    public const string GoldKey = "$GOLD_PREFIX";
    public const string PointsKey = "$BONUS_POINTS_PREFIX";
    public const string NoPortalTitleKey = "$CHALLENGE_NO_PORTAL_TITLE";
    public const string NoPortalBodyKey = "$CHALLENGE_NO_PORTAL_BODY";
    public const string ExitKey = "$BTN_EXIT";

    /// <summary>The face of a portal button that can be chosen, and of a closed one.</summary>
    public static readonly Color OpenColor = new(0.24f, 0.36f, 0.6f, 1f);
    public static readonly Color ClosedColor = new(0.3f, 0.32f, 0.36f, 1f);

    readonly List<(GameObject Root, Button? Button, UiText? Label, GameObject? On, UiImage? Face)> portals = [];
    readonly List<Action> portalClicks = [];
    readonly List<ChallengeWaveInfo> waveViews = [];
    readonly Action next, back, start, exit;
    readonly Action<IPortal?> portalSelected;
    bool listening;
    Button? nextButton, backButton, startButton, exitButton;
    GameObject? infoPanel, portalRow, waveTemplate;
    UiText? titleText, descriptionText, rewardText, bonusText;
    BonusVaultWidget? bonusVault;
    UiImage? portrait;
    MultiOptionDialog? noPortalDialog;

    public ChallengePortalSelectionScreen()
    {
        next = () => SetInfoPanelVisibility(false);
        back = () => SetInfoPanelVisibility(true);
        start = OnStartButtonClicked;
        exit = OnCancelButtonClicked;
        portalSelected = PortalSelectedEventHandler;
    }

    public Button? NextButton => nextButton;
    public Button? BackButton => backButton;
    public Button? StartButton => startButton;
    public Button? ExitButton => exitButton;

    public bool InfoPanelShown => infoPanel?.ActiveSelf ?? false;

    public string TitleShown => titleText?.Text ?? string.Empty;

    /// <summary>The picture beside the title: the challenge's leader or the challenges' portal.</summary>
    public string PortraitShown => portrait?.SpriteName ?? string.Empty;

    public string RewardShown => rewardText?.Text ?? string.Empty;
    public string BonusShown => bonusText?.Text ?? string.Empty;

    /// <summary>The bonus vault bar of the goddess challenges' points.</summary>
    public BonusVaultWidget? BonusVault => bonusVault;

    /// <summary>The wave rows of the information panel as shown.</summary>
    public IReadOnlyList<ChallengeWaveInfo> WavesShown => waveViews.Where(v => v.Root.ActiveSelf).ToList();

    /// <summary>The portal buttons shown: each one's label, whether it can be chosen and whether it is the chosen one.</summary>
    public IReadOnlyList<(string Label, bool Open, bool On)> PortalsShown => portals.Where(p => p.Root.ActiveSelf)
        .Select(p => (p.Label?.Text ?? string.Empty, p.Button?.Interactable ?? false, p.On?.ActiveSelf ?? false)).ToList();

    /// <summary>Portal button <paramref name="index"/> (from 0); walks click it.</summary>
    public Button? PortalButton(int index) => index >= 0 && index < portals.Count ? portals[index].Button : null;

    /// <summary>The no-portal dialog while it is open, or null.</summary>
    public MultiOptionDialog? NoPortalDialog => noPortalDialog is { IsActive: true } ? noPortalDialog : null;

    protected override void GatherViews()
    {
        var layout = new ChallengePortalSelectionScreenLayout(GameObject);
        nextButton = layout.NextButton;
        backButton = layout.BackButton;
        startButton = layout.StartButton;
        exitButton = layout.ExitButton;
        infoPanel = layout.InfoPanel?.GameObject;
        portalRow = layout.Portals;
        titleText = layout.Title;
        portrait = layout.ChallengePortrait;
        descriptionText = layout.Description;
        rewardText = layout.Reward;
        bonusText = layout.Bonus;
        bonusVault = layout.BonusVaultSlot?.GameObject is { } slot ? BonusVaultWidget.In(slot) : null;
        waveTemplate = layout.WaveTemplate?.GameObject;
        waveTemplate?.SetActive(false);
        // The portal buttons in order, up to the first the layout lacks.
        (Button? Button, UiText? Label, UiImage? On)[] row =
        [
            (layout.Portal1, layout.Portal1Label, layout.Portal1On),
            (layout.Portal2, layout.Portal2Label, layout.Portal2On),
            (layout.Portal3, layout.Portal3Label, layout.Portal3On),
            (layout.Portal4, layout.Portal4Label, layout.Portal4On),
            (layout.Portal5, layout.Portal5Label, layout.Portal5On),
        ];
        foreach (var (button, label, on) in row)
        {
            if (button?.GameObject is not { } view)
                break;
            portals.Add((view, button, label, on?.GameObject, view.GetComponent<UiImage>()));
        }
    }

    protected override void InitViews()
    {
        ScreenTexts.LocalizeTexts(GameObject);
        for (var i = 0; i < portals.Count; i++)
        {
            if (portals[i].Label is { } label)
                label.Text = SocialViews.Localize(string.Format(System.Globalization.CultureInfo.InvariantCulture, PortalKeyFormat, i + 1));
            var portal = i;
            Action click = () => Select(portal);
            portalClicks.Add(click);
            portals[i].Button?.OnClick.AddListener(click);
        }

        nextButton?.OnClick.AddListener(next);
        backButton?.OnClick.AddListener(back);
        startButton?.OnClick.AddListener(start);
        exitButton?.OnClick.AddListener(exit);
    }

    protected override void DeinitViews()
    {
        for (var i = 0; i < portalClicks.Count; i++)
            portals[i].Button?.OnClick.RemoveListener(portalClicks[i]);
        portalClicks.Clear();
        nextButton?.OnClick.RemoveListener(next);
        backButton?.OnClick.RemoveListener(back);
        startButton?.OnClick.RemoveListener(start);
        exitButton?.OnClick.RemoveListener(exit);
    }

    protected override void OnShowBegin()
    {
        SetInfoPanelVisibility(true);
        var challenge = CombatMetadataComponent.Instance?.DefenseIndex ?? -1;
        var rules = ChallengeDataFacade.Instance;
        var known = challenge >= 0 && challenge < rules.Count;
        if (titleText != null)
            titleText.Text = known ? SocialViews.Localize(rules.GetTitle(challenge) ?? string.Empty) : string.Empty;
        // The challenge's leader where the rules name one, else the challenges' portal.
        var leader = known ? rules.GetAvatar(challenge) : null;
        if (string.IsNullOrEmpty(leader) || !SocialViews.SetAvatar(portrait, leader))
            MissionPictures.ShowChallenge(portrait);
        if (descriptionText != null)
            descriptionText.Text = SocialViews.Localize(DescriptionKey);
        PopulateWaves(challenge);
        var level = LocalPlayer.Instance?.Profile?.Level ?? 1;
        if (rewardText != null)
            rewardText.Text = Format(GoldKey, ChallengeRules.Gold(level));
        if (bonusText != null)
            bonusText.Text = Format(PointsKey, ChallengeRules.Points());
        if (bonusVault != null)
            bonusVault.BonusVaultType = BonusVaultWidget.Tier.Goddess;
        RefreshPortals();
        if (!listening)
            PortalSelectedEvent.AddListener(portalSelected);
        listening = true;
        GameMenu.Instance?.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
    }

    protected override void OnHideEnd()
    {
        if (listening)
            PortalSelectedEvent.RemoveListener(portalSelected);
        listening = false;
        foreach (var view in waveViews)
            view.Root.SetActive(false);
        CloseNoPortalDialog();
    }

    protected override void OnPop() => CloseNoPortalDialog();

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (!InfoPanelShown)
            SetInfoPanelVisibility(true);
        else
            OnCancelButtonClicked();
        return true;
    }

    /// <summary>Shows the information panel, or the portal buttons with start and back.</summary>
    public void SetInfoPanelVisibility(bool show)
    {
        infoPanel?.SetActive(show);
        portalRow?.SetActive(!show);
        startButton?.GameObject.SetActive(!show);
        backButton?.GameObject.SetActive(!show);
    }

    /// <summary>
    /// Shows a button per portal of the fortress, closed ones not choosable, and moves a closed selection to the
    /// first open portal; with none open the no-portal dialog opens.
    /// </summary>
    public void RefreshPortals()
    {
        var register = PortalPlacementRegister.Instance;
        var count = Math.Min(register?.Count ?? 0, portals.Count);
        var completed = LocalPlayer.Instance?.Profile?.CompletedChallengePortals ?? 0;
        var selected = ChallengeRules.SelectablePortal(count, completed, register?.SelectedPortalIndex ?? 0);
        if (register != null && selected >= 0 && register.SelectedPortalIndex != selected)
            register.SelectedPortalIndex = selected;
        for (var i = 0; i < portals.Count; i++)
        {
            var (root, button, label, on, face) = portals[i];
            root.SetActive(i < count);
            var open = ChallengeRules.PortalOpen(completed, i);
            if (button != null)
                button.Interactable = open;
            label?.GameObject.SetActive(open);
            if (face != null)
                face.Color = open ? OpenColor : ClosedColor;
            on?.SetActive(i == selected);
        }

        // Without a fortress in the battle there is nothing to defend and nothing to say; the exit still leads out.
        if (selected < 0 && register != null)
            ShowNoPortalDialog();
    }

    // A portal chosen elsewhere (the fortress view) lights its button here; a completed one gives way to the first
    // open portal, as at the screen's start.
    void PortalSelectedEventHandler(IPortal? portal)
    {
        if (portal != null)
            RefreshPortals();
    }

    void Select(int portal)
    {
        var completed = LocalPlayer.Instance?.Profile?.CompletedChallengePortals ?? 0;
        if (!ChallengeRules.PortalOpen(completed, portal) || PortalPlacementRegister.Instance is not { } register || portal >= register.Count)
            return;
        register.SelectedPortalIndex = portal;
        for (var i = 0; i < portals.Count; i++)
            portals[i].On?.SetActive(i == portal);
    }

    void PopulateWaves(int challenge)
    {
        foreach (var view in waveViews)
            view.Root.SetActive(false);
        if (waveTemplate?.Transform.Parent is not { } parent)
            return;
        var waves = ChallengeRules.Waves(challenge);
        for (var w = 0; w < waves.Count; w++)
        {
            if (w >= waveViews.Count)
            {
                var copy = GameObject.Instantiate(waveTemplate, parent, keepWorldPlacement: false);
                copy.Name = "Wave" + (w + 1);
                waveViews.Add(new ChallengeWaveInfo(copy));
            }

            var view = waveViews[w];
            view.Root.SetActive(true);
            view.SetData(Format(WaveKey, w + 1), waves[w]);
        }
    }

    static string Format(string key, int value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, SocialViews.Localize(key), value);

    void ShowNoPortalDialog()
    {
        if (NoPortalDialog != null || GameMenu.Instance is not { } menu)
            return;
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        dialog.SetData(NoPortalTitleKey, NoPortalBodyKey, ExitKey, () =>
        {
            CloseNoPortalDialog();
            OnCancelButtonClicked();
        });
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
        noPortalDialog = dialog;
    }

    void CloseNoPortalDialog()
    {
        if (noPortalDialog == null)
            return;
        var open = noPortalDialog.IsActive;
        noPortalDialog = null;
        if (open)
            GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
    }

    static void OnStartButtonClicked() => GameModeRequests.Request(typeof(ZorvCore.GameModes.GameModeDefenseLoadingState));

    static void OnCancelButtonClicked()
    {
        if (CombatEntryExitComponent.Instance != null && CombatSimDriver.Current != null)
            CombatExitEventFinishBattle.SendMessage();
        else
            GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeYourFortressState));
    }
}
