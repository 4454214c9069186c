using System.Text.Json.Nodes;
using Orvandel.Service.Battles;
using Orvandel.Service.Store;
using ZorvCore;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The daily challenge's defence. "StartChallengeDefence" issues its terms (the player's fortress as the service
/// holds it against the day's challenge, under the challenge's turn limit, the portal still open); the player picks a
/// portal, fights and sends the recording with "DefensiveCombatComplete" (no challenge id, the battle's id, the
/// portal). The service plays the recording again at that portal and pays only a win of its own replay (all the
/// attacking heroes dead): the challenge's gold within the day's battle-gold limit and the challenge's bonus points
/// once per portal, marking the portal completed ("completedChallengePortals", a bit per portal) until the next
/// challenge.
/// </summary>
public sealed partial class BattleOperations
{
    /// <summary>The battle kind of a daily challenge's defence.</summary>
    const string ChallengeDefenceKind = "challenge-defence";

    /// <summary>The profile's bits of the current challenge's completed portals.</summary>
    public const string CompletedPortalsMember = "completedChallengePortals";

    /// <summary>The highest portal a challenge's bits can mark.</summary>
    public const int MaxChallengePortal = 30;

    public const string ChallengeGoldBaseKey = "GoddessChallengeRewardBaseAmount";

    public const string ChallengeGoldPerLevelKey = "GoddessChallengeRewardPlayerLevelModifier";

    public const string ChallengePointsKey = "bonusVaultRewardAmount_goddessChallenge";

    /// <summary>The bonus vault's contextual data of the challenge tier.</summary>
    const int BonusChallenge = 1;

    /// <summary>The gold a won challenge pays a player of <paramref name="level"/> before the day's limit.</summary>
    public int ChallengeGold(int level) =>
        (int)Math.Clamp(rules.TuningOr(ChallengeGoldBaseKey, 0) + (long)rules.TuningOr(ChallengeGoldPerLevelKey, 0) * level, 0, int.MaxValue);

