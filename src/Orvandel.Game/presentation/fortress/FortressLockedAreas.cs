using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient.UI;

/// <summary>
/// A rectangle of grid cells the fortress has not unlocked yet: its lower left and upper right cells (grid
/// coordinates; fractions fall to the cell that holds them), the league level and player level it asks for, and the
/// unlock level of the grid that opens it.
/// </summary>
public readonly record struct FortressProgressionAreaInfo(
    System.Numerics.Vector2 BottomLeftCoordinates,
    System.Numerics.Vector2 TopRightCoordinates,
    int LeagueLevel,
    int PlayerLevel,
    int UnlockLevel);

/// <summary>
/// The marker over one locked area: it follows the area on screen through the main camera, frames it, and tells in a
/// label at which player level the area unlocks ("$FORTRESS_UNLOCK"). The label sits in the middle of the part of the
/// area that is on screen, pushed inside <see cref="KeepInside"/> (the screen rectangle no bar covers) and wrapped to
/// fit it, so a half-seen area's label is not cut by the window's edge; an area wholly outside has no label. In build
/// mode the text is always shown; on the player's fortress a tap inside the area shows it and the next tap or any drag
/// hides it. The tap handler is subscribed at most once however often the fortress state is entered, so one tap
/// toggles the text once.
/// </summary>
public sealed class FortressProgressionLockedArea : Component
{
    public const string UnlockKey = "$FORTRESS_UNLOCK";
    public const string BoxName = "Box";
    public const string FrameName = "Frame";
    public const string LabelName = "Label";
    public const string TextName = "Text";

    /// <summary>The label's padding around its text, in screen pixels.</summary>
    public const float LabelPadding = 8f;

    /// <summary>The smallest size, in pixels, the unlock text shrinks to in a narrow part of an area.</summary>
    public const float MinTextSize = 12f;

    /// <summary>The least of an area, in screen pixels, that must be seen for its label to be shown.</summary>
    public const float MinLabelWidth = 2f * LabelPadding + 48f, MinLabelHeight = 2f * LabelPadding + MinTextSize * 1.3f;

    static readonly Color fillColor = new(0.05f, 0.07f, 0.12f, 0.35f);
    static readonly Color frameColor = new(0.8f, 0.85f, 0.95f, 0.95f);
    static readonly Color labelColor = new(0.106f, 0.133f, 0.2f, 0.92f);

    readonly Action<TouchFinger> onTap;
    readonly Action<TouchFinger, Vector2> onDrag;
    readonly EventHandler onStateEntered;
    RectTransform? box;
    RectTransform? label;
    RectTransform? line;
    UiText? text;
    bool tapSubscribed;
    bool dragSubscribed;
    bool built;

    public FortressProgressionLockedArea()
    {
        onTap = OnFingerTap;
        onDrag = (_, _) => OnFingerDrag();
        onStateEntered = (sender, _) =>
        {
            if (sender is GameModeStateEnteredEvent e)
                OnNewGameModeStateEntered(e.StateType);
        };
    }

    public Vector3 BottomLeftWorldPos { get; private set; }

    public Vector3 TopRightWorldPos { get; private set; }

    /// <summary>The unlock text is shown.</summary>
    public bool Showing { get; private set; }

    public FortressProgressionAreaInfo Area { get; private set; }

    /// <summary>The unlock text, localized.</summary>
    public string Text => text?.Text ?? "";

    /// <summary>The tap handler is subscribed.</summary>
    public bool ListensToTaps => tapSubscribed;

    /// <summary>The screen rectangle (pixels) the label stays inside; null: the parent's whole rectangle.</summary>
    public Func<Rect>? KeepInside { get; set; }

    /// <summary>The label box with the unlock text, when made.</summary>
    public RectTransform? Label => label;

    /// <summary>The unlock text's element, when made.</summary>
    public UiText? TextElement => text;

