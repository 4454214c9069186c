using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The territories: every player's hexes on the map (from the records' border owners) and the seven hexes of each
/// fortress's base, outlined by one closed line per player, in gold for the local player, teal for players of the
/// local player's guild and grey for everybody else. Lines come from a pool of 50; a player traced while all are in
/// use gets one at its next trace after a line was freed. The local player's claims stay while out of view, so its
/// outline stays whole.
/// </summary>
public sealed class MapBoundaries : MapBaseView
{
    public const int NUMACTIVEBOUNDARIES = 50;
    public const float LineWidth = 0.45f;
    const float join_tolerance = 0.1f;
    const float line_height = 0.2f;

    readonly Dictionary<string, List<Int2>> currentBoundaries = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Int2>> playerBaseHexes = new(StringComparer.Ordinal);
    readonly Dictionary<Int2, List<string>> allOwnedHexes = [];
    readonly Dictionary<string, string> playerGuild = new(StringComparer.Ordinal);
    readonly Dictionary<string, LineRenderer> currentLineRenderers = new(StringComparer.Ordinal);
    readonly Dictionary<Int2, List<string>> boundariesToRemove = [];
    readonly Stack<LineRenderer> unusedLineRenderers = new();
    readonly List<Vector3> points1 = [], points2 = [], sortedPoints = [], scaledPoints = [];
    readonly List<Int2> tempList = [];
    readonly List<Int2> workList = [];
    readonly List<Int2> empty = [];
    // Lists of owners and of hexes given back when a hex or player leaves the view, so panning makes no lists.
    readonly Stack<List<string>> freeOwners = new();
    readonly Stack<List<Int2>> freeHexes = new();
    readonly List<string> ownersScratch = [];
    readonly Action<string, string, Int2> addPlayerBase;
    readonly Action<string, Int2> removePlayerBase;
    readonly Action<int> localPlayerMoved;

    public MapBoundaries(MapDataHandler handler, GameObject parent, int hexBufferSize)
        : base(handler, hexBufferSize)
    {
        LineContainer = new GameObject("Boundaries", parent.Scene);
        LineContainer.SetParent(parent, false);
        for (var i = 0; i < NUMACTIVEBOUNDARIES; i++)
        {
            var go = new GameObject("BoundaryLine", LineContainer.Scene);
            go.SetParent(LineContainer, false);
            var line = go.AddComponent<LineRenderer>();
            line.Loop = true;
            line.Width = LineWidth;
            go.SetActive(false);
            unusedLineRenderers.Push(line);
        }

        addPlayerBase = AddPlayerBase;
        removePlayerBase = RemovePlayerBase;
        localPlayerMoved = LocalPlayerMovedFortress;
        FortressCreated.AddListener(addPlayerBase);
        FortressDestroyed.AddListener(removePlayerBase);
        KingdomMoveFortress.AddListener(localPlayerMoved);
    }

    public GameObject LineContainer { get; }

    /// <summary>The local player's id, or null when there is none; the live profile's unless set.</summary>
    public Func<string?> LocalPlayerId { get; set; } = () => ZorvCore.LocalPlayer.Instance?.Profile?.PlayerId;

    /// <summary>The local player's guild hash, or null.</summary>
    public Func<string?> LocalGuildHash { get; set; } = () => ZorvCore.LocalPlayer.Instance?.Profile?.Guild?.Hash;

    public int FreeLines => unusedLineRenderers.Count;

    /// <summary>The line drawn for a player, or null.</summary>
    public LineRenderer? GetLine(string playerId) => currentLineRenderers.GetValueOrDefault(playerId);

    public void Destroy()
    {
        FortressCreated.RemoveListener(addPlayerBase);
        FortressDestroyed.RemoveListener(removePlayerBase);
        KingdomMoveFortress.RemoveListener(localPlayerMoved);
        currentBoundaries.Clear();
        playerBaseHexes.Clear();
        allOwnedHexes.Clear();
        playerGuild.Clear();
        currentLineRenderers.Clear();
        unusedLineRenderers.Clear();
    }

    public bool GetPlayerHexes(string playerId, out List<Int2>? hexes) =>
        currentBoundaries.TryGetValue(playerId, out hexes) && hexes.Count > 0;

    public bool IsHexInPlayerBoundary(string playerId, Int2 hex) => currentBoundaries.TryGetValue(playerId, out var hexes) && hexes.Contains(hex);

    public bool IsHexOwned(Int2 hex) => allOwnedHexes.ContainsKey(hex);

