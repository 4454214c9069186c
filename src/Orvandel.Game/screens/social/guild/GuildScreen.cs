using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The guild screen. A guildless player sees the entry panel: the creation cost and level with whether each is met,
/// a create button (only with both met) opening the guild window's creation form, and a join button opening its
/// search. A member sees two tabs. My guild: the guild's name, description, banner, member count and the
/// player's rank, the edit button (the window's edit form), the leave button, the vault widget (a waiting guild
/// reward vault, else the running vault's tier and window timer, else the time until the next one opens; it opens
/// the vault screen), and the wall of the last 50 messages with a header
/// before each local day, kept current by pushed messages, with a line to post from (a failed post keeps the text).
/// Each message kind has its item: chat lines (the player's own told by player id), joins, leaves, kicks, rank
/// changes, vault news, join requests that officers and above may approve or deny while the guild has room, and
/// shared replays with Watch. Members: the member list in five sorts (the sort button steps them without asking the
/// service again); a row opens that member's profile. Every request shows waiting, and a refusal its reason, with
/// the screen still usable. A replaced guild record switches the face at once (a kick to the entry panel, a join to
/// the tab last chosen); waiting invitations open the search once per entry. Back (its button or Escape) leads where
/// the player came from: the kingdom map, else home.
/// </summary>
public sealed class GuildScreen : GameScreen
{
    public const string TemplateName = "GuildScreen";
    public const string LoadingKey = "$GUILD_LOADING";
    public const string FailedKey = "$GUILD_FAILED";
    public const string PostFailedKey = "$GUILD_POST_FAILED";
    public const string NoInviteKey = "$ERROR_MSG_GUILD_NO_INVITE_FOUND";

    static readonly string[] sortKeys = ["$GUILD_SORT_MEDALS", "$GUILD_SORT_RAIDS_WON", "$GUILD_SORT_DEFENSE_WON", "$GUILD_SORT_LEVEL", "$GUILD_SORT_DONATED"];
    static readonly string[] rankKeys = ["$GUILD_RANK_MEMBER", "$GUILD_RANK_VETERAN", "$GUILD_RANK_OFFICER", "$GUILD_RANK_COLEADER", "$GUILD_RANK_LEADER"];

