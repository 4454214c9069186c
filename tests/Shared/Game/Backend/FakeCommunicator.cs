/*
 * Stands in for the backend connection in tests, without a network or a server. Lifecycle calls
 * are written to a list, and status changes are kept as the current value and as a history, so a
 * test can drive the connection state and read back what happened. The server operations throw at
 * once, with the method's name as the message, except the product list, which answers with an
 * empty store before it returns. A derived class adds nothing but a distinct type.
 */
using BrenkCommon.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// A communicator that only keeps the clock offset and the connection state; every operation fails loudly, so a
/// test notices when code it drives calls one.
/// </summary>
public class FakeCommunicator : IBackendCommunicator, IGameComponent
{
    /// <summary>
    /// Names of the lifecycle calls in the order they came, repeats included: creating and then
    /// connecting gives "Create", "Connect". Status updates and server operations leave no entry,
    /// so a test can compare the whole list.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Every status handed to UpdateBackendCommStatus, oldest first. Setting the same status twice
    /// gives two entries, so a test can tell a repeated update from a single one.
    /// </summary>
    public List<BackendCommStatus> StatusUpdates { get; } = [];

    /// <summary>
    /// Only stored: nothing in this class reads it or applies it to a clock. It is zero until a
    /// test or the driven code sets it.
    /// </summary>
    public long ServerTimeDiff { get; set; }

    /// <summary>
    /// Nothing can be outstanding here: an operation either throws or, for the product list, has
    /// called back by the time it returns. Code that waits for pending requests therefore goes
    /// straight on.
    /// </summary>
    public bool RequestsPending => false;

    /// <summary>
    /// Holds the enum's zero value until the first update. The setter is private, so a change has
    /// to go through UpdateBackendCommStatus and also lands in the history.
    /// </summary>
    public BackendCommStatus Status { get; private set; }

    /// <summary>
    /// May be called more than once; each call only adds an entry, and neither the status nor the
    /// history is reset.
    /// </summary>
    public void Create() => Calls.Add("Create");

    /// <summary>
    /// Keeps the lists and the status as they are, so a test can still inspect them after the
    /// component is gone.
    /// </summary>
    public void Destroy() => Calls.Add("Destroy");

    /// <summary>
    /// Records the call but leaves the status alone. A test that needs a connected state must push
    /// it with UpdateBackendCommStatus, since connecting here never leads to it by itself.
    /// </summary>
    public void Connect() => Calls.Add("Connect");

    /// <summary>
    /// Like Connect, this does not touch the status: the last one pushed stays current after a
    /// disconnect.
    /// </summary>
    public void Disconnect() => Calls.Add("Disconnect");

    /// <summary>
    /// Gives the same value as the Status property, so both ways of asking agree.
    /// </summary>
    public BackendCommStatus CurrentBackendCommStatus() => Status;

    /// <summary>
    /// The one way to change the status. It accepts any value in any order, checks no transition
    /// and notifies nobody, so code that reacts to a change must ask for it.
    /// </summary>
    public void UpdateBackendCommStatus(BackendCommStatus status)
    {
        Status = status;
        // Added even when the status is unchanged; after any update the last entry equals the
        // current status.
        StatusUpdates.Add(status);
    }

