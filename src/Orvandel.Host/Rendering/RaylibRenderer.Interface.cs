using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

sealed partial class RaylibRenderer : IUiTextMeasure
{
    bool scissorOn;
    Orvandel.Engine.Rect scissor;

    int IUiTextMeasure.Generation => fonts.Generation;

    /// <summary>Measures interface text with the fonts the pass draws it in (the CJK font for text that needs it).</summary>
    float IUiTextMeasure.Width(string fontName, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
            return 0f;
        var font = fonts.FontFor(fontName, text, size, out var spacing);
        return fonts.Width(font, text, size, spacing);
    }

    // Elements in the order given (sort order, then hierarchy). Canvas elements draw their meshes (images,
    // slices, fills, inline sprites) through their texture and their text as placed pieces, clipped by their
    // masks with a scissor (an image cut to another's shape through the clipping shader), and an image with a
    // shine its band of light over it; elements outside canvases keep their plain rectangle, image and text drawing.
    void DrawInterface(RenderList list)
    {
        var items = list.UiItems;
        if (items.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var element = items[i];
                try
                {
                    if (element.Canvas != null)
                        DrawCanvasElement(element, list.Textures);
                    else
                        DrawLooseElement(element, list.Textures);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            SetScissor(false, default);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void DrawLooseElement(UiElement element, TextureRegistry registry)
    {
        SetScissor(false, default);
        var box = ScreenSpace.ToWindowRect(element.ScreenRect, screenHeight);
        switch (element)
        {
            case UiRect rect:
                if (rect.OutlineWidth > 0f)
                    Raylib.DrawRectangleLinesEx(ToNative(box), rect.OutlineWidth, NativeColor.From(rect.DrawColor));
                else
                    Raylib.DrawRectangleRec(ToNative(box), NativeColor.From(rect.DrawColor));
                break;
            case UiImage image:
                DrawImage(image, box, registry);
                break;
            case UiText text:
                DrawText(text, box);
                break;
        }
    }

    void DrawCanvasElement(UiElement element, TextureRegistry registry)
    {
        if (element is UiDimming dimming)
        {
            SetScissor(false, default);
            DrawDimming(dimming);
            return;
        }

        if (element.IsClipped)
        {
            var clip = element.ClipRect;
            if (clip.Width <= 0f || clip.Height <= 0f || !clip.Overlaps(element.ScreenRect))
                return;
            SetScissor(true, clip);
        }
        else
        {
            SetScissor(false, default);
        }

        Orvandel.Engine.Texture? texture = element switch
        {
            UiImage image => image.ResolveTexture(registry),
            UiRawImage raw => raw.ResolveTexture(registry),
            UiText text => text.ResolveSpriteTexture(registry),
            _ => null,
        };

        // An image whose texture is named but missing draws nothing rather than a block of colour.
        var missing = texture == null && element is UiImage { Sprite: not null } or UiText;
        if (!missing)
        {
            if (element is not UiImage clipped || !DrawClipped(clipped, texture, registry))
                DrawMesh(element.GetMesh(), texture, element.DrawTint);

            // A shine's band of light goes over the image through a white copy of its texture, so it brightens only
            // the picture's opaque pixels; the band's own opacity fades it in and out across its width.
            if (element is UiImage image && image.ShineMesh() is { } shine)
                DrawMesh(shine, texture != null ? image.ResolveShineTexture(registry) : null, element.DrawTint);
        }

        if (element is UiText label)
            DrawPieces(label);
    }

    void DrawMesh(UiMesh mesh, Orvandel.Engine.Texture? texture, Orvandel.Engine.Color tint)
    {
        var indices = mesh.Indices;
        if (indices.Count == 0)
            return;
        var id = texture != null ? textures.Get(texture).Id : Rlgl.GetTextureIdDefault();
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        // Each triangle goes as a quad whose last corner repeats its third: a new drawing mode would drop the
        // texture just set, and the library draws textured quads in the same batch as everything else.
        Rlgl.SetTexture(id);
        Rlgl.Begin(rl_quads);
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = indices[i + Math.Min(k, 2)];
                var c = colors[v];
                Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
                Rlgl.TexCoord2f(uvs[v].X, 1f - uvs[v].Y);
                Rlgl.Vertex2f(positions[v].X, screenHeight - positions[v].Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static byte Mul(byte a, float b) => (byte)Math.Clamp((int)(a * b + 0.5f), 0, 255);

    unsafe void DrawPieces(UiText text)
    {
        var pieces = text.Pieces;
        var tint = text.DrawTint;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.IsSprite || piece.Text.Length == 0 || piece.Size <= 0f)
                continue;
            var laid = layouts.Get(fonts, piece.Text, text.FontName, piece.Size, float.PositiveInfinity, wrap: false);
            if (laid.Utf8Lines.Length == 0)
                continue;
            var c = piece.Color;
            var color = new Raylib_cs.Color(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
            fixed (byte* utf8 = laid.Utf8Lines[0])
                Raylib.DrawTextEx(laid.Font, (sbyte*)utf8, new System.Numerics.Vector2(piece.X, screenHeight - piece.Top), piece.Size, laid.Spacing, color);
        }
    }

    void SetScissor(bool on, Orvandel.Engine.Rect clip)
    {
        if (on == scissorOn && (!on || clip == scissor))
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            var x = (int)MathF.Floor(clip.XMin);
            var y = (int)MathF.Floor(clip.YMin);
            var w = (int)MathF.Ceiling(clip.XMax) - x;
            var h = (int)MathF.Ceiling(clip.YMax) - y;
            // The graphics library's scissor has the engine's lower-left origin.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, Math.Max(0, w), Math.Max(0, h));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        scissorOn = on;
        scissor = clip;
    }

    void DrawImage(UiImage image, Orvandel.Engine.Rect box, TextureRegistry registry)
    {
        var texture = image.ResolveTexture(registry);
        if (texture == null)
        {
            Raylib.DrawRectangleRec(ToNative(box), NativeColor.From(image.DrawColor));
            return;
        }

        var source = ScreenSpace.TextureSourceRect(image.UvRect, texture.Width, texture.Height);
        var target = image.PreserveAspect && source.Height > 0f ? ScreenSpace.FitInside(box, source.Width / source.Height) : box;
        Raylib.DrawTexturePro(textures.Get(texture), ToNative(source), ToNative(target), System.Numerics.Vector2.Zero, 0f, NativeColor.From(image.DrawColor));
    }

    unsafe void DrawText(UiText text, Orvandel.Engine.Rect box)
    {
        if (string.IsNullOrEmpty(text.Text) || text.FontSize <= 0f)
            return;

        var size = text.FontSize;
        var laid = layouts.Get(fonts, text.Text, text.FontName, size, box.Width, text.WordWrap);
        var lines = laid.Lines;
        var color = NativeColor.From(text.DrawColor);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var origin = TextPlacement.LineOrigin(box, text.Alignment, laid.Widths[i], i, lines.Length, size);
            fixed (byte* utf8 = laid.Utf8Lines[i])
                Raylib.DrawTextEx(laid.Font, (sbyte*)utf8, origin, size, laid.Spacing, color);
        }
    }

    static Rectangle ToNative(Orvandel.Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
