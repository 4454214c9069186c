using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Challenges;

/// <summary>The challenge screens' arithmetic: the countdown, its colour, the reward shown and the portals still open.</summary>
public static class ChallengeRules
{
    public const string GoldBaseKey = "GoddessChallengeRewardBaseAmount";
    public const string GoldPerLevelKey = "GoddessChallengeRewardPlayerLevelModifier";
    public const string PointsKey = "bonusVaultRewardAmount_goddessChallenge";

    /// <summary>
    /// Whether the results being shown are a challenge defence's: the game is in the defence or its results state and
    /// the battle is not a campaign level's.
    /// </summary>
    public static bool ChallengeDefenceBehind()
    {
        var state = ZorvClient.UI.GameMenu.Instance?.CurrentStateType() ?? BrenkCommon.Core.GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();
        return (state == typeof(ZorvCore.GameModes.GameModeDefenseState) || state == typeof(ZorvCore.GameModes.GameModeDefenseResultsState))
            && !(CombatMetadataComponent.Instance?.IsCampaign ?? false);
    }

    /// <summary>The challenge's next refresh as a UTC time.</summary>
    public static DateTime RefreshTime(PlayerProfile profile) => BackendManager.ServerTimestampToDateTime(profile.ChallengeRefreshTs);

    /// <summary>The time left until the challenge's next refresh; negative once it has passed.</summary>
    public static TimeSpan TimeLeft(PlayerProfile profile, DateTime utcNow) => RefreshTime(profile) - utcNow;

    /// <summary>The countdown's colour: short-time red with an hour or less left (also once passed), else white.</summary>
    public static Color TimerColor(TimeSpan left) => left <= TimeSpan.FromHours(1) ? ChallengeWidget.ShortTimeColor : ChallengeWidget.NormalTimeColor;

    /// <summary>The gold a won challenge pays at <paramref name="level"/>: base + modifier × level.</summary>
    public static int Gold(int level) => Tuned(GoldBaseKey) + Tuned(GoldPerLevelKey) * level;

    /// <summary>The bonus points a won challenge gives.</summary>
    public static int Points() => Tuned(PointsKey);

    static int Tuned(string key) => GameTuningDataFacade.Instance.HasKey(key) ? GameTuningDataFacade.Instance.GetIntValue(key) : 0;

    /// <summary>The bonus tier of the challenge's bonus vault (a bonus vault's contextual data; 0 is the daily missions').</summary>
    public const int GoddessBonusTier = 1;

    /// <summary>
    /// Whether the profile holds the challenge's bonus vault unopened: a bonus vault of the challenge's tier, not yet
    /// opened. Other vaults (a campaign vault naming reward row 1, the daily missions' bonus vault) never count.
    /// </summary>
    public static bool ChallengeVaultWaiting(IEnumerable<Vault?>? vaults)
    {
        if (vaults == null)
            return false;
        foreach (var vault in vaults)
        {
            if (vault is { Type: (int)VaultType.Bonus, ContextualData: GoddessBonusTier }
                && vault.State is not ((int)VaultState.Opened or (int)VaultState.Awarded))
                return true;
        }

        return false;
    }

    /// <summary>Whether portal <paramref name="portal"/> is still open in the current challenge (its bit clear).</summary>
    public static bool PortalOpen(int completedPortals, int portal) => portal is >= 0 and < 31 && (completedPortals & (1 << portal)) == 0;

    /// <summary>
    /// The portal to select among <paramref name="portalCount"/>: <paramref name="selected"/> when open, else the first
    /// open one; -1 when none is open.
    /// </summary>
    public static int SelectablePortal(int portalCount, int completedPortals, int selected)
    {
        if (selected >= 0 && selected < portalCount && PortalOpen(completedPortals, selected))
            return selected;
        for (var portal = 0; portal < portalCount; portal++)
        {
            if (PortalOpen(completedPortals, portal))
                return portal;
        }

        return -1;
    }

    /// <summary>
    /// The challenge's waves as the information panel lists them: per wave the entries (combatant id, count) spawning
    /// from the wave's start turn up to the next wave's start (the last wave: up to the turn limit), in spawn order;
    /// the list stops at the first wave the entries run out in.
    /// </summary>
    public static List<List<(int CombatantId, int Count)>> Waves(int challengeIndex)
    {
        var rules = ChallengeDataFacade.Instance;
        var waves = new List<List<(int, int)>>();
        if (challengeIndex < 0 || challengeIndex >= rules.Count)
            return waves;
        var count = rules.GetNumberOfWaves(challengeIndex);
        var entries = rules.GetNumberOfEntries(challengeIndex);
        var start = 0;
        for (var wave = 0; wave < count; wave++)
        {
            var end = wave < count - 1 ? rules.GetWaveStartTime(challengeIndex, wave + 1) : rules.GetTurnLimit(challengeIndex) + 1;
            var items = new List<(int, int)>();
            waves.Add(items);
            var more = false;
            for (var i = start; i < entries; i++)
            {
                var entry = rules.GetEntry(challengeIndex, i);
                if (entry.SpawnTurn >= end)
                {
                    start = i;
                    more = true;
                    break;
                }

                items.Add((entry.CombatantId, entry.Count));
            }

            if (!more)
                break;
        }

        return waves;
    }
}