    /// <summary>
    /// From here on the operations throw straight into the caller, before any callback could run,
    /// so the failure shows where the call was made. The methods are not virtual: a test that needs
    /// an answer from one cannot override it in a subclass, and must change it here or have the
    /// subclass implement the interface again.
    /// </summary>
    public void DeviceAuthentication(string displayName, Action<DeviceAuthResponse> callback) => throw new NotSupportedException(nameof(DeviceAuthentication));
    public void UpdatePlayerName(string displayName, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpdatePlayerName));
    public void UpdateAvatar(string avatarStr, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpdateAvatar));
    /// <summary>
    /// There is no callback to report through, yet this still throws and does not pass silently, so
    /// setting a device id in a test is noticed too.
    /// </summary>
    public void SetDeviceId(string deviceId) => throw new NotSupportedException(nameof(SetDeviceId));
    public void SaveFortress(string description, string data, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(SaveFortress));
    public void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(FortressBuildEvent));
    /// <summary>
    /// The enumerator is not advanced before the throw, so it stays where the caller left it.
    /// </summary>
    public void SetVersionInfo(IEnumerator<KeyValuePair<string, int>> assetBundleVersionsEnumerator, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(SetVersionInfo));
    public void ClientLogMessageRequest(string param, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ClientLogMessageRequest));
    public void SystemInfoReportRequest(string data, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(SystemInfoReportRequest));
    public void LoadFortress(string id, Action<LoadFortressResponse> callback) => throw new NotSupportedException(nameof(LoadFortress));
    public void ListFortresses(Action<ListFortressesResponse> callback) => throw new NotSupportedException(nameof(ListFortresses));
    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(SaveReplay));
    public void LoadBattle(string id, Action<LoadBattleResponse> callback) => throw new NotSupportedException(nameof(LoadBattle));
    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) => throw new NotSupportedException(nameof(ListBattles));
    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpdateRaidParty));
    public void UpdateKingdomRaidParty(int index, RaidParty raidParty, bool active, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpdateKingdomRaidParty));
    public void FindOpponent(Action<FindOpponentResponse> callback) => throw new NotSupportedException(nameof(FindOpponent));
    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) => throw new NotSupportedException(nameof(FindCampaignOpponent));
    /// <summary>
    /// The callback comes first here and in the outpost version, unlike in most of the operations
    /// around them.
    /// </summary>
    public void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId) => throw new NotSupportedException(nameof(AssaultFortress));
    public void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId) => throw new NotSupportedException(nameof(AssaultOutpost));
    /// <summary>
    /// Arguments are not looked at before the throw, so null results give the same
    /// NotSupportedException and not a null reference error.
    /// </summary>
    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => throw new NotSupportedException(nameof(CombatComplete));
    public void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => throw new NotSupportedException(nameof(AssaultFortressFinished));
    public void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => throw new NotSupportedException(nameof(AssaultOutpostFinished));
    public void ReturnRaidParty(string raidId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ReturnRaidParty));
    public void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(MoveKingdomCard));
    public void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(PlaceKingdomCard));
    public void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(RemoveKingdomCard));
    /// <summary>
    /// Coordinates and amounts are not range-checked; a negative heal amount ends in the same
    /// exception as a valid one.
    /// </summary>
    public void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback) => throw new NotSupportedException(nameof(HealKingdomMapFortress));
    public void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback) => throw new NotSupportedException(nameof(GetTravelTime));
    public void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback) => throw new NotSupportedException(nameof(ValidFortressLocation));
    public void MoveFortress(int x, int y, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(MoveFortress));
    public void HealParty(List<int> cardIds, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(HealParty));
    public void HealHero(int cardId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(HealHero));
    /// <summary>
    /// The message comes from nameof and so carries the method's spelling as it stands; search a
    /// test log for "Kigndom" to find this one.
    /// </summary>
    public void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(CollectFromKigndomMapHarvester));
    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(AddEmojiToBattleResults));
    public void StartUnlockingVault(string vaultId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(StartUnlockingVault));
    /// <summary>
    /// Opening a vault takes a start and a completion call, and both throw, so a driven flow stops
    /// at the first step and never reaches the second.
    /// </summary>
    public void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback) => throw new NotSupportedException(nameof(StartOpenVault));
    public void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback) => throw new NotSupportedException(nameof(CompleteOpenVault));
    public void UpgradeCard(string cardId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpgradeCard));
    public void CollectFromHarvester(string roomId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(CollectFromHarvester));
    public void ResetPlayer(Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ResetPlayer));
    public void AdminUpdatePlayer(string adminData, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(AdminUpdatePlayer));
    public void GetLeaderboardEntries(int leaderboardType, int season, Action<LeaderboardEntriesResponse> callback) => throw new NotSupportedException(nameof(GetLeaderboardEntries));
    /// <summary>
    /// Here too the message keeps the method's own spelling, "Leaderbaord", which differs from the
    /// leaderboard operation above it.
    /// </summary>
    public void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback) => throw new NotSupportedException(nameof(GetKingdomGamesLeaderbaordEntries));
    /// <summary>
    /// Analytics are not swallowed: driven code that sends an event fails the same way as one that
    /// asks for data, although it expects no answer.
    /// </summary>
    public void SendAnalyticEvent(string eventData, bool end, string key, bool start) => throw new NotSupportedException(nameof(SendAnalyticEvent));
    public void SendPushRegistrationRequest(string pushId) => throw new NotSupportedException(nameof(SendPushRegistrationRequest));
    public void GetActivityLog(Action<GetActivityLogResponse> callback) => throw new NotSupportedException(nameof(GetActivityLog));
    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) => throw new NotSupportedException(nameof(GetAnyPlayerProfile));
    public void CreateGuild(Guild options, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(CreateGuild));
    public void JoinGuild(string guildHash, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(JoinGuild));
    public void LeaveGuild(string newLeader, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(LeaveGuild));
    public void UpdateGuild(Guild options, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(UpdateGuild));
    public void DonateToGuildVault(string guildHash, int cardId, int count, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(DonateToGuildVault));
    public void RequestInviteToGuild(string guildHash, Action<BaseResponseData> callback) => throw new NotSupportedException(nameof(RequestInviteToGuild));
    public void ApproveInvite(string inviteePlayerId, string guildId, bool approved, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ApproveInvite));
    public void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(GetMyGuildInfo));
    public void GetDetailedGuildInfo(string guildHash, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(GetDetailedGuildInfo));
    public void GetGuildMemberList(string guildHash, Action<GetMemberListResponse> callback) => throw new NotSupportedException(nameof(GetGuildMemberList));
    public void KickPlayerFromGuild(string guildHash, string playerId, Action<GetGuildResponse> callback) => throw new NotSupportedException(nameof(KickPlayerFromGuild));
    public void GetGuildWallMessages(string guildHash, int count, int page, Action<GetGuildWallResponse> callback) => throw new NotSupportedException(nameof(GetGuildWallMessages));
    public void PostGuildWallMessage(string guildHash, string message, bool sticky, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(PostGuildWallMessage));
    public void ShareReplayToGuild(string guildHash, string battleId, string message, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ShareReplayToGuild));
    public void SearchGuilds(GuildSearchQuery options, Action<SearchGuildsResponse> callback) => throw new NotSupportedException(nameof(SearchGuilds));
    public void InviteToGuild(string playerId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(InviteToGuild));
    public void RescindInvitationToGuild(string playerId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(RescindInvitationToGuild));
    public void DeclineGuildInvitation(string guildHash, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(DeclineGuildInvitation));
    public void ChangeMemberRank(string actingOnId, string guildId, MemberRank newRank, Action<ChangeMemberRankResponse> callback) => throw new NotSupportedException(nameof(ChangeMemberRank));
    public void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback) => throw new NotSupportedException(nameof(CheckForPermission));
    public void EarlyUnlockVault(string vaultId, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(EarlyUnlockVault));
    public void RerollMission(int slot, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(RerollMission));
    public void CollectMission(int internalId, Action<OpenVaultResponse> callback) => throw new NotSupportedException(nameof(CollectMission));
    /// <summary>
    /// Takes no arguments and no callback, so the exception is the only sign that it was called.
    /// </summary>
    public void ResetTrackedMissionPlusProgress() => throw new NotSupportedException(nameof(ResetTrackedMissionPlusProgress));
    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => throw new NotSupportedException(nameof(RevengeAttack));
    public void MarkTutorialComplete(string key, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(MarkTutorialComplete));
    public void GetRulesOverride(Action<RuleOverrideResponse> callback) => throw new NotSupportedException(nameof(GetRulesOverride));
    public void GetPlayerKingdomMapData(Action<BasicResponse> callback) => throw new NotSupportedException(nameof(GetPlayerKingdomMapData));
    public void SyncCompleteProfile(Action<BasicResponse> callback) => throw new NotSupportedException(nameof(SyncCompleteProfile));
    // The store asks for its list as start-up completes: an empty store.
    public void GetProductList(Action<GetProductListResponse> callback) => callback(new GetProductListResponse(BaseResponseData.FakeBaseResponseData, [], [], []));
    /// <summary>
    /// Buying throws although the product list succeeds: driven code can load the empty store, but
    /// an attempt to purchase in either currency shows up as a failure.
    /// </summary>
    public void PurchaseWithHardCurrency(string payload, string transactionId, Action<PurchaseWithHardCurrencyResponse> callback) => throw new NotSupportedException(nameof(PurchaseWithHardCurrency));
    public void PurchaseWithSoftCurrency(string productId, Action<PurchaseWithSoftCurrencyResponse> callback) => throw new NotSupportedException(nameof(PurchaseWithSoftCurrency));
    public void ChangeFeatureStatus(string featureName, bool enabled, Action<BasicResponse> callback) => throw new NotSupportedException(nameof(ChangeFeatureStatus));
    /// <summary>
    /// The recording is optional and makes no difference: with or without one the call throws.
    /// </summary>
    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback,
        DefenceRecording? recording = null) => throw new NotSupportedException(nameof(DefensiveCombatComplete));
    public void GenerateGoddessChallenge(Action<BaseResponseData> callback) => throw new NotSupportedException(nameof(GenerateGoddessChallenge));
    public void GetChallengeStatus(Action<BaseResponseData> callback) => throw new NotSupportedException(nameof(GetChallengeStatus));
    /// <summary>
    /// The key and secret are neither kept nor put into the message, which holds only the method's
    /// name.
    /// </summary>
    public void RedirectServerEndpoint(string apiKey, string apiSecret) => throw new NotSupportedException(nameof(RedirectServerEndpoint));
    public void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback) => throw new NotSupportedException(nameof(GetKingdomMapData));
    public void JoinKingdomMap(Action<JoinKingdomMapResponse> callback) => throw new NotSupportedException(nameof(JoinKingdomMap));
    /// <summary>
    /// The callback leads the parameters here as well, before the card ids and the target position.
    /// </summary>
    public void SendRaidParty(Action<SendRaidPartyResponse> callback, int[] cardIds, int x, int y) => throw new NotSupportedException(nameof(SendRaidParty));
    public void GetKingdomGamesPlayerRecord(Action<GetKingdomGamesPlayerRecordResponse> callback, int seasonId) => throw new NotSupportedException(nameof(GetKingdomGamesPlayerRecord));
    public void GetSeasonInfo(int seasonId, EventType type, Action<GetSeasonInfoResponse> callback) => throw new NotSupportedException(nameof(GetSeasonInfo));
    public void UpgradeKingdomMapFortress(Action<BasicResponse> callback) => throw new NotSupportedException(nameof(UpgradeKingdomMapFortress));
}

/// <summary>A second communicator class, to tell two registered communicators apart.</summary>
public sealed class OtherFakeCommunicator : FakeCommunicator
{
}
