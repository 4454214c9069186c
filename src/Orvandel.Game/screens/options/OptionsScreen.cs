using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient;

/// <summary>
/// The options: music and sound-effect switches, the card-play slowdown and battle emoji switches, the version, a
/// "Contact us" button that opens the support inbox and a close button, built from the "OptionsScreen" interface
/// template. Each showing asks the audio manager for the
/// volumes (the switches are set without sending a change) and reads "PlayerHandTimeDilationEnabled" and
/// "EmojiEnabled" (absent counts as on). Switching music or effects sends the volume 1 or 0 to the audio manager,
/// which stores it; the other two switches store 1 or 0 under their keys.
/// </summary>
public sealed class OptionsScreen : Component
{
    public const string TemplateName = "OptionsScreen";
    public const string EmojiEnabledKey = "EmojiEnabled";
    public const string TimeDilationKey = "PlayerHandTimeDilationEnabled";

    readonly Action<bool> onMusic, onSfx, onSlowdown, onEmoji;
    readonly Action onClose, onContactUs;
    Toggle? sfxToggle, musicToggle, cardPlaySlowdownToggle, emojiToggle;
    Button? closeButton, contactUsButton;
    UiText? versionText;
    bool listening;

    public OptionsScreen()
    {
        onMusic = OnMusicToggled;
        onSfx = OnSfxToggled;
        onSlowdown = OnCardPlaySlowdownToggled;
        onEmoji = OnEmojiToggled;
        onClose = Close;
        onContactUs = OnContactUsButtonClicked;
    }

    public Toggle? MusicToggle => musicToggle;

    public Toggle? SfxToggle => sfxToggle;

    public Toggle? SlowdownToggle => cardPlaySlowdownToggle;

    public Toggle? EmojiToggle => emojiToggle;

    public Button? CloseButton => closeButton;

    public Button? ContactUsButton => contactUsButton;

    /// <summary>Raised when the screen closes itself.</summary>
    public event Action? Closed;

    /// <summary>
    /// A copy of the template under <paramref name="parent"/>, shown; null (logged) when the template is missing. The
    /// interface atlas and templates are read from the data folder the first time.
    /// </summary>
    public static OptionsScreen? Open(GameObject parent)
    {
        var engine = parent.Scene.Engine;
        if (engine.Ui.Atlases.Find("ui") == null)
            SpriteAtlasFile.LoadInto(engine, Path.Combine(engine.Application.DataPath, "ui"));
        if (engine.Ui.Views.Find(TemplateName) == null)
        {
            var folder = Path.Combine(engine.Application.DataPath, "ui", "layouts");
            if (Directory.Exists(folder))
                engine.Ui.Views.LoadFolder(engine, folder);
        }

        var copy = engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (copy == null)
            return null;
        var screen = copy.AddComponent<OptionsScreen>();
        screen.GatherViews();
        screen.InitViews();
        screen.OnShowBegin();
        return screen;
    }

    static Toggle? Switch(Toggle? toggle, UiImage? check)
    {
        if (toggle != null && check != null)
            toggle.Graphic = check;
        return toggle;
    }

    void GatherViews()
    {
        var layout = new OptionsScreenLayout(GameObject);
        musicToggle = Switch(layout.MusicToggle, layout.MusicToggleCheck);
        sfxToggle = Switch(layout.SfxToggle, layout.SfxToggleCheck);
        cardPlaySlowdownToggle = Switch(layout.SlowdownToggle, layout.SlowdownToggleCheck);
        emojiToggle = Switch(layout.EmojiToggle, layout.EmojiToggleCheck);
        closeButton = layout.Close;
        contactUsButton = layout.ContactUs;
        versionText = layout.Version;
        LocalizeTexts(GameObject);
    }

    void InitViews()
    {
        Listen(true);
        cardPlaySlowdownToggle?.OnValueChanged.AddListener(onSlowdown);
        emojiToggle?.OnValueChanged.AddListener(onEmoji);
        closeButton?.OnClick.AddListener(onClose);
        contactUsButton?.OnClick.AddListener(onContactUs);
    }

