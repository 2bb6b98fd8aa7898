using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object, relative to its parent, and the
/// object's place among its siblings. World values are computed from the parent chain on read.
/// Every object has exactly one; UI objects swap it for a subclass that lays itself out in a rectangle.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    float _localRotation;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => _localRotation = value.Z;
    }

    public float rotation
    {
        get => (_parent?.rotation ?? 0f) + _localRotation;
        set => _localRotation = value - (_parent?.rotation ?? 0f);
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, rotation);
        set => rotation = value.Z;
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The product of the scales up the chain (rotation ignored, as in a 2D game).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Matrix from this object's local space to world space (x and y; z adds up separately).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    float WorldZ => localPosition.Z + (_parent?.WorldZ ?? 0f);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        return new Vector3(p.X, p.Y, local.Z + WorldZ);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, world.Z - WorldZ);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the object keeps its world position,
    /// rotation and scale; without it keeps its local values. Null makes it a root of its scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own child '{newParent!.name}'");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position, worldScale = lossyScale;
        float worldRot = rotation;

        if (_parent != null) _parent._children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
            PropagateScene(gameObject.scene);
        }
        else
        {
            var scene = gameObject.scene ?? SceneManager.activeScene;
            scene.AddRoot(gameObject);
            PropagateScene(scene);
        }

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            rotation = worldRot;
            position = worldPos;
        }
        OnTransformParentChanged();
        World.ActivationChanged(gameObject, wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    void PropagateScene(Scene? scene)
    {
        gameObject.scene = scene;
        foreach (var c in _children) c.PropagateScene(scene);
    }

    /// <summary>Hook for subclasses that lay out against their parent.</summary>
    protected virtual void OnTransformParentChanged() { }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject.scene?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.MoveRoot(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child of this name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localScale = old._localScale;
        _localRotation = old._localRotation;
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        // The old transform leaves the tree and counts as destroyed, so a stale reference cannot edit it.
        old._children.Clear();
        old._parent = null;
        old.IsDestroyed = true;
        old.finished = true;
    }
}
