using ZorvCore;

namespace BrenkCommon.Core;

/// <summary>
/// Installs what the flow provides to the layers below it, which cannot name the flow's types: their hooks get the
/// flow's implementations. <c>Main.Init</c> calls it first thing; tests that run a lower layer together with the
/// flow's containers call it too.
/// </summary>
public static class FlowInstall
{
    public static void LowerLayerHooks()
    {
        FortressHooks.RecreateFortressContainer.Value = RecreatePlayerFortressContainer;
        CombatEntryExitHooks.RequestState = RequestBattleState;
        CombatEntryExitHooks.IsInKingdoms = () => KingdomsStateContainer.Instance is { IsInKingdoms: true };
        ReplayHooks.RulesVersionReportCompleted = () => GameRuleVersionInfoEvent.Instance.Completed;
        ReplayHooks.SetRandomSeed = seed => CombatStateContainer.RandomSeed = seed;
        CombatDependencyInstall.Install();
        ReplayHooks.LoadBattle = LoadBattleForReplay;
        // A downloaded replay's raid: the attacker's dependencies are collected here; the deck is dealt once, when
        // the replay's battle state starts (a second deal would shuffle the battle's deck again).
        ReplayHooks.SetAttackerDeck = attacker => ZorvClient.GameModes.CombatFlowHooks.CollectRaidDependencies(attacker, attacker?.CurrentRaidParty);
        ReplayHooks.SetFortressAttackType = fortress =>
        {
            if (KingdomsStateContainer.Instance is { } kingdoms)
                kingdoms.AttackType = fortress ? KingdomAttackType.Fortress : KingdomAttackType.None;
        };
        ReplayHooks.TransitionToCombatReplay = (fortress, raid) =>
        {
            if (OnDemandAssetLoadOp.Instance is { } loader)
            {
                loader.TransitionToCombatReplay(fortress, raid);
                return;
            }

            fortress();
            raid();
        };
        CombatEntryExitHooks.CombatToFortressTransition = done => ZorvClient.GameModes.CombatFlowHooks.CombatToFortressTransition(done);
        OnDemandLoadHooks.DeserializeFortressFromMemory.Value = RestorePlayerFortress;
        // A battle entered through the battle's entry has metadata; without it the battle's replay is not offered.
        CombatVictoryConditionsHooks.HasBattleMetadata ??= () => CombatMetadataComponent.Instance != null;
    }

    // A replay's stored battle, from the backend; a reply with errors is left to the backend's error handling.
    static void LoadBattleForReplay(string id, Action<LoadedBattle?> onReply)
    {
        if (ZorvCore.Backend.BackendManager.Instance?.Communicator is not { } communicator)
        {
            Orvandel.Engine.Log.Warning($"No backend is connected; battle {id} is not loaded for a replay.");
            return;
        }

        communicator.LoadBattle(id, reply => onReply(reply.BaseResponse.HasErrors ? null : new LoadedBattle(reply.Battle, reply.Replay, reply.Attacker, reply.Defender)));
    }

    // Back from a battle: the player's fortress kept in memory is built again; with nothing kept the follow-up runs
    // at once, so the way back never waits for a load that did not start.
    static void RestorePlayerFortress(Action<Action> onDeserialized)
    {
        if (!FortressJSONSerialization.DeserializeFromMemoryBuffer(onDeserialized))
            onDeserialized(() => { });
    }

    // The battle's entry and exit name game-mode states by class name.
    static void RequestBattleState(string stateName)
    {
        var type = typeof(ZorvCore.GameModes.GameModeFindOpponentState).Assembly.GetType("ZorvCore.GameModes." + stateName);
        if (type == null)
        {
            Orvandel.Engine.Log.Error($"The battle asked for the game-mode state {stateName}, which does not exist.");
            return;
        }

        GameModeStateMachineContainer.SetNextState(type);
    }

    static void RecreatePlayerFortressContainer()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.ContainsComponent<PlayerFortressStateContainer>())
            factory.DestroyComponent<PlayerFortressStateContainer>();
        factory.CreateComponent<PlayerFortressStateContainer>();
    }
}