    void DeinitViews()
    {
        Listen(false);
        cardPlaySlowdownToggle?.OnValueChanged.RemoveListener(onSlowdown);
        emojiToggle?.OnValueChanged.RemoveListener(onEmoji);
        closeButton?.OnClick.RemoveListener(onClose);
        contactUsButton?.OnClick.RemoveListener(onContactUs);
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            musicToggle?.OnValueChanged.AddListener(onMusic);
            sfxToggle?.OnValueChanged.AddListener(onSfx);
        }
        else
        {
            musicToggle?.OnValueChanged.RemoveListener(onMusic);
            sfxToggle?.OnValueChanged.RemoveListener(onSfx);
        }
    }

    /// <summary>Reads the volumes and the two stored switches anew; showing sends no volume change.</summary>
    public void OnShowBegin()
    {
        EventManager.Instance.SendEvent(new AudioGetVolume { OnGetVolume = SetVolume });
        cardPlaySlowdownToggle?.SetIsOnWithoutNotify(Preferences.GetInt(TimeDilationKey, 1) != 0);
        emojiToggle?.SetIsOnWithoutNotify(Preferences.GetInt(EmojiEnabledKey, 1) != 0);
        if (versionText != null)
            versionText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize(VersionKey), Application.Version);
    }

    /// <summary>The version line's words, with the version in place of {0}.</summary>
    public const string VersionKey = "$OPTIONS_VERSION";

    /// <summary>A key's text in the player's language (the key itself without a string table, the English default for the version).</summary>
    static string Localize(string key) =>
        StringTableComponent.Instance?.Localize(key) is { Length: > 0 } text && text != key ? text : key == VersionKey ? "Version {0}" : key;

    /// <summary>Puts every text of the built template that holds a string key into the player's language.</summary>
    static void LocalizeTexts(GameObject node)
    {
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
            text.Text = Localize(text.Text);
        for (var i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    /// <summary>Sets the two sound switches from the volumes without sending a change.</summary>
    public void SetVolume(float sfxVolume, float musicVolume)
    {
        Listen(false);
        if (sfxToggle != null)
            sfxToggle.IsOn = !FloatMath.Approximately(sfxVolume, 0f);
        if (musicToggle != null)
            musicToggle.IsOn = !FloatMath.Approximately(musicVolume, 0f);
        Listen(true);
    }

    void OnMusicToggled(bool on) => EventManager.Instance.SendEvent(new AudioSetMusicVolume { MusicVolume = on ? 1f : 0f });

    void OnSfxToggled(bool on) => EventManager.Instance.SendEvent(new AudioSetSfxVolume { SfxVolume = on ? 1f : 0f });

    /// <summary>
    /// Opens the support inbox over the screen the options sit in. Options opened from the fortress view's corner
    /// button are on a canvas above every screen, so they close first; under the profile they stay beneath the inbox.
    /// </summary>
    void OnContactUsButtonClicked()
    {
        if (ReferenceEquals(OptionsEntry.Screen, this))
            Close();
        CustomerSupportService.Instance?.ShowSupport();
    }

    void OnCardPlaySlowdownToggled(bool on) => Store(TimeDilationKey, on);

    void OnEmojiToggled(bool on) => Store(EmojiEnabledKey, on);

    static void Store(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
    }

    public void Close()
    {
        DeinitViews();
        Closed?.Invoke();
        GameObject.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (listening)
            DeinitViews();
    }
}

/// <summary>
/// The fortress view's way to the options: a small "Sound" button in the top-right corner, on a canvas of its own,
/// while the fortress view state runs; it shows only while the fortress view's own screen is the menu's top with no
/// dialog over it, so that it neither covers nor answers through the screens opened from the view (seasons, the
/// profile, its avatar editor), and opens <see cref="OptionsScreen"/> over the view.
/// </summary>
public static class OptionsEntry
{
    public const string CanvasName = "OptionsCanvas";
    public const string ButtonName = "SoundButton";

    /// <summary>The button's word, in the player's language.</summary>
    public const string LabelKey = "$BTN_SOUND_OPTIONS";

    static readonly EventHandler onEntered = OnEntered;
    static readonly EventHandler onExited = OnExited;
    static Canvas? canvas;
    static Button? entryButton;
    static OptionsScreen? open;
    static bool installed;
    static UI.GameMenu? backKeyMenu;
    static Func<bool>? menuBackKey, optionsBackKey;

    static OptionsEntry() => ProcessState.Register(static () =>
    {
        installed = false;
        canvas = null;
        entryButton = null;
        open = null;
        backKeyMenu = null;
        menuBackKey = optionsBackKey = null;
    });

    public static Button? Button => canvas is { IsDestroyed: false } && entryButton is { IsDestroyed: false } ? entryButton : null;

    public static OptionsScreen? Screen => open is { IsDestroyed: false } ? open : null;

    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        EventManager.Instance.AddListener<ZorvCore.GameModeStateEnteredEvent>(onEntered);
        EventManager.Instance.AddListener<ZorvCore.GameModeStateExitedEvent>(onExited);
    }

    public static void Uninstall()
    {
        if (!installed)
            return;
        installed = false;
        if (EventManager.Instance.IsActive)
        {
            EventManager.Instance.RemoveListener<ZorvCore.GameModeStateEnteredEvent>(onEntered);
            EventManager.Instance.RemoveListener<ZorvCore.GameModeStateExitedEvent>(onExited);
        }

        Hide();
    }

    static bool IsFortress(object? sender) =>
        sender is ZorvCore.GameModeStateEvent e && (e.StateType?.Name == CameraEventHandlerComponent.FortressStateName || e.StateName == CameraEventHandlerComponent.FortressStateName);

    static void OnEntered(object? sender, EventArgs e)
    {
        if (IsFortress(sender))
            Show();
    }

    static void OnExited(object? sender, EventArgs e)
    {
        if (IsFortress(sender))
            Hide();
    }

    /// <summary>Puts the button on screen (once).</summary>
    public static void Show()
    {
        if (canvas is { IsDestroyed: false } || GameEngine.Current is not { } engine)
            return;
        canvas = UiFactory.CreateCanvas(engine.ActiveScene, CanvasName, sortOrder: 50);
        var rect = UiFactory.Create(ButtonName, canvas.GameObject, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(150f, 56f));
        // The home screen's button face and blue, so the corner button reads as one of them.
        var image = rect.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/button";
        image.Type = ImageType.Sliced;
        image.Color = engine.Ui.Theme.ColorOr("button", image.Color);
        var button = rect.GameObject.AddComponent<Button>();
        entryButton = button;
        var label = UiFactory.Create("Label", rect.GameObject);
        label.Stretch();
        var text = label.GameObject.AddComponent<UiText>();
        text.Text = StringTableComponent.Instance?.Localize(LabelKey) ?? "Sound";
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        button.OnClick.AddListener(static () => OpenScreen());
        canvas.GameObject.AddComponent<OptionsEntryShown>()!.Button = button;
    }

    /// <summary>Whether the button belongs on screen: with no menu, or with the fortress view's screen on top and no dialog.</summary>
    public static bool Belongs(UI.GameMenu? menu) =>
        menu == null || (menu.IsHomeScreen(menu.GetStack(UI.GameMenuLayoutCollectionID.Screen).TopLayout) && menu.GetStack(UI.GameMenuLayoutCollectionID.Dialog).Count == 0);

    /// <summary>Shows or hides the button each frame as <see cref="Belongs"/> says (the options, once open, stay).</summary>
    sealed class OptionsEntryShown : Component
    {
        /// <summary>The button made with the canvas this sits on.</summary>
        public Button? Button { get; set; }

        protected override void OnUpdate()
        {
            if (Button is { IsDestroyed: false } button)
                button.GameObject.SetActive(open is { IsDestroyed: false } || Belongs(UI.GameMenu.Instance));
        }
    }

    public static void Hide()
    {
        if (open is { IsDestroyed: false })
            open.Close();
        open = null;
        if (canvas is { IsDestroyed: false })
            canvas.GameObject.Destroy();
        canvas = null;
        entryButton = null;
    }

    /// <summary>Opens the options over the view (once; a second press while it shows does nothing).</summary>
    public static OptionsScreen? OpenScreen()
    {
        if (open is { IsDestroyed: false })
            return open;
        if (canvas is not { IsDestroyed: false })
            Show();
        if (canvas == null)
            return null;
        open = OptionsScreen.Open(canvas.GameObject);
        if (open != null)
        {
            TakeBackKey(open);
            open.Closed += () =>
            {
                ReleaseBackKey();
                open = null;
            };
        }

        return open;
    }

    /// <summary>
    /// The options sit on a canvas above every screen, so the back key is theirs while they show: it closes them,
    /// and the menu (which would otherwise answer it from the fortress view, under the options) is told of no press.
    /// </summary>
    static void TakeBackKey(OptionsScreen screen)
    {
        if (UI.GameMenu.Instance is not { } menu)
            return;
        var pressed = menu.BackKeyDown;
        backKeyMenu = menu;
        menuBackKey = pressed;
        optionsBackKey = () =>
        {
            if (pressed() && !screen.IsDestroyed)
                screen.Close();
            return false;
        };
        menu.BackKeyDown = optionsBackKey;
    }

    // Hands the back key back to the menu, unless someone has taken it since.
    static void ReleaseBackKey()
    {
        if (backKeyMenu != null && menuBackKey != null && backKeyMenu.BackKeyDown == optionsBackKey)
            backKeyMenu.BackKeyDown = menuBackKey;
        backKeyMenu = null;
        menuBackKey = optionsBackKey = null;
    }
}
