using BrenkCommon.Core;
using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// Where a screenshot of the map as framed now must show its parts: the local fortress, an outpost, a coast and the
/// local outline, as screen rectangles (origin top left). Written once, when the launch option
/// <see cref="ProbesOption"/> names a file, a second after the map first showed its data.
/// </summary>
public static class KingdomMapProbes
{
    public const string ProbesOption = "--kingdom-probes";

    /// <summary>Frames the map shows its data for before the probes are taken (the camera has settled by then).</summary>
    public const int SettleFrames = 30;

    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(KingdomMap map, Camera camera, string? localPlayerId)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (map.Layout == null || map.Objects == null || map.Boundaries == null || map.Definition == null)
            return list;
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        var lighting = GameEngine.Current?.Lighting;
        bool OnScreen(Vector3 world, out int x, out int y)
        {
            var s = camera.WorldToScreenPoint(world);
            x = FloatMath.RoundToInt(s.X);
            y = height - FloatMath.RoundToInt(s.Y);
            // The top bar of the screen covers the first hundred pixels.
            return s.Z > 0f && x >= 8 && x < width - 8 && y >= 110 && y < height - 8;
        }

        Color Ground(Int2 hex)
        {
            var tile = map.Layout.GetHexObject(hex)?.GetComponent<MeshRenderer>();
            var color = tile?.Color ?? Color.White;
            return lighting?.Shade(color, Vector3.Up) ?? color;
        }

        var handler = map.Handler;
        Int2? home = null;
        int? homeScreenY = null;
        if (handler.LocalProfile()?.KingdomMap?.FortressInfo is { } info)
        {
            var hex = new Int2(info.X, info.Y);
            home = hex;
            if (map.Objects.GetBuildingAtHex(hex) != null && OnScreen(KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, 1.2f, 0f), out var x, out var y))
            {
                list.Add(("fortress", x - 4, y - 4, 8, 8, Ground(hex), 12, 40, true));
                homeScreenY = y;
            }
        }

        var outpostDone = false;
        var coastDone = false;
        (int X, int Y)? firstCoast = null;
        var sand = lighting?.Shade(KingdomMapModels.Sand, Vector3.Up) ?? KingdomMapModels.Sand;
        for (var hy = handler.TopLeft.y; hy <= handler.BottomRight.y && !(outpostDone && coastDone); hy++)
        {
            for (var hx = handler.TopLeft.x; hx <= handler.BottomRight.x && !(outpostDone && coastDone); hx++)
            {
                var hex = new Int2(hx, hy);
                if (!outpostDone && map.Objects.GetBuildingAtHex(hex) is { BuildingType: KingdomMapBuildingType.Outpost }
                    && OnScreen(KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, 0.6f, 0f), out var ox, out var oy))
                {
                    list.Add(("outpost", ox - 3, oy - 3, 6, 6, Ground(hex), 12, 24, true));
                    outpostDone = true;
                }

                if (!coastDone && map.Layout.GetCoasts(hex) is { Count: > 0 } coasts)
                {
                    var mesh = KingdomMapModels.CoastMesh.Vertices;
                    var middle = coasts[0].Transform.TransformPoint((mesh[0] + mesh[1] + mesh[2] + mesh[3]) * 0.25f);
                    if (OnScreen(middle, out var cx, out var cy))
                    {
                        if (!MayBeHidden(map, hex))
                        {
                            list.Add(("coast", cx - 1, cy - 1, 3, 3, sand, 40, 4, false));
                            coastDone = true;
                        }
                        else
                            firstCoast ??= (cx, cy);
                    }
                }
            }
        }

        // With no coast in the open on screen, the first one seen is probed.
        if (!coastDone && firstCoast is { } first)
            list.Add(("coast", first.X - 1, first.Y - 1, 3, 3, sand, 40, 4, false));

        if (localPlayerId != null && map.Boundaries.GetLine(localPlayerId) is { PositionCount: > 1 } line)
        {
            // The fortress's model and name label stand over the outline's upper edges, and a neighbour's building,
            // label or a prop can stand over any edge: the probe takes an edge below the fortress with none of them
            // near, then any edge with none near, then the first edge on screen.
            (int X, int Y, int Rank)? best = null;
            for (var i = 0; i < line.PositionCount; i++)
            {
                var a = line.GetPosition(i);
                var b = line.GetPosition((i + 1) % line.PositionCount);
                var middle = (a + b) * 0.5f;
                if (!OnScreen(middle, out var lx, out var ly))
                    continue;
                var rank = 2;
                if (!OutlineMayBeHidden(map, KingdomMapHelper.GetHexPosFromWorldPos(middle), home))
                    rank = homeScreenY is { } hy && ly > hy + 8 ? 0 : 1;
                if (best == null || rank < best.Value.Rank)
                    best = (lx, ly, rank);
                if (rank == 0)
                    break;
            }

            if (best is { } chosen)
                list.Add(("outline", chosen.X - 2, chosen.Y - 2, 5, 5, KingdomMapModels.LocalOutline, 60, 4, false));
        }

        return list;
    }

    /// <summary>Writes the probes to <paramref name="path"/>; a problem is logged.</summary>
    public static void Write(string path, KingdomMap map, Camera camera, string? localPlayerId)
    {
        var probes = Probes(map, camera, localPlayerId);
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"kingdom map: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"kingdom map: {probes.Count} probe(s) written to {path}");
    }

    // Another building within two hexes (its model or its name label) or a prop on the hex or next to it can stand in
    // front of an outline edge there; the local fortress is left to the caller, which knows where its label is.
    static bool OutlineMayBeHidden(KingdomMap map, Int2 hex, Int2? home)
    {
        const int reach = 2;
        for (var dy = -reach - 1; dy <= reach + 1; dy++)
        for (var dx = -reach; dx <= reach; dx++)
        {
            var other = new Int2(hex.x + dx, hex.y + dy);
            var distance = KingdomMapHelper.DistanceBetweenHex(hex.x, hex.y, other.x, other.y);
            if (distance > reach)
                continue;
            var building = map.Objects?.GetBuildingAtHex(other);
            if (building != null && !(home is { } h && h.x == other.x && h.y == other.y))
                return true;
            if (distance <= 1 && map.Objects?.GetPropAtHex(other) != null)
                return true;
        }

        return false;
    }

    // A fortress's boundary outline runs over the coast strips near it, and a building, its label or a prop on the
    // hex or next to it can stand in front of the strip: the probe looks for a coast with none of them.
    static bool MayBeHidden(KingdomMap map, Int2 hex)
    {
        const int reach = 3;
        for (var dy = -reach - 1; dy <= reach + 1; dy++)
        for (var dx = -reach; dx <= reach; dx++)
        {
            var other = new Int2(hex.x + dx, hex.y + dy);
            var distance = KingdomMapHelper.DistanceBetweenHex(hex.x, hex.y, other.x, other.y);
            if (distance > reach)
                continue;
            var building = map.Objects?.GetBuildingAtHex(other);
            if (building is { BuildingType: KingdomMapBuildingType.Fortress })
                return true;
            if (distance <= 1 && (building != null || map.Objects?.GetPropAtHex(other) != null))
                return true;
        }

        return false;
    }
}
