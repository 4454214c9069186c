using Orvandel.Engine;
using ZorvClient;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The kingdom map in the scene: the data handler and the map's views (terrain, what stands on it, territories)
/// over a sea that fills the map's bounds. Each frame the handler counts its timers, then (late) takes the window
/// the world camera shows and asks for what came into view; the views follow that window.
/// </summary>
public sealed class KingdomMap : Component
{
    /// <summary>Hexes around the handler's window that the views also keep filled.</summary>
    public const int HexBufferSize = 2;

    public const int MaxTiles = 3000;

    /// <summary>Edge in pixels of the top-down camera's mask texture.</summary>
    public const int RenderTextureSize = 512;

    /// <summary>The layer the top-down camera draws into the mask (what marks lots on the terrain).</summary>
    public const int MaskLayer = 9;

    /// <summary>The shader vector mapping world x and z onto the mask texture.</summary>
    public const string MaskTransformName = "_UVMaskTransform";

    /// <summary>The mask texture's name as the terrain's shaders sample it.</summary>
    public const string MaskTextureName = "_LotMask";
    public const int CoastLinePoolSize = 2400;

    HexDefinition? definitions;

    public MapDataHandler Handler { get; } = new();

    public MapHexLayout? Layout { get; private set; }

    public MapHexObjects? Objects { get; private set; }

    public MapBoundaries? Boundaries { get; private set; }

    /// <summary>The raid parties' airships.</summary>
    public RaidManager? Raids { get; private set; }

    public Texture? Definition { get; private set; }

    /// <summary>Why the terrain could not be read (the map is then drawn as plain land), or null.</summary>
    public string? TerrainError { get; private set; }

    /// <summary>The camera whose view is the map's window; the controller's world camera unless set.</summary>
    public Func<Camera?> ViewCamera { get; set; } = () => CameraControllerComponent.Instance?.WorldCamera ?? Camera.Main;

    /// <summary>Set before the component is created to read other definitions (tests); the shipped ones otherwise.</summary>
    public Func<int, int, (HexDefinition?, Texture?)> LoadDefinitions { get; set; } = KingdomMapDefinition.LoadShipped;

    /// <summary>Decides what taps open and answers the map's questions about hexes and the player's parties.</summary>
    public KingdomTapRouter? Router { get; private set; }

    /// <summary>The hex pie menu.</summary>
    public HexInfo? PieMenu { get; private set; }

    /// <summary>Whether kingdom-card placement (the inventory) is on: taps then do nothing here.</summary>
    public bool CardPlacementActive { get; private set; }

    /// <summary>Opens the query a building tap routes to; the game menu's screen stack unless set.</summary>
    public Action<KingdomTapRoute> OpenQuery { get; set; }

    /// <summary>Whether the pointer is over the interface now; the engine's event system unless set.</summary>
    public Func<bool> PointerOverUi { get; set; }

    /// <summary>The camera above the view's centre that draws the lot mask.</summary>
    public Camera? TopDownCamera { get; private set; }

    /// <summary>The top-down camera's target.</summary>
    public RenderTexture? MaskTexture { get; private set; }

    /// <summary>The route of the last tap, or null before any.</summary>
    public KingdomTapRoute? LastTap { get; private set; }

    readonly Action<TouchFinger> fingerTap;
    readonly Action<bool> inventoryMode;
    Int2 pieWindowTopLeft, pieWindowBottomRight;

    public KingdomMap()
    {
        fingerTap = OnFingerTap;
        inventoryMode = OnInventoryMode;
        OpenQuery = route => ZorvClient.UI.KingdomQueries.Open(route, Router!, Handler.LocalProfile()?.PlayerName);
        PointerOverUi = () => GameEngine.Current?.Ui.Events.IsPointerOverUi == true;
    }

