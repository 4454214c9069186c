using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The fortress, battle and replay operations and the combat completions. Each sends its own request class with one
// try and 30 seconds; a final time-out resets the application, except for the campaign opponent, whose caller gets
// the reply's own time-out error. What a reply's profile and sync data change is installed before the callback.
public sealed partial class OnlineCommunicator
{
    public void SaveFortress(string description, string data, Action<BasicResponse> callback) =>
        QueueBasic(new SaveFortressRequest().SetDescription(description).SetData(data), callback);

    /// <summary>Sends the build event parsed as an object; the map title stays on the device.</summary>
    public void FortressBuildEvent(string eventData, string fortressMapTitle, Action<BasicResponse> callback) =>
        QueueBasic(new FortressBuildEventRequest().SetBuildEvent(eventData), callback);

    /// <summary>
    /// Loads a fortress to fight in, read like an opponent; a profile read also becomes the defending player's, with
    /// the reply's battle id.
    /// </summary>
    public void LoadFortress(string id, Action<LoadFortressResponse> callback) =>
        Queue<LoadFortressRequest, LogEventResponse>(new LoadFortressRequest().SetId(id), (reply, baseData) =>
            OnFindOpponentResponseHandler(reply, baseData, opponent =>
            {
                if (opponent.PlayerProfile != null)
                {
                    var defender = DefendingPlayer.Instance;
                    if (defender != null)
                    {
                        defender.Profile = opponent.PlayerProfile;
                        defender.BattleId = opponent.BattleId ?? "";
                    }
                    else
                    {
                        Log.Warning("backend: a fortress was loaded with no defending player to take it");
                    }
                }

                callback?.Invoke(new LoadFortressResponse(baseData, opponent.PlayerProfile, opponent.Seed));
            }), eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);

    public void ListFortresses(Action<ListFortressesResponse> callback)
    {
        var fortresses = new List<Fortress>();
        QueueScript(new ListFortressesRequest(), (script, baseData) =>
        {
            fortresses.AddRange(ReadList<Fortress>(script, "fortresses", baseData));
            callback?.Invoke(new ListFortressesResponse(baseData, fortresses));
        });
    }

    public void SaveReplay(string description, string data, string battleId, Action<BasicResponse> callback) =>
        QueueBasic(new SaveReplayRequest().SetDescription(description).SetData(data).SetBattleId(battleId), callback);

    public void LoadBattle(string id, Action<LoadBattleResponse> callback) =>
        QueueScript(new LoadBattleRequest().SetId(id), (script, baseData) =>
        {
            Battle? battle = null;
            Replay? replay = null;
            PlayerProfile? attacker = null, defender = null;
            JsonObject? terms = null;
            if (!baseData.HasErrors && script?["battle"] is JsonObject source)
            {
                terms = source["attackTerms"]?.DeepClone() as JsonObject;
                battle = ReadRecord<Battle>(source, "the loaded battle");
                attacker = ReadProfile(source["attackerPlayerProfile"], "the battle's attacker");
                defender = ReadProfile(source["defenderPlayerProfile"], "the battle's defender");
                replay = ReadRecord<Replay>(source["replayData"], "the battle's replay");
            }

            callback?.Invoke(new LoadBattleResponse(baseData, battle, replay, attacker, defender) { AttackTerms = terms });
        });

    public void ListBattles(string searchTerm, Action<ListBattlesResponse> callback) =>
        QueueScript(new ListBattlesRequest().SetSearch(searchTerm ?? ""), (script, baseData) =>
        {
            var battles = new List<BattleSummary>();
            if (!baseData.HasErrors)
                DeserializeBattleArray(ObjectsOf(script?["battles"]), battles);
            callback?.Invoke(new ListBattlesResponse(baseData, battles));
        });

