/*
 * Checks the card art build from single pixels up to the shipped content. The drawing tests
 * compile a tiny model with Model, render it with RenderModel and probe chosen pixels through
 * Pixel. The atlas tests first write a small content tree with WriteContent, then run Plan to see
 * which source each picture gets, or Build to get the atlas text and texture. The last test builds
 * the repository's own game data and samples its pictures. Files go under root, which Dispose
 * removes after each test. Colours are checked against wide limits, because lighting shifts the
 * exact values.
 */
using System.Text.Json;
using Orvandel.ContentTools;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Content;

/// <summary>The content build's card pictures: what each card is drawn from, how a model is drawn, refusals, and the shipped set.</summary>
[StartEarly]
public sealed class CardArtBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and parallel runs do not collide. The path is only named here; WriteContent
    /// creates the folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-card-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The drawing tests never write content, so the folder may not exist, and Directory.Delete
        // would throw on a missing path.
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    /// <summary>
    /// The size RenderModel uses when no width and height are passed, and the default row width for
    /// Pixel. Tests that ask for another size must pass their own width to Pixel.
    /// </summary>
    const int W = CardArtBuildCommand.PictureWidth, H = CardArtBuildCommand.PictureHeight;

    /// <summary>
    /// Reads one pixel from a buffer of four bytes each, rows stored one after another; alpha is
    /// left out. The width must be that of the whole buffer, not of a sprite inside it, or the read
    /// lands on another row.
    /// </summary>
    static (byte R, byte G, byte B) Pixel(byte[] rgba, int x, int y, int width = W)
    {
        // In a buffer 10 pixels wide, x 3 and y 2 give (2 * 10 + 3) * 4 = byte 92.
        int o = (y * width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    /// <summary>
    /// Wraps the given parts in a minimal character model and sends it through the source compiler
    /// and then the asset parser, so tests draw what real model files would become. A compile error
    /// fails the test with the compiler's own message.
    /// </summary>
    static ModelAsset Model(string parts)
    {
        // The two dollar signs make only double braces an insertion, so the single braces of the
        // JSON stay literal. The empty dictionary means that the model has no other sources to
        // draw on.
        var text = ModelSource.Compile($$"""{"name":"m","kind":"character","facing":"-z","parts":[{{parts}}]}""", "m.json", new Dictionary<string, string>(), out var error);
        Assert.True(text != null, error);
        return ModelAsset.Parse(text!, "m", out _)!;
    }

    [Fact]
    public void A_model_is_drawn_lit_and_fitted_over_the_backdrop_with_its_accent_in_the_given_colour()
    {
        // A red block with a white accent cap: the block fills the middle, the cap takes the accent, corners stay backdrop.
        var model = Model("""
            {"name":"body","pivot":[0,0,0],"shapes":[{"box":[4,8,4],"at":[0,4,0],"color":"#FF0000"}]},
            {"name":"cap","parent":"body","accent":true,"pivot":[0,8,0],"shapes":[{"box":[4,1,4],"at":[0,0.5,0],"color":"#FFFFFF"}]}
            """);
        // The accent passed here is blue while the cap's own colour is white, so blue on the cap
        // can only come from the accent.
        var rgba = CardArtBuildCommand.RenderModel(model, new Color(0f, 0f, 1f), character: true);

        Assert.Equal(W * H * 4, rgba.Length);
        var middle = Pixel(rgba, W / 2, H / 2);
        Assert.True(middle.R > 80 && middle.G < 30 && middle.B < 30, $"the block's front is lit red, not {middle}");
        // The body box reaches from height 0 to 8 and the cap sits on it from 8 to 9, so the cap
        // is found near the top of the picture. Multiplying before dividing keeps the integer
        // result fine: a height of 90 gives row 10, while 90 / 100 * 12 would give 0.
        var cap = Pixel(rgba, W / 2, H * 12 / 100);
        Assert.True(cap.B > 80 && cap.R < 30, $"the accent cap is blue, not {cap}");
        var corner = Pixel(rgba, 1, 1);
        Assert.True(corner.B > corner.R && corner.R < 60, $"the corner shows the dusk backdrop, not {corner}");

        // Lighting from the upper left: the block's left half is brighter than its right, where a face turns away.
        int left = 0, right = 0;
        // Adds up the red of two columns, 8 pixels to each side of the centre, over the middle
        // third of the rows. That stays on the red block, clear of the cap, and no single pixel
        // decides the result.
        for (int y = H / 3; y < 2 * H / 3; y++)
        {
            left += Pixel(rgba, W / 2 - 8, y).R;
            right += Pixel(rgba, W / 2 + 8, y).R;
        }

        // Flat lighting would give both columns the same total and fail here.
        Assert.NotEqual(left, right);
    }

    [Theory]
    [InlineData(CardArtBuildCommand.Framing.Whole)]
    [InlineData(CardArtBuildCommand.Framing.Portrait)]
    [InlineData(CardArtBuildCommand.Framing.Silhouette)]
    [InlineData(CardArtBuildCommand.Framing.Bust)]
    public void A_portrait_frames_the_head_and_shoulders_and_a_silhouette_keeps_only_the_shape(CardArtBuildCommand.Framing framing)
    {
        // A red body under a blue head: whole, the body fills the middle; a portrait fills the upper frame with the
        // head and shows the shoulders at its foot; a silhouette shows that portrait in one slate colour.
        var model = Model("""
            {"name":"body","pivot":[0,0,0],"shapes":[{"box":[4,8,4],"at":[0,4,0],"color":"#FF0000"}]},
            {"name":"head","parent":"body","pivot":[0,8,0],"shapes":[{"box":[3,3,3],"at":[0,1.5,0],"color":"#0000FF"}]}
            """);
        // The accent is white, but no part of this model is marked as accent, so red and blue in
        // the picture come from the model itself.
        var rgba = CardArtBuildCommand.RenderModel(model, Color.White, character: true, framing);
        // Three probes down the centre column. The upper one should meet the head in a close
        // framing, the foot one the body below it, and the middle one the body when the whole
        // figure is shown.
        var upper = Pixel(rgba, W / 2, H * 30 / 100);
        var foot = Pixel(rgba, W / 2, H * 92 / 100);
        var middle = Pixel(rgba, W / 2, H / 2);
        switch (framing)
        {
            case CardArtBuildCommand.Framing.Whole:
                Assert.True(middle.R > 80 && middle.B < 30, $"the body fills the middle, not {middle}");
                break;
            // Both close framings must show head and body at these two rows. How they differ in
            // scale is checked by the party portrait test.
            case CardArtBuildCommand.Framing.Portrait or CardArtBuildCommand.Framing.Bust:
                Assert.True(upper.B > 80 && upper.R < 30, $"the head fills the upper frame, not {upper}");
                Assert.True(foot.R > 80 && foot.B < 30, $"the shoulders show at the foot, not {foot}");
                break;
            // Only Silhouette gets here, as the other three framings have cases above.
            default:
                // The cast gives the collection expression a type, which foreach cannot work out
                // by itself. A red body pixel fails B > R, and the head's blue, with no red of its
                // own, fails R > 25, so a model colour showing through is caught.
                foreach (var p in (ReadOnlySpan<(byte R, byte G, byte B)>)[upper, foot])
                    Assert.True(p.R > 25 && p.B > p.R && p.B < 200, $"the silhouette is slate, not {p}");
                break;
        }
    }

    [Fact]
    public void A_party_portrait_shows_more_of_the_body_than_an_avatar_and_the_full_art_the_whole_hero_standing()
    {
        var model = Model("""
            {"name":"body","pivot":[0,0,0],"shapes":[{"box":[4,8,4],"at":[0,4,0],"color":"#FF0000"}]},
            {"name":"head","parent":"body","pivot":[0,8,0],"shapes":[{"box":[3,3,3],"at":[0,1.5,0],"color":"#0000FF"}]}
            """);
        // Measures how tall the head appears by counting the blue rows in the centre column. The
        // body is red, so it adds nothing.
        static int HeadRows(byte[] rgba, int width, int height)
        {
            int rows = 0;
            for (int y = 0; y < height; y++)
                rows += Pixel(rgba, width / 2, y, width) is { B: > 80, R: < 30 } ? 1 : 0;
            return rows;
        }

        const int pw = CardArtBuildCommand.PartyWidth, ph = CardArtBuildCommand.PartyHeight;
        // Both framings are drawn at the party size, so their row counts compare directly; at
        // different sizes the larger picture would have more rows for the same framing.
        var portrait = CardArtBuildCommand.RenderModel(model, Color.White, true, CardArtBuildCommand.Framing.Portrait, null, pw, ph);
        var bust = CardArtBuildCommand.RenderModel(model, Color.White, true, CardArtBuildCommand.Framing.Bust, null, pw, ph);
        Assert.Equal(pw * ph * 4, bust.Length);
        int portraitHead = HeadRows(portrait, pw, ph), bustHead = HeadRows(bust, pw, ph);
        // Fewer head rows means that the head is drawn smaller and more body fits in. The check
        // above 0 keeps a bust that lost its head from passing.
        Assert.True(bustHead > 0 && bustHead < portraitHead, $"the bust's head takes {bustHead} rows, the avatar's {portraitHead}");

        // The full art: tall, the whole figure inside the frame with backdrop above the head and below the feet.
        const int fw = CardArtBuildCommand.FullWidth, fh = CardArtBuildCommand.FullHeight;
        var full = CardArtBuildCommand.RenderModel(model, Color.White, true, CardArtBuildCommand.Framing.Whole, null, fw, fh);
        Assert.Equal(fw * fh * 4, full.Length);
        // The value -1 means not found. A missing head or body therefore fails the range check
        // below, as does a figure touching the first or last row.
        int firstHead = -1, lastBody = -1;
        for (int y = 0; y < fh; y++)
        {
            var p = Pixel(full, fw / 2, y, fw);
            // The head row is set once and kept, while the body row is overwritten at each match,
            // so one pass from the top yields the first head row and the last body row.
            if (firstHead < 0 && p is { B: > 80, R: < 30 })
                firstHead = y;
            if (p is { R: > 80, B: < 30 })
                lastBody = y;
        }

        Assert.True(firstHead > 0 && lastBody > firstHead && lastBody < fh - 1, $"head from row {firstHead}, body to row {lastBody} of {fh}");
        Assert.True(lastBody - firstHead > fh / 2, "the figure fills most of the frame's height");
    }

    /// <summary>
    /// Writes the smallest content tree the build accepts: a hero card, a spell card and a room
    /// card, two characters, one avatar, one room and one model that they all share. The parameters
    /// each break one link: leave out an icon, drop the Knight, or add an avatar that may match no
    /// hero.
    /// </summary>
    void WriteContent(string[] iconNames, bool heroHasCharacter = true, string extraAvatar = "")
    {
        Directory.CreateDirectory(Path.Combine(root, "rules"));
        Directory.CreateDirectory(Path.Combine(root, "models"));
        Directory.CreateDirectory(Path.Combine(root, "ui", "cards"));
        // Wraps rows in the data and rows objects that the rules files use; the shipped files are
        // read through the same two levels further down.
        static string Set(string rows) => "{\"data\":{\"rows\":[" + rows + "]}}";
        // Card 1 points at character 100 and card 3 at room 7, which both lead to a model. Card 2
        // points at 600, which is neither here, so its picture must come from an icon.
        File.WriteAllText(Path.Combine(root, "rules", "cardSimData.json"), Set("""
            {"cardid":1,"targetid":100,"targettype":1},{"cardid":2,"targetid":600,"targettype":2},{"cardid":3,"targetid":7,"targettype":4}
            """));
        File.WriteAllText(Path.Combine(root, "rules", "cardRenderingData.json"), Set("""
            {"cardid":1,"imagename":"Hero"},{"cardid":2,"imagename":"Bolt"},{"cardid":3,"imagename":"Hall"}
            """));
        // The Scout stays in both versions, so avatar_scout and the troop sprite still resolve,
        // and the errors come from the missing Knight alone.
        File.WriteAllText(Path.Combine(root, "rules", "characterRenderingData.json"), Set(heroHasCharacter
            ? """{"characterid":100,"internalname":"Knight","prefab":"unit","troopSprite":""},{"characterid":200,"internalname":"Scout","prefab":"unit","troopSprite":"icon_troop_unit"}"""
            : """{"characterid":200,"internalname":"Scout","prefab":"unit","troopSprite":"icon_troop_unit"}"""));
        // The extra row brings its own leading comma, so leaving it out still gives valid JSON.
        File.WriteAllText(Path.Combine(root, "rules", "avatarData.json"), Set("""{"avatarId":1,"textureName":"avatar_scout"}"""
            + (extraAvatar.Length > 0 ? $$""",{"avatarId":2,"textureName":"{{extraAvatar}}"}""" : "")));
        File.WriteAllText(Path.Combine(root, "rules", "rooms.json"), Set("""{"roomId":7,"prefabFileName":"unit"}"""));
        File.WriteAllText(Path.Combine(root, "models", "unit.json"),
            """{"name":"unit","kind":"character","parts":[{"name":"body","pivot":[0,0,0],"shapes":[{"box":[2,4,2],"at":[0,2,0],"color":"#8E99A8"}]}]}""");
        // An icon is found by the card's image name, so "Bolt" becomes Bolt.svg. Its disc is
        // centred at 64, 48 in a 128 by 96 view, which is why the pixel check later reads the
        // middle of the sprite.
        foreach (var icon in iconNames)
        {
            File.WriteAllText(Path.Combine(root, "ui", "cards", icon + ".svg"),
                """<svg xmlns="http://www.w3.org/2000/svg" width="128" height="96" viewBox="0 0 128 96"><circle cx="64" cy="48" r="30" fill="#F28C1A"/></svg>""");
        }
    }

    [Fact]
    public void Heroes_rooms_and_troops_come_from_models_and_other_cards_from_their_icons_in_one_atlas()
    {
        WriteContent(["Bolt"]);
        var plan = CardArtBuildCommand.Plan(root, out var errors)!;
        Assert.Empty(errors);
        // The plan is in ordinal order, where capitals come before small letters:
        // UT_Avatar_Default stands ahead of avatar_scout. Only the hero has separate Full and
        // Party entries; the spell and the room have one picture each.
        Assert.Equal(
            [("Bolt", null, "Bolt.svg", CardArtBuildCommand.Framing.Whole), ("Hall", "unit", null, CardArtBuildCommand.Framing.Whole),
             ("Hero", "unit", null, CardArtBuildCommand.Framing.Whole), ("Hero-Full", "unit", null, CardArtBuildCommand.Framing.Whole),
             ("Hero-Party", "unit", null, CardArtBuildCommand.Framing.Bust), ("UT_Avatar_Default", "unit", null, CardArtBuildCommand.Framing.Silhouette),
             ("avatar_scout", "unit", null, CardArtBuildCommand.Framing.Portrait), ("icon_troop_unit", "unit", null, CardArtBuildCommand.Framing.Whole)],
            plan.Select(p => (p.Sprite, p.Model, p.Icon == null ? null : Path.GetFileName(p.Icon), p.Framing)));

        var built = CardArtBuildCommand.Build(root, out errors);
        Assert.True(built != null, string.Join("\n", errors));
        var atlas = SpriteAtlasFile.Parse(built!.Value.Json, "cards", out var atlasError)!;
        Assert.Null(atlasError);
        // Avatars and troop sprites answer to their own names only; a hero's party and full art are pictures of their own.
        Assert.Equal(["Bolt", "Bolt-Party", "Bolt-Full", "Hall", "Hall-Party", "Hall-Full", "Hero", "Hero-Full", "Hero-Party", "UT_Avatar_Default", "avatar_scout", "icon_troop_unit"],
            atlas.Sprites.Select(s => s.Name));
        // A card without its own full art gets the extra name as an alias on the same rectangle,
        // so looking up any card by suffix works without drawing it again.
        Assert.Equal(atlas.Find("Hall")!.Pixels, atlas.Find("Hall-Full")!.Pixels);
        var hero = atlas.Find("Hero")!.Pixels;
        var heroParty = atlas.Find("Hero-Party")!.Pixels;
        var heroFull = atlas.Find("Hero-Full")!.Pixels;
        Assert.Equal((W, H), ((int)hero.Width, (int)hero.Height));
        Assert.Equal((CardArtBuildCommand.PartyWidth, CardArtBuildCommand.PartyHeight), ((int)heroParty.Width, (int)heroParty.Height));
        Assert.Equal((CardArtBuildCommand.FullWidth, CardArtBuildCommand.FullHeight), ((int)heroFull.Width, (int)heroFull.Height));
        // No two sprites of different pictures overlap in the texture.
        var rects = atlas.Sprites.Select(s => s.Pixels).Distinct().ToList();
        // Compares each pair once. Distinct is needed first, because aliases share a rectangle and
        // would be reported as overlapping.
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two rectangles are apart if, on either axis, one ends where the other starts or
                // earlier. Touching counts as apart: X 0 with width 10 is clear of X 10.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }

        Assert.True(BundleArchive.TryDecodeTexture(built.Value.Texture, out var tw, out _, out var pixels));
        // The icon's orange disc sits in the middle of its sprite.
        var bolt = atlas.Find("Bolt")!.Pixels;
        // The sprite's corner in the texture is added to the offset, and the texture's width is
        // passed, since rows here are as long as the whole atlas. The fill #F28C1A is red 242 and
        // green 140, inside both limits.
        var centre = Pixel(pixels, (int)bolt.X + W / 2, (int)bolt.Y + H / 2, tw);
        Assert.True(centre.R > 200 && centre.G is > 100 and < 180, $"the icon's disc is orange, not {centre}");
    }

    /// <summary>
    /// The second and third rows use the same content but expect different messages, so the build
    /// must go on after its first problem and report both.
    /// </summary>
    [Theory]
    [InlineData(false, true, "", "picture \"Bolt\": its icon source is missing")]
    [InlineData(true, false, "", "card 1 (\"Hero\") names character or room 100")]
    [InlineData(true, false, "", "\"UT_Avatar_Default\" is drawn from the knight")]
    [InlineData(true, true, "avatar_ghost", "avatar \"avatar_ghost\" names hero \"ghost\"")]
    public void A_card_or_avatar_without_its_icon_or_model_fails_the_build_naming_it(bool withIcon, bool heroHasCharacter, string extraAvatar, string expected)
    {
        WriteContent(withIcon ? ["Bolt"] : [], heroHasCharacter, extraAvatar);
        // One missing source is enough to refuse the whole atlas; no partial result is returned.
        Assert.Null(CardArtBuildCommand.Build(root, out var errors));
        Assert.Contains(errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_card_and_troop_sprite_gets_a_picture_that_is_not_blank()
    {
        var content = Path.Combine(FindRepository(), "gamedata");
        var built = CardArtBuildCommand.Build(content, out var errors);
        Assert.True(built != null, string.Join("\n", errors));
        var atlas = SpriteAtlasFile.Parse(built!.Value.Json, "cards", out _)!;
        Assert.True(BundleArchive.TryDecodeTexture(built.Value.Texture, out var tw, out _, out var pixels));

        using var rendering = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "rules", "cardRenderingData.json")));
        foreach (var row in rendering.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
        {
            var image = row.GetProperty("imagename").GetString();
            // Callers may ask for any card by its plain, party or full name, whether that name has
            // its own picture or is an alias.
            Assert.NotNull(atlas.Find(image));
            Assert.NotNull(atlas.Find(image + CardArtBuildCommand.PartySuffix));
            Assert.NotNull(atlas.Find(image + CardArtBuildCommand.FullSuffix));
        }

        // Every hero card has a party portrait and full art of their own sizes.
        var heroes = CardArtBuildCommand.Plan(content, out _)!.Where(p => p.Framing == CardArtBuildCommand.Framing.Bust).ToList();
        // Without this, a plan with no heroes would skip the loop and pass with nothing checked.
        Assert.NotEmpty(heroes);
        foreach (var party in heroes)
        {
            // Cuts the party suffix off to reach the card's name, then adds the other one:
            // "Hero-Party" becomes "Hero" and then "Hero-Full".
            var full = atlas.Find(party.Sprite[..^CardArtBuildCommand.PartySuffix.Length] + CardArtBuildCommand.FullSuffix)!;
            Assert.Equal(CardArtBuildCommand.FullHeight, (int)full.Pixels.Height);
            Assert.Equal(CardArtBuildCommand.PartyHeight, (int)atlas.Find(party.Sprite)!.Pixels.Height);
        }

        Assert.NotNull(atlas.Find("icon_troop_koking"));
        Assert.NotNull(atlas.Find(CardArtBuildCommand.DefaultAvatar));
        using var avatars = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "rules", "avatarData.json")));
        foreach (var row in avatars.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
            Assert.True(atlas.Find(row.GetProperty("textureName").GetString()) != null, $"avatar {row} has no picture");

        // Not blank: every picture holds many colours, and no two pictures are the same.
        var seen = new HashSet<string>();
        // Grouping by rectangle takes one sprite for each drawn area, so aliases are not sampled
        // twice.
        var pictures = atlas.Sprites.GroupBy(s => s.Pixels).Select(g => g.First()).ToList();
        foreach (var sprite in pictures)
        {
            var colours = new HashSet<(byte, byte, byte)>();
            var hash = new System.Text.StringBuilder();
            // Samples every third pixel both ways, about a ninth of the picture, to keep the test
            // quick. The samples joined as text serve as the picture's fingerprint.
            for (int y = 0; y < (int)sprite.Pixels.Height; y += 3)
            {
                for (int x = 0; x < (int)sprite.Pixels.Width; x += 3)
                {
                    var p = Pixel(pixels, (int)sprite.Pixels.X + x, (int)sprite.Pixels.Y + y, tw);
                    colours.Add(p);
                    hash.Append(p.R).Append(p.G).Append(p.B);
                }
            }

            Assert.True(colours.Count > 20, $"{sprite.Name} shows only {colours.Count} colours");
            seen.Add(hash.ToString());
        }

        // Pictures repeat only where two cards are drawn from the same source and framing (two cards of one room).
        var sources = CardArtBuildCommand.Plan(content, out _)!.Select(p => (p.Model ?? p.Icon, p.Framing, p.Attacker, p.Glow, p.Width, p.Height)).Distinct().Count();
        // Works in both directions: two different sources that draw alike make the right side too
        // small, and one source drawn in two ways makes it too large.
        Assert.Equal(sources, seen.Count);

        // A second build from the same content must give an equal texture, which rules out results
        // that change with time or thread order.
        var again = CardArtBuildCommand.Build(content, out _)!;
        Assert.Equal(built.Value.Texture, again.Value.Texture);
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file. Parent is null at
    /// the top of the drive, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }
}
