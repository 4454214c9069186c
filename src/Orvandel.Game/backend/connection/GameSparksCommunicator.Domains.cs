/*
 * Maps domain calls onto plain events that all leave through one generic method, Later. Each
 * public method supplies its event key and a factory that builds its response class around the
 * reply's base data; Basic, Opponent and Combat hold the factories that several operations share.
 * Arguments other than the callback go no further than the method signature. Callers therefore
 * learn the outcome from the base data, since the other response values are constants chosen here.
 */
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

    /// <summary>
    /// The profile is null and the seed 0 whatever the id, so a callback must check the profile
    /// before using it.
    /// </summary>
    public void LoadFortress(string id, Action<LoadFortressResponse> callback) => Later("LoadFortress", b => new LoadFortressResponse(b, null, 0), callback);

    /// <summary>
    /// The list is empty rather than null, so a callback can loop over it without a check.
    /// </summary>
    public void ListFortresses(Action<ListFortressesResponse> callback) => Later("ListFortresses", b => new ListFortressesResponse(b, []), callback);

    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) => Basic("SaveReplay", callback);

    public void LoadBattle(string id, Action<LoadBattleResponse> callback) => Later("LoadBattle", b => new LoadBattleResponse(b, null, null, null, null), callback);

    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) => Later("ListBattles", b => new ListBattlesResponse(b, []), callback);

    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback) => Basic("UpdateRaidParty", callback);

    public void FindOpponent(Action<FindOpponentResponse> callback) => Opponent("FindOpponent", callback);

    /// <summary>
    /// Shares Opponent with the other two searches, so a final time-out resets the application here
    /// too.
    /// </summary>
    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) => Opponent("FindCampaignOpponent", callback);

    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => Opponent("RevengeAttack", callback);

    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Combat("CombatComplete", callback);

    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) => Basic("AddEmojiToBattleResults", callback);

    public void GetActivityLog(Action<GetActivityLogResponse> callback) => Later("GetActivityLog", b => new GetActivityLogResponse(b, [], []), callback);

    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) =>
        Later("GetAnyPlayerProfile", b => new GetAnyPlayerProfileResponse(b, null), callback);

    /// <summary>
    /// The second value is null here, while CombatComplete passes an empty list in that position; a
    /// callback must not loop over it unchecked.
    /// </summary>
    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback) =>
        Later("DefensiveCombatComplete", b => new DefensiveCombatCompleteResponse(b, null), callback);

    void Basic(string eventKey, Action<BasicResponse>? callback) => Later(eventKey, b => new BasicResponse(b), callback);

    /// <summary>
    /// Seed 0 and an empty battle id accompany the null profile, the same values
    /// OnFindOpponentResponseHandler starts from when a reply has errors.
    /// </summary>
    void Opponent(string eventKey, Action<FindOpponentResponse>? callback) => Later(eventKey, b => new FindOpponentResponse(b, null, 0, ""), callback);

    void Combat(string eventKey, Action<CombatCompleteResponse>? callback) => Later(eventKey, b => new CombatCompleteResponse(b, [], null), callback);

    /// <summary>
    /// The reply itself is discarded and only its base data reaches the factory. With a null
    /// callback the factory is not run either, because ?. skips evaluating the argument, so make
    /// must not carry side effects that callers rely on.
    /// </summary>
    void Later<TResponse>(string eventKey, Func<BaseResponseData, TResponse> make, Action<TResponse>? callback) =>
        Queue<PlainEventRequest, Orvandel.BackendService.LogEventResponse>(new PlainEventRequest(eventKey), (_, baseData) => callback?.Invoke(make(baseData)),
            eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);
}