    protected override void OnCreated()
    {
        KingdomMapHelper.SetKingdomMapInstance(this);
        Handler.Start();
        AskForPlayerData();
        var (defs, texture) = LoadDefinitions(Handler.GridWidth, Handler.GridHeight);
        if (defs == null || texture == null)
        {
            TerrainError = "the map's terrain could not be read";
            defs = PlainLand();
            texture = Texture.Solid("KingdomMapDefinition", Math.Max(1, Handler.GridWidth), Math.Max(1, Handler.GridHeight), new Color32(1, 0, 0, 255));
        }

        definitions = defs;
        Definition = texture;
        var bounds = MapDataHandler.MapBounds(texture.Width, texture.Height);
        var sea = KingdomMapModels.Piece(GameObject, "Sea", KingdomMapModels.BoxMesh,
            bounds.Center + new Vector3(KingdomMapHelper.HalfWidth, -0.55f, KingdomMapHelper.HalfHeight),
            new Vector3(bounds.Size.X + 600f, 0.1f, bounds.Size.Z + 600f), KingdomMapModels.Sea);
        sea.Lit = false;
        Layout = new MapHexLayout(Handler, GameObject, texture, defs, MaxTiles, CoastLinePoolSize, HexBufferSize);
        Objects = new MapHexObjects(Handler, GameObject, texture, defs, HexBufferSize);
        Boundaries = new MapBoundaries(Handler, GameObject, HexBufferSize);
        Raids = new RaidManager(Handler, GameObject, HexBufferSize);
        Router = new KingdomTapRouter(Handler, IsWater, GetBiome);
        PieMenu = HexInfo.Create(GameObject);
        MaskTexture = new RenderTexture(MaskTextureName, RenderTextureSize, RenderTextureSize, 0, RenderTextureFormat.ARGB32);
        MaskTexture.Create();
        var topDown = new GameObject("TopDownCamera", GameObject.Scene);
        topDown.SetParent(GameObject, false);
        topDown.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        TopDownCamera = topDown.AddComponent<Camera>();
        TopDownCamera.Orthographic = true;
        TopDownCamera.OrthographicSize = 40f;
        TopDownCamera.NearClip = 0.3f;
        TopDownCamera.FarClip = 100f;
        TopDownCamera.Depth = -10f;
        TopDownCamera.ClearMode = CameraClearMode.Color;
        TopDownCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        TopDownCamera.CullingMask = 1 << MaskLayer;
        TopDownCamera.TargetTexture = MaskTexture;
        LeanTouchService.OnFingerTap += fingerTap;
        KingdomMapInventoryMode.AddListener(inventoryMode);
    }

    /// <summary>
    /// Whether the player's kingdom data, asked for as the map starts, has come back: the map is not shown before,
    /// so it opens on what the service holds now (an attack on the fortress, a party's arrival while the player was
    /// elsewhere) rather than on the profile of the last reply. A refused answer shows the map on that profile.
    /// </summary>
    public bool PlayerUpdateReceived { get; private set; }

    void AskForPlayerData()
    {
        if (Handler.Communicator() is not { } communicator)
        {
            PlayerUpdateReceived = true; // no service: the handler reports the failure
            return;
        }

        communicator.GetPlayerKingdomMapData(reply =>
        {
            if (reply.BaseResponse.HasErrors)
                Log.Warning($"kingdom map: the player's kingdom data could not be fetched ({reply.BaseResponse.ErrorContainer}); the map shows the profile held");
            PlayerUpdateReceived = true;
        });
    }

    static HexDefinition PlainLand() => new()
    {
        tileColors = [new Color(0.55f, 0.7f, 0.33f)],
        tileNames = ["land"],
        definitions = [new HexDefinition.Definition { rValue = 1, prefabIndex = 0, description = "land" }],
    };

    protected override void OnUpdate() => Handler.Update(Time.DeltaTime);

