using System.Globalization;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.GameModes;

/// <summary>
/// The end of an attack: turns the simulation's results into the results record, packs the replay and the
/// defender's fortress into the replay upload, reports both with the fitting completion operation (only for an
/// attack; replays and defences send nothing) and publishes the rewards and the battle-complete events when the
/// backend answers.
/// </summary>
public sealed class GameModeAttackResultsState : IGameComponent, ICombatResultsState
{
    List<Reward>? rewards;

    /// <summary>The record sent (or built, when nothing is sent); absent before <see cref="Create"/>.</summary>
    public BackendCombatResults? Results { get; private set; }

    /// <summary>The replay upload's bytes before Base64, whether or not they were attached.</summary>
    public byte[]? ReplayUploadBytes { get; private set; }

    public bool HasReceivedRewards => rewards != null;

    /// <summary>The service's refusal of the reported results (its message); absent until it refuses them.</summary>
    public string? ReportError { get; private set; }

    public IReadOnlyList<Reward>? Rewards => rewards;

    /// <summary>The battle-complete report sent for this battle; absent until the backend answered it.</summary>
    public BattleComplete.EventParams? Reported { get; private set; }

    public void Create()
    {
        var attacker = AttackingPlayer.Instance?.Profile;
        var defender = DefendingPlayer.Instance?.Profile;
        var simulation = CombatSimDriver.Current;
        var simResults = simulation?.VictoryConditions?.CombatResults ?? new ZorvCore.CombatResults();

        var record = FillRecord(simResults, attacker, defender, DefendingPlayer.Instance?.BattleId);
        // A campaign battle is kept out of the player's replays, but the service plays it again before it records
        // and pays the level, so its turns and recorded battle are sent all the same.
        if (CombatMetadataComponent.Instance is { IsCampaign: true })
            record.TurnCount = simResults.TurnCount;
        Results = record;
        if (record.DefenderStars < record.AttackerStars)
            BattleWon.SendMessage();

        var description = Description(GameClock.UtcNow.ToLocalTime(), attacker?.PlayerName, defender?.PlayerName);
        var replayBuffer = CombatReplaySerialization.Serialize().SizedByteArray();
        var fortressJson = FortressJSONSerialization.Serialize(description);
        // The upload names the service's battle it was fought for (id and seed), so it checks for that battle only.
        var battleId = DefendingPlayer.Instance?.BattleId;
        var binding = !string.IsNullOrEmpty(battleId) && AttackTermsFlow.Current is { } terms ? new ReplayBinding(battleId, terms.Seed) : (ReplayBinding?)null;
        ReplayUploadBytes = ReplayUpload.Build(replayBuffer, fortressJson, binding);
        if (record.TurnCount > 0)
            record.ReplayData = new BackendReplayData(description, Convert.ToBase64String(ReplayUploadBytes));

        var metadata = CombatMetadataComponent.Instance;
        var battleParams = new BattleComplete.EventParams
        {
            IsRevengeBattle = !string.IsNullOrEmpty(metadata?.RevengeBattleId),
            IsCampaign = metadata?.IsCampaign ?? false,
            CampaignChapterIndex = metadata?.CampaignChapterIndex ?? -1,
            CampaignLevelIndex = metadata?.CampaignLevelIndex ?? -1,
            EmojiCount = simResults.EmojiCount,
            Portal = PortalPlacementRegister.Instance?.SelectedPortalIndex ?? -1,
            RaidVaultsFull = RaidVaultsFull(LocalPlayer.Instance?.Profile),
        };

        if (CombatStateContainer.CategoryType != CombatStateContainer.Category.Attack)
            return;

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("GameModeAttackResultsState: there is no backend; the battle's results are not reported");
            return;
        }

