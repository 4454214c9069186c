using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvClient;

/// <summary>The fill steps of one currency on a storage room's model, in order (several may sit on one model).</summary>
public sealed class RoomStorageRenderLevels : Component
{
    public CurrencyType currency;
    public GameObject[] storageLevels = Array.Empty<GameObject>();

    public CurrencyType Currency => currency;

    public GameObject[] StorageLevels => storageLevels;

    /// <summary>
    /// Shows the first ceiling(2 × fill × (n − 1)) of the n steps: every step shows from just above half full (with
    /// three steps: 0 none, 0.1 one, 0.3 two, 0.51 all three). The fill is clamped to 0..1; not a number is empty.
    /// </summary>
    public void ApplyFill(float fill)
    {
        var f = float.IsNaN(fill) ? 0f : FloatMath.Clamp01(fill);
        var n = storageLevels.Length;
        var count = n == 0 ? 0 : (int)MathF.Ceiling(2f * f * (n - 1));
        for (var i = 0; i < n; i++)
        {
            if (storageLevels[i] is { IsDestroyed: false } level)
                level.SetActive(i < count);
        }
    }
}

/// <summary>
/// Keeps one <see cref="RoomRenderObject"/> per placed room of the shown fortress: all rooms when the fortress's room
/// dependencies are announced (once each, however often that happens), rooms created, destroyed and moved later,
/// the build-mode drag looks, league banners and storage fill from the profile, and the celebration of a battle the
/// fortress's side won.
/// </summary>
public sealed class RoomsRenderer : IGameComponent
{
    public const string RootName = "roomsRenderer";

    /// <summary>League banner templates by league level 1..8 (a level outside is clamped).</summary>
    public static readonly string[] LeagueLevelBanners =
    [
        "Prefab_WP_Bronze_RoomBanner", "Prefab_WP_Silver_RoomBanner", "Prefab_WP_Gold_RoomBanner", "Prefab_WP_Jade_RoomBanner",
        "Prefab_WP_Ruby_RoomBanner", "Prefab_WP_Diamond_RoomBanner", "Prefab_WP_Masters_RoomBanner", "Prefab_WP_Champions_RoomBanner",
    ];

    /// <summary>
    /// Whether the running battle's renderer shows the defending side (true), the attacking side (false), or no battle
    /// renderer exists (null: rooms do not celebrate). The combat renderer installs it.
    /// </summary>
    public static readonly Hook<Func<bool?>> IsDefensiveBattle = new(static () => null);

    /// <summary>Asset lookup by name (the loaded assets unless set).</summary>
    public static readonly Hook<Func<string, object?>> FindAsset = new(static name => BundleAssetRegister.Instance?[name]);

    /// <summary>Puts the defaults of both hooks back.</summary>
    public static void ResetHooks() => Hook.ResetAll(typeof(RoomsRenderer));

    GameObject? rootObject;
    readonly List<RoomRenderObject> roomRenderObjects = new();

    public static RoomsRenderer? Instance => LiveInstance<RoomsRenderer>.Current;

    public GameObject? RootObject => rootObject;

    public IReadOnlyList<RoomRenderObject> RoomRenderObjects => roomRenderObjects;

    public RoomRenderObject? EditUISelected { get; set; }

    public void Create()
    {
        if (GameEngine.Current != null)
        {
            rootObject = new GameObject(RootName);
            rootObject.Transform.LocalPosition = Vector3.Zero;
            rootObject.Transform.LocalScale = Vector3.One;
        }

        roomRenderObjects.Clear();
        EditUISelected = null;
        CombatDependenciesAddedEvent.AddListener(OnDependenciesAdded);
        EventManager.Instance.AddListener<RoomInstantiationEvent>(OnRoomInstantiation);
        EventManager.Instance.AddListener<RoomPositionChangedEvent>(OnRoomPositionChanged);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(OnDragEditing);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(OnProfileUpdated);
        CombatEventsGameFinished.AddListener(OnGameFinished);
        LiveInstance<RoomsRenderer>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<RoomsRenderer>.Withdraw(this);
        CombatEventsGameFinished.RemoveListener(OnGameFinished);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(OnProfileUpdated);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(OnDragEditing);
        EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(OnRoomPositionChanged);
        EventManager.Instance.RemoveListener<RoomInstantiationEvent>(OnRoomInstantiation);
        CombatDependenciesAddedEvent.RemoveListener(OnDependenciesAdded);
        foreach (var r in roomRenderObjects)
        {
            if (!r.IsDestroyed)
                r.GameObject.Destroy();
        }

        roomRenderObjects.Clear();
        rootObject?.Destroy();
        rootObject = null;
    }

