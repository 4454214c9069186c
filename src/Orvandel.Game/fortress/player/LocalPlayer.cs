using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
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
