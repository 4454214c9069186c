using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// Lit meshes kept on the graphics card and drawn through one lighting shader. A mesh is uploaded the first time it
/// is drawn and again only when its vertices, triangles or colour list change; each draw then sends only the
/// placement matrix and the renderer's tint. Every triangle is uploaded with its own three corners, each carrying
/// the triangle's face normal and its first corner's colour, so the shader gives the flat per-face shade of
/// <see cref="SceneLighting.Shade"/>: colour × tint × clamp(ambient + light × max(0, -n·d)), alpha kept. The
/// normal goes to world space through the inverse transpose of the placement, which also turns it back under a
/// mirroring placement. A mesh not drawn for a while is released.
/// </summary>
sealed unsafe class LitMeshCache : IDisposable
{
    const int release_after_frames = 300;

    const string vertex_shader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 tint;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        void main()
        {
            vec3 n = mat3(matNormal) * vertexNormal;
            float len = length(n);
            float lambert = len > 0.0 ? max(0.0, -dot(n / len, lightDirection)) : 0.0;
            vec4 face = vertexColor * tint;
            fragColor = vec4(face.rgb * clamp(ambient + lightColor * lambert, 0.0, 1.0), face.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string fragment_shader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    sealed class Entry
    {
        public Raylib_cs.Mesh Native;
        public int Version;
        public Color32[]? Colors;
        public int LastFrame;
    }

    /// <summary>Where a lit renderer was last drawn, and since which frame it has stayed so.</summary>
    sealed class Placement
    {
        public Orvandel.Engine.Matrix4x4 World;
        public Orvandel.Engine.Color Tint;
        public Orvandel.Engine.Mesh? Mesh;
        public int Version;
        public Color32[]? Colors;
        public int Since;
        public int LastFrame;
    }

    /// <summary>
    /// A run of settled renderers of one tint that follow one another in a pass's list, and, once the same ones have
    /// stayed so for a while, their triangles merged into one mesh in world space.
    /// </summary>
    sealed class Run
    {
        public readonly List<MeshRenderer> Members = new();
        public Orvandel.Engine.Color Tint;
        public int SameFrames;
        public Raylib_cs.Mesh Merged;
        public bool Built;
    }

    /// <summary>Frames a renderer must keep its placement, tint and mesh before it joins its pass's merged mesh.</summary>
    const int settle_frames = 30;

    readonly Dictionary<MeshRenderer, Placement> placements = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> forgotten = new();
    readonly List<List<Run>> passes = new();
    readonly List<MeshRenderer> current = new();
    Orvandel.Engine.Color currentTint;
    List<Run>? passRuns;
    int runIndex;
    readonly Dictionary<Orvandel.Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Orvandel.Engine.Mesh> released = new();
    Raylib_cs.Shader shader;
    Raylib_cs.Material material;
    int tintLocation = -1, directionLocation = -1, lightLocation = -1, ambientLocation = -1;
    bool ready;
    bool failed;
    int frame;

    /// <summary>Vertices and draw calls sent through the cache since the last <see cref="EndFrame"/>.</summary>
    public int VerticesThisFrame { get; private set; }

    public int DrawsThisFrame { get; private set; }

    /// <summary>Meshes on the graphics card now.</summary>
    public int Count => entries.Count;

    /// <summary>False when the shader could not be built; lit meshes are then drawn on the CPU.</summary>
    public bool Available => EnsureReady();

    bool EnsureReady()
    {
        if (ready)
            return true;
        if (failed)
            return false;

        shader = Raylib.LoadShaderFromMemory(vertex_shader, fragment_shader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            Log.Error("the lighting shader could not be built; lit meshes are drawn on the CPU");
            return false;
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        tintLocation = Raylib.GetShaderLocation(shader, "tint");
        directionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        lightLocation = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        ready = true;
        return true;
    }

    /// <summary>Sets the light every draw of this pass is shaded with.</summary>
    public void SetLighting(SceneLighting lighting)
    {
        if (!EnsureReady())
            return;
        var d = lighting.Direction;
        var l = lighting.LightColor;
        var a = lighting.Ambient;
        Raylib.SetShaderValue(shader, directionLocation, new System.Numerics.Vector3(d.X, d.Y, d.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightLocation, new System.Numerics.Vector3(l.R, l.G, l.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLocation, new System.Numerics.Vector3(a.R, a.G, a.B), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws the renderer's mesh with its placement and tint; false when it cannot be put on the graphics card
    /// (the caller draws it another way). The mesh's triangles must point inside its vertices.
    /// </summary>
    public bool Draw(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || !EnsureReady())
            return false;
        var entry = Find(mesh);
        if (entry == null)
            return false;
        entry.LastFrame = frame;

        SetTint(renderer.DrawColor);
        Raylib.DrawMesh(entry.Native, material, ToNative(renderer.WorldMatrix));
        VerticesThisFrame += entry.Native.VertexCount;
        DrawsThisFrame++;
        return true;
    }

    /// <summary>True when the mesh is on the card as it stands now.</summary>
    public bool Holds(Orvandel.Engine.Mesh mesh) =>
        entries.TryGetValue(mesh, out var entry) && IsCurrent(entry, mesh);

    static Color32[]? ColorsOf(Orvandel.Engine.Mesh mesh) =>
        mesh.Colors is { } cs && cs.Length == mesh.Vertices.Length ? cs : null;

    static bool IsCurrent(Entry entry, Orvandel.Engine.Mesh mesh) =>
        entry.Version == mesh.Version && ReferenceEquals(entry.Colors, ColorsOf(mesh));

    Entry? Find(Orvandel.Engine.Mesh mesh)
    {
        var colors = ColorsOf(mesh);
        if (entries.TryGetValue(mesh, out var entry))
        {
            if (IsCurrent(entry, mesh))
                return entry;
            Raylib.UnloadMesh(entry.Native);
            entries.Remove(mesh);
        }

        var triangles = mesh.Triangles;
        if (triangles.Length < 3)
            return null;
        var native = Build(mesh.Vertices, triangles, colors);
        Raylib.UploadMesh(ref native, false);
        if (native.VaoId == 0 && native.VboId == null)
        {
            Raylib.UnloadMesh(native);
            return null;
        }

        entry = new Entry { Native = native, Version = mesh.Version, Colors = colors };
        entries[mesh] = entry;
        return entry;
    }

    internal static Raylib_cs.Mesh Build(Orvandel.Engine.Vector3[] vertices, int[] triangles, Color32[]? colors)
    {
        var faces = triangles.Length / 3;
        var native = new Raylib_cs.Mesh(faces * 3, faces);
        native.AllocVertices();
        native.AllocNormals();
        native.AllocColors();
        var positions = native.VerticesAs<System.Numerics.Vector3>();
        var normals = native.NormalsAs<System.Numerics.Vector3>();
        var tints = native.ColorsAs<Raylib_cs.Color>();
        for (var f = 0; f < faces; f++)
        {
            var t = f * 3;
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            var n = Orvandel.Engine.Vector3.Cross(b - a, c - a);
            var normal = new System.Numerics.Vector3(n.X, n.Y, n.Z);
            var color = colors != null ? NativeColor.From(colors[triangles[t]]) : Raylib_cs.Color.White;
            positions[t] = new System.Numerics.Vector3(a.X, a.Y, a.Z);
            positions[t + 1] = new System.Numerics.Vector3(b.X, b.Y, b.Z);
            positions[t + 2] = new System.Numerics.Vector3(c.X, c.Y, c.Z);
            for (var k = 0; k < 3; k++)
            {
                normals[t + k] = normal;
                tints[t + k] = color;
            }
        }

        return native;
    }

    /// <summary>The window library keeps a matrix's rows in the order the engine names its fields.</summary>
    internal static System.Numerics.Matrix4x4 ToNative(in Orvandel.Engine.Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    /// <summary>Starts a camera pass: its runs of settled renderers are counted from the first.</summary>
    public void BeginPass(int passIndex)
    {
        while (passes.Count <= passIndex)
            passes.Add(new List<Run>());
        passRuns = passes[passIndex];
        runIndex = 0;
        current.Clear();
    }

    /// <summary>
    /// True when the renderer has kept its placement, tint and mesh for a while (it may then join a run); the
    /// renderer's placement is noted either way.
    /// </summary>
    public bool Settled(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || passRuns == null)
            return false;
        var world = renderer.WorldMatrix;
        var tint = renderer.DrawColor;
        var colors = ColorsOf(mesh);
        if (!placements.TryGetValue(renderer, out var placed))
        {
            placed = new Placement { Since = frame };
            placements[renderer] = placed;
        }
        else if (!placed.World.Equals(world) || placed.Tint != tint || !ReferenceEquals(placed.Mesh, mesh)
                 || placed.Version != mesh.Version || !ReferenceEquals(placed.Colors, colors))
        {
            placed.Since = frame;
        }

        placed.World = world;
        placed.Tint = tint;
        placed.Mesh = mesh;
        placed.Version = mesh.Version;
        placed.Colors = colors;
        placed.LastFrame = frame;
        return frame - placed.Since >= settle_frames;
    }

    /// <summary>True while settled renderers wait to be drawn by <see cref="CloseRun"/>.</summary>
    public bool RunOpen => current.Count > 0;

    /// <summary>True when a settled renderer of this tint can join the open run (or none is open).</summary>
    public bool RunAccepts(Orvandel.Engine.Color tint) => current.Count == 0 || currentTint == tint;

    /// <summary>Adds a settled renderer to the open run; it is drawn when the run closes.</summary>
    public void AddToRun(MeshRenderer renderer)
    {
        if (current.Count == 0)
            currentTint = renderer.DrawColor;
        current.Add(renderer);
    }

    /// <summary>
    /// Draws the open run where it stands in the list: merged when the same renderers have formed this run for a
    /// while, else one by one. Whatever the window library's batch holds must be drawn first.
    /// </summary>
    public void CloseRun()
    {
        if (current.Count == 0 || passRuns == null)
            return;
        if (passRuns.Count <= runIndex)
            passRuns.Add(new Run());
        var run = passRuns[runIndex++];
        if (SameMembers(run.Members, current))
        {
            run.SameFrames++;
        }
        else
        {
            ReleaseMerged(run);
            run.Members.Clear();
            run.Members.AddRange(current);
            run.Tint = currentTint;
            run.SameFrames = 0;
        }

        current.Clear();
        if (!run.Built && run.SameFrames >= settle_frames && run.Members.Count > 1)
            BuildMerged(run);

        if (run.Built)
        {
            // The members' own meshes stay on the card for when the run breaks up.
            foreach (var renderer in run.Members)
            {
                if (renderer.Mesh is { } own && entries.TryGetValue(own, out var entry))
                    entry.LastFrame = frame;
            }

            SetTint(run.Tint);
            Raylib.DrawMesh(run.Merged, material, System.Numerics.Matrix4x4.Identity);
            VerticesThisFrame += run.Merged.VertexCount;
            DrawsThisFrame++;
            return;
        }

        foreach (var renderer in run.Members)
            Draw(renderer);
    }

    /// <summary>Ends a camera pass: the runs it no longer has are let go.</summary>
    public void EndPass()
    {
        current.Clear();
        if (passRuns == null)
            return;
        for (var i = runIndex; i < passRuns.Count; i++)
            ReleaseMerged(passRuns[i]);
        if (passRuns.Count > runIndex)
            passRuns.RemoveRange(runIndex, passRuns.Count - runIndex);
        passRuns = null;
    }

    static bool SameMembers(List<MeshRenderer> before, List<MeshRenderer> now)
    {
        if (before.Count != now.Count)
            return false;
        for (var i = 0; i < now.Count; i++)
        {
            if (!ReferenceEquals(before[i], now[i]))
                return false;
        }

        return true;
    }

    void BuildMerged(Run run)
    {
        var faces = 0;
        foreach (var renderer in run.Members)
            faces += placements[renderer].Mesh!.Triangles.Length / 3;
        if (faces == 0)
            return;
        var native = new Raylib_cs.Mesh(faces * 3, faces);
        native.AllocVertices();
        native.AllocNormals();
        native.AllocColors();
        var positions = native.VerticesAs<System.Numerics.Vector3>();
        var normals = native.NormalsAs<System.Numerics.Vector3>();
        var colors = native.ColorsAs<Raylib_cs.Color>();
        var at = 0;
        foreach (var renderer in run.Members)
        {
            var placed = placements[renderer];
            at = AppendWorld(placed.World, placed.Mesh!, positions, normals, colors, at);
        }

        Raylib.UploadMesh(ref native, false);
        run.Merged = native;
        run.Built = true;
    }

    /// <summary>A placed mesh's triangles in world space, each normal the CPU shade's (turned back under a mirror), each colour
    /// its first corner's.</summary>
    internal static int AppendWorld(Orvandel.Engine.Matrix4x4 world, Orvandel.Engine.Mesh mesh, Span<System.Numerics.Vector3> positions,
        Span<System.Numerics.Vector3> normals, Span<Raylib_cs.Color> colors, int at)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var faceColors = ColorsOf(mesh);
        var mirrored = world.Determinant < 0f;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = world.MultiplyPoint3x4(vertices[triangles[t]]);
            var b = world.MultiplyPoint3x4(vertices[triangles[t + 1]]);
            var c = world.MultiplyPoint3x4(vertices[triangles[t + 2]]);
            var n = Orvandel.Engine.Vector3.Cross(b - a, c - a);
            if (mirrored)
                n = -n;
            var normal = new System.Numerics.Vector3(n.X, n.Y, n.Z);
            var color = faceColors != null ? NativeColor.From(faceColors[triangles[t]]) : Raylib_cs.Color.White;
            positions[at] = new System.Numerics.Vector3(a.X, a.Y, a.Z);
            positions[at + 1] = new System.Numerics.Vector3(b.X, b.Y, b.Z);
            positions[at + 2] = new System.Numerics.Vector3(c.X, c.Y, c.Z);
            for (var k = 0; k < 3; k++)
            {
                normals[at + k] = normal;
                colors[at + k] = color;
            }

            at += 3;
        }

        return at;
    }

    static void ReleaseMerged(Run run)
    {
        if (run.Built)
            Raylib.UnloadMesh(run.Merged);
        run.Built = false;
    }

    void SetTint(Orvandel.Engine.Color tint) =>
        Raylib.SetShaderValue(shader, tintLocation, new System.Numerics.Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);

    /// <summary>Ends a frame: clears the counts and releases meshes no draw has asked for in a while.</summary>
    public void EndFrame()
    {
        frame++;
        VerticesThisFrame = 0;
        DrawsThisFrame = 0;
        if (frame % 60 != 0)
            return;
        released.Clear();
        foreach (var (mesh, entry) in entries)
        {
            if (frame - entry.LastFrame > release_after_frames)
                released.Add(mesh);
        }

        foreach (var mesh in released)
        {
            Raylib.UnloadMesh(entries[mesh].Native);
            entries.Remove(mesh);
        }

        forgotten.Clear();
        foreach (var (renderer, placed) in placements)
        {
            if (frame - placed.LastFrame > release_after_frames)
                forgotten.Add(renderer);
        }

        foreach (var renderer in forgotten)
            placements.Remove(renderer);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadMesh(entry.Native);
        entries.Clear();
        foreach (var runs in passes)
        {
            foreach (var run in runs)
                ReleaseMerged(run);
        }

        placements.Clear();
        if (ready)
        {
            // The material's shader is released with it; its default texture is the library's own.
            Raylib.UnloadShader(shader);
            ready = false;
        }
    }
}
