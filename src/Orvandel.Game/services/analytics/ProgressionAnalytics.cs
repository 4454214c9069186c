using System.Globalization;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Missions;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace ZorvClient;

/// <summary>
/// The analytics events of battles, cards and progression: one builder per trigger event, each a pure function of
/// its payload and the profiles and facts it is handed, and one handler per trigger that gathers those facts from the
/// running game (local player, kingdom state, combat metadata, rules data) and records what the builder makes. The
/// analytics manager hooks the handlers up once the library has started (<see cref="Listen"/>).
/// </summary>
public static class ProgressionAnalytics
{
    public const string EmptyCardName = "Empty";

    static PlayerProfile? Local => LocalPlayer.Instance?.Profile;

    /// <summary>The display-name key of the card's row; none when the rules data do not know the card.</summary>
    public static string? CardName(int cardId) => DisplayName(CardSimDataFacade.Instance.GetIndex(cardId));

    /// <summary>
    /// The display-name key of a card-data row; none for no row, or a row the rendering set does not reach (the two
    /// sets list the same cards, but analytics never lets data that disagree stop the game).
    /// </summary>
    static string? DisplayName(int row)
    {
        if (row < 0)
            return null;
        try
        {
            return CardRenderingDataFacade.Instance.GetDisplayNameStringToken(row);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The type of the card's row; Invalid when the rules data do not know the card.</summary>
    public static CardType CardTypeOf(int cardId)
    {
        var row = CardSimDataFacade.Instance.GetIndex(cardId);
        return row < 0 ? CardType.Invalid : CardSimDataFacade.Instance.GetCardType(row);
    }

    static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gold and crystals the attacker took from harvesters and storage.</summary>
    static (int Gold, int Crystals) Raided(IBackendCombatResults? r) =>
        ((r?.AttackerHarvesterGoldRecovered ?? 0) + (r?.AttackerStorageGoldRecovered ?? 0),
            (r?.AttackerHarvesterCrystalsRecovered ?? 0) + (r?.AttackerStorageCrystalsRecovered ?? 0));

    /// <summary>The chapter's and level's telemetry ids; 0 and "" for indices the campaign data do not hold.</summary>
    public static (int Chapter, string Level) CampaignTelemetryIds(int chapterIndex, int levelIndex)
    {
        var campaign = CampaignStructureSharedDataFacade.Instance;
        try
        {
            return (campaign.GetChapterTelemetryID(chapterIndex), campaign.GetLevelTelemetryID(chapterIndex, levelIndex) ?? "");
        }
        catch (ArgumentOutOfRangeException)
        {
            return (0, "");
        }
    }

    /// <summary>"campaign" of an attack: turns, chapter and level, how it ended, the loot and the attacker's stars over the defender's.</summary>
    public static AnalyticsEvent CampaignAttackEvent(BattleComplete.EventParams p)
    {
        var r = p.CombatResults;
        int a = r?.AttackerStars ?? 0, d = r?.DefenderStars ?? 0;
        var (chapter, level) = CampaignTelemetryIds(p.CampaignChapterIndex, p.CampaignLevelIndex);
        var (gold, crystals) = Raided(r);
        return AnalyticsBuilders.BaseEvent("campaign", p.AttackerProfile)
            .AddParam("battleTime", r?.TurnCount ?? 0)
            .AddParam("campaignChapter", chapter)
            .AddParam("campaignLevel", level)
            .AddParam("compCondition", r?.CompleteCondition ?? 0)
            .AddParam("goldRaided", gold)
            .AddParam("crystalRaided", crystals)
            .AddParam("outcome", Math.Sign(a - d))
            .AddParam("starDifference", a - d);
    }

    /// <summary>"campaign" of a defence, seen from the defender; none outside the campaign.</summary>
    public static AnalyticsEvent? CampaignDefenseEvent(DefenseBattleComplete.EventParams p)
    {
        if (!p.IsCampaign)
            return null;
        var r = p.CombatResults;
        int a = r?.AttackerStars ?? 0, d = r?.DefenderStars ?? 0;
        var (chapter, level) = CampaignTelemetryIds(p.CampaignChapterIndex, p.CampaignLevelIndex);
        return AnalyticsBuilders.BaseEvent("campaign", p.DefenderProfile)
            .AddParam("battleTime", r?.TurnCount ?? 0)
            .AddParam("campaignChapter", chapter)
            .AddParam("campaignLevel", level)
            .AddParam("compCondition", r?.CompleteCondition ?? 0)
            .AddParam("goldRaided", 0)
            .AddParam("crystalRaided", 0)
            .AddParam("outcome", Math.Sign(d - a))
            .AddParam("starDifference", d - a);
    }

    /// <summary>
    /// "kingdomBattle": the battle's turns and result, the building attacked (<paramref name="cardAttackingId"/>), the
    /// rewards, what kind of target it was (<paramref name="attackType"/>) and the seconds from the party's arrival to
    /// the raid's start.
    /// </summary>
    public static AnalyticsEvent KingdomBattleEvent(KingdomBattleComplete.EventParams p, KingdomAttackType attackType, int cardAttackingId, int battleStartTime)
    {
        var r = p.CombatResults;
        int a = r?.AttackerStars ?? 0, d = r?.DefenderStars ?? 0;
        var e = AnalyticsBuilders.BaseEvent("kingdomBattle", p.AttackerProfile).AddParam("battleTime", r?.TurnCount ?? 0);
        if (cardAttackingId != 0)
            e.AddParam("buildingRazed", cardAttackingId);
        e.AddParam("compCondition", r?.CompleteCondition ?? 0);
        AnalyticsBuilders.AddRewards(e, p.Response?.Rewards, generic: false);
        e.AddParam("defenderUserLevel", p.DefenderProfile?.Level ?? 0);
        switch (attackType)
        {
            case KingdomAttackType.Fortress:
                var (gold, crystals) = Raided(r);
                e.AddParam("defenderID", p.DefenderProfile?.PlayerId ?? "")
                    .AddParam("defenderUserScore", p.DefenderProfile?.Medals ?? 0)
                    .AddParam("goldRaided", gold)
                    .AddParam("crystalRaided", crystals)
                    .AddParam("kingdomType", cardAttackingId != 0 ? 3 : 0);
                break;
            case KingdomAttackType.CrystalCave:
                e.AddParam("kingdomType", 2);
                break;
            case KingdomAttackType.Camp:
                e.AddParam("kingdomType", 1);
                break;
        }

        e.AddParam("objectivesPossible", p.ObjectivesPossible)
            .AddParam("objectivesDestroyed", p.ObjectivesDestroyed)
            .AddParam("starDifference", a - d)
            .AddParam("timeDifference", battleStartTime);
        if (attackType == KingdomAttackType.Fortress)
            e.AddParam("outcome", Math.Sign(a - d)).AddParam("starDifference", a - d);
        return e;
    }

    /// <summary>
    /// "battleStarted": the defender ("0" and zeros without a profile), the opponent's player type (the attacker when
    /// the local player is not the one attacking), the local deck and whether it is a revenge.
    /// </summary>
    public static AnalyticsEvent BattleStartedEvent(PlayerProfile? local, PlayerProfile? attacker, PlayerProfile? defender, bool revenge)
    {
        var opponent = local?.PlayerId != attacker?.PlayerId ? attacker : defender;
        return AnalyticsBuilders.BaseEvent("battleStarted", local)
            .AddParam("defenderID", defender?.PlayerId ?? "0")
            .AddParam("playerType", (int)(opponent?.PlayerType ?? PlayerType.Player))
            .AddParam("raidDeckId", (local?.ActiveRaidPartyIndex ?? -1) + 1)
            .AddParam("defenderLeagueLevel", defender?.LeagueLevel ?? 0)
            .AddParam("defenderUserLevel", defender?.Level ?? 0)
            .AddParam("flagRevenge", revenge);
    }

    /// <summary>One card of a sent raid party as the "sendParty" event reads it.</summary>
    public readonly record struct PartyCard(CardType Type, string InternalName, int Health, int MaxHealth);

    /// <summary>
    /// "sendParty": the spells and heroes by their internal names, numbered separately from 1, the heroes' average
    /// health in percent, what stands on the target hex (a player's building, else an outpost) and the distance.
    /// </summary>
    public static AnalyticsEvent SendPartyEvent(PlayerProfile? local, IEnumerable<PartyCard> cards, MapHexData? target, float distance)
    {
        var e = AnalyticsBuilders.BaseEvent("sendParty", local);
        int spells = 0, heroes = 0;
        var health = new List<(int, int)>();
        foreach (var card in cards)
        {
            if (card.Type == CardType.Spell)
                e.AddParam("spell" + Digits(++spells), card.InternalName);
            else if (card.Type == CardType.Hero)
            {
                e.AddParam("champion" + Digits(++heroes), card.InternalName);
                health.Add((card.Health, card.MaxHealth));
            }
        }

        e.AddParam("championHealth", AnalyticsBuilders.ChampionHealth(health));
        if (target?.Building is { OwnerId: { Length: > 0 } owner } building)
        {
            e.AddParam("defenderID", owner).AddParam("defenderUserLevel", building.Level).AddParam("kingdomType", building.CardId != 0 ? 3 : 0);
        }
        else if (target?.Outpost is { } outpost)
        {
            e.AddParam("defenderUserLevel", outpost.Level);
            if (outpost.EncounterType is OutpostEncounter.camp or OutpostEncounter.crystalCave)
                e.AddParam("kingdomType", outpost.EncounterType == OutpostEncounter.camp ? 1 : 2);
        }

        return e.AddParam("distance", (int)distance);
    }

    /// <summary>"replay" of a battle-log entry watched from <paramref name="source"/>.</summary>
    public static AnalyticsEvent LogReplayEvent(BattleSummary summary, string source, PlayerProfile? local) =>
        AnalyticsBuilders.AddReplayData(AnalyticsBuilders.BaseEvent("replay", local), summary.Defender?.PlayerId, local?.PlayerId, summary.AttackerStars, summary.DefenderStars)
            .AddParam("source", source);

    /// <summary>"replay" of a battle shared on the guild wall, seen from the message's author.</summary>
    public static AnalyticsEvent GuildReplayEvent(GuildWallMessageShareReplay message, PlayerProfile? local) =>
        AnalyticsBuilders.AddReplayData(AnalyticsBuilders.BaseEvent("replay", local), message.PlayerIdDefender, message.AuthorId, message.StarsAttacker, message.StarsDefender)
            .AddParam("source", "guild");

    public static AnalyticsEvent EmojiEvent(string emoji, int outcome, int starDifference, PlayerProfile? local) =>
        AnalyticsBuilders.BaseEvent("emoji", local).AddParam("emoji", emoji).AddParam("outcome", outcome).AddParam("starDifference", starDifference);

    /// <summary>
    /// "cardLevelUp" of the upgraded card (its level already raised) and its "CardUpgrade" transaction: the card
    /// received, the gold spent (even none) and the ability points only when some were spent.
    /// </summary>
    public static (AnalyticsEvent LevelUp, AnalyticsEvent Transaction) CardLevelUpEvents(Card card, int goldCost, int pepCost, int xpGain, PlayerProfile? local)
    {
        var name = CardName(card.CardId);
        var row = CardSimDataFacade.Instance.GetIndex(card.CardId);
        var e = AnalyticsBuilders.BaseEvent("cardLevelUp", local);
        AnalyticsBuilders.AddProgressCounters(e, local);
        e.AddParam("cardId", card.CardId)
            .AddParam("newCardLevel", card.Level)
            .AddParam("crowns", local?.Crowns ?? 0)
            .AddParam("gold", local?.Gold ?? 0)
            .AddParam("crystal", local?.Crystals ?? 0)
            .AddParam("cardName", name)
            .AddParam("cardType", CardTypeOf(card.CardId))
            .AddParam("cardRarity", (row < 0 ? CardRarity.Common : CardSimDataFacade.Instance.GetRarity(row)).ToString())
            .AddParam("xpGained", xpGain);
        var received = new TelemetryProducts();
        received.Items.Add((name ?? "", "Card", 1));
        var spent = new TelemetryProducts();
        spent.VirtualCurrencies.Add(("Gold", "GRIND", goldCost));
        if (pepCost > 0)
            spent.VirtualCurrencies.Add(("PEP", "GRIND", pepCost));
        return (e, EconomyAnalytics.TransactionEvent("CardUpgrade", AnalyticsBuilders.TransactionTypePurchase, received, spent, local));
    }

    public static AnalyticsEvent HeroUnlockedEvent(string heroName, PlayerProfile? local) =>
        AnalyticsBuilders.BaseEvent("championUnlocked", local).AddParam("champion", heroName);

    /// <summary>Whether one of the profile's missions asks for the card.</summary>
    public static bool IsMissionCard(PlayerProfile? profile, int cardId) => profile?.Missions.Exists(m => m != null && m.UsingCardId == cardId) == true;

    /// <summary>
    /// "deckSwapOut" then "deckSwapIn" of a deck edit. The source is "BattleEdit" in the battle set-up, "PreAttack"
    /// (with the battle's id) before a found opponent's attack, and for the out card "RevengeEdit" otherwise.
    /// </summary>
    public static (AnalyticsEvent Out, AnalyticsEvent In) DeckSwapEvents(int deckIndex, Card? cardOut, Card cardIn, bool inBattleSetup, string? defendingBattleId, PlayerProfile? local)
    {
        var swapOut = AnalyticsBuilders.BaseEvent("deckSwapOut", local).AddParam("cardId", cardOut?.CardId ?? 0);
        if (inBattleSetup)
            swapOut.AddParam("source", "BattleEdit");
        else if (defendingBattleId != null)
            swapOut.AddParam("source", "PreAttack").AddParam("battleId", defendingBattleId);
        else
            swapOut.AddParam("source", "RevengeEdit");
        swapOut.AddParam("cardName", cardOut == null ? EmptyCardName : CardName(cardOut.CardId))
            .AddParam("cardType", cardOut == null ? CardType.Invalid : CardTypeOf(cardOut.CardId))
            .AddParam("raidDeckId", deckIndex + 1)
            .AddParam("dailyMissionCard", cardOut != null && IsMissionCard(local, cardOut.CardId));

        var swapIn = AnalyticsBuilders.BaseEvent("deckSwapIn", local).AddParam("cardId", cardIn.CardId);
        if (defendingBattleId != null && !inBattleSetup)
            swapIn.AddParam("source", "PreAttack").AddParam("battleId", defendingBattleId);
        else
            swapIn.AddParam("source", "BattleEdit");
        swapIn.AddParam("cardName", CardName(cardIn.CardId))
            .AddParam("cardType", CardTypeOf(cardIn.CardId))
            .AddParam("raidDeckId", deckIndex + 1)
            .AddParam("dailyMissionCard", IsMissionCard(local, cardIn.CardId));
        return (swapOut, swapIn);
    }

    /// <summary>"fortressSwapOut" or "fortressSwapIn" with the fortress and might points in use after the edit; none without a card.</summary>
    public static AnalyticsEvent? FortressEditEvent(Card? card, bool removed, int fortressPoints, int mightPoints, PlayerProfile? local) =>
        card == null
            ? null
            : AnalyticsBuilders.BaseEvent(removed ? "fortressSwapOut" : "fortressSwapIn", local)
                .AddParam("cardId", card.CardId)
                .AddParam("cardName", CardName(card.CardId))
                .AddParam("cardType", CardTypeOf(card.CardId))
                .AddParam("fpUsed", fortressPoints)
                .AddParam("spUsed", mightPoints);

    /// <summary>"kingdomFortressSwapOut" or "kingdomFortressSwapIn": the kingdom card by its target id, and the kingdom points in use.</summary>
    public static AnalyticsEvent KingdomCardsEditEvent(int cardId, bool removed, int kingdomPoints, PlayerProfile? local)
    {
        var row = CardSimDataFacade.Instance.GetIndex(cardId, CardType.Kingdom);
        return AnalyticsBuilders.BaseEvent(removed ? "kingdomFortressSwapOut" : "kingdomFortressSwapIn", local)
            .AddParam("cardId", cardId)
            .AddParam("cardName", DisplayName(row))
            .AddParam("cardType", CardType.Kingdom)
            .AddParam("kpUsed", kingdomPoints);
    }

    /// <summary>"playerLevelUp" when the level rose, then "leagueLevelUp" or "leagueLevelDown" when the league changed; nothing for a swap or a first profile.</summary>
    public static List<AnalyticsEvent> ProfileUpdatedEvents(PlayerProfile? previous, PlayerProfile? current, bool swap)
    {
        var events = new List<AnalyticsEvent>();
        if (swap || previous == null || current == null)
            return events;
        if (current.Level > previous.Level)
            events.Add(LevelEvent("playerLevelUp", current));
        if (current.LeagueLevel != previous.LeagueLevel)
            events.Add(LevelEvent(current.LeagueLevel > previous.LeagueLevel ? "leagueLevelUp" : "leagueLevelDown", current));
        return events;
    }

    static AnalyticsEvent LevelEvent(string name, PlayerProfile profile) =>
        AnalyticsBuilders.AddProgressCounters(AnalyticsBuilders.BaseEvent(name, profile), profile)
            .AddParam("crowns", profile.Crowns).AddParam("gold", profile.Gold).AddParam("crystal", profile.Crystals);

    /// <summary>"missionCompleted" of a daily mission: its kind, requirement, card (as text), rewards and bonus points.</summary>
    public static AnalyticsEvent DailyMissionCompletedEvent(Mission mission, bool inTutorial, int bonusPoints, PlayerProfile? local)
    {
        var e = AnalyticsBuilders.BaseEvent("missionCompleted", local)
            .AddParam("isTutorial", inTutorial)
            .AddParam("dailyMissionType", mission.Type.ToString())
            .AddParam("missionReqType", mission.RequiredType.ToString())
            .AddParam("cardId", Digits(mission.UsingCardId))
            .AddParam("missionID", Digits(mission.MissionId));
        if (CardName(mission.UsingCardId) is { } name)
            e.AddParam("cardName", name);
        AnalyticsBuilders.AddRewards(e, mission.Rewards, generic: true);
        return e.AddParam("bonusPoint", bonusPoints);
    }

    /// <summary>
    /// "missionCompleted" of a missions-plus task: its row's requirement, title and card (as a number), and the gold
    /// or crowns it pays at the player's level. None when the rules data do not hold the task.
    /// </summary>
    public static AnalyticsEvent? PlusMissionCompletedEvent(PlusMission mission, bool inTutorial, int bonusPoints, PlayerProfile? local)
    {
        var rules = MissionsPlusDataFacade.Instance;
        int r = rules.GetIndexFromId(mission.MissionId);
        if (r < 0)
            return null;
        int level = local?.Level ?? 0;
        var e = AnalyticsBuilders.BaseEvent("missionCompleted", local)
            .AddParam("isTutorial", inTutorial)
            .AddParam("missionID", Digits(mission.MissionId))
            .AddParam("dailyMissionType", "plusMission")
            .AddParam("missionReqType", rules.GetMissionRequirement(r).ToString())
            .AddParam("missionName", rules.GetTitle(r))
            .AddParam("cardId", rules.GetTargetId(r));
        if (CardName(rules.GetTargetId(r)) is { } name)
            e.AddParam("cardName", name);
        if (mission.RewardType == RewardType.Gold)
            e.AddParam("gold", rules.GetGoldReward(r) + level * rules.GetGoldMutliplier(r)).AddParam("crowns", 0);
        else
            e.AddParam("gold", 0).AddParam("crowns", rules.GetCrownReward(r) + level * rules.GetCrownMutliplier(r));
        return e.AddParam("bonusPoint", bonusPoints);
    }

    /// <summary>"dailyMissionRefreshed" and its "DailyMissionRefresh" transaction: a vault received for the crowns spent.</summary>
    public static (AnalyticsEvent Refreshed, AnalyticsEvent Transaction) DailyMissionRefreshedEvents(Card? oldCard, string missionType, int cost, PlayerProfile? local)
    {
        var e = AnalyticsBuilders.BaseEvent("dailyMissionRefreshed", local).AddParam("oldCardId", oldCard?.CardId ?? 0).AddParam("dailyMissionType", missionType);
        var received = new TelemetryProducts();
        received.Items.Add((missionType, "Vault", 1));
        var spent = new TelemetryProducts();
        spent.VirtualCurrencies.Add(("Crowns", "PREMIUM", cost));
        return (e, EconomyAnalytics.TransactionEvent("DailyMissionRefresh", AnalyticsBuilders.TransactionTypePurchase, received, spent, local));
    }

    /// <summary>"challengeWon" (with its gold and bonus points) or "challengeLost"; the portal index is sent as it is.</summary>
    public static AnalyticsEvent ChallengeCompletedEvent(bool completed, int portal, int turnCount, CombatCompleteCondition condition, int gold, int bonusPoints, PlayerProfile? local)
    {
        var e = AnalyticsBuilders.BaseEvent(completed ? "challengeWon" : "challengeLost", local);
        if (completed)
            e.AddParam("gold", gold).AddParam("bonusPoint", bonusPoints);
        return e.AddParam("challengeID", local?.ActiveChallenge ?? 0)
            .AddParam("portal", portal)
            .AddParam("turnCount", turnCount)
            .AddParam("compCondition", (int)condition);
    }

    public static AnalyticsEvent TutorialEvent(string stage, bool skipped, bool autoSkipped, PlayerProfile? local) =>
        AnalyticsBuilders.BaseEvent("tutorial", local).AddParam("tutorialStage", stage).AddParam("tutorialSkipped", skipped).AddParam("tutorialAutoSkipped", autoSkipped);

    /// <summary>Raises the trigger of a collected missions-plus task; nothing when the task was not known.</summary>
    public static void SendPlusMissionCollected(PlusMission? mission)
    {
        if (mission != null)
            TelemetryCompletePlusMission.SendMessage(mission);
    }

    /// <summary>
    /// Raises the trigger of a rerolled daily mission: the card the old mission asked for (the profile's own record when
    /// it holds one), the new mission's vault tier by its internal name, and the crowns paid.
    /// </summary>
    public static void SendMissionRerolled(PlayerProfile? profile, Mission? before, Mission? after, int cost)
    {
        var oldCard = before == null ? null : profile?.PlayerCards.Find(c => c != null && c.CardId == before.UsingCardId) ?? new Card { CardId = before.UsingCardId };
        TelemetryRefreshDailyMission.SendMessage(oldCard, after == null ? "" : DeltaDNAManager.VaultTierName(after.VaultTier), cost);
    }

    // The missions screen's events, each turned into its trigger above.
    static readonly Action<PlayerProfile?, Mission?, Mission?, int> onRerolled = SendMissionRerolled;
    static readonly Action<PlusMission?> onPlusCollected = SendPlusMissionCollected;

    // The handlers: each reads the running game's facts at the moment of the trigger and records what its builder makes.

    static void Record(AnalyticsEvent? e)
    {
        if (e != null)
            DeltaDNAManager.RecordEvent(e);
    }

    /// <summary>
    /// Runs a handler's work; rules data that disagree with each other (a row one set has and another lacks) cost
    /// the event, logged, never the game action that raised the trigger.
    /// </summary>
    static void Safely(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"analytics: no {what} event ({e.Message})");
        }
    }

