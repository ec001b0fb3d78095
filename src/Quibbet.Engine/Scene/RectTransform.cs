using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quibbet.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle, in canvas units. The anchored position is the
/// pivot's offset from the anchor reference point, and is what stays put when the parent is resized;
/// <see cref="localPosition"/> is derived from it (and setting it moves the anchored position).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    // The size is read on every position change (anchors are placed in the parent's rectangle), so it
    // is kept until this rectangle's layout, an ancestor's or the parent changes. A valid size always
    // has a valid parent size (computing one computes the other), so clearing can stop at an invalid one.
    private Vector2 _size;
    private bool _sizeValid;
    // The anchor reference point in the parent (read on every position read and write): kept until
    // this rectangle's anchors or pivot, or the parent's rectangle, change; the parent's size
    // invalidation reaches its children, since a kept reference implies a valid parent size.
    private Vector2 _anchorRef;
    private bool _anchorRefValid;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; MarkDirty(); }
    }

    /// <summary>What <see cref="Transform.localPosition"/> reads and writes here: the anchored position from the anchor reference.</summary>
    internal Vector3 AnchoredLocalPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { var r = AnchorReference(); return new Vector3(r + _anchoredPosition, _localPosition.Z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(); _localPosition.Z = value.Z; MarkDirty(); }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var size = Size;
            // The corner as one vector product (the same negation and product in each lane): four
            // floats stored one by one and read back in pairs to return stall the read.
            var min = new Vector2(-_pivot.X, -_pivot.Y) * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    // Read every frame (a canvas's width, an anchor's place): the kept size inlines, the rest does not.
    private Vector2 Size
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _sizeValid ? _size : ComputeSize();
    }

    private Vector2 ComputeSize()
    {
        var size = _sizeDelta;
        if (_parent is RectTransform p) size += p.Size * (_anchorMax - _anchorMin);
        _size = size;
        _sizeValid = true;
        return size;
    }

    private void InvalidateSize(bool force)
    {
        _anchorRefValid = false;
        if (!_sizeValid && !force) return;
        _sizeValid = false;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is RectTransform child) child.InvalidateSize(false);
    }

    // Read on every position read and write: the kept point inlines, the rest does not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 AnchorReference() => _anchorRefValid ? _anchorRef : ComputeAnchorReference();

    private Vector2 ComputeAnchorReference()
    {
        var r = Vector2.Zero;
        if (_parent is RectTransform p)
        {
            var pr = p.rect;
            r = pr.position + pr.size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        }
        _anchorRef = r;
        _anchorRefValid = true;
        return r;
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) the rectangle has with its current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = _parent is RectTransform p ? p.rect.size : Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Anchors to the parent's four edges with the given insets (0: fill the parent).</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        _anchoredPosition = Vector2.Zero;
        LayoutChanged();
    }

    /// <summary>The world-space corners, bottom-left first, counter-clockwise.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect; var m = worldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    private void LayoutChanged()
    {
        InvalidateSize(true);
        MarkDirty(); // children's anchors depend on this rectangle: MarkDirty reaches them
    }

    private protected override void OnParentChanged() => InvalidateSize(true);
}
