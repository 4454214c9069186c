using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.UI.Social;

/// <summary>
/// The profile's Log tab: the battles on the player's fortress (Defense) and the player's own raids (Attack), each
/// row an activity log entry with its replay, share and revenge buttons, and an Inbox button that opens customer
/// support and leaves the list tab as it was. Every reveal and every tab switch asks the service for the log again;
/// a reply for a tab no longer shown, or after another reply filled the list, is dropped. Waiting, an empty list
/// and a refusal show on the status line. Other players' names are shown as plain text. One pool of rows serves
/// both lists: rows of the list left are hidden and kept, and the next list takes them before any new one is made.
/// </summary>
public sealed class ActivityLogView : Component
{
    public const string TemplateName = "ActivityLog";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string EmptyKey = "$LOG_EMPTY";
    public const string FailedKey = "$LOG_FAILED";

    public enum LogTab
    {
        Defense = 0,
        Attack = 1,
    }

    /// <summary>The service calls the log makes; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<Action<GetActivityLogResponse?>> GetLog { get; set; } = reply =>
        {
            if (BackendManager.Instance?.Communicator is { } c) c.GetActivityLog(r => reply(r)); else reply(null);
        };

        public Action Inbox { get; set; } = () => CustomerSupportService.Instance?.ShowSupport();
    }

    public static Service Calls { get; set; } = new();

    static ActivityLogView() => ProcessState.Register(() => Calls = new Service());

    readonly Action onDefense, onAttack, onInbox;
    readonly List<ActivityLogItem> entries = [];
    readonly List<ActivityLogItem> free = [];
    GameObject? defenseScroll, attackScroll, defenseLines, attackLines, template;
    FluidText? status;
    Button? defenseButton, attackButton, inboxButton;
    int request;

    public ActivityLogView()
    {
        onDefense = () => SelectTab(LogTab.Defense);
        onAttack = () => SelectTab(LogTab.Attack);
        onInbox = () => Calls.Inbox();
    }

    public LogTab Tab { get; private set; } = LogTab.Defense;

    public IReadOnlyList<ActivityLogItem> Entries => entries;

    /// <summary>Rows made so far, shown or kept for reuse.</summary>
    public int RowsMade => entries.Count + free.Count;

    public string StatusText => status?.Text ?? string.Empty;

    public Button? DefenseButton => defenseButton;

    public Button? AttackButton => attackButton;

    public Button? InboxButton => inboxButton;

    /// <summary>
    /// The log inside <paramref name="panel"/> (the profile's Log panel), made from its template the first time, and
    /// shown anew: the panel's own text gives way to it and the shown tab's list is asked for. <paramref name="made"/>
    /// is the log an earlier call made there, kept by the caller; it is shown again while it lasts.
    /// </summary>
    public static ActivityLogView? ShowIn(GameObject? panel, ActivityLogView? made = null)
    {
        if (panel == null)
            return null;
        var view = made is { IsDestroyed: false } && made.GameObject.Transform.Parent == panel.Transform ? made : null;
        if (view == null)
        {
            if (panel.Scene.Engine.Ui.Views.Instantiate(TemplateName, panel.Transform) is not { } copy)
                return null;
            view = copy.AddComponent<ActivityLogView>()!;
            view.Gather();
        }

        new PlayerProfileScreenLayout.LogPanelPart(panel).LogText?.GameObject.SetActive(false);
        view.Reveal();
        return view;
    }

    void Gather()
    {
        SocialViews.LocalizeTexts(GameObject);
        var layout = new ActivityLogLayout(GameObject);
        defenseScroll = layout.DefenseScroll?.GameObject;
        attackScroll = layout.AttackScroll?.GameObject;
        defenseLines = layout.DefenseLines;
        attackLines = layout.AttackLines;
        template = layout.ActivityLogItem?.GameObject;
        template?.SetActive(false);
        status = SocialViews.Text(layout.LogStatus);
        defenseButton = layout.TabDefense;
        attackButton = layout.TabAttack;
        inboxButton = layout.TabInbox;
        defenseButton?.OnClick.AddListener(onDefense);
        attackButton?.OnClick.AddListener(onAttack);
        inboxButton?.OnClick.AddListener(onInbox);
    }

    protected override void OnDestroyed()
    {
        defenseButton?.OnClick.RemoveListener(onDefense);
        attackButton?.OnClick.RemoveListener(onAttack);
        inboxButton?.OnClick.RemoveListener(onInbox);
        Clear();
        foreach (var entry in free)
        {
            entry.Release();
            entry.Root.DestroyNow();
        }

        free.Clear();
    }

    /// <summary>Shows the current tab and asks for its list again.</summary>
    public void Reveal() => SelectTab(Tab);

    public void SelectTab(LogTab tab)
    {
        Tab = tab;
        defenseScroll?.SetActive(tab == LogTab.Defense);
        attackScroll?.SetActive(tab == LogTab.Attack);
        Clear();
        SetStatus(SocialViews.Localize(WaitKey));
        var id = ++request;
        Calls.GetLog(reply => OnLog(id, tab, reply));
    }

    void OnLog(int id, LogTab tab, GetActivityLogResponse? reply)
    {
        // NOTE: only the latest request's reply fills the list, and only while its tab is still shown and empty.
        if (id != request || tab != Tab || entries.Count > 0 || GameObject.IsDestroyed)
            return;
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            if (reply != null)
                reply.BaseResponse.ErrorsHandled = true;
            var code = reply?.BaseResponse.ErrorContainer?.Code;
            SetStatus(code == null ? SocialViews.Localize(FailedKey) : SocialViews.Localize(FailedKey) + " (" + code + ")");
            return;
        }

        var battles = (tab == LogTab.Defense ? reply.DefenseLog : reply.AttackLog) ?? [];
        SetStatus(battles.Count == 0 ? SocialViews.Localize(EmptyKey) : string.Empty);
        var parent = tab == LogTab.Defense ? defenseLines : attackLines;
        if (template == null || parent == null)
            return;
        foreach (var battle in battles)
        {
            if (battle == null)
                continue;
            ActivityLogItem entry;
            if (free.Count > 0)
            {
                entry = free[^1];
                free.RemoveAt(free.Count - 1);
                entry.Root.Transform.SetParent(parent.Transform, false);
                entry.Root.Transform.SetAsLastSibling();
            }
            else
            {
                var copy = GameObject.Instantiate(template, parent.Transform, keepWorldPlacement: false);
                copy.Name = ActivityLogItem.TemplateName + "(Clone)";
                entry = new ActivityLogItem(copy);
            }

            entry.Root.SetActive(true);
            entry.SetData(battle);
            entries.Add(entry);
        }
    }

    // The shown rows are hidden and kept for the next list (their buttons stay bound; the next battle replaces theirs).
    void Clear()
    {
        foreach (var entry in entries)
        {
            if (entry.Root.IsDestroyed)
                continue;
            entry.Root.SetActive(false);
            free.Add(entry);
        }

        entries.Clear();
    }

    void SetStatus(string text)
    {
        if (status != null)
            status.Text = text;
    }
}
