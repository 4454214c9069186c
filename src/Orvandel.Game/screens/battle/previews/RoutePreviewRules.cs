using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>Which way a room-wide ability reaches from the cast row.</summary>
public enum RoomTargetDirection
{
    Radial = 0,
    Up = 1,
    Down = 2,
}

/// <summary>
/// The sums of the route and room previews: which heroes get a route of their own, how much of a damaging route is
/// drawn, and the rows a room-wide ability covers.
/// </summary>
public static class RoutePreviewRules
{
    /// <summary>The behaviour of a chain-moving ability, whose route speed comes from its gear.</summary>
    public const int ChainMovementBehaviour = 56;

    /// <summary>Heroes closer than this to the previous hero of the list share its route.</summary>
    public const float HeroRouteSpacing = 30f;

    /// <summary>The heroes (indexes into the list) that get a route: the first, and each one at least 30 units from the one before it in the list.</summary>
    public static List<int> HeroRoutes(IReadOnlyList<Vector2> heroes)
    {
        var routes = new List<int>();
        HeroRoutes(heroes, routes);
        return routes;
    }

    /// <summary>The same, written into <paramref name="routes"/> (emptied first), so a caller each frame can keep one list.</summary>
    public static void HeroRoutes(IReadOnlyList<Vector2> heroes, List<int> routes)
    {
        routes.Clear();
        for (int i = 0; i < heroes.Count; i++)
        {
            if (i == 0 || Vector2.Distance(heroes[i], heroes[i - 1]) >= HeroRouteSpacing)
                routes.Add(i);
        }
    }

    /// <summary>How many route nodes a damaging ability covers in a tick: its gear for a chain movement, else its projectile timing.</summary>
    public static float RouteSpeed(int behaviour, int gear, int projectileTiming) =>
        behaviour == ChainMovementBehaviour ? (gear + 1) * 0.25f : projectileTiming;

    /// <summary>The node budget: ceil((duration - max(1, trigger time)) x speed), never below 0.</summary>
    public static int NodeBudget(int duration, int triggerTime, float speed) =>
        Math.Max(0, (int)MathF.Ceiling((duration - Math.Max(1, triggerTime)) * speed));

    /// <summary>
    /// How many nodes of a damaging route are drawn: nodes are kept while their index is within the budget, and
    /// every change of floor along the route (a climb takes time) spends floor(3 x speed) of it. Routes of fewer
    /// than three nodes are drawn whole.
    /// </summary>
    public static int DrawnNodes(IReadOnlyList<int> floorOfNode, int budget, float speed)
    {
        if (floorOfNode.Count < 3)
            return floorOfNode.Count;
        int cut = (int)MathF.Floor(3f * speed);
        int n = budget;
        int kept = 0;
        for (int i = 0; i < floorOfNode.Count && i <= n; i++)
        {
            if (i > 0 && floorOfNode[i] != floorOfNode[i - 1])
            {
                n -= cut;
                if (i > n)
                    break;
            }

            kept++;
        }

        return kept;
    }

    /// <summary>
    /// The stretches of a drawn damaging route along which its ability hits, written into <paramref name="runs"/>
    /// (emptied first): each straight run along one floor, from its first node to its last, and each change of floor
    /// as a stretch of its own from the last node before it to the first after it. Only the first
    /// <paramref name="drawn"/> nodes count; none drawn gives no stretch.
    /// </summary>
    public static void TargetRuns(IReadOnlyList<XnaGeometry.Int3> nodes, int drawn, List<(XnaGeometry.Int3 From, XnaGeometry.Int3 To)> runs)
    {
        runs.Clear();
        int count = Math.Min(drawn, nodes.Count);
        if (count <= 0)
            return;
        var start = nodes[0];
        var previous = nodes[0];
        for (int i = 1; i < count; i++)
        {
            var node = nodes[i];
            if (node.y == start.y)
            {
                previous = node;
                continue;
            }

            if (start != previous)
                runs.Add((start, previous));
            runs.Add((previous, node));
            start = node;
            previous = node;
        }

        runs.Add((start, previous));
    }

    /// <summary>
    /// The top and bottom rows a room-wide ability covers from the cast row: <paramref name="rows"/> up (Radial, Up)
    /// and down (Radial, Down), inside the grid, one more row where the edge row lies across the underground line
    /// from the cast cell.
    /// </summary>
    public static (int Top, int Bottom) RoomRows(int castRow, int rows, RoomTargetDirection direction, int gridHeight, Func<int, bool> undergroundAtRow)
    {
        bool castUnderground = undergroundAtRow(castRow);
        int top = castRow, bottom = castRow;
        if (direction is RoomTargetDirection.Radial or RoomTargetDirection.Up)
        {
            top = Math.Min(castRow + rows, gridHeight - 1);
            if (top < gridHeight - 1 && undergroundAtRow(top) != castUnderground)
                top++;
        }

        if (direction is RoomTargetDirection.Radial or RoomTargetDirection.Down)
        {
            bottom = Math.Max(castRow - rows, 0);
            if (bottom > 0 && undergroundAtRow(bottom) != castUnderground)
                bottom--;
        }

        return (top, bottom);
    }
}

/// <summary>
/// The path requests behind the route previews, in batches: moving the cast position asks for new routes, a batch
/// is one request per hero route, and only answers of the newest batch are drawn (an answer for a position already
/// left is dropped, however late it comes). With no hero on screen nothing is asked and the routes stay due, so they
/// are asked for as soon as a hero shows.
/// </summary>
public sealed class RouteRequestBatches
{
    /// <summary>The newest batch's number; answers carry the number of the batch that asked.</summary>
    public int Batch { get; private set; }

    /// <summary>Answers of the newest batch still to come.</summary>
    public int Outstanding { get; private set; }

    /// <summary>New routes are wanted (at first, and after the cast position moved).</summary>
    public bool Due { get; private set; } = true;

    /// <summary>The cast position moved: the routes drawn no longer fit.</summary>
    public void Invalidate() => Due = true;

    /// <summary>Starts a batch of <paramref name="routes"/> requests when routes are due and there is a hero to route; its number, or -1.</summary>
    public int TryStart(int routes)
    {
        if (!Due || routes <= 0)
            return -1;
        Due = false;
        Batch++;
        Outstanding = routes;
        return Batch;
    }

    /// <summary>An answer came for batch <paramref name="batch"/>: true when it is to be drawn.</summary>
    public bool Accept(int batch)
    {
        if (batch != Batch || Outstanding == 0)
            return false;
        Outstanding--;
        return true;
    }
}
