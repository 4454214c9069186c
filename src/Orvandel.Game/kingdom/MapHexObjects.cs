/*
 * Keeps the props, fortresses, cards, outposts and name bars of the view's window in step with the
 * hex records of the data handler. UpdateView does the work: it gives back whatever left the
 * window, then takes each hex inside, where BuildingStep decides whether the record claims the hex
 * and PropStep runs only if it does not. Placing pops a model from a pool and enters it by grid id
 * in props or buildings; releasing takes the entry out and pushes the model back, so a hex id is
 * in at most one of the two. The constructor fills the pools and adds three message listeners,
 * which Destroy takes off again.
 */
using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// What stands on the map in the view's window: a prop on each empty hex (the green value of its pixel), a fortress
/// on each hex holding a player's fortress, a kingdom-card model on each placed card, an outpost on each active
/// outpost, and a bar over fortresses and outposts. Every model and bar comes from a pool made full at start, so the
/// number on screen at once is bounded; a fortress that finds the bar pool empty gets its bar when one is freed.
/// </summary>
public sealed class MapHexObjects : MapBaseView
{
    public const int NumFortressInfoBars = 20;
    public const int NumOutpostInfoBars = 40;
    public const int NumHarvesterInfoBars = 20;
    /// <summary>
    /// Sets both the number of fortress pools and the highest level with models of its own;
    /// PlaceBuilding clamps to it, so a level above 5 uses the level 5 models.
    /// </summary>
    public const int FortressLevels = 5;
    /// <summary>
    /// Counted per level, so 5 levels make 120 fortress models in all, and one level can run out
    /// while others still have free ones.
    /// </summary>
    public const int FortressPoolSize = 24;
    public const int OutpostPoolSize = 40;
    public const int CardPoolSize = 24;

    sealed class PropInfo
    {
        public required GameObject Prop;
        /// <summary>
        /// Index into both propPools and hexDefinitions.props; ReleasePropInfo needs it to find the
        /// stack the prop came from.
        /// </summary>
        public int PoolId;
    }

    /// <summary>
    /// Ties a model on the map to its component, its bar and the pools they were popped from, so
    /// that release needs no second look at the record, which may have changed since.
    /// </summary>
    sealed class Placed
    {
        public GameObject Model = null!;
        public KingdomMapBuilding Building = null!;
        public Stack<(GameObject, KingdomMapBuilding)> Pool = null!;
        /// <summary>
        /// Null together with BarPool while the building has no bar; BuildingStep reads that pair
        /// as a sign to try again.
        /// </summary>
        public TextRenderer? Bar;
        public Stack<TextRenderer>? BarPool;
    }

    // The records of placed buildings given back, so panning places buildings without making records.
    readonly Stack<Placed> freePlaced = new();

    /// <summary>
    /// Each field is set anew because a reused record still refers to its last model and building.
    /// The caller enters the result in buildings.
    /// </summary>
    Placed Place(GameObject model, KingdomMapBuilding building, Stack<(GameObject, KingdomMapBuilding)> pool)
    {
        var placed = freePlaced.TryPop(out var free) ? free : new Placed();
        placed.Model = model;
        placed.Building = building;
        placed.Pool = pool;
        placed.Bar = null;
        placed.BarPool = null;
        return placed;
    }

