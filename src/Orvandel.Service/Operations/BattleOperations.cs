using System.Globalization;
using System.Text.Json.Nodes;
using Orvandel.Engine;
using Orvandel.Service.Battles;
using Orvandel.Service.Store;
using ZorvCore;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The fortress, matchmaking, battle and replay operations. Matchmaking hands out a battle id and a seed and keeps
/// the terms the battle is fought under (the defender's fortress, the attacker's raid party, the defender's
/// wealth); a reported result is believed only as far as the service's own replay of the upload gives it, and a
/// battle is claimed once.
/// </summary>
public sealed partial class BattleOperations
{
    /// <summary>The most battles a log or a replay list holds.</summary>
    public const int ListLimit = 50;

    /// <summary>Opponents are looked for this many levels either side of the player's.</summary>
    public const int LevelSpread = 2;

    public const int MaxFortressLength = 256 * 1024;

    public const int MaxRaidDecks = 5;

    public const int MaxRaidDeckCards = 12;

    public const int MaxEmojiId = 64;

    static readonly string[] lootMembers =
    [
        "attackerStorageGoldRecovered", "attackerStorageCrystalsRecovered", "attackerHarvesterGoldRecovered", "attackerHarvesterCrystalsRecovered",
        "defenderStorageGoldRecovered", "defenderStorageCrystalsRecovered", "defenderHarvesterGoldRecovered", "defenderHarvesterCrystalsRecovered",
    ];

    readonly GameService service;
    readonly EconomyRules rules;
    readonly CampaignProgress campaign;
    readonly MissionBook missions;
    readonly VaultGrants grants;
    readonly Func<BattleChecker> checker;
    readonly Lazy<IReadOnlyList<(string Name, string Fortress)>> builtInOpponents = new(LoadBuiltInOpponents);

