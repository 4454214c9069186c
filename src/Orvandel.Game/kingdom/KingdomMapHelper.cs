using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The geometry of the shared hex world and the map's shared references. Hexes are flat-topped and addressed by
/// (column, row): columns run along +x, rows along -z, and every odd column sits half a hex higher (toward +z) than
/// the even columns beside it. The ground is the plane y = 0.
/// </summary>
/// <remarks>
/// The conversions are arithmetic on value types, allocation free: the layout, the objects and the boundaries call
/// them per hex and per frame. Nothing checks that a hex lies on the map; callers bound coordinates themselves.
/// </remarks>
public static class KingdomMapHelper
{
    public const float HexWidth = 4f;
    public const float HalfWidth = 2f;
    public const float QuarterWidth = 1f;
    public const float OuterRadius = 2f;
    public const float InnerRadius = 1.7320507764816284f;
    public const float HexHeight = 3.4641016f;
    public const float HalfHeight = HexHeight * 0.5f;
    public const int NumSurroundingHexes = 6;
    public const int TravelTimeErrorMargin = 2;

    /// <summary>The six corners of a hex from its centre; corners i and (i + 1) mod 6 bound the edge toward direction i.</summary>
    public static readonly Vector3[] HexPoint =
    [
        new(1f, 0f, -HalfHeight), new(-1f, 0f, -HalfHeight), new(-2f, 0f, 0f),
        new(-1f, 0f, HalfHeight), new(1f, 0f, HalfHeight), new(2f, 0f, 0f),
    ];

    // Neighbour offsets by column parity and direction: south, south-west, north-west, north, north-east, south-east.
    static readonly Int2[][] directions =
    [
        [new(0, 1), new(-1, 1), new(-1, 0), new(0, -1), new(1, 0), new(1, 1)],
        [new(0, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1), new(1, 0)],
    ];

    /// <summary>The flag of each league level, by level - 1.</summary>
    public static readonly string[] LeagueLevelFlags =
    [
        "Prefab_WP_Bronze_Flag", "Prefab_WP_Silver_Flag", "Prefab_WP_Gold_Flag", "Prefab_WP_Jade_Flag",
        "Prefab_WP_Ruby_Flag", "Prefab_WP_Diamond_Flag", "Prefab_WP_Masters_Flag", "Prefab_WP_Champions_Flag",
    ];

    static KingdomMapHelper()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Map width in hexes: the tuning's "mapWidth" until the map's data handler applies the service's size.</summary>
    public static int GridWidth { get; set; }

    /// <summary>Map height in hexes; 0 until the data handler sets it.</summary>
    public static int GridHeight { get; set; }

    /// <summary>Width of one of the service's hex groups.</summary>
    public static int HexGroupWidth { get; set; }

    /// <summary>The live map view, or null.</summary>
    public static KingdomMap? KingdomMap { get; private set; }

    /// <summary>The live data handler, or null.</summary>
    public static MapDataHandler? MapDataHandler { get; private set; }

    public static void SetKingdomMapInstance(KingdomMap? map) => KingdomMap = map;

    public static void SetMapDataHandler(MapDataHandler? handler) => MapDataHandler = handler;

    /// <summary>The live raid manager (the map's airships), or null.</summary>
    public static RaidManager? RaidManager { get; private set; }

    public static void SetRaidManagerInstance(RaidManager? manager) => RaidManager = manager;

    public static void Reset()
    {
        KingdomMap = null;
        MapDataHandler = null;
        RaidManager = null;
        GridHeight = 0;
        GridWidth = TuningOrDefault("mapWidth", 64);
        HexGroupWidth = TuningOrDefault("hexGroupWidth", 8);
    }

    /// <summary>A kingdom tuning value; <paramref name="fallback"/> while the tuning is not loaded or lacks the key.</summary>
    public static int TuningOrDefault(string key, int fallback)
    {
        var facade = KingdomMapTuningDataFacade.Instance;
        if (facade.Count == 0)
            return fallback;
        var value = facade.GetIntValue(key);
        return value < 0 ? fallback : value;
    }

    /// <summary>The centre of hex (c, r) on the ground.</summary>
    public static Vector3 GetHexWorldPos(Int2 hex)
    {
        var offset = (hex.x & 1) == 1 ? HexHeight * 0.5f : 0f;
        return new Vector3(3f * hex.x + 2f, 0f, offset - hex.y * HexHeight);
    }

    /// <summary>The hex under a world point (not clamped to the map).</summary>
    public static Int2 GetHexPosFromWorldPos(Vector3 position)
    {
        var c = (int)(position.X / 3f);
        var offset = (c & 1) == 1 ? HexHeight * 0.5f : 0f;
        var r = (int)MathF.Round((position.Z - offset) / -HexHeight, MidpointRounding.ToEven);
        return new Int2(c, r);
    }

