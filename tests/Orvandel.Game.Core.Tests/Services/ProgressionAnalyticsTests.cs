/*
 * Checks the analytics events built for battles, cards, missions and profile changes. The tests
 * mostly call ProgressionAnalytics' builders directly and compare parameter names, order and
 * values; the last one goes through real messages, with a library in memory to record them.
 * Builders look cards up in static data sets, which the constructor fills before each test and
 * some tests load again. Dispose then resets the process state.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// The battle, card and progression events carry what the reports read: each side's view of a battle, the kind
/// of kingdom target, a raid party's heroes and spells, both halves of a deck swap, level and league changes, the two
/// kinds of mission, and the tutorial's upload request.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class ProgressionAnalyticsTests : IDisposable
{
    /// <summary>
    /// Card ids, distinct from the target ids (1, 600, 77) in the rows below; kingdom edits are
    /// given the target id, the other card events the card id.
    /// </summary>
    const int Knight = 1001, Fireball = 2001, Tower = 3001;
    /// <summary>
    /// Shared by the tests as the local player, so no test should change it. Several expected
    /// numbers come from here, such as level 7 in the mission rewards and party index 0 behind raid
    /// deck 1.
    /// </summary>
    static readonly PlayerProfile Me = new() { PlayerId = "me", Xp = 5, Level = 7, LeagueLevel = 3, Medals = 120, Gold = 40, Crowns = 2, Crystals = 9, ActiveRaidPartyIndex = 0 };

    public ProgressionAnalyticsTests()
    {
        // Gives type, rarity and target; the second set gives the display name. A card needs a row
        // in both to be fully described.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, targetid = 1, targettype = (int)CardType.Hero, status = 0, rarity = (int)CardRarity.Epic, leaguelevel = 1 },
            new { cardid = Fireball, targetid = 600, targettype = (int)CardType.Spell, status = 0, rarity = 0, leaguelevel = 1 },
            new { cardid = Tower, targetid = 77, targettype = (int)CardType.Kingdom, status = 0, rarity = 0, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, displayname = "$KNIGHT" },
            new { cardid = Fireball, displayname = "$FIREBALL" },
            new { cardid = Tower, displayname = "$TOWER" }));
    }

    public void Dispose() => ProcessState.Reset();

    static string[] Names(AnalyticsEvent e) => e.Parameters.Select(p => p.Name).ToArray();

    /// <summary>
    /// Drops the five parameters that lead these events, so a test lists only what its own event
    /// adds. A change to the shared ones would shift every such list.
    /// </summary>
    static string[] AfterBase(AnalyticsEvent e) => Names(e).Skip(5).ToArray();

    /// <summary>
    /// The difference is defender minus attacker: 2 - 1 = 1 is a win, 0 - 3 = -3 a loss with
    /// outcome -1. A battle outside the campaign gives no event at all.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 1, null, null)]
    [InlineData(true, 1, 2, 1, 1)]
    [InlineData(true, 3, 0, -1, -3)]
    public void ACampaignDefenseIsSeenFromTheDefenderAndNothingOutsideTheCampaign(bool campaign, int attackerStars, int defenderStars, int? outcome, int? starDifference)
    {
        var e = ProgressionAnalytics.CampaignDefenseEvent(new DefenseBattleComplete.EventParams
        {
            IsCampaign = campaign,
            CampaignChapterIndex = campaign ? 0 : -1,
            CampaignLevelIndex = campaign ? 0 : -1,
            CombatResults = new CombatResults { AttackerStars = attackerStars, DefenderStars = defenderStars, TurnCount = 80 },
            DefenderProfile = Me,
        });

        if (!campaign)
        {
            Assert.Null(e);
            return;
        }

        Assert.NotNull(e);
        Assert.Equal("campaign", e.Name);
        // Names are compared in order, so moving a parameter in the builder fails here even when
        // its value is right.
        Assert.Equal(["battleTime", "campaignChapter", "campaignLevel", "compCondition", "goldRaided", "crystalRaided", "outcome", "starDifference"], AfterBase(e));
        Assert.Equal(outcome, e["outcome"]);
        Assert.Equal(starDifference, e["starDifference"]);
        // The results carry no loot, yet the parameter is still sent, as zero.
        Assert.Equal(0, e["goldRaided"]);
        Assert.Equal(80, e["battleTime"]);
    }

    [Fact]
    public void ACampaignAttackReportsItsLootAndNotTheBattleFields()
    {
        // Gold is the sum of harvester and storage gold, 30 + 12 = 42. The outcome is now the
        // attacker's: 2 stars against 1 is a win.
        var e = ProgressionAnalytics.CampaignAttackEvent(new BattleComplete.EventParams
        {
            IsCampaign = true,
            CombatResults = new BackendCombatResults { AttackerStars = 2, DefenderStars = 1, AttackerHarvesterGoldRecovered = 30, AttackerStorageGoldRecovered = 12, AttackerStorageCrystalsRecovered = 4 },
            AttackerProfile = Me,
        });

        Assert.Equal("campaign", e.Name);
        Assert.Equal(42, e["goldRaided"]);
        Assert.Equal(4, e["crystalRaided"]);
        Assert.Equal(1, e["outcome"]);
        // The profile does have an active raid party, so the deck is left out on purpose of the
        // event's shape and not for lack of data.
        Assert.False(e.HasParam("raidDeckId"));
    }

    /// <summary>
    /// For a fortress the building id decides the kind: none gives 0, any building such as 55 gives
    /// 3. A gatekeeper has no kind of its own and reads as null.
    /// </summary>
    [Theory]
    [InlineData(KingdomAttackType.Fortress, 0, 0)]
    [InlineData(KingdomAttackType.Fortress, 55, 3)]
    [InlineData(KingdomAttackType.CrystalCave, 0, 2)]
    [InlineData(KingdomAttackType.Camp, 0, 1)]
    [InlineData(KingdomAttackType.GateKeeper, 0, null)]
    public void AKingdomBattleNamesItsKindOfTargetAndOnlyAFortressCarriesTheDefenderAndLoot(KingdomAttackType type, int building, int? kingdomType)
    {
        var defender = new PlayerProfile { PlayerId = "them", Level = 9, Medals = 300 };
        // The reward's 500 gold and the results' 70 differ so that the assertion can tell which of
        // them was reported.
        var response = new BackendResponse.CombatCompleteResponse(new BackendResponse.BaseResponseData(false, new ErrorContainer()),
            [new Reward { Type = (int)RewardType.Gold, Count = 500 }], null);
        var e = ProgressionAnalytics.KingdomBattleEvent(new KingdomBattleComplete.EventParams
        {
            CombatResults = new BackendCombatResults { AttackerStars = 3, DefenderStars = 1, AttackerStorageGoldRecovered = 70, TurnCount = 50 },
            AttackerProfile = Me,
            DefenderProfile = defender,
            Response = response,
            ObjectivesPossible = 4,
            ObjectivesDestroyed = 3,
        }, type, building, 125);

        Assert.Equal(kingdomType, e["kingdomType"]);
        // The razed building is a parameter only when there is a building id; it is not sent as
        // zero.
        Assert.Equal(building != 0, e.HasParam("buildingRazed"));
        Assert.Equal(125, e["timeDifference"]);
        Assert.Equal(2, e["starDifference"]);
        bool fortress = type == KingdomAttackType.Fortress;
        // A fortress's results replace the reward's gold; elsewhere the reward stands.
        Assert.Equal(fortress ? 70 : 500, e["goldRaided"]);
        // The defender's id and the outcome are held back for other targets, although the same
        // defender profile is passed in every row.
        Assert.Equal(fortress ? "them" : null, e["defenderID"]);
        Assert.Equal(fortress ? 1 : null, e["outcome"]);
        // The level, unlike the id, is sent for every kind of target.
        Assert.Equal(9, e["defenderUserLevel"]);
    }

    [Fact]
    public void ABattleWithoutADefendingProfileStartsAgainstDefenderZero()
    {
        var none = ProgressionAnalytics.BattleStartedEvent(Me, Me, null, revenge: false);
        Assert.Equal(["defenderID", "playerType", "raidDeckId", "defenderLeagueLevel", "defenderUserLevel", "flagRevenge"], AfterBase(none));
        Assert.Equal("0", none["defenderID"]);
        // Deck numbers are sent from one, so party index 0 becomes 1.
        Assert.Equal(1, none["raidDeckId"]);

        // A defence replayed by the local player: the opponent is the attacker, whose type is read.
        var npc = new PlayerProfile { PlayerId = "npc", PlayerType = PlayerType.NPC };
        // The local player is also the defender here, so the opponent's type has to come from the
        // attacker's profile.
        var defence = ProgressionAnalytics.BattleStartedEvent(Me, npc, Me, revenge: true);
        Assert.Equal((int)PlayerType.NPC, defence["playerType"]);
        Assert.Equal(true, defence["flagRevenge"]);
    }

    [Fact]
    public void ARaidPartyNumbersHeroesAndSpellsApartAndAveragesTheHeroesHealth()
    {
        // Every hero has a maximum of 100, so the health values are also percentages: (100 + 50 +
        // 0) / 3 = 50. A fallen hero still counts in the average.
        ProgressionAnalytics.PartyCard Hero(string name, int health) => new(CardType.Hero, name, health, 100);
        var cards = new[]
        {
            Hero("knight", 100), new ProgressionAnalytics.PartyCard(CardType.Spell, "fireball", 0, 0), Hero("mage", 50),
            new ProgressionAnalytics.PartyCard(CardType.Room, "vault", 0, 0), Hero("healer", 0), new ProgressionAnalytics.PartyCard(CardType.Spell, "heal", 0, 0),
        };
        var camp = new MapHexData { Outpost = new Outpost { Level = 4, EncounterType = OutpostEncounter.camp } };

        var e = ProgressionAnalytics.SendPartyEvent(Me, cards, camp, 3.9f);

        // Heroes and spells keep separate counters and appear in party order; the room card is
        // skipped and leaves no gap in either.
        Assert.Equal(["champion1", "spell1", "champion2", "champion3", "spell2", "championHealth", "defenderUserLevel", "kingdomType", "distance"], AfterBase(e));
        Assert.Equal("mage", e["champion2"]);
        Assert.Equal("heal", e["spell2"]);
        Assert.Equal(50, e["championHealth"]);
        Assert.Equal(1, e["kingdomType"]);
        // The distance is cut to a whole number, not rounded: 3.9 becomes 3.
        Assert.Equal(3, e["distance"]);

        // The hex holds both a building and an outpost; level 6 rather than 1 shows that the
        // building wins.
        var fortress = new MapHexData { Building = new Building { OwnerId = "them", Level = 6, CardId = 0 }, Outpost = new Outpost { Level = 1 } };
        var atFortress = ProgressionAnalytics.SendPartyEvent(Me, [], fortress, 0f);
        Assert.Equal("them", atFortress["defenderID"]);
        Assert.Equal(6, atFortress["defenderUserLevel"]);
        Assert.Equal(0, atFortress["kingdomType"]);
        // An empty party has no heroes to average, and the result must be 0 rather than a division
        // by zero.
        Assert.Equal(0, atFortress["championHealth"]);

        var gate = ProgressionAnalytics.SendPartyEvent(Me, [], new MapHexData { Outpost = new Outpost { Level = 2, EncounterType = OutpostEncounter.gateKeeper } }, 0f);
        // The parameter is left out entirely for a gatekeeper, not sent with an empty value.
        Assert.False(gate.HasParam("kingdomType"));
    }

    [Fact]
    public void AGuildReplayIsSeenFromItsAuthorAndALogReplayFromTheLocalPlayer()
    {
        // The author is also the defender, so 3 stars against 1 counts as a defence lost, -1, even
        // though the local player is someone else.
        var shared = new GuildWallMessageShareReplay { AuthorId = "them", PlayerIdDefender = "them", StarsAttacker = 3, StarsDefender = 1 };
        var guild = ProgressionAnalytics.GuildReplayEvent(shared, Me);
        Assert.Equal("Defense", guild["replayType"]);
        Assert.Equal(-1, guild["outcome"]);
        Assert.Equal("guild", guild["source"]);

        // The same stars read the other way: the local player is not the defender, so this is an
        // attack won.
        var summary = new BattleSummary { AttackerStars = 3, DefenderStars = 1, Defender = new ProfileSummary { PlayerId = "them" } };
        var log = ProgressionAnalytics.LogReplayEvent(summary, "BattleLog", Me);
        Assert.Equal("Attack", log["replayType"]);
        Assert.Equal(1, log["outcome"]);
        Assert.Equal("BattleLog", log["source"]);
    }

    /// <summary>
    /// Gold is listed even at an amount of 0, while PEP joins only when some was spent.
    /// </summary>
    [Theory]
    [InlineData(0, "Gold")]
    [InlineData(25, "Gold,PEP")]
    public void ACardUpgradeIsReportedWithItsRarityAndATransactionOfWhatItCost(int pepCost, string currenciesSpent)
    {
        var card = new Card { CardId = Knight, Level = 4 };

        var (levelUp, transaction) = ProgressionAnalytics.CardLevelUpEvents(card, 0, pepCost, 12, Me);

        Assert.Equal("$KNIGHT", levelUp["cardName"]);
        Assert.Equal("Hero", levelUp["cardType"]);
        // The value is text but is marked as an enum, so the type has to be checked apart from the
        // value.
        Assert.Equal(AnalyticsParamType.Enum, levelUp.Parameters.Single(p => p.Name == "cardType").Type);
        Assert.Equal("Epic", levelUp["cardRarity"]);
        // The level is taken from the card as it stands, so the card passed in must already have
        // its new level.
        Assert.Equal(4, levelUp["newCardLevel"]);
        Assert.Equal("CardUpgrade", transaction["transactionName"]);
        // A transaction says what was received as well as what was paid: one card, under its
        // display name.
        Assert.Equal([("$KNIGHT", "Card", 1)], ((TelemetryProducts)transaction["productsReceived"]!).Items);
        var spent = ((TelemetryProducts)transaction["productsSpent"]!).VirtualCurrencies;
        Assert.Equal(currenciesSpent, string.Join(",", spent.Select(c => c.Name)));
        Assert.Equal(0L, spent[0].Amount);
    }

    /// <summary>
    /// Outside the set-up, a battle id means an opponent has been found and both halves say
    /// "PreAttack". Without one the halves differ: "RevengeEdit" going out, "BattleEdit" coming in.
    /// </summary>
    [Theory]
    // In the battle set-up both halves say "BattleEdit", even facing a found opponent.
    [InlineData(true, "b-1", "BattleEdit", "BattleEdit")]
    [InlineData(false, "b-1", "PreAttack", "PreAttack")]
    [InlineData(false, null, "RevengeEdit", "BattleEdit")]
    public void ADeckSwapSaysWhereItWasMade(bool inBattleSetup, string? battleId, string outSource, string inSource)
    {
        var (swapOut, swapIn) = ProgressionAnalytics.DeckSwapEvents(1, new Card { CardId = Knight }, new Card { CardId = Fireball }, inBattleSetup, battleId, Me);

        Assert.Equal(outSource, swapOut["source"]);
        Assert.Equal(inSource, swapIn["source"]);
        // The battle id is sent only with "PreAttack"; in the set-up it is dropped even when one
        // was given.
        Assert.Equal(outSource == "PreAttack" ? battleId : null, swapOut["battleId"]);
        // Deck index 1 is sent as 2, counted from one as in the battle events.
        Assert.Equal(2, swapIn["raidDeckId"]);
    }

    [Fact]
    public void ASpellIntoAnEmptySlotSwapsOutAnEmptyCard()
    {
        // The mission uses the incoming card, so the mission flag can be told apart between the
        // two halves.
        var profile = new PlayerProfile { PlayerId = "me", Missions = [new Mission { UsingCardId = Fireball }] };

        var (swapOut, swapIn) = ProgressionAnalytics.DeckSwapEvents(0, null, new Card { CardId = Fireball }, true, null, profile);

        // A null card still yields a swap-out event, so the halves stay paired; it carries id 0
        // and placeholder texts.
        Assert.Equal(0, swapOut["cardId"]);
        Assert.Equal("Empty", swapOut["cardName"]);
        Assert.Equal("Invalid", swapOut["cardType"]);
        Assert.Equal(false, swapOut["dailyMissionCard"]);
        Assert.Equal(["cardId", "source", "cardName", "cardType", "raidDeckId", "dailyMissionCard"], AfterBase(swapIn));
        Assert.Equal("$FIREBALL", swapIn["cardName"]);
        Assert.Equal("Spell", swapIn["cardType"]);
        Assert.Equal(true, swapIn["dailyMissionCard"]);
    }

    [Fact]
    public void ACardWhoseRowTheRenderingSetDoesNotReachHasNoNameAndRaisesNothing()
    {
        // Loads the rendering set again with the knight alone, so the tower keeps its simulation
        // row but has no display name.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = Knight, displayname = "$KNIGHT" }));

        Assert.Null(ProgressionAnalytics.CardName(Tower));
        // This id is in neither set, so a missing card row has to be survived as well as a missing
        // name.
        Assert.Null(ProgressionAnalytics.CardName(424242));
        // The event turns the missing name into empty text, so the parameter never holds null
        // here.
        Assert.Equal("", ProgressionAnalytics.KingdomCardsEditEvent(77, true, 0, Me)["cardName"]);
    }

    [Fact]
    public void FortressAndKingdomEditsCarryThePointsInUse()
    {
        // Without a card there is nothing to report, so the builder returns null and callers must
        // check for it.
        Assert.Null(ProgressionAnalytics.FortressEditEvent(null, true, 1, 2, Me));
        // The flag chooses the direction: true is a removal and gives the swap-out event, false a
        // placement, as in the kingdom case below.
        var removed = ProgressionAnalytics.FortressEditEvent(new Card { CardId = Knight }, true, 14, 6, Me)!;
        Assert.Equal("fortressSwapOut", removed.Name);
        Assert.Equal(["cardId", "cardName", "cardType", "fpUsed", "spUsed"], AfterBase(removed));
        Assert.Equal(14, removed["fpUsed"]);

        // A kingdom card is named by the row whose target is the id.
        var placed = ProgressionAnalytics.KingdomCardsEditEvent(77, false, 9, Me);
        Assert.Equal("kingdomFortressSwapIn", placed.Name);
        Assert.Equal("$TOWER", placed["cardName"]);
        Assert.Equal("Kingdom", placed["cardType"]);
        Assert.Equal(9, placed["kpUsed"]);
    }

    /// <summary>
    /// Rows give old and new level, then old and new league. From 3 to 4 and 2 to 1 gives two
    /// events, level first; the last row changes both but is a profile swap, so it reports nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 2, 1, false, "playerLevelUp,leagueLevelDown")]
    [InlineData(3, 3, 2, 3, false, "leagueLevelUp")]
    [InlineData(3, 3, 2, 2, false, "")]
    [InlineData(2, 5, 1, 4, true, "")]
    public void AProfileUpdateReportsLevelThenLeagueChangesButNotASwap(int level, int newLevel, int league, int newLeague, bool swap, string expected)
    {
        var previous = new PlayerProfile { Level = level, LeagueLevel = league };
        var current = new PlayerProfile { Level = newLevel, LeagueLevel = newLeague, Crowns = 3 };

        var events = ProgressionAnalytics.ProfileUpdatedEvents(previous, current, swap);

        Assert.Equal(expected, string.Join(",", events.Select(e => e.Name)));
        // Crowns come from the current profile; the previous one has none set.
        Assert.All(events, e => Assert.Equal(3, e["crowns"]));
        // The first profile has nothing to be compared with, so it raises no events.
        Assert.Empty(ProgressionAnalytics.ProfileUpdatedEvents(null, current, false));
    }

    /// <summary>
    /// Each text lists missions as id:complete. A mission counts when it is complete now and was
    /// not complete before, so mission 3, absent earlier and already done, is told too. With no
    /// earlier profile nothing is told, or old completions would be repeated at load.
    /// </summary>
    [Theory]
    [InlineData("1:false,2:false", "1:true,2:false", "1")]
    [InlineData("1:true", "1:true", "")]
    [InlineData("1:true", "3:true", "3")]
    [InlineData(null, "1:true", "")]
    public void ADailyMissionCompletionIsToldOnceWhenTheProfileFirstShowsIt(string? before, string after, string expected)
    {
        // Null stands for no profile at all, which differs from a profile without missions.
        static PlayerProfile? Profile(string? missions) => missions == null ? null : new PlayerProfile
        {
            Missions = [.. missions.Split(',').Select(m => m.Split(':')).Select(m => new Mission { MissionId = int.Parse(m[0]), Complete = bool.Parse(m[1]) })],
        };

        var done = ProgressionAnalytics.NewlyCompletedMissions(Profile(before), Profile(after));

        Assert.Equal(expected, string.Join(",", done.Select(m => m.MissionId)));
    }

    [Fact]
    public void ADailyMissionSendsItsCardAsTextAndAPlusMissionAsANumber()
    {
        // The daily mission's own rewards supply the gold, unlike the plus mission below, whose
        // amounts come from its data row.
        var daily = ProgressionAnalytics.DailyMissionCompletedEvent(new Mission
        {
            Type = MissionType.Daily, RequiredType = MissionRequirementType.Raids, MissionId = 12, UsingCardId = Knight,
            Rewards = [new Reward { Type = (int)RewardType.Gold, Count = 80 }],
        }, inTutorial: false, bonusPoints: 5, Me);
        Assert.Equal("1001", daily["cardId"]);
        Assert.Equal("12", daily["missionID"]);
        Assert.Equal("$KNIGHT", daily["cardName"]);
        Assert.Equal(80, daily["gold"]);
        Assert.Equal(5, daily["bonusPoint"]);
        Assert.Equal("Raids", daily["missionReqType"]);

        // The reward grows with the player's level: base plus level times multiplier. Both
        // currencies have amounts in the row, so the events must pick by the mission's reward
        // type.
        MissionsPlusDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new
        {
            id = 40, title = "$PLUS_40", targetId = Fireball, requirementType = (int)MissionRequirementType.Raids, requirementCount = 3,
            goldReward = 100, crownReward = 2, goldRewardLevelMultiplier = 10, crownRewardLevelMultiplier = 1, leagueLevel = 0, playerLevel = 0, category = 0,
        }));
        var gold = ProgressionAnalytics.PlusMissionCompletedEvent(new PlusMission { MissionId = 40, RewardType = RewardType.Gold }, true, 7, Me)!;
        Assert.Equal(Fireball, gold["cardId"]);
        Assert.Equal("plusMission", gold["dailyMissionType"]);
        // At level 7 this is 170 gold; crowns stay at 0 because the mission pays gold.
        Assert.Equal(100 + 7 * 10, gold["gold"]);
        Assert.Equal(0, gold["crowns"]);
        Assert.Equal(true, gold["isTutorial"]);
        var crowns = ProgressionAnalytics.PlusMissionCompletedEvent(new PlusMission { MissionId = 40, RewardType = RewardType.Crowns }, false, 7, Me)!;
        // The same row paid in crowns: 2 + 7 * 1 = 9.
        Assert.Equal(2 + 7, crowns["crowns"]);
        // Mission 41 has no row, so there is no event rather than one with empty rewards.
        Assert.Null(ProgressionAnalytics.PlusMissionCompletedEvent(new PlusMission { MissionId = 41 }, false, 7, Me));
    }

    [Fact]
    public void AChallengeSendsThePortalIndexUnshiftedAndOnlyAWinItsGold()
    {
        var won = ProgressionAnalytics.ChallengeCompletedEvent(true, 0, 90, CombatCompleteCondition.ObjectivesDestroyed, 250, 4, Me);
        Assert.Equal(["gold", "bonusPoint", "challengeID", "portal", "turnCount", "compCondition"], AfterBase(won));
        // The portal index goes out as given, from zero, unlike the raid deck number, which is
        // raised by one.
        Assert.Equal(0, won["portal"]);
        Assert.Equal(2, won["compCondition"]);
        // The same 250 gold is passed for a loss, so its absence below comes from the result and
        // not from the amount.
        var lost = ProgressionAnalytics.ChallengeCompletedEvent(false, 1, 90, CombatCompleteCondition.TurnsExpired, 250, 4, Me);
        Assert.Equal("challengeLost", lost.Name);
        Assert.False(lost.HasParam("gold"));
    }

    [Fact]
    public void TheTutorialEventIsRecordedAndFollowedByAnImmediateUpload()
    {
        var library = new MemoryAnalytics();
        // The library is put in the hook and started before any trigger is sent, so that the
        // events have somewhere to be recorded.
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        int uploads = 0;
        // Held in a variable so that the very same delegate can be removed again in the finally
        // block.
        EventHandler onUpload = (_, _) => uploads++;
        EventManager.Instance.AddListener<DNAImmediateUpload>(onUpload);
        ProgressionAnalytics.Listen();
        try
        {
            TelemetrySendTutorialStageFinished.SendMessage("intro_done", false, true);
            // A defence outside the campaign builds no event, so it must leave nothing in the
            // library; the single pending event below depends on that.
            DefenseBattleComplete.SendMessage(new DefenseBattleComplete.EventParams { IsCampaign = false });
        }
        finally
        {
            // Stopping is part of the test as well as its clean-up: the message sent afterwards
            // must find no listener.
            ProgressionAnalytics.StopListening();
            EventManager.Instance.RemoveListener<DNAImmediateUpload>(onUpload);
        }

        var e = Assert.Single(library.Pending);
        Assert.Equal("tutorial", e.Name);
        Assert.Equal("intro_done", e["tutorialStage"]);
        Assert.Equal(true, e["tutorialAutoSkipped"]);
        // One tutorial event asks for one upload; the ignored defence asks for none.
        Assert.Equal(1, uploads);

        // Taken off, the triggers record nothing more.
        TelemetrySendTutorialStageFinished.SendMessage("later", false, false);
        Assert.Single(library.Pending);
    }
}
