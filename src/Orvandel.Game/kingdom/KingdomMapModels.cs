using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The map's low-poly pieces, built from a few shared meshes: hex tiles by terrain colour, coast strips, trees,
/// rocks, fortresses by level with their league flag and decal, outposts by encounter and kingdom cards. Each piece
/// is made once into a pool and recoloured, never rebuilt, while the map runs.
/// </summary>
public static class KingdomMapModels
{
    public const float TileDepth = 0.8f;

    public static readonly Color LocalOutline = new(0.85f, 0.65f, 0.19f);
    public static readonly Color GuildOutline = new(0.18f, 0.64f, 0.6f);
    public static readonly Color OtherOutline = new(0.54f, 0.56f, 0.59f);
    public static readonly Color Sea = new(0.23f, 0.45f, 0.62f);
    public static readonly Color Sand = new(0.87f, 0.8f, 0.6f);

    /// <summary>League flag colours, by league level - 1.</summary>
    public static readonly Color[] LeagueColors =
    [
        new(0.72f, 0.47f, 0.25f), new(0.75f, 0.77f, 0.8f), new(0.95f, 0.78f, 0.25f), new(0.3f, 0.7f, 0.5f),
        new(0.8f, 0.2f, 0.3f), new(0.55f, 0.85f, 0.95f), new(0.55f, 0.3f, 0.75f), new(0.95f, 0.95f, 0.95f),
    ];

    /// <summary>Outpost tent colours, by encounter.</summary>
    public static readonly Color[] EncounterColors =
    [
        new(0.62f, 0.35f, 0.2f), new(0.45f, 0.55f, 0.85f), new(0.55f, 0.25f, 0.25f), new(0.5f, 0.5f, 0.55f),
        new(0.6f, 0.55f, 0.45f), new(0.4f, 0.42f, 0.5f), new(0.35f, 0.35f, 0.45f),
    ];

    // The shared meshes never change once built; every piece of every map draws them.

    /// <summary>A flat-topped hex prism, its top face on y = 0, one colour (the renderer tints it).</summary>
    public static readonly Mesh HexMesh = BuildHexMesh();

    public static readonly Mesh BoxMesh = Mesh.CreateBox(Vector3.One);

    /// <summary>A strip of sand along the south edge of a hex (direction 0); turned by 60° per direction.</summary>
    public static readonly Mesh CoastMesh = BuildCoastMesh();

    static Mesh BuildHexMesh()
    {
        var corners = KingdomMapHelper.HexPoint;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Top: a fan from the centre, wound clockwise seen from above so it faces up.
        for (var i = 0; i < 6; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 6];
            AddTriangle(vertices, triangles, Vector3.Zero, b, a);
        }