    static int Tuning(string key) => GameTuningDataFacade.Instance.GetIntValue(key);

    static bool InTutorial => FTUEComponent.Instance?.HasActiveTutorial == true;

    static bool InBattleSetup =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeBattleSetupState;

    static readonly Action<BattleComplete.EventParams> onBattle = static p => Record(p.IsCampaign ? CampaignAttackEvent(p) : DeltaDNAManager.BattleEvent(p));
    static readonly Action<DefenseBattleComplete.EventParams> onDefense = static p => Record(CampaignDefenseEvent(p));
    static readonly Action<KingdomBattleComplete.EventParams> onKingdomBattle = static p =>
    {
        var kingdom = KingdomsStateContainer.Instance;
        Record(KingdomBattleEvent(p, kingdom?.AttackType ?? KingdomAttackType.Camp, kingdom?.CardAttackingId ?? 0, kingdom?.BattleStartTime ?? 0));
    };

    static readonly Action onBattleStarted = static () =>
    {
        if (CombatMetadataComponent.Instance is { IsCampaign: true })
            return;
        var attacker = AttackingPlayer.Instance?.Profile ?? Local;
        Record(BattleStartedEvent(Local, attacker, DefendingPlayer.Instance?.Profile, !string.IsNullOrEmpty(CombatMetadataComponent.Instance?.RevengeBattleId)));
    };

