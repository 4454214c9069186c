using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// The way into and out of every battle. An entry records the battle's kind in the fields below, publishes it as
/// the battle's metadata, shows the transition overlay with the entry's text and, once it covers the screen, asks
/// for the battle's first state. The way out shows the transition back, removes the metadata, switches the assets
/// back and returns to the kingdom map, the campaign map, the guild, the battle log or the player's fortress.
/// </summary>
/// <remarks>
/// The fields keep their values between battles until an entry overwrites them. Each entry also ends what the way
/// out of the battle before may still have waiting (its fortress return, the loads queued for it), so a battle or
/// replay started soon after another is not taken back to the fortress by the earlier one. Main thread only.
/// </remarks>
public sealed class CombatEntryExitComponent : IGameComponent, CombatMetadataComponent.IDataProvider
{
    public const string KingdomsText = "$SWITCH_TO_KINGDOMS";
    public const string CampaignMapText = "$SWITCH_TO_CAMPAIGN_MAP";
    public const string ExitReplayText = "$EXIT_REPLAY";
    public const string FortressText = "$SWITCH_TO_FORTRESS";
    public const string EnterBattleText = "$SWITCH_TO_ENTER_BATTLE";
    public const string FindOpponentText = "$SWITCH_TO_FIND_OPONENT";
    public const string CampaignDefenseText = "$SWITCH_TO_CAMPAIGN_DEFENSE";
    public const string ChallengeText = "$SWITCH_TO_CHALLENGE";

    /// <summary>The campaign level type of an attack level; every other type is a defence level.</summary>
    public const int CampaignAttackLevelType = 0;

    readonly Action onAttack;
    readonly Action<string> onRevenge;
    readonly Action<int, int> onCampaign;
    readonly Action<int, int> onDefensive;
    readonly Action onReplay;
    readonly Action<bool> onDebugAttack;
    readonly Action onDebugOutpost;
    readonly Action onFinish;
    readonly Action onAbort;
    int entries;

    public CombatEntryExitComponent()
    {
        onAttack = StartAttackBattle;
        onRevenge = StartRevengeBattle;
        onCampaign = StartCampaignBattle;
        onDefensive = StartDefensiveBattle;
        onReplay = StartReplayBattle;
        onDebugAttack = StartDebugAttackBattle;
        onDebugOutpost = StartDebugOutpostBattle;
        onFinish = FinishBattle;
        onAbort = AbortBattle;
    }

    public static CombatEntryExitComponent? Instance => LiveInstance<CombatEntryExitComponent>.Current;

    public bool IsReplay { get; private set; }

    public bool SkipMulligan { get; set; }

    public bool IsAttackMode { get; private set; }

    public int CampaignChapterIndex { get; private set; } = -1;

    public int CampaignLevelIndex { get; private set; } = -1;

    public int DefenseIndex { get; private set; }

    public int SelectedPortal { get; private set; }

    public string RevengeBattleId { get; private set; } = "";

    public bool IsCampaign => CampaignChapterIndex >= 0 && CampaignLevelIndex >= 0;

    /// <summary>The overlay text on the way out.</summary>
    public string TransitionString =>
        CombatEntryExitHooks.IsInKingdoms() ? KingdomsText :
        IsCampaign ? CampaignMapText :
        IsReplay ? ExitReplayText : FortressText;

    public void Create()
    {
        LiveInstance<CombatEntryExitComponent>.Publish(this);
        CombatEntryEventStartDefensiveBattle.AddListener(onDefensive);
        CombatEntryEventStartAttackBattle.AddListener(onAttack);
        CombatEntryEventStartCampaignBattle.AddListener(onCampaign);
        CombatEntryEventStartRevengeBattle.AddListener(onRevenge);
        CombatEntryEventStartReplayBattle.AddListener(onReplay);
        CombatEntryEventStartDebugAttackBattle.AddListener(onDebugAttack);
        CombatEntryEventStartDebugOutpostBattle.AddListener(onDebugOutpost);
        CombatExitEventFinishBattle.AddListener(onFinish);
        CombatExitEventAbortBattle.AddListener(onAbort);
    }

