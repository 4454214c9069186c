/*
 * Supplies one complete reply body as JSON text, with a playerProfile object beside a syncData
 * object whose three lists are empty. ProfileFromReplyTests parses it afresh for each use, so a
 * test can alter its own tree without changing what another test gets. The keys are in camel case
 * and object ids sit in a nested $oid, the forms that RecordMapper matches to the model's members.
 * Several values are asserted on in those tests, so an edit here has to be checked against them,
 * not only against the JSON syntax.
 */
namespace Orvandel.Game.Tests.Backend;

/// <summary>The script data of a reply carrying a full profile, in the backend's own key form.</summary>
public static class ProfileFixture
{
    /// <summary>
    /// The raw literal is not interpolated, so $oid and the braces stand as plain text. Some values
    /// depend on each other or on the tests: serverTime lies 100000 ms after the tests' device time
    /// of 1700000000000, which gives the expected clock offset. The first entry of playerCards and
    /// the first card of the top-level raidParties agree in cardId 11, count 2 and level 3, so a
    /// test can ask whether both become one object. The player id, the fortress description and the
    /// fortress data are compared literally.
    /// </summary>
    public const string ScriptData = """
        {
          "playerProfile": {
            "_id": {"$oid": "65a1f0c2e4b0a1b2c3d4e5f6"},
            "vaultSlotCount": 4,
            "playerId": "player-7",
            "playerName": "Maren",
            "xp": 1234, "medals": 410, "crowns": 12, "gold": 5400, "crystals": 88, "stone": 7, "PEP": 3,
            "level": 6, "leagueLevel": 2, "online": true,
            "bonusVault": {"_id": {"$oid": "bv1"}, "mission": {"points": 3}},
            "provingGroundsProgress": 2, "activeChallenge": 0, "avatar": "UT_Avatar_Knight",
            "fortress": {"_id": {"$oid": "f1"}, "description": "home", "grid": "g", "data": {"Rooms": [{"typeHashId": 101}], "Items": []}},
            "playerType": "player",
            "stats": [{"name": "highestLeagueLevel", "value": 3}, {"name": "raidsWon", "value": 17}],
            "playerCards": [
              {"_id": {"$oid": "c1"}, "cardId": 11, "count": 2, "level": 3},
              {"_id": {"$oid": "c2"}, "cardId": 12, "count": 1, "level": 1}
            ],
            "raidParties": [{"_id": {"$oid": "r1"}, "cards": [{"cardId": 11, "count": 2, "level": 3}, {"cardId": 12, "count": 1, "level": 1}]}],
            "harvesters": [{"_id": {"$oid": "h1"}, "startTime": 1700000000000, "roomId": 101, "localStorage": 40}],
            "completedTutorials": ["intro", "build"],
            "playerFeatures": {"seasons": true, "questionnaire": false},
            "kingdomMap": {
              "fortressInfo": {"mapId": 2, "x": 5, "y": 6, "fortressHealth": 900, "fortressLevel": 1, "shieldedUntilTs": 0, "placementDate": 1699999999000,
                               "kingdomCardsPlaced": [{"hex": {"x": 1, "y": 2}, "cardId": 501, "harvester": {"startTime": 1, "cardId": 501, "localStorage": 2}}]},
              "raidParties": [{"cards": [11], "heroCards": [11], "departTs": 5, "travelTime": 60, "origin": {"attackerId": "player-7", "x": 5, "y": 6},
                               "destination": {"x": 8, "y": 9}, "mapId": 2, "status": "sieging", "id": "rp1"}],
              "cardHealth": [{"health": 50, "lastUpdateTs": null, "wasKOed": false, "cardId": 11}]
            },
            "kingdomEvents": [{"eventType": 13, "createdTs": 77, "x": 1, "y": 2, "battleResults": "attackerWin"}],
            "activeKingdomRaidPartyIndex": 0,
            "kingdomRaidParty": [],
            "inBattleUntilTs": 0, "shieldedUntilTs": 1700000500000, "createdTs": 1690000000000,
            "activeRaidPartyIndex": 0,
            "seasonLeagueBracket": {"seasonId": 3, "leagueLevel": 2, "bracketId": 14},
            "unlockedAvatars": [1, 2, 5],
            "missions": [{"_id": {"$oid": "m1"}, "type": 0, "slot": 1, "requiredType": "Raids", "missionId": 20, "requiredCount": 3,
                          "rewards": [{"type": 3, "count": 100, "typeId": 0}], "category": "pvp"}],
            "missionsPlus": [{"missionId": 4, "internalId": 9, "createdTs": 10, "completed": false, "collected": false, "progress": 1, "rewardType": 4}],
            "challengeRefreshTs": 1700001000000, "completedChallengePortals": 5,
            "dailyAccumulators": {"raidGold": 300, "raidCrystals": 4, "raidPEP": 0, "expirationTs": 1700086400000},
            "utcOffset": 1, "nextLevelXp": 34, "attacksPostShield": 0,
            "campaignInfo": {"results": [{"chapterId": 1, "levelId": 2, "stars": 3}], "awardedRewards": [{"rewardId": 8, "awardedCount": 1, "lastAwardedTs": 5}]},
            "tag": "8QX2",
            "raidVaultSequence": {"selected": 1, "progress": 2, "maxLeagueSequence": 3},
            "guildInvites": [{"_id": {"$oid": "gi1"}, "senderId": "s", "receiverId": "player-7", "guildId": "g1", "inviteType": "invited", "approved": false}],
            "vaults": [{"_id": {"$oid": "v1"}, "type": 1, "tier": 2, "state": 1, "slot": 0, "unlockDuration": 3600, "expirationTimestamp": 0,
                        "playerLeagueLevel": 2, "contextualData": 0,
                        "additionalData": {"seasonId": 3, "eventType": "standardLeague", "leagueLevel": 2, "rank": 10}}],
            "serverTime": 1700000100000
          },
          "syncData": {"add": [], "update": [], "remove": []}
        }
        """;
}
