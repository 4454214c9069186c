using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>Exists while a tutorial imposes combat settings; battle set-up and the battle screens look it up.</summary>
public sealed class FTUECombatConfigModifiersComponent : IGameComponent
{
    public const int UnlimitedTurnLimit = int.MaxValue;

    public bool UnlimitedTurns { get; set; }

    public int DefaultPortalIndex { get; set; } = -1;

    public bool ShuffleRaidDeck { get; set; }

    public bool DisablePreAttackTimers { get; set; }

    public bool SkipAttackPlanningScreen { get; set; }

    public bool SkipMulliganScreen { get; set; }

    public bool PartiallyDisableAttackModeScreen { get; set; }

    public bool DisableSurrender { get; set; }

    public bool Defensive { get; set; }

    EventHandler<GameLoopEventArgs>? onUpdate;
    Func<CombatConfig>? previousBaseConfig, baseConfig;
    Func<int>? previousPlanningTimer, planningTimer, previousMulliganTimer, mulliganTimer;
    Func<string?>? previousTutorial, tutorial;
    Func<bool>? previousUnlimitedClock, unlimitedClock;
    ZorvClient.UI.AttackPlanningScreen? portalChosenFor;
    readonly List<Orvandel.Engine.GameObject> hiddenSurrenderButtons = [];
    ZorvClient.UI.AttackModeScreen? groupedHiddenFor;
    string[] groupedCloneNames = [];

    public void Create()
    {
        onUpdate = (_, _) => SteerBattleSetUp();
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;

        // The values are read when a battle is set up or a countdown starts, so they may be set after Create.
        var previousBase = previousBaseConfig = ZorvClient.CombatGameModeHooks.BaseConfig;
        ZorvClient.CombatGameModeHooks.BaseConfig = baseConfig = () =>
        {
            var config = previousBase();
            // A battle under the service's attack terms keeps them: the service plays the battle again under the
            // same terms to check the reported result. Those of a campaign battle started now carry this tutorial's
            // turn limit and deck order already, since the opponent search names the tutorial (below).
            if (ZorvClient.GameModes.AttackTermsFlow.Current == null)
                ApplyModifications(config);
            return config;
        };
        // The service reads the tutorial's settings from its own copy of the tutorial; only the name is sent.
        previousTutorial = ZorvClient.GameModes.AttackTermsFlow.Tutorial;
        ZorvClient.GameModes.AttackTermsFlow.Tutorial = tutorial = static () => FTUEComponent.Instance?.ActiveTutorialBundleId is { Length: > 0 } name ? name : null;
        var previousPlanning = previousPlanningTimer = ZorvClient.UI.AttackPlanningScreen.TimerSeconds;
        ZorvClient.UI.AttackPlanningScreen.TimerSeconds = planningTimer = () => DisablePreAttackTimers ? 0 : previousPlanning();
        var previousMulligan = previousMulliganTimer = ZorvClient.UI.MulliganScreen.TimerSeconds;
        ZorvClient.UI.MulliganScreen.TimerSeconds = mulliganTimer = () => DisablePreAttackTimers ? 0 : previousMulligan();
        var previousClock = previousUnlimitedClock = BrenkCommon.Client.UI.CombatTimer.UnlimitedTurns;
        BrenkCommon.Client.UI.CombatTimer.UnlimitedTurns = unlimitedClock = () => UnlimitedTurns || previousClock();
    }

