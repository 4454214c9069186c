using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The operations of the fortress, battle, vault, store, guild, league and kingdom-map domains. Until each domain
// brings its request classes and reply reading, an operation sends its event key alone (the service answers it
// with an error saying it is not served yet) and completes with an empty response of its class.
public sealed partial class GameSparksCommunicator
{
    public void UpdatePlayerName(string displayName, Action<BasicResponse> callback) => Basic("UpdatePlayerName", callback);

    public void UpdateAvatar(string avatarStr, Action<BasicResponse> callback) => Basic("UpdateAvatar", callback);

    public void SaveFortress(string description, string data, Action<BasicResponse> callback) => Basic("SaveFortress", callback);

    public void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback) => Basic("FortressBuildEvent", callback);

    public void LoadFortress(string id, Action<LoadFortressResponse> callback) => Later("LoadFortress", b => new LoadFortressResponse(b, null, 0), callback);

    public void ListFortresses(Action<ListFortressesResponse> callback) => Later("ListFortresses", b => new ListFortressesResponse(b, []), callback);

    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) => Basic("SaveReplay", callback);

    public void LoadBattle(string id, Action<LoadBattleResponse> callback) => Later("LoadBattle", b => new LoadBattleResponse(b, null, null, null, null), callback);

    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) => Later("ListBattles", b => new ListBattlesResponse(b, []), callback);

    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback) => Basic("UpdateRaidParty", callback);

    public void FindOpponent(Action<FindOpponentResponse> callback) => Opponent("FindOpponent", callback);

    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) => Opponent("FindCampaignOpponent", callback);

    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => Opponent("RevengeAttack", callback);

    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Combat("CombatComplete", callback);

    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) => Basic("AddEmojiToBattleResults", callback);

    public void StartUnlockingVault(string vaultId, Action<BasicResponse> callback) => Basic("StartUnlockingVault", callback);

    public void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback) => Later("StartOpenVault", b => new OpenVaultResponse(b, null), callback);

    public void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback) => Later("CompleteOpenVault", b => new OpenVaultResponse(b, null), callback);

    public void UpgradeCard(string cardId, Action<BasicResponse> callback) => Basic("UpgradeCard", callback);

    public void CollectFromHarvester(string roomId, Action<BasicResponse> callback) => Basic("CollectFromHarvester", callback);

    /// <summary>Administrative: the service refuses it unless it was started with its admin option.</summary>
    public void ResetPlayer(Action<BasicResponse> callback) => QueueBasic(new PlainEventRequest("ResetPlayer"), callback);

    /// <summary>Administrative: the service refuses it unless it was started with its admin option.</summary>
    public void AdminUpdatePlayer(string adminData, Action<BasicResponse> callback) =>
        QueueBasic(new PlainEventRequest("AdminUpdatePlayer").WithObject("data", adminData), callback);

    public void GetLeaderboardEntries(int leaderboardType, int season, Action<LeaderboardEntriesResponse> callback) =>
        Later("GetLeaderboardEntries", b => new LeaderboardEntriesResponse(b, null, []), callback);

    public void GetActivityLog(Action<GetActivityLogResponse> callback) => Later("GetActivityLog", b => new GetActivityLogResponse(b, [], []), callback);

    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) =>
        Later("GetAnyPlayerProfile", b => new GetAnyPlayerProfileResponse(b, null), callback);

    public void CreateGuild(Guild options, Action<GetGuildResponse> callback) => Guild("CreateGuild", callback);

    public void JoinGuild(string guildHash, Action<GetGuildResponse> callback) => Guild("JoinGuild", callback);

    public void LeaveGuild(string newLeader, Action<GetGuildResponse> callback) => Guild("LeaveGuild", callback);

    public void UpdateGuild(Guild options, Action<GetGuildResponse> callback) => Guild("UpdateGuild", callback);

    public void DonateToGuildVault(string guildHash, int cardId, int count, Action<GetGuildResponse> callback) => Guild("DonateGuildVault", callback);

    public void RequestInviteToGuild(string guildHash, Action<BaseResponseData> callback) => Later("RequestInviteToGuild", b => b, callback);

    public void ApproveInvite(string inviteePlayerId, string guildId, bool approved, Action<BasicResponse> callback) => Basic("ApproveGuildInvite", callback);

    public void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback) => Guild("GetMyGuildInfo", callback);

    public void GetDetailedGuildInfo(string guildHash, Action<GetGuildResponse> callback) => Guild("GetDetailedGuildInfo", callback);

    public void GetGuildMemberList(string guildHash, Action<GetMemberListResponse> callback) =>
        Later("GetGuildMemberList", b => new GetMemberListResponse(b, null), callback);

    public void KickPlayerFromGuild(string guildHash, string playerId, Action<GetGuildResponse> callback) => Guild("KickGuildMember", callback);

    public void GetGuildWallMessages(string guildHash, int count, int page, Action<GetGuildWallResponse> callback) =>
        Later("GetGuildWallMessages", b => new GetGuildWallResponse(b), callback);

    public void PostGuildWallMessage(string guildHash, string message, bool sticky, Action<BasicResponse> callback) => Basic("PostGuildWallMessage", callback);

    public void ShareReplayToGuild(string guildHash, string battleId, string message, Action<BasicResponse> callback) => Basic("ShareReplayToGuild", callback);

    public void SearchGuilds(GuildSearchQuery options, Action<SearchGuildsResponse> callback) => Later("SearchGuilds", b => new SearchGuildsResponse(b), callback);

    public void InviteToGuild(string playerId, Action<BasicResponse> callback) => Basic("InviteToGuild", callback);

    public void RescindInvitationToGuild(string playerId, Action<BasicResponse> callback) => Basic("RescindGuildInvite", callback);

    public void DeclineGuildInvitation(string guildHash, Action<BasicResponse> callback) => Basic("DeclineGuildInvite", callback);

    public void ChangeMemberRank(string actingOnId, string guildId, MemberRank newRank, Action<ChangeMemberRankResponse> callback) =>
        Later("ChangeMemberRank", b => new ChangeMemberRankResponse(b), callback);

    public void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback) =>
        Later("CheckForPermission", b => new CheckForPermissionResponse(b), callback);

    public void EarlyUnlockVault(string vaultId, Action<BasicResponse> callback) => Basic("EarlyUnlockVault", callback);

    public void RerollMission(int slot, Action<BasicResponse> callback) => Basic("ReRollMission", callback);

    public void CollectMission(int internalId, Action<OpenVaultResponse> callback) => Later("CollectFromMissionPlus", b => new OpenVaultResponse(b, null), callback);

    public void ResetTrackedMissionPlusProgress() => Later<BasicResponse>("MissionPlusResetTrackedProgress", b => new BasicResponse(b), null);

    public void MarkTutorialComplete(string key, Action<BasicResponse> callback) => Basic("MarkTutorialComplete", callback);

    public void GetRulesOverride(Action<RuleOverrideResponse> callback) => Later("RulesOverride", b => new RuleOverrideResponse(b, null), callback);

    public void GetProductList(Action<GetProductListResponse> callback) => Later("GetProductList", b => new GetProductListResponse(b, [], [], []), callback);

    public void PurchaseWithHardCurrency(string payload, string transactionId, Action<PurchaseWithHardCurrencyResponse> callback) =>
        Later("PurchaseWithHardCurrency", b => new PurchaseWithHardCurrencyResponse(b, null), callback);

    public void PurchaseWithSoftCurrency(string productId, Action<PurchaseWithSoftCurrencyResponse> callback) =>
        Later("PurchaseWithSoftCurrency", b => new PurchaseWithSoftCurrencyResponse(b, null), callback);

    public void ChangeFeatureStatus(string featureName, bool enabled, Action<BasicResponse> callback) => Basic("FeatureStatus", callback);

    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback) =>
        Later("DefensiveCombatComplete", b => new DefensiveCombatCompleteResponse(b, null), callback);

    public void GenerateGoddessChallenge(Action<BaseResponseData> callback) => Later("GenerateGoddessChallenge", b => b, callback);

    public void GetChallengeStatus(Action<BaseResponseData> callback) => Later("GetChallengeStatus", b => b, callback);

    public void GetSeasonInfo(int seasonId, EventType type, Action<GetSeasonInfoResponse> callback) =>
        Later("GetSeasonInfo", b => new GetSeasonInfoResponse(b, null), callback);

    void Basic(string eventKey, Action<BasicResponse>? callback) => Later(eventKey, b => new BasicResponse(b), callback);

    void Opponent(string eventKey, Action<FindOpponentResponse>? callback) => Later(eventKey, b => new FindOpponentResponse(b, null, 0, ""), callback);

    void Combat(string eventKey, Action<CombatCompleteResponse>? callback) => Later(eventKey, b => new CombatCompleteResponse(b, [], null), callback);

    void Guild(string eventKey, Action<GetGuildResponse>? callback) => Later(eventKey, b => new GetGuildResponse(b, null), callback);

    void Later<TResponse>(string eventKey, Func<BaseResponseData, TResponse> make, Action<TResponse>? callback) =>
        Queue<PlainEventRequest, Orvandel.BackendService.LogEventResponse>(new PlainEventRequest(eventKey), (_, baseData) => callback?.Invoke(make(baseData)),
            eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);
}