    public void Destroy()
    {
        CombatEntryEventStartDefensiveBattle.RemoveListener(onDefensive);
        CombatEntryEventStartAttackBattle.RemoveListener(onAttack);
        CombatEntryEventStartCampaignBattle.RemoveListener(onCampaign);
        CombatEntryEventStartRevengeBattle.RemoveListener(onRevenge);
        CombatEntryEventStartReplayBattle.RemoveListener(onReplay);
        CombatEntryEventStartDebugAttackBattle.RemoveListener(onDebugAttack);
        CombatEntryEventStartDebugOutpostBattle.RemoveListener(onDebugOutpost);
        CombatExitEventFinishBattle.RemoveListener(onFinish);
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        LiveInstance<CombatEntryExitComponent>.Withdraw(this);
    }

    /// <summary>How many battles have been entered; a way out started before the latest entry is dropped.</summary>
    public int Entries => entries;

    void Set(bool isReplay, bool skipMulligan, bool isAttackMode, int chapter, int level)
    {
        entries++;
        OnDemandAssetLoadOp.Instance?.CancelPendingRequests();
        FortressJSONSerialization.AbandonLoad();
        IsReplay = isReplay;
        SkipMulligan = skipMulligan;
        IsAttackMode = isAttackMode;
        CampaignChapterIndex = chapter;
        CampaignLevelIndex = level;
    }

    /// <summary>Creates the battle's metadata (one at most) with this component as its provider.</summary>
    public void SetupMetadata()
    {
        var factory = GameComponentFactory.Instance;
        var metadata = factory.GetComponent<CombatMetadataComponent>() ?? factory.CreateComponent<CombatMetadataComponent>();
        metadata.SetDataProvider(this);
    }