    void Build()
    {
        if (built)
            return;
        built = true;
        // Box: the area's tint and frame, over the whole area; the label is a panel of its own inside the box.
        box = UiFactory.Create(BoxName, GameObject);
        box.Stretch();
        var fill = box.GameObject.AddComponent<UiImage>()!;
        fill.SpriteName = "ui/panel";
        fill.Type = ImageType.Sliced;
        fill.Color = fillColor;
        fill.RaycastTarget = false;
        var frame = UiFactory.Create(FrameName, box.GameObject);
        frame.Stretch();
        var outline = frame.GameObject.AddComponent<UiImage>()!;
        outline.SpriteName = "ui/frame";
        outline.Type = ImageType.Sliced;
        outline.Color = frameColor;
        outline.RaycastTarget = false;
        label = UiFactory.Create(LabelName, box.GameObject);
        label.Pivot = new Vector2(0.5f, 0.5f);
        var panel = label.GameObject.AddComponent<UiImage>()!;
        panel.SpriteName = "ui/panel";
        panel.Type = ImageType.Sliced;
        panel.Color = labelColor;
        panel.RaycastTarget = false;
        line = UiFactory.Create(TextName, label.GameObject);
        line.Stretch();
        text = line.GameObject.AddComponent<UiText>()!;
        text.FontSize = 22;
        text.Color = new Color(0.96f, 0.96f, 0.96f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.WordWrap = true;
        text.BestFit = true;
        text.MaxFontSize = text.FontSize;
        text.MinFontSize = MinTextSize;
        text.RaycastTarget = false;
        box.GameObject.SetActive(false);
    }

    /// <summary>Places the marker under <paramref name="parent"/> over the area and labels it.</summary>
    public void SetData(FortressProgressionAreaInfo area, GameObject parent)
    {
        Build();
        Area = area;
        GameObject.SetParent(parent, keepWorldPlacement: false);
        var bottomLeft = new Int2((int)MathF.Floor(area.BottomLeftCoordinates.X), (int)MathF.Floor(area.BottomLeftCoordinates.Y));
        var topRight = new Int2((int)MathF.Floor(area.TopRightCoordinates.X), (int)MathF.Floor(area.TopRightCoordinates.Y));
        var corner = GridSpaceConvertor.ToWorldSpacePosition(bottomLeft, 0);
        BottomLeftWorldPos = new Vector3(corner.X, corner.Y, 0f);
        var top = GridSpaceConvertor.ToWorldSpacePosition(topRight, 0) + GridSpaceConvertor.ToWorldSpaceScale(topRight);
        TopRightWorldPos = new Vector3(top.X, top.Y, 0f);
        if (text != null)
        {
            text.Text = StringTableComponent.Instance?.LocalizeFormat(UnlockKey, area.PlayerLevel)
                ?? string.Format(CultureInfo.InvariantCulture, "{0} {1}", UnlockKey, area.PlayerLevel);
        }
    }

    /// <summary>Shows or hides the unlock text; outside build mode a drag hides it while it is shown.</summary>
    public void ShowInfo(bool show)
    {
        if (show == Showing)
            return;
        Showing = show;
        box?.GameObject.SetActive(show);
        if (BuildItemUtilities.InBuildMode)
            return;
        if (show)
            SubscribeDrag();
        else
            UnsubscribeDrag();
    }

    /// <summary>
    /// A tap outside build mode: the text is shown when it was hidden and the tap lies inside the area, not on the
    /// interface; any other tap hides it.
    /// </summary>
    public void OnFingerTap(TouchFinger finger)
    {
        if (BuildItemUtilities.InBuildMode)
            return;
        var rect = GameObject.GetComponent<RectTransform>();
        ShowInfo(!Showing && !finger.StartedOverGui && rect != null && rect.ContainsScreenPoint(finger.ScreenPosition));
    }

    public void OnFingerDrag()
    {
        if (!BuildItemUtilities.InBuildMode)
            ShowInfo(false);
    }

    /// <summary>The player's fortress hides the text and listens to taps; build mode shows it; any other state stops listening.</summary>
    public void OnNewGameModeStateEntered(Type? state)
    {
        if (state == typeof(States.GameModeYourFortressState))
        {
            ShowInfo(false);
            SubscribeTap();
            return;
        }

        UnsubscribeDrag();
        UnsubscribeTap();
        if (BuildItemUtilities.InBuildMode)
            ShowInfo(true);
    }

    void SubscribeTap()
    {
        if (tapSubscribed)
            return;
        LeanTouchService.OnFingerTap += onTap;
        tapSubscribed = true;
    }

    void UnsubscribeTap()
    {
        if (!tapSubscribed)
            return;
        LeanTouchService.OnFingerTap -= onTap;
        tapSubscribed = false;
    }

    void SubscribeDrag()
    {
        if (dragSubscribed)
            return;
        LeanTouchService.OnFingerDrag += onDrag;
        dragSubscribed = true;
    }

    void UnsubscribeDrag()
    {
        if (!dragSubscribed)
            return;
        LeanTouchService.OnFingerDrag -= onDrag;
        dragSubscribed = false;
    }

    protected override void OnEnabled()
    {
        Build();
        var inBuildMode = BuildItemUtilities.InBuildMode;
        ShowInfo(inBuildMode);
        if (!inBuildMode)
            SubscribeTap();
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onStateEntered);
    }

