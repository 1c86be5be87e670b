using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// A horizontal value slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right), optionally in
/// whole numbers. Set by tapping or dragging along the track and, while focused, by the arrow keys, Page Up/Down
/// (a tenth of the range) and Home/End.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;

    /// <summary>Change per arrow key; 0 = one whole number, or a twentieth of the range.</summary>
    public float keyStep;

    public readonly UiEvent<float> onValueChanged = new();

    public Color trackColor = Style.current.border;
    public Color fillColor = Style.current.primary;
    public Color handleColor = Style.current.primary;
    public float trackHeight = 4;
    public float handleRadius = 10;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0..1).</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clean(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        _value = Clean(_value);
    }

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable()) return;
        var r = gameObject.worldRect;
        float inner = MathF.Max(1, r.Width - 2 * handleRadius);
        normalizedValue = (p.X - r.X - handleRadius) / inner;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.position);
    }

    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e.position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.position);
    public void OnEndDrag(PointerEvent e) { }

    public override bool OnKey(KeyEvent e)
    {
        if (!IsInteractable()) return false;
        float step = keyStep > 0 ? keyStep : wholeNumbers ? 1 : (maxValue - minValue) / 20f;
        switch (e.Key)
        {
            case Key.Left or Key.Down: value = _value - step; return true;
            case Key.Right or Key.Up: value = _value + step; return true;
            case Key.PageDown: value = _value - PageStep(step); return true;
            case Key.PageUp: value = _value + PageStep(step); return true;
            case Key.Home: value = minValue; return true;
            case Key.End: value = maxValue; return true;
        }
        return false;
    }

    // A page is a tenth of the range, and never less than one arrow step (whole numbers stay whole).
    private float PageStep(float step)
    {
        float page = MathF.Abs(maxValue - minValue) / 10f;
        if (wholeNumbers) page = MathF.Round(page, MidpointRounding.AwayFromZero);
        return MathF.Max(step, page);
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        bool on = IsInteractable();
        var s = Style.current;
        float cy = rect.Center.Y;
        float x0 = rect.X + handleRadius, x1 = rect.XMax - handleRadius;
        float hx = x0 + (x1 - x0) * normalizedValue;
        list.FillRect(new Rect(x0, cy - trackHeight / 2, x1 - x0, trackHeight), trackColor.MultiplyAlpha(alpha), trackHeight / 2);
        var fill = on ? fillColor : s.disabledText;
        list.FillRect(new Rect(x0, cy - trackHeight / 2, hx - x0, trackHeight), fill.MultiplyAlpha(alpha), trackHeight / 2);
        var handle = Graphic.Multiply(on ? handleColor : s.disabledText, CurrentTint().WithAlpha(255));
        list.Circle(new Vector2(hx, cy), handleRadius, handle.MultiplyAlpha(alpha));
        base.Draw(list, rect, alpha);
    }
}
