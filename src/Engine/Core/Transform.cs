using System.Collections;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. World matrices are
/// cached and recomputed only after a change above or at this transform (dirty flags down the subtree).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    // --- hierarchy -----------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    public int GetSiblingIndex() => _parent is null ? sceneObject.RootIndex : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            sceneObject.scene?.MoveRoot(sceneObject, index);
            return;
        }
        var siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform? candidate)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, candidate))
                return true;
        }
        return false;
    }

    /// <summary>Follows a child path such as "A/B/C" (inactive children included); null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current._children)
                {
                    if (!child.IsDestroyed && segment.SequenceEqual(child.sceneObject.name))
                    {
                        next = child;
                        break;
                    }
                }
                if (next is null)
                    return null;
                current = next;
            }
            if (slash < 0)
                break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
            return;
        if (newParent is not null)
        {
            if (newParent.IsAbsent())
                throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        }
        if (worldPositionStays)
        {
            var worldPosition = position;
            var worldRotation = rotation;
            var worldScale = lossyScale;
            Reparent(newParent);
            _localPosition = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            _localRotation = newParent is null ? worldRotation : Quaternion.Inverse(newParent.rotation) * worldRotation;
            _localScale = newParent is null ? worldScale : DivideScale(worldScale, newParent.lossyScale);
            MarkWorldDirty();
            OnLocalPositionSet();
        }
        else
        {
            Reparent(newParent);
        }
        sceneObject.OnParentChanged();
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, worldPositionStays: true);

    /// <summary>Detaches from the old parent and attaches to the new one; placement and activation are left to the caller.</summary>
    internal void Reparent(Transform? newParent)
    {
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            sceneObject.scene?.RemoveRoot(sceneObject);
        _parent = newParent;
        if (newParent is not null)
            newParent._children.Add(this);
        MarkWorldDirty();
        OnParentLinked();
    }

    /// <summary>Forgets the parent link only (used when a whole subtree is destroyed).</summary>
    internal void DetachFromParentList()
    {
        _parent?._children.Remove(this);
    }

    // --- local placement -----------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
            OnLocalPositionSet();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360) (applied about z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        _localPosition = newLocalPosition;
        _localRotation = Quaternion.Normalize(newLocalRotation);
        MarkWorldDirty();
        OnLocalPositionSet();
    }

    /// <summary>Called after the local position was set by a caller; rect transforms derive their anchored position from it.</summary>
    private protected virtual void OnLocalPositionSet()
    {
    }

    /// <summary>Called after the transform was attached to a new parent (or detached to the root).</summary>
    private protected virtual void OnParentLinked()
    {
    }

    /// <summary>Moves the local x and y without <see cref="OnLocalPositionSet"/>: the layout's own write.</summary>
    private protected void SetLocalPlanePosition(Vector2 xy)
    {
        if (_localPosition.x == xy.x && _localPosition.y == xy.y)
            return;
        _localPosition = new Vector3(xy.x, xy.y, _localPosition.z);
        MarkWorldDirty();
    }

    // --- world placement -----------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            ref readonly var m = ref LocalToWorld();
            return new Vector3(m.m03, m.m13, m.m23);
        }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            LocalToWorld();
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    public void SetPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        if (_parent is null)
        {
            SetLocalPositionAndRotation(newPosition, newRotation);
            return;
        }
        SetLocalPositionAndRotation(_parent.InverseTransformPoint(newPosition), Quaternion.Inverse(_parent.rotation) * newRotation);
    }

    /// <summary>World +z of this transform.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>World +x of this transform.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>World +y of this transform.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix => LocalToWorld();

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            ref readonly var world = ref LocalToWorld();
            if (_inverseDirty)
            {
                _worldToLocal = world.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    // --- operations ----------------------------------------------------------------------------

    /// <summary>Turns the transform so its forward points at <paramref name="worldPosition"/>, its up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.sqrMagnitude < 1e-12f)
            return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>Rotates by Euler angles (z, then x, then y) about the local axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
            localRotation = _localRotation * delta;
        else
            rotation = delta * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self)
        => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public Vector3 TransformPoint(Vector3 point) => LocalToWorld().MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Rotates a direction from local to world (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Transforms a vector from local to world with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorld().MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public IEnumerator<Transform> GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Copies the local placement of <paramref name="source"/> (cloning); derived transforms add their own fields.</summary>
    protected internal virtual void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkWorldDirty();
    }

    internal override void DestroyNow()
    {
        Log.Error($"A transform cannot be destroyed on its own; destroy the scene object '{name}' instead.");
    }

    // --- cache ---------------------------------------------------------------------------------

    private ref readonly Matrix4x4 LocalToWorld()
    {
        if (_worldDirty)
        {
            var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
            if (_parent is null)
            {
                _localToWorld = local;
                _worldRotation = _localRotation;
            }
            else
            {
                _localToWorld = _parent.LocalToWorld() * local;
                _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            }
            _worldDirty = false;
        }
        return ref _localToWorld;
    }

    /// <summary>
    /// Invariant: a dirty transform has only dirty descendants, so marking stops at the first
    /// transform that is already dirty.
    /// </summary>
    private void MarkWorldDirty()
    {
        if (_worldDirty)
            return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (var child in _children)
            child.MarkWorldDirty();
    }

    private static Vector3 DivideScale(Vector3 scale, Vector3 by)
        => new(by.x != 0f ? scale.x / by.x : scale.x, by.y != 0f ? scale.y / by.y : scale.y, by.z != 0f ? scale.z / by.z : scale.z);
}
