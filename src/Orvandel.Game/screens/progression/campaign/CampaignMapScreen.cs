using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// A campaign chapter's map over the battle hub: a marker per level along the chapter's path, each with its best
/// stars, a lock while it cannot be opened, a glow on the newest open level and a defence mark on a Defend level.
/// A marker opens the level's dialog: its name, the next win's rewards or the countdown to the player's local
/// midnight (redrawn once a second), and the start button, which fights the level's built-in fortress (or its waves)
/// through the battle's entry. Back (the button or Escape) closes the dialog, then the map. The markers are drawn
/// again whenever the map shows, so a return from a battle shows the new stars.
/// Clouds cover the map as it is pushed and lift off it once the chapter is laid out; an arrow to another chapter
/// brings them in first and switches behind them. Both run on the unscaled clock, so a paused game still switches.
/// The clouds never take a click. A chapter whose world map cannot be loaded still lifts them, lays its levels out
/// flat and says so in an error panel its "Ok" closes.
/// </summary>
public sealed class CampaignMapScreen : GameScreen, ICampaignMapScreen
{
    public const string LockedKey = "$TEXT_CAMPAIGN_LEVEL_LOCKED";
    public const string RewardsKey = "$TEXT_CAMPAIGN_NEXT_REWARDS";
    public const string NoRewardKey = "$TEXT_CAMPAIGN_NO_REWARD";
    public const string CountdownKey = "$TEXT_CAMPAIGN_REWARD_COUNTDOWN";
    public const string AvailableKey = "$CAMPAIGN_AVAILABLE_REWARDS";
    public const string StartKey = "$CAMPAIGN_BTN_START_ATTACK";
    public const string DefenseStartKey = "$CAMPAIGN_BTN_START_DEFENSE";
    public const string MarkerTemplateName = "LevelMarker";
    public const string PipTemplateName = "PathPip";

    public const string MapErrorKey = "$ERROR_MSG_CAMPAIGN_MAP_LOAD";

    /// <summary>Seconds the clouds take to lift off the map.</summary>
    public const float CloudsLiftSeconds = 0.6f;

    /// <summary>Seconds the clouds take to come in before an arrow's chapter switch.</summary>
    public const float CloudsInSeconds = 0.25f;

    /// <summary>The pips drawn between two markers.</summary>
    public const int PipsPerPath = 4;

    /// <summary>The size, in reference pixels, of the area the markers are laid out in.</summary>
    public static readonly Vector2 MapSize = new(1600f, 700f);

    /// <summary>Service time in milliseconds; the backend's adjusted clock by default.</summary>
    public static Func<long> NowMs { get; set; } = DefaultNow;

    static long DefaultNow() => new DateTimeOffset(BackendManager.UtcNowServerAdjusted, TimeSpan.Zero).ToUnixTimeMilliseconds();

    static CampaignMapScreen() => ProcessState.Register(() => NowMs = DefaultNow);

    sealed record Marker(GameObject Root, Button? Button, LevelMarkerView View, CampaignStars Stars, CampaignMapScreenLayout.LevelMarkerPart Parts)
    {
        public LevelRewardMark? Mark { get; set; }
    }

    /// <summary>When the reward marks are worked out again (a local midnight ending a day a reward was given); service ms.</summary>
    long marksRecheckMs = long.MaxValue;

    readonly List<Marker> markers = [];
    readonly Action backClicked, startClicked, closeClicked, chapterVaultClicked;
    CampaignVaults vaults = CampaignVaults.None;
    GameObject? chapterVault;
    GameObject? markerTemplate, pipTemplate, markerLayer, dialog, rewardsList;
    readonly List<(GameObject Pip, CampaignPathState State)> pips = [];
    readonly List<CampaignPath> paths = [];
    UiText? title, chapterStars, chapterLevels, levelName, rewardsText, countdown, levelState;
    Button? backButton, startButton, closeButton, previousChapter, nextChapter;
    readonly Action previousClicked, nextClicked;
    int previousIndex = -1, nextIndex = -1;
    readonly List<(RectTransform Rect, Vector3 World)> followers = [];
    CampaignWorldMap? worldMap;
    UiImage? characterArt, dialogCharacter;
    Button? dialogShade;
    UiText? startLabel;
    CampaignStars dialogStars = new();
    GameObject? pipsContainer, chapterPipTemplate;
    readonly List<CampaignMapPip> chapterPips = [];
    readonly Action<int> pipClicked;
    string? cameraBefore;
    int chapterIndex = -1, shownCountdownSecond = -1, offsetHours;
    long openedDay;
    LevelRewardView? reward;

    public CampaignMapScreen()
    {
        backClicked = () => OnBackButtonPressed();
        startClicked = StartSelectedLevel;
        closeClicked = CloseDialog;
        chapterVaultClicked = OpenChapterVault;
        followLate = (_, _) => FollowWorldMap();
        previousClicked = () => OpenChapter(previousIndex);
        nextClicked = () => OpenChapter(nextIndex);
        pipClicked = OpenChapter;
        mapErrorClosed = CloseMapError;
    }

    readonly EventHandler<GameLoopEventArgs> followLate;
    bool followingLate;

    enum Clouds { Gone, Lifting, Coming }

