using System.Numerics;

namespace Kravel.Engine.Core;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object, local to its parent.
/// World values are composed on demand; hierarchies in this game are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Raised after any change of this transform's local values (physics keeps bodies in step).</summary>
    internal Action<Transform>? Changed;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyChanged(); }
    }

    /// <summary>Rotation about z in degrees, as stored (not wrapped).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; NotifyChanged(turnedOnly: true); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyChanged(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : World().Position;
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); NotifyChanged(); }
    }

    public float Rotation
    {
        get => Parent is null ? _localRotation : World().Rotation;
        set { _localRotation = Parent is null ? value : value - Parent.Rotation; NotifyChanged(turnedOnly: true); }
    }

    public Vector3 LossyScale => Parent is null ? _localScale : World().Scale;

    // The world pose of a child, worked out once per change: every change bumps the version of
    // the transform and of everything below it, so a cache of the same version is current.
    private (Vector3 Position, float Rotation, Vector3 Scale) _world;
    private int _worldVersion = -1;

    private ref readonly (Vector3 Position, float Rotation, Vector3 Scale) World()
    {
        if (_worldVersion != Version)
        {
            var parent = Parent!;
            _world = (parent.TransformPoint(_localPosition), parent.Rotation + _localRotation, parent.LossyScale * _localScale);
            _worldVersion = Version;
        }
        return ref _world;
    }

    /// <summary>Euler angles (0, 0, rotation) for code that thinks in three axes.</summary>
    public Vector3 EulerAngles
    {
        get => new(0, 0, Rotation);
        set => Rotation = value.Z;
    }

    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => LocalRotation = value.Z;
    }

    public Vector2 Right { get { float r = Rotation * MathF.PI / 180f; return new(MathF.Cos(r), MathF.Sin(r)); } }
    public Vector2 Up { get { float r = Rotation * MathF.PI / 180f; return new(-MathF.Sin(r), MathF.Cos(r)); } }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 scaled = local * LossyScale;
        float r = Rotation * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        Vector3 p = Position;
        return new Vector3(p.X + scaled.X * c - scaled.Y * s, p.Y + scaled.X * s + scaled.Y * c, p.Z + scaled.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 d = world - Position;
        float r = -Rotation * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var rotated = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        Vector3 scale = LossyScale;
        return new Vector3(Div(rotated.X, scale.X), Div(rotated.Y, scale.Y), Div(rotated.Z, scale.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' to its own descendant '{parent!.GameObject.Name}'.");

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        BumpVersions();
        GameObject.Runtime.HierarchyChanged();
        GameObject.OnParentChanged();

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        NotifyChanged();
        GameObject.RefreshActivation(wasActive);
    }

    /// <summary>Parenting while an object tree is built: no activation, local values kept.</summary>
    internal void SetParentForLoad(Transform parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        BumpVersions();
        GameObject.Runtime.HierarchyChanged();
        GameObject.SetSceneRecursive(parent.GameObject.Scene);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        // The hierarchy change rebuilds what watches it; a watcher must not hold the destroyed object meanwhile.
        BumpVersions(report: false);
        GameObject.Runtime.HierarchyChanged();
    }

    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Counts changes of this transform's world pose (its own or a parent's), so caches of it can tell when to look again.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Whoever keeps track of where things are (the draw list): told when the world position or
    /// scale changes, or what is drawn here changes its extent; not told of a turn about the
    /// object's own origin.
    /// </summary>
    internal MovedTransforms? Watcher;
    internal int WatchSlot;
    internal bool WatchQueued;

    /// <summary>What is drawn on this object changed its extent without the transform moving (a sprite's size, particles spreading).</summary>
    internal void DrawExtentChanged() => Watcher?.Add(this);

    // A pose change that tells no one (parenting while loading): caches of it must still see it.
    private void BumpVersions(bool report = true)
    {
        Version++;
        if (report) Watcher?.Add(this);
        foreach (var child in _children) child.BumpVersions(report);
    }

    // Turning about its own origin leaves where the object is and how large it is; its
    // children do move.
    private void NotifyChanged(bool turnedOnly = false)
    {
        Version++;
        Changed?.Invoke(this);
        if (!turnedOnly) Watcher?.Add(this);
        foreach (var child in _children) child.NotifyChanged();
    }
}