    protected override void OnLateUpdate()
    {
        var camera = ViewCamera();
        UpdateTopDownCamera(camera);
        var rect = camera?.PixelRect ?? default;
        Handler.LateUpdate(camera, (int)rect.Width, (int)rect.Height);
        if (!Handler.ValidPlayerData)
            return;
        if (Handler.TopLeft != pieWindowTopLeft || Handler.BottomRight != pieWindowBottomRight)
        {
            pieWindowTopLeft = Handler.TopLeft;
            pieWindowBottomRight = Handler.BottomRight;
            PieMenu?.CloseInfo();
        }

        Layout?.UpdateView();
        Objects?.UpdateView();
        Boundaries?.UpdateView();
        Raids?.UpdateView();
        if (Handler.Initialized && PlayerUpdateReceived)
            shownFrames++;
        BrenkCommon.Client.UI.ScreenEvents.RaiseUpdated(this);
    }

    int shownFrames;

    /// <summary>Whether the views have drawn the map's first data (the moment the clouds over the map may lift).</summary>
    public bool Shown => shownFrames > 0;

    /// <summary>Frames the views have drawn the map's data for.</summary>
    public int ShownFrames => shownFrames;

    /// <summary>
    /// Makes the mask texture again when the device lost it, and puts the top-down camera above the ground at the
    /// centre of the view, telling the shaders which part of the world the mask covers.
    /// </summary>
    public void UpdateTopDownCamera(Camera? viewCamera)
    {
        if (MaskTexture == null || TopDownCamera == null)
            return;
        if (!MaskTexture.IsCreated)
            MaskTexture.Create();
        if (viewCamera == null)
            return;
        var rect = viewCamera.PixelRect;
        var ray = viewCamera.ScreenPointToRay(new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0f));
        if (!new Plane(Vector3.Up, 0f).Raycast(ray, out var enter) || enter < 0f)
            return;
        var p = ray.GetPoint(enter) + new Vector3(0f, (TopDownCamera.FarClip - TopDownCamera.NearClip) * 0.5f, 0f);
        var o = TopDownCamera.OrthographicSize;
        GameObject.Scene.Engine.ShaderGlobals.SetGlobalVector(MaskTransformName, new Vector4(p.X - o, p.Z - o, 1f / (o + o), 1f / (o + o)));
        TopDownCamera.Transform.Position = p;
    }

    protected override void OnDestroyed()
    {
        if (TopDownCamera != null)
        {
            TopDownCamera.TargetTexture = null;
            TopDownCamera.GameObject.Destroy();
            TopDownCamera = null;
        }

        MaskTexture?.Release();
        MaskTexture = null;
        LeanTouchService.OnFingerTap -= fingerTap;
        KingdomMapInventoryMode.RemoveListener(inventoryMode);
        Layout?.StopAmbience();
        Objects?.Destroy();
        Boundaries?.Destroy();
        Raids?.Destroy();
        Handler.Destroy();
        if (KingdomMapHelper.KingdomMap == this)
            KingdomMapHelper.SetKingdomMapInstance(null);
    }

    /// <summary>The biome of a hex's terrain (-1 for water and unknown terrain).</summary>
    public int GetBiome(Int2 hex) => Layout?.GetBiome(hex) ?? -1;

    /// <summary>Whether the hex's terrain is water.</summary>
    public bool IsWater(Int2 hex) => Definition == null || KingdomMapDefinition.Red(Definition, hex.x, hex.y) == 0;

    /// <summary>Whether the fortress may move to the hex: it and its six neighbours are land.</summary>
    public bool IsValidTileForFortressMove(Int2 hex) => Router?.IsValidTileForFortressMove(hex) == true;

    void OnInventoryMode(bool on)
    {
        CardPlacementActive = on;
        if (on)
            PieMenu?.CloseInfo();
    }

    /// <summary>
    /// A finger's tap: ignored before the map has data, while card placement is on, over the interface, and for any
    /// finger but the first; otherwise the ground under the finger gives the hex, and the building there (if it takes
    /// taps) is what was tapped.
    /// </summary>
    public void OnFingerTap(TouchFinger finger)
    {
        var camera = ViewCamera() ?? Camera.Main;
        if (camera == null || finger.StartedOverGui || finger.Index != 0 || !Handler.Initialized || PointerOverUi())
            return;
        if (CardPlacementActive)
        {
            // While cards are placed a tap only selects one of the player's placed cards.
            if (GroundHex(camera, finger.ScreenPosition) is { } picked)
                GameObject.GetComponent<KingdomInventoryPlacement>()?.Select(picked);
            return;
        }

        // A tap on an airship or its bar opens its party's query before anything on the ground.
        foreach (var ship in Raids?.UsedWidgets ?? Enumerable.Empty<RaidPartyInfo>())
        {
            if (ship.IsUnder(camera, finger.ScreenPosition))
            {
                AudioManager.Instance?.PlayUIAudio(UIAudioClipID.ButtonClick1);
                ship.ShowQueryModal();
                return;
            }
        }

        if (GroundHex(camera, finger.ScreenPosition) is not { } hex)
            return;
        SetTouchAreaUIInfo(Objects!.HitBuilding(hex), hex);
    }

    // The map hex on the ground under a screen point, or none off the ground or the map.
    Int2? GroundHex(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
        if (!new Plane(Vector3.Up, 0f).Raycast(ray, out var enter) || enter < 0f)
            return null;
        var hex = KingdomMapHelper.GetHexPosFromWorldPos(ray.GetPoint(enter));
        return Objects != null && Objects.IsValidHex(hex.x, hex.y) ? hex : null;
    }

    /// <summary>
    /// Routes a tap on a hex: an empty hex (or any while the fortress is being moved) opens the pie menu with its
    /// panel; a building plays the click, opens its query and moves the pie menu there without the panel.
    /// </summary>
    public void SetTouchAreaUIInfo(KingdomMapBuilding? building, Int2 hex)
    {
        if (Router == null)
            return;
        var route = Router.Route(building, hex);
        LastTap = route;
        if (route.Action == KingdomTapAction.PieMenu)
        {
            KingdomMapInventoryEnableHighlight.SendMessage(false);
            ToggleRootContainerEvent.SendMessage(false);
            PieMenu?.SetCoords(hex, route.ValidMove, route.Biome, true);
            return;
        }

        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.ButtonClick1);
        OpenQuery(route);
        if (building != null)
            KingdomMapBuildingInstanceClicked.SendMessage(hex, building);
        PieMenu?.SetCoords(hex, route.ValidMove, route.Biome, false);
    }

    /// <summary>Whether nothing may stand on the hex's terrain.</summary>
    public bool IsInvalidForPlayerAndOutposts(Int2 hex) =>
        Definition == null || definitions == null || definitions.IsInvalidForPlayerAndOutposts(KingdomMapDefinition.Red(Definition, hex.x, hex.y));
}

