/*
 * Drives the GuildPermissions component against a recording communicator. The component asks the
 * backend which guild actions the local player may take, keeps the answer, and refuses everything
 * while it has none. Tests put a guild in the profile, start a query through CheckPermissions,
 * RequeryPermissions or a guild update event, and release the reply with AnswerPermissions, so the
 * state in flight can be inspected between the two. The updates counter records how often the
 * component announced a change.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class GuildPermissionsTests : IDisposable
{
    readonly PeripheryFixture fixture = new();
    readonly GuildPermissions permissions;
    /// <summary>
    /// Goes up when an answer is stored and again when a held answer is dropped. Queries that fail,
    /// or whose answer is discarded, leave it alone.
    /// </summary>
    int updates;

    public GuildPermissionsTests()
    {
        permissions = GameComponentFactory.Instance.CreateComponent<GuildPermissions>();
        GuildPermissionsUpdated.AddListener(OnUpdated);
    }

    public void Dispose()
    {
        // The listener is registered statically, so without this call it would outlive the test.
        GuildPermissionsUpdated.RemoveListener(OnUpdated);
        // One test destroys the component itself, so a second destroy has to be harmless here.
        GameComponentFactory.Instance.DestroyComponent<GuildPermissions>();
        fixture.Dispose();
    }

    void OnUpdated() => updates++;

    RecordingCommunicator Backend => fixture.Communicator;

    /// <summary>
    /// The rank stands under "me", the key by which the local player is found in the guild. Tests
    /// that change the rank write to the same entry of the returned profile.
    /// </summary>
    PlayerProfile InGuild(MemberRank rank = MemberRank.officer)
    {
        var profile = Profile();
        profile.Guild = new Guild { Hash = "g1", MemberRanks = { ["me"] = rank } };
        return fixture.Use(profile);
    }

    static void GuildUpdated() => EventManager.Instance.SendEvent<BrenkCommon.Core.GuildUpdated>(null);

    /// <summary>
    /// Walks the whole enum, so it also covers actions such as kickMember that the query does not
    /// ask about.
    /// </summary>
    void AssertNothingGranted() =>
        Assert.All(Enum.GetValues<GuildAction>(), action => Assert.False(permissions.IsPermissionGranted(action), action.ToString()));

    [Fact]
    public void OneQueryAsksTheEightActionsInOrderAndItsAnswerIsKept()
    {
        InGuild();

        // False means the permissions are not known yet; the call has sent the query that will
        // settle them.
        Assert.False(permissions.CheckPermissions());
        var (hash, records, _) = Assert.Single(Backend.PermissionChecks);
        Assert.Equal("g1", hash);
        Assert.Equal(GuildPermissions.GlobalGuildActions, records.Select(record => record.Action));
        Assert.DoesNotContain(GuildAction.kickMember, records.Select(record => record.Action));
        Assert.All(records, record => Assert.Empty(record.MetaData));
        AssertNothingGranted();

        Backend.AnswerPermissions(granted: [GuildAction.updateName, GuildAction.inviteToGuild]);

        Assert.True(permissions.IsPermissionGranted(GuildAction.updateName));
        Assert.True(permissions.IsPermissionGranted(GuildAction.inviteToGuild));
        Assert.False(permissions.IsPermissionGranted(GuildAction.updateBanner));
        Assert.Equal(1, updates);
        // With an answer held, the check returns true and sends nothing, so the recorded query
        // stays the only one.
        Assert.True(permissions.CheckPermissions());
        Assert.Single(Backend.PermissionChecks);
    }

    [Fact]
    public void WithoutAGuildNothingIsAskedAndEverythingIsRefused()
    {
        fixture.Use(Profile());

        // True means settled, not granted: with no guild there is nothing to ask, and each action
        // is still refused.
        Assert.True(permissions.CheckPermissions());
        Assert.Empty(Backend.PermissionChecks);
        AssertNothingGranted();
        Assert.Equal(0, updates);
    }

    [Fact]
    public void ARequeryWhileAQueryIsInFlightRunsOnceTheAnswerArrivesAndDropsThatAnswer()
    {
        InGuild();
        permissions.CheckPermissions();

        // Both requeries are only remembered, as one pending request, because a query is already
        // out. One reply is therefore still awaited.
        Assert.False(permissions.RequeryPermissions());
        Assert.False(permissions.RequeryPermissions());
        Assert.Equal(1, Backend.Unanswered);

        Backend.AnswerPermissions(granted: [GuildAction.updateName]);

        // Skipping the first query leaves exactly one, so the two requeries were merged. It was
        // sent when the first answer arrived.
        Assert.Single(Backend.PermissionChecks.Skip(1));
        Assert.True(permissions.QueryInProgress);
        AssertNothingGranted();
        Assert.Equal(0, updates);

        Backend.AnswerPermissions(granted: [GuildAction.updateMotd]);
        Assert.True(permissions.IsPermissionGranted(GuildAction.updateMotd));
        // The dropped answer had granted updateName; nothing of it is merged into the second one.
        Assert.False(permissions.IsPermissionGranted(GuildAction.updateName));
        Assert.Equal(2, Backend.PermissionChecks.Count);
    }

    [Fact]
    public void ARankChangeInFlightLeadsToExactlyOneMoreQuery()
    {
        var profile = InGuild(MemberRank.member);
        permissions.CheckPermissions();

        // Changed in place before the events, so the component has to compare the current rank
        // with the one its query was sent for.
        profile.Guild!.MemberRanks["me"] = MemberRank.coLeader;
        GuildUpdated();
        GuildUpdated();
        Assert.Single(Backend.PermissionChecks);

        // Answers the query sent under the old rank. That reply is discarded and triggers the
        // second query, which the next line answers.
        Backend.AnswerPermissions();
        Backend.AnswerPermissions(granted: [GuildAction.changeRegion]);

        Assert.Equal(2, Backend.PermissionChecks.Count);
        Assert.True(permissions.IsPermissionGranted(GuildAction.changeRegion));

        // The rank the answer holds for is unchanged: a guild update asks nothing.
        GuildUpdated();
        Assert.Equal(2, Backend.PermissionChecks.Count);
    }

    [Fact]
    public void LeavingTheGuildDropsTheAnswerAndRefusesEverything()
    {
        var profile = InGuild();
        permissions.CheckPermissions();
        Backend.AnswerPermissions(granted: [GuildAction.updateName]);

        profile.Guild = null;
        GuildUpdated();

        Assert.Single(Backend.PermissionChecks);
        AssertNothingGranted();
        // One update for storing the answer and one for dropping it when the guild went away.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void AFailedQueryLeavesThePermissionsUnknownUntilALaterOneSucceeds()
    {
        InGuild();
        permissions.CheckPermissions();

        Backend.AnswerPermissions(failed: true);

        AssertNothingGranted();
        Assert.Equal(0, updates);
        Assert.False(permissions.QueryInProgress);
        // The failed query is no longer in progress, so this check sends a new one and again
        // returns false until it is answered.
        Assert.False(permissions.CheckPermissions());
        Backend.AnswerPermissions(granted: [GuildAction.updateDescription]);
        Assert.True(permissions.IsPermissionGranted(GuildAction.updateDescription));
    }

    [Fact]
    public void RepliesWithoutEchoedRecordsOrWithFewerResultsAreReadSafely()
    {
        InGuild();
        permissions.CheckPermissions();
        // Without echoed records the results have to be matched to the actions that were asked.
        Backend.AnswerPermissions(echoData: false, granted: [GuildAction.changeJoinMethod]);
        Assert.True(permissions.IsPermissionGranted(GuildAction.changeJoinMethod));

        permissions.RequeryPermissions();
        var (_, records, callback) = Backend.PermissionChecks[^1];
        // Calls the recorded callback directly to deliver two results for eight records. Results
        // pair with records by position, so the first two actions are granted and
        // changeMedalRequirement, which has no result, is refused.
        callback(new ZorvCore.Backend.BackendResponse.CheckForPermissionResponse(ZorvCore.Backend.BackendResponse.BaseResponseData.FakeBaseResponseData)
        {
            Data = records,
            Results = [true, true],
        });

        Assert.True(permissions.IsPermissionGranted(GuildAction.updateDescription));
        Assert.True(permissions.IsPermissionGranted(GuildAction.changeJoinMethod));
        Assert.False(permissions.IsPermissionGranted(GuildAction.changeMedalRequirement));
    }

    [Fact]
    public void AnAnswerGivenInsideTheCallSettlesThePermissionsAtOnce()
    {
        InGuild();
        // Makes the communicator answer before the send call returns, so the component has to cope
        // with its callback running inside its own query.
        Backend.AnswerInline = [GuildAction.updateBanner];

        Assert.True(permissions.CheckPermissions());
        Assert.True(permissions.IsPermissionGranted(GuildAction.updateBanner));
        Assert.False(permissions.QueryInProgress);

        // A requery drops the held answer (one update) before the new answer arrives (another).
        updates = 0;
        Assert.True(permissions.RequeryPermissions());
        Assert.Equal(2, updates);
        Assert.True(permissions.IsPermissionGranted(GuildAction.updateBanner));
    }

    [Fact]
    public void AnAnswerArrivingAfterDestroyIsIgnored()
    {
        InGuild();
        permissions.CheckPermissions();
        // Destroyed with the query still out; the reply below reaches a component that must
        // neither store it nor announce an update.
        GameComponentFactory.Instance.DestroyComponent<GuildPermissions>();

        Backend.AnswerPermissions(granted: [GuildAction.updateName]);

        Assert.Null(GuildPermissions.Instance);
        Assert.False(permissions.IsPermissionGranted(GuildAction.updateName));
        Assert.Equal(0, updates);
    }
}