    protected override void OnDisabled()
    {
        ShowInfo(false);
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onStateEntered);
        UnsubscribeDrag();
        UnsubscribeTap();
    }

    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } camera || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var min = camera.WorldToViewportPoint(BottomLeftWorldPos);
        var max = camera.WorldToViewportPoint(TopRightWorldPos);
        rect.AnchorMin = new Vector2(min.X, min.Y);
        rect.AnchorMax = new Vector2(max.X, max.Y);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        if (Showing && rect.ParentRect is { } parent)
            PlaceLabel(parent.ScreenRect, new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), parent.UnitScale);
    }

    /// <summary>
    /// Puts the label in the middle of the area's part inside the kept rectangle, as wide as its text and wholly
    /// inside that part: narrower there, the text wraps at spaces and shrinks (down to <see cref="MinTextSize"/>)
    /// rather than break a word or leave the label. Hides the label when that part is too small to hold it at all.
    /// The area is given as fractions of <paramref name="parent"/> (screen pixels); <paramref name="unitScale"/> is
    /// pixels a unit.
    /// </summary>
    public void PlaceLabel(Rect parent, Vector2 areaMin, Vector2 areaMax, Vector2 unitScale)
    {
        if (label == null || text == null)
            return;
        var area = Rect.MinMaxRect(parent.X + areaMin.X * parent.Width, parent.Y + areaMin.Y * parent.Height,
            parent.X + areaMax.X * parent.Width, parent.Y + areaMax.Y * parent.Height);
        var keep = KeepInside?.Invoke() ?? parent;
        var seen = Rect.MinMaxRect(MathF.Max(area.XMin, keep.XMin), MathF.Max(area.YMin, keep.YMin),
            MathF.Min(area.XMax, keep.XMax), MathF.Min(area.YMax, keep.YMax));
        var visible = seen.Width >= MinLabelWidth && seen.Height >= MinLabelHeight && area.Width > 0f && area.Height > 0f;
        label.GameObject.SetActive(visible);
        if (!visible)
            return;

        var width = MathF.Min(text.PreferredWidth + 2f * LabelPadding, seen.Width);
        var height = MathF.Min(text.PreferredHeightAt(width - 2f * LabelPadding) + 2f * LabelPadding, seen.Height);
        var x = Math.Clamp(seen.Center.X, seen.XMin + width * 0.5f, seen.XMax - width * 0.5f);
        var y = Math.Clamp(seen.Center.Y, seen.YMin + height * 0.5f, seen.YMax - height * 0.5f);
        // The label is a child of the area's rectangle: its anchor is the chosen centre as a fraction of the area.
        var at = new Vector2((x - area.X) / area.Width, (y - area.Y) / area.Height);
        label.AnchorMin = at;
        label.AnchorMax = at;
        label.AnchoredPosition = Vector2.Zero;
        label.SizeDelta = new Vector2(width / MathF.Max(1e-3f, unitScale.X), height / MathF.Max(1e-3f, unitScale.Y));
        // The text keeps the padding clear on every side, so it never touches the label's edge.
        if (line != null)
            line.SizeDelta = new Vector2(-2f * LabelPadding / MathF.Max(1e-3f, unitScale.X), -2f * LabelPadding / MathF.Max(1e-3f, unitScale.Y));
    }
}

/// <summary>
/// The markers of the grid's locked areas: one per area that an unlock level above the grid's current one opens,
/// made under a parent that covers the screen, last area first, and made again when the unlock level changes.
/// </summary>
public sealed class FortressProgressionUI
{
    readonly List<FortressProgressionLockedArea> lockedAreaUIs = [];
    readonly Action<int> onUpdate;
    GameObject? parent;
    bool listening;

    public FortressProgressionUI() => onUpdate = OnUpdateFortressProgression;

    /// <summary>The areas, in unlock order.</summary>
    public List<FortressProgressionAreaInfo> Areas { get; set; } = [];

    /// <summary>The markers made, in the order made.</summary>
    public IReadOnlyList<FortressProgressionLockedArea> Markers => lockedAreaUIs;

    /// <summary>The screen rectangle (pixels) the markers' labels stay inside; null: the parent's whole rectangle.</summary>
    public Func<Rect>? KeepInside { get; set; }

