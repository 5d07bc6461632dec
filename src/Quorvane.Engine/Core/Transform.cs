/*
 * Stores only the local pose and works out world values by recursing up through Parent on each
 * read, while the world setters convert back into the parent's space. SetParent alone assigns
 * Parent, and it keeps the child lists, the scene's roots and the object's scene in step before
 * the SceneObject refreshes its live state. The parent chain must stay free of cycles, since the
 * recursion ends only at a null Parent.
 */
using System.Numerics;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// from the parent chain on demand, so they can never go stale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public ReadOnlyListView<Transform> Children => new(_children);

    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalAngles
    {
        get => Mathematics.Rotation.ToAngles(LocalRotation);
        set => LocalRotation = Mathematics.Rotation.FromAngles(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local · matrix).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>
    /// LocalPosition lies in the parent's space, so only the parent's matrix converts it, not this
    /// object's own. Under an unrotated parent at x = 10 with scale 2, local x = 3 reads as 16, and
    /// setting 16 stores 3 again.
    /// </summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// A quaternion product applies its right-hand factor first, the reverse of the matrix order
    /// above. The setter solves parent * local = value by putting the parent's inverse on the left.
    /// </summary>
    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 Angles
    {
        get => Mathematics.Rotation.ToAngles(Rotation);
        set => Rotation = Mathematics.Rotation.FromAngles(value);
    }

    /// <summary>The product of the scales along the parent chain (exact without skew).</summary>
    public Vector3 WorldScale => Parent is null ? LocalScale : LocalScale * Parent.WorldScale;

    public Vector3 Forward => Mathematics.Rotation.Forward(Rotation);

    public Vector3 Up => Mathematics.Rotation.Up(Rotation);

    public Vector3 Right => Mathematics.Rotation.Right(Rotation);

    public Transform Root => Parent is null ? this : Parent.Root;

    public Transform ChildAt(int index) => _children[index];

    /// <summary>
    /// A root takes its index from the scene's root list; with neither parent nor scene the result
    /// is 0.
    /// </summary>
    public int IndexInParent() => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void MoveToEnd()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Popup/Title".</summary>
    public Transform? FindByPath(string path)
    {
        // At each step the first child with a matching name wins and there is no going back: if an
        // earlier "Popup" lacks "Title", a later one that has it is not tried.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// A transform counts as under itself, so SetParent also refuses to make an object its own
    /// parent.
    /// </summary>
    public bool IsUnder(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Re-parents. By default the world pose is kept, so the local values change; with
    /// <paramref name="keepWorldPose"/> false the local values are kept instead.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsUnder(this))
        {
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'");
        }

        // Read before Parent changes, because these getters go through the current parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = WorldScale;

        var oldScene = SceneObject.Scene;
        if (Parent is null)
        {
            oldScene?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        // Must be set before MoveToScene, which edits the scenes' root lists only for an object
        // without a parent.
        Parent = parent;
        if (parent is null)
        {
            oldScene?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene)
            {
                SceneObject.MoveToScene(parent.SceneObject.Scene);
            }
        }

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            // The parent's scale is divided out per axis: world scale 2 under a parent scale of 4
            // becomes 0.5. An axis where the parent's scale is 0 stores the world value as it is,
            // avoiding a division by zero.
            var parentScale = parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        // Done last, so components switched on or off by the new parent's state see the finished
        // pose.
        SceneObject.OnHierarchyChanged();
    }

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 WorldToLocal(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Only rotation applies: position and scale have no effect, so the vector keeps its length.
    /// </summary>
    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);
}
