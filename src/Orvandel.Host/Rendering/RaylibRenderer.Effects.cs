/*
 * Draws particle systems as quads turned to the camera, and supplies the rim that DrawWorldText
 * puts behind its text. DrawParticleSystems walks the particleSystems list twice, alpha-blended
 * systems first and additive ones second, and DrawParticles sends one system's quads. Systems
 * without a usable texture share the spot, which is made on first need and released by
 * DisposeEffects. Blend and depth state apply when the batch is flushed, so each change of state
 * has a flush before it.
 */
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>Particles: camera-facing quads, drawn after the solid geometry, depth tested but not written, alpha or added.</summary>
sealed partial class RaylibRenderer
{
    readonly List<ParticleSystem> particleSystems = new();
    Texture2D spot;
    /// <summary>
    /// Tells whether the spot was attempted, not whether it loaded: a spot with id 0 is not built
    /// again.
    /// </summary>
    bool spotMade;

    /// <summary>A soft round spot, white in the middle fading to nothing at the rim: what particles without a texture look like.</summary>
    Texture2D Spot()
    {
        if (spotMade)
            return spot;
        spotMade = true;
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres map to the range -1 to 1 symmetrically: x = 0 gives -0.984 and x =
                // 63 gives 0.984.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // In the image's corners d is about 1.39, so the clamp keeps the opacity from
                // going negative.
                var a = FloatMath.Clamp01(1f - d);
                // Smoothstep flattens both ends of the fade: 0.5 stays 0.5, while 0.25 drops to
                // 0.156, an alpha of 39.
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255f)));
            }
        }

        spot = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy on the graphics card, so the image in main memory can go.
        Raylib.UnloadImage(image);
        return spot;
    }

    void DrawParticleSystems(CameraPass pass, TextureRegistry registry)
    {
        if (particleSystems.Count == 0)
            return;

        var camera = pass.Camera.Transform;
        var right = camera.Right;
        var up = camera.Up;
        // Allocated once out here, because stack memory taken inside the loops would pile up until
        // the method returns. DrawParticles overwrites it for each particle.
        Span<Orvandel.Engine.Vector3> corners = stackalloc Orvandel.Engine.Vector3[4];

        // Solid geometry still queued must be drawn while depth writing is on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        try
        {
            // Alpha-blended ones first, so glows add over smoke and not the other way round.
            for (var blendPass = 0; blendPass < 2; blendPass++)
            {
                var additive = blendPass == 1;
                var begun = false;
                for (var s = 0; s < particleSystems.Count; s++)
                {
                    var system = particleSystems[s];
                    if ((system.Blend == ParticleBlend.Additive) != additive || system.ParticleCount == 0)
                        continue;
                    // The blend mode is entered only at the first system that matches, so a pass
                    // with none costs no state change.
                    if (!begun)
                    {
                        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                        begun = true;
                    }

                    DrawParticles(system, right, up, corners, registry);
                }

                if (begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndBlendMode();
                }
            }
        }
        finally
        {
            // After an exception particles may still be queued; they go out before depth writing
            // returns.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    void DrawParticles(ParticleSystem system, Orvandel.Engine.Vector3 right, Orvandel.Engine.Vector3 up, Span<Orvandel.Engine.Vector3> corners, TextureRegistry registry)
    {
        var texture = system.TextureName != null ? registry.Find(system.TextureName) : null;
        var id = texture != null ? textures.Get(texture).Id : 0u;
        // An unnamed, unknown or refused texture leaves id 0 and falls back to the spot.
        Rlgl.SetTexture(id != 0 ? id : Spot().Id);
        var stretched = system.RenderMode == ParticleRenderMode.Stretched;
        var particles = system.Particles;
        // Reserves four vertices for each particle, an upper bound since some are skipped below.
        Rlgl.CheckRenderBatchLimit(particles.Length * 4);
        Rlgl.Begin(rl_quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var size = system.SizeOf(p);
            // Written as a negation so that a NaN size is skipped along with zero and negative
            // ones.
            if (!(size > 0f))
                continue;
            var colour = NativeColor.From(system.ColorOf(p));
            if (colour.A == 0)
                continue;
            var centre = system.WorldPositionOf(p);
            var velocity = stretched ? system.WorldVelocityOf(p) : default;
            EffectGeometry.Corners(centre, size, p.Rotation, right, up, stretched, velocity, system.SpeedScale, corners);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // The first two corners take the texture's bottom row, v = 1, as rows are stored from
            // the top.
            Vertex(corners[0], 0f, 1f);
            Vertex(corners[1], 1f, 1f);
            Vertex(corners[2], 1f, 0f);
            Vertex(corners[3], 0f, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DisposeEffects()
    {
        if (spotMade && spot.Id != 0)
            Raylib.UnloadTexture(spot);
        // Lets a later Spot call build the texture again instead of returning the released one.
        spotMade = false;
    }

    /// <summary>A rim around world text (damage numbers over any ground): the text drawn in the outline colour around its place.</summary>
    static unsafe void DrawTextOutline(Font font, TextRenderer text, sbyte* utf8, System.Numerics.Vector2 position, System.Numerics.Vector2 origin, float rotation, float size, float spacing)
    {
        // The rim is at least one pixel: size 20 with width 0.02 gives 0.4, raised to 1, while
        // width 0.1 gives 2.
        var rim = MathF.Max(1f, size * text.OutlineWidth);
        var colour = NativeColor.From(text.OutlineColor);
        for (var i = 0; i < 8; i++)
        {
            // Eight copies 45 degrees apart: with a rim of 2, i = 1 shifts the text by about
            // (1.41, 1.41).
            var (s, c) = MathF.SinCos(i * MathF.PI / 4f);
            Raylib.DrawTextPro(font, utf8, position + new System.Numerics.Vector2(c * rim, s * rim), origin, rotation, size, spacing, colour);
        }
    }
}
