using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>The look of a preview piece in the world: a flat disc, a plain rectangle (walls, bars, swings), a corner bracket, or a bar's pointed tip.</summary>
public enum PreviewPieceKind
{
    Disc,
    Rectangle,
    Corner,
    Tip,
}

/// <summary>A piece of a preview shape: where it goes, what it looks like, and its turn in degrees about the depth axis.</summary>
public readonly record struct ShapePiece(PreviewPiece Piece, PreviewPieceKind Kind, float Angle = 0f);

/// <summary>
/// What an aimed card reaches, drawn in the battle's world at the cast point: flat tinted pieces the camera shows
/// with the fortress, sized in world units, in the shape its template names (<see cref="PreviewTemplate"/>). The
/// cast point is the caster (raised by the preview offset) for a hero's ability, else the pointer; the facing sign
/// follows the pointer's side of the last cast point. Only presentation: nothing here asks or changes the battle.
/// </summary>
public sealed class WorldAbilityPreview : Component
{
    public const string ObjectName = "WorldAbilityPreview";
    public const string DiscTextureName = "battle/preview-disc";
    const int discTextureSize = 64;

    /// <summary>In front of the rooms and the characters, so a piece is not hidden behind a wall it covers.</summary>
    public const float Depth = -2f;

    public const string CornerTextureName = "battle/preview-corner";
    public const string TipTextureName = "battle/preview-tip";

    readonly List<SpriteRenderer> pieces = [];
    readonly List<PreviewPieceKind> kinds = [];
    Color tint = Color.White;
    bool placed;

    public AbilityReach Reach { get; private set; }

    public PreviewTemplate Template { get; private set; } = PreviewTemplate.Circle;

    /// <summary>The world point the pieces were last placed around.</summary>
    public Vector3 Cast { get; private set; }

    /// <summary>The facing sign, +1 right of the last cast point, -1 left of it.</summary>
    public float DirectionModifier { get; private set; } = 1f;

    /// <summary>How far a directional bar or a leash reaches now, in world units.</summary>
    public float CurrentRange { get; private set; }

    /// <summary>Where a room-wide preview finds its rooms; none leaves its corners where they were.</summary>
    public IRoomPreviewGrid? RoomGrid { get; set; }

    /// <summary>The cast point the room corners were last worked out for.</summary>
    Vector3? lastRoomCast;
    ShapePiece[] roomCorners = [];

    public IReadOnlyList<SpriteRenderer> Pieces => pieces;

    /// <summary>The pieces an ability's reach shows around <paramref name="cast"/>, each with its world size (a negative width mirrors it).</summary>
    public static List<(PreviewPiece Piece, PreviewPieceKind Kind)> PiecesFor(Vector3 cast, AbilityReach reach)
    {
        var list = new List<(PreviewPiece, PreviewPieceKind)>();
        if (reach.RawAoeRange > 0)
        {
            if (reach.HasHeight && reach.AoeHeight > 0f)
            {
                var (left, right) = PreviewShapes.AreaWalls(cast, reach);
                list.Add((left, PreviewPieceKind.Rectangle));
                list.Add((right, PreviewPieceKind.Rectangle));
            }
            else
            {
                list.Add((PreviewShapes.AreaDisc(cast, reach), PreviewPieceKind.Disc));
            }

            return list;
        }

        if (reach.RawRange > 0)
            list.Add((PreviewShapes.RangeDisc(cast, reach), PreviewPieceKind.Disc));
        if (PreviewShapes.MinRangeDisc(cast, reach) is { } inner)
            list.Add((inner, PreviewPieceKind.Disc));
        return list;
    }

