/*
 * Checks how game objects are copied, reparented, ordered and searched within the scene tree.
 * xunit builds a new class instance for each test case, so each one gets its own engine, disposed
 * when the case ends. The tests build a small hierarchy, make one change and compare names,
 * references and placement with what was there before. Where callbacks matter, Recorder supplies a
 * static log that has to be cleared just before the step being measured.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Scene;

public sealed class HierarchyTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Gives the clone test one field for each kind of value a copy must treat differently:
    /// references into the copied tree, a reference to itself, a list, an array, and a reference to
    /// an object outside the tree.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? Target;
        public Transform? TargetTransform;
        public Holder? Other;
        public readonly List<GameObject> Items = new();
        public int[] Numbers = [1, 2, 3];
        public GameObject? Outside;
        /// <summary>
        /// The clone test expects 1 on the copy and 0 on the source, which pins down that OnCloned
        /// is called on the new component.
        /// </summary>
        public int ClonedCalls;

        protected override void OnCloned(Component source) => ClonedCalls++;
    }

    /// <summary>
    /// The tolerance absorbs the float rounding that rotations bring in, where exact equality could
    /// fail on the last digits.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    [Fact]
    public void Clone_under_a_parent_is_named_with_clone_keeps_local_placement_and_deep_copies()
    {
        // An object in the template scene is not active in the hierarchy, while its copy under a
        // parent in the active scene is. The last two assertions rest on that difference.
        var template = new GameObject("Tower", engine.TemplateScene);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", engine.TemplateScene);
        child.SetParent(template, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var outside = new GameObject("outside");
        var holder = template.AddComponent<Holder>();
        holder.Target = child;
        holder.TargetTransform = child.Transform;
        holder.Other = holder;
        holder.Items.Add(child);
        holder.Outside = outside;

        var parent = new GameObject("parent");
        // The parent is moved and turned so that local and world placement differ. With a parent
        // at the origin, a copy that wrongly kept its world placement would still pass.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 45, 0);

        var copy = GameObject.Instantiate(template, parent.Transform);

        Assert.Equal("Tower(Clone)", copy.Name);
        Assert.Same(parent, copy.Parent);
        AssertClose(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.True(Quaternion.Approximately(Quaternion.Euler(0, 90, 0), copy.Transform.LocalRotation));
        AssertClose(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        AssertClose(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), copy.Transform.Position);

        var copiedChild = copy.FindChild("child");
        Assert.NotNull(copiedChild);
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copiedHolder);
        // References to objects inside the template must point at their counterparts in the copy,
        // while the outside object is shared as it is.
        Assert.Same(copiedChild, copiedHolder.Target);
        Assert.Same(copiedChild!.Transform, copiedHolder.TargetTransform);
        Assert.Same(copiedHolder, copiedHolder.Other);
        Assert.Same(outside, copiedHolder.Outside);
        Assert.NotSame(holder.Items, copiedHolder.Items);
        Assert.Same(copiedChild, Assert.Single(copiedHolder.Items));
        Assert.NotSame(holder.Numbers, copiedHolder.Numbers);
        Assert.Equal(1, copiedHolder.ClonedCalls);
        Assert.Equal(0, holder.ClonedCalls);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Clone_of_an_inactive_template_stays_inactive_and_gets_no_callbacks()
    {
        var template = new GameObject("t");
        template.AddComponent<Recorder>();
        template.SetActive(false);
        // Drops the Created and Enabled entries logged while the template was still active, so
        // whatever follows comes from the copy.
        Recorder.Calls.Clear();

        var copy = GameObject.Instantiate(template);

        Assert.False(copy.ActiveSelf);
        Assert.Empty(Recorder.Calls);
        // Created was held back until this first activation. Started is missing from the expected
        // text because no frame is advanced.
        copy.SetActive(true);
        Assert.Equal("t(Clone):Created t(Clone):Enabled", string.Join(' ', Recorder.Calls));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld)
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        a.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0, 3, -2);
        b.Transform.Rotation = Quaternion.Euler(10, -60, 5);
        b.Transform.LocalScale = new Vector3(1, 3, 1);
        // Taken before SetParent, which changes one set or the other. b has no parent yet, so its
        // local and world position are both (0, 3, -2).
        var worldBefore = b.Transform.Position;
        var localBefore = b.Transform.LocalPosition;
        var rotationBefore = b.Transform.Rotation;

        b.SetParent(a, keepWorld);

        Assert.Same(a, b.Parent);
        if (keepWorld)
        {
            AssertClose(worldBefore, b.Transform.Position);
            // Scale is left out of the comparison: under a turned parent with uneven scale, a
            // local position, rotation and scale cannot in general reproduce the old world shape.
            Assert.True(Quaternion.Approximately(rotationBefore, b.Transform.Rotation, 0.05f));
        }
        else
        {
            AssertClose(localBefore, b.Transform.LocalPosition);
            AssertClose(a.Transform.TransformPoint(localBefore), b.Transform.Position);
        }
    }

    [Fact]
    public void Sibling_order_find_and_loops()
    {
        var root = new GameObject("root");
        var names = new[] { "x", "y", "z" };
        foreach (var n in names)
            new GameObject(n).SetParent(root);
        var deep = new GameObject("deep");
        // Child 1 is y at this point, giving the path y/deep. After z moves to the front, index 1
        // would be x, so this has to come first.
        deep.SetParent(root.GetChild(1));

        root.FindChild("z")!.Transform.SetAsFirstSibling();
        Assert.Equal("z x y", string.Join(' ', Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name)));
        Assert.Equal(0, root.FindChild("z")!.Transform.SiblingIndex);
        // FindChild on the object stops at direct children, FindDescendant goes deeper, and the
        // one on Transform also follows a path split by slashes.
        Assert.Null(root.FindChild("deep"));
        Assert.Same(deep, root.FindDescendant("deep"));
        Assert.Same(deep, root.Transform.FindChild("y/deep")!.GameObject);
        Assert.Same(deep, engine.ActiveScene.Find("deep"));

        // A loop is refused, the hierarchy unchanged.
        root.SetParent(deep);
        Assert.Null(root.Parent);
    }

    [Fact]
    public void Components_found_by_interface_in_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.SetParent(root);
        var leaf = new GameObject("leaf");
        leaf.SetParent(mid);
        var camera = leaf.AddComponent<Camera>();
        leaf.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Camera>());
        Assert.Same(camera, root.GetComponentInChildren<Camera>(includeInactive: true));
        // Asking for Renderer finds the BoxRenderer, so lookup goes by assignable type. mid has no
        // renderer of its own, so the search climbs to root.
        var box = root.AddComponent<BoxRenderer>();
        Assert.Same(box, mid.GetComponentInParent<Renderer>());
        Assert.Same(box, root.GetComponent<Renderer>());
        Assert.Null(root.GetComponent<Camera>());
        Assert.Null(root.AddComponent(typeof(string)));
    }
}
