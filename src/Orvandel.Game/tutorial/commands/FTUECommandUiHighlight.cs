/*
 * Runs one highlight step from target search to clean-up. OnRun opens the overlay, RefreshTarget
 * turns Mode and its values into a UI, room or world target, and RegisterWaitSources hooks the
 * touch or click that ends the wait. OnFrame then polls TargetRect until it has a size and from
 * there redraws the overlay each frame, which is also where the None and RectOnScreen waits
 * complete. Completion goes through Close, which decides whether the overlay outlives the command,
 * and OnCleanUp undoes the input block, listeners and scroll change. A static flag shared by the
 * highlights tracks whether closing the overlay is still registered as a skip clean-up.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Singles out one thing on the screen: the overlay dims the rest, frames the target and shows the pointer beside it,
/// and the command completes once the player did what it waits for (clicked or touched the target, scrolled it into
/// the accepted part of the screen, or nothing). Hide closes an overlay an earlier highlight left open. A target that
/// cannot be found skips the tutorial; one that cannot be placed on the screen yet is waited for.
/// </summary>
public sealed partial class FTUECommandUiHighlight : FTUECommandBase
{
    /// <summary>
    /// Wait holds these as plain numbers. Click and Touch complete from listeners, None and
    /// RectOnScreen from UpdateOverlayRect.
    /// </summary>
    public enum WaitingMode
    {
        None = 0,
        Click = 1,
        RectOnScreen = 2,
        Touch = 3,
    }

    /// <summary>
    /// Mode is cast straight to this enum, so renumbering a member changes what existing documents
    /// select. Hide is -1 because 0, the value of an unset Mode, already means ButtonText.
    /// </summary>
    public enum TargetingMode
    {
        Hide = -1,
        ButtonText = 0,
        ButtonName = 1,
        Card = 2,
        Vault = 3,
        RectTransform = 4,
        Room = 5,
        SpriteName = 6,
        HeroSummary = 7,
        Portal = 8,
        ButtonContainerName = 9,
        HighlightTarget = 10,
        CampaignLevel = 11,
        KingdomFortress = 12,
        KingdomOutpost = 13,
        KingdomCard = 14,
    }

    /// <summary>
    /// Tells RegisterClick where the clickable control sits relative to the target. ButtonParent
    /// means the target is above the button, ButtonChild that it is below it.
    /// </summary>
    public enum TargetingType
    {
        Unknown = 0,
        Button = 1,
        ButtonParent = 2,
        Card = 3,
        Vault = 4,
        HeroSummary = 5,
        Portal = 6,
        CampaignLevel = 7,
        ButtonChild = 8,
        KingdomBuilding = 9,
    }

    /// <summary>
    /// One static delegate, so the command that unregisters it passes the same object that an
    /// earlier command registered. It clears the flag first, which lets the next highlight register
    /// again after a skip.
    /// </summary>
    static readonly Action closeOverlay = static () =>
    {
        hasDanglingCleanupAction = false;
        TutorialScreens.CloseOverlay();
    };

    /// <summary>
    /// True while closeOverlay is registered as a skip clean-up. It is static because a None wait
    /// leaves the overlay open and a different command closes it later.
    /// </summary>
    static bool hasDanglingCleanupAction;

    static FTUECommandUiHighlight() => ProcessState.Register(static () => hasDanglingCleanupAction = false);

    readonly Action onClicked;
    readonly Action<bool> onToggled;
    readonly Action<TouchFinger> onTouchDown, onTapDown, onTapUp;
    /// <summary>
    /// Maps a finger's index to the scroll position at its press, for fingers that went down inside
    /// the target.
    /// </summary>
    readonly Dictionary<int, Vector2> potentialClickFingers = [];
    RectTransform? targetRT;
    IRoom? targetRoom;
    ScrollView? scrollRect;
    /// <summary>
    /// True only when this command itself switched the scroll view off, so a view that was already
    /// disabled is not enabled by the clean-up.
    /// </summary>
    bool wasScrollRectEnabled;
    /// <summary>
    /// Removes the listener from the button or toggle being waited on; null when no such listener
    /// is pending.
    /// </summary>
    Action? unregisterAction;
    /// <summary>
    /// True between this command's BlockInputCountDec and the matching BlockInputCountInc, which
    /// keeps the shared count balanced when the command ends before it framed anything.
    /// </summary>
    bool decrementingBlockInput;
    /// <summary>
    /// Set once the target first has a usable rectangle. It stays set until clean-up, so the input
    /// count is lowered once and not every frame.
    /// </summary>
    bool framing;
    bool clickBlock;

    public FTUECommandUiHighlight()
    {
        onClicked = () =>
        {
            unregisterAction = null;
            Close(closeOverlay: true);
        };
        onToggled = _ => onClicked();
        // Completes on the press itself, without waiting for the release. A press outside the
        // target leaves the listener in place for the next one.
        onTouchDown = finger =>
        {
            if (!Inside(finger.ScreenPosition))
                return;
            LeanTouchService.OnFingerDown -= onTouchDown;
            Close(closeOverlay: true);
        };
        onTapDown = finger =>
        {
            if (Inside(finger.ScreenPosition))
                potentialClickFingers[finger.Index] = ScrollPosition();
        };
        // Press and release must both lie inside the target. The entry is removed before the
        // checks, so a failed tap needs a new press. Without a scroll view both positions are zero
        // and only the release point decides.
        onTapUp = finger =>
        {
            if (!potentialClickFingers.Remove(finger.Index, out var at))
                return;
            // A finger that scrolled the list on its way is no tap.
            if (Vector2.Distance(at, ScrollPosition()) > 1e-4f || !Inside(finger.ScreenPosition))
                return;
            StopTapListening();
            Close(closeOverlay: true);
        };
    }

    public int Mode { get; set; }

    /// <summary>
    /// 0 leaves the choice to ImpliedKind; any other value is used as a TargetingType and overrides
    /// the mode.
    /// </summary>
    public int Type { get; set; }

    public string? LayoutName { get; set; }

    public int Wait { get; set; }

    public string? StringValue { get; set; }

    /// <summary>
    /// Read by mode: the card id for Card, the tier for Vault without a StringValue, the room type
    /// id for Room.
    /// </summary>
    public int IntValue { get; set; }

    public int Int2Value { get; set; }

    /// <summary>
    /// Index among the matches inside one layout, clamped by Pick; it does not count on into the
    /// next layout.
    /// </summary>
    public int Int3Value { get; set; }

    public int PointerState { get; set; }

    public int DottedAreaState { get; set; }

    public int PointerAnchor { get; set; }

    public FTUEVector2 PointerOffset { get; set; } = new();

    public float PointerRotation { get; set; }

    /// <summary>
    /// x and y are the upper left corner and z and w the size, all as fractions of the screen. Only
    /// the RectOnScreen wait reads it.
    /// </summary>
    public FTUEVector4 ScrollAcceptRect { get; set; } = new();

    public float OverlayExponent { get; set; }

    public float OverlayFalloff { get; set; }

    public float CrossfadeValue { get; set; }

    public float CrossfadeTime { get; set; }

    /// <summary>
    /// When set, FindScrollView brings the target into view and then switches its scroll view off
    /// until clean-up.
    /// </summary>
    public bool DisableScrollPassthrough { get; set; }

    /// <summary>The layouts searched for a UI target, in the order they were loaded; none without a menu.</summary>
    public static readonly Hook<Func<IReadOnlyList<FluidLayout>>> Layouts = new(static () =>
        GameMenu.Instance?.ActiveLayouts ?? (IReadOnlyList<FluidLayout>)Array.Empty<FluidLayout>());

    /// <summary>The placed rooms of the fortress, in register order.</summary>
    public static readonly Hook<Func<IReadOnlyList<IRoom>>> Rooms = new(static () =>
        RoomPlacementRegister.Instance?.Enumerator ?? (IReadOnlyList<IRoom>)Array.Empty<IRoom>());

    /// <summary>The screen size the framing and the accepted area are measured on.</summary>
    public static readonly Hook<Func<Vector2>> ScreenSize = new(static () =>
        GameEngine.Current is { } engine ? new Vector2(engine.Device.ScreenWidth, engine.Device.ScreenHeight) : Vector2.Zero);

    /// <summary>The UI target found by the last search; none for a world target.</summary>
    public RectTransform? TargetTransform => targetRT;

    /// <summary>The room found by the last search, for the room mode.</summary>
    public IRoom? TargetRoom => targetRoom;

    /// <summary>The click kind a Click wait listens for: the document's, or the one its mode implies.</summary>
    public TargetingType ClickKind => Type != 0 ? (TargetingType)Type : ImpliedKind((TargetingMode)Mode);

    /// <summary>
    /// Modes that are not listed, such as Room, SpriteName or the kingdom ones, give Unknown.
    /// RegisterClick then waits for a tap on the target rectangle and leaves the other buttons
    /// clickable.
    /// </summary>
    public static TargetingType ImpliedKind(TargetingMode mode) => mode switch
    {
        TargetingMode.ButtonText or TargetingMode.ButtonName or TargetingMode.ButtonContainerName => TargetingType.Button,
        TargetingMode.Card => TargetingType.Card,
        TargetingMode.Vault => TargetingType.Vault,
        TargetingMode.HeroSummary => TargetingType.HeroSummary,
        TargetingMode.Portal => TargetingType.Portal,
        TargetingMode.CampaignLevel => TargetingType.CampaignLevel,
        _ => TargetingType.Unknown,
    };

    protected override void OnRun()
    {
        decrementingBlockInput = false;
        framing = false;
        if (Mode == (int)TargetingMode.Hide)
        {
            // The clean-up raises the count again because the flag is set, so Hide leaves the
            // input block count where it was.
            BlockInputCountDec.SendMessage();
            decrementingBlockInput = true;
            Close(closeOverlay: true);
            return;
        }

        // An overlay left open by an earlier highlight still has its clean-up registered, so
        // registering again would leave two entries for one overlay.
        if (!hasDanglingCleanupAction)
        {
            hasDanglingCleanupAction = true;
            FTUETutorialRegisterSkipCleanupAction.SendMessage(closeOverlay);
        }

        // The overlay may still show the previous highlight, so its focus is cleared and it starts
        // invisible. UpdateOverlayRect fades it in once the target can be framed.
        if (TutorialScreens.OpenOverlay() is { } overlay)
        {
            overlay.BlockRaycastInFocusRect = Wait == (int)WaitingMode.RectOnScreen;
            overlay.ClearFocus();
            overlay.SetOpacity(0f);
        }

        if (!RefreshTarget())
        {
            Log.Error($"tutorial highlight: no {(TargetingMode)Mode} target \"{StringValue}\" {IntValue}; the tutorial is skipped");
            FTUETutorialSkipActive.SendMessage();
            return;
        }

        // Must follow RefreshTarget, since the click lookup starts from the target it found.
        // Listening begins before the target is framed, but touch and tap checks fail while
        // TargetRect is null.
        RegisterWaitSources();
        StartPassThrough();
        EachFrame((_, _) => OnFrame());
    }

    /// <summary>Finds the target for the mode; true when one was found.</summary>
    public bool RefreshTarget()
    {
        // Every target is reset first, since the result is read from these fields and one left
        // from an earlier search would count as found.
        targetRT = null;
        targetRoom = null;
        targetPortal = null;
        targetBuilding = null;
        targetHeroButton = null;
        switch ((TargetingMode)Mode)
        {
            case TargetingMode.ButtonText:
                targetRT = FindButton(b => LabelKey(b.GameObject) == (StringValue ?? ""));
                break;
            case TargetingMode.ButtonName:
                targetRT = FindButton(b => b.GameObject.Name == (StringValue ?? ""));
                break;
            case TargetingMode.ButtonContainerName:
                targetRT = FindButton(b => b.GameObject.Parent?.Name == (StringValue ?? ""));
                break;
            case TargetingMode.Card:
                targetRT = Find<BuildModeCard>(c => c.Entry?.Card.CardId == IntValue);
                ScrollDeckToCard();
                break;
            case TargetingMode.Vault:
                var id = string.IsNullOrEmpty(StringValue) ? ProfileVaultId() : StringValue;
                // A null id must not reach the search: a DisplayVault without a vault also yields
                // a null id and would match.
                targetRT = id == null ? null : Find<DisplayVault>(v => v.Vault?.Id == id);
                break;
            case TargetingMode.RectTransform:
                targetRT = Find<RectTransform>(r => r.GameObject.Name == (StringValue ?? ""));
                break;
            case TargetingMode.SpriteName:
                targetRT = Find<FluidImage>(i => i.Image.Sprite != null && i.Image.SpriteName == (StringValue ?? ""));
                break;
            case TargetingMode.HighlightTarget:
                // Goes through all active layouts, so LayoutName does not narrow this mode.
                foreach (var layout in Layouts.Value())
                    FTUEHighlightTarget.Adopt(layout.GameObject);
                targetRT = FTUEHighlightTarget.GetTransform(StringValue);
                break;
            case TargetingMode.Room:
                foreach (var room in Rooms.Value())
                {
                    if (room.TypeId == IntValue)
                    {
                        targetRoom = room;
                        break;
                    }
                }

                break;
            default:
                RefreshOtherTarget();
                break;
        }

        FindScrollView();
        return targetRT != null || targetRoom != null || targetPortal != null || targetBuilding != null;
    }

    /// <summary>The first vault of the profile of tier IntValue whose state matches Int2Value (0 any; 3 and 4 either).</summary>
    string? ProfileVaultId()
    {
        foreach (var vault in FTUEHooks.Profile.Value()?.Vaults ?? [])
        {
            if (vault == null || vault.Tier != IntValue)
                continue;
            var matches = Int2Value switch
            {
                0 => true,
                (int)VaultState.Unlocked or (int)VaultState.Opened => vault.State is (int)VaultState.Unlocked or (int)VaultState.Opened,
                _ => vault.State == Int2Value,
            };
            if (matches)
                return vault.Id;
        }

        return null;
    }

    /// <summary>The string-table key of the first label on or below a button, hidden ones included.</summary>
    static string? LabelKey(GameObject node) => node.GetComponentInChildren<FluidText>(includeInactive: true)?.InputText;

    /// <summary>
    /// LayoutName is compared with the full type name, namespace included. Without one, each active
    /// layout is searched in turn.
    /// </summary>
    IEnumerable<FluidLayout> Candidates()
    {
        foreach (var layout in Layouts.Value())
        {
            if (string.IsNullOrEmpty(LayoutName) || layout.GetType().FullName == LayoutName)
                yield return layout;
        }
    }

    RectTransform? Pick<T>(List<T> matches) where T : Component
    {
        if (matches.Count == 0)
            return null;
        // An index out of range picks the nearest end: with 3 matches, Int3Value 5 gives the last
        // one and -1 the first.
        var i = Math.Clamp(Int3Value, 0, matches.Count - 1);
        return matches[i].GameObject.GetComponent<RectTransform>();
    }

    RectTransform? Find<T>(Func<T, bool> match) where T : Component
    {
        var found = new List<T>();
        foreach (var layout in Candidates())
        {
            found.Clear();
            foreach (var c in layout.GameObject.GetComponentsInChildren<T>())
            {
                if (match(c))
                    found.Add(c);
            }

            // The first layout with a usable match wins. A picked component without a
            // RectTransform counts as no match, and the search moves on.
            if (Pick(found) is { } rect)
                return rect;
        }

        return null;
    }

    /// <summary>Buttons first, then toggles, of each layout in turn.</summary>
    RectTransform? FindButton(Func<Component, bool> match)
    {
        foreach (var layout in Candidates())
        {
            // Int3Value is applied to the buttons alone before toggles are looked at. With one
            // matching button and two matching toggles, Int3Value 1 is clamped to 0 and still
            // gives the button.
            var buttons = layout.GameObject.GetComponentsInChildren<Button>().Where(match).ToList();
            if (Pick(buttons) is { } button)
                return button;
            var toggles = layout.GameObject.GetComponentsInChildren<Toggle>().Where(match).ToList();
            if (Pick(toggles) is { } toggle)
                return toggle;
        }

        return null;
    }

    void FindScrollView()
    {
        scrollRect = null;
        wasScrollRectEnabled = false;
        if (targetRT == null || targetRT.GameObject.GetComponentInParent<ScrollView>() is not { } scroll || scroll.Content == null)
            return;
        // Climbs from the target to the direct child of the scroll content that holds it, for
        // example from a button to its row. If the climb ends at null, the target is not part of
        // the scrolled content and the view is left alone.
        var item = targetRT.Transform;
        while (item != null && item.Parent != scroll.Content.Transform)
            item = item.Parent;
        if (item == null)
            return;
        scrollRect = scroll;
        if (DisableScrollPassthrough)
        {
            // Scrolls before disabling, and uses the whole content item, so the row around a small
            // target comes into view too.
            TutorialScrolling.EnsureInView(scroll, item.GameObject.GetComponent<RectTransform>() ?? targetRT);
            wasScrollRectEnabled = scroll.Enabled;
            scroll.Enabled = false;
        }
    }

    /// <summary>The target's screen rectangle now; none while it cannot be placed on the screen.</summary>
    public Rect? TargetRect
    {
        get
        {
            // World targets come first, then the room, then the UI transform. The rectangle is
            // computed on each read, so it follows a moving camera or list.
            if (targetPortal != null || targetBuilding != null)
                return WorldTargetRect();
            if (targetRoom != null)
            {
                var p = GridSpaceConvertor.ToWorldSpacePosition(targetRoom);
                var s = GridSpaceConvertor.ToWorldSpaceScale(targetRoom);
                if (FTUECommandInstructPlayCard.Project.Value(new Vector3(p.X, p.Y, 0f)) is not { } p0 ||
                    FTUECommandInstructPlayCard.Project.Value(new Vector3(p.X + s.X, p.Y + s.Y, 0f)) is not { } p1)
                    return null;
                // The two projected corners may arrive in either order, because screen Y grows
                // downwards. Corners (100, 400) and (180, 340) give X 100, Y 340, width 80 and
                // height 60.
                return new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
            }

            if (targetRT == null || targetRT.GameObject.IsDestroyed)
                return null;
            return targetRT.ScreenRect;
        }
    }

    /// <summary>
    /// The left and top edges count as inside, the right and bottom ones do not: with X 100 and
    /// width 50, 100 is in and 150 is out. A target that cannot be placed contains no point.
    /// </summary>
    bool Inside(Vector2 point) =>
        TargetRect is { } r && point.X >= r.X && point.X < r.X + r.Width && point.Y >= r.Y && point.Y < r.Y + r.Height;

    Vector2 ScrollPosition() => scrollRect?.NormalizedPosition ?? Vector2.Zero;

    /// <summary>
    /// None and RectOnScreen need no listener, because UpdateOverlayRect checks them each frame.
    /// </summary>
    void RegisterWaitSources()
    {
        unregisterAction = null;
        switch ((WaitingMode)Wait)
        {
            case WaitingMode.Touch:
                LeanTouchService.OnFingerDown += onTouchDown;
                return;
            case WaitingMode.Click:
                RegisterClick();
                return;
        }
    }

    /// <summary>
    /// Looks for a button first and for a toggle only where the kind allows one. When neither is
    /// found, or a portal or building kind has no such target, it falls back to a tap on the target
    /// rectangle.
    /// </summary>
    void RegisterClick()
    {
        var kind = ClickKind;
        var node = targetRT?.GameObject;
        Button? button = null;
        Toggle? toggle = null;
        switch (kind)
        {
            case TargetingType.Button:
                button = node?.GetComponent<Button>();
                toggle = button == null ? node?.GetComponent<Toggle>() : null;
                break;
            case TargetingType.ButtonParent:
            // Searches downwards like ButtonParent, but a vault does not fall back to a toggle.
            case TargetingType.Vault:
                button = node?.GetComponentInChildren<Button>();
                toggle = button == null && kind == TargetingType.ButtonParent ? node?.GetComponentInChildren<Toggle>() : null;
                break;
            case TargetingType.ButtonChild:
                button = node?.GetComponentInParent<Button>();
                toggle = button == null ? node?.GetComponentInParent<Toggle>() : null;
                break;
            case TargetingType.CampaignLevel:
                button = node?.GetComponent<Button>();
                break;
            case TargetingType.HeroSummary:
                button = targetHeroButton;
                break;
            case TargetingType.Portal when targetPortal != null:
                RegisterPortalClick();
                BlockClicks(null, null);
                return;
            case TargetingType.KingdomBuilding when targetBuilding != null:
                RegisterBuildingClick();
                BlockClicks(null, null);
                return;
        }

        if (button != null)
        {
            var b = button;
            b.OnClick.AddListener(onClicked);
            unregisterAction = () => b.OnClick.RemoveListener(onClicked);
            // Blocks the other buttons and the toggles, leaving this button as the one to click.
            BlockClicks(b.GameObject.GetComponent<FluidButton>(), null);
            return;
        }

        if (toggle != null)
        {
            var t = toggle;
            t.OnValueChanged.AddListener(onToggled);
            unregisterAction = () => t.OnValueChanged.RemoveListener(onToggled);
            BlockClicks(null, t.GameObject.GetComponent<FluidToggle>());
            return;
        }

        // No button or toggle to wait on (or a kind that needs none): a tap on the target rectangle.
        if (kind is not TargetingType.Unknown)
            BlockClicks(null, null);
        // The press only records the finger; the release decides whether it was a tap, so both
        // listeners are needed.
        LeanTouchService.OnFingerDown += onTapDown;
        LeanTouchService.OnFingerUp += onTapUp;
    }

    void BlockClicks(FluidButton? buttonException, FluidToggle? toggleException)
    {
        // Remembers the block so that the clean-up makes controls clickable again only if this
        // command had blocked them.
        clickBlock = true;
        FluidButton.MakeButtonsClickable(false, buttonException);
        FluidToggle.MakeTogglesClickable(false, toggleException);
    }

    void StopTapListening()
    {
        LeanTouchService.OnFingerDown -= onTapDown;
        LeanTouchService.OnFingerUp -= onTapUp;
        potentialClickFingers.Clear();
    }

    void OnFrame()
    {
        if (!framing)
        {
            // A layout built or moved earlier this frame has its final place only once laid out; a wait that frames
            // once and leaves the overlay so would otherwise keep a stale frame.
            if (Wait == (int)WaitingMode.None)
                Orvandel.Engine.GameEngine.Current?.Ui.EnsureLayout();
            // A target without a rectangle, or with zero width or height, is tried again next
            // frame, so the command waits here instead of failing.
            if (TargetRect is not { } r || !(r.Width != 0f) || !(r.Height != 0f))
                return;
            framing = true;
            // Sent only once the target can be framed, so the input block stays in force while the
            // target is still being waited for.
            BlockInputCountDec.SendMessage();
            decrementingBlockInput = true;
        }

        UpdateOverlayRect();
    }

    /// <summary>The point of <paramref name="r"/> a nine-way anchor names (0 upper left .. 8 lower right); the centre otherwise.</summary>
    public static Vector2 AnchorPoint(Rect r, int anchor)
    {
        // NOTE: screen rectangles grow downwards, so the upper edge is the rectangle's Y.
        float left = r.X, centre = r.X + r.Width * 0.5f, right = r.X + r.Width;
        float top = r.Y, middle = r.Y + r.Height * 0.5f, bottom = r.Y + r.Height;
        return anchor switch
        {
            0 => new Vector2(left, top),
            1 => new Vector2(centre, top),
            2 => new Vector2(right, top),
            3 => new Vector2(left, middle),
            4 => new Vector2(centre, middle),
            5 => new Vector2(right, middle),
            6 => new Vector2(left, bottom),
            7 => new Vector2(centre, bottom),
            8 => new Vector2(right, bottom),
            _ => new Vector2(centre, middle),
        };
    }

    /// <summary>Whether <paramref name="target"/> lies wholly inside the accepted area (fractions of the screen).</summary>
    public static bool IsInsideAcceptedArea(Rect target, FTUEVector4 accept, Vector2 screen)
    {
        float minX = screen.X * accept.x, minY = screen.Y * accept.y;
        // z and w are sizes, so they are added to the start. On a screen 1000 wide, x 0.25 and z
        // 0.5 accept 250 to 750: a target at 300 with width 400 ends at 700 and fits, one with
        // width 500 ends at 800 and does not.
        float maxX = screen.X * (accept.x + accept.z), maxY = screen.Y * (accept.y + accept.w);
        return target.X >= minX && target.X + target.Width <= maxX && target.Y >= minY && target.Y + target.Height <= maxY;
    }

    void UpdateOverlayRect()
    {
        // If the target loses its rectangle after framing, the overlay keeps its last shape and
        // the wait cannot complete in this frame.
        if (TargetRect is not { } target)
            return;
        var screen = ScreenSize.Value();
        // While waiting for a scroll, the pointer is anchored to the whole screen, so it stays put
        // as the target moves.
        var anchorRect = Wait == (int)WaitingMode.RectOnScreen ? new Rect(0f, 0f, screen.X, screen.Y) : target;
        if (TutorialScreens.Overlay is { } overlay)
        {
            overlay.SetCutOutShapes(OverlayExponent, OverlayFalloff, 0f, 0f);
            overlay.SetFocusRect(target);
            overlay.SetTargetRect(target);
            overlay.SetDottedFrame((TutorialDottedFrameState)Math.Clamp(DottedAreaState, 0, 2));
            overlay.SetPointerState((TutorialPointerState)Math.Clamp(PointerState, 0, 7));
            // A positive offset Y moves the pointer down. For a target at (100, 200) sized 80 by
            // 40, anchor 5 gives (180, 220), and offset (10, -5) puts the pointer at (190, 215).
            overlay.PositionPointer(AnchorPoint(anchorRect, PointerAnchor) + new Vector2(PointerOffset.x, PointerOffset.y), PointerRotation);
            overlay.CrossfadeAlpha(CrossfadeValue, CrossfadeTime);
        }

        if (Wait == (int)WaitingMode.RectOnScreen && IsInsideAcceptedArea(target, ScrollAcceptRect, screen))
        {
            // Stops the list from coasting on and carrying the target out of the accepted area
            // again.
            if (scrollRect != null)
                scrollRect.Velocity = Vector2.Zero;
            Close(closeOverlay: true);
        }
        else if (Wait == (int)WaitingMode.None)
        {
            // Frames the target once and finishes with the overlay still showing; a later
            // highlight or Hide closes it.
            Close(closeOverlay: false);
        }
    }

    bool leaveOverlayOpen;

    /// <summary>
    /// The choice must be stored before Finish, because OnCleanUp reads it to decide about the
    /// overlay.
    /// </summary>
    void Close(bool closeOverlay)
    {
        leaveOverlayOpen = !closeOverlay;
        Finish();
    }

    protected override void OnAbort()
    {
        unregisterAction?.Invoke();
        unregisterAction = null;
        LeanTouchService.OnFingerDown -= onTouchDown;
        StopTapListening();
        StopPassThrough();
        // An aborted command does not leave its overlay behind, whatever an earlier Close chose,
        // so this must come before OnCleanUp.
        leaveOverlayOpen = false;
        OnCleanUp();
    }

    /// <summary>
    /// Each flag is cleared as its change is undone, so a second call does not raise the input
    /// count or restore the controls twice.
    /// </summary>
    protected override void OnCleanUp()
    {
        if (decrementingBlockInput)
        {
            decrementingBlockInput = false;
            BlockInputCountInc.SendMessage();
        }

        if (clickBlock)
        {
            clickBlock = false;
            FluidButton.MakeButtonsClickable(true, null);
            FluidToggle.MakeTogglesClickable(true, null);
        }

        unregisterAction?.Invoke();
        unregisterAction = null;
        LeanTouchService.OnFingerDown -= onTouchDown;
        StopTapListening();
        StopPassThrough();
        // When the overlay stays open, its skip clean-up stays registered too, so a skip can still
        // close it.
        if (!leaveOverlayOpen)
        {
            if (hasDanglingCleanupAction)
            {
                hasDanglingCleanupAction = false;
                FTUETutorialUnregisterSkipCleanupAction.SendMessage(FTUECommandUiHighlight.closeOverlay);
            }

            TutorialScreens.CloseOverlay();
        }

        if (scrollRect != null && wasScrollRectEnabled)
            scrollRect.Enabled = true;
        scrollRect = null;
        wasScrollRectEnabled = false;
        framing = false;
    }
}

/// <summary>A 4D vector of a document: float members "x", "y", "z" and "w".</summary>
public sealed class FTUEVector4
{
    public float x { get; set; }

    public float y { get; set; }

    /// <summary>
    /// In ScrollAcceptRect this is the width, not the right edge.
    /// </summary>
    public float z { get; set; }

    public float w { get; set; }
}