    static readonly Action onSendParty = static () => Safely("sendParty", SendParty);

    static void SendParty()
    {
        var local = Local;
        var kingdom = KingdomsStateContainer.Instance;
        var active = local?.ActiveKingdomRaidPartyIndex ?? -1;
        var party = active >= 0 && active < local!.KingdomRaidParty.Count ? local.KingdomRaidParty[active] : null;
        var cards = new List<PartyCard>();
        foreach (var card in party?.Cards ?? [])
        {
            if (card == null)
                continue;
            var type = card.CardType;
            if (type == CardType.Spell)
                cards.Add(new PartyCard(type, SpellDataFacade.Instance.GetInternalNameFromIndex(SpellDataFacade.Instance.IndexFromID(card.TargetId)), 0, 0));
            else if (type == CardType.Hero)
            {
                var index = CharacterSimDataFacade.Instance.IndexFromID(card.TargetId);
                var health = KingdomHeroHealth.Of(local, card);
                cards.Add(new PartyCard(type, index < 0 ? "" : CharacterRenderingDataFacade.Instance.GetInternalName(index),
                    (int)(health.CurrentHealthPercentage * health.MaxHealth), health.MaxHealth));
            }
        }

        int x = kingdom?.AttackCoordX ?? 0, y = kingdom?.AttackCoordY ?? 0;
        var hex = KingdomMapHelper.MapDataHandler?.GetHexData(new XnaGeometry.Int2(x, y));
        var home = local?.KingdomMap?.FortressInfo;
        float distance = home == null ? 0f : KingdomMapHelper.DistanceBetweenHex(home.X, home.Y, x, y);
        Record(SendPartyEvent(local, cards, hex, distance));
    }

