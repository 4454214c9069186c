using BrenkCommon.Core;
using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.Kingdoms;

/// <summary>What the map screen shows while the data handler works.</summary>
public enum KingdomMapLoadState
{
    Waiting,
    Ready,
    Failed,
}

/// <summary>
/// The client's store of kingdom-map data. It works out which 24 × 24-hex camera groups the camera shows, asks the
/// service for the ones that newly came into view, keeps every received hex record in a cache keyed by hex, refreshes
/// groups that stay in view once their validity runs out, and marks in each record what changed, so the views redraw
/// only that. It follows the local profile (a level-up, a fortress move), applies the service's map size and gives
/// the camera its bounds and focal point.
/// </summary>
/// <remarks>
/// Main thread only. The lock guards the cache and the group timers; it is re-entrant on purpose: the timer update
/// asks for data while holding it, and a backend that answers at once runs the parser, which takes it again.
/// </remarks>
public sealed class MapDataHandler
{
    public const int ViewableGridWidth = 24;
    public const int ViewableGridHeight = 24;
    public const int CameraGroups = 9;
    public const float HexWidth = KingdomMapHelper.HexWidth;
    public const float HexHeight = KingdomMapHelper.HexHeight;

    static int mapRequest;

    // Request ids are unique for the whole run: a fresh process (or a process-state reset) starts again at 0.
    static MapDataHandler() => ProcessState.Register(() => mapRequest = 0);

    readonly object cacheLockObject = new();
    readonly Dictionary<Int2, MapHexData> mapHexData = [];
    readonly List<int> cachedHexGroupIds = [];
    readonly List<float> cachedHexGroupTimeRemaining = [];
    readonly List<Int2> hexDataUpdated = [];
    readonly Dictionary<int, (float X1, float Y1, float X2, float Y2)> mapRequests = [];
    readonly List<int> removeKeys = [];
    readonly List<Int2> cameraGroupDiff = [];
    readonly Int2[] visibileCameraGroups = new Int2[CameraGroups];
    readonly Int2[] newvisibileCameraGroups = new Int2[CameraGroups];
    readonly EventHandler profileUpdated;
    readonly Action<int, int, int, int> requestMapData;
    readonly Action<Int2> centerOnHex;
    readonly Action centerOnFortress;
    readonly Action<GetKingdomMapDataResponse> parseReply;
    bool started;
    bool joinAsked;

    public MapDataHandler()
    {
        profileUpdated = OnProfileUpdated;
        requestMapData = (x1, y1, x2, y2) => NewMapRequest(x1, y1, x2, y2);
        centerOnHex = SetCameraLocation;
        centerOnFortress = CenterOnPlayerFortress;
        parseReply = ParseMapData;
    }

    /// <summary>The communicator requests go through; the backend manager's unless set.</summary>
    public Func<IBackendCommunicator?> Communicator { get; set; } = () => BackendManager.Instance?.Communicator;

    /// <summary>The local player's profile; the local player's unless set.</summary>
    public Func<PlayerProfile?> LocalProfile { get; set; } = () => LocalPlayer.Instance?.Profile;

    /// <summary>Whether a kingdom map is still live; replies that arrive after it is gone are dropped.</summary>
    public Func<bool> MapIsLive { get; set; } = () => GameComponentFactory.Instance.HasComponent(typeof(KingdomMapGameObjectLifetime));

    /// <summary>A kingdom tuning value by key.</summary>
    public Func<string, int, int> Tuning { get; set; } = KingdomMapHelper.TuningOrDefault;

    public int GridWidth { get; private set; }

    public int GridHeight { get; private set; }

    public int HexGroupWidth { get; private set; }

    public int HexGroupHeight { get; private set; }

    public float CountdownUpdateCache { get; private set; }

    public Int2 TopLeft { get; private set; }

    public Int2 BottomRight { get; private set; }

    public bool ValidPlayerData { get; private set; }

    public bool ReceivedOverrides { get; private set; }

    public bool PlayerHexDataReceived { get; private set; }

    public bool Initialized => ReceivedOverrides && ValidPlayerData && PlayerHexDataReceived;

