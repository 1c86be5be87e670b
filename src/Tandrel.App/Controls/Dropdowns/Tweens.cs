/*
 * Moves a value from a start to a target over several frames. A caller fills in a tween struct,
 * adds a callback to it and passes it to StartTween on a runner that Init has given a component.
 * Run then applies one step per frame and last the end state. The generation counter links the two
 * sides: starting or stopping raises it, and a waiting run that finds another number ends without
 * applying anything more.
 */
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Dropdowns;

/// <summary>A value animation driven by a <see cref="TweenRunner{T}"/>.</summary>
public interface ITweenValue
{
    /// <summary>Applies the state at <paramref name="floatPercentage"/> (0 to 1) of the way.</summary>
    void TweenValue(float floatPercentage);

    bool ignoreTimeScale { get; }

    /// <summary>Seconds.</summary>
    float duration { get; }

    bool ValidTarget();
}

/// <summary>A single-precision value moving linearly from a start to a target.</summary>
public struct FloatTween : ITweenValue
{
    private UiEvent<float>? m_Target;
    private float m_StartValue;
    private float m_TargetValue;
    private float m_Duration;
    private bool m_IgnoreTimeScale;

    public float startValue { get => m_StartValue; set => m_StartValue = value; }
    public float targetValue { get => m_TargetValue; set => m_TargetValue = value; }
    public float duration { get => m_Duration; set => m_Duration = value; }
    public bool ignoreTimeScale { get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    public void TweenValue(float floatPercentage)
    {
        if (!ValidTarget()) return;
        float p = Math.Clamp(floatPercentage, 0f, 1f);
        m_Target!.Invoke(m_StartValue + (m_TargetValue - m_StartValue) * p);
    }

    public void AddOnChangedCallback(Action<float> callback)
    {
        // Made on first use. Struct copies taken after this share the same event and its
        // listeners; copies taken before have none.
        m_Target ??= new UiEvent<float>();
        m_Target.AddListener(callback);
    }

    public bool ValidTarget() => m_Target != null;
}

/// <summary>Runs one tween at a time as a waiting routine on the frame loop of its container.</summary>
public sealed class TweenRunner<T> where T : struct, ITweenValue
{
    private Component? m_CoroutineContainer;
    private T? m_Tween;
    private int generation;

    /// <summary>The running tween, or none.</summary>
    public T? tween => m_Tween;

    public void Init(Component coroutineContainer) => m_CoroutineContainer = coroutineContainer;

    public void StartTween(T info)
    {
        if (m_CoroutineContainer == null)
        {
            Log.Warning("Coroutine container not configured... did you forget to call Init?");
            return;
        }
        StopTween();
        if (!m_CoroutineContainer.isActiveAndEnabled)
        {
            info.TweenValue(1f);
            return;
        }
        // Set before Run, which goes on synchronously up to its first await: with a duration of 0
        // it ends inside this call and clears the field again.
        m_Tween = info;
        _ = Run(info, ++generation);
    }

    public void StopTween()
    {
        generation++;
        m_Tween = null;
    }

    private async Task Run(T info, int run)
    {
        if (!info.ValidTarget()) return;
        float elapsed = 0;
        try
        {
            while (elapsed < info.duration)
            {
                // Time is added before the step is applied: a duration of 0.5 with frames of 0.125
                // gives 0.25, 0.5, 0.75 and 1.
                elapsed += Time.deltaTime;
                info.TweenValue(Math.Clamp(elapsed / info.duration, 0f, 1f));
                await Frames.Next();
                if (run != generation || m_CoroutineContainer == null || m_CoroutineContainer.destroyed) return;
            }
            info.TweenValue(1f);
        }
        catch (TaskCanceledException)
        {
            // the runtime went away
        }
        finally
        {
            // A replaced run must not clear the tween of its successor.
            if (run == generation) m_Tween = null;
        }
    }
}
