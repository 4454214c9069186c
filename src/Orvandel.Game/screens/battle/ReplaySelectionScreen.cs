using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The stored battles one can watch: a search field, a search button and one row per battle ("attacker vs
/// defender"), asked of the service's "ListBattles" on every show and every search (the search text travels as a
/// request value). While the answer is out the status line says so; a failed answer keeps the rows as they were and
/// says it failed. A row of a battle whose rules data do not match this client's is tinted and refused with its
/// reason instead of playing with other rules; any other row downloads and plays its replay. Rows come from a pool
/// and go back to it when the list is rebuilt; the list grows with its rows and scrolls once they outgrow its view,
/// starting at the top after each answer. Back leads to the fortress.
/// </summary>
public sealed class ReplaySelectionScreen : GameScreen
{
    public const string TemplateName = "ReplaySelectionScreen";

    /// <summary>Label tints by the replay's version state: opponent's rules, this client's rules, service out of sync.</summary>
    public static readonly Color[] VersionTints =
    [
        Color.White,
        new(0.9f, 0.1f, 0.1f, 1f),
        new(0.1f, 0.1f, 0.9f, 1f),
        new(0.9f, 0.1f, 0.9f, 1f),
    ];

    static readonly string[] refusalKeys = ["", "$TEXT_REPLAY_OPPONENT_RULES", "$TEXT_REPLAY_CLIENT_RULES", "$TEXT_REPLAY_OUT_OF_SYNC"];

    readonly List<Row> shown = [];
    readonly Stack<Row> free = new();
    readonly Action onSearch, onBack;
    GameObject? list, rowTemplate;
    ScrollView? scroll;
    InputField? searchInput;
    Button? searchButton, backButton;
    UiText? status;
    int requestId;

    public ReplaySelectionScreen()
    {
        onSearch = SearchReplays;
        onBack = () => OnBackButtonPressed();
    }

    /// <summary>The service's battle list; the backend client's by default.</summary>
    public static Action<string, Action<BackendResponse.ListBattlesResponse?>> ListBattles { get; set; } = DefaultListBattles;

    /// <summary>How a row's battle is checked against this client's rules data.</summary>
    public static Func<BattleSummary, ReplayVersioningState> VersionCheck { get; set; } = ReplayManagerComponent.VersionChecker;

    /// <summary>What plays a battle's replay (by battle id); the replay manager by default.</summary>
    public static Action<string> Play { get; set; } = DefaultPlay;

    static ReplaySelectionScreen() => ProcessState.Register(() =>
    {
        ListBattles = DefaultListBattles;
        VersionCheck = ReplayManagerComponent.VersionChecker;
        Play = DefaultPlay;
    });

    static void DefaultListBattles(string search, Action<BackendResponse.ListBattlesResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } communicator)
            communicator.ListBattles(search, r => reply(r));
        else
            reply(null);
    }

    static void DefaultPlay(string battleId) => ReplayManagerComponent.Instance?.DownloadAndDeserialize(battleId);

    public IReadOnlyList<Row> Rows => shown;

    /// <summary>The scroll view the rows move in; none in a template without one.</summary>
    public ScrollView? Scroll => scroll;

    public int PooledRows => free.Count;

    public string StatusText => status?.Text ?? string.Empty;

    public InputField? SearchInput => searchInput;

    public Button? SearchButton => searchButton;

    protected override void GatherViews()
    {
        var layout = new ReplaySelectionScreenLayout(GameObject);
        list = layout.List;
        rowTemplate = layout.RowTemplate?.GameObject;
        // The rows stack in the list, which grows with them; the scroll view around it moves it once it outgrows the view.
        scroll = layout.ListScroll;
        if (scroll != null && list?.GetComponent<RectTransform>() is { } content)
            scroll.Content = content;
        rowTemplate?.SetActive(false);
        searchButton = layout.SearchButton;
        backButton = layout.Back;
        status = layout.Status;
        if (layout.Search?.GameObject is { } field)
        {
            searchInput = field.GetComponent<InputField>() ?? field.AddComponent<InputField>();
            searchInput!.TextComponent = layout.Text;
            // The field's hint while it is empty.
            if (layout.Placeholder is { } hint)
                searchInput.Placeholder = hint;
            searchInput.CharacterLimit = 64;
        }
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        searchButton?.OnClick.AddListener(onSearch);
        backButton?.OnClick.AddListener(onBack);
    }

    protected override void DeinitViews()
    {
        searchButton?.OnClick.RemoveListener(onSearch);
        backButton?.OnClick.RemoveListener(onBack);
        CleanUpButtons();
    }

    protected override void OnPush() => LoadList(string.Empty);

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        AttackModeScreen.RequestState(typeof(States.GameModeYourFortressState));
        return true;
    }

    public void SearchReplays() => LoadList(searchInput?.Text ?? string.Empty);

    void LoadList(string search)
    {
        int id = ++requestId;
        SetStatus("$TEXT_REPLAYS_LOADING");
        ListBattles(search.Trim(), reply =>
        {
            // NOTE: only the answer to the latest request fills the list; an earlier one arriving late is dropped.
            if (id != requestId || GameObject.IsDestroyed)
                return;
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                SetStatus("$TEXT_REPLAYS_FAILED");
                return;
            }

            PopulateReplayList(reply.Battles ?? []);
        });
    }

    public void PopulateReplayList(IReadOnlyList<BattleSummary> battles)
    {
        CleanUpButtons();
        foreach (var battle in battles)
        {
            if (battle == null)
                continue;
            var row = TakeRow();
            if (row == null)
                break;
            row.Show(battle, VersionCheck(battle));
            shown.Add(row);
        }

        SetStatus(shown.Count == 0 ? "$TEXT_REPLAYS_NONE" : string.Empty);
        // A new list starts at its top.
        if (scroll != null)
            scroll.NormalizedPosition = new Vector2(0f, 1f);
    }

    /// <summary>Every shown row back to the pool, its click released.</summary>
    public void CleanUpButtons()
    {
        foreach (var row in shown)
        {
            row.Release();
            free.Push(row);
        }

        shown.Clear();
    }

    Row? TakeRow()
    {
        if (free.TryPop(out var row))
            return row;
        if (rowTemplate == null || list == null)
            return null;
        var copy = GameObject.Instantiate(rowTemplate, list.Transform, keepWorldPlacement: false);
        copy.Name = "Row";
        return new Row(this, copy);
    }

    void Pressed(Row row)
    {
        if (row.Battle is not { } battle)
            return;
        if (row.Version != ReplayVersioningState.Valid)
        {
            SetStatus(refusalKeys[Math.Clamp((int)row.Version, 0, refusalKeys.Length - 1)]);
            return;
        }

        if (!string.IsNullOrEmpty(battle.Id))
            Play(battle.Id);
    }

    void SetStatus(string key)
    {
        if (status != null)
            status.Text = key.Length == 0 ? string.Empty : SurrenderWidget.Localize(key);
    }

    /// <summary>One pooled row: its button, its label and the battle it stands for.</summary>
    public sealed class Row
    {
        readonly ReplaySelectionScreen owner;
        readonly Action onClick;

        internal Row(ReplaySelectionScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            Label = new ReplaySelectionScreenLayout.RowTemplatePart(root).Label;
            onClick = () => owner.Pressed(this);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public UiText? Label { get; }

        public BattleSummary? Battle { get; private set; }

        public ReplayVersioningState Version { get; private set; }

        internal void Show(BattleSummary battle, ReplayVersioningState version)
        {
            Battle = battle;
            Version = version;
            if (Label != null)
            {
                Label.Text = battle.Description;
                Label.Color = VersionTints[Math.Clamp((int)version, 0, VersionTints.Length - 1)];
            }

            Button?.OnClick.AddListener(onClick);
            Root.Transform.SetAsLastSibling();
            Root.SetActive(true);
        }

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Battle = null;
            Root.SetActive(false);
        }

        public void Press() => owner.Pressed(this);
    }
}
