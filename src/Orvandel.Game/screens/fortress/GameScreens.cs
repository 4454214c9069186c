using BrenkCommon.Client.UI;
using ZorvCore;
using ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The screens' part of the game menu (<see cref="GameMenuParts"/>): the layout classes of every screens area, the
/// states the menu routes to them, and the hooks the flow and the battle ask of the screens, installed as a menu is
/// created. It sits above the areas because it names all of them; the menu below names none.
/// </summary>
static class GameScreens
{
    // NOTE: added when the game's code loads, so every menu in the process (the game's, the benchmarks', the tests')
    // knows the same screens without naming this type first.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void AddToMenu() => GameMenuParts.Add(new GameMenuPart
    {
        RegisterLayouts = RegisterLayouts,
        Routes = Routes,
        Created = menu =>
        {
            CampaignInstall.Hooks();
            // The way back from a campaign battle opens the hub straight on that chapter's map. The battle set-up may
            // have swapped its loading screen for the hub already when this is asked, so the hub is told directly: it
            // opens the map at once when shown, otherwise as soon as it is.
            CombatEntryExitHooks.LoadBattleHubDirectlyToMap = chapter => menu.GetLayout<BattleHUBScreen>().SelectChapter(chapter);
            MenuHooksInstall.Install();
            OptionsEntry.Install();
        },
        Destroyed = _ => OptionsEntry.Uninstall(),
    });

    static readonly (Type State, Type Screen)[] Routes =
    [
        (typeof(GameModeBuildState), typeof(EditFortressScreen)),
        (typeof(GameModeAttackState), typeof(AttackModeScreen)),
        (typeof(GameModeBattleSetupState), typeof(LoadBattleHUBScreen)),
        (typeof(GameModeFindOpponentState), typeof(FindOpponentScreen)),
        (typeof(GameModeAttackPlanningState), typeof(AttackPlanningScreen)),
        (typeof(GameModeAttackResultsState), typeof(CombatResultsScreen)),
        (typeof(GameModeDefenseResultsState), typeof(CombatResultsScreen)),
        (typeof(GameModeCollectionsState), typeof(CollectionsScreen)),
        (typeof(GameModeReplayState), typeof(AttackModeScreen)),
        (typeof(GameModeReplaySelectionState), typeof(ReplaySelectionScreen)),
        (typeof(GameModeGuildState), typeof(GuildScreen)),
        (typeof(GameModeMissionsState), typeof(DailyMissionScreen)),
        (typeof(GameModeMulliganState), typeof(MulliganScreen)),
        (typeof(GameModeStoreState), typeof(StoreScreen)),
        (typeof(GameModeDefenseState), typeof(AttackModeScreen)),
        (typeof(GameModeDefensePortalSelectionState), typeof(ChallengePortalSelectionScreen)),
    ];

    static void RegisterLayouts(FluidLayoutRegistry registry)
    {
        registry.Register<EditFortressScreen>();
        registry.Register<AttackModeScreen>();
        registry.Register<LoadBattleHUBScreen>();
        registry.Register<BattleHUBScreen>();
        registry.Register<CampaignMapScreen>();
        registry.Register<FindOpponentScreen>();
        registry.Register<AttackPlanningScreen>();
        registry.Register<CombatResultsScreen>();
        registry.Register<CollectionsScreen>();
        registry.Register<CardDetailsScreen>();
        registry.Register<ReplaySelectionScreen>();
        registry.Register<GuildScreen>();
        registry.Register<GuildWindow>();
        registry.Register<GuildVaultScreen>();
        registry.Register<Social.PlayerProfileScreen>();
        registry.Register<Social.LeaguePromotionWidget>();
        registry.Register<Social.LevelUpWidget>();
        registry.Register<Social.Seasons.SeasonsScreen>();
        registry.Register<Social.Seasons.SeasonsOptInScreen>();
        registry.Register<Social.Seasons.SeasonRewardsModalWindow>();
        registry.Register<DailyMissionScreen>();
        registry.Register<MulliganScreen>();
        registry.Register<StoreScreen>();
        registry.Register<ChallengePortalSelectionScreen>();
        registry.Register<GoddessChallengeResults>();
        registry.Register<GenericAuthScreen>();
        registry.Register<ComingSoonScreen>();
        registry.Register<SupportInboxScreen>();
        registry.Register<UnsupportedDeviceScreen>();
        registry.Register<AppStoreRedirectScreen>();
        registry.Register<VaultRewardsScreen>();
        registry.Register<OfflineActivityWidget>();
        registry.Register<VaultQueryWidget>();
        registry.Register<PostVaultHeroUnlockScreen>();
        registry.Register<YourFortressScreen>();
        registry.Register<BootScreen>();
        registry.Register<LoadingScreen>();
        registry.Register<SurrenderWidget>();
        registry.Register<EmojiWidget>();
        registry.Register<RevengeBattleDialog>();
        registry.Register<BattleScreen>();
    }
}
