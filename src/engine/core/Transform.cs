/*
 * Keeps a tree of placements in which the local position, rotation and scale are the stored truth
 * and world values are worked out through the parent links. Every write of a local value ends in a
 * recursive marking that makes the matrices of the whole subtree stale and raises their version
 * numbers. The next read of a matrix rebuilds it, pulling in the parent's first. World setters
 * convert into the parent's space and then store local values. Re-parenting keeps the parent link,
 * the child list and the scene's list of roots in step.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// derived through the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    /// <summary>
    /// Kept at unit length: the writes normalize, because the world rotation and its inverse are
    /// composed from it directly.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _worldDirty is false; read it through LocalToWorldMatrix.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Raised after any change to this transform's or an ancestor's placement.</summary>
    internal int Version { get; private set; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>
    /// Hands out the live list, not a copy, so re-parenting a child during a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        // Equivalent angles may come back: x is read from an arcsine, so it lies within 90 degrees
        // of zero before wrapping. Setting (100, 0, 0) reads back as about (80, 180, 180), so
        // stepping one angle by reading and rewriting can jump.
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            // With row vectors the translation sits in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        // Under a parent at (10, 0, 0) with scale 2, world (14, 0, 0) is stored as local (2, 0,
        // 0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Composed from quaternions up the chain on each read, not cached and not taken from the
        // matrix, where scale would be mixed in. The right factor acts first: local, then parent.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale as the product of the local scales up the chain (ignores skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(MathEx.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(MathEx.Up, Rotation);

    public Vector3 Right => Vector3.Transform(MathEx.Right, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention) from local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Row vectors meet the leftmost factor first, so the order is scale, rotation,
                // translation, then the parent. Swapping factors would, for example, scale the
                // position itself.
                var local = Matrix4x4.CreateScale(_localScale) *
                            Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A zero scale on any axis leaves no inverse; identity is returned
    /// then, and points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation only, so length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>A vector through rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    /// <summary>Both at once: one change for everything below and for whoever watches it, not two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Fields are written directly, since going through the two setters would mark the subtree
        // twice.
        _localPosition = Parent is null ? position : Parent.InverseTransformPoint(position);
        _localRotation = Quaternion.Normalize(Parent is null ? rotation : Quaternion.Inverse(Parent.Rotation) * rotation);
        MarkDirty();
    }

    /// <summary>Both local values at once: one change for everything below and for whoever watches it, not two.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Multiplied on the right, so the turn is about the transform's own axes, not its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.Euler(eulerDegrees);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Takes the first match at each level and never backtracks: with two children named "a"
        // where only the second holds "b", "a/b" gives null.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name == part)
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

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.IndexOfRoot(GameObject) : Parent._children.IndexOf(this);

    /// <summary>
    /// Counts the transform as a child of itself, which is how SetParent also refuses a transform
    /// as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is
    /// kept (local values recomputed); without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        }

        // Read before unlinking, because these values still depend on the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            // Appended, so the transform becomes the last sibling.
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent is null ? Vector3.One : parent.LossyScale;
            // Divides per axis: world scale 3 under a parent of 2 gives 1.5. Skew from rotated,
            // unevenly scaled parents is not accounted for.
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        // Needed even when the local values stay, since the same values now mean another world
        // placement.
        MarkDirty();
        GameObject.OnHierarchyActivationChanged(wasActive);
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out; the world value is stored as it is, avoiding
    /// infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    private void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        // Goes on into children that are stale already, because each one's Version must rise with
        // every change.
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    /// <summary>
    /// Only unlinks from the parent; a root is left untouched here, and the local values and
    /// Version stay as they were.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }
}
