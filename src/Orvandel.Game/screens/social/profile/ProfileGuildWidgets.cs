using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.UI.Social;

/// <summary>What the guild row of a shown profile offers.</summary>
public enum ProfileGuildAction
{
    /// <summary>No button.</summary>
    None,

    /// <summary>The local player's own profile or a guild mate's: the button leads to the guild screen.</summary>
    OpenGuild,

    /// <summary>A guildless player the local player's guild may invite and has not invited yet.</summary>
    Invite,

    /// <summary>A guildless player the local player's guild invited: the button withdraws the invitation.</summary>
    Withdraw,
}

/// <summary>
/// The view-free rules of a profile's guild row and guild tools: which action the row offers, the permission
/// checks the tools ask for a guild mate, and which tools the service's answer enables.
/// </summary>
public static class ProfileGuildRules
{
    /// <summary>The rank's name as the service spells it ("veteran", "coLeader").</summary>
    public static string RankName(MemberRank rank) => rank.ToString();

    /// <summary>True when both profiles are in one guild (same hash).</summary>
    public static bool SameGuild(PlayerProfile? shown, Guild? localGuild) =>
        !string.IsNullOrEmpty(shown?.Guild?.Hash) && !string.IsNullOrEmpty(localGuild?.Hash) && shown!.Guild!.Hash == localGuild!.Hash;

    /// <summary>True when the shown profile lists a running invitation of <paramref name="localGuild"/>.</summary>
    public static bool AlreadyInvited(PlayerProfile? shown, Guild? localGuild) =>
        !string.IsNullOrEmpty(localGuild?.Hash) && shown?.GuildInvites?.Any(i => i != null && i.GuildId == localGuild!.Hash && i.InviteType == InviteType.Invited) == true;

    /// <summary>
    /// The row's action. <paramref name="mayInvite"/> is the service's answer for "inviteToGuild" (false while
    /// none arrived); it counts only for a guildless player.
    /// </summary>
    public static ProfileGuildAction ActionFor(PlayerProfile? shown, string? localPlayerId, Guild? localGuild, bool mayInvite)
    {
        if (shown == null)
            return ProfileGuildAction.None;
        if (!string.IsNullOrEmpty(localPlayerId) && shown.PlayerId == localPlayerId)
            return ProfileGuildAction.OpenGuild;
        if (!string.IsNullOrEmpty(shown.Guild?.Hash))
            return SameGuild(shown, localGuild) ? ProfileGuildAction.OpenGuild : ProfileGuildAction.None;
        if (localGuild == null || !mayInvite)
            return ProfileGuildAction.None;
        return AlreadyInvited(shown, localGuild) ? ProfileGuildAction.Withdraw : ProfileGuildAction.Invite;
    }

    /// <summary>
    /// The checks the guild tools ask for a member of rank <paramref name="rank"/>, in order: the rank change one
    /// step up (one step down for the leader), the change one step down when that is another check, and the kick;
    /// with the rank names a promotion and a demotion give (empty when there is none).
    /// </summary>
    public static (List<PermissionsCheckMetaData> Checks, string Promotion, string Demotion) AdminChecks(string playerId, MemberRank rank)
    {
        int up = (int)rank + 1, down = (int)rank - 1;
        var checks = new List<PermissionsCheckMetaData>();
        int first = up > (int)MemberRank.leader ? down : up;
        checks.Add(RankCheck(playerId, first));
        if (down >= 0 && first != down)
            checks.Add(RankCheck(playerId, down));
        var kick = new PermissionsCheckMetaData(GuildAction.kickMember);
        kick.AddMetaData("kickee", playerId);
        checks.Add(kick);
        var promotion = up < (int)MemberRank.Count ? RankName((MemberRank)up) : string.Empty;
        var demotion = down >= 0 ? RankName((MemberRank)down) : string.Empty;
        return (checks, promotion, demotion);
    }

    static PermissionsCheckMetaData RankCheck(string playerId, int rank)
    {
        var check = new PermissionsCheckMetaData(GuildAction.changeMemberRank);
        check.AddMetaData("actingOnId", playerId);
        check.AddMetaData("newRank", RankName((MemberRank)rank));
        return check;
    }

