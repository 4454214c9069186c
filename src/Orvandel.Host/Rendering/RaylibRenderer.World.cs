/*
 * Draws the scene's boxes, sprites, meshes, lines and text through the library's vertex batch.
 * Boxes, sprites and unlit meshes push their world matrix and send local vertices; lit meshes and
 * lines send world-space vertices, and text is first projected to window pixels. Textured quads
 * share BindTexture and Vertex, and set the texture back to 0 when done. Both mesh paths pass
 * IndicesFit before reading a vertex. The lineQuads list and worldTextBytes are scratch storage
 * refilled by each call, so their contents don't outlast a draw.
 */
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

sealed partial class RaylibRenderer
{
    // Large meshes go to the library's vertex batch in pieces it can hold.
    const int quads_per_chunk = 1024;

    /// <summary>
    /// Holds, for each mesh instance, the Version whose bad index was last logged; IndicesFit reads
    /// and writes it.
    /// </summary>
    readonly Dictionary<Orvandel.Engine.Mesh, int> reportedMeshes = new(ReferenceEqualityComparer.Instance);

    static void DrawBox(BoxRenderer box)
    {
        Rlgl.PushMatrix();
        MultiplyMatrix(box.WorldMatrix);
        var color = NativeColor.From(box.Color);
        if (box.Wireframe)
            Raylib.DrawCubeWiresV(box.Center, box.Size, color);
        else
            Raylib.DrawCubeV(box.Center, box.Size, color);
        Rlgl.PopMatrix();
    }

