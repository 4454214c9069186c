using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace ZorvClient.UI;

/// <summary>
/// Derives the missions button's badge from the profile on every profile update: a daily mission not yet complete
/// (kept across sessions), a mission vault waiting to be opened (a daily-mission vault, or a bonus vault of the
/// mission tier), and a missions-plus entry completed and not yet collected (kept across sessions). A mission that
/// became complete since the previous profile is reported to telemetry once. Below the missions' unlock level the
/// button does not open the missions, so it shows no badge.
/// </summary>
public sealed class CTAHelperMissions : IGameComponent
{
    /// <summary>The bonus vault's tier (its contextual data) that mission progress fills.</summary>
    public const int MissionBonusTier = 0;

    static readonly CTAKey Root = CTAKey.Create(CTACategory.MissionRootButton, 0);

    readonly EventHandler onProfile;

    public CTAHelperMissions() => onProfile = (sender, _) => OnProfileUpdated(sender as PlayerProfileUpdated);

    public static CTAHelperMissions? Instance => LiveInstance<CTAHelperMissions>.Current;

    public void Create()
    {
        LiveInstance<CTAHelperMissions>.Publish(this);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfile);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfile);
        LiveInstance<CTAHelperMissions>.Withdraw(this);
    }

    void OnProfileUpdated(PlayerProfileUpdated? update)
    {
        if (update?.Current is not { } current)
            return;
        if (update.Previous is { } previous)
        {
            foreach (var mission in NewlyCompleted(previous, current))
                TelemetryCompleteDailyMission.SendMessage(mission);
        }

        Refresh(current);
    }

    /// <summary>The profile's complete missions that the previous profile lacked or held incomplete, in the profile's order.</summary>
    public static List<Mission> NewlyCompleted(PlayerProfile previous, PlayerProfile current)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(current);
        var done = new List<Mission>();
        foreach (var mission in current.Missions ?? [])
        {
            if (mission is not { Complete: true })
                continue;
            var before = (previous.Missions ?? []).Find(m => m != null && m.MissionId == mission.MissionId);
            if (before is not { Complete: true })
                done.Add(mission);
        }

        return done;
    }

    /// <summary>The three bits of the missions button's key from the profile.</summary>
    public static void Refresh(PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (CTAComponent.Instance is not { } store)
            return;
        var open = Missions.MissionRules.Unlocked(profile);
        var incomplete = open && (profile.Missions ?? []).Exists(m => m is { Type: MissionType.Daily, Complete: false });
        var vault = open && (profile.Vaults ?? []).Exists(v => v != null
            && (v.Type == (int)VaultType.DailyMission || (v.Type == (int)VaultType.Bonus && v.ContextualData == MissionBonusTier)));
        var plus = open && (profile.MissionsPlus ?? []).Exists(m => m is { Completed: true, Collected: false });
        store.Toggle(Root, CTAEnumHelper.ToFlags(CTATypeMission.IncompleteDailyMissions), incomplete, false);
        store.Toggle(Root, CTAEnumHelper.ToFlags(CTATypeMission.UnopenedMissionVaults), vault, true);
        store.Toggle(Root, CTAEnumHelper.ToFlags(CTATypeMission.UncollectedMissionPlusRewards), plus, false);
    }
}