    readonly Action mapErrorClosed;
    GameObject? cloudsObject, mapError, flatBackdrop;
    CanvasGroup? cloudsGroup;
    Button? mapErrorOk;
    Clouds clouds = Clouds.Gone;
    bool coverOnShow;
    int chapterAfterClouds = -1;

    public int ChapterIndex => chapterIndex;

    /// <summary>The level whose dialog is open; -1 for none.</summary>
    public int SelectedLevel { get; private set; } = -1;

    public bool DialogShown => dialog?.ActiveSelf ?? false;

    public IReadOnlyList<LevelMarkerView> MarkersShown => markers.Select(m => m.View).ToList();

    /// <summary>The marker button of a level, for clicks.</summary>
    public Button? MarkerButton(int levelIndex) => markers.FirstOrDefault(m => m.View.LevelIndex == levelIndex)?.Button;

    public Button? StartButton => startButton;

    public Button? BackButton => backButton;

    public string RewardsShown => rewardsText?.Text ?? string.Empty;

    public string CountdownShown => countdown?.Text ?? string.Empty;

    public string ChapterStarsShown => chapterStars?.Text ?? string.Empty;

    /// <summary>The banner's levels line: the chapter's levels won of all.</summary>
    public string ChapterLevelsShown => chapterLevels?.Text ?? string.Empty;

    /// <summary>The sprite ("atlas/name") the banner's stars vault shows (empty while none waits).</summary>
    public string ChapterVaultSpriteShown => chapterVault is { ActiveSelf: true } vault ? vault.GetComponent<UiImage>()?.SpriteName ?? string.Empty : string.Empty;

    /// <summary>The open dialog's lit stars and its start button's words.</summary>
    public (int Stars, string Start) DialogShownAs => (dialogStars.LitShown, startLabel?.Text ?? string.Empty);

    /// <summary>The chapter the map shows from its next push on; its selection sound plays now.</summary>
    public void SetChapter(int chapter)
    {
        chapterIndex = chapter;
        PlaySFX();
    }

    /// <summary>What <see cref="PlaySFX"/> hands the audio manager: the chapter's sound as an interface sound.</summary>
    readonly ClipData clipData = new() { mixerType = MixerType.UI, volume = 0.9f };

    /// <summary>The name of the last chapter sound played; empty before any.</summary>
    public string SoundPlayed { get; private set; } = string.Empty;