    /// <summary>The cube coordinates of a hex (<see cref="KingdomHexGrid.CubeCoord"/>, which the service measures with too).</summary>
    public static Int3 GetCubeCoord(int column, int row) => KingdomHexGrid.CubeCoord(column, row);

    /// <summary>
    /// Hex steps between two hexes; neighbours are 1 apart. This is <see cref="KingdomHexGrid.Distance"/>, the
    /// measure of the service's spacings, boundaries and travel times, so a distance shown is the one charged.
    /// </summary>
    public static float DistanceBetweenHex(int x1, int y1, int x2, int y2) => KingdomHexGrid.Distance(x1, y1, x2, y2);

    /// <summary>The offset to the neighbour in <paramref name="direction"/> (0..5) of a hex of <paramref name="column"/>.</summary>
    public static Int2 GetOffset(int column, int direction) => directions[column & 1][direction];

    public static int GetGridId(Int2 hex) => hex.x + hex.y * GridWidth;

    public static Int2 HexCoordFromId(int id)
    {
        var r = id / GridWidth;
        return new Int2(id - r * GridWidth, r);
    }

    /// <summary>The id of hex group (gx, gy): from 1, row by row.</summary>
    public static int GetHexGroupIdFromGroupCoord(int gx, int gy) => gx + gy * (GridWidth / Math.Max(1, HexGroupWidth)) + 1;

    /// <summary>
    /// The Bézier curve through <paramref name="points"/> as control points, with points × round(max(1, smoothness))
    /// output points; the first and last output points are the first and last control points.
    /// </summary>
    public static Vector3[] MakeSmoothCurve(Vector3[] points, float smoothness) => BezierCurve.Smooth(points, smoothness);

    /// <summary>The regeneration speed factor of placed kingdom cards with these regeneration rates (percent each).</summary>
    public static float RegenerationBonusMultiplier(IEnumerable<int>? rates) => KingdomCardRegeneration.BonusFactor(rates);

    /// <summary>
    /// How much faster <paramref name="profile"/>'s heroes heal (the local player's when null): 1 plus the
    /// regeneration rates of every kingdom card placed around its fortress over 100; 1 without a placed-card list.
    /// </summary>
    public static float GetHeroHealthRegenRateBonusMultiplier(PlayerProfile? profile = null)
    {
        profile ??= LocalPlayer.Instance?.Profile;
        var placed = profile?.KingdomMap?.FortressInfo?.KingdomCardsPlaced;
        if (placed == null)
            return 1f;
        var facade = KingdomCardSimDataFacade.Instance;
        return RegenerationBonusMultiplier(placed.Where(p => p != null)
            .Select(p => facade.GetHeroHealthRegenRate(CardUtilities.GetTargetId(new Card { CardId = p!.CardId, Level = 1 }))));
    }

    /// <summary>
    /// A hero card's health as a linear regeneration from <paramref name="startHealth"/> at <paramref name="start"/>
    /// to full: <paramref name="secondsPerPercent"/> seconds per percent of full health, sped up by
    /// <paramref name="factor"/>. A full health of 0 or less counts as full at once.
    /// </summary>
    public static CardHealthRegenerationInfo Regeneration(int startHealth, int maxHealth, DateTime start, int secondsPerPercent, float factor, Func<DateTime> now)
    {
        return new CardHealthRegenerationInfo(now)
        {
            StartHealth = startHealth, MaxHealth = maxHealth, StartTime = start,
            EndTime = KingdomCardRegeneration.FullAt(startHealth, maxHealth, start, secondsPerPercent, factor),
        };
    }

    /// <summary>One hero card's health on the kingdom map, regenerating linearly from a start point to full.</summary>
    public sealed class CardHealthRegenerationInfo
    {
        readonly Func<DateTime> now;

        public CardHealthRegenerationInfo(Func<DateTime> now) => this.now = now ?? throw new ArgumentNullException(nameof(now));

        public int StartHealth { get; set; }

        public int MaxHealth { get; set; }

        public DateTime StartTime { get; set; }

        public DateTime EndTime { get; set; }

        public float StartHealthPercentage => MaxHealth == 0 ? 1f : StartHealth / (float)MaxHealth;

        public int CurrentHealth => KingdomCardRegeneration.HealthAt(StartHealth, MaxHealth, StartTime, EndTime, now());

        public float CurrentHealthPercentage => MaxHealth == 0 ? 1f : CurrentHealth / (float)MaxHealth;

        public float HealthPointsUntilFull => Math.Max(0, MaxHealth - CurrentHealth);

        public TimeSpan TimeUntilFull
        {
            get
            {
                var at = now();
                return at >= EndTime ? TimeSpan.Zero : EndTime - at;
            }
        }

        public bool IsFull => now() >= EndTime;
    }
}