    /// <summary>
    /// Takes the areas from the grid shown and marks those still locked; with no grid, an empty one or one without
    /// unlock levels nothing is marked. Then follows unlock-level changes until <see cref="Hide"/>.
    /// </summary>
    public void Show(GameObject under)
    {
        parent = under;
        Clear();
        if (Grid.Instance is { Width: > 0, Height: > 0, NumFortressUnlockLevels: > 0 } grid)
        {
            Areas = AreasOf(grid);
            CreateLockedAreas(grid.FortressUnlockLevel);
        }

        if (!listening)
        {
            UpdateFortressProgression.AddListener(onUpdate);
            listening = true;
        }
    }

    public void Hide()
    {
        if (listening)
        {
            UpdateFortressProgression.RemoveListener(onUpdate);
            listening = false;
        }

        Clear();
    }

    void OnUpdateFortressProgression(int unlockLevel)
    {
        Clear();
        CreateLockedAreas(unlockLevel);
    }

    /// <summary>A marker for each area an unlock level above <paramref name="unlockLevel"/> opens, last area first.</summary>
    public void CreateLockedAreas(int unlockLevel)
    {
        for (var i = Areas.Count - 1; i >= 0; i--)
        {
            if (Areas[i].UnlockLevel <= unlockLevel)
                continue;
            var go = parent != null ? UiFactory.Create("LockedArea", parent).GameObject : new GameObject("LockedArea");
            if (go.GetComponent<RectTransform>() == null)
                go.AddComponent<RectTransform>();
            var marker = go.AddComponent<FortressProgressionLockedArea>()!;
            marker.KeepInside = () => KeepInside?.Invoke() ?? (parent?.GetComponent<RectTransform>()?.ScreenRect ?? default);
            marker.SetData(Areas[i], parent ?? go);
            lockedAreaUIs.Add(marker);
        }
    }

    /// <summary>Destroys every marker.</summary>
    public void Clear()
    {
        foreach (var marker in lockedAreaUIs)
        {
            if (!marker.GameObject.IsDestroyed)
                marker.GameObject.DestroyNow();
        }

        lockedAreaUIs.Clear();
    }

    /// <summary>
    /// The areas of the grid's unlock levels: for each level after the first, the columns it opens beyond the level
    /// before, above ground (the rows over the highest underground row) and below ground, one rectangle per run of
    /// new columns, asking for that level's player level.
    /// </summary>
    public static List<FortressProgressionAreaInfo> AreasOf(Grid grid)
    {
        var areas = new List<FortressProgressionAreaInfo>();
        var data = grid.GridName == null ? null : FortressGridAsset.Open(FortressGridManager.Instance?.GetFortressGrid(grid.GridName), out _);
        if (data is not { } asset || asset.UnlockLevelsLength < 2)
            return areas;
        var below = (Bottom: 0, Top: grid.HighestUndergroundRow);
        var above = (Bottom: grid.HighestUndergroundRow + 1, Top: grid.Height - 1);
        var previous = asset.GetUnlockLevels(0)!.Value;
        for (var level = 1; level < asset.UnlockLevelsLength; level++)
        {
            var step = asset.GetUnlockLevels(level)!.Value;
            var a0 = previous.AboveGroundColumns!.Value;
            var a1 = step.AboveGroundColumns!.Value;
            var b0 = previous.BelowGroundColumns!.Value;
            var b1 = step.BelowGroundColumns!.Value;
            foreach (var (lo, hi) in NewColumns((a0.X, a0.Y), (a1.X, a1.Y)))
                Add(lo, hi, above);
            if (below.Top >= 0)
            {
                foreach (var (lo, hi) in NewColumns((b0.X, b0.Y), (b1.X, b1.Y)))
                    Add(lo, hi, below);
            }

            previous = step;

            void Add(int lo, int hi, (int Bottom, int Top) rows)
            {
                if (rows.Top < rows.Bottom)
                    return;
                areas.Add(new FortressProgressionAreaInfo(new(lo, rows.Bottom), new(hi, rows.Top), 0, step.RequiredPlayerLevel, level));
            }
        }

        return areas;
    }

    /// <summary>The runs of columns in <paramref name="next"/> that <paramref name="previous"/> does not hold (a first column below 0 is no range).</summary>
    public static IEnumerable<(int Lo, int Hi)> NewColumns((int First, int Last) previous, (int First, int Last) next)
    {
        if (next.First < 0 || next.Last < next.First)
            yield break;
        if (previous.First < 0 || previous.Last < previous.First)
        {
            yield return next;
            yield break;
        }

        if (next.First < previous.First)
            yield return (next.First, Math.Min(next.Last, previous.First - 1));
        if (next.Last > previous.Last)
            yield return (Math.Max(next.First, previous.Last + 1), next.Last);
    }
}
