using System.Numerics;

namespace Velmo.Engine.Core;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of an object in 2D, relative to its parent,
/// and the parent/children hierarchy with sibling order. Every scene object has exactly one.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; OnTransformChanged(); }
    }

    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; OnTransformChanged(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; OnTransformChanged(); }
    }

    /// <summary>Local space to world space: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = Matrix3x2.CreateScale(localScale)
                        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector2 Position
    {
        get => Parent is null ? localPosition : Vector2.Transform(localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector2.Transform(value, Invert(Parent.LocalToWorld));
    }

    public float Rotation
    {
        get => Parent is null ? localRotation : localRotation + Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var siblings = Siblings;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, Invert(LocalToWorld));

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root), at the end of the sibling list.
    /// With <paramref name="worldPositionStays"/> the object keeps where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Siblings.Remove(this);
        Parent = parent;
        var targetScene = parent?.SceneObject.Scene ?? SceneObject.Scene ?? World.Current.Scenes.SceneForNewObjects;
        SceneObject.MoveToScene(targetScene);
        Siblings.Add(this);

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }

        OnParentChanged();
        SceneObject.World?.OnActivationMaybeChanged(SceneObject, wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/PlayButton".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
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

    /// <summary>Called after any local position, rotation or scale change; layout-aware transforms react here.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Copies the local pose of another transform; used when objects are instantiated.</summary>
    protected internal virtual void CopyFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
    }

    internal void AttachChild(Transform child) => children.Add(child);

    internal void DetachFromHierarchy()
    {
        Siblings.Remove(this);
        Parent = null;
    }

    internal void SetParentRaw(Transform? parent) => Parent = parent;

    private List<Transform> Siblings => Parent?.children ?? SceneObject.RootList;

    private static Matrix3x2 Invert(Matrix3x2 m) => Matrix3x2.Invert(m, out var inverse) ? inverse : Matrix3x2.Identity;
}
