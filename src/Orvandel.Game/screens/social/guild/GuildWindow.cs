/*
 * Runs the guild window from opening to closing, with one set of fields behind its panels. Open
 * stores the starting panel and pushes the window; GatherViews binds the layout's nodes, InitViews
 * attaches the handlers, and OnPush resets the options and then starts a search or fills the form.
 * A request of the window notes requestId, calls Begin and passes its reply through End first, so
 * an answer from before the latest push or pop changes nothing. Create and edit share one form,
 * whose banner goes to the banner editor and comes back through AcceptBanner. Result and member
 * rows are pooled and refilled.
 */
using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.UI;

/// <summary>
/// The guild window, pushed over the guild screen, with four panels. Search: a name line, the join-method and
/// match options, the medal requirement and region steppers and the member bounds, listing the player's
/// invitations first (accept, decline and the inviter's name) and then the found guilds; a row opens the guild's
/// info. Info: the guild's details, banner and members with the one action that fits (join, or ask to join an
/// open guild). Create and edit: name, description, join method, medal requirement, region and banner, the gold
/// cost on the create button; editing enables each control by the service's permission answer. The banner panel
/// edits a copy of the form's banner (<see cref="GuildBannerEditor"/>). Every request shows waiting, a refusal its
/// reason with the panel kept as it was, and back (button or Escape) closes the top panel, then the window.
/// </summary>
public sealed class GuildWindow : GameScreen
{
    public const string TemplateName = "GuildWindow";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string FailedKey = "$GUILD_FAILED";
    public const string AlreadyInvitedKey = "$ERROR_MSG_GUILD_ALREADY_INVITED";
    public const string NoResultsKey = "$GUILD_SEARCH_NONE";

    /// <summary>The panels of the window.</summary>
    public enum Panel
    {
        Search,
        Info,
        Create,
        Edit,
        Banner,
    }

    /// <summary>The service calls the window makes; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        /// <summary>
        /// The communicator is looked up when the call is made, not when the service is built.
        /// Without one the reply runs at once, inside the call, so a caller must have its request
        /// id and waiting state in place before it calls. The other defaults work the same way.
        /// </summary>
        public Action<GuildSearchQuery, Action<SearchGuildsResponse?>> Search { get; set; } = (query, reply) =>
        {
            if (Communicator is { } c) c.SearchGuilds(query, r => reply(r)); else reply(null);
        };

        public Action<string, Action<GetGuildResponse?>> Details { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.GetDetailedGuildInfo(hash, r => reply(r)); else reply(null);
        };