    public KingdomMapLoadState LoadState =>
        FailureMessage != null ? KingdomMapLoadState.Failed : Initialized ? KingdomMapLoadState.Ready : KingdomMapLoadState.Waiting;

    /// <summary>Why the map could not be shown (a refused join or a failed first request), or null.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The rectangles asked for and not answered yet, by request id.</summary>
    public IReadOnlyDictionary<int, (float X1, float Y1, float X2, float Y2)> OutstandingRequests => mapRequests;

    /// <summary>The camera groups in view; unused entries are (-1, -1).</summary>
    public ReadOnlySpan<Int2> VisibleCameraGroups => visibileCameraGroups;

    /// <summary>Hex groups with a running validity timer.</summary>
    public IReadOnlyList<int> CachedHexGroupIds => cachedHexGroupIds;

    public int CachedHexCount
    {
        get
        {
            lock (cacheLockObject)
                return mapHexData.Count;
        }
    }

    /// <summary>Raised with each rectangle asked of the service (x1, y1, x2, y2, corners inclusive).</summary>
    public event Action<int, int, int, int>? RequestSent;

    /// <summary>Raised with each answer to an outstanding request, before it is merged (or dropped).</summary>
    public event Action<GetKingdomMapDataResponse>? ReplyReceived;

    /// <summary>The next request id of the run.</summary>
    public static int NextRequestId => mapRequest;

    public void Start()
    {
        if (started)
            return;
        started = true;
        KingdomMapHelper.SetMapDataHandler(this);
        Array.Fill(visibileCameraGroups, new Int2(-1, -1));
        GridWidth = Tuning("mapWidth", 64);
        GridHeight = Tuning("mapHeight", 64);
        HexGroupWidth = Math.Max(1, Tuning("hexGroupWidth", 8));
        HexGroupHeight = Math.Max(1, Tuning("hexGroupHeight", 8));
        CountdownUpdateCache = Tuning("secondsCachedDataValid", 60);
        RequestMapData.AddListener(requestMapData);
        CenterOnHexEvent.AddListener(centerOnHex);
        CenterOnFortressEvent.AddListener(centerOnFortress);
        if (EventManager.Instance.IsActive)
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);

        var communicator = Communicator();
        if (communicator == null)
        {
            OnRulesOverride(null);
            FailureMessage = "no connection to the game service";
            return;
        }