    static readonly Action<BattleSummary, string> onLogReplay = static (s, source) => Record(LogReplayEvent(s, source, Local));
    static readonly Action<GuildWallMessageShareReplay> onGuildReplay = static m => Record(GuildReplayEvent(m, Local));
    static readonly Action<string, int, int> onEmoji = static (name, outcome, difference) => Record(EmojiEvent(name, outcome, difference, Local));

    static readonly Action<Card, int, int, int> onCardUpgraded = static (card, gold, pep, xp) => Safely("cardLevelUp", () =>
    {
        var (levelUp, transaction) = CardLevelUpEvents(card, gold, pep, xp, Local);
        Record(levelUp);
        Record(transaction);
    });

    static readonly Action<string> onHeroUnlocked = static name => Record(HeroUnlockedEvent(name, Local));

    static readonly Action<int, Card?, Card> onDeckEdited = static (deck, cardOut, cardIn) =>
    {
        var defending = DefendingPlayer.Instance;
        var (swapOut, swapIn) = DeckSwapEvents(deck, cardOut, cardIn, InBattleSetup, defending?.BattleId, Local);
        Record(swapOut);
        Record(swapIn);
    };

    static readonly Action<Card?, bool> onFortressEdited = static (card, removed) =>
        Record(FortressEditEvent(card, removed, PlayerGamePointsCounter.FortressPoints, PlayerGamePointsCounter.MightPoints, Local));

