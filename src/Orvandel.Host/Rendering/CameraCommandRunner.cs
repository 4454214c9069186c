/*
 * Runs post-process steps queued for a camera, one command after another, in the raylib window.
 * RunAttached picks the lists for one point and passes them to Run, which tracks named
 * temporaries, global vectors and the screen picture while Blit draws from one image to another.
 * Blit resolves the source and target names, gets a shader from ShaderFor, feeds it through
 * SetUniforms and calls ReadBack when the target is a list output. Render textures move between
 * the named set and a pool, while shaders, outputs and global vectors outlive a list. The window's
 * graphics context must exist for these calls, Dispose included.
 */
using Orvandel.Engine;
using Raylib_cs;
using EngineTexture = Orvandel.Engine.Texture;
using Material = Orvandel.Engine.Material;

namespace Orvandel.Host;

/// <summary>
/// Carries out the command lists attached to a camera (<see cref="CameraCommandLists"/>) in the window: the
/// camera's picture is read from the screen once per list, temporary images are render textures kept from frame
/// to frame by size, each blit is a textured quad drawn through the shader its material names (a plain copy
/// without one), and an image the list names as an output is read back into its engine texture, which the texture
/// cache then uploads like any other. A shader that does not build is replaced by a plain copy, so the list still
/// gives a picture.
/// </summary>
sealed class CameraCommandRunner : IDisposable
{
    /// <summary>
    /// The attribute names and mvp are raylib's default names, which it binds by itself when the
    /// shader loads; renaming one would leave it unset.
    /// </summary>
    const string vertex_shader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A separable blur: nine taps along "offsets" (in texture units), weighted as a binomial curve.
    const string blur_shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 offsets;
        out vec4 finalColor;
        void main()
        {
            vec2 step = offsets.xy;
            vec4 sum = texture(texture0, fragTexCoord) * 0.2734375;
            sum += (texture(texture0, fragTexCoord + step) + texture(texture0, fragTexCoord - step)) * 0.21875;
            sum += (texture(texture0, fragTexCoord + 2.0 * step) + texture(texture0, fragTexCoord - 2.0 * step)) * 0.109375;
            sum += (texture(texture0, fragTexCoord + 3.0 * step) + texture(texture0, fragTexCoord - 3.0 * step)) * 0.03125;
            sum += (texture(texture0, fragTexCoord + 4.0 * step) + texture(texture0, fragTexCoord - 4.0 * step)) * 0.00390625;
            finalColor = vec4(sum.rgb, 1.0);
        }
        """;

    /// <summary>
    /// A _Saturation of 0 gives pure grey and 1 keeps the colour, then _Brightness scales the
    /// result: grey 0.4 at brightness 0.5 comes out as 0.2. Alpha is forced to 1.
    /// </summary>
    const string desaturate_shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Saturation;
        uniform float _Brightness;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(grey), c, _Saturation) * _Brightness, 1.0);
        }
        """;

    /// <summary>
    /// The grey level scales the tint, so grey 0.5 with a _Color of (1, 0.8, 0.6) gives (0.5, 0.4,
    /// 0.3). The tint's alpha is ignored.
    /// </summary>
    const string greyscale_shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(grey) * _Color.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Keyed by material name. A null value records that the name has no usable shader, so the
    /// build and its error message are not repeated for every blit.
    /// </summary>
    readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Not cleared between lists: a vector set by one list stays in force for later ones until the
    /// same name is set again.
    /// </summary>
    readonly Dictionary<string, Vector4> globals = new(StringComparer.Ordinal);
    /// <summary>
    /// Render textures in use under a name. An entry here is not in the pool, so two names do not
    /// share one image.
    /// </summary>
    readonly Dictionary<string, RenderTexture2D> temporaries = new(StringComparer.Ordinal);
    /// <summary>
    /// Free render textures by (width, height), held until Dispose so that a repeated list need not
    /// allocate again.
    /// </summary>
    readonly Dictionary<(int, int), Stack<RenderTexture2D>> pool = new();
    readonly Dictionary<EngineTexture, RenderTexture2D> outputs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds a loaded texture only while havePicture is true.
    /// </summary>
    Texture2D cameraPicture;
    bool havePicture;

    /// <summary>How long the last list took, in milliseconds (the blur pass figure the benchmarks report).</summary>
    public double LastListMilliseconds { get; private set; }

