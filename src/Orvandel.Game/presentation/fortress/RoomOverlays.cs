using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient.UI;

/// <summary>
/// One interface rectangle laid over a placed build item every frame, through the main camera's viewport. It says
/// whether the item can be touched with the palette shown (rooms and hatches with the rooms palette, spells with the
/// spells palette); a spell that cannot be touched shows its icon instead: its card's picture. A spell's overlay also carries its
/// "Selected" and "Invalid" looks while it is dragged and dropped, and says when it is placed (<see cref="SpellPlacedEnd"/>). The overlays take no presses themselves: presses
/// on the fortress are picked in the world, and the pickers ask <see cref="RoomOverlayPool.CanTouch"/>.
/// </summary>
public sealed class RoomOverlay : Component
{
    public const string RootName = "Root";
    public const string SpellIconName = "SpellIcon";

    static readonly Color spellIconColor = Color.TryParseHtml("#7E57C2CC", out var c) ? c : new Color(0.49f, 0.34f, 0.76f, 0.8f);

    RectTransform? root;
    UiImage? spellIcon;
    Transform? modelTransform;

    /// <summary>The item under the overlay, or none.</summary>
    public IBuildItem? BuildItem { get; private set; }

    /// <summary>The item can be touched with the palette shown.</summary>
    public bool Interactable { get; private set; }

    /// <summary>A spell that cannot be touched with the palette shown shows its icon.</summary>
    public bool ShowSpellIcon => BuildItem is ISpell && !Interactable;

    /// <summary>The spell card whose picture the icon shows (the local player's card of the spell); none shows the plain icon.</summary>
    public int? SpellCardId { get; private set; }

    /// <summary>The icon's picture: the spell card's from the card atlas, else the plain star.</summary>
    public string? SpellIconPicture => spellIcon?.Sprite?.Name ?? spellIcon?.SpriteName;

    /// <summary>The spell is being dragged.</summary>
    public bool Selected { get; private set; }

    /// <summary>The spell was let go of where it cannot stay.</summary>
    public bool Invalid { get; private set; }

    /// <summary>The child covering the overlay, under which the overlays of a room's spells may be laid out.</summary>
    public RectTransform? RootTransform => root;

    /// <summary>Gives the overlay its root child and its spell icon (hidden).</summary>
    public void Build()
    {
        if (root != null)
            return;
        root = UiFactory.Create(RootName, GameObject);
        root.Stretch();
        // A small icon in the middle of the spell's cell, so the spell under it still shows.
        var icon = UiFactory.Create(SpellIconName, root.GameObject);
        icon.AnchorMin = new Vector2(0.3f, 0.3f);
        icon.AnchorMax = new Vector2(0.7f, 0.7f);
        icon.SizeDelta = Vector2.Zero;
        icon.AnchoredPosition = Vector2.Zero;
        spellIcon = icon.GameObject.AddComponent<UiImage>()!;
        spellIcon.RaycastTarget = false;
        spellIcon.PreserveAspect = true;
        ShowPlainIcon();
        icon.GameObject.SetActive(false);
    }

    void ShowPlainIcon()
    {
        SpellCardId = null;
        if (spellIcon == null)
            return;
        spellIcon.SpriteName = "ui/icon_star";
        spellIcon.Color = spellIconColor;
    }

    /// <summary>
    /// The icon of <paramref name="spell"/>: the picture of the local player's card of that spell (a spell card whose
    /// target is the spell's type), else the plain icon.
    /// </summary>
    void ShowSpellCard(ISpell spell)
    {
        var card = LocalPlayer.Instance?.Profile?.PlayerCards.Find(c => c != null && c.CardType == CardType.Spell && c.TargetId == spell.TypeId);
        if (spellIcon == null || card == null || Cards.CardArt.SpriteOf(GameObject.Scene.Engine, card.CardId) is not { } sprite)
        {
            ShowPlainIcon();
            return;
        }

        SpellCardId = card.CardId;
        spellIcon.Type = ImageType.Simple;
        spellIcon.Sprite = sprite;
        spellIcon.Color = Color.White;
    }

