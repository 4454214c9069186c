using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

// Interface images cut to another image's shape (UiImage.ClipTo): the image's mesh drawn through a fragment shader
// that multiplies its opacity by the clipping sprite's, read where the fragment falls in the clipping image's rectangle.
sealed partial class RaylibRenderer
{
    // "clipRect": the clipping image's rectangle in window pixels (origin lower left, as gl_FragCoord), x, y, w, h;
    // "clipUv": its sprite's texture coordinates at that rectangle's lower-left and upper-right corners.
    const string clip_fragment_shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D clipTexture;
        uniform vec4 clipRect;
        uniform vec4 clipUv;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec2 n = (gl_FragCoord.xy - clipRect.xy) / clipRect.zw;
            float cut = 0.0;
            if (n.x >= 0.0 && n.y >= 0.0 && n.x <= 1.0 && n.y <= 1.0)
                cut = texture(clipTexture, mix(clipUv.xy, clipUv.zw, n)).a;
            finalColor = vec4(c.rgb, c.a * cut);
        }
        """;

    Shader? clipShader;
    bool clipShaderTried;

    /// <summary>Draws an image cut to its clipping image's shape; false (nothing drawn) when it has no cut to make.</summary>
    bool DrawClipped(UiImage image, Orvandel.Engine.Texture? texture, TextureRegistry registry)
    {
        if (image.ClipTo is not { IsActiveAndEnabled: true } clip || clip.Sprite is not { } sprite
            || clip.ResolveTexture(registry) is not { } clipTexture)
            return false;
        if (!clipShaderTried)
        {
            clipShaderTried = true;
            var shader = Raylib.LoadShaderFromMemory(dimming_vertex_shader, clip_fragment_shader);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error("the interface's clipping shader could not be built; clipped images are drawn whole");
            else
                clipShader = shader;
        }

        if (clipShader is not { } s)
            return false;
        var rect = clip.ScreenRect;
        if (clip.PreserveAspect && sprite.Size.Y > 0f)
            rect = UiImage.FitInside(rect, sprite.Size.X / sprite.Size.Y);
        var uv = sprite.UvRect;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(s);
        try
        {
            SetClipVector(s, "clipRect", new System.Numerics.Vector4(rect.X, rect.Y, rect.Width, rect.Height));
            // The library reads textures from the top row down: v up becomes 1 - v.
            SetClipVector(s, "clipUv", new System.Numerics.Vector4(uv.XMin, 1f - uv.YMin, uv.XMax, 1f - uv.YMax));
            var location = Raylib.GetShaderLocation(s, "clipTexture");
            if (location >= 0)
                Raylib.SetShaderValueTexture(s, location, textures.Get(clipTexture));
            DrawMesh(image.GetMesh(), texture, image.DrawTint);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Raylib.EndShaderMode();
        }

        return true;
    }

    void DisposeClipping()
    {
        if (clipShader is { } s)
            Raylib.UnloadShader(s);
        clipShader = null;
    }

    static void SetClipVector(Shader shader, string name, System.Numerics.Vector4 value)
    {
        var location = Raylib.GetShaderLocation(shader, name);
        if (location >= 0)
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
    }
}