        var down = new Vector3(0f, -TileDepth, 0f);
        for (var i = 0; i < 6; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 6];
            AddTriangle(vertices, triangles, a, b, b + down);
            AddTriangle(vertices, triangles, a, b + down, a + down);
        }

        var mesh = new Mesh { Name = "KingdomHexTile", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.Colors = Enumerable.Repeat(new Color32(255, 255, 255, 255), vertices.Count).ToArray();
        mesh.RecalculateBounds();
        FaceOutwards(mesh, new Vector3(0f, -TileDepth * 0.5f, 0f));
        return mesh;
    }

    /// <summary>A flat hex ring on y = 0: the band between 92 % and 70 % of a tile's corners, facing up.</summary>
    public static readonly Mesh HexRingMesh = BuildHexRingMesh();

    static Mesh BuildHexRingMesh()
    {
        var corners = KingdomMapHelper.HexPoint;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % 6];
            AddTriangle(vertices, triangles, a * 0.92f, b * 0.92f, b * 0.7f);
            AddTriangle(vertices, triangles, a * 0.92f, b * 0.7f, a * 0.7f);
        }

        var mesh = new Mesh { Name = "KingdomHexRing", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.Colors = Enumerable.Repeat(new Color32(255, 255, 255, 255), vertices.Count).ToArray();
        mesh.RecalculateBounds();
        FaceUp(mesh);
        return mesh;
    }

    static Mesh BuildCoastMesh()
    {
        var a = KingdomMapHelper.HexPoint[0];
        var b = KingdomMapHelper.HexPoint[1];
        var inward = new Vector3(0f, 0f, 0.55f);
        var lift = new Vector3(0f, 0.03f, 0f);
        var vertices = new[] { a + lift, b + lift, b + inward * 0.8f + lift, a + inward * 0.8f + lift };
        var mesh = new Mesh { Name = "KingdomCoast", Vertices = vertices, Triangles = [0, 2, 1, 0, 3, 2] };
        mesh.Colors = Enumerable.Repeat(new Color32(255, 255, 255, 255), vertices.Length).ToArray();
        mesh.RecalculateBounds();
        FaceUp(mesh);
        return mesh;
    }

    static void AddTriangle(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, Vector3 c)
    {
        triangles.Add(vertices.Count);
        vertices.Add(a);
        triangles.Add(vertices.Count);
        vertices.Add(b);
        triangles.Add(vertices.Count);
        vertices.Add(c);
    }

    // The lit shading takes Cross(b - a, c - a) as a triangle's outward normal; these turn every triangle that way.
    static void FaceOutwards(Mesh mesh, Vector3 inside)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            if (Vector3.Dot(n, centre - inside) < 0f)
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }

        mesh.Triangles = t;
    }

    static void FaceUp(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y < 0f)
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }

        mesh.Triangles = t;
    }

    /// <summary>A lit piece of <paramref name="mesh"/> under <paramref name="parent"/>.</summary>
    public static MeshRenderer Piece(GameObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent.Scene);
        go.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Lit = true;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>A box with its base at <paramref name="at"/>.</summary>
    public static MeshRenderer Block(GameObject parent, string name, Vector3 at, Vector3 size, Color color) =>
        Piece(parent, name, BoxMesh, at + new Vector3(0f, size.Y * 0.5f, 0f), size, color);

    public static GameObject Prop(GameObject parent, string kind)
    {
        var root = new GameObject("Prop_" + kind, parent.Scene);
        root.SetParent(parent, false);
        switch (kind)
        {
            case "rock":
                Block(root, "Stone", new Vector3(-0.3f, 0f, 0.2f), new Vector3(1.2f, 0.7f, 1f), new Color(0.55f, 0.53f, 0.5f));
                Block(root, "Pebble", new Vector3(0.6f, 0f, -0.4f), new Vector3(0.6f, 0.4f, 0.5f), new Color(0.48f, 0.46f, 0.44f));
                break;
            case "pine":
                Block(root, "Trunk", Vector3.Zero, new Vector3(0.25f, 0.6f, 0.25f), new Color(0.4f, 0.27f, 0.16f));
                Block(root, "Needles", new Vector3(0f, 0.5f, 0f), new Vector3(0.9f, 1.6f, 0.9f), new Color(0.2f, 0.38f, 0.3f));
                break;
            default:
                Block(root, "Trunk", Vector3.Zero, new Vector3(0.3f, 0.7f, 0.3f), new Color(0.45f, 0.3f, 0.17f));
                Block(root, "Crown", new Vector3(0f, 0.6f, 0f), new Vector3(1.3f, 1f, 1.3f), new Color(0.3f, 0.55f, 0.25f));
                Block(root, "Crown2", new Vector3(0.7f, 0f, 0.6f), new Vector3(0.25f, 0.5f, 0.25f), new Color(0.45f, 0.3f, 0.17f));
                break;
        }

        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A fortress of <paramref name="level"/> (1..5: wider walls, more and taller towers), its league flag under
    /// "LeagueFlagParent", its decal, three damage states and a defeated marker.
    /// </summary>
    public static GameObject Fortress(GameObject parent, int level, out KingdomMapBuilding building)
    {
        level = Math.Clamp(level, 1, 5);
        var root = new GameObject("Fortress_L" + level, parent.Scene);
        root.SetParent(parent, false);
        var stone = new Color(0.78f, 0.74f, 0.66f);
        var roof = new Color(0.62f, 0.25f, 0.2f);
        var w = 1.6f + 0.25f * level;
        var decal = Piece(root, "Decal", HexMesh, new Vector3(0f, 0.02f, 0f), new Vector3(0.95f, 0.02f, 0.95f), new Color(0.55f, 0.45f, 0.32f)).GameObject;
        Block(root, "Keep", Vector3.Zero, new Vector3(w, 1.2f + 0.2f * level, w), stone);
        Block(root, "Roof", new Vector3(0f, 1.2f + 0.2f * level, 0f), new Vector3(w * 0.7f, 0.6f, w * 0.7f), roof);
        var towers = Math.Min(4, level + 1);
        for (var i = 0; i < towers; i++)
        {
            var angle = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var at = new Vector3(MathF.Cos(angle) * w * 0.7f, 0f, MathF.Sin(angle) * w * 0.7f);
            Block(root, "Tower" + i, at, new Vector3(0.55f, 1.8f + 0.3f * level, 0.55f), stone);
            Block(root, "TowerRoof" + i, at + new Vector3(0f, 1.8f + 0.3f * level, 0f), new Vector3(0.7f, 0.35f, 0.7f), roof);
        }

        var flagParent = new GameObject("LeagueFlagParent", root.Scene);
        flagParent.SetParent(root, false);
        flagParent.Transform.LocalPosition = new Vector3(0f, 1.8f + 0.2f * level, 0f);
        Block(flagParent, "Pole", Vector3.Zero, new Vector3(0.08f, 1.3f, 0.08f), new Color(0.35f, 0.3f, 0.25f));
        var flag = Block(flagParent, "Flag", new Vector3(0.35f, 0.8f, 0f), new Vector3(0.7f, 0.45f, 0.06f), LeagueColors[0]);

        building = root.AddComponent<KingdomMapBuilding>();
        building.BuildingType = KingdomMapBuildingType.Fortress;
        building.Emblem = flag;
        building.Decal = decal;
        var states = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var state = new GameObject("Damage" + i, root.Scene);
            state.SetParent(root, false);
            for (var k = 0; k <= i; k++)
                Block(state, "Rubble" + k, new Vector3(-0.8f + 0.8f * k, 0f, -w * 0.6f), new Vector3(0.5f, 0.35f, 0.5f), new Color(0.3f, 0.28f, 0.26f));
            state.SetActive(false);
            states[i] = state;
        }

        building.destructionStatesVFX = states;
        building.destroyedVFX = Marker(root, "Defeated", new Color(0.2f, 0.18f, 0.18f));
        building.placementVFX = Marker(root, "Placement", new Color(1f, 0.9f, 0.55f));
        root.SetActive(false);
        return root;
    }

    /// <summary>The league flag's colour of a fortress (league level clamped to 1..8).</summary>
    public static void SetLeague(GameObject fortress, int leagueLevel)
    {
        if (fortress.GetComponent<KingdomMapBuilding>()?.Emblem is { } flag)
            flag.Color = LeagueColors[Math.Clamp(leagueLevel - 1, 0, LeagueColors.Length - 1)];
    }

    public static GameObject Outpost(GameObject parent, out KingdomMapBuilding building)
    {
        var root = new GameObject("Outpost", parent.Scene);
        root.SetParent(parent, false);
        var tent = Block(root, "Tent", Vector3.Zero, new Vector3(1.4f, 1.1f, 1.4f), EncounterColors[0]);
        Block(root, "Fire", new Vector3(1.1f, 0f, -0.6f), new Vector3(0.4f, 0.25f, 0.4f), new Color(0.95f, 0.55f, 0.15f));
        Block(root, "Palisade", new Vector3(-1.1f, 0f, 0.5f), new Vector3(0.3f, 0.9f, 1.6f), new Color(0.5f, 0.36f, 0.22f));
        building = root.AddComponent<KingdomMapBuilding>();
        building.BuildingType = KingdomMapBuildingType.Outpost;
        building.Emblem = tent;
        building.destroyedVFX = Marker(root, "Defeated", new Color(0.2f, 0.18f, 0.18f));
        root.SetActive(false);
        return root;
    }

    public static void SetEncounter(GameObject outpost, int encounter)
    {
        if (outpost.GetComponent<KingdomMapBuilding>()?.Emblem is { } tent)
            tent.Color = EncounterColors[Math.Clamp(encounter, 0, EncounterColors.Length - 1)];
    }

    public static GameObject Card(GameObject parent, out KingdomMapBuilding building)
    {
        var root = new GameObject("KingdomCard", parent.Scene);
        root.SetParent(parent, false);
        Block(root, "Plinth", Vector3.Zero, new Vector3(1.2f, 0.3f, 1.2f), new Color(0.6f, 0.58f, 0.55f));
        Block(root, "Obelisk", new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 2f, 0.5f), new Color(0.4f, 0.5f, 0.75f));
        KingdomShipModels.Turret(root, new Vector3(0f, 2.3f, 0f), out var bone);
        root.AddComponent<KingdomCardTurret>().rotateBoneTransform = bone;
        building = root.AddComponent<KingdomMapBuilding>();
        building.BuildingType = KingdomMapBuildingType.Card;
        building.destroyedVFX = Marker(root, "Defeated", new Color(0.2f, 0.18f, 0.18f));
        building.placementVFX = Marker(root, "Placement", new Color(1f, 0.9f, 0.55f));
        root.SetActive(false);
        return root;
    }

    /// <summary>The banner cloth's size in world units (the guild screens' banners are four wide by five high).</summary>
    public static readonly Vector2 BannerClothSize = new(0.72f, 0.9f);

    /// <summary>
    /// The owner's guild banner on a fortress: a pole at the fortress's back corner flying the banner itself, drawn
    /// on both faces of a thin cloth from its pieces as the guild screens compose it: the second colour at the edge,
    /// the background picture in the first colour inside it, the icon in its tint and the frame over all. A piece
    /// the banner does not name (or the atlas lacks) is left out, except the icon, which falls back to the shield
    /// the guild screens draw; <paramref name="banner"/> null draws the default banner in the given colours.
    /// </summary>
    public static GameObject GuildBanner(GameObject fortress, System.Text.Json.Nodes.JsonObject? banner, Color primary, Color secondary)
    {
        var root = new GameObject("GuildBanner", fortress.Scene);
        root.SetParent(fortress, false);
        root.Transform.LocalPosition = new Vector3(-1.3f, 0f, 0.9f);
        Block(root, "Pole", Vector3.Zero, new Vector3(0.08f, 2.6f, 0.08f), new Color(0.32f, 0.24f, 0.16f));
        var size = BannerClothSize;
        const float thickness = 0.04f;
        var cloth = Block(root, "Cloth", new Vector3(0.04f + size.X * 0.5f, 2.55f - size.Y, 0f), new Vector3(size.X, size.Y, thickness), secondary);

        ZorvCore.Backend.Model.Banner? pieces = null;
        if (banner != null && ZorvCore.Backend.Model.RecordMapper.TryRead<ZorvCore.Backend.Model.Banner>(banner, out var read, out _))
            pieces = read;
        var atlases = fortress.Scene.Engine.Ui.Atlases;
        UiSprite? Find(string? name) => string.IsNullOrEmpty(name) ? null : atlases.FindSprite("ui/" + name);
        var background = Find(pieces?.BackgroundPrimaryImage);
        var icon = Find(pieces?.Icon) ?? Find(DefaultBannerIcon);
        var frame = Find(pieces?.Frame);
        var iconColor = pieces?.IconColor is { } t ? new Color(t.R, t.G, t.B, t.A) : Color.White;

        // One face in front of the cloth (facing -z) and its mirror behind it, so the banner reads from either side.
        foreach (var (name, z, turn) in new[] { ("Front", -1f, 0f), ("Back", 1f, 180f) })
        {
            var face = new GameObject(name, root.Scene);
            face.SetParent(cloth.GameObject, false);
            // The cloth block is a unit box scaled to the cloth; the face undoes the scale so layers size in world units.
            face.Transform.LocalScale = new Vector3(1f / size.X, 1f / size.Y, 1f / thickness);
            face.Transform.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
            face.Transform.LocalRotation = Quaternion.Euler(0f, turn, 0f);
            Layer(face, "Background", background, size * 0.86f, primary, 1);
            if (icon != null)
                Layer(face, "Icon", icon, new Vector2(size.X * 0.5f, size.X * 0.5f), iconColor, 2);
            if (frame != null)
                Layer(face, "Frame", frame, size, Color.White, 3);
        }

        return root;
    }

    /// <summary>The icon a banner without one shows, as on the guild screens.</summary>
    public const string DefaultBannerIcon = "icon_shield";

    // A layer of a banner face, <paramref name="order"/> steps off the cloth so later layers lie over earlier ones;
    // without a sprite it is a plain quad in its colour.
    static SpriteRenderer Layer(GameObject face, string name, UiSprite? sprite, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name, face.Scene);
        go.SetParent(face, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.004f * order);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.Size = size;
        renderer.Color = color;
        if (sprite != null)
        {
            renderer.TextureName = sprite.TextureName;
            renderer.UvRect = sprite.UvRect;
        }

        return renderer;
    }

    /// <summary>The colour of the highlight on a hex a kingdom card may be placed on.</summary>
    public static readonly Color PlaceableHighlight = new(1f, 0.86f, 0.42f);

    /// <summary>
    /// The template of a placeable hex's highlight: a ring just above the ground inside the tile's edge (the tile
    /// shows through its middle), whose animator's "highlight" trigger lets it spring up from small. Inactive;
    /// copies are made of it.
    /// </summary>
    public static GameObject TileHighlight(GameObject parent)
    {
        var root = new GameObject("TileHighlight", parent.Scene);
        root.SetParent(parent, false);
        var plate = Piece(root, "Plate", HexRingMesh, new Vector3(0f, 0.05f, 0f), Vector3.One, PlaceableHighlight);
        plate.Lit = false;
        root.AddComponent<Animator>()!.Controller = TileHighlightController;
        root.SetActive(false);
        return root;
    }

    /// <summary>The highlight's animator: at rest, and on "highlight" the ring grows from 55 % past full size and settles.</summary>
    public static readonly AnimatorController TileHighlightController = BuildTileHighlightController();

    static AnimatorController BuildTileHighlightController()
    {
        var controller = new AnimatorController("TileHighlight");
        controller.Parameters.Add(new AnimatorParameter(KingdomTileMarker.HighlightTrigger, AnimatorParameterType.Trigger));
        var layer = new AnimatorLayer("Base Layer") { DefaultState = "Rest" };
        static AnimationCurve Curve(params (float Time, float Value)[] keys) => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);
        var rest = new AnimatorState("Rest", new AnimationClip("rest", 0.5f, loop: true));
        var grow = Curve((0f, 0.55f), (0.22f, 1.1f), (0.4f, 1f)); // times the plate's own size
        var mark = new AnimatorState("Highlight", new AnimationClip("highlight", 0.4f)
            .AddTrack("Plate", AnimatedProperty.ScaleX, grow)
            .AddTrack("Plate", AnimatedProperty.ScaleZ, grow));
        mark.Transitions.Add(new AnimatorTransition("Rest") { HasExitTime = true });
        layer.States.AddRange([rest, mark]);
        layer.AnyStateTransitions.Add(new AnimatorTransition("Highlight", new AnimatorCondition(KingdomTileMarker.HighlightTrigger, AnimatorConditionMode.If)));
        controller.Layers.Add(layer);
        return controller;
    }

    /// <summary>
    /// The template of a placeable hex's marker: a coordinates label over the hex with a <see cref="KingdomTileMarker"/>
    /// that makes its highlight from <paramref name="highlight"/> under <paramref name="parent"/>. Inactive.
    /// </summary>
    public static GameObject TileMarker(GameObject parent, GameObject highlight)
    {
        var root = new GameObject("TileMarker", parent.Scene);
        root.SetParent(parent, false);
        var label = new GameObject("Coords", parent.Scene);
        label.SetParent(root, false);
        label.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var text = label.AddComponent<TextRenderer>()!;
        text.FaceCamera = true;
        text.CharacterSize = 0.5f;
        text.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
        var marker = root.AddComponent<KingdomTileMarker>()!;
        marker.CoordText = text;
        marker.HexHighlight = highlight;
        marker.HighlightParent = parent.Transform;
        root.SetActive(false);
        return root;
    }

    static GameObject Marker(GameObject parent, string name, Color color)
    {
        var marker = Block(parent, name, new Vector3(0f, 0f, 0f), new Vector3(2.6f, 0.08f, 2.6f), color).GameObject;
        marker.SetActive(false);
        return marker;
    }
}
