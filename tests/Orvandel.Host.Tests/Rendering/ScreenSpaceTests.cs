/*
 * Checks the conversions that take world points, world text, uv and interface rectangles to window
 * pixels, where y grows downward. The constructor sets up a 1280x720 test engine with one camera.
 * Tests that need its matrices change the camera first, then call BuildRenderList and hand the
 * first pass to ScreenSpace, because the pass carries the view, projection and pixel rectangle.
 * xUnit makes a new instance for each case, so a changed camera does not reach the next one, and
 * Dispose ends the engine.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Rendering;

public sealed class ScreenSpaceTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly Camera camera;

    public ScreenSpaceTests()
    {
        // The height has to stay 720, because the tests pass that number to ScreenSpace as the
        // window height.
        engine.Device.SetScreenSize(1280, 720);
        var go = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        go.Transform.Position = new Engine.Vector3(1f, 4f, -12f);
        go.Transform.Rotation = Engine.Quaternion.Euler(15f, -10f, 0f);
        camera = go.AddComponent<Camera>();
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(0f, 0f, 100f, 50f, 0f, 670f, 100f, 50f)]
    [InlineData(40f, 40f, 240f, 100f, 40f, 580f, 240f, 100f)]
    [InlineData(0f, 0f, 1280f, 720f, 0f, 0f, 1280f, 720f)]
    [InlineData(100f, 100f, -50f, -20f, 50f, 620f, 50f, 20f)] // a rectangle given with negative size
    public void Screen_rectangles_are_measured_from_the_top_in_the_window(float x, float y, float w, float h, float wx, float wy, float ww, float wh)
    {
        // The flip is wy = 720 - y - h, so 40 and 100 give 580. A negative size is turned round
        // first: y 100 with height -20 covers 80 to 100, which puts the top at 720 - 100 = 620.
        Assert.Equal(new Rect(wx, wy, ww, wh), ScreenSpace.ToWindowRect(new Rect(x, y, w, h), 720));
    }

    public static TheoryData<bool, float, float, float, float> Points => new()
    {
        { false, 0f, 0f, 0f, 1f },
        { false, 3f, -2f, 5f, 1f },
        { false, -6f, 7f, 20f, 0.5f },
        { true, 0f, 0f, 0f, 1f },
        { true, 4f, 1f, -3f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_world_point_lands_where_the_camera_says_it_does(bool orthographic, float x, float y, float z, float viewportWidth)
    {
        camera.Orthographic = orthographic;
        // A width of 0.5 gives the right half, starting at pixel 640, so a conversion that forgot
        // the pass's own offset would miss by that much.
        camera.ViewportRect = new Rect(1f - viewportWidth, 0f, viewportWidth, 1f);
        var pass = engine.BuildRenderList().CameraPasses[0];
        var world = new Engine.Vector3(x, y, z);

        Assert.True(ScreenSpace.TryWorldToWindow(pass.View, pass.Projection, pass.PixelRect, 720, world, out var window));

        var expected = camera.WorldToScreenPoint(world);
        Assert.Equal(expected.X, window.X, 0.05f);
        // The camera measures y from the bottom of the screen, hence the subtraction before
        // comparing.
        Assert.Equal(720f - expected.Y, window.Y, 0.05f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_no_place_on_screen()
    {
        var pass = engine.BuildRenderList().CameraPasses[0];
        // Dividing by a negative depth would mirror this point back into view, so the method has
        // to report failure instead.
        var behind = camera.Transform.Position - camera.Transform.Forward * 5f;

        Assert.False(ScreenSpace.TryWorldToWindow(pass.View, pass.Projection, pass.PixelRect, 720, behind, out _));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -90f)]   // rolled a quarter turn anticlockwise: its up points left on screen
    [InlineData(-90f, 90f)]
    [InlineData(30f, -30f)]
    public void World_text_turns_with_its_object_and_keeps_its_size(float roll, float expectedRotation)
    {
        camera.Transform.Position = new Engine.Vector3(0f, 0f, -10f);
        camera.Transform.Rotation = Engine.Quaternion.Identity;
        var pass = engine.BuildRenderList().CameraPasses[0];
        var up = Engine.Quaternion.Euler(0f, 0f, roll) * Engine.Vector3.Up;

        // The height is that of one world unit in pixels, 720 / 11.547 or about 62.35, and must
        // come out the same at every roll.
        Assert.True(ScreenSpace.TryPlaceWorldText(pass.View, pass.Projection, pass.PixelRect, 720, Engine.Vector3.Zero, up,
            out var position, out var height, out var rotation));

        Assert.Equal(new Engine.Vector2(640f, 360f), position);
        // One unit at 10 units' distance with a 60 degree field of view over 720 pixels.
        Assert.Equal(720f / (2f * 10f * MathF.Tan(MathF.PI / 6f)), height, 0.1f);
        // The sign turns over because the window's y axis points down: a roll of 90 takes up to
        // (-1, 0, 0), which is -90 in the window.
        Assert.Equal(expectedRotation, rotation, 0.1f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 64f, 32f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0f, 64f, 16f)]  // upper half of the uv square is the first rows
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 32f, 16f, 32f, 16f)]
    public void Uv_rectangles_pick_texture_rows_from_the_top(float u, float v, float w, float h, float px, float py, float pw, float ph)
    {
        // The row is (1 - v - h) * 32: v 0 with height 0.5 starts at row 16, the lower half of the
        // texture.
        Assert.Equal(new Rect(px, py, pw, ph), ScreenSpace.TextureSourceRect(new Rect(u, v, w, h), 64, 32));
    }

    [Theory]
    [InlineData(2f, 0f, 25f, 100f, 50f)]   // wide image in a square box: full width, centred vertically
    [InlineData(0.5f, 25f, 0f, 50f, 100f)] // tall image: full height, centred horizontally
    [InlineData(1f, 0f, 0f, 100f, 100f)]
    [InlineData(0f, 0f, 0f, 100f, 100f)]   // no aspect: the box as it is
    public void Images_keeping_their_aspect_fit_inside_the_box(float aspect, float x, float y, float w, float h)
    {
        // Aspect 2 gives a height of 100 / 2 = 50 and a margin of (100 - 50) / 2 = 25. Zero has to
        // be handled apart, as it cannot be divided by.
        Assert.Equal(new Rect(x, y, w, h), ScreenSpace.FitInside(new Rect(0f, 0f, 100f, 100f), aspect));
    }
}