    static readonly Action<int, bool> onKingdomCardsEdited = static (id, removed) => Record(KingdomCardsEditEvent(id, removed, PlayerGamePointsCounter.KingdomPoints, Local));

    static readonly Action<Mission> onDailyMission = static m =>
        Record(DailyMissionCompletedEvent(m, InTutorial, Tuning(m.Slot == 2 ? "bonusVaultRewardAmount_missionLarge" : "bonusVaultRewardAmount_missionSmall"), Local));

    static readonly Action<PlusMission> onPlusMission = static m =>
        Safely("missionCompleted", () => Record(PlusMissionCompletedEvent(m, InTutorial, Tuning("bonusVaultRewardAmount_missionsPlus"), Local)));

    static readonly Action<Card?, string, int> onMissionRefreshed = static (card, type, cost) =>
    {
        var (refreshed, transaction) = DailyMissionRefreshedEvents(card, type, cost, Local);
        Record(refreshed);
        Record(transaction);
    };

    static readonly Action<bool, int, int, CombatCompleteCondition> onChallenge = static (completed, portal, turns, condition) =>
    {
        int gold = 0, bonus = 0;
        if (completed)
        {
            gold = Tuning("GoddessChallengeRewardBaseAmount") + Tuning("GoddessChallengeRewardPlayerLevelModifier") * (Local?.Level ?? 0);
            bonus = Tuning("bonusVaultRewardAmount_goddessChallenge");
        }

        Record(ChallengeCompletedEvent(completed, portal, turns, condition, gold, bonus, Local));
    };

