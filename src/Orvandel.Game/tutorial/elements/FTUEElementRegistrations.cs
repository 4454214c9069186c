namespace ZorvClient.FirstTimeUserExperience;

/// <summary>The triggers and conditionals of the battle results, the fortress vaults, juicing and the kingdom map.</summary>
static class FTUEElementRegistrations
{
    // NOTE: registered when the game's code loads, beside the rest of the game's element classes, so every reader in
    // the process knows them.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        BrenkCommon.Client.FirstTimeUserExperience.FTUEElementRegistry.Register<FTUETriggerCombatCompleteWithResult>();
        BrenkCommon.Client.FirstTimeUserExperience.FTUEElementRegistry.Register<FTUETriggerInFortressViewWithVault>();
        BrenkCommon.Client.FirstTimeUserExperience.FTUEElementRegistry.Register<FTUETriggerWhenVaultJuicable>();
        BrenkCommon.Client.FirstTimeUserExperience.FTUEElementRegistry.Register<FTUETriggerWhenKingdomBuildingInstanceExists>();
        BrenkCommon.Client.FirstTimeUserExperience.FTUEElementRegistry.Register<FTUEConditionalHasValidKingdomRaidDeck>();
    }
}
