/*
 * Separates an event key the service recognises but has no handler for from one it does not know:
 * GameService.CustomEvent consults this set only after its handler table has no entry for the key,
 * and the answer decides which error code the client gets.
 */
namespace Orvandel.Service;

/// <summary>The event keys the client sends that this service does not answer yet; they get a clear error.</summary>
public static class EventKeys
{
    /// <summary>
    /// Membership does not switch a key off: "JoinKingdomMap" is listed here and still reaches its
    /// handler, because handlers are looked up first. Without a handler, a listed key is refused
    /// with SystemError and an unlisted one with BadData. Matching is ordinal, so "hexinfo" does
    /// not match "HexInfo", and odd spellings such as "CollectFromKigndomMapHarvester", which the
    /// handler table shares, must stay exactly as they are. Adding a key twice has no effect.
    /// Requests on several threads read the set without a lock, so it must not change once built.
    /// </summary>
    public static readonly IReadOnlySet<string> Later = new HashSet<string>(StringComparer.Ordinal)
    {
        "SaveFortress", "FortressBuildEvent", "LoadFortress", "ListFortresses", "SaveReplay", "LoadBattle", "ListBattles",
        "LoadReplay", "UpdateRaidParty", "FindOpponent", "FindCampaignOpponent", "RevengeAttack", "AddEmojiToBattleResults",
        "GetActivityLog", "GetAnyPlayerProfile", "CombatComplete", "DefensiveCombatComplete", "StartUnlockingVault",
        "EarlyUnlockVault", "StartOpenVault", "CompleteOpenVault", "OpenVault2", "UpgradeCard", "CollectFromHarvester",
        "ReRollMission", "CollectFromMissionPlus", "MissionPlusResetTrackedProgress", "MarkTutorialComplete", "FeatureStatus",
        "RulesOverride", "GenerateGoddessChallenge", "GetChallengeStatus", "GoddessChallengeComplete", "UpdatePlayerName",
        "UpdateAvatar", "GetProductList", "PurchaseWithHardCurrency", "PurchaseWithSoftCurrency", "CreateGuild", "JoinGuild",
        "LeaveGuild", "UpdateGuild", "GetMyGuildInfo", "GetDetailedGuildInfo", "GetGuildMemberList", "DonateGuildVault",
        "RequestInviteToGuild", "ApproveGuildInvite", "KickGuildMember", "GetGuildWallMessages", "PostGuildWallMessage",
        "ShareReplayToGuild", "SearchGuilds", "ChangeMemberRank", "CheckForPermission", "InviteToGuild", "RescindGuildInvite",
        "DeclineGuildInvite", "QueryGuildVaultStatus", "CheckBulkJob", "GetLeaderboardEntries", "GetSeasonInfo",
        "GetPlayerNames", "UpdateGlobalLeaderboard", "UpdateLeagueGlobalLeaderboard", "UpdateLeagueLeaderboard",
        "JoinKingdomMap", "GetPlayerKingdomMapData", "GetMapData", "PlaceKingdomCard", "MoveKingdomCard", "RemoveKingdomCard",
        "CollectFromKigndomMapHarvester", "HexInfo", "MoveFortress", "HealKingdomMapFortress", "UpgradeKingdomMapFortress",
        "PreCalculateTravelTime", "SendRaidParty", "KingdomUpdateRaidParty", "ReturnRaidParty", "HealHeroesToFull",
        "AssaultFortress", "AssaultOutpost", "AssaultFortressFinish", "AssaultOutpostFinish", "GetKingdomGamesPlayerRecord",
        "GetKingdomGamesLeaderbaordEntries", "LeaveKingdomMap", "GetPlayerKMData", "CacheMapData", "ClearMapCache",
        "CreateEmptyMap", "KickAllPlayersFromKingdomMap", "InstantCompleteKingdomCardBuildTimer",
        "KingdomMapKingdomGamesGuild", "KingdomMapKingdomGamesIndividual",
    };
}