    static readonly Action<string, bool, bool> onTutorial = static (stage, skipped, autoSkipped) =>
    {
        Record(TutorialEvent(stage, skipped, autoSkipped, Local));
        EventManager.Instance.SendEvent(new DNAImmediateUpload());
    };

    static void OnProfileUpdated(object? sender, EventArgs e)
    {
        if (sender is not PlayerProfileUpdated update)
            return;
        foreach (var analyticsEvent in ProfileUpdatedEvents(update.Previous, update.Current, update.Swap))
            Record(analyticsEvent);
        if (!update.Swap)
        {
            foreach (var mission in NewlyCompletedMissions(update.Previous, update.Current))
                TelemetryCompleteDailyMission.SendMessage(mission);
        }
    }

    /// <summary>
    /// The daily missions complete in <paramref name="current"/> that were not complete in <paramref name="previous"/>
    /// (by mission id), so each completion is told once; none against a first profile.
    /// </summary>
    public static List<Mission> NewlyCompletedMissions(PlayerProfile? previous, PlayerProfile? current)
    {
        var done = new List<Mission>();
        if (previous == null || current == null)
            return done;
        foreach (var mission in current.Missions)
        {
            if (mission is { Complete: true } && !previous.Missions.Exists(m => m != null && m.MissionId == mission.MissionId && m.Complete))
                done.Add(mission);
        }

        return done;
    }