    /// <summary>The per-frame step, once the data handler is ready.</summary>
    public void UpdateView()
    {
        if (!MapDataHandler.Initialized)
            return;
        UpdateGridSize();
        foreach (var (hex, owners) in allOwnedHexes)
        {
            if (!GridPosInView(hex))
                boundariesToRemove[hex] = owners;
        }

        foreach (var (hex, owners) in boundariesToRemove)
        {
            var i = 0;
            while (i < owners.Count)
            {
                if (!RemoveHexForPlayer(owners[i], hex))
                    i++;
            }

            if (MapDataHandler.GetHexData(hex) is { } record)
                record.BoundariesChanged = true;
        }

        boundariesToRemove.Clear();
        for (var x = TopLeft.x; x < BottomRight.x; x++)
        {
            for (var y = TopLeft.y; y < BottomRight.y; y++)
                UpdateBoundaries(x, y);
        }
    }

    public void UpdateBoundaries(int x, int y)
    {
        var hex = new Int2(x, y);
        if (MapDataHandler.GetHexData(hex) is not { BoundariesChanged: true } record)
            return;
        record.BoundariesChanged = false;
        RemoveDataForHex(hex);
        if (record.BorderOwnerIds is { Count: > 0 } owners)
        {
            foreach (var owner in owners)
            {
                if (!string.IsNullOrEmpty(owner))
                    AddHexForPlayer(owner, hex);
            }
        }
    }

    public void AddHexForPlayer(string playerId, Int2 hex)
    {
        if (!allOwnedHexes.TryGetValue(hex, out var owners))
            allOwnedHexes[hex] = owners = freeOwners.TryPop(out var freeList) ? freeList : [];
        if (!owners.Contains(playerId))
            owners.Add(playerId);
        if (!currentBoundaries.TryGetValue(playerId, out var hexes))
            currentBoundaries[playerId] = hexes = freeHexes.TryPop(out var free) ? free : [];
        if (hexes.Contains(hex))
            return;
        hexes.Add(hex);
        UpdateBoundaryLines(playerId, hexes);
    }

    /// <summary>Drops a claim; refused (false) for the local player, whose outline stays whole.</summary>
    public bool RemoveHexForPlayer(string playerId, Int2 hex)
    {
        if (LocalPlayerId() is { } local && local == playerId)
            return false;
        if (allOwnedHexes.TryGetValue(hex, out var owners))
        {
            owners.Remove(playerId);
            if (owners.Count == 0)
                ForgetOwners(hex);
        }

        RemoveHexFromPlayerBoundary(playerId, hex);
        return true;
    }

    public void RemoveHexFromPlayerBoundary(string playerId, Int2 hex)
    {
        if (!currentBoundaries.TryGetValue(playerId, out var hexes) || !hexes.Remove(hex))
            return;
        if (hexes.Count > 0)
        {
            UpdateBoundaryLines(playerId, hexes);
            return;
        }

        RemoveLineRenderer(playerId);
        playerGuild.Remove(playerId);
        ForgetHexes(playerId);
    }

    void ForgetOwners(Int2 hex)
    {
        if (!allOwnedHexes.Remove(hex, out var owners))
            return;
        owners.Clear();
        freeOwners.Push(owners);
    }

    void ForgetHexes(string playerId)
    {
        if (!currentBoundaries.Remove(playerId, out var hexes))
            return;
        hexes.Clear();
        freeHexes.Push(hexes);
    }

    public void RemoveDataForHex(Int2 hex)
    {
        if (!allOwnedHexes.TryGetValue(hex, out var owners))
            return;
        tempList.Clear();
        ownersScratch.Clear();
        ownersScratch.AddRange(owners);
        foreach (var owner in ownersScratch)
            RemoveHexFromPlayerBoundary(owner, hex);
        ownersScratch.Clear();
        ForgetOwners(hex);
    }

    public void AddPlayerBase(string playerId, string guildId, Int2 baseHex)
    {
        if (string.IsNullOrEmpty(playerId))
            return;
        if (!string.IsNullOrEmpty(guildId))
            playerGuild[playerId] = guildId;
        if (playerBaseHexes.TryGetValue(playerId, out var known) && known.Count > 0 && known[0] != baseHex)
            RemovePlayerBase(playerId, known[0]);
        if (!playerBaseHexes.TryGetValue(playerId, out var list) || list.Count == 0)
        {
            list ??= [];
            list.Clear();
            list.Add(baseHex);
            for (var d = 0; d < KingdomMapHelper.NumSurroundingHexes; d++)
                list.Add(baseHex + KingdomMapHelper.GetOffset(baseHex.x, d));
            playerBaseHexes[playerId] = list;
        }

        UpdateBoundaryLines(playerId, currentBoundaries.TryGetValue(playerId, out var hexes) ? hexes : empty);
    }