    /// <summary>Which tools the service's answer enables: each allowed check turns on the tool it names.</summary>
    public static (bool Promote, bool Demote, bool Kick) AdminAnswer(CheckForPermissionResponse? reply, string promotion, string demotion)
    {
        bool promote = false, demote = false, kick = false;
        if (reply == null || reply.BaseResponse.HasErrors || reply.Data == null || reply.Results == null)
            return (false, false, false);
        for (int i = 0; i < Math.Min(reply.Data.Count, reply.Results.Count); i++)
        {
            if (!reply.Results[i] || reply.Data[i] is not { } check)
                continue;
            if (check.Action == GuildAction.kickMember)
            {
                kick = true;
                continue;
            }

            if (check.Action != GuildAction.changeMemberRank)
                continue;
            var newRank = check.MetaData.FirstOrDefault(p => p.Key == "newRank").Value;
            if (string.IsNullOrEmpty(newRank))
                continue;
            if (newRank == demotion)
                demote = true;
            if (newRank == promotion)
                promote = true;
        }

        return (promote, demote, kick);
    }

    /// <summary>True when the answer allows "inviteToGuild".</summary>
    public static bool InviteAllowed(CheckForPermissionResponse? reply)
    {
        if (reply == null || reply.BaseResponse.HasErrors || reply.Data == null || reply.Results == null)
            return false;
        for (int i = 0; i < Math.Min(reply.Data.Count, reply.Results.Count); i++)
        {
            if (reply.Results[i] && reply.Data[i]?.Action == GuildAction.inviteToGuild)
                return true;
        }

        return false;
    }
}

/// <summary>
/// The guild row and the guild tools of a shown profile. The row shows the player's guild (name and banner) or
/// "$NO_GUILD" with the join picture, and one button: the guild screen for the local player and a guild mate;
/// invite or withdraw for a guildless player once the service allows the local player to invite. The tools
/// (promote, demote, kick) show for another member of the local player's guild and start disabled: each is enabled
/// only by the service's answer to the check for that exact action on that member. Every action asks first where
/// it is drastic (kick), shows the wait while the service works, then its refusal or its success; the service
/// checks the rights again, and a success fetches the shown profile anew.
/// </summary>
public sealed class ProfileGuildWidgets
{
    public const string NoGuildKey = "$NO_GUILD";
    public const string InviteKey = "$BTN_INVITE_TO_GUILD";
    public const string WithdrawKey = "$BTN_RESCIND_INVITATION_TO_GUILD";
    public const string OpenGuildKey = "$PROFILE_GUILD_OPEN";
    public const string InviteTitleKey = "$DLG_INVITE_TO_GUILD_TITLE";
    public const string InviteMessageKey = "$DLG_INVITE_TO_GUILD_MSG";
    public const string WithdrawTitleKey = "$DLG_RESCIND_INVITATION_TO_GUILD_TITLE";
    public const string WithdrawMessageKey = "$DLG_RESCIND_INVITATION_TO_GUILD_MSG";
    public const string KickTitleKey = "$DLG_KICK_FROM_GUILD_TITLE";
    public const string KickMessageKey = "$DLG_KICK_FROM_GUILD_MSG";
    public const string KickKey = "$BTN_KICK_FROM_GUILD";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string FailedKey = "$PROFILE_GUILD_FAILED";
    public const string InvitedKey = "$PROFILE_GUILD_INVITED";
    public const string WithdrawnKey = "$PROFILE_GUILD_WITHDRAWN";
    public const string PromotedKey = "$PROFILE_GUILD_PROMOTED";
    public const string DemotedKey = "$PROFILE_GUILD_DEMOTED";
    public const string KickedKey = "$PROFILE_GUILD_KICKED";