    public BattleOperations(GameService service, EconomyRules rules, Func<BattleChecker>? checker = null)
    {
        this.service = service;
        this.rules = rules;
        campaign = new CampaignProgress(rules);
        missions = new MissionBook(rules);
        grants = new VaultGrants(rules);
        this.checker = checker ?? (() => BattleChecker.Shared);
    }

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "SaveFortress", SaveFortress);
        OperationKit.Register(handlers, "LoadFortress", LoadFortress);
        OperationKit.Register(handlers, "ListFortresses", ListFortresses);
        OperationKit.Register(handlers, "FindOpponent", FindOpponent);
        OperationKit.Register(handlers, "FindCampaignOpponent", FindCampaignOpponent);
        OperationKit.Register(handlers, "RevengeAttack", RevengeAttack);
        OperationKit.Register(handlers, "LoadBattle", LoadBattle);
        OperationKit.Register(handlers, "ListBattles", ListBattles);
        OperationKit.Register(handlers, "SaveReplay", SaveReplay);
        OperationKit.Register(handlers, "GetActivityLog", GetActivityLog);
        OperationKit.Register(handlers, "GetAnyPlayerProfile", GetAnyPlayerProfile);
        OperationKit.Register(handlers, "AddEmojiToBattleResults", AddEmojiToBattleResults);
        OperationKit.Register(handlers, "UpdateRaidParty", UpdateRaidParty);
        OperationKit.Register(handlers, "CombatComplete", CombatComplete);
        OperationKit.Register(handlers, "DefensiveCombatComplete", DefensiveCombatComplete);
        OperationKit.Register(handlers, "StartChallengeDefence", StartChallengeDefence);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    // ---- fortresses ----------------------------------------------------------------------------------------------

    /// <summary>Stores the caller's fortress layout once it loads as the game loads one; a refused layout changes nothing.</summary>
    JsonObject SaveFortress(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var data = Text(request, "data", MaxFortressLength);
        var description = OptionalText(request, "description", 256) ?? "";
        if (OutsideJson(data) is not JsonObject layout)
            throw Refuse(ServiceErrors.BadData, "the fortress is not a JSON object");

        var level = service.Store.Run(tx => Number(LoadProfile(tx, user), "level"));
        var check = checker().CheckFortress(data, level);
        if (check["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the fortress is refused: " + Str(check, "problem"));
        var placement = checker().CheckFortressLayout(data, level);
        if (placement["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the fortress is refused: " + Str(placement, "problem"));

        var now = NowMs;
        var script = service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var fortress = profile["fortress"] as JsonObject ?? new JsonObject { ["_id"] = NewId("fortress-" + user) };
            fortress["description"] = description;
            fortress["data"] = layout;
            profile["fortress"] = fortress;
            SaveProfile(tx, user, profile, now);
            return ProfileScript(profile, now);
        });
        return Success(script);
    }

    /// <summary>A battle against the fortress of the player with that player id (or fortress id).</summary>
    JsonObject LoadFortress(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var id = Text(request, "id");
        var target = id.StartsWith("fortress-", StringComparison.Ordinal) ? id["fortress-".Length..] : id;
        if (target == user)
            throw Refuse(ServiceErrors.BadData, "a player cannot attack their own fortress");
        return Success(service.Store.Run(tx =>
        {
            var profile = tx.LoadProfile(target) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            if (profile == null)
                throw Refuse(ServiceErrors.PlayerNotFound, "no such fortress");
            return StartBattle(tx, user, target, profile, "pvp", revengeOf: null);
        }));
    }

    /// <summary>The caller's own fortress as the one element of the list.</summary>
    JsonObject ListFortresses(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var list = new JsonArray();
            if (profile["fortress"] is JsonObject fortress)
            {
                list.Add(new JsonObject
                {
                    ["_id"] = fortress["_id"]?.DeepClone(),
                    ["description"] = fortress["description"]?.DeepClone(),
                    ["rawData"] = fortress["data"] is JsonObject layout ? layout.ToJsonString() : Str(fortress, "data"),
                });
            }

            return new JsonObject { ["fortresses"] = list };
        }));
    }

    // ---- matchmaking -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Another player's fortress near the caller's level when the store has one, else a built-in opponent; an attack
    /// started inside a tutorial names it ("params"."tutorial") and is fought under its settings as a campaign attack is.
    /// </summary>
    /// <remarks>
    /// Everything but the battle's record is done on a read of its own, beside the writer: the search over other
    /// players' ranking rows (their level, kept with each profile write), the chosen opponent's profile, the battle's
    /// terms and its random spawns, and the reply; the write only inserts the battle. Recording a battle changes no
    /// profile, and its result is settled against the defender's wealth at that time, so terms read a moment before
    /// the write give the same outcome.
    /// </remarks>
    JsonObject FindOpponent(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var tutorial = request["params"] is JsonObject parameters ? OptionalText(parameters, "tutorial", 64) : null;
        var (row, reply) = service.Store.Read(tx =>
        {
            var me = LoadProfile(tx, user);
            var level = Number(me, "level");
            (string, TutorialBattleSettings)? inside = TutorialBattleSettings.For(tutorial, me, rules.TutorialRows) is { } settings ? (tutorial!, settings) : null;
            foreach (var id in IBattleStoreTransaction.Of(tx).OpponentsNear(user, level - LevelSpread, level + LevelSpread, 10))
            {
                if (tx.LoadProfile(id) is { } text && JsonNode.Parse(text) is JsonObject profile && FortressText(profile) != null)
                    return PrepareBattle(me, user, id, profile, "pvp", revengeOf: null, inside);
            }

            var opponents = builtInOpponents.Value;
            if (opponents.Count == 0)
                throw Refuse(OperationErrors.NoOpponentFound, "no opponent was found");
            var (name, fortress) = opponents[System.Security.Cryptography.RandomNumberGenerator.GetInt32(opponents.Count)];
            return PrepareBattle(me, user, null, BuiltInProfile("builtin-" + name, name, Math.Max(1, level), fortress, 3), "pvp", revengeOf: null, inside);
        });
        service.Store.Run(tx =>
        {
            IBattleStoreTransaction.Of(tx).CreateBattle(row);
            return 0;
        });
        return Success(reply);
    }

    /// <summary>
    /// The battle of a campaign level: an attack level's built-in fortress, or the terms of a defence level (the
    /// player's own fortress against the level's challenge at its portal), which its result is checked under. An
    /// attack may name the tutorial it is started in ("tutorial", its "bundleId"): see <see cref="TutorialBattleSettings.For"/>.
    /// </summary>
    JsonObject FindCampaignOpponent(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var data = DataObject(request);
        int chapter = Int(data, "chapterId"), level = Int(data, "levelId");
        if (chapter is < 1 or > 99 || level is < 1 or > 99)
            throw Refuse(ServiceErrors.BadData, "no such campaign level");
        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var opponent = $"campaign-{chapter}-{level}";
            // A battle started inside a tutorial the player has not completed is fought under that tutorial's
            // combat settings, as the shipped document names them; the client only names the tutorial.
            var tutorial = OptionalText(data, "tutorial", 64);
            (string, TutorialBattleSettings)? inside = TutorialBattleSettings.For(tutorial, profile, rules.TutorialRows) is { } settings ? (tutorial!, settings) : null;
            if (campaign.CheckOpen(profile, chapter, level) != BrenkCommon.Client.RulesDataSets.CampaignStructureLevelType.Attack)
                return StartCampaignDefence(tx, user, profile, chapter, level, inside);
            var fortress = ReadContentFortress($"campaign_{chapter}_{level}")
                ?? throw Refuse(OperationErrors.NoOpponentFound, $"campaign level {chapter}-{level} has no fortress");
            return StartBattle(tx, user, null, BuiltInProfile(opponent, FortressTitle(fortress) ?? $"Campaign {chapter}-{level}", chapter, fortress, 2), "campaign", revengeOf: null, inside);
        }));
    }

    /// <summary>
    /// Records a campaign defence with its seed and terms: the player's fortress as the service holds it, the level's
    /// challenge ("targetId") at the level's portal ("contextualData"), under the challenge's turn limit. The reply's
    /// "seed", "battleId" and "defenceTerms" (the challenge, portal, turn limit and fortress the battle is fought with).
    /// Inside a tutorial that asks for unlimited turns the defence has none; a defence deals no deck, so its order stays.
    /// </summary>
    JsonObject StartCampaignDefence(IStoreTransaction tx, string user, JsonObject profile, int chapter, int level,
        (string Name, TutorialBattleSettings Settings)? tutorial = null)
    {
        var structure = rules.CampaignStructure;
        var chapterIndex = structure.GetChapterIndex(chapter);
        var levelIndex = structure.GetLevelIndex(chapterIndex, level);
        var challengeId = structure.GetTargetId(chapterIndex, levelIndex);
        var challenge = rules.ChallengeRows.FirstOrDefault(r => Number(r, "challengeId") == challengeId)
            ?? throw Refuse(OperationErrors.NoOpponentFound, $"campaign level {chapter}-{level} names challenge {challengeId}, which the rules do not have");
        var fortress = FortressText(profile) ?? throw Refuse(OperationErrors.NoOpponentFound, "the player has no fortress to defend");
        var seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        var battleId = NewIdText();
        var terms = new AttackTerms
        {
            BattleId = battleId,
            Seed = seed,
            FortressJson = fortress,
            TurnLimit = tutorial is { Settings.UnlimitedTurns: true } ? TutorialBattleSettings.UnlimitedTurnLimit : Math.Max(1, Number(challenge, "turnLimit")),
            DefenceChallengeId = challengeId,
            DefencePortal = Math.Max(0, structure.GetContextualData(chapterIndex, levelIndex)),
        };
        var attacker = BuiltInProfile($"campaign-{chapter}-{level}", $"Campaign {chapter}-{level}", chapter, fortress, 2);
        attacker.Remove("fortress");
        IBattleStoreTransaction.Of(tx).CreateBattle(new BattleRow(battleId, user, null, CampaignDefenceKind, seed, terms.ToJson(), attacker.ToJsonString(),
            BattleRow.Open, NowMs, null, null, null, null, false, Str(profile, "playerName") ?? "", Str(attacker, "playerName") ?? ""));
        var reply = new JsonObject
        {
            ["seed"] = seed,
            ["battleId"] = battleId,
            ["defenceTerms"] = new JsonObject
            {
                ["challengeId"] = challengeId,
                ["portalIndex"] = terms.DefencePortal,
                ["turnLimit"] = terms.TurnLimit,
                ["fortress"] = fortress,
            },
        };
        if (tutorial is { } named)
            reply[TutorialBattleSettings.ReplyMember] = TutorialBattleSettings.ReplyOf(named.Name, terms);
        return reply;
    }

    /// <summary>The battle kind of a campaign defence, whose result "DefensiveCombatComplete" claims.</summary>
    const string CampaignDefenceKind = "campaign-defence";

    /// <summary>A battle against the attacker of a battle the caller defended; each such battle can be avenged once.</summary>
    JsonObject RevengeAttack(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var battleId = Text(DataObject(request), "battleId");
        return Success(service.Store.Run(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            var avenged = battles.FindBattle(battleId);
            if (avenged == null || avenged.DefenderId != user || avenged.State != BattleRow.Complete)
                throw Refuse(ServiceErrors.BadData, "the player defended no such battle");
            if (!battles.MarkRevenged(battleId))
                throw Refuse(OperationErrors.RevengeAttackAlreadyDone, "that attack was avenged already");
            var attacker = tx.LoadProfile(avenged.AttackerId) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            if (attacker == null)
                throw Refuse(OperationErrors.NoOpponentFound, "the attacker is gone");
            return StartBattle(tx, user, avenged.AttackerId, attacker, "revenge", revengeOf: battleId);
        }));
    }

    /// <summary>
    /// Records a new battle with its seed and terms; the reply's "seed", "battleId" and "opponentProfile", and for a
    /// tutorial's battle the settings its terms carry (<see cref="TutorialBattleSettings.ReplyMember"/>).
    /// </summary>
    JsonObject StartBattle(IStoreTransaction tx, string attackerId, string? defenderId, JsonObject defender, string kind, string? revengeOf,
        (string Name, TutorialBattleSettings Settings)? tutorial = null)
    {
        var (row, reply) = PrepareBattle(LoadProfile(tx, attackerId), attackerId, defenderId, defender, kind, revengeOf, tutorial);
        IBattleStoreTransaction.Of(tx).CreateBattle(row);
        return reply;
    }

    /// <summary>
    /// The record of a new battle of <paramref name="attacker"/>'s (seed, terms, the defender as shown) and the reply
    /// <see cref="StartBattle"/> gives for it; nothing is stored.
    /// </summary>
    (BattleRow Row, JsonObject Reply) PrepareBattle(JsonObject attacker, string attackerId, string? defenderId, JsonObject defender, string kind, string? revengeOf,
        (string Name, TutorialBattleSettings Settings)? tutorial = null)
    {
        var fortress = FortressText(defender) ?? throw Refuse(OperationErrors.NoOpponentFound, "the opponent has no fortress");
        var seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        var battleId = NewIdText();
        var terms = new AttackTerms
        {
            BattleId = battleId,
            Seed = seed,
            FortressJson = fortress,
            Cards = RaidPartyCards(attacker, Number(attacker, "activeRaidPartyIndex")),
            DefenderGold = Number(defender, "gold"),
            DefenderCrystals = Number(defender, "crystals"),
        };
        if (tutorial is { } inside)
            terms = inside.Settings.Apply(terms);
        // The service works out the random spawns' pool once: the game fights with it and the check builds it again.
        terms = terms.WithRandomCharacters(checker().RandomCharacters(terms));
        var shown = Public(defender);
        var row = new BattleRow(battleId, attackerId, defenderId, kind, seed, terms.ToJson(), shown.ToJsonString(),
            BattleRow.Open, NowMs, null, null, null, revengeOf, false, Str(attacker, "playerName") ?? "", Str(defender, "playerName") ?? "");
        var reply = new JsonObject { ["seed"] = seed, ["battleId"] = battleId, ["opponentProfile"] = shown };
        if (terms.RandomCharacters.Count > 0)
            reply["randomCharacters"] = AttackTerms.RandomCharactersJson(terms.RandomCharacters);
        if (tutorial is { } named)
            reply[TutorialBattleSettings.ReplyMember] = TutorialBattleSettings.ReplyOf(named.Name, terms);
        return (row, reply);
    }

    /// <summary>
    /// The cards of the raid deck as the client's deck holds them once rebound to the player's own cards: each card of
    /// the deck the player owns, with the owned level and count, in deck order.
    /// </summary>
    static List<AttackCard> RaidPartyCards(JsonObject profile, int deckIndex)
    {
        if (profile["raidParties"] is not JsonArray decks || deckIndex < 0 || deckIndex >= decks.Count || decks[deckIndex]?["cards"] is not JsonArray deck)
            return [];
        return OwnedCards(profile, deck.OfType<JsonObject>().Select(entry => Number(entry, "cardId")));
    }

    // ---- the end of an attack --------------------------------------------------------------------------------------

    /// <summary>
    /// The end of an attack. The upload is played again under the battle's terms; the result is refused (nothing
    /// awarded, the battle stays open) unless its stars, loot and turn count are what that replay gives. The first
    /// accepted claim closes the battle: the attacker gets the loot and the medals, the defender loses the loot,
    /// both logs get the battle and a defender who is online hears of it.
    /// </summary>
    JsonObject CombatComplete(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var results = DataObject(request, "battleResults");
        var battleId = Text(results, "battleId");
        var claimed = Claim.Of(results);
        var battle = service.Store.Read(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId));
        if (battle == null || battle.AttackerId != user)
            throw Refuse(ServiceErrors.BadData, "the player fought no such battle");
        if (battle.State != BattleRow.Open)
            throw Refuse(OperationErrors.ActionHasNoEffect, "the battle's result was claimed already");

        var (outcome, replay) = CheckedOutcome(checker(), battle.Terms, results, claimed);

        var now = NowMs;
        var (attacker, rewards, defenderSummary, savedDefender) = service.Store.Run(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            var attacker = LoadProfile(tx, user);
            var defender = battle.DefenderId != null && tx.LoadProfile(battle.DefenderId) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            var won = outcome.AttackerStars > outcome.DefenderStars;
            var (attackerMedals, defenderMedals) = Medals(Number(attacker, "leagueLevel"), outcome, won);
            // NOTE: a battle claimed with no turns was never fought: the attacker forfeits as in a loss, but the
            // defender wins nothing, so no one's medals can be raised by battles that did not take place.
            if (replay == null)
                defenderMedals = 0;
            var gold = outcome.Loot[0] + outcome.Loot[2];
            var crystals = outcome.Loot[1] + outcome.Loot[3];
            int goldLost = outcome.Loot[4] + outcome.Loot[6], crystalsLost = outcome.Loot[5] + outcome.Loot[7];
            if (defender != null)
            {
                // NOTE: the loot was reckoned from the defender's wealth when the battle was handed out; a defender
                // who has spent since loses only what is left, and the attacker never carries off more than the
                // defender lost, so no currency comes out of nowhere.
                goldLost = Math.Clamp(goldLost, 0, Number(defender, "gold"));
                crystalsLost = Math.Clamp(crystalsLost, 0, Number(defender, "crystals"));
                gold = Math.Min(gold, goldLost);
                crystals = Math.Min(crystals, crystalsLost);
            }

            // The day's caps lower what the attacker is paid; the defender still loses what the battle took.
            int pep = 0;
            DailyBattleLoot.Pay(rules, attacker, now, ref gold, ref crystals, ref pep);
            OperationKit.Grant(attacker, "gold", gold);
            OperationKit.Grant(attacker, "crystals", crystals);
            OperationKit.Grant(attacker, "medals", attackerMedals);
            PlayerProgress.UpdateLeague(attacker, rules.Leagues);
            if (replay != null)
                service.Brackets.JoinAtBattle(tx, attacker, now);
            if (won)
                PlayerProgress.AddStat(attacker, PlayerProgress.RaidsWon, 1);
            // NOTE: a checked win of a campaign level records its stars and pays what the level's dialog lists.
            var campaignRewards = new JsonArray();
            if (won && replay != null && battle.Kind == "campaign"
                && CampaignProgress.LevelOfOpponent(Str(JsonNode.Parse(battle.DefenderProfile)!.AsObject(), "playerId")) is { } played)
                campaignRewards = campaign.RecordWin(attacker, played.Chapter, played.Level, outcome.AttackerStars, now);
            // NOTE: only a checked battle counts for the missions: what its replay gave, with the deck of its terms.
            if (replay != null)
                missions.BattleFought(attacker, Deeds(battle.Terms, outcome, won, attackerMedals), now);
            // NOTE: a win puts a raid vault in the first free raid slot; with every slot taken it gives none.
            var raidVault = won ? grants.AddRaidVaultToProfile(attacker, grants.RaidTierFor(VaultGrants.Seed(battle.BattleId)), now) : null;
            var summary = Summary(battle, attacker, defender ?? JsonNode.Parse(battle.DefenderProfile)!.AsObject(), outcome, won, attackerMedals, gold, crystals, replay != null, now);
            // NOTE: a replay is shown only when both sides ran the rules the viewer runs; a built-in defender
            // fought on the attacker's rules.
            var attackerVersions = RulesVersions(battles.LoadVersionInfo(user));
            var defenderVersions = battle.DefenderId != null ? RulesVersions(battles.LoadVersionInfo(battle.DefenderId)) : attackerVersions?.DeepClone();
            if (attackerVersions != null)
                summary["attacker"]!["myRulesDataVersions"] = attackerVersions;
            if (defenderVersions != null)
                summary["defender"]!["myRulesDataVersions"] = defenderVersions;
            if (!battles.CompleteBattle(battle.BattleId, summary.ToJsonString(), replay, now))
                throw Refuse(OperationErrors.ActionHasNoEffect, "the battle's result was claimed already");
            SaveProfile(tx, user, attacker, now);

            JsonObject? savedDefender = null;
            if (defender != null && battle.DefenderId != null)
            {
                OperationKit.Grant(defender, "gold", -goldLost);
                OperationKit.Grant(defender, "crystals", -crystalsLost);
                OperationKit.Grant(defender, "medals", defenderMedals);
                PlayerProgress.UpdateLeague(defender, rules.Leagues);
                // NOTE: a battle without turns was never fought, so the defence neither wins nor kills anything.
                if (replay != null)
                {
                    if (!won)
                        PlayerProgress.AddStat(defender, PlayerProgress.DefenseWon, 1);
                    PlayerProgress.AddStat(defender, PlayerProgress.HeroesKilled, outcome.HeroesKilled.Count);
                }
                SaveProfile(tx, battle.DefenderId, defender, now);
                savedDefender = defender;
            }

            var rewards = new JsonArray();
            if (gold > 0)
                rewards.Add(Reward(3, gold));
            if (crystals > 0)
                rewards.Add(Reward(4, crystals));
            if (attackerMedals != 0)
                rewards.Add(Reward(6, attackerMedals));
            if (raidVault != null)
                rewards.Add(Reward(Rewards.RewardVault, 1, Number(raidVault, "tier")));
            foreach (var reward in campaignRewards)
                rewards.Add(reward!.DeepClone());
            return (attacker, rewards, summary, savedDefender);
        });

        // NOTE: the copies of the saved profiles for the reply and the defender's push are made after the write.
        var script = ProfileScript(attacker, now);
        script["rewards"] = rewards;
        var defenderSync = savedDefender == null ? null : ProfileScript(savedDefender, now);

        if (battle.DefenderId != null && defenderSync != null)
        {
            service.PushToPlayer(battle.DefenderId, "Sync", defenderSync);
            service.PushToPlayer(battle.DefenderId, "AttackedWhileOnline", defenderSummary);
        }

        return Success(script);
    }

    /// <summary>
    /// What the battle of a result really gave: the upload played again under <paramref name="termsJson"/>, refused
    /// (a <see cref="ServiceRefusal"/>) unless the claimed ending, stars, loot and turn count are its own; then the
    /// replay to keep (the checked buffer with the terms' fortress). A result without turns carries no replay and
    /// counts as the attacker's loss that gives the defender nothing.
    /// </summary>
    /// <summary>
    /// Closes a won defence's battle with its summary (no replay kept, no revenge, out of the battle logs); a battle
    /// closed already was claimed before, and the claim is refused.
    /// </summary>
    static void CloseWonDefence(IStoreTransaction tx, string battleId, string user, Claim outcome, long now)
    {
        var summary = new JsonObject
        {
            ["_id"] = NewId(battleId),
            ["completedTs"] = now,
            ["battleType"] = 1,
            ["completeCondition"] = outcome.CompleteCondition,
            ["victor"] = user,
            ["attackerStars"] = outcome.AttackerStars,
            ["defenderStars"] = outcome.DefenderStars,
            ["replayAvail"] = false,
            ["revengeable"] = false,
        };
        if (!IBattleStoreTransaction.Of(tx).CompleteBattle(battleId, summary.ToJsonString(), null, now))
            throw Refuse(OperationErrors.ActionHasNoEffect, "the defence's result was claimed already");
    }

    internal static (Claim Outcome, string? Replay) CheckedOutcome(BattleChecker checker, string termsJson, JsonObject results, Claim claimed)
    {
        if (claimed.TurnCount == 0)
        {
            // NOTE: without a replay nothing can be checked, so the battle counts as lost and gives nothing.
            return (Claim.Lost(claimed), null);
        }

        var upload = (results["replayData"] as JsonObject) is { } replayData ? OptionalText(replayData, "data", ReplayUpload.MaxTextLength) : null;
        if (string.IsNullOrEmpty(upload))
            throw Refuse(ServiceErrors.BadData, "a result with turns must carry its replay");
        var check = checker.Check(termsJson, upload);
        if (check["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the replay does not check: " + Str(check, "problem"));
        var outcome = Claim.Of(check);
        var differences = claimed.DifferencesFrom(outcome);
        if (Number(check, "recordedLastTick") != outcome.TurnCount && !differences.Contains("turnCount"))
            differences.Add("turnCount");
        if (differences.Count > 0)
            throw Refuse(ServiceErrors.BadData, "the result is not what its replay gives: " + string.Join(", ", differences));
        var terms = AttackTerms.FromJson(termsJson, out _)!;
        return (outcome, ReplayUpload.Write(Convert.FromBase64String(Str(check, "replayBuffer")!), terms.FortressJson, Binding(terms)));
    }

    /// <summary>What a checked attack did, as the missions count it: its replay's stars, rooms and kills, and the deck of its terms.</summary>
    static MissionBook.BattleDeeds Deeds(string termsJson, Claim outcome, bool won, int medals)
    {
        var deck = AttackTerms.FromJson(termsJson, out _)?.Cards.Select(c => c.CardId).ToHashSet() ?? [];
        return new MissionBook.BattleDeeds(outcome.AttackerStars, won, outcome.RoomsDestroyed ?? [], outcome.EnemiesKilled ?? [], medals, deck);
    }

    /// <summary>The battle a kept replay names, so that it checks again for its battle only; none for terms without a battle.</summary>
    static ReplayBinding? Binding(AttackTerms terms) => terms.BattleId.Length > 0 ? new ReplayBinding(terms.BattleId, terms.Seed) : null;

    /// <summary>
    /// The cards of <paramref name="ids"/> as the client's deck holds them once rebound to the player's own cards:
    /// each the player owns, with the owned level and count, in the given order.
    /// </summary>
    internal static List<AttackCard> OwnedCards(JsonObject profile, IEnumerable<int> ids)
    {
        var owned = OperationKit.Array(profile, "playerCards").OfType<JsonObject>().ToList();
        var cards = new List<AttackCard>();
        foreach (var id in ids)
        {
            var card = owned.FirstOrDefault(c => Number(c, "cardId") == id);
            if (id != 0 && card != null)
                cards.Add(new AttackCard(id, Math.Max(1, Number(card, "level")), Math.Max(1, Number(card, "count"))));
        }

        return cards;
    }

    /// <summary>
    /// The medals of a battle from the attacker's league row: a win gives the winner's amount and more for each star
    /// of difference, held between the row's bounds, and the defender loses half of it; a loss costs the attacker the
    /// row's lower bound and gives it to the defender.
    /// </summary>
    (int Attacker, int Defender) Medals(int league, Claim outcome, bool won)
    {
        var table = rules.BattleRewards;
        var row = table.GetIndex(Math.Max(1, league));
        if (row < 0)
            row = table.GetIndex(1);
        if (row < 0)
            return (0, 0);
        if (!won)
            return (-table.GetClampLow(row), table.GetClampLow(row));
        var stars = outcome.AttackerStars - outcome.DefenderStars;
        var divisor = Math.Max(1, table.GetStarDifferenceDivisor(row));
        var medals = Math.Clamp(table.GetWinner(row) + table.GetEarned(row) * stars / divisor, table.GetClampLow(row), table.GetClampHigh(row));
        return (medals, -(medals / 2));
    }

    static JsonObject Summary(BattleRow battle, JsonObject attacker, JsonObject defender, Claim outcome, bool won, int medals, int gold, int crystals, bool replay, long now)
    {
        var heroes = new JsonArray();
        foreach (var id in outcome.HeroesKilled)
            heroes.Add(id);
        return new JsonObject
        {
            ["_id"] = NewId(battle.BattleId),
            ["completedTs"] = now,
            ["battleType"] = 0,
            ["completeCondition"] = outcome.CompleteCondition,
            ["medalsWon"] = medals,
            ["crystalsWon"] = crystals,
            ["goldWon"] = gold,
            ["victor"] = won ? battle.AttackerId : battle.DefenderId ?? Str(defender, "playerId"),
            ["attackerStars"] = outcome.AttackerStars,
            ["defenderStars"] = outcome.DefenderStars,
            ["attacker"] = ProfileSummary(attacker),
            ["defender"] = ProfileSummary(defender),
            ["replayAvail"] = replay,
            ["heroesKilled"] = heroes,
            ["revengeable"] = battle.DefenderId != null && battle.Kind != "campaign",
            ["isRevengeAttack"] = battle.Kind == "revenge",
        };
    }

    /// <summary>The rules-data set versions of a client's version report (its bundle versions left out); null without a report.</summary>
    static JsonObject? RulesVersions(string? versionInfo)
    {
        if (versionInfo == null || OutsideJson(versionInfo) is not JsonObject report)
            return null;
        report.Remove("assetBundleVersions");
        return report;
    }

    static JsonObject ProfileSummary(JsonObject profile) => new()
    {
        ["playerName"] = Str(profile, "playerName"),
        ["playerId"] = Str(profile, "playerId"),
        ["playerType"] = Number(profile, "playerType"),
        ["level"] = Number(profile, "level"),
        ["leagueLevel"] = Number(profile, "leagueLevel"),
        ["medals"] = Number(profile, "medals"),
    };

    /// <summary>
    /// A won defence. A campaign defence names its battle ("battleId") and carries its recording ("replayData"
    /// "data"): the service plays it again under the terms it issued and believes only that replay's stars; a
    /// defender's win records the level's stars (the defender's) and pays what the level's dialog lists, once per
    /// battle. A daily challenge's defence names no challenge but the battle "StartChallengeDefence" issued, and is
    /// checked and paid by <see cref="ChallengeDefenceComplete"/>. Any other defence (a tutorial's, one fought without
    /// terms) gives nothing beyond being accepted; naming a challenge, it must be the player's current one and the
    /// defender's stars must beat the attacker's.
    /// </summary>
    JsonObject DefensiveCombatComplete(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var data = DataObject(request);
        var challenge = OptionalInt(data, "challengeId");
        var portal = Int(data, "portalIndex");
        int attackerStars = Int(data, "attackerStars"), defenderStars = Int(data, "defenderStars");
        if (portal < 0 || attackerStars is < 0 or > 3 || defenderStars is < 0 or > 3)
            throw Refuse(ServiceErrors.BadData, "the defence's numbers are out of range");
        if (challenge != null && defenderStars <= attackerStars)
            throw Refuse(ServiceErrors.BadData, "a challenge defence is reported only when it was won");
        var battleId = OptionalText(data, "battleId", 128);
        if (challenge == null && IsChallengeDefence(battleId))
            return ChallengeDefenceComplete(user, data, battleId!, portal, attackerStars, defenderStars);
        if (battleId != null || (challenge != null && IsCampaignChallenge(challenge.Value)))
            return CampaignDefenceComplete(user, data, battleId, challenge, portal, attackerStars, defenderStars);
        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            if (challenge != null && Number(profile, "activeChallenge") != challenge)
                throw Refuse(OperationErrors.NoChallengeAvailable, "that is not the player's current challenge");
            var script = ProfileScript(profile, NowMs);
            script["rewards"] = new JsonArray();
            return script;
        }));
    }

    /// <summary>Whether a campaign Defend level fights the challenge of that id.</summary>
    bool IsCampaignChallenge(int challengeId)
    {
        var structure = rules.CampaignStructure;
        for (var c = 0; c < structure.Count; c++)
        {
            for (var l = 0; l < structure.GetLevelCount(c); l++)
            {
                if (structure.GetType(c, l) != BrenkCommon.Client.RulesDataSets.CampaignStructureLevelType.Attack && structure.GetTargetId(c, l) == challengeId)
                    return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The claim of a campaign defence: refused unless it names an open campaign defence of the caller, its challenge
    /// and portal are the terms', and its recording plays again under the terms to the claimed stars with the
    /// defender ahead. The first accepted claim closes the battle, records the level and pays it.
    /// </summary>
    JsonObject CampaignDefenceComplete(string user, JsonObject data, string? battleId, int? challenge, int portal, int attackerStars, int defenderStars)
    {
        if (battleId == null)
            throw Refuse(ServiceErrors.BadData, "a campaign defence must name its battle and carry its replay");
        var battle = service.Store.Read(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId));
        if (battle == null || battle.AttackerId != user || battle.Kind != CampaignDefenceKind)
            throw Refuse(ServiceErrors.BadData, "the player fought no such campaign defence");
        if (battle.State != BattleRow.Open)
            throw Refuse(OperationErrors.ActionHasNoEffect, "the defence's result was claimed already");
        var terms = AttackTerms.FromJson(battle.Terms, out var problem) ?? throw Refuse(ServiceErrors.BadData, "the defence's terms cannot be read: " + problem);
        if ((challenge != null && challenge != terms.DefenceChallengeId) || portal != terms.DefencePortal)
            throw Refuse(ServiceErrors.BadData, "the defence's challenge or portal is not the one it was fought under");
        var upload = (data["replayData"] as JsonObject) is { } replayData ? OptionalText(replayData, "data", ReplayUpload.MaxTextLength) : null;
        if (string.IsNullOrEmpty(upload))
            throw Refuse(ServiceErrors.BadData, "a campaign defence must carry its replay");
        var check = checker().Check(battle.Terms, upload);
        if (check["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the replay does not check: " + Str(check, "problem"));
        var outcome = Claim.Of(check);
        if (outcome.AttackerStars != attackerStars || outcome.DefenderStars != defenderStars)
            throw Refuse(ServiceErrors.BadData, $"the result is not what its replay gives: {outcome.AttackerStars} to {outcome.DefenderStars} stars");
        if (outcome.DefenderStars <= outcome.AttackerStars)
            throw Refuse(ServiceErrors.BadData, "a campaign defence is reported only when it was won");
        var played = CampaignProgress.LevelOfOpponent(Str(JsonNode.Parse(battle.DefenderProfile)!.AsObject(), "playerId"))
            ?? throw Refuse(ServiceErrors.BadData, "the defence names no campaign level");

        var now = NowMs;
        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var rewards = campaign.RecordWin(profile, played.Chapter, played.Level, outcome.DefenderStars, now);
            CloseWonDefence(tx, battle.BattleId, user, outcome, now);
            SaveProfile(tx, user, profile, now);
            var script = ProfileScript(profile, now);
            script["rewards"] = rewards;
            return script;
        }));
    }

    // ---- battles and replays ---------------------------------------------------------------------------------------

    /// <summary>A completed battle the caller fought in, or one with a replay, with both profiles and the replay.</summary>
    JsonObject LoadBattle(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var id = Text(request, "id");
        return Success(service.Store.Read(tx =>
        {
            var battle = IBattleStoreTransaction.Of(tx).FindBattle(id);
            if (battle == null || battle.State != BattleRow.Complete || (battle.Replay == null && battle.AttackerId != user && battle.DefenderId != user))
                throw Refuse(ServiceErrors.BadData, "no such battle");
            var attacker = tx.LoadProfile(battle.AttackerId) is { } a ? Public(JsonNode.Parse(a)!.AsObject()) : null;
            var defender = battle.DefenderId != null && tx.LoadProfile(battle.DefenderId) is { } d
                ? Public(JsonNode.Parse(d)!.AsObject())
                : JsonNode.Parse(battle.DefenderProfile)!.AsObject();
            var record = new JsonObject
            {
                ["_id"] = NewId(battle.BattleId),
                ["battleType"] = 0,
                ["createdTs"] = battle.CreatedMs,
                ["startedTs"] = battle.CreatedMs,
                ["completedTs"] = battle.CompletedMs ?? 0,
                ["seed"] = battle.Seed,
                ["attackerPlayerProfile"] = attacker,
                ["defenderPlayerProfile"] = defender,
            };
            if (battle.Replay != null)
            {
                record["replayData"] = new JsonObject
                {
                    ["_id"] = NewId("replay-" + battle.BattleId),
                    ["description"] = $"{battle.AttackerName} vs {battle.DefenderName}",
                    ["playerId"] = battle.AttackerId,
                    ["created"] = battle.CompletedMs ?? 0,
                    ["data"] = battle.Replay,
                };
                // The terms the battle was fought and checked under, so a viewer builds the same battle; the
                // fortress travels in the replay upload, so it is left out here.
                if (OutsideJson(battle.Terms) is JsonObject terms)
                {
                    terms.Remove("fortress");
                    record["attackTerms"] = terms;
                }
            }

            return new JsonObject { ["battle"] = record };
        }));
    }

    /// <summary>Battles with a replay: the caller's own, and with a search text those whose players' names contain it.</summary>
    JsonObject ListBattles(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var search = OptionalText(request, "search", 64) ?? "";
        return Success(service.Store.Read(tx =>
            new JsonObject { ["battles"] = Summaries(IBattleStoreTransaction.Of(tx).BattlesWithReplay(user, search.Trim(), ListLimit)) }));
    }

    /// <summary>The replay of a battle the caller attacked in, kept only when it checks against the battle's terms and result.</summary>
    JsonObject SaveReplay(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var battleId = Text(request, "battleId");
        var upload = Text(request, "data", ReplayUpload.MaxTextLength);
        var battle = service.Store.Read(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId));
        if (battle == null || battle.AttackerId != user || battle.State != BattleRow.Complete || battle.Summary == null)
            throw Refuse(ServiceErrors.BadData, "the player finished no such battle");
        var check = checker().Check(battle.Terms, upload);
        if (check["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the replay does not check: " + Str(check, "problem"));
        var summary = JsonNode.Parse(battle.Summary)!.AsObject();
        if (Number(check, "attackerStars") != Number(summary, "attackerStars") || Number(check, "defenderStars") != Number(summary, "defenderStars")
            || Number(check, "completeCondition") != Number(summary, "completeCondition"))
            throw Refuse(ServiceErrors.BadData, "the replay is not of this battle's result");
        var terms = AttackTerms.FromJson(battle.Terms, out _)!;
        var replay = ReplayUpload.Write(Convert.FromBase64String(Str(check, "replayBuffer")!), terms.FortressJson, Binding(terms));
        service.Store.Run(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            battles.SaveReplay(battleId, replay);
            summary["replayAvail"] = true;
            battles.SaveSummary(battleId, summary.ToJsonString());
            return 0;
        });
        return Success(new JsonObject());
    }

    JsonObject GetActivityLog(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        return Success(service.Store.Read(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            return new JsonObject
            {
                ["activityLog"] = new JsonObject
                {
                    ["defenseLog"] = Summaries(battles.CompletedBattles(user, asDefender: true, ListLimit)),
                    ["attackLog"] = Summaries(battles.CompletedBattles(user, asDefender: false, ListLimit)),
                },
            };
        }));
    }

    JsonObject GetAnyPlayerProfile(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var id = Text(request, "id");
        var now = NowMs;
        return Success(service.Store.Read(tx =>
        {
            var profile = tx.LoadProfile(id) is { } text ? JsonNode.Parse(text) as JsonObject : null;
            if (profile == null)
                throw Refuse(ServiceErrors.PlayerNotFound, "no such player");
            var shown = Public(profile);
            // The invitations stay private but for the caller's own guild's, which it may withdraw.
            if (GuildOperations.InvitesShownTo(tx, user, id, now) is { Count: > 0 } invites)
                shown["guildInvites"] = invites;
            return new JsonObject { ["anyPlayerProfile"] = shown };
        }));
    }

    /// <summary>The emoji of a finished battle the caller fought in, attacker or defender.</summary>
    JsonObject AddEmojiToBattleResults(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var battleId = Text(request, "battleId");
        var emoji = Int(request, "emojiId");
        if (emoji is < 0 or > MaxEmojiId)
            throw Refuse(ServiceErrors.BadData, "no such emoji");
        service.Store.Run(tx =>
        {
            var battles = IBattleStoreTransaction.Of(tx);
            var battle = battles.FindBattle(battleId);
            if (battle?.Summary == null || (battle.AttackerId != user && battle.DefenderId != user))
                throw Refuse(ServiceErrors.BadData, "the player finished no such battle");
            var summary = JsonNode.Parse(battle.Summary)!.AsObject();
            summary["emoji"] = emoji;
            battles.SaveSummary(battleId, summary.ToJsonString());
            return 0;
        });
        return Success(new JsonObject());
    }

    /// <summary>
    /// Saves one attack deck of cards the player owns; an active deck becomes the player's current one, and an active
    /// deck with a battle id is the one the caller's open battle is fought with.
    /// </summary>
    JsonObject UpdateRaidParty(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var deck = DataObject(request, "raidDeck");
        var index = Int(deck, "deckIndex");
        var active = Flag(deck, "active");
        var battleId = OptionalText(deck, "battleId");
        if (index is < 0 or >= MaxRaidDecks)
            throw Refuse(ServiceErrors.BadData, "no such raid deck");
        var ids = new List<int>();
        if (deck["cards"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is not JsonValue value || !value.TryGetValue<int>(out var id))
                    throw Refuse(ServiceErrors.BadData, "\"cards\" must hold card ids");
                ids.Add(id);
            }
        }
        else if (deck["cards"] != null)
        {
            throw Refuse(ServiceErrors.BadData, "\"cards\" is not a list");
        }

        if (ids.Count > MaxRaidDeckCards || ids.Distinct().Count() != ids.Count)
            throw Refuse(ServiceErrors.BadData, $"a raid deck holds at most {MaxRaidDeckCards} different cards");

        var now = NowMs;
        // NOTE: a deck saved outside a battle changes the profile alone, so it is worked out beside the writer and
        // its reply's copy made after the write; one saved for an open battle changes that battle's terms too.
        if (string.IsNullOrEmpty(battleId))
        {
            var (changed, _) = ChangeProfile(service.Store, user, now, profile =>
            {
                SaveRaidDeck(profile, ids, index, active);
                return 0;
            });
            return Success(ProfileScript(changed, now));
        }

        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            SaveRaidDeck(profile, ids, index, active);
            SaveProfile(tx, user, profile, now);

            var battles = IBattleStoreTransaction.Of(tx);
            var battle = battles.FindBattle(battleId);
            if (battle == null || battle.AttackerId != user || battle.State != BattleRow.Open)
                throw Refuse(ServiceErrors.BadData, "the player has no such open battle");
            // The battle is fought with the active deck: another deck saved meanwhile changes nothing of it, and
            // the rest of its terms (revenge, tutorial settings, hero health) stay as they were handed out.
            if (active)
                battles.UpdateOpenTerms(battleId, AttackTerms.FromJson(battle.Terms, out _)!.WithCards(RaidPartyCards(profile, index)).ToJson());

            return ProfileScript(profile, now);
        }));
    }

    /// <summary>Puts the owned cards of <paramref name="ids"/> into raid deck <paramref name="index"/> of the profile (the active one when <paramref name="active"/>).</summary>
    static void SaveRaidDeck(JsonObject profile, List<int> ids, int index, bool active)
    {
        var owned = OperationKit.Array(profile, "playerCards").OfType<JsonObject>().ToList();
        var cards = new JsonArray();
        foreach (var id in ids)
        {
            var card = owned.FirstOrDefault(c => Number(c, "cardId") == id) ?? throw Refuse(ServiceErrors.BadData, $"the player does not own card {id}");
            cards.Add(card.DeepClone());
        }

        var decks = OperationKit.Array(profile, "raidParties");
        while (decks.Count <= index)
            decks.Add(new JsonObject { ["cards"] = new JsonArray() });
        if (decks[index] is JsonObject saved)
            saved["cards"] = cards;
        else
            decks[index] = new JsonObject { ["cards"] = cards };
        if (active)
            profile["activeRaidPartyIndex"] = index;
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    static JsonArray Summaries(IEnumerable<BattleRow> battles)
    {
        var list = new JsonArray();
        foreach (var battle in battles)
        {
            // A campaign defence is fought against the rules' waves, not a player: it is no entry of a battle log.
            if (battle.Kind != CampaignDefenceKind && battle.Summary != null && JsonNode.Parse(battle.Summary) is JsonObject summary)
                list.Add(summary);
        }

        return list;
    }

    static JsonObject Public(JsonObject profile) => PublicProfile.Of(profile);

    /// <summary>The fortress layout of a profile as JSON text; null when it has none.</summary>
    static string? FortressText(JsonObject profile) => (profile["fortress"] as JsonObject)?["data"] switch
    {
        JsonObject layout when layout["Rooms"] is JsonArray => layout.ToJsonString(),
        JsonValue value when value.TryGetValue<string>(out var text) && text.Length > 0 => text,
        _ => null,
    };

    static JsonObject BuiltInProfile(string id, string name, int level, string fortress, int playerType) => new()
    {
        ["_id"] = NewId(id),
        ["playerId"] = id,
        ["playerName"] = name,
        ["playerType"] = playerType,
        ["level"] = level,
        ["leagueLevel"] = 1,
        ["medals"] = 0,
        ["gold"] = 500 * level,
        ["crystals"] = 20 * level,
        ["playerCards"] = new JsonArray(),
        ["fortress"] = new JsonObject { ["_id"] = NewId("fortress-" + id), ["description"] = name, ["data"] = JsonNode.Parse(fortress) },
    };

    /// <summary>The built-in opponents: the fortresses shipped as content, by name.</summary>
    static IReadOnlyList<(string Name, string Fortress)> LoadBuiltInOpponents()
    {
        var list = new List<(string, string)>();
        var folder = Path.Combine(BuiltInResources.DataFolder, DefaultFortress.Folder);
        if (!Directory.Exists(folder))
            return list;
        foreach (var path in Directory.GetFiles(folder, "campaign_*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // The opponent goes by its fortress's title, the name the content gives it; a fortress without one
            // by a plain word, never by its file's name.
            if (ReadContentFortress(name) is { } text)
                list.Add((FortressTitle(text) ?? "Keep", text));
        }

        return list;
    }

    /// <summary>The title a fortress document names itself by; none when it has no usable one.</summary>
    static string? FortressTitle(string fortress)
    {
        try
        {
            return JsonNode.Parse(fortress) is JsonObject layout && layout["title"] is JsonValue value && value.TryGetValue<string>(out var title)
                && title.Trim() is { Length: > 0 and <= 64 } trimmed ? trimmed : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    static string? ReadContentFortress(string name)
    {
        var path = Path.Combine(BuiltInResources.DataFolder, DefaultFortress.Folder, name + ".json");
        try
        {
            return File.Exists(path) && OutsideJson(File.ReadAllText(path)) is JsonObject layout ? layout.ToJsonString() : null;
        }
        catch (IOException e)
        {
            Log.Error($"service: the built-in fortress {name} cannot be read ({e.Message})");
            return null;
        }
    }

    static JsonNode? OutsideJson(string text)
    {
        try
        {
            return OutsideText.ParseNode(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>What a result says (or a check found): the stars, the eight loot amounts, the turns and the ending.</summary>
    internal sealed record Claim(int CompleteCondition, int AttackerStars, int DefenderStars, int[] Loot, int TurnCount, List<int> HeroesKilled,
        List<int>? RoomsDestroyed = null, List<int>? EnemiesKilled = null)
    {
        public static Claim Of(JsonObject results)
        {
            var loot = lootMembers.Select(m => Number(results, m)).ToArray();
            return new Claim(Number(results, "completeCondition"), Number(results, "attackerStars"), Number(results, "defenderStars"), loot,
                Number(results, "turnCount"), Ids(results, "heroesKilled"), Ids(results, "roomsDestroyed"), Ids(results, "enemiesKilled"));
        }

        static List<int> Ids(JsonObject results, string member) =>
            (results[member] as JsonArray)?.OfType<JsonValue>().Select(v => v.TryGetValue<int>(out var id) ? id : 0).Take(4096).ToList() ?? [];

        public static Claim Lost(Claim claimed) => new(claimed.CompleteCondition, 0, Math.Max(1, claimed.DefenderStars), new int[8], 0, []);

        public List<string> DifferencesFrom(Claim real)
        {
            var differences = new List<string>();
            if (CompleteCondition != real.CompleteCondition)
                differences.Add("completeCondition");
            if (AttackerStars != real.AttackerStars)
                differences.Add("attackerStars");
            if (DefenderStars != real.DefenderStars)
                differences.Add("defenderStars");
            for (var i = 0; i < Loot.Length; i++)
            {
                if (Loot[i] != real.Loot[i])
                    differences.Add(lootMembers[i]);
            }

            if (TurnCount != real.TurnCount)
                differences.Add("turnCount");
            return differences;
        }
    }
}