        public Action<string, Action<GetGuildResponse?>> Join { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.JoinGuild(hash, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse?>> Decline { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.DeclineGuildInvitation(hash, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BaseResponseData?>> Request { get; set; } = (hash, reply) =>
        {
            if (Communicator is { } c) c.RequestInviteToGuild(hash, r => reply(r)); else reply(null);
        };

        public Action<string, Action<GetAnyPlayerProfileResponse?>> Profile { get; set; } = (id, reply) =>
        {
            if (Communicator is { } c) c.GetAnyPlayerProfile(id, r => reply(r)); else reply(null);
        };

        public Action<Guild, Action<GetGuildResponse?>> Create { get; set; } = (guild, reply) =>
        {
            if (Communicator is { } c) c.CreateGuild(guild, r => reply(r)); else reply(null);
        };

        public Action<Guild, Action<GetGuildResponse?>> Update { get; set; } = (guild, reply) =>
        {
            if (Communicator is { } c) c.UpdateGuild(guild, r => reply(r)); else reply(null);
        };

        public Action<string, List<PermissionsCheckMetaData>, Action<CheckForPermissionResponse?>> Permissions { get; set; } = (hash, actions, reply) =>
        {
            if (Communicator is { } c) c.CheckForPermission(hash, actions, r => reply(r)); else reply(null);
        };

        /// <summary>Where a random banner draws from; a seeded source in tests.</summary>
        public Random Random { get; set; } = new();

        static IBackendCommunicator? Communicator => BackendManager.Instance?.Communicator;
    }

    /// <summary>
    /// Shared by every guild window and read again at each request, so a replaced service takes
    /// effect from the next call on.
    /// </summary>
    public static Service Calls { get; set; } = new();

    /// <summary>
    /// Calls is static and outlives any window, so a replaced service would stay in place; the
    /// registered action puts back a new Service with the default calls and a new random source.
    /// </summary>
    static GuildWindow() => ProcessState.Register(() => Calls = new Service());

    /// <summary>
    /// The handlers are built once in the constructor and kept, because DeinitViews must hand
    /// RemoveListener the same delegate instances that InitViews added; a lambda written anew at
    /// removal would not match.
    /// </summary>
    readonly Action onBack, onSearch, onAdvanced, onInviteOption, onMatchOption, onMedalsDown, onMedalsUp, onRegionStep, onMinStep, onMaxStep;
    readonly Action onAction, onCloseInfo, onCreate, onSave, onCancel, onEditBanner, onOpen, onPrivate, onFormMedals, onFormRegion;
    readonly Action onPermissions;
    /// <summary>
    /// A row is either in this list, showing a guild, or in freeRows, hidden and waiting for reuse.
    /// ReleaseRows and RemoveRow move it to the pool, ShowRows takes it back; one row in both
    /// places would be filled twice.
    /// </summary>
    readonly List<SearchRow> rows = [];
    readonly Stack<SearchRow> freeRows = new();
    readonly List<string> infoMembers = [];
    readonly List<MemberLine> memberLines = [];
    readonly Stack<MemberLine> freeMemberLines = new();
    GameObject? memberList, memberTemplate, optionsRow, searchPanel, infoPanel, createPanel, bannerPanel, rowList, rowTemplate;
    Button? backButton, searchButton, advancedButton, inviteButton, matchButton, medalsDownButton, medalsUpButton, regionButton, minButton, maxButton;
    Button? actionButton, closeInfoButton, createButton, saveButton, cancelButton, editBannerButton, openToggle, privateToggle, formMedalsButton, formRegionButton;
    FluidText? title, status, infoName, infoDescription, infoDetails, joinText;
    UpgradeButton? createPrice;
    InputField? queryField, nameField, descriptionField;
    GuildBannerView? infoBanner, formBanner;
    UiText? inviteLabel, matchLabel, medalsValue, regionLabel, minLabel, maxLabel, actionLabel, formMedalsLabel, formRegionLabel;
    UiImage? editorBannerBackground;
    /// <summary>
    /// requestId marks one showing of the window and rises on push and on pop. searchRequest and
    /// infoRequest count within it, so that the latest search or info fetch wins. pending counts
    /// the window's requests still unanswered.
    /// </summary>
    int requestId, searchRequest, infoRequest, pending;
    string? infoHash;
    Guild? infoGuild;
    /// <summary>
    /// The form's choices live here rather than in its controls: whether joining is open, the
    /// position in MedalRequirements, the region's position and the banner. ShowForm draws them,
    /// and CreateGuild and SaveGuild read them when sending.
    /// </summary>
    bool formOpen = true;
    int formMedalEntry, formRegionIndex;
    Banner formBannerData = new();

    public GuildWindow()
    {
        onBack = () => OnBackButtonPressed();
        onSearch = SearchGuilds;
        onAdvanced = () => ShowAdvanced(!AdvancedOpen);
        // The last argument is the number of options. It has to agree with the enum and with the
        // label keys, since the stepped number is cast back to the enum and then used by
        // ShowOptions as an index.
        onInviteOption = () => { InviteOption = (GuildInviteOption)GuildWindowRules.Step((int)InviteOption, 1, 3); ShowOptions(); };
        onMatchOption = () => { MatchOption = (GuildMatchOption)GuildWindowRules.Step((int)MatchOption, 1, 2); ShowOptions(); };
        onMedalsDown = () => { MedalEntry = GuildWindowRules.Step(MedalEntry, -1, GuildWindowRules.MedalRequirements.Count); ShowOptions(); };
        onMedalsUp = () => { MedalEntry = GuildWindowRules.Step(MedalEntry, 1, GuildWindowRules.MedalRequirements.Count); ShowOptions(); };
        // One more than the number of regions, because entry 0 means any region. With four regions
        // the entries run from 0 to 4, and entry 4 is the name at index 3.
        onRegionStep = () => { RegionEntry = GuildWindowRules.Step(RegionEntry, 1, RegionNames.Count + 1); ShowOptions(); };
        // Climbs in fives and returns to 0 once it has reached the upper bound: with a maximum of
        // 10, presses from 0 give 5, 10 and 0 again.
        onMinStep = () => { MinMembers = MinMembers >= MaxMembers ? 0 : MinMembers + 5; ShowOptions(); };
        // Climbs in fives up to the guild size cap, then drops to the lower bound, but not below
        // 5. With a cap of 30 and a minimum of 10, a press at 30 gives 10; with a minimum of 0 it
        // gives 5. The upper bound therefore does not fall under the lower one here.
        onMaxStep = () => { MaxMembers = MaxMembers >= MaxGuildMembers ? Math.Max(MinMembers, 5) : MaxMembers + 5; ShowOptions(); };
        onAction = OnAction;
        onCloseInfo = () => ShowPanel(Panel.Search);
        onCreate = CreateGuild;
        onSave = SaveGuild;
        onCancel = () => ClosePanel();
        onEditBanner = OpenBannerEditor;
        onPermissions = OnGuildPermissionsUpdated;
        onOpen = () => SetJoinMethod(true);
        onPrivate = () => SetJoinMethod(false);
        onFormMedals = () => { formMedalEntry = GuildWindowRules.Step(formMedalEntry, 1, GuildWindowRules.MedalRequirements.Count); ShowForm(); };
        // The count given to Step is at least 1, even while no regions are loaded; ShowForm then
        // shows an empty label and FormRegion gives no region.
        onFormRegion = () => { formRegionIndex = GuildWindowRules.Step(formRegionIndex, 1, Math.Max(1, RegionNames.Count)); ShowForm(); };
        // The editor gets two ways out: accepting hands the edited banner to AcceptBanner,
        // cancelling shows the form again. The lambda reads formMode when it runs, so it returns
        // to create or edit, whichever opened the editor.
        BannerEditor = new GuildBannerEditor(AcceptBanner, () => ShowPanel(formMode));
    }

    /// <summary>
    /// Remembers which form is in use while Shown says Banner, so the editor can return to it. It
    /// also tells a permission reply or update whether a guild is still being edited.
    /// </summary>
    Panel formMode = Panel.Create;

    public Panel Shown { get; private set; } = Panel.Search;

    /// <summary>
    /// Counts the requests that went through Begin. The details and inviter names that search rows
    /// fetch for themselves are not part of it.
    /// </summary>
    public bool Waiting => pending > 0;

    /// <summary>Whether the search's advanced options show; a search closes them.</summary>
    public bool AdvancedOpen => optionsRow is { ActiveSelf: true };

    public Button? AdvancedButton => advancedButton;

    public GuildInviteOption InviteOption { get; private set; } = GuildInviteOption.Open;

    public GuildMatchOption MatchOption { get; private set; } = GuildMatchOption.Me;

    /// <summary>
    /// A position in GuildWindowRules.MedalRequirements, not a number of medals; 0 is shown as no
    /// requirement.
    /// </summary>
    public int MedalEntry { get; private set; }

    /// <summary>0 for any region, else the region row's position counted from 1.</summary>
    public int RegionEntry { get; private set; }

    /// <summary>
    /// Whole numbers kept as floats: the lower bound starts at 0, the upper one at the guild size
    /// cap, and the steps move them by 5. The labels cast them to int.
    /// </summary>
    public float MinMembers { get; private set; }

    public float MaxMembers { get; private set; }

    public GuildBannerEditor BannerEditor { get; }

    public IReadOnlyList<SearchRow> Rows => rows;

    public string StatusText => status?.Text ?? string.Empty;

    public string InfoName => infoName?.Text ?? string.Empty;

    /// <summary>The info panel's detail lines (region, medals, members, joining, requirement).</summary>
    public string InfoDetails => infoDetails?.Text ?? string.Empty;

    /// <summary>
    /// What the action button does for the guild shown. FillInfo works it out for each guild, and
    /// an answered join request sets it to None, which makes OnAction do nothing.
    /// </summary>
    public GuildInfoRole InfoRole { get; private set; }

    /// <summary>The last query the search sent.</summary>
    public GuildSearchQuery? LastQuery { get; private set; }

    /// <summary>The banner the create or edit form will send.</summary>
    public Banner FormBanner => formBannerData;

    /// <summary>The banner of the guild the info panel shows.</summary>
    public GuildBannerView? InfoBanner => infoBanner;

    /// <summary>
    /// Which form controls may be used. All are on when creating; when editing all are off until
    /// AskPermissions gets its answer. A change shows once ApplyControls has run.
    /// </summary>
    public GuildEditControls EditControls { get; private set; }

    public Button? SearchButton => searchButton;

    public Button? ActionButton => actionButton;

    public Button? CreateButton => createButton;

    /// <summary>The create button's title and its price in gold.</summary>
    public UpgradeButton? CreatePrice => createPrice;

    public Button? SaveButton => saveButton;

    public Button? EditBannerButton => editBannerButton;

    public Button? BackButton => backButton;

    public Button? OpenToggle => openToggle;

    public Button? PrivateToggle => privateToggle;

    public Button? FormMedalsButton => formMedalsButton;

    public Button? FormRegionButton => formRegionButton;

    public InputField? QueryField => queryField;

    public InputField? NameField => nameField;

    public InputField? DescriptionField => descriptionField;

    public IReadOnlyList<string> InfoMembers => infoMembers;

    /// <summary>The info panel's member rows, most medals first; a row opens that member's profile.</summary>
    public IReadOnlyList<MemberLine> MemberLines => memberLines;

    static int MaxGuildMembers => SocialTuning.Game(Constants.GuildMaxMembers, 30);

    /// <summary>
    /// Asked from the region data on each read. The form's region index is used both on this list,
    /// for the label, and on the data itself in FormRegion, so the two must keep the same order or
    /// the label would name another region than the one sent.
    /// </summary>
    static IReadOnlyList<string?> RegionNames
    {
        get
        {
            RegionsDataFacade.Instance.GetRegionNamesList(out var list);
            return list;
        }
    }

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>
    /// True as well when there is no local player, profile or guild, since the chain then yields
    /// null.
    /// </summary>
    static bool Guildless => string.IsNullOrEmpty(Profile?.Guild?.Hash);

    /// <summary>Opens the window on <paramref name="panel"/> (search, create or edit) over the screen stack.</summary>
    public static GuildWindow? Open(Panel panel)
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        var window = menu.GetLayout<GuildWindow>();
        // Must be set before the push, because OnPush reads it to choose between the search and
        // the form.
        window.startPanel = panel;
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(window, true, true);
        return window;
    }

    Panel startPanel = Panel.Search;

    /// <summary>
    /// Binds the layout's nodes to fields, and has to run before InitViews, which attaches handlers
    /// to the buttons found here. A part the layout lacks stays null and later code skips it, hence
    /// the null checks throughout the class.
    /// </summary>
    protected override void GatherViews()
    {
        var layout = new GuildWindowLayout(GameObject);
        searchPanel = layout.SearchPanel;
        infoPanel = layout.InfoPanel?.GameObject;
        createPanel = layout.CreatePanel?.GameObject;
        bannerPanel = layout.BannerPanel?.GameObject;
        title = SocialViews.Text(layout.Title);
        status = SocialViews.Text(layout.Status);
        backButton = layout.Back;
        queryField = Field(layout.QueryField, layout.QueryFieldText, layout.Placeholder, 32);
        searchButton = layout.SearchButton;
        advancedButton = layout.AdvancedButton;
        optionsRow = layout.Options?.GameObject;
        inviteButton = layout.InviteOption;
        inviteLabel = layout.InviteOptionLabel;
        matchButton = layout.MatchOption;
        matchLabel = layout.MatchOptionLabel;
        medalsDownButton = layout.MedalsDown;
        medalsValue = layout.MedalsValue;
        medalsUpButton = layout.MedalsUp;
        regionButton = layout.RegionOption;
        regionLabel = layout.RegionOptionLabel;
        minButton = layout.MinMembers;
        minLabel = layout.MinMembersLabel;
        maxButton = layout.MaxMembers;
        maxLabel = layout.MaxMembersLabel;
        rowList = layout.ResultLines;
        rowTemplate = layout.SearchRowTemplate?.GameObject;
        // The template stays hidden and serves only to be copied; ShowRows switches its copies on.
        // The member template below is treated alike.
        rowTemplate?.SetActive(false);

        infoName = SocialViews.Text(layout.InfoName);
        infoDescription = SocialViews.Text(layout.InfoDescription);
        infoDetails = SocialViews.Text(layout.InfoDetails);
        memberList = layout.InfoMemberLines;
        memberTemplate = layout.InfoMemberTemplate?.GameObject;
        memberTemplate?.SetActive(false);
        infoBanner = new GuildBannerView(layout.InfoBannerBackground, layout.InfoBannerSecondary, layout.InfoBannerFrame, layout.InfoBannerMask, layout.InfoBannerIcon);
        actionButton = layout.InfoAction;
        actionLabel = layout.InfoActionLabel;
        closeInfoButton = layout.InfoClose;

        // One less than the tuned length, and at least 1 so the field still takes a character: 128
        // gives 127, while 0 gives 1.
        int descriptionMax = Math.Max(1, SocialTuning.Game("guildDescriptionMaxLength", 128) - 1);
        nameField = Field(layout.NameField, layout.NameFieldText, null, 24);
        descriptionField = Field(layout.DescriptionField, layout.DescriptionFieldText, null, descriptionMax);
        openToggle = layout.OpenToggle;
        privateToggle = layout.PrivateToggle;
        joinText = SocialViews.Text(layout.JoinMethodText);
        formMedalsButton = layout.FormMedals;
        formMedalsLabel = layout.FormMedalsLabel;
        formRegionButton = layout.FormRegion;
        formRegionLabel = layout.FormRegionLabel;
        formBanner = new GuildBannerView(layout.FormBannerBackground, layout.FormBannerSecondary, layout.FormBannerFrame, layout.FormBannerMask, layout.FormBannerIcon);
        editBannerButton = layout.EditBanner;
        createButton = layout.CreateButton;
        InlineTextSprites.Use(layout.Price);
        // Wraps the create button with its title and price label; without a button there is no
        // price, and OpenForm skips setting it.
        createPrice = createButton == null ? null
            : new UpgradeButton(createButton, layout.Price, null, layout.CreateButtonLabel, GameObject.Scene.Engine.Ui.Theme) { Title = "$GUILD_CREATE" };
        saveButton = layout.SaveButton;
        cancelButton = layout.CancelButton;
        editorBannerBackground = layout.EditorBannerBackground;
        BannerEditor.Gather(bannerPanel);
    }

    /// <summary>Makes an input field of a bound node with its text and, where the layout gives one, its hint.</summary>
    static InputField? Field(UiImage? box, UiText? text, UiText? placeholder, int limit)
    {
        if (box?.GameObject is not { } node)
            return null;
        // Takes an input field already on the node before adding one, so gathering twice does not
        // leave two on it. The FluidInputField below is checked for the same reason.
        var field = node.GetComponent<InputField>() ?? node.AddComponent<InputField>();
        field!.TextComponent = text;
        // The field's hint while it is empty, where the layout gives one.
        if (placeholder is { } hint)
            field.Placeholder = hint;
        field.CharacterLimit = limit;
        if (node.GetComponent<FluidInputField>() == null)
            node.AddComponent<FluidInputField>();
        return field;
    }

    (Button? Button, Action Handler)[] Bindings() =>
    [
        (backButton, onBack), (searchButton, onSearch), (advancedButton, onAdvanced), (inviteButton, onInviteOption), (matchButton, onMatchOption),
        (medalsDownButton, onMedalsDown), (medalsUpButton, onMedalsUp), (regionButton, onRegionStep), (minButton, onMinStep),
        (maxButton, onMaxStep), (actionButton, onAction), (closeInfoButton, onCloseInfo), (createButton, onCreate),
        (saveButton, onSave), (cancelButton, onCancel), (editBannerButton, onEditBanner), (openToggle, onOpen),
        (privateToggle, onPrivate), (formMedalsButton, onFormMedals), (formRegionButton, onFormRegion),
    ];

    /// <summary>
    /// Pairs the gathered buttons with the kept handlers through Bindings, which reads the button
    /// fields at that moment. A new button must be added there, so that attaching and detaching
    /// stay in step.
    /// </summary>
    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        foreach (var (button, handler) in Bindings())
            button?.OnClick.AddListener(handler);
        BannerEditor.Init();
        GuildPermissionsUpdated.AddListener(onPermissions);
    }

    /// <summary>
    /// Undoes InitViews over the same pairs, so the button fields must still hold the buttons that
    /// got the handlers. Releasing the rows also clears their hashes, so a row's detail reply that
    /// comes later finds no match and is dropped.
    /// </summary>
    protected override void DeinitViews()
    {
        foreach (var (button, handler) in Bindings())
            button?.OnClick.RemoveListener(handler);
        GuildPermissionsUpdated.RemoveListener(onPermissions);
        BannerEditor.Deinit();
        ReleaseRows();
    }

    /// <summary>
    /// Starts a fresh showing. Raising requestId and clearing pending belong together: End turns
    /// away the older replies before it touches the counter, so they cannot lower the count of the
    /// new requests. The search options go back to their defaults before ShowOptions draws them.
    /// </summary>
    protected override void OnPush()
    {
        requestId++;
        pending = 0;
        SetStatus(string.Empty);
        InviteOption = GuildInviteOption.Open;
        MatchOption = GuildMatchOption.Me;
        MedalEntry = RegionEntry = 0;
        MinMembers = 0;
        MaxMembers = MaxGuildMembers;
        ShowOptions();
        ReleaseRows();
        switch (startPanel)
        {
            case Panel.Create:
                OpenForm(creating: true);
                break;
            case Panel.Edit:
                OpenForm(creating: false);
                break;
            default:
                ShowPanel(Panel.Search);
                // Searches at once with the default options, which also brings up the player's
                // invitations without a press.
                SearchGuilds();
                break;
        }
    }

    /// <summary>
    /// Replies still on their way now carry an old id and are ignored. pending keeps its value
    /// until the next push clears it.
    /// </summary>
    protected override void OnPop() => requestId++;

    /// <summary>
    /// Raised on every late update while the window is shown and none of its requests is open, not
    /// once per change.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (IsInShownState && !Waiting)
            ScreenEvents.RaiseSettled(this);
    }