        communicator.GetRulesOverride(OnRulesOverride);
    }

    public void Destroy()
    {
        if (!started)
            return;
        started = false;
        ValidPlayerData = false;
        lock (cacheLockObject)
        {
            mapHexData.Clear();
            cachedHexGroupIds.Clear();
            cachedHexGroupTimeRemaining.Clear();
            hexDataUpdated.Clear();
            removeKeys.Clear();
        }

        mapRequests.Clear();
        cameraGroupDiff.Clear();
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        RequestMapData.RemoveListener(requestMapData);
        CenterOnHexEvent.RemoveListener(centerOnHex);
        CenterOnFortressEvent.RemoveListener(centerOnFortress);
        if (KingdomMapHelper.MapDataHandler == this)
            KingdomMapHelper.SetMapDataHandler(null);
    }

    void OnRulesOverride(RuleOverrideResponse? response)
    {
        if (response != null && !response.BaseResponse.HasErrors && response.KingdomTuningData is { } tuning)
        {
            if (IntOf(tuning["mapHeight"]) is int height and > 0)
                GridHeight = height;
            if (IntOf(tuning["mapWidth"]) is int width and > 0)
                GridWidth = width;
        }

        if (response != null)
            response.BaseResponse.ErrorsHandled = true;
        KingdomMapHelper.GridWidth = GridWidth;
        KingdomMapHelper.GridHeight = GridHeight;
        KingdomMapHelper.HexGroupWidth = HexGroupWidth;
        CameraSetBounds.SendMessage(MapBounds(GridWidth, GridHeight));
        ReceivedOverrides = true;
    }

    static int? IntOf(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is not System.Text.Json.Nodes.JsonValue v)
            return null;
        if (v.TryGetValue<int>(out var i))
            return i;
        if (v.TryGetValue<long>(out var l))
            return l is >= int.MinValue and <= int.MaxValue ? (int)l : null;
        return v.TryGetValue<double>(out var d) && double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    /// <summary>The box the camera's focal point stays in: the whole map.</summary>
    public static Bounds MapBounds(int gridWidth, int gridHeight) =>
        new(new Vector3(HexWidth * 0.75f * gridWidth * 0.5f, 0f, -(HexHeight * gridHeight * 0.5f)),
            new Vector3(HexWidth * 0.75f * gridWidth, 0f, HexHeight * gridHeight));

    public bool GridPosInView(Int2 hex) => hex.x >= TopLeft.x && hex.x <= BottomRight.x && hex.y >= TopLeft.y && hex.y <= BottomRight.y;

    public MapHexData? GetHexData(Int2 hex)
    {
        lock (cacheLockObject)
            return mapHexData.GetValueOrDefault(hex);
    }

    public void RemoveBuilding(Int2 hex)
    {
        lock (cacheLockObject)
        {
            if (mapHexData.TryGetValue(hex, out var data))
            {
                data.Building = null;
                mapHexData[hex] = data;
            }
        }
    }

    public void SetCameraLocation(Int2 hex) => CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));

    public void CenterOnPlayerFortress()
    {
        if (LocalProfile()?.KingdomMap?.FortressInfo is { } info)
            SetCameraLocation(new Int2(info.X, info.Y));
    }

    /// <summary>Asks again for everything in view after a failure: forgets the visible groups and the failure.</summary>
    public void Retry()
    {
        FailureMessage = null;
        joinAsked = false;
        Array.Fill(visibileCameraGroups, new Int2(-1, -1));
        if (!ReceivedOverrides)
            Communicator()?.GetRulesOverride(OnRulesOverride);
    }

    // ---- the group timers ----

    /// <summary>Counts the group timers down by <paramref name="deltaTime"/> seconds and refreshes groups still in view.</summary>
    public void Update(float deltaTime)
    {
        if (!started)
            return;
        lock (cacheLockObject)
        {
            var refresh = false;
            for (var i = 0; i < cachedHexGroupIds.Count; i++)
            {
                var r = cachedHexGroupTimeRemaining[i] - deltaTime;
                if (r > 0f)
                {
                    cachedHexGroupTimeRemaining[i] = r;
                }
                else if (GroupInView(cachedHexGroupIds[i]))
                {
                    cachedHexGroupTimeRemaining[i] = CountdownUpdateCache;
                    refresh = true;
                }
                else
                {
                    removeKeys.Add(cachedHexGroupIds[i]);
                }
            }

            foreach (var id in removeKeys)
            {
                var index = cachedHexGroupIds.IndexOf(id);
                cachedHexGroupIds.RemoveAt(index);
                cachedHexGroupTimeRemaining.RemoveAt(index);
            }

            removeKeys.Clear();
            if (refresh)
            {
                for (var i = 0; i < cachedHexGroupIds.Count; i++)
                {
                    if (GroupInView(cachedHexGroupIds[i]))
                        cachedHexGroupTimeRemaining[i] = CountdownUpdateCache;
                }

                NewMapRequest(Math.Max(0, TopLeft.x), Math.Max(0, TopLeft.y), BottomRight.x, BottomRight.y);
            }
        }
    }

    bool GroupInView(int id)
    {
        var perRow = Math.Max(1, GridWidth / HexGroupWidth);
        var gy = (id - 1) / perRow;
        var gx = id - 1 - gy * perRow;
        var cameraGroup = new Int2(gx * HexGroupWidth / ViewableGridWidth, gy * HexGroupHeight / ViewableGridHeight);
        return Array.IndexOf(visibileCameraGroups, cameraGroup) >= 0;
    }

    // ---- the visible window ----

    /// <summary>
    /// The per-frame step after the updates: until the local fortress is known, puts the camera on it (joining the
    /// map first when the player has no fortress yet); then takes the window the camera shows and asks for the camera
    /// groups that came into view.
    /// </summary>
    public void LateUpdate(Camera? camera, int screenWidth, int screenHeight)
    {
        if (!started)
            return;
        if (!ValidPlayerData)
        {
            TakePlayerFortress();
            return;
        }

        if (camera == null)
            return;
        var ground = new Plane(Vector3.Up, 0f);
        var topLeft = GroundHit(camera, ground, new Vector2(0f, screenHeight));
        var bottomRight = GroundHit(camera, ground, new Vector2(screenWidth, 0f));
        var topRight = GroundHit(camera, ground, new Vector2(screenWidth, screenHeight));
        float left = 0f, top = 0f, right = 0f, bottom = 0f;
        if (topLeft is { } tl)
        {
            left = ColumnEstimate(tl.X);
            top = MathF.Floor(tl.Z / -HexHeight);
        }

        if (bottomRight is { } br)
        {
            right = ColumnEstimate(br.X);
            bottom = MathF.Ceiling(br.Z / -HexHeight);
        }

        if (topRight is { } tr)
            right = ColumnEstimate(tr.X);
        SetVisibleWindow(new Int2((int)MathF.Floor(left), (int)top), new Int2((int)MathF.Ceiling(right), (int)bottom));
    }

    static float ColumnEstimate(float x) => x / (0.75f * HexWidth) - 0.5f * HexWidth;

    static Vector3? GroundHit(Camera camera, Plane ground, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
        return ground.Raycast(ray, out var enter) && enter >= 0f ? ray.GetPoint(enter) : null;
    }

    void TakePlayerFortress()
    {
        var profile = LocalProfile();
        if (profile?.KingdomMap?.FortressInfo is { } info)
        {
            SetCameraLocation(new Int2(info.X, info.Y));
            ValidPlayerData = true;
            return;
        }

        if (profile == null || joinAsked || FailureMessage != null)
            return;
        var communicator = Communicator();
        if (communicator == null)
            return;
        joinAsked = true;
        communicator.JoinKingdomMap(response =>
        {
            if (!response.BaseResponse.HasErrors)
                return;
            response.BaseResponse.ErrorsHandled = true;
            if (started)
                FailureMessage = "the game service refused to place the fortress: " + (response.BaseResponse.ErrorContainer.Message ?? response.BaseResponse.ErrorContainer.Code ?? "no reason given");
        });
    }

    /// <summary>Sets the visible window (both corners inclusive) and asks for the camera groups that came into view.</summary>
    public void SetVisibleWindow(Int2 topLeft, Int2 bottomRight)
    {
        TopLeft = topLeft;
        BottomRight = bottomRight;
        var cx = (topLeft.x + (bottomRight.x - topLeft.x) / 2) / ViewableGridWidth;
        var cy = (topLeft.y + (bottomRight.y - topLeft.y) / 2) / ViewableGridHeight;
        var n = 0;
        for (var i = cx - 1; i <= cx + 1; i++)
        {
            if (i < 0 || i > GridWidth / ViewableGridWidth)
                continue;
            for (var k = cy - 1; k <= cy + 1; k++)
            {
                if (k < 0 || k > GridHeight / ViewableGridHeight)
                    continue;
                newvisibileCameraGroups[n++] = new Int2(i, k);
            }
        }

        for (; n < CameraGroups; n++)
            newvisibileCameraGroups[n] = new Int2(-1, -1);

        cameraGroupDiff.Clear();
        foreach (var group in newvisibileCameraGroups)
        {
            if (group.x >= 0 && Array.IndexOf(visibileCameraGroups, group) < 0)
                cameraGroupDiff.Add(group);
        }

        if (cameraGroupDiff.Count == 0)
            return;
        Array.Copy(newvisibileCameraGroups, visibileCameraGroups, CameraGroups);
        RequestGroups(cameraGroupDiff);
    }

    /// <summary>
    /// Asks for the new camera groups in as few rectangles as their shape allows: one when they fill their bounding
    /// box (a straight move), else one per column or per row of them, whichever is fewer (a diagonal move's L).
    /// </summary>
    void RequestGroups(List<Int2> groups)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var g in groups)
        {
            minX = Math.Min(minX, g.x);
            minY = Math.Min(minY, g.y);
            maxX = Math.Max(maxX, g.x);
            maxY = Math.Max(maxY, g.y);
        }

        if ((maxX - minX + 1) * (maxY - minY + 1) == groups.Count)
        {
            RequestGroupRectangle(minX, minY, maxX, maxY);
            return;
        }

        var columns = Runs(groups, byColumn: true);
        var rows = Runs(groups, byColumn: false);
        foreach (var (a, b) in columns.Count <= rows.Count ? columns : rows)
            RequestGroupRectangle(a.x, a.y, b.x, b.y);
    }

    /// <summary>The groups split into unbroken runs along one column (or row) each, as first and last group.</summary>
    static List<(Int2 First, Int2 Last)> Runs(List<Int2> groups, bool byColumn)
    {
        var sorted = groups.OrderBy(g => byColumn ? g.x : g.y).ThenBy(g => byColumn ? g.y : g.x).ToList();
        var runs = new List<(Int2, Int2)>();
        var i = 0;
        while (i < sorted.Count)
        {
            var first = sorted[i];
            var last = first;
            while (i + 1 < sorted.Count && (byColumn
                       ? sorted[i + 1].x == last.x && sorted[i + 1].y == last.y + 1
                       : sorted[i + 1].y == last.y && sorted[i + 1].x == last.x + 1))
            {
                last = sorted[++i];
            }

            runs.Add((first, last));
            i++;
        }

        return runs;
    }

    void RequestGroupRectangle(int gx1, int gy1, int gx2, int gy2) =>
        NewMapRequest(Math.Max(gx1 * ViewableGridWidth, 0), Math.Max(gy1 * ViewableGridHeight, 0),
            gx2 * ViewableGridWidth + ViewableGridWidth - 1, gy2 * ViewableGridHeight + ViewableGridHeight - 1);

    // ---- requests and replies ----

    /// <summary>Asks for a rectangle of the map (corners inclusive), unless the same one is outstanding.</summary>
    public void NewMapRequest(int x1, int y1, int x2, int y2)
    {
        foreach (var pending in mapRequests.Values)
        {
            if (pending.X1 == x1 && pending.Y1 == y1 && pending.X2 == x2 && pending.Y2 == y2)
                return;
        }

        var communicator = Communicator();
        if (communicator == null)
            return;
        var id = mapRequest++;
        mapRequests[id] = (x1, y1, x2, y2);
        RequestSent?.Invoke(x1, y1, x2, y2);
        communicator.GetKingdomMapData(id, x1, y1, x2, y2, parseReply);
    }

    void ParseMapData(GetKingdomMapDataResponse? response)
    {
        if (response == null || !mapRequests.Remove(response.MapRequestId))
            return;
        ReplyReceived?.Invoke(response);
        if (response.BaseResponse.HasErrors)
        {
            response.BaseResponse.ErrorsHandled = true;
            Log.Warning($"kingdom map: the map data request {response.MapRequestId} failed ({response.BaseResponse.ErrorContainer})");
            if (!PlayerHexDataReceived)
                FailureMessage = "the game service did not answer with the map: " + (response.BaseResponse.ErrorContainer.Message ?? response.BaseResponse.ErrorContainer.Code ?? "no reason given");
            return;
        }

        if (!MapIsLive() || response.MapDataRoot?.MapData is not { } groups)
            return;

        lock (cacheLockObject)
        {
            foreach (var group in groups)
            {
                if (group == null)
                    continue;
                MergeGroup(group);
            }

            if (!PlayerHexDataReceived && LocalProfile()?.KingdomMap?.FortressInfo is { } info && mapHexData.ContainsKey(new Int2(info.X, info.Y)))
                PlayerHexDataReceived = true;
        }
    }

    void MergeGroup(MapData group)
    {
        var id = KingdomMapHelper.GetHexGroupIdFromGroupCoord(group.X, group.Y);
        var timer = cachedHexGroupIds.IndexOf(id);
        if (timer < 0)
        {
            cachedHexGroupIds.Add(id);
            cachedHexGroupTimeRemaining.Add(CountdownUpdateCache);
        }
        else
        {
            cachedHexGroupTimeRemaining[timer] = CountdownUpdateCache;
        }

        hexDataUpdated.Clear();
        if (group.Hexes != null)
        {
            foreach (var hex in group.Hexes)
            {
                if (hex == null || !HoldsSomething(hex) || hex.X < 0 || hex.Y < 0 || hex.X >= GridWidth || hex.Y >= GridHeight)
                    continue;
                var key = new Int2(hex.X, hex.Y);
                hexDataUpdated.Add(key);
                if (mapHexData.TryGetValue(key, out var cached))
                    hex.CompareData(cached);
                else
                    hex.SetAllChanged();
                mapHexData[key] = hex;
            }
        }

        int x0 = group.X * HexGroupWidth, y0 = group.Y * HexGroupHeight;
        for (var y = y0; y < y0 + HexGroupHeight; y++)
        {
            for (var x = x0; x < x0 + HexGroupWidth; x++)
            {
                var key = new Int2(x, y);
                if (!mapHexData.TryGetValue(key, out var cached) || hexDataUpdated.Contains(key))
                    continue;
                cached.SetAllChanged();
                cached.ResetAll();
            }
        }
    }

    static bool HoldsSomething(MapHexData hex) =>
        hex.Building != null || hex.Resource != null || hex.Outpost != null || hex.OutboundRaidParties != null ||
        hex.InboundRaidParties != null || hex.BorderOwnerIds != null;

    // ---- the profile ----

    void OnProfileUpdated(object? sender, EventArgs args)
    {
        if (sender is PlayerProfileUpdated updated)
            ProfileUpdated(updated.Previous, updated.Current);
    }

    /// <summary>Refreshes around the fortress after a level-up, and around both hexes after a fortress move.</summary>
    public void ProfileUpdated(PlayerProfile? previous, PlayerProfile? current)
    {
        if (!started || current == null)
            return;
        var now = current.KingdomMap?.FortressInfo;
        // A level-up refreshes the area around the fortress; a profile without one has nothing to refresh.
        if (previous != null && previous.Level != current.Level && now != null)
            RequestClamped(now.X - 5, now.Y - 5, now.X + 5, now.Y + 5);
        var before = previous?.KingdomMap?.FortressInfo;
        if (before != null && now != null && (before.X != now.X || before.Y != now.Y))
        {
            RequestClamped(before.X - 4, before.Y - 4, before.X + 4, before.Y + 4);
            RequestClamped(now.X - 4, now.Y - 4, now.X + 4, now.Y + 4);
        }
    }

    void RequestClamped(int x1, int y1, int x2, int y2) =>
        NewMapRequest(Math.Max(0, x1), Math.Max(0, y1), Math.Min(GridWidth - 1, x2), Math.Min(GridHeight - 1, y2));
}

