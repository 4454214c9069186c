/*
 * Drives the guild part of a shown player profile through its requests and answers without a
 * backend. The constructor puts the local player in guild g1 and replaces the service calls with
 * ones that only record their arguments and reply callback in permissions, actions or fetches.
 * Most tests show a profile through Show, read the recorded request, then invoke its callback to
 * deliver the answer and check the widgets again. Order matters: the tools stay disabled until the
 * permission answer comes, and a demotion, kick or invitation that succeeds is followed by a
 * profile fetch with its own callback. The ProfileGuildRules tests skip the screen and call the
 * rules directly.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The guild row and guild tools of another player's profile on the profile template, with the service's calls
/// held so each answer arrives when the test gives it: which action the row offers, the checks the tools ask and
/// the tools each answer enables, and invite, withdraw, rank changes and kicks with their wait, refusal and success.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProfileGuildWidgetsTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the menu scope already
    /// exists when the components below are created.
    /// </summary>
    readonly MenuScope fixture = new();
    readonly Guild guild = new()
    {
        Hash = "g1", Name = "Oak",
        MemberRanks = new() { ["me"] = MemberRank.coLeader, ["mate"] = MemberRank.officer, ["boss"] = MemberRank.leader },
    };

    readonly PlayerProfile local = new() { PlayerId = "me", PlayerName = "Anna" };
    /// <summary>
    /// Answered entries stay in the list, so index 0 is the test's first request and ^1 its newest.
    /// That lets a test reply to an outdated request on purpose.
    /// </summary>
    readonly List<(string Hash, List<PermissionsCheckMetaData> Checks, Action<CheckForPermissionResponse?> Reply)> permissions = [];
    /// <summary>
    /// What holds the call and its arguments in one string, such as "rank mate g1 veteran", so a
    /// single comparison checks the kind of call, its target and the value sent.
    /// </summary>
    readonly List<(string What, Action<BackendResponse?> Reply)> actions = [];
    readonly List<(string Id, Action<GetAnyPlayerProfileResponse?> Reply)> fetches = [];

    public ProfileGuildWidgetsTests()
    {
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { level = 1, xpToNextLevel = 50 }));
        LeagueLevelDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { level = 1, startingMedals = 0 }));
        // The local profile holds the same object as the guild field, so ranks the widgets store
        // or remove for the local guild can be read back from guild.MemberRanks.
        local.Guild = guild;
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = local;
        GameComponentFactory.Instance.CreateComponent<GameFeatures>().EnabledFeatures = [GameFeatures.Guilds];
        // Calls belongs to the type, not to one widget, so the replacement also reaches the
        // widgets that the screen template creates. Xunit runs the classes of one collection one
        // after another, which keeps two of them from swapping this shared value under each other.
        ProfileGuildWidgets.Calls = new ProfileGuildWidgets.Service
        {
            Permissions = (hash, checks, reply) => permissions.Add((hash, checks, reply)),
            Invite = (id, reply) => actions.Add(("invite " + id, reply)),
            Withdraw = (id, reply) => actions.Add(("withdraw " + id, reply)),
            ChangeRank = (id, hash, rank, reply) => actions.Add(($"rank {id} {hash} {rank}", reply)),
            Kick = (hash, id, reply) => actions.Add(($"kick {hash} {id}", reply)),
            Profile = (id, reply) => fetches.Add((id, reply)),
        };
    }

    public void Dispose() => fixture.Dispose();

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    static BaseResponseData Good => BaseResponseData.FakeBaseResponseData;

    static BaseResponseData Refused(string code) => new(true, new ErrorContainer { Code = code, Level = ErrorContainer.LevelError });

    /// <summary>
    /// Sets the data before pushing the screen, so it opens with the player already known, then
    /// runs two frames. The layout comes from the menu, and tests ask the menu for it again later
    /// when they need to redraw the same screen.
    /// </summary>
    ProfileGuildWidgets Show(PlayerProfile shown)
    {
        var screen = fixture.Menu.GetLayout<PlayerProfileScreen>();
        screen.SetData(shown);
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        return screen.Guild!;
    }

    /// <summary>
    /// Writes the rank into the local guild first and then gives the shown profile its own copy of
    /// the ranks. Both sides agree at the start, yet a later change to the local guild does not
    /// alter the shown profile.
    /// </summary>
    PlayerProfile Mate(MemberRank rank, string id = "mate")
    {
        guild.MemberRanks[id] = rank;
        return new PlayerProfile { PlayerId = id, PlayerName = "Bo", Guild = new Guild { Hash = "g1", Name = "Oak", MemberRanks = new(guild.MemberRanks) } };
    }

    static PlayerProfile Guildless(params GuildInvite[] invites) => new() { PlayerId = "free", PlayerName = "Cy", GuildInvites = [.. invites] };

    /// <summary>
    /// Results pair with checks by position, so the arguments must follow the order in which the
    /// widgets asked: promotion if there is one, demotion if there is one, then kick.
    /// </summary>
    static CheckForPermissionResponse Answer(IEnumerable<PermissionsCheckMetaData> checks, params bool[] results) =>
        new(Good) { Data = [.. checks], Results = [.. results] };

    /// <summary>
    /// Gives the action and its metadata as key=value pairs, for example "kickMember kickee=m". A
    /// check without metadata is the bare action name, with no trailing space.
    /// </summary>
    static string Describe(PermissionsCheckMetaData check) =>
        check.Action + (check.MetaData.Count == 0 ? "" : " " + string.Join(",", check.MetaData.Select(p => p.Key + "=" + p.Value)));

    /// <summary>
    /// The order is promote, demote, kick, which the tuples in the assertions below rely on.
    /// </summary>
    static (bool, bool, bool) Tools(ProfileGuildWidgets w) => (w.PromoteButton!.Interactable, w.DemoteButton!.Interactable, w.KickButton!.Interactable);

    /// <summary>
    /// The ends of the rank ladder have one step only: a leader cannot rise and a member cannot
    /// fall, so the missing step is an empty string and adds no check. An officer has both, which
    /// gives three checks with the promotion first.
    /// </summary>
    [Theory]
    [InlineData(MemberRank.leader, "changeMemberRank actingOnId=m,newRank=coLeader|kickMember kickee=m", "", "coLeader")]
    [InlineData(MemberRank.member, "changeMemberRank actingOnId=m,newRank=veteran|kickMember kickee=m", "veteran", "")]
    [InlineData(MemberRank.officer, "changeMemberRank actingOnId=m,newRank=coLeader|changeMemberRank actingOnId=m,newRank=veteran|kickMember kickee=m", "coLeader", "veteran")]
    public void TheToolsAskOneCheckPerRankStepThereIsAndTheKick(MemberRank rank, string checks, string promotion, string demotion)
    {
        var asked = ProfileGuildRules.AdminChecks("m", rank);

        Assert.Equal(checks, string.Join("|", asked.Checks.Select(Describe)));
        Assert.Equal((promotion, demotion), (asked.Promotion, asked.Demotion));
    }

    /// <summary>
    /// Uses an officer because that rank has both steps, so each result position maps to one tool.
    /// In the last case Take(0) leaves no checks and no results, and the answer enables nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, true, true, true)]
    [InlineData(new[] { false, true, true }, false, true, true)]
    [InlineData(new[] { true, false, false }, true, false, false)]
    [InlineData(new bool[0], false, false, false)]
    public void EachAllowedCheckEnablesTheToolItNames(bool[] results, bool promote, bool demote, bool kick)
    {
        var asked = ProfileGuildRules.AdminChecks("m", MemberRank.officer);
        var answer = Answer(asked.Checks.Take(results.Length), results);

        Assert.Equal((promote, demote, kick), ProfileGuildRules.AdminAnswer(answer, asked.Promotion, asked.Demotion));
    }

    /// <summary>
    /// Covers three answers that carry no usable permission: null, an error and a success without
    /// lists. The error case still has three true results, which shows that the error outweighs
    /// them.
    /// </summary>
    [Fact]
    public void ARefusedOrListlessAnswerEnablesNothing()
    {
        var asked = ProfileGuildRules.AdminChecks("m", MemberRank.officer);

        Assert.Equal((false, false, false), ProfileGuildRules.AdminAnswer(null, asked.Promotion, asked.Demotion));
        Assert.Equal((false, false, false), ProfileGuildRules.AdminAnswer(new CheckForPermissionResponse(Refused("PermissionDenied")) { Data = asked.Checks, Results = [true, true, true] }, asked.Promotion, asked.Demotion));
        Assert.Equal((false, false, false), ProfileGuildRules.AdminAnswer(new CheckForPermissionResponse(Good), asked.Promotion, asked.Demotion));
    }

    /// <summary>
    /// A co-leader looks at an officer of the same guild. Until the answer arrives the tools are
    /// visible but disabled; then promotion is denied while demotion and kick are allowed.
    /// </summary>
    [Fact]
    public void AGuildMatesToolsStartDisabledAndOnlyTheAllowedOnesAreEnabled()
    {
        var widgets = Show(Mate(MemberRank.officer));

        Assert.True(widgets.ToolsShown);
        Assert.Equal((false, false, false), Tools(widgets));
        Assert.Equal(ProfileGuildAction.OpenGuild, widgets.Action);
        Assert.Equal("Oak", widgets.GuildNameText);
        Assert.True(widgets.BannerShown);
        Assert.False(widgets.JoinImageShown);
        // One request carries the checks for all the tools, so a single answer settles them
        // together.
        var (hash, checks, reply) = Assert.Single(permissions);
        Assert.Equal("g1", hash);

        reply(Answer(checks, false, true, true));

        Assert.Equal((false, true, true), Tools(widgets));
    }

    /// <summary>
    /// Follows an officer's demotion to veteran through its two answers: the rank change itself,
    /// then the fetched profile.
    /// </summary>
    [Fact]
    public void ADemotionWaitsThenStoresTheNewRankAndFetchesTheProfileAgain()
    {
        var widgets = Show(Mate(MemberRank.officer));
        permissions[0].Reply(Answer(permissions[0].Checks, true, true, true));

        widgets.DemoteButton!.OnClick.Invoke();

        Assert.Equal("rank mate g1 veteran", Assert.Single(actions).What);
        Assert.True(widgets.Waiting);
        Assert.Equal(ProfileGuildWidgets.WaitKey, widgets.StatusText);
        Assert.Equal((false, false, false), Tools(widgets));
        // Invokes the click handler directly although the button is disabled, so the widget itself
        // has to ignore a second action while one is waiting.
        widgets.PromoteButton!.OnClick.Invoke();
        Assert.Single(actions);
        // A redraw during the wait must not end it, or the tools could come back before the answer
        // does.
        fixture.Menu.GetLayout<PlayerProfileScreen>().Refresh();
        Assert.True(widgets.Waiting);

        actions[0].Reply(new BackendResponse(Good));

        Assert.False(widgets.Waiting);
        Assert.Equal(ProfileGuildWidgets.DemotedKey, widgets.StatusText);
        // The fetch has not been answered yet, so this rank was stored by the widgets on success
        // and did not come from the fresh profile.
        Assert.Equal(MemberRank.veteran, guild.MemberRanks["mate"]);
        Assert.Equal("mate", Assert.Single(fetches).Id);

        fetches[0].Reply(new GetAnyPlayerProfileResponse(Good, Mate(MemberRank.veteran)));

        Assert.Equal(ProfileGuildWidgets.DemotedKey, widgets.StatusText);
        // The new check starts from veteran, one step up being officer, which proves that the
        // rights were asked again for the stored rank. The success text survives that redraw.
        Assert.Equal("changeMemberRank actingOnId=mate,newRank=officer", Describe(permissions[^1].Checks[0]));
    }

    /// <summary>
    /// The shown profile still says member, while the replaced local guild says veteran. The checks
    /// that follow the event must use the local guild's rank, and the tools are disabled until
    /// those are answered.
    /// </summary>
    [Fact]
    public void ANewCopyOfTheLocalGuildAsksTheRightsAgainWithTheRankItHolds()
    {
        var widgets = Show(Mate(MemberRank.member));
        permissions[0].Reply(Answer(permissions[0].Checks, true, true));
        Assert.Equal((true, false, true), Tools(widgets));

        local.Guild = new Guild { Hash = "g1", Name = "Oak", MemberRanks = new() { ["me"] = MemberRank.coLeader, ["mate"] = MemberRank.veteran } };
        EventManager.Instance.SendEvent(new GuildUpdated());

        Assert.Equal((false, false, false), Tools(widgets));
        Assert.Equal("changeMemberRank actingOnId=mate,newRank=officer|changeMemberRank actingOnId=mate,newRank=member|kickMember kickee=mate",
            string.Join("|", permissions[^1].Checks.Select(Describe)));
        // Answers the first request once more, now that a newer one is open. It enabled promotion
        // and kick before; here it has to be ignored, because it was asked for the old rank.
        permissions[0].Reply(Answer(permissions[0].Checks, true, true));
        Assert.Equal((false, false, false), Tools(widgets));
    }

    /// <summary>
    /// After a refusal nothing is stored and no profile is fetched. The rights are requested a
    /// second time, hence two entries in permissions, and the tools stay disabled because that
    /// second request is left unanswered.
    /// </summary>
    [Fact]
    public void ARefusedRankChangeShowsTheRefusalKeepsTheRankAndAsksTheRightsAgain()
    {
        var widgets = Show(Mate(MemberRank.member));
        permissions[0].Reply(Answer(permissions[0].Checks, true, true));

        widgets.PromoteButton!.OnClick.Invoke();
        Assert.Equal("rank mate g1 veteran", actions[0].What);
        actions[0].Reply(new BackendResponse(Refused("PermissionDenied")));

        Assert.False(widgets.Waiting);
        Assert.StartsWith(ProfileGuildWidgets.FailedKey, widgets.StatusText);
        Assert.Equal(MemberRank.member, guild.MemberRanks["mate"]);
        Assert.Empty(fetches);
        Assert.Equal(2, permissions.Count);
        Assert.Equal((false, false, false), Tools(widgets));
    }

    /// <summary>
    /// The request names only mate as the new leader. On success the widgets must also lower the
    /// local player to co-leader in the local guild, or it would hold two leaders.
    /// </summary>
    [Fact]
    public void HandingOverTheLeadershipMakesTheOldLeaderACoLeader()
    {
        guild.MemberRanks["me"] = MemberRank.leader;
        var widgets = Show(Mate(MemberRank.coLeader));
        permissions[0].Reply(Answer(permissions[0].Checks, true, true, true));

        widgets.PromoteButton!.OnClick.Invoke();
        Assert.Equal("rank mate g1 leader", actions[0].What);
        actions[0].Reply(new BackendResponse(Good));

        Assert.Equal((MemberRank.leader, MemberRank.coLeader), (guild.MemberRanks["mate"], guild.MemberRanks["me"]));
    }

    /// <summary>
    /// Unlike a rank change, a kick needs a confirmation: the click sends nothing, and button 0 of
    /// the dialog sends the request.
    /// </summary>
    [Fact]
    public void AKickAsksFirstThenRemovesTheMemberAndTheFreshProfileOffersAnInvitation()
    {
        var widgets = Show(Mate(MemberRank.veteran));
        permissions[0].Reply(Answer(permissions[0].Checks, false, false, true));

        widgets.KickButton!.OnClick.Invoke();
        Assert.Empty(actions);
        var dialog = Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        Assert.Contains("Bo", dialog.MessageText);
        dialog.OnButtonClicked(0);

        Assert.Null(Dialogs.TopLayout);
        Assert.Equal("kick g1 mate", Assert.Single(actions).What);
        actions[0].Reply(new BackendResponse(Good));
        Assert.False(guild.MemberRanks.ContainsKey("mate"));
        Assert.Equal(ProfileGuildWidgets.KickedKey, widgets.StatusText);

        // The fresh profile has no guild, so the row moves from the tools to the invitation path,
        // which asks for its own right before it offers anything.
        fetches[0].Reply(new GetAnyPlayerProfileResponse(Good, new PlayerProfile { PlayerId = "mate", PlayerName = "Bo" }));

        Assert.False(widgets.ToolsShown);
        Assert.Equal(SocialViews.Localize(ProfileGuildWidgets.NoGuildKey), widgets.GuildNameText);
        var ask = permissions[^1];
        Assert.Equal("inviteToGuild", Describe(Assert.Single(ask.Checks)));
        ask.Reply(Answer(ask.Checks, true));
        Assert.Equal(ProfileGuildAction.Invite, widgets.Action);
    }

    /// <summary>
    /// The invite right decides first: without it there is no button, even with an invitation
    /// pending. With it, a pending invitation from the local guild turns the offer from invite to
    /// withdraw.
    /// </summary>
    [Theory]
    [InlineData(true, false, ProfileGuildAction.Invite, ProfileGuildWidgets.InviteKey)]
    [InlineData(true, true, ProfileGuildAction.Withdraw, ProfileGuildWidgets.WithdrawKey)]
    [InlineData(false, false, ProfileGuildAction.None, null)]
    [InlineData(false, true, ProfileGuildAction.None, null)]
    public void AGuildlessPlayersButtonWaitsForTheInviteRightAndFitsAPendingInvitation(bool allowed, bool invited, ProfileGuildAction expected, string? label)
    {
        // Of the two invitations only the one with GuildId g1 comes from the local guild; the
        // other belongs to a different guild.
        var shown = invited ? Guildless(new GuildInvite { GuildId = "g1", InviteType = InviteType.Invited }, new GuildInvite { GuildId = "other", InviteType = InviteType.Invited }) : Guildless();
        var widgets = Show(shown);

        Assert.False(widgets.ToolsShown);
        Assert.True(widgets.JoinImageShown);
        Assert.False(widgets.BannerShown);
        // The button stays hidden until the right is known, so the player is not offered an action
        // that may be denied.
        Assert.False(widgets.ActionButton!.GameObject.ActiveSelf);
        var ask = Assert.Single(permissions);
        ask.Reply(Answer(ask.Checks, allowed));

        Assert.Equal(expected, widgets.Action);
        Assert.Equal(label != null, widgets.ActionButton.GameObject.ActiveSelf);
        if (label != null)
            Assert.Equal(SocialViews.Localize(label), widgets.ActionText);
    }

    /// <summary>
    /// Runs the full circle from invitation to withdrawal; both actions ask for confirmation first.
    /// </summary>
    [Fact]
    public void AnInvitationIsAskedSentWaitedForAndTheFreshProfileOffersItsWithdrawal()
    {
        var widgets = Show(Guildless());
        permissions[0].Reply(Answer(permissions[0].Checks, true));

        widgets.ActionButton!.OnClick.Invoke();
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout).OnButtonClicked(0);

        Assert.Equal("invite free", Assert.Single(actions).What);
        Assert.Equal(ProfileGuildWidgets.WaitKey, widgets.StatusText);
        Assert.False(widgets.ActionButton.Interactable);
        actions[0].Reply(new BackendResponse(Good));
        Assert.Equal(ProfileGuildWidgets.InvitedKey, widgets.StatusText);

        // The new profile carries the g1 invitation, but showing it starts another permission
        // request. Only after that is answered does the button offer the withdrawal.
        fetches[0].Reply(new GetAnyPlayerProfileResponse(Good, Guildless(new GuildInvite { GuildId = "g1", InviteType = InviteType.Invited })));
        permissions[^1].Reply(Answer(permissions[^1].Checks, true));

        Assert.Equal(ProfileGuildAction.Withdraw, widgets.Action);
        Assert.True(widgets.ActionButton.Interactable);
        widgets.ActionButton.OnClick.Invoke();
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout).OnButtonClicked(0);
        Assert.Equal("withdraw free", actions[^1].What);
    }

    /// <summary>
    /// The question is still open when the same player is shown again as a member of another guild.
    /// It has to close with the offer it belongs to, so that it cannot be confirmed any more.
    /// </summary>
    [Fact]
    public void AnInvitationQuestionClosesWhenARedrawFindsThePlayerInAGuild()
    {
        var widgets = Show(Guildless());
        permissions[0].Reply(Answer(permissions[0].Checks, true));
        widgets.ActionButton!.OnClick.Invoke();
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);

        // The same player, now in another guild: nothing is left to invite to.
        fixture.Menu.GetLayout<PlayerProfileScreen>().SetData(new PlayerProfile { PlayerId = "free", PlayerName = "Cy", Guild = new Guild { Hash = "elm", Name = "Elm" } });

        Assert.Equal(ProfileGuildAction.None, widgets.Action);
        Assert.Null(Dialogs.TopLayout);
        Assert.Empty(actions);
    }

    /// <summary>
    /// A refused invitation leaves the button usable at once, so the player can try again. No
    /// profile is fetched, since nothing has changed.
    /// </summary>
    [Fact]
    public void ARefusedInvitationShowsTheRefusalAndKeepsTheButton()
    {
        var widgets = Show(Guildless());
        permissions[0].Reply(Answer(permissions[0].Checks, true));
        widgets.ActionButton!.OnClick.Invoke();
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout).OnButtonClicked(0);

        actions[0].Reply(new BackendResponse(Refused("GuildPlayerAlreadyInGuild")));

        Assert.StartsWith(ProfileGuildWidgets.FailedKey, widgets.StatusText);
        Assert.Empty(fetches);
        Assert.Equal(ProfileGuildAction.Invite, widgets.Action);
        Assert.True(widgets.ActionButton.Interactable);
    }

    /// <summary>
    /// Seeing oneself needs no rights, so no permission request is made, even though the local
    /// player is a co-leader of this guild.
    /// </summary>
    [Fact]
    public void TheLocalPlayersOwnProfileShowsNoToolsAndItsButtonLeadsToTheGuild()
    {
        var widgets = Show(new PlayerProfile { PlayerId = "me", PlayerName = "Anna", Guild = guild });

        Assert.False(widgets.ToolsShown);
        Assert.False(widgets.PromoteButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(ProfileGuildAction.OpenGuild, widgets.Action);
        Assert.Empty(permissions);
    }

    /// <summary>
    /// With the guild hash g2 instead of g1, neither the tools nor an invitation apply, so the row
    /// only names the guild and no permission is requested.
    /// </summary>
    [Fact]
    public void AnotherGuildsMemberGetsNeitherToolsNorAButton()
    {
        var widgets = Show(new PlayerProfile { PlayerId = "far", PlayerName = "Di", Guild = new Guild { Hash = "g2", Name = "Elm" } });

        Assert.False(widgets.ToolsShown);
        Assert.Equal(ProfileGuildAction.None, widgets.Action);
        Assert.Equal("Elm", widgets.GuildNameText);
        Assert.Empty(permissions);
    }

    [Fact]
    public void ALateAnswerForAPlayerNoLongerShownIsDroppedAndClosingTheScreenClosesItsQuestion()
    {
        var widgets = Show(Mate(MemberRank.officer));
        var late = permissions[0];
        var screen = fixture.Menu.GetLayout<PlayerProfileScreen>();
        screen.SetData(Guildless());
        // This answer allows everything, but it belongs to the officer shown before. Applying it
        // would enable tools for a player without a guild.
        late.Reply(Answer(late.Checks, true, true, true));
        Assert.False(widgets.ToolsShown);
        Assert.Equal((false, false, false), Tools(widgets));

        permissions[^1].Reply(Answer(permissions[^1].Checks, true));
        widgets.ActionButton!.OnClick.Invoke();
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        // Leaves the screen with the question still open, then runs two frames. The dialog must be
        // gone and no invitation sent.
        screen.BackButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        Assert.Null(Dialogs.TopLayout);
        Assert.Empty(actions);
    }
}
