namespace Tandrel.Toolkit;

/// <summary>Shared listener bookkeeping: listeners may add or remove listeners (themselves too) during Invoke.</summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    protected const string ListenerFailed = "Event listener failed";

    private TDelegate[] listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last registration of the listener, if any.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, i);
        Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
        listeners = copy;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>The listeners at the moment Invoke starts (a copy-on-write array, safe to iterate).</summary>
    protected TDelegate[] Snapshot => listeners;
}

/// <summary>An event without arguments.</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot) Log.Guard(l, ListenerFailed);
    }
}

/// <summary>An event with one argument.</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Snapshot) Log.Guard(l, arg, ListenerFailed);
    }
}

/// <summary>An event with two arguments.</summary>
public sealed class UiEvent<T1, T2> : UiEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Snapshot) Log.Guard(l, a, b, ListenerFailed);
    }
}
