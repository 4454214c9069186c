using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The start of a defence: the player's own fortress becomes the defender and is built again, then the defence's
/// combat component is made and the enemies' portal is taken from the battle's metadata or chosen by the player.
/// </summary>
public sealed class GameModeDefenseStartupState : IGameComponent
{
    bool alive;

    public void Create()
    {
        alive = true;
        var profile = LocalPlayer.Instance?.Profile;
        if (profile == null)
        {
            Log.Error("GameModeDefenseStartupState: there is no local player to defend; back to the fortress");
            CombatStateContainer.QuitCombat();
            return;
        }

        if (DefendingPlayer.Instance is { } defender)
            defender.Profile = profile;
        var metadata = CombatMetadataComponent.Instance;
        var daily = metadata != null && IsDailyChallenge(metadata, profile);
        if (metadata is not { IsCampaign: true } && !daily)
        {
            CombatFlowHooks.LoadFortress(profile, true, OnFortressLoaded, OnFortressRefused);
            return;
        }

        // A campaign defence and the day's challenge are fought under the terms the service issues for them, which
        // their result is checked under.
        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("GameModeDefenseStartupState: there is no backend to start the defence; back to the battle set-up");
            ToBattleSetup();
            return;
        }

        if (daily)
        {
            communicator.StartChallengeDefence(reply => OnTerms(reply, profile, daily: true));
            return;
        }

        var campaign = CampaignStructureSharedDataFacade.Instance;
        communicator.FindCampaignOpponent(campaign.GetChapterID(metadata!.CampaignChapterIndex),
            campaign.GetLevelID(metadata.CampaignChapterIndex, metadata.CampaignLevelIndex), AttackTermsFlow.Tutorial(), reply => OnTerms(reply, profile));
    }

    public void Destroy() => alive = false;

    /// <summary>Whether the defence is of the challenge the profile is offered (not a campaign level, not a tutorial's own).</summary>
    public static bool IsDailyChallenge(CombatMetadataComponent metadata, ZorvCore.Backend.Model.PlayerProfile profile) =>
        !metadata.IsCampaign && profile.ActiveChallenge != 0 && metadata.SelectedPortal < 0
        && ChallengeDataFacade.Instance.GetIndexFromId(profile.ActiveChallenge) == metadata.DefenseIndex;

    /// <summary>The terms of a campaign defence from the service's reply: the seed, battle, challenge, portal, turn limit and fortress.</summary>
    public static AttackTerms? DefenceTermsOf(FindOpponentResponse reply, bool daily = false)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (reply.BaseResponse.HasErrors || reply.DefenceTerms is not { } terms || string.IsNullOrEmpty(reply.BattleId)
            || terms["fortress"] is not System.Text.Json.Nodes.JsonValue fortress || !fortress.TryGetValue<string>(out var fortressJson))
            return null;
        static int Number(System.Text.Json.Nodes.JsonObject o, string key) =>
            o[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        return Number(terms, "challengeId") == 0 ? null : new AttackTerms
        {
            BattleId = reply.BattleId,
            Seed = reply.Seed,
            FortressJson = fortressJson,
            TurnLimit = Number(terms, "turnLimit"),
            DefenceChallengeId = Number(terms, "challengeId"),
            DefencePortal = Number(terms, "portalIndex"),
            DailyChallenge = daily,
        };
    }

    void OnTerms(FindOpponentResponse reply, ZorvCore.Backend.Model.PlayerProfile profile, bool daily = false)
    {
        if (reply.BaseResponse.HasErrors)
        {
            // The start is refused (or unanswered): its error shows, and the player is back at the map (from the day's
            // challenge, at the fortress).
            Action back = daily ? CombatStateContainer.QuitCombat : ToBattleSetup;
            reply.BaseResponse.ErrorsHandled = alive && OpponentInstall.TryShowError(reply.BaseResponse.ErrorContainer.ErrorCode,
                GameModeFindOpponentState.ErrorMap, back);
            if (alive && !reply.BaseResponse.ErrorsHandled)
                back();
            return;
        }

        if (!alive)
            return;
        // A backend without terms (the offline one judges on the device) gets a defence fought without them; the
        // game service always issues terms and pays only a defence fought under them.
        AttackTermsFlow.Current = DefenceTermsOf(reply, daily);
        if (AttackTermsFlow.Current == null)
            Log.Warning("GameModeDefenseStartupState: the backend issued no defence terms; the defence is fought without them");
        CombatFlowHooks.LoadFortress(profile, true, OnFortressLoaded, OnFortressRefused);
    }

    static void ToBattleSetup() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));

    void OnFortressLoaded()
    {
        if (!alive)
            return;

        GameModeCombatBaseState.CreateFresh<GameModeCombatDefenseState>();
        var preset = CombatMetadataComponent.Instance?.SelectedPortal ?? -1;
        if (preset >= 0)
        {
            if (PortalPlacementRegister.Instance is { } portals)
                portals.SelectedPortalIndex = preset;
            GameModeRequests.Request(typeof(States.GameModeDefenseLoadingState));
        }
        else
        {
            GameModeRequests.Request(typeof(States.GameModeDefensePortalSelectionState));
        }
    }

    void OnFortressRefused(string reason)
    {
        Log.Error("GameModeDefenseStartupState: the player's fortress could not be built for the defence: " + reason);
        if (alive)
            CombatStateContainer.QuitCombat();
    }
}