    public RoomRenderObject? GetRoomRenderObjectFor(IRoom? room) =>
        room == null ? null : roomRenderObjects.Find(r => ReferenceEquals(r.Room, room));

    /// <summary>The room's render object, made (model, position, banners, fill) when it has none yet.</summary>
    public RoomRenderObject? EnsureRenderObject(IRoom room)
    {
        if (GetRoomRenderObjectFor(room) is { } existing)
            return existing;
        if (rootObject == null)
            return null;
        var go = new GameObject($"Room {room.TypeId}@{room.GridPos.x},{room.GridPos.y}", rootObject.Scene);
        go.Transform.SetParent(rootObject.Transform, false);
        var render = go.AddComponent<RoomRenderObject>();
        var size = Grid.Instance != null ? GridSpaceConvertor.ToWorldSpaceScale(room) : new Vector3(32f, 20f, 4f);
        render.Build(room, PrefabName(room.TypeId), new Vector3(size.X, size.Y, 12f), FortressViewComponent.TeamColor);
        PlaceAtGrid(render);
        CreateGuildAndLeagueProps(render.ModelObject, DisplayedLeagueLevel());
        RefreshStorageRoom(render, DisplayedProfile());
        roomRenderObjects.Add(render);
        return render;
    }

    static string PrefabName(int typeId)
    {
        var facade = RoomRulesDataFacade.Instance;
        var row = facade.Count == 0 ? -1 : facade.GetTableIndex(typeId);
        return row < 0 ? "" : facade.GetPrefabFileName(row);
    }

    static void PlaceAtGrid(RoomRenderObject render)
    {
        if (render.Room is not { } room || Grid.Instance == null)
            return;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        render.Transform.LocalPosition = new Vector3(corner.X, corner.Y, 0f);
    }

    void RemoveRenderObject(IRoom room)
    {
        if (GetRoomRenderObjectFor(room) is not { } render)
            return;
        roomRenderObjects.Remove(render);
        render.GameObject.Destroy();
    }

    void OnDependenciesAdded(List<int> ids, CombatDependencyType type, CombatDependencySource source)
    {
        if (type != CombatDependencyType.Room || source != CombatDependencySource.Fortress)
            return;
        if (RoomPlacementRegister.Instance is not { } register)
            return;
        // A second announcement for the same fortress finds every room drawn already.
        foreach (var room in register.Enumerator)
        {
            if (room != null)
                EnsureRenderObject(room);
        }
    }

    void OnRoomInstantiation(object? sender, EventArgs e)
    {
        if (sender is not RoomInstantiationEvent { Room: { } room } evt || FortressJSONSerialization.Deserializing)
            return;
        if (evt.EventType == RoomInstantiationEvent.Type.Create)
            EnsureRenderObject(room);
        else if (evt.EventType == RoomInstantiationEvent.Type.Destroy)
            RemoveRenderObject(room);
    }

    void OnRoomPositionChanged(object? sender, EventArgs e)
    {
        if (sender is not RoomPositionChangedEvent { Room: { } room } evt || evt.SkipRenderUpdate)
            return;
        if (GetRoomRenderObjectFor(room) is { } render)
            PlaceAtGrid(render);
    }