    /// <summary>
    /// Where a screenshot must show the shown panel's parts: the search's rows, their names and the search button; the
    /// banner editor's banner in its primary colour and its accept button.
    /// </summary>
    public List<(string, int, int, int, int, Color, int, int, bool)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        // With the banner editor open its own two spots are returned alone, since the search panel
        // is inactive then.
        if (Shown == Panel.Banner)
        {
            ProbeSpots.AddNode(list, "banner", editorBannerBackground?.GameObject, 0.1f, BannerEditor.View?.PrimaryColor ?? Color.White, 40, 0.2f);
            ProbeSpots.AddNode(list, "accept", BannerEditor.Button("AcceptBanner")?.GameObject, 0.15f, new Color(0.95f, 0.55f, 0.1f), 50, 0.3f);
            return list;
        }

        if (rows.FirstOrDefault() is { } first)
        {
            ProbeSpots.AddNode(list, "rows", first.Root, 0.1f, new Color(0.17f, 0.21f, 0.31f), 40, 0.3f);
            ProbeSpots.AddNode(list, "row name", first.NameNode, 0.05f, Color.White, 70, 0.005f);
        }

        ProbeSpots.AddNode(list, "search button", searchButton?.GameObject, 0.15f, new Color(0.95f, 0.55f, 0.1f), 50, 0.3f);
        return list;
    }

    /// <summary>
    /// Returns false and closes nothing unless the window is in its shown state; otherwise it
    /// closes one level, not the whole window, unless no panel lies above.
    /// </summary>
    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        ClosePanel();
        return true;
    }

    /// <summary>Closes the top panel: the banner editor back to its form, the info back to the search, else the window.</summary>
    public void ClosePanel()
    {
        switch (Shown)
        {
            case Panel.Banner:
                // The editor is told to cancel instead of the panel being switched here; the way
                // back to the form is the callback it got in the constructor. The form's banner
                // stays as it was, since AcceptBanner alone takes over an edited one.
                BannerEditor.Cancel();
                break;
            case Panel.Info:
                ShowPanel(Panel.Search);
                break;
            default:
                PopThisLayout();
                break;
        }
    }

    /// <summary>
    /// Makes one of the four panel nodes active and sets the title; create and edit share a node.
    /// It fills in no data, so the caller does that around the call, as ShowInfo does with
    /// FillInfo.
    /// </summary>
    void ShowPanel(Panel panel)
    {
        Shown = panel;
        searchPanel?.SetActive(panel == Panel.Search);
        infoPanel?.SetActive(panel == Panel.Info);
        createPanel?.SetActive(panel is Panel.Create or Panel.Edit);
        bannerPanel?.SetActive(panel == Panel.Banner);
        title?.SetPlayerText(SocialViews.Localize(panel switch
        {
            Panel.Create => "$GUILD_CREATE",
            Panel.Edit => "$GUILD_EDIT",
            Panel.Banner => "$GUILD_BANNER_EDITOR",
            Panel.Info => "$GUILD_INFO",
            _ => "$GUILD_SEARCH",
        }));
    }

    /// <summary>
    /// Opens a request: each call needs one End in the reply, or the waiting text stays and the
    /// window does not count as settled.
    /// </summary>
    void Begin()
    {
        pending++;
        SetStatus(WaitKey);
    }

    /// <summary>
    /// Closes a request and tells whether its reply still counts. A reply from an older showing is
    /// refused before the counter changes. Of two open requests the first answer takes pending from
    /// 2 to 1 and leaves the waiting text; the second reaches 0 and clears it. Because it clears
    /// the status, it must run before a reply writes its own message.
    /// </summary>
    bool End(int id)
    {
        if (id != requestId)
            return false;
        pending = Math.Max(0, pending - 1);
        if (pending == 0)
            SetStatus(string.Empty);
        return true;
    }

    /// <summary>
    /// A lost answer (null) counts as a failure, so the code after this test may use the reply
    /// without checking it for null.
    /// </summary>
    static bool Failed(BackendResponse? reply) => reply == null || reply.BaseResponse.HasErrors;

    void SetStatus(string key) => status?.SetPlayerText(key.Length == 0 ? string.Empty : SocialViews.Localize(key));

    /// <summary>
    /// Shows text as it stands, without localizing; Send uses it for a message worded by the
    /// service.
    /// </summary>
    void SetStatusText(string text) => status?.SetPlayerText(text);

    // ---- search ----

    void ShowOptions()
    {
        Label(inviteLabel, SocialViews.Localize(GuildWindowRules.InviteOptionKeys[(int)InviteOption]));
        Label(matchLabel, SocialViews.Localize(GuildWindowRules.MatchOptionKeys[(int)MatchOption]));
        SocialViews.Text(medalsValue)?.SetPlayerText(MedalText(MedalEntry));
        // Entry 0 is any region; other entries are one ahead of the list, so entry 3 shows the
        // name at index 2.
        Label(regionLabel, RegionEntry == 0 ? SocialViews.Localize("$TEXT_GUILD_ANY") : SocialViews.Localize(RegionNames[RegionEntry - 1] ?? string.Empty));
        Label(minLabel, SocialViews.Format("$GUILD_SEARCH_MIN_MEMBERS", (int)MinMembers));
        Label(maxLabel, SocialViews.Format("$GUILD_SEARCH_MAX_MEMBERS", (int)MaxMembers));
    }

    void ShowAdvanced(bool open) => optionsRow?.SetActive(open);

    /// <summary>
    /// Entry 0 gives the word for none instead of the table's number; other entries give the number
    /// in culture-independent digits. The search options and the form both use it.
    /// </summary>
    static string MedalText(int entry) => entry == 0
        ? SocialViews.Localize("$TEXT_GUILD_NONE")
        : GuildWindowRules.MedalRequirements[entry].ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows a text on a button's label (the text widget added on first use).</summary>
    static void Label(UiText? label, string text) => SocialViews.Text(label)?.SetPlayerText(text);

    /// <summary>Sends the search the options make; a late reply of an earlier search is dropped.</summary>
    public void SearchGuilds()
    {
        var query = GuildWindowRules.SearchQuery(queryField?.Text, InviteOption, MedalEntry, RegionEntry, RegionNames, MinMembers, MaxMembers, MatchOption);
        LastQuery = query;
        ShowAdvanced(false);
        // Two guards: id ties the reply to this showing of the window, search to this search
        // within it.
        int id = requestId, search = ++searchRequest;
        Begin();
        Calls.Search(query, reply =>
        {
            // End stands first so that a search overtaken by a newer one still lowers pending. In
            // the other order its reply would return early and the window would wait on.
            if (!End(id) || search != searchRequest)
                return;
            // A failed search still lists the invitations: they are the player's own, not the reply's.
            if (Failed(reply))
            {
                ShowRows(GuildWindowRules.Rows(Profile?.GuildInvites, null));
                // Comes after ShowRows, which writes the no-results text when there are no
                // invitations; the failure has to be the message that stays.
                SetStatus(FailedKey);
                return;
            }

            ShowRows(GuildWindowRules.Rows(Profile?.GuildInvites, reply!.Guilds));
        });
    }

    /// <summary>
    /// Refills the list from the pool before making copies. The old rows are released first, so
    /// they are at hand for the new guilds. Without a list or template node the method stops there,
    /// with no rows and no message.
    /// </summary>
    void ShowRows(List<GuildSearchRow> found)
    {
        ReleaseRows();
        if (rowList == null || rowTemplate == null)
            return;
        foreach (var data in found)
        {
            SearchRow row;
            if (freeRows.Count > 0)
            {
                row = freeRows.Pop();
                row.Root.SetActive(true);
                // Free rows come off the stack in reverse and keep their old place under the list.
                // Rows A, B and C come back as C, B, A; moving each to the end as it is filled
                // makes the shown order follow the found guilds.
                row.Root.Transform.SetAsLastSibling();
            }
            else
            {
                var copy = GameObject.Instantiate(rowTemplate, rowList.Transform, keepWorldPlacement: false);
                copy.SetActive(true);
                row = new SearchRow(this, copy);
            }

            row.Show(data);
            rows.Add(row);
        }

        if (found.Count == 0)
            SetStatus(NoResultsKey);
    }

    void ReleaseRows()
    {
        foreach (var row in rows)
        {
            row.Release();
            freeRows.Push(row);
        }

        rows.Clear();
    }

    void RemoveRow(SearchRow row)
    {
        // A row no longer listed is already in the pool, and pushing it again would let ShowRows
        // give one row to two guilds.
        if (!rows.Remove(row))
            return;
        row.Release();
        freeRows.Push(row);
    }

    /// <summary>
    /// Joins the guild the row shows at the press; a released row has no hash and nothing is sent.
    /// </summary>
    void AcceptInvitation(SearchRow row)
    {
        var hash = row.Hash;
        if (hash == null)
            return;
        Join(hash);
    }

    void DeclineInvitation(SearchRow row)
    {
        var hash = row.Hash;
        if (hash == null)
            return;
        // The hash is taken at the press and compared again in the reply, because a new search may
        // have given the row to another guild by then. If the row showed guild A and now shows B,
        // A's answer leaves it alone.
        int id = requestId;
        Begin();
        Calls.Decline(hash, reply =>
        {
            if (!End(id))
                return;
            // A refused decline keeps the row: the invitation still stands.
            if (Failed(reply))
            {
                SetStatus(FailedKey);
                return;
            }

            if (row.Hash == hash)
                RemoveRow(row);
        });
    }

    // ---- info ----

    /// <summary>Fetches a guild and shows its info; a failed fetch keeps the panel that was shown.</summary>
    public void ShowInfo(string hash)
    {
        int id = requestId, info = ++infoRequest;
        Begin();
        Calls.Details(hash, reply =>
        {
            // If two guilds are opened quickly, the reply for the first still closes its request
            // but fills nothing; the second decides what is shown.
            if (!End(id) || info != infoRequest)
                return;
            if (Failed(reply) || reply!.Guild is not { } guild)
            {
                SetStatus(FailedKey);
                return;
            }

            // Filled before the panel is switched, so the previous guild's details do not appear
            // first.
            FillInfo(guild);
            ShowPanel(Panel.Info);
        });
    }

    /// <summary>
    /// Draws the guild and works out from the player's guild and medals what the action button
    /// offers. infoGuild and infoHash are kept for OnAction and SendRequest, which act on the guild
    /// shown here.
    /// </summary>
    void FillInfo(Guild guild)
    {
        infoGuild = guild;
        infoHash = guild.Hash;
        // Any other join method, a missing one included, is shown as invite-only.
        bool open = guild.JoinMethod == "open";
        infoName?.SetPlayerText(guild.Name ?? string.Empty);
        infoDescription?.SetPlayerText(guild.Description ?? string.Empty);
        infoDetails?.SetPlayerText(string.Join("\n",
            SocialViews.Format("$GUILD_INFO_REGION", SocialViews.Localize(guild.Region?.RegionName ?? string.Empty)),
            SocialViews.Format("$GUILD_INFO_MEDALS", guild.GuildMedals),
            SocialViews.Format("$GUILD_INFO_MEMBERS", guild.MemberCount, MaxGuildMembers),
            SocialViews.Localize(open ? "$GUILD_STATE_OPEN" : "$GUILD_STATE_INVITEONLY"),
            SocialViews.Format("$GUILD_INFO_REQUIREMENT", guild.MedalRequirement)));
        infoBanner?.SetData(guild.Banner);
        InfoRole = GuildWindowRules.InfoRole(Guildless, guild, Profile?.Medals ?? 0);
        actionButton?.GameObject.SetActive(InfoRole != GuildInfoRole.None);
        // The label for None is the request text too, but the button is hidden in that case.
        Label(actionLabel, SocialViews.Localize(InfoRole == GuildInfoRole.Join ? "$BTN_JOIN_GUILD" : "$BTN_REQUEST_INVITE_GUILD"));
        infoMembers.Clear();
        foreach (var line in memberLines)
        {
            line.Release();
            freeMemberLines.Push(line);
        }

        memberLines.Clear();
        int place = 1;
        // Places count from 1 in order of medals. The sort is stable, so members with equal medals
        // keep the order they came in and still get successive numbers: two with 500 medals become
        // 1 and 2.
        foreach (var member in guild.MemberInfo.OrderByDescending(m => m.Medals))
        {
            var text = SocialViews.Format("$GUILD_INFO_MEMBER_ROW", place++, member.Name ?? string.Empty, member.Rank.ToString(), member.Level, member.Medals);
            // Added before a row is sought, so the list of texts is complete even when the layout
            // has no member template to copy.
            infoMembers.Add(text);
            if (AcquireMemberLine() is { } line)
            {
                line.Show(member.PlayerId, text);
                memberLines.Add(line);
            }
        }
    }

    /// <summary>
    /// Takes a free row, moved to the end for the same reason as a search row, or copies the
    /// template; gives null when the layout has no list or template.
    /// </summary>
    MemberLine? AcquireMemberLine()
    {
        if (freeMemberLines.Count > 0)
        {
            var line = freeMemberLines.Pop();
            line.Root.SetActive(true);
            line.Root.Transform.SetAsLastSibling();
            return line;
        }

        if (memberList == null || memberTemplate == null)
            return null;
        var copy = GameObject.Instantiate(memberTemplate, memberList.Transform, keepWorldPlacement: false);
        copy.SetActive(true);
        return new MemberLine(this, copy);
    }

    /// <summary>Opens a member's profile over the window; a failed fetch opens nothing and says so.</summary>
    public void OpenProfile(string playerId)
    {
        int id = requestId;
        Begin();
        Calls.Profile(playerId, reply =>
        {
            if (!End(id))
                return;
            // A missing menu is treated like a failed fetch, as there is then no stack to push the
            // profile on.
            if (reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile == null || GameMenu.Instance is not { } menu)
            {
                SetStatus(FailedKey);
                return;
            }

            var screen = menu.GetLayout<PlayerProfileScreen>();
            screen.SetData(reply.PlayerProfile);
            menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        });
    }

    /// <summary>One member row of the info panel.</summary>
    public sealed class MemberLine
    {
        readonly FluidText? line;
        readonly Action onClick;

        internal MemberLine(GuildWindow owner, GameObject root)
        {
            Root = root;
            Button = root.GetComponent<Button>();
            line = SocialViews.Text(new GuildWindowLayout.InfoMemberTemplatePart(root).Line);
            // Attached once and kept while the row is reused, so the player is read at the press
            // instead of being captured. A member without an id, or a released row, opens nothing.
            onClick = () => { if (PlayerId is { Length: > 0 } id) owner.OpenProfile(id); };
            Button?.OnClick.AddListener(onClick);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public string? PlayerId { get; private set; }

        public string Text => line?.Text ?? string.Empty;

        internal void Show(string? playerId, string text)
        {
            PlayerId = playerId;
            line?.SetPlayerText(text);
        }

        internal void Release()
        {
            PlayerId = null;
            Root.SetActive(false);
        }
    }

    /// <summary>
    /// Joining goes out at once, while asking for an invitation first needs the player's consent in
    /// a dialog.
    /// </summary>
    void OnAction()
    {
        if (infoHash is not { } hash || InfoRole == GuildInfoRole.None)
            return;
        if (InfoRole == GuildInfoRole.Join)
        {
            Join(hash);
            return;
        }

        // The dialog holds the hash it was opened with, so agreeing asks the guild the question
        // was about even if other information has been loaded since.
        GuildDialogs.Ask(SocialViews.Localize("$GUILD_SEND_REQUEST"), SocialViews.Localize("$GUILD_REQUEST_JOIN"),
            SocialViews.Localize("$GUILD_SEND_REQUEST"), () => SendRequest(hash));
    }

    /// <summary>
    /// Asks to join the guild shown. The button hides once the service answered; on success the info is fetched
    /// again, so an open guild that took the request offers joining.
    /// </summary>
    public void SendRequest(string hash)
    {
        int id = requestId;
        Begin();
        // The analytics hear the guild asked, as its information shows it.
        if (infoGuild?.Hash == hash)
            ZorvCore.Telemetry.TelemetryGuildRequest.SendMessage(infoGuild);
        Calls.Request(hash, reply =>
        {
            if (!End(id))
                return;
            // Runs for a refusal and a lost answer as well, so the same request cannot be pressed
            // again from here. On success ShowInfo loads the guild anew, and FillInfo works out
            // the role and shows the button again if one fits.
            actionButton?.GameObject.SetActive(false);
            InfoRole = GuildInfoRole.None;
            if (reply == null || reply.HasErrors)
            {
                // A lost answer has no error code, so the comparison fails and the general failure
                // text is used.
                SetStatus(reply?.ErrorContainer.ErrorCode == ErrorCode.GuildPlayerAlreadyInvited ? AlreadyInvitedKey : FailedKey);
                return;
            }

            // If another guild's info has been loaded meanwhile, it stays in place.
            if (infoHash == hash)
                ShowInfo(hash);
        });
    }

    /// <summary>Joins a guild; on success the guild screen shows the new guild, a refusal keeps every screen as it was.</summary>
    public void Join(string hash)
    {
        int id = requestId;
        Begin();
        Calls.Join(hash, reply =>
        {
            if (!End(id))
                return;
            if (Failed(reply))
            {
                SetStatus(FailedKey);
                return;
            }

            ShowGuildScreen();
        });
    }

    /// <summary>
    /// Empties the screen stack before the guild screen goes on, so this window does not remain
    /// under it. Used after joining, creating and saving.
    /// </summary>
    static void ShowGuildScreen()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(menu.GetLayout<GuildScreen>(), true, true);
    }

    // ---- create and edit ----

    void OpenForm(bool creating)
    {
        formMode = creating ? Panel.Create : Panel.Edit;
        createButton?.GameObject.SetActive(creating);
        saveButton?.GameObject.SetActive(!creating);
        int cost = SocialTuning.Game(Constants.GuildCreateCost, 0);
        // The price is always shown as payable: pressing create with too little gold is what refuses.
        createPrice?.SetData(cost, true, 0);
        if (creating)
        {
            nameField?.SetTextWithoutNotify(string.Empty);
            descriptionField?.SetTextWithoutNotify(string.Empty);
            formOpen = true;
            formMedalEntry = 0;
            formRegionIndex = 0;
            formBannerData = RandomBanner();
            EditControls = new GuildEditControls(true, true, true, true, true, true);
        }
        else
        {
            var guild = Profile?.Guild;
            nameField?.SetTextWithoutNotify(guild?.Name ?? string.Empty);
            descriptionField?.SetTextWithoutNotify(guild?.Description ?? string.Empty);
            formOpen = guild?.JoinMethod == "open";
            // Turns the guild's medal number back into a position in the table, which is what the
            // form steps through; sending reverses this.
            formMedalEntry = GuildWindowRules.MedalEntry(guild?.MedalRequirement ?? 0);
            // A guild without a region is looked up as -1, and a negative index becomes 0, so the
            // form starts at the first region.
            formRegionIndex = Math.Max(0, RegionsDataFacade.Instance.GetIndex(guild?.Region?.RegionId ?? -1));
            // A copy, so that editing leaves the banner in the player's profile alone until the
            // service has taken the change.
            formBannerData = GuildWindowRules.Copy(guild?.Banner);
            // Everything is locked until the permission answer arrives, and stays locked if there
            // is no guild hash or the request fails.
            EditControls = default;
            AskPermissions();
        }

        ApplyControls();
        ShowForm();
        ShowPanel(formMode);
    }

    /// <summary>
    /// Asks about all edit actions in one request and turns the answers into usable controls.
    /// </summary>
    void AskPermissions()
    {
        if (Profile?.Guild?.Hash is not { } hash)
            return;
        int id = requestId;
        Begin();
        var actions = GuildWindowRules.EditActions.Select(a => new PermissionsCheckMetaData(a)).ToList();
        Calls.Permissions(hash, actions, reply =>
        {
            // The reply is dropped as well when the form has been reopened for creating, where all
            // controls are on.
            if (!End(id) || formMode != Panel.Edit)
                return;
            if (Failed(reply))
            {
                SetStatus(FailedKey);
                return;
            }

            var granted = new HashSet<GuildAction>();
            var data = reply!.Data ?? [];
            var results = reply.Results ?? [];
            // Actions and answers belong together by position. The loop ends with the shorter
            // list, so an action without an answer counts as refused: six actions with four
            // answers leave the last two locked.
            for (int i = 0; i < data.Count && i < results.Count; i++)
            {
                if (results[i])
                    granted.Add(data[i].Action);
            }

            EditControls = GuildWindowRules.EditControls(granted.Contains);
            ApplyControls();
            // A member who may change nothing has no use for the form, so the window closes,
            // provided the edit panel is still the one shown.
            if (!EditControls.Any && Shown == Panel.Edit)
                PopThisLayout();
        });
    }

    /// <summary>
    /// Both join toggles follow one permission, as they set the same value.
    /// </summary>
    void ApplyControls()
    {
        var c = EditControls;
        if (nameField != null) nameField.Interactable = c.Name;
        if (descriptionField != null) descriptionField.Interactable = c.Description;
        if (openToggle != null) openToggle.Interactable = c.JoinMethod;
        if (privateToggle != null) privateToggle.Interactable = c.JoinMethod;
        if (formMedalsButton != null) formMedalsButton.Interactable = c.Medals;
        if (formRegionButton != null) formRegionButton.Interactable = c.Region;
        if (editBannerButton != null) editBannerButton.Interactable = c.Banner;
    }

    void SetJoinMethod(bool open)
    {
        formOpen = open;
        ShowForm();
    }

    /// <summary>
    /// Redraws the choices held in fields. It leaves the name and description alone, so stepping
    /// the medals or region does not lose what has been typed.
    /// </summary>
    void ShowForm()
    {
        Tint(openToggle, formOpen);
        Tint(privateToggle, !formOpen);
        joinText?.SetPlayerText(SocialViews.Localize(formOpen ? "$GUILD_JOIN_OPEN_TEXT" : "$GUILD_JOIN_PRIVATE_TEXT"));
        Label(formMedalsLabel, SocialViews.Format("$GUILD_FORM_MEDALS", MedalText(formMedalEntry)));
        var names = RegionNames;
        // An index past the end shows the last region: index 5 with three names gives the name at
        // index 2. FormRegion limits it in the same way, so the label and the region sent agree.
        Label(formRegionLabel, names.Count == 0 ? string.Empty : SocialViews.Localize(names[Math.Min(formRegionIndex, names.Count - 1)] ?? string.Empty));
        formBanner?.SetData(formBannerData);
    }

    /// <summary>
    /// Colours the chosen toggle orange and the other blue; a button without an image on its own
    /// node is left as it is.
    /// </summary>
    static void Tint(Button? button, bool on)
    {
        if (button?.GameObject.GetComponent<UiImage>() is { } image)
        {
            image.Color = on ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.24f, 0.36f, 0.6f);
            FaceLabels.Set(image.GameObject, on);
        }
    }

    /// <summary>
    /// Builds the region to send from the form's index. Without region data it gives null, which
    /// CreateGuild replaces with an empty region.
    /// </summary>
    Region? FormRegion()
    {
        var regions = RegionsDataFacade.Instance;
        if (regions.Count == 0)
            return null;
        int index = Math.Min(formRegionIndex, regions.Count - 1);
        return new Region { RegionId = regions.GetRegionId(index), RegionName = regions.GetName(index) };
    }

    Banner RandomBanner()
    {
        var set = BannerDataFacade.Instance;
        List<string> Names(BannerFacadeEntryType type)
        {
            set.GetAllIndeciesByType(type, out var list);
            // Indices without an image name are dropped here, because OfType passes over nulls;
            // the draw then picks among usable names.
            return [.. list.Select(set.GetImageName).OfType<string>()];
        }

        return GuildWindowRules.RandomBanner(Names(BannerFacadeEntryType.Frame), Names(BannerFacadeEntryType.Icon), Names(BannerFacadeEntryType.Background), Calls.Random);
    }

    /// <summary>Founds a guild from the form: short of gold nothing happens, an empty name shows its dialog, a refusal keeps the form.</summary>
    public void CreateGuild()
    {
        int cost = SocialTuning.Game(Constants.GuildCreateCost, 0);
        var name = nameField?.Text.Trim() ?? string.Empty;
        // Checked before anything is sent. The two refusals return, and any other result goes on
        // to build the guild.
        switch (GuildWindowRules.CheckCreate(Profile?.Gold ?? 0, cost, name))
        {
            case GuildCreateCheck.NotEnoughGold:
                return;
            case GuildCreateCheck.NameMissing:
                GuildDialogs.Tell(string.Empty, SocialViews.Localize(GuildWindowRules.NameErrorKey));
                return;
        }

        // The form's positions become the values the service gets: the medal entry is replaced by
        // its number from the table and the join flag by a word. The banner is copied, so the
        // record does not share it with the form.
        var guild = new Guild
        {
            Name = name,
            Description = descriptionField?.Text.Trim() ?? string.Empty,
            JoinMethod = formOpen ? "open" : "private",
            MedalRequirement = GuildWindowRules.MedalRequirements[formMedalEntry],
            Region = FormRegion() ?? new Region(),
            Banner = GuildWindowRules.Copy(formBannerData),
        };
        Send(Calls.Create, guild);
    }

    /// <summary>Saves the edit form; the region goes only when it changed.</summary>
    public void SaveGuild()
    {
        // Without a guild in the profile there is nothing to update and nothing is sent.
        if (Profile?.Guild is not { } current)
            return;
        var guild = GuildWindowRules.UpdateRecord(current, nameField?.Text.Trim() ?? string.Empty, descriptionField?.Text.Trim() ?? string.Empty,
            formOpen, GuildWindowRules.MedalRequirements[formMedalEntry], FormRegion(), GuildWindowRules.Copy(formBannerData));
        // The analytics hear the edited settings before they go to the service.
        ZorvCore.Telemetry.TelemetryGuildSettings.SendMessage(guild);
        Send(Calls.Update, guild);
    }

    /// <summary>
    /// The common path of creating and saving; call is the service delegate to use, and both end on
    /// the guild screen when it succeeds.
    /// </summary>
    void Send(Action<Guild, Action<GetGuildResponse?>> call, Guild guild)
    {
        int id = requestId;
        Begin();
        // Both buttons are locked while the answer is awaited, so a second press cannot send the
        // guild twice.
        if (createButton != null) createButton.Interactable = false;
        if (saveButton != null) saveButton.Interactable = false;
        call(guild, reply =>
        {
            if (!End(id))
                return;
            if (createButton != null) createButton.Interactable = true;
            if (saveButton != null) saveButton.Interactable = true;
            if (Failed(reply))
            {
                // The service's own wording of a validation refusal is shown; the form keeps what was typed.
                var error = reply?.BaseResponse.ErrorContainer;
                if (error?.ErrorCode == ErrorCode.GuildValidationFailed && !string.IsNullOrEmpty(error.Message))
                    SetStatusText(error.Message);
                else
                    SetStatus(FailedKey);
                return;
            }

            // Compares the delegates to tell creating from saving, so callers must pass
            // Calls.Create itself and not a lambda around it.
            if (call == Calls.Create)
                ZorvCore.Telemetry.TelemetryGuildCreate.SendMessage();
            ShowGuildScreen();
        });
    }

    // ---- banner ----

    void OpenBannerEditor()
    {
        BannerEditor.SetData(formBannerData);
        ShowPanel(Panel.Banner);
    }

    // A member who loses the right to change the banner while editing their guild's banner is taken out of the editor.
    void OnGuildPermissionsUpdated()
    {
        // The edit check matters because someone creating a guild is not bound by a guild's banner
        // permission. Without a permissions instance the editor stays open.
        if (Shown == Panel.Banner && formMode == Panel.Edit && GuildPermissions.Instance is { } permissions &&
            !permissions.IsPermissionGranted(GuildAction.updateBanner))
            BannerEditor.Cancel();
    }

    /// <summary>
    /// Keeps the banner object it is given. ShowForm then redraws the form's preview, which
    /// ShowPanel alone would leave with the old banner.
    /// </summary>
    void AcceptBanner(Banner banner)
    {
        formBannerData = banner;
        ShowPanel(formMode);
        ShowForm();
    }

    /// <summary>One row of the search list: a found guild, or an invitation with accept and decline and its inviter.</summary>
    public sealed class SearchRow
    {
        readonly GuildWindow owner;
        readonly FluidText? name, members, medals, invitation;
        readonly GameObject? invitationButtons;
        readonly Button? accept, decline;
        readonly GuildBannerView banner;
        readonly Action onOpen, onAccept, onDecline;

        internal SearchRow(GuildWindow owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            var parts = new GuildWindowLayout.SearchRowTemplatePart(root);
            name = SocialViews.Text(parts.Name);
            members = SocialViews.Text(parts.Members);
            medals = SocialViews.Text(parts.Medals);
            invitation = SocialViews.Text(parts.InvitationText);
            invitationButtons = parts.Invitation;
            accept = parts.Accept;
            decline = parts.Decline;
            banner = new GuildBannerView(parts.Background, parts.Secondary, parts.Frame, parts.Mask, parts.Icon);
            // Reads the hash at the press, so one handler serves whichever guild the row shows; a
            // free row does nothing.
            onOpen = () => { if (Hash != null) owner.ShowInfo(Hash); };
            onAccept = () => owner.AcceptInvitation(this);
            onDecline = () => owner.DeclineInvitation(this);
            Button?.OnClick.AddListener(onOpen);
            accept?.OnClick.AddListener(onAccept);
            decline?.OnClick.AddListener(onDecline);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public Button? AcceptButton => accept;

        public Button? DeclineButton => decline;

        /// <summary>The guild the row shows; none while the row is free.</summary>
        public string? Hash { get; private set; }

        public string? InviterId { get; private set; }

        public bool IsInvitation { get; private set; }

        public string NameText => name?.Text ?? string.Empty;

        /// <summary>The node showing the guild's name.</summary>
        internal GameObject? NameNode => name?.GameObject;

        public string MembersText => members?.Text ?? string.Empty;

        public string InvitationText => invitation?.Text ?? string.Empty;

        /// <summary>
        /// Fills the row at once when the guild's data came along, as for a found guild. Otherwise
        /// just the hash is known, and the row stays blank while it fetches the details and the
        /// inviter's name. These fetches skip Begin and End: they show no waiting text, and a
        /// failure leaves the texts empty.
        /// </summary>
        internal void Show(GuildSearchRow row)
        {
            // Hash and inviter are set before the fetches below, because a reply can arrive within
            // the call and is compared with them.
            Hash = row.Hash;
            InviterId = row.InviterId;
            IsInvitation = row.Invitation;
            invitationButtons?.SetActive(row.Invitation);
            invitation?.SetPlayerText(string.Empty);
            if (row.Guild != null)
            {
                Fill(row.Guild);
                return;
            }

            // Blanked so that a reused row does not show the previous guild's name and numbers
            // while the fetch runs.
            name?.SetPlayerText(string.Empty);
            members?.SetPlayerText(string.Empty);
            medals?.SetPlayerText(string.Empty);
            string hash = row.Hash;
            Calls.Details(hash, reply =>
            {
                // A late reply for a row that shows another guild by now is dropped.
                if (Hash != hash || reply == null || reply.BaseResponse.HasErrors || reply.Guild?.Hash != hash)
                    return;
                Fill(reply.Guild);
            });
            if (row.InviterId is { Length: > 0 } inviter)
            {
                Calls.Profile(inviter, reply =>
                {
                    // Both ids must still match: one inviter may have invited the player to
                    // several guilds, and a reused row may show another of them by now.
                    if (Hash != hash || InviterId != inviter || reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile?.PlayerId != inviter)
                        return;
                    invitation?.SetPlayerText(SocialViews.Format("$TEXT_GUILD_INVITE", reply.PlayerProfile.PlayerName ?? string.Empty));
                });
            }
        }

        void Fill(Guild guild)
        {
            name?.SetPlayerText(guild.Name ?? string.Empty);
            // Shown as members out of the guild size cap, for instance 12/30.
            members?.SetPlayerText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", guild.MemberCount, MaxGuildMembers));
            medals?.SetPlayerText(guild.GuildMedals.ToString(CultureInfo.InvariantCulture));
            banner.SetData(guild.Banner);
        }

        /// <summary>
        /// Hides the node and clears the ids. With Hash null, late replies fail their comparison
        /// and presses do nothing until Show fills the row again.
        /// </summary>
        internal void Release()
        {
            Hash = null;
            InviterId = null;
            Root.SetActive(false);
        }
    }
}