    /// <summary>The service calls the widgets make; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<string, List<PermissionsCheckMetaData>, Action<CheckForPermissionResponse?>> Permissions { get; set; } = (hash, checks, reply) =>
        {
            if (Communicator is { } c) c.CheckForPermission(hash, checks, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse?>> Invite { get; set; } = (playerId, reply) =>
        {
            if (Communicator is { } c) c.InviteToGuild(playerId, r => reply(r)); else reply(null);
        };

        public Action<string, Action<BackendResponse?>> Withdraw { get; set; } = (playerId, reply) =>
        {
            if (Communicator is { } c) c.RescindInvitationToGuild(playerId, r => reply(r)); else reply(null);
        };

        public Action<string, string, MemberRank, Action<BackendResponse?>> ChangeRank { get; set; } = (playerId, hash, rank, reply) =>
        {
            if (Communicator is { } c) c.ChangeMemberRank(playerId, hash, rank, r => reply(r)); else reply(null);
        };

        public Action<string, string, Action<BackendResponse?>> Kick { get; set; } = (hash, playerId, reply) =>
        {
            if (Communicator is { } c) c.KickPlayerFromGuild(hash, playerId, r => reply(r)); else reply(null);
        };

        public Action<string, Action<GetAnyPlayerProfileResponse?>> Profile { get; set; } = (id, reply) =>
        {
            if (Communicator is { } c) c.GetAnyPlayerProfile(id, r => reply(r)); else reply(null);
        };

        static IBackendCommunicator? Communicator => BackendManager.Instance?.Communicator;
    }

    public static Service Calls { get; set; } = new();

    static ProfileGuildWidgets() => ProcessState.Register(() => Calls = new Service());

    readonly Func<PlayerProfile?> shownProfile;
    readonly Action<PlayerProfile> replaceShown;
    readonly Action openGuild;
    readonly GameObject? row, joinImage, bannerNode, tools;
    readonly FluidText? guildName, actionLabel, status;
    readonly Button? actionButton, promoteButton, demoteButton, kickButton;
    readonly GuildBannerView banner;
    readonly Action onAction, onPromote, onDemote, onKick;
    bool mayInvite;
    int requestId;
    FluidLayout? openDialog;
    Func<bool>? questionFits;
    string? shownId;

    /// <param name="panel">The profile panel holding the "GuildRow" and "GuildTools" nodes.</param>
    /// <param name="shownProfile">The profile shown.</param>
    /// <param name="replaceShown">Shows a freshly fetched copy of the shown profile.</param>
    /// <param name="openGuild">Leads to the guild screen.</param>
    public ProfileGuildWidgets(GameObject? panel, Func<PlayerProfile?> shownProfile, Action<PlayerProfile> replaceShown, Action openGuild)
    {
        this.shownProfile = shownProfile;
        this.replaceShown = replaceShown;
        this.openGuild = openGuild;
        var nodes = panel == null ? null : new PlayerProfileScreenLayout.ProfilePanelPart(panel);
        row = nodes?.GuildRow?.GameObject;
        tools = nodes?.GuildTools;
        PlayerProfileScreenLayout.GuildRowPart? rowNodes = null;
        if (row != null)
        {
            rowNodes = new PlayerProfileScreenLayout.GuildRowPart(row);
            guildName = SocialViews.Text(rowNodes.GuildName);
            joinImage = rowNodes.JoinGuildImage?.GameObject;
            bannerNode = rowNodes.Banner;
            actionButton = rowNodes.GuildAction;
            actionLabel = actionButton == null ? null : SocialViews.Text(rowNodes.Label);
            status = SocialViews.Text(rowNodes.GuildStatus);
        }

        if (tools != null)
        {
            var toolNodes = new PlayerProfileScreenLayout.GuildToolsPart(tools);
            promoteButton = toolNodes.Promote;
            demoteButton = toolNodes.Demote;
            kickButton = toolNodes.Kick;
        }

        banner = new GuildBannerView(rowNodes?.Background, rowNodes?.Secondary, rowNodes?.Frame, rowNodes?.Mask, rowNodes?.Icon);
        onAction = OnActionClicked;
        onPromote = () => ChangeRank(+1);
        onDemote = () => ChangeRank(-1);
        onKick = AskKick;
    }

    /// <summary>The row's action as shown.</summary>
    public ProfileGuildAction Action { get; private set; }

    /// <summary>True from an action's request until its answer.</summary>
    public bool Waiting { get; private set; }

    /// <summary>True while the tools are shown (the shown player is another member of the local player's guild).</summary>
    public bool ToolsShown { get; private set; }

    public Button? ActionButton => actionButton;

    public Button? PromoteButton => promoteButton;

    public Button? DemoteButton => demoteButton;

    public Button? KickButton => kickButton;

    public GuildBannerView Banner => banner;

    public string GuildNameText => guildName?.Text ?? string.Empty;

    public string ActionText => actionLabel?.Text ?? string.Empty;

    public string StatusText => status?.Text ?? string.Empty;

    public bool BannerShown => bannerNode is { ActiveSelf: true };

    public bool JoinImageShown => joinImage is { ActiveSelf: true };

    public void Init()
    {
        actionButton?.OnClick.AddListener(onAction);
        promoteButton?.OnClick.AddListener(onPromote);
        demoteButton?.OnClick.AddListener(onDemote);
        kickButton?.OnClick.AddListener(onKick);
        EventManager.Instance.AddListener<GuildUpdated>(OnGuildUpdated);
    }

    public void Deinit()
    {
        actionButton?.OnClick.RemoveListener(onAction);
        promoteButton?.OnClick.RemoveListener(onPromote);
        demoteButton?.OnClick.RemoveListener(onDemote);
        kickButton?.OnClick.RemoveListener(onKick);
        EventManager.Instance.RemoveListener<GuildUpdated>(OnGuildUpdated);
    }

    // A new copy of the local player's guild (a push after a rank change or a kick, the guild state's refresh)
    // may change what the tools allow: they ask again, unless an action waits for its answer.
    void OnGuildUpdated(object? sender, EventArgs args)
    {
        if (!Waiting && shownId != null)
            Refresh();
    }

    /// <summary>Drops every answer still out and closes a question still open (the screen closed or shows someone else).</summary>
    public void Forget()
    {
        CloseQuestion();
        requestId++;
        Waiting = false;
        shownId = null;
        mayInvite = false;
    }

    void CloseQuestion()
    {
        if (openDialog != null && GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog) is { } dialogs && dialogs.TopLayout == openDialog)
            dialogs.PopLayout(true, true);
        openDialog = null;
        questionFits = null;
    }

