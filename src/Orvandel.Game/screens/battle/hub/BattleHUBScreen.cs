using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>The hub's rules that need no view.</summary>
public static class BattleHubRules
{
    /// <summary>
    /// Player-versus-player attacks open at the unlock level "levelForPvP": a player below it is locked out. A level
    /// the rules data lack reads as -1, which locks no one.
    /// </summary>
    public static bool PvpLocked(int playerLevel, int requiredLevel) => playerLevel < requiredLevel;

    /// <summary>
    /// What each hero preview shows, in slot order: the hero of the party's slot, or none (the slot's lock) for a
    /// slot past the party's last or one without a hero.
    /// </summary>
    public static Card?[] Previews(IReadOnlyList<HeroSummaryData>? summaries, int slots)
    {
        var shown = new Card?[Math.Max(0, slots)];
        for (int i = 0; i < shown.Length; i++)
            shown[i] = summaries != null && i < summaries.Count ? summaries[i].Hero : null;
        return shown;
    }
}

/// <summary>
/// The battle hub, where the road into a battle starts: the heroes of the raid party being edited, the player's
/// league and medals, the start-battle button (locked below the unlock level "levelForPvP", with the level named over
/// it) and the edit-party button that opens the raid-party editor over the hub. Back (the button or Escape) returns
/// to the fortress. The previews are drawn again whenever the hub shows, so they follow the editor's changes. Under
/// them the player's latest battles from the service's activity log, each an <see cref="ActivityLogItem"/> with its
/// replay, share and revenge; the log says when it is being fetched, when the service refused it, or that there are
/// no battles yet.
/// </summary>
public sealed class BattleHUBScreen : GameScreen
{
    public const string StartBattleKey = "$BTN_START_BATTLE";
    public const string PvpLockedKey = "$TEXT_HUB_PVP_LOCKED";
    public const string LeagueKey = "$TEXT_HUB_LEAGUE";
    public const string MedalsKey = "$TEXT_HUB_MEDALS";
    public const string LogLoadingKey = "$TEXT_BATTLE_LOG_LOADING";
    public const string NoBattlesKey = "$TEXT_NO_BATTLES";

    readonly List<(GameObject Root, UiText? Name, GameObject? Portrait, UiText? Level, GameObject? Lock, UiImage? Type)> previews = [];
    readonly Action findClicked, editClicked, backClicked;
    FluidButton? findOpponent;
    Button? editButton, backButton;
    GameObject? pvpLock;
    UiText? requirement, league, medals, logStatus;
    GameObject? logTemplate, logList;
    readonly List<ActivityLogItem> entries = [];
    int logRequest;

    public BattleHUBScreen()
    {
        findClicked = OnFindOpponentClicked;
        editClicked = OpenEditor;
        backClicked = () => OnBackButtonPressed();
    }

    /// <summary>The unlock level of player-versus-player attacks; the rules data's "levelForPvP" by default.</summary>
    public static Func<int> PvpLevel { get; set; } = DefaultPvpLevel;

