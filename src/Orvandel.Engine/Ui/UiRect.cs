/*
 * Draws one filled quad, or an outline as four strips inside the edges.
 */
namespace Orvandel.Engine;

/// <summary>A rectangle of one colour; with <see cref="OutlineWidth"/> above 0, only its border.</summary>
public sealed class UiRect : UiElement
{
    float outlineWidth;

    /// <summary>Border thickness in pixels; 0 fills the rectangle.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            outlineWidth = value;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = ScreenRect;
        var c = (Color32)Color;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (outlineWidth <= 0f)
        {
            mesh.AddQuad(r, uv, c);
            return;
        }

        // Capped at half the shorter side so opposite strips can't cross: 100 by 40 with width 30
        // gives 20.
        var t = MathF.Min(outlineWidth, MathF.Min(r.Width, r.Height) * 0.5f);
        mesh.AddQuad(new Rect(r.X, r.Y, r.Width, t), uv, c);
        mesh.AddQuad(new Rect(r.X, r.YMax - t, r.Width, t), uv, c);
        // The side strips leave out the corners, which the strips above already cover, so a
        // translucent colour isn't blended twice there.
        mesh.AddQuad(new Rect(r.X, r.Y + t, t, r.Height - 2f * t), uv, c);
        mesh.AddQuad(new Rect(r.XMax - t, r.Y + t, t, r.Height - 2f * t), uv, c);
    }
}
