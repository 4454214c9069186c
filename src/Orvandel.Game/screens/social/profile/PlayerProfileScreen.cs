using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// The profile screen over the home screen, in three tabs: the log, the profile and the options. Its content area
/// is a stack of one sub-screen: choosing another tab pops the shown one and pushes the chosen one, choosing the
/// shown one does nothing. The profile shows the avatar, name and tag, level and experience, the league's badge,
/// name and medals toward the next league, the four battle statistics, the raid party with its average action
/// points and the fortress deck (each a row of card pictures, <see cref="ProfileCardRow"/>). The local player's profile has an edit button: its window takes a new name (sent
/// with every blank taken out, its length checked first; a name out of bounds opens the length dialog and sends
/// nothing) and steps through the avatars the player may use; saving sends the changed ones to the service, waits,
/// and shows a refusal's reason with the window still open. Another player's profile (from the guild's members)
/// shows the profile tab alone, without editing. Along the profile's bottom, <see cref="ProfileGuildWidgets"/> shows
/// the guild with its button and, for a guild mate, the guild tools. Back (its button or Escape) closes the edit
/// window first, then the screen.
/// </summary>
public sealed class PlayerProfileScreen : GameScreen, IPlayerProfileScreen
{
    public const string TemplateName = "PlayerProfileScreen";
    public const string TitleKey = "$PROFILE_TITLE";
    public const string SavingKey = "$PROFILE_SAVING";
    public const string SavedKey = "$PROFILE_SAVED";
    public const string FailedKey = "$PROFILE_SAVE_FAILED";
    public const string BadLengthKey = "$PROFILE_NAME_BAD_LENGTH";
    public const string ProfaneKey = "$ERROR_MSG_PROFANE_PLAYER_NAME";
    public const string AvatarBadDataKey = "$ERROR_MSG_BAD_DATA_AVATAR";
    public const string AvatarBadLengthKey = "$ERROR_MSG_BAD_LENGTH_AVATAR";
    public const string AvatarDeniedKey = "$ERROR_MSG_PERMISSION_DENIED_AVATAR";
    public const string LengthTitleKey = "$PROFILE_NAME_LENGTH_TITLE";
    public const string LevelKey = ProfileRules.LevelKey;
    public const string TagKey = "$PROFILE_TAG";
    public const string LeagueKey = "$PROFILE_LEAGUE";
    public const string LogEmptyKey = "$PROFILE_LOG_EMPTY";
    public const string NoRaidPartyKey = "$PROFILE_NO_RAID_PARTY";
    public const string AverageApKey = "$PROFILE_AVERAGE_AP";
    public const string OkKey = "$BTN_OK";

    static readonly string[] statCaptionKeys = ["$PROFILE_STAT_RAIDS_WON", "$PROFILE_STAT_DEFENSE_WON", "$PROFILE_STAT_HEROES_KILLED", "$PROFILE_STAT_HIGHEST_MEDALS"];

    /// <summary>What sends a new name; the backend client's by default. A null reply is a lost answer.</summary>
    public static Action<string, Action<BackendResponse?>> SendName { get; set; } = DefaultSendName;

    /// <summary>What sends a new avatar; the backend client's by default. A null reply is a lost answer.</summary>
    public static Action<string, Action<BackendResponse?>> SendAvatar { get; set; } = DefaultSendAvatar;

    static PlayerProfileScreen() => ProcessState.Register(() =>
    {
        SendName = DefaultSendName;
        SendAvatar = DefaultSendAvatar;
    });

