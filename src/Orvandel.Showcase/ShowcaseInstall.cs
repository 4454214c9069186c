using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvClient.UI.BattleHand;
using ZorvClient.UI.Check;
using ZorvClient.UI.Dialogue;
using ZorvClient.UI.Missions;
using ZorvClient.UI.Offline;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;

namespace Orvandel.Showcase;

/// <summary>
/// Puts the showcase's parts into a run: <see cref="Listen"/> before it starts, its listeners on
/// <see cref="ScreenEvents"/> for the parts that start from a screen or view (the home screen's scenes and probes,
/// the boot screen's, the fortress view's, a replay's, the social and guild screens', the kingdom map's);
/// <see cref="Install"/> once the game is in the engine (<see cref="GameFlowEntry.Installed"/>), the walks and
/// probe writers its game arguments ask for.
/// </summary>
public static class ShowcaseInstall
{
    static IReadOnlyList<string> arguments = [];
    static HomeProbes? home;
    static BootProbes? boot;
    static ReplayProbes? replay;

    /// <summary>Listens to the screens of the run whose game arguments are <paramref name="gameArguments"/>.</summary>
    public static void Listen(IReadOnlyList<string> gameArguments)
    {
        ArgumentNullException.ThrowIfNull(gameArguments);
        arguments = gameArguments;
        home = new HomeProbes(gameArguments);
        boot = new BootProbes(gameArguments);
        replay = new ReplayProbes(gameArguments);
        ScreenEvents.Built += OnBuilt;
        ScreenEvents.Settled += OnSettled;
        ScreenEvents.Updated += OnUpdated;
    }

    public static void Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(arguments);
        if (FortressPreview.Requested(arguments))
            RouteProbes.InstallIfAsked(arguments);
        if (engine.ActiveScene.Find(nameof(DeveloperTools))?.GetComponent<DeveloperTools>() is { } tools)
            DeveloperShowcase.Install(engine, tools, arguments);
        TutorialShowcase.Install(engine, arguments);
        UiProbeWriter.Install(engine, arguments);
        UiCheckWalker.Install(engine, arguments);
        BattleScreenShowcase.Install(engine, arguments);
        BattleRoadShowcase.Install(engine, arguments);
        CampaignShowcase.Install(engine, arguments);
        CollectionsShowcase.Install(engine, arguments);
        ReplayScreenShowcase.Install(engine, arguments);
        RaidPartyShowcase.Install(engine, arguments);
        if (BuildModeShowcase.Requested(arguments))
            new GameObject(nameof(BuildModeShowcase), engine.ActiveScene).AddComponent<BuildModeShowcase>()!.Show(arguments);
    }

    static void OnBuilt(object screen)
    {
        switch (screen)
        {
            case YourFortressScreen shown:
                SeasonSmoke.AttachTo(shown.GameObject);
                VaultShowcase.AttachTo(shown.GameObject);
                StoreShowcase.AttachTo(shown.GameObject);
                MissionsShowcase.AttachTo(shown.GameObject);
                DialogueShowcase.AttachTo(shown.GameObject);
                OfflineSummaryShowcase.AttachTo(shown.GameObject);
                break;
            case FortressViewComponent view:
                FortressProbes.Shown(view, arguments);
                break;
        }
    }

    static void OnSettled(object screen)
    {
        switch (screen)
        {
            case GuildScreen guild:
                GuildSmoke.OnGuildScreenSettled();
                if (!guild.Guildless && guild.WallItems.Count > 0)
                    SocialSmoke.WriteProbes("guild", 3, guild.Probes);
                break;
            case GuildVaultScreen vault:
                GuildSmoke.OnVaultSettled(vault);
                break;
            case GuildWindow window:
                GuildSmoke.OnWindowSettled(window);
                break;
            case PlayerProfileScreen profile:
                SocialSmoke.WriteProbes("profile", 3, profile.Probes);
                break;
        }
    }

    static void OnUpdated(object screen)
    {
        switch (screen)
        {
            case YourFortressScreen shown:
                home?.Update(shown);
                // The social screens open from the home screen once it is settled (its probes written when asked).
                if (home is { Written: true } && shown.IsInShownState)
                    SocialSmoke.OnHomeShown();
                break;
            case BootScreen shown:
                boot?.Update(shown);
                break;
            case BattleReplayViewer viewer:
                replay?.Update(viewer);
                break;
            case KingdomMap map:
                // A second after the map first showed its data (the frame its count of shown frames passes the settle).
                if (map.Handler.Initialized && map.ShownFrames == KingdomMapProbes.SettleFrames + 1 && map.ViewCamera() is { } camera
                    && LaunchArguments.TryGetOption(KingdomMapProbes.ProbesOption, out var path) && path.Length > 0)
                    KingdomMapProbes.Write(path, map, camera, map.Handler.LocalProfile()?.PlayerId);
                KingdomQueryProbes.WriteWhenAsked();
                break;
            case KingdomMapScreen kingdomScreen when KingdomMapGameObjectLifetime.Instance?.Map is { } shown:
                KingdomInventoryProbes.OpenWhenAsked(kingdomScreen, shown);
                KingdomInventoryProbes.WriteFortressBarWhenAsked(shown);
                KingdomScreenProbes.SendPartyWhenAsked(shown);
                KingdomScreenProbes.WriteWhenAsked(kingdomScreen, shown, shown.ShownFrames);
                KingdomQueryProbes.RunWhenAsked(kingdomScreen, shown);
                break;
            case KingdomMapInventoryScreen inventory:
                KingdomInventoryProbes.Update(inventory);
                break;
        }
    }
}