    /// <summary>Hooks every builder to its trigger event.</summary>
    public static void Listen()
    {
        BattleComplete.AddListener(onBattle);
        DefenseBattleComplete.AddListener(onDefense);
        KingdomBattleComplete.AddListener(onKingdomBattle);
        TelemetrySendBattleStarted.AddListener(onBattleStarted);
        KingdomSendRaidParty.AddListener(onSendParty);
        TelemetryLogReplay.AddListener(onLogReplay);
        TelemetryGuildReplay.AddListener(onGuildReplay);
        ResultsEmoji.AddListener(onEmoji);
        CardUpgraded.AddListener(onCardUpgraded);
        VaultRewardsScreen.HeroUnlocked += onHeroUnlocked;
        DeckEdited.AddListener(onDeckEdited);
        FortressEdited.AddListener(onFortressEdited);
        KingdomCardsEdited.AddListener(onKingdomCardsEdited);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(OnProfileUpdated);
        TelemetryCompleteDailyMission.AddListener(onDailyMission);
        TelemetryCompletePlusMission.AddListener(onPlusMission);
        TelemetryRefreshDailyMission.AddListener(onMissionRefreshed);
        TelemetryCompleteGoddessChallenge.AddListener(onChallenge);
        TelemetrySendTutorialStageFinished.AddListener(onTutorial);
        DailyMissionRerolled.AddListener(onRerolled);
        PlusMissionCollected.AddListener(onPlusCollected);
    }

