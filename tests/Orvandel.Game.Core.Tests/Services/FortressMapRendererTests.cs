/*
 * Checks where the renderer puts a cell's cube and how it counts activations. One test is plain
 * arithmetic on nodes; the other takes a single renderer from creation to destruction. The
 * renderer is reachable through a static instance, so process state is reset after each test.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Services;

/// <summary>The grid's cubes stand where the cells are, and each activation adds the drawing once.</summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class FortressMapRendererTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// A node is 4 units wide and the centre lies half the size past the start: node 10 spanning 2
    /// gives 10 * 4 + 8 / 2 = 44.
    /// </summary>
    [Theory]
    [InlineData(10, 6, 2, 3, 44f, 30f, 8f, 12f)]
    [InlineData(0, 0, 1, 1, 2f, 2f, 4f, 4f)]
    public void ACellsCubeCoversItsNavigationNodes(int nx, int ny, int sx, int sy, float cx, float cy, float w, float h)
    {
        var (center, size) = FortressMapRenderer.CubeOf(new Int2(nx, ny), new Int2(sx, sy));

        Assert.Equal(new Vector3(cx, cy, 2f), center);
        Assert.Equal(new Vector3(w, h, 4f), size);
    }

    [Fact]
    public void EachActivationDrawsOnceMoreAndDestroyingTakesThemAllAway()
    {
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        var renderer = new FortressMapRenderer();
        renderer.Create();
        renderer.Activate();
        renderer.Activate();
        renderer.Deactivate();
        Assert.Equal(1, renderer.Activations);

        // One activation is still open here; destroying clears it, and the late Deactivate must
        // not take the count below zero.
        renderer.Destroy();
        renderer.Deactivate();
        Assert.Equal(0, renderer.Activations);
        Assert.Null(FortressMapRenderer.Instance);
    }
}