    static int DefaultPvpLevel() => UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.LevelForPvP);

    static BattleHUBScreen() => ProcessState.Register(() => PvpLevel = DefaultPvpLevel);

    /// <summary>The start-battle button, which finds an opponent.</summary>
    public FluidButton? FindOpponentButton => findOpponent;

    public Button? EditPartyButton => editButton;

    public Button? BackButton => backButton;

    public bool PvpLockShown => pvpLock?.ActiveSelf ?? false;

    public string RequirementShown => requirement?.Text ?? string.Empty;

    public string LeagueShown => league?.Text ?? string.Empty;

    public string MedalsShown => medals?.Text ?? string.Empty;

    /// <summary>The battle-log entries shown, newest first.</summary>
    public IReadOnlyList<ActivityLogItem> LogEntries => entries;

    public string LogStatusShown => logStatus?.Text ?? string.Empty;

    /// <summary>Per preview slot, the picture its portrait shows, or null for a locked slot.</summary>
    public IEnumerable<string?> PortraitsShown => PreviewFaces.Select(f => f?.Art?.Sprite?.Name);

    /// <summary>The card face of each preview; none for a locked slot.</summary>
    public IEnumerable<DisplayCard?> PreviewFaces => previews.Select(p => p.Lock is { ActiveSelf: true } || p.Portrait == null ? null : DisplayCard.In(p.Portrait));

    /// <summary>Per preview slot, the damage-type icon shown, or null for a locked slot or a type without one.</summary>
    public IEnumerable<string?> TypeIconsShown => previews.Select(p => p.Lock is { ActiveSelf: true } || p.Type is not { GameObject.ActiveSelf: true } t ? null : t.SpriteName);

    /// <summary>Per preview slot, the hero's name shown, or null for a locked slot.</summary>
    public IEnumerable<string?> PreviewsShown => previews.Select(p => p.Lock is { ActiveSelf: true } ? null : p.Name?.Text ?? string.Empty);

    /// <summary>The campaign chapter last asked to be opened; -1 for none.</summary>
    public int SelectedChapter { get; private set; } = -1;

    /// <summary>Opens the chapter's map over the hub now when the hub is shown, otherwise as soon as it is.</summary>
    public void SelectChapter(int chapter)
    {
        SelectedChapter = chapter;
        pendingChapter = chapter;
        if (IsInShownState)
            OpenPendingChapter();
    }

    int pendingChapter = -1;
    readonly List<ChapterEntry> chapters = [];

    /// <summary>A chapter entry's views: its button, texts, lock and badge.</summary>
    sealed record ChapterEntry(int Index, Button? Button, UiText? Name, UiText? Progress, GameObject? Lock, UiText? Requirement, GameObject? Badge, Action Clicked)
    {
        /// <summary>The chapter's background art, under its character.</summary>
        public UiImage? Art { get; init; }

        public UiImage? Character { get; init; }

        public GameObject? Motif { get; init; }

        public UiImage? StarFill { get; init; }

        public UiText? Levels { get; init; }

        public GameObject? StarBar { get; init; }

        /// <summary>The picture of the chapter's waiting stars vault, shown in the star bar's place.</summary>
        public UiImage? StarsVault { get; init; }
    }

    /// <summary>What each chapter entry shows, in chapter order.</summary>
    public IReadOnlyList<ChapterEntryView> ChaptersShown { get; private set; } = [];

    /// <summary>What each chapter entry's lock says, in chapter order (empty for an open chapter).</summary>
    public IReadOnlyList<string> ChapterLocksShown => chapters.Select(c => c.Requirement?.Text ?? string.Empty).ToList();

    /// <summary>Each chapter entry's character art as shown (its sprite name; empty while the placeholder shows).</summary>
    public IReadOnlyList<string> ChapterArtShown => chapters.Select(c => c.Character is { GameObject.ActiveSelf: true } art ? art.Sprite?.Name ?? string.Empty : string.Empty).ToList();

    /// <summary>Each chapter entry's background and character art's materials (null for the default look), in chapter order.</summary>
    public IReadOnlyList<(Material? Art, Material? Character)> ChapterArtMaterials => chapters.Select(c => (c.Art?.Material, c.Character?.Material)).ToList();

    /// <summary>How far each chapter entry's star bar is filled (stars won of all), in chapter order.</summary>
    public IReadOnlyList<float> ChapterStarFillShown => chapters.Select(c => c.StarFill?.FillAmount ?? 0f).ToList();

    /// <summary>Each chapter entry's levels line, in chapter order.</summary>
    public IReadOnlyList<string> ChapterLevelsShown => chapters.Select(c => c.Levels?.Text ?? string.Empty).ToList();

    /// <summary>Each chapter entry's stars vault picture as shown (its sprite name; empty while the star bar shows).</summary>
    public IReadOnlyList<string> ChapterStarsVaultShown =>
        chapters.Select(c => c.StarsVault is { GameObject.ActiveSelf: true } vault ? vault.SpriteName ?? string.Empty : string.Empty).ToList();

    /// <summary>Whether each chapter entry's star bar shows, in chapter order.</summary>
    public IReadOnlyList<bool> ChapterStarBarShown => chapters.Select(c => c.StarBar?.ActiveSelf ?? false).ToList();

    /// <summary>A chapter entry's button, for clicks.</summary>
    public Button? ChapterButton(int chapterIndex) => chapters.FirstOrDefault(c => c.Index == chapterIndex)?.Button;

    /// <summary>The chapter entries from the local player's campaign results; a locked chapter's button does nothing.</summary>
    void ShowChapters()
    {
        var shown = new List<ChapterEntryView>();
        // Without the campaign's rules rows the entries are hidden; without the client set's rows they show unnamed.
        var structure = CampaignStructureSharedDataFacade.Instance;
        var client = CampaignStructureClientDataFacade.Instance;

        foreach (var entry in chapters)
        {
            var view = structure != null && entry.Index < structure.Count ? CampaignMapRules.Entry(structure, client, LocalPlayer.Instance?.Profile, entry.Index) : null;
            entry.Button?.GameObject.SetActive(view != null);
            if (view == null)
                continue;
            shown.Add(view);
            if (entry.Name != null)
                entry.Name.Text = SurrenderWidget.Localize(view.NameKey);
            if (entry.Progress != null)
                entry.Progress.Text = string.Format(CultureInfo.InvariantCulture, SurrenderWidget.Localize(CampaignMapRules.StarsKey), view.Stars, view.MaxStars);
            entry.Lock?.SetActive(view.Locked);
            if (entry.Requirement != null)
                entry.Requirement.Text = view.Locked ? CampaignLockOverlay.RequirementText(view.PlayerLevelNeeded, view.IncompletePrerequisite, client, SurrenderWidget.Localize) : string.Empty;
            entry.Badge?.SetActive(view.Badge);
            if (entry.StarFill != null)
                entry.StarFill.FillAmount = view.MaxStars > 0 ? view.Stars / (float)view.MaxStars : 0f;
            if (entry.Levels != null)
                entry.Levels.Text = string.Format(CultureInfo.InvariantCulture, SurrenderWidget.Localize(CampaignMapRules.LevelsKey), view.CompletedLevels, view.LevelCount);
            // A stars vault waiting to be opened takes the star bar's place; read afresh at each showing, so one opened
            // elsewhere has gone when the hub shows again.
            var starsVault = StarsVaultOf(entry.Index);
            entry.StarBar?.SetActive(starsVault == null);
            entry.StarsVault?.GameObject.SetActive(starsVault != null);
            if (starsVault != null)
                RewardPictures.ShowVault(entry.StarsVault, starsVault.Tier);
            CampaignChapterArt.ShowOnEntry(entry.Character, entry.Motif, client, client?.GetChapterIndex(structure!.GetChapterID(entry.Index)) ?? -1);

            // An open chapter still to finish shines to draw the eye; locked and completed ones keep the plain look.
            var shine = !view.Locked && !view.Completed ? UserInterfaceAssetReferences.ShineOverlay : null;
            if (entry.Art != null)
                entry.Art.Material = shine;
            if (entry.Character != null)
                entry.Character.Material = shine;
        }

        ChaptersShown = shown;
    }

    /// <summary>
    /// Opens a chapter's map over the hub; a locked chapter, or a hub not on top, opens nothing. A chapter whose stars
    /// vault waits offers the vault first, on the vault rewards screen, unless <paramref name="ignorePendingVaults"/>
    /// (the way back from a campaign battle goes straight to the map).
    /// </summary>
    public void OpenChapter(int chapterIndex, bool ignorePendingVaults = false)
    {
        if (!IsInShownState || GameMenu.Instance is not { } menu || LayoutStack is not { } stack || !ReferenceEquals(stack.TopLayout, this))
            return;
        if (ChaptersShown.FirstOrDefault(c => c.ChapterIndex == chapterIndex) is not { Locked: false })
            return;
        SelectedChapter = chapterIndex;
        if (!ignorePendingVaults && StarsVaultOf(chapterIndex) is { } vault)
        {
            var vaultScreen = menu.VaultScreenFor(vault);
            stack.PushLayout(vaultScreen, true, true);
            return;
        }

        var map = menu.GetLayout<FluidLayout>(GameMenu.CampaignMapScreenName);
        ((ICampaignMapScreen)map).SetChapter(chapterIndex);
        stack.PushLayout(map, true, true);
    }

    void OpenPendingChapter()
    {
        var chapter = pendingChapter;
        pendingChapter = -1;
        if (chapter >= 0)
            OpenChapter(chapter, ignorePendingVaults: true);
    }

    /// <summary>The chapter's waiting stars vault in the local player's profile; none without one or without the rules.</summary>
    static ZorvCore.Backend.Model.Vault? StarsVaultOf(int chapterIndex)
    {
        var structure = CampaignStructureSharedDataFacade.Instance;
        if ((uint)chapterIndex >= (uint)structure.Count)
            return null;
        return CampaignMapRules.PendingVaults(CampaignRewardsSharedDataFacade.Instance, LocalPlayer.Instance?.Profile, structure.GetChapterID(chapterIndex)).ChapterVault;
    }

    protected override void OnShowEnd() => OpenPendingChapter();

    protected override void GatherViews()
    {
        var layout = new BattleHUBScreenLayout(GameObject);
        if (layout.FindOpponent?.GameObject is { } node)
        {
            if (layout.FindOpponentLabel is { } label && label.GameObject.GetComponent<FluidText>() == null)
                label.GameObject.AddComponent<FluidText>();
            findOpponent = node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
        }

        editButton = layout.EditParty;
        backButton = layout.Back;
        pvpLock = layout.PvpLock?.GameObject;
        requirement = pvpLock != null ? layout.PvpLockRequirement : null;
        league = layout.League;
        medals = layout.Medals;
        logTemplate = layout.ActivityLogItem?.GameObject;
        logTemplate?.SetActive(false);
        logList = layout.LogEntries;
        logStatus = layout.LogStatus;
        (Button? Node, UiText? Name, UiText? Progress, UiImage? Lock, UiText? Requirement, UiImage? Badge)[] chapterNodes =
        [
            (layout.ChapterEntry1, layout.ChapterEntry1Name, layout.ChapterEntry1Progress, layout.ChapterEntry1Lock, layout.ChapterEntry1LockRequirement, layout.ChapterEntry1Badge),
            (layout.ChapterEntry2, layout.ChapterEntry2Name, layout.ChapterEntry2Progress, layout.ChapterEntry2Lock, layout.ChapterEntry2LockRequirement, layout.ChapterEntry2Badge),
            (layout.ChapterEntry3, layout.ChapterEntry3Name, layout.ChapterEntry3Progress, layout.ChapterEntry3Lock, layout.ChapterEntry3LockRequirement, layout.ChapterEntry3Badge),
        ];
        (UiImage? Art, UiImage? Character, UiImage? Motif, UiImage? StarFill, UiText? Levels, UiImage? StarBar, UiImage? StarsVault)[] chapterArt =
        [
            (layout.ChapterEntry1Art, layout.ChapterEntry1ArtCharacter, layout.ChapterEntry1ArtMotif, layout.ChapterEntry1StarBarStarFill, layout.ChapterEntry1Levels, layout.ChapterEntry1StarBar, layout.ChapterEntry1StarsVault),
            (layout.ChapterEntry2Art, layout.ChapterEntry2ArtCharacter, layout.ChapterEntry2ArtMotif, layout.ChapterEntry2StarBarStarFill, layout.ChapterEntry2Levels, layout.ChapterEntry2StarBar, layout.ChapterEntry2StarsVault),
            (layout.ChapterEntry3Art, layout.ChapterEntry3ArtCharacter, layout.ChapterEntry3ArtMotif, layout.ChapterEntry3StarBarStarFill, layout.ChapterEntry3Levels, layout.ChapterEntry3StarBar, layout.ChapterEntry3StarsVault),
        ];
        for (int i = 0; i < chapterNodes.Length && chapterNodes[i].Node is { } chapterNode; i++)
        {
            var index = i;
            var entry = chapterNodes[i];
            chapters.Add(new ChapterEntry(index, chapterNode, entry.Name, entry.Progress, entry.Lock?.GameObject,
                entry.Lock != null ? entry.Requirement : null, entry.Badge?.GameObject, () => OpenChapter(index))
            {
                Art = chapterArt[i].Art,
                Character = chapterArt[i].Character,
                Motif = chapterArt[i].Motif?.GameObject,
                StarFill = chapterArt[i].StarFill,
                Levels = chapterArt[i].Levels,
                StarBar = chapterArt[i].StarBar?.GameObject,
                StarsVault = chapterArt[i].StarsVault,
            });
        }

        (UiImage? Slot, UiText? Name, GameObject? Portrait, UiText? Level, UiImage? Lock, UiImage? TypeIcon)[] slots =
        [
            (layout.HeroPreview1, layout.HeroPreview1Name, layout.HeroPreview1Portrait, layout.HeroPreview1Level, layout.HeroPreview1Lock, layout.HeroPreview1TypeIcon),
            (layout.HeroPreview2, layout.HeroPreview2Name, layout.HeroPreview2Portrait, layout.HeroPreview2Level, layout.HeroPreview2Lock, layout.HeroPreview2TypeIcon),
            (layout.HeroPreview3, layout.HeroPreview3Name, layout.HeroPreview3Portrait, layout.HeroPreview3Level, layout.HeroPreview3Lock, layout.HeroPreview3TypeIcon),
        ];
        foreach (var (slot, name, portrait, level, lockNode, typeIcon) in slots)
        {
            if (slot == null)
                break;
            previews.Add((slot.GameObject, name, portrait, level, lockNode?.GameObject, typeIcon));
        }
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        if (findOpponent != null)
        {
            ScreenLabels.Set(findOpponent, StartBattleKey);
            findOpponent.Button.OnClick.AddListener(findClicked);
        }

        editButton?.OnClick.AddListener(editClicked);
        backButton?.OnClick.AddListener(backClicked);
        foreach (var chapter in chapters)
            chapter.Button?.OnClick.AddListener(chapter.Clicked);
    }

    protected override void DeinitViews()
    {
        findOpponent?.Button.OnClick.RemoveListener(findClicked);
        editButton?.OnClick.RemoveListener(editClicked);
        backButton?.OnClick.RemoveListener(backClicked);
        foreach (var chapter in chapters)
            chapter.Button?.OnClick.RemoveListener(chapter.Clicked);
        ClearLog();
    }

    protected override void OnPush() => SetUpPvpLock();

    protected override void OnShowBegin()
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (league != null)
            league.Text = ZorvClient.UI.Social.LeagueArt.LeagueName(profile?.LeagueLevel ?? 0);
        if (medals != null)
            medals.Text = Format(MedalsKey, profile?.Medals ?? 0);
        ShowPreviews();
        ShowChapters();
        RequestLog();
    }

    /// <summary>How many battles the hub lists.</summary>
    public const int LogLength = 3;

    /// <summary>The newest battles of both logs, newest first, at most <paramref name="count"/>.</summary>
    public static List<BattleSummary> Latest(IEnumerable<BattleSummary>? defenses, IEnumerable<BattleSummary>? attacks, int count) =>
        (defenses ?? []).Concat(attacks ?? []).Where(b => b != null).OrderByDescending(b => b.CompletedTs).Take(Math.Max(0, count)).ToList();

    /// <summary>Asks the service for the activity log; an answer to an older request, or after the hub hid, is dropped.</summary>
    void RequestLog()
    {
        int id = ++logRequest;
        if (BackendManager.Instance?.Communicator is not { } communicator)
            return;
        SetLogStatus(SurrenderWidget.Localize(LogLoadingKey));
        communicator.GetActivityLog(reply =>
        {
            if (id != logRequest || GameObject.IsDestroyed)
                return;
            if (reply.BaseResponse.HasErrors)
            {
                reply.BaseResponse.ErrorsHandled = true;
                var error = reply.BaseResponse.ErrorContainer;
                SetLogStatus(error.Message is { Length: > 0 } message ? message : error.Code ?? string.Empty);
                return;
            }

            ShowLog(Latest(reply.DefenseLog, reply.AttackLog, LogLength));
        });
    }

    void SetLogStatus(string text)
    {
        if (logStatus != null)
            logStatus.Text = text;
    }

    /// <summary>Lists <paramref name="battles"/> in the log panel, in the order given.</summary>
    public void ShowLog(IReadOnlyList<BattleSummary> battles)
    {
        ArgumentNullException.ThrowIfNull(battles);
        ClearLog();
        SetLogStatus(battles.Count == 0 ? SurrenderWidget.Localize(NoBattlesKey) : string.Empty);
        if (logTemplate == null || logList == null)
            return;
        foreach (var battle in battles)
        {
            var copy = GameObject.Instantiate(logTemplate, logList.Transform, keepWorldPlacement: false);
            copy.Name = ActivityLogItem.TemplateName + "(Clone)";
            var entry = new ActivityLogItem(copy);
            entry.SetData(battle);
            entries.Add(entry);
        }
    }

    void ClearLog()
    {
        foreach (var entry in entries)
        {
            entry.Release();
            entry.Root.DestroyNow();
        }

        entries.Clear();
    }

    static string Format(string key, int value) =>
        string.Format(CultureInfo.InvariantCulture, SurrenderWidget.Localize(key), value);

    /// <summary>The start button and the lock over it, from the local player's level; read on each push.</summary>
    void SetUpPvpLock()
    {
        int required = PvpLevel();
        bool locked = BattleHubRules.PvpLocked(LocalPlayer.Instance?.Profile?.Level ?? 0, required);
        if (findOpponent != null)
            findOpponent.Button.Interactable = !locked;
        pvpLock?.SetActive(locked);
        if (requirement != null)
            requirement.Text = locked ? Format(PvpLockedKey, required) : string.Empty;
    }

    /// <summary>The heroes of the party being edited (the raid-deck working copy), a lock for each empty slot.</summary>
    void ShowPreviews()
    {
        var summaries = GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()?.SelectedRaidPartyData?.HeroSummaries;
        var shown = BattleHubRules.Previews(summaries, previews.Count);
        for (int i = 0; i < previews.Count; i++)
        {
            var (_, name, portrait, level, lockNode, type) = previews[i];
            var hero = shown[i];
            lockNode?.SetActive(hero == null);
            portrait?.SetActive(hero != null);
            // The hero's damage type beside its portrait; none for a hero whose type has no icon.
            var typeSprite = hero == null ? null : CardDamageTypes.GetTypeIcon(hero.CardId);
            if (type != null)
            {
                type.GameObject.SetActive(typeSprite != null);
                if (typeSprite != null)
                    type.SpriteName = typeSprite;
            }

            // The hero's card face, its name and level on the tile around it.
            if (hero != null && portrait != null && DisplayCard.In(portrait) is { } face)
            {
                face.SetData(hero.CardId, Math.Max(1, hero.Level), CombatPlayerInfo.CardName(hero.CardId));
                face.ShowName = false;
                face.ShowCost(null);
                face.ShowLevel(false);
                face.ShowUpgrade(CardUpgradeStatus.Hidden);
            }
            if (name != null)
                name.Text = hero == null ? string.Empty : CombatPlayerInfo.CardName(hero.CardId);
            if (level != null)
                level.Text = hero == null ? string.Empty : SurrenderWidget.Localize("$CARD_LEVEL") + hero.Level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The raid-party editor over the hub; back from it shows the hub again.</summary>
    public void OpenEditor()
    {
        if (!IsInShownState || GameMenu.Instance is not { } menu || LayoutStack is not { } stack || !ReferenceEquals(stack.TopLayout, this))
            return;
        stack.PushLayout(menu.GetLayout<BattleScreen>(), true, true);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        return true;
    }

    /// <summary>
    /// Enters a player-versus-player attack: the battle's metadata (an attack, not a replay, no campaign level, the
    /// mulligan decided at planning's start) comes first, then the matchmaking overlay and the search. Without an
    /// entry component the search is started directly. A locked button does nothing.
    /// </summary>
    void OnFindOpponentClicked()
    {
        if (findOpponent is { Button.Interactable: false })
            return;
        if (CombatEntryExitComponent.Instance is { } entry)
            entry.StartAttackBattle();
        else
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeFindOpponentState));
    }
}