    /// <summary>
    /// Records the defence of the day's challenge with its seed and terms; refused below the challenge's unlock
    /// level, without a running challenge and without a fortress. The reply's "seed", "battleId" and "defenceTerms"
    /// (challenge, turn limit, fortress; "portalIndex" -1, as the player picks it).
    /// </summary>
    JsonObject StartChallengeDefence(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var now = NowMs;
        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            var unlock = rules.Unlocks.GetIntValue(BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.GoddessChallengeUnlockLevel);
            if (unlock > 0 && Number(profile, "level") < unlock)
                throw Refuse(OperationErrors.NoChallengeAvailable, $"the challenge opens at level {unlock}");
            var challengeId = Number(profile, "activeChallenge");
            if (challengeId == 0 || now >= Long(profile, "challengeRefreshTs"))
                throw Refuse(OperationErrors.NoChallengeAvailable, "no challenge is running");
            var challenge = rules.ChallengeRows.FirstOrDefault(r => Number(r, "challengeId") == challengeId)
                ?? throw Refuse(OperationErrors.NoChallengeAvailable, $"the rules have no challenge {challengeId}");
            var fortress = FortressText(profile) ?? throw Refuse(OperationErrors.NoOpponentFound, "the player has no fortress to defend");
            var seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
            var battleId = NewIdText();
            var terms = new AttackTerms
            {
                BattleId = battleId,
                Seed = seed,
                FortressJson = fortress,
                TurnLimit = Math.Max(1, Number(challenge, "turnLimit")),
                DefenceChallengeId = challengeId,
                DefencePortal = -1,
                DailyChallenge = true,
            };
            var attacker = BuiltInProfile($"challenge-{challengeId}", $"Challenge {challengeId}", Math.Max(1, Number(profile, "level")), fortress, 2);
            attacker.Remove("fortress");
            IBattleStoreTransaction.Of(tx).CreateBattle(new BattleRow(battleId, user, null, ChallengeDefenceKind, seed, terms.ToJson(), attacker.ToJsonString(),
                BattleRow.Open, now, null, null, null, null, false, Str(profile, "playerName") ?? "", Str(attacker, "playerName") ?? ""));
            return new JsonObject
            {
                ["seed"] = seed,
                ["battleId"] = battleId,
                ["defenceTerms"] = new JsonObject
                {
                    ["challengeId"] = challengeId,
                    ["portalIndex"] = -1,
                    ["turnLimit"] = terms.TurnLimit,
                    ["fortress"] = fortress,
                },
            };
        }));
    }

    /// <summary>Whether the battle of that id is a daily challenge's defence.</summary>
    bool IsChallengeDefence(string? battleId) =>
        battleId != null && service.Store.Read(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId))?.Kind == ChallengeDefenceKind;

    /// <summary>
    /// The claim of a daily challenge's defence: refused unless it names an open challenge defence of the caller whose
    /// challenge is still the player's, at a portal not yet completed, and its recording plays again under the terms
    /// at that portal to the claimed stars, all the attacking heroes dead. The first accepted claim closes the battle,
    /// marks the portal and pays.
    /// </summary>
    JsonObject ChallengeDefenceComplete(string user, JsonObject data, string battleId, int portal, int attackerStars, int defenderStars)
    {
        var battle = service.Store.Read(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId));
        if (battle == null || battle.AttackerId != user || battle.Kind != ChallengeDefenceKind)
            throw Refuse(ServiceErrors.BadData, "the player fought no such challenge defence");
        if (battle.State != BattleRow.Open)
            throw Refuse(OperationErrors.ActionHasNoEffect, "the defence's result was claimed already");
        if (portal > MaxChallengePortal)
            throw Refuse(ServiceErrors.BadData, $"portal {portal} is beyond the portals a challenge marks");
        var issued = AttackTerms.FromJson(battle.Terms, out var problem) ?? throw Refuse(ServiceErrors.BadData, "the defence's terms cannot be read: " + problem);
        var now = NowMs;
        var before = service.Store.Run(tx => LoadProfile(tx, user));
        CheckChallengeStillOpen(before, issued.DefenceChallengeId, portal, now);

        var upload = (data["replayData"] as JsonObject) is { } replayData ? OptionalText(replayData, "data", ReplayUpload.MaxTextLength) : null;
        if (string.IsNullOrEmpty(upload))
            throw Refuse(ServiceErrors.BadData, "a challenge defence must carry its replay");
        var terms = new AttackTerms
        {
            BattleId = issued.BattleId,
            Seed = issued.Seed,
            FortressJson = issued.FortressJson,
            TurnLimit = issued.TurnLimit,
            DefenceChallengeId = issued.DefenceChallengeId,
            DefencePortal = portal,
            DailyChallenge = true,
        };
        var check = checker().Check(terms.ToJson(), upload);
        if (check["ok"]?.GetValue<bool>() != true)
            throw Refuse(ServiceErrors.BadData, "the replay does not check: " + Str(check, "problem"));
        var outcome = Claim.Of(check);
        if (outcome.AttackerStars != attackerStars || outcome.DefenderStars != defenderStars)
            throw Refuse(ServiceErrors.BadData, $"the result is not what its replay gives: {outcome.AttackerStars} to {outcome.DefenderStars} stars");
        if (outcome.CompleteCondition != (int)CombatCompleteCondition.HeroesDead)
            throw Refuse(ServiceErrors.BadData, "a challenge defence is reported only when it was won, and its replay does not end with the attackers dead");

        return Success(service.Store.Run(tx =>
        {
            var profile = LoadProfile(tx, user);
            CheckChallengeStillOpen(profile, issued.DefenceChallengeId, portal, now);
            var gold = ChallengeGold(Number(profile, "level"));
            int crystals = 0, pep = 0;
            DailyBattleLoot.Pay(rules, profile, now, ref gold, ref crystals, ref pep);
            profile["gold"] = (int)Math.Min((long)Number(profile, "gold") + gold, int.MaxValue);
            AddChallengePoints(profile, rules.TuningOr(ChallengePointsKey, 0), now);
            profile[CompletedPortalsMember] = Number(profile, CompletedPortalsMember) | (1 << portal);
            CloseWonDefence(tx, battle.BattleId, user, outcome, now);
            SaveProfile(tx, user, profile, now);
            var script = ProfileScript(profile, now);
            script["rewards"] = gold > 0 ? new JsonArray(Reward((int)ZorvCore.Backend.Model.RewardType.Gold, gold)) : new JsonArray();
            return script;
        }));
    }

    /// <summary>Refuses a claim whose challenge is no longer the player's running one, or whose portal is completed.</summary>
    static void CheckChallengeStillOpen(JsonObject profile, int challengeId, int portal, long now)
    {
        if (Number(profile, "activeChallenge") != challengeId || now >= Long(profile, "challengeRefreshTs"))
            throw Refuse(OperationErrors.NoChallengeAvailable, "the defence's challenge is over");
        if ((Number(profile, CompletedPortalsMember) & (1 << portal)) != 0)
            throw Refuse(OperationErrors.ActionHasNoEffect, $"portal {portal} of this challenge is completed already");
    }

    /// <summary>
    /// Adds a won challenge's points to the challenge tier of the bonus bar; a full bar ("bonusVaultPointsPerVault")
    /// becomes a locked Bonus vault of that tier while the profile holds none, the rest staying on the bar.
    /// </summary>
    void AddChallengePoints(JsonObject profile, int points, long now)
    {
        if (points <= 0)
            return;
        if (profile["bonusVault"] is not JsonObject bonus)
            profile["bonusVault"] = bonus = new JsonObject();
        if (bonus["goddessChallenge"] is not JsonObject tier)
            bonus["goddessChallenge"] = tier = new JsonObject { ["points"] = 0 };
        var total = (long)Number(tier, "points") + points;
        var perVault = rules.TuningOr(VaultGrants.PointsPerVaultKey, 0);
        var vaults = OperationKit.Array(profile, "vaults");
        var held = vaults.OfType<JsonObject>().Any(v => Number(v, "type") == VaultGrants.TypeBonus && Number(v, "contextualData") == BonusChallenge);
        if (perVault > 0 && total >= perVault && !held && grants.NewBonusVault(profile, now) is { } vault)
        {
            total -= perVault;
            vault["contextualData"] = BonusChallenge;
            vaults.Add(vault);
        }

        tier["points"] = (int)Math.Min(total, int.MaxValue);
    }
}