    public void Destroy()
    {
        if (onUpdate != null)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        onUpdate = null;
        // Put back only what is still this component's: whoever replaced it since keeps theirs.
        if (baseConfig != null && ZorvClient.CombatGameModeHooks.BaseConfig == baseConfig)
            ZorvClient.CombatGameModeHooks.BaseConfig = previousBaseConfig!;
        if (tutorial != null && ZorvClient.GameModes.AttackTermsFlow.Tutorial == tutorial)
            ZorvClient.GameModes.AttackTermsFlow.Tutorial = previousTutorial!;
        tutorial = previousTutorial = null;
        if (planningTimer != null && ZorvClient.UI.AttackPlanningScreen.TimerSeconds == planningTimer)
            ZorvClient.UI.AttackPlanningScreen.TimerSeconds = previousPlanningTimer!;
        if (mulliganTimer != null && ZorvClient.UI.MulliganScreen.TimerSeconds == mulliganTimer)
            ZorvClient.UI.MulliganScreen.TimerSeconds = previousMulliganTimer!;
        if (unlimitedClock != null && BrenkCommon.Client.UI.CombatTimer.UnlimitedTurns == unlimitedClock)
            BrenkCommon.Client.UI.CombatTimer.UnlimitedTurns = previousUnlimitedClock!;
        unlimitedClock = previousUnlimitedClock = null;
        baseConfig = previousBaseConfig = null;
        planningTimer = previousPlanningTimer = mulliganTimer = previousMulliganTimer = null;
        portalChosenFor = null;
        // The attack screen still on top gets its grouped layouts back (surrender, emoji) for the rest of the battle.
        if (groupedHiddenFor is { IsDestroyed: false } attackMode && ZorvClient.UI.GameMenu.Instance is { } menu
            && menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout == attackMode)
            menu.GetGroup(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).AddLayoutsToGroup(menu.GetLayoutsFromTemplates(attackMode.GroupedLayouts));
        groupedHiddenFor = null;
        // The screens are kept for later battles: their surrender buttons come back with the normal set-up.
        foreach (var button in hiddenSurrenderButtons)
            if (!button.IsDestroyed)
                button.SetActive(true);
        hiddenSurrenderButtons.Clear();
    }

    /// <summary>
    /// Battle set-up under the tutorial's settings: the planning and mulligan screens lose their surrender buttons
    /// when asked, the attack screen shows without its grouped layouts, planning selects the default portal once per showing, the mulligan is skipped when asked, and
    /// planning moves on by itself, as its start button would, once its screen shows. The clouds that covered the way in are lifted once
    /// the attack screen shows, since a tutorial may hold the battle before the turn that would lift them.
    /// </summary>
    void SteerBattleSetUp()
    {
        var top = ZorvClient.UI.GameMenu.Instance?.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout;
        if (top is ZorvClient.UI.AttackPlanningScreen { IsInShownState: true } shownPlanning)
        {
            if (DisableSurrender)
                HideSurrender(shownPlanning.SurrenderButton);
            // The entry portal is chosen once per showing; the player may pick another afterwards.
            if (DefaultPortalIndex != -1 && !ReferenceEquals(portalChosenFor, shownPlanning))
            {
                portalChosenFor = shownPlanning;
                ChooseDefaultPortal();
            }
        }
        else if (top is not ZorvClient.UI.AttackPlanningScreen)
        {
            portalChosenFor = null;
        }
        if (DisableSurrender && top is ZorvClient.UI.MulliganScreen { IsInShownState: true } mulligan)
            HideSurrender(mulligan.SurrenderButton);
        if ((DisableSurrender || PartiallyDisableAttackModeScreen) && top is ZorvClient.UI.AttackModeScreen attackMode)
            HideGroupedLayouts(attackMode);
        if (PartiallyDisableAttackModeScreen && top is ZorvClient.UI.AttackModeScreen { IsInShownState: true } partly)
            partly.HideTutorialElements();

        if (ZorvClient.UI.GameMenu.Instance is { } menu
            && menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout is ZorvClient.UI.AttackModeScreen { IsInShownState: true }
            && menu.GetLoadedLayout<BrenkCommon.Client.UI.TransitionOverlayWidget>() is { CurrentTransition: ScreenTransitionType.CloudsWithText })
            menu.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        if (SkipMulliganScreen && ZorvCore.CombatMetadataComponent.Instance is { SkipMulligan: false } metadata)
            metadata.SkipMulligan = true;
        if (SkipAttackPlanningScreen && ZorvClient.UI.GameMenu.Instance?.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout
                is ZorvClient.UI.AttackPlanningScreen { IsInShownState: true } planning && planning.StartButton?.GameObject.ActiveInHierarchy == true)
            planning.GoToNextState();
    }

