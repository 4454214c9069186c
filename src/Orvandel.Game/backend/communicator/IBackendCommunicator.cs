using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

/// <summary>
/// The one way the game talks to its backend, reached as <c>BackendManager.Instance.Communicator</c>. Every
/// operation returns at once and later calls its callback exactly once with its response record (online on a
/// later frame, in call order; offline inside the call). Unless said otherwise the callback is the last argument;
/// the response's base data says whether the operation failed and why.
/// </summary>
public interface IBackendCommunicator
{
    /// <summary>Server time minus the local UTC clock, in milliseconds; 0 until a reply carried the server's time.</summary>
    long ServerTimeDiff { get; set; }

    bool RequestsPending { get; }

    void Connect();

    void Disconnect();

    BackendCommStatus CurrentBackendCommStatus();

    void UpdateBackendCommStatus(BackendCommStatus status);

    void DeviceAuthentication(string displayName, Action<DeviceAuthResponse> callback);

    void UpdatePlayerName(string displayName, Action<BasicResponse> callback);

    void UpdateAvatar(string avatarStr, Action<BasicResponse> callback);

    void SetDeviceId(string deviceId);

    void SaveFortress(string description, string data, Action<BasicResponse> callback);

    void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback);

    void SetVersionInfo(IEnumerator<KeyValuePair<string, int>> assetBundleVersionsEnumerator, Action<BasicResponse> callback);

    void ClientLogMessageRequest(string param, Action<BasicResponse> callback);

    void SystemInfoReportRequest(string data, Action<BasicResponse> callback);

    void LoadFortress(string id, Action<LoadFortressResponse> callback);

    void ListFortresses(Action<ListFortressesResponse> callback);

    void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback);

    void LoadBattle(string id, Action<LoadBattleResponse> callback);

    void ListBattles(string searchTerm, Action<ListBattlesResponse> callback);

    void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback);

    void UpdateKingdomRaidParty(int index, RaidParty raidParty, bool active, Action<BasicResponse> callback);

    void FindOpponent(Action<FindOpponentResponse> callback);

    /// <summary>
    /// An opponent for an attack started inside the tutorial <paramref name="tutorial"/> (its bundle id), fought under
    /// that tutorial's combat settings as for <see cref="FindCampaignOpponent(int, int, string?, Action{FindOpponentResponse})"/>.
    /// </summary>
    void FindOpponent(string? tutorial, Action<FindOpponentResponse> callback) => FindOpponent(callback);

    void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback);

    /// <summary>
    /// The campaign level's opponent for a battle started inside the tutorial <paramref name="tutorial"/> (its
    /// bundle id): the service fights it under that tutorial's combat settings while the player has not completed
    /// it, and names them in the reply (<see cref="FindOpponentResponse.TutorialTerms"/>). A backend that knows no
    /// tutorials answers as for any campaign battle.
    /// </summary>
    void FindCampaignOpponent(int chapterId, int levelId, string? tutorial, Action<FindOpponentResponse> callback) =>
        FindCampaignOpponent(chapterId, levelId, callback);

    /// <summary>
    /// The terms of a defence of the day's challenge ("defenceTerms" with the seed and battle), which the service plays
    /// the recorded defence again under. A backend that judges on the device answers without terms.
    /// </summary>
    void StartChallengeDefence(Action<FindOpponentResponse> callback) =>
        callback?.Invoke(new FindOpponentResponse(BaseResponseData.FakeBaseResponseData, null, 0, null));

    void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId);

    void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId);

    void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback);

    void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback);

    void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback);

    void ReturnRaidParty(string raidId, Action<BasicResponse> callback);

    void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback);

    void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback);

    void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback);

    void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback);

    void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback);

    void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback);

    void MoveFortress(int x, int y, Action<BasicResponse> callback);

    void HealParty(List<int> cardIds, Action<BasicResponse> callback);

    void HealHero(int cardId, Action<BasicResponse> callback);

    void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback);

    void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback);

    void StartUnlockingVault(string vaultId, Action<BasicResponse> callback);

    void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback);

    void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback);

    void UpgradeCard(string cardId, Action<BasicResponse> callback);

    void CollectFromHarvester(string roomId, Action<BasicResponse> callback);

    void ResetPlayer(Action<BasicResponse> callback);

    void AdminUpdatePlayer(string adminData, Action<BasicResponse> callback);

    void GetLeaderboardEntries(int leaderboardType, int season, Action<LeaderboardEntriesResponse> callback);

    void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback);

    void SendAnalyticEvent(string eventData, bool end, string key, bool start);

    void SendPushRegistrationRequest(string pushId);

    void GetActivityLog(Action<GetActivityLogResponse> callback);

    void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback);

    void CreateGuild(Guild options, Action<GetGuildResponse> callback);

    void JoinGuild(string guildHash, Action<GetGuildResponse> callback);

    void LeaveGuild(string newLeader, Action<GetGuildResponse> callback);

    void UpdateGuild(Guild options, Action<GetGuildResponse> callback);

    void DonateToGuildVault(string guildHash, int cardId, int count, Action<GetGuildResponse> callback);

    void RequestInviteToGuild(string guildHash, Action<BaseResponseData> callback);

    void ApproveInvite(string inviteePlayerId, string guildId, bool approved, Action<BasicResponse> callback);

    void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback);

    void GetDetailedGuildInfo(string guildHash, Action<GetGuildResponse> callback);

    void GetGuildMemberList(string guildHash, Action<GetMemberListResponse> callback);

    void KickPlayerFromGuild(string guildHash, string playerId, Action<GetGuildResponse> callback);

    void GetGuildWallMessages(string guildHash, int count, int page, Action<GetGuildWallResponse> callback);

    void PostGuildWallMessage(string guildHash, string message, bool sticky, Action<BasicResponse> callback);

    void ShareReplayToGuild(string guildHash, string battleId, string message, Action<BasicResponse> callback);

    void SearchGuilds(GuildSearchQuery options, Action<SearchGuildsResponse> callback);

    void InviteToGuild(string playerId, Action<BasicResponse> callback);

    void RescindInvitationToGuild(string playerId, Action<BasicResponse> callback);

    void DeclineGuildInvitation(string guildHash, Action<BasicResponse> callback);

    void ChangeMemberRank(string actingOnId, string guildId, MemberRank newRank, Action<ChangeMemberRankResponse> callback);

    void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback);

    void EarlyUnlockVault(string vaultId, Action<BasicResponse> callback);

    void RerollMission(int slot, Action<BasicResponse> callback);

    void CollectMission(int internalId, Action<OpenVaultResponse> callback);

    void ResetTrackedMissionPlusProgress();

    void RevengeAttack(string battleId, Action<FindOpponentResponse> callback);

    void MarkTutorialComplete(string key, Action<BasicResponse> callback);

    void GetRulesOverride(Action<RuleOverrideResponse> callback);

    void GetPlayerKingdomMapData(Action<BasicResponse> callback);

    void SyncCompleteProfile(Action<BasicResponse> callback);

    void GetProductList(Action<GetProductListResponse> callback);

    void PurchaseWithHardCurrency(string payload, string transactionId, Action<PurchaseWithHardCurrencyResponse> callback);

    void PurchaseWithSoftCurrency(string productId, Action<PurchaseWithSoftCurrencyResponse> callback);

    void ChangeFeatureStatus(string featureName, bool enabled, Action<BasicResponse> callback);

    void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback,
        DefenceRecording? recording = null);

    void GenerateGoddessChallenge(Action<BaseResponseData> callback);

    void GetChallengeStatus(Action<BaseResponseData> callback);

    void RedirectServerEndpoint(string apiKey, string apiSecret);

    void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback);

    void JoinKingdomMap(Action<JoinKingdomMapResponse> callback);

    void SendRaidParty(Action<SendRaidPartyResponse> callback, int[] cardIds, int x, int y);

    void GetKingdomGamesPlayerRecord(Action<GetKingdomGamesPlayerRecordResponse> callback, int seasonId);

    void GetSeasonInfo(int seasonId, EventType type, Action<GetSeasonInfoResponse> callback);

    void UpgradeKingdomMapFortress(Action<BasicResponse> callback);
}

/// <summary>A campaign defence's claim of its battle: the battle the service issued and the recorded defence's replay upload (Base64).</summary>
public readonly record struct DefenceRecording(string BattleId, string Upload);