/// <summary>
/// Base of the map's views: follows the data handler's visible window grown by a margin, and tells its owner when
/// that window changed so it rebuilds only then.
/// </summary>
public abstract class MapBaseView
{
    protected MapBaseView(MapDataHandler handler, int hexBufferSize)
    {
        MapDataHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        HexBufferSize = hexBufferSize;
    }

    public MapDataHandler MapDataHandler { get; }

    public int HexBufferSize { get; }

    public Int2 TopLeft { get; private set; }

    public Int2 BottomRight { get; private set; }

    /// <summary>Recomputes the window; true when either corner moved.</summary>
    public bool UpdateGridSize()
    {
        var b = HexBufferSize;
        var topLeft = new Int2(MapDataHandler.TopLeft.x - b, MapDataHandler.TopLeft.y - b);
        var bottomRight = new Int2(MapDataHandler.BottomRight.x + b, MapDataHandler.BottomRight.y + b);
        var changed = topLeft != TopLeft || bottomRight != BottomRight;
        TopLeft = topLeft;
        BottomRight = bottomRight;
        return changed;
    }

    /// <summary>Inclusive test against the view's window.</summary>
    public bool GridPosInView(Int2 hex) => hex.x >= TopLeft.x && hex.x <= BottomRight.x && hex.y >= TopLeft.y && hex.y <= BottomRight.y;
}
