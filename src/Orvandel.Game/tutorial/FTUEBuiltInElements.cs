using ZorvClient.FirstTimeUserExperience;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>The element classes the game builds, registered under their full names.</summary>
static class FTUEBuiltInElements
{
    // NOTE: registered when the game's code loads, so every reader in the process (the runtime, tools that load the
    // game, tests) knows the same classes without naming this type first.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        FTUEElementRegistry.Register<FTUEConditionalHasCards>();
        FTUEElementRegistry.Register<FTUEConditionalHasFortressDeck>();
        FTUEElementRegistry.Register<FTUEConditionalHasGlobalState>();
        FTUEElementRegistry.Register<FTUEConditionalHasMissionCompleted>();
        FTUEElementRegistry.Register<FTUEConditionalHasNumPortalsEnabled>();
        FTUEElementRegistry.Register<FTUEConditionalHasRoomPlacements>();
        FTUEElementRegistry.Register<FTUEConditionalHasProfileState>();
        FTUEElementRegistry.Register<FTUEConditionalIsCampaign>();
        FTUEElementRegistry.Register<FTUEConditionalIsDefensiveBattle>();
        FTUEElementRegistry.Register<FTUEConditionalIsOffensiveBattle>();
        FTUEElementRegistry.Register<FTUEConditionalIsReplayBattle>();
        FTUEElementRegistry.Register<FTUEConditionalIsRevengeBattle>();
        FTUEElementRegistry.Register<FTUETriggerHasRaidDeck>();
        FTUEElementRegistry.Register<FTUETriggerImmediate>();
        FTUEElementRegistry.Register<FTUETriggerOnceDaily>();
        FTUEElementRegistry.Register<FTUETriggerOnProfileUpdate>();
        FTUEElementRegistry.Register<FTUETriggerWhenTutorialComplete>();
        FTUEElementRegistry.Register<FTUETriggerIsInState>();
        FTUEElementRegistry.Register<FTUETriggerBattleStarted>();
        FTUEElementRegistry.Register<FTUETriggerWhenLayoutActiveWithElementsInState>();
        FTUEElementRegistry.Register<FTUEConfigurationCombatConfigModifiers>();
        FTUEElementRegistry.Register<FTUECommandDialogue>();
        FTUEElementRegistry.Register<FTUECommandStartBattle>();
        FTUEElementRegistry.Register<FTUECommandSetNonTutorialInputBlock>();
        FTUEElementRegistry.Register<FTUECommandSetPaused>();
        FTUEElementRegistry.Register<FTUECommandSetTransition>();
        FTUEElementRegistry.Register<FTUECommandWaitSeconds>();
        FTUEElementRegistry.Register<FTUECommandWaitTurns>();
        FTUEElementRegistry.Register<FTUECommandWaitForCombatComplete>();
        FTUEElementRegistry.Register<FTUECommandWaitForLayout>();
        FTUEElementRegistry.Register<FTUECommandInstructPlayCard>();
        FTUEElementRegistry.Register<FTUECommandUiHighlight>();
        FTUEElementRegistry.Register<FTUECommandInstructPlaceCard>();
        FTUEElementRegistry.Register<FTUECommandTriggerVaultOpenWithSpeedup>();
        FTUEElementRegistry.Register<FTUECommandHideVaultQueryWidget>();
        FTUEElementRegistry.Register<FTUECommandEnableCamera>();
        FTUEElementRegistry.Register<FTUECommandSetCameraInput>();
        FTUEElementRegistry.Register<FTUECommandSetFollowCameraAutoSwapEnabled>();
        FTUEElementRegistry.Register<FTUECommandShakeCamera>();
        FTUEElementRegistry.Register<FTUECommandTransitionCamera>();

        // Game-mode states that triggers may name.
        foreach (var state in new[]
        {
            typeof(ZorvCore.GameModes.GameModeAttackResultsState), typeof(ZorvCore.GameModes.GameModeDefenseResultsState),
            typeof(ZorvCore.GameModes.GameModeYourFortressState), typeof(ZorvCore.GameModes.GameModeBuildState),
        })
            FTUEElementRegistry.RegisterNamedType(state);

        // Layouts that commands may name.
        foreach (var layout in new[]
        {
            typeof(ZorvClient.UI.AttackModeScreen), typeof(ZorvClient.UI.YourFortressScreen), typeof(ZorvClient.UI.EditFortressScreen),
            typeof(ZorvClient.UI.VaultRewardsScreen), typeof(ZorvClient.UI.CombatResultsScreen), typeof(ZorvClient.UI.AttackPlanningScreen),
        })
            FTUEElementRegistry.RegisterNamedType(layout);
    }
}
