/*
 * Checks the data that rendering draws from: texture pixels, the registry of textures by name,
 * mesh triangles and line points. Each test builds its own objects, and only the line test needs
 * an engine, because it places a game object. The tests pay most attention to bad input, which is
 * ignored, logged or answered with an exception depending on the type.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Rendering;

public sealed class RenderDataTests
{
    [Fact]
    public void Texture_rows_run_from_the_top_and_edits_bump_the_version()
    {
        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        var texture = Texture.FromPixels("two-rows", 1, 2, [red, blue]);

        Assert.Equal(red, texture.GetPixel(0, 0));
        Assert.Equal(blue, texture.GetPixel(0, 1));
        // Four bytes per pixel in the order red, green, blue, alpha, with alpha at 255 when the
        // colour names none.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, texture.Pixels);

        var version = texture.Version;
        // Outside the 1 by 2 texture, so the write is ignored and the version stays, while reading
        // outside gives the default colour.
        texture.SetPixel(5, 5, red);
        Assert.Equal(version, texture.Version);
        Assert.Equal(default, texture.GetPixel(-1, 0));
        texture.SetPixel(0, 1, red);
        Assert.Equal(version + 1, texture.Version);

        Assert.Throws<ArgumentException>(() => Texture.FromPixels("short", 2, 2, [red]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("empty", 0, 4));
    }

    [Fact]
    public void Registry_replaces_by_name_and_keeps_first_order()
    {
        var registry = new TextureRegistry();
        registry.Register(Texture.Solid("a", 1, 1, default));
        registry.Register(Texture.Solid("b", 1, 1, default));
        // The second "a" takes the place of the first and keeps its position ahead of "b".
        var newer = registry.Register(Texture.Solid("a", 2, 2, default));

        Assert.Equal(["a", "b"], registry.All.Select(t => t.Name));
        Assert.Same(newer, registry.Find("a"));
        Assert.True(registry.Remove("a"));
        Assert.Null(registry.Find("a"));
        Assert.Null(registry.Find(null));
    }

    [Fact]
    public void Meshes_check_their_triangles()
    {
        var box = Mesh.CreateBox(new Vector3(2, 4, 6));
        // Six faces with four corners each make 24, and two triangles per face make 6 * 2 * 3 = 36
        // indices.
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal(36, box.Triangles.Length);
        Assert.Equal(new Vector3(2, 4, 6), box.Bounds.Size);

        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        // With three vertices the highest valid index is 2. The next case fails because two
        // indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }

    [Fact]
    public void Line_points_follow_the_object_when_local_and_bad_indices_are_refused()
    {
        using var engine = GameEngine.CreateForTests();
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.Up]);
        // The sink is static, so it is put back in the finally block even if the call throws;
        // otherwise later tests would log into this list.
        var sink = Log.Sink;
        var logged = new List<LogEntry>();
        Log.Sink = logged.Add;
        try
        {
            line.SetPosition(2, Vector3.One);
        }
        finally
        {
            Log.Sink = sink;
        }

        Assert.Single(logged, e => e.Type == LogType.Error);
        // Points count as world positions at first, so the object's x of 10 is not added until
        // UseWorldSpace is off.
        Assert.Equal(Vector3.Up, line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(10, 1, 0), line.GetWorldPosition(1));
        line.PositionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }
}
