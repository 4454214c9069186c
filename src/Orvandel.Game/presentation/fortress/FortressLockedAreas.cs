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
/// The marker over one locked area: it follows the area on screen through the main camera and tells at which player
/// level the area unlocks ("$FORTRESS_UNLOCK"). In build mode the text is always shown; on the player's fortress a tap
/// inside the area shows it and the next tap or any drag hides it. The tap handler is subscribed at most once however
/// often the fortress state is entered, so one tap toggles the text once.
/// </summary>
public sealed class FortressProgressionLockedArea : Component
{
    public const string UnlockKey = "$FORTRESS_UNLOCK";
    public const string BoxName = "Box";
    public const string TextName = "Text";

    /// <summary>The size of the box holding the text, in world units, centred in the area (at most the area).</summary>
    public const float DesiredWidth = 150f, DesiredHeight = 40f;

    static readonly Color boxColor = new(0.106f, 0.133f, 0.2f, 0.85f);

    readonly Action<TouchFinger> onTap;
    readonly Action<TouchFinger, Vector2> onDrag;
    readonly EventHandler onStateEntered;
    RectTransform? box;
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

    void Build()
    {
        if (built)
            return;
        built = true;
        box = UiFactory.Create(BoxName, GameObject);
        var image = box.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/panel";
        image.Color = boxColor;
        image.RaycastTarget = false;
        var label = UiFactory.Create(TextName, box.GameObject);
        label.Stretch();
        text = label.GameObject.AddComponent<UiText>()!;
        text.FontSize = 22;
        text.Color = new Color(0.96f, 0.96f, 0.96f);
        text.Alignment = TextAnchor.MiddleCenter;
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
        if (box != null)
        {
            var w = Math.Min(0.5f, DesiredWidth / Math.Max(1e-3f, TopRightWorldPos.X - BottomLeftWorldPos.X) * 0.5f);
            var h = Math.Min(0.5f, DesiredHeight / Math.Max(1e-3f, TopRightWorldPos.Y - BottomLeftWorldPos.Y) * 0.5f);
            box.AnchorMin = new Vector2(0.5f - w, 0.5f - h);
            box.AnchorMax = new Vector2(0.5f + w, 0.5f + h);
            box.SizeDelta = Vector2.Zero;
            box.AnchoredPosition = Vector2.Zero;
        }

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
