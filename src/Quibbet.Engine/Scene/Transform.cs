using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibbet.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Rotation is kept as Euler angles in degrees; drawing and contacts use the z turn (a 2D engine),
/// mirrors and flips come from negative scales. The world matrix is cached and recomputed when this
/// transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> _children = new();
    internal Transform? _parent;
    private protected Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _worldDirty = true;
    // The colliders on this object (a chain through Collider2D.NextOnObject): told of every change,
    // so the contact sweep rebuilds the shapes of what moved without looking at what did not.
    internal Physics.Collider2D? _colliders;

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    // A type test rather than a virtual call: both cases inline where the position is read and written
    // every frame (a transform job, the world matrix).
    public Vector3 localPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => this is RectTransform r ? r.AnchoredLocalPosition : _localPosition;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if (this is RectTransform r) r.AnchoredLocalPosition = value;
            else { _localPosition = value; MarkDirty(); }
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>World position (the origin of this transform in world/canvas space).</summary>
    public Vector3 position
    {
        get { var m = worldMatrix; return new Vector3(m.M31, m.M32, localPosition.Z); }
        set
        {
            var p = new Vector2(value.X, value.Y);
            if (_parent != null && Matrix3x2.Invert(_parent.worldMatrix, out var inv)) p = Vector2.Transform(p, inv);
            localPosition = new Vector3(p, value.Z);
        }
    }

    /// <summary>Local-to-parent matrix: scale, then turn about z, then translate.</summary>
    public Matrix3x2 localMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var p = localPosition;
            // Most objects never turn: the same matrix without the rotation's sine, cosine and products.
            if (_localEuler.Z == 0) return new Matrix3x2(_localScale.X, 0, 0, _localScale.Y, p.X, p.Y);
            return TurnedMatrix(p);
        }
    }

    private Matrix3x2 TurnedMatrix(Vector3 p) =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localEuler.Z * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(p.X, p.Y);

    /// <summary>Local-to-world matrix.</summary>
    public Matrix3x2 worldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_worldDirty) ComputeWorld();
            return _world;
        }
    }

    /// <summary>The local-to-world matrix where it is kept: no copy for a reader that only looks.</summary>
    internal ref readonly Matrix3x2 World
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_worldDirty) ComputeWorld();
            return ref _world;
        }
    }

    // Written in place: a returned matrix went through the stack two or three times on the way.
    private void ComputeWorld()
    {
        if (_localEuler.Z != 0) ComputeTurnedWorld();
        else
        {
            // The unturned local matrix (scale, then translate) times the parent's, written out term
            // for term as the operator computes them, zero terms included, so every rounding is its.
            var p = localPosition;
            float sx = _localScale.X, sy = _localScale.Y;
            if (_parent == null) _world = new Matrix3x2(sx, 0, 0, sy, p.X, p.Y);
            else
            {
                ref readonly var m = ref _parent.World;
                _world = new Matrix3x2(
                    sx * m.M11 + 0f * m.M21, sx * m.M12 + 0f * m.M22,
                    0f * m.M11 + sy * m.M21, 0f * m.M12 + sy * m.M22,
                    p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);
            }
        }
        _worldDirty = false;
    }

    // Apart, so the common unturned case does not set up the stack the matrix products need.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ComputeTurnedWorld() => _world = _parent == null ? localMatrix : localMatrix * _parent.World;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, worldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(worldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    /// <summary>Marks this transform and all descendants for a world-matrix recompute.</summary>
    internal void MarkDirty()
    {
        // A clean child always has a clean parent (computing it computes the parent), so a dirty
        // transform's subtree is already dirty; and its colliders were told when it became dirty (a
        // shape is built from a clean world only), so there is nothing left to do.
        if (_worldDirty) return;
        _worldDirty = true;
        for (var c = _colliders; c != null; c = c.NextOnObject) c.TransformChanged();
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var child in CollectionsMarshal.AsSpan(_children))
            if (!child._worldDirty) child.MarkDirty(); // a dirty one (a scrolled wall's pieces, whose world nothing reads headless) costs no call
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene).
    /// By default the local values are kept, as UI code expects; pass true to keep the world position.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == this) throw new InvalidOperationException("a transform cannot be its own parent");
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"\"{name}\" cannot be parented under its own descendant");
        var world = position;
        var oldParent = _parent;
        if (oldParent != null) oldParent._children.Remove(this);
        else sceneObject.Scene?.RemoveRoot(sceneObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            if (sceneObject.Scene != newParent.sceneObject.Scene) SetSceneRecursive(this, newParent.sceneObject.Scene);
        }
        else sceneObject.Scene?.AddRoot(sceneObject);
        OnParentChanged();
        if (worldPositionStays) position = world;
        MarkDirty();
        sceneObject.RefreshActiveInHierarchy();
    }

    private protected virtual void OnParentChanged() { }

    /// <summary>The object was taken out of its parent when destroyed.</summary>
    internal void ParentCleared() { _parent = null; OnParentChanged(); }

    internal static void SetSceneRecursive(Transform t, Scene? scene)
    {
        t.sceneObject.Scene = scene;
        for (int i = 0; i < t._children.Count; i++) SetSceneRecursive(t._children[i], scene);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : sceneObject.Scene?.RootIndex(sceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { sceneObject.Scene?.SetRootIndex(sceneObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names ("moveObjs/WallPlaceholder"), active or not.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t!._children)
                if (c.name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first one named <paramref name="childName"/>.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName && !c.IsDestroyed) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The path from the scene root, e.g. "ObjectRoot/NearBg/moveObjs".</summary>
    public string GetPath() => _parent == null ? name : _parent.GetPath() + "/" + name;

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }
}
