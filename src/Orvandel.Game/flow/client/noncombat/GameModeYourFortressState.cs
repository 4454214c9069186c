using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The player's own fortress view: keeps the replay manager present, sets the inbox and kingdom raid-party
/// reminders on entry, and opens build mode when the player holds a room (from the unlock level on).
/// </summary>
public sealed class GameModeYourFortressState : IGameComponent
{
    public const string BuildModeUnlockKey = "levelForBuildMode";

    /// <summary>True when a player of <paramref name="playerLevel"/> may enter build mode.</summary>
    public static bool CanEnterBuildMode(int playerLevel) =>
        playerLevel >= UnlocksTuningFacade.Instance.GetIntValue(BuildModeUnlockKey);

    public void Create()
    {
        ReplayManagerPresence.Ensure();
        EventManager.Instance.AddListener<RoomSelectionEventTouchHold>(OnRoomTouchHold);
        CheckInbox();
        SetKingdomRaidNotification();
        // The first fortress view of a start is where start-up is done: a hook left on its default is named there.
        HookCensus.ReportOnce();
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<RoomSelectionEventTouchHold>(OnRoomTouchHold);
    }

    /// <summary>Sets the inbox reminder when the support inbox holds unread messages, clears it otherwise.</summary>
    public static void CheckInbox() => NonCombatStateHooks.ToggleInboxReminder.Value(NonCombatStateHooks.UnreadInboxMessageCount.Value() > 0);

    /// <summary>
    /// Sets the "raid party at destination" reminder for the first of the player's travelling parties to arrive.
    /// A party with no travel time stops the whole reminder.
    /// </summary>
    public static void SetKingdomRaidNotification()
    {
        var parties = LocalPlayer.Instance?.Profile?.KingdomMap?.RaidParties;
        if (parties == null || parties.Count == 0)
            return;

        var now = BackendManager.UtcNowServerAdjusted;
        var soonest = float.MaxValue;
        foreach (var party in parties)
        {
            if (party == null)
                continue;
            if (party.TravelTime == 0)
                return;

            var arrival = BackendManager.ServerTimestampToDateTime(party.DepartTs).AddSeconds(party.TravelTime);
            var seconds = (float)(arrival - now).TotalSeconds;
            if (seconds < soonest)
                soonest = seconds;
        }

        if (soonest != 0f && soonest != float.MaxValue)
            NonCombatStateHooks.SetRaidPartyAtDestinationReminder.Value(soonest);
    }

    void OnRoomTouchHold(object? sender, EventArgs args)
    {
        var level = LocalPlayer.Instance?.Profile?.Level ?? 0;
        if (!CanEnterBuildMode(level))
            return;

        var onDemand = OnDemandAssetLoadOp.Instance;
        if (onDemand == null)
        {
            GameModeRequests.Request(typeof(States.GameModeBuildState));
            return;
        }

        onDemand.TransitionFromFortressEnvToBuildMode(() =>
        {
            // NOTE: the build-mode entering state comes between; the loads complete while it holds.
            GameModeRequests.Request(typeof(States.GameModeBuildState));
        });
    }
}