    static void Overlay(string text, ScreenTransitionType kind, Action onComplete) =>
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(onComplete, text, kind));

    void Enter(string text, ScreenTransitionType kind, string nextState)
    {
        SetupMetadata();
        Overlay(text, kind, () => CombatEntryExitHooks.RequestState(nextState));
    }

    public void StartKingdomBattle()
    {
        Set(false, false, true, -1, -1);
        RevengeBattleId = "";
        Enter(EnterBattleText, ScreenTransitionType.CloudsWithText, "GameModeKingdomStartBattleState");
    }

    public void StartAttackBattle()
    {
        Set(false, false, true, -1, -1);
        RevengeBattleId = "";
        Enter(FindOpponentText, ScreenTransitionType.FindingOpponent, "GameModeFindOpponentState");
    }

    public void StartRevengeBattle(string battleId)
    {
        Set(false, false, true, -1, -1);
        RevengeBattleId = battleId ?? "";
        Enter(EnterBattleText, ScreenTransitionType.CloudsWithText, "GameModeFindOpponentState");
    }

    public void StartCampaignBattle(int chapterIndex, int levelIndex)
    {
        var (type, challengeIndex, contextualData) = CombatEntryExitHooks.CampaignLevel(chapterIndex, levelIndex);
        bool attack = type == CampaignAttackLevelType;
        Set(false, false, attack, chapterIndex, levelIndex);
        RevengeBattleId = "";
        if (!attack)
        {
            DefenseIndex = challengeIndex;
            SelectedPortal = contextualData;
            Enter(CampaignDefenseText, ScreenTransitionType.CloudsWithText, "GameModeDefenseStartupState");
            return;
        }

        SetupMetadata();
        Overlay(EnterBattleText, ScreenTransitionType.CloudsWithText, () =>
            EventManager.Instance.SendEvent(new SceneLoaderEvent("", "", false, () => CombatEntryExitHooks.RequestState("GameModeFindOpponentState"))));
    }

    public void StartDefensiveBattle(int battleIndex, int portalIndex)
    {
        Set(false, false, false, -1, -1);
        DefenseIndex = battleIndex;
        SelectedPortal = portalIndex;
        RevengeBattleId = "";
        Enter(ChallengeText, ScreenTransitionType.CloudsWithText, "GameModeDefenseStartupState");
    }

    /// <summary>A replay: no overlay and no state, the replay download drives both.</summary>
    public void StartReplayBattle()
    {
        Set(true, true, true, -1, -1);
        RevengeBattleId = "";
        SetupMetadata();
    }

    public void StartDebugAttackBattle(bool isSandbox)
    {
        Set(false, isSandbox, true, -1, -1);
        RevengeBattleId = "";
        SetupMetadata();
        CombatEntryExitHooks.RequestState(isSandbox ? "GameModeLoadCombatAssetsState" : "GameModeAttackPlanningState");
    }

    /// <summary>Keeps the last revenge battle id, as every other field it does not set.</summary>
    public void StartDebugOutpostBattle()
    {
        Set(false, false, true, -1, -1);
        SetupMetadata();
        CombatEntryExitHooks.RequestState("GameModeAttackPlanningState");
    }

    public void FinishBattle() => FinishBattle(false);

    public void AbortBattle() => FinishBattle(true);

    public void FinishBattle(bool abortedBattle)
    {
        var text = TransitionString;
        if (CombatEntryExitHooks.IsInKingdoms())
            ReturnToKingdomView(text, abortedBattle);
        else
            ReturnToFortressView(text, abortedBattle);
    }

    static void DestroyMetadata()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.ContainsComponent<CombatMetadataComponent>())
            factory.DestroyComponent(typeof(CombatMetadataComponent));
    }

    public void ReturnToKingdomView(string transitionString, bool abortedBattle)
    {
        int entry = entries;
        Overlay(transitionString, ScreenTransitionType.CloudsWithText, () =>
        {
            if (Superseded(entry))
                return;
            if (abortedBattle && IsAttackMode)
                CombatEntryExitHooks.RequestState("GameModeAttackResultsState");
            CombatEntryExitHooks.RequestState("GameModeCombatToFortressTransition");
            DestroyMetadata();
            CombatEntryExitHooks.ClearRaidPartyAtDestination();
            CombatEntryExitHooks.ToggleKingdomsMode(true);
            CombatEntryExitHooks.RequestState("GameModeKingdoms");
            CombatExitEventFinishBattleComplete.SendMessage();
        });
    }

    public void ReturnToFortressView(string transitionString, bool abortedBattle)
    {
        int entry = entries;
        Overlay(transitionString, ScreenTransitionType.CloudsWithText, () =>
            EventManager.Instance.SendEvent(new SceneLoaderEvent("", "", false, () =>
            {
                if (Superseded(entry))
                    return;
                if (abortedBattle && IsAttackMode)
                    CombatEntryExitHooks.RequestState("GameModeAttackResultsState");
                DestroyMetadata();
                CombatEntryExitHooks.CombatToFortressTransition(() =>
                {
                    if (!Superseded(entry))
                        ReturnToDestination();
                });
            })));
    }

    // A way out whose battle is no longer the latest one entered does nothing more.
    bool Superseded(int entry)
    {
        if (entry == entries)
            return false;
        Log.Warning("The way back from a battle was dropped: another battle has started.");
        return true;
    }

    void ReturnToDestination()
    {
        var destination = ReplayManagerComponent.Instance?.DestinationState ?? ReplayFlowDestination.None;
        if (IsReplay && destination == ReplayFlowDestination.Log)
        {
            CombatEntryExitHooks.RequestState("GameModeYourFortressState");
            CombatEntryExitHooks.ShowBattleLog();
        }
        else if (IsReplay && destination == ReplayFlowDestination.Guild)
        {
            CombatEntryExitHooks.RequestState("GameModeGuildState");
        }
        else if (IsCampaign)
        {
            CombatEntryExitHooks.RequestState("GameModeBattleSetupState");
            CombatEntryExitHooks.LoadBattleHubDirectlyToMap(CampaignChapterIndex);
        }
        else
        {
            CombatEntryExitHooks.RequestState("GameModeYourFortressState");
        }

        if (ReplayManagerComponent.Instance is { } manager)
            manager.DestinationState = ReplayFlowDestination.None;
        CombatExitEventFinishBattleComplete.SendMessage();
    }
}
