using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// An object's pose and place in the hierarchy. Positions are 3D: x and y place the object in the 2D world,
/// z orders drawing. Rotation is an angle in degrees about z (counter-clockwise). Scale multiplies the local
/// axes. World values are computed lazily from the parents and cached.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private float _localAngle;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _localToWorld = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldAngle;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldDirty = true;

    /// <summary>Increases whenever the world pose of this transform changes (its own or a parent's change).</summary>
    public int version { get; private set; }

    /// <summary>The colliders on this object that a physics world holds: a pose change queues them for its next step.</summary>
    internal List<Physics.Collider2D>? physicsColliders;

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => _children.Count;

    /// <summary>The child at sibling position <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (!IsFinite(value, nameof(localPosition)) || value == _localPosition)
            {
                return;
            }

            _localPosition = value;
            OnLocalPositionSet();
            Invalidate();
        }
    }

    /// <summary>Called when code sets <see cref="localPosition"/> (directly or through the world position); subclasses (UI layout) extend it.</summary>
    protected virtual void OnLocalPositionSet()
    {
    }

    /// <summary>Rotation in degrees about z relative to the parent.</summary>
    public float localAngle
    {
        get => _localAngle;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Rotation of '{name}' must be a finite number, not {value}.");
                return;
            }

            if (value == _localAngle)
            {
                return;
            }

            _localAngle = value;
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (!IsFinite(value, nameof(localScale)) || value == _localScale)
            {
                return;
            }

            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_localToWorld.Translation, _worldZ);
        }

        set
        {
            if (_parent is null)
            {
                localPosition = value;
                return;
            }

            var local = _parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            localPosition = new Vector3(local, value.Z - _parent.position.Z);
        }
    }

    /// <summary>Rotation in the world, degrees about z.</summary>
    public float angle
    {
        get
        {
            EnsureWorld();
            return _worldAngle;
        }

        set => localAngle = _parent is null ? value : value - _parent.angle;
    }

    /// <summary>The product of the scales from the root down to this transform.</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    /// <summary>The local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>The world direction of the local x axis (unit length).</summary>
    public Vector2 right
    {
        get
        {
            float rad = angle * Mathf.Deg2Rad;
            return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        }
    }

    /// <summary>The world direction of the local y axis (unit length).</summary>
    public Vector2 up
    {
        get
        {
            float rad = angle * Mathf.Deg2Rad;
            return new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        }
    }

    /// <summary>A local point in world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);

    /// <summary>A world point in local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(localToWorld, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;
    }

    /// <summary>A local direction in world space (rotated, not scaled).</summary>
    public Vector2 TransformDirection(Vector2 local)
    {
        float rad = angle * Mathf.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2((local.X * c) - (local.Y * s), (local.X * s) + (local.Y * c));
    }

    /// <summary>A world direction in local space (rotated, not scaled).</summary>
    public Vector2 InverseTransformDirection(Vector2 world)
    {
        float rad = -angle * Mathf.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2((world.X * c) - (world.Y * s), (world.X * s) + (world.Y * c));
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 offset) => position += offset;

    /// <summary>Rotates by <paramref name="degrees"/> about z.</summary>
    public void Rotate(float degrees) => localAngle += degrees;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null for a root), as the last sibling.
    /// With <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t._parent)
        {
            if (t == this)
            {
                Log.Error($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
                return;
            }
        }

        Vector3 worldPosition = position;
        float worldAngle = angle;
        Vector3 worldScale = lossyScale;

        var host = gameObject.host;
        host.OnParentChanging(this, newParent);
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPosition;
                _localAngle = worldAngle;
                _localScale = worldScale;
            }
            else
            {
                var local = newParent.InverseTransformPoint(new Vector2(worldPosition.X, worldPosition.Y));
                _localPosition = new Vector3(local, worldPosition.Z - newParent.position.Z);
                _localAngle = worldAngle - newParent.angle;
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }

        Invalidate();
        host.OnParentChanged(this);
    }

    /// <summary>This transform's position among its siblings.</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return gameObject.scene.IndexOfRoot(gameObject);
    }

    /// <summary>Moves this transform to another position among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.scene.MoveRoot(gameObject, index);
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Mathf.Clamp(index, 0, list.Count), this);
        gameObject.host.OnSiblingOrderChanged(this);
    }

    /// <summary>Makes this the first sibling (drawn first among UI siblings).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes this the last sibling (drawn last among UI siblings).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a "/"-separated path of names ("Panel/Button"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part)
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

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Called when the world pose changes; subclasses (UI layout) extend it.</summary>
    protected virtual void OnPoseChanged()
    {
    }

    /// <summary>Moves hierarchy and pose into <paramref name="replacement"/> (AddComponent of a subclass).</summary>
    internal void ReplaceWith(Transform replacement)
    {
        replacement.Attach(gameObject);
        replacement._localPosition = _localPosition;
        replacement._localAngle = _localAngle;
        replacement._localScale = _localScale;
        replacement._parent = _parent;
        if (_parent is not null)
        {
            _parent._children[_parent._children.IndexOf(this)] = replacement;
        }

        foreach (var child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
        }

        _children.Clear();
        _parent = null;
        isDestroyed = true;
        replacement.Invalidate();
    }

    /// <summary>Leaves the parent without any callbacks (the object is being destroyed).</summary>
    internal void SetParentOnDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Tells the physics world that this object's colliders need a look at its next step.</summary>
    internal void QueuePhysicsSync()
    {
        var watched = physicsColliders;
        if (watched is null)
        {
            return;
        }

        for (int i = 0; i < watched.Count; i++)
        {
            watched[i].QueueSync();
        }
    }

    internal void Invalidate()
    {
        _worldDirty = true;
        version++;
        QueuePhysicsSync();
        OnPoseChanged();
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Invalidate();
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
            * Matrix3x2.CreateRotation(_localAngle * Mathf.Deg2Rad)
            * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldZ = _localPosition.Z;
            _worldAngle = _localAngle;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.localToWorld;
            _worldZ = _parent._worldZ + _localPosition.Z;
            _worldAngle = _parent._worldAngle + _localAngle;
            _lossyScale = _parent._lossyScale * _localScale;
        }

        _worldDirty = false;
    }

    private bool IsFinite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            return true;
        }

        Log.Error($"{what} of '{name}' must be finite, not {v}.");
        return false;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
