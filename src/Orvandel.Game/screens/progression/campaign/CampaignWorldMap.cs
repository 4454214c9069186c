using System.Globalization;
using Orvandel.Engine;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// A chapter's low-poly world map in the world pass: the chapter's map model (its "mapPrefab" in lower case, built
/// from <c>gamedata/models</c>) standing on the plane z = 0 at <see cref="Origin"/>, far from the fortress so neither
/// shows in the other's view. The model marks each level's spot with a part "Level_&lt;levelId&gt;" and the map's
/// corners with "FrameMin" and "FrameMax"; the markers of the chapter map are placed over those spots. The map's
/// copy stands on its own layer, <see cref="Layer"/>, which the world camera alone sees while the map shows; parts
/// named "Billboard..." keep facing the camera (<see cref="CampaignMapBillboard"/>).
/// </summary>
public sealed class CampaignWorldMap
{
    public const string SpotPrefix = "Level_";
    public const string FrameMinName = "FrameMin";
    public const string FrameMaxName = "FrameMax";
    public const float FieldOfView = 30f;

    /// <summary>The layer the map's copy and its paths are drawn on.</summary>
    public const int Layer = 12;

    /// <summary>The world camera's culling mask while the map shows: the map's layer alone.</summary>
    public const int CullingMask = 1 << (Layer % 32);

    /// <summary>How far the camera stands from the map: about 120 units of map height in view.</summary>
    public const float Distance = 230f;

    /// <summary>Where the maps stand in the world: well below the fortress.</summary>
    public static readonly Vector3 Origin = new(0f, -4000f, 0f);

    /// <summary>Where a map model comes from (tests give their own); null when it is missing or refused.</summary>
    public static Func<string, ModelAsset?> Models { get; set; } = FortressModels.Get;

    static CampaignWorldMap() => ProcessState.Register(() => Models = FortressModels.Get);

    CampaignWorldMap(string name, Rect frame, IReadOnlyDictionary<int, Vector3> spots)
    {
        Name = name;
        Frame = frame;
        Spots = spots;
    }

    public string Name { get; }

    /// <summary>The map's extent in world units on the plane z = 0.</summary>
    public Rect Frame { get; }

    /// <summary>Each level's spot in world units, by level id.</summary>
    public IReadOnlyDictionary<int, Vector3> Spots { get; }

    /// <summary>The model's copy in the world while the map shows.</summary>
    public GameObject? Root { get; private set; }

    /// <summary>
    /// The map's framing and level spots from a model's parts, placed at <see cref="Origin"/>; null with the reason when
    /// the model lacks its corners or a level of <paramref name="levelIds"/> has no spot.
    /// </summary>
    public static CampaignWorldMap? Read(ModelAsset asset, IEnumerable<int> levelIds, out string? error)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var world = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var part in asset.Parts)
        {
            var parent = part.Parent.Length > 0 && world.TryGetValue(part.Parent, out var p) ? p : Origin;
            world[part.Name] = parent + part.Position;
        }

        if (!world.TryGetValue(FrameMinName, out var min) || !world.TryGetValue(FrameMaxName, out var max) || max.X <= min.X || max.Y <= min.Y)
        {
            error = $"the map \"{asset.Name}\" has no \"{FrameMinName}\" below and left of a \"{FrameMaxName}\"";
            return null;
        }

        var spots = new Dictionary<int, Vector3>();
        foreach (var id in levelIds)
        {
            if (!world.TryGetValue(SpotPrefix + id.ToString(CultureInfo.InvariantCulture), out var spot))
            {
                error = $"the map \"{asset.Name}\" has no spot \"{SpotPrefix}{id}\"";
                return null;
            }

            spots[id] = new Vector3(spot.X, spot.Y, 0f);
        }

        error = null;
        return new CampaignWorldMap(asset.Name, Rect.MinMaxRect(min.X, min.Y, max.X, max.Y), spots);
    }

    /// <summary>
    /// The chapter's map by its model name (lower-cased), read and shown in <paramref name="scene"/>; null with the
    /// reason when the model is missing, refused or lacks a level's spot.
    /// </summary>
    public static CampaignWorldMap? Show(string? modelName, IEnumerable<int> levelIds, Scene? scene, out string? error)
    {
        var name = (modelName ?? string.Empty).ToLowerInvariant();
        if (name.Length == 0 || Models(name) is not { } asset)
        {
            error = $"the chapter's map \"{name}\" cannot be loaded";
            return null;
        }

        var map = Read(asset, levelIds, out error);
        if (map == null || scene == null)
            return map;
        map.Root = asset.Instantiate(scene);
        map.Root.Transform.LocalPosition = Origin;
        Dress(map.Root.Transform);
        map.Root.SetActive(true);
        return map;
    }

    /// <summary>Puts the copy and every part under it on the map's layer and makes the billboard parts face the camera.</summary>
    static void Dress(Transform node)
    {
        node.GameObject.Layer = Layer;
        if (node.GameObject.Name.StartsWith(CampaignMapBillboard.NamePrefix, StringComparison.Ordinal) && node.GameObject.GetComponent<CampaignMapBillboard>() == null)
            node.GameObject.AddComponent<CampaignMapBillboard>();
        for (var i = 0; i < node.ChildCount; i++)
            Dress(node.GetChild(i));
    }

    /// <summary>The billboard parts of the map's copy.</summary>
    public IEnumerable<CampaignMapBillboard> Billboards => Root?.GetComponentsInChildren<CampaignMapBillboard>() ?? [];

    /// <summary>Takes the map's copy out of the world.</summary>
    public void Hide()
    {
        Root?.DestroyNow();
        Root = null;
    }

    /// <summary>
    /// Where the camera's focal point may go so the view (<paramref name="fov"/> degrees high, seen from
    /// <paramref name="distance"/>, <paramref name="aspect"/> wide to high) stays on the map; on an axis where the map is
    /// smaller than the view the focal point stays at the map's middle.
    /// </summary>
    public static Rect FocalBounds(Rect frame, float fov, float distance, float aspect)
    {
        var halfHeight = distance * MathF.Tan(fov * FloatMath.DEG_TO_RAD * 0.5f);
        var halfWidth = halfHeight * MathF.Max(0.01f, aspect);
        var center = frame.Center;
        float xMin = frame.XMin + halfWidth, xMax = frame.XMax - halfWidth, yMin = frame.YMin + halfHeight, yMax = frame.YMax - halfHeight;
        if (xMin > xMax)
            xMin = xMax = center.X;
        if (yMin > yMax)
            yMin = yMax = center.Y;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
