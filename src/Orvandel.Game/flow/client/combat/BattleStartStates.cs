using System.Text;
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
/// Installs a battle's opponent: the seed, the defending player's profile and battle id, then the defender's
/// fortress and its asset dependencies, and calls on when all of it is in place. A fortress document that is refused
/// (at once or while it is built) installs nothing further and reports through the failure callback.
/// </summary>
static class OpponentInstall
{
    public static void Install(int seed, PlayerProfile profile, string? battleId, Action onLoaded, Action<string> onFailed,
        System.Text.Json.Nodes.JsonObject? tutorialTerms = null, IReadOnlyList<AttackHeroHealth>? heroHealth = null,
        IReadOnlyList<int>? randomCharacters = null)
    {
        CombatStateContainer.RandomSeed = seed;
        AttackTermsFlow.Current = AttackTermsFlow.For(seed, profile, tutorialTerms, heroHealth)?.WithRandomCharacters(randomCharacters ?? []);
        if (DefendingPlayer.Instance is { } defender)
        {
            defender.Profile = profile;
            defender.BattleId = battleId ?? "";
        }
        else
        {
            Log.Error("The battle has no defending player; the opponent's profile is not kept");
        }

        CombatFlowHooks.LoadFortress(profile, false, onLoaded, onFailed);
    }

    /// <summary>
    /// Builds the profile's fortress (asynchronously; the finishing action waits for the fortress's dependencies).
    /// </summary>
    public static void LoadFortress(PlayerProfile profile, bool isLocalPlayer, Action onLoaded, Action<string> onFailed)
    {
        var raw = profile.Fortress?.RawData;
        if (string.IsNullOrEmpty(raw))
        {
            onFailed("the opponent has no fortress");
            return;
        }

        string? failure = null;
        bool finished = false;
        void OnLoadFailed(string reason)
        {
            FortressJSONLoadFailed.RemoveListener(OnLoadFailed);
            if (finished)
                return;
            finished = true;
            failure = reason;
            onFailed(reason);
        }

        FortressJSONLoadFailed.AddListener(OnLoadFailed);
        bool started;
        try
        {
            started = FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(raw), isLocalPlayer, profile, null, 0, finish =>
            {
                FortressJSONLoadFailed.RemoveListener(OnLoadFailed);
                if (finished)
                    return;
                finished = true;
                LoadDependencies(() =>
                {
                    finish();
                    onLoaded();
                });
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            started = false;
        }

        if (!started && failure == null)
        {
            FortressJSONLoadFailed.RemoveListener(OnLoadFailed);
            finished = true;
            onFailed("the fortress document was refused");
        }
    }

    public static void LoadDependencies(Action onLoaded) => CombatFlowHooks.LoadFortressDependencies(onLoaded);

    /// <summary>Shows the mapped message of the code with a close button running <paramref name="onClose"/>; false when nothing was shown.</summary>
    public static bool TryShowError(ErrorCode code, IReadOnlyDictionary<ErrorCode, string> map, Action onClose)
    {
        var handler = BackendManager.Instance?.ErrorHandler;
        if (handler == null)
        {
            Log.Error($"No error handler shows backend error {code}");
            return false;
        }

        return handler.TryShowError(code, map, onClose);
    }
}

/// <summary>
/// The opponent search of an attack, a revenge attack or a campaign attack level: asks the backend for the opponent,
/// installs it as the defender, loads its fortress and goes on to planning. A reply that comes after the player left
/// the state changes nothing.
/// </summary>
public sealed class GameModeFindOpponentState : IGameComponent
{
    /// <summary>The backend errors this search shows itself, with their messages.</summary>
    public static readonly IReadOnlyDictionary<ErrorCode, string> ErrorMap = new Dictionary<ErrorCode, string>
    {
        [ErrorCode.NoOpponentFound] = "$ERROR_MSG_NO_OPPONENT_FOUND",
        [ErrorCode.RevengeAttackAlreadyDone] = "$ERROR_MSG_REVENGE_ALREADY",
        [ErrorCode.CoreMatchmakerShieldsUp] = "$TEXT_REVENGE_SHIELDED_MESSAGE",
    };