    /// <summary>
    /// Plays the chapter's selection sound ("audioClipOnSelect" of its data): the first of the chapter sounds with
    /// that name; a name no sound has plays nothing.
    /// </summary>
    void PlaySFX()
    {
        var client = CampaignStructureClientDataFacade.Instance;
        var structure = Structure();
        if (client == null || structure == null || chapterIndex < 0 || chapterIndex >= structure.Count)
            return;
        var row = client.GetChapterIndex(structure.GetChapterID(chapterIndex));
        var name = row >= 0 ? client.GetAudioClip(row) : null;
        if (string.IsNullOrEmpty(name) || GameSounds.ChapterSounds.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal)) is not { } clip)
            return;
        clipData.clip = clip;
        SoundPlayed = name;
        AudioManager.Instance?.PlayUIAudio(clipData, null);
    }

    protected override void GatherViews()
    {
        var layout = new CampaignMapScreenLayout(GameObject);
        title = layout.Title;
        chapterStars = layout.ChapterStars;
        chapterLevels = layout.ChapterLevels;
        backButton = layout.Back;
        markerLayer = layout.Markers;
        markerTemplate = layout.LevelMarker?.GameObject;
        markerTemplate?.SetActive(false);
        characterArt = layout.CharacterArt;
        pipsContainer = layout.ChapterPips?.GameObject;
        chapterPipTemplate = layout.ChapterPip?.GameObject;
        chapterPipTemplate?.SetActive(false);
        pipTemplate = layout.PathPip?.GameObject;
        pipTemplate?.SetActive(false);
        dialog = layout.LevelDialog?.GameObject;
        dialogShade = layout.LevelDialogShade;
        dialogCharacter = layout.DialogCharacter;
        levelName = layout.LevelName;
        levelState = layout.LevelState;
        rewardsText = layout.RewardList;
        rewardsList = rewardsText?.GameObject;
        countdown = layout.Countdown;
        startButton = layout.Start;
        startLabel = layout.StartLabel;
        dialogStars = new CampaignStars(layout.DialogStar1Lit?.GameObject, layout.DialogStar2Lit?.GameObject, layout.DialogStar3Lit?.GameObject);
        closeButton = layout.Close;
        previousChapter = layout.PreviousChapter;
        nextChapter = layout.NextChapter;
        chapterVault = layout.ChapterVault?.GameObject;
        chapterVault?.SetActive(false);
        cloudsObject = layout.Clouds?.GameObject;
        cloudsGroup = cloudsObject?.GetComponent<CanvasGroup>();
        if (cloudsGroup != null)
            cloudsGroup.BlocksRaycasts = false;
        cloudsObject?.SetActive(false);
        flatBackdrop = layout.FlatBackdrop?.GameObject;
        // The map's viewport and the backdrop that stands in for the world reach past the safe area's band, as the
        // world map does: markers over the map's sides are seen there, not cut at the band's edges.
        foreach (var cover in (GameObject?[])[layout.MapPanel, flatBackdrop])
        {
            if (cover?.GetComponent<RectTransform>() is { } rect)
                GameMenu.SafeAreaInverse(rect);
        }

        mapError = layout.MapError?.GameObject;
        mapErrorOk = layout.Ok;
        mapError?.SetActive(false);
    }

    protected override void InitViews()
    {
        ScreenTexts.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(backClicked);
        startButton?.OnClick.AddListener(startClicked);
        closeButton?.OnClick.AddListener(closeClicked);
        dialogShade?.OnClick.AddListener(closeClicked);
        ChapterVaultButton?.OnClick.AddListener(chapterVaultClicked);
        previousChapter?.OnClick.AddListener(previousClicked);
        nextChapter?.OnClick.AddListener(nextClicked);
        mapErrorOk?.OnClick.AddListener(mapErrorClosed);
    }

    protected override void DeinitViews()
    {
        HideWorldMap();
        backButton?.OnClick.RemoveListener(backClicked);
        startButton?.OnClick.RemoveListener(startClicked);
        closeButton?.OnClick.RemoveListener(closeClicked);
        dialogShade?.OnClick.RemoveListener(closeClicked);
        ChapterVaultButton?.OnClick.RemoveListener(chapterVaultClicked);
        previousChapter?.OnClick.RemoveListener(previousClicked);
        nextChapter?.OnClick.RemoveListener(nextClicked);
        mapErrorOk?.OnClick.RemoveListener(mapErrorClosed);
        ClearMarkers();
        ClearChapterPips();
    }

    protected override void OnPush() => coverOnShow = true;

    protected override void OnShowBegin()
    {
        CloseDialog();
        // Freshly pushed, the clouds hide the map while it is laid out; shown again over it (a vault or a battle
        // closed), the map is there at once.
        if (coverOnShow)
            SetClouds(1f);
        coverOnShow = false;
        chapterAfterClouds = -1;
        ShowMarkers();
        LiftClouds();
    }

    protected override void OnHideBegin() => HideWorldMap();

    /// <summary>The chapter's world map while it shows; null on the flat layout (no world camera, or no map model).</summary>
    public CampaignWorldMap? WorldMap => worldMap;

    /// <summary>Why the chapter's world map is not shown; empty while it shows or before the map was asked for.</summary>
    public string WorldMapError { get; private set; } = string.Empty;

    /// <summary>Whether the clouds cover any of the map (lifting or coming in).</summary>
    public bool CloudsShown => cloudsObject?.ActiveSelf == true && (cloudsGroup?.Alpha ?? 1f) > 0f;

    /// <summary>How much the clouds cover: 1 fully, 0 gone.</summary>
    public float CloudsCover => CloudsShown ? cloudsGroup?.Alpha ?? 1f : 0f;

    /// <summary>Whether the plain ground under flat-laid levels shows.</summary>
    public bool FlatBackdropShown => flatBackdrop?.ActiveSelf ?? false;

    /// <summary>Whether the panel saying the chapter's map could not be loaded shows.</summary>
    public bool MapErrorShown => mapError?.ActiveSelf ?? false;

    /// <summary>The error panel's close button.</summary>
    public Button? MapErrorButton => mapErrorOk;

    void SetClouds(float cover)
    {
        if (cloudsObject == null)
            return;
        cover = FloatMath.Clamp01(cover);
        cloudsObject.SetActive(cover > 0f);
        if (cloudsGroup != null)
            cloudsGroup.Alpha = cover;
    }

    void LiftClouds() => clouds = CloudsShown ? Clouds.Lifting : Clouds.Gone;

    void CloseMapError() => mapError?.SetActive(false);

    /// <summary>The clouds' fade by the unscaled frame time; a switch waiting behind them runs once they cover the map.</summary>
    void StepClouds(float seconds)
    {
        if (clouds == Clouds.Lifting)
        {
            SetClouds(CloudsCover - seconds / CloudsLiftSeconds);
            if (!CloudsShown)
                clouds = Clouds.Gone;
        }
        else if (clouds == Clouds.Coming)
        {
            SetClouds((cloudsObject?.ActiveSelf == true ? cloudsGroup?.Alpha ?? 1f : 0f) + seconds / CloudsInSeconds);
            if (CloudsCover >= 1f || cloudsGroup == null)
                SwitchBehindClouds();
        }
    }

    void SwitchBehindClouds()
    {
        var chapter = chapterAfterClouds;
        chapterAfterClouds = -1;
        if (chapter >= 0 && IsInShownState && Structure() is { } structure && chapter < structure.Count)
        {
            chapterIndex = chapter;
            PlaySFX();
            ShowMarkers();
        }

        LiftClouds();
    }

    /// <summary>
    /// Shows the chapter's world map behind the markers and puts the campaign camera on it, opening on the level the
    /// player should look at next; without a world camera or a usable map model the markers keep their flat layout.
    /// </summary>
    void ShowWorldMap(CampaignStructureSharedDataFacade structure, List<LevelMarkerView> views)
    {
        if (CameraControllerComponent.Instance is not { } controller || controller.WorldCamera == null)
            return;
        var client = CampaignStructureClientDataFacade.Instance;
        var row = client?.GetChapterIndex(structure.GetChapterID(chapterIndex)) ?? -1;
        var name = row >= 0 ? client!.GetMapPrefabName(row) : null;
        HideWorldMap();
        worldMap = CampaignWorldMap.Show(name, views.Select(v => v.LevelId), GameObject.Scene, out var error);
        if (worldMap == null)
        {
            WorldMapError = error ?? string.Empty;
            Log.Error($"campaign: {WorldMapError}; the markers are laid out flat");
            mapError?.SetActive(true);
            return;
        }

        mapError?.SetActive(false);

        WorldMapError = string.Empty;
        if (EnsureCamera(controller) is not { } camera)
            return;
        cameraBefore ??= controller.ActiveCameraBehavior?.Id;
        controller.SwitchCamera(camera.Id, false, false, 0f);
        var frame = worldMap.Frame;
        var bounds = CampaignWorldMap.FocalBounds(frame, CampaignWorldMap.FieldOfView, CampaignWorldMap.Distance, controller.WorldCamera.Aspect);
        camera.SetData(new CampaignMapFrame(new Vector3(frame.Center.X, frame.Center.Y, 0f), CampaignWorldMap.FieldOfView, CampaignWorldMap.Distance, bounds),
            views.Select(v => new CampaignCameraLevel(new Vector2(worldMap.Spots[v.LevelId].X, worldMap.Spots[v.LevelId].Y), v.HasVault, v.Locked)));
        // The markers follow after the camera's own late update, so they move with the map in the same frame.
        if (!followingLate && GameLoopEventInvoker.Instance is { } loop)
        {
            loop.OnLateUpdateEvent += followLate;
            followingLate = true;
        }

        // The map scrolls under the finger while it shows (the battle hub's state keeps the world still otherwise).
        controller.SetDraggingEnabled(true);
        // Only the map is drawn in the world while it shows: the fortress far above stays out of the picture.
        CameraEventSetWorldCameraLayerVisibility.SendMessage(CampaignWorldMap.CullingMask);
        // The world camera takes the map's pose now, so the markers are placed over their spots from the first frame.
        controller.UpdateCamera(0f);
    }

    /// <summary>The controller's campaign camera, added to it the first time it is asked for.</summary>
    static CampaignMapCameraBehavior? EnsureCamera(CameraControllerComponent controller)
    {
        if (controller.GetBehavior<CampaignMapCameraBehavior>(CameraBehaviorID.CampaignMap) is { } existing)
            return existing;
        if (controller.ControllerObject is not { } owner)
            return null;
        var made = owner.AddComponent<CampaignMapCameraBehavior>();
        controller.AddBehavior(made);
        return made;
    }

    /// <summary>Takes the world map away and gives the world camera back to the behaviour it had before the map.</summary>
    void HideWorldMap()
    {
        if (followingLate && GameLoopEventInvoker.Instance is { } loop)
            loop.OnLateUpdateEvent -= followLate;
        followingLate = false;
        worldMap?.Hide();
        worldMap = null;
        followers.Clear();
        // Only while the campaign camera still holds the view: a battle started from the map has put its own camera on.
        if (cameraBefore != null && CameraControllerComponent.Instance is { } controller && controller.ActiveCameraBehavior is CampaignMapCameraBehavior)
        {
            controller.SetDraggingEnabled(false);
            controller.SwitchCamera(cameraBefore, false, false, 0f);
        }

        if (cameraBefore != null)
            CameraEventResetWorldCameraLayerVisibility.SendMessage();

        cameraBefore = null;
    }

    /// <summary>Places each marker and pip over its spot on the world map as the world camera shows it now.</summary>
    void FollowWorldMap()
    {
        if (worldMap == null || markerLayer?.GetComponent<RectTransform>() is not { } container
            || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var moved = false;
        foreach (var (rect, world) in followers)
        {
            var screen = camera.WorldToScreenPoint(world);
            if (container.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), null, out var local) && rect.AnchoredPosition != local)
            {
                rect.AnchoredPosition = local;
                moved = true;
            }
        }

        // Laid out now, so this frame's picture and clicks find the markers where the map has moved them.
        if (moved)
            GameEngine.Current?.Ui.EnsureLayout();
    }

    static CampaignStructureSharedDataFacade? Structure() => CampaignStructureSharedDataFacade.Instance;

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>Lays the chapter's markers out again from the local player's results.</summary>
    public void ShowMarkers()
    {
        ClearMarkers();
        if (Structure() is not { } structure || chapterIndex < 0 || chapterIndex >= structure.Count)
            return;
        var entry = CampaignMapRules.Entry(structure, CampaignStructureClientDataFacade.Instance, Profile, chapterIndex);
        if (title != null)
            title.Text = ScreenTexts.Localize(entry.NameKey);
        if (chapterStars != null)
            chapterStars.Text = string.Format(CultureInfo.InvariantCulture, ScreenTexts.Localize(CampaignMapRules.StarsKey), entry.Stars, entry.MaxStars);
        if (chapterLevels != null)
            chapterLevels.Text = string.Format(CultureInfo.InvariantCulture, ScreenTexts.Localize(CampaignMapRules.LevelsKey), entry.CompletedLevels, entry.LevelCount);
        ShowChapterArrows(structure);
        var clientRows = CampaignStructureClientDataFacade.Instance;
        ShowCharacterArt(clientRows, clientRows?.GetChapterIndex(structure.GetChapterID(chapterIndex)) ?? -1);
        if (markerTemplate == null || markerLayer == null)
            return;
        vaults = CampaignMapRules.PendingVaults(CampaignRewardsSharedDataFacade.Instance, Profile, structure.GetChapterID(chapterIndex));
        chapterVault?.SetActive(vaults.ChapterVault != null);
        if (vaults.ChapterVault is { } starsVault)
            RewardPictures.ShowVault(chapterVault?.GetComponent<UiImage>(), starsVault.Tier);
        var views = CampaignMapRules.Markers(structure, Profile, chapterIndex, vaults);
        ShowWorldMap(structure, views);
        // Laid out flat, the levels stand on a plain ground rather than over whatever the world camera shows.
        flatBackdrop?.SetActive(worldMap == null);
        // The marker layer's laid-out size is not known before its first layout pass; the map's reference size is.
        var size = MapSize;
        ShowPips(views, size);
        foreach (var view in views)
        {
            var copy = GameObject.Instantiate(markerTemplate, markerLayer.Transform, keepWorldPlacement: false);
            copy.Name = MarkerTemplateName + (view.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            if (copy.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = CampaignMapRules.MarkerPosition(view.LevelIndex, views.Count, size);
                if (worldMap != null)
                    followers.Add((rect, worldMap.Spots[view.LevelId]));
            }

            var parts = new CampaignMapScreenLayout.LevelMarkerPart(copy);
            if (parts.Number is { } number)
                number.Text = (view.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
            var stars = new CampaignStars(parts.Star1Lit?.GameObject, parts.Star2Lit?.GameObject, parts.Star3Lit?.GameObject);
            stars.SetData(view.Stars);

            parts.Lock?.GameObject.SetActive(view.Locked);
            parts.Glow?.GameObject.SetActive(view.IsNew);
            parts.Defense?.GameObject.SetActive(view.IsDefense);
            parts.Vault?.GameObject.SetActive(view.HasVault);
            var button = copy.GetComponent<Button>();
            var levelIndex = view.LevelIndex;
            button?.OnClick.AddListener(() => OnMarkerClicked(levelIndex));
            markers.Add(new Marker(copy, button, view, stars, parts));
        }

        ShowRewardMarks();
        if (worldMap != null && GameEngine.Current is { } engine)
        {
            // The marker layer's place on screen is known after a layout pass; the markers then stand over their spots
            // (and take clicks there) from the map's first frame.
            engine.Ui.EnsureLayout();
            FollowWorldMap();
        }
    }

    /// <summary>
    /// Each marker's reward mark (<see cref="CampaignMapRules.RewardMark"/>): the picture of the first reward the next
    /// win pays again and its count, with a sword on an attack and a shield on a defence.
    /// </summary>
    void ShowRewardMarks()
    {
        marksRecheckMs = long.MaxValue;
        if (Structure() is not { } structure || chapterIndex < 0 || chapterIndex >= structure.Count)
            return;
        var chapterId = structure.GetChapterID(chapterIndex);
        var now = NowMs();
        foreach (var marker in markers)
        {
            var view = marker.View;
            marker.Mark = CampaignMapRules.RewardMark(CampaignRewardsSharedDataFacade.Instance, Profile?.CampaignInfo, chapterId, view.LevelId, view.Locked,
                now, Profile?.UtcOffset ?? 0, out var recheck);
            marksRecheckMs = Math.Min(marksRecheckMs, recheck);
            var parts = marker.Parts;
            var mark = marker.Mark;
            parts.RewardMark?.GameObject.SetActive(mark != null);
            parts.RewardSword?.GameObject.SetActive(mark != null && !view.IsDefense);
            parts.RewardShield?.GameObject.SetActive(mark != null && view.IsDefense);
            if (mark == null)
                continue;
            if (parts.RewardPicture is { } picture)
            {
                var sprite = mark.Type == RewardType.Card ? CardsSprite : RewardPictures.CurrencySprite(mark.Type);
                picture.SpriteName = RewardPictures.Resolve(picture.GameObject.Scene?.Engine, sprite, RewardPictures.CurrencyFallback);
            }

            SetText(parts.RewardCount, mark.Count.ToString(CultureInfo.InvariantCulture));
        }
    }

    const string CardsSprite = "ui/icon_cards";

    /// <summary>Each marker's reward mark as shown, in level order; null where none shows.</summary>
    public IReadOnlyList<LevelRewardMark?> RewardMarksShown => markers.Select(m => m.Parts.RewardMark?.GameObject.ActiveSelf == true ? m.Mark : null).ToList();

    /// <summary>The previous and next chapter's arrows: each to the nearest open chapter that way, hidden without one.</summary>
    void ShowChapterArrows(CampaignStructureSharedDataFacade structure)
    {
        var client = CampaignStructureClientDataFacade.Instance;
        var locked = Enumerable.Range(0, structure.Count).Select(i => CampaignMapRules.Entry(structure, client, Profile, i).Locked).ToList();
        previousIndex = CampaignMapRules.NeighbourChapter(locked, chapterIndex, -1);
        nextIndex = CampaignMapRules.NeighbourChapter(locked, chapterIndex, 1);
        previousChapter?.GameObject.SetActive(previousIndex >= 0);
        nextChapter?.GameObject.SetActive(nextIndex >= 0);
        ShowChapterPips(locked);
    }

    /// <summary>
    /// The row of chapter dots: one per chapter in order, the one shown highlighted, a locked chapter's taking no
    /// click; a dot's click switches to its chapter as an arrow does.
    /// </summary>
    void ShowChapterPips(IReadOnlyList<bool> locked)
    {
        ClearChapterPips();
        if (chapterPipTemplate == null || pipsContainer == null)
            return;
        for (var i = 0; i < locked.Count; i++)
        {
            var copy = GameObject.Instantiate(chapterPipTemplate, pipsContainer.Transform, keepWorldPlacement: false);
            copy.Name = "ChapterPip" + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var parts = new CampaignMapScreenLayout.ChapterPipPart(copy);
            var pip = new CampaignMapPip(copy, copy.GetComponent<Button>(), parts.PipOn?.GameObject, parts.PipOff?.GameObject, parts.PipLocked?.GameObject);
            pip.SetData(i, !locked[i], i == chapterIndex);
            pip.OnClickEvent += pipClicked;
            chapterPips.Add(pip);
        }
    }

    void ClearChapterPips()
    {
        foreach (var pip in chapterPips)
        {
            pip.Release();
            pip.Root.DestroyNow();
        }

        chapterPips.Clear();
    }

    /// <summary>The row of chapter dots as shown, in chapter order.</summary>
    public IReadOnlyList<CampaignMapPip> ChapterPipsShown => chapterPips;

    /// <summary>The stars lit on each level's marker, in level order.</summary>
    public IReadOnlyList<int> MarkerStarsLit => markers.Select(m => m.Stars.LitShown).ToList();

    /// <summary>The chapter's character art: its sprite name, or empty while none shows.</summary>
    public string CharacterArtShown => characterArt is { GameObject.ActiveSelf: true } art ? art.Sprite?.Name ?? string.Empty : string.Empty;

    /// <summary>
    /// The chapter's character ("foregroundImage" of its data) placed by its five numbers: position x and y, width
    /// and height, and the horizontal scale (-1 mirrors it). A missing picture leaves the art hidden.
    /// </summary>
    void ShowCharacterArt(CampaignStructureClientDataFacade? client, int row)
    {
        if (characterArt == null)
            return;
        var name = row >= 0 ? client!.GetForegroundImage(row) : null;
        var sprite = string.IsNullOrEmpty(name) ? null : characterArt.GameObject.Scene?.Engine.Ui.Atlases.FindSprite("ui/" + name);
        var shown = sprite != null;
        if (shown)
            characterArt.Sprite = sprite;
        characterArt.GameObject.SetActive(shown);
        if (!shown || client!.GetForegroundImagePositioning(row) is not { Length: >= 5 } p || characterArt.GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        rect.AnchoredPosition = new Vector2(p[0], p[1]);
        rect.SizeDelta = new Vector2(p[2], p[3]);
        rect.Transform.LocalScale = new Vector3(p[4], 1f, 1f);
    }

    // The chapter's character in the level dialog: the same picture as on the map, fitted into the dialog's corner.
    void ShowDialogCharacter(CampaignStructureClientDataFacade? client, int row)
    {
        if (dialogCharacter == null)
            return;
        var name = row >= 0 ? client!.GetForegroundImage(row) : null;
        var sprite = string.IsNullOrEmpty(name) ? null : dialogCharacter.GameObject.Scene?.Engine.Ui.Atlases.FindSprite("ui/" + name);
        if (sprite != null)
            dialogCharacter.Sprite = sprite;
        dialogCharacter.GameObject.SetActive(sprite != null);
    }

    /// <summary>The character the level dialog shows (its sprite name; empty when none shows).</summary>
    public string DialogCharacterShown => dialogCharacter is { GameObject.ActiveSelf: true } art ? art.Sprite?.Name ?? string.Empty : string.Empty;

    /// <summary>The clear catcher behind the level dialog; a tap on it closes the dialog.</summary>
    public Button? DialogShade => dialogShade;

    /// <summary>The arrow to the next open chapter.</summary>
    public Button? NextChapterButton => nextChapter;

    /// <summary>The chapters the arrows open: -1 where an arrow is hidden.</summary>
    public (int Previous, int Next) ChapterArrows => (previousIndex, nextIndex);

    /// <summary>
    /// Shows another chapter's map in place of this one (an arrow's click): the clouds come in, the chapter switches
    /// behind them and they lift again. The chapter shown, or one out of range, does nothing.
    /// </summary>
    public void OpenChapter(int chapter)
    {
        if (!IsInShownState || chapter < 0 || chapter == chapterIndex || Structure() is not { } structure || chapter >= structure.Count)
            return;
        CloseDialog();
        chapterAfterClouds = chapter;
        if (cloudsObject == null)
        {
            SwitchBehindClouds();
            return;
        }

        clouds = Clouds.Coming;
    }

    /// <summary>
    /// The paths between the levels (<see cref="CampaignPaths"/>): on the world map each a line along its curve with
    /// its pips standing on it, on the flat layout the pips alone along the chord; the pips tinted by the path's look.
    /// </summary>
    void ShowPips(List<LevelMarkerView> views, Vector2 size)
    {
        paths.Clear();
        paths.AddRange(CampaignPaths.Between(views));
        if (pipTemplate == null || markerLayer == null)
            return;
        var lines = worldMap?.Root is { } root ? new GameObject(CampaignPaths.RootName, root.Scene) : null;
        if (lines != null)
        {
            lines.SetParent(worldMap!.Root!, false);
            lines.Layer = worldMap.Root!.Layer;
        }

        for (var n = 0; n < paths.Count; n++)
        {
            var path = paths[n];
            int fromIndex = views.FindIndex(v => v.LevelId == path.FromLevelId), toIndex = views.FindIndex(v => v.LevelId == path.ToLevelId);
            Vector2 from = CampaignMapRules.MarkerPosition(fromIndex, views.Count, size), to = CampaignMapRules.MarkerPosition(toIndex, views.Count, size);
            Vector3 spotFrom = default, spotTo = default;
            if (worldMap != null)
            {
                spotFrom = worldMap.Spots[path.FromLevelId] + CampaignPaths.Above;
                spotTo = worldMap.Spots[path.ToLevelId] + CampaignPaths.Above;
                if (lines != null)
                    CampaignPaths.Draw(lines, path, CampaignPaths.Curve(spotFrom, spotTo));
            }

            for (var p = 1; p <= PipsPerPath; p++)
            {
                var pip = GameObject.Instantiate(pipTemplate, markerLayer.Transform, keepWorldPlacement: false);
                pip.Name = PipTemplateName + (n + 1).ToString(CultureInfo.InvariantCulture) + "_" + p.ToString(CultureInfo.InvariantCulture);
                pip.SetActive(true);
                var t = p / (float)(PipsPerPath + 1);
                if (pip.GetComponent<RectTransform>() is { } rect)
                {
                    rect.AnchoredPosition = new Vector2(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
                    if (worldMap != null)
                        followers.Add((rect, CampaignPaths.PointAt(spotFrom, spotTo, t)));
                }

                if (pip.GetComponent<UiImage>() is { } image)
                    image.Color = CampaignMapRules.PathColor(path.State);
                pips.Add((pip, path.State));
            }
        }
    }

    /// <summary>The paths between the levels as the map draws them, in drawing order.</summary>
    public IReadOnlyList<CampaignPath> PathsShown => paths;

    /// <summary>How each drawn pip's path is shown, in path order.</summary>
    public IReadOnlyList<CampaignPathState> PipsShown => pips.Select(p => p.State).ToList();

    void ClearMarkers()
    {
        followers.Clear();
        foreach (var (pip, _) in pips)
            pip.DestroyNow();
        pips.Clear();
        foreach (var marker in markers)
        {
            marker.Button?.OnClick.RemoveAllListeners();
            marker.Root.DestroyNow();
        }

        markers.Clear();
    }

    /// <summary>The chapter's waiting campaign vaults as the markers show them.</summary>
    public CampaignVaults VaultsShown => vaults;

    /// <summary>The chapter's stars vault, shown while it waits to be opened.</summary>
    public Button? ChapterVaultButton => chapterVault?.GetComponent<Button>();

    /// <summary>A marker's tap: the level's waiting vault opens on the vault rewards screen; without one, its dialog.</summary>
    public void OnMarkerClicked(int levelIndex)
    {
        if (markers.FirstOrDefault(m => m.View.LevelIndex == levelIndex) is { View.HasVault: true } marker
            && vaults.LevelVaults.TryGetValue(marker.View.LevelId, out var vault))
        {
            OpenVault(vault);
            return;
        }

        OpenLevel(levelIndex);
    }

    /// <summary>Opens the chapter's waiting stars vault on the vault rewards screen; nothing without one.</summary>
    public void OpenChapterVault()
    {
        if (vaults.ChapterVault is { } vault)
            OpenVault(vault);
    }

    /// <summary>
    /// The vault on the vault rewards screen over the map; once it is opened the service's profile no longer holds it,
    /// so the map shows without it when it is shown again.
    /// </summary>
    void OpenVault(Vault vault)
    {
        if (!IsInShownState || GameMenu.Instance is not { } menu || LayoutStack is not { } stack)
            return;
        CloseDialog();
        var screen = menu.VaultScreenFor(vault);
        stack.PushLayout(screen, true, true);
    }

    /// <summary>Opens a level's dialog; a locked level's dialog says what it needs and offers no start.</summary>
    public void OpenLevel(int levelIndex)
    {
        if (!IsInShownState || Structure() is not { } structure || markers.FirstOrDefault(m => m.View.LevelIndex == levelIndex)?.View is not { } view)
            return;
        SelectedLevel = levelIndex;
        dialogShade?.GameObject.SetActive(true);
        dialog?.SetActive(true);
        var client = CampaignStructureClientDataFacade.Instance;
        var clientRow = client?.GetChapterIndex(structure.GetChapterID(chapterIndex)) ?? -1;
        if (levelName != null)
            levelName.Text = clientRow >= 0 ? ScreenTexts.Localize(client!.GetLevelName(clientRow, levelIndex)) : string.Empty;
        // The chapter's character stands in the dialog's corner; without its picture the corner stays empty.
        ShowDialogCharacter(client, clientRow);

        if (levelState != null)
            levelState.Text = view.Locked ? ScreenTexts.Localize(LockedKey) : string.Empty;
        startButton?.GameObject.SetActive(!view.Locked);
        dialogStars.SetData(view.Stars);
        // The start button says what the battle is: an attack on the level's fortress or the defence of one's own.
        SetText(startLabel, ScreenTexts.Localize(view.IsDefense ? DefenseStartKey : StartKey));
        var rewards = CampaignRewardsSharedDataFacade.Instance;
        var now = NowMs();
        offsetHours = Profile?.UtcOffset ?? 0;
        openedDay = CampaignMapRules.LocalDay(now, offsetHours);
        reward = rewards == null ? new LevelRewardView([], 0, null)
            : CampaignMapRules.NextReward(rewards, Profile?.CampaignInfo, structure.GetChapterID(chapterIndex), view.LevelId, now, offsetHours);
        shownCountdownSecond = -1;
        ShowReward();
    }

    void ShowReward()
    {
        if (reward == null)
            return;
        if (reward.WaitForMidnight != null)
        {
            // Past the local midnight that ends the day the reward was given, the next win pays again.
            var now = NowMs();
            if (CampaignMapRules.LocalDay(now, offsetHours) != openedDay)
            {
                SetText(rewardsText, ScreenTexts.Localize(AvailableKey));
                SetText(countdown, string.Empty);
                return;
            }

            SetText(rewardsText, string.Empty);
            SetText(countdown, string.Format(CultureInfo.InvariantCulture, ScreenTexts.Localize(CountdownKey),
                ScreenTexts.FormatTimer(CampaignMapRules.UntilLocalMidnight(now, offsetHours))));
            return;
        }

        SetText(countdown, string.Empty);
        SetText(rewardsText, RewardLines(reward));
    }

    /// <summary>The rewards as lines of text: amount and kind per entry, then the random cards; "no reward" for none.</summary>
    public static string RewardLines(LevelRewardView reward)
    {
        var lines = new List<string>();
        foreach (var r in reward.Rewards)
        {
            var kind = r.type switch
            {
                1 => "$TEXT_CAMPAIGN_REWARD_CARDS",
                2 => "$TEXT_CAMPAIGN_REWARD_CROWNS",
                3 => "$TEXT_CAMPAIGN_REWARD_GOLD",
                4 => "$TEXT_CAMPAIGN_REWARD_CRYSTALS",
                5 => "$TEXT_CAMPAIGN_REWARD_VAULT",
                _ => "$TEXT_CAMPAIGN_REWARD_OTHER",
            };
            lines.Add(string.Format(CultureInfo.InvariantCulture, ScreenTexts.Localize(kind), r.count));
        }

        if (reward.RandomCards > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, ScreenTexts.Localize("$TEXT_CAMPAIGN_REWARD_CARDS"), reward.RandomCards));
        return lines.Count == 0 ? ScreenTexts.Localize(NoRewardKey) : ScreenTexts.Localize(RewardsKey) + "\n" + string.Join("\n", lines);
    }

    static void SetText(UiText? text, string value)
    {
        if (text != null && text.Text != value)
            text.Text = value;
    }

    protected override void OnUpdate()
    {
        if (clouds != Clouds.Gone)
            StepClouds(Time.UnscaledDeltaTime);
        // A reward given today comes back at the local midnight: its mark shows again without reopening the map.
        if (marksRecheckMs != long.MaxValue && NowMs() >= marksRecheckMs)
            ShowRewardMarks();
        if (!DialogShown || reward?.WaitForMidnight == null)
            return;
        var second = (int)(NowMs() / 1000 % 86400);
        if (second == shownCountdownSecond)
            return;
        shownCountdownSecond = second;
        ShowReward();
    }

    /// <summary>Redraws the open dialog's countdown now (once a second by itself).</summary>
    public void Tick() => ShowReward();

    void CloseDialog()
    {
        SelectedLevel = -1;
        reward = null;
        dialog?.SetActive(false);
        dialogShade?.GameObject.SetActive(false);
    }

    /// <summary>Fights the open dialog's level through the battle's entry; a locked level starts nothing.</summary>
    void StartSelectedLevel()
    {
        if (SelectedLevel < 0 || markers.FirstOrDefault(m => m.View.LevelIndex == SelectedLevel)?.View is not { Locked: false } view)
            return;
        var level = view.LevelIndex;
        CloseDialog();
        if (CombatEntryExitComponent.Instance is { } entry)
            entry.StartCampaignBattle(chapterIndex, level);
        else
            Log.Warning("No battle entry takes the campaign level; nothing is started.");
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (DialogShown)
        {
            CloseDialog();
            return true;
        }

        if (LayoutStack is { } stack && ReferenceEquals(stack.TopLayout, this))
            stack.PopLayout(true, true);
        return true;
    }
}
