using System.Buffers;

namespace Orvandel.Engine;

/// <summary>
/// Where an object is: position, rotation and scale relative to its parent, and its place in the hierarchy
/// (parent and ordered children). Every object has exactly one, as its first component. World values are
/// worked out on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;

    // Invariant: a transform whose world values are stale has stale descendants too, so marking can stop early.

    public Transform? Parent => parent;

    /// <summary>The top of this transform's hierarchy (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The position among its siblings (or among its scene's roots); setting it moves the object there.</summary>
    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : GameObject.Scene.RootIndexOf(GameObject);
        set
        {
            if (parent != null)
            {
                var list = parent.children;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                GameObject.Scene.MoveRoot(GameObject, value);
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, approximated as the product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent)
                s = Vector3.Scale(s, p.localScale);
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation.Normalized;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => LocalToWorldMatrix.MultiplyPoint3x4(localPoint);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => WorldToLocalMatrix.MultiplyPoint3x4(worldPoint);

    /// <summary>Rotates a local direction into the world; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Rotation * localDirection;

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Quaternion.Inverse(Rotation) * worldDirection;

    /// <summary>Rotates and scales a local vector into the world.</summary>
    public Vector3 TransformVector(Vector3 localVector) => LocalToWorldMatrix.MultiplyVector(localVector);

    public Vector3 InverseTransformVector(Vector3 worldVector) => WorldToLocalMatrix.MultiplyVector(worldVector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    /// <summary>Turns by Euler angles, about the object's own axes (default) or the world's.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self)
            LocalRotation = localRotation * turn;
        else
            Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            LocalRotation = localRotation * Quaternion.AngleAxis(degrees, axis);
        else
            Rotation = Quaternion.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Quaternion.AngleAxis(degrees, axis);
        Position = point + turn * (Position - point);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up leaning towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared < 1e-12f)
            return;
        Rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the top of its scene), as the last child.
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were;
    /// without it the local values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
            return;
        if (destroyed || GameObject.IsDestroyed)
            return;
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            Log.Error($"cannot put \"{Name}\" under \"{newParent.Name}\": that would make a loop");
            return;
        }

        if (newParent != null && newParent.GameObject.IsDestroyed)
        {
            Log.Error($"cannot put \"{Name}\" under the destroyed object \"{newParent.Name}\"");
            return;
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion rotation = default;
        if (keepWorldPlacement)
        {
            worldPosition = Position;
            rotation = Rotation;
            worldScale = LossyScale;
        }

        var go = GameObject;
        if (parent != null)
            parent.children.Remove(this);
        else
            go.Scene.RemoveRoot(go);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.GameObject.Scene != go.Scene)
                MoveToScene(newParent.GameObject.Scene);
        }
        else
        {
            go.Scene.AddRoot(go);
        }

        if (keepWorldPlacement)
        {
            if (newParent == null)
            {
                localPosition = worldPosition;
                localRotation = rotation;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPosition);
                localRotation = (Quaternion.Inverse(newParent.Rotation) * rotation).Normalized;
                var parentScale = newParent.LossyScale;
                localScale = new Vector3(
                    parentScale.X != 0f ? worldScale.X / parentScale.X : 0f,
                    parentScale.Y != 0f ? worldScale.Y / parentScale.Y : 0f,
                    parentScale.Z != 0f ? worldScale.Z / parentScale.Z : 0f);
            }
        }

        worldDirty = false;
        MarkDirty();
        if (!go.assembling)
            go.RefreshActive();
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == ancestor)
                return true;
        }

        return false;
    }

    /// <summary>
    /// The direct child with this exact name; a path with '/' ("Body/Head") walks down one level per part.
    /// Null when there is none.
    /// </summary>
    public Transform? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;

        // The parts are read in place, so a look-up allocates nothing.
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            Transform? next = null;
            for (var i = 0; i < current.children.Count; i++)
            {
                if (part.SequenceEqual(current.children[i].GameObject.Name))
                {
                    next = current.children[i];
                    break;
                }
            }

            if (next == null)
                return null;
            current = next;
        }

        return current;
    }

    /// <summary>The first transform named <paramref name="name"/> below this one (not itself), depth first in sibling order.</summary>
    public Transform? FindDescendant(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.Name == name)
                return child;
            var found = child.FindDescendant(name);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>Moves every child to the top of the scene, keeping world placement.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0)
            children[^1].SetParent(null);
    }

    internal void RefreshChildrenActive()
    {
        if (children.Count == 0)
            return;
        var snapshot = SnapshotChildren(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i].parent == this)
                    snapshot[i].GameObject.RefreshActive();
            }
        }
        finally
        {
            ReturnSnapshot(snapshot);
        }
    }

    internal Transform[] SnapshotChildren(out int count)
    {
        count = children.Count;
        var snapshot = ArrayPool<Transform>.Shared.Rent(Math.Max(count, 1));
        children.CopyTo(snapshot);
        return snapshot;
    }

    internal void ReturnSnapshot(Transform[] snapshot) => ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);

    internal void DetachFromParent()
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        parent = null;
    }

    /// <summary>Links a child during assembly of a copy: no callbacks, no placement changes.</summary>
    internal void AdoptWhileAssembling(Transform child)
    {
        child.parent = this;
        children.Add(child);
    }

    internal void ResetAfterClone()
    {
        children = new List<Transform>();
        parent = null;
        worldDirty = true;
    }

    void MoveToScene(Scene scene)
    {
        GameObject.Scene = scene;
        for (var i = 0; i < children.Count; i++)
            children[i].MoveToScene(scene);
    }

    void MarkDirty()
    {
        if (worldDirty)
            return;
        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty)
            return;

        var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = parent.LocalToWorldMatrix * local;
            worldRotation = (parent.Rotation * localRotation).Normalized;
        }

        worldDirty = false;
    }
}