    /// <summary>The service calls the screen makes; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<string, Action<BackendResponse.GetGuildResponse?>> GuildInfo { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.GetMyGuildInfo(hash, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse.GetGuildWallResponse?>> Wall { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.GetGuildWallMessages(hash, GuildRules.WallSize, 0, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse.GetMemberListResponse?>> Members { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.GetGuildMemberList(hash, r => reply(r)); else reply(null);
        };

        public Action<string, string, Action<BackendResponse?>> Post { get; set; } = (hash, text, reply) =>
        {
            if (Communicator is { } c) c.PostGuildWallMessage(hash, text, false, r => reply(r)); else reply(null);
        };

        public Action<string, string, bool, Action<BackendResponse?>> Approve { get; set; } = (playerId, hash, approved, reply) =>
        {
            if (Communicator is { } c) c.ApproveInvite(playerId, hash, approved, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse?>> Leave { get; set; } = (successor, reply) =>
        {
            if (Communicator is { } c) c.LeaveGuild(successor, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse.GetAnyPlayerProfileResponse?>> Profile { get; set; } = (id, reply) =>
        {
            if (Communicator is { } c) c.GetAnyPlayerProfile(id, r => reply(r)); else reply(null);
        };

        public Action<string> Watch { get; set; } = battleId => ReplayManagerComponent.Instance?.DownloadAndDeserialize(battleId);

        static IBackendCommunicator? Communicator => BackendManager.Instance?.Communicator;
    }

    public static Service Calls { get; set; } = new();

    static GuildScreen() => ProcessState.Register(() => Calls = new Service());

    readonly Action onBack, onCreate, onJoin, onEdit, onVault, onPost, onLeave, onSort, onMyGuild, onMembers;
    readonly EventHandler chatReceived, guildUpdated;
    readonly List<WallLine> wall = [];
    readonly List<WallItem> wallItems = [];
    readonly Stack<WallItem> freeWallItems = new(), freeHeaders = new();
    readonly List<MemberRow> memberRows = [];
    readonly Stack<MemberRow> freeMemberRows = new();
    List<PlayerProfile> members = [];
    GameObject? entryPanel, guildPanel, myGuildTab, membersTab, wallContent, wallTemplate, headerTemplate, memberList, memberTemplate;
    Button? backButton, createButton, joinButton, postButton, leaveButton, sortButton, myGuildButton, membersButton, editButton, vaultButton;
    FluidText? vaultText, costText, levelText, costMet, levelMet, nameText, descriptionText, memberCountText, rankText, status, sortLabel;
    InputField? postField;
    GuildBannerView? banner;
    UiImage? bannerBackground;
    Guild? guild;
    int requestId, membersRequest;
    bool listening, firstShowing, membersTabChosen, leaving;

    public GuildScreen()
    {
        onBack = () => OnBackButtonPressed();
        onCreate = () => GuildWindow.Open(GuildWindow.Panel.Create);
        onJoin = () => GuildWindow.Open(GuildWindow.Panel.Search);
        onEdit = () => GuildWindow.Open(GuildWindow.Panel.Edit);
        onVault = () => GuildVaultScreen.Open();
        onPost = PostMessage;
        onLeave = LeaveGuild;
        onSort = NextSort;
        onMyGuild = () => ShowTab(false);
        onMembers = () => ShowTab(true);
        chatReceived = (sender, _) => OnChatMessage((sender as GuildChatMessageReceived)?.Message);
        guildUpdated = (_, _) => OnGuildUpdated();
    }

    public GuildRules.MemberSort Sort { get; private set; } = GuildRules.MemberSort.Medals;

    public bool Guildless => string.IsNullOrEmpty(LocalGuildHash);

    public bool MembersShown => membersTab is { ActiveSelf: true };

    /// <summary>Whether the entry panel (create or join) is the face shown.</summary>
    public bool EntryShown => entryPanel is { ActiveSelf: true } && guildPanel is not { ActiveSelf: true };

    /// <summary>True while any request of the screen is out.</summary>
    public bool Waiting => pending > 0;

    int pending;

    public GuildRules.Entry EntryState { get; private set; }

    public IReadOnlyList<WallLine> Wall => wall;

    public IReadOnlyList<WallItem> WallItems => wallItems;

    public IReadOnlyList<MemberRow> MemberRows => memberRows;

    public string StatusText => status?.Text ?? string.Empty;

    public string GuildName => nameText?.Text ?? string.Empty;

    public string RankText => rankText?.Text ?? string.Empty;

    public GuildBannerView? Banner => banner;

    public Button? CreateButton => createButton;

    public Button? JoinButton => joinButton;

    public Button? PostButton => postButton;

    public Button? LeaveButton => leaveButton;

    /// <summary>The guild's edit button (leader and co-leaders); it opens the guild window's edit form.</summary>
    public Button? EditButton => editButton;

    public Button? SortButton => sortButton;

    /// <summary>The vault widget: it opens the vault screen.</summary>
    public Button? VaultButton => vaultButton;

    public string VaultText => vaultText?.Text ?? string.Empty;

    public Button? MembersTabButton => membersButton;

    public Button? MyGuildTabButton => myGuildButton;

    public InputField? PostField => postField;

    /// <summary>How many member-list requests were sent (sorting sends none).</summary>
    public int MemberRequests { get; private set; }

    static string? LocalGuildHash => LocalPlayer.Instance?.Profile?.Guild?.Hash;

    static string? LocalPlayerId => LocalPlayer.Instance?.Profile?.PlayerId;

    MemberRank? LocalRank =>
        guild != null && LocalPlayerId is { } id && guild.MemberRanks.TryGetValue(id, out var rank) ? rank : null;

    protected override void GatherViews()
    {
        var layout = new GuildScreenLayout(GameObject);
        entryPanel = layout.EntryPanel?.GameObject;
        guildPanel = layout.GuildPanel;
        myGuildTab = layout.MyGuildTab;
        membersTab = layout.MembersTab;
        backButton = layout.Back;
        createButton = layout.Create;
        joinButton = layout.Join;
        costText = SocialViews.Text(layout.CostText);
        levelText = SocialViews.Text(layout.LevelText);
        costMet = SocialViews.Text(layout.CostMet);
        levelMet = SocialViews.Text(layout.LevelMet);
        myGuildButton = layout.TabMyGuild;
        membersButton = layout.TabMembers;
        nameText = SocialViews.Text(layout.GuildName);
        descriptionText = SocialViews.Text(layout.GuildDescription);
        memberCountText = SocialViews.Text(layout.MemberCount);
        rankText = SocialViews.Text(layout.Rank);
        leaveButton = layout.Leave;
        editButton = layout.EditGuild;
        vaultButton = layout.VaultSlot;
        vaultText = SocialViews.Text(layout.VaultLabel);
        bannerBackground = layout.Background;
        banner = new GuildBannerView(layout.Background, layout.Secondary, layout.Frame, layout.Mask, layout.BannerIcon);
        wallContent = layout.WallLines;
        wallTemplate = layout.WallItemTemplate?.GameObject;
        wallTemplate?.SetActive(false);
        headerTemplate = layout.WallHeaderTemplate;
        headerTemplate?.SetActive(false);
        postButton = layout.PostButton;
        memberList = layout.MemberLines;
        memberTemplate = layout.MemberRowTemplate?.GameObject;
        memberTemplate?.SetActive(false);
        sortButton = layout.SortButton;
        sortLabel = sortButton != null ? SocialViews.Text(layout.SortButtonLabel) : null;
        status = SocialViews.Text(layout.Status);
        if (layout.PostField?.GameObject is { } field)
        {
            postField = field.GetComponent<InputField>() ?? field.AddComponent<InputField>();
            postField!.TextComponent = new GuildScreenLayout.PostFieldPart(field).Text;
            postField.CharacterLimit = 200;
            if (field.GetComponent<FluidInputField>() == null)
                field.AddComponent<FluidInputField>();
        }
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        membersTabChosen = false;
        backButton?.OnClick.AddListener(onBack);
        createButton?.OnClick.AddListener(onCreate);
        joinButton?.OnClick.AddListener(onJoin);
        editButton?.OnClick.AddListener(onEdit);
        vaultButton?.OnClick.AddListener(onVault);
        postButton?.OnClick.AddListener(onPost);
        leaveButton?.OnClick.AddListener(onLeave);
        sortButton?.OnClick.AddListener(onSort);
        myGuildButton?.OnClick.AddListener(onMyGuild);
        membersButton?.OnClick.AddListener(onMembers);
    }

    protected override void DeinitViews()
    {
        backButton?.OnClick.RemoveListener(onBack);
        createButton?.OnClick.RemoveListener(onCreate);
        joinButton?.OnClick.RemoveListener(onJoin);
        editButton?.OnClick.RemoveListener(onEdit);
        vaultButton?.OnClick.RemoveListener(onVault);
        postButton?.OnClick.RemoveListener(onPost);
        leaveButton?.OnClick.RemoveListener(onLeave);
        sortButton?.OnClick.RemoveListener(onSort);
        myGuildButton?.OnClick.RemoveListener(onMyGuild);
        membersButton?.OnClick.RemoveListener(onMembers);
        Listen(false);
        ReleaseWall();
        ReleaseMembers();
    }

    protected override void OnPush()
    {
        firstShowing = true;
        leaving = false;
        Listen(true);
        Refresh();
    }

    /// <summary>
    /// Shows the face that fits the player's membership: the entry panel without a guild, else the guild on the tab
    /// last chosen (it survives leaving and coming back while the screen stays loaded), loaded afresh.
    /// </summary>
    void Refresh()
    {
        requestId++;
        pending = 0;
        guild = LocalPlayer.Instance?.Profile?.Guild;
        Sort = GuildRules.MemberSort.Medals;
        SetStatus(string.Empty);
        wall.Clear();
        ReleaseWall();
        bool guildless = Guildless;
        entryPanel?.SetActive(guildless);
        guildPanel?.SetActive(!guildless);
        if (guildless)
        {
            ShowEntryPanel();
            return;
        }

        ShowTab(membersTabChosen);
        ShowGuild();
        LoadGuild();
        LoadWall();
    }

    /// <summary>
    /// The local player's guild record was replaced. Joining, leaving or a kick switches the screen's face at once;
    /// a newer record of the same guild redraws its information without asking the service again (the guild-info
    /// reply itself replaces the record, so reloading here would ask without end).
    /// </summary>
    void OnGuildUpdated()
    {
        // A leave's own reply replaces the record; that reply, not this, decides what follows.
        if (GameObject.IsDestroyed || leaving)
            return;
        var now = LocalPlayer.Instance?.Profile?.Guild;
        if (string.IsNullOrEmpty(now?.Hash) || now.Hash != guild?.Hash)
        {
            Refresh();
            return;
        }

        guild = now;
        ShowGuild();
        RebuildWall();
    }

    /// <summary>
    /// The first show after a push opens the guild search when invitations wait, so they are seen at once (unless a
    /// screen already stands over this one).
    /// </summary>
    protected override void OnShowEnd()
    {
        if (firstShowing && LocalPlayer.Instance?.Profile?.GuildInvites is { Count: > 0 }
            && GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout == this)
        {
            firstShowing = false;
            GuildWindow.Open(GuildWindow.Panel.Search);
            return;
        }

        firstShowing = false;
    }

    protected override void OnPop()
    {
        requestId++;
        Listen(false);
    }

    protected override void OnLateUpdate()
    {
        if (IsInShownState && !Waiting)
            ScreenEvents.RaiseSettled(this);
        if (IsInShownState && !Guildless && ++vaultFrames >= 30)
        {
            vaultFrames = 0;
            ShowVaultWidget();
        }

    }

    /// <summary>Where a screenshot of the my-guild tab must show the banner and the wall's last message.</summary>
    public List<(string, int, int, int, int, Color, int, int, bool)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        ProbeSpots.AddNode(list, "banner", bannerBackground?.GameObject, 0.1f, banner?.PrimaryColor ?? Color.White, 40, 0.3f);
        var last = wallItems.LastOrDefault(i => !i.IsHeader);
        ProbeSpots.AddNode(list, "wall", last?.BodyNode, 0.05f, Color.White, 70, 0.005f);
        ProbeSpots.AddNode(list, "guild name", nameText?.GameObject, 0.1f, Color.White, 70, 0.01f);
        return list;
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        GameModeGuildState.Exit();
        return true;
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            EventManager.Instance.AddListener<GuildChatMessageReceived>(chatReceived);
            EventManager.Instance.AddListener<GuildUpdated>(guildUpdated);
        }
        else
        {
            EventManager.Instance.RemoveListener<GuildChatMessageReceived>(chatReceived);
            EventManager.Instance.RemoveListener<GuildUpdated>(guildUpdated);
        }
    }

    // ---- the entry panel ----

    void ShowEntryPanel()
    {
        var profile = LocalPlayer.Instance?.Profile;
        int cost = SocialTuning.Game(Constants.GuildCreateCost, 0);
        int minLevel = SocialTuning.Unlock(UnlocksTuningFacade.GuildCreateMinLevel, 0);
        EntryState = GuildRules.EntryRequirements(profile?.Gold ?? 0, cost, profile?.Level ?? 0, minLevel);
        costText?.SetPlayerText(SocialViews.Format("$GUILD_ENTRY_COST", cost.ToString("N0", CultureInfo.InvariantCulture)));
        levelText?.SetPlayerText(SocialViews.Format("$GUILD_ENTRY_LEVEL", minLevel));
        costMet?.SetPlayerText(SocialViews.Localize(EntryState.GoldMet ? "$GUILD_REQUIREMENT_MET" : "$GUILD_REQUIREMENT_NOT_MET"));
        levelMet?.SetPlayerText(SocialViews.Localize(EntryState.LevelMet ? "$GUILD_REQUIREMENT_MET" : "$GUILD_REQUIREMENT_NOT_MET"));
        if (createButton != null)
            createButton.Interactable = EntryState.CanCreate;
    }

    int vaultFrames;

    /// <summary>What the vault widget shows.</summary>
    public GuildVaultWidgetState VaultWidget { get; private set; }

    /// <summary>The vault widget's text: the running vault's tier and the time left in the donation window, else the time until the next vault opens.</summary>
    void ShowVaultWidget()
    {
        var vault = GuildUtilities.LocalPlayerGuildVault;
        VaultWidget = GuildWindowRules.WidgetState(LocalPlayer.Instance?.Profile?.Vaults, vault != null, GuildUtilities.PointsRemainingToDonate);
        var text = VaultWidget switch
        {
            GuildVaultWidgetState.RewardWaiting => SocialViews.Localize("$GUILD_VAULT_WIDGET_REWARD"),
            GuildVaultWidgetState.Filling => SocialViews.Format("$GUILD_VAULT_WIDGET_OPEN", Math.Min(GuildUtilities.MaxGuildVaultTier, vault!.Tier + 1), GuildUtilities.MaxGuildVaultTier,
                GuildWindowRules.Countdown(GuildUtilities.GetRemainingTimeInCurrentDonationSession())),
            GuildVaultWidgetState.WindowSpent => SocialViews.Format("$GUILD_VAULT_WIDGET_SPENT", Math.Min(GuildUtilities.MaxGuildVaultTier, vault!.Tier + 1), GuildUtilities.MaxGuildVaultTier,
                GuildWindowRules.Countdown(GuildUtilities.GetRemainingTimeInCurrentDonationSession())),
            _ => SocialViews.Format("$GUILD_VAULT_WIDGET_CLOSED", GuildWindowRules.Countdown(GuildUtilities.TimeUntilGuildVaulStart)),
        };
        vaultText?.SetPlayerText(text);
    }

    // ---- my guild ----

    void ShowTab(bool showMembers)
    {
        membersTabChosen = showMembers;
        myGuildTab?.SetActive(!showMembers);
        membersTab?.SetActive(showMembers);
        if (showMembers && !Guildless)
            LoadMembers();
    }

    void ShowGuild()
    {
        nameText?.SetPlayerText(guild?.Name ?? string.Empty);
        descriptionText?.SetPlayerText(guild?.Description ?? string.Empty);
        int max = SocialTuning.Game(Constants.GuildMaxMembers, 30);
        memberCountText?.SetPlayerText(SocialViews.Format("$GUILD_MEMBERS", guild?.MemberCount ?? 0, max));
        rankText?.SetPlayerText(LocalRank is { } rank ? SocialViews.Format("$GUILD_RANK", RankName(rank)) : string.Empty);
        leaveButton?.GameObject.SetActive(GuildRules.CanLeave(LocalRank));
        editButton?.GameObject.SetActive(GuildRules.CanEdit(LocalRank));
        banner?.SetData(guild?.Banner);
        ShowVaultWidget();
    }

    static string RankName(MemberRank rank) =>
        (int)rank >= 0 && (int)rank < rankKeys.Length ? SocialViews.Localize(rankKeys[(int)rank]) : string.Empty;

    void Begin()
    {
        pending++;
        SetStatus(LoadingKey);
    }

    // True when the answer belongs to the showing that asked; ends its wait.
    bool End(int id)
    {
        if (id != requestId || GameObject.IsDestroyed)
            return false;
        pending = Math.Max(0, pending - 1);
        if (pending == 0 && StatusText == SocialViews.Localize(LoadingKey))
            SetStatus(string.Empty);
        return true;
    }

    static bool Failed(BackendResponse? reply) => reply == null || reply.BaseResponse.HasErrors;

    void LoadGuild()
    {
        int id = requestId;
        Begin();
        Calls.GuildInfo(LocalGuildHash!, reply =>
        {
            if (!End(id))
                return;
            if (Failed(reply) || reply!.Guild == null)
            {
                SetStatus(FailedKey);
                return;
            }

            guild = reply.Guild;
            ShowGuild();
            RebuildWall();
        });
    }

    void LoadWall()
    {
        int id = requestId;
        Begin();
        Calls.Wall(LocalGuildHash!, reply =>
        {
            if (!End(id))
                return;
            if (Failed(reply) || reply!.Messages == null)
            {
                SetStatus(FailedKey);
                return;
            }

            wall.Clear();
            wall.AddRange(GuildRules.BuildWall(reply.Messages, LocalDate));
            RebuildWall();
        });
    }

    static DateOnly LocalDate(long ts) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ts), GameClock.LocalTimeZone).DateTime);

    void OnChatMessage(GuildWallMessage? message)
    {
        if (message == null || Guildless || GameObject.IsDestroyed)
            return;
        GuildRules.AppendPushed(wall, message, DateOnly.FromDateTime(GameClock.LocalNow.DateTime));
        RebuildWall();
    }

    /// <summary>Sends the typed message; the text is cleared only once the service took it.</summary>
    public void PostMessage()
    {
        var text = postField?.Text.Trim() ?? string.Empty;
        if (text.Length == 0 || Guildless)
            return;
        int id = requestId;
        Begin();
        if (postButton != null)
            postButton.Interactable = false;
        Calls.Post(LocalGuildHash!, text, reply =>
        {
            if (!End(id))
                return;
            if (postButton != null)
                postButton.Interactable = true;
            if (Failed(reply))
            {
                SetStatus(PostFailedKey);
                return;
            }

            if (postField != null && postField.Text.Trim() == text)
                postField.SetTextWithoutNotify(string.Empty);
        });
    }

    void Answer(GuildWallMessageRequestInvite request, bool approved)
    {
        if (string.IsNullOrEmpty(request.PlayerId) || Guildless)
            return;
        int id = requestId;
        Begin();
        var player = request.PlayerId;
        Calls.Approve(player, LocalGuildHash!, approved, reply =>
        {
            if (!End(id))
                return;
            LoadWall();
            if (Failed(reply))
            {
                SetStatus(reply?.BaseResponse.ErrorContainer.ErrorCode == ErrorCode.BadData ? NoInviteKey : FailedKey);
                return;
            }

            // The analytics hear an answer the service took.
            if (approved)
                ZorvCore.Telemetry.TelemetryGuildAccepted.SendMessage(player);
            else
                ZorvCore.Telemetry.TelemetryGuildRejected.SendMessage(player);
        });
    }

    /// <summary>
    /// Leaves the guild after a confirmation. A leader names a successor from a fresh member list; when that list
    /// cannot be had, no successor is proposed.
    /// </summary>
    public void LeaveGuild()
    {
        if (Guildless || LocalRank == null)
            return;
        if (LocalRank != MemberRank.leader)
        {
            ConfirmLeave(null);
            return;
        }

        int id = requestId;
        Begin();
        Calls.Members(LocalGuildHash!, reply =>
        {
            if (!End(id))
                return;
            string? successor = null, successorName = null;
            if (!Failed(reply) && reply!.MemberList is { } list && guild != null)
            {
                var ranks = list.Where(m => m.PlayerId != null && guild.MemberRanks.ContainsKey(m.PlayerId))
                    .Select(m => new KeyValuePair<string, MemberRank>(m.PlayerId!, guild.MemberRanks[m.PlayerId!])).ToList();
                successor = GuildRules.Successor(ranks, LocalPlayerId);

                // The name comes from this fresh list: the members tab may never have been loaded.
                successorName = list.FirstOrDefault(m => m.PlayerId == successor)?.PlayerName;
            }

            ConfirmLeave(successor, successorName);
        });
    }

    /// <summary>The successor the last leave proposed (null: none).</summary>
    public string? ProposedSuccessor { get; private set; }

    void ConfirmLeave(string? successor, string? successorName = null)
    {
        ProposedSuccessor = successor;
        var name = guild?.Name ?? string.Empty;
        if (successor == null)
            successorName = null;
        else if (string.IsNullOrEmpty(successorName))
            successorName = successor;
        var message = successorName == null
            ? SocialViews.Format("$GUILD_LEAVE_CONFIRM", name)
            : SocialViews.Format("$GUILD_LEAVE_SUCCESSOR", name, successorName);
        GuildDialogs.Ask(SocialViews.Localize("$GUILD_LEAVE"), message, SocialViews.Localize("$GUILD_LEAVE"), () => SendLeave(successor));
    }

    void SendLeave(string? successor)
    {
        int id = requestId;
        Begin();
        // The analytics hear the leave while the player's guild is still known.
        ZorvCore.Telemetry.TelemetryGuildLeave.SendMessage();
        leaving = true;
        Calls.Leave(successor ?? string.Empty, reply =>
        {
            leaving = false;
            if (!End(id))
                return;
            if (Failed(reply))
            {
                SetStatus(FailedKey);
                return;
            }

            if (LocalPlayer.Instance?.Profile is { } profile)
                profile.Guild = null;
            GameModeGuildState.Exit();
        });
    }

    // ---- the wall's items ----

    void ReleaseWall()
    {
        foreach (var item in wallItems)
        {
            item.Release();
            (item.IsHeader ? freeHeaders : freeWallItems).Push(item);
        }

        wallItems.Clear();
    }

    void RebuildWall()
    {
        ReleaseWall();
        if (wallContent == null)
            return;
        int max = SocialTuning.Game(Constants.GuildMaxMembers, 30);
        var answers = GuildRules.RequestAnswers(LocalRank, guild?.MemberCount ?? 0, max);
        foreach (var line in wall)
        {
            var item = AcquireWallItem(line.Header != null);
            if (item == null)
                continue;
            item.Show(line, answers, AuthorRank(line.Message));
            wallItems.Add(item);
        }
    }

    /// <summary>A chat line's author's rank in the local player's guild; none for an author it does not list.</summary>
    MemberRank? AuthorRank(GuildWallMessage? message)
    {
        if (message is not GuildWallMessageText { AuthorId: { Length: > 0 } id })
            return null;
        var ranks = GuildUtilities.LocalPlayerGuild?.MemberRanks ?? guild?.MemberRanks;
        return ranks != null && ranks.TryGetValue(id, out var rank) ? rank : null;
    }

    WallItem? AcquireWallItem(bool header)
    {
        var template = header ? headerTemplate : wallTemplate;
        var free = header ? freeHeaders : freeWallItems;
        if (free.Count > 0)
        {
            var item = free.Pop();
            item.Root.SetActive(true);
            item.Root.Transform.SetAsLastSibling();
            return item;
        }

        if (template == null || wallContent == null)
            return null;
        var copy = GameObject.Instantiate(template, wallContent.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new WallItem(this, copy, header);
    }

    /// <summary>One line of the wall: a day header, or a message with the buttons its kind has.</summary>
    public sealed class WallItem
    {
        readonly GuildScreen owner;
        readonly FluidText? author, body, time;
        readonly Button? approve, deny, watch;
        readonly Action onApprove, onDeny, onWatch;

        internal WallItem(GuildScreen owner, GameObject root, bool header)
        {
            this.owner = owner;
            Root = root;
            IsHeader = header;
            if (header)
            {
                body = SocialViews.Text(new GuildScreenLayout.WallHeaderTemplatePart(root).Date);
            }
            else
            {
                var parts = new GuildScreenLayout.WallItemTemplatePart(root);
                author = SocialViews.Text(parts.Author);
                body = SocialViews.Text(parts.Body);
                time = SocialViews.Text(parts.Time);
                approve = parts.Approve;
                deny = parts.Deny;
                watch = parts.Watch;
            }

            onApprove = () => { if (Message is GuildWallMessageRequestInvite r) owner.Answer(r, true); };
            onDeny = () => { if (Message is GuildWallMessageRequestInvite r) owner.Answer(r, false); };
            onWatch = () => { if (Message is GuildWallMessageShareReplay { BattleId: { Length: > 0 } } shared) WatchReplay(shared); };
            approve?.OnClick.AddListener(onApprove);
            deny?.OnClick.AddListener(onDeny);
            watch?.OnClick.AddListener(onWatch);
        }

        public GameObject Root { get; }

        /// <summary>The node showing the message (the date on a header).</summary>
        internal GameObject? BodyNode => body?.GameObject;

        public bool IsHeader { get; }

        public GuildWallMessage? Message { get; private set; }

        public bool IsOwn { get; private set; }

        public string AuthorText => author?.Text ?? string.Empty;

        public string BodyText => body?.Text ?? string.Empty;

        public bool ApproveShown => approve is { GameObject.ActiveSelf: true };

        public bool DenyShown => deny is { GameObject.ActiveSelf: true };

        public bool WatchShown => watch is { GameObject.ActiveSelf: true };

        public Button? ApproveButton => approve;

        public Button? DenyButton => deny;

        public Button? WatchButton => watch;

        internal void Show(WallLine line, GuildRules.Answers answers, MemberRank? authorRank)
        {
            Message = line.Message;
            if (line.Header is { } date)
            {
                body?.SetPlayerText(DateText(date));
                return;
            }

            var message = line.Message!;
            IsOwn = GuildRules.IsOwnMessage(message, LocalPlayerId);
            var authorName = message.Author ?? string.Empty;
            author?.SetPlayerText(authorRank is { } r && message is GuildWallMessageText
                ? SocialViews.Format("$GUILD_WALL_AUTHOR_RANK", authorName, RankName(r))
                : authorName);
            body?.SetPlayerText(Text(message));
            time?.SetPlayerText(DateTimeOffset.FromUnixTimeMilliseconds(message.CreatedTs).ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture));
            if (Root.GetComponent<UiImage>() is { } background)
                background.Color = IsOwn ? new Color(0.24f, 0.36f, 0.6f, 0.9f) : new Color(0.17f, 0.21f, 0.31f, 0.9f);
            bool request = message is GuildWallMessageRequestInvite;
            approve?.GameObject.SetActive(request && answers.Approve);
            deny?.GameObject.SetActive(request && answers.Deny);
            watch?.GameObject.SetActive(message is GuildWallMessageShareReplay shared && GuildRules.CanWatch(shared));
        }

        /// <summary>
        /// Plays a shared battle; the replay comes back to the guild screens (a replay left without a destination
        /// would end at the fortress).
        /// </summary>
        static void WatchReplay(GuildWallMessageShareReplay shared)
        {
            ZorvCore.Telemetry.TelemetryGuildReplay.SendMessage(shared);
            if (ReplayManagerComponent.Instance is { } replays)
                replays.DestinationState = ReplayFlowDestination.Guild;
            Calls.Watch(shared.BattleId!);
        }

        internal void Release()
        {
            Message = null;
            Root.SetActive(false);
        }

        static string DateText(DateOnly date)
        {
            var today = DateOnly.FromDateTime(GameClock.LocalNow.DateTime);
            if (date == today)
                return SocialViews.Localize("$DATETIME_TODAY");
            if (date == today.AddDays(-1))
                return SocialViews.Localize("$DATETIME_YESTERDAY");
            return date.ToString("d", CultureInfo.CurrentCulture);
        }

        /// <summary>A message's text by its kind; names and texts from players go in as they are.</summary>
        public static string Text(GuildWallMessage message) => message switch
        {
            GuildWallMessageText t => t.Message ?? string.Empty,
            GuildWallMessageShareReplay r => string.IsNullOrEmpty(r.Message)
                ? SocialViews.Format("$GUILD_MSG_REPLAY", r.PlayerNameAttacker ?? string.Empty, r.PlayerNameDefender ?? string.Empty)
                : r.Message,
            GuildWallMessagePlayerJoined j => SocialViews.Format("$GUILD_MSG_JOINED", j.PlayerName ?? string.Empty),
            GuildWallMessagePlayerLeft l => SocialViews.Format("$GUILD_MSG_LEFT", l.PlayerName ?? string.Empty),
            GuildWallMessagePlayerKicked k => SocialViews.Format("$GUILD_MSG_KICKED", k.KickerPlayerName ?? string.Empty, k.KickeePlayerName ?? string.Empty),
            GuildWallMessagePlayerInviteRejected x => string.IsNullOrEmpty(x.RespondingPlayer)
                ? SocialViews.Format("$GUILD_MSG_REJECTED", x.DisplayName ?? string.Empty)
                : SocialViews.Format("$GUILD_MSG_REJECTED_BY", x.DisplayName ?? string.Empty, x.RespondingPlayer),
            GuildWallMessageRequestInvite q => SocialViews.Format("$GUILD_MSG_REQUEST", q.PlayerName ?? string.Empty),
            GuildWallMessageRoleChange c => string.IsNullOrEmpty(c.RequesterName)
                ? SocialViews.Format(c.OldRank < c.NewRank ? "$GUILD_MSG_RANK_UP" : "$GUILD_MSG_RANK_DOWN", c.PlayerName ?? string.Empty, RankName(c.NewRank))
                : SocialViews.Format(c.OldRank < c.NewRank ? "$GUILD_MSG_RANK_UP_BY" : "$GUILD_MSG_RANK_DOWN_BY", c.PlayerName ?? string.Empty, RankName(c.NewRank), c.RequesterName),
            GuildWallMessageGuildVault v => GuildRules.VaultNews(v.Type, v.NewTierLevel, GuildUtilities.MaxGuildVaultTier) switch
            {
                GuildRules.VaultNewsKind.Started => SocialViews.Localize("$GUILD_MSG_VAULT_STARTED"),
                GuildRules.VaultNewsKind.MaxedOut => SocialViews.Localize("$GUILD_MSG_VAULT_MAXED"),
                _ => SocialViews.Format("$GUILD_MSG_VAULT_TIER", v.NewTierLevel),
            },
            _ => string.Empty,
        };
    }

    // ---- members ----

    void LoadMembers()
    {
        int id = ++membersRequest;
        int showing = requestId;
        MemberRequests++;
        Begin();
        Calls.Members(LocalGuildHash!, reply =>
        {
            if (!End(showing) || id != membersRequest)
                return;
            if (Failed(reply) || reply!.MemberList == null)
            {
                SetStatus(FailedKey);
                return;
            }

            members = reply.MemberList;
            Sort = GuildRules.MemberSort.Medals;
            RebuildMembers();
        });
    }

    /// <summary>Steps to the next sort and orders the list again without asking the service.</summary>
    public void NextSort()
    {
        Sort = GuildRules.Next(Sort);
        RebuildMembers();
    }

    void ReleaseMembers()
    {
        foreach (var row in memberRows)
        {
            row.Release();
            freeMemberRows.Push(row);
        }

        memberRows.Clear();
    }

    void RebuildMembers()
    {
        sortLabel?.SetPlayerText(SocialViews.Localize(sortKeys[(int)Sort]));
        ReleaseMembers();
        if (memberList == null || memberTemplate == null)
            return;
        int placeInOrder = 0;
        foreach (var member in GuildRules.Sorted(members, Sort, GuildUtilities.TotalPointsDonated))
        {
            placeInOrder++;
            MemberRow row;
            if (freeMemberRows.Count > 0)
            {
                row = freeMemberRows.Pop();
                row.Root.SetActive(true);
                row.Root.Transform.SetAsLastSibling();
            }
            else
            {
                var copy = GameObject.Instantiate(memberTemplate, memberList.Transform, keepWorldPlacement: false);
                copy.SetActive(true);
                row = new MemberRow(this, copy);
            }

            row.Show(member, RankOfMember(member.PlayerId), placeInOrder);
            memberRows.Add(row);
        }
    }

    /// <summary>
    /// A listed member's rank: the local player's copy of the guild first (the service's pushes and the profile's
    /// rank tools keep it current), then the copy this screen loaded; a member neither copy ranks yet (one who joined
    /// since) holds the plain member rank. None for a row without a player id.
    /// </summary>
    MemberRank? RankOfMember(string? playerId)
    {
        if (playerId == null)
            return null;
        if (GuildUtilities.LocalPlayerGuild?.MemberRanks.TryGetValue(playerId, out var current) == true)
            return current;
        return guild?.MemberRanks.TryGetValue(playerId, out var loaded) == true ? loaded : MemberRank.member;
    }

    /// <summary>Back from a member's profile the list shows again with the ranks as they are now (a promotion there).</summary>
    protected override void OnShowBegin()
    {
        if (!Guildless && MembersShown && memberRows.Count > 0)
            RebuildMembers();
    }

    void OpenProfile(PlayerProfile member)
    {
        if (string.IsNullOrEmpty(member.PlayerId))
            return;
        int id = requestId;
        Begin();
        Calls.Profile(member.PlayerId, reply =>
        {
            if (!End(id))
                return;
            // A failed fetch opens nothing: a missing profile must never show the local player's as this member's.
            if (Failed(reply) || reply!.PlayerProfile == null || GameMenu.Instance is not { } menu)
            {
                SetStatus(FailedKey);
                return;
            }

            var screen = menu.GetLayout<PlayerProfileScreen>();
            screen.SetData(reply.PlayerProfile);
            menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        });
    }

    /// <summary>
    /// One row of the member list: the member's place in the current order, avatar with the online mark, league
    /// badge, name and guild rank, level, medals, attack and defence wins and vault points donated; a click opens the
    /// member's profile.
    /// </summary>
    public sealed class MemberRow
    {
        readonly FluidText? place, name, rank, level, medals, attackWins, defenseWins, donated;
        readonly UiImage? avatar, badge;
        readonly GameObject? online;
        readonly Action onClick;

        internal MemberRow(GuildScreen owner, GameObject root)
        {
            Root = root;
            Button = root.GetComponent<Button>();
            var parts = new GuildScreenLayout.MemberRowTemplatePart(root);
            place = SocialViews.Text(parts.Place);
            name = SocialViews.Text(parts.Name);
            rank = SocialViews.Text(parts.RankName);
            avatar = parts.Avatar;
            online = parts.Online?.GameObject;
            badge = parts.LeagueBadge;
            level = SocialViews.Text(parts.LevelCellValue);
            medals = SocialViews.Text(parts.MedalsCellValue);
            attackWins = SocialViews.Text(parts.AttackCellValue);
            defenseWins = SocialViews.Text(parts.DefenseCellValue);
            donated = SocialViews.Text(parts.DonatedCellValue);
            onClick = () => { if (Member != null) owner.OpenProfile(Member); };
            Button?.OnClick.AddListener(onClick);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public PlayerProfile? Member { get; private set; }

        public string NameText => name?.Text ?? string.Empty;

        public string RankText => rank?.Text ?? string.Empty;

        /// <summary>The place, level, medals, attack wins, defence wins and donated points as shown.</summary>
        public (string Place, string Level, string Medals, string AttackWins, string DefenseWins, string Donated) Numbers =>
            (place?.Text ?? "", level?.Text ?? "", medals?.Text ?? "", attackWins?.Text ?? "", defenseWins?.Text ?? "", donated?.Text ?? "");

        public bool OnlineShown => online?.ActiveSelf == true;

        public UiImage? Badge => badge;

        public UiImage? Avatar => avatar;

        internal void Show(PlayerProfile member, MemberRank? memberRank, int placeInOrder)
        {
            Member = member;
            static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
            place?.SetPlayerText(N(placeInOrder));
            name?.SetPlayerText(member.PlayerName ?? string.Empty);
            rank?.SetPlayerText(memberRank is { } r ? RankName(r) : string.Empty);
            level?.SetPlayerText(N(member.Level));
            medals?.SetPlayerText(N(member.Medals));
            attackWins?.SetPlayerText(N(GuildRules.StatValue(member, "raidsWon")));
            defenseWins?.SetPlayerText(N(GuildRules.StatValue(member, "defenseWon")));
            donated?.SetPlayerText(N(GuildUtilities.TotalPointsDonated(member)));
            online?.SetActive(member.Online);
            LeagueArt.SetBadge(badge, member.LeagueLevel);
            SocialViews.SetAvatar(avatar, ProfileRules.AvatarSprite(member.Avatar, static a => a));
        }

        internal void Release()
        {
            Member = null;
            Root.SetActive(false);
        }
    }

    void SetStatus(string key) => status?.SetPlayerText(key.Length == 0 ? string.Empty : SocialViews.Localize(key));
}
