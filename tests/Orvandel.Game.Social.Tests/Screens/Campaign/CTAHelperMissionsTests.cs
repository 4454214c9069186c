/*
 * Checks how the missions helper turns a profile into three badge bits on the missions button, and
 * which completed missions it reports to telemetry. Most tests send PlayerProfileUpdated through
 * the event manager and let the created helper react; one calls Refresh directly to look at what
 * is saved. The badge store, preference store and telemetry listener are process-wide while a test
 * runs, so Dispose takes each of them back.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>The missions button's badge bits from the profile, and the telemetry of missions completed since the previous profile.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CTAHelperMissionsTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly CTAComponent store = new();
    readonly CTAHelperMissions helper = new();
    readonly List<int> reported = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    readonly Action<Mission> onReported;

    static readonly CTAKey Root = CTAKey.Create(CTACategory.MissionRootButton, 0);

    public CTAHelperMissionsTests()
    {
        Preferences.Store = new MemoryPreferenceStore();
        // The store is published before the helper is created and withdrawn only after it is
        // destroyed, so the helper has it for its whole life.
        LiveInstance<CTAComponent>.Publish(store);
        onReported = m => reported.Add(m.MissionId);
        TelemetryCompleteDailyMission.AddListener(onReported);
        helper.Create();
    }

    public void Dispose()
    {
        helper.Destroy();
        TelemetryCompleteDailyMission.RemoveListener(onReported);
        LiveInstance<CTAComponent>.Withdraw(store);
        Preferences.Store = previousPreferences;
        scope.Dispose();
    }

    static Mission Daily(int id, bool complete, MissionType type = MissionType.Daily) => new() { MissionId = id, Type = type, Complete = complete };

    /// <summary>
    /// The expected number is the sum of the lit bits: 1 for a daily mission to do, 2 for a vault,
    /// 4 for a missions-plus entry. All three together give 7, and the last row has the same
    /// content one level lower and gives 0.
    /// </summary>
    public static TheoryData<int, Mission[], (int Type, int Data)[], (bool Completed, bool Collected)[], int> BitCases => new()
    {
        { 2, [], [], [], 0 },
        // A daily mission to do lights bit 0; an activity mission to do does not.
        { 2, [Daily(1, false), Daily(2, true)], [], [], 1 },
        { 2, [Daily(1, false, MissionType.Activity)], [], [], 0 },
        // A daily-mission vault, or a bonus vault of the mission tier, lights bit 1; the bonus vault's other tier does not.
        { 2, [], [((int)VaultType.DailyMission, 5)], [], 2 },
        { 2, [], [((int)VaultType.Bonus, 0)], [], 2 },
        { 2, [], [((int)VaultType.Bonus, 1), ((int)VaultType.Raid, 0)], [], 0 },
        // A missions-plus entry completed and not collected lights bit 2; one collected, or not completed, does not.
        { 2, [], [], [(true, false)], 4 },
        { 2, [], [], [(true, true), (false, false)], 0 },
        { 2, [Daily(1, false)], [((int)VaultType.DailyMission, 0)], [(true, false)], 7 },
        // Below the missions' unlock level the button shows nothing.
        { 1, [Daily(1, false)], [((int)VaultType.DailyMission, 0)], [(true, false)], 0 },
    };

    [Theory]
    [MemberData(nameof(BitCases))]
    public void TheMissionsButtonsBitsFollowTheProfile(int level, Mission[] missions, (int Type, int Data)[] vaults, (bool Completed, bool Collected)[] plus, int expected)
    {
        var profile = new PlayerProfile
        {
            Level = level,
            Missions = [.. missions],
            Vaults = [.. vaults.Select(v => new Vault { Type = v.Type, ContextualData = v.Data })],
            MissionsPlus = [.. plus.Select(p => new PlusMission { Completed = p.Completed, Collected = p.Collected })],
        };
        // All three bits start lit, so a case passes only if the helper also clears what the
        // profile no longer supports. From a store at 0, the cases expecting 0 would pass even if
        // the helper did nothing.
        store.Set(Root, 7, sessionOnly: true);

        // The first argument is the previous profile; null stands for the first one received, and
        // the bits must be right even then.
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, profile, null, false));

        Assert.Equal(expected, store.Get(Root));
    }

    [Fact]
    public void TheDailyAndMissionsPlusBitsAreKeptAcrossSessionsAndTheVaultBitIsNot()
    {
        var profile = new PlayerProfile
        {
            Level = 2,
            Missions = [Daily(1, false)],
            Vaults = [new Vault { Type = (int)VaultType.DailyMission }],
            MissionsPlus = [new PlusMission { Completed = true }],
        };

        CTAHelperMissions.Refresh(profile);
        // A second store loaded from the saved text plays the part of the next session.
        var next = new CTAComponent();
        next.Load(store.SavedText());

        Assert.Equal(7, store.Get(Root));
        // The live store has 1 + 2 + 4 = 7. The vault bit is not saved, so the next session starts
        // from 7 - 2 = 5.
        Assert.Equal(5, next.Get(Root));
    }

    [Fact]
    public void AMissionCompletedSinceThePreviousProfileIsReportedOnceAndNotAgainWhileItStaysComplete()
    {
        var first = new PlayerProfile { Level = 2, Missions = [Daily(1, false), Daily(2, true)] };
        // Mission 1 turns complete, mission 2 was complete before, and mission 3 is new and
        // arrives complete. The first and last count as newly completed, which gives 1 and 3.
        var second = new PlayerProfile { Level = 2, Missions = [Daily(1, true), Daily(2, true), Daily(3, true)] };
        // The content equals the second profile's but the objects are new, so comparing missions
        // by reference would report them again.
        var third = new PlayerProfile { Level = 2, Missions = [Daily(1, true), Daily(2, true), Daily(3, true)] };

        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, first, null, false));
        Assert.Empty(reported); // without a previous profile nothing is new
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(first, second, null, false));
        Assert.Equal([1, 3], reported);
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(second, third, null, false));
        Assert.Equal([1, 3], reported);
        // The mask leaves only bit 0, the one for daily missions still to do.
        Assert.Equal(0, store.Get(Root) & 1); // every daily mission done
    }
}