    /// <summary>
    /// Binds the overlay to <paramref name="item"/> (none unbinds it). A spell's overlay is shown only over the local
    /// player's own fortress; <paramref name="enable"/> says whether the item can be touched.
    /// </summary>
    public void SetData(IBuildItem? item, bool enable)
    {
        BuildItem = item;
        Selected = false;
        Invalid = false;
        var visible = item != null && (item is not ISpell || FortressJSONSerialization.IsLocalPlayer);
        GameObject.SetActive(visible);
        Interactable = visible && enable;
        modelTransform = visible && item is not ISpell ? BuildItemUtilities.GetRootModelTransform(item) : null;
        if (visible && item is ISpell spell)
            ShowSpellCard(spell);
        else
            ShowPlainIcon();
        UpdateSpellIconVisibility();
    }

    /// <summary>The palette changed: spells can be touched with the spells palette, rooms and hatches with the rooms palette.</summary>
    public void OnCategorySelected(CardType category)
    {
        if (BuildItem == null)
            return;
        Interactable = category switch
        {
            CardType.Spell => BuildItem.BuildItemType == BuildItemType.Spell,
            CardType.Room => BuildItem.BuildItemType is BuildItemType.Room or BuildItemType.Hatch,
            _ => false,
        };
        UpdateSpellIconVisibility();
    }

    void UpdateSpellIconVisibility() => spellIcon?.GameObject.SetActive(ShowSpellIcon);

    /// <summary>A drag of this overlay's spell began or ended: "Selected" while dragged, "Invalid" when let go where it cannot stay.</summary>
    public void OnDragEditing(BuildModeDragEditingEvent e)
    {
        if (BuildItem is not ISpell || !ReferenceEquals(e.BuildItem, BuildItem))
            return;
        Selected = e.Dragging;
        SetInvalid(!e.Dragging && !e.ValidPreviewPlacementPosition);
        // Neither dragged nor invalid any more: the spell is placed.
        if (!Selected && !Invalid)
            SpellPlacedEnd.SendMessage();
    }

    void SetInvalid(bool invalid)
    {
        Invalid = invalid;
        // An invalid spell is drawn over the other overlays.
        if (invalid)
            Transform.SetAsLastSibling();
    }

    /// <summary>The world rectangle the overlay covers: lower left corner and size.</summary>
    public (Vector3 Corner, Vector3 Size) WorldRect()
    {
        if (BuildItem is not { } item)
            return (Vector3.Zero, Vector3.Zero);
        var scale = GridSpaceConvertor.ToWorldSpaceScale(item);
        if (item is ISpell)
        {
            var placing = item.IsPlacing && BuildItemPlacerComponent.Instance is { } placer;
            return (placing ? BuildItemPlacerComponent.Instance!.BuildItemBottomLeftWorldPos : GridSpaceConvertor.ToWorldSpacePosition(item), scale);
        }

        // The model root follows the item's tweens.
        if (modelTransform is { GameObject.IsDestroyed: false } model)
            return (ModelCorner(item, model), scale);
        return (GridSpaceConvertor.ToWorldSpacePosition(item), scale);
    }

    /// <summary>
    /// The lower left world corner of an item drawn by its model root: a room's root stands at its lower left
    /// corner, a hatch's at the middle of its cell.
    /// </summary>
    public static Vector3 ModelCorner(IBuildItem item, Transform model)
    {
        var at = model.Position;
        if (item is not IHatch)
            return new Vector3(at.X, at.Y, 0f);
        var scale = GridSpaceConvertor.ToWorldSpaceScale(item);
        return new Vector3(at.X - scale.X * 0.5f, at.Y - scale.Y * 0.5f, 0f);
    }

    /// <summary>The pool that holds the overlay; its root is where an overlay not nested in a room's stays.</summary>
    public RoomOverlayPool? Pool { get; internal set; }

    /// <summary>
    /// Where a spell's overlay hangs in build mode: under the selection frame's rotating container when its room is
    /// the selection (it turns and scales with the frame), else under its room's overlay root; without a room, or
    /// while it is being placed, or outside build mode, under the pool's root.
    /// </summary>
    public Transform? SpellParent()
    {
        var poolRoot = Pool?.Parent?.Transform;
        if (BuildItem is not ISpell { IsPlacing: false, Parent: { } room } || BuildItemPlacerComponent.Instance == null)
            return poolRoot;
        if (ReferenceEquals(RoomSelectionComponent.Instance?.Selected, room) && RoomSelectedWidget.Instance?.RotatingContainer is { } rotating)
            return rotating;
        return Pool?.GetRoomOverlay(room)?.RootTransform?.Transform ?? poolRoot;
    }

