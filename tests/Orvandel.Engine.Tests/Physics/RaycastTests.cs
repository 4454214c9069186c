/*
 * Checks ray casts against box colliders: which one is hit, at what distance, and which are passed
 * over. Panel places flat boxes in the scene of the per-test engine, and Down supplies rays that
 * start at z = -100 and run along +z. A hit distance is therefore the z of the panel plus 100. The
 * test's own namespace ends in Physics, so the engine's Physics class has to be written with its
 * full name.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The parent is set before the local position, and without keeping the world placement, so
    /// position is read relative to the parent. A size of 0 in z makes the panel flat.
    /// </summary>
    static BoxCollider Panel(string name, Vector3 position, Vector3 size, int layer = 0, GameObject? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent != null)
            go.SetParent(parent, keepWorldPlacement: false);
        go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Despite its name the ray does not run along y; x and y choose where it crosses the panels.
    /// </summary>
    static Ray Down(float x, float y) => new(new Vector3(x, y, -100f), Vector3.Forward);

    /// <summary>Two flat panels, the near one at z = -10 on layer 10, the far one at z = 0 on layer 0; rays straight along +z.</summary>
    [Theory]
    [InlineData(0f, 0f, ~0, "near", 90f)]       // both hit: the nearest wins
    [InlineData(0f, 0f, 1, "far", 100f)]        // the mask leaves only layer 0
    [InlineData(0f, 0f, 1 << 10, "near", 90f)]
    [InlineData(0f, 0f, 1 << 3, null, 0f)]      // no collider on layer 3
    [InlineData(7f, 0f, ~0, "far", 100f)]       // past the near panel's edge, inside the far one's
    [InlineData(20f, 0f, ~0, null, 0f)]         // beside both
    public void The_nearest_collider_on_the_mask_is_hit(float x, float y, int mask, string? expected, float distance)
    {
        // The near panel reaches 5 units from its centre and the far one 8, which is why x = 7
        // misses the first and meets the second, and x = 20 misses both.
        Panel("near", new Vector3(0f, 0f, -10f), new Vector3(10f, 10f, 0f), layer: 10);
        Panel("far", Vector3.Zero, new Vector3(16f, 16f, 0f));

        var hit = Orvandel.Engine.Physics.Raycast(Down(x, y), out var found, float.PositiveInfinity, mask);

        Assert.Equal(expected != null, hit);
        // On a miss there is no hit to inspect, so the remaining checks apply to hits alone.
        if (expected == null)
            return;
        Assert.Equal(expected, found.GameObject.Name);
        Assert.Equal(distance, found.Distance, 3);
        Assert.Equal(new Vector3(x, y, -100f + distance), found.Point);
    }

    [Fact]
    public void Switched_off_colliders_objects_and_distant_ones_are_not_hit()
    {
        var box = Panel("panel", Vector3.Zero, new Vector3(10f, 10f, 0f));
        // The panel is 100 units from the ray's start, twice the allowed distance.
        Assert.False(Orvandel.Engine.Physics.Raycast(Down(0f, 0f), out _, maxDistance: 50f));

        box.Enabled = false;
        Assert.False(Orvandel.Engine.Physics.Raycast(Down(0f, 0f), out _));
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(Orvandel.Engine.Physics.Raycast(Down(0f, 0f), out _));
        box.GameObject.SetActive(true);
        // The closing hit, with both switches on again, shows that the earlier misses came from
        // the switches and not from a badly placed ray.
        Assert.True(Orvandel.Engine.Physics.Raycast(Down(0f, 0f), out _));
    }

    [Fact]
    public void A_collider_follows_its_parents_placement_and_its_own_centre()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100f, 50f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var box = Panel("child", Vector3.Zero, new Vector3(4f, 4f, 0f), parent: parent);
        box.Center = new Vector3(0f, 2f, 0f);

        // Local box y 0..4 around x -2..2, doubled by the parent: world x 96..104, y 50..58.
        Assert.True(Orvandel.Engine.Physics.Raycast(Down(103f, 57f), out var hit));
        Assert.Same(box, hit.Collider);
        // One unit below the box, then one unit to its right, so the edges are checked as well as
        // the inside.
        Assert.False(Orvandel.Engine.Physics.Raycast(Down(103f, 49f), out _));
        Assert.False(Orvandel.Engine.Physics.Raycast(Down(105f, 54f), out _));
    }
}
