using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvandel.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds the card pictures into their own atlas ("cards"): every card of the rules data (rules/cardSimData.json and
/// rules/cardRenderingData.json) gets a sprite named after its image name. A hero is drawn from its character's
/// low-poly model and a room from its room model (rules/characterRenderingData.json, rules/rooms.json, the models of
/// gamedata/models built as the model step builds them); a spell, an ability or a kingdom card from its flat vector
/// icon, "ui/cards/&lt;image name&gt;.svg". Every troop with a troop sprite in the rendering data gets that sprite, drawn
/// from its model. Models are drawn in their rest pose, flat-shaded by one light from the upper left and a little in
/// front with an ambient share (the world's own lighting), over a dusk backdrop, with two-by-two supersampling.
/// A hero card gets two pictures of its own besides: "&lt;image name&gt;-Party", its head to its waist for a party's
/// hero slot (<see cref="PartyWidth"/> × <see cref="PartyHeight"/>), and "&lt;image name&gt;-Full", the whole hero
/// standing, tall, for a card's details (<see cref="FullWidth"/> × <see cref="FullHeight"/>). Any other card's
/// sprite answers to those two names too, the same picture.
/// Every avatar row (rules/avatarData.json) gets a sprite named after its texture name: a head-and-shoulders portrait
/// of the hero the name gives after "avatar_" (a character of that internal name), and "UT_Avatar_Default" is the
/// knight's portrait as a shaded silhouette, for a player who has chosen none.
/// Writes "&lt;output&gt;/cards.texture" and "&lt;output&gt;/ui.atlas.json" in the interface atlas format. A card without its
/// model or icon, or a source that does not draw, fails the build with the card named; nothing is written then.
/// </summary>
public static class CardArtBuildCommand
{
    public const string AtlasName = "cards";
    public const string IconFolder = "ui/cards";
    public const string PartySuffix = "-Party", FullSuffix = "-Full";
    public const string AvatarPrefix = "avatar_", DefaultAvatar = "UT_Avatar_Default";
    public const int PictureWidth = 120, PictureHeight = 90;
    public const int PartyWidth = 150, PartyHeight = 130, FullWidth = 200, FullHeight = 300;
    const int atlas_width = 1024, padding = 2, supersample = 2;

    /// <summary>Team accents: the player's heroes and troops attack in gold; rooms keep their model's own accent.</summary>
    static readonly Color attacker_accent = Hex(0xF2B705);

    static readonly Color silhouette = Hex(0x55607E);

    /// <summary>The share of a model's height, from its top, a portrait shows.</summary>
    const float portrait_share = 0.45f;

    /// <summary>The share of a model's height, from its top, a party portrait (head to waist) shows.</summary>
    const float bust_share = 0.62f;

    const int default_glow = 0x4A5A82;

    public static int Run(string contentFolder, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        var built = Build(contentFolder, out var errors);
        if (built == null)
        {
            foreach (var (file, message) in errors)
                errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0601: {message}");
            return 1;
        }

        Directory.CreateDirectory(outputFolder);
        WriteIfChanged(Path.Combine(outputFolder, AtlasName + ".texture"), built.Value.Texture);
        WriteIfChanged(Path.Combine(outputFolder, UiAtlasBuildCommand.AtlasFile), Encoding.UTF8.GetBytes(built.Value.Json));
        output.WriteLine($"card art: {built.Value.Names.Count} pictures -> {outputFolder}");
        return 0;
    }

    /// <summary>How a model fills its picture: whole, its head and shoulders, those as a silhouette, or head to waist.</summary>
    public enum Framing { Whole, Portrait, Silhouette, Bust }

    /// <summary>
    /// Avatars that name no character of their own: the hero each is drawn from and the glow behind it (RGB), which
    /// with the model's own accent sets it apart from that hero's avatar.
    /// </summary>
    static readonly Dictionary<string, (string Hero, int Glow)> avatar_heroes = new(StringComparer.Ordinal) { ["goddess"] = ("Sorceress", 0xC9A640) };

    /// <summary>What a picture is drawn from: a model asset's name or an icon file, and how a model is framed.</summary>
    public readonly record struct PictureSource(string Sprite, string? Model, string? Icon, bool Attacker, Framing Framing = Framing.Whole, int Glow = default_glow,
        int Width = PictureWidth, int Height = PictureHeight, bool OwnPartyArt = false)
    {
        /// <summary>
        /// Whether the sprite answers to the card aliases too: card pictures of the standard size, not troop sprites,
        /// avatars, or a hero whose party and full art are pictures of their own.
        /// </summary>
        public bool CardAliases => Framing == Framing.Whole && !OwnPartyArt && Width == PictureWidth && Height == PictureHeight
            && !Sprite.StartsWith("icon_", StringComparison.Ordinal);
    }

    /// <summary>The pictures the rules data ask for, in sprite-name order, or null with every problem.</summary>
    public static List<PictureSource>? Plan(string contentFolder, out List<(string File, string Message)> errors)
    {
        errors = [];
        var rules = Path.Combine(contentFolder, "rules");
        try
        {
            var characters = Rows(Path.Combine(rules, "characterRenderingData.json"))
                .ToDictionary(r => r.GetProperty("characterid").GetInt32(), r => r);
            var rooms = Rows(Path.Combine(rules, "rooms.json"))
                .ToDictionary(r => r.GetProperty("roomId").GetInt32(), r => r.GetProperty("prefabFileName").GetString() ?? "");
            var sim = Rows(Path.Combine(rules, "cardSimData.json")).ToDictionary(r => r.GetProperty("cardid").GetInt32(), r => r);
            var byName = new SortedDictionary<string, PictureSource>(StringComparer.Ordinal);
            var renderingFile = Path.Combine(rules, "cardRenderingData.json");
            foreach (var row in Rows(renderingFile))
            {
                int cardId = row.GetProperty("cardid").GetInt32();
                var image = row.GetProperty("imagename").GetString() ?? "";
                if (image.Length == 0 || byName.ContainsKey(image))
                    continue;
                if (!sim.TryGetValue(cardId, out var card))
                {
                    errors.Add((renderingFile, $"card {cardId} (\"{image}\") has no row in cardSimData"));
                    continue;
                }

                int target = card.GetProperty("targetid").GetInt32();
                switch (card.GetProperty("targettype").GetInt32())
                {
                    case 1 when characters.TryGetValue(target, out var character):
                        var heroModel = character.GetProperty("prefab").GetString();
                        byName[image] = new PictureSource(image, heroModel, null, true, OwnPartyArt: true);
                        byName[image + PartySuffix] = new PictureSource(image + PartySuffix, heroModel, null, true, Framing.Bust, Width: PartyWidth, Height: PartyHeight);
                        byName[image + FullSuffix] = new PictureSource(image + FullSuffix, heroModel, null, true, Width: FullWidth, Height: FullHeight);
                        break;
                    case 4 when rooms.TryGetValue(target, out var prefab):
                        byName[image] = new PictureSource(image, prefab, null, false);
                        break;
                    case 1 or 4:
                        errors.Add((renderingFile, $"card {cardId} (\"{image}\") names character or room {target}, which the rendering data do not have"));
                        break;
                    default:
                        byName[image] = new PictureSource(image, null, Path.Combine(contentFolder, IconFolder, image + ".svg"), false);
                        break;
                }
            }

            foreach (var character in characters.Values)
            {
                if (character.TryGetProperty("troopSprite", out var sprite) && sprite.GetString() is { Length: > 0 } name)
                    byName.TryAdd(name, new PictureSource(name, character.GetProperty("prefab").GetString(), null, true));
            }

            PlanAvatars(rules, characters.Values, byName, errors);

            return errors.Count == 0 ? [.. byName.Values] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            errors.Add((rules, $"the card rules cannot be read: {e.Message}"));
            return null;
        }
    }

    static void PlanAvatars(string rules, IEnumerable<JsonElement> characters, SortedDictionary<string, PictureSource> byName, List<(string File, string Message)> errors)
    {
        var heroes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var character in characters)
        {
            if (character.TryGetProperty("internalname", out var internalName) && internalName.GetString() is { Length: > 0 } n)
                heroes.TryAdd(n, character.GetProperty("prefab").GetString() ?? "");
        }

        var avatarFile = Path.Combine(rules, "avatarData.json");
        foreach (var row in Rows(avatarFile))
        {
            var texture = row.GetProperty("textureName").GetString() ?? "";
            if (texture.Length == 0 || byName.ContainsKey(texture))
                continue;
            var hero = texture.StartsWith(AvatarPrefix, StringComparison.Ordinal) ? texture[AvatarPrefix.Length..] : texture;
            bool own = !avatar_heroes.TryGetValue(hero, out var standIn);
            if (heroes.TryGetValue(own ? hero : standIn.Hero, out var prefab))
                byName[texture] = new PictureSource(texture, prefab, null, own, Framing.Portrait, own ? default_glow : standIn.Glow);
            else
                errors.Add((avatarFile, $"avatar \"{texture}\" names hero \"{hero}\", which the rendering data do not have"));
        }

        if (heroes.TryGetValue("Knight", out var knight))
            byName[DefaultAvatar] = new PictureSource(DefaultAvatar, knight, null, true, Framing.Silhouette);
        else
            errors.Add((avatarFile, $"\"{DefaultAvatar}\" is drawn from the knight, which the rendering data do not have"));
    }

    /// <summary>The encoded texture, the atlas description and the sprite names, or null with every problem by file.</summary>
    public static (byte[] Texture, string Json, List<string> Names)? Build(string contentFolder, out List<(string File, string Message)> errors)
    {
        var plan = Plan(contentFolder, out errors);
        if (plan == null)
            return null;
        var models = ModelBuildCommand.Build(Path.Combine(contentFolder, "models"), out var modelErrors);
        if (models == null)
        {
            errors.AddRange(modelErrors);
            return null;
        }

        // Each picture is drawn on its own (the drawing reads only its source), so they are drawn side by side and
        // taken in plan order: the atlas and the errors come out as from drawing them one by one.
        var drawn = new (Picture? Picture, (string File, string Message)? Error)[plan.Count];
        Parallel.For(0, plan.Count, i => drawn[i] = Draw(plan[i], models, contentFolder));
        var pictures = new List<Picture>();
        foreach (var (picture, error) in drawn)
        {
            if (picture is { } drawnPicture)
                pictures.Add(drawnPicture);
            else
                errors.Add(error!.Value);
        }

        if (errors.Count > 0)
            return null;
        var (texture, json) = Pack(pictures);
        return (texture, json, pictures.ConvertAll(p => p.Name));
    }

    /// <summary>One planned picture drawn from its model or its icon, or the problem that keeps it from being drawn.</summary>
    static (Picture? Picture, (string File, string Message)? Error) Draw(PictureSource source, IReadOnlyDictionary<string, string> models, string contentFolder)
    {
        if (source.Model != null)
        {
            if (!models.TryGetValue(source.Model, out var text) || ModelAsset.Parse(text, source.Model, out _) is not { } model)
                return (null, (Path.Combine(contentFolder, "models", source.Model + ".json"), $"picture \"{source.Sprite}\" needs this model, which is missing or does not load"));

            bool character = source.Attacker || source.Framing != Framing.Whole;
            var rgba = RenderModel(model, source.Attacker ? attacker_accent : model.Accent, character, source.Framing, Hex(source.Glow), source.Width, source.Height);
            return (new Picture(source.Sprite, rgba, source.Width, source.Height, source.CardAliases), null);
        }

        if (DrawIcon(source.Icon!, out var icon, out var problem))
            return (new Picture(source.Sprite, icon, PictureWidth, PictureHeight, source.CardAliases), null);
        return (null, (source.Icon!, $"picture \"{source.Sprite}\": {problem}"));
    }

    /// <summary>One drawn picture: its sprite name, RGBA rows from the top, its size, and whether it takes the card aliases.</summary>
    readonly record struct Picture(string Name, byte[] Rgba, int Width, int Height, bool Aliases);

    // ----- models -----

    /// <summary>
    /// The model in its rest pose, seen from its front (a character turned a little to its right, a room straight on
    /// from its open side, both from a little above), fitted into the picture, as RGBA rows from the top. A portrait
    /// fits the top of the model (head and shoulders) to the picture's height and lets the rest fall below the frame;
    /// a silhouette is that portrait in one shaded slate colour; a bust fits the model from its top to its waist.
    /// The picture is <paramref name="width"/> × <paramref name="height"/> (the card picture's size unless given).
    /// </summary>
    public static byte[] RenderModel(ModelAsset model, Color accent, bool character, Framing framing = Framing.Whole, Color? glowColor = null,
        int width = PictureWidth, int height = PictureHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        int w = width * supersample, h = height * supersample;
        // Characters face +z; rooms open towards -z. The view looks along +z (x right, y up).
        var view = Quaternion.Euler(character ? 14f : 10f, 0f, 0f) * Quaternion.Euler(0f, character ? 205f : 0f, 0f);
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Color Color)>();
        var world = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        var viewMatrix = Matrix4x4.Rotate(view);
        foreach (var part in model.Parts)
        {
            var local = Matrix4x4.TRS(part.Position, Quaternion.Euler(part.Rotation), part.Scale);
            var m = part.Parent.Length == 0 ? local : world[part.Parent] * local;
            world[part.Name] = m;
            if (part.Mesh is not { } mesh)
                continue;
            var full = viewMatrix * m;
            var vertices = mesh.Vertices;
            var indices = mesh.Triangles;
            var colors = mesh.Colors;
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                Color c = colors != null ? (Color)colors[indices[i]] : Color.White;
                if (part.Accent)
                    c = new Color(c.R * accent.R, c.G * accent.G, c.B * accent.B, c.A);
                tris.Add((full.MultiplyPoint3x4(vertices[indices[i]]), full.MultiplyPoint3x4(vertices[indices[i + 1]]), full.MultiplyPoint3x4(vertices[indices[i + 2]]), c));
            }
        }

        var pixels = new Color[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        for (int y = 0; y < h; y++)
        {
            var backdrop = Color.Lerp(Hex(0x1A1F33), Hex(0x2B3550), y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                // A soft glow behind the subject, so dark models keep their outline.
                float dx = (x - w * 0.5f) / (w * 0.5f), dy = (y - h * 0.55f) / (h * 0.5f);
                float glow = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy)) * 0.35f;
                pixels[y * w + x] = Color.Lerp(backdrop, glowColor ?? Hex(default_glow), glow);
            }
        }

        if (tris.Count > 0)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var (a, b, c, _) in tris)
            {
                foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            }

            float margin = 0.08f;
            float fitWidth = w * (1f - 2f * margin) / MathF.Max(1e-3f, maxX - minX), fitHeight = h * (1f - 2f * margin) / MathF.Max(1e-3f, maxY - minY);
            // A long room may lose its ends to stay tall enough to read; a character always shows whole.
            float scale = character ? MathF.Min(fitWidth, fitHeight) : MathF.Min(fitHeight, fitWidth * 1.6f);
            float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
            if (framing != Framing.Whole)
            {
                // The top share of the model's height, taller than it is wide in most heroes, fills the frame's height.
                float top = (maxY - minY) * (framing == Framing.Bust ? bust_share : portrait_share);
                scale = h * (1f - margin) / MathF.Max(1e-3f, top);
                cy = maxY - top * 0.5f;
            }

            var lighting = new SceneLighting();
            foreach (var (a, b, c, color) in tris)
            {
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.Z >= 0f)
                    continue; // turned away from the viewer
                var shaded = lighting.Shade(framing == Framing.Silhouette ? silhouette : color, normal);
                Rasterize(ToScreen(a), ToScreen(b), ToScreen(c), shaded, pixels, depth, w, h);
            }

            Vector3 ToScreen(Vector3 p) => new(w * 0.5f + (p.X - cx) * scale, h * 0.5f - (p.Y - cy) * scale, p.Z);
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f;
                for (int sy = 0; sy < supersample; sy++)
                {
                    for (int sx = 0; sx < supersample; sx++)
                    {
                        var p = pixels[(y * supersample + sy) * w + x * supersample + sx];
                        r += p.R; g += p.G; b += p.B;
                    }
                }

                float n = supersample * supersample;
                int o = (y * width + x) * 4;
                rgba[o] = Byte(r / n);
                rgba[o + 1] = Byte(g / n);
                rgba[o + 2] = Byte(b / n);
                rgba[o + 3] = 255;
            }
        }

        return rgba;
    }

    static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills a triangle (screen x, y from the top, view depth) where it is nearer than what is drawn.</summary>
    static void Rasterize(Vector3 a, Vector3 b, Vector3 c, Color color, Color[] pixels, float[] depth, int w, int h)
    {
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = Edge(b, c, px, py) / area, wb = Edge(c, a, px, py) / area, wc = Edge(a, b, px, py) / area;
                if (wa < 0f || wb < 0f || wc < 0f)
                    continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int i = y * w + x;
                if (z >= depth[i])
                    continue;
                depth[i] = z;
                pixels[i] = color;
            }
        }
    }

    static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    // ----- icons -----

    static bool DrawIcon(string file, out byte[] rgba, out string? problem)
    {
        rgba = [];
        problem = null;
        if (!File.Exists(file))
        {
            problem = "its icon source is missing";
            return false;
        }

        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(File.ReadAllText(file));
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                problem = "the SVG library could not draw it";
                return false;
            }

            using var bitmap = new SKBitmap(new SKImageInfo(PictureWidth, PictureHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(new SKColor(0x1A, 0x1F, 0x33));
                var bounds = picture.CullRect;
                canvas.Scale(PictureWidth / bounds.Width, PictureHeight / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }

            rgba = new byte[PictureWidth * PictureHeight * 4];
            for (int y = 0; y < PictureHeight; y++)
            {
                for (int x = 0; x < PictureWidth; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    int o = (y * PictureWidth + x) * 4;
                    rgba[o] = c.Red;
                    rgba[o + 1] = c.Green;
                    rgba[o + 2] = c.Blue;
                    rgba[o + 3] = 255;
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException or System.Xml.XmlException)
        {
            problem = e.Message;
            return false;
        }
    }

    // ----- packing -----

    /// <summary>
    /// Packs the pictures into rows (shelves) across the atlas's width, tallest first (in their order among equals),
    /// a row as tall as its tallest picture, and describes every sprite with its aliases in the pictures' order.
    /// </summary>
    static (byte[] Texture, string Json) Pack(List<Picture> pictures)
    {
        var places = new (int X, int Y)[pictures.Count];
        int x = padding, y = padding, rowHeight = 0;
        foreach (int i in Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Height))
        {
            if (x + pictures[i].Width + padding > atlas_width && x > padding)
            {
                y += rowHeight + padding;
                x = padding;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += pictures[i].Width + padding;
            rowHeight = Math.Max(rowHeight, pictures[i].Height);
        }

        int height = 1;
        while (height < y + rowHeight + padding)
            height *= 2;
        var rgba = new byte[atlas_width * height * 4];
        var json = new StringBuilder();
        json.Append("{\n  \"format\": \"orvandel-ui-atlas\",\n  \"version\": 1,\n");
        json.Append(CultureInfo.InvariantCulture, $"  \"texture\": \"{AtlasName}\",\n  \"width\": {atlas_width},\n  \"height\": {height},\n  \"sprites\": [");
        for (int i = 0; i < pictures.Count; i++)
        {
            var (px, py) = places[i];
            var picture = pictures[i];
            int rowBytes = picture.Width * 4;
            for (int row = 0; row < picture.Height; row++)
                picture.Rgba.AsSpan(row * rowBytes, rowBytes).CopyTo(rgba.AsSpan(((py + row) * atlas_width + px) * 4));
            // A card's picture answers to its party and full names as well (the raid party's and the details' lookups).
            string[] names = picture.Aliases ? [picture.Name, picture.Name + PartySuffix, picture.Name + FullSuffix] : [picture.Name];
            foreach (var alias in names)
            {
                json.Append(i == 0 && alias == picture.Name ? "\n" : ",\n");
                json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{alias}\", \"x\": {px}, \"y\": {py}, \"w\": {picture.Width}, \"h\": {picture.Height}, \"border\": [0, 0, 0, 0] }}");
            }
        }

        json.Append("\n  ]\n}\n");
        return (BundleArchive.EncodeTexture(atlas_width, height, rgba), json.ToString());
    }

    static IEnumerable<JsonElement> Rows(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return [.. doc.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray().Select(r => r.Clone())];
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
