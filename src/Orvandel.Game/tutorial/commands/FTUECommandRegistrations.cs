/*
 * Hands the tutorial command classes to FTUEElementRegistry, one generic call per class, from a
 * module initializer. The runtime runs RegisterAll by itself, once, before other code of this
 * assembly uses its methods or static fields, so no caller has to invoke it. The list is written
 * by hand and nothing here scans for commands, so a new class has to be added explicitly.
 */
using BrenkCommon.Client.FirstTimeUserExperience;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>The commands of this folder registered under their full names, beside the runtime's own registrations.</summary>
static class FTUECommandRegistrations
{
    // NOTE: registered when the game's code loads, like the built-in elements, so every reader in the process knows them.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        // The type argument is all that is passed: no command is created or run here, and no call
        // uses a result of an earlier one. An exception from any call would leave the later ones
        // unrun and surface as a TypeInitializationException, since this runs while the module
        // initializes.
        FTUEElementRegistry.Register<FTUECommandInstructUseCamera>();
        FTUEElementRegistry.Register<FTUECommandSetActionPoints>();
        FTUEElementRegistry.Register<FTUECommandSetCombatantStartDelay>();
        FTUEElementRegistry.Register<FTUECommandSetCombatantUnkillable>();
        FTUEElementRegistry.Register<FTUECommandSetCombatDeck>();
        FTUEElementRegistry.Register<FTUECommandStunCharacter>();
        FTUEElementRegistry.Register<FTUECommandTeleportCharacter>();
        FTUEElementRegistry.Register<FTUECommandSetHealthBarAndDamageVisiblility>();
        FTUEElementRegistry.Register<FTUECommandPushPopLayout>();
        FTUEElementRegistry.Register<FTUECommandSetLetterboxed>();
        FTUEElementRegistry.Register<FTUECommandSetState>();
        FTUEElementRegistry.Register<FTUECommandModifyTimeScale>();
        FTUEElementRegistry.Register<FTUECommandAudio>();
        FTUEElementRegistry.Register<FTUECommandStartBattleMusic>();
        FTUEElementRegistry.Register<FTUECommandStopBattleMusic>();
        FTUEElementRegistry.Register<FTUECommandTriggerVfx>();
        FTUEElementRegistry.Register<FTUECommandShowGameObject>();
        FTUEElementRegistry.Register<FTUECommandSendTelemetry>();
        FTUEElementRegistry.Register<FTUECommandTriggerLeaguePromotion>();
        FTUEElementRegistry.Register<FTUECommandUpdateFortressProgression>();
        FTUEElementRegistry.Register<FTUECommandCreateBuildItem>();
        FTUEElementRegistry.Register<FTUECommandWaitForAnimation>();
        FTUEElementRegistry.Register<FTUECommandWaitForAttackerInRoom>();
        FTUEElementRegistry.Register<FTUECommandWaitForFortressUnlockAnimation>();
        FTUEElementRegistry.Register<FTUECommandWaitForLayoutElementActive>();
        FTUEElementRegistry.Register<FTUECommandWaitForRaidPartyUpdated>();
        FTUEElementRegistry.Register<FTUECommandWaitForRoomHeartDestroyed>();
    }
}