        var kingdoms = KingdomsStateContainer.Instance;
        if (kingdoms is { IsInKingdoms: true } && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId))
        {
            var kingdomParams = new KingdomBattleComplete.EventParams
            {
                CombatResults = record,
                AttackerProfile = attacker,
                DefenderProfile = defender,
                ObjectivesPossible = simResults.ObjectivesPossible,
                ObjectivesDestroyed = simResults.ObjectivesDestroyed,
            };
            void OnKingdomReply(CombatCompleteResponse response)
            {
                if (response.BaseResponse.HasErrors)
                {
                    ReportError = response.BaseResponse.ErrorContainer.ToString();
                    Log.Error("GameModeAttackResultsState: the kingdom battle's results were refused: " + ReportError);
                    return;
                }

                rewards = response.Rewards ?? [];
                kingdomParams.Response = response;
                CombatRewardsReceived.SendMessage(rewards);
                KingdomBattleComplete.SendMessage(kingdomParams);
            }

            if (kingdoms.AttackType == KingdomAttackType.Fortress)
            {
                communicator.AssaultFortressFinished(record, OnKingdomReply);
            }
            else
            {
                // The service pays an outpost only for the battle its own replay of the upload gives.
                communicator.AssaultOutpostFinished(record, OnKingdomReply);
            }

            return;
        }

        communicator.CombatComplete(record, response =>
        {
            if (response.BaseResponse.HasErrors)
            {
                ReportError = response.BaseResponse.ErrorContainer.ToString();
                return;
            }

            rewards = response.Rewards ?? [];
            CombatRewardsReceived.SendMessage(rewards);
            battleParams.CombatResults = record;
            battleParams.AttackerProfile = attacker;
            battleParams.DefenderProfile = defender;
            battleParams.Response = response;
            Reported = battleParams;
            BattleComplete.SendMessage(battleParams);
        });
    }

    public void Destroy()
    {
    }

    /// <summary>The record of the simulation's results; the collections are the simulation's own.</summary>
    public static BackendCombatResults FillRecord(ZorvCore.CombatResults results, PlayerProfile? attacker, PlayerProfile? defender, string? battleId)
    {
        ArgumentNullException.ThrowIfNull(results);
        return new BackendCombatResults
        {
            CompleteCondition = (int)results.CompleteCondition,
            AttackerPlayerId = attacker?.PlayerId,
            DefenderPlayerId = defender?.PlayerId,
            AttackerStars = results.AttackerStars,
            DefenderStars = results.DefenderStars,
            AttackerStorageGoldRecovered = results.AttackerStorageGoldRecovered,
            AttackerStorageCrystalsRecovered = results.AttackerStorageCrystalsRecovered,
            AttackerHarvesterGoldRecovered = results.AttackerHarvesterGoldRecovered,
            AttackerHarvesterCrystalsRecovered = results.AttackerHarvesterCrystalsRecovered,
            DefenderStorageGoldRecovered = results.DefenderStorageGoldRecovered,
            DefenderStorageCrystalsRecovered = results.DefenderStorageCrystalsRecovered,
            DefenderHarvesterGoldRecovered = results.DefenderHarvesterGoldRecovered,
            DefenderHarvesterCrystalsRecovered = results.DefenderHarvesterCrystalsRecovered,
            RoomsDestroyed = results.RoomsDestroyed,
            EnemiesKilled = results.EnemiesKilled,
            HeroesKilled = results.HeroesKilled,
            HeroHealth = results.HeroHealth,
            TurnCount = results.ReplayInvalidated ? 0 : results.TurnCount,
            BattleId = battleId,
        };
    }

    /// <summary>"yyyyMMdd-HHmmss attacker vs defender", the time the device's local time.</summary>
    public static string Description(DateTime localTime, string? attackerName, string? defenderName) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} vs {2}",
            localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), attackerName, defenderName);

    /// <summary>True when every vault slot holds a raid vault.</summary>
    public static bool RaidVaultsFull(PlayerProfile? profile)
    {
        if (profile == null)
            return false;
        var raidVaults = 0;
        foreach (var vault in profile.Vaults)
        {
            if (vault != null && vault.Type == (int)VaultType.Raid)
                raidVaults++;
        }

        return profile.VaultSlotCount == raidVaults;
    }
}
