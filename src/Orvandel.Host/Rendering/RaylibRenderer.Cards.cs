using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

sealed partial class RaylibRenderer
{
    readonly List<CardQuad> cardQuads = new();

    /// <summary>A world card: its pieces back to front, each a textured quad in the card's plane.</summary>
    void DrawCard(CardRenderer card, TextureRegistry registry)
    {
        card.BuildQuads(cardQuads);
        if (cardQuads.Count == 0)
            return;

        Rlgl.PushMatrix();
        MultiplyMatrix(card.WorldMatrix);
        foreach (var quad in cardQuads)
        {
            var texture = quad.TextureName != null ? registry.Find(quad.TextureName) : null;
            var a = quad.Area;
            var uv = quad.Uv;
            Rlgl.CheckRenderBatchLimit(4);
            BindTexture(texture);
            Rlgl.Begin(rl_quads);
            var c = NativeColor.From(quad.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);

            // Corners as a sprite's: lower left, upper left, upper right, lower right; texture rows from the top.
            Vertex(new Orvandel.Engine.Vector3(a.XMin, a.YMin, quad.Z), uv.XMin, 1f - uv.YMin);
            Vertex(new Orvandel.Engine.Vector3(a.XMin, a.YMax, quad.Z), uv.XMin, 1f - uv.YMax);
            Vertex(new Orvandel.Engine.Vector3(a.XMax, a.YMax, quad.Z), uv.XMax, 1f - uv.YMax);
            Vertex(new Orvandel.Engine.Vector3(a.XMax, a.YMin, quad.Z), uv.XMax, 1f - uv.YMin);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }
}
