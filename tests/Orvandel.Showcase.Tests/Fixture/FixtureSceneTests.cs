/*
 * Runs the fixture scene in a headless engine and checks it from two sides: the render list it
 * produces, and the probes that say which colour a screenshot should show where. Each test gets
 * its own engine, started and advanced by one frame in the constructor. The probes can be computed
 * from a bare picture size or from a running engine, and the last test ties them to the live
 * camera.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

public sealed class FixtureSceneTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    /// <summary>
    /// The screen size is set before the scene starts, and the 720 here is the height that the
    /// camera test below uses to flip y.
    /// </summary>
    public FixtureSceneTests()
    {
        engine.Device.SetScreenSize(1280, 720);
        new FixtureScene().Start(engine);
        engine.Advance(1 / 60.0);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_scene_draws_a_box_a_sprite_world_text_a_line_and_an_interface_panel()
    {
        var renderer = new NullRenderer();
        engine.Render(renderer);
        var list = engine.BuildRenderList();

        var pass = Assert.Single(list.CameraPasses);
        Assert.Same(engine.MainCamera, pass.Camera);
        // The order matters as well as the names: the type checks below and the cast of Items[1]
        // to a sprite rely on it.
        Assert.Equal(["Fixture Box", "Fixture Sprite", "Fixture Text", "Fixture Line"], pass.Items.Select(r => r.Name));
        Assert.Collection(pass.Items,
            r => Assert.IsType<BoxRenderer>(r),
            r => Assert.IsType<SpriteRenderer>(r),
            r => Assert.IsType<TextRenderer>(r),
            r => Assert.IsType<LineRenderer>(r));
        Assert.Collection(list.UiItems, e => Assert.IsType<UiRect>(e), e => Assert.IsType<UiText>(e));
        Assert.Equal(4, renderer.LastWorldItemCount);
        Assert.NotNull(((SpriteRenderer)pass.Items[1]).ResolveTexture(list.Textures));
    }

    /// <summary>
    /// Rows 3 and 4 lie on either side of the colour change, and rows 0 and 7 are the outer edges,
    /// so a flipped texture or a boundary moved by one row fails. Row 0 is the top.
    /// </summary>
    [Fact]
    public void The_sprite_texture_is_yellow_above_and_green_below()
    {
        var texture = FixtureScene.SpriteTexture();

        Assert.Equal((Color32)FixtureScene.SPRITE_TOP, texture.GetPixel(3, 0));
        Assert.Equal((Color32)FixtureScene.SPRITE_TOP, texture.GetPixel(3, 3));
        Assert.Equal((Color32)FixtureScene.SPRITE_BOTTOM, texture.GetPixel(3, 4));
        Assert.Equal((Color32)FixtureScene.SPRITE_BOTTOM, texture.GetPixel(3, 7));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Probes_fall_inside_the_picture_on_their_shapes(int width, int height)
    {
        var probes = FixtureScene.Probes(width, height);

        Assert.Equal(8, probes.Count);
        foreach (var p in probes)
        {
            // X plus width may equal the picture's width, because the area's right and bottom
            // edges are exclusive.
            Assert.True(p.Area.X >= 0 && p.Area.Y >= 0 && p.Area.X + p.Area.Width <= width && p.Area.Y + p.Area.Height <= height, $"{p.Name} at {p.Area}");
        }

        var at = probes.ToDictionary(p => p.Name, p => p.Area);
        Assert.True(at["box"].X < at["background"].X && at["background"].X < at["sprite top half"].X, "box left of centre, sprite right");
        Assert.True(at["sprite top half"].Y < at["sprite bottom half"].Y, "image y grows downwards");
        Assert.True(at["panel"].Y > height / 2, "the panel sits at the bottom of the picture");
        Assert.True(at["above the panel"].Y < at["panel"].Y);
        Assert.True(at["world text"].Y < at["box"].Y, "the text is above the shapes");
    }

    [Fact]
    public void Probes_agree_with_the_camera_of_the_running_scene()
    {
        var probes = FixtureScene.Probes(engine);
        var camera = engine.MainCamera!;
        var box = camera.WorldToScreenPoint(engine.ActiveScene.Find(FixtureScene.BOX)!.Transform.Position);

        var boxProbe = probes.Single(p => p.Name == "box");
        Assert.Equal(FloatMath.RoundToInt(box.X), boxProbe.Area.X);
        // Screen points count y upwards from the bottom while probe areas count it downwards from
        // the top, hence the subtraction: a screen y of 500 becomes image row 220.
        Assert.Equal(FloatMath.RoundToInt(720 - box.Y), boxProbe.Area.Y);
    }
}
