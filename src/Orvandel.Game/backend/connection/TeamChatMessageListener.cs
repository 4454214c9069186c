using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;

namespace ZorvCore.Backend;

/// <summary>
/// Hears the guild team-chat messages of the service library. A message arriving while the local profile has no
/// guild means the profile is behind (the player was taken into a guild elsewhere), so a full profile sync is asked
/// for: at most one at a time and at most one per <see cref="GuildlessSyncIntervalSeconds"/>, so a burst of chat
/// cannot fill the request queue with syncs. While the guild screens are shown, the message is read as a wall
/// message and sent as <see cref="GuildChatMessageReceived"/>.
/// </summary>
public static class TeamChatMessageListener
{
    static TeamChatMessageListener() => ProcessState.Register(() =>
    {
        Reset();
    });

    public const double GuildlessSyncIntervalSeconds = 30;

    static bool syncInFlight;
    static DateTime lastSyncAt = DateTime.MinValue;

    /// <summary>How many syncs the guildless rule has asked for (tests read it).</summary>
    public static int GuildlessSyncsRequested { get; private set; }

    public static void Reset()
    {
        syncInFlight = false;
        lastSyncAt = DateTime.MinValue;
        GuildlessSyncsRequested = 0;
    }

    public static void OnTeamChatMessage(TeamChatMessage message)
    {
        if (message == null)
            return;

        var profile = BackendHooks.LocalProfile.Value.Profile;
        if (profile?.Guild?.Hash is not { Length: > 0 })
            AskForGuildlessSync();

        // NOTE: outside the guild screens pushed chat is not shown; the wall is read again when they open.
        if (!GuildHooks.IsInGuildState.Value())
            return;

        OnlineCommunicator.ParseGuildMessage(message.Message, out var wallMessage);
        EventManager.Instance.SendEvent(new GuildChatMessageReceived(wallMessage));
    }

    static void AskForGuildlessSync()
    {
        var now = GameClock.UtcNow;
        if (syncInFlight || (now - lastSyncAt).TotalSeconds < GuildlessSyncIntervalSeconds)
            return;

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
            return;

        syncInFlight = true;
        lastSyncAt = now;
        GuildlessSyncsRequested++;
        communicator.SyncCompleteProfile(_ => syncInFlight = false);
    }
}