    // A question left standing after a redraw found that its action no longer fits (the player joined a guild, the
    // right to invite went, the mate left) closes: its answer would send nothing.
    void CloseQuestionThatNoLongerFits()
    {
        if (openDialog != null && questionFits?.Invoke() == false)
            CloseQuestion();
    }

    static PlayerProfile? Local => LocalPlayer.Instance?.Profile;

    static bool GuildsOn => GameFeatures.Instance?.IsFeatureEnabled(GameFeatures.Guilds) == true;

    /// <summary>Redraws both widgets from the shown profile and asks the service what the local player may do.</summary>
    public void Refresh()
    {
        var shown = shownProfile();

        // A redraw while an action waits keeps that action's answer: the answer redraws and asks again itself.
        if (Waiting && shown?.PlayerId == shownId)
            return;
        if (shown?.PlayerId != shownId)
        {
            Forget();
            shownId = shown?.PlayerId;
            SetStatus(string.Empty);
        }

        int id = ++requestId;
        Waiting = false;
        var localGuild = GuildUtilities.LocalPlayerGuild;
        if (shown?.Guild is { } guild && !string.IsNullOrEmpty(guild.Hash))
        {
            guildName?.SetPlayerText(guild.Name ?? string.Empty);
            banner.SetData(guild.Banner);
            bannerNode?.SetActive(true);
            joinImage?.SetActive(false);
        }
        else
        {
            guildName?.SetPlayerText(SocialViews.Localize(NoGuildKey));
            bannerNode?.SetActive(false);
            joinImage?.SetActive(shown != null);
        }

        ShowAction();
        bool guildless = shown != null && string.IsNullOrEmpty(shown.Guild?.Hash) && shown.PlayerId != Local?.PlayerId;
        if (guildless && GuildsOn && localGuild?.Hash is { } hash)
        {
            Calls.Permissions(hash, [new PermissionsCheckMetaData(GuildAction.inviteToGuild)], reply =>
            {
                if (id != requestId)
                    return;
                mayInvite = ProfileGuildRules.InviteAllowed(reply);
                ShowAction();
            });
        }

        RefreshTools(id);
    }