    static void DefaultSendName(string name, Action<BackendResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } communicator)
            communicator.UpdatePlayerName(name, r => reply(r));
        else
            reply(null);
    }

    static void DefaultSendAvatar(string avatar, Action<BackendResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } communicator)
            communicator.UpdateAvatar(avatar, r => reply(r));
        else
            reply(null);
    }

    readonly Button?[] tabs = new Button?[3];
    readonly GameObject?[] panels = new GameObject?[3];
    readonly Action[] onTab = new Action[3];
    readonly FluidText?[] statValues = new FluidText?[4];
    readonly Action onBack, onEdit, onSave, onCancel, onPrevAvatar, onNextAvatar, onOptions;
    readonly List<string> avatarChoices = [];
    readonly List<ProfileTab> contentStack = [];
    Button? backButton, editButton, saveButton, cancelButton, prevAvatar, nextAvatar, optionsButton;
    FluidText? nameText, tagText, levelText, xpText, leagueText, medalText, avatarLabel, raidPartyEmpty, averageApText, logText, status, editAvatarLabel;
    UiImage? xpFill, leagueFill, badge, avatarImage, editAvatarImage;
    GameObject? editWindow;
    OptionsScreen? options;
    ActivityLogView? activityLog;
    InputField? nameField;
    PlayerProfile? other;
    ProfileGuildWidgets? guildWidgets;
    ProfileCardRow? partyRow, deckRow;
    int avatarChoice;
    int requestId;

    public PlayerProfileScreen()
    {
        onBack = () => OnBackButtonPressed();
        onEdit = OpenEditWindow;
        onSave = Save;
        onCancel = CloseEditWindow;
        onPrevAvatar = () => StepAvatar(-1);
        onNextAvatar = () => StepAvatar(1);
        onOptions = OpenOptions;
        for (int i = 0; i < onTab.Length; i++)
        {
            var tab = (ProfileTab)i;
            onTab[i] = () => ShowTab(tab);
        }
    }

    /// <summary>
    /// The tab shown the next time the screen opens or shows again from under another screen; the profile by default.
    /// A request is used once.
    /// </summary>
    public ProfileTab NextTab
    {
        get => nextTab;
        set
        {
            nextTab = value;
            tabRequested = true;
        }
    }

    ProfileTab nextTab = ProfileTab.Profile;
    bool tabRequested;

    /// <summary>The sub-screen shown, or none before the first showing.</summary>
    public ProfileTab? ShownTab => contentStack.Count > 0 ? contentStack[^1] : null;

    /// <summary>How often a sub-screen was pushed and popped since the screen was loaded.</summary>
    public int ContentPushes { get; private set; }

    public int ContentPops { get; private set; }

    /// <summary>The profile shown: another player's when one was given, else the local player's.</summary>
    public PlayerProfile? Shown => other ?? LocalPlayer.Instance?.Profile;

    public bool IsLocal => other == null;

    /// <summary>True from a save's request until its last answer.</summary>
    public bool Waiting { get; private set; }

    public bool EditWindowOpen => editWindow is { ActiveSelf: true };

    public string NameText => nameText?.Text ?? string.Empty;

    public string TagText => tagText?.Text ?? string.Empty;

    public string LevelText => levelText?.Text ?? string.Empty;

    public string XpText => xpText?.Text ?? string.Empty;

    public float XpFill => xpFill?.FillAmount ?? 0f;

    public string LeagueText => leagueText?.Text ?? string.Empty;

    public string MedalText => medalText?.Text ?? string.Empty;

    public float LeagueFill => leagueFill?.FillAmount ?? 0f;

    /// <summary>The league whose badge is shown.</summary>
    public int BadgeLeague { get; private set; }

    /// <summary>The league badge's sprite name.</summary>
    public string BadgeName { get; private set; } = string.Empty;

    /// <summary>The avatar's sprite name.</summary>
    public string? AvatarSprite { get; private set; }

    public string AverageApText => averageApText?.Text ?? string.Empty;

    public string StatusText => status?.Text ?? string.Empty;

    public string StatText(int index) => index >= 0 && index < statValues.Length ? statValues[index]?.Text ?? string.Empty : string.Empty;

    public Button? GetTab(ProfileTab tab) => tabs[(int)tab];

    public Button? EditButton => editButton;

    public Button? SaveButton => saveButton;

    public Button? CancelButton => cancelButton;

    public Button? NextAvatarButton => nextAvatar;

    public Button? BackButton => backButton;

    public InputField? NameField => nameField;

    /// <summary>The profile's guild row and guild tools.</summary>
    public ProfileGuildWidgets? Guild => guildWidgets;

    /// <summary>The sprite the edit window's picture shows; null when it shows none.</summary>
    public string? ChosenAvatarPicture { get; private set; }

    /// <summary>The avatar the edit window has chosen.</summary>
    public string? ChosenAvatar => avatarChoice >= 0 && avatarChoice < avatarChoices.Count ? avatarChoices[avatarChoice] : null;

    /// <summary>Shows <paramref name="profile"/> (another player's) on the next showing; null shows the local player's.</summary>
    public void SetData(PlayerProfile? profile)
    {
        other = profile;
        if (IsInShownState)
            OnPush();
    }

    protected override void GatherViews()
    {
        var layout = new PlayerProfileScreenLayout(GameObject);
        Button?[] tabButtons = [layout.TabLog, layout.TabProfile, layout.TabOptions];
        GameObject?[] tabPanels = [layout.LogPanel?.GameObject, layout.ProfilePanel?.GameObject, layout.OptionsPanel?.GameObject];
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i] = tabButtons[i];
            panels[i] = tabPanels[i];
            panels[i]?.SetActive(false);
        }

        backButton = layout.Back;
        editButton = layout.EditButton;
        optionsButton = layout.OpenOptions;
        nameText = SocialViews.Text(layout.PlayerName);
        tagText = SocialViews.Text(layout.PlayerTag);
        levelText = SocialViews.Text(layout.Level);
        xpText = SocialViews.Text(layout.XpText);
        xpFill = layout.XpBarFill;
        leagueText = SocialViews.Text(layout.LeagueName);
        medalText = SocialViews.Text(layout.MedalText);
        leagueFill = layout.LeagueBarFill;
        badge = layout.Badge;
        avatarImage = layout.Avatar;
        avatarLabel = SocialViews.Text(layout.AvatarLabel);
        raidPartyEmpty = SocialViews.Text(layout.RaidPartyEmpty);
        averageApText = SocialViews.Text(layout.AverageAp);
        partyRow = new ProfileCardRow(layout.RaidPartyCards, layout.RaidPartyCardsCardTemplate, static copy =>
        {
            var cell = new PlayerProfileScreenLayout.RaidPartyCardsCardTemplatePart(copy);
            return new(cell.Frame, cell.Count, cell.Label, cell.Name);
        });
        deckRow = new ProfileCardRow(layout.DeckCards, layout.DeckCardsCardTemplate, static copy =>
        {
            var cell = new PlayerProfileScreenLayout.DeckCardsCardTemplatePart(copy);
            return new(cell.Frame, cell.Count, cell.Label, cell.Name);
        });
        logText = SocialViews.Text(layout.LogText);
        UiText?[] statTexts = [layout.StatRaidsWonValue, layout.StatDefenseWonValue, layout.StatHeroesKilledValue, layout.StatHighestMedalsValue];
        for (int i = 0; i < statTexts.Length; i++)
            statValues[i] = SocialViews.Text(statTexts[i]);

        guildWidgets = new ProfileGuildWidgets(panels[(int)ProfileTab.Profile], () => Shown, ReplaceShown, OpenGuild);

        editWindow = layout.EditWindow?.GameObject;
        editWindow?.SetActive(false);
        if (editWindow != null)
        {
            var edit = new PlayerProfileScreenLayout.EditWindowPart(editWindow);
            saveButton = edit.Save;
            cancelButton = edit.Cancel;
            prevAvatar = edit.PrevAvatar;
            nextAvatar = edit.NextAvatar;
            editAvatarLabel = SocialViews.Text(edit.ChosenAvatar);
            editAvatarImage = edit.ChosenAvatarPicture;
            status = SocialViews.Text(edit.Status);
            if (edit.NameField?.GameObject is { } field)
            {
                nameField = field.GetComponent<InputField>() ?? field.AddComponent<InputField>();
                nameField!.TextComponent = new PlayerProfileScreenLayout.NameFieldPart(field).Text;
                nameField.CharacterLimit = 32;
                if (field.GetComponent<FluidInputField>() == null)
                    field.AddComponent<FluidInputField>();
            }
        }
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.AddListener(onTab[i]);
        backButton?.OnClick.AddListener(onBack);
        editButton?.OnClick.AddListener(onEdit);
        saveButton?.OnClick.AddListener(onSave);
        cancelButton?.OnClick.AddListener(onCancel);
        prevAvatar?.OnClick.AddListener(onPrevAvatar);
        nextAvatar?.OnClick.AddListener(onNextAvatar);
        optionsButton?.OnClick.AddListener(onOptions);
        guildWidgets?.Init();
    }

    protected override void DeinitViews()
    {
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.RemoveListener(onTab[i]);
        backButton?.OnClick.RemoveListener(onBack);
        editButton?.OnClick.RemoveListener(onEdit);
        saveButton?.OnClick.RemoveListener(onSave);
        cancelButton?.OnClick.RemoveListener(onCancel);
        prevAvatar?.OnClick.RemoveListener(onPrevAvatar);
        nextAvatar?.OnClick.RemoveListener(onNextAvatar);
        optionsButton?.OnClick.RemoveListener(onOptions);
        guildWidgets?.Deinit();
    }

    protected override void OnPush()
    {
        editWindow?.SetActive(false);
        Waiting = false;
        requestId++;
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.GameObject.SetActive(IsLocal || i == (int)ProfileTab.Profile);
        ShowTab(IsLocal ? nextTab : ProfileTab.Profile);
        nextTab = ProfileTab.Profile;
        tabRequested = false;
    }

    /// <summary>Shown again from under another screen: a tab asked for meanwhile shows, else the tab that was on.</summary>
    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        if (!tabRequested)
            return;
        var tab = nextTab;
        nextTab = ProfileTab.Profile;
        tabRequested = false;
        ShowTab(IsLocal ? tab : ProfileTab.Profile);
    }

    protected override void OnPop()
    {
        other = null;
        requestId++;
        contentStack.Clear();
        guildWidgets?.Forget();
    }

    protected override void OnLateUpdate()
    {
        if (IsInShownState && ShownTab == ProfileTab.Profile && IsLocal)
            ScreenEvents.RaiseSettled(this);
    }

    /// <summary>Where a screenshot of the profile tab must show the name, the league badge and the statistics.</summary>
    public List<(string, int, int, int, int, Color, int, int, bool)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        ProbeSpots.AddNode(list, "name", nameText?.GameObject, 0.1f, Color.White, 70, 0.01f);
        // The badge's picture is drawn in its tier colour (its face), whether a picture or a plain patch.
        ProbeSpots.AddNode(list, "badge", badge?.GameObject, 0.3f, LeagueArt.TierColor(BadgeLeague), 60, 0.1f);
        ProbeSpots.AddNode(list, "statistics", statValues[0]?.GameObject, 0.2f, Color.White, 70, 0.005f);
        return list;
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (EditWindowOpen)
        {
            CloseEditWindow();
            return true;
        }

        PopThisLayout();
        return true;
    }

    /// <summary>Shows a tab: the shown sub-screen is popped and the chosen one pushed; the shown one again does nothing.</summary>
    public void ShowTab(ProfileTab tab)
    {
        if (!IsLocal && tab != ProfileTab.Profile)
            return;
        if (ShownTab == tab)
        {
            Refresh();
            return;
        }

        if (contentStack.Count > 0)
        {
            panels[(int)contentStack[^1]]?.SetActive(false);
            contentStack.RemoveAt(contentStack.Count - 1);
            ContentPops++;
        }

        contentStack.Add(tab);
        ContentPushes++;
        panels[(int)tab]?.SetActive(true);
        Refresh();
    }

    /// <summary>Writes the shown tab from the shown profile.</summary>
    public void Refresh()
    {
        var profile = Shown;
        switch (ShownTab)
        {
            case ProfileTab.Profile:
                ShowProfile(profile);
                break;
            case ProfileTab.Log:
                logText?.SetPlayerText(LogLines(profile));
                if (IsLocal) activityLog = ActivityLogView.ShowIn(panels[(int)ProfileTab.Log], activityLog);
                break;
        }
    }

    // A fresh copy of another player's profile (after a guild action) replaces the shown one.
    void ReplaceShown(PlayerProfile fresh)
    {
        if (IsLocal)
        {
            Refresh();
            return;
        }

        other = fresh;
        Refresh();
    }

    // The guild row's button for the local player and a guild mate: the profile closes and the game goes to the
    // guild (the guild screen under the profile shows again when the profile was opened from it).
    void OpenGuild()
    {
        if (IsInShownState)
            PopThisLayout();
        GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeGuildState));
    }

    void ShowProfile(PlayerProfile? profile)
    {
        editButton?.GameObject.SetActive(IsLocal && profile != null);
        nameText?.SetPlayerText(profile?.PlayerName ?? string.Empty);
        tagText?.SetPlayerText(string.IsNullOrEmpty(profile?.Tag) ? string.Empty : SocialViews.Format(TagKey, profile!.Tag!));
        int level = profile?.Level ?? 0;
        levelText?.SetPlayerText(SocialViews.Format(LevelKey, level));

        var levels = PlayerLevelProgressionDataFacade.Instance;
        int row = levels.GetIndex(level);
        bool topLevel = row < 0 || levels.GetIndex(level + 1) < 0;
        var xp = ProfileRules.Experience(profile?.NextLevelXp ?? 0, row < 0 ? 0 : levels.GetXpToNextLevel(row), topLevel);
        xpText?.SetPlayerText(SocialViews.Localize(xp.Text));
        if (xpFill != null)
            xpFill.FillAmount = xp.Fill;

        var leagues = LeagueLevelDataFacade.Instance;
        int league = profile?.LeagueLevel ?? 0;
        int next = leagues.GetIndex(league + 1);
        var summary = ProfileRules.League(profile?.Medals ?? 0, next < 0 ? null : leagues.GetStartingMedals(next));
        BadgeName = LeagueArt.BadgeName(league);
        LeagueArt.SetBadge(badge, league);
        BadgeLeague = league;
        leagueText?.SetPlayerText(LeagueArt.LeagueName(league));
        medalText?.SetPlayerText(SocialViews.Localize(summary.Text));
        if (leagueFill != null)
            leagueFill.FillAmount = summary.Fill;

        for (int i = 0; i < statValues.Length; i++)
            statValues[i]?.SetPlayerText(ProfileRules.StatText(profile?.Stats, ProfileRules.StatNames[i]));

        AvatarSprite = ProfileRules.AvatarSprite(profile?.Avatar, AvatarTexture);
        SocialViews.SetAvatar(avatarImage, AvatarSprite ?? ProfileRules.DefaultAvatar);
        avatarLabel?.SetPlayerText(AvatarDisplayName(profile?.Avatar));

        var party = profile?.CurrentCoreRaidParty;
        var cards = party?.Cards.Where(c => c != null).Select(c => c!).ToList() ?? [];
        raidPartyEmpty?.SetPlayerText(cards.Count == 0 ? SocialViews.Localize(NoRaidPartyKey) : string.Empty);
        partyRow?.Show(Counted(cards), CardName);
        averageApText?.SetPlayerText(SocialViews.Format(AverageApKey, ProfileRules.AverageActionPoints(PartyCosts(cards, profile))));

        var deck = profile?.Fortress?.FortressCards(profile.PlayerCards) ?? [];
        deckRow?.Show(Counted(deck), CardName);
        guildWidgets?.Refresh();
    }

    /// <summary>The cards in first-shown order, copies of one card counted once.</summary>
    static List<(int CardId, int Count)> Counted(IEnumerable<Card> cards) => [.. cards.GroupBy(c => c.CardId).Select(g => (g.Key, g.Count()))];

    /// <summary>The raid party's pictures in order, as shown.</summary>
    public IEnumerable<GameObject> RaidPartyCards => partyRow?.Shown ?? [];

    /// <summary>The fortress deck's pictures in order, as shown.</summary>
    public IEnumerable<GameObject> DeckCards => deckRow?.Shown ?? [];

    public string RaidPartyEmptyText => raidPartyEmpty?.Text ?? string.Empty;

    /// <summary>
    /// The action-point costs the raid party's average counts: each spell's, and each ability its heroes trigger;
    /// ability cards of the party itself are left out.
    /// </summary>
    public static List<int> PartyCosts(IReadOnlyList<Card> cards, PlayerProfile? profile)
    {
        var costs = new List<int>();
        foreach (var card in cards)
        {
            switch (card.CardType)
            {
                case CardType.Spell:
                    costs.Add(CardUtilities.GetCombatCost(card));
                    break;
                case CardType.Hero:
                    foreach (var ability in ZorvClient.UI.Cards.HeroAbilities.CardsOf(card.CardId))
                        costs.Add(CardUtilities.GetCombatCost(new Card { CardId = ability, Level = ZorvClient.UI.Cards.HeroAbilities.LevelOf(profile, ability) }));
                    break;
            }
        }

        return costs;
    }

    static string LogLines(PlayerProfile? profile)
    {
        if (profile == null)
            return SocialViews.Localize(LogEmptyKey);
        var lines = new List<string>();
        for (int i = 0; i < ProfileRules.StatNames.Count; i++)
            lines.Add(SocialViews.Localize(statCaptionKeys[i]) + ": " + ProfileRules.StatText(profile.Stats, ProfileRules.StatNames[i]));
        return string.Join("\n", lines);
    }

    static string CardName(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        var key = index >= 0 && index < rendering.Count ? rendering.GetDisplayNameStringToken(index) : null;
        return string.IsNullOrEmpty(key) ? "#" + cardId.ToString(CultureInfo.InvariantCulture) : SocialViews.Localize(key);
    }

    static int AvatarRow(string avatar)
    {
        var avatars = AvatarDataFacade.Instance;
        for (int i = 0; i < avatars.Count; i++)
        {
            if (avatars.GetTextureName(i) == avatar || avatars.GetAvatarId(i).ToString(CultureInfo.InvariantCulture) == avatar)
                return i;
        }

        return -1;
    }

    static string? AvatarTexture(string avatar) => AvatarRow(avatar) is >= 0 and var row ? AvatarDataFacade.Instance.GetTextureName(row) : null;

    static string AvatarDisplayName(string? avatar)
    {
        if (string.IsNullOrEmpty(avatar) || avatar == "DEFAULT")
            return string.Empty;
        int row = AvatarRow(avatar);
        var key = row >= 0 ? AvatarDataFacade.Instance.GetDisplayName(row) : null;
        return string.IsNullOrEmpty(key) ? string.Empty : SocialViews.Localize(key);
    }

    /// <summary>The avatars the local player may choose: every global one and every one it unlocked, by texture name.</summary>
    public static List<string> AvatarChoices(PlayerProfile? profile)
    {
        var result = new List<string>();
        var avatars = AvatarDataFacade.Instance;
        for (int i = 0; i < avatars.Count; i++)
        {
            var texture = avatars.GetTextureName(i);
            if (!string.IsNullOrEmpty(texture) && (avatars.IsGlobal(i) || profile?.UnlockedAvatars.Contains(avatars.GetAvatarId(i)) == true))
                result.Add(texture);
        }

        return result;
    }

    void OpenEditWindow()
    {
        if (!IsLocal || editWindow == null || Shown is not { } profile)
            return;
        editWindow.SetActive(true);
        nameField?.SetTextWithoutNotify(profile.PlayerName ?? string.Empty);
        avatarChoices.Clear();
        avatarChoices.AddRange(AvatarChoices(profile));
        avatarChoice = Math.Max(0, avatarChoices.IndexOf(AvatarTexture(profile.Avatar ?? string.Empty) ?? string.Empty));
        ShowChosenAvatar();
        SetStatus(string.Empty);
        SetButtons();
    }

    void CloseEditWindow()
    {
        requestId++;
        Waiting = false;
        editWindow?.SetActive(false);
        Refresh();
    }

    void StepAvatar(int step)
    {
        if (Waiting || avatarChoices.Count == 0)
            return;
        avatarChoice = ((avatarChoice + step) % avatarChoices.Count + avatarChoices.Count) % avatarChoices.Count;
        ShowChosenAvatar();
    }

    /// <summary>The picker shows the chosen avatar's picture with its name under it.</summary>
    void ShowChosenAvatar()
    {
        editAvatarLabel?.SetPlayerText(ChosenAvatar is { } chosen ? AvatarDisplayName(chosen) : string.Empty);
        var sprite = ChosenAvatar ?? ProfileRules.DefaultAvatar;
        ChosenAvatarPicture = SocialViews.SetAvatar(editAvatarImage, sprite) ? editAvatarImage?.Sprite?.Name : null;
    }

    void SetButtons()
    {
        if (saveButton != null)
            saveButton.Interactable = !Waiting;
        if (cancelButton != null)
            cancelButton.Interactable = true;
    }

    void OpenOptions()
    {
        var holder = panels[(int)ProfileTab.Options];
        // The options are made under the panel once and kept until they close themselves.
        if (holder != null && options is not { IsDestroyed: false })
            options = OptionsScreen.Open(holder);
    }

    /// <summary>
    /// Sends what the edit window changed: the name without blanks (a length out of bounds opens its dialog and
    /// sends nothing), then the avatar. Nothing changed closes the window.
    /// </summary>
    public void Save()
    {
        if (Waiting || !EditWindowOpen || Shown is not { } profile)
            return;
        var name = ProfileRules.NormalizeName(nameField?.Text);
        int min = SocialTuning.Game(Constants.MinPlayerNameLength, 3);
        int max = SocialTuning.Game(Constants.MaxPlayerNameLength, 16);
        bool nameChanged = name != (profile.PlayerName ?? string.Empty);
        if (nameChanged && ProfileRules.CheckName(name, min, max) != NameCheck.Valid)
        {
            ShowLengthDialog(min, max);
            return;
        }

        var avatar = ChosenAvatar;
        bool avatarChanged = avatar != null && avatar != AvatarTexture(profile.Avatar ?? string.Empty);
        if (!nameChanged && !avatarChanged)
        {
            CloseEditWindow();
            return;
        }

        int id = ++requestId;
        Waiting = true;
        SetButtons();
        SetStatus(SavingKey);
        void SendAvatarStep()
        {
            if (!avatarChanged)
            {
                Done();
                return;
            }

            SendAvatar(avatar!, reply =>
            {
                if (Answered(id, reply, avatarStep: true))
                {
                    profile.Avatar = avatar;
                    ZorvCore.Telemetry.TelemetrySendProfileChanged.SendMessage();
                    Done();
                }
            });
        }

        if (nameChanged)
        {
            SendName(name, reply =>
            {
                if (Answered(id, reply))
                {
                    profile.PlayerName = name;
                    ZorvCore.Telemetry.TelemetrySendProfileChanged.SendMessage();
                    SendAvatarStep();
                }
            });
        }
        else
        {
            SendAvatarStep();
        }

        void Done()
        {
            Waiting = false;
            SetButtons();
            SetStatus(SavedKey);
            editWindow?.SetActive(false);
            Refresh();
        }
    }

    // True for a good answer to the current request; a refusal is shown and ends the wait.
    bool Answered(int id, BackendResponse? reply, bool avatarStep = false)
    {
        if (id != requestId || GameObject.IsDestroyed)
            return false;
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            Waiting = false;
            SetButtons();
            SetStatus(RefusalKey(reply, avatarStep));
            return false;
        }

        return true;
    }

    /// <summary>The status key of a refused or lost save: of the name, or of the avatar sent after it.</summary>
    public static string RefusalKey(BackendResponse? reply, bool avatar = false) => (reply?.BaseResponse.ErrorContainer.ErrorCode, avatar) switch
    {
        (ErrorCode.BadLength, false) => BadLengthKey,
        (ErrorCode.Profane, false) => ProfaneKey,
        (ErrorCode.BadData, true) => AvatarBadDataKey,
        (ErrorCode.BadLength, true) => AvatarBadLengthKey,
        (ErrorCode.PermissionDenied, true) => AvatarDeniedKey,
        _ => FailedKey,
    };

    void ShowLengthDialog(int min, int max)
    {
        SetStatus(SocialViews.Format(BadLengthKey, min, max));
        if (GameMenu.Instance is not { } menu)
            return;
        var dialog = menu.GetLayout<MultiOptionDialog>();
        dialog.SetData(SocialViews.Localize(LengthTitleKey), SocialViews.Format(BadLengthKey, min, max), SocialViews.Localize(OkKey), static () => { });
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
    }

    void SetStatus(string key) => status?.SetPlayerText(key.Length == 0 ? string.Empty : SocialViews.Localize(key));
}
