/*
 * Checks that meshes handed to raylib look as the engine's own CPU shading has them. ToNative
 * converts a placement, Build makes a mesh with separate corners for each triangle, and
 * AppendWorld writes triangles already moved to world space into shared arrays. The placement
 * tests run over the same set, including mirrored ones, where the winding turns round. The last
 * test covers Settled, which tells when a renderer has stayed unchanged long enough, and depends
 * on BeginPass and EndFrame.
 */
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host.Tests.Rendering;

public sealed class LitMeshCacheTests
{
    /// <summary>
    /// A unit square at Z 0. Taken in the order 0, 1, 2 its cross product points to −Z, which the
    /// expected normals below build on.
    /// </summary>
    static readonly Engine.Vector3[] quad_corners =
        [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)];

    /// <summary>
    /// Uneven scales show up a normal moved like a point, and an odd number of negative scales
    /// gives the negative determinant that the mirroring branch needs.
    /// </summary>
    public static TheoryData<string, Engine.Matrix4x4> Placements => new()
    {
        { "plain", Engine.Matrix4x4.Identity },
        { "moved, turned, stretched", Engine.Matrix4x4.TRS(new Engine.Vector3(3f, -2f, 7f), Engine.Quaternion.Euler(20f, 35f, -10f), new Engine.Vector3(2f, 0.5f, 3f)) },
        { "mirrored", Engine.Matrix4x4.Scale(new Engine.Vector3(-1f, 1f, 1f)) },
        { "turned and mirrored, stretched", Engine.Matrix4x4.TRS(new Engine.Vector3(-4f, 1f, 2f), Engine.Quaternion.Euler(-30f, 80f, 15f), new Engine.Vector3(1.5f, -2f, 0.75f)) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_library_places_a_point_where_the_engine_does(string name, Engine.Matrix4x4 placement)
    {
        var native = LitMeshCache.ToNative(placement);
        foreach (var p in new[] { new Engine.Vector3(1f, 2f, 3f), new Engine.Vector3(-0.5f, 0f, 4f) })
        {
            var expected = placement.MultiplyPoint3x4(p);
            // raylib's own transform is used, so a matrix converted with rows and columns swapped
            // would put the point elsewhere.
            var actual = Raymath.Vector3Transform(new System.Numerics.Vector3(p.X, p.Y, p.Z), native);
            Assert.True(Near(expected, actual), $"{name}: {p} went to {actual}, expected {expected}");
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_shaders_world_normal_faces_where_the_cpu_shading_turns_it(string name, Engine.Matrix4x4 placement)
    {
        // The CPU shade takes the world triangle's cross product and turns it back under a mirroring placement;
        // the shader takes the uploaded face normal through the inverse transpose of the placement.
        var a = placement.MultiplyPoint3x4(quad_corners[0]);
        var b = placement.MultiplyPoint3x4(quad_corners[1]);
        var c = placement.MultiplyPoint3x4(quad_corners[2]);
        var cpu = Engine.Vector3.Cross(b - a, c - a);
        // Mirroring reverses the winding. Scaled by −1 in X, the quad's cross product comes out as
        // +Z although the face still looks to −Z, so the sign is turned back.
        if (placement.Determinant < 0f)
            cpu = -cpu;

        var local = Engine.Vector3.Cross(quad_corners[1] - quad_corners[0], quad_corners[2] - quad_corners[0]);
        Assert.True(System.Numerics.Matrix4x4.Invert(LitMeshCache.ToNative(placement), out var inverse));
        var n = System.Numerics.Matrix4x4.Transpose(inverse);
        // Just the 3 × 3 part is applied, since a normal has a direction and no position.
        var shader = new Engine.Vector3(
            n.M11 * local.X + n.M12 * local.Y + n.M13 * local.Z,
            n.M21 * local.X + n.M22 * local.Y + n.M23 * local.Z,
            n.M31 * local.X + n.M32 * local.Y + n.M33 * local.Z);

        // The lengths differ by the size of the determinant, so only the directions are compared.
        var cos = Engine.Vector3.Dot(cpu.Normalized, shader.Normalized);
        Assert.True(cos > 0.9999f, $"{name}: the shader's normal {shader} is not along {cpu} (cos {cos})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_triangle_is_uploaded_with_its_own_corners_face_normal_and_first_corners_colour(bool coloured)
    {
        Color32[] colors = [new(200, 10, 10), new(10, 200, 10), new(10, 10, 200), new(90, 90, 90, 128)];
        // Two triangles sharing an edge, the second wound the other way round (its normal points the other way).
        int[] triangles = [0, 1, 2, 0, 3, 2];
        // Without colours every corner is expected to be white.
        var native = LitMeshCache.Build(quad_corners, triangles, coloured ? colors : null);
        try
        {
            // Four corners become six vertices: the shared edge is doubled, because each triangle
            // has its own normal and colour at those points.
            Assert.Equal(6, native.VertexCount);
            Assert.Equal(2, native.TriangleCount);
            var positions = native.VerticesAs<System.Numerics.Vector3>();
            var normals = native.NormalsAs<System.Numerics.Vector3>();
            var tints = native.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < 6; i++)
            {
                var corner = quad_corners[triangles[i]];
                Assert.Equal(new System.Numerics.Vector3(corner.X, corner.Y, corner.Z), positions[i]);
                // The first triangle faces −Z; the second, wound 0, 3, 2, faces +Z.
                var expectedZ = i < 3 ? -1f : 1f;
                Assert.Equal(new System.Numerics.Vector3(0f, 0f, expectedZ), System.Numerics.Vector3.Normalize(normals[i]));
                // i / 3 * 3 rounds down to the triangle's first index: for i = 4 it is 3, and
                // triangles[3] is corner 0.
                var first = coloured ? colors[triangles[i / 3 * 3]] : new Color32(255, 255, 255);
                Assert.Equal((first.R, first.G, first.B, first.A), (tints[i].R, tints[i].G, tints[i].B, tints[i].A));
            }
        }
        finally
        {
            // The mesh lies in native memory that the garbage collector doesn't free, so it is
            // released even when an assertion fails.
            Raylib.UnloadMesh(native);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_merged_mesh_holds_the_triangles_in_world_space_with_the_cpu_shades_normals(string name, Engine.Matrix4x4 placement)
    {
        var mesh = new Engine.Mesh { Vertices = quad_corners, Triangles = [0, 1, 2, 0, 2, 3], Colors = [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9), new(10, 11, 12)] };
        // Room for the two vertices in front and the six of the two triangles.
        var positions = new System.Numerics.Vector3[8];
        var normals = new System.Numerics.Vector3[8];
        var colors = new Raylib_cs.Color[8];

        // Appended after two vertices already there, which stay as they are.
        var end = LitMeshCache.AppendWorld(placement, mesh, positions, normals, colors, 2);

        // The result is the index after the last vertex written, 2 + 6, where a next mesh could be
        // appended.
        Assert.Equal(8, end);
        Assert.Equal(default, positions[0]);
        var mirrored = placement.Determinant < 0f;
        for (var i = 0; i < 6; i++)
        {
            var t = mesh.Triangles[i / 3 * 3];
            var a = placement.MultiplyPoint3x4(quad_corners[mesh.Triangles[i / 3 * 3]]);
            var b = placement.MultiplyPoint3x4(quad_corners[mesh.Triangles[i / 3 * 3 + 1]]);
            var c = placement.MultiplyPoint3x4(quad_corners[mesh.Triangles[i / 3 * 3 + 2]]);
            // The cross product is left at its full length, so the stored normal has to match in
            // length as well as direction.
            var expected = Engine.Vector3.Cross(b - a, c - a) * (mirrored ? -1f : 1f);
            Assert.True(Near(placement.MultiplyPoint3x4(quad_corners[mesh.Triangles[i]]), positions[2 + i]), $"{name}: corner {i}");
            Assert.True(Near(expected, normals[2 + i]), $"{name}: normal {i} is {normals[2 + i]}, expected {expected}");
            var first = mesh.Colors![t];
            Assert.Equal((first.R, first.G, first.B), (colors[2 + i].R, colors[2 + i].G, colors[2 + i].B));
        }
    }

    [Fact]
    public void A_renderer_settles_only_after_keeping_its_placement_tint_and_mesh_for_a_while()
    {
        using var engine = GameEngine.CreateForTests();
        var renderer = new GameObject("wall").AddComponent<MeshRenderer>()!;
        renderer.Mesh = new Engine.Mesh { Vertices = quad_corners, Triangles = [0, 1, 2] };
        using var cache = new LitMeshCache();

        // Asks once a frame and returns the number of frames ended before the answer was yes.
        // After 200 frames it gives up with −1, which falls outside the ranges checked below.
        int FramesUntilSettled()
        {
            for (var frame = 0; frame < 200; frame++)
            {
                if (cache.Settled(renderer))
                    return frame;
                cache.EndFrame();
            }

            return -1;
        }

        // Outside a pass nothing settles.
        Assert.False(cache.Settled(renderer));
        cache.BeginPass(0);
        var first = FramesUntilSettled();
        // About thirty unchanged frames are needed; the range leaves one frame either way for how
        // the first is counted.
        Assert.InRange(first, 29, 31);
        Assert.True(cache.Settled(renderer));

        // Each change below must undo the settled state at once and start the whole wait again, or
        // a merged mesh could go on showing the old placement, tint or shape.
        renderer.Transform.Position = new Engine.Vector3(0f, 1f, 0f);
        Assert.False(cache.Settled(renderer));
        Assert.InRange(FramesUntilSettled(), 29, 31);

        renderer.Color = new Engine.Color(1f, 0.5f, 0.5f);
        Assert.False(cache.Settled(renderer));
        Assert.InRange(FramesUntilSettled(), 29, 31);

        // A new mesh object with the same vertices but another triangle.
        renderer.Mesh = new Engine.Mesh { Vertices = quad_corners, Triangles = [0, 2, 3] };
        Assert.False(cache.Settled(renderer));
        Assert.InRange(FramesUntilSettled(), 29, 31);
    }

    /// <summary>
    /// Compares an engine vector with a System.Numerics one, allowing each coordinate to be off by
    /// less than 0.0001.
    /// </summary>
    static bool Near(Engine.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f && MathF.Abs(a.Z - b.Z) < 1e-4f;
}
