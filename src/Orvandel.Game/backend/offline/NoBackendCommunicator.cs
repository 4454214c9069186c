/*
 * Stands in for the server by building each answer on the spot and passing it to the caller's
 * callback before the method returns. Most operations ignore their arguments and change nothing.
 * The ones with effects are DeviceAuthentication, which replaces the local profile, LoadFortress,
 * which fills DefendingPlayer, and CombatComplete, which pays loot into the local profile.
 * Opponents come from OpponentProfile, which prepares a profile, and Opponent, which wraps it with
 * a seed and a battle id. Loot can be paid only once a local profile exists, so authentication
 * normally comes first. A successful answer means the call was answered, not that something was
 * saved.
 */
using BrenkCommon.Core;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

/// <summary>
/// The communicator of a game without a server: every operation answers inside the call with a successful, mostly
/// empty response, and nothing is sent anywhere.
/// </summary>
/// <remarks>
/// Device authentication installs the built-in default profile as the local profile (with a new id and the
/// tutorial completions kept on the device), so an offline start has a player and a fortress to reach. The
/// player's kingdom-map data answers at once, so nothing waits for an answer that cannot come.
/// </remarks>
public sealed class NoBackendCommunicator : IBackendCommunicator, IGameComponent
{
    /// <summary>
    /// One generator serves all instances; Random objects are not thread-safe, so take numbers
    /// through Seed, which holds the lock.
    /// </summary>
    static readonly Random seeds = new();

    /// <summary>
    /// Nothing in this class writes it, so it stays 0 until a caller sets it.
    /// </summary>
    public long ServerTimeDiff { get; set; }

    /// <summary>
    /// No request can be outstanding, because callbacks run inside the call; code that waits for
    /// the queue to drain goes on at once.
    /// </summary>
    public bool RequestsPending => false;

    static BaseResponseData Ok => BaseResponseData.FakeBaseResponseData;

