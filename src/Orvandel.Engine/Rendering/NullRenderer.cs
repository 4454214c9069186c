namespace Orvandel.Engine;

/// <summary>Draws nothing; counts what it was given, so headless runs and tests can check the render list.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesDrawn { get; private set; }

    public int LastWorldItemCount { get; private set; }

    public int LastUiItemCount { get; private set; }

    public void Draw(RenderList list)
    {
        FramesDrawn++;
        var world = 0;
        for (var i = 0; i < list.CameraPasses.Count; i++)
            world += list.CameraPasses[i].Items.Count;
        LastWorldItemCount = world;
        LastUiItemCount = list.UiItems.Count;
    }
}
