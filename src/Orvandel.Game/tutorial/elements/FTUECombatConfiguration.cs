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

    public void Create()
    {
        onUpdate = (_, _) => SteerBattleSetUp();
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
    }

    public void Destroy()
    {
        if (onUpdate != null)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        onUpdate = null;
    }

    /// <summary>
    /// Battle set-up under the tutorial's settings: the mulligan is skipped when asked, and planning moves on by
    /// itself, as its start button would, once its screen shows. The clouds that covered the way in are lifted once
    /// the attack screen shows, since a tutorial may hold the battle before the turn that would lift them.
    /// </summary>
    void SteerBattleSetUp()
    {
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
