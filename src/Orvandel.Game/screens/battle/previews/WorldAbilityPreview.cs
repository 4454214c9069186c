using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>The look of a preview piece in the world: a flat disc, or a plain rectangle (walls).</summary>
public enum PreviewPieceKind
{
    Disc,
    Rectangle,
}

/// <summary>
/// What an aimed card reaches, drawn in the battle's world at the cast point: flat tinted pieces the camera shows
/// with the fortress, sized in world units. An area with a height of its own shows as its two walls, an area
/// without one as its disc; an ability without an area shows its reach disc and, inside it, its minimum-range disc.
/// Only presentation: nothing here asks or changes the battle.
/// </summary>
public sealed class WorldAbilityPreview : Component
{
    public const string ObjectName = "WorldAbilityPreview";
    public const string DiscTextureName = "battle/preview-disc";
    const int discTextureSize = 64;

    /// <summary>In front of the rooms and the characters, so a piece is not hidden behind a wall it covers.</summary>
    public const float Depth = -2f;

    readonly List<SpriteRenderer> pieces = [];
    Color tint = Color.White;

    public AbilityReach Reach { get; private set; }

    /// <summary>The world point the pieces were last placed around.</summary>
    public Vector3 Cast { get; private set; }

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

    /// <summary>Makes an empty preview in <paramref name="scene"/>; its pieces come with the first <see cref="Place"/>.</summary>
    public static WorldAbilityPreview Create(Scene scene, AbilityReach reach)
    {
        var root = new GameObject(ObjectName, scene);
        var preview = root.AddComponent<WorldAbilityPreview>()!;
        preview.Reach = reach;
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

    /// <summary>Puts the pieces around the world point <paramref name="cast"/>, making them the first time.</summary>
    public void Place(Vector3 cast)
    {
        Cast = cast;
        var wanted = PiecesFor(new Vector3(cast.X, cast.Y, Depth), Reach);
        for (int i = 0; i < wanted.Count; i++)
        {
            var (piece, kind) = wanted[i];
            if (i == pieces.Count)
                pieces.Add(MakePiece(kind, i));
            var renderer = pieces[i];
            renderer.Transform.Position = piece.Position;
            renderer.Size = new Vector2(MathF.Abs(piece.Scale.X), MathF.Abs(piece.Scale.Y));
            renderer.FlipX = piece.Scale.X < 0f;
        }
    }

    SpriteRenderer MakePiece(PreviewPieceKind kind, int index)
    {
        var go = new GameObject($"{kind}{index}", GameObject.Scene);
        go.SetParent(GameObject);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        renderer.Color = tint;
        renderer.SortingOrder = 100 + index;
        if (kind == PreviewPieceKind.Disc)
            renderer.TextureName = DiscTexture()?.Name;
        return renderer;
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
