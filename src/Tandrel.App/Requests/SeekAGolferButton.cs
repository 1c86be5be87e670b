using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>An animated button that grows when open and shrinks when closed, at <see cref="openRate"/> per second.</summary>
public sealed class SeekAGolferButton : Component
{
    public UiObject? buttonRect, circleRect;
    public float buttonOpenHeight, buttonCloseHeight, circleOpenHeight, circleCloseHeight;
    /// <summary>Fraction of the move per second (4: a quarter of a second from closed to open).</summary>
    public float openRate = 4;

    private float m_state;

    /// <summary>The target of <see cref="state"/>.</summary>
    public bool open { get; set; }

    public float target => open ? 1 : 0;

    /// <summary>0 closed to 1 open; writing clamps and moves the two rectangles.</summary>
    public float state
    {
        get => m_state;
        set
        {
            m_state = Math.Clamp(value, 0f, 1f);
            if (buttonRect != null)
                buttonRect.offsetMax = new Vector2(0, buttonCloseHeight + (buttonOpenHeight - buttonCloseHeight) * m_state);
            if (circleRect != null)
                circleRect.anchoredPosition = new Vector2(0, circleCloseHeight + (circleOpenHeight - circleCloseHeight) * m_state);
        }
    }

    protected override void Awake()
    {
        open = false;
        state = 0;
    }

    public void SetOpen(bool open) => this.open = open;

    public void SetClosed(bool closed) => open = !closed;

    /// <summary>One frame of <paramref name="deltaTime"/> seconds towards the target.</summary>
    public void Step(float deltaTime)
    {
        if (m_state == target) return;
        float step = openRate * deltaTime;
        state = m_state < target ? m_state + step : m_state - step;
        if (m_state != target) Frames.Request();
    }

    protected override void Update() => Step(Time.deltaTime);
}