    readonly Texture definition;
    readonly HexDefinition hexDefinitions;
    readonly Dictionary<int, PropInfo> props = [];
    readonly Stack<PropInfo>[] propPools;
    readonly Dictionary<int, Placed> buildings = [];
    /// <summary>
    /// Index is the level minus 1, so level 1 models are in slot 0.
    /// </summary>
    readonly Stack<(GameObject, KingdomMapBuilding)>[] fortressPools = new Stack<(GameObject, KingdomMapBuilding)>[FortressLevels];
    readonly Stack<(GameObject, KingdomMapBuilding)> outpostPool = new();
    readonly Stack<(GameObject, KingdomMapBuilding)> cardPool = new();
    readonly Stack<TextRenderer> unusedPlayerInfo = new();
    readonly Stack<TextRenderer> unusedOutpostInfo = new();
    readonly Stack<TextRenderer> unusedHarvesterInfo = new();
    /// <summary>
    /// Scratch list shared by both release passes of UpdateView; it must be empty when each pass
    /// starts.
    /// </summary>
    readonly List<int> tilesToRemove = new(32);
    readonly GameObject propPoolContainer, buildingContainer, mapUIContainer;
    readonly int textureWidth, textureHeight;
    /// <summary>
    /// The delegates are kept so that Destroy hands RemoveListener the same ones that AddListener
    /// was given.
    /// </summary>
    readonly Action<bool> toggleUI;
    readonly Action<KingdomMapBuilding?> disableColliders;
    readonly Action enableAllColliders;

    public MapHexObjects(MapDataHandler handler, GameObject parent, Texture definition, HexDefinition hexDefinitions, int hexBufferSize)
        : base(handler, hexBufferSize)
    {
        this.definition = definition ?? throw new ArgumentNullException(nameof(definition));
        this.hexDefinitions = hexDefinitions ?? throw new ArgumentNullException(nameof(hexDefinitions));
        propPoolContainer = Child(parent, "PropPoolContainer");
        buildingContainer = Child(parent, "BuildingContainer");
        mapUIContainer = Child(parent, "MapUIContainer");
        propPools = new Stack<PropInfo>[hexDefinitions.props.Length];
        for (var i = 0; i < propPools.Length; i++)
        {
            var def = hexDefinitions.props[i];
            propPools[i] = new Stack<PropInfo>();
            for (var k = 0; k < def.poolSize; k++)
            {
                // The kind is drawn once per pooled prop, so a hex that leaves the window and
                // comes back can show another kind from the same definition. A definition without
                // prefabs gets trees.
                var kind = def.propPrefab.Length == 0 ? "tree" : def.propPrefab[CosmeticRandom.Range(0, def.propPrefab.Length)];
                propPools[i].Push(new PropInfo { Prop = KingdomMapModels.Prop(propPoolContainer, kind), PoolId = i });
            }
        }

        for (var level = 0; level < FortressLevels; level++)
        {
            fortressPools[level] = new Stack<(GameObject, KingdomMapBuilding)>();
            for (var k = 0; k < FortressPoolSize; k++)
            {
                var model = KingdomMapModels.Fortress(buildingContainer, level + 1, out var building);
                fortressPools[level].Push((model, building));
            }
        }

        for (var k = 0; k < OutpostPoolSize; k++)
        {
            var model = KingdomMapModels.Outpost(buildingContainer, out var building);
            outpostPool.Push((model, building));
        }

        for (var k = 0; k < CardPoolSize; k++)
        {
            var model = KingdomMapModels.Card(buildingContainer, out var building);
            cardPool.Push((model, building));
        }

        FillBars(unusedPlayerInfo, NumFortressInfoBars, "PlayerInfo", 1.25f);
        FillBars(unusedOutpostInfo, NumOutpostInfoBars, "OutpostInfo", 1.25f);
        FillBars(unusedHarvesterInfo, NumHarvesterInfoBars, "HarvesterInfo", 1f);
        // Holds the last valid column, not the width: a texture 100 pixels wide gives 99, which is
        // why IsValidHex compares with <=.
        textureWidth = definition.Width - 1;
        textureHeight = definition.Height - 1;
        toggleUI = ToggleUI;
        disableColliders = DisableColliders;
        enableAllColliders = EnableAllColliders;
        KingdomMapHideUI.AddListener(toggleUI);
        KingdomMapDisableBuildingColliders.AddListener(disableColliders);
        KingdomMapEnableAllBuildingColliders.AddListener(enableAllColliders);
    }

