/*
 * Drives the guild window and vault screen by pressing their buttons and calling their methods,
 * then checks what they show and what they send. The constructor loads small rule sets into shared
 * facades and replaces the static Calls of both screens with delegates that store most reply
 * callbacks in lists. A test fills the profile first, opens a window through Open or OpenVault,
 * and then invokes a stored reply to choose when and how the service answers. Because facades,
 * Calls and telemetry events are static, the class runs in the process state collection and clears
 * up in Dispose or in finally blocks.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The guild window and the guild vault screen on their templates with the service's calls held: search rows and
/// their late replies, joining and declining that fail, creation's checks, the edit permissions, the banner editor's
/// copy, the vault's pages, and donations that are dropped, refused or taken.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GuildWindowTests : IDisposable
{
    /// <summary>
    /// Plain integers because the rule rows carry rarity as a number; Rewards casts them to
    /// CardRarity when it matches them.
    /// </summary>
    const int Common = 1, Rare = 2;

    readonly MenuScope fixture = new();
    /// <summary>
    /// LocalPlayer receives this same object, so a test changes the player's state by assigning to
    /// it. The numbers sit on limits: 5000 gold is exactly the creation cost, and 300 medals equal
    /// the requirement used in the request tests.
    /// </summary>
    readonly PlayerProfile profile = new() { PlayerId = "me", PlayerName = "Anna", Gold = 5000, Level = 1, Medals = 300 };
    /// <summary>
    /// Entries are added in call order and stay unanswered until a test invokes Reply, so index 0
    /// is the first call made and ^1 the latest. The same goes for the other lists of held replies.
    /// </summary>
    readonly List<(GuildSearchQuery Query, Action<SearchGuildsResponse?> Reply)> searches = [];
    readonly List<(string Hash, Action<GetGuildResponse?> Reply)> details = [];
    readonly List<(string Id, Action<GetAnyPlayerProfileResponse?> Reply)> profiles = [];
    /// <summary>
    /// Joining, creating and updating share this list, so an index counts all three kinds of call
    /// together; What tells them apart.
    /// </summary>
    readonly List<(string What, Action<GetGuildResponse?> Reply)> guildReplies = [];
    readonly List<(string Hash, Action<BackendResponse?> Reply)> declines = [];
    readonly List<Action<CheckForPermissionResponse?>> permissions = [];
    readonly List<(int CardId, int Count, Action<GetGuildResponse?> Reply)> donations = [];
    /// <summary>
    /// The guild last handed to Create or Update. It starts null for each test, because xUnit makes
    /// a new instance of the class per test, so null proves that nothing was sent.
    /// </summary>
    Guild? sent;

    public GuildWindowTests()
    {
        // Several expected texts come straight from these rows: 30 members give "4/30", and the
        // tier thresholds 1000 and 2000 give "0/1000" in the first of two tiers. Changing a value
        // here means changing those assertions.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "guildCreateCost", value = 5000 }, new { key = "guildMaxMembers", value = 30 },
            new { key = "guildVaultUnlockDonationRequirementTiers", value = 0, arrayValue = new[] { 1000, 2000 } },
            new { key = "guildVaultDonationTimerRefreshSeconds", value = 3600 }));
        // The allowance of 100 points decides the donation cases: three common cards make 90 and
        // fit, a fourth would make 120, and a single rare card at 200 never fits.
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { level = 1, maxGuildVaultPointsPerDonationWindow = 100 }));
        // Nine cards are one more than a page of eight, which gives the paging tests their second
        // page. Only card 9 is rare.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            [.. Enumerable.Range(1, 9).Select(id => (object)new { cardid = id, targetid = 1000 + id, targettype = 1, status = 0, rarity = id == 9 ? Rare : Common, leaguelevel = 1 })]));
        RegionsDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { regionId = 1, regionName = "$REGION_NORTH" }, new { regionId = 2, regionName = "$REGION_SOUTH" }));
        // The type column separates frames (0), icons (1) and backgrounds (2). The mask name "m"
        // has no picture, which matters for the second frame: it gets no button in the editor,
        // while icons with the same mask name are still listed.
        BannerDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { id = 1, imageName = "banner_frame_01", maskName = "banner_frame_01_mask", type = 0 },
            new { id = 2, imageName = "banner_frame_02", maskName = "m", type = 0 },
            new { id = 101, imageName = "banner_icon_01", maskName = "m", type = 1 },
            new { id = 102, imageName = "banner_icon_02", maskName = "m", type = 1 },
            new { id = 201, imageName = "banner_background_01", maskName = "m", type = 2 }));
        GuildUtilities.DonationRewards = new Rewards();
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // Replaces the window's static service. Request is the exception among these calls, as it
        // answers at once with success instead of being held, so tests that send a request have no
        // reply to invoke. The seeded Random makes the choices drawn from it repeat from run to
        // run.
        GuildWindow.Calls = new GuildWindow.Service
        {
            Search = (query, reply) => searches.Add((query, reply)),
            Details = (hash, reply) => details.Add((hash, reply)),
            Profile = (id, reply) => profiles.Add((id, reply)),
            Join = (hash, reply) => guildReplies.Add(("join " + hash, reply)),
            Decline = (hash, reply) => declines.Add((hash, reply)),
            Request = (hash, reply) => reply(Good),
            Create = (guild, reply) => { sent = guild; guildReplies.Add(("create", reply)); },
            Update = (guild, reply) => { sent = guild; guildReplies.Add(("update", reply)); },
            Permissions = (hash, actions, reply) => permissions.Add(reply),
            Random = new Random(3),
        };
        // Keeps the card, the count and the reply; the guild's hash is dropped because no test
        // looks at it.
        GuildVaultScreen.Calls = new GuildVaultScreen.Service { Donate = (hash, id, count, reply) => donations.Add((id, count, reply)) };
    }

    public void Dispose()
    {
        // The card rendering rows are emptied here because one test loads them and the constructor
        // does not; the other rule sets and both Calls are set again by the constructor before
        // each test. The fixture goes last, after the static state has been dealt with.
        GuildUtilities.Reset();
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        fixture.Dispose();
    }

    /// <summary>Common cards are worth 30 points, 10 gold and 5 experience; rare ones 200 points.</summary>
    sealed class Rewards : IGuildDonationRewards
    {
        /// <summary>
        /// Maps the two rarities used by the rows to reward indexes 0 and 1; any other rarity gives
        /// -1.
        /// </summary>
        public int GetIndex(CardRarity rarity) => rarity switch { (CardRarity)Common => 0, (CardRarity)Rare => 1, _ => -1 };

        /// <summary>
        /// Index 0 is worth 30 points and any other index 200, so the rare card exceeds the
        /// window's allowance of 100 by itself.
        /// </summary>
        public int GetVaultPoints(int index) => index == 0 ? 30 : 200;

        /// <summary>
        /// The same for every index and counted per copy: one card shows "+5" and three show "+15".
        /// Gold works the same way, with "+10" and "+30".
        /// </summary>
        public int GetXp(int index) => 5;

        public int GetGold(int index) => 10;
    }

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    /// <summary>
    /// Lets the engine run briefly so that a freshly opened screen has been through an update
    /// before a test reads it. Both opening helpers call it before they return.
    /// </summary>
    void Step() => fixture.Scope.Engine.Advance(1.0 / 30, 2);

    static BaseResponseData Good => BaseResponseData.FakeBaseResponseData;

    /// <summary>
    /// Builds a failed reply. The code selects the text in some cases, such as the donation limit,
    /// while a validation refusal shows the message itself, so a test passes a message only where
    /// it expects to read it back.
    /// </summary>
    static BaseResponseData Refused(string code, string? message = null) =>
        new(true, new ErrorContainer { Code = code, Level = ErrorContainer.LevelError, Message = message });

    GuildWindow Open(GuildWindow.Panel panel)
    {
        // Empties the stack and puts the guild screen at the bottom, so a window that closes
        // itself reveals a GuildScreen. Tests rely on this when they check TopLayout after a join
        // or a closed form.
        Screens.PopAllAndPushLayout(fixture.Menu.GetLayout<GuildScreen>(), true, true);

        // With invitations waiting the guild screen opens the search itself.
        var window = panel == GuildWindow.Panel.Search && Screens.TopLayout is GuildWindow opened ? opened : GuildWindow.Open(panel)!;
        Step();
        return window;
    }

    /// <summary>
    /// Called without arguments it gives a successful reply with an empty list, which is different
    /// from a refused search.
    /// </summary>
    static SearchGuildsResponse Found(params Guild[] guilds) => new(Good) { Guilds = [.. guilds] };

    /// <summary>
    /// Covers the merge of invitations with search results, then a row that changes its guild while
    /// its own lookups are still open. The replies for the old guild must not write into the row
    /// once it shows another.
    /// </summary>
    [Fact]
    public void InvitationsComeFirstOnceAndALateReplyForAReusedRowIsDropped()
    {
        profile.GuildInvites = [new GuildInvite { GuildId = "inv", SenderId = "boss", InviteType = InviteType.Invited }];
        var window = Open(GuildWindow.Panel.Search);
        Assert.Equal("open", searches[0].Query.JoinMethod);
        window.AdvancedButton!.OnClick.Invoke();
        Assert.True(window.AdvancedOpen);

        // The reply names the uninvited guild first and repeats the invited one. Two rows with
        // "inv" at the top therefore prove both the order and that the duplicate was left out.
        searches[0].Reply(Found(new Guild { Hash = "a", Name = "Alpha" }, new Guild { Hash = "inv", Name = "Invited" }));
        Assert.Equal([("inv", true), ("a", false)], window.Rows.Select(r => (r.Hash!, r.IsInvitation)));
        // The invitation's row has asked for its guild and its sender by now. Both replies are put
        // aside unanswered so that they can arrive after the row has been reused.
        var (oldHash, lateDetails) = details[0];
        var lateProfile = profiles[0].Reply;

        // A second search reuses the invitation's row for a found guild before the first replies arrive.
        profile.GuildInvites = [];
        // Starting a search also closes the advanced options opened above, which the next line
        // checks.
        window.SearchGuilds();
        Assert.False(window.AdvancedOpen);
        searches[1].Reply(Found(new Guild { Hash = "b", Name = "Beta" }));
        lateDetails(new GetGuildResponse(Good, new Guild { Hash = oldHash, Name = "Invited" }));
        lateProfile(new GetAnyPlayerProfileResponse(Good, new PlayerProfile { PlayerId = "boss", PlayerName = "Boss" }));

        // A late reply that got through would show as the name "Invited" or as an invitation text
        // about Boss, so the name and the empty text are compared along with the hash.
        var row = Assert.Single(window.Rows);
        Assert.Equal(("b", "Beta", ""), (row.Hash, row.NameText, row.InvitationText));
    }

    /// <summary>
    /// The first search succeeds so that there is a found guild to lose. After the refusal "Alpha"
    /// must be gone, while the invitation stays, since it comes from the profile and not from the
    /// reply.
    /// </summary>
    [Fact]
    public void AFailedSearchStillListsTheInvitationsAlone()
    {
        profile.GuildInvites = [new GuildInvite { GuildId = "inv", SenderId = "boss", InviteType = InviteType.Invited }];
        var window = Open(GuildWindow.Panel.Search);
        searches[0].Reply(Found(new Guild { Hash = "a", Name = "Alpha" }));
        window.SearchGuilds();
        searches[^1].Reply(new SearchGuildsResponse(Refused("Timeout")));

        Assert.Equal([("inv", true)], window.Rows.Select(r => (r.Hash!, r.IsInvitation)));
        Assert.Equal(SocialViews.Localize(GuildWindow.FailedKey), window.StatusText);
    }

    /// <summary>
    /// The row needs the sender's profile and the guild's details, two separate calls. The profile
    /// is answered first here, so the invitation text has to survive the details arriving after it.
    /// </summary>
    [Fact]
    public void AnInvitationRowFillsFromItsTwoRepliesAndAFailedDeclineKeepsIt()
    {
        profile.GuildInvites = [new GuildInvite { GuildId = "inv", SenderId = "boss", InviteType = InviteType.Invited }];
        var window = Open(GuildWindow.Panel.Search);
        // An empty result leaves the invitation as the only row.
        searches[0].Reply(Found());
        var row = Assert.Single(window.Rows);

        profiles[0].Reply(new GetAnyPlayerProfileResponse(Good, new PlayerProfile { PlayerId = "boss", PlayerName = "Boss" }));
        details[0].Reply(new GetGuildResponse(Good, new Guild { Hash = "inv", Name = "Oak", MemberCount = 4 }));
        Assert.Equal(("Oak", "4/30"), (row.NameText, row.MembersText));
        Assert.Contains("Boss", row.InvitationText);

        row.DeclineButton!.OnClick.Invoke();
        declines[0].Reply(new BackendResponse(Refused("BadData")));
        // Same compares the instance, so the refusal must leave the existing row in place and not
        // build a new one. The second press then shows that the button still sends after a
        // failure.
        Assert.Same(row, Assert.Single(window.Rows));
        Assert.Equal(SocialViews.Localize(GuildWindow.FailedKey), window.StatusText);

        row.DeclineButton.OnClick.Invoke();
        declines[1].Reply(new BackendResponse(Good));
        Assert.Empty(window.Rows);
    }

    /// <summary>
    /// Joins twice from the info panel, first refused and then accepted. The refusal must end the
    /// waiting state, or the second press could not send another join.
    /// </summary>
    [Fact]
    public void AFailedJoinKeepsTheWindowAndTheInfoAndASuccessShowsTheGuildScreen()
    {
        var window = Open(GuildWindow.Panel.Search);
        searches[0].Reply(Found());
        window.ShowInfo("g");
        // The guild is private and asks for 900 medals against the player's 300, yet the role is
        // Join, because an approved invitation outweighs both conditions.
        details[0].Reply(new GetGuildResponse(Good, new Guild { Hash = "g", Name = "Oak", InviteApproved = true, JoinMethod = "private", MedalRequirement = 900 }));
        Assert.Equal((GuildWindow.Panel.Info, GuildInfoRole.Join), (window.Shown, window.InfoRole));

        window.ActionButton!.OnClick.Invoke();
        Assert.True(window.Waiting);
        guildReplies[0].Reply(new GetGuildResponse(Refused("PERMISSION_DENIED"), null));
        Assert.Same(window, Screens.TopLayout);
        Assert.Equal(GuildWindow.Panel.Info, window.Shown);
        Assert.False(window.Waiting);

        window.ActionButton.OnClick.Invoke();
        // The profile gets the guild before the reply is invoked, so the player already belongs to
        // it when the window handles the success.
        profile.Guild = new Guild { Hash = "g", Name = "Oak" };
        guildReplies[1].Reply(new GetGuildResponse(Good, profile.Guild));
        Assert.IsType<GuildScreen>(Screens.TopLayout);
        // A count of one shows that the guild window was taken off the stack and not merely
        // covered by a guild screen.
        Assert.Equal(1, Screens.Count);
    }

    /// <summary>
    /// The reply lists the member with fewer medals first, so the expected order can only come from
    /// sorting. The two rows then try a refused and a granted profile lookup.
    /// </summary>
    [Fact]
    public void TheInfosMembersGoMostMedalsFirstAndARowOpensTheMembersProfile()
    {
        var window = Open(GuildWindow.Panel.Search);
        window.ShowInfo("g");
        details[0].Reply(new GetGuildResponse(Good, new Guild
        {
            Hash = "g", JoinMethod = "open",
            MemberInfo = [new() { Name = "Low", PlayerId = "p1", Medals = 10 }, new() { Name = "High", PlayerId = "p2", Medals = 900 }],
        }));
        Assert.Equal(["p2", "p1"], window.MemberLines.Select(l => l.PlayerId));
        Assert.Contains("High", window.MemberLines[0].Text);

        window.MemberLines[0].Button!.OnClick.Invoke();
        // A refused profile leaves the window on top with the failure text, and the rows stay
        // usable for the second lookup.
        profiles[^1].Reply(new GetAnyPlayerProfileResponse(Refused("PLAYER_NOT_FOUND"), null));
        Assert.Same(window, Screens.TopLayout);
        Assert.Equal(SocialViews.Localize(GuildWindow.FailedKey), window.StatusText);

        // Row 1 is "Low" after sorting, although that member came first in the reply; the id in
        // the profile call confirms that each button follows its sorted row.
        window.MemberLines[1].Button!.OnClick.Invoke();
        Assert.Equal("p1", profiles[^1].Id);
        profiles[^1].Reply(new GetAnyPlayerProfileResponse(Good, new PlayerProfile { PlayerId = "p1", PlayerName = "Low" }));
        Assert.IsType<PlayerProfileScreen>(Screens.TopLayout);
    }

    /// <summary>
    /// Goes from the action button through the confirming dialog to the request. With 300 medals
    /// against a requirement of 300 the window offers Request for this open guild, not Join.
    /// </summary>
    [Fact]
    public void ARequestHidesTheActionAndFetchesTheGuildAgain()
    {
        var window = Open(GuildWindow.Panel.Search);
        window.ShowInfo("g");
        details[0].Reply(new GetGuildResponse(Good, new Guild { Hash = "g", JoinMethod = "open", MedalRequirement = 300 }));
        Assert.Equal(GuildInfoRole.Request, window.InfoRole);

        window.ActionButton!.OnClick.Invoke();
        var dialog = Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        // Option 0 confirms. The request is answered inside this call, so the dialog, the hidden
        // button and the new lookup can all be checked right after it.
        dialog.OnButtonClicked(0);

        Assert.Null(Dialogs.TopLayout);
        Assert.False(window.ActionButton.GameObject.ActiveSelf);
        Assert.Equal("g", details[^1].Hash);
        // One lookup came from ShowInfo and one from the request, so the guild is fetched again
        // exactly once.
        Assert.Equal(2, details.Count);
    }

    /// <summary>
    /// Takes creation through its checks in order: gold, name, then the service's own answer. The
    /// first two stop before anything is sent, which the null in sent proves.
    /// </summary>
    [Fact]
    public void CreationDoesNothingShortOfGoldAsksForANameAndKeepsTheFormOnAValidationRefusal()
    {
        var window = Open(GuildWindow.Panel.Create);
        Assert.False(string.IsNullOrEmpty(window.FormBanner.Icon));
        Assert.Equal(("<sprite=20>5000", true), (window.CreatePrice!.PriceText, window.CreateButton!.Interactable));

        // The button was enabled while the player had 5000 gold. Taking one away and calling
        // CreateGuild directly shows that the method checks the gold itself, and that it stops
        // without even a dialog.
        profile.Gold = 4999;
        window.NameField!.Text = "Oak";
        window.CreateGuild();
        Assert.Null(sent);
        Assert.Null(Dialogs.TopLayout);

        profile.Gold = 5000;
        // Two spaces count as no name. Unlike the lack of gold, this case tells the player why
        // through a dialog.
        window.NameField.Text = "  ";
        window.CreateGuild();
        Assert.Null(sent);
        Assert.Equal(SocialViews.Localize(GuildWindowRules.NameErrorKey), Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout).MessageText);

        window.NameField.Text = "Oak Hall";
        window.DescriptionField!.Text = "We raid";
        window.PrivateToggle!.OnClick.Invoke();
        window.CreateGuild();
        // No region was picked, so the first region row is sent as the default, and the private
        // toggle turns into the join method "private".
        Assert.Equal(("Oak Hall", "We raid", "private", "$REGION_NORTH"), (sent!.Name, sent.Description, sent.JoinMethod, sent.Region.RegionName));
        Assert.Equal(window.FormBanner.Icon, sent.Banner.Icon);
        guildReplies[0].Reply(new GetGuildResponse(Refused("GUILD_VALIDATION_FAILED", "a guild of that name exists"), null));

        Assert.Same(window, Screens.TopLayout);
        Assert.Equal(GuildWindow.Panel.Create, window.Shown);
        Assert.Equal("Oak Hall", window.NameField.Text);
        Assert.Equal("a guild of that name exists", window.StatusText);
    }

    // A founding reaches the analytics only once the service took it; a request names the guild asked.
    [Fact]
    public void AFoundingTheServiceTookAndARequestReachTheAnalytics()
    {
        var told = new List<string>();
        // The listeners are kept in variables because removal needs the same delegates that were
        // added. Left on the static events, they would go on hearing other tests.
        Action created = () => told.Add("created");
        Action<Guild> requested = g => told.Add("requested " + g.Hash);
        ZorvCore.Telemetry.TelemetryGuildCreate.AddListener(created);
        ZorvCore.Telemetry.TelemetryGuildRequest.AddListener(requested);
        try
        {
            var window = Open(GuildWindow.Panel.Create);
            profile.Gold = 5000;
            window.NameField!.Text = "Oak Hall";
            window.CreateGuild();
            guildReplies[0].Reply(new GetGuildResponse(Refused("GUILD_VALIDATION_FAILED", "taken"), null));
            Assert.Empty(told);
            // The form is still open after the refusal, so a second attempt needs no new input.
            // Its reply is the latest entry, hence ^1 below.
            window.CreateGuild();
            guildReplies[^1].Reply(new GetGuildResponse(Good, new Guild { Hash = "new", Name = "Oak Hall" }));
            Assert.Equal(["created"], told);

            var search = Open(GuildWindow.Panel.Search);
            search.ShowInfo("g");
            details[^1].Reply(new GetGuildResponse(Good, new Guild { Hash = "g", JoinMethod = "open", MedalRequirement = 300 }));
            // Sends the request directly and skips the dialog; since it is answered at once, the
            // event has fired before the listeners are removed.
            search.SendRequest("g");
        }
        finally
        {
            ZorvCore.Telemetry.TelemetryGuildCreate.RemoveListener(created);
            ZorvCore.Telemetry.TelemetryGuildRequest.RemoveListener(requested);
        }

        // Two attempts at creation give a single "created", the refused one having added nothing.
        Assert.Equal(["created", "requested g"], told);
    }

    /// <summary>
    /// Text beyond the limit is cut and not refused: 200 characters go in and the first 127 remain.
    /// The constructor's tuning rows set no description length, so the limit does not come from
    /// them.
    /// </summary>
    [Fact]
    public void TheDescriptionTakesOneCharacterLessThanTheTuningValue()
    {
        var window = Open(GuildWindow.Panel.Create);
        window.DescriptionField!.Text = new string('x', 200);

        Assert.Equal(127, window.DescriptionField.Text.Length);
    }

    /// <summary>
    /// Controls start disabled and open up only with the permission answer. Saving afterwards must
    /// carry over whatever the player could not or did not change.
    /// </summary>
    [Fact]
    public void EditingEnablesOnlyWhatTheAnswerGrantsAndSendsTheRegionOnlyWhenChanged()
    {
        profile.Guild = new Guild { Hash = "g", Name = "Oak", JoinMethod = "open", MedalRequirement = 500, Region = new Region { RegionId = 1, RegionName = "$REGION_NORTH" } };
        var window = Open(GuildWindow.Panel.Edit);
        Assert.False(window.EditBannerButton!.Interactable);

        // Data and Results run in parallel: the banner is granted and the name refused. Actions
        // missing from the answer count as not granted, so only the last flag of EditControls is
        // true.
        permissions[0](new CheckForPermissionResponse(Good)
        {
            Data = [new PermissionsCheckMetaData(GuildAction.updateBanner), new PermissionsCheckMetaData(GuildAction.updateName)],
            Results = [true, false],
        });
        Assert.Equal(new GuildEditControls(false, false, false, false, false, true), window.EditControls);
        Assert.True(window.EditBannerButton.Interactable);
        Assert.False(window.NameField!.Interactable);
        Assert.False(window.FormRegionButton!.Interactable);

        window.SaveGuild();
        // The region is the guild's own object, not an equal one built from the form, and the
        // medal requirement keeps its 500.
        Assert.Same(profile.Guild.Region, sent!.Region);
        Assert.Equal(500, sent.MedalRequirement);
        Assert.Equal("update", guildReplies[0].What);
    }

    /// <summary>
    /// The answer refuses the one action it names, which leaves nothing to edit, so the window goes
    /// away and the guild screen beneath it shows.
    /// </summary>
    [Fact]
    public void AnEditWithNoPermissionAtAllClosesTheForm()
    {
        profile.Guild = new Guild { Hash = "g", Name = "Oak" };
        var window = Open(GuildWindow.Panel.Edit);

        permissions[0](new CheckForPermissionResponse(Good) { Data = [new PermissionsCheckMetaData(GuildAction.updateBanner)], Results = [false] });

        Assert.IsType<GuildScreen>(Screens.TopLayout);
    }

    /// <summary>
    /// Runs the same icon change twice, once cancelled and once accepted, so the only difference is
    /// how the editor is left.
    /// </summary>
    [Fact]
    public void TheBannerEditorWorksOnACopySoCancelKeepsTheFormsBanner()
    {
        var window = Open(GuildWindow.Panel.Create);
        var editor = window.BannerEditor;
        // Takes the values out of the banner and does not hold the banner itself; otherwise a
        // change made in place would alter both sides of the later comparison.
        var before = (window.FormBanner.Icon, window.FormBanner.IconColor);
        window.EditBannerButton!.OnClick.Invoke();
        Assert.Equal(GuildWindow.Panel.Banner, window.Shown);

        editor.Button("IconTab")!.OnClick.Invoke();
        // There are two icon rows, so exactly one differs from the banner's own and First finds it
        // whichever icon the form started with.
        editor.ElementsOf(GuildBannerEditor.Tab.Icon).First(e => e.ElementString != before.Icon).Button!.OnClick.Invoke();
        Assert.NotEqual(before.Icon, editor.Working.Icon);
        window.ClosePanel();

        Assert.Equal(GuildWindow.Panel.Create, window.Shown);
        Assert.Equal(before, (window.FormBanner.Icon, window.FormBanner.IconColor));

        window.EditBannerButton.OnClick.Invoke();
        editor.Button("IconTab")!.OnClick.Invoke();
        editor.ElementsOf(GuildBannerEditor.Tab.Icon).First(e => e.ElementString != before.Icon).Button!.OnClick.Invoke();
        var edited = editor.Working.Icon;
        editor.Button("AcceptBanner")!.OnClick.Invoke();
        Assert.Equal(edited, window.FormBanner.Icon);
    }

    [Fact]
    public void TheBannerEditorsListsHoldTheRowsWithPicturesAndMarkTheBannersOwn()
    {
        var window = Open(GuildWindow.Panel.Create);
        var editor = window.BannerEditor;
        window.EditBannerButton!.OnClick.Invoke();

        // A frame whose mask is not in the atlas has no button; every list shows the set's rows from the last.
        Assert.Equal(["banner_frame_01"], editor.ElementsOf(GuildBannerEditor.Tab.Frame).Select(e => e.ElementString));
        // Icons 101 and 102 come out in reverse order. Their mask "m" has no picture either, so
        // the need for a mask applies to the frames.
        Assert.Equal(["banner_icon_02", "banner_icon_01"], editor.ElementsOf(GuildBannerEditor.Tab.Icon).Select(e => e.ElementString));
        Assert.Equal("banner_frame_01_mask", editor.ElementsOf(GuildBannerEditor.Tab.Frame).Single().Picture!.Sprite!.Name);

        // Only the shown tab's buttons are there; the frame tab offers no colours.
        Assert.All(editor.Elements, e => Assert.Equal(e.Kind == GuildBannerEditor.Tab.Frame, e.Node.ActiveSelf));
        Assert.False(editor.ColoursShown);
        editor.Button("IconTab")!.OnClick.Invoke();
        Assert.All(editor.Elements, e => Assert.Equal(e.Kind == GuildBannerEditor.Tab.Icon, e.Node.ActiveSelf));

        // The banner's own icon is marked; choosing another moves the mark, choosing it again keeps it.
        var icons = editor.ElementsOf(GuildBannerEditor.Tab.Icon).ToList();
        // Both sides are lists of true and false in the same order, so this checks that the right
        // icon is marked and that no other one is.
        Assert.Equal(icons.Select(e => e.ElementString == editor.Working.Icon), icons.Select(e => e.Selected));
        var other = icons.First(e => !e.Selected);
        other.Button!.OnClick.Invoke();
        other.Button.OnClick.Invoke();
        Assert.Equal(icons.Select(e => e == other), icons.Select(e => e.Selected));
        Assert.Equal(other.ElementString, window.BannerEditor.View!.IconName);
    }

    /// <summary>
    /// Follows the mask from the banner's frame through its rule row to the sprite, first in the
    /// info panel and then in the editor's preview.
    /// </summary>
    [Fact]
    public void ABannersMaskIsItsFrameRowsMaskAndAFrameWithoutAMaskPictureKeepsTheLastOne()
    {
        var window = Open(GuildWindow.Panel.Search);
        window.ShowInfo("g");
        details[0].Reply(new GetGuildResponse(Good, new Guild { Hash = "g", Name = "Oak", Banner = new Banner { Frame = "banner_frame_01" } }));
        var info = window.InfoBanner!;
        Assert.Equal(("banner_frame_01", "banner_frame_01_mask"), (info.FrameName, info.FrameMask?.Sprite?.Name));
        // Both background layers are cut to the mask's shape.
        var nodes = new ZorvClient.UI.Layouts.GuildWindowLayout(window.GameObject);
        // The mask's sprite name was checked above, so FrameMask is not null here and two missing
        // clips could not pass as equal.
        Assert.Equal((info.FrameMask, info.FrameMask), (nodes.InfoBannerBackground?.ClipTo, nodes.InfoBannerSecondary?.ClipTo));

        // The second frame's mask has no picture: the new frame is drawn over the earlier mask.
        info.SetData(new Banner { Frame = "banner_frame_02" });
        Assert.Equal(("banner_frame_02", "banner_frame_01_mask"), (info.FrameName, info.FrameMask?.Sprite?.Name));

        // The editor's preview takes the mask of the frame chosen.
        var create = Open(GuildWindow.Panel.Create);
        create.EditBannerButton!.OnClick.Invoke();
        create.BannerEditor.ElementsOf(GuildBannerEditor.Tab.Frame).Single().Button!.OnClick.Invoke();
        Assert.Equal("banner_frame_01_mask", create.BannerEditor.View!.FrameMask?.Sprite?.Name);
    }

    /// <summary>
    /// Palette and swatches serve different colours depending on the tab and on the last swatch
    /// pressed. The test walks through background, icon and background again to show that no tab
    /// leaves its target behind for the next.
    /// </summary>
    [Fact]
    public void TheBannerEditorsSwatchesAndPaletteColourWhatTheTabIsAbout()
    {
        var window = Open(GuildWindow.Panel.Create);
        var editor = window.BannerEditor;
        window.EditBannerButton!.OnClick.Invoke();
        editor.Button("BackgroundTab")!.OnClick.Invoke();
        Assert.True(editor.ColoursShown && editor.SecondaryShown);

        // The first swatch opens the background palette; the second while it is open only changes the target.
        editor.Button("PrimaryColour")!.OnClick.Invoke();
        Assert.True(editor.PaletteOpen && !editor.IconPaletteShown);
        editor.Button("SecondaryColour")!.OnClick.Invoke();
        Assert.True(editor.PaletteOpen);
        Assert.Equal(GuildBannerEditor.ColorTarget.Secondary, editor.CurrentColorTarget);
        // The buttons follow the palette's order, so the last one must give the last entry. The
        // palette holds six-digit values, hence the cut to the first six characters of the hex
        // text.
        var secondary = editor.PaletteButtons.Last();
        secondary.OnClick.Invoke();
        Assert.Equal(GuildBannerEditor.BackgroundPalette[^1], editor.Working.BackgroundSecondaryColor.ToHex()[..6]);
        Assert.Equal(window.BannerEditor.View!.SecondaryColor, editor.SecondarySwatchColor);
        // Its own swatch again closes it.
        editor.Button("SecondaryColour")!.OnClick.Invoke();
        Assert.False(editor.PaletteOpen);

        // In the icon tab the one swatch is the icon's colour: a palette colour tints the icon, not the background.
        var backgroundBefore = (editor.Working.BackgroundPrimaryColor, editor.Working.BackgroundSecondaryColor);
        editor.Button("IconTab")!.OnClick.Invoke();
        Assert.False(editor.SecondaryShown);
        editor.Button("PrimaryColour")!.OnClick.Invoke();
        Assert.True(editor.IconPaletteShown);
        // PaletteButtons is read again because it now gives the icon palette's buttons; index 3
        // must match entry 3 of that palette.
        editor.PaletteButtons.ElementAt(3).OnClick.Invoke();
        Assert.Equal(GuildWindowRules.IconPalette[3], editor.Working.IconColor!.Value.ToHex()[..6]);
        Assert.Equal(backgroundBefore, (editor.Working.BackgroundPrimaryColor, editor.Working.BackgroundSecondaryColor));
        Assert.Equal(window.BannerEditor.View!.IconColor, editor.PrimarySwatchColor);

        // Back in the background tab the first swatch shows the background's main colour again.
        editor.Button("BackgroundTab")!.OnClick.Invoke();
        Assert.True(editor.SecondaryShown);
        Assert.Equal(window.BannerEditor.View!.PrimaryColor, editor.PrimarySwatchColor);
    }

    /// <summary>
    /// Sends permission answers through the GuildPermissions component while the banner editor is
    /// open. An answer that still grants the banner changes nothing; one that takes it away leads
    /// back to the edit form and leaves the window open.
    /// </summary>
    [Fact]
    public void LosingTheRightToChangeTheBannerClosesTheEditorOfTheGuildsBanner()
    {
        profile.Guild = new Guild { Hash = "g", Name = "Oak" };
        var guildPermissions = GameComponentFactory.Instance.CreateComponent<GuildPermissions>()!;
        try
        {
            var window = Open(GuildWindow.Panel.Edit);
            // This is the window's own permission call, and it has to be granted first because the
            // banner button is disabled until then.
            permissions[0](new CheckForPermissionResponse(Good) { Data = [new PermissionsCheckMetaData(GuildAction.updateBanner)], Results = [true] });
            window.EditBannerButton!.OnClick.Invoke();
            Assert.Equal(GuildWindow.Panel.Banner, window.Shown);

            guildPermissions.OnGuildPermissionResponse(new CheckForPermissionResponse(Good) { Data = [new PermissionsCheckMetaData(GuildAction.updateBanner)], Results = [true] });
            Assert.Equal(GuildWindow.Panel.Banner, window.Shown);
            guildPermissions.OnGuildPermissionResponse(new CheckForPermissionResponse(Good) { Data = [new PermissionsCheckMetaData(GuildAction.updateBanner)], Results = [false] });
            Assert.Equal(GuildWindow.Panel.Edit, window.Shown);
        }
        finally
        {
            // Only this test creates the component, and the factory is shared, so it is destroyed
            // even when an assertion fails.
            GameComponentFactory.Instance.DestroyComponent(typeof(GuildPermissions));
        }
    }

    // ---- the vault screen ----

    void InVault(int donatedThisWindow = 0)
    {
        // Prepares the profile for a vault test and must run before OpenVault. A donation is dated
        // one minute back, well inside the 3600 second window, so its points count against the
        // allowance; 0 leaves the history empty.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Card 1 has five copies, more than the three that the allowance lets through, so the
        // points are what limits a donation and not the number owned.
        profile.PlayerCards = [.. Enumerable.Range(1, 9).Select(id => new Card { CardId = id, Count = id == 1 ? 5 : 1 })];
        profile.Guild = new Guild
        {
            Hash = "g",
            MemberRanks = { ["me"] = MemberRank.member },
            GuildVault = new GuildVault
            {
                CreatedTs = now - 3_600_000, EndTs = now + 86_400_000,
                DonationHistory = { ["me"] = donatedThisWindow == 0 ? [] : [new DonationInfo { CreatedTs = now - 60_000, PointsDonated = donatedThisWindow }] },
            },
        };
    }

    GuildVaultScreen OpenVault()
    {
        // As with the guild window, the guild screen goes underneath, so closing the vault leaves
        // it on top.
        Screens.PopAllAndPushLayout(fixture.Menu.GetLayout<GuildScreen>(), true, true);
        var screen = GuildVaultScreen.Open()!;
        Step();
        return screen;
    }

    /// <summary>
    /// Nine cards at eight to a page leave one for the second page. The other seven slots there
    /// stay but cannot be pressed, and going back must restore the first page.
    /// </summary>
    [Fact]
    public void NineCardsFillTwoPagesTheSecondWithOneCardAndSevenPlaceholders()
    {
        InVault();
        var screen = OpenVault();

        Assert.Equal("1/2", screen.PageText);
        Assert.Equal(8, screen.CardsShown);
        // A fresh vault is filling its first of two tiers.
        Assert.Equal((SocialViews.Format("$GUILD_VAULT_TIER", 1, 2), "0/1000"), (screen.TierText, screen.PointsText));
        screen.NextButton!.OnClick.Invoke();
        Assert.Equal("2/2", screen.PageText);
        Assert.Equal(1, screen.CardsShown);
        Assert.True(screen.Slot(0)!.Interactable);
        Assert.All(Enumerable.Range(1, 7), i => Assert.False(screen.Slot(i)!.Interactable));
        screen.PrevButton!.OnClick.Invoke();
        Assert.Equal("1/2", screen.PageText);
    }

    /// <summary>
    /// The page size is worked out from the grid's area and cell size, not fixed at eight. Slots
    /// beyond a smaller page are switched off, unlike the placeholders on a short last page.
    /// </summary>
    [Fact]
    public void TheVaultPagesAsManyCardsAsItsGridsAreaHolds()
    {
        InVault();
        var screen = OpenVault();
        Assert.Equal(8, screen.PageSize);

        // Cells twice as wide leave room for two columns of two rows: nine cards take three pages of four.
        var grid = new ZorvClient.UI.Layouts.GuildVaultScreenLayout(screen.GameObject).CardGrid!.GetComponent<Orvandel.Engine.FluidGridLayoutGroup>()!;
        grid.CellSize = new Orvandel.Engine.Vector2(500, 150);
        // A step of 0 stays on the same page but makes the screen measure its grid again.
        screen.StepPage(0);
        Assert.Equal((4, "1/3", 4), (screen.PageSize, screen.PageText, screen.CardsShown));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(i < 4, screen.Slot(i)!.GameObject.ActiveSelf));
        screen.NextButton!.OnClick.Invoke();
        screen.NextButton!.OnClick.Invoke();
        Assert.Equal(("3/3", 1), (screen.PageText, screen.CardsShown));
        // Page counts from zero, so the third page starts at 2 * 4 = 8, the ninth and last card.
        Assert.Equal(screen.Cards[8], screen.Cards[screen.Page * screen.PageSize]);
    }

    /// <summary>
    /// With nothing given yet, 100 / 30 allows three of the five copies, worth 90 points. After 80
    /// points only 20 are left, less than the 30 of one card, so the offer is 0 copies while the
    /// price of one is still shown.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 30, 90)]
    [InlineData(80, 0, 30, 0)]
    public void ACardsPopupOffersWhatFitsTheWindowsAllowance(int donatedThisWindow, int all, int onePoints, int allPoints)
    {
        InVault(donatedThisWindow);
        var screen = OpenVault();
        screen.StepPage(0);
        // The screen sorts the cards in its own order, so the slot is looked up by card id; First
        // throws if card 1 is not on the first page.
        var slot = Enumerable.Range(0, 8).First(i => screen.Cards[i].CardId == 1);

        screen.Slot(slot)!.OnClick.Invoke();

        Assert.True(screen.PopupOpen);
        Assert.Equal(new DonationOffer(all, onePoints, allPoints), screen.Offer);

        // A donation that does not fit is not sent; the tap says why rather than nothing.
        screen.DonateOneButton!.OnClick.Invoke();
        Assert.Equal(all > 0 ? 1 : 0, donations.Count);
        Assert.Equal(all > 0 ? SocialViews.Localize(GuildWindow.WaitKey) : SocialViews.Localize(GuildVaultScreen.OverLimitKey), screen.StatusText);
    }

    [Fact]
    public void ASecondDonateBeforeTheAnswerIsDroppedAndARefusalChangesNothing()
    {
        // Analytics hears of a donation only once the service took it.
        var recorded = new List<(int CardId, int Count)>();
        // Kept in a variable so that the finally block can remove the same delegate from the
        // static event, whatever happens in the steps between.
        Action<Card, int> record = (card, count) => recorded.Add((card.CardId, count));
        ZorvCore.Telemetry.TelemetryGuildDonate.AddListener(record);
        try
        {
            DonateTwiceThenAgainAfterARefusal(recorded);
        }
        finally
        {
            ZorvCore.Telemetry.TelemetryGuildDonate.RemoveListener(record);
        }
    }

    void DonateTwiceThenAgainAfterARefusal(List<(int CardId, int Count)> recorded)
    {
        // Runs a donation of all copies, a press that must be ignored, a refusal and a retry. The
        // caller owns the recorded list and its listener, which must be attached before this
        // starts.
        InVault();
        var screen = OpenVault();
        var slot = Enumerable.Range(0, 8).First(i => screen.Cards[i].CardId == 1);
        screen.Slot(slot)!.OnClick.Invoke();

        // Before a tap the popup shows one copy's gold and experience for the donor.
        Assert.Equal(("+10", "+5"), (screen.PopupGoldText, screen.PopupXpText));
        screen.DonateAllButton!.OnClick.Invoke();
        screen.DonateOneButton!.OnClick.Invoke();
        // Three copies of card 1 were sent, and the press on the single donation left no entry
        // because the first was still unanswered.
        Assert.Equal([(1, 3)], donations.Select(d => (d.CardId, d.Count)));
        // The tap shows what its three copies give and starts the gold, experience and points on their way.
        Assert.Equal(("+30", "+15"), (screen.PopupGoldText, screen.PopupXpText));
        Assert.All(screen.DonationFlights, f => Assert.True(f!.Running && f.Flying > 0));
        Assert.Equal(["ui/currency_gold", "ui/currency_xp", RewardPictures.VaultSprite(GuildVaultScreen.GuildPointsVaultTier)],
            screen.DonationFlights.Select(f => f!.Sprite));

        donations[0].Reply(new GetGuildResponse(Refused("GUILD_VAULT_OVER_DONATION_LIMIT"), null));
        // The refusal must end the waiting state and keep the popup open, since the retry below
        // uses the same popup and button.
        Assert.False(screen.Waiting);
        Assert.Equal(SocialViews.Localize(GuildVaultScreen.OverLimitKey), screen.StatusText);
        Assert.Equal(string.Empty, screen.GainText);
        Assert.True(screen.PopupOpen);
        Assert.Empty(recorded);

        screen.DonateAllButton.OnClick.Invoke();
        Assert.Equal(2, donations.Count);
        donations[1].Reply(new GetGuildResponse(Good, profile.Guild));
        // The gains appear only now: three copies at 10 gold and 5 experience each. The recorded
        // list likewise holds this one donation and nothing from the refused one.
        Assert.Equal(SocialViews.Format("$GUILD_VAULT_GAINS", "+30", "+15"), screen.GainText);
        Assert.Equal([(1, 3)], recorded);
    }

    [Fact]
    public void EachTileShowsItsCardsPictureInItsRaritysFrameGreyWhereItCannotBeGiven()
    {
        // The rare card 9 is worth more than the window allows; card 2 has no picture in the build's card atlas.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            [.. Enumerable.Range(1, 9).Select(id => (object)new
            {
                cardid = id, displayname = id == 2 ? "Shield" : "",
                imagename = id switch { 1 => "Knight", 9 => "Rogue", 2 => "NoSuchPicture", _ => "Healer" },
            })]));
        InVault();
        var screen = OpenVault();
        var engine = fixture.Scope.Engine;
        // Searches the first page only, so it works for cards 1, 2 and 9; card 8 comes on the
        // second page and is checked there by slot 0.
        int SlotOf(int cardId) => Enumerable.Range(0, 8).First(i => screen.Cards[i].CardId == cardId);
        Orvandel.Engine.Color FrameOf(int slot) => screen.SlotFace(slot)!.Frame!.Color;

        var knight = screen.SlotArt(SlotOf(1))!;
        // Makes sure that the picture exists, so that the comparison below cannot succeed with
        // null on both sides.
        Assert.NotNull(ZorvClient.UI.Cards.CardArt.SpriteOf(engine, 1));
        Assert.Equal((ZorvClient.UI.Cards.CardArt.SpriteOf(engine, 1), false, ZorvClient.UI.Cards.CardFrames.RarityColor(engine, BrenkCommon.Client.RulesDataSets.CardRarity.Common)), (knight.Sprite, knight.Greyscale, FrameOf(SlotOf(1))));
        var rogue = screen.SlotArt(SlotOf(9))!;
        Assert.Equal((ZorvClient.UI.Cards.CardArt.SpriteOf(engine, 9), true, ZorvClient.UI.Cards.CardFrames.RarityColor(engine, BrenkCommon.Client.RulesDataSets.CardRarity.Rare)), (rogue.Sprite, rogue.Greyscale, FrameOf(SlotOf(9))));
        Assert.Equal("Rogue", rogue.Sprite?.Name);

        // Without a picture the tile shows the kind's colour and the name's initial; the texts stay beside it.
        var shield = screen.SlotArt(SlotOf(2))!;
        Assert.Equal((ZorvClient.UI.Cards.CardFrames.KindColor(CardSimDataFacade.Instance.GetCardType(CardSimDataFacade.Instance.GetIndex(2))), "S"), (shield.Color, screen.SlotFace(SlotOf(2))!.Glyph));
        Assert.Equal("Shield", screen.Slot(SlotOf(2))!.GameObject.FindDescendant("Name")!.GetComponent<Orvandel.Engine.UiText>()!.Text);

        // The second page's placeholders show no picture; the page's one card shows its own.
        screen.NextButton!.OnClick.Invoke();
        Assert.Equal(ZorvClient.UI.Cards.CardArt.SpriteOf(engine, 8), screen.SlotArt(0)!.Sprite);
        Assert.All(Enumerable.Range(1, 7), i => Assert.Null(screen.SlotArt(i)));
    }

    /// <summary>
    /// Changes the profile behind the open screen and then sends the event, since the screen learns
    /// of the change only through GuildUpdated.
    /// </summary>
    [Fact]
    public void ANewCopyOfTheGuildRefreshesTheVaultAndLosingTheGuildClosesIt()
    {
        InVault();
        var screen = OpenVault();
        // Leaves card 1 alone, so the refreshed screen falls from two pages to one with a single
        // card.
        profile.PlayerCards.RemoveAll(c => c.CardId > 1);

        EventManager.Instance.SendEvent(new GuildUpdated());
        Assert.Equal(("1/1", 1), (screen.PageText, screen.CardsShown));

        // The same event is sent, but with no guild in the profile the screen closes and the guild
        // screen beneath it comes back.
        profile.Guild = null;
        EventManager.Instance.SendEvent(new GuildUpdated());
        Assert.IsType<GuildScreen>(Screens.TopLayout);
    }
}
