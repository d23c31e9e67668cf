namespace GridlockDrive.Engine.Core;

/// <summary>Position, rotation and scale of an object relative to its parent, with the world pose derived on demand.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most transforms are leaves: they share one empty list until their first child comes, and only this class
    // ever adds to it (through Adopt), so the shared one stays empty.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children = NoChildren;

    // World matrix cache; invalidated down the hierarchy on any local change.
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform's world pose (own or a parent's).</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public IReadOnlyList<Transform> children => _children;

    internal List<Transform> childList => _children;

    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>A direction from local to world space: rotation only, not scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>A vector from local to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        _localPosition = local;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => rotation = Quat.LookRotation(worldTarget - position);

    public int GetSiblingIndex() => _parent == null ? gameObject.scene?.RootIndexOf(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.scene?.MoveRoot(gameObject, index);
            return;
        }
        _parent._children.Remove(this);
        _parent.Adopt(this, index);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName)
            {
                return c;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }
        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'");
        }
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;

        var oldScene = gameObject.scene;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(gameObject);
        }
        _parent = newParent;
        if (newParent != null)
        {
            newParent.Adopt(this, int.MaxValue);
            gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            var scene = oldScene ?? SceneManager.activeScene;
            scene?.AddRoot(gameObject);
            gameObject.SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X),
                SafeDiv(worldScale.Y, parentScale.Y),
                SafeDiv(worldScale.Z, parentScale.Z));
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        gameObject.OnHierarchyActiveChanged(wasActive);
    }

    private void Adopt(Transform child, int index)
    {
        if (ReferenceEquals(_children, NoChildren))
        {
            _children = new List<Transform>();
        }
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void MarkDirty()
    {
        // Children are marked even when this one was dirty already: a child may have been read since.
        _dirty = true;
        version++;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    internal void DetachForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
