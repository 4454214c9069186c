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
/// Puts the showcase's parts into a running game (<see cref="GameFlowEntry.Installed"/>): the walks and probe
/// writers its game arguments ask for, and its listeners on <see cref="ScreenEvents"/> for the ones that start from a
/// screen (the home screen's scenes, the social and guild screens' probes, the kingdom map's).
/// </summary>
public static class ShowcaseInstall
{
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
        ScreenEvents.Built += OnBuilt;
        ScreenEvents.Settled += OnSettled;
        ScreenEvents.Updated += OnUpdated;
    }

    static void OnBuilt(Component screen)
    {
        if (screen is not YourFortressScreen home)
            return;
        SeasonSmoke.AttachTo(home.GameObject);
        VaultShowcase.AttachTo(home.GameObject);
        StoreShowcase.AttachTo(home.GameObject);
        MissionsShowcase.AttachTo(home.GameObject);
        DialogueShowcase.AttachTo(home.GameObject);
        OfflineSummaryShowcase.AttachTo(home.GameObject);
    }

    static void OnSettled(Component screen)
    {
        switch (screen)
        {
            case YourFortressScreen:
                SocialSmoke.OnHomeShown();
                break;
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

    static void OnUpdated(Component screen)
    {
        switch (screen)
        {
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