    public void RemovePlayerBase(string playerId, Int2 baseHex)
    {
        if (LocalPlayerId() is { } local && local == playerId)
            return;
        if (playerBaseHexes.TryGetValue(playerId, out var list) && list.Count > 0 && list[0] == baseHex)
            list.Clear();
    }

    public void LocalPlayerMovedFortress(int distance)
    {
        if (LocalPlayerId() is not { } local)
            return;
        RemoveLineRenderer(local);
        playerGuild.Remove(local);
        ForgetHexes(local);
        playerBaseHexes.Remove(local);
    }

    public void RemoveLineRenderer(string playerId)
    {
        if (!currentLineRenderers.Remove(playerId, out var line))
            return;
        line.GameObject.SetActive(false);
        unusedLineRenderers.Push(line);
    }

    /// <summary>Traces the player's outline round its territory and base and draws it, moved half a line's width inward.</summary>
    public void UpdateBoundaryLines(string playerId, List<Int2> hexes)
    {
        if (!playerBaseHexes.TryGetValue(playerId, out var baseHexes) || baseHexes.Count == 0)
            return;
        points1.Clear();
        points2.Clear();
        workList.Clear();
        workList.AddRange(hexes);
        workList.AddRange(baseHexes);
        var lift = new Vector3(0f, line_height, 0f);
        foreach (var h in workList)
        {
            var centre = KingdomMapHelper.GetHexWorldPos(h);
            for (var d = 0; d < KingdomMapHelper.NumSurroundingHexes; d++)
            {
                var n = h + KingdomMapHelper.GetOffset(h.x, d);
                if (hexes.Contains(n) || baseHexes.Contains(n))
                    continue;
                points1.Add(centre + KingdomMapHelper.HexPoint[d] + lift);
                points2.Add(centre + KingdomMapHelper.HexPoint[(d + 1) % 6] + lift);
            }
        }

        if (!currentLineRenderers.TryGetValue(playerId, out var line))
        {
            if (!unusedLineRenderers.TryPop(out line))
                return;
            currentLineRenderers[playerId] = line;
        }

        if (LocalPlayerId() is not { } local)
            return;
        if (playerId == local)
            line.Color = KingdomMapModels.LocalOutline;
        else if (playerGuild.TryGetValue(playerId, out var guild) && !string.IsNullOrEmpty(guild) && guild == LocalGuildHash())
            line.Color = KingdomMapModels.GuildOutline;
        else
            line.Color = KingdomMapModels.OtherOutline;

        scaledPoints.Clear();
        if (points1.Count > 0)
        {
            Chain();
            var offset = 0.5f * LineWidth;
            var count = sortedPoints.Count;
            for (var i = 0; i < count; i++)
                ScaleBoundaryPoint(sortedPoints[(i + count - 1) % count], sortedPoints[i], sortedPoints[(i + 1) % count], offset);
        }

        line.PositionCount = scaledPoints.Count;
        for (var i = 0; i < scaledPoints.Count; i++)
            line.SetPosition(i, scaledPoints[i]);
        line.GameObject.SetActive(points1.Count > 0 || scaledPoints.Count > 0);
    }

    // Joins the edges into one chain: an edge ending at the chain's first point goes in front, one starting at its
    // last point goes behind. The scan resumes at index 1 after a join, so the edge then at index 0 is the one that
    // closes the loop and is left out: the line is drawn as a closed loop.
    void Chain()
    {
        sortedPoints.Clear();
        sortedPoints.Add(points1[0]);
        sortedPoints.Add(points2[0]);
        points1.RemoveAt(0);
        points2.RemoveAt(0);
        var i = 0;
        while (i < points1.Count)
        {
            if (Vector3.Distance(points2[i], sortedPoints[0]) < join_tolerance)
            {
                sortedPoints.Insert(0, points1[i]);
            }
            else if (Vector3.Distance(points1[i], sortedPoints[^1]) < join_tolerance)
            {
                sortedPoints.Add(points2[i]);
            }
            else
            {
                i++;
                continue;
            }

            points1.RemoveAt(i);
            points2.RemoveAt(i);
            i = 1;
        }
    }

    /// <summary>Appends <paramref name="centre"/> moved along its corner's bisector by <paramref name="offset"/> into the territory.</summary>
    public void ScaleBoundaryPoint(Vector3 previous, Vector3 centre, Vector3 next, float offset)
    {
        var a = previous - centre;
        var b = next - centre;
        var sum = a + b;
        var u = sum.LengthSquared > 0f ? sum / sum.Length : Vector3.Zero;
        var s = Vector3.Cross(b - a, u).Y >= 0f ? 1f : -1f;
        scaledPoints.Add(centre + u * offset * s);
    }
}