    protected override void OnLateUpdate() => Layout();

    /// <summary>Lays the overlay over its item (a nested spell's inside its room); each frame after the updates.</summary>
    public void Layout()
    {
        if (BuildItem == null || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        if (BuildItem is ISpell spell)
        {
            var parent = SpellParent();
            if (parent != null && !ReferenceEquals(Transform.Parent, parent))
                Transform.SetParent(parent, keepWorldPlacement: false);
            // Nested in its room: laid out by its offset in the room, in nav nodes.
            if (parent != null && !ReferenceEquals(parent, Pool?.Parent?.Transform) && spell.Parent is { } room)
            {
                var roomSize = room.NavNodeGridSize;
                if (roomSize.x > 0 && roomSize.y > 0)
                {
                    var inRoom = new Vector2((float)spell.OffsetFromParent.x / roomSize.x, (float)spell.OffsetFromParent.y / roomSize.y);
                    rect.AnchorMin = inRoom;
                    rect.AnchorMax = inRoom + new Vector2((float)spell.NavNodeGridSize.x / roomSize.x, (float)spell.NavNodeGridSize.y / roomSize.y);
                    rect.SizeDelta = Vector2.Zero;
                    rect.AnchoredPosition = Vector2.Zero;
                    return;
                }
            }
        }

        if (Camera.Main is not { } camera)
            return;
        var (corner, size) = WorldRect();
        var min = camera.WorldToViewportPoint(corner);
        var max = camera.WorldToViewportPoint(corner + size);
        rect.AnchorMin = new Vector2(min.X, min.Y);
        rect.AnchorMax = new Vector2(max.X, max.Y);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// The overlays of a fortress screen: one per selectable room, hatch and spell of the registers, under a root that
/// covers the screen, drawn beneath the screen's other widgets (spells over hatches over rooms). Filled when a
/// fortress screen is shown and emptied when it hides; released overlays are hidden and kept. <see cref="Instance"/>
/// is the pool last filled, so the pickers and the selection frame find an item's overlay. Main thread only.
/// </summary>
public sealed class RoomOverlayPool
{
    public const string OverlayRootName = "RoomOverlaysParent";

    static RoomOverlayPool() => ProcessState.Register(() => instance = null);

    static RoomOverlayPool? instance;

    readonly List<RoomOverlay> allocated = [];
    readonly List<RoomOverlay> free = [];
    readonly EventHandler onCategory;
    readonly EventHandler onDragEditing;
    bool listening;

    public RoomOverlayPool()
    {
        onCategory = (sender, _) =>
        {
            if (sender is BuildModeDeckCategorySelected e)
                OnCategorySelected(e.Category);
        };
        onDragEditing = (sender, _) =>
        {
            if (sender is not BuildModeDragEditingEvent e)
                return;
            foreach (var overlay in allocated)
                overlay.OnDragEditing(e);
        };
    }

    /// <summary>The pool last filled, until it is emptied.</summary>
    public static RoomOverlayPool? Instance => instance;

    /// <summary>The root holding the overlays, made on the first fill.</summary>
    public RectTransform? Parent { get; private set; }

    public IReadOnlyList<RoomOverlay> Allocated => allocated;

    /// <summary>
    /// Whether a press may take <paramref name="item"/>: true without a filled pool or without an overlay for the
    /// item; else whether its overlay can be touched with the palette shown.
    /// </summary>
    public static bool CanTouch(IBuildItem item) => instance?.GetRoomOverlay(item) is not { } overlay || overlay.Interactable;

    /// <summary>
    /// Lays an overlay over every selectable room, every hatch and every spell, in register order. Rooms and hatches
    /// can be touched when <paramref name="cardType"/> is <see cref="CardType.Room"/>, spells when it is
    /// <see cref="CardType.Spell"/>.
    /// </summary>
    public void Populate(GameObject under, CardType cardType)
    {
        if (allocated.Count > 0)
            Depopulate();
        instance = this;
        if (Parent == null || Parent.GameObject.IsDestroyed)
        {
            Parent = UiFactory.Create(OverlayRootName, under);
            Parent.Transform.SetAsFirstSibling();
            Parent.Stretch();
            // The overlays' viewport anchors are fractions of the whole window, not of the safe area's band.
            GameMenu.SafeAreaInverse(Parent);
        }

        var rooms = cardType == CardType.Room;
        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (room.HasOptions(RoomOptions.Selectable))
                Acquire(room, rooms);
        }

        foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
            Acquire(hatch, rooms);
        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
            Acquire(spell, cardType == CardType.Spell);
        if (!listening)
        {
            EventManager.Instance.AddListener<BuildModeDeckCategorySelected>(onCategory);
            EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
            listening = true;
        }
    }

    /// <summary>Releases every overlay (unbound and hidden, kept for the next fill) and clears <see cref="Instance"/>.</summary>
    public void Depopulate()
    {
        foreach (var overlay in allocated)
        {
            overlay.SetData(null, false);
            overlay.GameObject.SetActive(false);
            free.Add(overlay);
        }

        allocated.Clear();
        if (listening)
        {
            EventManager.Instance.RemoveListener<BuildModeDeckCategorySelected>(onCategory);
            EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
            listening = false;
        }

        if (instance == this)
            instance = null;
    }

    /// <summary>An overlay over <paramref name="item"/>, placed last among the overlays (drawn over them).</summary>
    public RoomOverlay Acquire(IBuildItem item, bool enable)
    {
        RoomOverlay overlay;
        if (free.Count > 0)
        {
            overlay = free[^1];
            free.RemoveAt(free.Count - 1);
            overlay.GameObject.SetActive(true);
        }
        else
        {
            var rect = Parent != null ? UiFactory.Create("RoomOverlay", Parent.GameObject) : new GameObject("RoomOverlay").AddComponent<RectTransform>()!;
            overlay = rect.GameObject.AddComponent<RoomOverlay>()!;
            overlay.Build();
        }

        overlay.Pool = this;
        if (Parent != null && !ReferenceEquals(overlay.Transform.Parent, Parent.Transform))
            overlay.Transform.SetParent(Parent.Transform, keepWorldPlacement: false);
        overlay.Transform.SetAsLastSibling();
        overlay.SetData(item, enable);
        allocated.Add(overlay);
        return overlay;
    }

    /// <summary>The overlay bound to that very item, or none.</summary>
    public RoomOverlay? GetRoomOverlay(IBuildItem? item)
    {
        if (item == null)
            return null;
        foreach (var overlay in allocated)
        {
            if (ReferenceEquals(overlay.BuildItem, item))
                return overlay;
        }

        return null;
    }

    /// <summary>
    /// Follows the registers after an edit: an item made since the fill gets an overlay (touchable with
    /// <paramref name="cardType"/> as in <see cref="Populate"/>), the overlay of an item no longer placed is released.
    /// </summary>
    public void Sync(CardType cardType)
    {
        if (instance != this)
            return;
        for (var i = allocated.Count - 1; i >= 0; i--)
        {
            var overlay = allocated[i];
            if (overlay.BuildItem is { } item && IsPlaced(item))
                continue;
            overlay.SetData(null, false);
            overlay.GameObject.SetActive(false);
            allocated.RemoveAt(i);
            free.Add(overlay);
        }

        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (room.HasOptions(RoomOptions.Selectable) && GetRoomOverlay(room) == null)
                Acquire(room, cardType == CardType.Room);
        }

        foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (GetRoomOverlay(hatch) == null)
                Acquire(hatch, cardType == CardType.Room);
        }

        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (GetRoomOverlay(spell) == null)
                Acquire(spell, cardType == CardType.Spell);
        }
    }

    static bool IsPlaced(IBuildItem item) => item switch
    {
        IRoom room => RoomPlacementRegister.Instance?.Enumerator.Contains(room) == true,
        IHatch hatch => HatchPlacementRegister.Instance?.Enumerator.Contains(hatch) == true,
        ISpell spell => SpellPlacementRegister.Instance?.Enumerator.Contains(spell) == true,
        _ => false,
    };

    void OnCategorySelected(CardType category)
    {
        foreach (var overlay in allocated)
            overlay.OnCategorySelected(category);
    }
}