    void ShowAction()
    {
        Action = ProfileGuildRules.ActionFor(shownProfile(), Local?.PlayerId, GuildUtilities.LocalPlayerGuild, mayInvite);
        actionButton?.GameObject.SetActive(Action != ProfileGuildAction.None);
        if (actionButton != null)
            actionButton.Interactable = !Waiting;
        actionLabel?.SetPlayerText(SocialViews.Localize(Action switch
        {
            ProfileGuildAction.Invite => InviteKey,
            ProfileGuildAction.Withdraw => WithdrawKey,
            _ => OpenGuildKey,
        }));
        CloseQuestionThatNoLongerFits();
    }

    void RefreshTools(int id)
    {
        var shown = shownProfile();
        var localGuild = GuildUtilities.LocalPlayerGuild;
        ToolsShown = GuildsOn && shown?.PlayerId is { Length: > 0 } && shown.PlayerId != Local?.PlayerId && ProfileGuildRules.SameGuild(shown, localGuild);
        tools?.SetActive(ToolsShown);
        DisableTools();
        CloseQuestionThatNoLongerFits();
        if (!ToolsShown)
            return;

        var playerId = shown!.PlayerId!;
        var (checks, promotion, demotion) = ProfileGuildRules.AdminChecks(playerId, RankOf(playerId, shown));
        Calls.Permissions(localGuild!.Hash!, checks, reply =>
        {
            if (id != requestId)
                return;
            var (promote, demote, kick) = ProfileGuildRules.AdminAnswer(reply, promotion, demotion);
            SetInteractable(promoteButton, promote);
            SetInteractable(demoteButton, demote);
            SetInteractable(kickButton, kick);
        });
    }

    // The local player's copy of the guild is the one the service keeps current (its pushes and the guild state's
    // refresh); the shown profile's copy is a snapshot from when that player's profile was last written.
    static MemberRank RankOf(string playerId, PlayerProfile shown)
    {
        if (GuildUtilities.LocalPlayerGuild?.MemberRanks.TryGetValue(playerId, out var rank) == true)
            return rank;
        return shown.Guild?.MemberRanks.TryGetValue(playerId, out var snapshot) == true ? snapshot : MemberRank.member;
    }

    void DisableTools()
    {
        SetInteractable(promoteButton, false);
        SetInteractable(demoteButton, false);
        SetInteractable(kickButton, false);
    }

    static void SetInteractable(Button? button, bool on)
    {
        if (button != null)
            button.Interactable = on;
    }

    void OnActionClicked()
    {
        if (Waiting)
            return;
        var name = shownProfile()?.PlayerName ?? string.Empty;
        switch (Action)
        {
            case ProfileGuildAction.OpenGuild:
                openGuild();
                break;
            case ProfileGuildAction.Invite:
                Ask(InviteTitleKey, InviteMessageKey, InviteKey, name, () => Send(ProfileGuildAction.Invite), () => Action == ProfileGuildAction.Invite);
                break;
            case ProfileGuildAction.Withdraw:
                Ask(WithdrawTitleKey, WithdrawMessageKey, WithdrawKey, name, () => Send(ProfileGuildAction.Withdraw), () => Action == ProfileGuildAction.Withdraw);
                break;
        }
    }

    // Sends an invitation or its withdrawal when the row still offers it (the dialog may have stood while the
    // profile changed).
    void Send(ProfileGuildAction what)
    {
        if (Waiting || Action != what || shownProfile()?.PlayerId is not { Length: > 0 } playerId)
            return;
        int id = Begin();
        ShowAction();
        var call = what == ProfileGuildAction.Invite ? Calls.Invite : Calls.Withdraw;
        call(playerId, reply =>
        {
            if (!Answered(id, reply))
            {
                ShowAction();
                return;
            }

            SetStatus(what == ProfileGuildAction.Invite ? InvitedKey : WithdrawnKey);
            Requery(playerId);
        });
    }

