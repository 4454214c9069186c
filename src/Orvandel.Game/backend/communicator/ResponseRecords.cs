/*
 * Defines the typed results that IBackendCommunicator operations hand to their callbacks. Each
 * nested class derives from the enclosing BackendResponse and passes it the base data, which tells
 * a callback whether the operation failed, then adds that operation's payload. Payload references
 * are stored as given, without copying or checking, so a response shares its lists and models with
 * whoever built it. Most payloads are fixed at construction, while a few classes leave theirs
 * settable and start with null. Callbacks should therefore read the base data first and still
 * expect a null payload.
 */
using System.Text.Json.Nodes;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

public partial class BackendResponse
{
    /// <summary>The response of most write operations: nothing but the base data.</summary>
    public class BasicResponse : BackendResponse
    {
        /// <summary>
        /// Adds no payload, so a callback learns the outcome from the base data alone.
        /// </summary>
        public BasicResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }
    }

    /// <summary>
    /// Answers ChangeMemberRank. The guild is not a constructor argument, so whoever builds the
    /// response must assign it before running the callback.
    /// </summary>
    public class ChangeMemberRankResponse : BackendResponse
    {
        public ChangeMemberRankResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }

        /// <summary>
        /// Null until assigned, which a reader cannot tell apart from a reply that brought no
        /// guild.
        /// </summary>
        public Guild? Guild { get; set; }
    }

    /// <summary>
    /// Answers CheckForPermission with two parallel lists: Results[i] is the verdict on Data[i].
    /// Nothing here enforces equal lengths, so the code that fills them must keep count and order
    /// in step.
    /// </summary>
    public class CheckForPermissionResponse : BackendResponse
    {
        public CheckForPermissionResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }

        /// <summary>
        /// Set separately from Results, so either list may be null while the other is filled.
        /// </summary>
        public List<PermissionsCheckMetaData>? Data { get; set; }

        /// <summary>One result per entry of <see cref="Data"/>.</summary>
        public List<bool>? Results { get; set; }
    }

    /// <summary>
    /// Shared by CombatComplete, AssaultFortressFinished and AssaultOutpostFinished, so a change to
    /// its payload reaches all three callbacks.
    /// </summary>
    public class CombatCompleteResponse : BackendResponse
    {
        public CombatCompleteResponse(BaseResponseData baseResponse, List<Reward>? rewards, List<Vault>? vaults)
            : base(baseResponse)
        {
            // Keeps the caller's list itself: entries added to it later also show up here,
            // although the property has no setter.
            Rewards = rewards;
            Vaults = vaults;
        }

        public List<Reward>? Rewards { get; }

        public List<Vault>? Vaults { get; }
    }

    /// <summary>
    /// Answers DefensiveCombatComplete. Unlike CombatCompleteResponse it has no vault list, and
    /// neither class derives from the other, so a handler for one cannot take the other.
    /// </summary>
    public class DefensiveCombatCompleteResponse : BackendResponse
    {
        public DefensiveCombatCompleteResponse(BaseResponseData baseResponse, List<Reward>? rewards)
            : base(baseResponse)
        {
            Rewards = rewards;
        }

        public List<Reward>? Rewards { get; }
    }

    public class DeviceAuthResponse : BackendResponse
    {
        public DeviceAuthResponse(BaseResponseData baseResponse, string? userId)
            : base(baseResponse)
        {
            UserId = userId;
        }

        /// <summary>
        /// Nullable because a response can be built without a user id; check it before using it as
        /// a key.
        /// </summary>
        public string? UserId { get; }
    }

    /// <summary>
    /// Shared by the operations that begin a battle: FindOpponent, FindCampaignOpponent,
    /// AssaultFortress, AssaultOutpost, RevengeAttack and StartChallengeDefence. The constructor
    /// takes what they have in common, and the init-only properties hold the terms of one kind of
    /// battle and keep their defaults for the others.
    /// </summary>
    public class FindOpponentResponse : BackendResponse
    {
        /// <summary>
        /// The default StartChallengeDefence passes a null profile, seed 0 and a null battle id.
        /// The result then has null DefenceTerms and TutorialTerms and empty HeroHealth and
        /// RandomCharacters, so those two lists can be looped over without a null check unless an
        /// initializer sets them to null.
        /// </summary>
        public FindOpponentResponse(BaseResponseData baseResponse, PlayerProfile? playerProfile, int seed, string? battleId)
            : base(baseResponse)
        {
            PlayerProfile = playerProfile;
            Seed = seed;
            BattleId = battleId;
        }

        public PlayerProfile? PlayerProfile { get; }

        /// <summary>
        /// Not nullable, so 0 may be a real seed or just the filler of a response built without
        /// one, as in the default StartChallengeDefence.
        /// </summary>
        public int Seed { get; }

        public string? BattleId { get; }

        /// <summary>A campaign defence's terms ("defenceTerms": challenge id, portal, turn limit, fortress); absent for an attack.</summary>
        public System.Text.Json.Nodes.JsonObject? DefenceTerms { get; init; }

        /// <summary>A tutorial's battle: the settings its terms carry ("tutorialTerms": tutorial, turn limit, deck order); absent otherwise.</summary>
        public System.Text.Json.Nodes.JsonObject? TutorialTerms { get; init; }

        /// <summary>A kingdom assault: the raid party's hurt heroes with the health the service's terms give them ("heroHealth"); none otherwise.</summary>
        public IReadOnlyList<AttackHeroHealth> HeroHealth { get; init; } = [];

        /// <summary>An attack: the pool its random spawns draw from, as the service's terms hold it ("randomCharacters", character ids); none otherwise.</summary>
        public IReadOnlyList<int> RandomCharacters { get; init; } = [];
    }

    /// <summary>
    /// Answers GetActivityLog. Both constructor lists have the same type, so swapping the arguments
    /// would compile and silently exchange defences and attacks.
    /// </summary>
    public class GetActivityLogResponse : BackendResponse
    {
        public GetActivityLogResponse(BaseResponseData baseResponse, List<BattleSummary>? defenseLog, List<BattleSummary>? attackLog)
            : base(baseResponse)
        {
            DefenseLog = defenseLog;
            AttackLog = attackLog;
        }

        public List<BattleSummary>? DefenseLog { get; }

        public List<BattleSummary>? AttackLog { get; }
    }

    public class GetAnyPlayerProfileResponse : BackendResponse
    {
        public GetAnyPlayerProfileResponse(BaseResponseData baseResponse, PlayerProfile? playerProfile)
            : base(baseResponse)
        {
            PlayerProfile = playerProfile;
        }

        public PlayerProfile? PlayerProfile { get; }
    }

    /// <summary>
    /// Shared by the guild operations that return a guild, from CreateGuild and JoinGuild to
    /// LeaveGuild and KickPlayerFromGuild, so handlers must allow for a null guild.
    /// </summary>
    public class GetGuildResponse : BackendResponse
    {
        public GetGuildResponse(BaseResponseData baseResponse, Guild? guild)
            : base(baseResponse)
        {
            Guild = guild;
        }

        public Guild? Guild { get; }
    }

    public class GetGuildWallResponse : BackendResponse
    {
        public GetGuildWallResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }

        /// <summary>
        /// Settable and null by default; a null list means that none was assigned, while an empty
        /// one means a page without messages.
        /// </summary>
        public List<GuildWallMessage>? Messages { get; set; }
    }

    public class GetKingdomGamesPlayerRecordResponse : BackendResponse
    {
        public GetKingdomGamesPlayerRecordResponse(BaseResponseData baseResponse, KingdomGamesPlayerRecord? playerRecord)
            : base(baseResponse)
        {
            PlayerRecord = playerRecord;
        }

#pragma warning disable CA1051 // a plain public field, as the kingdom screens read it
        /// <summary>
        /// Writable by anyone holding the response, unlike the get-only payloads of its neighbours,
        /// so a callback that assigns it changes what later readers see.
        /// </summary>
        public KingdomGamesPlayerRecord? PlayerRecord;
#pragma warning restore CA1051
    }

    /// <summary>
    /// Answers GetKingdomMapData. With several map requests open, a caller can compare MapRequestId
    /// with the id it sent, for example to drop the reply to 3 after it has moved on to 4.
    /// </summary>
    public class GetKingdomMapDataResponse : BackendResponse
    {
        public GetKingdomMapDataResponse(BaseResponseData baseResponse, MapDataRoot? mapDataRoot, int mapRequestId)
            : base(baseResponse)
        {
            MapDataRoot = mapDataRoot;
            MapRequestId = mapRequestId;
        }

        public MapDataRoot? MapDataRoot { get; }

        /// <summary>The caller's request id, echoed back.</summary>
        public int MapRequestId { get; }
    }

    public class GetMemberListResponse : BackendResponse
    {
        public GetMemberListResponse(BaseResponseData baseResponse, List<PlayerProfile>? memberList)
            : base(baseResponse)
        {
            MemberList = memberList;
        }

        public List<PlayerProfile>? MemberList { get; }
    }

    /// <summary>
    /// Answers GetProductList with three independent lists; any one can be null while the others
    /// are filled.
    /// </summary>
    public class GetProductListResponse : BackendResponse
    {
        public GetProductListResponse(BaseResponseData baseResponse, List<ProductCategory>? productCategories,
            List<SoftCurrencyProduct>? softCurrencyProducts, List<HardCurrencyProduct>? hardCurrencyProducts)
            : base(baseResponse)
        {
            ProductCategories = productCategories;
            SoftCurrencyProducts = softCurrencyProducts;
            HardCurrencyProducts = hardCurrencyProducts;
        }

        public List<ProductCategory>? ProductCategories { get; }

        public List<SoftCurrencyProduct>? SoftCurrencyProducts { get; }

        public List<HardCurrencyProduct>? HardCurrencyProducts { get; }
    }

    public class GetSeasonInfoResponse : BackendResponse
    {
        public GetSeasonInfoResponse(BaseResponseData baseResponse, Season? season)
            : base(baseResponse)
        {
            Season = season;
        }

        public Season? Season { get; }
    }

    /// <summary>
    /// Answers HealKingdomMapFortress with the profile and the fortress's health after healing, not
    /// the amount healed.
    /// </summary>
    public class HealFortressResponse : BackendResponse
    {
        public HealFortressResponse(BaseResponseData baseResponse, PlayerProfile? profile, int newFortressHealth)
            : base(baseResponse)
        {
            Profile = profile;
            NewFortressHealth = newFortressHealth;
        }

        public PlayerProfile? Profile { get; }

        /// <summary>
        /// Not nullable, so the builder must choose a number even when the reply has none; a 0
        /// alone does not prove that the fortress is at zero health.
        /// </summary>
        public int NewFortressHealth { get; }
    }

    /// <summary>
    /// Carries only base data but is a type of its own, so an Action of BasicResponse cannot serve
    /// as its callback, whereas an Action of BackendResponse can.
    /// </summary>
    public class JoinKingdomMapResponse : BackendResponse
    {
        public JoinKingdomMapResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }
    }

    public class KingdomMapLeaderboardEntriesResponse : BackendResponse
    {
        public KingdomMapLeaderboardEntriesResponse(BaseResponseData baseResponse, KingdomMapLeaderboardEntry? thisPlayerEntry,
            List<KingdomMapLeaderboardEntry>? entries)
            : base(baseResponse)
        {
            ThisPlayerEntry = thisPlayerEntry;
            Entries = entries;
        }

        /// <summary>
        /// Held apart from Entries; nothing here says whether the player's own row also appears in
        /// that list.
        /// </summary>
        public KingdomMapLeaderboardEntry? ThisPlayerEntry { get; }

        public List<KingdomMapLeaderboardEntry>? Entries { get; }
    }

    public class LeaderboardEntriesResponse : BackendResponse
    {
        public LeaderboardEntriesResponse(BaseResponseData baseResponse, LeaderboardEntry? thisPlayerEntry, List<LeaderboardEntry>? entries)
            : base(baseResponse)
        {
            ThisPlayerEntry = thisPlayerEntry;
            Entries = entries;
        }

        public LeaderboardEntry? ThisPlayerEntry { get; }

        public List<LeaderboardEntry>? Entries { get; }
    }

    public class ListBattlesResponse : BackendResponse
    {
        public ListBattlesResponse(BaseResponseData baseResponse, List<BattleSummary>? battles)
            : base(baseResponse)
        {
            Battles = battles;
        }

        public List<BattleSummary>? Battles { get; }
    }

    public class ListFortressesResponse : BackendResponse
    {
        public ListFortressesResponse(BaseResponseData baseResponse, List<Fortress>? fortresses)
            : base(baseResponse)
        {
            Fortresses = fortresses;
        }

        public List<Fortress>? Fortresses { get; }
    }

    /// <summary>
    /// Answers LoadBattle. The four payload parts are independent and each may be null, so a replay
    /// viewer must check each one it needs. Attacker and defender share a type, which makes their
    /// argument order matter.
    /// </summary>
    public class LoadBattleResponse : BackendResponse
    {
        public LoadBattleResponse(BaseResponseData baseResponse, Battle? battle, Replay? replay, PlayerProfile? attacker, PlayerProfile? defender)
            : base(baseResponse)
        {
            Battle = battle;
            Replay = replay;
            Attacker = attacker;
            Defender = defender;
        }

        public Battle? Battle { get; }

        public Replay? Replay { get; }

        public PlayerProfile? Attacker { get; }

        public PlayerProfile? Defender { get; }

        /// <summary>The terms the battle was fought under, without its fortress (the replay upload holds it); null when not sent.</summary>
        public JsonObject? AttackTerms { get; init; }
    }

    public class LoadFortressResponse : BackendResponse
    {
        public LoadFortressResponse(BaseResponseData baseResponse, PlayerProfile? playerProfile, int seed)
            : base(baseResponse)
        {
            PlayerProfile = playerProfile;
            Seed = seed;
        }

        public PlayerProfile? PlayerProfile { get; }

        public int Seed { get; }
    }

    /// <summary>
    /// Shared by StartOpenVault, CompleteOpenVault and CollectMission, so rewards here do not
    /// always come from a vault.
    /// </summary>
    public class OpenVaultResponse : BackendResponse
    {
        public OpenVaultResponse(BaseResponseData baseResponse, List<Reward>? rewards)
            : base(baseResponse)
        {
            Rewards = rewards;
        }

        public List<Reward>? Rewards { get; }
    }

    public class PurchaseWithHardCurrencyResponse : BackendResponse
    {
        public PurchaseWithHardCurrencyResponse(BaseResponseData baseResponse, List<Reward>? rewards)
            : base(baseResponse)
        {
            Rewards = rewards;
        }

        public List<Reward>? Rewards { get; }
    }

    public class PurchaseWithSoftCurrencyResponse : BackendResponse
    {
        public PurchaseWithSoftCurrencyResponse(BaseResponseData baseResponse, List<Reward>? rewards)
            : base(baseResponse)
        {
            Rewards = rewards;
        }

        public List<Reward>? Rewards { get; }
    }

    public class RuleOverrideResponse : BackendResponse
    {
        public RuleOverrideResponse(BaseResponseData baseResponse, JsonObject? kingdomTuningData)
            : base(baseResponse)
        {
            KingdomTuningData = kingdomTuningData;
        }

        /// <summary>The reply's raw data object, read by key.</summary>
        public JsonObject? KingdomTuningData { get; }
    }

    public class SearchGuildsResponse : BackendResponse
    {
        public SearchGuildsResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }

        /// <summary>
        /// Assigned after construction; null until then, so check it before looping over the search
        /// results.
        /// </summary>
        public List<Guild>? Guilds { get; set; }
    }

    public class SendRaidPartyResponse : BackendResponse
    {
        public SendRaidPartyResponse(BaseResponseData baseResponse)
            : base(baseResponse)
        {
        }
    }

    /// <summary>
    /// Answers GetTravelTime. Both values stay nullable so that an absent value remains distinct
    /// from a real 0.
    /// </summary>
    public class TravelTimeResponse : BackendResponse
    {
        public TravelTimeResponse(BaseResponseData baseResponse, int? travelTime, int? healthReduction)
            : base(baseResponse)
        {
            TravelTime = travelTime;
            HealthReduction = healthReduction;
        }

        public int? TravelTime { get; }

        public int? HealthReduction { get; }
    }

    public class ValidHexResponse : BackendResponse
    {
        public ValidHexResponse(BaseResponseData baseResponse, bool? validHex)
            : base(baseResponse)
        {
            // Comparing a nullable bool with true folds three cases into two: true gives true,
            // while false and null both give false. A plain cast would throw on null.
            ValidHex = validHex == true;
        }

        /// <summary>True only when the reply said so; an absent value counts as false.</summary>
        public bool ValidHex { get; }
    }
}
