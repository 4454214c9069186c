using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

sealed partial class RaylibRenderer
{
    void DrawInterface(RenderList list)
    {
        var items = list.UiItems;
        for (var i = 0; i < items.Count; i++)
        {
            var element = items[i];
            var box = ScreenSpace.ToWindowRect(element.ScreenRect, screenHeight);
            switch (element)
            {
                case UiRect rect:
                    if (rect.OutlineWidth > 0f)
                        Raylib.DrawRectangleLinesEx(ToNative(box), rect.OutlineWidth, NativeColor.From(rect.Color));
                    else
                        Raylib.DrawRectangleRec(ToNative(box), NativeColor.From(rect.Color));
                    break;
                case UiImage image:
                    DrawImage(image, box, list.Textures);
                    break;
                case UiText text:
                    DrawText(text, box);
                    break;
            }
        }
    }

    void DrawImage(UiImage image, Orvandel.Engine.Rect box, TextureRegistry registry)
    {
        var texture = image.ResolveTexture(registry);
        if (texture == null)
        {
            Raylib.DrawRectangleRec(ToNative(box), NativeColor.From(image.Color));
            return;
        }

        var source = ScreenSpace.TextureSourceRect(image.UvRect, texture.Width, texture.Height);
        var target = image.PreserveAspect && source.Height > 0f ? ScreenSpace.FitInside(box, source.Width / source.Height) : box;
        Raylib.DrawTexturePro(textures.Get(texture), ToNative(source), ToNative(target), System.Numerics.Vector2.Zero, 0f, NativeColor.From(image.Color));
    }

    unsafe void DrawText(UiText text, Orvandel.Engine.Rect box)
    {
        if (string.IsNullOrEmpty(text.Text) || text.FontSize <= 0f)
            return;

        var size = text.FontSize;
        var laid = layouts.Get(fonts, text.Text, text.FontName, size, box.Width, text.WordWrap);
        var lines = laid.Lines;
        var color = NativeColor.From(text.Color);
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
