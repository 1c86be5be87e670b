using System.Numerics;

namespace Tandrel.Toolkit;

// Rectangle layout. Within the parent's rectangle P, the anchors pick a reference rectangle
// (P.min + anchorMin * P.size .. P.min + anchorMax * P.size); the object's rectangle is that reference grown by
// offsetMin (bottom-left) and offsetMax (top-right). Equivalently: anchoredPosition is where the pivot sits
// relative to the anchors' pivot-weighted reference point, and sizeDelta is how much bigger than the reference
// rectangle the object is. Screen space is logical pixels, origin bottom-left, y up. A root object's parent
// rectangle is the screen.
public sealed partial class UiObject
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta;

    /// <summary>Bottom-left anchor as a fraction of the parent's size (0,0 = parent's bottom-left).</summary>
    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }

    /// <summary>Top-right anchor as a fraction of the parent's size (1,1 = parent's top-right).</summary>
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The object's own reference point as a fraction of its size (0.5,0.5 = centre).</summary>
    public Vector2 pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Size minus the size of the anchors' reference rectangle (with point anchors: the size).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Pins the object to one point of the parent (anchor = pivot = <paramref name="anchor"/>) with a fixed size,
    /// placed at <paramref name="position"/> from that point.
    /// </summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
    }

    /// <summary>The parent's world rectangle (the screen for a root).</summary>
    public Rect parentWorldRect => _parent?.worldRect ?? Screen.rect;

    /// <summary>The rectangle in screen space, computed from the current layout values up the chain.</summary>
    public Rect worldRect => ComputeRect(parentWorldRect);

    /// <summary>The object's rectangle within a given parent rectangle.</summary>
    public Rect ComputeRect(Rect parentRect)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var refMin = pMin + _anchorMin * pSize;
        var refMax = pMin + _anchorMax * pSize;
        var min = refMin + offsetMin;
        var max = refMax + offsetMax;
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The size of the object's rectangle.</summary>
    public Vector2 size => worldRect.Size;

    /// <summary>The rectangle in the object's local space (origin at its pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = worldRect.Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in screen space.</summary>
    public Vector2 worldPivot
    {
        get
        {
            var r = worldRect;
            return r.Min + r.Size * _pivot;
        }
    }

    /// <summary>
    /// The four corners in screen space: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = worldRect;
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMin);
    }

    /// <summary>The four corners in screen space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>A screen point in the object's local space (relative to its pivot).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint) => screenPoint - worldPivot;

    /// <summary>A point of the object's local space in screen space.</summary>
    public Vector2 LocalToScreenPoint(Vector2 localPoint) => localPoint + worldPivot;

    /// <summary>A screen-space vector (a size or a move) in local space; the scene has no scaling, so it is unchanged.</summary>
    public Vector2 ScreenToLocalVector(Vector2 v) => v;

    /// <summary>True when the screen point lies inside the object's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => worldRect.Contains(screenPoint);

    /// <summary>Sets the width (horizontal) or height keeping the anchors, like resizing around the pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var parentSize = parentWorldRect.Size;
        if (axis == Axis.Horizontal)
            _sizeDelta.X = value - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else
            _sizeDelta.Y = value - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
    }
}

/// <summary>A layout axis.</summary>
public enum Axis { Horizontal, Vertical }