    /// <summary>The local player's id and guild hash; the live profile's unless set.</summary>
    public Func<string?> LocalPlayerId { get; set; } = () => ZorvCore.LocalPlayer.Instance?.Profile?.PlayerId;

    /// <summary>The full health of a fortress of a level; 0 when the level has no health row.</summary>
    public Func<int, int> FortressFullHealth { get; set; } = DefaultFullHealth;

    public int FreeFortressBars => unusedPlayerInfo.Count;

    public int FreeOutpostBars => unusedOutpostInfo.Count;

    public int BuildingCount => buildings.Count;

    public int PropCount => props.Count;

    public bool BarsShown => mapUIContainer.ActiveSelf;

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// The bars hang under mapUIContainer and not under the models, so one switch on the container
    /// hides them all, and TakeBar has to position each one itself.
    /// </summary>
    void FillBars(Stack<TextRenderer> pool, int count, string name, float scale)
    {
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject(name, mapUIContainer.Scene);
            go.SetParent(mapUIContainer, false);
            go.Transform.LocalScale = new Vector3(scale, scale, scale);
            var text = go.AddComponent<TextRenderer>();
            text.FaceCamera = true;
            text.CharacterSize = 0.9f;
            text.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
            go.SetActive(false);
            pool.Push(text);
        }
    }

    /// <summary>
    /// An empty table and a negative health both come out as 0, so callers never get a negative
    /// full health.
    /// </summary>
    static int DefaultFullHealth(int level)
    {
        var facade = BrenkCommon.Client.RulesDataSets.KingdomMapFortressHealthDataFacade.Instance;
        return facade.Count == 0 ? 0 : Math.Max(0, facade.GetFortressHealth(level));
    }

    public KingdomMapBuilding? GetBuildingAtHex(Int2 hex) => buildings.TryGetValue(KingdomMapHelper.GetGridId(hex), out var p) ? p.Building : null;

    public GameObject? GetPropAtHex(Int2 hex) => props.TryGetValue(KingdomMapHelper.GetGridId(hex), out var p) ? p.Prop : null;

    /// <summary>The bar over the building of the hex, or null.</summary>
    public TextRenderer? GetBarAtHex(Int2 hex) => buildings.TryGetValue(KingdomMapHelper.GetGridId(hex), out var p) ? p.Bar : null;

    /// <summary>Adds every bar now shown on a building, with whether that building is a fortress and whose it is.</summary>
    public void CollectBars(List<(TextRenderer Bar, bool Fortress, string? OwnerId)> into)
    {
        foreach (var p in buildings.Values)
        {
            // ActiveInHierarchy also takes in the container, so nothing is added while ToggleUI
            // has the bars off. The list is appended to, not cleared.
            if (p.Bar is { GameObject.ActiveInHierarchy: true } bar)
                into.Add((bar, p.Building.BuildingType == KingdomMapBuildingType.Fortress, p.Building.BuildingOwnerId));
        }
    }

    /// <summary>The building on the hex that takes taps, or null.</summary>
    public KingdomMapBuilding? HitBuilding(Int2 hex) => GetBuildingAtHex(hex) is { ColliderEnabled: true } b ? b : null;

    public bool IsValidHex(int x, int y) => x >= 0 && x <= textureWidth && y >= 0 && y <= textureHeight;

    /// <summary>
    /// Leaves each bar's own active flag alone; a bar taken while the container is off appears once
    /// it is on again.
    /// </summary>
    public void ToggleUI(bool enabled) => mapUIContainer.SetActive(enabled);

    /// <summary>
    /// Leaves only the excluded building taking taps; with null no building matches, so all of them
    /// stop. It reaches just the buildings placed at the time of the call.
    /// </summary>
    public void DisableColliders(KingdomMapBuilding? excluded)
    {
        foreach (var (_, placed) in buildings)
            placed.Building.ColliderEnabled = placed.Building == excluded;
    }

    public void EnableAllColliders()
    {
        foreach (var (_, placed) in buildings)
            placed.Building.ColliderEnabled = true;
    }

    public void Destroy()
    {
        KingdomMapHideUI.RemoveListener(toggleUI);
        KingdomMapDisableBuildingColliders.RemoveListener(disableColliders);
        KingdomMapEnableAllBuildingColliders.RemoveListener(enableAllColliders);
    }

    /// <summary>The per-frame step, once the data handler is ready.</summary>
    public void UpdateView()
    {
        // Until the handler is ready no record is read and nothing is placed or released.
        if (!MapDataHandler.Initialized)
            return;
        // The result is not used to return early, because a record can change or a bar come free
        // while the window stands still.
        UpdateGridSize();
        foreach (var (id, _) in props)
        {
            if (!GridPosInView(KingdomMapHelper.HexCoordFromId(id)))
                tilesToRemove.Add(id);
        }

        // Releases come before placing, so models freed at one side of the window can serve the
        // hexes coming in at the other.
        foreach (var id in tilesToRemove)
        {
            if (props.Remove(id, out var info))
                ReleasePropInfo(info);
        }

        tilesToRemove.Clear();
        foreach (var (id, _) in buildings)
        {
            if (!GridPosInView(KingdomMapHelper.HexCoordFromId(id)))
                tilesToRemove.Add(id);
        }

        foreach (var id in tilesToRemove)
            DestroyBuildingOnHexId(id);
        // An id left here would be released in the next call even if its hex had come back into
        // the window.
        tilesToRemove.Clear();

        // BottomRight is exclusive: TopLeft.x 3 and BottomRight.x 8 cover columns 3 to 7. When a
        // pool runs short, lower columns are served first.
        for (var x = TopLeft.x; x < BottomRight.x; x++)
        {
            for (var y = TopLeft.y; y < BottomRight.y; y++)
            {
                if (!IsValidHex(x, y))
                    continue;
                var hex = new Int2(x, y);
                if (!BuildingStep(hex))
                    PropStep(hex);
            }
        }
    }

    /// <summary>
    /// The caller must have removed the info from props already, or the same prop would be both on
    /// the map and free to be placed again.
    /// </summary>
    void ReleasePropInfo(PropInfo info)
    {
        info.Prop.SetActive(false);
        if (info.PoolId < 0)
        {
            info.Prop.Destroy();
            return;
        }

        propPools[info.PoolId].Push(info);
    }

    /// <summary>Shows what the hex's record holds; false when it holds no building or outpost record at all.</summary>
    bool BuildingStep(Int2 hex)
    {
        var record = MapDataHandler.GetHexData(hex);
        var id = KingdomMapHelper.GetGridId(hex);
        var shown = buildings.TryGetValue(id, out var placed);
        // A building without an owner counts as none here, so an active outpost on the same record
        // is shown instead.
        var building = record?.Building is { } b && !string.IsNullOrEmpty(b.OwnerId) ? b : null;
        var outpost = record?.Outpost is { Active: true } o ? o : null;
        if (record == null || (building == null && outpost == null))
        {
            if (shown)
                DestroyBuildingOnHexId(id);
            if (record?.Building == null && record?.Outpost == null)
                return false;
            // A building without an owner or an inactive outpost still holds its hex: nothing grows there.
            if (props.Remove(id, out var grown))
                ReleasePropInfo(grown);
            return true;
        }

        // Nothing changed, so the model stays and only a missing bar is tried for. With 21
        // fortresses in view one finds no bar among the 20, and takes one on a later pass after
        // another fortress gives its bar back. Cards get no bar.
        if (shown && !record.BuildingChanged)
        {
            if (placed!.Bar == null && placed.BarPool == null && placed.Building.BuildingType != KingdomMapBuildingType.Card)
                TakeBar(placed, record, hex);
            return true;
        }

        // A changed record is rebuilt from the start, since a new level or type may need a model
        // from another pool. Releasing first also makes the old model available for the new
        // placing.
        if (shown)
            DestroyBuildingOnHexId(id);
        // Cleared even if the pool then proves empty: the hex stays out of buildings, so shown is
        // false on the next pass and placing is tried again.
        record.BuildingChanged = false;
        if (props.Remove(id, out var prop))
            ReleasePropInfo(prop);
        // An owned building wins over an active outpost on the same record.
        if (building != null)
            PlaceBuilding(hex, id, record, building);
        else
            PlaceOutpost(hex, id, record, outpost!);
        return true;
    }

    void PlaceBuilding(Int2 hex, int id, MapHexData record, Building building)
    {
        // Every type other than the card key is treated as a fortress.
        var fortress = building.Type != Building.KingdomCardTypeKey;
        // The clamp keeps the index in range: level 0 gives slot 0, level 3 slot 2, level 9 slot
        // 4.
        var pool = fortress ? fortressPools[Math.Clamp(building.Level, 1, FortressLevels) - 1] : cardPool;
        if (!pool.TryPop(out var entry))
            return;
        var (model, component) = entry;
        model.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
        model.SetActive(true);
        var placed = Place(model, component, pool);
        // Entered before the messages below go out, so a listener that calls GetBuildingAtHex
        // finds the building.
        buildings[id] = placed;
        component.SetBuildingData(building.OwnerId, record.LastDefeatedTs, false, LocalPlayerId());
        if (fortress)
        {
            KingdomMapModels.SetLeague(model, building.LeagueLevel);
            // The full health is looked up by the real level, not the clamped one used for the
            // model. Without a fraction the effect is cleared, because the pooled model may still
            // show the damage of its last use.
            if (KingdomMapBuilding.HealthFraction(building.FortressHealth, FortressFullHealth(building.Level)) is { } fraction)
                component.SetDestructionVFX(fraction);
            else
                component.ClearDestructionVFX();
            TakeBar(placed, record, hex);
            FortressCreated.SendMessage(building.OwnerId ?? "", building.GuildHash ?? "", hex);
        }

        KingdomMapBuildingInstanceCreated.SendMessage(hex, component);
    }

    void PlaceOutpost(Int2 hex, int id, MapHexData record, Outpost outpost)
    {
        // With all 40 models out, the hex stays empty and is tried again on each pass until one is
        // given back.
        if (!outpostPool.TryPop(out var entry))
            return;
        var (model, component) = entry;
        model.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
        // A gatekeeper faces the middle of the map; every other outpost stands as its (pooled) model was made.
        model.Transform.LocalRotation = Quaternion.Identity;
        if (outpost.EncounterType == OutpostEncounter.gateKeeper)
            model.Transform.LookAt(KingdomMapHelper.GetHexWorldPos(new Int2(MapDataHandler.GridWidth / 2, MapDataHandler.GridHeight / 2)));
        KingdomMapModels.SetEncounter(model, (int)outpost.EncounterType);
        model.SetActive(true);
        var placed = Place(model, component, outpostPool);
        buildings[id] = placed;
        // Outposts are given an empty owner id.
        component.SetBuildingData("", record.LastDefeatedTs, false, LocalPlayerId());
        TakeBar(placed, record, hex);
        KingdomMapBuildingInstanceCreated.SendMessage(hex, component);
    }

    /// <summary>
    /// Does nothing when the pool is empty, leaving Bar and BarPool null so that BuildingStep calls
    /// again on the next pass. The text and colour are set only here, so a bar changes when its
    /// building is rebuilt.
    /// </summary>
    void TakeBar(Placed placed, MapHexData record, Int2 hex)
    {
        var fortress = placed.Building.BuildingType == KingdomMapBuildingType.Fortress;
        var pool = fortress ? unusedPlayerInfo : unusedOutpostInfo;
        if (!pool.TryPop(out var bar))
            return;
        placed.Bar = bar;
        placed.BarPool = pool;
        // The name and level, formatted on the stack into the bar's own characters (the bars add their marks).
        var name = fortress ? record.Building?.OwnerName ?? "" : OutpostInfo.EncounterName(record.Outpost?.EncounterType ?? OutpostEncounter.camp);
        var level = fortress ? record.Building?.Level ?? 0 : record.Outpost?.Level ?? 0;
        // The cut makes the label fit its buffer: 256 characters of name, 3 of separator and at
        // most 11 of an int level make 270, within the 272 reserved.
        var shown = name.AsSpan(0, Math.Min(name.Length, 256));
        Span<char> label = stackalloc char[256 + 16];
        label.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{shown} · {level}", out var written);
        bar.SetText(label[..written]);
        bar.Color = fortress && record.Building?.OwnerId == LocalPlayerId() ? KingdomMapModels.LocalOutline : Color.White;
        // Fortress bars sit higher than outpost bars, 5.2 against 3 above the hex.
        bar.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, fortress ? 5.2f : 3f, 0f);
        bar.GameObject.SetActive(true);
    }

    /// <summary>Removes the building and the bar of the hex.</summary>
    public void DestroyBuildingOnHexId(int id)
    {
        // An id without a building is ignored, so calling twice for one hex cannot push a model
        // into its pool twice.
        if (!buildings.Remove(id, out var placed))
            return;
        // Sent before Reset, while the component still has the owner id the message needs. The
        // entry is already out of buildings, so a listener no longer finds the fortress on the
        // hex.
        if (placed.Building.BuildingType == KingdomMapBuildingType.Fortress)
            FortressDestroyed.SendMessage(placed.Building.BuildingOwnerId, KingdomMapHelper.HexCoordFromId(id));
        placed.Building.Reset();
        // A building switched off by DisableColliders would otherwise come out of the pool later
        // and take no taps.
        placed.Building.ColliderEnabled = true;
        placed.Model.SetActive(false);
        placed.Pool.Push((placed.Model, placed.Building));
        if (placed.Bar != null)
        {
            placed.Bar.GameObject.SetActive(false);
            // Back to the pool it came from, where the next TakeBar for a building without a bar
            // can find it.
            placed.BarPool!.Push(placed.Bar);
        }

        placed.Bar = null;
        placed.BarPool = null;
        freePlaced.Push(placed);
    }

    /// <summary>
    /// Clears only what is shown: if the hex is in the window and its record still holds the
    /// building, the next UpdateView places it again.
    /// </summary>
    public void RemoveBuildingAtHex(Int2 hex) => DestroyBuildingOnHexId(KingdomMapHelper.GetGridId(hex));

    /// <summary>
    /// Called only for hexes that BuildingStep left free. A prop already there stays as it is, so
    /// its rotation is not drawn again on every pass.
    /// </summary>
    void PropStep(Int2 hex)
    {
        var id = KingdomMapHelper.GetGridId(hex);
        if (props.ContainsKey(id))
            return;
        var green = KingdomMapDefinition.Green(definition, hex.x, hex.y);
        // A hex with red 0 gets no prop, whatever its green value says.
        if (green == 0 || KingdomMapDefinition.Red(definition, hex.x, hex.y) == 0)
            return;
        var index = hexDefinitions.GetPropDefinitionIndex(green);
        // A green value without a definition leaves the hex bare; so does an empty pool, but then
        // a later pass can still fill it.
        if (index < 0 || !propPools[index].TryPop(out var info))
            return;
        info.Prop.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex);
        // Turns in steps of 60 degrees, so a rotated prop still lines up with the six sides of its
        // hex.
        if (hexDefinitions.props[index].canRandomRotate)
            info.Prop.Transform.LocalEulerAngles = new Vector3(0f, CosmeticRandom.Range(0, 6) * 60f, 0f);
        info.Prop.SetActive(true);
        props[id] = info;
    }
}
