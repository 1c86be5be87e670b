using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// A scrolling view: <see cref="content"/> (usually with a layout group and a size fitter) moves inside the
/// viewport, which clips it. Scrolls with the mouse wheel and by dragging (a drag beyond the threshold takes the
/// press away from a button under the finger, so it does not click), with a little inertia. A wheel it cannot
/// use goes on to the list around it. When the rows of
/// the content are replaced, the list goes back to the start unless <see cref="keepPositionOnRefill"/>.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler, ILayoutPostProcessor, IRaycastTarget, IDrawOverChildren
{
    private UiObject? _content;
    private Vector2 offset; // scrolled distance from the start: y down from the top, x right from the left
    private Vector2 velocity;
    private bool dragging;
    private Vector2 dragMove; // moved by the drag since the velocity was last brought up to date
    private UiObject? lastFirstChild;
    private int lastChildCount = -1;
    private Vector2 maxOffset;

    public bool vertical = true;
    public bool horizontal;
    /// <summary>Keep the scrolled position when the content's rows are replaced (default: back to the start).</summary>
    public bool keepPositionOnRefill;
    /// <summary>Keep moving after a drag is released.</summary>
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Logical pixels per wheel notch.</summary>
    public float scrollSensitivity = PointerSettings.wheelStep;

    /// <summary>Fires with <see cref="normalizedPosition"/> when the position changes.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>Draw a thin position indicator along the edge while the content is longer than the view.</summary>
    public bool showIndicator = true;
    public Color indicatorColor = new(0, 0, 0, 70);

    /// <summary>The clipping viewport (this object unless set).</summary>
    public UiObject? viewport;

    bool IRaycastTarget.IsRaycastTarget => true;

    /// <summary>The moving content. Assigning it anchors it to the start corner of the viewport.</summary>
    public UiObject? content
    {
        get => _content;
        set
        {
            _content = value;
            ConfigureContent();
        }
    }

    private UiObject view => viewport ?? gameObject;

    protected override void Awake()
    {
        if (view.GetComponent<RectMask>() == null) view.AddComponent<RectMask>();
        ConfigureContent();
    }

    private void ConfigureContent()
    {
        if (_content == null) return;
        var c = _content;
        var size = c.sizeDelta;
        if (vertical && !horizontal)
        {
            c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            c.pivot = new Vector2(0.5f, 1);
            c.sizeDelta = new Vector2(0, size.Y);
        }
        else if (horizontal && !vertical)
        {
            c.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            c.pivot = new Vector2(0, 0.5f);
            c.sizeDelta = new Vector2(size.X, 0);
        }
        else
        {
            c.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            c.pivot = new Vector2(0, 1);
        }
        c.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Distance scrolled from the start, in logical pixels (y from the top, x from the left).</summary>
    public Vector2 scrollOffset
    {
        get => offset;
        set { offset = value; Clamp(); Apply(); }
    }

    /// <summary>Position as fractions: x 0 = left end, y 1 = top (as scroll bars show it).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset.Y > 0 ? 1 - offset.Y / maxOffset.Y : 1;
        set { offset.Y = (1 - Math.Clamp(value, 0, 1)) * maxOffset.Y; Apply(); }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => maxOffset.X > 0 ? offset.X / maxOffset.X : 0;
        set { offset.X = Math.Clamp(value, 0, 1) * maxOffset.X; Apply(); }
    }

    public void ScrollToStart()
    {
        offset = Vector2.Zero;
        velocity = Vector2.Zero;
        Apply();
    }

    /// <summary>Scrolls so that the object (a descendant of the content) is fully in view.</summary>
    public void ScrollIntoView(UiObject item)
    {
        if (_content == null) return;
        var v = view.worldRect;
        var r = item.worldRect;
        if (vertical)
        {
            if (r.YMax > v.YMax) offset.Y -= r.YMax - v.YMax;
            else if (r.Y < v.Y) offset.Y += v.Y - r.Y;
        }
        if (horizontal)
        {
            if (r.X < v.X) offset.X -= v.X - r.X;
            else if (r.XMax > v.XMax) offset.X += r.XMax - v.XMax;
        }
        Clamp();
        Apply();
    }

    private void Clamp()
    {
        offset = Vector2.Clamp(offset, Vector2.Zero, maxOffset);
        if (!vertical) offset.Y = 0;
        if (!horizontal) offset.X = 0;
    }

    private void Apply()
    {
        if (_content == null) return;
        var before = _content.anchoredPosition;
        _content.anchoredPosition = new Vector2(-offset.X, offset.Y);
        if (before != _content.anchoredPosition) onValueChanged.Invoke(normalizedPosition);
    }

    public void AfterLayout(Rect rect)
    {
        if (_content == null || _content.destroyed) return;
        int count = _content.childCount;
        var first = count > 0 ? _content.GetChild(0) : null;
        if (lastChildCount >= 0 && (count != lastChildCount || first != lastFirstChild) && !keepPositionOnRefill)
        {
            offset = Vector2.Zero;
            velocity = Vector2.Zero;
        }
        lastChildCount = count;
        lastFirstChild = first;
        var v = view.worldRect;
        var c = _content.worldRect;
        maxOffset = new Vector2(MathF.Max(0, c.Width - v.Width), MathF.Max(0, c.Height - v.Height));
        Clamp();
        Apply();
    }

    protected internal override void Update()
    {
        if (dragging)
        {
            // Every frame of a drag counts, also those in which the finger holds still, so a list that is
            // let go after a pause stays where it is.
            FoldDragMove();
            return;
        }
        if (velocity == Vector2.Zero) return;
        float dt = Time.deltaTime;
        offset += velocity * dt;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 5f) velocity = Vector2.Zero;
        var before = offset;
        Clamp();
        if (before.X != offset.X) velocity.X = 0;
        if (before.Y != offset.Y) velocity.Y = 0;
        Apply();
        if (velocity != Vector2.Zero) Frames.Request();
    }

    public void DrawOverChildren(DrawList list, Rect rect, float alpha)
    {
        if (!showIndicator || _content == null) return;
        var v = view.worldRect;
        var c = _content.worldRect;
        const float w = 4, inset = 2;
        if (vertical && maxOffset.Y > 0.5f && c.Height > 0)
        {
            float len = MathF.Max(24, v.Height * v.Height / c.Height);
            float travel = v.Height - len - 2 * inset;
            float top = v.YMax - inset - travel * (offset.Y / maxOffset.Y);
            list.FillRect(new Rect(v.XMax - w - inset, top - len, w, len), indicatorColor.MultiplyAlpha(alpha), w / 2);
        }
        if (horizontal && maxOffset.X > 0.5f && c.Width > 0)
        {
            float len = MathF.Max(24, v.Width * v.Width / c.Width);
            float travel = v.Width - len - 2 * inset;
            float left = v.X + inset + travel * (offset.X / maxOffset.X);
            list.FillRect(new Rect(left, v.Y + inset, len, w), indicatorColor.MultiplyAlpha(alpha), w / 2);
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        // the router follows with OnDrag for the same move
        dragging = true;
        velocity = Vector2.Zero;
        dragMove = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        // finger up = content up = further down the list
        var d = new Vector2(horizontal ? -e.delta.X : 0, vertical ? e.delta.Y : 0);
        offset += d;
        Clamp();
        Apply();
        dragMove += d;
    }

    public void OnEndDrag(PointerEvent e)
    {
        // the move of the release frame still counts; a release without one keeps the speed of the frames before
        if (dragMove != Vector2.Zero) FoldDragMove();
        dragging = false;
        dragMove = Vector2.Zero;
        if (!inertia) velocity = Vector2.Zero;
    }

    // Blends this frame's drag speed into the coasting speed (about a third per frame at 60 frames a second).
    private void FoldDragMove()
    {
        float dt = Time.deltaTime;
        var move = dragMove;
        dragMove = Vector2.Zero;
        if (dt <= 0) return;
        velocity = Vector2.Lerp(velocity, move / dt, MathF.Min(1f, dt * 20f));
    }

    /// <summary>Scrolls for a navigation key (arrows, Page Up/Down, Home/End); false when the key is not one.</summary>
    public bool ScrollByKey(Key key)
    {
        var v = view.worldRect;
        var before = offset;
        velocity = Vector2.Zero;
        switch (key)
        {
            case Key.Up when vertical: offset.Y -= scrollSensitivity; break;
            case Key.Down when vertical: offset.Y += scrollSensitivity; break;
            case Key.PageUp when vertical: offset.Y -= v.Height; break;
            case Key.PageDown when vertical: offset.Y += v.Height; break;
            case Key.Left when horizontal: offset.X -= scrollSensitivity; break;
            case Key.Right when horizontal: offset.X += scrollSensitivity; break;
            case Key.PageUp: offset.X -= v.Width; break;
            case Key.PageDown: offset.X += v.Width; break;
            case Key.Home: offset = Vector2.Zero; break;
            case Key.End: offset = maxOffset; break;
            default: return false;
        }
        Clamp();
        Apply();
        return true;
    }

    /// <summary>
    /// The wheel scrolls along the list (a horizontal-only list also takes the vertical wheel); Shift turns the
    /// vertical wheel sideways. A wheel that moves nothing goes on to the list around this one.
    /// </summary>
    public void OnScroll(PointerEvent e)
    {
        // positive notches turn towards the start on both axes: up, and to the left
        var d = e.scrollDelta;
        if ((e.modifiers & KeyModifiers.Shift) != 0 && d.X == 0) d = new Vector2(d.Y, 0);
        var before = offset;
        if (vertical) offset.Y -= d.Y * scrollSensitivity;
        if (horizontal) offset.X -= (vertical ? d.X : d.X + d.Y) * scrollSensitivity;
        Clamp();
        if (offset == before)
        {
            e.passOn = true;
            return;
        }
        velocity = Vector2.Zero;
        Apply();
    }
}