    public void Create()
    {
        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("GameModeFindOpponentState: there is no backend to find an opponent; back to the battle set-up");
            ShowNoOpponent();
            return;
        }

        var metadata = CombatMetadataComponent.Instance;
        if (metadata is { IsCampaign: true })
        {
            var campaign = CampaignStructureSharedDataFacade.Instance;
            var chapterId = campaign.GetChapterID(metadata.CampaignChapterIndex);
            var levelId = campaign.GetLevelID(metadata.CampaignChapterIndex, metadata.CampaignLevelIndex);
            communicator.FindCampaignOpponent(chapterId, levelId, AttackTermsFlow.Tutorial(), OnReply);
        }
        else if (!string.IsNullOrEmpty(metadata?.RevengeBattleId))
        {
            communicator.RevengeAttack(metadata.RevengeBattleId, OnReply);
        }
        else
        {
            communicator.FindOpponent(AttackTermsFlow.Tutorial(), OnReply);
        }
    }

    public void Destroy()
    {
    }

    static bool InThisState => GameModeRequests.IsIn(typeof(States.GameModeFindOpponentState));

    static void OnReply(FindOpponentResponse response)
    {
        var baseResponse = response.BaseResponse;
        if (baseResponse.HasErrors)
        {
            var code = baseResponse.ErrorContainer.ErrorCode;
            Action action = code == ErrorCode.NoOpponentFound ? ToBattleSetup : ToFortress;
            baseResponse.ErrorsHandled = OpponentInstall.TryShowError(code, ErrorMap, action);
            return;
        }

        if (!InThisState)
            return;

        // NOTE: a reply without errors and without an opponent is treated as "no opponent found".
        if (response.PlayerProfile is not { } profile)
        {
            Log.Error("GameModeFindOpponentState: the backend found no opponent profile");
            ShowNoOpponent();
            return;
        }

        OpponentInstall.Install(response.Seed, profile, response.BattleId, OnOpponentLoaded, OnOpponentRefused, response.TutorialTerms,
            randomCharacters: response.RandomCharacters);
    }

    static void OnOpponentLoaded()
    {
        if (InThisState)
            GameModeRequests.Request(typeof(States.GameModeAttackPlanningState));
    }

    static void OnOpponentRefused(string reason)
    {
        Log.Error("GameModeFindOpponentState: the opponent's fortress could not be loaded: " + reason);
        if (InThisState)
            ShowNoOpponent();
    }

    static void ShowNoOpponent()
    {
        if (!OpponentInstall.TryShowError(ErrorCode.NoOpponentFound, ErrorMap, ToBattleSetup))
            ToBattleSetup();
    }

    static void ToBattleSetup() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));

    static void ToFortress()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.ContainsComponent<CombatMetadataComponent>())
            factory.DestroyComponent<CombatMetadataComponent>();
        CombatFlowHooks.CombatToFortressTransition(() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState)));
    }
}

/// <summary>
/// The start of a kingdom battle: assaults the targeted fortress or outpost with the raid party, installs the reply
/// as the defender (an outpost's defender without a name, at the outpost's level and avatar), loads the fortress and
/// goes on to planning, or to the intro for a gate keeper.
/// </summary>
public sealed class GameModeKingdomStartBattleState : IGameComponent
{
    public static readonly IReadOnlyDictionary<ErrorCode, string> FortressErrorMap = new Dictionary<ErrorCode, string>
    {
        [ErrorCode.KingdommapHexAssaultedByAnotherPlayer] = "$ERROR_MSG_PLAYER_UNDER_ATTACK",
        [ErrorCode.KingdommapRaidpartyNotFound] = "$ERROR_MSG_NO_OPPONENT_FOUND",
    };

    public static readonly IReadOnlyDictionary<ErrorCode, string> OutpostErrorMap = new Dictionary<ErrorCode, string>
    {
        [ErrorCode.KingdommapOutpostDestroyed] = "$ERROR_MSG_OUTPOST_DESTROYED",
        [ErrorCode.KingdommapRaidpartyNotFound] = "$ERROR_MSG_RAID_PARTY_NOTFOUND",
    };