    /// <summary>
    /// The pieces of <paramref name="template"/>'s shape around <paramref name="cast"/> with the pointer at
    /// <paramref name="touch"/> and facing <paramref name="d"/>; <paramref name="range"/> is the bar's or leash's
    /// reach, read and updated (with no pointer the bar keeps it). A room-wide shape has no pieces of its own here.
    /// </summary>
    public static List<ShapePiece> ShapeFor(PreviewTemplate template, AbilityReach reach, Vector3 cast, Vector3? touch, float d, ref float range)
    {
        var list = new List<ShapePiece>();
        switch (template.Shape)
        {
            case PreviewShape.Circle:
                foreach (var (piece, kind) in PiecesFor(cast, reach))
                    list.Add(new ShapePiece(piece, kind));
                break;
            case PreviewShape.Aoe:
            case PreviewShape.AoeWithBase:
                list.Add(new ShapePiece(PreviewShapes.AreaDisc(cast, reach), PreviewPieceKind.Disc));
                AddMinRange(list, cast, reach);
                if (template.Shape == PreviewShape.AoeWithBase)
                    AddWalls(list, PreviewShapes.AreaWalls(cast, reach));
                break;
            case PreviewShape.Range:
            case PreviewShape.RangeWithBase:
                list.Add(new ShapePiece(PreviewShapes.RangeDisc(cast, reach), PreviewPieceKind.Disc));
                AddMinRange(list, cast, reach);
                if (template.Shape == PreviewShape.RangeWithBase)
                    AddWalls(list, PreviewShapes.RangeWalls(cast, reach));
                break;
            case PreviewShape.RectangularAoe:
                foreach (var corner in PreviewShapes.RectangleCorners(cast, reach))
                    list.Add(new ShapePiece(corner, PreviewPieceKind.Corner));
                break;
            case PreviewShape.DirectionalRanged:
            case PreviewShape.DirectionalAoe:
                range = PreviewShapes.DirectionalRange(reach.Range, template.FixedRange, cast.X, touch?.X, range);
                list.Add(new ShapePiece(PreviewShapes.DirectionalBar(cast, d, range, reach.Range, template.ConnectionWidth), PreviewPieceKind.Rectangle));
                if (template.Shape == PreviewShape.DirectionalAoe)
                {
                    var tip = PreviewShapes.DirectionalTip(cast, d, range, template.ConnectionWidth, template.UseSpawnAbilityAoe, reach);
                    list.Add(new ShapePiece(tip, template.UseSpawnAbilityAoe ? PreviewPieceKind.Disc : PreviewPieceKind.Tip));
                }

                break;
            case PreviewShape.DirectionalMelee:
                list.Add(new ShapePiece(PreviewShapes.Melee(cast, d, reach.Range), PreviewPieceKind.Rectangle));
                break;
            case PreviewShape.FreeWithLeash:
                var (connection, angle, area, current) = PreviewShapes.Leash(cast, touch ?? cast, reach.Range, template.LeashWidth, d);
                range = current;
                list.Add(new ShapePiece(connection, PreviewPieceKind.Rectangle, angle * 180f / MathF.PI));
                if (reach.AoeRange > 0f)
                    list.Add(new ShapePiece(new PreviewPiece(area, Vector3.One * reach.AoeRange), PreviewPieceKind.Disc));
                break;
        }

        return list;
    }

    static void AddMinRange(List<ShapePiece> list, Vector3 cast, AbilityReach reach)
    {
        if (PreviewShapes.MinRangeDisc(cast, reach) is { } inner)
            list.Add(new ShapePiece(inner, PreviewPieceKind.Disc));
    }

    static void AddWalls(List<ShapePiece> list, (PreviewPiece Left, PreviewPiece Right) walls)
    {
        list.Add(new ShapePiece(walls.Left, PreviewPieceKind.Rectangle));
        list.Add(new ShapePiece(walls.Right, PreviewPieceKind.Rectangle));
    }

    /// <summary>Makes an empty preview in <paramref name="scene"/>; its pieces come with the first <see cref="Place"/>.</summary>
    public static WorldAbilityPreview Create(Scene scene, AbilityReach reach, PreviewTemplate? template = null)
    {
        var root = new GameObject(ObjectName, scene);
        var preview = root.AddComponent<WorldAbilityPreview>()!;
        preview.Reach = reach;
        preview.Template = template ?? PreviewTemplate.Circle;
        return preview;
    }

    public Color Tint
    {
        get => tint;
        set
        {
            tint = value;
            foreach (var piece in pieces)
                piece.Color = value;
        }
    }

