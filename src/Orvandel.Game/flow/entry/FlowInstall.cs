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
        // The battle log is the battle hub's list: a replay watched from it comes back to the hub.
        CombatEntryExitHooks.ShowBattleLog = () => RequestBattleState("GameModeBattleSetupState");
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
        BattleEndHooks();
        OnDemandLoadHooks.IsLocalPlayerFortress.Value = () => DefendingPlayer.Instance == null;
        OnDemandLoadHooks.LocalPlayerCardIds.Value = LocalPlayerCardIds;
        ReplayHooks.ListBattles = ListBattlesForReplay;
    }

    // After a battle: a kingdom battle that avenged none lets go of the battle's collected dependencies (the kingdom
    // map loads its own).
    static void BattleEndHooks()
    {
        CategoryContainerHooks.RevengeBattleId = () =>
            CombatEntryExitComponent.Instance?.RevengeBattleId is { Length: > 0 } id ? id : CombatMetadataComponent.Instance?.RevengeBattleId;
        CategoryContainerHooks.ClearCombatDependencies = message => CombatDependencyBuilder.Instance?.Clear(message);
    }

    static IReadOnlyList<int> LocalPlayerCardIds() =>
        LocalPlayer.Instance?.Profile?.PlayerCards?.Where(c => c != null).Select(c => c!.CardId).ToList() ?? [];

    // The battles a replay list offers, from the backend; a reply with errors answers none.
    static void ListBattlesForReplay(string search, Action<List<ZorvCore.Backend.Model.BattleSummary>?> reply)
    {
        if (ZorvCore.Backend.BackendManager.Instance?.Communicator is not { } communicator)
        {
            Orvandel.Engine.Log.Warning("No backend is connected; no battles are listed for replays.");
            reply(null);
            return;
        }

        communicator.ListBattles(search, r => reply(r.BaseResponse.HasErrors ? null : r.Battles ?? []));
    }

    // A replay's stored battle, from the backend; a reply with errors is left to the backend's error handling.
    static void LoadBattleForReplay(string id, Action<LoadedBattle?> onReply)
    {
        if (ZorvCore.Backend.BackendManager.Instance?.Communicator is not { } communicator)
        {
            Orvandel.Engine.Log.Warning($"No backend is connected; battle {id} is not loaded for a replay.");
            return;
        }

        communicator.LoadBattle(id, reply =>
        {
            if (reply.BaseResponse.HasErrors)
            {
                onReply(null);
                return;
            }

            ZorvClient.GameModes.AttackTermsFlow.Current = ReplayTerms(reply.AttackTerms, reply.Replay?.Data);
            onReply(new LoadedBattle(reply.Battle, reply.Replay, reply.Attacker, reply.Defender));
        });
    }

    /// <summary>
    /// The terms a stored battle was fought under, with the fortress of its replay upload, so the replay builds the
    /// battle the service checked; null (the replay then plays on the flow's own inputs) when either is missing or
    /// unreadable, which is logged.
    /// </summary>
    public static AttackTerms? ReplayTerms(System.Text.Json.Nodes.JsonObject? terms, string? upload)
    {
        if (terms == null)
            return null;
        var contents = ReplayUpload.Read(upload, out var problem);
        if (contents == null)
            return null;
        var complete = (System.Text.Json.Nodes.JsonObject)terms.DeepClone();
        complete["fortress"] = System.Text.Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);
        var read = AttackTerms.FromJson(complete.ToJsonString(), out problem);
        if (read == null)
            Orvandel.Engine.Log.Warning("The stored battle's terms cannot be read (" + problem + "); the replay plays without them.");
        return read;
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