    void ChangeRank(int delta)
    {
        var shown = shownProfile();
        var guild = GuildUtilities.LocalPlayerGuild;
        if (Waiting || !ToolsShown || shown?.PlayerId is not { Length: > 0 } playerId || guild?.Hash is not { } hash)
            return;
        int rank = (int)RankOf(playerId, shown) + delta;
        if (rank < 0 || rank > (int)MemberRank.leader)
            return;
        var newRank = (MemberRank)rank;
        TelemetryGuildRank.SendMessage(playerId, newRank, delta);
        int id = Begin();
        DisableTools();
        Calls.ChangeRank(playerId, hash, newRank, reply =>
        {
            if (!Answered(id, reply))
            {
                RefreshTools(id);
                return;
            }

            // The service handed the leadership over when the new rank is leader: the old leader is a co-leader now.
            // The reply may have brought a new copy of the guild: the current one takes the change.
            var current = GuildUtilities.LocalPlayerGuild ?? guild;
            if (newRank == MemberRank.leader && Local?.PlayerId is { } self)
                current.MemberRanks[self] = MemberRank.coLeader;
            current.MemberRanks[playerId] = newRank;
            SetStatus(delta > 0 ? PromotedKey : DemotedKey);
            Requery(playerId);
        });
    }

    void AskKick()
    {
        if (Waiting || !ToolsShown)
            return;
        Ask(KickTitleKey, KickMessageKey, KickKey, shownProfile()?.PlayerName ?? string.Empty, Kick, () => ToolsShown);
    }

    void Ask(string title, string message, string button, string name, Action yes, Func<bool> fits)
    {
        GuildDialogs.Ask(SocialViews.Localize(title), SocialViews.Format(message, name), SocialViews.Localize(button), () =>
        {
            openDialog = null;
            questionFits = null;
            yes();
        });
        openDialog = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;
        questionFits = fits;
    }

    void Kick()
    {
        var guild = GuildUtilities.LocalPlayerGuild;
        if (Waiting || !ToolsShown || shownProfile()?.PlayerId is not { Length: > 0 } playerId || guild?.Hash is not { } hash)
            return;
        TelemetryGuildKick.SendMessage(playerId);
        int id = Begin();
        DisableTools();
        Calls.Kick(hash, playerId, reply =>
        {
            if (!Answered(id, reply))
            {
                RefreshTools(id);
                return;
            }

            (GuildUtilities.LocalPlayerGuild ?? guild).MemberRanks.Remove(playerId);
            SetStatus(KickedKey);
            Requery(playerId);
        });
    }

    int Begin()
    {
        Waiting = true;
        SetStatus(WaitKey);
        return ++requestId;
    }

    // True for a good answer to the current request; a refusal or a lost answer is shown and ends the wait.
    bool Answered(int id, BackendResponse? reply)
    {
        if (id != requestId)
            return false;
        Waiting = false;
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            var message = reply?.BaseResponse.ErrorContainer.Message;
            SetStatus(FailedKey);
            if (!string.IsNullOrEmpty(message))
                status?.SetPlayerText(SocialViews.Localize(FailedKey) + " " + message);
            return false;
        }

        return true;
    }

    // Fetches the shown player's profile again so the row and the tools show what the action changed; a failed
    // fetch keeps the profile shown and redraws it.
    void Requery(string playerId)
    {
        int id = requestId;
        Calls.Profile(playerId, reply =>
        {
            if (id != requestId || shownId != playerId)
                return;
            if (reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile is not { } fresh || fresh.PlayerId != playerId)
            {
                Refresh();
                return;
            }

            var kept = StatusText;
            replaceShown(fresh);
            status?.SetPlayerText(kept);
        });
    }

    void SetStatus(string key) => status?.SetPlayerText(key.Length == 0 ? string.Empty : SocialViews.Localize(key));
}
