/*
 * Checks the geometry and textures an image produces: sliced borders, linear and radial fills, the
 * grey copy, and the moving shine band. Most tests set the image up, run Layout so it has a screen
 * rectangle, and then inspect the vertices from GetMesh. The shine tests share ShiningImage for
 * setup and use BandAt to build the band at a chosen time without moving the engine's clock.
 * Resolved textures are expected to be the same instance on repeated calls, and redrawing must
 * allocate nothing once warmed up.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class ImageTests
{
    static UiSprite Panel() => new("panel", "atlas", new Rect(0, 0, 32, 32), 64, 64, new Vector4(8, 8, 8, 8));

    /// <summary>
    /// A sliced image is nine quads with four vertices of their own. With borders of 8, the 200
    /// wide box is cut at 100 + 8 and 300 - 8, and the 60 high one at 108 and 152.
    /// </summary>
    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var ui = new UiTestScene();
        var image = ui.Image("i", new Rect(100, 100, 200, 60));
        image.Sprite = Panel();
        image.Type = ImageType.Sliced;
        ui.Layout();
        var mesh = image.GetMesh();
        Assert.Equal(9 * 4, mesh.VertexCount);
        var xs = mesh.Positions.Select(p => p.X).Distinct().Order().ToArray();
        var ys = mesh.Positions.Select(p => p.Y).Distinct().Order().ToArray();
        Assert.Equal([100f, 108f, 292f, 300f], xs);
        Assert.Equal([100f, 108f, 152f, 160f], ys);

        // No layout is needed here: GetMesh picks up the changed property at once and leaves out
        // the middle quad.
        image.FillCenter = false;
        Assert.Equal(8 * 4, image.GetMesh().VertexCount);

        // Smaller than its borders: the corners shrink together.
        image.RectTransform!.SizeDelta = new Vector2(10, 60);
        ui.Layout();
        Assert.Equal([100f, 105f, 110f], image.GetMesh().Positions.Select(p => p.X).Distinct().Order().ToArray());
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 200 from the right starts at 300 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 100, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 100, 200, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 150, 200, 50)]
    public void Filled_image_shows_its_part_from_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var ui = new UiTestScene();
        var image = ui.Image("i", new Rect(100, 100, 200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Layout();
        var mesh = image.GetMesh();
        Assert.Equal(new Rect(x, y, w, h), mesh.Bounds());
        var uv = mesh.Uvs.Select(u => u).ToArray();
        // The texture span must equal the fill amount, which shows that the texture is cut off
        // with the shape and not squeezed into it.
        Assert.Equal(amount, method == FillMethod.Horizontal ? uv.Max(u => u.X) - uv.Min(u => u.X) : uv.Max(u => u.Y) - uv.Min(u => u.Y), 4);
    }

    /// <summary>
    /// A clockwise quarter from the bottom covers the lower left quadrant, and a counterclockwise
    /// one the lower right. At 0.75 the bounds already equal the whole box, so only the area below
    /// can tell that fill from a full one.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, 100, 100, 50, 50)]
    [InlineData(0.5f, true, 100, 100, 50, 100)]
    [InlineData(0.25f, false, 150, 100, 50, 50)]
    [InlineData(0.75f, true, 100, 100, 100, 100)]
    public void Radial_fill_sweeps_from_the_bottom_clockwise_towards_the_left(float amount, bool clockwise, float x, float y, float w, float h)
    {
        using var ui = new UiTestScene();
        var image = ui.Image("i", new Rect(100, 100, 100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Layout();
        var b = image.GetMesh().Bounds();
        Assert.Equal(x, b.X, 3);
        Assert.Equal(y, b.Y, 3);
        Assert.Equal(w, b.Width, 3);
        Assert.Equal(h, b.Height, 3);
        // Adds up half the cross product of two edges for the triangles. The absolute value makes
        // winding irrelevant, while gaps or overlaps would change the sum: 0.75 of the 100 by 100
        // box must give 7500.
        var area = 0f;
        var m = image.GetMesh();
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var p = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            area += MathF.Abs((p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y)) / 2f;
        }

        Assert.Equal(10000 * amount, area, 1);
    }

    /// <summary>
    /// Pure red becomes an even grey of 76, which is 0.299 of 255, and the alpha of 200 is kept.
    /// The second resolve must return the same copy, so the conversion is not repeated.
    /// </summary>
    [Fact]
    public void Greyscale_draws_through_a_grey_copy_of_the_texture()
    {
        using var ui = new UiTestScene();
        var texture = ui.Engine.Textures.Register(Texture.Solid("tex", 2, 2, new Color32(255, 0, 0, 200)));
        var image = ui.Image("i", new Rect(0, 0, 10, 10));
        image.TextureName = "tex";
        Assert.Same(texture, image.ResolveTexture(ui.Engine.Textures));
        image.Greyscale = true;
        var grey = image.ResolveTexture(ui.Engine.Textures)!;
        Assert.NotSame(texture, grey);
        Assert.Equal(new Color32(76, 76, 76, 200), grey.GetPixel(0, 0));
        Assert.Same(grey, image.ResolveTexture(ui.Engine.Textures));
    }

    // The renderer asks for these copies, and the shine's band, for every such image in every frame it draws.
    [Fact]
    public void Drawing_a_grey_or_shining_image_again_allocates_nothing()
    {
        var (ui, image) = ShiningImage(new Rect(0, 0, 100, 100));
        // A deconstructed variable cannot carry "using" itself, so this alias makes sure the scene
        // is disposed at the end of the test.
        using var _ = ui;
        image.Greyscale = true;
        var textures = ui.Engine.Textures;
        // Resolving both textures here creates the copies before measuring starts, and gives the
        // instances the loop compares against.
        var (grey, white) = (image.ResolveTexture(textures), image.ResolveShineTexture(textures));

        // A loop of the shine (3 s) to grow its band's mesh, then one more measured.
        long allocated = 0;
        // At 0.02 s a step, 300 frames are 6 s, or two loops of the shine. The first 150 frames
        // only warm up.
        for (var frame = 0; frame < 300; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Same(grey, image.ResolveTexture(textures));
            Assert.Same(white, image.ResolveShineTexture(textures));
            image.ShineMesh();
            allocated += frame < 150 ? 0 : GC.GetAllocatedBytesForCurrentThread() - before;
            // Advancing comes after the reading is taken, so what the engine itself allocates in a
            // frame is not counted.
            ui.Engine.Advance(0.02);
        }

        Assert.Equal(0, allocated);
    }

    // A band of a quarter of the width each side, leaning 0.35 px right per px up, sweeping in the first 1.8 s of 3.
    static (UiTestScene Ui, UiImage Image) ShiningImage(Rect box)
    {
        var ui = new UiTestScene();
        ui.Engine.Textures.Register(Texture.Solid("tex", 4, 4, new Color32(10, 200, 30, 180)));
        var image = ui.Image("i", box);
        image.TextureName = "tex";
        image.Material = UiShine.Create("shine");
        // Laid out before it is returned, because the callers read the mesh straight away. They
        // also take over disposing the scene.
        ui.Layout();
        return (ui, image);
    }

    /// <summary>
    /// Builds into a new mesh on each call, so bands from different times can be kept and compared
    /// side by side.
    /// </summary>
    static UiMesh BandAt(UiImage image, double time)
    {
        var band = new UiMesh();
        UiShine.Build(image.GetMesh(), band, image.Material!, time);
        return band;
    }

    [Fact]
    public void A_shine_is_a_soft_band_inside_the_image_that_sweeps_right_then_rests_and_loops()
    {
        var (ui, image) = ShiningImage(new Rect(100, 100, 200, 100));
        using var _ = ui;
        // Halfway through the 1.8 s sweep, when the band is over the middle of the image.
        var middle = BandAt(image, 0.9);

        // Inside the image, the texture read where the image reads it, faded from nothing at its edges to 0.45.
        Assert.NotEmpty(middle.Indices);
        for (var i = 0; i < middle.VertexCount; i++)
        {
            var p = middle.Positions[i];
            Assert.InRange(p.X, 100f - 1e-3f, 300f + 1e-3f);
            Assert.InRange(p.Y, 100f - 1e-3f, 200f + 1e-3f);
            // Texture coordinates follow the position within the image: x 200 in a box from 100 to
            // 300 must read u 0.5.
            Assert.Equal((p.X - 100f) / 200f, middle.Uvs[i].X, 1e-4f);
            Assert.Equal((p.Y - 100f) / 100f, middle.Uvs[i].Y, 1e-4f);
        }

        Assert.Equal(0, middle.Colors.Min(c => c.A));
        // The peak alpha is 0.45 of 255, which is 114.75 and rounds to 115.
        Assert.Equal(115, middle.Colors.Max(c => c.A));
        Assert.All(middle.Colors, c => Assert.Equal((255, 255, 255), (c.R, c.G, c.B)));

        // It moves right as the clock runs, is gone while the loop rests, and comes back the same a loop later.
        static float MeanX(UiMesh m) => m.Positions.Average(p => p.X);
        // Times 0.6, 0.9 and 1.2 fall in the sweep, and 2.0 falls in the rest between 1.8 and 3.
        // Time 3.9 is 0.9 plus one loop, so its positions must match exactly.
        Assert.True(MeanX(BandAt(image, 0.6)) < MeanX(middle) && MeanX(middle) < MeanX(BandAt(image, 1.2)));
        Assert.Equal(0, BandAt(image, 2.0).VertexCount);
        Assert.Equal(middle.Positions, BandAt(image, 3.9).Positions);
    }

    [Fact]
    public void A_shine_covers_only_what_a_filled_image_shows()
    {
        var (ui, image) = ShiningImage(new Rect(100, 100, 200, 100));
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        // Assert.All passes on an empty band, so this total proves that some of the sampled times
        // really drew something.
        var shown = 0;
        for (var t = 0.0; t < 1.8; t += 0.05)
        {
            var band = BandAt(image, t);
            shown += band.VertexCount;
            Assert.All(band.Positions, p => Assert.True(p.X <= 200f + 1e-3f, $"band at x {p.X} at {t} s"));
        }

        Assert.True(shown > 0);
    }

    [Fact]
    public void A_shine_follows_the_engines_clock_and_draws_through_a_white_copy_of_the_texture()
    {
        var (ui, image) = ShiningImage(new Rect(0, 0, 100, 100));
        using var _ = ui;
        ui.Engine.Advance(0.5);
        // Copied, because ShineMesh may refill the same mesh on the next call and the later
        // comparison would then see the new positions on both sides.
        var early = image.ShineMesh()!.Positions.ToArray();
        Assert.Equal(BandAt(image, ui.Engine.Time.UnscaledTime).Positions, early);
        ui.Engine.Advance(0.25);
        Assert.NotEqual(early, image.ShineMesh()!.Positions);

        var white = image.ResolveShineTexture(ui.Engine.Textures)!;
        // The colour turns white but the texture's alpha of 180 stays, so the shine keeps the
        // shape of the picture.
        Assert.Equal(new Color32(255, 255, 255, 180), white.GetPixel(1, 1));
        Assert.Same(white, image.ResolveShineTexture(ui.Engine.Textures));

        // Without a material, or with one that is not a shine, there is no band to draw and the
        // result is null.
        image.Material = null;
        Assert.Null(image.ShineMesh());
        image.Material = new Material("plain");
        Assert.Null(image.ShineMesh());
    }
}