    /// <summary>Runs the lists attached to <paramref name="camera"/> at <paramref name="point"/>.</summary>
    public void RunAttached(Camera camera, CameraCommandPoint point, int screenWidth, int screenHeight)
    {
        var lists = CameraCommandLists.Of(camera);
        for (var i = 0; i < lists.Count; i++)
        {
            if (lists[i].Point != point)
                continue;
            try
            {
                Run(lists[i].List, screenWidth, screenHeight);
            }
            catch (Exception e)
            {
                // A list that fails loses its picture, not the frame.
                Log.Error($"camera command list \"{lists[i].List.Name}\" failed: {e.Message}");
            }
        }
    }

    public void Run(CameraCommandList list, int screenWidth, int screenHeight)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // raylib queues its draws, so what is pending must reach the screen before a list reads
        // the screen back.
        Rlgl.DrawRenderBatchActive();
        havePicture = false;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case CameraCommandKind.GetTemporary:
                    // Asking again for a name in use returns its old image to the pool first; if
                    // the size is unchanged, Take pops that same image straight back.
                    Release(c.Target);
                    var rt = Take(c.Width, c.Height);
                    // Set on every take, because a pooled texture still has the filter of its
                    // previous use.
                    Raylib.SetTextureFilter(rt.Texture, c.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                    temporaries[c.Target] = rt;
                    break;
                case CameraCommandKind.ReleaseTemporary:
                    Release(c.Target);
                    break;
                case CameraCommandKind.SetGlobalVector:
                    globals[c.Name] = c.Vector;
                    break;
                case CameraCommandKind.Blit:
                    Blit(list, c, screenWidth, screenHeight);
                    break;
            }
        }

        // A list need not release its own temporaries, since leftovers go back to the pool here.
        // The names are copied first because Release removes entries from the dictionary.
        foreach (var name in temporaries.Keys.ToArray())
            Release(name);
        if (havePicture)
            Raylib.UnloadTexture(cameraPicture);
        havePicture = false;
        // Wall-clock time on the CPU, including the screen read and any output read-back.
        LastListMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"camera command list \"{list.Name}\": {commands.Count} step(s) in {LastListMilliseconds:0.00} ms");
    }

    RenderTexture2D Take(int width, int height)
    {
        // A pooled image still holds the pixels last drawn into it; nothing clears it here.
        if (pool.TryGetValue((width, height), out var free) && free.Count > 0)
            return free.Pop();
        return Raylib.LoadRenderTexture(width, height);
    }

    void Release(string name)
    {
        // A name that is not in use is ignored, which lets GetTemporary and repeated releases call
        // this without checking.
        if (!temporaries.Remove(name, out var rt))
            return;
        var key = (rt.Texture.Width, rt.Texture.Height);
        if (!pool.TryGetValue(key, out var free))
            pool[key] = free = new Stack<RenderTexture2D>();
        free.Push(rt);
    }

    // The camera's picture as a texture, read from the screen the first time a list asks for it.
    Texture2D CameraPicture()
    {
        // Read at most once per run: after a blit to the screen, a later blit from the camera
        // still gets the earlier picture, not the new one.
        if (!havePicture)
        {
            var image = Raylib.LoadImageFromScreen();
            cameraPicture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(cameraPicture, TextureFilter.Bilinear);
            havePicture = true;
        }

        return cameraPicture;
    }

    unsafe void Blit(CameraCommandList list, CameraCommand c, int screenWidth, int screenHeight)
    {
        // Render textures are stored bottom row first: drawn from one, the picture is flipped back upright.
        Texture2D source;
        // Only the camera or a live temporary can be a source. Any other name, an output's
        // included, makes the blit do nothing.
        var flip = false;
        if (c.Source == CameraCommandList.CameraTarget)
            source = CameraPicture();
        else if (temporaries.TryGetValue(c.Source, out var fromTemp))
        {
            source = fromTemp.Texture;
            flip = true;
        }
        else
            return;

        var toScreen = c.Target == CameraCommandList.CameraTarget;
        EngineTexture? output = null;
        RenderTexture2D target = default;
        if (!toScreen)
        {
            // A temporary takes precedence over an output of the same name, and a target that is
            // neither skips the blit.
            if (temporaries.TryGetValue(c.Target, out var toTemp))
                target = toTemp;
            else if (list.Outputs.TryGetValue(c.Target, out var texture))
            {
                output = texture;
                target = Output(texture);
            }
            else
                return;
        }

        // The quad fills the whole target, so the source is stretched to fit: a 1280×720 picture
        // blitted into a 320×180 temporary is scaled down to a quarter on each side.
        int width = toScreen ? screenWidth : target.Texture.Width, height = toScreen ? screenHeight : target.Texture.Height;
        if (!toScreen)
            Raylib.BeginTextureMode(target);
        // Null both without a material and when its name has no usable shader; either way the quad
        // is drawn as a plain copy.
        var shader = c.Material != null ? ShaderFor(c.Material) : null;
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            SetUniforms(s, c.Material!);
        }

        // A negative source height makes raylib draw the rectangle upside down, so a temporary 180
        // pixels high is passed as -180.
        var from = new Rectangle(0, 0, source.Width, flip ? -source.Height : source.Height);
        Raylib.DrawTexturePro(source, from, new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        // Ending shader mode flushes the queued quad, so it is drawn with this shader and while
        // the target is still bound.
        if (shader != null)
            Raylib.EndShaderMode();
        if (!toScreen)
            Raylib.EndTextureMode();

        // Must follow EndTextureMode, which makes sure the drawing has been sent to the target
        // before its pixels are fetched.
        if (output != null)
            ReadBack(target, output);
    }

    RenderTexture2D Output(EngineTexture texture)
    {
        // When the engine texture has changed size, the lookup still leaves the old render texture
        // in rt for unloading below; when there is no entry, rt is default and its Id is 0.
        if (outputs.TryGetValue(texture, out var rt) && rt.Texture.Width == texture.Width && rt.Texture.Height == texture.Height)
            return rt;
        if (rt.Id != 0)
            Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        outputs[texture] = rt;
        return rt;
    }

    // The result goes into the engine texture's pixels (top row first), so interface images show it as any texture.
    static unsafe void ReadBack(RenderTexture2D target, EngineTexture texture)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Fixes the layout at four bytes per pixel, which the byte count below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image);
            // The shorter length wins, so the copy cannot overrun either buffer: a 64×64 image
            // offers 16384 bytes, and a smaller pixel array takes only what it can hold.
            var bytes = new ReadOnlySpan<byte>(image.Data, Math.Min(texture.Pixels.Length, image.Width * image.Height * 4));
            bytes.CopyTo(texture.Pixels);
            texture.Apply();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    Shader? ShaderFor(Material material)
    {
        // Materials with the same name share one shader; their differing values are sent again on
        // each blit by SetUniforms.
        if (shaders.TryGetValue(material.Name, out var known))
            return known;
        string? fragment = material.Name switch
        {
            "PostProcess/Blur" => blur_shader,
            "PostProcess/DesaturateAndDarken" => desaturate_shader,
            "PostProcess/TintedGreyscale" => greyscale_shader,
            _ => null,
        };
        Shader? built = null;
        if (fragment != null)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex_shader, fragment);
            // raylib can hand back its default shader when a build fails, so that id counts as
            // failure too. It is not stored, which keeps Dispose from unloading the library's own
            // shader.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"the post-process shader \"{material.Name}\" could not be built; it draws as a plain copy");
            else
                built = shader;
        }

        shaders[material.Name] = built;
        return built;
    }

    void SetUniforms(Shader shader, Material material)
    {
        // Globals are matched by uniform name, and this is how the blur gets its "offsets". A
        // location below 0 means the shader has no such uniform. The material's values follow, so
        // they win over a global of the same name.
        foreach (var (name, value) in globals)
        {
            var location = Raylib.GetShaderLocation(shader, name);
            if (location >= 0)
                Raylib.SetShaderValue(shader, location, new System.Numerics.Vector4(value.X, value.Y, value.Z, value.W), ShaderUniformDataType.Vec4);
        }

        SetFloat(shader, material, "_Saturation");
        SetFloat(shader, material, "_Brightness");
        var tint = material.GetColor(Material.MainColorProperty);
        var tintLocation = Raylib.GetShaderLocation(shader, Material.MainColorProperty);
        if (tintLocation >= 0)
            Raylib.SetShaderValue(shader, tintLocation, new System.Numerics.Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
    }

    static void SetFloat(Shader shader, Material material, string name)
    {
        var location = Raylib.GetShaderLocation(shader, name);
        if (location >= 0)
            Raylib.SetShaderValue(shader, location, material.GetFloat(name), ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // Named temporaries go to the pool first, so the loop below unloads them together with the
        // free ones.
        foreach (var name in temporaries.Keys.ToArray())
            Release(name);
        foreach (var free in pool.Values)
        {
            while (free.Count > 0)
                Raylib.UnloadRenderTexture(free.Pop());
        }

        foreach (var rt in outputs.Values)
            Raylib.UnloadRenderTexture(rt);
        outputs.Clear();
        foreach (var shader in shaders.Values)
        {
            // Names remembered without a shader hold null and have nothing to unload.
            if (shader is { } s)
                Raylib.UnloadShader(s);
        }

        shaders.Clear();
    }
}
