using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The guild screens: keeps the replay manager present and asks the backend for the player's guild on the first
/// update and then 60 seconds after each reply (with or without errors), while the player belongs to a guild.
/// </summary>
public sealed class GameModeGuildState : IGameComponent
{
    public const float GuildRefreshTime = 60.0f;

    float timeUntilNextRefresh;
    bool requestingMyGuildInfo;
    bool alive;

    public float TimeUntilNextRefresh => timeUntilNextRefresh;

    public bool RequestingMyGuildInfo => requestingMyGuildInfo;

    /// <summary>Leaves the guild screens: back to the kingdom map when the player came from it, else to the fortress view.</summary>
    public static void Exit() => GameModeRequests.Request(KingdomsStateContainer.Instance is { IsInKingdoms: true }
        ? typeof(States.GameModeKingdoms)
        : typeof(States.GameModeYourFortressState));

    public void Create()
    {
        alive = true;
        GuildHooks.IsInGuildState.Value = () => true;
        ReplayManagerPresence.Ensure();
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        alive = false;
        GuildHooks.Reset();
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (requestingMyGuildInfo)
            return;

        var guildHash = LocalPlayer.Instance?.Profile?.Guild?.Hash;
        if (string.IsNullOrEmpty(guildHash))
            return;

        if (timeUntilNextRefresh > 0f)
        {
            timeUntilNextRefresh -= args.DeltaTimeMS;
            return;
        }

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            // NOTE: with no backend there is no reply to wait for; the next try waits as after a failed reply.
            Log.Warning("GameModeGuildState: no backend communicator; the guild is not refreshed");
            OnGuildReply();
            return;
        }

        requestingMyGuildInfo = true;
        communicator.GetMyGuildInfo(guildHash, _ => OnGuildReply());
    }

    void OnGuildReply()
    {
        if (!alive)
            return;
        timeUntilNextRefresh = GuildRefreshTime;
        requestingMyGuildInfo = false;
    }
}
