using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The local player: the global component through which every screen and system reaches the player's backend
/// profile. The backend client's request proxy replaces <see cref="Profile"/> whenever a reply carries a profile
/// (this component is the proxy's local profile store while it lives).
/// </summary>
/// <remarks>
/// Creating it also makes the local player the attacking player by default and plugs the player model into the
/// seams that need it: the profile store of the backend client, the placed-copy counts of the card rules and, when
/// nothing else has been installed, the loaded rules data behind the backend records. Destroying it takes those out
/// again. Main thread only.
/// </remarks>
public class LocalPlayer : IPlayer, IGameComponent, ILocalProfileStore
{
    /// <summary>How long a new mission counts as news.</summary>
    public static readonly TimeSpan NewMissionPeriod = TimeSpan.FromMinutes(5);

    // The fortress serialization restores a kept fortress with the local player's profile.
    static readonly Func<PlayerProfile?> localPlayerProfile = () => Instance?.Profile;

    ICardPlacements? installedPlacements;
    IBackendRulesData? installedRulesData;

    public static LocalPlayer? Instance => LiveInstance<LocalPlayer>.Current;

    public virtual PlayerProfile? Profile { get; set; }

    public virtual void Create()
    {
        LiveInstance<LocalPlayer>.Publish(this);
        AttackingPlayer.SetInstance(this);
        FortressJSONSerialization.LocalPlayerProfile = localPlayerProfile;

        // NOTE: a profile that arrived before this component existed is kept, not dropped with the plain holder.
        var store = BackendHooks.LocalProfile.Value;
        if (!ReferenceEquals(store, this))
        {
            Profile ??= store?.Profile;
            BackendHooks.LocalProfile.Value = this;
        }

        CampaignHooks.LocalProfile.Value = () => Profile;

        if (CardUtilities.Placements is NoCardPlacements)
            CardUtilities.Placements = installedPlacements = new FortressCardPlacements();

        if (BackendRulesData.Source is BackendRulesData.NoRulesData)
            BackendRulesData.Source = installedRulesData = new RulesDataForRecords();
    }

    public virtual void Destroy()
    {
        LiveInstance<LocalPlayer>.Withdraw(this);

        if (Instance == null && FortressJSONSerialization.LocalPlayerProfile == localPlayerProfile)
            FortressJSONSerialization.LocalPlayerProfile = null;

        if (AttackingPlayer.Instance == this)
            AttackingPlayer.SetInstance(null);

        if (ReferenceEquals(BackendHooks.LocalProfile.Value, this))
            BackendHooks.LocalProfile.Value = new LocalProfileStore();

        CampaignHooks.Reset();

        if (installedPlacements != null && ReferenceEquals(CardUtilities.Placements, installedPlacements))
            CardUtilities.Placements = new NoCardPlacements();
        installedPlacements = null;

        if (installedRulesData != null && ReferenceEquals(BackendRulesData.Source, installedRulesData))
            BackendRulesData.Source = new BackendRulesData.NoRulesData();
        installedRulesData = null;
    }

    /// <summary>
    /// Whether something outside battles awaits the player, tested in this order: a guild invite, an unlocked vault,
    /// a harvester that is exactly full, a mission created in the last five minutes.
    /// </summary>
    /// <remarks>
    /// NOTE: mission creation times are server timestamps, so they are compared with the server-adjusted clock; the
    /// device's own clock may be off by minutes, which would hide or prolong the news.
    /// </remarks>
    public bool HasNonCombatEventNotifications()
    {
        var profile = Profile;
        if (profile == null)
            return false;

        if (profile.GuildInvites is { Count: > 0 })
            return true;

        if (profile.Vaults != null && profile.Vaults.Exists(vault => vault != null && vault.State == (int)VaultState.Unlocked))
            return true;

        if (profile.Harvesters != null && profile.Harvesters.Exists(harvester => harvester != null && IsFull(profile, harvester)))
            return true;

        if (profile.Missions != null)
        {
            var now = BackendManager.UtcNowServerAdjusted;
            foreach (var mission in profile.Missions)
            {
                if (mission != null && BackendManager.ServerTimestampToDateTime(mission.CreationTs) + NewMissionPeriod > now)
                    return true;
            }
        }

        return false;
    }

