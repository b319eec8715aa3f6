using System.Numerics;

namespace Corvel.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, and its place in the hierarchy.</summary>
/// <remarks>Euler angles are in degrees, applied about Z, then X, then Y; read back in [0, 360).</remarks>
public sealed partial class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent => _parent;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
            }
            else if (Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Rotation in the world as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent == null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _children.Count);
        return _children[index];
    }

    /// <summary>Finds a descendant by name, or by a path of names separated by "/"; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return ReferenceEquals(current, this) ? null : current;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: make it a root of its scene).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new ArgumentException("An object cannot become a child of itself or of its descendants.", nameof(parent));
            }
        }

        var position = Position;
        var rotation = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.SceneOrNull);
        }
        else
        {
            SceneObject.SceneOrNull?.AddRoot(SceneObject);
        }

        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
        }

        SceneObject.OnHierarchyActivityChanged(wasActive);
    }

    internal IReadOnlyList<Transform> Children => _children;

    /// <summary>Links a child while objects are being built, before any call runs.</summary>
    internal void AdoptWhileBuilding(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void Detach()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            SceneObject.SceneOrNull?.RemoveRoot(SceneObject);
        }
    }
}
