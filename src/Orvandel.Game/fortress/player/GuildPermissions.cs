using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient;

/// <summary>Sent whenever the guild actions the local player may take, as <see cref="GuildPermissions"/> holds them, change.</summary>
public sealed class GuildPermissionsUpdated : StaticBaseEvent<GuildPermissionsUpdated>
{
}

/// <summary>
/// Which guild actions the local player may take, as the backend answers: asked once, kept until the player's rank
/// changes. At most one query is in flight; a requery asked for meanwhile runs as soon as the answer arrives, and
/// that answer is dropped.
/// </summary>
/// <remarks>
/// Without a guild nothing is asked and every action is refused. A failed query leaves the permissions unknown and
/// empty, so every action is refused until a later query succeeds. Main thread only.
/// </remarks>
public sealed class GuildPermissions : IGameComponent
{
    /// <summary>The actions asked about, in the order they are asked.</summary>
    public static readonly IReadOnlyList<GuildAction> GlobalGuildActions =
    [
        GuildAction.updateDescription,
        GuildAction.changeJoinMethod,
        GuildAction.changeMedalRequirement,
        GuildAction.updateName,
        GuildAction.inviteToGuild,
        GuildAction.updateMotd,
        GuildAction.updateBanner,
        GuildAction.changeRegion,
    ];

    MemberRank? localPlayerRank;
    bool answerHeld;
    List<GuildAction>? allowedGuildActions;
    bool serverQueryInProgress;
    bool requeryImmediately;

    // NOTE: the records of the query in flight; a reply that does not echo them is read against these.
    List<PermissionsCheckMetaData>? queryRecords;

    public static GuildPermissions? Instance => LiveInstance<GuildPermissions>.Current;

    /// <summary>Whether a query waits for its answer.</summary>
    public bool QueryInProgress => serverQueryInProgress;

    public void Create()
    {
        allowedGuildActions = new List<GuildAction>(GlobalGuildActions.Count);
        EventManager.Instance.AddListener<GuildUpdated>(OnGuildUpdated);
        LiveInstance<GuildPermissions>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<GuildPermissions>.Withdraw(this);
        EventManager.Instance.RemoveListener<GuildUpdated>(OnGuildUpdated);
        localPlayerRank = null;
        answerHeld = false;
        allowedGuildActions = null;
        queryRecords = null;
    }

    /// <summary>
    /// True when an answer is held. Otherwise starts a query and answers whether the permissions are settled already
    /// (they are when the player has no guild: everything is refused).
    /// </summary>
    public bool CheckPermissions() => answerHeld || RequeryPermissions();

    /// <summary>
    /// Forgets the held answer and asks again; answers true when that settles the permissions at once (no guild, or
    /// an answer given inside the call). While a query is in flight, only notes that another one is wanted.
    /// </summary>
    public bool RequeryPermissions()
    {
        if (allowedGuildActions == null)
            return false;

        if (serverQueryInProgress)
        {
            requeryImmediately = true;
            return false;
        }

        var hadAnswer = answerHeld;
        answerHeld = false;
        localPlayerRank = null;
        allowedGuildActions.Clear();

        var guild = GuildUtilities.LocalPlayerGuild;
        if (guild == null)
        {
            if (hadAnswer)
                GuildPermissionsUpdated.SendMessage();
            return true;
        }

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("guild permissions: no backend communicator; permissions stay unknown");
            if (hadAnswer)
                GuildPermissionsUpdated.SendMessage();
            return false;
        }

        // NOTE: a held answer dropped for the new query is a change too; listeners see the refusals until it arrives.
        if (hadAnswer)
            GuildPermissionsUpdated.SendMessage();

        var records = GlobalGuildActions.Select(action => new PermissionsCheckMetaData(action)).ToList();
        queryRecords = records;
        serverQueryInProgress = true;
        requeryImmediately = false;
        communicator.CheckForPermission(guild.Hash!, records, OnGuildPermissionResponse);

        // An offline backend answers inside the call: then the permissions are settled already.
        return answerHeld;
    }

    /// <summary>Whether the held answer grants <paramref name="action"/>; false while no answer is held.</summary>
    public bool IsPermissionGranted(GuildAction action) => allowedGuildActions?.Contains(action) == true;

    public void OnGuildPermissionResponse(CheckForPermissionResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);

        // A reply that arrives after Destroy has nobody to inform.
        if (allowedGuildActions == null)
            return;

        serverQueryInProgress = false;
        var sent = queryRecords;
        queryRecords = null;
        if (response.BaseResponse.HasErrors)
            return;

        if (requeryImmediately)
        {
            RequeryPermissions();
            return;
        }

        localPlayerRank = GuildUtilities.LocalPlayerGuildRank;
        answerHeld = true;
        allowedGuildActions.Clear();

        var records = response.Data ?? sent;
        var results = response.Results;
        if (records != null && results != null)
        {
            var count = Math.Min(records.Count, results.Count);
            if (records.Count != results.Count)
                Log.Warning($"guild permissions: {results.Count} result(s) for {records.Count} action(s); only the first {count} are read");

            for (var i = 0; i < count; i++)
            {
                var record = records[i];
                if (results[i] && record != null && !allowedGuildActions.Contains(record.Action))
                    allowedGuildActions.Add(record.Action);
            }
        }

        GuildPermissionsUpdated.SendMessage();
    }

    /// <summary>Asks again when the player's rank is no longer the one the held answer is for.</summary>
    public void OnGuildUpdated(object? sender, EventArgs args)
    {
        if (allowedGuildActions == null)
            return;

        if (GuildUtilities.LocalPlayerGuildRank != localPlayerRank)
            RequeryPermissions();
    }
}
