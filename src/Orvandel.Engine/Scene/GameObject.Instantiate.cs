namespace Orvandel.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Makes a deep copy of <paramref name="template"/>: the object, its children and every component. The copy is
    /// named after the template with "(Clone)" appended and keeps the template's active flags. Under a
    /// <paramref name="parent"/> it keeps the template's local placement, or its world placement when
    /// <paramref name="keepWorldPlacement"/> is set; without a parent it lands at the top of the active scene
    /// at the template's world placement. Callbacks run once the whole copy is in place: each component's cloned
    /// hook first, then created/enabled for whatever is active.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool keepWorldPlacement = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException($"cannot copy \"{template.Name}\": it is destroyed", nameof(template));

        var scene = parent?.GameObject.Scene ?? template.Scene.Engine.ActiveScene;
        var copy = ObjectCloner.Clone(template, scene);
        copy.Name = template.Name + "(Clone)";

        var t = copy.Transform;
        if (parent == null || keepWorldPlacement)
        {
            t.LocalPosition = template.Transform.Position;
            t.LocalRotation = template.Transform.Rotation;
            t.LocalScale = template.Transform.LossyScale;
        }

        if (parent != null)
        {
            parent.AdoptWhileAssembling(t);
            if (keepWorldPlacement)
            {
                // The placement above is in world terms; re-express it under the parent.
                var world = (t.LocalPosition, t.LocalRotation, t.LocalScale);
                t.LocalPosition = parent.InverseTransformPoint(world.LocalPosition);
                t.LocalRotation = Quaternion.Inverse(parent.Rotation) * world.LocalRotation;
                var ps = parent.LossyScale;
                t.LocalScale = new Vector3(
                    ps.X != 0f ? world.LocalScale.X / ps.X : 0f,
                    ps.Y != 0f ? world.LocalScale.Y / ps.Y : 0f,
                    ps.Z != 0f ? world.LocalScale.Z / ps.Z : 0f);
            }
        }
        else
        {
            scene.AddRoot(copy);
        }

        ObjectCloner.FinishAssembly(copy);
        return copy;
    }

    /// <summary>Places a copy at a world position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(template, parent, keepWorldPlacement: true);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool keepWorldPlacement = false)
        where T : Component
    {
        var source = component.GameObject;
        var index = source.components.IndexOf(component);
        var copy = Instantiate(source, parent, keepWorldPlacement);
        return (T)copy.components[index];
    }
}
