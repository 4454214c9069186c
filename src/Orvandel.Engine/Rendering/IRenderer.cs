namespace Orvandel.Engine;

/// <summary>Draws a frame's <see cref="RenderList"/>. The host's graphics renderer implements it; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Draw(RenderList list);
}