    /// <summary>
    /// Takes the layouts the attack screen brings with it (surrender, emoji) out of the screen group; the menu puts
    /// them in again at the next change of the top screen.
    /// </summary>
    void HideGroupedLayouts(ZorvClient.UI.AttackModeScreen screen)
    {
        if (ZorvClient.UI.GameMenu.Instance is not { } menu)
            return;
        if (!ReferenceEquals(groupedHiddenFor, screen))
        {
            groupedHiddenFor = screen;
            groupedCloneNames = [.. screen.GroupedLayouts.Select(Orvandel.Engine.UiUtility.CloneName)];
        }
        var group = menu.GetGroup(ZorvClient.UI.GameMenuLayoutCollectionID.Screen);
        var present = false;
        foreach (var layout in group.Layouts)
            present |= IsGroupedLayout(layout);
        if (present)
            group.RemoveLayoutsFromGroup(IsGroupedLayout);
    }

    bool IsGroupedLayout(BrenkCommon.Client.UI.FluidLayout layout) => Array.IndexOf(groupedCloneNames, layout.GameObject.Name) >= 0;

    void HideSurrender(Orvandel.Engine.Button? button)
    {
        if (button == null || !button.GameObject.ActiveSelf)
            return;
        button.GameObject.SetActive(false);
        if (!hiddenSurrenderButtons.Contains(button.GameObject))
            hiddenSurrenderButtons.Add(button.GameObject);
    }

    /// <summary>Selects the portal of <see cref="DefaultPortalIndex"/> as the entry portal; an index without a portal changes nothing.</summary>
    public void ChooseDefaultPortal()
    {
        var portals = ZorvClient.UI.AttackPlanningScreen.Portals();
        if (DefaultPortalIndex >= 0 && DefaultPortalIndex < portals.Count)
            portals.Selected = DefaultPortalIndex;
    }

    /// <summary>Puts the tutorial's values into a battle's configuration once the tuned values are in.</summary>
    public void ApplyModifications(CombatConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (UnlimitedTurns)
            config.TurnLimit = UnlimitedTurnLimit;
        config.ShuffleRaidDeck = ShuffleRaidDeck;
        config.Defensive = Defensive;
    }

    /// <summary>The component while a tutorial imposes combat settings, else none.</summary>
    public static FTUECombatConfigModifiersComponent? Current =>
        GameComponentFactory.Instance.TryGetComponent<FTUECombatConfigModifiersComponent>(out var component) ? component : null;
}

/// <summary>The combat settings a tutorial imposes while it runs.</summary>
public sealed class FTUEConfigurationCombatConfigModifiers : IFTUETutorialElementConfiguration
{
    public bool UnlimitedTurns { get; set; }

    public int DefaultPortalIndex { get; set; } = -1;

    public bool ShuffleRaidDeck { get; set; }

    public bool DisablePreAttackTimers { get; set; }

    public bool SkipAttackPlanningScreen { get; set; }

    public bool SkipMulliganScreen { get; set; }

    public bool PartiallyDisableAttackModeScreen { get; set; }

    public bool DisableSurrender { get; set; }

    public bool Defensive { get; set; }

    public void Init()
    {
        var component = (FTUECombatConfigModifiersComponent)GameComponentFactory.Instance.CreateComponent(typeof(FTUECombatConfigModifiersComponent));
        component.UnlimitedTurns = UnlimitedTurns;
        component.DefaultPortalIndex = DefaultPortalIndex;
        component.ShuffleRaidDeck = ShuffleRaidDeck;
        component.DisablePreAttackTimers = DisablePreAttackTimers;
        component.SkipAttackPlanningScreen = SkipAttackPlanningScreen;
        component.SkipMulliganScreen = SkipMulliganScreen;
        component.PartiallyDisableAttackModeScreen = PartiallyDisableAttackModeScreen;
        component.DisableSurrender = DisableSurrender;
        component.Defensive = Defensive;
    }

    public void Deinit()
    {
        if (GameComponentFactory.Instance.ContainsComponent<FTUECombatConfigModifiersComponent>())
            GameComponentFactory.Instance.DestroyComponent(typeof(FTUECombatConfigModifiersComponent));
    }
}