    void DrawSprite(SpriteRenderer sprite, TextureRegistry registry)
    {
        var texture = sprite.ResolveTexture(registry);
        Span<Orvandel.Engine.Vector3> corners = stackalloc Orvandel.Engine.Vector3[4];
        sprite.GetLocalCorners(corners);

        var uv = sprite.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        // Flipping swaps texture edges and leaves the corners alone, so the winding stays as it
        // was. With u from 0.25 to 0.5, FlipX gives the left corners 0.5 and the right ones 0.25.
        if (sprite.FlipX)
            (u0, u1) = (u1, u0);
        if (sprite.FlipY)
            (v0, v1) = (v1, v0);

        Rlgl.PushMatrix();
        MultiplyMatrix(sprite.WorldMatrix);
        Rlgl.CheckRenderBatchLimit(4);
        BindTexture(texture);
        Rlgl.Begin(rl_quads);
        var c = NativeColor.From(sprite.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);

        // Corners run lower left, upper left, upper right, lower right. The engine's v grows upwards while
        // texture rows are stored from the top, hence 1 - v.
        Vertex(corners[0], u0, 1f - v0);
        Vertex(corners[1], u0, 1f - v1);
        Vertex(corners[2], u1, 1f - v1);
        Vertex(corners[3], u1, 1f - v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    void DrawMesh(MeshRenderer renderer, TextureRegistry registry)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || mesh.Triangles.Length == 0)
            return;

        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        // Colours and texture coordinates count only when there is one for each vertex. Otherwise
        // they are ignored, which keeps the lookups by vertex index below in range.
        var colors = mesh.Colors is { } cs && cs.Length == vertices.Length ? cs : null;
        var uvs = mesh.Uvs is { } us && us.Length == vertices.Length ? us : null;
        // Checked before the matrix is pushed, so this return leaves the matrix stack balanced.
        if (!IndicesFit(mesh))
            return;

        var texture = renderer.TextureName != null ? registry.Find(renderer.TextureName) : null;
        var tint = renderer.DrawColor;
        var plain = NativeColor.From(tint);
        var scale = renderer.TextureScale;
        var offset = renderer.TextureOffset;

        Rlgl.PushMatrix();
        MultiplyMatrix(renderer.WorldMatrix);
        for (var start = 0; start < triangles.Length; start += quads_per_chunk * 3)
        {
            var end = Math.Min(triangles.Length, start + quads_per_chunk * 3);
            // Each triangle takes four vertices here. A mesh of 2500 triangles goes in chunks of
            // 1024, 1024 and 452, and the last reserves 1808 vertices.
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            BindTexture(texture);

            // Textured triangles are sent as quads with the last corner repeated: the library's batch keeps the
            // texture only for quads.
            Rlgl.Begin(rl_quads);
            for (var t = start; t < end; t += 3)
            {
                for (var k = 0; k < 4; k++)
                {
                    // Indices 5, 6, 9 go out as 5, 6, 9, 9; the quad's second half has no area.
                    var index = triangles[t + Math.Min(k, 2)];
                    var c = colors != null ? NativeColor.Tint(colors[index], tint) : plain;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    var uv = uvs != null ? uvs[index] : default;
                    // Scale and offset apply in the engine's upward v, before the turn to rows
                    // from the top: v 0.25 with scale 2 and offset 0.1 becomes 0.6, sent as 0.4.
                    // Without coordinates each vertex samples the offset alone.
                    Vertex(vertices[index], uv.X * scale.X + offset.X, 1f - (uv.Y * scale.Y + offset.Y));
                }
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// A lit mesh: each triangle is shaded on the CPU with one colour from its world-space normal (outward by the
    /// winding, turned back when the placement mirrors), the scene's light and the renderer's tint and alpha.
    /// Vertices go in world space, so no matrix is pushed.
    /// </summary>
    void DrawLitMesh(MeshRenderer renderer, SceneLighting lighting)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || mesh.Triangles.Length == 0 || !IndicesFit(mesh))
            return;

        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colors = mesh.Colors is { } cs && cs.Length == vertices.Length ? cs : null;
        var tint = renderer.DrawColor;
        var world = renderer.WorldMatrix;
        // A negative determinant means the placement mirrors, which reverses the winding and would
        // turn the cross product inward.
        var mirrored = world.Determinant < 0f;
        // One vertex is sent for each index, so the index count is the vertex count.
        batchLitVertices += triangles.Length;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var start = 0; start < triangles.Length; start += quads_per_chunk * 3)
        {
            var end = Math.Min(triangles.Length, start + quads_per_chunk * 3);
            // Real triangles need no repeated corner, so a full chunk reserves 3072 vertices and
            // not 4096.
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(rl_triangles);
            for (var t = start; t < end; t += 3)
            {
                var a = world.MultiplyPoint3x4(vertices[triangles[t]]);
                var b = world.MultiplyPoint3x4(vertices[triangles[t + 1]]);
                var c = world.MultiplyPoint3x4(vertices[triangles[t + 2]]);
                // Not normalised here: its length is twice the triangle's area, and zero for a
                // collapsed one.
                var normal = Orvandel.Engine.Vector3.Cross(b - a, c - a);
                if (mirrored)
                    normal = -normal;
                // The first corner's colour stands for the whole face; those of the other two are
                // not read.
                var face = colors != null ? (Orvandel.Engine.Color)colors[triangles[t]] * tint : tint;
                var shaded = NativeColor.From(lighting.Shade(face, normal));
                Rlgl.Color4ub(shaded.R, shaded.G, shaded.B, shaded.A);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    void DrawLine(LineRenderer line, CameraPass pass, TextureRegistry registry)
    {
        var count = line.PositionCount;
        if (count < 2)
            return;

        // Up to 256 points stay on the stack; longer lines use the heap so that a large count
        // can't exhaust it.
        Span<Orvandel.Engine.Vector3> points = count <= 256 ? stackalloc Orvandel.Engine.Vector3[count] : new Orvandel.Engine.Vector3[count];
        for (var i = 0; i < count; i++)
            points[i] = line.GetWorldPosition(i);

        var eye = pass.Camera.Transform.Position;
        var forward = pass.Camera.Transform.Forward;
        // Build gets fixed ones and white, not the line's own styling. That reaches the quads only
        // through Restyle, which must therefore run before they are sent.
        LineStrip.Build(points, line.Loop, 1f, 1f, Orvandel.Engine.Color.White, Orvandel.Engine.Color.White,
            eye, forward, pass.Camera.Orthographic, lineQuads);
        if (lineQuads.Count == 0)
            return;
        EffectGeometry.Restyle(lineQuads, line);
        if (line.Additive)
        {
            // Flushed first, or geometry already queued would be blended additively as well.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Additive);
        }

        var texture = line.TextureName != null ? registry.Find(line.TextureName) : null;
        var repeat = line.TextureScale;
        Rlgl.CheckRenderBatchLimit(lineQuads.Count * 4);
        BindTexture(texture);
        Rlgl.Begin(rl_quads);
        foreach (var q in lineQuads)
        {
            var a = NativeColor.From(q.StartColor);
            var b = NativeColor.From(q.EndColor);
            Rlgl.Color4ub(a.R, a.G, a.B, a.A);
            // U runs along the line and v across it, from 0 on the left to repeat.Y on the right.
            // With a repeat of 2 along the line, a StartU of 0.5 is sent as 1.
            Vertex(q.StartLeft, q.StartU * repeat.X, 0f);
            Vertex(q.StartRight, q.StartU * repeat.X, repeat.Y);
            Rlgl.Color4ub(b.R, b.G, b.B, b.A);
            Vertex(q.EndRight, q.EndU * repeat.X, repeat.Y);
            Vertex(q.EndLeft, q.EndU * repeat.X, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        if (line.Additive)
        {
            // The line must leave the batch while additive blending is still on.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    // A world text's characters in UTF-8 with the closing zero the library reads, reused by every text drawn.
    byte[] worldTextBytes = new byte[256];

    unsafe void DrawWorldText(TextRenderer text, CameraPass pass)
    {
        var characters = text.Characters;
        if (characters.IsEmpty)
            return;

        var world = text.WorldMatrix;
        // A world-space vector as long as one character size. Facing the camera, only the vertical
        // scale counts, without its sign: size 0.5 at scale -2 gives length 1. Otherwise the world
        // matrix turns and scales the text's own up direction.
        var lineUp = text.FaceCamera
            ? pass.Camera.Transform.Up * (text.CharacterSize * MathF.Abs(text.Transform.LossyScale.Y))
            : world.MultiplyVector(new Orvandel.Engine.Vector3(0f, text.CharacterSize, 0f));
        // Turns the anchor point and line vector into a window position, pixel size and rotation;
        // when that fails the text is skipped.
        if (!ScreenSpace.TryPlaceWorldText(pass.View, pass.Projection, pass.PixelRect, screenHeight, world.Translation, lineUp,
                out var position, out var size, out var rotation))
            return;

        var font = fonts.FontFor(text.FontName, characters, size, out var spacing);
        // An upper bound, so the text needn't be measured first. For 100 characters it is 303
        // bytes plus the closing zero; a 256-byte buffer then grows to 512, since doubling exceeds
        // the 304 needed.
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(characters.Length) + 1;
        if (worldTextBytes.Length < needed)
            worldTextBytes = new byte[Math.Max(needed, 2 * worldTextBytes.Length)];
        var written = System.Text.Encoding.UTF8.GetBytes(characters, worldTextBytes);
        // The buffer may still hold the end of a longer text, so the zero must directly follow the
        // bytes just written.
        worldTextBytes[written] = 0;
        // Pins the array so that its address holds through the measuring and drawing calls.
        fixed (byte* bytes = worldTextBytes)
        {
            var utf8 = (sbyte*)bytes;
            var extent = Raylib.MeasureTextEx(font, utf8, size, spacing);
            var anchor = TextPlacement.AnchorFraction(text.Anchor);
            // The origin is the point within the text that lands on the position and about which
            // it turns. An 80 by 20 text with fractions (0.5, 1) gets (40, 20).
            var origin = new System.Numerics.Vector2(extent.X * anchor.X, extent.Y * anchor.Y);
            // The rim goes first so that the text itself covers its middle.
            if (text.OutlineColor.A > 0f && text.OutlineWidth > 0f)
                DrawTextOutline(font, text, utf8, position, origin, rotation, size, spacing);
            Raylib.DrawTextPro(font, utf8, position, origin, rotation, size, spacing, NativeColor.From(text.Color));
        }
    }

    /// <summary>
    /// False, reported once per mesh version, when triangles point past the vertices: the vertices can be
    /// replaced by a shorter list after the triangles were set, and drawing then would read out of range.
    /// </summary>
    bool IndicesFit(Orvandel.Engine.Mesh mesh)
    {
        var count = mesh.Vertices.Length;
        foreach (var index in mesh.Triangles)
        {
            // The cast turns a negative index into a huge one, so one comparison covers both ends
            // of the range.
            if ((uint)index >= (uint)count)
            {
                // The same version fails silently from the second time on; a changed mesh that is
                // still wrong is logged again.
                if (reportedMeshes.TryGetValue(mesh, out var version) && version == mesh.Version)
                    return false;
                reportedMeshes[mesh] = mesh.Version;
                Log.Error($"mesh \"{mesh.Name}\": index {index} is outside its {count} vertices; not drawn");
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// No texture also ends as the library's default white one, so the vertex colours show
    /// unchanged.
    /// </summary>
    void BindTexture(Orvandel.Engine.Texture? texture)
    {
        var id = texture != null ? textures.Get(texture).Id : 0u;
        // A texture the graphics card refused (id 0) is drawn as plain colour.
        Rlgl.SetTexture(id != 0 ? id : Rlgl.GetTextureIdDefault());
    }

    static void Vertex(Orvandel.Engine.Vector3 p, float u, float v)
    {
        // The coordinate must precede the position: Vertex3f stores the vertex with the texture
        // coordinate and colour current at that moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