    /// <summary>Takes off exactly the set <see cref="Listen"/> hooked up.</summary>
    public static void StopListening()
    {
        BattleComplete.RemoveListener(onBattle);
        DefenseBattleComplete.RemoveListener(onDefense);
        KingdomBattleComplete.RemoveListener(onKingdomBattle);
        TelemetrySendBattleStarted.RemoveListener(onBattleStarted);
        KingdomSendRaidParty.RemoveListener(onSendParty);
        TelemetryLogReplay.RemoveListener(onLogReplay);
        TelemetryGuildReplay.RemoveListener(onGuildReplay);
        ResultsEmoji.RemoveListener(onEmoji);
        CardUpgraded.RemoveListener(onCardUpgraded);
        VaultRewardsScreen.HeroUnlocked -= onHeroUnlocked;
        DeckEdited.RemoveListener(onDeckEdited);
        FortressEdited.RemoveListener(onFortressEdited);
        KingdomCardsEdited.RemoveListener(onKingdomCardsEdited);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(OnProfileUpdated);
        TelemetryCompleteDailyMission.RemoveListener(onDailyMission);
        TelemetryCompletePlusMission.RemoveListener(onPlusMission);
        TelemetryRefreshDailyMission.RemoveListener(onMissionRefreshed);
        TelemetryCompleteGoddessChallenge.RemoveListener(onChallenge);
        TelemetrySendTutorialStageFinished.RemoveListener(onTutorial);
        DailyMissionRerolled.RemoveListener(onRerolled);
        PlusMissionCollected.RemoveListener(onPlusCollected);
    }
}