/// <summary>
/// Puts the kingdom map in the scene while the game is in the kingdoms, and takes it out when it leaves them. While
/// it exists a kingdom map is live: the data handler drops replies that arrive after it is gone.
/// </summary>
public sealed class KingdomMapGameObjectLifetime : BrenkCommon.Core.IGameComponent
{
    public const string ObjectName = "KingdomMap(Clone)";

    GameObject? kingdomMapGameObject;

    public KingdomMap? Map => kingdomMapGameObject?.GetComponent<KingdomMap>();

    public static KingdomMapGameObjectLifetime? Instance => BrenkCommon.Core.LiveInstance<KingdomMapGameObjectLifetime>.Current;

    public void Create()
    {
        BrenkCommon.Core.LiveInstance<KingdomMapGameObjectLifetime>.Publish(this);
        if (GameEngine.Current == null)
        {
            Log.Warning("kingdom map: no engine; the map is not shown");
            return;
        }

        kingdomMapGameObject = new GameObject(ObjectName);
        kingdomMapGameObject.AddComponent<KingdomMap>();
    }

    public void Destroy()
    {
        kingdomMapGameObject?.Destroy();
        kingdomMapGameObject = null;
        BrenkCommon.Core.LiveInstance<KingdomMapGameObjectLifetime>.Withdraw(this);
    }
}
