/*
 * Shows a GuildScreen in a menu and checks it against a scripted service. The constructor replaces
 * the static GuildScreen.Calls with lambdas that note each request in calls and keep its reply
 * callback in a list, so nothing is answered until a test invokes the callback; only GuildInfo
 * replies at once. A typical test adjusts profile and guild, shows the screen through Show or
 * ShowMember, invokes a button, answers the newest reply with Good or Refused data, and reads the
 * screen's state. The screen sees the same profile and guild objects as the test, so later changes
 * to them count at the next redraw.
 */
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
/// The guild screen on its template with the service's calls held: the entry panel, the wall with its headers,
/// pushes, posting and join requests, the member sorts and profiles, and leaving with or without a successor.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GuildScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    /// <summary>
    /// The gold equals the creation cost loaded in the constructor and the level is one below the
    /// required 5, so exactly one of the two creation conditions is met.
    /// </summary>
    readonly PlayerProfile profile = new() { PlayerId = "me", PlayerName = "Anna", Gold = 5000, Level = 4 };
    /// <summary>
    /// Three members equal the guildMaxMembers tuning value, so the guild is full unless a test
    /// lowers MemberCount. The player starts as an officer, who may answer join requests but
    /// doesn't see the edit button. The tags in the name must come back unchanged from GuildName.
    /// </summary>
    readonly Guild guild = new()
    {
        Hash = "g1", Name = "Oak <b>Hall</b>", MemberCount = 3,
        MemberRanks = new() { ["me"] = MemberRank.officer, ["co1"] = MemberRank.coLeader, ["co2"] = MemberRank.coLeader },
    };

    /// <summary>
    /// One callback per wall request, oldest first: [0] answers the load made on entry, [^1] the
    /// latest reload. A callback may be invoked again to redraw the same wall with other data.
    /// </summary>
    readonly List<Action<GetGuildWallResponse?>> wallReplies = [];
    readonly List<Action<GetMemberListResponse?>> memberReplies = [];
    /// <summary>
    /// Shared by Post, Approve and Leave, so [^1] belongs to whichever of these was requested last.
    /// </summary>
    readonly List<Action<BackendResponse?>> replies = [];
    readonly List<Action<GetAnyPlayerProfileResponse?>> profileReplies = [];
    /// <summary>
    /// Every recorded request in order, written as a verb and its arguments. Tests compare it to
    /// prove that a request was made and also that none was.
    /// </summary>
    readonly List<string> calls = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so the lists start empty. The tuning rows, the
    /// local player and the service must all be in place before a screen is shown, because the
    /// screen takes its limits, its player and its requests from them.
    /// </summary>
    public GuildScreenTests()
    {
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "guildCreateCost", value = 5000 }, new { key = "guildMaxMembers", value = 3 }));
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = "guildCreateMinLevel", value = 5 }));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // Calls is static and so outlives this instance; each test overwrites it here before
        // showing a screen, which leaves no callbacks bound to an earlier test's lists.
        GuildScreen.Calls = new GuildScreen.Service
        {
            GuildInfo = (hash, reply) => reply(new GetGuildResponse(BaseResponseData.FakeBaseResponseData, guild)),
            Wall = (hash, reply) => { calls.Add("wall"); wallReplies.Add(reply); },
            Members = (hash, reply) => { calls.Add("members"); memberReplies.Add(reply); },
            Post = (hash, text, reply) => { calls.Add("post " + text); replies.Add(reply); },
            Approve = (id, hash, approved, reply) => { calls.Add($"approve {id} {approved}"); replies.Add(reply); },
            Leave = (successor, reply) => { calls.Add("leave " + successor); replies.Add(reply); },
            Profile = (id, reply) => { calls.Add("profile " + id); profileReplies.Add(reply); },
            Watch = id => calls.Add("watch " + id),
        };
    }

    public void Dispose() => fixture.Dispose();

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    void Step() => fixture.Scope.Engine.Advance(1.0 / 30, 2);

    /// <summary>
    /// Clears the screen stack before pushing, so each call counts as a new entry to the screen,
    /// even when it was showing already. The engine is advanced before the screen is handed back to
    /// the test.
    /// </summary>
    GuildScreen Show()
    {
        var screen = fixture.Menu.GetLayout<GuildScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        Step();
        return screen;
    }

    /// <summary>
    /// The guild has to be on the profile before the push, or the entry panel would show instead.
    /// Entering this way requests the wall, whose callback is then wallReplies[0].
    /// </summary>
    GuildScreen ShowMember()
    {
        profile.Guild = guild;
        return Show();
    }

    static BaseResponseData Good => BaseResponseData.FakeBaseResponseData;

    /// <summary>
    /// The code matters, not just the failure: BadData on an answered join request, for example,
    /// leads to the missing-invitation status and a wall reload.
    /// </summary>
    static BaseResponseData Refused(string code) => new(true, new ErrorContainer { Code = code, Level = ErrorContainer.LevelError });

    /// <summary>
    /// Wall timestamps are Unix milliseconds. The DateTimeOffset constructor applies the machine's
    /// time zone to a local or unspecified time, so days built from DateTime.Now stay local days.
    /// </summary>
    static long Ts(DateTime local) => new DateTimeOffset(local).ToUnixTimeMilliseconds();

    /// <summary>
    /// Messages go in newest first, as the parameter name says, while the screen lists them oldest
    /// first. Expected rows in the tests therefore run in the opposite order to the arguments.
    /// </summary>
    static GetGuildWallResponse WallOf(params GuildWallMessage[] newestFirst) => new(Good) { Messages = [.. newestFirst] };

    /// <summary>
    /// 5000 gold against a cost of 5000 passes, level 4 against 5 does not, and creation needs
    /// both.
    /// </summary>
    [Fact]
    public void GuildlessPlayersSeeTheEntryPanelAndCreateNeedsTheLevelToo()
    {
        var screen = Show();

        Assert.True(screen.Guildless);
        Assert.Equal(new GuildRules.Entry(GoldMet: true, LevelMet: false, CanCreate: false), screen.EntryState);
        Assert.False(screen.CreateButton!.Interactable);
        // Opening the window starts a search, so its own static service must be replaced before
        // the join button is invoked. The reply is never called and the search stays pending.
        GuildWindow.Calls = new GuildWindow.Service { Search = (query, reply) => calls.Add("search " + query.MatchType) };
        screen.JoinButton!.OnClick.Invoke();
        var window = Assert.IsType<GuildWindow>(Screens.TopLayout);
        Assert.Equal(GuildWindow.Panel.Search, window.Shown);
        // Comparing the whole list also proves that a guildless screen asked for neither a wall
        // nor a member list.
        Assert.Equal(["search $GUILD_SEARCH_OPTION_ME"], calls);
    }

    [Fact]
    public void TheWallShowsDayHeadersTakesPushesAndTellsOwnLinesById()
    {
        var screen = ShowMember();
        Assert.Equal("Oak <b>Hall</b>", screen.GuildName);
        Assert.False(screen.EditButton!.GameObject.ActiveSelf);
        Assert.True(screen.LeaveButton!.GameObject.ActiveSelf);
        // Noon keeps the message five minutes earlier on the same day, whatever the time at which
        // the test runs.
        var today = DateTime.Now.Date.AddHours(12);
        // Two authors share the name Anna but differ in id, so only the id can tell the own line.
        // One text looks like a localization key and must be shown literally, not translated.
        wallReplies[0](WallOf(
            new GuildWallMessageText { CreatedTs = Ts(today), Author = "Anna", AuthorId = "other", Message = "$PROFILE_TITLE", Type = WallMessageType.Message },
            new GuildWallMessage { CreatedTs = Ts(today.AddMinutes(-5)), Type = WallMessageType.GuildVaultDonationMade },
            new GuildWallMessageText { CreatedTs = Ts(today.AddDays(-1)), Author = "Anna", AuthorId = "me", Message = "yesterday", Type = WallMessageType.Message }));

        // Three messages give four rows: yesterday's header and line, then today's header and
        // line. The vault donation gets no row of its own.
        Assert.Equal([true, false, true, false], screen.WallItems.Select(i => i.IsHeader));
        Assert.True(screen.WallItems[1].IsOwn);
        Assert.False(screen.WallItems[3].IsOwn);
        Assert.Equal("$PROFILE_TITLE", screen.WallItems[3].BodyText);

        // A pushed message is appended below the loaded ones. It falls on the day of the last
        // header, so no further header appears.
        EventManager.Instance.SendEvent(new GuildChatMessageReceived(
            new GuildWallMessageText { CreatedTs = Ts(today), Author = "Bo", AuthorId = "co1", Message = "pushed", Type = WallMessageType.Message }));
        Assert.Equal([true, false, true, false, false], screen.WallItems.Select(i => i.IsHeader));
        Assert.Equal("pushed", screen.WallItems[^1].BodyText);
    }

    // The analytics hear an answer to a join request only once the service took it, and which answer it was.
    [Fact]
    public void AnAnsweredJoinRequestReachesTheAnalyticsOnlyWhenTheServiceTookIt()
    {
        // Two of three places taken leaves room for one more, without which the approve button
        // would not be offered.
        guild.MemberCount = 2;
        var screen = ShowMember();
        var request = new GuildWallMessageRequestInvite { CreatedTs = Ts(DateTime.Now), PlayerId = "newbie", PlayerName = "Newbie", Type = WallMessageType.JoinRequest };
        wallReplies[0](WallOf(request));
        var told = new List<string>();
        // The delegates are held in variables because the very same instances have to be given to
        // RemoveListener later.
        Action<string> accepted = id => told.Add("accepted " + id), rejected = id => told.Add("rejected " + id);
        ZorvCore.Telemetry.TelemetryGuildAccepted.AddListener(accepted);
        ZorvCore.Telemetry.TelemetryGuildRejected.AddListener(rejected);
        try
        {
            // The row is found through its message object, as the day header above it is a wall
            // item too.
            screen.WallItems.Single(i => i.Message == request).ApproveButton!.OnClick.Invoke();
            replies[^1](new BackendResponse(Refused("BadData")));
            Assert.Empty(told);

            // The refusal made the screen ask for the wall again. Answering with the same request
            // brings back a row whose buttons can be used for the next attempt.
            wallReplies[^1](WallOf(request));
            screen.WallItems.Single(i => i.Message == request).ApproveButton!.OnClick.Invoke();
            replies[^1](new BackendResponse(Good));
            // The wall is filled once more so that the same request can also be denied, which
            // covers both kinds of answer in one run.
            wallReplies[^1](WallOf(request));
            screen.WallItems.Single(i => i.Message == request).DenyButton!.OnClick.Invoke();
            replies[^1](new BackendResponse(Good));
        }
        finally
        {
            // These events live outside the fixture, so the listeners are removed even when an
            // assertion fails; otherwise they would still fire in later tests.
            ZorvCore.Telemetry.TelemetryGuildAccepted.RemoveListener(accepted);
            ZorvCore.Telemetry.TelemetryGuildRejected.RemoveListener(rejected);
        }

        // Three answers were given but two are told: the refused approval leaves no entry.
        Assert.Equal(["accepted newbie", "rejected newbie"], told);
    }

    [Fact]
    public void JoinRequestsOfferApprovalBelowTheMemberLimitAndAGoneRequestReloadsTheWall()
    {
        // One place must be free under the limit of 3 for approval to be offered at all.
        guild.MemberCount = 2;
        var screen = ShowMember();
        var request = new GuildWallMessageRequestInvite { CreatedTs = Ts(DateTime.Now), PlayerId = "newbie", PlayerName = "Newbie", Type = WallMessageType.JoinRequest };
        var replay = new GuildWallMessageShareReplay { CreatedTs = Ts(DateTime.Now), BattleId = "b7", Type = WallMessageType.ShareReplay };
        wallReplies[0](WallOf(replay, request));

        var requestItem = screen.WallItems.Single(i => i.Message == request);
        Assert.True(requestItem.ApproveShown);
        var replayItem = screen.WallItems.Single(i => i.Message == replay);
        Assert.True(replayItem.WatchShown);
        replayItem.WatchButton!.OnClick.Invoke();
        Assert.Contains("watch b7", calls);

        requestItem.ApproveButton!.OnClick.Invoke();
        Assert.Contains("approve newbie True", calls);
        // BadData is read as a request that no longer exists, so the screen reports that and loads
        // the wall a second time, which makes two wall calls including the one on entry.
        replies[^1](new BackendResponse(Refused("BadData")));
        Assert.Equal(GuildScreen.NoInviteKey, screen.StatusText);
        Assert.Equal(2, calls.Count(c => c == "wall"));

        // A full guild may still turn a request down, but not take it in.
        guild.MemberCount = 3;
        // Answers the reload caused by the refusal. The buttons are decided while the rows are
        // built, so the count set just before already applies.
        wallReplies[^1](WallOf(request));
        // The header row carries no message, which leaves the request as the single match.
        var full = screen.WallItems.Single(i => i.Message != null);
        Assert.Equal((false, true), (full.ApproveShown, full.DenyShown));

        // A veteran answers no request at all.
        guild.MemberRanks["me"] = MemberRank.veteran;
        guild.MemberCount = 2;
        // Invoking the same reply again rebuilds the rows under the changed rank. There is room
        // again at 2 of 3, so only the rank can hide the buttons.
        wallReplies[^1](WallOf(request));
        var veteran = screen.WallItems.Single(i => i.Message != null);
        Assert.Equal((false, false), (veteran.ApproveShown, veteran.DenyShown));
    }

    [Fact]
    public void WallItemsTellTheirNewsByItsDetails()
    {
        // Five tier requirements make tier 5 the last one. The vault cases depend on this: 0 reads
        // as started, 3 names its number and 5 reads as maxed.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "guildMaxMembers", value = 3 },
            new { key = "guildVaultUnlockDonationRequirementTiers", value = 0, arrayValue = new[] { 100, 200, 300, 400, 500 } }));
        var screen = ShowMember();
        long now = Ts(DateTime.Now);
        GuildWallMessageGuildVault Vault(int tier) => new() { CreatedTs = now, NewTierLevel = tier, Type = WallMessageType.GuildVaultTierLevelUp };
        // Each message is paired with its expected text, in the order the rows should appear from
        // top to bottom. A rejection without a responding player uses the shorter text.
        var cases = new (GuildWallMessage Message, string Text)[]
        {
            (Vault(0), SocialViews.Localize("$GUILD_MSG_VAULT_STARTED")),
            (Vault(3), SocialViews.Format("$GUILD_MSG_VAULT_TIER", 3)),
            (Vault(5), SocialViews.Localize("$GUILD_MSG_VAULT_MAXED")),
            (new GuildWallMessagePlayerInviteRejected { CreatedTs = now, DisplayName = "Cid", Type = WallMessageType.PlayerInviteRejected },
                SocialViews.Format("$GUILD_MSG_REJECTED", "Cid")),
            (new GuildWallMessagePlayerInviteRejected { CreatedTs = now, DisplayName = "Cid", RespondingPlayer = "Bo", Type = WallMessageType.PlayerInviteRejected },
                SocialViews.Format("$GUILD_MSG_REJECTED_BY", "Cid", "Bo")),
            // A rank change names who made it; between equal ranks it reads as a demotion.
            (new GuildWallMessageRoleChange { CreatedTs = now, PlayerName = "Cid", RequesterName = "Bo", OldRank = MemberRank.member, NewRank = MemberRank.veteran, Type = WallMessageType.PlayerRankChanged },
                SocialViews.Format("$GUILD_MSG_RANK_UP_BY", "Cid", SocialViews.Localize("$GUILD_RANK_VETERAN"), "Bo")),
            (new GuildWallMessageRoleChange { CreatedTs = now, PlayerName = "Cid", RequesterName = "Bo", OldRank = MemberRank.officer, NewRank = MemberRank.officer, Type = WallMessageType.PlayerRankChanged },
                SocialViews.Format("$GUILD_MSG_RANK_DOWN_BY", "Cid", SocialViews.Localize("$GUILD_RANK_OFFICER"), "Bo")),
        };
        // The wall is delivered newest first, so the cases are reversed here and the screen turns
        // them back into their listed order. All share one timestamp, so only their position can
        // order them.
        wallReplies[0](new GetGuildWallResponse(Good) { Messages = [.. cases.Select(c => c.Message).Reverse()] });
        Assert.Equal(cases.Select(c => c.Text), screen.WallItems.Where(i => !i.IsHeader).Select(i => i.BodyText));

        // A chat author the guild ranks carries the rank after the name; an unknown author only the name.
        wallReplies[0](WallOf(
            new GuildWallMessageText { CreatedTs = now, Author = "Bo", AuthorId = "co1", Message = "hi", Type = WallMessageType.Message },
            new GuildWallMessageText { CreatedTs = now, Author = "Stranger", AuthorId = "gone", Message = "hi", Type = WallMessageType.Message }));
        // The stranger comes last in the reply and so is shown first. Bo's rank is looked up by
        // the author id co1 in the guild's MemberRanks, where the id gone has no entry.
        Assert.Equal(["Stranger", SocialViews.Format("$GUILD_WALL_AUTHOR_RANK", "Bo", SocialViews.Localize("$GUILD_RANK_COLEADER"))],
            screen.WallItems.Where(i => !i.IsHeader).Select(i => i.AuthorText));
    }

    [Fact]
    public void AReplayFoughtUnderTwoRulesVersionsCannotBeWatchedAndAWatchedOneReturnsToTheGuild()
    {
        // The component has to exist before a replay is watched, since watching stores on it the
        // place to return to.
        var replays = GameComponentFactory.Instance.CreateComponent<ReplayManagerComponent>()!;
        var screen = ShowMember();
        // The defender's version is fixed at 7, so an attacker's 7 matches and 8 does not.
        GuildWallMessageShareReplay Shared(string id, int attackerRules) => new()
        {
            CreatedTs = Ts(DateTime.Now), BattleId = id, RulesDataVersionsHashAttacker = attackerRules, RulesDataVersionsHashDefender = 7,
            Type = WallMessageType.ShareReplay,
        };
        wallReplies[0](WallOf(Shared("same", 7), Shared("mixed", 8)));
        var items = screen.WallItems.Where(i => !i.IsHeader).ToList();
        // Shown oldest first, the mixed replay is row 0 without a watch button and the matching
        // one is row 1 with it.
        Assert.Equal([false, true], items.Select(i => i.WatchShown));

        items[1].WatchButton!.OnClick.Invoke();
        Assert.Equal("watch same", calls[^1]);
        Assert.Equal(ReplayFlowDestination.Guild, replays.DestinationState);
    }

    /// <summary>
    /// After a refusal the text stays and the button is usable again, so the second press sends the
    /// same message without retyping. Only the accepted post empties the field.
    /// </summary>
    [Fact]
    public void AFailedPostKeepsItsTextAndAGoodOneClearsIt()
    {
        var screen = ShowMember();
        screen.PostField!.Text = "hello all";
        screen.PostButton!.OnClick.Invoke();
        Assert.Equal("post hello all", calls[^1]);
        replies[^1](new BackendResponse(Refused("Timeout")));
        Assert.Equal("hello all", screen.PostField.Text);
        Assert.Equal(GuildScreen.PostFailedKey, screen.StatusText);
        Assert.True(screen.PostButton.Interactable);

        screen.PostButton.OnClick.Invoke();
        replies[^1](new BackendResponse(Good));
        Assert.Equal(string.Empty, screen.PostField.Text);
    }

    /// <summary>
    /// The name is the id in capitals, so an assertion on CO1 cannot pass by way of the id co1.
    /// </summary>
    static PlayerProfile Member(string id, int medals, int level) => new() { PlayerId = id, PlayerName = id.ToUpperInvariant(), Medals = medals, Level = level };

    /// <summary>
    /// The reply lists the player first, but the starting order is by medals, highest first, so co1
    /// with 300 stands above me with 100.
    /// </summary>
    [Fact]
    public void AMemberRowShowsItsPlaceInTheOrderItsStandingAndItsNumbers()
    {
        var screen = ShowMember();
        screen.MembersTabButton!.OnClick.Invoke();
        var raider = Member("co1", 300, 2);
        raider.Stats = [new PlayerStat { Name = "raidsWon", Value = 14 }, new PlayerStat { Name = "defenseWon", Value = 3 }];
        raider.Online = true;
        raider.LeagueLevel = 3;
        memberReplies[^1](new GetMemberListResponse(Good, [Member("me", 100, 9), raider]));

        // The place is the row's place in the current order; a member without the statistics counts 0.
        Assert.Equal([("1", "2", "300", "14", "3", "0"), ("2", "9", "100", "0", "0", "0")], screen.MemberRows.Select(r => r.Numbers));
        Assert.Equal([true, false], screen.MemberRows.Select(r => r.OnlineShown));
        // League level 3 selects the badge ending in 3. The sprite name may carry a ui/ prefix,
        // which is stripped before comparing.
        Assert.Equal("LeagueBadge_3", screen.MemberRows[0].Badge!.Sprite?.Name.Replace("ui/", ""));

        // Sorted by level the places follow the new order.
        while (screen.Sort != GuildRules.MemberSort.Level)
            screen.SortButton!.OnClick.Invoke();
        Assert.Equal([("1", "9"), ("2", "2")], screen.MemberRows.Select(r => (r.Numbers.Place, r.Numbers.Level)));
    }

    /// <summary>
    /// Sorting reorders the rows already fetched, so MemberRequests stays at 1 through a whole
    /// round of the button.
    /// </summary>
    [Fact]
    public void MembersSortFiveWaysWithoutAskingAgainAndARowOpensOnlyAFetchedProfile()
    {
        var screen = ShowMember();
        screen.MembersTabButton!.OnClick.Invoke();
        Assert.True(screen.MembersShown);
        memberReplies[^1](new GetMemberListResponse(Good, [Member("me", 100, 9), Member("co1", 300, 2), Member("co2", 200, 5)]));
        Assert.Equal(["CO1", "CO2", "ME"], screen.MemberRows.Select(r => r.NameText));

        // SortCount presses go once round the cycle and end on Medals again, with the rows back in
        // their first order of 300, 200 and 100.
        for (int i = 0; i < GuildRules.SortCount; i++)
            screen.SortButton!.OnClick.Invoke();
        Assert.Equal(GuildRules.MemberSort.Medals, screen.Sort);
        Assert.Equal(1, screen.MemberRequests);
        Assert.Equal(["CO1", "CO2", "ME"], screen.MemberRows.Select(r => r.NameText));

        screen.MemberRows[1].Button!.OnClick.Invoke();
        Assert.Equal("profile co2", calls[^1]);
        // With a refused profile the guild screen must stay on top and show the failure; nothing
        // is opened in advance of the reply.
        profileReplies[^1](new GetAnyPlayerProfileResponse(Refused("PlayerNotFound"), null));
        Assert.Same(screen, Screens.TopLayout);
        Assert.Equal(GuildScreen.FailedKey, screen.StatusText);

        screen.MemberRows[1].Button!.OnClick.Invoke();
        profileReplies[^1](new GetAnyPlayerProfileResponse(Good, Member("co2", 200, 5)));
        Step();
        var shown = Assert.IsType<PlayerProfileScreen>(Screens.TopLayout);
        Assert.Equal("CO2", shown.NameText);
        Assert.False(shown.IsLocal);
    }

    [Fact]
    public void ALeaderProposesTheFirstCoLeaderAndNoneWhenTheMemberListFails()
    {
        // Set before the screen is shown, since the rank decides both the edit button and whether
        // leaving needs a successor.
        guild.MemberRanks["me"] = MemberRank.leader;
        var screen = ShowMember();

        Assert.True(screen.EditButton!.GameObject.ActiveSelf);
        // A leader's leave first requests the member list and builds its question only from the
        // reply. Both co-leaders have equal numbers and co1 stands first, so co1 is proposed.
        screen.LeaveButton!.OnClick.Invoke();
        memberReplies[^1](new GetMemberListResponse(Good, [Member("me", 1, 1), Member("co1", 1, 1), Member("co2", 1, 1)]));
        Assert.Equal("co1", screen.ProposedSuccessor);

        // The members tab was never opened: the successor is named from the list the leave asked for.
        var question = Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        Assert.Contains("CO1", question.MessageText);
        // The question is closed so that the leave button can start the process over.
        Dialogs.PopLayout(true, true);

        screen.LeaveButton.OnClick.Invoke();
        memberReplies[^1](new GetMemberListResponse(Refused("Timeout"), null));
        // The failed list must also clear co1 from the previous attempt, not merely skip setting a
        // new successor.
        Assert.Null(screen.ProposedSuccessor);
    }

    /// <summary>
    /// The screen learns of a changed guild through GuildUpdated, on which it reads the profile
    /// again. Each step therefore sets profile.Guild first and sends the event after.
    /// </summary>
    [Fact]
    public void AReplacedGuildRecordSwitchesTheFaceAndAJoinReturnsToTheTabLastChosen()
    {
        var screen = ShowMember();
        screen.MembersTabButton!.OnClick.Invoke();
        Assert.Equal(1, screen.MemberRequests);

        // Kicked while looking: the entry panel shows at once.
        profile.Guild = null;
        EventManager.Instance.SendEvent(new GuildUpdated());
        Assert.True(screen.Guildless);
        Assert.True(screen.EntryShown);

        // Joined again: the guild face on the members tab, its list asked for afresh.
        profile.Guild = guild;
        EventManager.Instance.SendEvent(new GuildUpdated());
        Assert.False(screen.EntryShown);
        Assert.True(screen.MembersShown);
        Assert.Equal(2, screen.MemberRequests);

        // A newer record of the same guild redraws it without asking again.
        int wallCalls = calls.Count(c => c == "wall");
        // A different object with the same Hash counts as the same guild: the name is redrawn,
        // while the wall and member request counts stay as they were.
        profile.Guild = new Guild { Hash = "g1", Name = "Renamed", MemberRanks = guild.MemberRanks };
        EventManager.Instance.SendEvent(new GuildUpdated());
        Assert.Equal("Renamed", screen.GuildName);
        Assert.Equal(wallCalls, calls.Count(c => c == "wall"));
        Assert.Equal(2, screen.MemberRequests);
    }

    [Fact]
    public void WaitingInvitationsOpenTheSearchOncePerEntry()
    {
        // Must be set before Show, because the waiting invitation opens the window, and with it a
        // search, during entry.
        GuildWindow.Calls = new GuildWindow.Service { Search = (query, reply) => calls.Add("search") };
        profile.GuildInvites = [new GuildInvite { GuildId = "inv", SenderId = "boss", InviteType = InviteType.Invited }];
        var screen = Show();
        Assert.Equal(GuildWindow.Panel.Search, Assert.IsType<GuildWindow>(Screens.TopLayout).Shown);

        // Back from the window the screen shows again without opening it a second time.
        Screens.PopLayout(true, true);
        Step();
        Assert.Same(screen, Screens.TopLayout);

        // A new entry opens it again.
        Show();
        Assert.IsType<GuildWindow>(Screens.TopLayout);
    }

    [Fact]
    public void BannersChangeOnlyWhatTheyName()
    {
        // The view takes null for all five of its parts here, so the test reads only the names and
        // colour it remembers.
        var view = new GuildBannerView(null, null, null, null, null);
        view.SetData(new Banner { Frame = "frame_2", Icon = "icon_5", IconColor = ZorvUtil.FluidColor.FromHex("FF0000") });
        // Null data leaves the last banner in place.
        view.SetData(null);
        Assert.Equal(("frame_2", "icon_5"), (view.FrameName, view.IconName));

        view.SetData(new Banner { Frame = "frame_3", Icon = "", IconColor = ZorvUtil.FluidColor.FromHex("00FF00") });
        Assert.Equal(("frame_3", "icon_5"), (view.FrameName, view.IconName));
        // The icon's colour is applied even though its image stays the earlier one. Hex 00FF00
        // becomes green 1 with full alpha.
        Assert.Equal(new Orvandel.Engine.Color(0f, 1f, 0f, 1f), view.IconColor);
    }
}