/// <summary>
/// The player picks the enemies' portal: portal 0 selected to begin with, every portal tappable except those whose
/// challenge is already completed; the battle runs without victory conditions meanwhile and is reset on leaving.
/// </summary>
public sealed class GameModeDefensePortalSelectionState : IGameComponent
{
    /// <summary>Portals whose tap collider a completed challenge can switch off.</summary>
    public const int ChallengePortalCount = 4;

    public void Create()
    {
        if (CombatSimDriver.Current?.VictoryConditions is { } victory)
            victory.EnforceVictoryConditions = false;

        if (PortalPlacementRegister.Instance is { } portals)
            portals.SelectedPortalIndex = 0;

        CombatFlowHooks.SetPortalColliders(true);
        var completed = LocalPlayer.Instance?.Profile?.CompletedChallengePortals ?? 0;
        for (var portal = 0; portal < ChallengePortalCount; portal++)
        {
            if ((completed & (1 << portal)) != 0)
                CombatFlowHooks.SetPortalCollider(portal, false);
        }

        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        CombatFlowHooks.ShowPortals();
        CombatFlowHooks.EnsureNavRouteRenderer();
        CombatFlowHooks.CreatePathPreview();
        SimInitializationComplete.AddListener(OnSimInitializationComplete);
    }

    public void Destroy()
    {
        var sim = CombatSimDriver.Current;
        sim?.ClearPendingActions();
        CombatFlowHooks.DestroyPathPreview();
        // A battle made afresh below keeps its victory conditions.
        SimInitializationComplete.RemoveListener(OnSimInitializationComplete);
        // The simulation's own full reset sends the fortress's troops away with every other character, so the
        // defence would be fought without them (and unlike the service's check, which plays it from its set-up). A
        // battle that has not run a turn is at its set-up and only gets its victory conditions back; one that has is
        // made afresh from its configuration.
        if (sim is { Turn: 0, VictoryConditions: { } victory })
            victory.EnforceVictoryConditions = sim.Config.VictoryConditions;
        else if (GameModeCombatBaseState.Instance?.RestartBattle() != true)
            sim?.Reset();
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        CombatFlowHooks.HidePortals(true);
        CombatFlowHooks.SetPortalColliders(false);
        CombatFlowHooks.DestroyNavRouteRenderer();
    }

    static void OnSimInitializationComplete()
    {
        if (CombatSimDriver.Current?.VictoryConditions is { } victory)
            victory.EnforceVictoryConditions = false;
        SimInitializationComplete.RemoveListener(OnSimInitializationComplete);
    }

    static void OnUpdate(object? sender, GameLoopEventArgs args) => GameModeCombatBaseState.Instance?.Update(args.DeltaTimeMS);
}

/// <summary>
/// Loads the challenge's enemies once the path-finding graphs are ready (started once, however long the load takes),
/// then starts the defence.
/// </summary>
public sealed class GameModeDefenseLoadingState : IGameComponent
{
    bool loadingStarted;
    bool loadingComplete;
    bool alive;

    public bool LoadingStarted => loadingStarted;

    public bool LoadingComplete => loadingComplete;

