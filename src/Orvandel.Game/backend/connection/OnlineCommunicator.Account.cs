using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The vault, card, mission, challenge and account operations. What they change comes back as the reply's profile
// and sync data, installed before the callback runs; only the reward-list replies and the rules override carry
// more.
public sealed partial class OnlineCommunicator
{
    public void StartUnlockingVault(string vaultId, Action<BasicResponse> callback) =>
        QueueBasic(new StartUnlockingVaultRequest().SetId(vaultId), callback);

    public void EarlyUnlockVault(string vaultId, Action<BasicResponse> callback) =>
        QueueBasic(new EarlyUnlockVaultRequest().SetId(vaultId), callback);

    public void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback) =>
        QueueRewards(new StartOpenVaultRequest().SetId(vaultId), callback);

    public void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback) =>
        QueueRewards(new CompleteOpenVaultRequest().SetId(vaultId).SetJuiced(juiced ? "true" : "false"), callback);

    public void UpgradeCard(string cardId, Action<BasicResponse> callback) => QueueBasic(new UpgradeCardRequest().SetCardId(cardId), callback);

    public void CollectFromHarvester(string roomId, Action<BasicResponse> callback) =>
        QueueBasic(new CollectFromHarvesterRequest().SetRoomId(roomId), callback);

    public void RerollMission(int slot, Action<BasicResponse> callback) =>
        QueueBasic(new ReRollMissionRequest().SetSlot(slot.ToString(System.Globalization.CultureInfo.InvariantCulture)), callback);

    public void CollectMission(int internalId, Action<OpenVaultResponse> callback) =>
        QueueRewards(new CollectFromMissionPlusRequest().SetData(new JsonObject { ["missionInternalId"] = internalId }), callback);

    public void ResetTrackedMissionPlusProgress() => QueueBasic(new MissionPlusResetTrackedProgressRequest().SetData(new JsonObject()), null);

    public void MarkTutorialComplete(string key, Action<BasicResponse> callback) =>
        QueueBasic(new MarkTutorialCompleteRequest().SetTutorialKey(key), callback);

    public void ChangeFeatureStatus(string featureName, bool enabled, Action<BasicResponse> callback) =>
        QueueBasic(new FeatureStatusRequest().SetData(new JsonObject { ["feature"] = featureName, ["state"] = enabled }), callback);

    public void GetRulesOverride(Action<RuleOverrideResponse> callback) =>
        QueueScript(new RulesOverrideRequest(), (script, baseData) =>
            callback?.Invoke(new RuleOverrideResponse(baseData, baseData.HasErrors ? null : (script?["overrides"] as JsonObject)?["_KingdomMap"] as JsonObject)));

    public void GenerateGoddessChallenge(Action<BaseResponseData> callback) =>
        QueueScript(new GenerateGoddessChallengeRequest().SetData(new JsonObject()), (_, baseData) => callback?.Invoke(baseData));

    public void GetChallengeStatus(Action<BaseResponseData> callback) =>
        QueueScript(new GetChallengeStatusRequest().SetData(new JsonObject()), (_, baseData) => callback?.Invoke(baseData));

    public void UpdatePlayerName(string displayName, Action<BasicResponse> callback) =>
        QueueBasic(new UpdatePlayerNameRequest().SetPlayerName(displayName), callback);

    public void UpdateAvatar(string avatarStr, Action<BasicResponse> callback) =>
        QueueBasic(new UpdateAvatarRequest().SetData(new JsonObject { ["avatarName"] = avatarStr }), callback);

    /// <summary>Administrative: the service refuses it unless it was started with its admin option.</summary>
    public void ResetPlayer(Action<BasicResponse> callback) => QueueBasic(new ResetPlayerRequest(), callback);

    /// <summary>Administrative: the service refuses it unless it was started with its admin option.</summary>
    public void AdminUpdatePlayer(string adminData, Action<BasicResponse> callback) =>
        QueueBasic(new AdminUpdatePlayerRequest().SetData(ParseObject(adminData)), callback);

    void QueueRewards<TRequest>(TRequest request, Action<OpenVaultResponse>? callback) where TRequest : BackendRequest =>
        QueueScript(request, (script, baseData) => callback?.Invoke(new OpenVaultResponse(baseData, ReadList<Reward>(script, "rewards", baseData))));

    /// <summary>Queues a custom event with one try; the reply's script data (none with errors) goes to <paramref name="onReply"/>.</summary>
    void QueueScript<TRequest>(TRequest request, Action<JsonObject?, BaseResponseData> onReply) where TRequest : BackendRequest =>
        Queue<TRequest, LogEventResponse>(request, (reply, baseData) => onReply(baseData.HasErrors ? null : reply?.ScriptData, baseData),
            eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);

    /// <summary>The records of a list in the script data: empty with errors or without the list; unreadable elements are skipped.</summary>
    static List<T> ReadList<T>(JsonObject? script, string member, BaseResponseData baseData)
    {
        var list = new List<T>();
        if (baseData.HasErrors || script?[member] is not JsonArray array)
            return list;

        foreach (var item in array)
        {
            if (item is not JsonObject)
                continue;
            if (RecordMapper.TryRead<T>(item, out var record, out var error))
                list.Add(record!);
            else
                Log.Error($"backend: an element of \"{member}\" cannot be read ({error}); skipped");
        }

        return list;
    }

    /// <summary>One record of the script data, or none when absent or unreadable.</summary>
    static T? ReadOne<T>(JsonObject? script, string member) where T : class
    {
        if (script?[member] is not JsonObject obj)
            return null;
        if (RecordMapper.TryRead<T>(obj, out var record, out var error))
            return record;
        Log.Error($"backend: \"{member}\" of a reply cannot be read ({error}); ignored");
        return null;
    }
}
