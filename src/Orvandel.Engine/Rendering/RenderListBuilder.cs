/*
 * Turns the running scenes into the engine's RenderList and answers which interface element lies
 * under a screen point. Build and RaycastUi both start from Collect, which walks each running
 * scene depth first and gathers renderers and visible interface elements in hierarchy order. Build
 * then gives each drawable camera a pass holding the renderers it sees, while RaycastUi searches
 * its own scratch lists. Both number the elements through drawIndex, which byUiOrder relies on, so
 * Collect must run before that sort.
 */
namespace Orvandel.Engine;

/// <summary>Walks the running scenes and fills the reused <see cref="RenderList"/>.</summary>
internal sealed class RenderListBuilder
{
    static readonly Comparison<Renderer> bySortingOrder = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
    static readonly Comparison<UiElement> byUiOrder = static (a, b) =>
    {
        var c = a.EffectiveSortOrder.CompareTo(b.EffectiveSortOrder);
        // List.Sort may reorder equal items, so equal sort orders fall back to the walk index:
        // with orders 5, 0, 5 and indices 0, 1, 2 the result is indices 1, 0, 2.
        return c != 0 ? c : a.drawIndex.CompareTo(b.drawIndex);
    };

    readonly GameEngine engine;
    readonly RenderList list;
    readonly List<Renderer> renderers = new();
    readonly List<CameraPass> sparePasses = new();
    readonly List<UiElement> hitScratch = new();
    readonly List<Renderer> rendererScratch = new();

    public RenderListBuilder(GameEngine engine)
    {
        this.engine = engine;
        list = new RenderList(engine.Textures, engine.GizmoList, engine.Lighting);
    }

    /// <summary>
    /// Returns the same list instance on each call, so the previous frame's contents are
    /// overwritten.
    /// </summary>
    public RenderList Build()
    {
        list.ScreenWidth = engine.Device.ScreenWidth;
        list.ScreenHeight = engine.Device.ScreenHeight;
        list.DrawGizmos = engine.GizmosEnabled;
        list.Gui = engine.Gui;
        engine.Ui.EnsureLayout();

        renderers.Clear();
        list.uiItems.Clear();
        Collect(renderers, list.uiItems);
        list.uiItems.Sort(byUiOrder);

        // Last frame's passes must move to the spare list before the clears below, or TakePass
        // would find none to reuse and allocate new ones.
        sparePasses.AddRange(list.cameraPasses);
        sparePasses.AddRange(list.texturePasses);
        list.cameraPasses.Clear();
        list.texturePasses.Clear();
        var cameras = engine.SortedCameras();
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            // A camera whose render texture does not exist on the device draws nowhere this frame.
            var target = camera.TargetTexture;
            // A null target does not match this pattern, so cameras that draw to the screen carry
            // on.
            if (target is { IsCreated: false })
                continue;
            var pass = TakePass();
            pass.Camera = camera;
            pass.Target = target;
            pass.PixelRect = camera.PixelRect;
            pass.View = camera.ViewMatrix;
            pass.Projection = camera.ProjectionMatrix;
            pass.ClearMode = camera.ClearMode;
            pass.BackgroundColor = camera.BackgroundColor;
            // A reused pass still holds the renderers of its earlier frame.
            pass.items.Clear();
            for (var i = 0; i < renderers.Count; i++)
            {
                if (camera.Sees(renderers[i].GameObject.Layer))
                    pass.items.Add(renderers[i]);
            }

            StableSort(pass.items);
            (target == null ? list.cameraPasses : list.texturePasses).Add(pass);
        }

        return list;
    }

    /// <summary>The front-most interface element that takes pointers at this screen point, or null.</summary>
    public UiElement? RaycastUi(Vector2 screenPoint)
    {
        hitScratch.Clear();
        rendererScratch.Clear();
        Collect(rendererScratch, hitScratch);
        hitScratch.Sort(byUiOrder);
        // The sort leaves the front-most element last, so searching from the end makes the first
        // hit the topmost one.
        for (var i = hitScratch.Count - 1; i >= 0; i--)
        {
            var e = hitScratch[i];
            if (e.TakesPointers && e.ContainsScreenPoint(screenPoint))
                return e;
        }

        return null;
    }

    void Collect(List<Renderer> world, List<UiElement> ui)
    {
        // One counter runs across all the scenes, so at equal sort order a later scene's elements
        // come in front of an earlier one's.
        var drawIndex = 0;
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            if (!scene.IsRunning)
                continue;
            for (var r = 0; r < scene.RootCount; r++)
                Collect(scene.GetRoot(r), world, ui, ref drawIndex);
        }
    }

    static void Collect(GameObject node, List<Renderer> world, List<UiElement> ui, ref int drawIndex)
    {
        // Leaving here skips the whole subtree, not just this node.
        if (!node.ActiveInHierarchy)
            return;

        for (var i = 1; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (!c.live)
                continue;
            if (c is Renderer renderer)
            {
                world.Add(renderer);
            }
            else if (c is UiElement element && element.IsVisible)
            {
                // Numbered before the children are visited, so at equal sort order a child is
                // drawn over its parent.
                element.drawIndex = drawIndex++;
                ui.Add(element);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i), world, ui, ref drawIndex);
    }

    // List.Sort is not stable; renderers with equal order must keep hierarchy order, so sort by insertion.
    static void StableSort(List<Renderer> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            if (bySortingOrder(items[j], item) <= 0)
                continue;
            // The strict comparison stops at an equal order, which keeps ties in place: orders 0,
            // 2, 1a, 1b become 0, 1a, 2, 1b and then 0, 1a, 1b, 2.
            while (j >= 0 && bySortingOrder(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    CameraPass TakePass()
    {
        if (sparePasses.Count == 0)
            return new CameraPass();
        var pass = sparePasses[^1];
        sparePasses.RemoveAt(sparePasses.Count - 1);
        return pass;
    }
}