    public void Create()
    {
        var kingdoms = KingdomsStateContainer.Instance;
        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null || kingdoms == null)
        {
            Log.Error("GameModeKingdomStartBattleState: no backend or no kingdom attack to start; back to the kingdom map");
            ToKingdoms();
            return;
        }

        var raidPartyId = kingdoms.RaidPartyId ?? "";
        if (kingdoms.AttackType == KingdomAttackType.Fortress)
            communicator.AssaultFortress(OnFortressReply, raidPartyId);
        else
            communicator.AssaultOutpost(OnOutpostReply, raidPartyId);
    }

    public void Destroy()
    {
    }

    static bool InThisState => GameModeRequests.IsIn(typeof(States.GameModeKingdomStartBattleState));

    static void OnFortressReply(FindOpponentResponse response)
    {
        var baseResponse = response.BaseResponse;
        if (baseResponse.HasErrors || response.PlayerProfile == null)
        {
            var code = response.PlayerProfile != null ? baseResponse.ErrorContainer.ErrorCode : ErrorCode.KingdommapRaidpartyNotFound;
            var shown = OpponentInstall.TryShowError(code, FortressErrorMap, ToKingdoms);
            baseResponse.ErrorsHandled = shown;
            if (!baseResponse.HasErrors && !shown && InThisState)
                ToKingdoms();
            return;
        }

        if (!InThisState)
            return;

        OpponentInstall.Install(response.Seed, response.PlayerProfile, response.BattleId, () =>
        {
            if (InThisState)
                GameModeRequests.Request(typeof(States.GameModeAttackPlanningState));
        }, OnRefused, heroHealth: response.HeroHealth, randomCharacters: response.RandomCharacters);
    }

    static void OnOutpostReply(FindOpponentResponse response)
    {
        var baseResponse = response.BaseResponse;
        if (baseResponse.HasErrors)
        {
            baseResponse.ErrorsHandled = OpponentInstall.TryShowError(baseResponse.ErrorContainer.ErrorCode, OutpostErrorMap, ToKingdoms);
            return;
        }

        if (!InThisState)
            return;

        // NOTE: a reply without an outpost profile is treated as a raid party that was not found.
        if (response.PlayerProfile is not { } profile)
        {
            Log.Error("GameModeKingdomStartBattleState: the outpost reply holds no defender");
            if (!OpponentInstall.TryShowError(ErrorCode.KingdommapRaidpartyNotFound, OutpostErrorMap, ToKingdoms))
                ToKingdoms();
            return;
        }

        var kingdoms = KingdomsStateContainer.Instance;
        CombatStateContainer.RandomSeed = response.Seed;
        AttackTermsFlow.Current = AttackTermsFlow.For(response.Seed, profile, heroHealth: response.HeroHealth);
        profile.PlayerName = "";
        profile.Level = kingdoms?.OutpostLevel ?? profile.Level;
        profile.Avatar = kingdoms?.OutpostAvatar;
        if (DefendingPlayer.Instance is { } defender)
        {
            defender.Profile = profile;
            defender.BattleId = response.BattleId ?? "";
        }

        // NOTE: the dependencies are loaded once the outpost's fortress stands: asked for before, they would be
        // those of the fortress shown last.
        CombatFlowHooks.LoadFortress(profile, false, () =>
        {
            if (!InThisState)
                return;
            var gateKeeper = KingdomsStateContainer.Instance?.AttackType == KingdomAttackType.GateKeeper;
            GameModeRequests.Request(gateKeeper ? typeof(States.GameModeAttackIntroState) : typeof(States.GameModeAttackPlanningState));
        }, OnRefused);
    }

    static void OnRefused(string reason)
    {
        Log.Error("GameModeKingdomStartBattleState: the target's fortress could not be loaded: " + reason);
        if (InThisState && !OpponentInstall.TryShowError(ErrorCode.KingdommapRaidpartyNotFound, FortressErrorMap, ToKingdoms))
            ToKingdoms();
    }

    static void ToKingdoms() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeKingdoms));
}
