/*
 * Draws the interface's dimming quad through a shader that is built on first use and kept until
 * DisposeDimming. DrawCanvasElement turns the scissor off and hands the element to DrawDimming,
 * which flushes the batch, switches shader, copies three material vectors into uniforms and draws
 * the mesh through the shared DrawMesh. A second flush then sends the quad while that shader and
 * those values still hold. If the shader can't be built, nothing is drawn.
 */
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

// The interface's dimming with two superellipse cut-outs (UiDimming): its quad drawn through a fragment shader that
// clears the cover inside each cut-out, eased over its falloff, from the element's material vectors.
sealed partial class RaylibRenderer
{
    /// <summary>
    /// The clipping shader is built on this source too, so its two outputs must keep the names both
    /// fragment shaders read. The inputs and "mvp" carry the names the library binds by itself.
    /// </summary>
    const string dimming_vertex_shader = """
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

    // "_v0" and "_v1": a cut-out's centre and half extents in window pixels (origin lower left, as gl_FragCoord);
    // "_v2": the exponents and falloffs. An exponent of 0 is a rectangle.
    const string dimming_fragment_shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _v0;
        uniform vec4 _v1;
        uniform vec4 _v2;
        out vec4 finalColor;
        float cutOut(vec4 v, float e, float f)
        {
            if (v.z <= 0.0 || v.w <= 0.0)
                return 1.0;
            vec2 d = abs((gl_FragCoord.xy - v.xy) / v.zw);
            float s = e > 0.0 ? pow(d.x, e) + pow(d.y, e) : max(d.x, d.y);
            if (f > 0.0)
                return smoothstep(0.0, 1.0, (s - 1.0) / f);
            return s >= 1.0 ? 1.0 : 0.0;
        }
        void main()
        {
            float cover = min(cutOut(_v0, _v2.x, _v2.y), cutOut(_v1, _v2.z, _v2.w));
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    Shader? dimmingShader;
    /// <summary>
    /// Set before the build is attempted, so a failure is logged once and not retried on each draw.
    /// </summary>
    bool dimmingShaderTried;

    void DrawDimming(UiDimming dimming)
    {
        if (!dimmingShaderTried)
        {
            dimmingShaderTried = true;
            var shader = Raylib.LoadShaderFromMemory(dimming_vertex_shader, dimming_fragment_shader);
            // The library may hand back its default shader when a build fails. That one knows no
            // cut-outs and would cover the whole quad, so it counts as failure.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error("the interface's dimming shader could not be built; the dimming is not drawn");
            else
                dimmingShader = shader;
        }

        if (dimmingShader is not { } s)
            return;
        // Queued vertices are drawn with whatever shader is current at the flush, so earlier
        // elements must go out first.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(s);
        try
        {
            // Property names serve as uniform names. For a cut-out centred at (400, 300) with half
            // extents (100, 50) and exponent 2, the pixel (450, 300) gives 0.5² + 0 = 0.25, below
            // 1, so the cover there is 0.
            SetDimmingVector(s, UiDimming.FocusProperty, dimming.Material.GetColor(UiDimming.FocusProperty));
            SetDimmingVector(s, UiDimming.TargetProperty, dimming.Material.GetColor(UiDimming.TargetProperty));
            SetDimmingVector(s, UiDimming.ShapeProperty, dimming.Material.GetColor(UiDimming.ShapeProperty));
            DrawMesh(dimming.GetMesh(), null, dimming.DrawTint);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Raylib.EndShaderMode();
        }
    }

    void DisposeDimming()
    {
        if (dimmingShader is { } s)
            Raylib.UnloadShader(s);
        dimmingShader = null;
    }

    static void SetDimmingVector(Shader shader, string name, Orvandel.Engine.Color value)
    {
        var location = Raylib.GetShaderLocation(shader, name);
        // The location is negative when the shader has no active uniform of that name; the value
        // is then skipped.
        if (location >= 0)
            Raylib.SetShaderValue(shader, location, new System.Numerics.Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);
    }
}
