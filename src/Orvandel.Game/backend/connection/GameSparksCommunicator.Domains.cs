using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The operations of the fortress, battle, vault, store, guild, league and kingdom-map domains. Until each domain
// brings its request classes and reply reading, an operation sends its event key alone (the service answers it
// with an error saying it is not served yet) and completes with an empty response of its class.
public sealed partial class GameSparksCommunicator
{
    public void SaveFortress(string description, string data, Action<BasicResponse> callback) => Basic("SaveFortress", callback);

    public void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback) => Basic("FortressBuildEvent", callback);

    public void LoadFortress(string id, Action<LoadFortressResponse> callback) => Later("LoadFortress", b => new LoadFortressResponse(b, null, 0), callback);

    public void ListFortresses(Action<ListFortressesResponse> callback) => Later("ListFortresses", b => new ListFortressesResponse(b, []), callback);

    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) => Basic("SaveReplay", callback);

    public void LoadBattle(string id, Action<LoadBattleResponse> callback) => Later("LoadBattle", b => new LoadBattleResponse(b, null, null, null, null), callback);

    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) => Later("ListBattles", b => new ListBattlesResponse(b, []), callback);

    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback) => Basic("UpdateRaidParty", callback);

    public void UpdateKingdomRaidParty(int index, RaidParty raidParty, bool active, Action<BasicResponse> callback) => Basic("KingdomUpdateRaidParty", callback);

    public void FindOpponent(Action<FindOpponentResponse> callback) => Opponent("FindOpponent", callback);

    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) => Opponent("FindCampaignOpponent", callback);

    public void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId) => Opponent("AssaultFortress", callback);

    public void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId) => Opponent("AssaultOutpost", callback);

    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => Opponent("RevengeAttack", callback);

    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Combat("CombatComplete", callback);

    public void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Combat("AssaultFortressFinish", callback);

    public void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Combat("AssaultOutpostFinish", callback);

    public void ReturnRaidParty(string raidId, Action<BasicResponse> callback) => Basic("ReturnRaidParty", callback);

    public void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback) => Basic("MoveKingdomCard", callback);

    public void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback) => Basic("PlaceKingdomCard", callback);

    public void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback) => Basic("RemoveKingdomCard", callback);

    public void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback) =>
        Later("HealKingdomMapFortress", b => new HealFortressResponse(b, null, 0), callback);

    public void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback) =>
        Later("PreCalculateTravelTime", b => new TravelTimeResponse(b, null, null), callback);

    public void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback) => Later("HexInfo", b => new ValidHexResponse(b, null), callback);

    public void MoveFortress(int x, int y, Action<BasicResponse> callback) => Basic("MoveFortress", callback);

    public void HealParty(List<int> cardIds, Action<BasicResponse> callback) => Basic("HealHeroesToFull", callback);

    public void HealHero(int cardId, Action<BasicResponse> callback) => Basic("HealHeroesToFull", callback);

    public void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback) => Basic("CollectFromKigndomMapHarvester", callback);

    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) => Basic("AddEmojiToBattleResults", callback);

    public void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback) =>
        Later("GetKingdomGamesLeaderbaordEntries", b => new KingdomMapLeaderboardEntriesResponse(b, null, []), callback);

    public void GetActivityLog(Action<GetActivityLogResponse> callback) => Later("GetActivityLog", b => new GetActivityLogResponse(b, [], []), callback);

    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) =>
        Later("GetAnyPlayerProfile", b => new GetAnyPlayerProfileResponse(b, null), callback);

    public void GetPlayerKingdomMapData(Action<BasicResponse> callback) => Basic("GetPlayerKingdomMapData", callback);

    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback) =>
        Later("DefensiveCombatComplete", b => new DefensiveCombatCompleteResponse(b, null), callback);

    public void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback) =>
        Later("GetMapData", b => new GetKingdomMapDataResponse(b, null, mapRequestId), callback);

    public void JoinKingdomMap(Action<JoinKingdomMapResponse> callback) => Later("JoinKingdomMap", b => new JoinKingdomMapResponse(b), callback);

    public void SendRaidParty(Action<SendRaidPartyResponse> callback, string attackId, int[] cardIds, int x, int y) =>
        Later("SendRaidParty", b => new SendRaidPartyResponse(b), callback);

    public void GetKingdomGamesPlayerRecord(Action<GetKingdomGamesPlayerRecordResponse> callback, int seasonId) =>
        Later("GetKingdomGamesPlayerRecord", b => new GetKingdomGamesPlayerRecordResponse(b, null), callback);

    public void UpgradeKingdomMapFortress(Action<BasicResponse> callback) => Basic("UpgradeKingdomMapFortress", callback);

    void Basic(string eventKey, Action<BasicResponse>? callback) => Later(eventKey, b => new BasicResponse(b), callback);

    void Opponent(string eventKey, Action<FindOpponentResponse>? callback) => Later(eventKey, b => new FindOpponentResponse(b, null, 0, ""), callback);

    void Combat(string eventKey, Action<CombatCompleteResponse>? callback) => Later(eventKey, b => new CombatCompleteResponse(b, [], null), callback);

    void Later<TResponse>(string eventKey, Func<BaseResponseData, TResponse> make, Action<TResponse>? callback) =>
        Queue<PlainEventRequest, Orvandel.BackendService.LogEventResponse>(new PlainEventRequest(eventKey), (_, baseData) => callback?.Invoke(make(baseData)),
            eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);
}