    void OnDragEditing(object? sender, EventArgs e)
    {
        if (sender is not BuildModeDragEditingEvent drag || RoomSelectionComponent.Instance?.Selected is not IRoom room)
            return;
        if (GetRoomRenderObjectFor(room) is not { } render)
            return;
        render.Selected = drag.Dragging;
        render.Invalid = !drag.Dragging && !drag.ValidPreviewPlacementPosition;
    }

    void OnProfileUpdated(object? sender, EventArgs e)
    {
        if (sender is not PlayerProfileUpdated { Current: { } current } update || !FortressJSONSerialization.IsLocalPlayer)
            return;
        var previous = update.Previous;
        var fillChanged = previous == null || previous.Gold != current.Gold || previous.Crystals != current.Crystals;
        var leagueChanged = previous != null && previous.LeagueLevel != current.LeagueLevel;
        foreach (var render in roomRenderObjects)
        {
            if (fillChanged)
                RefreshStorageRoom(render, current);
            if (leagueChanged)
                CreateGuildAndLeagueProps(render.ModelObject, current.LeagueLevel);
        }
    }

    void OnGameFinished(CombatOutcome outcome)
    {
        if (IsDefensiveBattle.Value() is not { } defensive)
            return;
        var fortressSideWon = defensive ? outcome == CombatOutcome.Victory : outcome == CombatOutcome.Loss;
        if (!fortressSideWon)
            return;
        foreach (var render in roomRenderObjects)
            render.Celebrate();
    }

    static PlayerProfile? DisplayedProfile() =>
        FortressJSONSerialization.IsLocalPlayer ? LocalPlayer.Instance?.Profile : DefendingPlayer.Instance?.Profile;

    static int DisplayedLeagueLevel() => DisplayedProfile()?.LeagueLevel ?? 1;

    /// <summary>The league banner template for a league level: clamp(level − 1, 0, 7).</summary>
    public static string LeagueBannerFor(int leagueLevel) => LeagueLevelBanners[Math.Clamp(leagueLevel - 1, 0, LeagueLevelBanners.Length - 1)];

    /// <summary>
    /// Every direct child of the model whose name contains "LeagueRoomBanner" gets the banner of the league level in
    /// place of what it held. A missing template leaves the child empty.
    /// </summary>
    public static void CreateGuildAndLeagueProps(GameObject? model, int leagueLevel)
    {
        if (model == null)
            return;
        for (var i = 0; i < model.Transform.ChildCount; i++)
        {
            var child = model.Transform.GetChild(i).GameObject;
            if (!child.Name.Contains("LeagueRoomBanner", StringComparison.Ordinal))
                continue;
            for (var c = child.Transform.ChildCount - 1; c >= 0; c--)
                child.Transform.GetChild(c).GameObject.DestroyNow();
            if (FindAsset.Value(LeagueBannerFor(leagueLevel)) is GameObject template)
                GameObject.Instantiate(template, child.Transform).SetActive(true);
        }
    }

    /// <summary>
    /// Gold and crystal fullness of the fortress (what the profile holds over the capacity of its storage rooms,
    /// 0..1; 0 without capacity) on the model's storage levels of each currency.
    /// </summary>
    public static void RefreshStorageRoom(RoomRenderObject render, PlayerProfile? profile)
    {
        if (profile == null || render.ModelObject == null)
            return;
        var levels = render.ModelObject.GetComponentsInChildren<RoomStorageRenderLevels>(includeInactive: true);
        if (levels.Length == 0)
            return;
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var goldCapacity, out var crystalCapacity);
        var gold = goldCapacity > 0 ? FloatMath.Clamp01(profile.Gold / (float)goldCapacity) : 0f;
        var crystals = crystalCapacity > 0 ? FloatMath.Clamp01(profile.Crystals / (float)crystalCapacity) : 0f;
        foreach (var l in levels)
        {
            if (l.Currency == CurrencyType.Gold)
                l.ApplyFill(gold);
            else if (l.Currency == CurrencyType.Crystals)
                l.ApplyFill(crystals);
        }
    }
}
