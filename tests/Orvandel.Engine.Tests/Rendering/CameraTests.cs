/*
 * Checks the camera's coordinate conversions, the render list the engine builds from the scene,
 * and the pointer search over UI elements. xUnit creates a new instance for each test, so each one
 * gets its own engine, a 1280 by 720 screen and a tilted camera tagged as main, and Dispose ends
 * that engine afterwards. The conversion tests take a point through the camera's methods and
 * compare the result with a second route to the same answer. The last two tests add their own
 * objects before asking the engine.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly Camera camera;

    public CameraTests()
    {
        // Pixel expectations depend on this size: the centre test uses 640, 360, which is half of
        // 1280 by 720.
        engine.Device.SetScreenSize(1280, 720);
        var go = new GameObject("Cameras/WorldCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        go.Transform.Position = new Vector3(0, 10, -10);
        go.Transform.Rotation = Quaternion.Euler(45, 20, 0);
        camera = go.AddComponent<Camera>();
    }

    public void Dispose() => engine.Dispose();

    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 0f },
        { false, 3f, -2f, 5f },
        { false, -20f, 4f, 30f },
        { true, 0f, 0f, 0f },
        { true, 3f, -2f, 5f },
        { true, -4f, 7f, 1f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_is_the_same_point(bool orthographic, float x, float y, float z)
    {
        camera.Orthographic = orthographic;
        // Starting a quarter of the way across forces both directions to account for an offset and
        // a narrower width, which a full-screen viewport would not exercise.
        camera.ViewportRect = new Rect(0.25f, 0f, 0.75f, 1f);
        var world = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Approximately(world, back, 1e-3f), $"{world} -> {screen} -> {back}");

        // The ray through that screen point passes through the world point.
        var ray = camera.ScreenPointToRay(screen);
        // The dot product is the distance along the ray to the point nearest the world point,
        // which holds only while the direction has unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Approximately(world, ray.GetPoint(along), 1e-3f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_agrees_with_the_view_and_projection_matrices(bool orthographic)
    {
        camera.Orthographic = orthographic;
        var world = new Vector3(2, 1, 6);

        var viewport = camera.WorldToViewportPoint(world);
        // The view matrix applies first, then the projection. Dividing by W below gives the -1 to
        // 1 range, which 0.5 * n + 0.5 maps to the viewport's 0 to 1.
        var clip = camera.ProjectionMatrix * (camera.ViewMatrix * new Vector4(world.X, world.Y, world.Z, 1f));
        var ndc = new Vector3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);

        Assert.Equal(viewport.X, ndc.X * 0.5f + 0.5f, 3);
        Assert.Equal(viewport.Y, ndc.Y * 0.5f + 0.5f, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Centre_of_the_screen_looks_along_forward_and_the_main_camera_is_found()
    {
        var ray = camera.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.True(Vector3.Approximately(camera.Transform.Forward, ray.Direction, 1e-4f));
        Assert.Same(camera, Camera.Main);

        camera.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Render_list_has_passes_by_depth_culled_by_layer_then_the_ui_in_order()
    {
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.Depth = 5;
        // Only bit 5 is set, so this pass takes the sprite on layer 5 and leaves out the box.
        overlay.CullingMask = 1 << 5;
        camera.Depth = 1;
        var box = new GameObject("box").AddComponent<BoxRenderer>();
        var sprite = new GameObject("sprite") { Layer = 5 }.AddComponent<SpriteRenderer>();
        var hidden = new GameObject("hidden").AddComponent<BoxRenderer>();
        hidden.GameObject.SetActive(false);
        var back = new GameObject("back").AddComponent<UiRect>();
        var front = new GameObject("front").AddComponent<UiText>();
        back.SortOrder = 1;
        var child = new GameObject("child");
        child.SetParent(back.GameObject);
        var onTop = child.AddComponent<UiImage>();
        onTop.SortOrder = 1;

        var list = engine.BuildRenderList();

        Assert.Equal([camera, overlay], list.CameraPasses.Select(p => p.Camera));
        Assert.Equal([box, sprite], list.CameraPasses[0].Items);
        Assert.Equal([sprite], list.CameraPasses[1].Items);
        // Raising back to 1 puts it after front, and the child follows its parent although both
        // have the number 1.
        Assert.Equal<UiElement>([front, back, onTop], list.UiItems);
    }

    [Fact]
    public void Ui_raycast_finds_the_front_element_that_takes_pointers()
    {
        var panel = new GameObject("panel").AddComponent<UiRect>();
        panel.ScreenRect = new Rect(0, 0, 200, 200);
        var label = new GameObject("label").AddComponent<UiText>();
        label.ScreenRect = new Rect(0, 0, 100, 100);
        var button = new GameObject("button").AddComponent<UiImage>();
        button.ScreenRect = new Rect(150, 150, 100, 100);

        // The label also covers this point and was added later, yet the panel is hit: text lets
        // pointers through.
        Assert.Same(panel, engine.RaycastUi(new Vector2(50, 50)));
        // Panel and button overlap from 150 to 200, where the later one wins.
        Assert.Same(button, engine.RaycastUi(new Vector2(160, 160)));
        Assert.Null(engine.RaycastUi(new Vector2(500, 500)));
    }
}