    /// <summary>
    /// Gives a battle seed from the whole int range, negative numbers and 0 included; int.MaxValue
    /// is the one value left out, since the upper bound of Next is exclusive.
    /// </summary>
    static int Seed()
    {
        // Unlocked calls from two threads could damage the generator's state, after which Random
        // may return 0 over and over.
        lock (seeds)
            return seeds.Next(int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// No listeners are added and no resources taken here, so Destroy has nothing to undo.
    /// </summary>
    public void Create()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// No connection state is kept: operations answer the same before Connect, after it and after
    /// Disconnect.
    /// </summary>
    public void Connect()
    {
    }

    public void Disconnect()
    {
    }

    /// <summary>
    /// A constant, so code that waits for an idle connection before it sends can proceed; neither
    /// Disconnect nor UpdateBackendCommStatus changes it.
    /// </summary>
    public BackendCommStatus CurrentBackendCommStatus() => BackendCommStatus.ConnectedIdle;

    public void UpdateBackendCommStatus(BackendCommStatus status)
    {
    }

    /// <summary>
    /// The display name is not used. If no default profile can be made, the stored profile stays,
    /// no event is sent, and the callback still gets a successful answer.
    /// </summary>
    public void DeviceAuthentication(string displayName, Action<DeviceAuthResponse> callback)
    {
        var store = BackendHooks.LocalProfile.Value;
        // Read before the store is overwritten, because the event below hands listeners both the
        // old and the new profile; it is null when the store held none.
        var previous = store.Profile;
        var profile = NoBackendCommunicatorUtilities.GetNewProfile(NoBackendCommunicatorUtilities.OfflinePlayerId());
        if (profile != null)
        {
            // The store is set before the event goes out, so a listener that reads LocalProfile
            // finds the new profile and not the previous one.
            store.Profile = profile;
            EventManager.Instance.SendEvent(new PlayerProfileUpdated(previous, profile, new HashSet<SyncElementType>(), false));
        }

        // As in the other operations, a null callback is skipped. The callback runs on the
        // caller's stack, so a caller must set its own "waiting" state before making the request,
        // and an exception thrown in the callback comes out of this call.
        callback?.Invoke(new DeviceAuthResponse(Ok, ""));
    }

    /// <summary>
    /// The name is not written to the local profile; the same holds for the avatar below.
    /// </summary>
    public void UpdatePlayerName(string displayName, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void UpdateAvatar(string avatarStr, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void SetDeviceId(string deviceId)
    {
    }

    /// <summary>
    /// The layout is not kept, so a later LoadFortress does not return it.
    /// </summary>
    public void SaveFortress(string description, string data, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// The enumerator is never advanced, so no version entry is read from it.
    /// </summary>
    public void SetVersionInfo(IEnumerator<KeyValuePair<string, int>> assetBundleVersionsEnumerator, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void ClientLogMessageRequest(string param, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void SystemInfoReportRequest(string data, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>Offline every fortress is the built-in one; it becomes the defending player's, as online.</summary>
    public void LoadFortress(string id, Action<LoadFortressResponse> callback)
    {
        // Any id is accepted and becomes the id of a generated player: "abc" gives a player named
        // "Keep abc". The null fortress name keeps the default fortress.
        var opponent = Opponent(OpponentProfile(id, null));
        // Without a profile or a DefendingPlayer instance this step is skipped, and the defender,
        // if there is one, keeps its earlier values.
        if (opponent.PlayerProfile != null && DefendingPlayer.Instance is { } defender)
        {
            // Filled before the callback runs, so a callback that starts the battle already finds
            // its defender. The response carries the profile and seed but not the battle id, which
            // is passed on through DefendingPlayer.
            defender.Profile = opponent.PlayerProfile;
            defender.BattleId = opponent.BattleId ?? "";
        }

        callback?.Invoke(new LoadFortressResponse(Ok, opponent.PlayerProfile, opponent.Seed));
    }

    public void ListFortresses(Action<ListFortressesResponse> callback) => callback?.Invoke(new ListFortressesResponse(Ok, []));

    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// Replays are not stored by SaveReplay, so there is no battle to return: the answer is
    /// successful but its contents are null, and a caller must check them.
    /// </summary>
    public void LoadBattle(string id, Action<LoadBattleResponse> callback) => callback?.Invoke(new LoadBattleResponse(Ok, null, null, null, null));

    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) => callback?.Invoke(new ListBattlesResponse(Ok, []));

    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void UpdateKingdomRaidParty(int index, RaidParty raidParty, bool active, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// The id is fixed, so each search finds the same player, but with a new seed and battle id.
    /// </summary>
    public void FindOpponent(Action<FindOpponentResponse> callback) => callback?.Invoke(Opponent(OpponentProfile("offline-opponent", null)));

    /// <summary>
    /// Chapter 2, level 5 gives the player id "campaign-2-5" with hyphens and the fortress name
    /// "campaign_2_5" with underscores, which OpponentProfile looks up as campaign_2_5.json.
    /// </summary>
    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) =>
        callback?.Invoke(Opponent(OpponentProfile($"campaign-{chapterId}-{levelId}", $"campaign_{chapterId}_{levelId}")));

    /// <summary>
    /// Answers with success and a seed but a null profile, so a caller must check the profile
    /// before starting a battle; the outpost form does the same.
    /// </summary>
    public void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId) => callback?.Invoke(Opponent(null));

    public void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId) => callback?.Invoke(Opponent(null));

    /// <summary>Offline the device is its own judge: the attacker's loot goes to the local profile and is listed as the rewards.</summary>
    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback)
    {
        // Call it once per battle: the results are not matched against a battle id here. Null
        // results give an empty reward list.
        var rewards = new List<Reward>();
        if (results != null)
        {
            // Storage and harvester loot are added into one amount per currency: 120 from storage
            // and 30 from harvesters make a single gold reward of 150.
            var gold = results.AttackerStorageGoldRecovered + results.AttackerHarvesterGoldRecovered;
            var crystals = results.AttackerStorageCrystalsRecovered + results.AttackerHarvesterCrystalsRecovered;
            // An amount of 0 adds no entry. Type 3 goes with gold and 4 with crystals; the same
            // list goes to ApplyRewardsToProfile, so both sides must agree on these numbers.
            if (gold > 0)
                rewards.Add(new Reward { Type = 3, Count = gold });
            if (crystals > 0)
                rewards.Add(new Reward { Type = 4, Count = crystals });
        }

        // With no loot or no local profile nothing is paid and no event is sent, though the
        // response still lists the rewards worked out above.
        if (rewards.Count > 0 && BackendHooks.LocalProfile.Value.Profile is { } profile)
        {
            // The profile is changed in place and before the event. Old and new profile in the
            // event are therefore the same object, and a listener cannot find the gain by
            // comparing them.
            NoBackendCommunicatorUtilities.ApplyRewardsToProfile(rewards, profile);
            EventManager.Instance.SendEvent(new PlayerProfileUpdated(profile, profile, new HashSet<SyncElementType>(), false));
        }

        callback?.Invoke(new CombatCompleteResponse(Ok, rewards, []));
    }

    /// <summary>
    /// Unlike CombatComplete, the results are not read and nothing is paid; the last argument is
    /// null here where CombatComplete passes an empty list.
    /// </summary>
    public void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => callback?.Invoke(new CombatCompleteResponse(Ok, [], null));

    public void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => callback?.Invoke(new CombatCompleteResponse(Ok, [], null));

    public void ReturnRaidParty(string raidId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback) => callback?.Invoke(new HealFortressResponse(Ok, null, 0));

    public void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback) => callback?.Invoke(new TravelTimeResponse(Ok, 0, 0));

    /// <summary>
    /// The request succeeds but the verdict is false for all coordinates, so read the verdict and
    /// not just the success flag.
    /// </summary>
    public void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback) => callback?.Invoke(new ValidHexResponse(Ok, false));

    public void MoveFortress(int x, int y, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void HealParty(List<int> cardIds, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void HealHero(int cardId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void StartUnlockingVault(string vaultId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback) => callback?.Invoke(new OpenVaultResponse(Ok, null));

    public void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback) => callback?.Invoke(new OpenVaultResponse(Ok, null));

    public void UpgradeCard(string cardId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void CollectFromHarvester(string roomId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void ResetPlayer(Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void AdminUpdatePlayer(string adminData, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void GetLeaderboardEntries(int leaderboardType, int season, Action<LeaderboardEntriesResponse> callback) => callback?.Invoke(new LeaderboardEntriesResponse(Ok, null, []));

    public void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback) =>
        callback?.Invoke(new KingdomMapLeaderboardEntriesResponse(Ok, null, []));

    public void SendAnalyticEvent(string eventData, bool end, string key, bool start)
    {
    }

    public void SendPushRegistrationRequest(string pushId)
    {
    }

    public void GetActivityLog(Action<GetActivityLogResponse> callback) => callback?.Invoke(new GetActivityLogResponse(Ok, [], []));

    /// <summary>
    /// Gives no profile for any id, unlike LoadFortress, which makes up a player.
    /// </summary>
    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) => callback?.Invoke(new GetAnyPlayerProfileResponse(Ok, null));

    /// <summary>
    /// The guild operations answer with a null guild and leave the local profile's guild as it is.
    /// </summary>
    public void CreateGuild(Guild options, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void JoinGuild(string guildHash, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void LeaveGuild(string newLeader, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void UpdateGuild(Guild options, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void DonateToGuildVault(string guildHash, int cardId, int count, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    /// <summary>
    /// This callback takes the bare response data, so Ok is passed without a wrapper; the two
    /// challenge requests further down work the same way.
    /// </summary>
    public void RequestInviteToGuild(string guildHash, Action<BaseResponseData> callback) => callback?.Invoke(Ok);

    public void ApproveInvite(string inviteePlayerId, string guildId, bool approved, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void GetDetailedGuildInfo(string guildHash, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void GetGuildMemberList(string guildHash, Action<GetMemberListResponse> callback) => callback?.Invoke(new GetMemberListResponse(Ok, null));

    public void KickPlayerFromGuild(string guildHash, string playerId, Action<GetGuildResponse> callback) => callback?.Invoke(new GetGuildResponse(Ok, null));

    public void GetGuildWallMessages(string guildHash, int count, int page, Action<GetGuildWallResponse> callback) => callback?.Invoke(new GetGuildWallResponse(Ok));

    public void PostGuildWallMessage(string guildHash, string message, bool sticky, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void ShareReplayToGuild(string guildHash, string battleId, string message, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void SearchGuilds(GuildSearchQuery options, Action<SearchGuildsResponse> callback) => callback?.Invoke(new SearchGuildsResponse(Ok));

    public void InviteToGuild(string playerId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void RescindInvitationToGuild(string playerId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void DeclineGuildInvitation(string guildHash, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void ChangeMemberRank(string actingOnId, string guildId, MemberRank newRank, Action<ChangeMemberRankResponse> callback) =>
        callback?.Invoke(new ChangeMemberRankResponse(Ok));

    /// <summary>
    /// The listed permissions are not examined, and the response is built from the success data
    /// alone.
    /// </summary>
    public void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback) =>
        callback?.Invoke(new CheckForPermissionResponse(Ok));

    public void EarlyUnlockVault(string vaultId, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void RerollMission(int slot, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void CollectMission(int internalId, Action<OpenVaultResponse> callback) => callback?.Invoke(new OpenVaultResponse(Ok, null));

    public void ResetTrackedMissionPlusProgress()
    {
    }

    /// <summary>
    /// The battle id is not looked up: the opponent is the same one FindOpponent gives.
    /// </summary>
    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => callback?.Invoke(Opponent(OpponentProfile("offline-opponent", null)));

    /// <summary>
    /// The key is not stored here and the local profile is not touched.
    /// </summary>
    public void MarkTutorialComplete(string key, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void GetRulesOverride(Action<RuleOverrideResponse> callback) => callback?.Invoke(new RuleOverrideResponse(Ok, null));

    public void GetPlayerKingdomMapData(Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// Changes no profile and sends no PlayerProfileUpdated, so the callback is the sole sign of
    /// completion. It runs before this method returns: TeamChatMessageListener sets its in-flight
    /// flag before calling, and so finds it cleared again afterwards.
    /// </summary>
    public void SyncCompleteProfile(Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    public void GetProductList(Action<GetProductListResponse> callback) => callback?.Invoke(new GetProductListResponse(Ok, [], [], []));

    /// <summary>
    /// The payload is not checked and nothing is granted; the list in the answer is empty.
    /// </summary>
    public void PurchaseWithHardCurrency(string payload, string transactionId, Action<PurchaseWithHardCurrencyResponse> callback) =>
        callback?.Invoke(new PurchaseWithHardCurrencyResponse(Ok, []));

    public void PurchaseWithSoftCurrency(string productId, Action<PurchaseWithSoftCurrencyResponse> callback) => callback?.Invoke(new PurchaseWithSoftCurrencyResponse(Ok, []));

    public void ChangeFeatureStatus(string featureName, bool enabled, Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// Stars and recording are not read, and no reward is worked out from them.
    /// </summary>
    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback,
        DefenceRecording? recording = null) =>
        callback?.Invoke(new DefensiveCombatCompleteResponse(Ok, []));

    public void GenerateGoddessChallenge(Action<BaseResponseData> callback) => callback?.Invoke(Ok);

    public void GetChallengeStatus(Action<BaseResponseData> callback) => callback?.Invoke(Ok);

    public void RedirectServerEndpoint(string apiKey, string apiSecret)
    {
    }

    /// <summary>
    /// The request id is handed back unchanged, so a caller with several requests can match the
    /// answer: request 7 gets 7, with null map data.
    /// </summary>
    public void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback) =>
        callback?.Invoke(new GetKingdomMapDataResponse(Ok, null, mapRequestId));

    public void JoinKingdomMap(Action<JoinKingdomMapResponse> callback) => callback?.Invoke(new JoinKingdomMapResponse(Ok));

    public void SendRaidParty(Action<SendRaidPartyResponse> callback, int[] cardIds, int x, int y) => callback?.Invoke(new SendRaidPartyResponse(Ok));

    public void GetKingdomGamesPlayerRecord(Action<GetKingdomGamesPlayerRecordResponse> callback, int seasonId) =>
        callback?.Invoke(new GetKingdomGamesPlayerRecordResponse(Ok, null));

    public void GetSeasonInfo(int seasonId, EventType type, Action<GetSeasonInfoResponse> callback) => callback?.Invoke(new GetSeasonInfoResponse(Ok, null));

    public void UpgradeKingdomMapFortress(Action<BasicResponse> callback) => callback?.Invoke(new BasicResponse(Ok));

    /// <summary>
    /// A seed is drawn even without an opponent. With one, the battle id is "offline-" and 32
    /// hexadecimal digits, 40 characters, new on each call.
    /// </summary>
    static FindOpponentResponse Opponent(PlayerProfile? opponent) => new(Ok, opponent, Seed(), opponent == null ? "" : "offline-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// An opponent of the device's own: the starting profile as a generated filler with the built-in fortress named
    /// <paramref name="fortressName"/> (the default fortress when none is named or it is missing).
    /// </summary>
    static PlayerProfile? OpponentProfile(string id, string? fortressName)
    {
        // The lines below write straight into this profile, so GetNewProfile must hand out a
        // separate object each time, or the local player would be renamed as well.
        var profile = NoBackendCommunicatorUtilities.GetNewProfile(id);
        if (profile == null)
            return null;
        profile.PlayerName = "Keep " + id;
        profile.PlayerType = PlayerType.FillerGenerated;
        // A new list is assigned instead of emptying the old one, so a list shared with another
        // profile would keep its entries.
        profile.CompletedTutorials = [];
        if (fortressName != null && profile.Fortress != null)
        {
            // The name goes into the path as it is, with ".json" added, so callers pass a bare
            // name without folder or extension.
            var path = Path.Combine(Orvandel.Engine.BuiltInResources.DataFolder, DefaultFortress.Folder, fortressName + ".json");
            // A missing file leaves the default layout in place. An existing file that cannot be
            // read throws out of the request, and the callback is then not run.
            if (File.Exists(path))
                profile.Fortress.RawData = File.ReadAllText(path);
        }

        profile.FixupRaidPartyCards();
        return profile;
    }
}