    public void Create()
    {
        alive = true;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        alive = false;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (CombatFlowHooks.Pathfinding() is not { Ready: true })
            return;

        if (!loadingStarted)
        {
            loadingStarted = true;
            CombatFlowHooks.AddDefensiveIndex(CombatMetadataComponent.Instance?.DefenseIndex ?? 0);
            CombatFlowHooks.LoadRaidDependencies(() =>
            {
                if (alive)
                    loadingComplete = true;
            });
        }

        if (loadingComplete)
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeDefenseState));
    }
}

/// <summary>The defence: the challenge's waves start at the selected portal, then the battle runs with its timer.</summary>
public sealed class GameModeDefenseState : GameModeBattleSimState
{
    public override void Create()
    {
        var defenseIndex = CombatMetadataComponent.Instance?.DefenseIndex ?? 0;
        var portal = PortalPlacementRegister.Instance?.SelectedPortalIndex ?? 0;
        CombatExternalActionBeginDefenseAtPortal.SendMessage(defenseIndex, portal);
        base.Create();
    }

    public override void Destroy()
    {
        if (TimeManagerComponent.Instance is { } time)
            time.TimeScaleMultiplier = 1f;
        base.Destroy();
    }
}

/// <summary>
/// The end of a defence: decides the win (campaign levels by stars, other challenges by the attacking heroes all
/// dead), announces the defence, and claims the rewards of a win; a loss has no rewards and asks nothing.
/// </summary>
public sealed class GameModeDefenseResultsState : IGameComponent, ICombatResultsState
{
    List<Reward>? rewards;

    public bool HasReceivedRewards => rewards != null;

    public IReadOnlyList<Reward>? Rewards => rewards;

    /// <summary>The message shown when no claim could be sent.</summary>
    public const string NoReplyKey = "$CHALLENGE_RESULTS_NO_REPLY";

    /// <summary>The service's refusal of a won defence's claim, or why none was sent; null while it is awaited or paid.</summary>
    public string? ReportError { get; private set; }

    /// <summary>Whether the defender won the battle with these results.</summary>
    public static bool DefenderWon(CombatResults results, bool isCampaign) =>
        isCampaign ? results.AttackerStars < results.DefenderStars : results.CompleteCondition == CombatCompleteCondition.HeroesDead;

    public void Create()
    {
        var results = CombatSimDriver.Current?.VictoryConditions?.CombatResults ?? new CombatResults();
        var metadata = CombatMetadataComponent.Instance;
        var isCampaign = metadata?.IsCampaign ?? false;
        var won = DefenderWon(results, isCampaign);

        DefenseBattleComplete.SendMessage(new DefenseBattleComplete.EventParams
        {
            IsCampaign = isCampaign,
            CampaignChapterIndex = metadata?.CampaignChapterIndex ?? -1,
            CampaignLevelIndex = metadata?.CampaignLevelIndex ?? -1,
            CombatResults = results,
            DefenderProfile = LocalPlayer.Instance?.Profile,
        });

        if (!won)
        {
            rewards = [];
            return;
        }

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("GameModeDefenseResultsState: there is no backend; the defence's rewards are not claimed");
            ReportError = NoReplyKey;
            return;
        }

        int? challengeId = isCampaign ? ChallengeDataFacade.Instance.GetId(metadata!.DefenseIndex) : null;
        var portal = PortalPlacementRegister.Instance?.SelectedPortalIndex ?? 0;
        communicator.DefensiveCombatComplete(challengeId, portal, results.AttackerStars, results.DefenderStars, response =>
        {
            if (response.BaseResponse.HasErrors)
            {
                ReportError = response.BaseResponse.ErrorContainer.ToString();
                return;
            }

            rewards = response.Rewards ?? [];
            CombatRewardsReceived.SendMessage(rewards);
        }, Recording());
    }

    /// <summary>
    /// The recorded defence (a campaign level's or the day's challenge's) for the service to play again: the battle of its terms and the replay upload
    /// (the recording with the defended fortress, bound to the battle's id and seed); none without terms.
    /// </summary>
    static DefenceRecording? Recording()
    {
        if (AttackTermsFlow.Current is not { IsDefence: true, BattleId.Length: > 0 } terms)
            return null;
        var buffer = CombatReplaySerialization.Serialize().SizedByteArray();
        var upload = ReplayUpload.Build(buffer, FortressJSONSerialization.Serialize(terms.DailyChallenge ? "challenge defence" : "campaign defence"),
            new ReplayBinding(terms.BattleId, terms.Seed));
        return new DefenceRecording(terms.BattleId, Convert.ToBase64String(upload));
    }

    public void Destroy()
    {
    }
}
