using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// Draws the engine's render list with the window library: each camera pass into its viewport (cleared as the
/// camera asks, the pass's view and projection loaded, back-face culling off because the view flips z), its
/// world text over it, then the interface items in screen space, then the gizmo lines. Must be called between
/// the window's begin and end of frame.
/// </summary>
sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    // The library's immediate-mode primitives.
    const int rl_lines = 0x0001;
    const int rl_quads = 0x0007;
    const int rl_triangles = 0x0004;

    readonly TextureCache textures = new();
    readonly CameraCommandRunner commandLists = new();
    readonly FontCache fonts;
    readonly TextLayoutCache<Font> layouts = new();
    readonly List<LineQuad> lineQuads = new();
    readonly List<TextRenderer> worldTexts = new();
    readonly List<MeshRenderer> seeThrough = new();
    readonly LitMeshCache litMeshes = new();
    SceneLighting currentLighting = new();
    int screenHeight;
    bool batchPending;

    /// <summary>
    /// Lit meshes are kept on the graphics card and shaded there (on by default); off, each frame sends their
    /// triangles through the library's batch, shaded on the CPU.
    /// </summary>
    public bool WorldOnCard { get; set; } = true;

    /// <summary>
    /// The lit meshes of the last frame: draw calls and vertices from the graphics card, and vertices sent through
    /// the batch (shaded on the CPU).
    /// </summary>
    public (int CardDraws, int CardVertices, int BatchVertices) LastFrameLitCounts { get; private set; }

    int batchLitVertices;

    public RaylibRenderer(FontLocator fontLocator)
    {
        fonts = new FontCache(fontLocator);
    }

    public void Draw(RenderList list)
    {
        screenHeight = list.ScreenHeight;
        currentLighting = list.Lighting;
        var passes = list.CameraPasses;
        Raylib.ClearBackground(passes.Count > 0 ? NativeColor.From(passes[0].BackgroundColor) : Raylib_cs.Color.Black);

        // Command lists attached to a camera run after its pass; the finished-picture lists of the last camera
        // (the interface camera, which draws last) run once the interface is drawn too.
        for (var i = 0; i < passes.Count; i++)
        {
            DrawPass(passes[i], i, list.Textures);
            commandLists.RunAttached(passes[i].Camera, CameraCommandPoint.BeforeImageEffects, list.ScreenWidth, list.ScreenHeight);
            if (i < passes.Count - 1)
                commandLists.RunAttached(passes[i].Camera, CameraCommandPoint.AfterImageEffects, list.ScreenWidth, list.ScreenHeight);
        }

        DrawInterface(list);
        if (passes.Count > 0)
            commandLists.RunAttached(passes[^1].Camera, CameraCommandPoint.AfterImageEffects, list.ScreenWidth, list.ScreenHeight);

        if (list.DrawGizmos && passes.Count > 0 && (list.Gizmos.Lines.Count > 0 || list.Gizmos.Boxes.Count > 0))
            DrawGizmos(passes[0], list.Gizmos);

        if (list.Gui is { Commands.Count: > 0 } gui)
            DrawImmediateGui(gui);

        Rlgl.DrawRenderBatchActive();
        textures.EndFrame();
        layouts.EndFrame();
        LastFrameLitCounts = (litMeshes.DrawsThisFrame, litMeshes.VerticesThisFrame, batchLitVertices);
        batchLitVertices = 0;
        litMeshes.EndFrame();
    }

    void DrawPass(CameraPass pass, int passIndex, TextureRegistry registry)
    {
        var r = pass.PixelRect;
        var x = (int)MathF.Round(r.XMin);
        var y = (int)MathF.Round(r.YMin);
        var w = (int)MathF.Round(r.XMax) - x;
        var h = (int)MathF.Round(r.YMax) - y;
        if (w <= 0 || h <= 0)
            return;

        // Both the viewport and the scissor use the graphics library's lower-left origin, as the engine does.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(pass);

        // Whatever goes wrong inside, the pass's matrices and scissor must not outlive it, or every later pass
        // (and frame) would draw through them.
        Begin3D(pass, x, y, w, h);
        var in3D = true;
        try
        {
            worldTexts.Clear();
            seeThrough.Clear();
            particleSystems.Clear();
            var lighting = currentLighting;
            var onCard = WorldOnCard && litMeshes.Available;
            if (onCard)
            {
                litMeshes.SetLighting(lighting);
                litMeshes.BeginPass(passIndex);
            }

            batchPending = true;
            var items = pass.Items;
            for (var i = 0; i < items.Count; i++)
            {
                switch (items[i])
                {
                    case BoxRenderer box:
                        CloseRun();
                        DrawBox(box);
                        break;
                    case SpriteRenderer sprite:
                        CloseRun();
                        DrawSprite(sprite, registry);
                        break;
                    case CardRenderer card:
                        CloseRun();
                        DrawCard(card, registry);
                        break;
                    case MeshRenderer { Lit: true } lit:
                        if (lit.DrawColor.A < 1f)
                        {
                            seeThrough.Add(lit);
                        }
                        else if (onCard && OnCardReady(lit) && litMeshes.Settled(lit))
                        {
                            if (!litMeshes.RunAccepts(lit.DrawColor))
                                CloseRun();
                            litMeshes.AddToRun(lit);
                        }
                        else
                        {
                            CloseRun();
                            DrawLit(lit, lighting, onCard);
                        }

                        continue;
                    case MeshRenderer mesh:
                        CloseRun();
                        DrawMesh(mesh, registry);
                        break;
                    case LineRenderer line:
                        CloseRun();
                        DrawLine(line, pass, registry);
                        break;
                    case TextRenderer text:
                        worldTexts.Add(text);
                        continue;
                    case ParticleSystem particles:
                        particleSystems.Add(particles);
                        continue;
                }

                batchPending = true;
            }

            if (onCard)
            {
                CloseRun();
                litMeshes.EndPass();
            }

            // See-through models (fading ones) go over the solid ones, depth tested but not written.
            if (seeThrough.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                batchPending = false;
                foreach (var lit in seeThrough)
                    DrawLit(lit, lighting, onCard);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }

            DrawParticleSystems(pass, registry);

            End3D();
            in3D = false;

            // World text is laid flat on the screen at its projected place and size, over the pass's geometry.
            for (var i = 0; i < worldTexts.Count; i++)
                DrawWorldText(worldTexts[i], pass);
        }
        finally
        {
            if (in3D)
                End3D();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// A lit mesh from the graphics card, after whatever the batch holds (so the drawing order stays the list's),
    /// or through the batch when it cannot go to the card.
    /// </summary>
    /// <summary>
    /// True when the renderer's mesh can go to the card: it has triangles and they point inside its vertices (a
    /// mesh already there had them checked when it went).
    /// </summary>
    bool OnCardReady(MeshRenderer lit) =>
        lit.Mesh is { } mesh && mesh.Triangles.Length > 0 && (litMeshes.Holds(mesh) || IndicesFit(mesh));

    /// <summary>
    /// Draws the run of settled lit models waiting before the current item, where it stands in the list: after
    /// whatever the library's batch holds.
    /// </summary>
    void CloseRun()
    {
        if (!litMeshes.RunOpen)
            return;
        if (batchPending)
        {
            Rlgl.DrawRenderBatchActive();
            batchPending = false;
        }

        litMeshes.CloseRun();
    }

    void DrawLit(MeshRenderer lit, SceneLighting lighting, bool onCard)
    {
        if (onCard && OnCardReady(lit))
        {
            if (batchPending)
            {
                Rlgl.DrawRenderBatchActive();
                batchPending = false;
            }

            if (litMeshes.Draw(lit))
                return;
        }

        DrawLitMesh(lit, lighting);
        batchPending = true;
    }

    static void Clear(CameraPass pass)
    {
        switch (pass.ClearMode)
        {
            case CameraClearMode.Color:
                var c = NativeColor.From(pass.BackgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.DepthOnly:
                // There is no depth-only clear: mask the colour out of a full clear.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    static void Begin3D(CameraPass pass, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        MultiplyMatrix(pass.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        MultiplyMatrix(pass.View);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    static void End3D()
    {
        // Draws what is queued, restores the 2D projection and turns the depth test off.
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableBackfaceCulling();
    }

    static unsafe void MultiplyMatrix(in Orvandel.Engine.Matrix4x4 m)
    {
        Span<float> values = stackalloc float[16];
        m.CopyColumnMajor(values);
        fixed (float* p = values)
            Rlgl.MultMatrixf(p);
    }

    static readonly Raylib_cs.Color buttonFill = new(62, 92, 154, 230);

    // The immediate-mode pass over everything: boxes and buttons filled, texts in the default interface font (one
    // line each), all in pixels from the screen's top left as the pass laid them out.
    unsafe void DrawImmediateGui(ImmediateGui gui)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var command in gui.Commands)
        {
            var r = command.Rect;
            int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            var fill = command.Style.Background is { } b ? NativeColor.From(b) : default;
            if (command.Style.Background != null)
                Raylib.DrawRectangle(x, y, w, h, new Raylib_cs.Color(fill.R, fill.G, fill.B, fill.A));
            else if (command.Kind == GuiCommandKind.Button)
                Raylib.DrawRectangle(x, y, w, h, buttonFill);
            if (command.Text.Length == 0)
                continue;
            var size = Math.Max(8, command.Style.FontSize);
            var laid = layouts.Get(fonts, command.Text, FontLocator.DEFAULT_FONT_NAME, size, float.PositiveInfinity, wrap: false);
            var c = NativeColor.From(command.ContentColor);
            var color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            var count = laid.Utf8Lines.Length;
            for (var i = 0; i < count; i++)
            {
                var tx = command.Style.Alignment == GuiTextAnchor.MiddleCenter ? x + (w - laid.Widths[i]) / 2 : x + 6;
                var ty = (command.Style.Alignment == GuiTextAnchor.UpperLeft ? y + 4 : y + (h - size * count) / 2f) + i * size;
                fixed (byte* utf8 = laid.Utf8Lines[i])
                    Raylib.DrawTextEx(laid.Font, (sbyte*)utf8, new System.Numerics.Vector2(tx, ty), size, laid.Spacing, color);
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    void DrawGizmos(CameraPass pass, GizmoList gizmos)
    {
        var r = pass.PixelRect;
        Begin3D(pass, (int)r.XMin, (int)r.YMin, (int)r.Width, (int)r.Height);
        // Solid boxes first, see-through and without writing depth, so the lines and the boxes behind stay visible.
        var boxes = gizmos.Boxes;
        if (boxes.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                var c = NativeColor.From(box.Color);
                Raylib.DrawCube(new System.Numerics.Vector3(box.Center.X, box.Center.Y, box.Center.Z), box.Size.X, box.Size.Y, box.Size.Z, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        var lines = gizmos.Lines;
        Rlgl.CheckRenderBatchLimit(lines.Count * 2);
        Rlgl.Begin(rl_lines);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var c = NativeColor.From(line.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(line.From.X, line.From.Y, line.From.Z);
            Rlgl.Vertex3f(line.To.X, line.To.Y, line.To.Z);
        }

        Rlgl.End();
        End3D();
    }

    public void Dispose()
    {
        var counts = LastFrameLitCounts;
        Log.Info($"lit models in the last frame: {counts.CardDraws} draw call(s) and {counts.CardVertices} vertices from the graphics card, {counts.BatchVertices} vertices through the batch");
        DisposeEffects();
        DisposeDimming();
        DisposeClipping();
        commandLists.Dispose();
        litMeshes.Dispose();
        textures.Dispose();
        layouts.Clear();
        fonts.Dispose();
    }
}