    /// <summary>Saves the deck at <paramref name="index"/>; "battleId" joins the deck object only when given.</summary>
    public void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(raidParty);
        var deck = JsonNode.Parse(raidParty.Serialize(index, active))!.AsObject();
        if (!string.IsNullOrEmpty(battleId))
            deck["battleId"] = battleId;
        QueueBasic(new UpdateRaidPartyRequest().SetRaidDeck(deck), callback);
    }

    public void FindOpponent(Action<FindOpponentResponse> callback) => FindOpponent(null, callback);

    /// <summary>An opponent, naming the tutorial the attack is started in when there is one.</summary>
    public void FindOpponent(string? tutorial, Action<FindOpponentResponse> callback) =>
        Queue<FindOpponentRequest, LogEventResponse>(
            new FindOpponentRequest().SetParams(string.IsNullOrEmpty(tutorial) ? new JsonObject() : new JsonObject { ["tutorial"] = tutorial }),
            (reply, baseData) => OnFindOpponentResponseHandler(reply, baseData, callback), eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds,
            resetAppOnTimeout: true);

    /// <summary>The campaign level's opponent. A time-out reaches the callback as the reply's own error, without a reset.</summary>
    public void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) =>
        FindCampaignOpponent(chapterId, levelId, null, callback);

    /// <summary>The campaign level's opponent, naming the tutorial the battle is started in when there is one.</summary>
    public void FindCampaignOpponent(int chapterId, int levelId, string? tutorial, Action<FindOpponentResponse> callback)
    {
        var data = new JsonObject { ["chapterId"] = chapterId, ["levelId"] = levelId };
        if (!string.IsNullOrEmpty(tutorial))
            data["tutorial"] = tutorial;
        Queue<FindCampaignOpponentRequest, LogEventResponse>(new FindCampaignOpponentRequest().SetData(data),
            (reply, baseData) => OnFindOpponentResponseHandler(reply, baseData, callback), eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds,
            resetAppOnTimeout: false);
    }

    /// <summary>The day's challenge's defence terms. A time-out reaches the callback as the reply's own error, without a reset.</summary>
    public void StartChallengeDefence(Action<FindOpponentResponse> callback) =>
        Queue<StartChallengeDefenceRequest, LogEventResponse>(new StartChallengeDefenceRequest(),
            (reply, baseData) => OnFindOpponentResponseHandler(reply, baseData, callback), eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds,
            resetAppOnTimeout: false);

    public void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) =>
        Queue<RevengeAttackRequest, LogEventResponse>(new RevengeAttackRequest().SetData(new JsonObject { ["battleId"] = battleId }),
            (reply, baseData) => OnFindOpponentResponseHandler(reply, baseData, callback), eventModeOnePingOnly, GSProxy.DefaultTimeoutSeconds,
            resetAppOnTimeout: true);

    public void AddEmojiToBattleResults(string battleId, int emojiId, Action<BasicResponse> callback) =>
        QueueBasic(new AddEmojiToBattleResultsRequest().SetBattleId(battleId).SetEmojiId(emojiId), callback);

    public void GetActivityLog(Action<GetActivityLogResponse> callback) =>
        QueueScript(new GetActivityLogRequest(), (script, baseData) =>
        {
            var defenseLog = new List<BattleSummary>();
            var attackLog = new List<BattleSummary>();
            if (!baseData.HasErrors && script?["activityLog"] is JsonObject log)
            {
                DeserializeBattleArray(ObjectsOf(log["defenseLog"]), defenseLog);
                DeserializeBattleArray(ObjectsOf(log["attackLog"]), attackLog);
            }

            callback?.Invoke(new GetActivityLogResponse(baseData, defenseLog, attackLog));
        });

    public void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) =>
        QueueScript(new GetAnyPlayerProfileRequest().SetId(id), (script, baseData) =>
            callback?.Invoke(new GetAnyPlayerProfileResponse(baseData, baseData.HasErrors ? null : ReadProfile(script?["anyPlayerProfile"], "another player's profile"))));

    /// <summary>
    /// Reports an attack's end. The reply's rewards are read in order; its vaults are those its sync data adds
    /// (none with errors).
    /// </summary>
    public void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) =>
        QueueScript(new CombatCompleteRequest().SetBattleResults(CombatResultsObject(results)), (script, baseData) =>
        {
            var rewards = ReadList<Reward>(script, "rewards", baseData);
            var vaults = baseData.HasErrors ? null : GSProxy.GetVaultsFromSyncData(script);
            callback?.Invoke(new CombatCompleteResponse(baseData, rewards, vaults));
        });

    /// <summary>Reports a won defence; "challengeId" is sent only when given, a campaign defence's battle and recording only when it has them.</summary>
    public void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback,
        DefenceRecording? recording = null) =>
        QueueScript(new DefensiveCombatCompleteRequest().SetData(DefensiveCombatData(challengeId, portalIndex, attackerStars, defenderStars, recording)), (script, baseData) =>
            callback?.Invoke(new DefensiveCombatCompleteResponse(baseData, ReadList<Reward>(script, "rewards", baseData))));

    /// <summary>
    /// The "data" object of a won defence: "challengeId" (only when given), "portalIndex", "attackerStars",
    /// "defenderStars", then with a recording its "battleId" and "replayData" {"data": upload}.
    /// </summary>
    public static JsonObject DefensiveCombatData(int? challengeId, int portalIndex, int attackerStars, int defenderStars, DefenceRecording? recording = null)
    {
        var data = new JsonObject();
        if (challengeId.HasValue)
            data["challengeId"] = challengeId.Value;
        data["portalIndex"] = portalIndex;
        data["attackerStars"] = attackerStars;
        data["defenderStars"] = defenderStars;
        if (recording is { } r)
        {
            data["battleId"] = r.BattleId;
            data["replayData"] = new JsonObject { ["data"] = r.Upload };
        }

        return data;
    }

    /// <summary>
    /// The reply reader of the three matchmaking operations: seed 0, an empty battle id and no profile unless the reply
    /// has no errors; then "seed" (0 when absent), "battleId", the profile of "opponentProfile" and the random spawns'
    /// pool of "randomCharacters".
    /// </summary>
    public static void OnFindOpponentResponseHandler(LogEventResponse? response, BaseResponseData baseData, Action<FindOpponentResponse>? callback)
    {
        ArgumentNullException.ThrowIfNull(baseData);
        var seed = 0;
        var battleId = "";
        PlayerProfile? profile = null;
        if (!baseData.HasErrors && response?.ScriptData is { } script)
        {
            seed = IntOf(script["seed"]) ?? 0;
            battleId = script["battleId"] is JsonValue id && id.TryGetValue<string>(out var text) ? text : "";
            profile = ReadProfile(script["opponentProfile"], "the opponent's profile");
        }

        var defenceTerms = !baseData.HasErrors && response?.ScriptData?["defenceTerms"] is JsonObject terms ? terms.DeepClone().AsObject() : null;
        var tutorialTerms = !baseData.HasErrors && response?.ScriptData?["tutorialTerms"] is JsonObject tutorial ? tutorial.DeepClone().AsObject() : null;
        var poolProblem = "";
        var randomCharacters = baseData.HasErrors ? [] : AttackTerms.RandomCharactersFrom(response?.ScriptData?["randomCharacters"], out poolProblem);
        if (randomCharacters == null)
            Log.Error("OnlineCommunicator: " + poolProblem + "; the attack spawns nothing at random");
        callback?.Invoke(new FindOpponentResponse(baseData, profile, seed, battleId)
        {
            DefenceTerms = defenceTerms,
            TutorialTerms = tutorialTerms,
            RandomCharacters = randomCharacters ?? [],
        });
    }

    /// <summary>
    /// Appends each element as a <see cref="BattleSummary"/>, with the attacker's and the defender's rules-data
    /// versions taken from their "myRulesDataVersions" objects; no list adds nothing, an unreadable element is skipped.
    /// </summary>
    public static void DeserializeBattleArray(IEnumerable<JsonObject>? objects, ICollection<BattleSummary> summaries)
    {
        ArgumentNullException.ThrowIfNull(summaries);
        if (objects == null)
            return;

        foreach (var element in objects)
        {
            var summary = ReadRecord<BattleSummary>(element, "a battle summary");
            if (summary == null)
                continue;
            if (summary.Attacker != null)
                summary.Attacker.RulesDataVersions = VersionsOf(element["attacker"]);
            if (summary.Defender != null)
                summary.Defender.RulesDataVersions = VersionsOf(element["defender"]);
            summaries.Add(summary);
        }
    }

    /// <summary>
    /// Appends each while-you-were-away element with its <see cref="WYWASummary.Name"/> read from "name". Nothing is
    /// added without a list or without season data. A bracket rank change belongs to a season: while a standard-league
    /// season is current, only one whose supplemental value is that season's id is kept. Elements of no known name
    /// and unreadable ones are skipped.
    /// </summary>
    public static void DeserializeWYWAArray(IEnumerable<JsonObject>? objects, ICollection<WYWASummary> summaries)
    {
        ArgumentNullException.ThrowIfNull(summaries);
        if (objects == null)
            return;
        var seasons = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>();
        if (seasons == null)
            return;

        var current = seasons.GetSeasonForDateTime(SeasonDataComponent.PSTDateTime, EventType.StandardLeague);
        var seasonId = current?.Id;
        foreach (var element in objects)
        {
            var name = element["name"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            if (name == null || !Array.Exists(Enum.GetNames<WYWASummary.WYWAEventType>(), n => n == name)
                || !Enum.TryParse<WYWASummary.WYWAEventType>(name, ignoreCase: false, out var type))
            {
                Log.Warning($"backend: a while-you-were-away entry named \"{OutsideText.Mend(name ?? "")}\"; skipped");
                continue;
            }

            var copy = element.DeepClone().AsObject();
            copy.Remove("name");
            var summary = ReadRecord<WYWASummary>(copy, "a while-you-were-away entry");
            if (summary == null)
                continue;
            summary.Name = type;
            if (type == WYWASummary.WYWAEventType.bracketRankChange && seasonId != null
                && summary.SupplementalValue?.ToString(CultureInfo.InvariantCulture) != seasonId)
                continue;
            summaries.Add(summary);
        }
    }

    /// <summary>The combat results JSON (<see cref="CombatResultsJson.Serialize"/>).</summary>
    public static string SerializeCombatResults(IBackendCombatResults results) => CombatResultsJson.Serialize(results);

    /// <summary>The combat results JSON as the "battleResults" object of the battle completions; {} for no results.</summary>
    public static JsonObject CombatResultsObject(IBackendCombatResults? results) => CombatResultsJson.Object(results);

    /// <summary>
    /// A player profile of a reply object, with its fortress layout kept as the raw JSON text of "fortress" "data"
    /// and its deck cards rebound to its own cards; none when absent or unreadable.
    /// </summary>
    static PlayerProfile? ReadProfile(JsonNode? node, string what)
    {
        var profile = ReadRecord<PlayerProfile>(node, what);
        if (profile == null)
            return null;
        if (profile.Fortress != null)
        {
            profile.Fortress.RawData = (node!["fortress"] as JsonObject)?["data"] switch
            {
                null => null,
                JsonValue value when value.TryGetValue<string>(out var raw) => raw,
                JsonNode layout => layout.ToJsonString(),
            };
        }

        profile.FixupRaidPartyCards();
        return profile;
    }

    static Dictionary<string, JsonNode?>? VersionsOf(JsonNode? side)
    {
        if ((side as JsonObject)?["myRulesDataVersions"] is not JsonObject versions)
            return null;
        var map = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, value) in versions)
            map[key] = value?.DeepClone();
        return map;
    }

    static IEnumerable<JsonObject>? ObjectsOf(JsonNode? node) => (node as JsonArray)?.OfType<JsonObject>();
}