    /// <summary>
    /// Puts the pieces around the cast point, making them the first time: <paramref name="caster"/> when the card's
    /// hero casts it (the preview sits on the hero), else the pointer's world point <paramref name="touch"/>.
    /// </summary>
    public void Place(Vector3 touch, Vector3? caster = null)
    {
        var cast = caster ?? touch;
        cast = new Vector3(cast.X, cast.Y, Depth);
        // The facing sign reads the cast point of the frame before (the new one on the first frame).
        DirectionModifier = PreviewShapes.FacingSign(touch.X, placed ? Cast.X : cast.X);
        Cast = cast;
        placed = true;
        float range = CurrentRange;
        var wanted = Template.Shape == PreviewShape.RoomAoe ? RoomCorners(cast) : ShapeFor(Template, Reach, cast, touch, DirectionModifier, ref range);
        CurrentRange = range;
        for (int i = 0; i < wanted.Count; i++)
        {
            var (piece, kind, angle) = wanted[i];
            if (i == pieces.Count)
            {
                pieces.Add(MakePiece(kind, i));
                kinds.Add(kind);
            }
            else if (kinds[i] != kind)
            {
                kinds[i] = kind;
                pieces[i].TextureName = TextureFor(kind);
            }

            var renderer = pieces[i];
            renderer.GameObject.SetActive(true);
            renderer.Transform.Position = piece.Position;
            renderer.Transform.Rotation = angle == 0f ? Quaternion.Identity : Quaternion.AngleAxis(angle, Vector3.Forward);
            renderer.Size = new Vector2(MathF.Abs(piece.Scale.X), MathF.Abs(piece.Scale.Y));
            renderer.FlipX = piece.Scale.X < 0f;
            renderer.FlipY = piece.Scale.Y < 0f;
        }

        for (int i = wanted.Count; i < pieces.Count; i++)
            pieces[i].GameObject.SetActive(false);
    }

    /// <summary>The room corners, worked out again only when the cast point moved; off the grid they stay where they were.</summary>
    List<ShapePiece> RoomCorners(Vector3 cast)
    {
        if (lastRoomCast != cast)
        {
            lastRoomCast = cast;
            if (RoomGrid?.Boundary(cast) is { } edges)
                roomCorners = PreviewShapes.RoomCorners(cast, edges).Select(c => new ShapePiece(c, PreviewPieceKind.Corner)).ToArray();
        }

        return [.. roomCorners];
    }

    SpriteRenderer MakePiece(PreviewPieceKind kind, int index)
    {
        var go = new GameObject($"{kind}{index}", GameObject.Scene);
        go.SetParent(GameObject);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.Color = tint;
        renderer.SortingOrder = 100 + index;
        renderer.TextureName = TextureFor(kind);
        return renderer;
    }

    static string? TextureFor(PreviewPieceKind kind) => kind switch
    {
        PreviewPieceKind.Disc => DiscTexture()?.Name,
        PreviewPieceKind.Corner => MaskTexture(CornerTextureName, (x, y) => x < 0.22f || y > 0.78f)?.Name,
        PreviewPieceKind.Tip => MaskTexture(TipTextureName, (x, y) => MathF.Abs(y - 0.5f) < 0.5f * (1f - x))?.Name,
        _ => null,
    };

    /// <summary>
    /// A white mask texture made once per engine from a test on (x, y) in 0..1 (y up): the corner bracket is an L
    /// along the left and top edges (mirrored for the other corners), the tip a triangle pointing right.
    /// </summary>
    static Texture? MaskTexture(string name, Func<float, float, bool> inside)
    {
        if (GameEngine.Current is not { } engine)
            return null;
        if (engine.Textures.Find(name) is { } known)
            return known;
        var pixels = new Color32[discTextureSize * discTextureSize];
        for (int y = 0; y < discTextureSize; y++)
        {
            for (int x = 0; x < discTextureSize; x++)
            {
                bool on = inside((x + 0.5f) / discTextureSize, 1f - (y + 0.5f) / discTextureSize);
                pixels[y * discTextureSize + x] = new Color32(255, 255, 255, on ? (byte)255 : (byte)0);
            }
        }

        return engine.Textures.Register(Texture.FromPixels(name, discTextureSize, discTextureSize, pixels));
    }

    /// <summary>A soft-edged white disc, made once per engine; none without an engine (a plain quad then).</summary>
    internal static Texture? DiscTexture()
    {
        if (GameEngine.Current is not { } engine)
            return null;
        if (engine.Textures.Find(DiscTextureName) is { } known)
            return known;
        var pixels = new Color32[discTextureSize * discTextureSize];
        float r = discTextureSize * 0.5f;
        for (int y = 0; y < discTextureSize; y++)
        {
            for (int x = 0; x < discTextureSize; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * discTextureSize + x] = new Color32(255, 255, 255, (byte)(edge * 255f));
            }
        }

        return engine.Textures.Register(Texture.FromPixels(DiscTextureName, discTextureSize, discTextureSize, pixels));
    }
}
