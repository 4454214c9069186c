namespace Orvandel.Engine.Tests.Ui;

public sealed class ImageTests
{
    static UiSprite Panel() => new("panel", "atlas", new Rect(0, 0, 32, 32), 64, 64, new Vector4(8, 8, 8, 8));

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

        image.FillCenter = false;
        Assert.Equal(8 * 4, image.GetMesh().VertexCount);

        // Smaller than its borders: the corners shrink together.
        image.RectTransform!.SizeDelta = new Vector2(10, 60);
        ui.Layout();
        Assert.Equal([100f, 105f, 110f], image.GetMesh().Positions.Select(p => p.X).Distinct().Order().ToArray());
    }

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
        Assert.Equal(amount, method == FillMethod.Horizontal ? uv.Max(u => u.X) - uv.Min(u => u.X) : uv.Max(u => u.Y) - uv.Min(u => u.Y), 4);
    }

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
}
