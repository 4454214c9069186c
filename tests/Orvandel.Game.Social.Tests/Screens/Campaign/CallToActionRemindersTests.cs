using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>
/// The fortress view's badges on the game menu's own wiring (<see cref="MenuHooksInstall"/>): the kingdom button's
/// raid-party arrival badge set when the first travelling party arrives and taken off when a kingdom battle brings
/// the player back to the map, and the inbox badge following the support inbox's unread messages.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CallToActionRemindersTests : IDisposable
{
    static readonly DateTime start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly CTAComponent badges = new();
    readonly PlayerProfile profile = new() { Level = 10 };
    float now;

    public CallToActionRemindersTests()
    {
        Preferences.Store = new MemoryPreferenceStore();
        GameClock.Time.Value = new FollowingClock(() => start);
        badges.Now = () => now;
        LiveInstance<CTAComponent>.Publish(badges);
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        MenuHooksInstall.Install();
    }

    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();
        LiveInstance<CTAComponent>.Withdraw(badges);
        Preferences.Store = previousPreferences;
        Hook.ResetAll(typeof(NonCombatStateHooks));
        CombatEntryExitHooks.Reset();
        CombatFlowHooks.Reset();
        CombatUtilitiesHooks.Reset();
        GameClock.Time.Value = null!;
    }

    static KingdomRaidParty Party(string id, double departedSecondsAgo, long travelSeconds) => new()
    {
        Id = id,
        DepartTs = (long)(start.AddSeconds(-departedSecondsAgo) - DateTime.UnixEpoch).TotalMilliseconds,
        TravelTime = travelSeconds,
    };

    bool Arrived => badges.Check(CallToActionReminders.KingdomKey, CallToActionReminders.ArrivalFlag);

    [Fact]
    public void TheFirstPartyToArriveBadgesTheKingdomButtonAndTheWayBackFromAKingdomBattleTakesItOff()
    {
        // Arrivals in 50 and 20 seconds: the badge waits for the sooner.
        profile.KingdomMap = new KingdomMapPlayerData { RaidParties = [Party("a", 10, 60), Party("b", 40, 60)] };
        GameModeYourFortressState.SetKingdomRaidNotification();
        badges.OnUpdate();
        Assert.False(Arrived);
        now = 19f;
        badges.OnUpdate();
        Assert.False(Arrived);
        now = 21f;
        badges.OnUpdate();
        Assert.True(Arrived);

        CombatEntryExitHooks.ClearRaidPartyAtDestination();
        Assert.False(Arrived);
    }

    [Fact]
    public void AnInboxWithoutUnreadMessagesTakesTheInboxBadgeOff()
    {
        badges.Set(CallToActionReminders.InboxKey, CallToActionReminders.InboxFlag, sessionOnly: true);
        GameModeYourFortressState.CheckInbox();
        Assert.False(badges.Check(CallToActionReminders.InboxKey, CallToActionReminders.InboxFlag));
    }
}