    /// <summary>The preference (followed by the player id) that keeps the non-combat news the offline summary showed.</summary>
    public const string SeenNewsPreference = "NonCombatNewsSeen.";

    /// <summary>
    /// The news outside battles that waits for the offline summary, each as a key that stays the same while that
    /// news lasts, in the order <see cref="HasNonCombatEventNotifications"/> tests them: each guild invite, each
    /// vault ready to open (a bought vault opens as it is bought and the summary does not list it), each harvester
    /// exactly full (until it is collected), and each mission under five minutes old that did not come with the
    /// profile (a new player's first missions are made as the player arrives, not while the player was away).
    /// </summary>
    public List<string> NonCombatEventNotifications()
    {
        var news = new List<string>();
        var profile = Profile;
        if (profile == null)
            return news;

        foreach (var invite in profile.GuildInvites ?? [])
        {
            if (invite != null)
                news.Add($"invite:{invite.Id}:{invite.GuildId}:{invite.SenderId}:{invite.CreatedTs}");
        }

        foreach (var vault in profile.Vaults ?? [])
        {
            if (vault != null && vault.State == (int)VaultState.Unlocked && vault.Type != (int)VaultType.Store)
                news.Add($"vault:{vault.Id}:{vault.Type}:{vault.Slot}:{vault.Tier}:{vault.ExpirationTimestamp}");
        }

        foreach (var harvester in profile.Harvesters ?? [])
        {
            if (harvester != null && IsFull(profile, harvester))
                news.Add($"harvester:{harvester.RoomId}:{harvester.StartTime}");
        }

        var now = BackendManager.UtcNowServerAdjusted;
        var created = BackendManager.ServerTimestampToDateTime(profile.CreatedTs);
        foreach (var mission in profile.Missions ?? [])
        {
            if (mission == null)
                continue;
            var made = BackendManager.ServerTimestampToDateTime(mission.CreationTs);
            if (made + NewMissionPeriod > now && made - created >= NewMissionPeriod)
                news.Add($"mission:{mission.Id}:{mission.MissionId}:{mission.Slot}:{mission.CreationTs}");
        }

        return news;
    }

    /// <summary>
    /// Whether news outside battles waits that the offline summary has not shown yet: some of
    /// <see cref="NonCombatEventNotifications"/> is not among what <see cref="MarkNonCombatEventNotificationsSeen"/>
    /// last kept for this player.
    /// </summary>
    public bool HasUnseenNonCombatEventNotifications()
    {
        if (!HasNonCombatEventNotifications())
            return false;
        var seen = SeenNews();
        return NonCombatEventNotifications().Exists(key => !seen.Contains(key));
    }

    /// <summary>
    /// Keeps the news outside battles that waits now as seen (the offline summary shows it), in the preferences, so
    /// a later start does not show it again. What is no longer waiting is dropped from the record.
    /// </summary>
    public void MarkNonCombatEventNotificationsSeen()
    {
        if (Profile?.PlayerId is not { Length: > 0 } id)
            return;
        var text = string.Join('\n', NonCombatEventNotifications());
        if (Preferences.GetString(SeenNewsPreference + id) == text)
            return;
        Preferences.SetString(SeenNewsPreference + id, text);
        Preferences.Save();
    }

    HashSet<string> SeenNews() =>
        Profile?.PlayerId is { Length: > 0 } id
            ? [.. Preferences.GetString(SeenNewsPreference + id).Split('\n', StringSplitOptions.RemoveEmptyEntries)]
            : [];

    /// <summary>A harvester holding exactly its capacity, valued at the level of the player's card of its room.</summary>
    static bool IsFull(PlayerProfile profile, Harvester harvester)
    {
        var cards = CardSimDataFacade.Instance;
        var cardIndex = cards.GetIndex(harvester.RoomId, CardType.Room);
        if (cardIndex < 0)
            return false;

        var card = profile.GetPlayerCard(cards.GetCardID(cardIndex));
        if (card == null)
            return false;

        var harvesters = HarvesterProgressionDataFacade.Instance;
        var row = harvesters.GetTableIndex(harvester.RoomId, card.Level);
        if (row < 0)
            return false;

        var amount = CoreUtilities.GetCurrencyCountInHarvester(harvester, row, CoreUtilities.HarvesterRunningTime(harvester));
        return amount == harvesters.GetCapacity(row);
    }
}
